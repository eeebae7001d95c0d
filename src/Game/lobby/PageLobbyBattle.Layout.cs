/*
 * Builds the lobby's battle page: the backdrop, the clipped road with its stage list, the header,
 * the start button, the side icons and the reward tooltip. Build creates the root and hands the
 * page to the helpers, which add their nodes and store the parts that are needed later in its
 * fields. BuildStageRow makes the row template for the list, and BuildRewardIcon makes a smaller
 * template nested inside it. Order matters throughout: later siblings draw over earlier ones,
 * BuildSideAreas reads a field set by BuildStartButton, and several components are configured
 * while their node is inactive.
 */
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;
using static Kestavon.Lobby.LobbyAssets;

namespace Kestavon.Lobby;

public partial class PageLobbyBattle
{
    /// <summary>The height of one stage row on the road.</summary>
    public const float RowHeight = 250f;

    public static GameObject Build(Transform? parent)
    {
        var page = ScreenKit.Root<PageLobbyBattle>(nameof(PageLobbyBattle), parent, UIBaseType.Page);
        // The lobby's home page carries the profile button beside the options.
        page.CurrencyToShow = UIBase.ShowFlag.Coin | UIBase.ShowFlag.Jelly | UIBase.ShowFlag.Energy | UIBase.ShowFlag.Setting | UIBase.ShowFlag.Profile;
        var root = page.Transform;

        // Added first so that everything else draws over it; the zero size is only a start, as
        // Stretch then fits it to the root.
        var sky = ScreenKit.Image(root, "Sky", "Common_Bg_Navy", Vector2.Zero, Vector2.Zero, Color.White, Theme.Navy);
        sky.RectTransform.Stretch();
        sky.RaycastTarget = false;
        // The stage's colour glows up from the bottom of the navy sky.
        var glow = Img(root, "BackgroundMainImage", "Lobby_Glow", new Vector2(0, -260), new Vector2(1080, 1400), Theme.LobbyStageGlow);
        page.BackgroundMainImage = glow;

        // The road and its rows, clipped between the header and the start button.
        var area = ScreenKit.Node(root, "StageArea", new Vector2(0, 20), new Vector2(1080, 1160));
        // The road is 1400 tall in an area of 1160, so the mask is what keeps it, and rows
        // scrolled past the edge, from running under the header and the start button.
        area.AddComponent<RectMask2D>();
        Box(area.Transform, "Road", Vector2.Zero, new Vector2(176, 1400), Theme.LobbyRoad);
        // The guide: a soft band behind the stage the road rests on (its alpha fades; the tint keeps it faint).
        var guide = Box(area.Transform, "DottedLineImage", Vector2.Zero, new Vector2(1040, RowHeight - 20), Color.White);
        guide.TintColor = Theme.LobbyStageGuide;
        page.DottedLineImage = guide;

        // The list's own node is just one row tall and centred in the area, while the mask belongs
        // to the larger area around it.
        var view = ScreenKit.Node(area.Transform, "StageList", Vector2.Zero, new Vector2(1080, RowHeight));
        // Inactive while the list is set up, so its components do not wake half configured.
        view.SetActive(false);
        var list = LobbyKit.RecycleList(view, new Vector2(1080, RowHeight), paddingCount: 3);
        view.SetActive(true);
        page.StageComponentScrollRect = list;

        // Nested one level down: a screen shows its direct children whenever it shows.
        var holder = ScreenKit.Node(area.Transform, "Templates", Vector2.Zero, Vector2.Zero);
        // Switched off before the template is built under it. Activating a node inside the
        // template then wakes nothing, because the holder above is still inactive.
        holder.SetActive(false);
        page.StageComponentTemplate = BuildStageRow(holder.Transform);
        page.StageComponentTemplate.SetActive(false);

        // The start button has to come before the side areas, which take their battle icon
        // reference from it.
        BuildHeader(page, root);
        BuildStartButton(page, root);
        BuildSideAreas(page, root);

        // The last child of the root, so the tooltip appears above the header, the buttons and the
        // side icons.
        var overlay = ScreenKit.Node(root, "Overlay", Vector2.Zero, Vector2.Zero);
        overlay.RectTransform.Stretch();
        var tip = Box(overlay.Transform, "RewardTooltip", new Vector2(0, 0), new Vector2(520, 110), Theme.LobbyTooltip);
        var tipText = Label(tip.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(490, 96), 34);
        var tooltip = tip.GameObject.AddComponent<TextTooltip>();
        tooltip.text = tipText;
        // Hidden only after its text is assigned; the page shows it through RewardTooltip.
        tip.GameObject.SetActive(false);
        page.RewardTooltip = tooltip;

        // The scale grows from 0.6 to a peak of 1.2 at the halfway point and settles at 0.8.
        page.HudSpriteEffectScaleCurve = new AnimationCurve(new Keyframe(0, 0.6f), new Keyframe(0.5f, 1.2f), new Keyframe(1, 0.8f));
        return page.GameObject;
    }

