using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>
/// The revival offer after the castle's last block fell: revive for silver coins or, once per stage, for an
/// advert. The close button steps down through its panels (the offer, the rewards that would be lost, and with the
/// lucky spin open the win streak that would end) before it gives up into the failed result.
/// </summary>
[UIPath("UI/Popup/PopupRevival")]
public partial class PopupRevival : CommonUIBase
{
    public const float RevivalCloseTime = 15f;

    internal Button? CloseBtn;
    internal AdsButton? AdsBtn;
    internal CommonBuyButton? BuyBtn;
    internal Slider? TimeCountSlider;
    internal Text? TimeText;
    internal Text? DescText;
    internal Text? RevivalInvisibleText;
    internal Text? RevivalTicketInvisibleText;
    internal StateAnimator[] PopupStates = Array.Empty<StateAnimator>();
    public int currentState = -1;
    internal CommonRewardIcon[] RewardIcons = Array.Empty<CommonRewardIcon>();
    internal Slider? LuckySpinSlider;
    internal Text? LuckySpinText;
    internal BottomEventComponent? BottomComp;
    public StageRewardValue StageReward;
    private Tween? _streakTween;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    /// <summary>The stage of this world's running battle, if any.</summary>
    private InGameBaseStage? RunningStage => this.RegistryOrNull()?.InGameSystem.Stage;

    protected override void Awake()
    {
        base.Awake();
        CloseBtn?.OnClick.AddListener(OnClose);
        AdsBtn?.AddListener(KvMaxProp.AdRewardType.Revival, OnClickAds);
        if (BuyBtn != null)
        {
            BuyBtn.AddListener(OnBuy);
            BuyBtn.SetCurrencyUsage(Config.CurrencyUsage.Revive);
        }
    }

    public override void Show()
    {
        base.Show();
        currentState = -1;
        SwitchPopupState(2);
        BottomComp?.Init();
        SecondsLeft = RevivalCloseTime;
    }

    /// <summary>Real seconds the offer stays open; when they run out the offer steps down as the close button does.</summary>
    public float SecondsLeft { get; private set; } = RevivalCloseTime;
    private int _shownSeconds = -1;

    /// <summary>The countdown runs on real time while the offer panel is the top screen and no advert is on its way.</summary>
    protected override void Update()
    {
        base.Update();
        if (currentState != 2 || GetLastUIState != LastUIState.OnShowAfter || AdsBtn is { IsWaitingForAdvert: true }) return;
        var stack = Root.UISystem.OpenedStack;
        if (stack.Count > 0 && stack[^1] != this) return;
        SecondsLeft = MathF.Max(0f, SecondsLeft - GameObject.World.Time.UnscaledDeltaTime);
        ShowCountdown();
        if (SecondsLeft <= 0f) OnClose();
    }

