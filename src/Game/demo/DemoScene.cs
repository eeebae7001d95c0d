/*
 * Builds a demo scene entirely in code: world sprites behind a canvas with three tabbed pages for
 * the castle, the widgets and the toolkit. Register ties the scene name to Build, which creates
 * the world objects first, then the pages and their content, and the tabs last. The small
 * components below carry the behaviour that needs a running scene, such as spinning, effects, coin
 * grants and filling the widget page. Build hands them their references through public fields, and
 * the effect loop finds its enemies by object name.
 */
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

/// <summary>A small scene of shapes and texts that shows the window, drawing, text and pointer work.</summary>
public static class DemoScene
{
    public const string SceneName = "Demo";

    /// <summary>
    /// Only the builder is registered here; the objects come into being when Build is called for
    /// the scene.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(SceneName, Build);

    private static readonly Color Navy = Color.Hex("#141B38");
    private static readonly Color Panel = Color.Hex("#243063");
    private static readonly Color Header = Color.Hex("#33448A");

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.LocalPosition = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        // The size is half the visible height, so the view spans y from -9.6 to 9.6 and the
        // castle's base at -6.4 sits in the lower part.
        cam.OrthographicSize = 9.6f;
        cam.BackgroundColor = Navy;

        var block = Sprite.Whole("demo_block", Painter.RoundedRect("demo_block", 128, 128, 26, 5));
        var disc = Sprite.Whole("demo_disc", Painter.Disc("demo_disc", 128));
        // The 32 border is wider than the 28 corner radius, so the rounded corners stay
        // unstretched when the 96-pixel panel is sized up to boxes such as 900 by 520.
        var panel = new Sprite("demo_panel", Painter.RoundedRect("demo_panel", 96, 96, 28), new Rect(0, 0, 96, 96), border: new Vector4(32, 32, 32, 32));

        // A little castle of coloured blocks with a spinning one on top.
        var colours = new[] { "#4FC3F7", "#FF7043", "#FFD54F", "#81C784", "#BA68C8" };
        for (int i = 0; i < colours.Length; i++)
        {
            var go = new GameObject($"Block{i}");
            // Blocks rise in steps of 1.34, from -6.4 to -1.04 for the fifth, which leaves room
            // for the spinner centred at 0.6.
            go.Transform.LocalPosition = new Vector3(-3.2f, -6.4f + i * 1.34f, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = block;
            sr.Color = Color.Hex(colours[i]);
            sr.SortingOrder = 1;
        }
        var spinner = new GameObject("Spinner");
        spinner.Transform.LocalPosition = new Vector3(-3.2f, 0.6f, 0);
        var ssr = spinner.AddComponent<SpriteRenderer>();
        ssr.Sprite = block;
        ssr.Color = Color.Hex("#F06292");
        // The higher order draws the turning block over the tower where its corners sweep across
        // it.
        ssr.SortingOrder = 2;
        spinner.AddComponent<DemoSpin>();

        for (int i = 0; i < 4; i++)
        {
            // DemoEffectLoop looks these objects up as Enemy0 to Enemy3, so the name pattern and
            // the count of four must change together with it.
            var enemy = new GameObject($"Enemy{i}");
            enemy.Transform.LocalPosition = new Vector3(1.2f + i * 1.35f, -6.4f, 0);
            var er = enemy.AddComponent<SpriteRenderer>();
            er.Sprite = disc;
            er.Color = Color.Hex(i % 2 == 0 ? "#E57373" : "#FFB74D");
            er.SortingOrder = 1;
            // Phases of 0, 0.7, 1.4 and 2.1 radians keep the enemies from hopping in step.
            enemy.AddComponent<DemoBob>().Phase = i * 0.7f;
        }

        var canvasGo = new GameObject("Canvas", null, rectTransform: true);
        var canvas = canvasGo.AddComponent<Canvas>();
        // An order above the sprites' 1 and 2 puts the canvas in front of the world.
        canvas.SortingOrder = 10;

        var castlePage = Page(canvasGo.Transform, "CastlePage");
        // The castle page is left transparent so the world sprites show through it; these two
        // pages paint a navy background over them.
        var widgetPage = Page(canvasGo.Transform, "WidgetsPage", opaque: true);
        var toolkitPage = Page(canvasGo.Transform, "ToolkitPage", opaque: true);

        var card = Box(castlePage, "Panel", new Vector2(0, 560), new Vector2(900, 520), Panel, panel);
        Box(card.Transform, "Header", new Vector2(0, 200), new Vector2(900, 120), Header, panel);
        Label(card.Transform, "Title", "Castle Blocks", new Vector2(0, 200), new Vector2(860, 100), 64, FontStyle.Bold);
        Label(card.Transform, "English", "Stack your blocks, hold the wall!", new Vector2(0, 70), new Vector2(860, 70), 40);
        Label(card.Transform, "Korean", "블록을 쌓고 성을 지키세요!", new Vector2(0, -10), new Vector2(860, 70), 40);
        Label(card.Transform, "Japanese", "ブロックを積んで城を守ろう！", new Vector2(0, -90), new Vector2(860, 70), 40);

        var button = Box(castlePage, "TapButton", new Vector2(0, -780), new Vector2(520, 150), Color.Hex("#43A047"), panel);
        var label = Label(button.Transform, "Label", "Tap me", Vector2.Zero, new Vector2(500, 130), 54, FontStyle.Bold);
        button.AddComponent<DemoTapCounter>().Label = label;

        AddRewardFlight(castlePage, panel);
        AddPresentation(castlePage);
        AddScreenButtons(castlePage);
        BuildWidgetPage(widgetPage, panel);
        WidgetPages.Build(toolkitPage);
        // The tabs are added after the pages, so they are later siblings drawn over the opaque
        // backgrounds and stay reachable from each page.
        AddTabs(canvasGo.Transform, panel, new[] { ("Castle", castlePage), ("Widgets", widgetPage), ("Toolkit", toolkitPage) });
    }