    /// <summary>
    /// Fills the header with starting content only: the first background sprite and empty texts.
    /// The page changes them through StageImg, StageNameText and DifficultyText.
    /// </summary>
    private static void BuildHeader(PageLobbyBattle page, Transform root)
    {
        var header = Img(root, "Header", "Common_Panel", new Vector2(0, 700), new Vector2(1000, 200), Color.White);
        header.PixelsPerUnitMultiplier = 0.7f;
        var frame = Box(header.Transform, "StageImgFrame", new Vector2(-372, 0), new Vector2(196, 146), Theme.LobbyDeep);
        var stageImg = ScreenKit.Image(frame.Transform, "StageImg", "IngameBg_01", Vector2.Zero, new Vector2(180, 130), atlas: nameof(Atlas.Atlas_UI_InGameBg));
        stageImg.RaycastTarget = false;
        stageImg.Color = Color.White;
        page.StageImg = stageImg;
        // A little castle of blocks on the chapter's sky.
        Color[] colours = { Theme.LobbyHeaderBlockLeft, Theme.LobbyHeaderBlockMiddle, Theme.LobbyHeaderBlockRight };
        // The blocks stand 44 apart at x -44, 0 and 44, with the middle one raised from y -38 to
        // -28. As children of the stage image, they stay in place when its sprite changes.
        for (int i = 0; i < colours.Length; i++)
            Img(stageImg.Transform, "Block" + i, "Screen_Loading_Block", new Vector2(-44 + i * 44, -38 + (i == 1 ? 10 : 0)), new Vector2(40, 40),
                colours[i]);
        page.StageNameText = Label(header.Transform, "StageNameText", string.Empty, new Vector2(96, 30), new Vector2(700, 80), 54,
            FontStyle.Bold, align: TextAnchor.MiddleLeft);
        page.DifficultyText = Label(header.Transform, "DifficultyText", string.Empty, new Vector2(96, -42), new Vector2(700, 56), 40,
            FontStyle.Bold, align: TextAnchor.MiddleLeft);
    }

    private static void BuildStartButton(PageLobbyBattle page, Transform root)
    {
        var face = Img(root, "StartBtn", "Common_Btn_Default_Yes", new Vector2(0, -612), new Vector2(600, 170));
        var btn = Clickable(face);
        page.StartBtn = btn;
        page.StartBtnImage = face;
        page.StartBtnIconImage = Img(face.Transform, "Icon", "Common_Icon_HUDBottom_Battle", new Vector2(-170, 6), new Vector2(100, 100));
        // The text is looked up once, at build time; a later change has to go through
        // StartBtnText.
        page.StartBtnText = Label(face.Transform, "Label", Tables.Get<Localize>().GetString(root.GameObject.World, "str_start"), new Vector2(50, 6), new Vector2(380, 110), 64, FontStyle.Bold);
        var anim = face.GameObject.AddComponent<StateAnimator>();
        // Unscaled time lets the press animation run even when the game's time scale is zero.
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        anim.AddState("Idle");
        // A punch returns to the scale it started from, and the state then falls back to "Idle",
        // ready for the next press.
        anim.AddState("Pressed", a => a.Transform.DOPunchScale(new Vector3(0.12f, 0.12f, 0), 0.4f, 6, 0.6f), next: "Idle");
        page.BtnAnim = anim;
    }

    private static void BuildSideAreas(PageLobbyBattle page, Transform root)
    {
        var areas = new List<PageIconAreaComponent>();
        // The order is a contract: index 0 is the left column and index 1 the right, both in
        // IconAreas and in the Fill call below. At x 456 and a width of 150, a column ends at 531,
        // just inside the 540 half-width of the layout.
        foreach (var (name, x) in new[] { ("LeftIcons", -456f), ("RightIcons", 456f) })
        {
            var area = ScreenKit.Node(root, name, new Vector2(x, 320), new Vector2(150, 520));
            // The layout group places the icons from the top down with 16 between them, so they
            // need no positions of their own.
            ScreenKit.Stack<VerticalLayoutGroup>(area, 16, TextAnchor.UpperCenter);
            areas.Add(area.AddComponent<PageIconAreaComponent>());
        }
        page.IconAreas = areas.ToArray();
        SideIconArt.Fill(page, areas[0].Transform, areas[1].Transform);
        // Null if BuildStartButton has not run yet, since the icon's image is created there.
        page.BattleImgRootTr = page.StartBtnIconImage?.Transform;

        var side = ScreenKit.Node(root, "FreecashRoot", Vector2.Zero, Vector2.Zero);
        var freecash = Img(side.Transform, "FreecashButton", "Common_Btn_Gold", new Vector2(456, -400), new Vector2(150, 150));
        page.freecashButton = Clickable(freecash);
        Img(freecash.Transform, "Icon", "Common_Icon_Goods_SilverCoin", new Vector2(0, 16), new Vector2(80, 80));
        page.freecashRewardText = Label(freecash.Transform, "Reward", string.Empty, new Vector2(0, -44), new Vector2(140, 44), 32, FontStyle.Bold);
        // This is the button's own node, not the FreecashRoot node around it, so toggling the
        // field shows or hides just the button. It starts hidden.
        page.freecashButtonRoot = freecash.GameObject;
        freecash.GameObject.SetActive(false);
    }

