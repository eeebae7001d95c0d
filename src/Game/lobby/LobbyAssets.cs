using System.Numerics;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// Builds the lobby's screen assets in code, in the house style: a deep navy lobby, the stages as a vertical road
/// of rows, rounded tab buttons along the bottom with lock badges, and rounded popups with a lighter header band.
/// </summary>
public static class LobbyAssets
{
    private static readonly Color Navy = ScreenKit.Navy;
    private static readonly Color Deep = Color.Hex("#0E1430");
    private static readonly Color RoadColor = Color.Hex("#1F2A5C");
    private static readonly Color LineColor = Color.Hex("#33417E");
    private static readonly Color LitLine = Color.Hex("#FFC93C");
    private static readonly Color Soft = Color.Hex("#B8C4F0");

    /// <summary>The height of one stage row on the road.</summary>
    public const float RowHeight = 250f;

    public static void Register(World world)
    {
        var assets = world.Assets;
        UIScreenAssets.Add<HUDTotal>(assets, BuildShell);
        UIScreenAssets.Add<PageLobbyBattle>(assets, BuildBattlePage);
        UIScreenAssets.Add<PageLobbyShop>(assets, PageLobbyShop.Build);
        UIScreenAssets.Add<PageLobbyTraining>(assets, PageLobbyTraining.Build);
        UIScreenAssets.Add<PopupContentsOpen>(assets, BuildContentsOpen);
        UIScreenAssets.Add<PopupBeforeBattle>(assets, BuildBeforeBattle);
    }

    // ---- small helpers ----

    private static Image Img(Transform parent, string name, string sprite, Vector2 pos, Vector2 size, Color? color = null, bool raycast = false)
    {
        var img = ScreenKit.Image(parent, name, sprite, pos, size, color);
        img.RaycastTarget = raycast;
        return img;
    }

    private static Image Box(Transform parent, string name, Vector2 pos, Vector2 size, Color color, bool raycast = false)
    {
        var img = ScreenKit.Image(parent, name, "Common_RoundBox", pos, size, color, color);
        img.RaycastTarget = raycast;
        return img;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize,
        FontStyle style = FontStyle.Normal, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = ScreenKit.Label(parent, name, text, pos, size, fontSize, style, color);
        t.Alignment = align;
        t.RaycastTarget = false;
        return t;
    }

    private static Button Clickable(Image img)
    {
        img.RaycastTarget = true;
        var btn = img.GameObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        img.GameObject.AddComponent<ButtonScale>();
        return btn;
    }

    private static Slider Bar(Transform parent, string name, Vector2 pos, Vector2 size, string gauge = "Common_Progress_Gauge")
    {
        var track = Img(parent, name, "Common_Progress_Bg", pos, size);
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Transition = Transition.None;
        slider.Interactable = false;
        var area = ScreenKit.Node(track.Transform, "Fill Area", Vector2.Zero, new Vector2(-8, -8));
        area.RectTransform.AnchorMin = Vector2.Zero;
        area.RectTransform.AnchorMax = Vector2.One;
        var fill = Img(area.Transform, "Fill", gauge, Vector2.Zero, Vector2.Zero);
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = Vector2.One;
        slider.FillRect = fill.RectTransform;
        return slider;
    }

    // ---- the shell ----

    private static readonly (HudBottomBtnType type, string icon, string label)[] Tabs =
    {
        (HudBottomBtnType.Shop, "Common_Icon_Goods_Cash", "str_tab_shop"),
        (HudBottomBtnType.Blocks, "Character_Local_0", "str_tab_blocks"),
        (HudBottomBtnType.TRAINING, "Common_Icon_Training_1", "str_tab_training"),
        (HudBottomBtnType.CARD, "Common_Card_1", "str_tab_cards"),
        (HudBottomBtnType.BATTLE, "Common_Icon_HUDBottom_Battle", "str_tab_battle"),
    };

    public static GameObject BuildShell(Transform? parent)
    {
        var shell = ScreenKit.Root<HUDTotal>(nameof(HUDTotal), parent, UIBaseType.HUDBottom);
        var root = shell.Transform;
        var bar = ScreenKit.Node(root, "BottomBar", new Vector2(0, 0), new Vector2(1080, 250));
        bar.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        bar.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        bar.RectTransform.Pivot = new Vector2(0.5f, 0);
        var bg = Img(bar.Transform, "Bg", "Common_Panel", new Vector2(0, -20), new Vector2(1120, 300), Deep, raycast: true);
        bg.PixelsPerUnitMultiplier = 0.5f;
        Box(bar.Transform, "TopEdge", new Vector2(0, 124), new Vector2(1040, 6), Color.Hex("#2A376E"));

        for (int i = 0; i < Tabs.Length; i++)
        {
            var (type, icon, label) = Tabs[i];
            shell.HudBottomBtnList.Add(BuildTab(bar.Transform, type, icon, label, new Vector2(-432 + i * 216, -6)));
        }
        return shell.GameObject;
    }

