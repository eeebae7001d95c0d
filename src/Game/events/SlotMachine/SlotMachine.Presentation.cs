using System.Globalization;
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;
using R3;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

/// <summary>The presentation of a spin that is already decided, granted and saved: reels, result cells, the chip drop
/// and the end of the spin.</summary>
public partial class SlotMachine
{
    public const float ChipSpawnSeconds = 0.075f;
    public const float AfterSpawnSeconds = 1f;
    public const float LevelUpPauseSeconds = 0.75f;
    public const float InputReturnSeconds = 0.5f;
    public const float SpeedUp = 3f;
    /// <summary>The pile's solver step at normal speed.</summary>
    public const float PileStep = 1f / 60f;

    private static readonly WaitForSeconds s_spawnWait = new(ChipSpawnSeconds);
    private static readonly WaitForSeconds s_afterSpawnWait = new(AfterSpawnSeconds);
    private static readonly WaitForSeconds s_levelUpWait = new(LevelUpPauseSeconds);
    private static readonly WaitForSeconds s_inputWait = new(InputReturnSeconds);
    private static readonly WaitForSeconds[] s_flightWaits =
        { new(0.020f), new(0.018f), new(0.016f), new(0.014f), new(0.012f), new(0.010f) };
    private static readonly string[] s_resultStates = { "Slot1", "Slot2", "Slot3" };

    // ---- references of the screen ----
    public StateAnimator? slotMachineAnimator;
    public Button? spinButton, rateButton, infoButton;
    public SlotMachineSkipButton? skipButton;
    public Text? bettingRateText, spinCostText;
    public Transform? reelContainer, gaugeContainer;
    public List<SlotMachineBlockSymbol> symbols = new();
    public List<SlotMachineBlockSymbol> matchSingleSymbols = new(), matchDoubleSymbols = new(), matchTripleSymbols = new();
    public List<GameObject> matchGroups = new();
    public List<SlotMachineBlockLevelComponent> blocks = new();
    public GameObject? jackpotEffect;
    public Canvas? nonTouchLayer;
    public TweenScriptComponent? doorTween;
    public SlotMachineChip? chipTemplate;
    public Transform? chipContainer;
    /// <summary>The pile's walls and floor, in the chip container's local units (left, right, floor).</summary>
    public Vector3 pileBounds = new(-480, 480, -900);
    public int rollCount;
    public SlotMachineChipPool chipPool = new();

    public bool IsSpinning { get; private set; }
    /// <summary>The chips of the drop under way (or of the last one).</summary>
    public IReadOnlyList<SlotMachineChip> DroppedChips => _dropped;

    private readonly List<SlotMachineChip> _dropped = new();
    private readonly List<WeaponBlock> _entries = new();
    private readonly List<List<SlotMachineBlockSymbol>> _reels = new();
    private readonly float[] _reelOffset = new float[3];
    private readonly List<nkast.Aether.Physics2D.Dynamics.Body> _walls = new();
    private Action<SlotMachineChip>? _onChipLanded;
    private Func<WeaponBlock, Sprite?>? _portraitSource;
    private readonly Dictionary<WeaponBlock, Sprite?> _portraits = new();
    private int _chipMultiplier = 1;
    private bool _quiet;
    private bool _created;
    public Text? skipOnText;
    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>Pitch of the reel cells, canvas units.</summary>
    public float reelPitch = 230f;

    protected override void Awake() => EnsureCreated();

