using Kestavon.Lobby;
using Kestavon.Save;

namespace Kestavon.Tutorial;

/// <summary>What a tutorial step may point at. Most targets announce themselves with a <see cref="TutorialRegister"/>;
/// the few that <see cref="TutorialSystem.IsDynamaicTarget"/> names are looked up on the screen or battle owning them.</summary>
public enum TutorialIdent
{
    None = 0,
    TrainingBtn = 1,
    FristTrainingUpgradeBtn = 2,
    TrainingUpgradeBtn = 3,
    WeaponUpgradeBtn = 4,
    WeaponUpgradeExpBtn = 5,
    WeaponUpgradeRateBtn = 6,
    FirstBlock = 7,
    AddAdBlock = 8,
    CardOpenOpenBtn = 9,
    IngameSkillBtn = 10,
    StageRewardBtn = 11,
    BeforeBattleStartBtn = 12,
    BeforeBattleBuffBtn = 13,
    BeforeBattleBuyBtn = 14,
    CardClaimBtn = 15,
    GoldGrabBetBtn = 16,
    GoldGrabRaisePriceBtn = 17,
    BlockOpenBtn = 18,
    SlotmachineOpenBtn = 19,
    SpinSlotmachineBtn = 20,
}

/// <summary>What the tutorial steps need of a running battle. The battle installs its own through
/// <see cref="TutorialSystem.Battle"/>; with none installed the battle steps find nothing and wait.</summary>
public interface ITutorialBattle
{
    /// <summary>The camera the battle's world objects are drawn with.</summary>
    Camera? MainCamera { get; }
    /// <summary>Whether the battle's camera controller reports a touch on the field.</summary>
    bool IsTouching { get; }
    /// <summary>Clears the camera controller's touch flag.</summary>
    void ClearTouch();
    /// <summary>Whether a dragged castle block ended its move at another place since the battle started.</summary>
    bool TutorialCheckIsSwapOn { get; }
    /// <summary>The body-collider object of the living castle block at order 0, or none.</summary>
    GameObject? FirstBlockObject { get; }
}

/// <summary>
/// Teaches each new content once. A tutorial is a key "1" to "12" with a scenario asset "Tutorial_1" to "Tutorial_12";
/// a key counts as done the moment it starts (it is saved before the scenario even loads), so it never replays.
/// Scenarios that arrive while one runs wait in <see cref="Active_ScenarioMap"/> until the ones before them end.
/// </summary>
public class TutorialSystem : IRegistryPart
{
    public const string AssetPrefix = "Tutorial_";

    /// <summary>Key to scenario asset, "1" to "Tutorial_1" ... "12" to "Tutorial_12".</summary>
    public Dictionary<string, string> LoadMapData { get; } = new();
    /// <summary>Instantiated scenario roots: element 0 runs, later ones wait in arrival order.</summary>
    public List<GameObject> Active_ScenarioMap { get; } = new();
    public string ActiveTutorialKey { get; private set; } = string.Empty;
    /// <summary>One-shot action run when the last scenario ends; callers set it right after <see cref="StartTutorial"/>.</summary>
    public Action? OnActiveTutoEnd { get; set; }

    private readonly Dictionary<TutorialIdent, TutorialRegister> registerDic = new();

    /// <summary>The running battle's side of the battle steps, installed by the battle.</summary>
    public ITutorialBattle? Battle { get; set; }

    public TutorialSystem()
    {
        foreach (var key in UserDataSystem.TutorialKeys) LoadMapData[key] = AssetPrefix + key;
    }

    // ---- what the system uses: its registry (the save and the screens are asked for at each use) ----
    private GameRoot? _root;
    private GameRoot Root => _root ?? throw new InvalidOperationException("the tutorial system is not part of a registry");
    private UserDataSystem User => Root.UserData;

    public void Attach(GameRoot root) => _root = root;