    /// <summary>A full-screen page under the canvas; an opaque page hides the world scene behind it.</summary>
    private static Transform Page(Transform canvas, string name, bool opaque = false)
    {
        var go = new GameObject(name, canvas, rectTransform: true);
        go.RectTransform.Stretch();
        if (opaque)
        {
            var bg = go.AddComponent<Image>();
            bg.Color = Navy;
            // The background is only paint and must not catch taps.
            bg.RaycastTarget = false;
        }
        return go.Transform;
    }

    /// <summary>Tabs at the top left that show one page at a time; the first page shows at start.</summary>
    private static void AddTabs(Transform canvas, Sprite panel, (string title, Transform page)[] pages)
    {
        for (int i = 0; i < pages.Length; i++)
        {
            var (title, page) = pages[i];
            // Tabs 124 wide at a step of 132 leave gaps of 8, with centres at -470, -338 and -206
            // for three pages.
            var tab = Box(canvas, "Tab" + title, new Vector2(-470 + i * 132, 890), new Vector2(124, 80), Color.Hex("#1E88E5"), panel);
            Label(tab.Transform, "Label", title, Vector2.Zero, new Vector2(118, 70), 26, FontStyle.Bold);
            var target = page;
            tab.AddComponent<Button>().OnClick.AddListener(() =>
            {
                // Each page is switched on or off by comparison with the tapped tab's own page, so
                // one tap ends with a single visible page whatever was shown before.
                foreach (var (_, p) in pages) p.GameObject.SetActive(p == target);
            });
            if (i > 0) page.GameObject.SetActive(false);
        }
    }

