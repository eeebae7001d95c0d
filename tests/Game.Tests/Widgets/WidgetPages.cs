/*
 * Builds a gallery of widgets entirely in code. Build creates the pages, then the bar whose
 * buttons switch between them, and leaves the first page showing. Small helpers create rectangles,
 * panels, labels and buttons, and the page methods combine them and wire up the callbacks. Two
 * private components start looping tweens when their page is enabled and kill them when it is
 * disabled, so switching pages also controls the animation.
 */
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

/// <summary>
/// A gallery of the UI toolkit: one page per widget (buttons, toggles, slider, input field, a scroll view of 50
/// rows, layout groups, fills, tweens and a popup with its animation states) and a bar of page buttons at the
/// bottom. <see cref="Build"/> puts it under a canvas (or any full-screen rectangle).
/// </summary>
public static class WidgetPages
{
    private static readonly Color Navy = Color.Hex("#141B33");
    private static readonly Color PanelColor = Color.Hex("#24305A");
    private static readonly Color Header = Color.Hex("#33437A");
    private static readonly Color Green = Color.Hex("#3CC35A");
    private static readonly Color Blue = Color.Hex("#3D8BFF");
    private static readonly Color Gold = Color.Hex("#F5C242");
    private static readonly Color Red = Color.Hex("#E8484A");

    /// <summary>
    /// Made on first use and then shared by every gallery built in the process.
    /// </summary>
    private static Sprite? s_rounded;

    /// <summary>
    /// Captions of the bar buttons. The order must match the list of pages in Build, because the
    /// two are paired by index: a page without a name would fail there, and a swapped pair would
    /// open the wrong page.
    /// </summary>
    public static readonly string[] PageNames = { "Buttons", "Toggles", "Slider", "Input", "Scroll", "Layouts", "Fills", "Tweens", "Popup" };

    /// <summary>The rounded white sprite (nine-sliced) every panel and button uses.</summary>
    public static Sprite Rounded
    {
        get
        {
            if (s_rounded != null) return s_rounded;
            var tex = Painter.RoundedRect("ui_demo_rounded", 64, 64, 18, 3, new Color(0, 0, 0, 0.35f));
            // A border of 22 on each side of a 64 pixel sprite leaves a 20 pixel middle. Only that
            // part stretches, so the corners keep their shape at any panel size.
            return s_rounded = new Sprite("ui_demo_rounded", tex, new Rect(0, 0, 64, 64), border: new Vector4(22, 22, 22, 22));
        }
    }