    private static HudBottomBtnComponent BuildTab(Transform bar, HudBottomBtnType type, string icon, string labelKey, Vector2 pos)
    {
        var tab = ScreenKit.Node(bar, "Tab" + type, pos, new Vector2(204, 204));
        var selected = Img(tab.Transform, "SelectedBg", "Common_Btn_Blue", new Vector2(0, 6), new Vector2(204, 204));
        selected.PixelsPerUnitMultiplier = 0.8f;
        var close = Img(tab.Transform, "CloseObj", "Common_Panel_Light", new Vector2(0, 0), new Vector2(196, 188), Color.Hex("#2B3875"));
        var iconImg = Img(tab.Transform, "Icon", icon, new Vector2(0, 22), new Vector2(104, 104));
        if (icon == "Character_Local_0") iconImg.Sprite = AtlasManager.Find(Atlas.Atlas_UI_Character, icon) ?? iconImg.Sprite;
        var label = Label(tab.Transform, "Label", LocalizeExtention.GetString(labelKey), new Vector2(0, -62), new Vector2(196, 52), 34, FontStyle.Bold);
        label.GameObject.AddComponent<LocalizeString>().keyLocalize = labelKey;

        var lockObj = ScreenKit.Node(tab.Transform, "LockObj", Vector2.Zero, new Vector2(196, 188));
        Box(lockObj.Transform, "Shade", Vector2.Zero, new Vector2(196, 188), new Color(0.03f, 0.05f, 0.14f, 0.72f));
        Img(lockObj.Transform, "Lock", "Common_Icon_Lock", new Vector2(0, 8), new Vector2(92, 92));

        var redDot = ScreenKit.Node(tab.Transform, "RedDotObj", new Vector2(74, 74), new Vector2(44, 44));
        LobbyRedDots.AttachTab(redDot, Vector2.Zero, (int)type);

        var hit = tab.AddComponent<Image>();
        hit.Color = Color.Clear;
        var btn = tab.AddComponent<Button>();
        btn.TargetGraphic = hit;
        btn.Transition = Transition.None;

        var anim = tab.AddComponent<StateAnimator>();
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        anim.AddState("Normal", a => Look(a, 1f, 22f, 0.75f));
        anim.AddState("Selected", a => Look(a, 1.22f, 40f, 1f));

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
        var seq = DOTween.Sequence()
            .Append(icon.DOScale(scale, 0.15f).SetEase(Ease.OutBack))
            .Join(((RectTransform)icon).DOAnchorPosY(y, 0.15f).SetEase(Ease.OutQuad));
        if (label != null) seq.Join(label.DOFade(labelAlpha, 0.15f));
        return seq;
    }

    // ---- the battle page ----

