/*
 * Builds the training page's node tree and stores in the page's fields the parts its logic changes
 * later. Build makes the background, the clipped track and the node template, then calls BuildInfo
 * for the next row's card and BuildOverlay for the toast and tooltip. The overlay is added last so
 * that it draws over the rest. Texts and icons that depend on the row hold only starting values
 * here; SetTexts, SetButtons and ShowToast replace them.
 */
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>The training page's look: a navy page with the track in a dark inset panel, climbing from the bottom,
/// and a card below it with the next row's icon, description, price and buttons.</summary>
public partial class PageLobbyTraining
{

    /// <summary>The track's view: where it sits and how large it is.</summary>
    public static readonly Vector2 TrackPos = new(0, 170), TrackSize = new(1000, 900);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PageLobbyTraining>(nameof(PageLobbyTraining), parent, UIBaseType.Page);
        ui.CurrencyToShow = ShowFlag.Coin | ShowFlag.Jelly | ShowFlag.Energy;
        var root = ui.Transform;
        var title = LobbyKit.PageBackground(root, LobbyKit.Text(ui.GameObject.World, "str_tab_training"));
        // RefreshText does not rewrite the title, so its key is attached here; it must match the
        // key of the text passed above.
        title.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_tab_training";

        // The track: a dark inset panel with the recycled list of nodes, the purchase near its bottom.
        var frame = ScreenKit.Image(root, "TrackPanel", "Common_Panel_Inner", TrackPos, TrackSize + new Vector2(16, 16), Color.White, Theme.LobbyDeep);
        frame.RaycastTarget = false;
        // The view is 1000 by 900 inside a frame of 1016 by 916, which leaves a rim of 8 units on
        // each side.
        var view = ScreenKit.Image(frame.Transform, "TrackView", "Common_RoundBox", Vector2.Zero, TrackSize, Theme.LobbyTrackView);
        // Clips the nodes that scroll past the edge of the view.
        view.GameObject.AddComponent<RectMask2D>();
        // The list has no rows yet: InitScroll passes it the template, the row count and the start
        // position each time the page shows.
        var list = LobbyKit.RecycleList(view.GameObject, new Vector2(TrackSize.X, LobbyTrainingComponent.NodeHeight), paddingCount: 2);
        ui.scrollRect = list;

        // Kept one level down: a screen shows its direct children whenever it shows.
        var holder = ScreenKit.Node(frame.Transform, "Templates", Vector2.Zero, Vector2.Zero);
        // Inactive, so the template itself is not drawn on the page.
        holder.SetActive(false);
        // InitScroll returns without filling the track when this field is null.
        ui.NodeTemplate = LobbyTrainingComponent.BuildTemplate(holder.Transform).GameObject;

