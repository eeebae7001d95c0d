using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>
/// Confirms giving the running stage up. It shows what a full clear would have paid by advert; giving up grants
/// nothing, opens no result, writes no failure counters and tells no timed event: it sends the give-up analytics,
/// returns to the lobby and ends the win streak.
/// </summary>
[UIPath("UI/Popup/PopupStageGiveup")]
public partial class PopupStageGiveup : CommonUIBase
{
    internal Button? ConfirmBtn;
    internal Button? HideBtn;
    internal CommonRewardIcon[] rewardIcons = Array.Empty<CommonRewardIcon>();
    internal GameObject? LuckyCapsuleRoot;
    internal Slider? LuckySlider;
    internal Text? LuckyWinCountText;
    private bool _confirmed;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake()
    {
        base.Awake();
        ConfirmBtn?.OnClick.AddListener(OnClickConfirm);
        HideBtn?.OnClick.AddListener(() => Hide());
    }

    public void Init()
    {
        var root = Root;
        _confirmed = false;
        root.GameSpeedSystem.StopGameSpeed(true, false);
        var stage = root.InGameSystem.Stage;
        var reward = stage != null ? stage.GetStageRewardValue(1.0f, true) : default;
        int currency = (int)Config.RewardType.Currency;
        if (rewardIcons.Length > 0) rewardIcons[0].Set(currency, (int)Config.CurrencyID.SilverCoin, reward.adCoinAmount);
        if (rewardIcons.Length > 1) rewardIcons[1].Set(currency, (int)Config.CurrencyID.Jelly, reward.adJellyAmount);
        if (rewardIcons.Length > 2) rewardIcons[2].Set(currency, (int)Config.CurrencyID.Cash, reward.adGemAmount);
        KvUtility.SetActiveCheck(LuckyCapsuleRoot, stage?.Battle?.HasLuckySpin() ?? false);
        int streak = Math.Clamp(root.UserData.GetRecordCount(Config.RecordCountKeys.WinStreak), 0, 3);
        if (LuckySlider != null)
        {
            LuckySlider.MaxValue = 3;
            LuckySlider.Value = streak;
        }
        if (LuckyWinCountText != null) LuckyWinCountText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/3", streak);
    }

    public void OnClickConfirm()
    {
        if (_confirmed) return;
        _confirmed = true;
        var user = Root.UserData;
        user.StageClearLog(false, true);
        Root.InGameSystem.Stage?.ReturnMainScreen();
        user.ResetRecordCount(Config.RecordCountKeys.WinStreak);
        Hide();
    }

    public override void Hide()
    {
        base.Hide();
        Root.GameSpeedSystem.StopGameSpeed(false, false);
    }
}