    /// <summary>One stage row: the node on the road, its line to the next row, the stage number on the left, the
    /// character on the current stage and the reward bubble on the right.</summary>
    private static GameObject BuildStageRow(Transform parent)
    {
        var row = ScreenKit.Node(parent, "StageRow", Vector2.Zero, new Vector2(1080, RowHeight));
        // Anchors and pivot sit at the bottom centre, so a row's position is measured from the
        // lower edge of its container and the row extends upwards from there.
        row.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        row.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        row.RectTransform.Pivot = new Vector2(0.5f, 0);
        // Draws nothing, but gives the whole row a surface for hits, including the gaps between
        // its icons.
        var hit = row.AddComponent<Image>();
        hit.Color = Color.Clear;
        var r = row.Transform;

        // Centred half a row up and one row long, the line runs from this node at y 0 to y 250,
        // where the next row's node is.
        var line = Box(r, "Line", new Vector2(0, RowHeight / 2), new Vector2(22, RowHeight), Theme.LobbyRoadLine);
        // Has the same place and size as the plain line and is added after it, so it covers that
        // line completely while active. The ring and node come later still and hide the line's
        // ends.
        var lit = Box(r, "LineActive", new Vector2(0, RowHeight / 2), new Vector2(22, RowHeight), Theme.LobbyRoadLineLit);
        Img(r, "NodeRing", "Common_Circle", Vector2.Zero, new Vector2(150, 150), Theme.LobbyDeep);
        // Smaller than the ring by 24, which leaves a rim of 12 all round.
        var node = Img(r, "CenterIcon", "Common_Circle", Vector2.Zero, new Vector2(126, 126));
        var check = Img(r, "CheckmarkImage", "Common_Icon_Check", new Vector2(0, 2), new Vector2(84, 84));
        var hard = Img(r, "Hard", "Common_Badge_Exclaim", new Vector2(-58, 56), new Vector2(58, 58));
        var boss = Img(r, "Boss", "Common_Icon_Crown", new Vector2(0, 86), new Vector2(84, 84));
        // The box ends at x -105, 30 short of the ring's edge at -75. Right alignment keeps
        // numbers of different lengths ending at that same distance.
        var number = Label(r, "StageNumberText", string.Empty, new Vector2(-215, 0), new Vector2(220, 80), 50, FontStyle.Bold,
            align: TextAnchor.MiddleRight);

        var character = ScreenKit.Node(r, "CharacterRoot", new Vector2(-8, 92), new Vector2(120, 120));
        Box(character.Transform, "Shadow", new Vector2(0, -58), new Vector2(96, 20), Theme.LobbyShadow);
        var body = Img(character.Transform, "Character", "Character_Local_0", Vector2.Zero, new Vector2(112, 112));
        // If the character atlas has no such sprite, the one assigned when the image was created
        // stays.
        body.Sprite = AtlasManager.Find(parent.GameObject.World, Atlas.Atlas_UI_Character, "Character_Local_0") ?? body.Sprite;
        character.AddComponent<LobbyBob>();

        // The bubble: a rounded card of reward icons; behind an advert it carries the advert badge.
        var bubble = Img(r, "RewardBubble", "Common_Panel_Light", new Vector2(272, 0), new Vector2(300, 168), Color.White, raycast: true);
        // Both bubble states below fade this group and assume it is present.
        bubble.GameObject.AddComponent<CanvasGroup>();
        var bubbleBtn = bubble.GameObject.AddComponent<Button>();
        bubbleBtn.TargetGraphic = bubble;
        bubbleBtn.Transition = Transition.None;
        // The advert button binds its taps when it wakes, so its parts are set while the bubble is inactive.
        bubble.GameObject.SetActive(false);
        var ads = bubble.GameObject.AddComponent<AdsButton>();
        ads.AdButton = bubbleBtn;
        var adIcon = Img(bubble.Transform, "AdIcon", "Lobby_Badge_Ad", new Vector2(-136, 70), new Vector2(60, 60));
        ads.AdIcon.Add(adIcon.GameObject);
        bubble.GameObject.SetActive(true);
        var listParent = ScreenKit.Node(bubble.Transform, "Rewards", Vector2.Zero, new Vector2(280, 150));
        ScreenKit.Stack<HorizontalLayoutGroup>(listParent, 8, TextAnchor.MiddleCenter);
        var redDot = Img(bubble.Transform, "RedDot", "Common_RedDot", new Vector2(136, 70), new Vector2(46, 46));

        var bubbleAnim = bubble.GameObject.AddComponent<StateAnimator>();
        bubbleAnim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // Neither state names a next one, so the bubble keeps its alpha of 1 or 0.5 until the
        // other state is played.
        bubbleAnim.AddState("Normal", a => a.GetComponent<CanvasGroup>()!.DOFade(1f, 0.15f));
        bubbleAnim.AddState("Disabled", a => a.GetComponent<CanvasGroup>()!.DOFade(0.5f, 0.15f));

        // The icon template lives inside the row, under a holder that is inactive before any
        // component is added, so the template neither shows nor wakes there.
        var iconHolder = ScreenKit.Node(r, "IconTemplateHolder", Vector2.Zero, Vector2.Zero);
        iconHolder.SetActive(false);
        var iconTemplate = BuildRewardIcon(iconHolder.Transform);
        iconTemplate.SetActive(false);

        // Added once all the parts exist. The row is still under the inactive template holder, so
        // the references below are in place before the component can wake.
        var comp = row.AddComponent<StageComponent>();
        comp.Line = line.GameObject;
        comp.LineActive = lit.GameObject;
        comp.CenterIcon = node;
        comp.CharacterRoot = character;
        // The order is fixed by position: index 0 is the hard badge and index 1 the boss crown.
        comp.CenterDifficultyObjects = new[] { hard.GameObject, boss.GameObject };
        comp.RewardBubble = bubble.GameObject;
        comp.RewardBubbleAnimator = bubbleAnim;
        comp.RewardBubbleBtn = ads;
        comp.RewardListParent = listParent.Transform;
        comp.RewardTemplate = iconTemplate;
        comp.RedDot = redDot.GameObject;
        comp.CheckmarkImage = check.GameObject;
        comp.StageNumberText = number;
        return row;
    }

