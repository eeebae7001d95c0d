using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon;

/// <summary>The registry's systems: each made once, with the registry, and never replaced; the links between them
/// are made here, where they are built. To add a system: one get-only property below and its entry in
/// <see cref="Systems"/>; <see cref="IRegistryPart"/> if it uses other systems; its start in
/// <see cref="StartSystems"/> and its once-a-second step in GameRoot.Drive; a lower folder that calls it gets a
/// function in its links, set in <see cref="LinkSystems"/>.</summary>
public sealed partial class GameRoot
{
    // ---- systems, in construction order ----

    public UISystem UISystem { get; } = new UISystem(MadeIn);
    public UserDataSystem UserData { get; } = new UserDataSystem(world: MadeIn);
    public InGameSystem InGameSystem { get; } = new InGameSystem();
    public EffectSystem EffectSystem { get; } = new EffectSystem(MadeIn);
    public TimeSystem TimeSystem { get; } = new TimeSystem();
    public TimerSystem TimerSystem { get; } = new TimerSystem();
    public GameNotificationSystem GameNotification { get; } = new GameNotificationSystem();
    public PluginSystem PluginSystem { get; } = new PluginSystem(MadeIn, LocalAdvertService.FromSettings());
    public TutorialSystem TutorialSystem { get; } = new TutorialSystem();
    public SceneSystem SceneSystem { get; } = new SceneSystem(MadeIn);
    public ShopSystem ShopSystem { get; } = new ShopSystem();
    public AdsAbilitySystem AdAbilitySystem { get; } = new AdsAbilitySystem();
    public ContentsOpenSystem ContentsOpenSystem { get; } = new ContentsOpenSystem();
    public ABTestSystem ABTestSystem { get; } = new ABTestSystem();
    public BlockSystem BlockSystem { get; } = new BlockSystem();
    public PassSystem PassSystem { get; } = new PassSystem();
    public DamageTextSystem DamageTextSystem { get; } = new DamageTextSystem();
    public TrainingSystem TrainingSystem { get; } = new TrainingSystem();
    public DailyResetSystem DailyResetSystem { get; } = new DailyResetSystem();
    public InGameUpgradeSystem InGameUpgradeSystem { get; } = new InGameUpgradeSystem();
    public SkillSystem SkillSystem { get; } = new SkillSystem();
    public GameSpeedSystem GameSpeedSystem { get; } = new GameSpeedSystem();
    public StageWaveSystem StageWaveSystem { get; } = new StageWaveSystem();
    public CardSystem CardSystem { get; } = new CardSystem();
    public TowerRaceSystem TowerRaceSystem { get; } = new TowerRaceSystem();
    public GoldGrabSystem GoldGrabSystem { get; } = new GoldGrabSystem();
    public TreasureHunterSystem TreasureHunterSystem { get; } = new TreasureHunterSystem();
    public EnergySystem EnergySystem { get; } = new EnergySystem();
    public ActionQueueSystem ActionQueueSystem { get; } = new ActionQueueSystem();
    public AttendanceSystem AttendanceSystem { get; } = new AttendanceSystem();
    public FreecashSystem FreecashSystem { get; } = new FreecashSystem();

    /// <summary>Every system of the registry, in construction order.</summary>
    public IEnumerable<object?> Systems =>
    [
        UISystem, UserData, InGameSystem, EffectSystem, TimeSystem, TimerSystem, GameNotification, PluginSystem,
        TutorialSystem, SceneSystem, ShopSystem, AdAbilitySystem, ContentsOpenSystem, ABTestSystem, BlockSystem,
        PassSystem, DamageTextSystem, TrainingSystem, DailyResetSystem, InGameUpgradeSystem, SkillSystem,
        GameSpeedSystem, StageWaveSystem, CardSystem, TowerRaceSystem, GoldGrabSystem, TreasureHunterSystem,
        EnergySystem, ActionQueueSystem, AttendanceSystem, FreecashSystem,
    ];