    /// <summary>A coin counter at the top right and a button whose coins fly to it; the grant also runs once
    /// from a timer, so a screenshot can catch a flight without a tap.</summary>
    private static void AddRewardFlight(Transform canvas, Sprite panel)
    {
        var assets = World.Current.Assets;
        // The registry belongs to the world and may already hold the prefab, so it is registered
        // only when missing.
        if (!assets.HasPrefab(RewardFlightAssets.RewardEffect)) RewardFlightAssets.Register(assets);
        var bar = Box(canvas, "CoinBar", new Vector2(290, 880), new Vector2(420, 110), Color.Hex("#0E1430"), panel);
        var icon = new GameObject("CoinIcon", bar.Transform, rectTransform: true);
        icon.RectTransform.AnchoredPosition = new Vector2(-150, 0);
        icon.RectTransform.SizeDelta = new Vector2(90, 90);
        icon.AddComponent<Image>().Sprite = SpriteAtlases.GetSprite("Atlas_UI_Common", "Common_Icon_Goods_SilverCoin");
        var balance = Label(bar.Transform, "Balance", "0", new Vector2(50, 0), new Vector2(280, 90), 54, FontStyle.Bold);

        var grant = Box(canvas, "GrantButton", new Vector2(0, -560), new Vector2(620, 150), Color.Hex("#F9A825"), panel);
        Label(grant.Transform, "Label", "Grant 100 coins", Vector2.Zero, new Vector2(600, 130), 50, FontStyle.Bold);
        var flight = grant.AddComponent<DemoRewardGrant>();
        // The flight needs the icon as its target, the label to update on landing and a parent to
        // fly under; all are set here, before the component's timer can call Grant.
        flight.Icon = icon.Transform;
        flight.Balance = balance;
        flight.FlightParent = canvas;
        grant.AddComponent<Button>().OnClick.AddListener(flight.Grant);
    }

