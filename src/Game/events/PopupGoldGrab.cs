using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The duel popup: the bet view (a stake from 0 to 100 in steps of 25, the prize growing with it), a short
/// matching, and the versus view with the time left and the way into battle.</summary>
[UIPath("UI/Popup/GoldGrab")]
public partial class PopupGoldGrab : CommonUIBase
{
    public const string TutorialKey = "11";
    public const int TutorialGrant = 100, TutorialBet = 50;

    internal Transform? RewardScaleRoot;
    internal Text? RewardAmountText, TimerText, MinPriceText, MaxPriceText, P1NameText, P2NameText;
    internal GameObject? MaxRewardImgRoot, BetRoot, MatchingRoot, VersusRoot;
    internal Button? InfoBtn, PriceUpBtn, PriceDownBtn, GameStartBtn;
    internal Slider? BetAmountSlider;
    internal CommonBuyButton? BetBtn;
    internal GoldGrabVersusSliderComponent? VersusComp;

    public int minPrice = 0, maxPrice = 100, priceStep = 25;
    public float scaleStep = 0.1f;

    public int CurrentPrice;
    public bool isTutorialBet;
    public int previousRewardAmount;
    public float currentScale = 1f;
    public int CurrentRewardNumber;
    public float secondTimer;
    private readonly CompositeDisposable _subscriptions = new();
    /// <summary>The popup is giving way to the result; stays set until the popup is deactivated.</summary>
    private bool _closing;
    /// <summary>This showing closes into the result when the duel ends: it saw the duel running, or opened within
    /// the second after its end.</summary>
    private bool _watchEnd;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private GoldGrabSystem System => Root.GoldGrabSystem;

    protected override void Awake()
    {
        base.Awake();
        if (BetBtn != null)
        {
            BetBtn.SetCurrencyType(Config.CurrencyID.SilverCoin);
            BetBtn.SetCurrencyUsage(Config.CurrencyUsage.VersusEvent);
            BetBtn.AddListener(Matching);
        }
        PriceUpBtn?.OnClick.AddListener(() => SetPrice(CurrentPrice + priceStep));
        PriceDownBtn?.OnClick.AddListener(() => SetPrice(CurrentPrice - priceStep));
        GameStartBtn?.OnClick.AddListener(OnClickGameStart);
        InfoBtn?.OnClick.AddListener(() => Root.UISystem.OpenUI<PopupGoldGrabEventStart>(p => p.openNextUI = false));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _subscriptions.Clear();
        _closing = false;
        _watchEnd = false;
    }

