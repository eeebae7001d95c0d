using Kestavon.Foundation;
namespace Kestavon.Save;

/// <summary>
/// What the save record asks of the rest of the game. The registry connects each entry to its system when it
/// builds the game; until then every entry has a harmless default, so the record works on its own (tests, tools).
/// Entries are named after the operation they stand for.
/// </summary>
public sealed class UserDataLinks
{
    // ---- application core ----

    /// <summary>KvUtility.GetUUID: a new user number.</summary>
    public Func<long> GetUUID { get; set; } = DefaultUUID;

    /// <summary>TimeSystem.GetCurTime: the game clock.</summary>
    public Func<DateTime> GetCurTime { get; set; } = () => DateTime.Now;

    /// <summary>TimeSystem.GetOrderRealStartTime: whole seconds since the running stage started.</summary>
    public Func<int> GetOrderRealStartTime { get; set; } = () => 0;

    /// <summary>TimeSystem.GetOrderFirstActualPlayTime: seconds of first-stage play.</summary>
    public Func<int> GetOrderFirstActualPlayTime { get; set; } = () => 0;

    /// <summary>The registry's current game type (GameRoot); StagePlayTime reads the event record while it is Event.</summary>
    public Func<GameType> GetGameType { get; set; } = () => GameType.Main;

    /// <summary>ProjectUtility.GetAbsoluteStageNumber(chapter, stage): the running stage number.</summary>
    public Func<int, int, int> GetAbsoluteStageNumber { get; set; } = (c, s) => c <= 0 || s <= 0 ? 1 : (c - 1) * 9 + s;

    /// <summary>ProjectUtility.GetSlotMachineLevelUpChips(level): chips needed to leave a slot-machine level.</summary>
    public Func<int, int> GetSlotMachineLevelUpChips { get; set; } = level => 2 * level + 1;

    /// <summary>ProjectUtility.GetSlotMachineBlockDamageByLevel(baseDamage, damageLevel, level).</summary>
    public Func<float, float, int, float> GetSlotMachineBlockDamageByLevel { get; set; } = (baseDamage, _, _) => baseDamage;

    /// <summary>DailyResetSystem.RemainingEnergyTime (set): the energy regeneration countdown.</summary>
    public Action<int> SetRemainingEnergyTime { get; set; } = _ => { };

    // ---- design tables ----

    /// <summary>Whether the table BlockChapterStageInfo has a row for (chapter, stage).</summary>
    public Func<int, int, bool> HasBlockChapterStageInfo { get; set; } = (_, _) => false;

    /// <summary>The chapter of the last row of BlockChapterStageInfo; null while no table is loaded.</summary>
    public Func<int?> GetLastBlockChapterStageInfoChapter { get; set; } = () => null;

    /// <summary>Whether the table RewardTypeInfo has a row for the pair (reward type, reward index).</summary>
    public Func<int, int, bool> HasRewardTypeInfo { get; set; } = (_, _) => false;

    /// <summary>The columns damage and damage_level of a block's BlockWeaponInfo row; null when it has none.</summary>
    public Func<Config.WeaponBlock, (float damage, float damageLevel)?> GetBlockWeaponInfoDamage { get; set; } = _ => null;

    /// <summary>The idx of every BlockSkillInfo row, in row order (the battle skills).</summary>
    public Func<IReadOnlyList<int>> GetBlockSkillInfoIndexes { get; set; } = () => Array.Empty<int>();

    // ---- features ----

    /// <summary>ContentsOpenSystem.RefreshContentsOpen.</summary>
    public Action RefreshContentsOpen { get; set; } = () => { };

    /// <summary>EnergySystem.GetEnergyMaxCount: the energy cap.</summary>
    public Func<int> GetEnergyMaxCount { get; set; } = () => 0;

    /// <summary>EnergySystem.AddEnergyItem(rewardIdx): opens an unlimited-energy window.</summary>
    public Action<int> AddEnergyItem { get; set; } = _ => { };

    /// <summary>SkillSystem.AddSkill(skillIdx, count).</summary>
    public Action<int, int> AddSkill { get; set; } = (_, _) => { };

    /// <summary>SkillSystem.AddPassiveSkill(skillIdx, count).</summary>
    public Action<int, int> AddPassiveSkill { get; set; } = (_, _) => { };

    // ---- the running battle (stage result analytics) ----

    /// <summary>InGameBattle.HasLuckySpin.</summary>
    public Func<bool> HasLuckySpin { get; set; } = () => false;

    /// <summary>Whether the running battle has a passive effect (InGameBattle).</summary>
    public Func<Config.PassiveEffect, bool> HasPassiveEffect { get; set; } = _ => false;

    /// <summary>The weapon index of each active castle block, by position (PlayerBlockGroup).</summary>
    public Func<IReadOnlyList<int>> GetActiveBlockIndexes { get; set; } = () => Array.Empty<int>();

    /// <summary>InGameUpgradeSystem.ChoiceUpgrades with ChoiceUpgradeTiers: row index and tier of each choice taken.</summary>
    public Func<IReadOnlyList<(int idx, int tier)>> GetChoiceUpgrades { get; set; } = () => Array.Empty<(int, int)>();

    /// <summary>Tells the player that the save could not be written (called once a run, at the first failure).</summary>
    public Action SaveWriteFailed { get; set; } = () => { };

    /// <summary>The user number as the core makes it: the UTC time of day in ticks, times ten, plus a digit 0 to 9.</summary>
    public static long DefaultUUID() => DateTime.UtcNow.TimeOfDay.Ticks * 10 + Random.Shared.Next(0, 10);
}