    /// <summary>The widget page: a 1,000-row recycling list beside buy, hold and scale buttons, switches,
    /// a reward icon row stacked by <see cref="UIRePositionX"/>, a countdown and a tooltip.</summary>
    private static void BuildWidgetPage(Transform canvas, Sprite panel)
    {
        var page = new GameObject("WidgetPage", canvas, rectTransform: true);
        page.RectTransform.SizeDelta = new Vector2(1080, 960);
        page.RectTransform.AnchoredPosition = new Vector2(0, -200);

        // The list: index 0 at the top, drag with one finger, fling, elastic ends.
        var view = Box(page.Transform, "StageList", new Vector2(-250, 0), new Vector2(520, 940), Color.Hex("#1C2650"), panel);
        view.AddComponent<RectMask2D>();
        var content = new GameObject("Content", view.Transform, rectTransform: true).RectTransform;
        // Anchoring to the top edge with a top pivot keeps the list's start in place while the
        // content grows downwards.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // With stretched horizontal anchors the width of -24 is relative to the parent, so a row
        // is inset by 12 on both sides. The height stays at 104.
        var row = Box(page.Transform, "Row", Vector2.Zero, new Vector2(-24, 104), Color.Hex("#3A4A8C"), panel);
        row.RectTransform.AnchorMin = new Vector2(0, 1);
        row.RectTransform.AnchorMax = new Vector2(1, 1);
        row.RectTransform.Pivot = new Vector2(0.5f, 1);
        row.AddComponent<Button>();
        var rowLabel = Label(row.Transform, "Label", "", new Vector2(-40, -52), new Vector2(380, 90), 40, FontStyle.Bold);
        // The anchor is the row's top centre, so the offset of -52, half of the 104 height,
        // centres the label vertically; the star uses the same rule.
        rowLabel.RectTransform.AnchorMin = rowLabel.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        var dot = Box(row.Transform, "Star", new Vector2(190, -52), new Vector2(56, 56), Color.Hex("#FFD54F"), panel);
        dot.RectTransform.AnchorMin = dot.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        // The row is a template handed to the list later, not a row to be seen itself.
        row.SetActive(false);
        // The view is inactive while the list component is added and configured, so the component
        // wakes with its content and direction already set.
        view.SetActive(false);
        var list = view.AddComponent<NewRecycleScrollRect>();
        list.Horizontal = false;
        list.Content = content;
        list.reversed = true;
        list.paddingCount = 1;
        view.SetActive(true);
        // Rows are reused for different indices, so their label and star are looked up once per
        // row object and kept here.
        var rows = new Dictionary<GameObject, (Text label, Image star)>();
        var colours = new[] { Color.Hex("#FFD54F"), Color.Hex("#4FC3F7"), Color.Hex("#81C784"), Color.Hex("#F06292") };
        var driver = page.AddComponent<DemoWidgetPage>();
        driver.List = list;
        // Binding must set everything that depends on the index, because a reused row still
        // carries its last content. Index 5 gives the text Stage 6 and the second colour, since 5
        // % 4 is 1.
        driver.Bind = (index, go) =>
        {
            if (!rows.TryGetValue(go, out var parts))
                rows[go] = parts = (go.GetComponentInChildren<Text>()!, go.Transform.Find("Star")!.GameObject.GetComponent<Image>()!);
            // Indices outside 0 to 999 can be asked for at the list's ends; such a row is hidden,
            // and shown again once it is bound to a valid index.
            bool inRange = index >= 0 && index < DemoWidgetPage.RowCount;
            go.SetActive(inRange);
            if (!inRange) return;
            parts.label.Value = driver.RowTexts[index];
            parts.star.Color = colours[index % colours.Length];
        };
        driver.Template = row;

        // The right column.
        float x = 280;
        var buy = Box(page.Transform, "BuyButton", new Vector2(x, 380), new Vector2(440, 130), Color.Hex("#F2B233"), panel);
        // Kept inactive until the price label, icon and price are in place, so the buy component
        // does not wake half filled.
        buy.SetActive(false);
        buy.AddComponent<Button>();
        buy.AddComponent<ButtonScale>();
        var coin = Box(buy.Transform, "Coin", new Vector2(-120, 0), new Vector2(70, 70), Color.Hex("#FFE082"), Sprite.Whole("demo_coin", Painter.Disc("demo_coin", 64)));
        var price = Label(buy.Transform, "Price", "", new Vector2(40, 0), new Vector2(260, 110), 52, FontStyle.Bold);
        var buyer = buy.AddComponent<CommonBuyButton>();
        buyer.PriceText = price;
        buyer.CurrencyIcon = coin.GetComponent<Image>();
        // The purchase message in DemoWidgetPage.Start spells out this price as text, so change
        // both together.
        buyer.Price = 300;
        driver.Buy = buyer;
        buy.SetActive(true);

        var coins = Label(page.Transform, "Coins", "", new Vector2(x, 290), new Vector2(440, 50), 34);
        driver.CoinsLabel = coins;

        var hold = Box(page.Transform, "HoldButton", new Vector2(x, 180), new Vector2(440, 120), Color.Hex("#3D8BE0"), panel);
        var holdLabel = Label(hold.Transform, "Label", "Hold: 0", Vector2.Zero, new Vector2(420, 100), 44, FontStyle.Bold);
        var repeat = hold.AddComponent<ButtonPressed>();
        int held = 0;
        // The counter lives in the closure and goes up on each OnPressed call, so a held button
        // can raise it repeatedly.
        repeat.OnPressed = () => holdLabel.Value = $"Hold: {++held}";

        for (int i = 0; i < 2; i++)
        {
            // The offsets put the two switches at x 180 and 380, on either side of the column's
            // centre at 280.
            var track = Box(page.Transform, $"Switch{i}", new Vector2(x - 100 + i * 200, 40), new Vector2(160, 72), Color.Hex("#5A6482"), panel);
            track.SetActive(false);
            var knob = Box(track.Transform, "Knob", Vector2.Zero, new Vector2(60, 60), Color.White, Sprite.Whole("demo_knob", Painter.Disc("demo_knob", 64)));
            var tc = track.AddComponent<ToggleController>();
            tc.toggle = track.RectTransform;
            tc.toggleBtn = track.AddComponent<Button>();
            tc.toggleBgImage = track.GetComponent<Image>();
            tc.handle = knob;
            tc.handleOffset = 6;
            tc.speed = 3;
            // The first switch starts on and the second off, so both looks are visible at once;
            // the value is set before activation so the controller starts from it.
            tc.isOn = i == 0;
            track.SetActive(true);
        }

        // A row of reward chips stacked by the layout helper; tapping the row hides its first chip.
        var chips = new GameObject("RewardRow", page.Transform, rectTransform: true);
        chips.SetActive(false);
        chips.RectTransform.AnchoredPosition = new Vector2(x - 220, -110);
        chips.RectTransform.SizeDelta = new Vector2(0, 110);
        // A left pivot at x 60 makes the row's origin the left edge of the column, from which the
        // chips run to the right.
        chips.RectTransform.Pivot = new Vector2(0, 0.5f);
        var chipColours = new[] { "#FFD54F", "#4FC3F7", "#BA68C8", "#81C784" };
        for (int i = 0; i < chipColours.Length; i++)
        {
            // Chips start at zero because UIRePositionX places them. Widths of 80, 100, 80 and 100
            // with three gaps of 12 need 396, which fits the 440-wide column.
            var chip = Box(chips.Transform, $"Chip{i}", Vector2.Zero, new Vector2(80 + 20 * (i % 2), 100), Color.Hex(chipColours[i]), panel);
            chip.RectTransform.AnchorMin = chip.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            Label(chip.Transform, "Count", $"x{(i + 1) * 5}", new Vector2(0, -28), new Vector2(100, 40), 28, FontStyle.Bold);
        }
        var stack = chips.AddComponent<UIRePositionX>();
        stack.spacing = 12;
        // Activated only after the chips and the spacing exist, so the layout's first pass sees
        // the full row.
        chips.SetActive(true);

        var timer = Label(page.Transform, "Countdown", "", new Vector2(x, -230), new Vector2(440, 60), 40, FontStyle.Bold);
        var countdown = timer.GameObject.AddComponent<TimerComponent>();
        countdown.TimerText = timer;
        driver.Timer = countdown;

        var tip = Box(page.Transform, "Tooltip", new Vector2(x, -340), new Vector2(440, 90), Color.Hex("#243063"), panel);
        var tipText = Label(tip.Transform, "Text", "", Vector2.Zero, new Vector2(420, 80), 32);
        var tooltip = tip.AddComponent<TextTooltip>();
        tooltip.text = tipText;
        driver.Tooltip = tooltip;
    }