    /// <summary>The creation step (binding the texts and buttons, collecting reels and gauges), run once: on the
    /// first frame, or earlier when the page selects the tab in the frame that switches it on.</summary>
    private void EnsureCreated()
    {
        if (_created) return;
        _created = true;
        chipPool.Init(chipTemplate, chipContainer);
        _onChipLanded = OnChipLanded;
        _portraitSource = CachedPortrait;
        bettingRateIndexProperty.Subscribe(this, static (i, s) =>
        {
            if (s.bettingRateText != null) s.bettingRateText.Value = "x" + BETTING_RATE_LIST[ClampBet(i)].ToString(CultureInfo.InvariantCulture);
            s.spinCostProperty.Value = s.GetSpinCost();
        }).AddTo(_subscriptions);
        spinCostProperty.Subscribe(this, static (c, s) =>
        {
            if (s.spinCostText != null) s.spinCostText.Value = c.ToString(CultureInfo.InvariantCulture);
            s.RefreshCostColour();
        }).AddTo(_subscriptions);
        spinButton?.OnClick.AddListener(OnClickRoll);
        rateButton?.OnClick.AddListener(OnClickBettinRateChange);
        infoButton?.OnClick.AddListener(OnClickBlockInfo);
        if (this.RegistryOrNull() is { } root)
        {
            root.UserData.SilverCoin.Subscribe(this, static (_, s) => s.RefreshCostColour()).AddTo(_subscriptions);
            root.UISystem.AddLocalizeRefresh(this);
        }
        CollectParts();
    }

    /// <summary>The texts built here in the player's language (the captions of fixed keys follow by themselves).</summary>
    public void RefreshText()
    {
        if (skipOnText.Exists()) skipOnText.Value = SkipOnCaption();
        foreach (var gauge in blocks)
            if (gauge.Exists()) gauge.RefreshText();
    }

    protected override void OnDestroy()
    {
        var root = this.RegistryOrNull();
        root?.UISystem.RemoveLocalizeRefresh(this);
        _subscriptions.Dispose();
        bettingRateIndexProperty.Dispose();
        spinCostProperty.Dispose();
        RemoveWalls();
        if (!IsSpinning) return;
        PhysicsWorld2D.For(GameObject.World).FixedStep = PileStep;
        root?.GameSpeedSystem.ClearSpeedBoost();
    }

    protected override void OnDisable() => KvUtility.SetActiveCheck(jackpotEffect, false);

    private void CollectParts()
    {
        symbols.Clear();
        if (reelContainer != null)
            foreach (var s in reelContainer.GameObject.GetComponentsInChildren<SlotMachineBlockSymbol>(true))
                if (s.GameObject.ActiveSelf) symbols.Add(s);
        blocks.Clear();
        if (gaugeContainer != null)
            foreach (var g in gaugeContainer.GameObject.GetComponentsInChildren<SlotMachineBlockLevelComponent>(true))
                if (g.GameObject.ActiveSelf) blocks.Add(g);
        _reels.Clear();
        foreach (var group in symbols.Where(s => s.Slot > 0).GroupBy(s => s.Slot).OrderBy(g => g.Key))
            _reels.Add(group.ToList());
    }

    /// <summary>Each time the tab is selected: input open, reels laid out from the stored seed, the tutorial's bet,
    /// and the view from the record.</summary>
    public void Init()
    {
        EnsureCreated();
        InitNonTouchLayer();
        if (!IsSpinning) SetActiveNonTouchLayer(false);
        var user = User;
        if (!IsSpinning) ReorderSlotSymbols(user.GetSlotmachineSpinSeed());
        if (Root.TutorialSystem.IsActive(TutorialKey)) user.SlotMachineData.BettingRateIndex = 1;
        UpdateUI();
    }

    public void InitNonTouchLayer()
    {
        if (nonTouchLayer == null) return;
        nonTouchLayer.OverrideSorting = true;
        nonTouchLayer.SortingOrder = UISystem.BaseSortingOrder[UIBaseType.HUDTop];
    }

    public void SetActiveNonTouchLayer(bool blocked)
    {
        KvUtility.SetActiveCheck(nonTouchLayer?.GameObject, blocked);
        if (spinButton != null) spinButton.Interactable = !blocked;
    }

