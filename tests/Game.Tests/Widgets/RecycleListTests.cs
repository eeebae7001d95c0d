/*
 * Tests a scroll list that shows many items through a small ring of reused views. The fixture
 * builds the scene, starts the list and records what its bind callback receives; the tests then
 * jump, scroll or drag the list and compare those records with the ring's own state. AssertRing is
 * the shared check that views, item indexes and sibling order still agree. Movement needs frames,
 * so the tests step the host between an action and its check.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Tests.Widgets;

/// <summary>A vertical list in an overlay canvas: viewport 600 x 550 centred on the screen, rows 100 high
/// (so the viewport holds 5.5 rows), each row a button with a label that the bind callback fills.</summary>
public sealed class RecycleListFixture
{
    public readonly HeadlessHost Host = new();
    public readonly NewRecycleScrollRect List;
    public readonly GameObject Template;
    /// <summary>
    /// The index each view was last bound to, written by the bind callback. AssertRing and
    /// BoundIndexes compare the list with it.
    /// </summary>
    public readonly Dictionary<GameObject, int> Bound = new();
    /// <summary>
    /// The bind calls in order; a test clears it to see whether a resting list binds again.
    /// </summary>
    public readonly List<(int index, GameObject view)> Binds = new();
    public int Clicks;

    public RecycleListFixture(int count = 100, int padding = 1, bool reversed = false, float start = 0)
    {
        Host.World.MakeCurrent();
        var canvas = new GameObject("Canvas", null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        var view = new GameObject("List", canvas.Transform, rectTransform: true);
        view.RectTransform.SizeDelta = new Vector2(600, 550);
        view.AddComponent<Image>().Color = Color.Black;
        view.AddComponent<RectMask2D>();
        // Anchored along the viewport's bottom edge with its pivot there too, so the content
        // extends upward and its width follows the viewport.
        var content = new GameObject("Content", view.Transform, rectTransform: true).RectTransform;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.SizeDelta = Vector2.Zero;
        Template = new GameObject("Row", canvas.Transform, rectTransform: true);
        Template.RectTransform.AnchorMin = new Vector2(0, 0);
        Template.RectTransform.AnchorMax = new Vector2(1, 0);
        Template.RectTransform.Pivot = new Vector2(0.5f, 0);
        Template.RectTransform.SizeDelta = new Vector2(0, 100);
        Template.AddComponent<Image>();
        Template.AddComponent<Button>();
        Template.SetActive(false);
        // Kept inactive until the scroll fields are set, so the list is first enabled with its
        // content, padding and direction in place.
        view.SetActive(false);
        List = view.AddComponent<NewRecycleScrollRect>();
        List.Horizontal = false;
        List.Content = content;
        List.paddingCount = padding;
        List.reversed = reversed;
        view.SetActive(true);
        Host.StepFrame();
        List.Init(Template, count, (i, go) =>
        {
            Bound[go] = i;
            Binds.Add((i, go));
            var b = go.GetComponent<Button>()!;
            // Views are reused, so the same button is bound again and again. Without this,
            // listeners would pile up and one tap would count as several clicks.
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(() => Clicks++);
        }, start);
        Host.StepFrame();
    }

    /// <summary>
    /// Throws if the list holds a view that was never bound, since Bound then has no entry for it.
    /// </summary>
    public IEnumerable<int> BoundIndexes => List.GetAllItems().Select(v => Bound[v]).OrderBy(i => i);

    /// <summary>The ring invariant: slot (head + k) mod N shows head position + k, and sibling order follows.</summary>
    public void AssertRing()
    {
        var items = List.GetAllItems();
        int n = items.Count;
        for (int k = 0; k < n; k++)
        {
            // The ring wraps: with 9 views and head slot 7, k = 3 looks at slot (7 + 3) mod 9 = 1.
            var view = items[(List.HeadIndex + k) % n];
            Assert.Equal(List.HeadPosition + k, Bound[view]);
            Assert.Same(view, List.GetItemAt(List.HeadPosition + k));
        }
        var siblings = items.OrderBy(v => v.Transform.GetSiblingIndex()).Select(v => Bound[v]).ToList();
        Assert.Equal(siblings.OrderBy(i => i), siblings);
    }

    /// <summary>Drags the pointer from one screen point to another over some frames and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        var input = Host.World.Input;
        // The press gets a frame of its own at the start point, so the moves that follow are seen
        // as a drag from there.
        input.Inject(from, true);
        Host.StepFrame();
        for (int f = 1; f <= frames; f++)
        {
            input.Inject(Vector2.Lerp(from, to, f / (float)frames), true);
            Host.StepFrame();
        }
        // Releases at the last dragged point, so the release adds no movement of its own.
        input.Inject(to, false);
        Host.StepFrame();
    }
}

public class RecycleListTests
{
    /// <summary>
    /// The viewport holds 5.5 rows, which touches 6. Both cases fit 6 + 1 + 2 x padding: 9 views
    /// with padding 1 and 7 with padding 0.
    /// </summary>
    [Theory]
    [InlineData(1, 9)]
    [InlineData(0, 7)]
    public void RingHoldsAScreenfulPlusSpares(int padding, int views)
    {
        var f = new RecycleListFixture(padding: padding);
        Assert.Equal(views, f.List.ItemCount);
        Assert.Equal(Enumerable.Range(0, views), f.BoundIndexes);
        f.AssertRing();
    }

    /// <summary>
    /// With 100 items and 9 views, a clamped jump stops at 100 - 9 = 91, where the ring ends on the
    /// last item. Unclamped, it may go as far as the last index, 99. A negative target becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1000f, true, 91f)]
    [InlineData(1000f, false, 99f)]
    [InlineData(-5f, true, 0f)]
    public void JumpClampsTheIndexPosition(float target, bool clamped, float expected)
    {
        var f = new RecycleListFixture();
        f.List.JumpToPosition(target, clamped);
        Assert.Equal(expected, f.List.GetCurrentIndexPosition(), 3);
        f.AssertRing();
    }

    /// <summary>
    /// Position 94.5 is the scroll end, 100 items less the 5.5 in view. The ring then covers 92 to
    /// 100, so the bind callback is given index 100 although the last item is 99; callbacks have to
    /// cope with that. Indexes outside the ring, 91 and 101, have no view.
    /// </summary>
    [Fact]
    public void RelayAtTheEndBindsOnePastTheLastItem()
    {
        var f = new RecycleListFixture();
        f.List.SetContentPosition(94.5f);
        f.List.UpdatePositions();
        Assert.Equal(Enumerable.Range(92, 9), f.BoundIndexes);
        Assert.Null(f.List.GetItemAt(91));
        Assert.Null(f.List.GetItemAt(101));
        Assert.NotNull(f.List.GetItemAt(100));
    }

    [Theory]
    [InlineData(NewRecycleScrollRect.ScrollEase.Linear)]
    [InlineData(NewRecycleScrollRect.ScrollEase.EaseOut)]
    [InlineData(NewRecycleScrollRect.ScrollEase.EaseInOut)]
    public void AnimatedScrollEndsAtItsTargetAndKeepsTheRing(NewRecycleScrollRect.ScrollEase ease)
    {
        var f = new RecycleListFixture();
        f.List.ScrollToPosition(40, 0.3f, ease, isRealtime: true, overrideExisting: false, updateAlways: false);
        Assert.True(f.List.IsScrolling);
        Assert.True(f.Host.StepUntil(() => !f.List.IsScrolling, 60));
        // One frame's part of a linear scroll: 0.3 seconds are 18 frames of 1/60, so 40 / 18 is
        // about 2.2 items. A linear scroll may end that far past its target, while the eased ones
        // must land within 0.01.
        float share = 40f * (1f / 60f / 0.3f);
        float tolerance = ease == NewRecycleScrollRect.ScrollEase.Linear ? share : 0.01f;
        float p = f.List.GetCurrentIndexPosition();
        Assert.InRange(p, 40f - 0.01f, 40f + tolerance);
        f.Host.StepFrames(30);
        f.AssertRing();
        Assert.Contains(40, f.BoundIndexes);
        Assert.Contains(f.List.HeadPosition, Enumerable.Range(37, 3));
    }

    [Fact]
    public void ScrollWithoutOverrideIsDroppedWithOverrideRestarts()
    {
        var f = new RecycleListFixture();
        f.List.ScrollToPosition(50, 1f, NewRecycleScrollRect.ScrollEase.Linear, true, false, true);
        f.Host.StepFrames(10);
        // Dropped, because a scroll is running and overrideExisting is false; the list must still
        // arrive at 50.
        f.List.ScrollToPosition(5, 0.2f, NewRecycleScrollRect.ScrollEase.Linear, true, false, true);
        Assert.True(f.Host.StepUntil(() => !f.List.IsScrolling, 120));
        Assert.InRange(f.List.GetCurrentIndexPosition(), 50f, 51f);

        f.List.ScrollToPosition(80, 1f, NewRecycleScrollRect.ScrollEase.Linear, true, false, true);
        f.Host.StepFrames(10);
        // The same situation with overrideExisting true: the scroll to 80 is abandoned and the
        // list turns back to 20. It now moves down through the indexes, so any overshoot falls
        // below 20.
        f.List.ScrollToPosition(20, 0.2f, NewRecycleScrollRect.ScrollEase.Linear, true, true, true);
        Assert.True(f.Host.StepUntil(() => !f.List.IsScrolling, 120));
        // A linear scroll may pass its target by one frame's share of the distance (about 38 / 12 here).
        Assert.InRange(f.List.GetCurrentIndexPosition(), 16.5f, 20f);
        Assert.Equal(0, f.List.HeadIndex); // updateAlways re-lays from slot 0
        f.AssertRing();
    }

    /// <summary>
    /// The ease is checked before the scroll starts, so a bad value leaves the list idle and not
    /// half way into a scroll.
    /// </summary>
    [Fact]
    public void UnknownEaseIsAnErrorAndChangesNothing()
    {
        var f = new RecycleListFixture();
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() =>
            f.List.ScrollToPosition(10, 0.3f, (NewRecycleScrollRect.ScrollEase)7, true, false, false));
        Assert.Contains("no ease function assigned for scroll", ex.Message);
        Assert.False(f.List.IsScrolling);
    }

    [Fact]
    public void DragScrollsRecyclesAndNeverClicksARow()
    {
        var f = new RecycleListFixture();
        // Screen centre is (540, 960); the viewport's bottom is at 960 - 275. Dragging down shows later rows.
        f.Drag(new Vector2(540, 1100), new Vector2(540, 700), 12);
        Assert.Equal(0, f.Clicks);
        float after = f.List.GetCurrentIndexPosition();
        // The pointer travels 400 units, or 4 rows; the limit of 3.5 leaves room for movement used
        // up before the drag takes hold.
        Assert.True(after > 3.5f, $"drag moved only to {after}");
        // It coasts on, then comes to rest with the ring intact.
        f.Host.StepFrames(240);
        Assert.True(f.List.GetCurrentIndexPosition() > after);
        f.AssertRing();
        f.Binds.Clear();
        f.Host.StepFrames(5);
        Assert.Empty(f.Binds); // a list at rest rebinds nothing

        // A tap on a row is a click.
        f.Host.Tap(new Vector2(540, 960));
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void ElasticEndSpringsBackAfterAnOverDrag()
    {
        var f = new RecycleListFixture();
        f.Drag(new Vector2(540, 800), new Vector2(540, 1100), 10); // pull past the start
        // The content follows the pointer upward, away from the start, so the index position goes
        // below zero until the list springs back.
        Assert.True(f.List.GetCurrentIndexPosition() < 0);
        f.Host.StepFrames(120);
        Assert.Equal(0f, f.List.GetCurrentIndexPosition(), 1);
        Assert.Equal(0, f.List.HeadPosition);
        Assert.Equal(0, f.Clicks);
    }

    /// <summary>
    /// A lock drops animated scrolls and jumps at the call; they are not kept for later, as the
    /// position is still 0 afterwards. A drag made while locked must leave no velocity once
    /// released. Unlocking makes the same jump work again.
    /// </summary>
    [Fact]
    public void LockedListIgnoresScrollsAndJumpsAndDoesNotCoast()
    {
        var f = new RecycleListFixture();
        f.List.LockScroll(true);
        f.List.ScrollToPosition(30, 0.2f, NewRecycleScrollRect.ScrollEase.Linear, true, true, true);
        f.List.JumpToPosition(50, true);
        Assert.False(f.List.IsScrolling);
        Assert.Equal(0f, f.List.GetCurrentIndexPosition(), 3);
        f.Drag(new Vector2(540, 1100), new Vector2(540, 700), 8);
        float released = f.List.GetCurrentIndexPosition();
        f.Host.StepFrames(3);
        Assert.Equal(Vector2.Zero, f.List.Velocity);
        f.List.LockScroll(false);
        f.List.JumpToPosition(50, true);
        Assert.Equal(50f, f.List.GetCurrentIndexPosition(), 3);
        Assert.True(released >= 0);
    }

    [Fact]
    public void ReversedListRunsFromTheTop()
    {
        var f = new RecycleListFixture(reversed: true);
        var first = f.List.GetItemAt(0)!;
        var second = f.List.GetItemAt(1)!;
        // Y grows upward, so item 0 above item 1 means the list runs downward from the top.
        Assert.True(first.Transform.Position.Y > second.Transform.Position.Y);
        // Dragging up shows later rows.
        f.Drag(new Vector2(540, 800), new Vector2(540, 1200), 12);
        f.Host.StepFrames(200);
        Assert.True(f.List.GetCurrentIndexPosition() > 3);
        f.AssertRing();
        Assert.Equal(0, f.Clicks);
    }

    /// <summary>
    /// The callback runs before the view is moved, so it can still read where the view was. Clear
    /// then empties the ring, and a later CyclePositions must cope with having no views.
    /// </summary>
    [Fact]
    public void BindSeesThePreviousPlaceAndClearForgetsEverything()
    {
        var f = new RecycleListFixture();
        var seen = new List<float>();
        var view = f.List.GetItemAt(3)!;
        f.List.AddListener((i, go) => { if (go == view) seen.Add(go.RectTransform.AnchoredPosition.Y); });
        f.List.JumpToPosition(20, true);
        // The view showed item 3, at 3 x 100 = 300. Single also proves that the jump bound this
        // view exactly once.
        Assert.Equal(300f, seen.Single());
        f.List.Clear();
        Assert.Equal(0, f.List.ItemCount);
        Assert.Null(f.List.GetItemAt(0));
        f.List.CyclePositions();
        f.Host.StepFrame();
        Assert.False(view.IsAlive);
    }
}