    public static GameObject BuildBattlePage(Transform? parent)
    {
        var page = ScreenKit.Root<PageLobbyBattle>(nameof(PageLobbyBattle), parent, UIBaseType.Page);
        // The lobby's home page carries the profile button beside the options.
        page.CurrencyToShow = UIBase.ShowFlag.Coin | UIBase.ShowFlag.Jelly | UIBase.ShowFlag.Energy | UIBase.ShowFlag.Setting | UIBase.ShowFlag.Profile;
        var root = page.Transform;

        var sky = ScreenKit.Image(root, "Sky", "Common_Bg_Navy", Vector2.Zero, Vector2.Zero, Color.White, Navy);
        sky.RectTransform.Stretch();
        sky.RaycastTarget = false;
        // The stage's colour glows up from the bottom of the navy sky.
        var glow = Img(root, "BackgroundMainImage", "Lobby_Glow", new Vector2(0, -260), new Vector2(1080, 1400), Color.Hex("#295C3D"));
        page.BackgroundMainImage = glow;

        // The road and its rows, clipped between the header and the start button.
        var area = ScreenKit.Node(root, "StageArea", new Vector2(0, 20), new Vector2(1080, 1160));
        area.AddComponent<RectMask2D>();
        Box(area.Transform, "Road", Vector2.Zero, new Vector2(176, 1400), RoadColor);
        // The guide: a soft band behind the stage the road rests on (its alpha fades; the tint keeps it faint).
        var guide = Box(area.Transform, "DottedLineImage", Vector2.Zero, new Vector2(1040, RowHeight - 20), Color.White);
        guide.TintColor = new Color(0.55f, 0.7f, 1f, 0.1f);
        page.DottedLineImage = guide;

        var view = ScreenKit.Node(area.Transform, "StageList", Vector2.Zero, new Vector2(1080, RowHeight));
        view.SetActive(false);
        var content = ScreenKit.Node(view.Transform, "Content", Vector2.Zero, new Vector2(1080, RowHeight)).RectTransform;
        var list = view.AddComponent<NewRecycleScrollRect>();
        list.Horizontal = false;
        list.Vertical = true;
        list.Content = content;
        list.reversed = false;
        list.paddingCount = 3;
        view.SetActive(true);
        page.StageComponentScrollRect = list;

        // Nested one level down: a screen shows its direct children whenever it shows.
        var holder = ScreenKit.Node(area.Transform, "Templates", Vector2.Zero, Vector2.Zero);
        holder.SetActive(false);
        page.StageComponentTemplate = BuildStageRow(holder.Transform);
        page.StageComponentTemplate.SetActive(false);

        BuildHeader(page, root);
        BuildStartButton(page, root);
        BuildSideAreas(page, root);

        var overlay = ScreenKit.Node(root, "Overlay", Vector2.Zero, Vector2.Zero);
        overlay.RectTransform.Stretch();
        var tip = Box(overlay.Transform, "RewardTooltip", new Vector2(0, 0), new Vector2(520, 110), Color.Hex("#0E1430EE"));
        var tipText = Label(tip.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(490, 96), 34);
        var tooltip = tip.GameObject.AddComponent<TextTooltip>();
        tooltip.text = tipText;
        tip.GameObject.SetActive(false);
        page.RewardTooltip = tooltip;

        page.HudSpriteEffectScaleCurve = new AnimationCurve(new Keyframe(0, 0.6f), new Keyframe(0.5f, 1.2f), new Keyframe(1, 0.8f));
        return page.GameObject;
    }

    private static void BuildHeader(PageLobbyBattle page, Transform root)
    {
        var header = Img(root, "Header", "Common_Panel", new Vector2(0, 700), new Vector2(1000, 200), Color.White);
        header.PixelsPerUnitMultiplier = 0.7f;
        var frame = Box(header.Transform, "StageImgFrame", new Vector2(-372, 0), new Vector2(196, 146), Color.Hex("#0E1430"));
        var stageImg = ScreenKit.Image(frame.Transform, "StageImg", "IngameBg_01", Vector2.Zero, new Vector2(180, 130), atlas: nameof(Atlas.Atlas_UI_InGameBg));
        stageImg.RaycastTarget = false;
        stageImg.Color = Color.White;
        page.StageImg = stageImg;
        // A little castle of blocks on the chapter's sky.
        string[] colours = { "#4FC3F7", "#FF7043", "#FFD54F" };
        for (int i = 0; i < colours.Length; i++)
            Img(stageImg.Transform, "Block" + i, "Screen_Loading_Block", new Vector2(-44 + i * 44, -38 + (i == 1 ? 10 : 0)), new Vector2(40, 40),
                Color.Hex(colours[i]));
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
        page.StartBtnText = Label(face.Transform, "Label", LocalizeExtention.GetString("str_start"), new Vector2(50, 6), new Vector2(380, 110), 64, FontStyle.Bold);
        var anim = face.GameObject.AddComponent<StateAnimator>();
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        anim.AddState("Idle");
        anim.AddState("Pressed", a => a.Transform.DOPunchScale(new Vector3(0.12f, 0.12f, 0), 0.4f, 6, 0.6f), next: "Idle");
        page.BtnAnim = anim;
    }

