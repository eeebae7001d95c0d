/*
 * Builds the gold grab popup's object tree: the prize at the top and, beneath it, a bet view and a
 * versus view that share the same area. Build stores the controls in fields, registers the raise
 * and bet buttons with the tutorial, and leaves the bet view active while the matching row and
 * versus view start inactive.
 */
using Kestavon.Lobby;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupGoldGrab
{
    public static readonly Vector2 PanelSize = new(920, 1360);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title, close) = EventKit.Popup<PopupGoldGrab>(parent, PanelSize);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Energy;
        PopupOption.Localized(title, "str_goldgrab_title");
        ui.closeBtn = close;
        // Placed from PanelSize, 60 in from the left and top edges: with 920 x 1360 that gives
        // (-400, 620). It follows the corner if the panel is resized.
        ui.InfoBtn = GoldGrabScreens.RoundButton(p, "InfoBtn", "?", new Vector2(-PanelSize.X / 2 + 60, PanelSize.Y / 2 - 60), 84);

        GoldGrabScreens.Localized(p, "Lead", "str_goldgrab_lead", new Vector2(0, 480), new Vector2(820, 80), 36, color: Theme.EventSoftText);
        (ui.RewardScaleRoot, ui.RewardAmountText) = GoldGrabScreens.Prize(p, new Vector2(0, 280));
        // Unlike the matching row and the versus view, this badge is left active at the end of
        // Build.
        var max = ScreenKit.Image(p, "MaxRewardImgRoot", "Common_RoundBox", new Vector2(170, 380), new Vector2(130, 60), Theme.EventRed, Theme.EventRed);
        max.RaycastTarget = false;
        GoldGrabScreens.Label(max.Transform, "Text", "MAX", new Vector2(0, 2), new Vector2(120, 50), 34, FontStyle.Bold);
        ui.MaxRewardImgRoot = max.GameObject;

        // The bet view.
        var bet = ScreenKit.Node(p, "BetRoot", new Vector2(0, -250), new Vector2(860, 560));
        ui.BetRoot = bet;
        var b = bet.Transform;
        GoldGrabScreens.Localized(b, "BetLabel", "str_goldgrab_bet", new Vector2(0, 230), new Vector2(700, 60), 42, FontStyle.Bold);
        // The bar is 520 wide and centred, so its ends lie at -260 and 260, exactly where the
        // minimum and maximum labels are placed. Changing the width means moving those labels and
        // checking the gap to the round buttons at -350 and 350.
        ui.BetAmountSlider = LobbyKit.Bar(b, "BetAmountSlider", new Vector2(0, 130), new Vector2(520, 44), Theme.GoldGrabBet);
        ui.MinPriceText = GoldGrabScreens.Label(b, "MinPriceText", "0", new Vector2(-260, 70), new Vector2(120, 50), 34, color: Theme.EventSoftText);
        ui.MaxPriceText = GoldGrabScreens.Label(b, "MaxPriceText", "100", new Vector2(260, 70), new Vector2(120, 50), 34, color: Theme.EventSoftText);
        ui.PriceDownBtn = GoldGrabScreens.RoundButton(b, "PriceDownBtn", "-", new Vector2(-350, 130), 96);
        ui.PriceUpBtn = GoldGrabScreens.RoundButton(b, "PriceUpBtn", "+", new Vector2(350, 130), 96);
        TutorialRegister.Add(ui.PriceUpBtn.GameObject, TutorialIdent.GoldGrabRaisePriceBtn);

        // The stock label is emptied because the price is drawn beside a coin instead.
        // CommonBuyButton sits on the same object as the button and is given its button, icon and
        // price text by hand; BetBtn holds that component, not the plain Button.
        var (betBtn, betLabel) = ScreenKit.Button(b, "BetBtn", "Common_Btn_Gold", new Vector2(0, -60), new Vector2(420, 150));
        betLabel.Value = string.Empty;
        var icon = ScreenKit.Image(betBtn.Transform, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-110, 6), new Vector2(84, 84));
        icon.RaycastTarget = false;
        var buy = betBtn.GameObject.AddComponent<CommonBuyButton>();
        buy.Btn = betBtn;
        buy.CurrencyIcon = icon;
        buy.PriceText = GoldGrabScreens.Label(betBtn.Transform, "Price", "0", new Vector2(40, 6), new Vector2(220, 90), 60, FontStyle.Bold);
        ui.BetBtn = buy;
        TutorialRegister.Add(betBtn.GameObject, TutorialIdent.GoldGrabBetBtn);
        GoldGrabScreens.Localized(b, "Hint", "str_goldgrab_rule", new Vector2(0, -200), new Vector2(800, 90), 32, color: Theme.EventSoftText);

        // A child of the panel rather than of BetRoot, so it can be shown whether or not the bet
        // view is active.
        var matching = ScreenKit.Node(p, "MatchingRoot", new Vector2(0, -420), new Vector2(700, 100));
        var spinner = ScreenKit.Image(matching.Transform, "Spinner", "Common_Icon_Clock", new Vector2(-250, 0), new Vector2(70, 70));
        spinner.RaycastTarget = false;
        // Loops without end at an even speed. SetUpdate(true) keeps it running when the time scale
        // is zero, and SetLink ties it to the spinner's object, without which the endless tween
        // would outlive the popup.
        spinner.Transform.DORotate(new Vector3(0, 0, -360), 1f).SetLoops(-1).SetEase(Ease.Linear).SetUpdate(true).SetLink(spinner.GameObject);
        GoldGrabScreens.Localized(matching.Transform, "Text", "str_goldgrab_matching", new Vector2(40, 0), new Vector2(520, 80), 40, FontStyle.Bold);
        matching.SetActive(false);
        ui.MatchingRoot = matching;

        // The versus view.
        var versus = ScreenKit.Node(p, "VersusRoot", new Vector2(0, -250), new Vector2(860, 560));
        ui.VersusRoot = versus;
        var v = versus.Transform;
        var timerBox = ScreenKit.Image(v, "TimerBox", "Common_RoundBox", new Vector2(0, 230), new Vector2(360, 70), Theme.GoldGrabTimerBox, Theme.GoldGrabTimerBox);
        timerBox.RaycastTarget = false;
        ScreenKit.Image(timerBox.Transform, "Clock", "Common_Icon_Clock", new Vector2(-140, 0), new Vector2(50, 50)).RaycastTarget = false;
        // Starts empty, as the remaining time is not known while building.
        ui.TimerText = GoldGrabScreens.Label(timerBox.Transform, "TimerText", string.Empty, new Vector2(20, 0), new Vector2(260, 60), 38, FontStyle.Bold);
        (ui.P1NameText, ui.P2NameText, ui.VersusComp) = GoldGrabScreens.Versus(v, new Vector2(0, 60), 760);
        GoldGrabScreens.Localized(v, "Hint", "str_goldgrab_versus_hint", new Vector2(0, -60), new Vector2(800, 80), 32, color: Theme.EventSoftText);
        var (go, goLabel) = ScreenKit.Button(v, "GameStartBtn", "Common_Btn_Green", new Vector2(0, -190), new Vector2(460, 140));
        PopupOption.Localized(goLabel, "str_goldgrab_go");
        ui.GameStartBtn = go;
        // Switched off only after its children are built, so the popup starts on the bet view.
        versus.SetActive(false);

        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
