using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.UI;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

/// <summary>
/// The slot machine of the Blocks page: silver coins buy a spin whose outcome follows from one seed, the bet and the
/// design data; the spin's chips raise the blocks' slot-machine levels. This class takes the player's taps and keeps
/// the view; each of the rest has a class of its own:
/// <list type="bullet">
/// <item><see cref="SlotMachineRules"/>: the outcome of a spin (pure functions);</item>
/// <item><see cref="SlotMachineLedger"/>: paying, granting, saving and reporting a spin in the player's record;</item>
/// <item><see cref="SlotMachinePresenter"/>: the presentation of a spin already settled, with
/// <see cref="SlotMachineReels"/> (the reels) and <see cref="SlotMachineChipDrop"/> (the chips and their pile);</item>
/// <item>SlotMachine.Layout.cs: the builder of the screen.</item>
/// </list>
/// </summary>
public partial class SlotMachine : Component, ILocalizeRefresh
{
    public enum RouletteIndex { SingleMatch = 1, DoubleMatch = 2, TripleMatch = 3 }

    /// <summary>The tutorial that leads to the first spin; it runs at bet x3.</summary>
    public const string TutorialKey = "12";
    public const float ClickThrottleSeconds = 0.5f;
    public const float InputReturnSeconds = 0.5f;

    private static readonly WaitForSeconds s_inputWait = new(InputReturnSeconds);

    /// <summary>One spin's outcome: seed, roulette, the blocks of the three result cells and the three chip shares.</summary>
    public sealed record SpinResult(int Seed, RouletteIndex Roulette, IReadOnlyList<WeaponBlock> MatchBlocks,
        IReadOnlyList<(WeaponBlock block, int count)> Chips);

    /// <summary>The design values a spin depends on.</summary>
    public readonly record struct Rules(int Ratio1, int Ratio2, int Ratio3, int SlotReq)
    {
        public static Rules FromDefine() => new(Define.Value("slot_ratio_1"), Define.Value("slot_ratio_2"),
            Define.Value("slot_ratio_3"), Define.Value("slot_req"));
    }

    // ---- what the machine uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private SlotMachineLedger Ledger => _ledger ??= new SlotMachineLedger(Root);
    private SlotMachineLedger? _ledger;
    /// <summary>Made on first use (the builder fills in its parts); it drops the chips on this machine's gauges.</summary>
    internal SlotMachinePresenter Presenter => _presenter ??= new SlotMachinePresenter(this, blocks);
    private SlotMachinePresenter? _presenter;

    // ---- the screen's parts, set by the builder (SlotMachine.Layout.cs) ----
    internal Button? spinButton, rateButton, infoButton;
    internal SlotMachineSkipButton? skipButton;
    internal Text? bettingRateText, spinCostText, skipOnText;
    internal Transform? reelContainer, gaugeContainer;
    internal Canvas? nonTouchLayer;

    // ---- the machine's state ----
    public ReactiveProperty<int> bettingRateIndexProperty { get; } = new(0);
    public ReactiveProperty<int> spinCostProperty { get; } = new(0);
    /// <summary>The outcome of the spin under way (or of the last one).</summary>
    public SpinResult? currentSpin;
    public bool IsSpinning { get; private set; }
    /// <summary>The reel cells (collected from the reels at creation) and a gauge per block.</summary>
    internal readonly List<SlotMachineBlockSymbol> symbols = new();
    internal readonly List<SlotMachineBlockLevelComponent> blocks = new();

    private double _lastRollClick = double.NegativeInfinity;
    private double _lastInfoClick = double.NegativeInfinity;
    private bool _created;
    private readonly CompositeDisposable _subscriptions = new();

    public int GetSpinCost() => SlotMachineRules.GetSpinCost(bettingRateIndexProperty.Value);

    public SpinResult CreateSpinResult(int seed, bool isLuckySpin) =>
        SlotMachineRules.CreateSpinResult(seed, isLuckySpin, bettingRateIndexProperty.Value, Rules.FromDefine(), SlotMachineRules.Candidates(Root.UserData));

    // ---- creation ----

    protected override void Awake() => EnsureCreated();

