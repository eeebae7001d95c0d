/*
 * Builds the gold grab's three popups in code: the bet and versus screen, the introduction and the
 * result. Register hands their Build methods to the asset registry. Each Build makes the root,
 * dims the background, adds a panel, fills it with pieces from GoldGrabScreens and stores the
 * parts that change later in the popup's fields. Positions are offsets from the parent's centre
 * with y pointing up, so moving a container moves its contents. Views that share a place are told
 * apart by which objects are active.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Lobby;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>Registers the gold grab's three popups and holds their shared pieces.</summary>
public static class GoldGrabScreens
{
    /// <summary>
    /// Player colours the P1 name and bar half, Rival the P2 ones. Rival also colours the result
    /// popup's lost text, so changing it changes both.
    /// </summary>
    public static readonly Color Player = Color.Hex("#42A5F5");
    public static readonly Color Rival = Color.Hex("#EF5350");
    public static readonly Color Soft = new(0.82f, 0.87f, 1f, 1f);
    public static readonly Color GoldText = new(1f, 0.86f, 0.3f, 1f);

    public static void Register(AssetRegistry assets)
    {
        // Hands over the builder itself, so the popup's objects are made when Build is invoked and
        // not by this line's argument.
        UIScreenAssets.Add<PopupGoldGrab>(assets, PopupGoldGrab.Build);
        UIScreenAssets.Add<PopupGoldGrabEventStart>(assets, PopupGoldGrabEventStart.Build);
        UIScreenAssets.Add<PopupGoldGrabEnd>(assets, PopupGoldGrabEnd.Build);
    }

    internal static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize,
        FontStyle style = FontStyle.Normal, Color? color = null)
    {
        // Wraps ScreenKit.Label for text that is only read. Use it instead of the direct call
        // wherever text lies over something that takes taps.
        var t = ScreenKit.Label(parent, name, text, pos, size, fontSize, style, color);
        // Without this the text would itself be a target for taps inside its whole box, not just
        // on its letters.
        t.RaycastTarget = false;
        return t;
    }

    internal static Text Localized(Transform parent, string name, string key, Vector2 pos, Vector2 size, float fontSize,
        FontStyle style = FontStyle.Normal, Color? color = null)
    {
        // The text starts empty because its words come from the key in the next step; callers pass
        // a key here, never display text.
        var t = Label(parent, name, string.Empty, pos, size, fontSize, style, color);
        PopupOption.Localized(t, key);
        return t;
    }

    /// <summary>The prize: a coin pile on a glow, its amount below.</summary>
    internal static (Transform scaleRoot, Text amount) Prize(Transform parent, Vector2 pos)
    {
        // The glow and coins hang under this node, so scaling it resizes both together around
        // their common centre.
        var root = ScreenKit.Node(parent, "RewardScaleRoot", pos, new Vector2(300, 260));
        ScreenKit.Image(root.Transform, "Glow", "Common_Circle", Vector2.Zero, new Vector2(300, 300), Color.Hex("#1C2650")).RaycastTarget = false;
        ScreenKit.Image(root.Transform, "Coins", "Common_Icon_ShopSilverCoin_05", Vector2.Zero, new Vector2(230, 230)).RaycastTarget = false;
        // The amount is a child of parent, not of the scale root, so it keeps its size when the
        // root is scaled. It must also be shown or hidden separately. With pos (0, 280) it sits at
        // (0, 110).
        var amount = Label(parent, "RewardAmountText", "0", pos + new Vector2(0, -170), new Vector2(400, 90), 72, FontStyle.Bold, GoldText);
        return (root.Transform, amount);
    }

    /// <summary>Both duellists' names over the versus bar, the bar's points at its ends.</summary>
    internal static (Text p1, Text p2, GoldGrabVersusSliderComponent bar) Versus(Transform parent, Vector2 pos, float width)
    {
        // Each name is centred on its own half of the bar, 70 above it. For a width of 760 the
        // centres are at -190 and 190, and each box is 380 - 40 = 340 wide.
        var p1 = Label(parent, "P1NameText", string.Empty, pos + new Vector2(-width / 4, 70), new Vector2(width / 2 - 40, 60), 40, FontStyle.Bold, Player);
        // Names are shown letter for letter: with rich text on, a name containing markup such as a
        // bold tag would be formatted instead of displayed.
        p1.RichText = false;
        var p2 = Label(parent, "P2NameText", string.Empty, pos + new Vector2(width / 4, 70), new Vector2(width / 2 - 40, 60), 40, FontStyle.Bold, Rival);
        p2.RichText = false;
        Label(parent, "VS", "VS", pos + new Vector2(0, 70), new Vector2(100, 60), 44, FontStyle.Bold, GoldText);

        var track = ScreenKit.Image(parent, "VersusComp", "Common_RoundBox", pos, new Vector2(width, 64), new Color(0, 0, 0, 0.35f), new Color(0, 0, 0, 0.35f));
        track.RaycastTarget = false;
        // Clips the track's children to its rectangle, so the halves and the point texts cannot
        // draw outside the bar.
        track.GameObject.AddComponent<RectMask2D>();
        // The component goes on the track before its children exist, so its two rects and two
        // point texts are filled in below; it has none of them at the moment it is added.
        var bar = track.GameObject.AddComponent<GoldGrabVersusSliderComponent>();
        var left = ScreenKit.Image(track.Transform, "P1", "Common_RoundBox", Vector2.Zero, Vector2.Zero, Player, Player);
        var right = ScreenKit.Image(track.Transform, "P2", "Common_RoundBox", Vector2.Zero, Vector2.Zero, Rival, Rival);
        // Anchors are shares of the track's width: P1 covers 0 to 0.5 and P2 0.5 to 1. The halves
        // therefore start even and meet in the middle, 380 units each on a 760 track.
        foreach (var (img, min, max) in new[] { (left, 0f, 0.5f), (right, 0.5f, 1f) })
        {
            var rt = img.RectTransform;
            rt.AnchorMin = new Vector2(min, 0);
            rt.AnchorMax = new Vector2(max, 1);
            // With stretched anchors, SizeDelta is the size added to the anchored area. Zero makes
            // each half fill its share exactly, whatever the track's width.
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            img.RaycastTarget = false;
        }
        bar.P1Rect = left.RectTransform;
        bar.P2Rect = right.RectTransform;
        // The points are made after the halves so that they lie over them. On a 760 track the left
        // text is centred at -380 + 70 = -310 and its box begins at -370, 10 units inside the
        // clipped edge.
        bar.P1PointText = Label(track.Transform, "P1Points", "0", new Vector2(-width / 2 + 70, 0), new Vector2(120, 56), 40, FontStyle.Bold);
        bar.P2PointText = Label(track.Transform, "P2Points", "0", new Vector2(width / 2 - 70, 0), new Vector2(120, 56), 40, FontStyle.Bold);
        return (p1, p2, bar);
    }

    /// <summary>A round blue button holding one symbol.</summary>
    internal static Button RoundButton(Transform parent, string name, string symbol, Vector2 pos, float size)
    {
        var img = ScreenKit.Image(parent, name, "Common_Circle", pos, new Vector2(size, size), Color.Hex("#3D8BE0"), Color.Hex("#3D8BE0"));
        var btn = img.GameObject.AddComponent<Button>();
        // The circle is both the button's tap area and the graphic its states act on; the symbol
        // added below takes no taps.
        btn.TargetGraphic = img;
        img.GameObject.AddComponent<ButtonScale>();
        // The symbol scales with the button: a size of 96 gives a font size of 57.6, and 84 gives
        // 50.4. It is raised by 4 units.
        Label(img.Transform, "Symbol", symbol, new Vector2(0, 4), new Vector2(size, size), size * 0.6f, FontStyle.Bold);
        return btn;
    }
}

public partial class PopupGoldGrab
{
    /// <summary>
    /// Sizes the panel and places its corner buttons. The other contents use fixed offsets from the
    /// centre, so a smaller panel does not pull them in.
    /// </summary>
    public static readonly Vector2 PanelSize = new(920, 1360);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupGoldGrab>(nameof(PopupGoldGrab), parent, UIBaseType.Popup);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Energy;
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        var p = panel.Transform;
        PopupOption.Localized(title, "str_goldgrab_title");
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);
        // Sits 60 units in from the top left corner: (-460 + 60, 680 - 60) = (-400, 620).
        ui.InfoBtn = GoldGrabScreens.RoundButton(p, "InfoBtn", "?", new Vector2(-PanelSize.X / 2 + 60, PanelSize.Y / 2 - 60), 84);

        GoldGrabScreens.Localized(p, "Lead", "str_goldgrab_lead", new Vector2(0, 480), new Vector2(820, 80), 36, color: GoldGrabScreens.Soft);
        (ui.RewardScaleRoot, ui.RewardAmountText) = GoldGrabScreens.Prize(p, new Vector2(0, 280));
        // The badge overlaps the upper right of the prize's glow but hangs on the panel, so
        // scaling the prize leaves it alone. It is stored as an object to be switched as a whole.
        var max = ScreenKit.Image(p, "MaxRewardImgRoot", "Common_RoundBox", new Vector2(170, 380), new Vector2(130, 60), Color.Hex("#E0524F"), Color.Hex("#E0524F"));
        max.RaycastTarget = false;
        GoldGrabScreens.Label(max.Transform, "Text", "MAX", new Vector2(0, 2), new Vector2(120, 50), 34, FontStyle.Bold);
        ui.MaxRewardImgRoot = max.GameObject;

        // The bet view.
        var bet = ScreenKit.Node(p, "BetRoot", new Vector2(0, -250), new Vector2(860, 560));
        // The bet view has the same position and size as the versus view below, so only one of
        // them should be active at a time.
        ui.BetRoot = bet;
        var b = bet.Transform;
        GoldGrabScreens.Localized(b, "BetLabel", "str_goldgrab_bet", new Vector2(0, 230), new Vector2(700, 60), 42, FontStyle.Bold);
        // The bar ends at -260 and 260, where the lowest and highest price stand beneath it. The
        // round buttons at -350 and 350 begin 42 units beyond each end.
        ui.BetAmountSlider = LobbyKit.Bar(b, "BetAmountSlider", new Vector2(0, 130), new Vector2(520, 44), Color.Hex("#FFCA28"));
        ui.MinPriceText = GoldGrabScreens.Label(b, "MinPriceText", "0", new Vector2(-260, 70), new Vector2(120, 50), 34, color: GoldGrabScreens.Soft);
        ui.MaxPriceText = GoldGrabScreens.Label(b, "MaxPriceText", "100", new Vector2(260, 70), new Vector2(120, 50), 34, color: GoldGrabScreens.Soft);
        ui.PriceDownBtn = GoldGrabScreens.RoundButton(b, "PriceDownBtn", "-", new Vector2(-350, 130), 96);
        ui.PriceUpBtn = GoldGrabScreens.RoundButton(b, "PriceUpBtn", "+", new Vector2(350, 130), 96);
        TutorialRegister.Add(ui.PriceUpBtn.GameObject, TutorialIdent.GoldGrabRaisePriceBtn);

        var (betBtn, betLabel) = ScreenKit.Button(b, "BetBtn", "Common_Btn_Gold", new Vector2(0, -60), new Vector2(420, 150));
        // The button's own label is blanked because the coin and the separate price text take its
        // place.
        betLabel.Value = string.Empty;
        var icon = ScreenKit.Image(betBtn.Transform, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-110, 6), new Vector2(84, 84));
        icon.RaycastTarget = false;
        // CommonBuyButton sits on the same object as the plain button and needs its button, icon
        // and price text assigned here. The popup keeps this component in BetBtn, not the Button.
        var buy = betBtn.GameObject.AddComponent<CommonBuyButton>();
        buy.Btn = betBtn;
        buy.CurrencyIcon = icon;
        buy.PriceText = GoldGrabScreens.Label(betBtn.Transform, "Price", "0", new Vector2(40, 6), new Vector2(220, 90), 60, FontStyle.Bold);
        ui.BetBtn = buy;
        TutorialRegister.Add(betBtn.GameObject, TutorialIdent.GoldGrabBetBtn);
        GoldGrabScreens.Localized(b, "Hint", "str_goldgrab_rule", new Vector2(0, -200), new Vector2(800, 90), 32, color: GoldGrabScreens.Soft);

        // A child of the panel and not of BetRoot, so it can be shown or hidden whichever view is
        // active.
        var matching = ScreenKit.Node(p, "MatchingRoot", new Vector2(0, -420), new Vector2(700, 100));
        var spinner = ScreenKit.Image(matching.Transform, "Spinner", "Common_Icon_Clock", new Vector2(-250, 0), new Vector2(70, 70));
        spinner.RaycastTarget = false;
        // The tween repeats without end, so it is linked to the spinner's object and stops when
        // that is destroyed. Linear easing keeps the speed even, and SetUpdate(true) keeps it
        // running while the time scale is zero.
        spinner.Transform.DORotate(new Vector3(0, 0, -360), 1f).SetLoops(-1).SetEase(Ease.Linear).SetUpdate(true).SetLink(spinner.GameObject);
        GoldGrabScreens.Localized(matching.Transform, "Text", "str_goldgrab_matching", new Vector2(40, 0), new Vector2(520, 80), 40, FontStyle.Bold);
        matching.SetActive(false);
        ui.MatchingRoot = matching;

        // The versus view.
        var versus = ScreenKit.Node(p, "VersusRoot", new Vector2(0, -250), new Vector2(860, 560));
        // Everything for the duel hangs under this root, including the timer and the start button,
        // so one switch changes the whole view.
        ui.VersusRoot = versus;
        var v = versus.Transform;
        var timerBox = ScreenKit.Image(v, "TimerBox", "Common_RoundBox", new Vector2(0, 230), new Vector2(360, 70), new Color(0, 0, 0, 0.3f), new Color(0, 0, 0, 0.3f));
        timerBox.RaycastTarget = false;
        ScreenKit.Image(timerBox.Transform, "Clock", "Common_Icon_Clock", new Vector2(-140, 0), new Vector2(50, 50)).RaycastTarget = false;
        ui.TimerText = GoldGrabScreens.Label(timerBox.Transform, "TimerText", string.Empty, new Vector2(20, 0), new Vector2(260, 60), 38, FontStyle.Bold);
        (ui.P1NameText, ui.P2NameText, ui.VersusComp) = GoldGrabScreens.Versus(v, new Vector2(0, 60), 760);
        GoldGrabScreens.Localized(v, "Hint", "str_goldgrab_versus_hint", new Vector2(0, -60), new Vector2(800, 80), 32, color: GoldGrabScreens.Soft);
        var (go, goLabel) = ScreenKit.Button(v, "GameStartBtn", "Common_Btn_Green", new Vector2(0, -190), new Vector2(460, 140));
        PopupOption.Localized(goLabel, "str_goldgrab_go");
        ui.GameStartBtn = go;
        // The popup is built with the versus view off, leaving the bet view as its starting state.
        versus.SetActive(false);

        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}

public partial class PopupGoldGrabEventStart
{
    public static readonly Vector2 PanelSize = new(900, 1000);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupGoldGrabEventStart>(nameof(PopupGoldGrabEventStart), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        var p = panel.Transform;
        PopupOption.Localized(title, "str_goldgrab_title");
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 230), new Vector2(400, 400), Color.Hex("#1C2650")).RaycastTarget = false;
        ScreenKit.Image(p, "Pick", "Common_Icon_Pick", new Vector2(-70, 240), new Vector2(200, 200)).RaycastTarget = false;
        ScreenKit.Image(p, "Coins", "Common_Icon_ShopSilverCoin_04", new Vector2(90, 200), new Vector2(180, 180)).RaycastTarget = false;
        GoldGrabScreens.Localized(p, "Desc", "str_goldgrab_info", new Vector2(0, -90), new Vector2(780, 300), 38, color: GoldGrabScreens.Soft);
        var (ok, okLabel) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -360), new Vector2(400, 130));
        PopupOption.Localized(okLabel, "str_confirm");
        // The OK button needs no field because its only action, hiding the popup, is attached
        // here.
        ok.OnClick.AddListener(() => ui.Hide());
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}

public partial class PopupGoldGrabEnd
{
    public static readonly Vector2 PanelSize = new(920, 1120);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupGoldGrabEnd>(nameof(PopupGoldGrabEnd), parent, UIBaseType.Popup);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Energy;
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        var p = panel.Transform;
        PopupOption.Localized(title, "str_goldgrab_result");
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);

        // The win and lost headings share the place (0, 380), and the lost note overlaps the
        // prize. Showing both outcomes at once would draw them over each other.
        var win = GoldGrabScreens.Localized(p, "WinText", "str_goldgrab_win", new Vector2(0, 380), new Vector2(820, 90), 60, FontStyle.Bold, GoldGrabScreens.GoldText);
        var lost = GoldGrabScreens.Localized(p, "LostText", "str_goldgrab_lost", new Vector2(0, 380), new Vector2(820, 90), 60, FontStyle.Bold, GoldGrabScreens.Rival);
        var (scale, amount) = GoldGrabScreens.Prize(p, new Vector2(0, 150));
        ui.RewardAmountText = amount;
        var lostNote = GoldGrabScreens.Localized(p, "LostNote", "str_goldgrab_lost_note", new Vector2(0, 120), new Vector2(760, 160), 40, color: GoldGrabScreens.Soft);
        // The amount is listed next to the scale root because it is not its child; leaving it out
        // would let the number stay visible on a loss. New parts tied to one outcome belong in the
        // matching list.
        ui.WinObjRoots.AddRange(new[] { win.GameObject, scale.GameObject, amount.GameObject });
        ui.LostObjRoots.AddRange(new[] { lost.GameObject, lostNote.GameObject });

        (ui.P1NameText, ui.P2NameText, ui.VersusComp) = GoldGrabScreens.Versus(p, new Vector2(0, -200), 760);
        var (confirm, label) = ScreenKit.Button(p, "ConfirmBtn", "Common_Btn_Green", new Vector2(0, -400), new Vector2(420, 140));
        PopupOption.Localized(label, "str_confirm");
        // Only stored here: this method attaches no click action to the confirm button.
        ui.ConfirmBtn = confirm;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