    /// <summary>Builds the gallery under <paramref name="parent"/>; returns its root. Page 0 shows first.</summary>
    public static GameObject Build(Transform parent)
    {
        // The world is taken from the parent, so the gallery lands beside its canvas whichever
        // world is current.
        var root = new GameObject(parent.GameObject.World, "WidgetPages", parent, rectTransform: true);
        root.RectTransform.Stretch();
        var bg = root.AddComponent<Image>();
        bg.Color = Navy;

        var pagesRt = Rect("Pages", root.Transform);
        pagesRt.Stretch();
        // On stretched anchors the size is relative to the parent: 160 less in height, moved up by
        // 80, keeps the top edge flush and frees 160 at the bottom. The bar is 150 high, which
        // leaves a gap of 10.
        pagesRt.SizeDelta = new Vector2(0, -160);
        pagesRt.AnchoredPosition = new Vector2(0, 80);

        // The pages are all active while they are built; Show(0) at the end of Build hides all but
        // the first.
        var pages = new List<GameObject>
        {
            ButtonsPage(pagesRt), TogglesPage(pagesRt), SliderPage(pagesRt), InputPage(pagesRt), ScrollPage(pagesRt),
            LayoutsPage(pagesRt), FillsPage(pagesRt), TweensPage(pagesRt), PopupPage(pagesRt),
        };

        var bar = Rect("PageBar", root.Transform);
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(0, 150);
        bar.GameObject.AddComponent<Image>().Color = Header;
        var h = bar.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(10, 10, 20, 20);
        h.Spacing = 8;
        var captions = new List<Text>();
        // Activates one page and disables the others, and colours the captions to match. It reads
        // the captions list when called, so the first call has to wait until the loop below has
        // filled it.
        void Show(int index)
        {
            for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == index);
            for (int i = 0; i < captions.Count; i++) captions[i].Color = i == index ? Gold : Color.White;
        }
        for (int i = 0; i < pages.Count; i++)
        {
            // Each button needs its own copy. The loop variable is shared by the callbacks and
            // ends at 9, so without the copy every button would call Show(9) and hide all pages.
            int index = i;
            var b = MakeButton(bar, PageNames[i], Blue, () => Show(index), 24);
            captions.Add(b.GetComponentInChildren<Text>()!);
        }
        Show(0);
        return root;
    }

    // ---- building blocks ----

    private static RectTransform Rect(string name, Transform parent) =>
        new GameObject(parent.GameObject.World, name, parent, rectTransform: true).RectTransform;

    /// <summary>
    /// Leaves anchors and pivot as they are, so size and position mean whatever those make of them;
    /// on a stretched rectangle the size is a difference from the parent. Returns its argument so
    /// that calls can be nested.
    /// </summary>
    private static RectTransform At(RectTransform rt, Vector2 size, Vector2 pos)
    {
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// Callers pass a zero size when a layout group or the slider is to set the rectangle.
    /// </summary>
    private static Image Panel(Transform parent, string name, Vector2 size, Vector2 pos, Color color)
    {
        var img = At(Rect(name, parent), size, pos).GameObject.AddComponent<Image>();
        img.Sprite = Rounded;
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Sets no size or position. The caller has to place the label with At or Stretch, or put it
    /// under a layout group.
    /// </summary>
    private static Text Label(Transform parent, string text, float size = 36, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Rect("Label", parent).GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Style = FontStyle.Bold;
        return t;
    }

    /// <summary>
    /// The size of 260 x 100 at the parent's origin is only a starting point: callers move the
    /// button with At or leave it to a layout group. The object's name is the caption plus
    /// "Button", and the UI test finds buttons by it, so changing a caption changes that name too.
    /// </summary>
    private static Button MakeButton(Transform parent, string caption, Color color, Action onClick, float fontSize = 34)
    {
        var img = Panel(parent, caption + "Button", new Vector2(260, 100), Vector2.Zero, color);
        var b = img.GameObject.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        var label = Label(img.Transform, caption, fontSize);
        label.RectTransform.Stretch();
        return b;
    }

    /// <summary>
    /// Creates a page that fills the page area, with its title at the top. Anchors and pivot on the
    /// top edge put the title from 40 to 160 below it at any screen height.
    /// </summary>
    private static GameObject Page(RectTransform pages, string title)
    {
        var page = Rect(title + "Page", pages);
        page.Stretch();
        var head = Label(page, title, 60);
        head.OutlineColor = new Color(0, 0, 0, 0.6f);
        head.OutlineWidth = 3;
        head.RectTransform.AnchorMin = new Vector2(0, 1);
        head.RectTransform.AnchorMax = new Vector2(1, 1);
        head.RectTransform.Pivot = new Vector2(0.5f, 1);
        head.RectTransform.SizeDelta = new Vector2(0, 120);
        head.RectTransform.AnchoredPosition = new Vector2(0, -40);
        return page.GameObject;
    }

    // ---- pages ----

    private static GameObject ButtonsPage(RectTransform pages)
    {
        var page = Page(pages, "Buttons");
        var status = Label(page.Transform, "Tap a button", 36);
        At(status.RectTransform, new Vector2(900, 80), new Vector2(0, 500));
        int taps = 0;
        // The callback captures the counter, so the count belongs to this page and survives
        // switching to another page and back.
        var primary = MakeButton(page.Transform, "Primary", Green, () => status.Value = $"Primary tapped {++taps}x");
        At(primary.GameObject.RectTransform, new Vector2(420, 140), new Vector2(0, 250));
        var secondary = MakeButton(page.Transform, "Secondary", Blue, () => status.Value = "<color=#7FB2FF>Secondary</color> tapped");
        At(secondary.GameObject.RectTransform, new Vector2(420, 140), new Vector2(0, 60));
        // The hex value repeats the Gold field as text markup, so the two have to be changed
        // together.
        var premium = MakeButton(page.Transform, "Premium", Gold, () => status.Value = "<color=#F5C242>Premium</color> tapped");
        At(premium.GameObject.RectTransform, new Vector2(420, 140), new Vector2(0, -130));
        // The callback is attached even though the button starts disabled. Once "Enable it" has
        // been tapped, a tap here does write this text.
        var disabled = MakeButton(page.Transform, "Disabled", Red, () => status.Value = "never");
        At(disabled.GameObject.RectTransform, new Vector2(420, 140), new Vector2(0, -320));
        disabled.Interactable = false;
        var toggleDisabled = MakeButton(page.Transform, "Enable it", Blue, () => disabled.Interactable = !disabled.Interactable, 28);
        At(toggleDisabled.GameObject.RectTransform, new Vector2(300, 100), new Vector2(0, -480));
        return page;
    }

    private static GameObject TogglesPage(RectTransform pages)
    {
        var page = Page(pages, "Toggles");
        var status = Label(page.Transform, "", 34);
        At(status.RectTransform, new Vector2(900, 80), new Vector2(0, 500));
        var groupGo = Rect("Group", page.Transform).GameObject;
        var group = groupGo.AddComponent<ToggleGroup>();
        string[] names = { "Easy", "Normal", "Hard" };
        for (int i = 0; i < names.Length; i++)
        {
            var t = MakeToggle(groupGo.Transform, names[i], new Vector2(0, 250 - i * 150));
            t.Group = group;
            // Copied for the callback, which runs after the loop, when i is 3 and names[i] would
            // be out of range.
            string n = names[i];
            // Changing the choice also notifies the toggle that goes off; testing for on keeps
            // that one from overwriting the status.
            t.OnValueChanged.AddListener(on => { if (on) status.Value = $"Mode: {n}"; });
            // Set after the listener is attached, so the status label, created empty, starts out
            // as "Mode: Normal".
            if (i == 1) t.IsOn = true;
        }
        var free = MakeToggle(page.Transform, "Sound", new Vector2(0, -300));
        free.OnValueChanged.AddListener(on => status.Value = on ? "Sound on" : "Sound off");
        return page;
    }

    private static Toggle MakeToggle(Transform parent, string caption, Vector2 pos)
    {
        var row = At(Rect(caption + "Toggle", parent), new Vector2(500, 110), pos);
        var bg = row.GameObject.AddComponent<Image>();
        bg.Sprite = Rounded;
        bg.Type = ImageType.Sliced;
        bg.Color = PanelColor;
        var toggle = row.GameObject.AddComponent<Toggle>();
        var box = Panel(row, "Box", new Vector2(70, 70), new Vector2(-180, 0), Color.White);
        var check = Panel(box.Transform, "Check", new Vector2(44, 44), Vector2.Zero, Green);
        toggle.Graphic = check;
        // Puts the toggle in its off state without raising the event. The check mark is then
        // hidden by hand, so the picture agrees with the state from the start.
        toggle.SetIsOnWithoutNotify(false);
        check.Enabled = false;
        var label = Label(row, caption, 36, TextAnchor.MiddleLeft);
        At(label.RectTransform, new Vector2(300, 90), new Vector2(40, 0));
        return toggle;
    }

    private static GameObject SliderPage(RectTransform pages)
    {
        var page = Page(pages, "Slider");
        var value = Label(page.Transform, "Volume 50", 40);
        At(value.RectTransform, new Vector2(600, 80), new Vector2(0, 200));
        var slider = MakeSlider(page.Transform, new Vector2(0, 60));
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.Value = 50;
        // Attached after the value is set, so the initial 50 does not pass through it; the label's
        // starting text "Volume 50" has to be kept equal to that value by hand.
        slider.OnValueChanged.AddListener(v => value.Value = $"Volume {v:0}");
        // Heads for the far end: above 50 it runs to 0, otherwise to 100. From the initial 50 the
        // first tap therefore goes up. The label follows through OnValueChanged.
        var animate = MakeButton(page.Transform, "Animate", Blue, () => slider.DOValue(slider.Value > 50 ? 0 : 100, 0.6f).SetEase(Ease.InOutSine));
        At(animate.GameObject.RectTransform, new Vector2(300, 110), new Vector2(0, -120));
        return page;
    }

    /// <summary>
    /// Builds a track with a fill and a handle, each inside its own area stretched over the track,
    /// and gives both to the slider. Range and value are left to the caller.
    /// </summary>
    private static Slider MakeSlider(Transform parent, Vector2 pos)
    {
        var track = Panel(parent, "Slider", new Vector2(700, 50), pos, new Color(0, 0, 0, 0.4f));
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Transition = Transition.None;
        var area = Rect("Fill Area", track.Transform);
        area.Stretch();
        var fill = Panel(area, "Fill", Vector2.Zero, Vector2.Zero, Green);
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = Vector2.One;
        // The fill lies over the track; ignoring pointer hits leaves them to the track and the
        // handle.
        fill.RaycastTarget = false;
        var handleArea = Rect("Handle Area", track.Transform);
        handleArea.Stretch();
        var handle = Panel(handleArea, "Handle", new Vector2(70, 90), Vector2.Zero, Color.White);
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        return slider;
    }

    private static GameObject InputPage(RectTransform pages)
    {
        var page = Page(pages, "Input");
        var echo = Label(page.Transform, "Type a name and a number", 34);
        At(echo.RectTransform, new Vector2(900, 80), new Vector2(0, 450));
        var name = MakeInput(page.Transform, "Name (letters and digits)", new Vector2(0, 250));
        name.ContentType = InputField.InputContentType.Alphanumeric;
        name.CharacterLimit = 12;
        var number = MakeInput(page.Transform, "Amount (whole number)", new Vector2(0, 80));
        number.ContentType = InputField.InputContentType.IntegerNumber;
        number.CharacterLimit = 6;
        // Serves both fields and ignores the text it is passed, because a change in either one
        // needs both values. Empty fields show as "?" and "0": "Bob" without an amount reads "Bob
        // x 0".
        void Echo(string _) => echo.Value = $"{(name.Text.Length == 0 ? "?" : name.Text)} x {(number.Text.Length == 0 ? "0" : number.Text)}";
        name.OnValueChanged.AddListener(Echo);
        number.OnValueChanged.AddListener(Echo);
        return page;
    }

    private static InputField MakeInput(Transform parent, string placeholder, Vector2 pos)
    {
        var box = Panel(parent, "Input", new Vector2(700, 110), pos, Color.White);
        var field = box.GameObject.AddComponent<InputField>();
        var text = Label(box.Transform, "", 40, TextAnchor.MiddleLeft);
        text.Style = FontStyle.Normal;
        text.Color = Navy;
        // The field holds a single line, so long text must not wrap out of the box.
        text.Wrap = false;
        text.RectTransform.Stretch();
        // On stretched anchors this makes the text 60 narrower than the box, a margin of 30 on
        // each side. The placeholder uses the same numbers so that typed text appears exactly
        // where it was.
        text.RectTransform.SizeDelta = new Vector2(-60, 0);
        var ph = Label(box.Transform, placeholder, 34, TextAnchor.MiddleLeft);
        ph.Style = FontStyle.Normal;
        ph.Color = new Color(0.4f, 0.45f, 0.55f, 1f);
        ph.RectTransform.Stretch();
        ph.RectTransform.SizeDelta = new Vector2(-60, 0);
        field.TextComponent = text;
        field.Placeholder = ph;
        return field;
    }

    private static GameObject ScrollPage(RectTransform pages)
    {
        var page = Page(pages, "Scroll");
        var status = Label(page.Transform, "Drag the list; tap a row", 32);
        At(status.RectTransform, new Vector2(900, 70), new Vector2(0, 560));
        var view = Panel(page.Transform, "ScrollView", new Vector2(860, 1100), new Vector2(0, -40), PanelColor);
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Rect("Content", view.Transform);
        // Anchored to the top edge with the pivot there, so the list starts with its first row in
        // view and extends downward.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Zero width means as wide as the view. The height comes from the fitter below: 50 rows of
        // 100, 49 gaps of 10 and 32 of padding make 5522, about five times the view's 1100.
        content.SizeDelta = Vector2.Zero;
        var v = content.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(16, 16, 16, 16);
        v.Spacing = 10;
        // Keeps the rows at their preferred height of 100 instead of stretching them to share
        // spare space.
        v.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        for (int i = 0; i < 50; i++)
        {
            // A copy for each row; the callback runs long after the loop and would otherwise see
            // its final value.
            int n = i + 1;
            var row = MakeButton(content, $"Row {n}", i % 2 == 0 ? Blue : Header, () => status.Value = $"Tapped row {n}");
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        }
        // Position 1 is the top of the list and 0 the bottom. SetUpdate(true) keeps the scroll
        // moving when game time is stopped.
        var top = MakeButton(page.Transform, "Top", Green, () => scroll.DOVerticalNormalizedPos(1, 0.4f).SetEase(Ease.OutCubic).SetUpdate(true), 28);
        At(top.GameObject.RectTransform, new Vector2(200, 80), new Vector2(-120, -660));
        var bottom = MakeButton(page.Transform, "Bottom", Green, () => scroll.DOVerticalNormalizedPos(0, 0.4f).SetEase(Ease.OutCubic).SetUpdate(true), 28);
        At(bottom.GameObject.RectTransform, new Vector2(200, 80), new Vector2(120, -660));
        return page;
    }

    private static GameObject LayoutsPage(RectTransform pages)
    {
        var page = Page(pages, "Layouts");
        var row = Panel(page.Transform, "Horizontal", new Vector2(900, 140), new Vector2(0, 420), PanelColor);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(16, 16, 16, 16);
        h.Spacing = 12;
        // Created without a size because the group sets it: 900 less 32 of padding and 36 of gaps
        // leaves 832, or 208 for each of the four.
        for (int i = 0; i < 4; i++) Panel(row.Transform, "H" + i, Vector2.Zero, Vector2.Zero, i % 2 == 0 ? Green : Blue);

        var col = Panel(page.Transform, "Vertical", new Vector2(300, 560), new Vector2(-290, 0), PanelColor);
        var v = col.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(16, 16, 16, 16);
        v.Spacing = 12;
        v.ChildForceExpandHeight = false;
        v.ChildAlignment = TextAnchor.MiddleCenter;
        for (int i = 0; i < 4; i++)
        {
            var item = Panel(col.Transform, "V" + i, Vector2.Zero, Vector2.Zero, Gold);
            // The heights are 60, 80, 100 and 120. With three gaps of 12 they take 396 of the 528
            // inside the padding, so the centred column keeps 66 free above and below.
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 60 + 20 * i;
        }

        var grid = Panel(page.Transform, "Grid", new Vector2(520, 560), new Vector2(180, 0), PanelColor);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.Padding = new RectOffset(20, 20, 20, 20);
        g.CellSize = new Vector2(140, 140);
        g.Spacing = new Vector2(20, 20);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        // Three cells of 140 and two gaps of 20 make 460, which fits the 480 inside the padding; a
        // fourth column would not. The seven cells fill three rows.
        g.ConstraintCount = 3;
        g.ChildAlignment = TextAnchor.UpperCenter;
        for (int i = 0; i < 7; i++)
        {
            // With three columns, every third cell is the first of its row, so the red ones form
            // the left column.
            var cell = Panel(grid.Transform, "Cell" + i, Vector2.Zero, Vector2.Zero, i % 3 == 0 ? Red : Blue);
            var label = Label(cell.Transform, (i + 1).ToString(), 44);
            label.RectTransform.Stretch();
        }

        var fitted = Panel(page.Transform, "Fitted", new Vector2(100, 100), new Vector2(0, -420), Header);
        var fh = fitted.GameObject.AddComponent<HorizontalLayoutGroup>();
        fh.Padding = new RectOffset(30, 30, 20, 20);
        fh.ChildForceExpandWidth = false;
        // Replaces the starting size of 100 x 100 on both axes with the text's preferred size plus
        // the padding, 60 across and 40 down.
        var fitter = fitted.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Label(fitted.Transform, "This panel fits its text", 36);
        return page;
    }

    private static GameObject FillsPage(RectTransform pages)
    {
        var page = Page(pages, "Fills");
        // The origin is stored as a plain number whose meaning depends on the fill method, so each
        // entry must take it from the enum that belongs to its method.
        var kinds = new (FillMethod method, int origin, string name)[]
        {
            (FillMethod.Radial360, (int)Origin360.Top, "Radial 360"), (FillMethod.Radial180, (int)Origin180.Bottom, "Radial 180"),
            (FillMethod.Radial90, (int)Origin90.BottomLeft, "Radial 90"), (FillMethod.Horizontal, (int)OriginHorizontal.Left, "Horizontal"),
            (FillMethod.Vertical, (int)OriginVertical.Bottom, "Vertical"),
        };
        var images = new List<Image>();
        for (int i = 0; i < kinds.Length; i++)
        {
            // Places three to a row, using integer division for the row. Index 4 gives column 1
            // and row 1, so x = 1 x 300 - 300 = 0 and y = 330 - 330 = 0.
            var pos = new Vector2(i % 3 * 300 - 300, 330 - i / 3 * 330);
            var back = Panel(page.Transform, kinds[i].name, new Vector2(220, 220), pos, new Color(0, 0, 0, 0.35f));
            var img = At(Rect("Fill", back.Transform), new Vector2(200, 200), Vector2.Zero).GameObject.AddComponent<Image>();
            img.Type = ImageType.Filled;
            img.FillMethod = kinds[i].method;
            img.FillOrigin = kinds[i].origin;
            img.Color = i % 2 == 0 ? Gold : Green;
            images.Add(img);
            var label = Label(back.Transform, kinds[i].name, 28);
            At(label.RectTransform, new Vector2(260, 50), new Vector2(0, -140));
        }
        var sliced = Panel(page.Transform, "Sliced", new Vector2(600, 160), new Vector2(0, -300), Blue);
        Label(sliced.Transform, "Nine-sliced panel", 36).RectTransform.Stretch();
        var tiled = At(Rect("Tiled", page.Transform), new Vector2(600, 128), new Vector2(0, -500)).GameObject.AddComponent<Image>();
        tiled.Sprite = Rounded;
        tiled.Type = ImageType.Tiled;
        tiled.Color = Green;
        // The page is still active here, so the component can be enabled before it has its images
        // and then has nothing to animate. The fills start when the page is next shown.
        page.AddComponent<FillShowcase>().Images = images;
        return page;
    }

    private static GameObject TweensPage(RectTransform pages)
    {
        var page = Page(pages, "Tweens");
        // Added before the boxes exist; its OnEnable waits for six of them.
        var show = page.AddComponent<TweenShowcase>();
        string[] names = { "Move", "Scale", "Rotate", "Fade", "Colour", "Sequence" };
        for (int i = 0; i < names.Length; i++)
        {
            var lane = At(Rect(names[i] + "Lane", page.Transform), new Vector2(900, 150), new Vector2(0, 400 - i * 170));
            var label = Label(lane, names[i], 30, TextAnchor.MiddleLeft);
            At(label.RectTransform, new Vector2(200, 60), new Vector2(-330, 0));
            var box = Panel(lane, names[i] + "Box", new Vector2(100, 100), new Vector2(-100, 0), i % 2 == 0 ? Green : Blue);
            // The order of the names decides which tween a box gets, because TweenShowcase picks
            // boxes by index. A new name needs its own tween there.
            show.Boxes.Add(box);
        }
        var punch = MakeButton(page.Transform, "Punch", Gold, () => show.Punch(), 30);
        At(punch.GameObject.RectTransform, new Vector2(240, 100), new Vector2(0, -640));
        return page;
    }

    private static GameObject PopupPage(RectTransform pages)
    {
        var page = Page(pages, "Popup");
        var status = Label(page.Transform, "State: -", 34);
        At(status.RectTransform, new Vector2(900, 80), new Vector2(0, 450));

        var popup = At(Rect("Popup", page.Transform), new Vector2(700, 600), new Vector2(0, 0));
        var panel = popup.GameObject.AddComponent<Image>();
        panel.Sprite = Rounded;
        panel.Type = ImageType.Sliced;
        panel.Color = PanelColor;
        var header = Panel(popup, "Header", new Vector2(700, 120), new Vector2(0, 240), Header);
        Label(header.Transform, "Reward!", 48).RectTransform.Stretch();
        var body = Label(popup, "Popups scale from 0.8 and fade in, and fade out faster.", 34);
        At(body.RectTransform, new Vector2(600, 200), new Vector2(0, 40));
        var anim = StateAnimator.CreatePopup(popup.GameObject);
        // Lets the popup open and close while game time is stopped.
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // Closing ends here: the Close button only sets the Hide trigger, the animator plays the
        // fade, and entering "Hidden" switches the object off. The status label belongs to the
        // page and not to the popup, so it still shows the last state.
        anim.StateEntered += s =>
        {
            status.Value = $"State: {s}";
            if (s == "Hidden") popup.GameObject.SetActive(false);
        };
        var close = MakeButton(popup, "Close", Green, () => anim.SetTrigger("Hide"));
        At(close.GameObject.RectTransform, new Vector2(300, 110), new Vector2(0, -200));
        popup.GameObject.SetActive(false);

        var open = MakeButton(page.Transform, "Open popup", Blue, () =>
        {
            // The popup was switched off when it last closed, or when it was built, and its
            // animator sits on it, so it must be active before Init is played.
            popup.GameObject.SetActive(true);
            anim.Play("Init");
        });
        // Spans -510 to -390, clear of the popup, whose lower edge is at -300.
        At(open.GameObject.RectTransform, new Vector2(360, 120), new Vector2(0, -450));
        return page;
    }

    /// <summary>Loops the fill amounts of the fills page while it shows.</summary>
    private sealed class FillShowcase : Component
    {
        public List<Image> Images = new();

        protected internal override void OnEnable()
        {
            for (int i = 0; i < Images.Count; i++)
            {
                // Hiding the page stops the fills part way, so each showing starts them again from
                // empty.
                Images[i].FillAmount = 0;
                // Loops without end, filling and emptying in turn. Each image starts 0.15 seconds
                // after the one before, the fifth after 0.6.
                Images[i].DOFillAmount(1, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetDelay(i * 0.15f).SetUpdate(true);
            }
        }

        protected internal override void OnDisable()
        {
            // Endless tweens do not stop by themselves; left running, they would compete with the
            // ones the next OnEnable starts.
            foreach (var img in Images) img.DOKill();
        }
    }

    /// <summary>Runs one looping tween per lane while the tweens page shows.</summary>
    private sealed class TweenShowcase : Component
    {
        public List<Image> Boxes = new();

        protected internal override void OnEnable()
        {
            // True when the component is enabled while its page is still being built. Without this
            // the fixed indexes below would run past the list.
            if (Boxes.Count < 6) return;
            var t = Boxes.Select(b => b.RectTransform).ToArray();
            // OnDisable does not restore the position, so the starting point is set here; the
            // rotation below and the sequence box get the same treatment.
            t[0].AnchoredPosition = new Vector2(-100, 0);
            t[0].DOAnchorPosX(350, 1.2f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
            t[1].DOScale(1.4f, 0.6f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
            t[2].LocalAngle = 0;
            // Restarts on every loop instead of running back. A full turn ends where it began, so
            // the restart does not show.
            t[2].DOLocalRotateBy(-360, 2f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
            Boxes[3].DOFade(0.1f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
            // The hex value repeats the Red field.
            Boxes[4].DOColor(Color.Hex("#E8484A"), 1f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
            t[5].AnchoredPosition = new Vector2(-100, 0);
            // One round takes 0.6 + 0.2 + 0.2 + 0.3 + 0.6 = 1.9 seconds and ends at x = -100 and
            // scale 1, where it started, so it can restart without a jump. SetTarget ties the
            // whole sequence to the box's transform, so the DOKill in OnDisable finds it.
            DOTween.Sequence()
                .Append(t[5].DOAnchorPosX(300, 0.6f).SetEase(Ease.OutCubic))
                .Append(t[5].DOScale(1.3f, 0.2f).SetEase(Ease.OutQuad))
                .Append(t[5].DOScale(1f, 0.2f).SetEase(Ease.InQuad))
                .AppendInterval(0.3f)
                .Append(t[5].DOAnchorPosX(-100, 0.6f).SetEase(Ease.InOutCubic))
                .SetLoops(-1).SetTarget(t[5]).SetUpdate(true);
        }

        public void Punch()
        {
            foreach (var b in Boxes)
            {
                // Finishes a punch that is still running, so that quick taps do not start the next
                // one from a half-punched scale.
                b.Transform.DOComplete();
                b.Transform.DOPunchScale(new Vector3(0.3f, 0.3f, 0), 0.4f, 6).SetUpdate(true);
            }
        }

        protected internal override void OnDisable()
        {
            foreach (var b in Boxes)
            {
                // Movement, scale and rotation are tied to the transform, fade and colour to the
                // image, so both have to be killed.
                b.Transform.DOKill();
                b.DOKill();
                // A killed tween leaves its last value behind. Scale and alpha are reset here,
                // after the kill so that no tween writes over them, and the next showing starts at
                // normal size and fully opaque.
                b.Transform.LocalScale = Vector3.One;
                b.Color = b.Color.WithAlpha(1);
            }
        }
    }
}
