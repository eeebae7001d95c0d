namespace Kestavon.Foundation;

/// <summary>The registry of every design table, looked up by the table's exact class.</summary>
public sealed class Tables : SingletonAsset<Tables>, ILoader
{
    public List<Table?> tableList = new();
    public Dictionary<Type, Table> tableDic = new();

    /// <summary>Every table class of the game, in registry order (the order of the data check's report).</summary>
    public static readonly Type[] TableTypes =
    {
        typeof(Define), typeof(Localize), typeof(LocalPush),
        typeof(BlockChapterStageInfo), typeof(StageRewardInfo), typeof(WaveInfo), typeof(WaveTypes), typeof(EnemyTypeInfo),
        typeof(BlockStageInfo), typeof(BlockWaveInfo), typeof(BlockWaveBossInfo), typeof(BlockEnemyInfo), typeof(AdBlockStageInfo),
        typeof(BlockWeaponInfo), typeof(BlockUpgradeInfo), typeof(InGameUpgradeChoice), typeof(InGameUpgradeExpInfo),
        typeof(WayChoicesInfo), typeof(WayChoicesSelectInfo), typeof(BlockSkillInfo), typeof(PassiveSkillInfo),
        typeof(BlockTrainingInfo), typeof(EffectInfo), typeof(BlockChoices), typeof(ChoicesGroup), typeof(BlockGachaInfo),
        typeof(WeaponUpgradeRatio),
        typeof(CardInfo), typeof(CardLevel), typeof(CardEnforce), typeof(CardOrder), typeof(CardPurchase),
        typeof(RewardTypeInfo), typeof(ContentsOpen), typeof(AttendanceInfo), typeof(PassInfo), typeof(AdPassInfo),
        typeof(BlockRaceInfo), typeof(BlockRaceEnemyInfo), typeof(BlockRaceReward), typeof(GoldGrabOpponentLevel),
        typeof(TreasureHunterPointRewards), typeof(StarterRewardInfo), typeof(LuckySpinInfo), typeof(ShopProduct),
        typeof(ShopCurrency), typeof(TreasureHunterStreakRewards), typeof(PlayerInfo), typeof(SampleTable),
        typeof(CrossPromotionInfo),
    };

    public void Load()
    {
        tableDic.Clear();
        foreach (var table in tableList)
        {
            if (table == null) continue;
            tableDic[table.GetType()] = table;
            table.Load();
        }
    }

    /// <summary>The registered table whose class is exactly <typeparamref name="T"/>, or null.</summary>
    public T? GetTable<T>() where T : Table => tableDic.TryGetValue(typeof(T), out var t) ? (T)t : null;

    /// <summary>The running world's table: shorthand for <c>SingletonAsset&lt;Tables&gt;.Instance.GetTable&lt;T&gt;()</c>; null before
    /// the world has loaded its tables.</summary>
    public static T? Get<T>() where T : Table => Instance?.GetTable<T>();

    public List<Table> GetAllTables() => tableList.Where(t => t != null).Select(t => t!).ToList();
}