    /// <summary>What the lower systems ask of the ones above them, handed to them as functions.</summary>
    private void LinkSystems()
    {
        FreecashSystem.OwnerKey = () => FreecashOwnerKey.Ensure(UserData);
        var links = UserData.Links;
        links.GetUUID = KvUtility.GetUUID;
        // The clock and the play-time stamps of the registry's own world (asked once it is placed in one).
        links.GetCurTime = () => Kestavon.Foundation.TimeSystem.GetCurTime(GameObject.World);
        links.GetOrderRealStartTime = () => Kestavon.Foundation.TimeSystem.GetOrderRealStartTime(GameObject.World);
        links.GetOrderFirstActualPlayTime = () => Kestavon.Foundation.TimeSystem.GetOrderFirstActualPlayTime(GameObject.World);
        links.GetGameType = () => CurGameType;
        links.GetAbsoluteStageNumber = ProjectUtility.GetAbsoluteStageNumber;
        links.GetSlotMachineLevelUpChips = ProjectUtility.GetSlotMachineLevelUpChips;
        links.GetSlotMachineBlockDamageByLevel = ProjectUtility.GetSlotMachineBlockDamageByLevel;
        links.SetRemainingEnergyTime = v => DailyResetSystem.RemainingEnergyTime.Value = v;
        links.HasBlockChapterStageInfo = (c, s) => Tables.Get<BlockChapterStageInfo>()?.ContainsKey((c, s)) == true;
        links.GetLastBlockChapterStageInfoChapter = () =>
            Tables.Get<BlockChapterStageInfo>() is { Count: > 0 } stages ? stages.DataList[^1].chapter : null;
        links.HasRewardTypeInfo = (t, i) => Tables.Get<RewardTypeInfo>()?.ContainsKey((t, i)) == true;
        links.SaveWriteFailed = () => PopupMessage.ShowSaveNotWritten(this);
        links.GetBlockWeaponInfoDamage = b =>
            Tables.Get<BlockWeaponInfo>()?.GetData((int)b) is { } w ? (w.damage, w.damage_level) : null;
        links.GetBlockSkillInfoIndexes = () =>
            Tables.Get<BlockSkillInfo>()?.DataList.Select(r => r.idx).ToArray() ?? Array.Empty<int>();
        links.RefreshContentsOpen = ContentsOpenSystem.RefreshContentsOpen;
        links.GetEnergyMaxCount = EnergySystem.GetEnergyMaxCount;
        links.AddEnergyItem = EnergySystem.AddEnergyItem;
        links.AddSkill = SkillSystem.AddSkill;
        links.AddPassiveSkill = SkillSystem.AddPassiveSkill;
        links.GetChoiceUpgrades = InGameUpgradeSystem.ChoiceLog;
        // The interstitial pacing counts the running battle's level-up choices.
        ShopSystem.InterAdData.LevelUpCount = () => UserData.Playerdata.InGameUpgradeCountProperty.Value;
        // The running battle's passives and castle; outside a battle nothing is taken and no block stands.
        links.HasPassiveEffect = e => RunningBattle is { } battle && battle.TryGetPassiveEffectValue(e, out _);
        links.GetActiveBlockIndexes = () => RunningBattle?.PlayerBlockGroup is { } castle
            ? castle.ActiveBlocks.OrderBy(b => b.BlockOrder).Select(b => b.BlockIdx).ToArray()
            : Array.Empty<int>();
        links.HasLuckySpin = () => RunningBattle?.HasLuckySpin() ?? false;
    }

    /// <summary>The battle of this registry's running game scene, if one runs.</summary>
    private InGameBattle? RunningBattle => InGameSystem.GetInGame<InGameBase>()?.Stage?.Battle;

    /// <summary>Hands the registry to each system that takes what it uses from it, once all are made.</summary>
    private void AttachParts()
    {
        foreach (var system in Systems)
            if (system is IRegistryPart part) part.Attach(this);
    }

    /// <summary>The systems' start operations: the start-up order, or the soft restart's.</summary>
    internal void StartSystems(bool restart)
    {
        GameNotification.Create();
        AdAbilitySystem.Init();
        ABTestSystem.Init();
        ContentsOpenSystem.Create();
        BlockSystem.Create();
        DamageTextSystem.Create(GameObject.World);
        TrainingSystem.Create();
        GameSpeedSystem.Create();
        SkillSystem.Create();
        DailyResetSystem.Create();
        InGameUpgradeSystem.Init();
        if (!restart)
        {
            PassSystem.Create();
            TowerRaceSystem.Create();
            GoldGrabSystem.Create();
            EnergySystem.Create();
            TreasureHunterSystem.Create();
            AttendanceSystem.Create();
        }
        else
        {
            AttendanceSystem.Create();
            EnergySystem.Create();
            TreasureHunterSystem.Create();
            GoldGrabSystem.Create();
            TowerRaceSystem.Create();
            PassSystem.Create();
        }
    }
}
