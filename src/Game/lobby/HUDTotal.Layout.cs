/*
 * Builds the lobby's bottom bar and returns its root object. Build makes the shell and the bar,
 * then calls BuildTab for each row of Tabs and collects the results in HudBottomBtnList, which
 * Button indexes by enum value. BuildTab ties a tab's parts to a HudBottomBtnComponent, whose
 * SetActive plays the two states made with Look and whose SetLocked swaps lock and red dot. Clicks
 * have no effect until OnShowBefore gives the tabs their handler.
 */
using Kestavon.Foundation;
using Kestavon.Tutorial;
using Kestavon.UI;
using static Kestavon.Lobby.LobbyAssets;

namespace Kestavon.Lobby;

public partial class HUDTotal
{
    /// <summary>
    /// Keep the rows in enum order, Shop = 0 to BATTLE = 4: Button uses (int)type as the list
    /// index, so swapping two rows would lock or light the wrong tab.
    /// </summary>
    private static readonly (HudBottomBtnType type, string icon, string label)[] Tabs =
    {
        (HudBottomBtnType.Shop, "Common_Icon_Goods_Cash", "str_tab_shop"),
        (HudBottomBtnType.Blocks, "Character_Local_0", "str_tab_blocks"),
        (HudBottomBtnType.TRAINING, "Common_Icon_Training_1", "str_tab_training"),
        (HudBottomBtnType.CARD, "Common_Card_1", "str_tab_cards"),
        (HudBottomBtnType.BATTLE, "Common_Icon_HUDBottom_Battle", "str_tab_battle"),
    };

    public static GameObject Build(Transform? parent)
    {
        var shell = ScreenKit.Root<HUDTotal>(nameof(HUDTotal), parent, UIBaseType.HUDBottom);
        var root = shell.Transform;
        var bar = ScreenKit.Node(root, "BottomBar", new Vector2(0, 0), new Vector2(1080, 250));
        bar.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        bar.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0);
        var bg = Img(bar.Transform, "Bg", "Common_Panel", new Vector2(0, -20), new Vector2(1120, 300), Theme.LobbyDeep, raycast: true);
        bg.PixelsPerUnitMultiplier = 0.5f;
        Box(bar.Transform, "TopEdge", new Vector2(0, 124), new Vector2(1040, 6), Theme.LobbyPanel);

        for (int i = 0; i < Tabs.Length; i++)
        {
            var (type, icon, label) = Tabs[i];
            // Centres run -432, -216, 0, 216, 432: five tabs 204 wide with gaps of 12, which fills
            // the 1080 bar.
            shell.HudBottomBtnList.Add(BuildTab(bar.Transform, type, icon, label, new Vector2(-432 + i * 216, -6)));
        }
        return shell.GameObject;
    }

    private static HudBottomBtnComponent BuildTab(Transform bar, HudBottomBtnType type, string icon, string labelKey, Vector2 pos)
    {
        var tab = ScreenKit.Node(bar, "Tab" + type, pos, new Vector2(204, 204));
        var selected = Img(tab.Transform, "SelectedBg", "Common_Btn_Blue", new Vector2(0, 6), new Vector2(204, 204));
        selected.PixelsPerUnitMultiplier = 0.8f;
        // Drawn over SelectedBg but under the icon and label, so hiding it is what reveals the
        // blue selected background.
        var close = Img(tab.Transform, "CloseObj", "Common_Panel_Light", new Vector2(0, 0), new Vector2(196, 188), Theme.LobbyTabIdle);
        var iconImg = Img(tab.Transform, "Icon", icon, new Vector2(0, 22), new Vector2(104, 104));
        // This icon is looked up in the character atlas; if it isn't found there, the sprite Img
        // set stays.
        if (icon == "Character_Local_0") iconImg.Sprite = AtlasManager.Find(bar.GameObject.World, Atlas.Atlas_UI_Character, icon) ?? iconImg.Sprite;
        var label = Label(tab.Transform, "Label", Tables.Get<Localize>().GetString(bar.GameObject.World, labelKey), new Vector2(0, -62), new Vector2(196, 52), 34, FontStyle.Bold);
        label.GameObject.AddComponent<LocalizeString>().keyLocalize = labelKey;

        var lockObj = ScreenKit.Node(tab.Transform, "LockObj", Vector2.Zero, new Vector2(196, 188));
        Box(lockObj.Transform, "Shade", Vector2.Zero, new Vector2(196, 188), Theme.LobbyTabLockShade);
        Img(lockObj.Transform, "Lock", "Common_Icon_Lock", new Vector2(0, 8), new Vector2(92, 92));

        var redDot = ScreenKit.Node(tab.Transform, "RedDotObj", new Vector2(74, 74), new Vector2(44, 44));
        LobbyRedDots.AttachTab(redDot, Vector2.Zero, (int)type);

        var hit = tab.AddComponent<Image>();
        hit.Color = Color.Clear;
        var btn = tab.AddComponent<Button>();
        btn.TargetGraphic = hit;
        btn.Transition = Transition.None;

        // Unscaled time keeps the tab animating while the game's time scale is zero. The state
        // names must match the strings SetActive plays.
        var anim = tab.AddComponent<StateAnimator>();
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        anim.AddState("Normal", a => Look(a, 1f, 22f, 0.75f));
        anim.AddState("Selected", a => Look(a, 1.22f, 40f, 1f));

        // When Awake runs inside AddComponent, SelectBtn is still null and nothing is bound; the
        // later call to Set binds the click.
        var comp = tab.AddComponent<HudBottomBtnComponent>();
        comp.CurBtnType = type;
        comp.CloseObj = close.GameObject;
        comp.SelectBtn = btn;
        comp.Anim = anim;
        comp.LockObj = lockObj;
        comp.RedDotObj = redDot;
        lockObj.SetActive(false);
        if (type == HudBottomBtnType.TRAINING) TutorialRegister.Add(tab, TutorialIdent.TrainingBtn);
        return comp;
    }

    /// <summary>A tab's look: the icon's scale and height and the label's alpha, eased over 0.15 s.</summary>
    private static Tween? Look(StateAnimator a, float scale, float y, float labelAlpha)
    {
        var icon = a.Transform.Find("Icon");
        var label = a.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        if (icon == null) return null;
        // Append starts the scale and each Join runs beside it, so the whole change takes 0.15 s,
        // not the sum.
        var seq = DOTween.Sequence()
            .Append(icon.DOScale(scale, 0.15f).SetEase(Ease.OutBack))
            .Join(((RectTransform)icon).DOAnchorPosY(y, 0.15f).SetEase(Ease.OutQuad));
        if (label != null) seq.Join(label.DOFade(labelAlpha, 0.15f));
        return seq;
    }
}