    /// <summary>Starts a tutorial: records the key and asks for a save at once, then loads the scenario, which runs
    /// when no scenario is ahead of it. A key already started only runs the waiting end action.</summary>
    public void StartTutorial(string key, bool initCallback = false)
    {
        if (initCallback) OnActiveTutoEnd = null;
        var user = User;
        if (user.Tutorial.Contains(key))
        {
            OnActiveTutoEnd?.Invoke();
            return;
        }
        user.Tutorial.Add(key);
        user.Save(false);
        ActiveTutorialKey = key;
        if (!LoadMapData.TryGetValue(key, out var address)) return;

        var root = Root;
        var parent = root.UISystem.UIRootT ?? root.MainUITrans;
        root.GameObject.World.Assets.InstantiateAsync(address, parent, go =>
        {
            if (go == null) { Log.Error($"tutorial scenario '{address}' did not load"); EndIfIdle(); return; }
            if (go.GetComponent<TutorialMap>() is { } map) map.Key = key;
            Active_ScenarioMap.Add(go);
            if (Active_ScenarioMap.Count == 1) StartFirst();
        });
    }

    // A scenario that fails to load must not hold the queue: with nothing else running, end as if it had run.
    private void EndIfIdle()
    {
        if (Active_ScenarioMap.Count == 0) Finish();
    }

    private void StartFirst()
    {
        var map = Active_ScenarioMap[0].GetComponent<TutorialMap>();
        if (map != null) map.StartMap();
    }

    public bool IsClearTuto(string key) => _root.Exists() && User.Tutorial.Contains(key);

    /// <summary>With no key, whether any scenario is there; with a key, whether one is there and that key was the
    /// last started.</summary>
    public bool IsActive(string? compareKey = "")
    {
        if (Active_ScenarioMap.Count == 0) return false;
        return string.IsNullOrEmpty(compareKey) || ActiveTutorialKey == compareKey;
    }

    public void ClearRegisiter() => registerDic.Clear();

    public void AddRegister(TutorialIdent ident, TutorialRegister register) => registerDic.TryAdd(ident, register);

    public void RemoveRegister(TutorialIdent ident) => registerDic.Remove(ident);

    internal TutorialRegister? GetRegisterRaw(TutorialIdent ident) => registerDic.TryGetValue(ident, out var r) ? r : null;

    /// <summary>The register of an ident; a register whose object is gone reads as none.</summary>
    public TutorialRegister? GetRegister(TutorialIdent ident) =>
        registerDic.TryGetValue(ident, out var r) && r.Exists() ? r : null;

    /// <summary>True for the targets looked up at run time: 2, 7, 11, 13 and 15.</summary>
    public static bool IsDynamaicTarget(TutorialIdent ident) => (int)ident is >= 0 and < 16 && ((0xA884 >> (int)ident) & 1) != 0;

    /// <summary>The run-time lookup of the dynamic targets; none when the owning screen, popup or battle is absent.</summary>
    public GameObject? GetTarget(TutorialIdent ident, int targetIdx, int targetSubIdx)
    {
        var ui = Root.UISystem;
        GameObject? found = ident switch
        {
            TutorialIdent.FristTrainingUpgradeBtn => ui.GetUI<PageLobbyTraining>()?.GetTutorialFirstBuyComponent(),
            TutorialIdent.FirstBlock => Battle?.FirstBlockObject,
            TutorialIdent.StageRewardBtn => ui.GetUI<PageLobbyBattle>()?.GetTutorialObject(),
            TutorialIdent.BeforeBattleBuffBtn => ui.GetUI<PopupBeforeBattle>()?.GetPassiveSkillObj(targetIdx),
            TutorialIdent.CardClaimBtn => ui.GetUI<PageGachaSkillCard>()?.GetClaimBtn(),
            _ => null,
        };
        return found.Exists() ? found : null;
    }

    /// <summary>The target of a step's ident: none for None, the run-time lookup for dynamic idents, else the
    /// register's target.</summary>
    public GameObject? ResolveTarget(TutorialIdent ident, int targetIdx, int targetSubIdx)
    {
        if (ident == TutorialIdent.None) return null;
        if (IsDynamaicTarget(ident)) return GetTarget(ident, targetIdx, targetSubIdx);
        var target = GetRegister(ident)?.Target;
        return target.Exists() ? target : null;
    }