    private static void BuildSideAreas(PageLobbyBattle page, Transform root)
    {
        var areas = new List<PageIconAreaComponent>();
        foreach (var (name, x) in new[] { ("LeftIcons", -456f), ("RightIcons", 456f) })
        {
            var area = ScreenKit.Node(root, name, new Vector2(x, 320), new Vector2(150, 520));
            var layout = area.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 16;
            layout.ChildAlignment = TextAnchor.UpperCenter;
            layout.ChildControlWidth = layout.ChildControlHeight = false;
            layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
            areas.Add(area.AddComponent<PageIconAreaComponent>());
        }
        page.IconAreas = areas.ToArray();
        SideIconArt.Fill(page, areas[0].Transform, areas[1].Transform);
        page.BattleImgRootTr = page.StartBtnIconImage?.Transform;

        var side = ScreenKit.Node(root, "FreecashRoot", Vector2.Zero, Vector2.Zero);
        var freecash = Img(side.Transform, "FreecashButton", "Common_Btn_Gold", new Vector2(456, -400), new Vector2(150, 150));
        page.freecashButton = Clickable(freecash);
        Img(freecash.Transform, "Icon", "Common_Icon_Goods_SilverCoin", new Vector2(0, 16), new Vector2(80, 80));
        page.freecashRewardText = Label(freecash.Transform, "Reward", string.Empty, new Vector2(0, -44), new Vector2(140, 44), 32, FontStyle.Bold);
        page.freecashButtonRoot = freecash.GameObject;
        freecash.GameObject.SetActive(false);
    }

    /// <summary>One stage row: the node on the road, its line to the next row, the stage number on the left, the
    /// character on the current stage and the reward bubble on the right.</summary>
    private static GameObject BuildStageRow(Transform parent)
    {
        var row = ScreenKit.Node(parent, "StageRow", Vector2.Zero, new Vector2(1080, RowHeight));
        row.RectTransform.AnchorMin = new Vector2(0.5f, 0);
        row.RectTransform.AnchorMax = new Vector2(0.5f, 0);
        row.RectTransform.Pivot = new Vector2(0.5f, 0);
        var hit = row.AddComponent<Image>();
        hit.Color = Color.Clear;
        var r = row.Transform;

        var line = Box(r, "Line", new Vector2(0, RowHeight / 2), new Vector2(22, RowHeight), LineColor);
        var lit = Box(r, "LineActive", new Vector2(0, RowHeight / 2), new Vector2(22, RowHeight), LitLine);
        Img(r, "NodeRing", "Common_Circle", Vector2.Zero, new Vector2(150, 150), Deep);
        var node = Img(r, "CenterIcon", "Common_Circle", Vector2.Zero, new Vector2(126, 126));
        var check = Img(r, "CheckmarkImage", "Common_Icon_Check", new Vector2(0, 2), new Vector2(84, 84));
        var hard = Img(r, "Hard", "Common_Badge_Exclaim", new Vector2(-58, 56), new Vector2(58, 58));
        var boss = Img(r, "Boss", "Common_Icon_Crown", new Vector2(0, 86), new Vector2(84, 84));
        var number = Label(r, "StageNumberText", string.Empty, new Vector2(-215, 0), new Vector2(220, 80), 50, FontStyle.Bold,
            align: TextAnchor.MiddleRight);

        var character = ScreenKit.Node(r, "CharacterRoot", new Vector2(-8, 92), new Vector2(120, 120));
        Box(character.Transform, "Shadow", new Vector2(0, -58), new Vector2(96, 20), new Color(0, 0, 0, 0.35f));
        var body = Img(character.Transform, "Character", "Character_Local_0", Vector2.Zero, new Vector2(112, 112));
        body.Sprite = AtlasManager.Find(Atlas.Atlas_UI_Character, "Character_Local_0") ?? body.Sprite;
        character.AddComponent<LobbyBob>();

        // The bubble: a rounded card of reward icons; behind an advert it carries the advert badge.
        var bubble = Img(r, "RewardBubble", "Common_Panel_Light", new Vector2(272, 0), new Vector2(300, 168), Color.White, raycast: true);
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
        var layout = listParent.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 8;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var redDot = Img(bubble.Transform, "RedDot", "Common_RedDot", new Vector2(136, 70), new Vector2(46, 46));

        var bubbleAnim = bubble.GameObject.AddComponent<StateAnimator>();
        bubbleAnim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        bubbleAnim.AddState("Normal", a => a.GetComponent<CanvasGroup>()!.DOFade(1f, 0.15f));
        bubbleAnim.AddState("Disabled", a => a.GetComponent<CanvasGroup>()!.DOFade(0.5f, 0.15f));

        var iconHolder = ScreenKit.Node(r, "IconTemplateHolder", Vector2.Zero, Vector2.Zero);
        iconHolder.SetActive(false);
        var iconTemplate = BuildRewardIcon(iconHolder.Transform);
        iconTemplate.SetActive(false);

        var comp = row.AddComponent<StageComponent>();
        comp.Line = line.GameObject;
        comp.LineActive = lit.GameObject;
        comp.CenterIcon = node;
        comp.CharacterRoot = character;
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
        icon.NoneBlockImg = img;
        var blocks = ScreenKit.Node(iconGo.Transform, "Blocks", Vector2.Zero, new Vector2(100, 100));
        for (int i = 0; i < 10; i++)
        {
            var b = Img(blocks.Transform, "Block" + i, "Character_Local_" + i, Vector2.Zero, new Vector2(96, 96));
            b.Sprite = AtlasManager.Find(Atlas.Atlas_UI_Character, "Character_Local_" + i) ?? b.Sprite;
        }
        icon.BlockRoot = blocks;
        var amount = Label(go.Transform, "AmountText", string.Empty, new Vector2(0, -48), new Vector2(140, 46), 36, FontStyle.Bold);
        var comp = go.AddComponent<StageRewardComponent>();
        comp.Icon = icon;
        comp.AmountText = amount;
        comp.Btn = btn;
        return go;
    }