    private void ShowCountdown()
    {
        if (TimeCountSlider != null) TimeCountSlider.Value = SecondsLeft / RevivalCloseTime;
        int seconds = (int)MathF.Ceiling(SecondsLeft);
        if (TimeText != null && seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            TimeText.Value = seconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    public override void OnHideAfter()
    {
        _streakTween?.Kill();
        _streakTween = null;
        base.OnHideAfter();
    }

    /// <summary>Fills the offer for the stage that was just lost.</summary>
    public void Init()
    {
        var root = Root;
        root.UISystem.CloseUI<PopupAdBanner>();
        root.GameSpeedSystem.StopGameSpeed(true, false);
        var stage = root.InGameSystem.Stage;
        var castle = stage?.Battle?.PlayerBlockGroup;

        SecondsLeft = RevivalCloseTime;
        _shownSeconds = -1;
        ShowCountdown();
        int back = Math.Min(root.BlockSystem.GetInGameBlockCount(), castle?.DeadBlockList.Count ?? 0);
        if (DescText != null) DescText.Value = Tables.Get<Localize>().GetFormat(GameObject.World, "str_name_revival", back);
        float seconds = 2f * (stage?.ReviveCount ?? 0) + 4f;
        string invincible = Tables.Get<Localize>().GetFormat(GameObject.World, "str_revival_invicible_time_desc", seconds.ToString(CultureInfo.InvariantCulture));
        if (RevivalInvisibleText != null) RevivalInvisibleText.Value = invincible;
        if (RevivalTicketInvisibleText != null) RevivalTicketInvisibleText.Value = invincible;
        if (BuyBtn != null)
        {
            BuyBtn.SetCurrencyType(Config.CurrencyID.SilverCoin);
            BuyBtn.SetPrice(root.BlockSystem.block_revival_cost);
        }
        bool adShown = (stage?.AdReviveCount ?? 0) <= 0;
        if (AdsBtn != null) KvUtility.SetActiveCheck(AdsBtn.GameObject, adShown);
        LayoutButtons(adShown);

        // What giving up loses: the plain reward of clearing the stage after the revival (no advert multiplier).
        StageReward = stage != null ? stage.GetStageRewardValue(1.0f, true) : default;
        int currency = (int)Config.RewardType.Currency;
        if (RewardIcons.Length > 0) RewardIcons[0].Set(currency, (int)Config.CurrencyID.SilverCoin, StageReward.coinAmount);
        if (RewardIcons.Length > 1) RewardIcons[1].Set(currency, (int)Config.CurrencyID.Jelly, StageReward.jellyAmount);
        if (RewardIcons.Length > 2) RewardIcons[2].Set(currency, (int)Config.CurrencyID.Cash, StageReward.gemAmount);
    }

    /// <summary>The button row: the buy button moves to the middle when the advert button is hidden.</summary>
    private void LayoutButtons(bool adShown)
    {
        if (BuyBtn == null || AdsBtn == null) return;
        var buy = BuyBtn.GameObject.RectTransform;
        buy.AnchoredPosition = new Vector2(adShown ? ButtonOffset : 0, buy.AnchoredPosition.Y);
    }

    public void SwitchPopupState(int state)
    {
        if (state == currentState) return;
        if (currentState >= 0 && currentState < PopupStates.Length) PopupStates[currentState].Play("Hide", 0, 0f);
        if (state >= 0 && state < PopupStates.Length) PopupStates[state].Play("Show", 0, 0f);
        currentState = state;
        if (state == 0) RunStreakDown();
    }

    /// <summary>The streak panel: the meter starts at the streak (at least 1, at most 3) and runs down to 0.</summary>
    private void RunStreakDown()
    {
        int streak = Math.Clamp(Root.UserData.GetRecordCount(Config.RecordCountKeys.WinStreak), 1, 3);
        _streakTween?.Kill();
        if (LuckySpinSlider == null) return;
        var slider = LuckySpinSlider;
        slider.MaxValue = 3;
        slider.Value = streak;
        SetStreakText(streak);
        _streakTween = DOTween.To(() => slider.Value, v =>
            {
                if (!slider.IsAlive) return;
                slider.Value = v;
                SetStreakText(v);
            }, 0f, 0.5f)
            .SetEase(Ease.InOutQuart).SetDelay(0.8f).SetUpdate(true);
    }

    private void SetStreakText(float value)
    {
        if (LuckySpinText == null) return;
        int shown = (int)MathF.Round(value, MidpointRounding.ToEven);
        LuckySpinText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/3", shown);
    }

    public void OnClose()
    {
        // The streak panel shows only a streak that a give-up would end.
        bool lucky = Root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.LuckySpin)
            && Root.UserData.GetRecordCount(Config.RecordCountKeys.WinStreak) > 0;
        if ((lucky && currentState > 0) || (!lucky && currentState > 1))
        {
            SwitchPopupState(currentState - 1);
            return;
        }
        Root.UISystem.OpenUI<PopupStageResult>(p => p.Set(false));
        Hide();
    }

    /// <summary>The coins are already paid: revive.</summary>
    public void OnBuy()
    {
        var stage = RunningStage;
        if (stage == null) return;
        stage.ReviveCount++;
        Revive(stage);
    }

    /// <summary>The advert was watched to the end: the stage's advert revival is used.</summary>
    public void OnClickAds()
    {
        var stage = RunningStage;
        if (stage == null) return;
        stage.AdReviveCount++;
        stage.ReviveCount++;
        Revive(stage);
    }

    private void Revive(InGameBaseStage stage)
    {
        var root = Root;
        root.GameSpeedSystem.StopGameSpeed(false, false);
        root.StartCoroutine(stage.StartRevival());
        Hide();
    }
}
