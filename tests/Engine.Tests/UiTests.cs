/*
 * Drives the UI through a headless host: pointer input and typed text are injected, frames are
 * stepped, and clicks, layout positions or the built draw list are checked. The helpers build
 * canvases, boxes, buttons and a scrolling list that the tests share. Input takes effect on the
 * next frame, and layout runs before a frame unless it is forced, so a step stands between setting
 * up and checking. Pointer positions are in screen units with y growing upwards. A second class
 * checks that building the draw list for a settled canvas does not allocate.
 */
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// A Box with no offset sits in the middle of its parent, so directly under a canvas it covers
    /// this point and a tap here hits it.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// The order becomes both part of the name and the sorting order; a higher canvas draws later
    /// and is offered taps first.
    /// </summary>
    private static Canvas NewCanvas(int order = 0)
    {
        var go = new GameObject("Canvas" + order, null, rectTransform: true);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    private static RectTransform Box(string name, Transform parent, Vector2 size, Vector2 pos = default)
    {
        var rt = new GameObject(name, parent, rectTransform: true).RectTransform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// The Image gives the button a graphic that can be hit and tinted. Passing one log to several
    /// buttons records their clicks in a single order, which shows which button took a tap.
    /// </summary>
    private static (Button button, List<string> log) MakeButton(string name, Transform parent, Vector2 size, List<string>? log = null)
    {
        log ??= new List<string>();
        var rt = Box(name, parent, size);
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        var l = log;
        b.OnClick.AddListener(() => l.Add(name));
        return (b, log);
    }

    /// <summary>
    /// Presses for one frame at the start, moves in equal steps, then releases at the end point.
    /// Each injected state gets its own frame, since two in one frame would hide the movement. From
    /// 900 to 1300 in 10 frames is 40 per frame.
    /// </summary>
    private static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int frames)
    {
        host.World.Input.Inject(from, true);
        host.StepFrame();
        for (int i = 1; i <= frames; i++)
        {
            // The float cast matters: whole-number division would hold the pointer at the start
            // until the last step. At i equal to frames the factor is 1, so the drag ends on the
            // target.
            host.World.Input.Inject(Vector2.Lerp(from, to, i / (float)frames), true);
            host.StepFrame();
        }
        host.World.Input.Inject(to, false);
        host.StepFrame();
    }

    [Fact]
    public void TapsGoToTheTopCanvasUnlessAGroupLetsThemThrough()
    {
        var host = new HeadlessHost();
        var low = NewCanvas(0);
        var high = NewCanvas(10);
        var log = new List<string>();
        MakeButton("low", low.Transform, new Vector2(300, 300), log);
        var (top, _) = MakeButton("high", high.Transform, new Vector2(300, 300), log);
        host.StepFrame();
        host.Tap(Centre);
        Assert.Equal(new[] { "high" }, log);

        // A group that is not interactable still blocks: the top button takes the tap and does nothing.
        var group = high.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        host.Tap(Centre);
        Assert.Equal(new[] { "high" }, log);
        Assert.False(top.IsInteractable());

        // A group that does not block lets the tap through to the canvas below.
        group.BlocksRaycasts = false;
        host.Tap(Centre);
        Assert.Equal(new[] { "high", "low" }, log);

        group.BlocksRaycasts = true;
        group.Interactable = true;
        // The group is back to normal, so only the sorting order now decides: at -5 this canvas
        // falls below the one at 0, and the third logged click goes to "low".
        high.SortingOrder = -5;
        host.Tap(Centre);
        Assert.Equal(new[] { "high", "low", "low" }, log);
    }

    [Fact]
    public void ButtonTintsWhilePressedAndIgnoresTapsWhenDisabled()
    {
        var host = new HeadlessHost();
        var c = NewCanvas();
        var (b, log) = MakeButton("b", c.Transform, new Vector2(200, 100));
        // With no fade the tint reaches its target in the same frame, so the colours can be
        // compared exactly after one step.
        b.Colors = b.Colors with { FadeDuration = 0 };
        host.StepFrame();
        host.World.Input.Inject(Centre, true);
        host.StepFrame();
        Assert.Equal(SelectionState.Pressed, b.CurrentSelectionState);
        // The pressed colour goes into TintColor, and the graphic's own Color stays white. State
        // changes therefore do not overwrite a colour set by other code.
        Assert.Equal(b.Colors.PressedColor, b.TargetGraphic!.TintColor);
        Assert.Equal(Color.White, b.TargetGraphic.Color);
        // Releasing over the button that was pressed is what makes the click.
        host.World.Input.Inject(Centre, false);
        host.StepFrame();
        Assert.Single(log);
        b.Interactable = false;
        host.Tap(Centre);
        Assert.Single(log);
        Assert.Equal(b.Colors.DisabledColor, b.TargetGraphic.TintColor);
    }

    /// <summary>
    /// Builds a vertical list in a 600 by 800 view. The height of the content comes from its rows:
    /// the layout group adds them up and the size fitter applies the sum, which is n * 90 + (n - 1)
    /// * 10.
    /// </summary>
    private static (ScrollRect scroll, RectTransform content, List<string> clicks) MakeList(Transform parent, int rows)
    {
        var view = Box("Scroll", parent, new Vector2(600, 800));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Box("Content", view, new Vector2(0, 0));
        // Anchored along the top edge with its pivot at the top, the content has an
        // AnchoredPosition.Y of 0 at the top end, and the value grows as the list is scrolled
        // down. Its width follows the view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        // Without this the rows would share out spare height instead of keeping their preferred
        // 90.
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 10;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        var clicks = new List<string>();
        for (int i = 0; i < rows; i++)
        {
            var (row, _) = MakeButton("Row" + i, content, new Vector2(0, 90), clicks);
            var le = row.GameObject.AddComponent<LayoutElement>();
            le.PreferredHeight = 90;
        }
        return (scroll, content, clicks);
    }

    [Fact]
    public void ScrollDragMovesTheContentAndNeverClicksTheRowUnderIt()
    {
        var host = new HeadlessHost();
        var c = NewCanvas();
        var (scroll, content, clicks) = MakeList(c.Transform, 50);
        host.StepFrame();
        // 4500 of rows and 490 of gaps make 4990.
        Assert.Equal(50 * 90 + 49 * 10, content.Size.Y, 1);
        // Row 0's top sits at the view's top: view centre 960, half height 400.
        var firstRow = new Vector2(540, 960 + 400 - 45);
        host.Tap(firstRow);
        Assert.Equal(new[] { "Row0" }, clicks);

        // The press lies 460 below the view's top, which is on Row4, as rows repeat at intervals
        // of 100. The movement turns the press into a drag, so Row4 gets no click.
        Drag(host, new Vector2(540, 900), new Vector2(540, 1300), 10);
        Assert.Equal(new[] { "Row0" }, clicks);
        Assert.True(content.AnchoredPosition.Y > 300, $"content at {content.AnchoredPosition}");
        // Inertia carries it on after the release, then it comes to rest.
        float atRelease = content.AnchoredPosition.Y;
        host.StepFrames(5);
        Assert.True(content.AnchoredPosition.Y > atRelease);
        // The velocity must reach exactly zero, not merely become small, and the content must rest
        // within its ends.
        host.StepSeconds(5);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(scroll.VerticalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void ElasticEndsSpringBackAndClampedEndsHold()
    {
        var host = new HeadlessHost();
        var c = NewCanvas();
        var (scroll, content, _) = MakeList(c.Transform, 20);
        host.StepFrame();
        // Pulls the list 500 downwards from its top end. The default elastic movement lets the
        // content go below 0 during the drag and brings it back after the release.
        Drag(host, new Vector2(540, 1200), new Vector2(540, 700), 10);
        Assert.True(content.AnchoredPosition.Y < -10, "pulled past the top end");
        host.StepSeconds(2);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0);
        // The normalized position runs from 1 at the top to 0 at the bottom.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);

        scroll.Movement = ScrollRect.MovementType.Clamped;
        // The same pull in clamped mode leaves the content at 0.
        Drag(host, new Vector2(540, 1200), new Vector2(540, 700), 10);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);

        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // The bottom end is the content height less the view: 1990 - 800 = 1190.
        Assert.Equal(20 * 100 - 10 - 800, content.AnchoredPosition.Y, 1);
        scroll.StopMovement();
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void LayoutGroupsPlaceTheirChildren()
    {
        var host = new HeadlessHost();
        var c = NewCanvas();
        // Vertical: padding 10/20 (left/top), spacing 5, children of preferred heights 50, 30 and 20.
        var col = Box("Column", c.Transform, new Vector2(200, 400));
        var v = col.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(10, 10, 20, 0);
        v.Spacing = 5;
        v.ChildForceExpandHeight = false;
        var heights = new[] { 50f, 30f, 20f };
        var items = heights.Select((h, i) =>
        {
            var rt = Box("Item" + i, col, new Vector2(10, 10));
            rt.GameObject.AddComponent<LayoutElement>().PreferredHeight = h;
            return rt;
        }).ToArray();
        var ignored = Box("Ignored", col, new Vector2(10, 10));
        ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // Layout would otherwise wait for the next frame; forcing it lets the results be read at
        // once.
        LayoutRebuilder.ForceRebuildLayoutImmediate(col);
        // The group sets both sizes: the width is 200 less 10 of padding on either side, and the
        // height is the preferred 50.
        Assert.Equal(new Vector2(180, 50), items[0].Size);
        // Positions are measured from the parent's upper left corner to the child's centre, with y
        // negative downwards. The first centre is therefore at -45, the second at -90 and the
        // third at -120.
        Assert.Equal(-20 - 25, items[0].AnchoredPosition.Y, 3);
        Assert.Equal(-20 - 50 - 5 - 15, items[1].AnchoredPosition.Y, 3);
        Assert.Equal(-20 - 50 - 5 - 30 - 5 - 10, items[2].AnchoredPosition.Y, 3);
        Assert.Equal(10 + 90, items[0].AnchoredPosition.X, 3);
        // An ignored child keeps its own size and takes up no space or spacing, so the preferred
        // height below counts three children: 130.
        Assert.Equal(new Vector2(10, 10), ignored.SizeDelta);
        Assert.Equal(20 + 50 + 5 + 30 + 5 + 20, v.PreferredHeight, 3);

        // Horizontal, centred, sizes left to the children, reversed.
        var row = Box("Row", c.Transform, new Vector2(400, 100));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildControlWidth = h.ChildControlHeight = false;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.Spacing = 10;
        h.ReverseArrangement = true;
        var a = Box("A", row, new Vector2(100, 40));
        var b = Box("B", row, new Vector2(50, 40));
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // Block width 160 centred in 400: starts at 120; reversed, B comes first.
        Assert.Equal(120 + 25, b.AnchoredPosition.X, 3);
        Assert.Equal(120 + 50 + 10 + 50, a.AnchoredPosition.X, 3);
        // The row is 100 high and the child is centred in it, so its middle lies 50 down.
        Assert.Equal(-50, a.AnchoredPosition.Y, 3);

        // Grid: 7 cells of 100x50, 3 columns, spacing 10, from the upper left.
        var grid = Box("Grid", c.Transform, new Vector2(400, 400));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        g.ConstraintCount = 3;
        // The size of 1 by 1 is there to be replaced: the grid gives its children the cell size.
        var cells = Enumerable.Range(0, 7).Select(i => Box("Cell" + i, grid, new Vector2(1, 1))).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);
        Assert.Equal(new Vector2(100, 50), cells[6].Size);
        Assert.Equal(new Vector2(50, -25), cells[0].AnchoredPosition);
        // Columns repeat every 100 + 10 = 110, so the third is centred at 270.
        Assert.Equal(new Vector2(50 + 110 * 2, -25), cells[2].AnchoredPosition);
        // Index 6 is the first cell of the third row. Rows repeat every 50 + 10 = 60, so it is
        // centred at -145.
        Assert.Equal(new Vector2(50, -25 - 60 * 2), cells[6].AnchoredPosition);
        // Seven cells in three columns need three rows, the last one partly filled: 150 and two
        // gaps make 170.
        Assert.Equal(50 * 3 + 20, g.PreferredHeight, 3);

        // Layouts also run by themselves before each frame.
        Box("Late", col, new Vector2(10, 10)).GameObject.AddComponent<LayoutElement>().PreferredHeight = 10;
        host.StepFrame();
        // Child 4 is the late one, after three items and the ignored box. If it were not a
        // RectTransform the 0 would fail the check.
        Assert.Equal(180, col.GetChild(4) is RectTransform late ? late.Size.X : 0, 3);
    }

    [Fact]
    public void SliderFollowsThePointerAndToggleGroupKeepsOneOn()
    {
        var host = new HeadlessHost();
        var c = NewCanvas();
        var track = Box("Slider", c.Transform, new Vector2(400, 40));
        track.GameObject.AddComponent<Image>();
        var slider = track.GameObject.AddComponent<Slider>();
        var area = Box("Fill Area", track, Vector2.Zero);
        // The slider moves the fill by its anchors, which are fractions of this area, so the area
        // has to span the track.
        area.Stretch();
        var fill = Box("Fill", area, Vector2.Zero);
        fill.GameObject.AddComponent<Image>();
        slider.FillRect = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        host.StepFrame();
        // The track runs from 340 to 740. Pressing at 380 is a tenth of the way, value 1; the
        // release at 640 is three quarters, 7.5, which rounds to 8.
        Drag(host, new Vector2(540 - 200 + 40, 960), new Vector2(540 + 100, 960), 4);
        Assert.Equal(8f, slider.Value);
        // The fill shows the rounded value, 0.8, and not the pointer's 0.75.
        Assert.Equal(0.8f, fill.AnchorMax.X, 4);
        Assert.Equal(1f, values[0]);
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));

        var groupGo = new GameObject("Group", c.Transform, rectTransform: true);
        var group = groupGo.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var rt = Box("T" + i, groupGo.Transform, new Vector2(100, 100), new Vector2(-200 + 200 * i, -300));
            rt.GameObject.AddComponent<Image>();
            var t = rt.GameObject.AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        // Set before the listener is added, so changes counts only what the taps cause.
        toggles[0].IsOn = true;
        int changes = 0;
        toggles[0].OnValueChanged.AddListener(_ => changes++);
        host.StepFrame();
        host.Tap(new Vector2(540 + 200, 960 - 300));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        // Tapping the third toggle makes the group switch the first one off, and that is its
        // single change.
        Assert.Equal(1, changes);
        // Tapping the toggle that is on would leave the group with none, so it stays on.
        host.Tap(new Vector2(540 + 200, 960 - 300));
        Assert.True(toggles[2].IsOn);
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void InputFieldTakesTypedTextWhileFocused()
    {
        var host = new HeadlessHost();
        var c = NewCanvas();
        var box = Box("Input", c.Transform, new Vector2(400, 80));
        box.GameObject.AddComponent<Image>();
        var field = box.GameObject.AddComponent<InputField>();
        var label = Box("Text", box, Vector2.Zero);
        label.Stretch();
        field.TextComponent = label.GameObject.AddComponent<Text>();
        field.ContentType = InputField.InputContentType.IntegerNumber;
        field.CharacterLimit = 4;
        string? ended = null;
        field.OnEndEdit.AddListener(s => ended = s);
        host.StepFrame();
        TextInput.Feed("12");
        host.StepFrame();
        // Text fed while no field has focus is dropped, and it does not turn up later when the
        // field is tapped.
        Assert.Equal("", field.Text);
        host.Tap(Centre);
        Assert.True(field.IsFocused);
        // Letters are dropped and the rest is taken until four characters are in: "-", "1", "2",
        // "3". The minus sign counts towards the limit, so 4 and 5 are lost.
        TextInput.Feed("-1a2345");
        host.StepFrame();
        Assert.Equal("-123", field.Text);
        Assert.Equal("-123", field.TextComponent.Value);
        // Both arrive in one frame and are handled in order, so the ended text already lacks the
        // 3.
        TextInput.Backspace();
        TextInput.Submit();
        host.StepFrame();
        Assert.Equal("-12", ended);
        Assert.False(field.IsFocused);
        Assert.False(TextInput.IsActive);
        // Text set by code passes through the same filter as typed text.
        field.Text = "99x";
        Assert.Equal("99", field.Text);
    }

    [Fact]
    public void TextSplitsColourTagsIntoRunsAndBestFitShrinks()
    {
        var host = new HeadlessHost();
        var c = NewCanvas();
        var rt = Box("Label", c.Transform, new Vector2(600, 100));
        var text = rt.GameObject.AddComponent<Text>();
        // Matched tags are removed and style their contents; the final <i> has no closing tag, so
        // it stays as plain characters.
        text.Value = "<color=#FF0000>3</color><color=#00FF00>/10</color> <b>ok</b> <i>";
        text.FontSize = 40;
        Assert.Equal("3/10 ok <i>", text.PlainText);
        var list = host.DrawList;
        // Build refills the list that the host already holds, so the reference taken above sees
        // the new runs.
        host.Build();
        var runs = list.Texts.ToArray();
        // A run ends wherever the style changes, so the lone space between two tagged parts is a
        // run of its own.
        Assert.Equal(new[] { "3", "/10", " ", "ok", " <i>" }, runs.Select(r => r.Text));
        Assert.Equal(Color.Red.PackedRgba, runs[0].Color);
        Assert.Equal(new Color(0, 1, 0).PackedRgba, runs[1].Color);
        Assert.Equal(FontStyle.Bold, runs[3].Style);
        Assert.True(runs[1].Position.X > runs[0].Position.X);

        text.Value = "a very long line of text that cannot fit at forty pixels";
        text.BestFit = true;
        // With wrapping off the line has to fit the box's width of 600, which makes width the
        // deciding limit here.
        text.Wrap = false;
        text.MinSize = 8;
        text.MaxSize = 40;
        Assert.True(text.DrawnFontSize < 40);
        Assert.True(TextMetrics.Measurer.MeasureWidth(text.Value, text.DrawnFontSize, FontStyle.Normal) <= 600);
        // The next size up must be too wide, which shows that the largest fitting size was chosen
        // and not just a small one.
        Assert.True(TextMetrics.Measurer.MeasureWidth(text.Value, text.DrawnFontSize + 1, FontStyle.Normal) > 600);
    }

    [Fact]
    public void ImagesFillSliceAndClipUnderMasks()
    {
        var host = new HeadlessHost();
        var c = NewCanvas();
        var tex = Texture.Create("panel", 64, 64, null);
        var sprite = new Sprite("panel", tex, new Rect(0, 0, 64, 64), border: new Vector4(16, 16, 16, 16));
        var sliced = Box("Sliced", c.Transform, new Vector2(300, 200)).GameObject.AddComponent<Image>();
        sliced.Sprite = sprite;
        sliced.Type = ImageType.Sliced;
        host.Build();
        // With its centre, the sliced image is a grid of 4 by 4 shared vertices.
        Assert.Equal(16, host.DrawList.VertexCount);
        sliced.FillCenter = false;
        host.Build();
        // Without the centre, the eight border pieces are separate quads of 4 vertices each, 32 in
        // all.
        Assert.Equal(8 * 4, host.DrawList.VertexCount);

        sliced.Type = ImageType.Filled;
        sliced.FillMethod = FillMethod.Horizontal;
        sliced.FillAmount = 0.25f;
        host.Build();
        var v = host.DrawList.Vertices;
        Assert.Equal(4, host.DrawList.VertexCount);
        // A quarter of 300 is 75. The texture coordinate is cut at the same 0.25, so the picture
        // is cropped, not squeezed.
        Assert.Equal(75f, v[1].Position.X - v[0].Position.X, 3);
        Assert.Equal(0.25f, v[1].UV.X, 3);

        sliced.FillMethod = FillMethod.Radial360;
        sliced.FillAmount = 0.5f;
        host.Build();
        // Nine indices are three triangles, the least accepted for half of a radial fill.
        Assert.True(host.DrawList.IndexCount >= 9);
        // An empty fill must emit no geometry at all, not a quad without width.
        sliced.FillAmount = 0f;
        host.Build();
        Assert.Equal(0, host.DrawList.VertexCount);

        var maskGo = Box("Mask", c.Transform, new Vector2(100, 100));
        maskGo.GameObject.AddComponent<RectMask2D>();
        Box("Inner", maskGo, new Vector2(400, 400)).GameObject.AddComponent<Image>();
        // Switched off so that the first batch belongs to the box under the mask.
        sliced.Enabled = false;
        host.Build();
        var batch = host.DrawList.Batches[0];
        // The inner box is 400 wide, but its batch is clipped to the mask's 100.
        Assert.Equal(100, batch.Clip.Width);
    }
}

