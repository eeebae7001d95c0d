/*
 * Tests scrolling a view so that a chosen row or content point ends up in its centre, both at once
 * and through coroutines that ease towards the target. The constructor builds a plain scroll view
 * of 20 rows; the last test borrows the recycling list fixture instead. Expected values follow one
 * rule: the point's height less half the view, divided by the content height less the view height,
 * held between 0 and 1.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Tests.Widgets;

/// <summary>A vertical scroll view 600 x 500 over a content of 20 rows 100 high (2000 tall), rows laid from the
/// content's bottom edge.</summary>
public sealed class ScrollFocusTests
{
    private readonly HeadlessHost _host = new();
    private readonly ScrollRect _view;
    private readonly RectTransform[] _rows;

    public ScrollFocusTests()
    {
        _host.World.MakeCurrent();
        var canvas = new GameObject("Canvas", null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        var view = new GameObject("View", canvas.Transform, rectTransform: true);
        view.RectTransform.SizeDelta = new Vector2(600, 500);
        var content = new GameObject("Content", view.Transform, rectTransform: true).RectTransform;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        // Pivot and anchors at the bottom edge make normalized position 0 show row 0, and row i
        // start at height i x 100.
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = new Vector2(0, 2000);
        _rows = Enumerable.Range(0, 20).Select(i =>
        {
            var r = new GameObject($"Row{i}", content, rectTransform: true).RectTransform;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0);
            r.Pivot = new Vector2(0.5f, 0);
            r.SizeDelta = new Vector2(600, 100);
            r.AnchoredPosition = new Vector2(0, i * 100);
            return r;
        }).ToArray();
        _view = view.AddComponent<ScrollRect>();
        _view.Horizontal = false;
        _view.Content = content;
        _host.StepFrame();
    }

    /// <summary>
    /// Takes the row's centre to world space and then into the view's space. The result is 0 when
    /// the row is exactly centred, whatever the scroll position or scale.
    /// </summary>
    private float RowCentreFromViewCentre(int i) =>
        _view.ViewRect.InverseTransformPoint(_rows[i].TransformPoint(_rows[i].Rect.Center)).Y;

    [Theory]
    [InlineData(0, 0f)]            // first row: clamped at the bottom end
    [InlineData(1, 0f)]            // centre would need content below its start: still clamped
    [InlineData(10, 800f / 1500)]  // middle row: (1050 − 250) ÷ (2000 − 500)
    [InlineData(19, 1f)]           // last row: clamped at the top end
    public void FocusOnItemTargetsAndClamps(int row, float expected)
    {
        // Starts at 0.3, which none of the cases expects, so a call that did nothing would fail.
        _view.NormalizedPosition = new Vector2(0, 0.3f);
        var target = _view.CalculateFocusedScrollPosition(_rows[row]);
        Assert.Equal(expected, target.Y, 4);
        _view.FocusOnItem(_rows[row]);
        Assert.Equal(expected, _view.VerticalNormalizedPosition, 3);
        // Only an unclamped target can bring the row to the centre; rows near the ends stay off
        // it.
        if (expected is > 0 and < 1) Assert.Equal(0, RowCentreFromViewCentre(row), 1);
    }

    [Fact]
    public void AxisThatDoesNotScrollOrFitsKeepsItsValue()
    {
        _view.NormalizedPosition = new Vector2(0, 0.25f);
        var before = _view.NormalizedPosition;
        // The x of 5000 lies far outside the content, which shows that it is ignored and not
        // clamped to 1.
        var target = _view.CalculateFocusedScrollPosition(new Vector2(5000, 1050));
        Assert.Equal(before.X, target.X);        // horizontal is off
        Assert.Equal(800f / 1500, target.Y, 4);
        _view.Content!.SizeDelta = new Vector2(0, 400); // content now fits: keeps its current value
        Assert.Equal(_view.VerticalNormalizedPosition, _view.CalculateFocusedScrollPosition(new Vector2(0, 1050)).Y);
    }

    [Fact]
    public void ContentScaleCountsInThePoint()
    {
        _view.Content!.LocalScale = new Vector3(2, 2, 1); // 4000 tall on screen
        // The point is given in unscaled content units and has to be doubled with the content:
        // (2100 - 250) / 3500 is about 0.529.
        Assert.Equal((1050f * 2 - 250) / (4000 - 500), _view.CalculateFocusedScrollPosition(new Vector2(0, 1050)).Y, 4);
    }

    [Fact]
    public void AnimatedFocusEasesOnRealTimeAndEndsExactlyOnTarget()
    {
        _host.World.Time.TimeScale = 0; // real time drives it, also while the game is paused
        // The 4 is a speed: the move takes 1 / 4 of a second, about 15 frames.
        var routine = _view.StartCoroutine(ScrollViewFocusFunctions.FocusOnItemRoutine(_view, _rows[10], 4f));
        float target = 800f / 1500;
        var seen = new List<float>();
        // 14 frames are about 0.233 seconds, just short of the end; the 3 frames stepped later
        // carry it past.
        for (int f = 0; f < 14; f++) { _host.StepFrame(); seen.Add(_view.VerticalNormalizedPosition); }
        Assert.True(seen[^1] < target - 0.0001f);             // 0.25 s has not yet passed
        Assert.Equal(seen.OrderBy(v => v), seen);               // monotone
        Assert.True(seen[0] < target * 0.2f);
        Assert.True(seen[6] > target * 0.6f);                  // out-quad: most of the way by half time
        _host.StepFrames(3);
        Assert.Equal(target, _view.VerticalNormalizedPosition, 4);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void AnimatedFocusWithOffsetAndAtTheEndsStaysClampedTarget()
    {
        _view.StartCoroutine(ScrollViewFocusFunctions.FocusAtPointRoutine(_view, new Vector2(0, 99999), 2f));
        _host.StepFrames(40);
        Assert.Equal(1f, _view.VerticalNormalizedPosition, 4);
        // Row 0 clamps to 0 and the offset is added afterwards, giving 0.1. Adding it before the
        // clamp would give -200 / 1500 + 0.1, which is below zero and would end at 0.
        _view.StartCoroutine(ScrollViewFocusFunctions.FocusOnItemRoutine(_view, _rows[0], 2f, new Vector2(0, 0.1f)));
        _host.StepFrames(40);
        Assert.Equal(0.1f, _view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void FocusOnARecyclingListRebindsItsViews()
    {
        // Creating the fixture makes its own world current, so from here on the test steps that
        // host and not the class's.
        var fx = new RecycleListFixture(count: 100);
        // Centre of item 50 in content units from the bottom (the list lays items upward from its bottom).
        var target = fx.List.CalculateFocusedScrollPosition(new Vector2(0, 50 * 100 + 50));
        fx.List.StartCoroutine(ScrollViewFocusFunctions.LerpToScrollPositionRoutine(fx.List, target, 4f));
        fx.Host.StepFrames(20);
        Assert.Equal(target.Y, fx.List.VerticalNormalizedPosition, 4);
        // The coroutine only changes the scroll position; the list must react by binding the rows
        // that come into view.
        Assert.Contains(50, fx.BoundIndexes);
        fx.AssertRing();
    }
}
