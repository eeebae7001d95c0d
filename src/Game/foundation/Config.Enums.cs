/*
 * Names the numbered choices the rest of the game shares: rewards, currencies, languages, record
 * and counter keys, blocks, upgrades, effects, popups and floating layers. They are nested in
 * Config, so code outside it writes Config.RewardType and the like, and there is no logic here.
 * Each member has its number written out, so adding or moving one does not shift the others; a new
 * member needs a number not yet used in its own enum. The config loader reads Language by member
 * name, so renaming a language also changes which texts the asset file may hold.
 */
namespace Kestavon.Foundation;

// The shared vocabulary of the game. Member names are stored as key texts (records, counters), so they are
// spelled exactly as stored.
public sealed partial class Config
{
    /// <summary>
    /// Numbering starts at 1, so a field left at its default of 0 matches no member and falls
    /// through a switch without a default branch.
    /// </summary>
    public enum RewardType
    {
        Currency = 1,
        SkillItem = 2,
        BlockUnlock = 3,
        Item = 4,
        PassiveSkill = 5,
        EnergyMaxTime = 6,
    }

    public enum CurrencyID
    {
        SilverCoin = 1,
        Jelly = 2,
        Cash = 3,
        Energy = 4,
        AdTicket = 5,
    }

    /// <summary>
    /// None is -1 and Training is 0, so an unset field reads as Training, not as None; code that
    /// means "no usage" has to assign None itself.
    /// </summary>
    public enum CurrencyUsage
    {
        None = -1,
        Training = 0,
        Skill1 = 1,
        Skill2 = 2,
        Skill3 = 3,
        Skill4 = 4,
        Revive = 5,
        Buff1 = 6,
        Buff2 = 7,
        VersusEvent = 8,
        SlotMachine = 9,
    }

    /// <summary>
    /// The config file's 'country' texts are parsed to these names with case respected: "fr" gives
    /// fr, while "FR" is refused. Regional variants are separate members, so ptbr and pt, or cn and
    /// tw, each need their own font entry.
    /// </summary>
    public enum Language
    {
        en = 0,
        ko = 1,
        es = 2,
        ja = 3,
        ptbr = 4,
        th = 5,
        tw = 6,
        vi = 7,
        bg = 8,
        cn = 9,
        cs = 10,
        da = 11,
        nl = 12,
        et = 13,
        fi = 14,
        fr = 15,
        de = 16,
        el = 17,
        hu = 18,
        id = 19,
        it = 20,
        lv = 21,
        lt = 22,
        no = 23,
        pl = 24,
        pt = 25,
        ro = 26,
        ru = 27,
        sk = 28,
        sl = 29,
        sv = 30,
        tr = 31,
        ua = 32,
    }

    public enum RecordKeys
    {
        StagePlayTime = 0,
        EventStagePlayTime = 1,
        Init = 2,
        FirstDayPlayTime = 3,
        FirstDayLogTime = 4,
        M_Rev_05 = 5,
        ABTest = 6,
        ShopDailyPurchaseCnt = 7,
        TryTowerClear = 8,
        UseADTicketCnt = 9,
        AcquiredStageReward = 10,
        SkillUseCount = 11,
        FreecashLinked = 12,
        LevelUpRewardLegendaryFree = 13,
    }