/// <summary>
/// The canvas mixes nested layouts, buttons, tagged text and filled images so that the measured
/// build passes through all of these paths.
/// </summary>
public class UiAllocationTests
{
    [Fact]
    public void ListingALaidOutCanvasAllocatesNothingOnceWarm()
    {
        var host = new HeadlessHost();
        var canvas = new GameObject("Canvas", null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        var col = new GameObject("Column", canvas.Transform, rectTransform: true).RectTransform;
        col.Stretch();
        col.GameObject.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i < 30; i++)
        {
            var row = new GameObject("Row", col, rectTransform: true);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            row.AddComponent<HorizontalLayoutGroup>();
            var t = new GameObject("Label", row.Transform, rectTransform: true).AddComponent<Text>();
            t.Value = "<color=#FF0000>row</color> " + i;
            var fill = new GameObject("Fill", row.Transform, rectTransform: true).AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillAmount = 0.4f;
        }
        var list = new DrawList();
        // The first rounds settle the layout and let buffers and caches grow; only builds after
        // that are measured.
        for (int i = 0; i < 5; i++) { host.StepFrame(); host.World.Renderer.Build(host.World, list); }
        // The loop only builds and does not step the host, so allocations made by updating a frame
        // are not part of the figure.
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 50; i++) host.World.Renderer.Build(host.World, list);
        }));
        // Each label gives at least two runs, the coloured word and the number after it, so 30
        // rows make 60. This keeps a build that lists nothing from passing.
        Assert.True(list.TextCount >= 60);
    }
}
