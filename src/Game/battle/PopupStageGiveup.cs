using System.Globalization;
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>
/// Confirms giving the running stage up. It shows what a full clear would have paid by advert; giving up grants
/// nothing, opens no result, writes no failure counters and tells no timed event: it sends the give-up analytics,
/// returns to the lobby and ends the win streak.
/// </summary>
[UIPath("UI/Popup/PopupStageGiveup")]
public class PopupStageGiveup : CommonUIBase
{
    public Button? ConfirmBtn;
    public Button? HideBtn;
    public CommonRewardIcon[] rewardIcons = Array.Empty<CommonRewardIcon>();
    public GameObject? LuckyCapsuleRoot;
    public Slider? LuckySlider;
    public Text? LuckyWinCountText;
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

    // ---- the screen ----

    public static readonly Vector2 PanelSize = new(900, 1000);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupStageGiveup>(nameof(PopupStageGiveup), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform, 0.7f);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        title.Value = LocalizeExtention.GetString("str_stage_giveup_title");
        var p = panel.Transform;
        ScreenKit.Label(p, "Desc", LocalizeExtention.GetString("str_stage_giveup_desc"), new Vector2(0, 260), new Vector2(800, 110), 44);
        ui.rewardIcons = new[]
        {
            EndStageKit.RewardIcon(p, "Coin", new Vector2(-240, 80), 200),
            EndStageKit.RewardIcon(p, "Jelly", new Vector2(0, 80), 200),
            EndStageKit.RewardIcon(p, "Gem", new Vector2(240, 80), 200),
        };
        var lucky = ScreenKit.Node(p, "LuckyCapsuleRoot", new Vector2(0, -110), new Vector2(800, 120));
        ScreenKit.Image(lucky.Transform, "Capsule", "Common_Icon_Star_01", new Vector2(-340, 0), new Vector2(90, 90), fallback: EndStageKit.Gold);
        ui.LuckySlider = EndStageKit.Gauge(lucky.Transform, "LuckySlider", new Vector2(0, 0), new Vector2(480, 44), "Common_Progress_Gauge_Blue");
        ui.LuckyWinCountText = ScreenKit.Label(lucky.Transform, "LuckyWinCountText", "0/3", new Vector2(320, 0), new Vector2(120, 60), 42, FontStyle.Bold);
        ui.LuckyCapsuleRoot = lucky;
        var size = new Vector2(380, 150);
        (ui.HideBtn, _) = ScreenKit.Button(p, "HideBtn", "Common_Btn_Green", new Vector2(-205, -340), size, LocalizeExtention.GetString("str_stage_giveup_keep"));
        (ui.ConfirmBtn, _) = ScreenKit.Button(p, "ConfirmBtn", "Common_Btn_Red", new Vector2(205, -340), size, LocalizeExtention.GetString("str_stage_giveup_btn"));
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
