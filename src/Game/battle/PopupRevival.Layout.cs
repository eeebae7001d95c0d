/*
 * Builds the revival offer's objects in code and stores the controls in the fields that Awake,
 * Init and SwitchPopupState work on. Three state panels lie on the same spot, with the button row
 * on the panel beneath them. Numbers in the labels are starting values: Init writes the price,
 * rewards and invincibility time, and Show switches to state 2. Awake skips a button whose field
 * is null, so the buttons must be assigned before it runs.
 */
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>The revival offer's look: the countdown, the text, the coin, ticket and advert buttons and what giving up
/// loses.</summary>
public partial class PopupRevival
{
    /// <summary>
    /// Distance of each button's centre from the middle: with buttons 400 wide, 215 leaves a gap of
    /// 30 between them. LayoutButtons reuses it when the advert button is shown and puts the buy
    /// button at 0 when it is not.
    /// </summary>
    public const float ButtonOffset = 215f;
    public static readonly Vector2 PanelSize = new(920, 1120);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupRevival>(nameof(PopupRevival), parent, UIBaseType.Popup);
        var world = ui.GameObject.World;
        ui.CurrencyToShow = ShowFlag.Coin; // the coin revival's price
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform, 0.7f);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        title.Value = Tables.Get<Localize>().GetString(world, "str_revival_title");
        var p = panel.Transform;
        var close = ScreenKit.CloseButton(p, PanelSize);
        ui.CloseBtn = close;

        var area = new Vector2(820, 640);
        var states = new StateAnimator[3];
        // The index is the state number SwitchPopupState plays, and OnClose counts it down from 2,
        // so reordering the panels would change the order of the steps.
        for (int i = 0; i < 3; i++) states[i] = EndStageKit.SwitchPanel(p, "PopupState" + i, new Vector2(0, 140), area);
        ui.PopupStates = states;

        // 2: the offer.
        var offer = states[2].Transform;
        ScreenKit.Image(offer, "Glow", "Common_Circle", new Vector2(0, 150), new Vector2(330, 330), Theme.RevivalGlow);
        ScreenKit.Image(offer, "Heart", "Common_Icon_Heart", new Vector2(0, 150), new Vector2(220, 220), fallback: Theme.RevivalHeart);
        ui.TimeCountSlider = EndStageKit.Gauge(offer, "TimeCountSlider", new Vector2(40, -40), new Vector2(520, 44));
        ScreenKit.Image(offer, "Clock", "Common_Icon_Clock", new Vector2(-270, -40), new Vector2(64, 64), fallback: Theme.EndStageGold);
        // Matches RevivalCloseTime until ShowCountdown writes the seconds left, rounded up: 14.2
        // still reads 15.
        ui.TimeText = ScreenKit.Label(offer, "TimeText", "15", new Vector2(350, -40), new Vector2(110, 60), 44, FontStyle.Bold);
        ui.DescText = ScreenKit.Label(offer, "DescText", string.Empty, new Vector2(0, -135), new Vector2(780, 80), 50, FontStyle.Bold);
        ui.RevivalInvisibleText = ScreenKit.Label(offer, "RevivalInvisibleText", string.Empty, new Vector2(0, -220), new Vector2(780, 70), 38,
            color: Theme.EndStageSoftWhite);
        var shield = ScreenKit.Image(offer, "Shield", "Common_Icon_Shield", new Vector2(-290, -220), new Vector2(56, 56), fallback: Theme.BattleExpStar);
        shield.RaycastTarget = false;

        // 1: the rewards a give-up would lose.
        var lose = states[1].Transform;
        ScreenKit.Label(lose, "Desc", Tables.Get<Localize>().GetString(world, "str_revival_lose_rewards"), new Vector2(0, 190), new Vector2(780, 140), 46,
            FontStyle.Bold);
        // Init fills these by index as silver coins, jelly and cash, so the order here must stay
        // the same.
        ui.RewardIcons = new[]
        {
            EndStageKit.RewardIcon(lose, "Coin", new Vector2(-250, -20), 210),
            EndStageKit.RewardIcon(lose, "Jelly", new Vector2(0, -20), 210),
            EndStageKit.RewardIcon(lose, "Gem", new Vector2(250, -20), 210),
        };

        // 0: the lucky-spin streak that would end.
        var streak = states[0].Transform;
        ScreenKit.Image(streak, "Capsule", "Common_Icon_Star_01", new Vector2(0, 140), new Vector2(220, 220), fallback: Theme.EndStageGold);
        ScreenKit.Label(streak, "Desc", Tables.Get<Localize>().GetString(world, "str_revival_lucky_streak"), new Vector2(0, -40), new Vector2(780, 90), 48,
            FontStyle.Bold);
        // RunStreakDown sets the maximum to 3 and runs gauge and text down together, so a streak
        // of 2 goes from 2/3 to 0/3.
        ui.LuckySpinSlider = EndStageKit.Gauge(streak, "LuckySpinSlider", new Vector2(-40, -160), new Vector2(520, 48), "Common_Progress_Gauge_Blue");
        ui.LuckySpinText = ScreenKit.Label(streak, "LuckySpinText", "1/3", new Vector2(300, -160), new Vector2(130, 60), 44, FontStyle.Bold);

        ui.RevivalTicketInvisibleText = ScreenKit.Label(p, "RevivalTicketInvisibleText", string.Empty, new Vector2(0, -250), new Vector2(800, 56), 34,
            color: Theme.EndStageSoftWhite);
        ui.RevivalTicketInvisibleText.GameObject.SetActive(false);
        var size = new Vector2(400, 150);
        // Both revival buttons hang on the panel, not on a state panel, so stepping from the offer
        // to the loss panels does not take them away with the offer.
        ui.AdsBtn = AdsButton.Build(p, "AdsBtn", new Vector2(-ButtonOffset, -380), size, Tables.Get<Localize>().GetString(world, "str_revival_btn")).Localized("str_revival_btn");
        ui.BuyBtn = EndStageKit.BuyButton(p, "BuyBtn", new Vector2(ButtonOffset, -380), size, Tables.Get<Localize>().GetString(world, "str_revival_btn"));

        var bottom = ScreenKit.Node(ui.Transform, "BottomComp", new Vector2(0, -720), new Vector2(900, 160));
        ui.BottomComp = bottom.AddComponent<BottomEventComponent>();
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