    // ---- the unlock pop-up ----

    public static GameObject BuildContentsOpen(Transform? parent)
    {
        var popup = ScreenKit.Root<PopupContentsOpen>(nameof(PopupContentsOpen), parent, UIBaseType.Popup);
        var root = popup.Transform;
        var backdrop = ScreenKit.Node(root, "Backdrop", Vector2.Zero, Vector2.Zero);
        backdrop.RectTransform.Stretch();
        var group = backdrop.AddComponent<CanvasGroup>();
        ScreenKit.Dim(backdrop.Transform, 0.7f);
        var rays = Img(backdrop.Transform, "Glow", "Common_Circle", Vector2.Zero, new Vector2(560, 560), new Color(1f, 0.85f, 0.35f, 0.22f));
        var label = Label(backdrop.Transform, "Title", LocalizeExtention.GetString("str_open"), new Vector2(0, -330), new Vector2(900, 110), 72, FontStyle.Bold,
            Color.Hex("#FFE27A"));
        label.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_open";
        label.Wrap = false;
        label.BestFit = true;
        label.MinSize = 40;
        label.MaxSize = 72;
        popup.titleText = label;
        _ = rays;
        var icon = Img(root, "ContentsIcon", "Common_Icon_Contents_1", Vector2.Zero, new Vector2(300, 300));
        popup.contentsIcon = icon;

        var ani = root.GameObject.AddComponent<StateAnimator>();
        ani.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        ani.AddState("Init", a => DOTween.Sequence()
            .Append(a.Transform.Find("ContentsIcon")!.DOScale(0f, 0f))
            .Join(a.Transform.Find("Backdrop")!.GameObject.GetComponent<CanvasGroup>()!.DOFade(0f, 0f))
            .Append(a.Transform.Find("Backdrop")!.GameObject.GetComponent<CanvasGroup>()!.DOFade(1f, 0.2f))
            .Join(a.Transform.Find("ContentsIcon")!.DOScale(1f, 0.45f).SetEase(Ease.OutBack))
            .AppendInterval(0.55f), next: "Idle");
        ani.AddState("Idle");
        ani.AddState("Hide", a => a.Transform.Find("Backdrop")!.GameObject.GetComponent<CanvasGroup>()!.DOFade(0f, 0.3f));
        popup.ani = ani;
        _ = group;
        return popup.GameObject;
    }

    // ---- the before-battle pop-up ----