    /// <summary>A strip of painted sprites, and a loop that bursts effects and damage numbers over the enemies.</summary>
    private static void AddPresentation(Transform canvas)
    {
        string[] common =
        {
            "Common_Icon_Goods_SilverCoin", "Common_Icon_Goods_Jelly", "Common_Icon_Goods_Cash", "Common_Icon_Goods_Energy",
            "Common_Icon_Goods_Ticket_VIP", "Common_Icon_Skill_1", "Common_Icon_Skill_3", "Weapon_Icon_6", "Common_Card_5",
            "Common_Icon_Contents_4",
        };
        // Ten cells step by 100 from -450 to 450, and a size of 88 leaves gaps of 12.
        for (int i = 0; i < common.Length; i++)
            SpriteCell(canvas, AtlasManager.Find(Atlas.Atlas_UI_Common, common[i]), new Vector2(-450 + i * 100, 230), 88);
        string[] more =
        {
            "Common_Frame_SelectRewardBg_Legendary", "Common_Frame_SelectRewardBg_Epic", "Common_Frame_SelectRewardBg_Rare",
            "Common_Icon_LuckySpin_2_3", "Common_Icon_HUDBottom_Battle", "Common_Icon_Gift_Box_1",
        };
        for (int i = 0; i < more.Length; i++)
            SpriteCell(canvas, AtlasManager.Find(Atlas.Atlas_UI_Common, more[i]), new Vector2(-100 + i * 100, 120), 88);

        var world = World.Current;
        // An effect system that is already there is kept; DemoEffectLoop plays through this same
        // static instance.
        EffectSystem.Standalone ??= new EffectSystem();
        if (!world.Assets.HasPrefab("Effect/EnergyOrbExplodeEffect")) EffectPrefabs.Register(world.Assets);
        // The template is built on request through the factory, and the check avoids registering
        // its address twice.
        if (!world.Assets.HasData(DmgNumberEffect.Address)) world.Assets.RegisterData(DmgNumberEffect.Address, () => DmgNumberEffect.BuildTemplate());
        var damage = new DamageTextSystem();
        damage.Create();
        // The loop object has no parent, so it sits outside the castle page and is not switched
        // off with it by the tabs.
        var loop = new GameObject("EffectLoop").AddComponent<DemoEffectLoop>();
        loop.Damage = damage;
    }