    /// <summary>
    /// Init and FirstDayLogTime are also members of RecordKeys, with other numbers (Init is 2 there
    /// and 0 here), so neither a bare name nor a bare number tells which enum a key came from.
    /// </summary>
    public enum RecordCountKeys
    {
        Init = 0,
        BuyInAppCountTotal = 1,
        AdWatchCount = 2,
        TrainingOpen = 3,
        SkillCardOpen = 4,
        HardMode = 5,
        BagAddSlotCardCount = 6,
        CardBuyCount = 7,
        FirstStartBattleCount = 8,
        FirstReviewPopup = 9,
        TryStageClear = 10,
        InGmaeAdsRewardCount = 11,
        StageClearAllTimeCount = 12,
        RevivalCount = 13,
        StageRerollCount = 14,
        WaveFailedCount = 15,
        FirstDayGameEnterCount = 16,
        FirstDayPlayTimeLogCount = 17,
        StartStage = 18,
        ReviewPopup = 19,
        AdTicketCount = 20,
        StageFailedCount = 21,
        FirstDayLogTime = 22,
        FirstRateUpgrade = 23,
        ChallengeNewGame = 24,
        InterAdCount = 25,
        FreeAddBlock = 26,
        AddAdRockBlock = 27,
        AddAdSkill = 28,
        LevelSkillUnLockReward = 29,
        OpenCard = 30,
        ChallengeStageCount = 31,
        FirstAdBlockSuggest = 32,
        ItemUseInStage = 33,
        AdPassOrder = 34,
        TrainingAdWatch = 35,
        AdEnergy = 36,
        EnergyUnlocked = 37,
        ShopGetAdSilverCoin = 38,
        NewSkillPopup = 39,
        WinStreak = 40,
        /// <summary>
        /// 41 and 42 have no member. The enum has 63 members but its highest number is 64, so an
        /// array indexed by these numbers must be sized from the highest number, not from the
        /// member count.
        /// </summary>
        NoAdsPopupShown = 43,
        LuckySpinCount = 44,
        PassCycle = 45,
        RaceCycle = 46,
        NewBuffPopup = 47,
        FirstLuckySpin = 48,
        FirstEcpm = 49,
        StarterPackage = 50,
        FirstStarterPackagePopup = 51,
        AddBurstFireBlockStarterPackage = 52,
        FirstTreasureHunterPopup = 53,
        FirstNameChange = 54,
        TreasureHunterCycle = 55,
        AttendanceCount = 56,
        AdAttendanceCount = 57,
        FirstShopOpen = 58,
        DailyFreecashUIClickCount = 59,
        StageFreecashCount = 60,
        FirstSlotMachineOpen = 61,
        SlotMachineSpin = 62,
        /// <summary>1 once the lobby has offered the calendar for its advert claim alone in this claim period.</summary>
        AttendanceAdvertOffered = 63,
        /// <summary>1 once the lobby has shown that the current race is over.</summary>
        TowerRaceOverShown = 64,
    }

    public enum WeaponBlock
    {
        BasicBlock = 0,
        BouncyBallBlock = 1,
        MineBlock = 2,
        BurstFireBlock = 3,
        BowlingBallBlock = 4,
        AxeBlock = 5,
        FlamethrowerBlock = 6,
        LavaBlock = 7,
        RapidFireBlock = 8,
        LaserBlock = 9,
    }

    /// <summary>
    /// The numbers do not line up with WeaponBlock: AddBlock_Axe is 3 while AxeBlock is 5, and
    /// AddBlock_Burst is 5 while BurstFireBlock is 3. Turning a choice into a block therefore needs
    /// a mapping, not a cast or an offset.
    /// </summary>
    public enum InGameUpgradeChoice
    {
        AddBlock_Basic = 1,
        AddBlock_Bounce = 2,
        AddBlock_Axe = 3,
        AddBlock_Mine = 4,
        AddBlock_Burst = 5,
        AddBlock_Bowling = 6,
        AddBlock_Flame = 7,
        Heal = 8,
        DamageIncrease = 9,
        CooldownDecrease = 10,
        CritChanceIncrease = 11,
        CritDamageIncrease = 12,
        AddEnergy = 13,
        EnergyLuckIncrease = 14,
        AddSkill_Bomb = 15,
        AddSkill_CooldownCut = 16,
        AddSkill_Invincible = 17,
        AddSkill_Slow = 18,
        AddSkill_DamageEnemy = 19,
        AddSkill_DamageBoost = 20,
        UpgradeBlock = 21,
        /// <summary>
        /// The AddBlock choices are not one run: they cover 1 to 7 and then 22 to 24, so a range
        /// test up to AddBlock_Flame misses these three.
        /// </summary>
        AddBlock_Lava = 22,
        AddBlock_RapidFire = 23,
        AddBlock_Laser = 24,
    }

    public enum PassiveEffect
    {
        None = 0,
        DamageBoostArea = 1,
        DoubleExp = 2,
    }

    public enum LuckySpinEffect
    {
        None = 0,
        MultipleBlock = 1,
        Duplicator = 2,
        AttackSpeed = 3,
        ExtraReward = 4,
        MaxBlockLevel = 5,
        LessDamage = 6,
    }

    /// <summary>
    /// The numbers are positions, not the figures in the names: casting Energy_Time_30 to int gives
    /// 2.
    /// </summary>
    public enum EnergyMaxTimeType
    {
        Energy_Time_15 = 1,
        Energy_Time_30 = 2,
        Energy_Time_60 = 3,
    }

    public enum PopupType
    {
        None = 0,
        PopupTresureSilverCard = 1,
        PageLobbyBattle = 2,
        PageLobbyTraining = 3,
        PageLobbyShop = 4,
        PopupInGameBottom = 5,
        PageLobbyTower = 6,
        PopupLevelUpTowerAngel = 7,
        HudTotal = 8,
    }

    public enum FloatingUIDepth
    {
        DeskPlus = 1,
        CapacityFull = 2,
        HpProgress = 3,
        ShiledValue = 4,
        CriticalValue = 5,
        DamageValue = 6,
        DoubleShot = 7,
        RapidFireSkill = 8,
    }
}