    /// <summary>Called by a scenario whose last step finished: releases it and starts the next one waiting, or, with
    /// none left, clears the active key and runs the end action once.</summary>
    public void EndTuto()
    {
        if (Active_ScenarioMap.Count > 0)
        {
            var ended = Active_ScenarioMap[0];
            Active_ScenarioMap.RemoveAt(0);
            if (ended.Exists() && !ended.World.Assets.ReleaseInstance(ended)) ended.Destroy();
            if (Active_ScenarioMap.Count > 0)
            {
                StartFirst();
                return;
            }
        }
        Finish();
    }

    /// <summary>A scenario root destroyed by anything but <see cref="EndTuto"/> leaves the list, so that a gone
    /// scenario never holds the queue.</summary>
    /// <summary>The keys of the lessons taught inside a battle, on the before-battle popup and in the lobby.</summary>
    public static readonly string[] BattleLessons = { "3", "4", "5", "7" };
    public static readonly string[] BeforeBattleLessons = { "9", "10" };
    public static readonly string[] LobbyLessons = { "1", "2", "6", "8", "11", "12" };

    /// <summary>Ends the scenarios of <paramref name="keys"/>, running or waiting, at once and as a skip would,
    /// because the screen or battle they teach on is going away. With <paramref name="runEndAction"/> false the end
    /// action (a follow-up lesson on that screen) is dropped when no scenario remains.</summary>
    public void EndLessons(bool runEndAction, params string[] keys)
    {
        for (int i = Active_ScenarioMap.Count - 1; i >= 0; i--)
        {
            var go = Active_ScenarioMap[i];
            var map = go.Exists() ? go.GetComponent<TutorialMap>() : null;
            if (map == null || Array.IndexOf(keys, map.Key) < 0) continue;
            if (i > 0)
            {
                Active_ScenarioMap.RemoveAt(i);
                go.Destroy();
                continue;
            }
            map.OnClickSkip();
            if (!runEndAction && Active_ScenarioMap.Count == 1) OnActiveTutoEnd = null;
            EndTuto();
        }
    }

    internal void OnScenarioDestroyed(GameObject root)
    {
        int at = Active_ScenarioMap.IndexOf(root);
        if (at < 0) return;
        if (at > 0) { Active_ScenarioMap.RemoveAt(at); return; }
        EndTuto();
    }

    // The action is taken out of the field before it runs, so an action that starts another tutorial and sets a new
    // end action keeps that new one.
    private void Finish()
    {
        ActiveTutorialKey = string.Empty;
        var end = OnActiveTutoEnd;
        OnActiveTutoEnd = null;
        end?.Invoke();
    }
}

/// <summary>Announces its object (or <see cref="Target"/>) as the target of a tutorial ident.</summary>
public sealed class TutorialRegister : Component
{
    public TutorialIdent index;
    public GameObject? Target;
    private bool _registered;

    protected override void Awake()
    {
        if (index != TutorialIdent.None) Register();
    }

    /// <summary>Makes this object the target of <paramref name="ident"/> (for targets that appear at run time).</summary>
    public void AddData(TutorialIdent ident)
    {
        index = ident;
        Target = GameObject;
        Register();
    }

    private void Register()
    {
        if (!Target.Exists()) Target = GameObject;
        if (this.RegistryOrNull() is not { } root) return;
        root.TutorialSystem.AddRegister(index, this);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (!_registered || this.RegistryOrNull() is not { } root) return;
        var system = root.TutorialSystem;
        // Only the register the table holds takes its ident out.
        if (system.GetRegisterRaw(index) == this) system.RemoveRegister(index);
    }

    /// <summary>Adds a register for <paramref name="ident"/> to <paramref name="go"/>.</summary>
    public static TutorialRegister Add(GameObject go, TutorialIdent ident)
    {
        var r = go.AddComponent<TutorialRegister>();
        r.AddData(ident);
        return r;
    }
}