    private static void SpriteCell(Transform parent, Sprite? sprite, Vector2 pos, float size)
    {
        var go = new GameObject(sprite?.Name ?? "missing", parent, rectTransform: true);
        go.RectTransform.AnchoredPosition = pos;
        go.RectTransform.SizeDelta = new Vector2(size, size);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.PreserveAspect = true;
        // A sprite that could not be found shows as a magenta square named "missing" instead of
        // leaving an unnoticed gap.
        if (sprite == null) img.Color = Color.Hex("#FF00FF");
    }

    /// <summary>The registry's screens: a button that opens a message popup and one that plays a toast.</summary>
    public static UISystem AddScreenButtons(Transform canvas)
    {
        UIScreenAssets.Register(World.Current);
        var ui = new UISystem();
        var root = new GameObject("DemoScreens", canvas, rectTransform: true);
        root.RectTransform.Stretch();
        // OpenUI places screens under this root, so it must be set before a button can be tapped.
        ui.SetMainUI(root.Transform);
        // The popups read their texts from the text table.
        if (!Tables.IsCreate) root.AddComponent<DemoTablesLoader>();

        var (msgBtn, msgLabel) = ScreenKit.Button(canvas, "MessageButton", "Common_Btn_Green", new Vector2(-250, -360), new Vector2(420, 140), "Message");
        msgLabel.FontSize = 48;
        // The texts are looked up inside the callback, when the popup has loaded, because the text
        // table may still be loading while the buttons are built.
        msgBtn.OnClick.AddListener(() => ui.OpenUI<PopupMessage>(p =>
            p.Show(LocalizeExtention.GetString("str_demo_message_title"), LocalizeExtention.GetString("str_demo_message_desc"))));
        var (toastBtn, toastLabel) = ScreenKit.Button(canvas, "ToastButton", "Common_Btn_Blue", new Vector2(250, -360), new Vector2(420, 140), "Toast");
        toastLabel.FontSize = 48;
        toastBtn.OnClick.AddListener(() => ui.OpenUI<PopupToastmessage>(t => t.Show(LocalizeExtention.GetString("str_demo_toast"))));
        return ui;
    }

    /// <summary>
    /// Position and size are relative to the anchors, so callers that change anchors afterwards
    /// also change what these numbers mean.
    /// </summary>
    private static GameObject Box(Transform parent, string name, Vector2 pos, Vector2 size, Color color, Sprite sprite)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        var rt = go.RectTransform;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        var img = go.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        return go;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize, FontStyle style = FontStyle.Normal)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        go.RectTransform.AnchoredPosition = pos;
        go.RectTransform.SizeDelta = size;
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Style = style;
        t.OutlineColor = new Color(0, 0, 0, 0.6f);
        // Only bold labels get an outline; a width of 0 turns it off for the others although the
        // colour is set.
        t.OutlineWidth = style == FontStyle.Bold ? 3 : 0;
        return t;
    }
}

/// <summary>Every half second: an energy burst and a damage number over one of the enemies, which flashes white.</summary>
internal sealed class DemoEffectLoop : Component
{
    public DamageTextSystem? Damage;
    /// <summary>
    /// The first burst comes after 0.3 seconds, and later ones follow at half-second steps.
    /// </summary>
    private float _next = 0.3f;
    private int _count;
    private SpriteRenderer? _flashed;