    /// <summary>The creation step (binding the texts and buttons, collecting reels and gauges), run once: on the
    /// first frame, or earlier when the page selects the tab in the frame that switches it on.</summary>
    private void EnsureCreated()
    {
        if (_created) return;
        _created = true;
        bettingRateIndexProperty.Subscribe(this, static (i, s) =>
        {
            if (s.bettingRateText != null) s.bettingRateText.Value = "x" + SlotMachineRules.Multiplier(i).ToString(CultureInfo.InvariantCulture);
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
        Presenter.Reels.Collect(symbols);
    }

    /// <summary>Each time the tab is selected: input open, reels laid out from the stored seed, the tutorial's bet,
    /// and the view from the record.</summary>
    public void Init()
    {
        EnsureCreated();
        InitNonTouchLayer();
        if (!IsSpinning) SetActiveNonTouchLayer(false);
        if (!IsSpinning) Presenter.Reels.Reorder(Root.UserData.GetSlotmachineSpinSeed(), SlotMachineRules.Candidates(Root.UserData));
        if (Root.TutorialSystem.IsActive(TutorialKey)) Ledger.StoredBet = 1;
        UpdateUI();
    }

    protected override void OnDestroy()
    {
        var root = this.RegistryOrNull();
        root?.UISystem.RemoveLocalizeRefresh(this);
        _subscriptions.Dispose();
        bettingRateIndexProperty.Dispose();
        spinCostProperty.Dispose();
        _presenter?.Drop.RemoveWalls();
        if (!IsSpinning) return;
        Presenter.Drop.SetPileSpeed(1f);
        root?.GameSpeedSystem.ClearSpeedBoost();
    }

    // ---- spins ----

    /// <summary>The spin button: pays <see cref="GetSpinCost()"/> silver coins for a spin, or opens the not-enough-coins
    /// popup. Clicks within half a second of an accepted one are ignored.</summary>
    public void OnClickRoll()
    {
        double now = GameObject.World.Time.RealtimeSinceStartup;
        if (now - _lastRollClick < ClickThrottleSeconds) return;
        _lastRollClick = now;
        if (IsSpinning) return;
        int cost = GetSpinCost();
        if (!Ledger.CanPay(cost))
        {
            Root.UISystem.OpenUI<PopupCoinInsufficent>();
            return;
        }
        if (SlotMachineRules.Candidates(Root.UserData).Count == 0)
        {
            Log.Warning("SlotMachine: no block can be won yet, the spin is not made");
            return;
        }
        Ledger.CountSpin();
        Roll(cost);
    }

    /// <summary>One spin; cost 0 is the free jackpot spin. Everything is decided, paid, granted and saved before the
    /// presentation starts.</summary>
    public void Roll(int cost)
    {
        if (SlotMachineRules.Candidates(Root.UserData).Count == 0)
        {
            Log.Warning("SlotMachine: no block can be won yet, the spin is not made");
            return;
        }
        var ledger = Ledger;
        var spin = currentSpin = CreateSpinResult(ledger.NextSeed(), cost == 0);
        SetActiveNonTouchLayer(true);
        IsSpinning = true;
        ledger.Settle(spin, cost);
        ledger.SendLog(spin, bettingRateIndexProperty.Value, cost, cost == 0);
        Presenter.Present(skipButton != null ? skipButton.IsSkip : ledger.IsSkip);
    }

    /// <summary>The blocks whose level the latest spin raised, as (before, after) pairs.</summary>
    internal bool LevelledUpBlocks(out List<(BlockLevelData before, BlockLevelData after)> pairs) => Ledger.HasLeveledUpBlock(out pairs);

    /// <summary>The end of every spin, once its presentation is over: normal speed, the level-up report or the jackpot
    /// test, then input back.</summary>
    internal IEnumerator<object?> EndSpin()
    {
        Root.GameSpeedSystem.ClearSpeedBoost();
        Presenter.Drop.SetPileSpeed(1f);
        if (LevelledUpBlocks(out var pairs))
            Root.UISystem.OpenUI<PopupSlotMachineBlockLevelUp>(p => p.Init(pairs), TryShowLuckySpinPopupIfAvailable);
        else TryShowLuckySpinPopupIfAvailable();
        yield return s_inputWait;
        UpdateUI();
        SetActiveNonTouchLayer(false);
        IsSpinning = false;
    }

    /// <summary>The bet button: the next multiplier, kept in the record (saved with the next save).</summary>
    public void OnClickBettinRateChange()
    {
        if (IsSpinning) return;
        int next = (bettingRateIndexProperty.Value + 1) % SlotMachineRules.BETTING_RATE_LIST.Length;
        Ledger.StoredBet = next;
        bettingRateIndexProperty.Value = next;
    }

    /// <summary>The info button: the list of every block's damage bonus.</summary>
    public void OnClickBlockInfo()
    {
        double now = GameObject.World.Time.RealtimeSinceStartup;
        if (now - _lastInfoClick < ClickThrottleSeconds) return;
        _lastInfoClick = now;
        Root.UISystem.OpenUI<PopupSlotMachineBlockInfo>(p => p.Init());
    }

    // ---- the jackpot offer ----

    public bool IsAvailableSlotMachineJackpot() => Ledger.IsJackpotAvailable();

    public void ShowLuckySpinPopup() => Root.UISystem.OpenUI<PopupSlotmachineLuckyJackpotAd>(p => p.Init(LuckySpin));

    private void TryShowLuckySpinPopupIfAvailable()
    {
        if (IsAvailableSlotMachineJackpot()) ShowLuckySpinPopup();
    }

    /// <summary>The jackpot spin: bet x3 (kept afterwards), then a free triple match.</summary>
    private void LuckySpin()
    {
        Ledger.StoredBet = 1;
        UpdateUI();
        Roll(0);
    }

    // ---- the view ----

    protected override void Update()
    {
        if (IsSpinning) Presenter.Reels.Place();
    }

    protected override void OnDisable() => _presenter?.HideJackpot();

    /// <summary>Re-reads the record: the shown bet and cost, the red dot and every gauge.</summary>
    public void UpdateUI()
    {
        bettingRateIndexProperty.Value = SlotMachineRules.ClampBet(Ledger.StoredBet);
        spinCostProperty.Value = GetSpinCost();
        Root.GameNotification.UpdateNotification(GameNotificationSystem.NotificationCategory.SlotMachineSpin);
        var table = Tables.Get<BlockWeaponInfo>();
        if (table != null)
        {
            int g = 0;
            foreach (var row in table.DataList.OrderBy(r => r.idx))
            {
                if (g >= blocks.Count) break;
                blocks[g++].Init((WeaponBlock)row.idx);
            }
        }
        RefreshCostColour();
    }

    /// <summary>The texts built here in the player's language (the captions of fixed keys follow by themselves).</summary>
    public void RefreshText()
    {
        if (skipOnText.Exists()) skipOnText.Value = SkipOnCaption(GameObject.World);
        foreach (var gauge in blocks)
            if (gauge.Exists()) gauge.RefreshText();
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

    private void RefreshCostColour()
    {
        if (spinCostText == null || this.RegistryOrNull() is not { } root) return;
        spinCostText.Color = root.UserData.SilverCoin.Value < spinCostProperty.Value ? Theme.SlotNotEnough : Color.White;
    }
}