        BuildInfo(ui, root);
        BuildOverlay(ui, root);
        return ui.GameObject;
    }

    /// <summary>The card of the next row: icon, caption and description, then the price and the buy or advert button
    /// (or the stage that opens the row).</summary>
    private static void BuildInfo(PageLobbyTraining ui, Transform root)
    {
        // Measured from the centres, the card reaches from -300 down to -680, while the track's
        // frame ends at -288, so 12 units stay free between them.
        var card = ScreenKit.Image(root, "InfoPanel", "Common_Panel", new Vector2(0, -490), new Vector2(1000, 380), Color.White, Theme.LobbyRoad);
        card.PixelsPerUnitMultiplier = 0.7f;
        var c = card.Transform;

        ScreenKit.Image(c, "IconRing", "Common_Circle", new Vector2(-380, 70), new Vector2(170, 170), Theme.LobbyDeep).RaycastTarget = false;
        // The sprite is only a start value; SetTexts puts in the row's own icon, or a crown once
        // every row is bought.
        var icon = ScreenKit.Image(c, "NextIcon", "Common_Icon_Training_102", new Vector2(-380, 70), new Vector2(124, 124));
        icon.RaycastTarget = false;
        ui.NextIconImg = icon;
        var caption = ScreenKit.Label(c, "Caption", LobbyKit.Text(ui.GameObject.World, "str_training_next"), new Vector2(60, 118), new Vector2(680, 50), 34, color: Theme.LobbySoft);
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.RaycastTarget = false;
        caption.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_training_next";
        ui.CaptionText = caption;
        var desc = ScreenKit.Label(c, "DescText", string.Empty, new Vector2(60, 56), new Vector2(680, 76), 50, FontStyle.Bold);
        desc.Alignment = TextAnchor.MiddleLeft;
        desc.RaycastTarget = false;
        ui.DescText = desc;

        // The gate text and the button area below share the same centre. SetTexts shows this text
        // while the player's level is under the row's, and SetButtons shows the area once it is
        // reached, so the two do not overlap. With no row left both are hidden.
        var gate = ScreenKit.Label(c, "GateText", string.Empty, new Vector2(0, -84), new Vector2(900, 80), 40, color: Theme.LobbyGoldText);
        gate.RaycastTarget = false;
        gate.GameObject.SetActive(false);
        ui.GateText = gate;

        var area = ScreenKit.Node(c, "BtnAreaRoot", new Vector2(0, -84), new Vector2(940, 150));
        ui.BtnAreaRoot = area;
        var price = LobbyKit.Box(area.Transform, "PricePill", new Vector2(-230, 0), new Vector2(400, 112), Theme.LobbyDeep);
        price.RaycastTarget = false;
        ScreenKit.Image(price.Transform, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-140, 0), new Vector2(76, 76)).RaycastTarget = false;
        var priceText = ScreenKit.Label(price.Transform, "PriceText", "0", new Vector2(40, 0), new Vector2(290, 90), 52, FontStyle.Bold);
        priceText.RaycastTarget = false;
        ui.PriceText = priceText;

        // The buy and advert roots occupy the same place, and SetButtons switches on one of them.
        // With a cost of 500, 300 coins and no advert watched today, the advert shows; after one
        // advert the buy button returns, with the price in the short colour.
        var buyRoot = ScreenKit.Node(area.Transform, "BuyBtnRoot", new Vector2(235, 0), new Vector2(420, 136));
        ui.BuyBtnRoot = buyRoot;
        var (buy, buyLabel) = ScreenKit.Button(buyRoot.Transform, "BuyBtn", "Common_Btn_Green", Vector2.Zero, new Vector2(420, 136),
            LobbyKit.Text(ui.GameObject.World, "str_training_train"));
        buyLabel.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_training_train";
        buy.GameObject.AddComponent<ButtonScale>();
        ui.BuyBtn = buy;

        var adRoot = ScreenKit.Node(area.Transform, "AdBtnRoot", new Vector2(235, 0), new Vector2(420, 136));
        adRoot.SetActive(false);
        ui.AdBtnRoot = adRoot;
        var ad = AdsButton.Build(adRoot.Transform, "AdBtn", Vector2.Zero, new Vector2(420, 136), LobbyKit.Text(ui.GameObject.World, "str_free")).Localized("str_free");
        ui.AdBtn = ad;
        // A child of the advert root, so the note appears and disappears together with the advert
        // button.
        var once = ScreenKit.Label(adRoot.Transform, "OnceADay", LobbyKit.Text(ui.GameObject.World, "str_training_ad_once"), new Vector2(0, -90), new Vector2(420, 36), 26, color: Theme.LobbySoft);
        once.RaycastTarget = false;
        once.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_training_ad_once";
    }

    /// <summary>The toast of a purchase and the nodes' tooltip, above everything else on the page.</summary>
    private static void BuildOverlay(PageLobbyTraining ui, Transform root)
    {
        var overlay = ScreenKit.Node(root, "Overlay", Vector2.Zero, Vector2.Zero);
        // Created with zero size, the overlay is stretched here to fill the page.
        overlay.RectTransform.Stretch();

        var toast = LobbyKit.Box(overlay.Transform, "Toast", new Vector2(0, -240), new Vector2(520, 120), Theme.LobbyToastLight);
        toast.RaycastTarget = false;
        var toastIcon = ScreenKit.Image(toast.Transform, "ToastIcon", "Common_Icon_Training_102", new Vector2(-170, 0), new Vector2(92, 92));
        toastIcon.RaycastTarget = false;
        var toastText = ScreenKit.Label(toast.Transform, "ToastText", string.Empty, new Vector2(50, 0), new Vector2(330, 90), 54, FontStyle.Bold,
            Theme.LobbyToastLightText);
        toastText.OutlineWidth = 0;
        toastText.RaycastTarget = false;
        // The Show state fetches this group without a null check, so it must be on the toast
        // before that state plays. It fades the panel, icon and text as one.
        toast.GameObject.AddComponent<CanvasGroup>();
        var anim = toast.GameObject.AddComponent<StateAnimator>();
        // Unscaled time keeps the toast moving even when the game's time scale is 0.
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        anim.AddState("Show", a =>
        {
            var t = a.Transform;
            var group = a.GetComponent<CanvasGroup>()!;
            var rt = (RectTransform)t;
            // A finished run leaves the toast transparent and raised to -200, so scale, alpha and
            // position are put back before the tweens start.
            t.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            group.Alpha = 0;
            rt.AnchoredPosition = new Vector2(0, -240);
            // The pop and fade-in run together for 0.2 seconds, the rise takes 1.1 and the
            // fade-out 0.3, which makes 1.6 seconds before Hidden follows.
            return DOTween.Sequence()
                .Append(t.DOScale(1f, 0.2f).SetEase(Ease.OutBack))
                .Join(group.DOFade(1f, 0.2f))
                .Append(rt.DOAnchorPosY(-200, 1.1f).SetEase(Ease.OutQuad))
                .Append(group.DOFade(0f, 0.3f));
        }, next: "Hidden");
        anim.AddState("Hidden");
        // Entering Hidden switches the toast's object off, so ShowToast has to activate it again
        // before it plays Show.
        anim.StateEntered += s => { if (s == "Hidden") KvUtility.SetActiveCheck(anim.GameObject, false); };
        toast.GameObject.SetActive(false);
        ui.ToastAnimator = anim;
        ui.ToastIcon = toastIcon;
        ui.ToastText = toastText;

        // Added after the toast, so the tooltip draws over it where they meet.
        ui.ToolTip = LobbyKit.Tooltip(overlay.Transform);
    }
}