    public static GameObject BuildBeforeBattle(Transform? parent)
    {
        var popup = ScreenKit.Root<PopupBeforeBattle>(nameof(PopupBeforeBattle), parent, UIBaseType.Popup);
        var root = popup.Transform;
        ScreenKit.Dim(root);
        var size = new Vector2(940, 1320);
        var (panel, title) = ScreenKit.Panel(root, size);
        panel.Transform.LocalPosition = new Vector3(0, 40, 0);
        var p = panel.Transform;
        popup.StageText = title;
        popup.closeBtn = ScreenKit.CloseButton(p, size);
        // A hard stage says so beside the stage number (a bare badge there read as a stray mark).
        var hard = Box(p, "Hard", new Vector2(-250, 594), new Vector2(180, 60), Color.Hex("#E8792E"));
        PopupOption.Localized(Label(hard.Transform, "Text", string.Empty, new Vector2(0, 2), new Vector2(170, 56), 34, FontStyle.Bold),
            "str_difficulty_2");
        var boss = Img(p, "Boss", "Common_Icon_Crown", new Vector2(-200, 598), new Vector2(84, 84));
        popup.LevelObjList.Add(hard.GameObject);
        popup.LevelObjList.Add(boss.GameObject);

        // Passive items.
        var items = Box(p, "PassiveSkillArea", new Vector2(0, 330), new Vector2(860, 330), Color.Hex("#1C2650"));
        Label(items.Transform, "Title", LocalizeExtention.GetString("str_beforebattle_boosts"), new Vector2(0, 126), new Vector2(800, 60), 40,
            FontStyle.Bold, Soft).GameObject.AddComponent<LocalizeString>().keyLocalize = "str_beforebattle_boosts";
        var layoutGo = ScreenKit.Node(items.Transform, "Layout", new Vector2(0, -24), new Vector2(820, 240));
        var layout = layoutGo.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        popup.PassiveSkillAreaRoot = items.GameObject;
        popup.PassiveSkillLayout = layoutGo.Transform;
        var holder = ScreenKit.Node(p, "Templates", Vector2.Zero, Vector2.Zero);
        holder.SetActive(false);
        popup.PassiveSkillTemplate = BuildPassiveCell(holder.Transform);
        popup.PassiveSkillTemplate.SetActive(false);

        // Lucky-spin streak.
        var spin = Box(p, "LuckySpin", new Vector2(0, -10), new Vector2(860, 300), Color.Hex("#1C2650"));
        var locked = ScreenKit.Node(spin.Transform, "Locked", Vector2.Zero, new Vector2(860, 300));
        Img(locked.Transform, "Lock", "Common_Icon_Lock", new Vector2(0, 50), new Vector2(90, 90));
        popup.LuckySpinLockedText = Label(locked.Transform, "Text", string.Empty, new Vector2(0, -60), new Vector2(800, 80), 40, FontStyle.Bold, Soft);
        popup.LuckySpinLockedRoot = locked;
        var unlocked = ScreenKit.Node(spin.Transform, "Unlocked", Vector2.Zero, new Vector2(860, 300));
        Label(unlocked.Transform, "Title", LocalizeExtention.GetString("str_beforebattle_streak"), new Vector2(-90, 108), new Vector2(620, 60), 40,
            FontStyle.Bold, Soft, TextAnchor.MiddleLeft).GameObject.AddComponent<LocalizeString>().keyLocalize = "str_beforebattle_streak";
        var icons = new List<GameObject>();
        for (int i = 0; i < 3; i++)
            icons.Add(Img(unlocked.Transform, "StreakIcon" + i, $"Common_Icon_LuckySpin_{i + 1}_1", new Vector2(-330, -10), new Vector2(130, 130)).GameObject);
        popup.LuckySpinIcons = icons.ToArray();
        popup.LuckySpinFillSlider = Bar(unlocked.Transform, "StreakBar", new Vector2(60, 20), new Vector2(460, 44), "Common_Progress_Gauge_Max");
        popup.WinCountText = Label(unlocked.Transform, "WinCountText", "0/3", new Vector2(345, 20), new Vector2(150, 60), 44, FontStyle.Bold);
        // Each pill is a whole capsule of its tier (coloured top over the white bottom) with the streak it stands for.
        var capsules = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            float x = -90 + i * 150;
            capsules.Add(Img(unlocked.Transform, "CapsuleTop" + i, $"Common_LuckyCapsule_{i + 1}_2", new Vector2(x, -36), new Vector2(96, 54)));
            capsules.Add(Img(unlocked.Transform, "Capsule" + i, $"Common_LuckyCapsule_{i + 1}_1", new Vector2(x, -80), new Vector2(96, 44)));
            var tier = Label(unlocked.Transform, "CapsuleText" + i, string.Empty, new Vector2(x, -124), new Vector2(150, 36), 28, FontStyle.Bold, Soft);
            PopupOption.Localized(tier, "str_luckyspin_tier_" + (i + 1));
        }
        popup.LuckySpinCapsuleImgs = capsules.ToArray();
        var info = Img(unlocked.Transform, "InfoBtn", "Common_Badge_Exclaim", new Vector2(370, 108), new Vector2(60, 60));
        popup.LuckySpinInfoBtn = Clickable(info);
        popup.LuckySpinUnlockedRoot = unlocked;

        // The running event.
        popup.BottomComp = BuildBottomEvents(p);

        var (start, startLabel) = ScreenKit.Button(p, "StartBtn", "Common_Btn_Green", new Vector2(0, -540), new Vector2(560, 160),
            LocalizeExtention.GetString("str_start"));
        startLabel.FontSize = 64;
        startLabel.GameObject.AddComponent<LocalizeString>().keyLocalize = "str_start";
        start.GameObject.AddComponent<ButtonScale>();
        popup.StartBtn = start;
        TutorialRegister.Add(start.GameObject, TutorialIdent.BeforeBattleStartBtn);