    /// <summary>
    /// Builds one reward entry: a clear image that serves as the button's tap area, the icon with
    /// its two alternative looks, and the amount below it.
    /// </summary>
    private static GameObject BuildRewardIcon(Transform parent)
    {
        var go = ScreenKit.Node(parent, "RewardIcon", Vector2.Zero, new Vector2(118, 132));
        var hit = go.AddComponent<Image>();
        hit.Color = Color.Clear;
        var btn = go.AddComponent<Button>();
        btn.TargetGraphic = hit;
        btn.Transition = Transition.None;
        var iconGo = ScreenKit.Node(go.Transform, "Icon", new Vector2(0, 12), new Vector2(100, 100));
        var icon = iconGo.AddComponent<CommonRewardIcon>();
        var img = Img(iconGo.Transform, "Image", "Common_Icon_Goods_SilverCoin", Vector2.Zero, new Vector2(92, 92));
        // The plain image serves rewards that are not blocks, while BlockRoot below holds the
        // block pictures; both occupy the same centre.
        icon.NoneBlockImg = img;
        var blocks = ScreenKit.Node(iconGo.Transform, "Blocks", Vector2.Zero, new Vector2(100, 100));
        // All ten pictures are stacked on one spot, so they overlap unless the others are switched
        // off. Child i carries Character_Local_i, so the child order must follow the sprite
        // numbers.
        for (int i = 0; i < 10; i++)
        {
            var b = Img(blocks.Transform, "Block" + i, "Character_Local_" + i, Vector2.Zero, new Vector2(96, 96));
            b.Sprite = AtlasManager.Find(parent.GameObject.World, Atlas.Atlas_UI_Character, "Character_Local_" + i) ?? b.Sprite;
        }
        icon.BlockRoot = blocks;
        var amount = Label(go.Transform, "AmountText", string.Empty, new Vector2(0, -48), new Vector2(140, 46), 36, FontStyle.Bold);
        var comp = go.AddComponent<StageRewardComponent>();
        comp.Icon = icon;
        comp.AmountText = amount;
        comp.Btn = btn;
        return go;
    }
}