    protected override void Update()
    {
        // At 6 per second a full flash fades in about 0.17 seconds, well before the next burst
        // moves on to another enemy.
        if (_flashed.Exists()) _flashed.FlashAmount = Math.Max(0, _flashed.FlashAmount - Time.DeltaTime * 6);
        _next -= Time.DeltaTime;
        if (_next > 0) return;
        // Adding the interval instead of resetting it carries the overshoot over: at -0.02 the
        // next wait is 0.48, so the average rate holds.
        _next += 0.5f;
        var enemy = World.Current.FindByName($"Enemy{_count % 4}");
        // Counted before the existence check, so a missing enemy costs one turn and the loop goes
        // on to the next.
        _count++;
        if (!enemy.Exists()) return;
        var pos = enemy.Transform.Position;
        EffectSystem.Standalone?.MultiPlay<EnergyOrbExplodeEffect>(pos);
        // The count is already raised here, so the first burst shows 3.7 and the second 5.4, while
        // each third one shows 123.4 with the last flag set.
        Damage?.ShowDamage(_count % 3 == 0 ? 123.4 : 2.0 + _count * 1.7, pos + new Vector3(0, 0.7f, 0), false, _count % 3 == 0);
        _flashed = enemy.GetComponent<SpriteRenderer>();
        if (_flashed.Exists()) _flashed.FlashAmount = 1;
    }
}

internal sealed class DemoTablesLoader : Component
{
    /// <summary>
    /// Loading runs as a coroutine, so the tables are not ready at the moment the scene has been
    /// built.
    /// </summary>
    protected override void Start() => StartCoroutine(Tables.Create());
}

internal sealed class DemoSpin : Component
{
    /// <summary>
    /// A quarter turn per second of game time, so the block stops when game time does.
    /// </summary>
    protected override void Update() => Transform.LocalAngle += 90f * Time.DeltaTime;
}

internal sealed class DemoBob : Component
{
    public float Phase;
    private float _baseY;
    /// <summary>
    /// The resting height is read in Start, after Build has positioned the enemy; reading it
    /// earlier would lose that position.
    /// </summary>
    protected override void Start() => _baseY = Transform.LocalPosition.Y;
    protected override void Update()
    {
        var p = Transform.LocalPosition;
        // The absolute sine lifts the enemy by 0 to 0.25 above its resting height and never below
        // it, with a hop about every 1.05 seconds.
        Transform.LocalPosition = new Vector3(p.X, _baseY + 0.25f * MathF.Abs(MathF.Sin((float)Time.TimeAsDouble * 3f + Phase)), p.Z);
    }
}

/// <summary>Fills the widget page once the scene runs: the list's rows, the buy button's wallet, the countdown
/// and the tooltip.</summary>
internal sealed class DemoWidgetPage : Component
{
    /// <summary>
    /// Shared by the prepared texts, the list's length and the range check in the row binding,
    /// which keeps the text index within bounds.
    /// </summary>
    public const int RowCount = 1000;
    public NewRecycleScrollRect? List;
    public GameObject? Template;
    public Action<int, GameObject>? Bind;
    public CommonBuyButton? Buy;
    public Text? CoinsLabel;
    public TimerComponent? Timer;
    public TextTooltip? Tooltip;
    /// <summary>
    /// The texts are formatted once up front, so binding a row during a scroll only assigns a
    /// string.
    /// </summary>
    public readonly string[] RowTexts = Enumerable.Range(0, RowCount).Select(i => $"Stage {i + 1}").ToArray();
    private UserDataSystem? _wallet;

