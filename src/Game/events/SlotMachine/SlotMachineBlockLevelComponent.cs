using Kestavon.Foundation;
using Kestavon.Lobby;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

public enum BlockUnlockState { Locked = 0, Unlockable = 1, Unlocked = 2 }

/// <summary>
/// One block's gauge on the slot machine: its slot-machine level, the progress towards the next level, and whether
/// the block is owned, reachable or still locked. While chips fly it runs ahead of the record; every view refresh
/// re-reads the record.
/// </summary>
public sealed class SlotMachineBlockLevelComponent : Component
{
    // ---- what the gauge uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    // ---- set by the builder (SlotMachine.Layout.cs) ----
    internal Slider? slider;
    internal Text? textLevel, unlockStageText;
    internal Image? iconImg, weaponImg;
    internal GameObject? levelUpEffect, adUnlockObject;
    /// <summary>What shows while the block is owned, still locked, or reachable but not owned.</summary>
    internal List<GameObject> unlockedObjects = new(), lockedObjects = new(), unlockableObjects = new();

    public WeaponBlock weaponBlock;
    public int cachedLevel = 1;
    public int cachedChips;
    public ReactiveProperty<BlockUnlockState> unlockState { get; } = new(BlockUnlockState.Locked);

    private int _buyType;
    private int _shownLevel = -1;
    private IDisposable? _stateSubscription;

    protected override void Awake() =>
        _stateSubscription = unlockState.Subscribe(this, static (s, g) => g.ApplyState(s));

    protected override void OnEnable() => KvUtility.SetActiveCheck(levelUpEffect, false);

    protected override void OnDestroy()
    {
        _stateSubscription?.Dispose();
        unlockState.Dispose();
    }

    /// <summary>chips / (2 x level + 1), clamped to [0, 1].</summary>
    public static float GetBlockLevelUpProgress(int chips, int level) => Math.Clamp(chips / (float)(2 * level + 1), 0f, 1f);

    /// <summary>Binds the gauge to <paramref name="block"/> and draws it from the record (creating a level-1 record
    /// when the block has none).</summary>
    public void Init(WeaponBlock block)
    {
        weaponBlock = block;
        var root = Root;
        var record = root.UserData.GetBlockLevelData(block);
        SetLevelText(record.Level);
        if (iconImg != null) iconImg.Sprite = SlotMachineLook.PortraitOf(GameObject.World, block) ?? iconImg.Sprite;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData((int)block);
        if (weaponImg != null && row != null) weaponImg.Sprite = LobbyKit.Sprite(GameObject.World, LobbyKit.InGameAtlas, row.block_img) ?? weaponImg.Sprite;
        if (slider != null) slider.Value = GetBlockLevelUpProgress(record.Chips, record.Level);
        _buyType = row?.buy_type ?? 0;
        SetUnlockText(row);
        var state = root.BlockSystem.FindBlockData((int)block) != null ? BlockUnlockState.Unlocked
            : row != null && SlotMachineRules.IsAvailableSymbol(row, root.UserData) ? BlockUnlockState.Unlockable
            : BlockUnlockState.Locked;
        if (unlockState.Value == state) ApplyState(state);
        else unlockState.Value = state;
        cachedChips = record.Chips;
        cachedLevel = record.Level;
    }

    private void ApplyState(BlockUnlockState state)
    {
        foreach (var go in unlockedObjects) KvUtility.SetActiveCheck(go, false);
        foreach (var go in lockedObjects) KvUtility.SetActiveCheck(go, false);
        foreach (var go in unlockableObjects) KvUtility.SetActiveCheck(go, false);
        var shown = state switch
        {
            BlockUnlockState.Unlocked => unlockedObjects,
            BlockUnlockState.Unlockable => unlockableObjects,
            _ => lockedObjects,
        };
        foreach (var go in shown) KvUtility.SetActiveCheck(go, true);
        if (state == BlockUnlockState.Unlockable) KvUtility.SetActiveCheck(adUnlockObject, _buyType == 1);
    }

    /// <summary>Chips landing during a spin; true when the shown level rose.</summary>
    public bool AddChip(int chips)
    {
        int c = cachedChips + chips;
        int cost = 2 * cachedLevel + 1;
        bool levelled = c >= cost;
        while (c >= cost)
        {
            c -= cost;
            cachedLevel++;
        }
        cachedChips = c;
        if (slider != null) slider.Value = GetBlockLevelUpProgress(c, cachedLevel);
        SetLevelText(cachedLevel);
        return levelled;
    }

    /// <summary>Replays the level-up effect.</summary>
    public void ShowLevelUp()
    {
        if (levelUpEffect == null) return;
        levelUpEffect.SetActive(false);
        levelUpEffect.SetActive(true);
    }

    // The text changes only with the level: landing chips then cost no new strings.
    private void SetUnlockText(BlockWeaponInfoData? row)
    {
        if (unlockStageText != null && row != null)
            unlockStageText.Value = row.buy_type == 3 ? LobbyKit.Text(GameObject.World, "str_event")
                : LobbyKit.Format(GameObject.World, "str_block_unlock_stage", row.unlock_chapter, row.unlock_stage);
    }

    /// <summary>Rewrites the level and the unlock caption in the player's language, keeping the level shown.</summary>
    public void RefreshText()
    {
        if (textLevel != null && _shownLevel >= 0) textLevel.Value = LobbyKit.Format(GameObject.World, "str_upgrade_level", _shownLevel);
        SetUnlockText(Tables.Get<BlockWeaponInfo>()?.GetData((int)weaponBlock));
    }

    private void SetLevelText(int level)
    {
        if (textLevel == null || level == _shownLevel && textLevel.Value.Length > 0) return;
        _shownLevel = level;
        textLevel.Value = LobbyKit.Format(GameObject.World, "str_upgrade_level", level);
    }
}

/// <summary>A ring that swells and fades each time it is switched on (the gauge's level-up effect).</summary>
public sealed class SlotMachineBurst : Component
{
    public const float Seconds = 0.6f;
    internal Image? image;
    private float _t;

    protected override void OnEnable()
    {
        _t = 0;
        Apply();
    }

    protected override void Update()
    {
        if (_t >= Seconds) return;
        _t += GameObject.World.Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        float u = Math.Min(1f, _t / Seconds);
        float s = 0.7f + 0.7f * EaseManager.Evaluate(Ease.OutCubic, u);
        Transform.LocalScale = new Vector3(s, s, 1);
        if (image != null) image.Color = image.Color with { A = 1f - u };
    }
}