        popup.BuyComponent = BuildBuyPanel(root);
        ScreenKit.PopupAnimator(popup, p);
        return popup.GameObject;
    }

    private static GameObject BuildPassiveCell(Transform parent)
    {
        var cell = Img(parent, "PassiveSkill", "Common_Panel_Light", Vector2.Zero, new Vector2(210, 220), Color.White, raycast: true);
        var btn = cell.GameObject.AddComponent<Button>();
        btn.TargetGraphic = cell;
        btn.Transition = Transition.None;
        var highlight = Img(cell.Transform, "SelectedHighlight", "Common_Frame_SelectRewardBg_Legendary", Vector2.Zero, new Vector2(232, 242));
        var icon = Img(cell.Transform, "Icon", "Common_Icon_Passive_1", new Vector2(0, 16), new Vector2(130, 130));
        var countBg = Box(cell.Transform, "CountBg", new Vector2(0, -78), new Vector2(110, 50), Color.Hex("#0E1430"));
        var count = Label(countBg.Transform, "CountText", "0", Vector2.Zero, new Vector2(104, 48), 36, FontStyle.Bold);
        var infoImg = Img(cell.Transform, "InfoBtn", "Common_Badge_Plus", new Vector2(82, 86), new Vector2(58, 58));
        var info = Clickable(infoImg);
        var comp = cell.GameObject.AddComponent<BeforeBattlePassiveSkillComponent>();
        comp.Icon = icon;
        comp.CountText = count;
        comp.SelectedHighlight = highlight.GameObject;
        comp.Btn = btn;
        comp.InfoBtn = info;
        highlight.GameObject.SetActive(false);
        return cell.GameObject;
    }

    private static BeforeBattleSkillBuyComponent BuildBuyPanel(Transform root)
    {
        var go = ScreenKit.Node(root, "BuyPanel", Vector2.Zero, Vector2.Zero);
        go.RectTransform.Stretch();
        var group = go.AddComponent<CanvasGroup>();
        var dimGo = ScreenKit.Node(go.Transform, "Dim", Vector2.Zero, Vector2.Zero);
        dimGo.RectTransform.Stretch();
        var dimGroup = dimGo.AddComponent<CanvasGroup>();
        var dim = ScreenKit.Dim(dimGo.Transform, 0.55f);
        var dimBtn = dim.GameObject.AddComponent<Button>();
        dimBtn.TargetGraphic = dim;
        dimBtn.Transition = Transition.None;

        var size = new Vector2(760, 560);
        var (panel, title) = ScreenKit.Panel(go.Transform, size);
        var p = panel.Transform;
        var close = ScreenKit.CloseButton(p, size);
        var desc = Label(p, "DescText", string.Empty, new Vector2(0, 40), new Vector2(660, 170), 40, color: Soft);
        var buyImg = Img(p, "BuyBtn", "Common_Btn_Gold", new Vector2(0, -170), new Vector2(400, 140));
        var buyBtn = Clickable(buyImg);
        TutorialRegister.Add(buyImg.GameObject, TutorialIdent.BeforeBattleBuyBtn);
        var coin = Img(buyImg.Transform, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-110, 6), new Vector2(76, 76));
        var price = Label(buyImg.Transform, "Price", string.Empty, new Vector2(40, 6), new Vector2(240, 100), 54, FontStyle.Bold);
        var buyer = buyImg.GameObject.AddComponent<CommonBuyButton>();
        buyer.Btn = buyBtn;
        buyer.PriceText = price;
        buyer.CurrencyIcon = coin;

        var comp = go.AddComponent<BeforeBattleSkillBuyComponent>();
        comp.PopupRoot = p;
        comp.Group = group;
        comp.DimGroup = dimGroup;
        comp.BuyBtn = buyer;
        comp.CloseBtn = close;
        comp.NameText = title;
        comp.DescText = desc;
        dimBtn.OnClick.AddListener(comp.Hide);
        p.LocalScale = Vector3.Zero;
        dimGroup.Alpha = 0;
        return comp;
    }

    private static BottomEventComponent BuildBottomEvents(Transform panel)
    {
        var root = ScreenKit.Node(panel, "BottomEvent", new Vector2(0, -300), new Vector2(860, 240));
        var comp = root.AddComponent<BottomEventComponent>();

        var race = Box(root.Transform, "TowerRace", Vector2.Zero, new Vector2(860, 240), Color.Hex("#1C2650"));
        var raceComp = race.GameObject.AddComponent<BeforeBattleCastleComponent>();
        raceComp.RaceTimeText = Label(race.Transform, "Time", string.Empty, new Vector2(300, 90), new Vector2(220, 50), 32, color: Soft);
        // One row per racer; the rows come ordered from the last rank, so they are laid out from the right.
        for (int i = 0; i < 5; i++)
        {
            var rowGo = ScreenKit.Node(race.Transform, "Racer" + i, new Vector2(344 - i * 172, -20), new Vector2(170, 190));
            var racer = rowGo.AddComponent<BeforeBattlePlayerComponent>();
            racer.RankBgImg = Img(rowGo.Transform, "RankBg", "Common_Frame_SelectRewardBg_Uncommon", new Vector2(0, 30), new Vector2(110, 110));
            racer.PlayerIcon = Img(rowGo.Transform, "Icon", "Character_Local_0", new Vector2(0, 30), new Vector2(90, 90));
            racer.RankText = Label(rowGo.Transform, "Rank", string.Empty, new Vector2(-50, 80), new Vector2(50, 44), 32, FontStyle.Bold);
            racer.PlayerName = Label(rowGo.Transform, "Name", string.Empty, new Vector2(0, -40), new Vector2(166, 40), 26);
            racer.WinSlider = Bar(rowGo.Transform, "Wins", new Vector2(0, -78), new Vector2(150, 26));
            racer.WinSliderCountText = Label(rowGo.Transform, "WinsText", string.Empty, new Vector2(0, -78), new Vector2(150, 30), 24, FontStyle.Bold);
            raceComp.PlayerList.Add(racer);
        }
        comp.TowerRaceComp = raceComp;

        var grab = Box(root.Transform, "GoldGrab", Vector2.Zero, new Vector2(860, 240), Color.Hex("#1C2650"));
        var grabComp = grab.GameObject.AddComponent<BeforeBattleGoldGrabComponent>();
        Img(grab.Transform, "Pick", "Common_Icon_Pick", new Vector2(0, 60), new Vector2(90, 90));
        grabComp.P1Name = Label(grab.Transform, "P1", string.Empty, new Vector2(-250, 60), new Vector2(300, 50), 34, FontStyle.Bold);
        grabComp.P2Name = Label(grab.Transform, "P2", string.Empty, new Vector2(250, 60), new Vector2(300, 50), 34, FontStyle.Bold);
        grabComp.VersusSlider = Bar(grab.Transform, "Versus", new Vector2(0, -20), new Vector2(760, 44), "Common_Progress_Gauge_Blue");
        var grabTimer = Label(grab.Transform, "Timer", string.Empty, new Vector2(0, -84), new Vector2(400, 50), 32, color: Soft);
        grabComp.Timer = grabTimer.GameObject.AddComponent<TimerComponent>();
        grabComp.Timer.TimerText = grabTimer;
        comp.GoldGrabComp = grabComp;

        var hunt = Box(root.Transform, "TreasureHunter", Vector2.Zero, new Vector2(860, 240), Color.Hex("#1C2650"));
        var huntComp = hunt.GameObject.AddComponent<BeforeBattleTreasureHunterComponent>();
        Img(hunt.Transform, "Icon", "Common_Icon_Treasurehunter", new Vector2(-340, 20), new Vector2(130, 130));
        huntComp.MultiplierComp = TreasureHunterArt.Multiplier(hunt.Transform, "Multiplier", new Vector2(70, 30), new Vector2(640, 120));
        var huntTimer = Label(hunt.Transform, "Timer", string.Empty, new Vector2(0, -62), new Vector2(400, 50), 32, color: Soft);
        huntComp.TimerComp = huntTimer.GameObject.AddComponent<TimerComponent>();
        huntComp.TimerComp.TimerText = huntTimer;
        comp.TreasureHunterComp = huntComp;

        race.GameObject.SetActive(false);
        grab.GameObject.SetActive(false);
        hunt.GameObject.SetActive(false);
        return comp;
    }
}

/// <summary>A gentle up-and-down bob of the player's character on the road, on real time.</summary>
public sealed class LobbyBob : Component
{
    public float Amplitude = 7f;
    public float Speed = 2.4f;
    private float _t;
    private float _baseY = float.NaN;

    protected override void Update()
    {
        var rt = GameObject.RectTransform;
        if (float.IsNaN(_baseY)) _baseY = rt.AnchoredPosition.Y;
        _t += GameObject.World.Time.UnscaledDeltaTime;
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, _baseY + Amplitude * MathF.Sin(_t * Speed));
    }
}
