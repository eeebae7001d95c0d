/*
 * Measures a recycling scroll list in steady motion. Setup builds a canvas, a clipped view, its
 * content and one row template, then hands the template and Bind to the list. Each FlingFrame
 * picks a direction from the list's position, sets the velocity anew and steps the host, and Bind
 * writes the label of a row being reused.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Bench;

/// <summary>A recycling list of 1,000 rows (each a panel, a label and a button) flung from one end to the other
/// and back: one frame of scrolling, with its rebinding, per operation.</summary>
[MemoryDiagnoser]
public class RecycleListBench
{
    private HeadlessHost _host = null!;
    private NewRecycleScrollRect _list = null!;
    private string[] _labels = null!;
    /// <summary>
    /// Holds the fling's direction, 1 or -1, and is 0 until the first operation sets it.
    /// </summary>
    private int _frame;
    /// <summary>
    /// Caches each row object's label, so the component search runs once per object and not on each
    /// rebinding; a missing label is remembered as null.
    /// </summary>
    private readonly Dictionary<GameObject, Text?> _texts = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.World.MakeCurrent();
        _labels = Enumerable.Range(0, 1001).Select(i => "Row " + i).ToArray();
        var canvas = new GameObject("Canvas", null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        var view = new GameObject("List", canvas.Transform, rectTransform: true);
        view.RectTransform.SizeDelta = new Vector2(900, 1400);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var content = new GameObject("Content", view.Transform, rectTransform: true).RectTransform;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var row = new GameObject("Row", canvas.Transform, rectTransform: true);
        row.RectTransform.AnchorMin = new Vector2(0, 1);
        row.RectTransform.AnchorMax = new Vector2(1, 1);
        row.RectTransform.Pivot = new Vector2(0.5f, 1);
        row.RectTransform.SizeDelta = new Vector2(0, 120);
        row.AddComponent<Image>();
        row.AddComponent<Button>();
        var label = new GameObject("Label", row.Transform, rectTransform: true);
        label.RectTransform.Stretch();
        label.AddComponent<Text>();
        row.SetActive(false);
        // The view stays inactive while the list component is added and configured, so it first
        // becomes active with its content and options already set.
        view.SetActive(false);
        _list = view.AddComponent<NewRecycleScrollRect>();
        _list.Horizontal = false;
        _list.Content = content;
        _list.reversed = true;
        _list.paddingCount = 1;
        view.SetActive(true);
        _host.StepFrame();
        _list.Init(row, 1000, Bind, 0);
        for (int i = 0; i < 10; i++) _host.StepFrame();
    }

    private void Bind(int index, GameObject view)
    {
        if (!_texts.TryGetValue(view, out var text)) _texts[view] = text = view.GetComponentInChildren<Text>();
        // Reused rows must be overwritten even for an index outside the labels, or they would keep
        // their former text.
        if (text != null) text.Value = index >= 0 && index < _labels.Length ? _labels[index] : string.Empty;
    }

    /// <summary>One frame of a fling: the list coasts at 120,000 units a second (about 17 rows a frame) and turns
    /// at either end.</summary>
    [Benchmark]
    public float FlingFrame()
    {
        float p = _list.GetCurrentIndexPosition();
        // Between the two limits the direction is kept. Turning past 980 leaves room for a frame
        // of about 17 rows, which ends near 997 of 1,000.
        if (p < 2) _frame = 1;
        else if (p > 980) _frame = -1;
        if (_frame == 0) _frame = 1;
        _list.Velocity = new Vector2(0, 120_000 * _frame);
        _host.StepFrame();
        return _list.GetCurrentIndexPosition();
    }
}