    protected override void Start()
    {
        if (!GameRoot.HasInstance)
        {
            // No registry in the demo: a wallet of its own in a scratch folder.
            _wallet = new UserDataSystem(new DataFolder(Path.Combine(Path.GetTempPath(), "kestavon-demo-wallet")));
            // A balance of 1000 covers three purchases at 300 and falls short for a fourth, which
            // lets the demo reach the insufficient-coins path.
            _wallet.SilverCoin.Value = 1000;
            WidgetServices.UserData = () => _wallet;
            // The demo clock starts at a fixed moment and advances with real time since start-up,
            // so the countdown does not depend on the machine's clock. It must be installed before
            // the timer below asks for the time.
            WidgetServices.Now = () => new DateTime(2025, 1, 1).AddSeconds(World.Current.Time.RealtimeSinceStartup);
        }
        if (Buy.Exists())
        {
            // The values that Build wrote as plain fields are passed again through the setters,
            // now that the wallet service is in place.
            Buy.SetCurrencyType(Buy.Currency);
            Buy.SetPrice(Buy.Price);
            Buy.OnBuyCallback = () => Tooltip?.Set("Bought for 300 coins!", 1.5f);
        }
        // The notice replaces a shop dialog, and done is called straight away so the caller is not
        // left waiting for one to close.
        WidgetServices.OpenCoinInsufficient = done => { Tooltip?.Set("Not enough coins", 1.5f); done(); };
        if (List.Exists() && Template.Exists() && Bind != null)
        {
            // Needs the template and the binder that Build assigned; if any of the three is
            // missing the list stays empty and the rest of the page still starts.
            List.Init(Template, RowCount, Bind, 0);
            List.ScrollToPosition(12, 1.2f, NewRecycleScrollRect.ScrollEase.EaseInOut, true, true, false);
        }
        // The span is 10,925 seconds, which is 3 hours, 2 minutes and 5 seconds from the service's
        // own clock.
        Timer?.Set(WidgetServices.Now().AddSeconds(3 * 3600 + 125), TimerComponent.UpdateInterval.Second);
        Tooltip?.Set("Drag the list, fling it!", 30f);
    }

    protected override void Update()
    {
        var user = WidgetServices.UserData();
        // The balance is polled each frame, so purchases show without a subscription. The cast
        // drops fractions, so 99.9 reads as 99.
        if (CoinsLabel.Exists() && user != null) CoinsLabel.Value = $"Coins: {(int)user.SilverCoin.Value}";
    }
}

internal sealed class DemoTapCounter : Component, IPointerClickHandler
{
    public Text? Label;
    public int Taps;

    public void OnPointerClick(PointerEventData e)
    {
        // The count and the log line do not depend on the label, so taps are still recorded when
        // no label is assigned.
        Taps++;
        Kestavon.Engine.Log.Info($"demo tap {Taps}");
        if (Label.Exists()) Label.Value = $"Tapped {Taps}";
    }
}

/// <summary>Grants demo coins at once and flies them from the button to the coin counter, whose number catches up
/// when they land (as the top bar's mirrors do).</summary>
internal sealed class DemoRewardGrant : Component
{
    public Transform? Icon;
    public Transform? FlightParent;
    public Text? Balance;
    /// <summary>
    /// Granted is the true total and rises at the tap; Shown follows it only when a flight lands,
    /// so the two differ while coins are in the air.
    /// </summary>
    public double Granted;
    public double Shown;

    protected override void Start() => StartCoroutine(GrantLater());

    private IEnumerator<object?> GrantLater()
    {
        // Real time is used, so the automatic grant comes after half a second even if game time is
        // slowed or paused.
        yield return new WaitForSecondsRealtime(0.5f);
        Grant();
    }

    public void Grant()
    {
        Granted += 100;
        // Each flight keeps the total as it stood at its own tap. After two quick taps Granted is
        // 200, yet the first landing shows 100 and the second 200.
        double total = Granted;
        // The start point is taken at the tap, before the asynchronous load, so the coins leave
        // from where the button was then.
        var start = Transform.Position;
        World.Current.Assets.InstantiateAsync(RewardFlightAssets.RewardEffect, FlightParent, go =>
        {
            var fx = go?.GetComponent<CurrencyEffect>();
            // Without the effect or the icon no flight starts and the label stays as it is; the
            // coins remain in Granted, and the next flight that lands shows them as part of its
            // total.
            if (!fx.Exists() || !Icon.Exists()) return;
            fx.Set(1, 100, start, Icon.Position, () =>
            {
                Shown = total;
                if (Balance.Exists()) Balance.Value = KvUtility.CalculateMoneyToString(Shown);
            }, 0f, true, 1);
        });
    }
}