    protected override void OnDestroy() => _subscriptions.Dispose();

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        var root = Root;
        // The views follow the duel as it is now, not as it was when the opener looked.
        System.CheckState(false);
        if (!root.TutorialSystem.IsClearTuto(TutorialKey) && System.CurrentState == GoldGrabSystem.GoldGrab.NotStarted)
        {
            root.TutorialSystem.StartTutorial(TutorialKey);
            if (Rewards.Grant(root, (int)Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, TutorialGrant, GrantAs.RewardRow))
                RewardShow.RewardRow(root, (int)Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, TutorialGrant);
            isTutorialBet = true;
        }
        else isTutorialBet = false;
        SetUp(true);
    }

    /// <summary>The view of the duel's state: the bet view before a duel, the versus view while one runs.</summary>
    public void SetUp(bool withRoots)
    {
        currentScale = 1f;
        previousRewardAmount = GoldGrabSystem.CalculateRewardAmount(0);
        CurrentPrice = Root.UserData.Goldgrabdata.Currentbet;
        UpdateReward();
        var state = System.CurrentState;
        _watchEnd = state == GoldGrabSystem.GoldGrab.Started
            || (state == GoldGrabSystem.GoldGrab.Finish && System.SecondsLeft() >= -1);
        // A finished duel keeps whatever view is shown: the frame check closes the popup into the result.
        if (state == GoldGrabSystem.GoldGrab.Finish) return;
        bool running = state == GoldGrabSystem.GoldGrab.Started;
        if (withRoots)
        {
            KvUtility.SetActiveCheck(BetRoot, !running);
            KvUtility.SetActiveCheck(VersusRoot, running);
        }
        if (running) VersusSetUp();
        else BetSetUp();
    }

    private void BetSetUp()
    {
        if (BetRoot != null) BetRoot.Transform.LocalScale = Vector3.One;
        if (BetAmountSlider != null)
        {
            BetAmountSlider.MinValue = minPrice;
            BetAmountSlider.MaxValue = maxPrice;
        }
        if (MinPriceText != null) MinPriceText.Value = minPrice.ToString(CultureInfo.InvariantCulture);
        if (MaxPriceText != null) MaxPriceText.Value = maxPrice.ToString(CultureInfo.InvariantCulture);
        if (BetBtn != null) BetBtn.interactable = true;
        KvUtility.SetActiveCheck(MatchingRoot, false);
        CurrentRewardNumber = 0;
        if (isTutorialBet) SetPrice(TutorialBet);
        else
        {
            int coins = (int)Math.Min(Math.Floor(Root.UserData.SilverCoin.Value), int.MaxValue);
            SetPrice(priceStep <= 0 ? minPrice : priceStep * (coins / priceStep));
        }
    }

    /// <summary>The stake shown, held between the bet's bounds.</summary>
    public void SetPrice(int price)
    {
        CurrentPrice = Math.Clamp(price, minPrice, maxPrice);
        BetBtn?.SetPrice(CurrentPrice);
        if (PriceUpBtn != null) PriceUpBtn.Interactable = CurrentPrice < maxPrice;
        if (PriceDownBtn != null) PriceDownBtn.Interactable = CurrentPrice > minPrice;
        if (BetAmountSlider != null)
        {
            var slider = BetAmountSlider;
            slider.DOKill();
            DOTween.To(() => slider.Value, v => slider.Value = v, CurrentPrice, 0.1f).SetTarget(slider).SetEase(Ease.OutCubic).SetUpdate(true);
        }
        UpdateReward();
    }

    private void UpdateReward()
    {
        int reward = GoldGrabSystem.CalculateRewardAmount(CurrentPrice);
        KvUtility.SetActiveCheck(MaxRewardImgRoot, CurrentPrice >= maxPrice);
        int k = priceStep == 0 ? 0 : (reward - previousRewardAmount) / (2 * priceStep);
        currentScale += scaleStep * k;
        if (RewardScaleRoot != null)
        {
            RewardScaleRoot.DOKill();
            RewardScaleRoot.DOScale(currentScale, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        DOTween.Kill(this);
        DOTween.To(() => CurrentRewardNumber, v =>
            {
                CurrentRewardNumber = v;
                if (RewardAmountText != null) RewardAmountText.Value = v.ToString(CultureInfo.InvariantCulture);
            }, reward, 0.3f).SetTarget(this).SetEase(Ease.Linear).SetUpdate(true);
        previousRewardAmount = reward;
    }

    /// <summary>After a paid bet: a short search for a rival, then the duel starts and the versus view comes in.</summary>
    private void Matching()
    {
        KvUtility.SetActiveCheck(BetRoot, true);
        KvUtility.SetActiveCheck(VersusRoot, true);
        KvUtility.SetActiveCheck(MatchingRoot, true);
        if (BetBtn != null) BetBtn.interactable = false;
        if (closeBtn != null) closeBtn.Interactable = false;
        if (VersusRoot != null) VersusRoot.Transform.LocalScale = Vector3.Zero;
        float wait = 0.2f + (float)Random.Shared.NextDouble() * 1.3f;
        WaitCallback(wait, () =>
        {
            if (closeBtn != null) closeBtn.Interactable = true;
            System.VersusStart(CurrentPrice);
            SetUp(false);
            if (BetRoot != null)
            {
                var bet = BetRoot;
                bet.Transform.DOScale(0f, 0.4f).SetEase(Ease.InBack).SetUpdate(true)
                    .OnComplete(() => KvUtility.SetActiveCheck(bet, false));
            }
            VersusRoot?.Transform.DOScale(1f, 0.4f).SetEase(Ease.OutBack).SetDelay(0.3f).SetUpdate(true);
        });
    }

    private void VersusSetUp()
    {
        var data = Root.UserData.Goldgrabdata;
        VersusComp?.UpdateSlider(true);
        if (P1NameText != null) P1NameText.Value = Root.UserData.Playerdata.Playername ?? string.Empty;
        if (P2NameText != null) P2NameText.Value = ProjectUtility.GetOtherPlayerName(data.Opponentindex);
        KvUtility.SetActiveCheck(MatchingRoot, false);
        if (RewardAmountText != null) RewardAmountText.Value = GoldGrabSystem.CalculateRewardAmount(data.Currentbet).ToString(CultureInfo.InvariantCulture);
        _subscriptions.Clear();
        data.Opponentpoints.Skip(1).Subscribe(_ => VersusComp?.UpdateSlider(false)).AddTo(_subscriptions);
        RefreshTimer();
    }

    protected override void Update()
    {
        WatchEnd();
        secondTimer += World.Time.UnscaledDeltaTime;
        if (secondTimer <= 1f) return;
        secondTimer = 0;
        RefreshTimer();
    }

    private World World => GameObject.World;

    /// <summary>The time left, as "-" in the last ten seconds. It only writes: the closing is the frame check's, so a
    /// set-up in the last second never hides the popup from inside its own show.</summary>
    private void RefreshTimer()
    {
        var system = System;
        if (system.CurrentState == GoldGrabSystem.GoldGrab.NotStarted || TimerText == null) return;
        long s = system.SecondsLeft();
        if (s <= 0) return;
        TimerText.Value = s <= 10 ? "-" : ProjectUtility.GetTimeStringFormattingTwoDigit(GameObject.World, (int)Math.Min(s, int.MaxValue));
    }

    /// <summary>Every frame: once the duel is over, the popup closes into the result popup, once per showing.</summary>
    private void WatchEnd()
    {
        if (_closing || !_watchEnd) return;
        var system = System;
        if (!system.HasEnded()) return;
        _closing = true;
        Hide();
        system.CheckState(false);
        Root.UISystem.OpenUI<PopupGoldGrabEnd>();
    }

    private void OnClickGameStart()
    {
        Hide();
        var root = Root;
        root.ActionQueueSystem.ClearActions();
        var page = root.UISystem.GetUI<PageLobbyBattle>();
        if (page.Exists()) page.TakeBattleStart();
    }
}