    /// <summary>Lays out the three reels: reel k shows the candidates shuffled with reel seed k, round and round.</summary>
    public void ReorderSlotSymbols(int seed)
    {
        var candidates = Candidates();
        if (candidates.Count == 0) return;
        for (int k = 0; k < _reels.Count && k < 3; k++)
        {
            var list = new List<WeaponBlock>(candidates);
            new SubtractiveRandom(ReelSeed(seed, k + 1)).Shuffle(list);
            var reel = _reels[k];
            for (int c = 0; c < reel.Count; c++) reel[c].SetBlock(list[c % list.Count]);
            _reelOffset[k] = 0;
        }
        PlaceReels();
    }

    /// <summary>Places each reel's cells along its strip at the reel's offset, wrapping round.</summary>
    private void PlaceReels()
    {
        for (int k = 0; k < _reels.Count && k < 3; k++)
        {
            var reel = _reels[k];
            float strip = reelPitch * reel.Count;
            for (int c = 0; c < reel.Count; c++)
            {
                // The strip runs downward as the offset grows; wrap into [-strip/2, strip/2).
                float y = c * reelPitch - _reelOffset[k] + strip / 2;
                y = (y % strip + strip) % strip - strip / 2;
                var rt = reel[c].GameObject.RectTransform;
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, y);
            }
        }
    }

    protected override void Update()
    {
        if (IsSpinning) PlaceReels();
    }

    /// <summary>Fills the result cells of the latest spin's roulette.</summary>
    public void SetMatchSymbols()
    {
        var spin = currentSpin;
        if (spin == null) return;
        var cells = spin.Roulette switch
        {
            RouletteIndex.SingleMatch => matchSingleSymbols,
            RouletteIndex.DoubleMatch => matchDoubleSymbols,
            RouletteIndex.TripleMatch => matchTripleSymbols,
            _ => throw new InvalidOperationException("Invalid roulette index"),
        };
        for (int i = 0; i < cells.Count && i < spin.MatchBlocks.Count; i++) cells[i].SetBlock(spin.MatchBlocks[i]);
        for (int g = 0; g < matchGroups.Count; g++) KvUtility.SetActiveCheck(matchGroups[g], g == (int)spin.Roulette - 1);
    }

    private void StartPresentation()
    {
        _dropped.Clear();
        SetMatchSymbols();
        bool skip = skipButton != null ? skipButton.IsSkip : User.SlotMachineData.IsSkip;
        if (skip) SpinWihtoutAnim();
        else StartCoroutine(Spin());
    }

    /// <summary>The animated spin: the reels run until three stops are counted, then the result state.</summary>
    public IEnumerator<object?> Spin()
    {
        _quiet = false;
        foreach (var g in matchGroups) KvUtility.SetActiveCheck(g, false);
        slotMachineAnimator?.Play("Show");
        SoundPlayer.Instance?.PlaySound("effect_slotmachine_handle");
        SoundPlayer.Instance?.PlaySound("effect_slotmachine_wheel");
        rollCount = 0;
        while (rollCount <= 2) yield return null;
        SetMatchSymbols();
        slotMachineAnimator?.Play(s_resultStates[(int)currentSpin!.Roulette - 1]);
    }

    /// <summary>The skipped spin: the result state at its end, then the end of the spin at once.</summary>
    public void SpinWihtoutAnim()
    {
        _quiet = true;
        SetMatchSymbols();
        slotMachineAnimator?.Play(s_resultStates[(int)currentSpin!.Roulette - 1], 0, 1f);
        _quiet = false;
        StartCoroutine(DropChipDone());
    }

    // ---- animation events ----

    public void RollCounting() => rollCount++;

    /// <summary>The result state's event: the result sound, then the chip drop.</summary>
    public void ShowResult()
    {
        if (_quiet || currentSpin == null || !IsSpinning) return;
        SoundPlayer.Instance?.PlaySound(currentSpin.Roulette == RouletteIndex.TripleMatch ? "effect_slotmachine_jackpot_win" : "effect_slotmachine_end");
        StartCoroutine(DropChip());
    }

    public void JackPot()
    {
        if (_quiet) return;
        KestavonNative.Haptic(KestavonNative.HapticType.Warning);
    }

    public void PlayJackPotEffect() { if (!_quiet) SoundPlayer.Instance?.PlaySound("effect_slotmachine_explosion"); }
    public void PlayJackPotRingSfx() { if (!_quiet) SoundPlayer.Instance?.PlaySound("effect_slotmachine_jackpot"); }
    public void PlayWheelStopSfx() { if (!_quiet) SoundPlayer.Instance?.PlaySound("effect_slotmachine_chakan"); }
    public void StopWheelSfx() => SoundPlayer.Instance?.StopSound("effect_slotmachine_wheel");

    /// <summary>The reel offsets the "Show" clip animates.</summary>
    internal float GetReelOffset(int k) => _reelOffset[k];
    internal void SetReelOffset(int k, float v) => _reelOffset[k] = v;

    // ---- the chip drop ----

    public IEnumerator<object?> DropChip()
    {
        var spin = currentSpin!;
        int bet = ClampBet(bettingRateIndexProperty.Value);
        if (spin.Roulette != RouletteIndex.SingleMatch && bet >= 3)
        {
            Root.GameSpeedSystem.SetSpeedBoost(SpeedUp);
            // The pile keeps one solver step per frame at the faster speed.
            PhysicsWorld2D.For(GameObject.World).FixedStep = PileStep * SpeedUp;
        }
        doorTween?.Restart();
        doorTween?.Play();
        int bundle = CHIP_BUNDLE_SIZE[bet];
        BuildWalls();
        yield return SpawnChips(bundle);
        yield return s_afterSpawnWait;
        doorTween?.PlayBackwards();
        yield return MoveChips(_dropped, bundle);
        if (HasLeveledUpBlock(User, userBlockLevelDataCached, out _)) yield return s_levelUpWait;
        yield return DropChipDone();
    }

    /// <summary>Drops count div bundle chips of every share, in the drop seed's order, one every 75 ms.</summary>
    public IEnumerator<object?> SpawnChips(int bundleSize)
    {
        var spin = currentSpin!;
        _dropped.Clear();
        _entries.Clear();
        foreach (var (block, count) in spin.Chips)
            for (int i = 0; i < count / Math.Max(1, bundleSize); i++) _entries.Add(block);
        new SubtractiveRandom(DropSeed(spin.Seed)).Shuffle(_entries);
        for (int i = 0; i < _entries.Count; i++)
        {
            SoundPlayer.Instance?.PlaySound("effect_slotmachine_chip_out");
            var chip = chipPool.Rent();
            if (chip != null)
            {
                chip.portraitSource = _portraitSource;
                chip.Init(_entries[i]);
                _dropped.Add(chip);
            }
            KestavonNative.Haptic(KestavonNative.HapticType.Light);
            yield return s_spawnWait;
        }
    }

    /// <summary>Sends the chips to their gauges from the last to the first, one every 20 - 2 x bet index ms; returns
    /// without waiting for the flights.</summary>
    public IEnumerator<object?> MoveChips(List<SlotMachineChip> chips, int chipMultiplier)
    {
        _chipMultiplier = chipMultiplier;
        var wait = s_flightWaits[ClampBet(bettingRateIndexProperty.Value)];
        for (int i = chips.Count - 1; i >= 0; i--)
        {
            var chip = chips[i];
            if (!chip.Exists() || !chip.GameObject.ActiveSelf) continue;
            var gauge = GaugeOf(chip.WeaponBlock);
            if (gauge == null)
            {
                if (chip.rb != null) chip.rb.Simulated = false;
                chipPool.Return(chip);
            }
            else chip.MoveToTarget(gauge.GameObject, _onChipLanded);
            if (i % 2 == 0) SoundPlayer.Instance?.PlaySound("effect_swoosh");
            yield return wait;
        }
    }

    private SlotMachineBlockLevelComponent? GaugeOf(WeaponBlock block)
    {
        for (int g = 0; g < blocks.Count; g++)
            if (blocks[g].weaponBlock == block) return blocks[g];
        return null;
    }

    private void OnChipLanded(SlotMachineChip chip)
    {
        AddChip(chip.WeaponBlock, _chipMultiplier);
        chipPool.Return(chip);
    }

    /// <summary>Landed chips count on their block's gauge; a level-up replays the gauge's effect.</summary>
    public void AddChip(WeaponBlock block, int chipCount)
    {
        var gauge = GaugeOf(block);
        if (gauge != null && gauge.AddChip(chipCount)) gauge.ShowLevelUp();
    }

    /// <summary>The end of every spin: normal speed, the level-up report or the jackpot test, then input back.</summary>
    public IEnumerator<object?> DropChipDone()
    {
        Root.GameSpeedSystem.ClearSpeedBoost();
        PhysicsWorld2D.For(GameObject.World).FixedStep = PileStep;
        if (HasLeveledUpBlock(User, userBlockLevelDataCached, out var pairs))
            Root.UISystem.OpenUI<PopupSlotMachineBlockLevelUp>(p => p.Init(pairs), TryShowLuckySpinPopupIfAvailable);
        else TryShowLuckySpinPopupIfAvailable();
        yield return s_inputWait;
        UpdateUI();
        SetActiveNonTouchLayer(false);
        IsSpinning = false;
    }

    // ---- the pile ----

    /// <summary>The pile's side walls and floor as static bodies, placed where the container is now.</summary>
    private void BuildWalls()
    {
        RemoveWalls();
        if (chipContainer == null) return;
        var pw = PhysicsWorld2D.For(GameObject.World);
        if (pw.Bodies.Count == 0 && pw.UnitsPerMeter == 1f) pw.UnitsPerMeter = 100f;
        float k = chipContainer.LossyScale.X;
        pw.Gravity = new Vector2(0, -3000f * k);
        var origin = chipContainer.Position.XY();
        float left = pileBounds.X * k, right = pileBounds.Y * k, floor = pileBounds.Z * k;
        float height = (-floor + 1200) * k;
        float thick = 200 * k;
        _walls.Add(pw.CreateWall(origin + new Vector2((left + right) / 2, floor - thick / 2), new Vector2(right - left + 2 * thick, thick)));
        _walls.Add(pw.CreateWall(origin + new Vector2(left - thick / 2, floor + height / 2), new Vector2(thick, height)));
        _walls.Add(pw.CreateWall(origin + new Vector2(right + thick / 2, floor + height / 2), new Vector2(thick, height)));
        // Thick walls and slow chips need no continuous collision pass.
        foreach (var w in _walls) w.IgnoreCCD = true;
    }

    private void RemoveWalls()
    {
        if (_walls.Count == 0) return;
        var pw = PhysicsWorld2D.For(GameObject.World);
        foreach (var w in _walls) pw.RemoveWall(w);
        _walls.Clear();
    }

    // ---- helpers ----

    private static readonly string[] s_portraitNames = Enumerable.Range(0, 32).Select(i => "Character_Local_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The portrait of a block, "Character_Local_{idx}" in the character atlas.</summary>
    public static Sprite? Portrait(WeaponBlock block)
    {
        int i = (int)block;
        string name = (uint)i < s_portraitNames.Length ? s_portraitNames[i] : "Character_Local_" + i.ToString(CultureInfo.InvariantCulture);
        return LobbyKit.Sprite(LobbyKit.CharacterAtlas, name);
    }

    private Sprite? CachedPortrait(WeaponBlock block)
    {
        if (!_portraits.TryGetValue(block, out var s)) _portraits[block] = s = Portrait(block);
        return s;
    }

    private void RefreshCostColour()
    {
        if (spinCostText == null || this.RegistryOrNull() is not { } root) return;
        spinCostText.Color = root.UserData.SilverCoin.Value < spinCostProperty.Value ? SlotMachineLook.NotEnough : Color.White;
    }
}
