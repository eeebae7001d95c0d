/*
 * Measures the UI on a fixed scene that UiBenchScene builds once in Setup. LayoutAndList only
 * rebuilds the draw list, while FrameWithTweens steps the host first, so the difference between
 * them is the cost of a frame with its tweens. Both refill the same DrawList and return its vertex
 * count, which keeps the result in use.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestavon.Engine;

namespace Kestavon.Bench;

/// <summary>A canvas of 200 widgets (rows of buttons with labels, toggles, sliders and images in layout groups,
/// inside a masked scroll view): laying it out and listing it for drawing, and a whole frame with running tweens.</summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost _host = null!;
    private DrawList _list = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _list = new DrawList();
        UiBenchScene.Build(_host.World);
        // Ten stepped and drawn frames get first-time layout and buffer growth done before
        // measuring.
        for (int i = 0; i < 10; i++) { _host.StepFrame(); _host.World.Renderer.Build(_host.World, _list); }
    }

    [Benchmark]
    public int LayoutAndList()
    {
        _host.World.Renderer.Build(_host.World, _list);
        return _list.VertexCount;
    }

    [Benchmark]
    public int FrameWithTweens()
    {
        _host.StepFrame();
        _host.World.Renderer.Build(_host.World, _list);
        return _list.VertexCount;
    }
}

/// <summary>
/// Builds the scene in the world it is given, passing that world to each object, so it does not
/// depend on which world is current.
/// </summary>
public static class UiBenchScene
{
    /// <summary>200 widgets: 40 rows of five (image, label, button, toggle, slider).</summary>
    public static void Build(World world)
    {
        var canvasGo = new GameObject(world, "Canvas", null, rectTransform: true);
        canvasGo.AddComponent<Canvas>();
        var view = new GameObject(world, "Scroll", canvasGo.Transform, rectTransform: true).RectTransform;
        view.Stretch();
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = new GameObject(world, "Content", view, rectTransform: true).RectTransform;
        // Anchors the content across the view's top edge with its pivot there, so it grows
        // downwards as rows are added.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var v = content.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 8;
        // Without forced expansion the rows keep their preferred height of 80. Forty rows and 39
        // gaps of 8 make 3,200 + 312 = 3,512 units, which the fitter below gives to the content.
        v.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Horizontal = false;
        for (int r = 0; r < 40; r++)
        {
            var row = new GameObject(world, "Row" + r, content, rectTransform: true).RectTransform;
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 80;
            var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            h.Spacing = 6;
            h.Padding = new RectOffset(10, 10, 4, 4);

            var icon = new GameObject(world, "Icon", row, rectTransform: true);
            var img = icon.AddComponent<Image>();
            img.Color = new Color(0.3f, 0.6f, 1f);
            // Only even rows pulse, which gives 20 tweens; -1 loops them without end, so they are
            // still running whenever a frame is measured.
            if (r % 2 == 0) icon.Transform.DOScale(1.1f, 0.5f).SetLoops(-1, LoopType.Yoyo);

            var label = new GameObject(world, "Label", row, rectTransform: true).AddComponent<Text>();
            // The colour tag makes the label go through rich text handling, not just plain glyph
            // layout.
            label.Value = $"Row <color=#FFD040>{r}</color> of the list";
            label.FontSize = 30;

            var buttonGo = new GameObject(world, "Button", row, rectTransform: true);
            buttonGo.AddComponent<Image>().Color = new Color(0.2f, 0.8f, 0.3f);
            buttonGo.AddComponent<Button>();
            var caption = new GameObject(world, "Caption", buttonGo.Transform, rectTransform: true).AddComponent<Text>();
            caption.RectTransform.Stretch();
            caption.Value = "Go";

            var toggleGo = new GameObject(world, "Toggle", row, rectTransform: true);
            toggleGo.AddComponent<Image>();
            // Rows 0, 3, 6 and so on up to 39 start switched on, 14 of the 40, so both toggle
            // states are drawn.
            toggleGo.AddComponent<Toggle>().IsOn = r % 3 == 0;

            var sliderGo = new GameObject(world, "Slider", row, rectTransform: true);
            sliderGo.AddComponent<Image>().Color = Color.Grey;
            var slider = sliderGo.AddComponent<Slider>();
            var fill = new GameObject(world, "Fill", sliderGo.Transform, rectTransform: true).RectTransform;
            var fillImage = fill.GameObject.AddComponent<Image>();
            fillImage.Type = ImageType.Filled;
            fillImage.FillMethod = FillMethod.Radial360;
            slider.FillRect = fill;
            // The float divisor matters: integer division would give 0 in each row. Values run
            // from 0 to 0.975, with row 10 at 0.25, so the radial fills differ in shape.
            slider.Value = r / 40f;
        }
    }
}
