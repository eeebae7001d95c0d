/*
 * Exercises tweens, sequences, delayed calls and easing by stepping a headless host through
 * simulated time and reading back transforms, callbacks and active states. Setup makes a fresh
 * world and one moving transform. Tweens start through extension calls such as DOMoveX, and
 * StepSeconds or StepFrame then advances them, while manual tweens wait for DOTween.ManualUpdate.
 * The static DOTween calls act on the current world, so the host has to exist before the objects
 * and tweens that a test makes.
 */
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// The host comes first because creating it makes its world current, and the new GameObject
    /// then belongs to that world. The host is returned too, since time moves only when it is
    /// stepped.
    /// </summary>
    private static (HeadlessHost host, Transform t) Setup()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Mover");
        return (host, go.Transform);
    }

    /// <summary>
    /// The parts lie at start 0, half 0.5, and the move from 0.5 to 1.0. InsertCallback takes an
    /// absolute time, so quarter lands at 0.25 inside the interval although it is added last, and
    /// the length stays 1.0.
    /// </summary>
    [Fact]
    public void SequenceCallbacksFireAtTheirTimes()
    {
        var (host, t) = Setup();
        var fired = new List<(string what, double at)>();
        double Now() => host.World.Time.UnscaledTime;
        var seq = DOTween.Sequence()
            .AppendCallback(() => fired.Add(("start", Now())))
            .AppendInterval(0.5f)
            .AppendCallback(() => fired.Add(("half", Now())))
            .Append(t.DOMoveX(10, 0.5f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => fired.Add(("quarter", Now())))
            .OnComplete(() => fired.Add(("complete", Now())));
        host.StepSeconds(0.2);
        Assert.Equal(new[] { "start" }, fired.Select(f => f.what));
        host.StepSeconds(1.0);
        Assert.Equal(new[] { "start", "quarter", "half", "complete" }, fired.Select(f => f.what));
        // Callbacks run on frames, so one may come up to a whole step after its set time but not
        // before it. The 1e-6 absorbs rounding in the summed clock.
        const double frame = HeadlessHost.Step + 1e-6;
        Assert.InRange(fired[1].at, 0.25 - 1e-6, 0.25 + frame);
        Assert.InRange(fired[2].at, 0.5 - 1e-6, 0.5 + frame);
        Assert.InRange(fired[3].at, 1.0 - 1e-6, 1.0 + frame);
        Assert.Equal(10f, t.Position.X, 4);
        // A sequence that has completed kills itself unless SetAutoKill(false) was called, so it
        // is no longer active.
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void SequencePlacesJoinInsertAndPrepend()
    {
        var (host, t) = Setup();
        // Join starts the scale together with the X move just appended. Prepend then pushes both
        // back by its own 0.5, so the whole lasts 0.5 + 1 = 1.5.
        var seq = DOTween.Sequence()
            .Append(t.DOMoveX(10, 1f).SetEase(Ease.Linear))
            .Join(t.DOScale(2f, 1f).SetEase(Ease.Linear))
            .Prepend(t.DOMoveY(5, 0.5f).SetEase(Ease.Linear));
        Assert.Equal(1.5f, seq.Duration(), 4);
        host.StepSeconds(0.5);
        Assert.Equal(5f, t.Position.Y, 3);
        Assert.Equal(0f, t.Position.X, 3);
        // At 1.0 the X move and the scale are halfway through their second: X is 5 and the scale,
        // going from 1 to 2, is 1.5. One decimal of precision leaves room for where the frame
        // falls.
        host.StepSeconds(0.5);
        Assert.Equal(5f, t.Position.X, 1);
        Assert.Equal(1.5f, t.LocalScale.X, 1);
        host.StepSeconds(0.6);
        Assert.Equal(10f, t.Position.X, 4);
        Assert.Equal(2f, t.LocalScale.X, 4);
    }

    [Fact]
    public void YoyoEndsWhereItStartedAndRestartLoopsRepeat()
    {
        var (host, t) = Setup();
        t.Position = new Vector3(3, 0, 0);
        int steps = 0;
        // Two yoyo loops are one trip out and one back, 1.0 in all, so the tween ends at the
        // starting X of 3. OnStepComplete runs once per loop, which gives 2.
        var yoyo = t.DOMoveX(10, 0.5f).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => steps++);
        host.StepSeconds(0.5);
        Assert.Equal(10f, t.Position.X, 3);
        host.StepSeconds(0.6);
        Assert.Equal(3f, t.Position.X, 4);
        Assert.Equal(2, steps);
        Assert.False(yoyo.IsActive());

        var counter = new GameObject("Counter").Transform;
        // Incremental loops start where the last one ended: 1, 2, then 3 after 0.75.
        var inc = counter.DOMoveX(1, 0.25f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        host.StepSeconds(0.8);
        Assert.Equal(3f, counter.Position.X, 4);

        // Minus one loops without end. In 2 seconds a 0.2 loop can finish 10 times, and the check
        // for 9 allows the last one to fall just past the final frame.
        var looping = DOTween.Sequence().Append(counter.DOScale(2f, 0.2f)).SetLoops(-1);
        host.StepSeconds(2);
        Assert.True(looping.IsActive());
        Assert.True(looping.CompletedLoops() >= 9);
    }

    [Fact]
    public void TimeScaleZeroStopsScaledTweensButNotRealOnes()
    {
        var (host, t) = Setup();
        var other = new GameObject("Real").Transform;
        t.DOMoveX(10, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time, so a time scale of 0 does not hold it.
        other.DOMoveX(10, 1f).SetEase(Ease.Linear).SetUpdate(true);
        bool delayed = false, realDelayed = false;
        DOVirtual.DelayedCall(0.1f, () => delayed = true, ignoreTimeScale: false);
        // DelayedCall ignores the time scale unless told otherwise, so this one fires during the
        // stop and the one above does not.
        DOVirtual.DelayedCall(0.1f, () => realDelayed = true);
        host.World.Time.TimeScale = 0;
        host.StepSeconds(0.5);
        Assert.Equal(0f, t.Position.X);
        Assert.Equal(5f, other.Position.X, 1);
        Assert.False(delayed);
        Assert.True(realDelayed);
        // At scale 2, half a second of stepping gives one scaled second, the full length of the
        // move that had stood still.
        host.World.Time.TimeScale = 2;
        host.StepSeconds(0.5);
        Assert.Equal(10f, t.Position.X, 4);
        Assert.True(delayed);
    }

    /// <summary>Lookups by target follow a tween's target and id as they change and as pooled tweens are reused, and
    /// a tween whose target is also its id is met once, in creation order with the rest.</summary>
    [Fact]
    public void KillByTargetFollowsChangedTargetsIdsAndReusedTweens()
    {
        var (host, t) = Setup();
        var b = new GameObject("B").Transform;
        var log = new List<string>();
        var moved = t.DOMoveX(5, 1f).OnKill(() => log.Add("moved"));
        // The tween was started from t but from now on answers to b, so Kill(b) finds it and
        // Kill(t) must not.
        moved.SetTarget(b);
        var both = b.DOScale(2f, 1f).SetId(b).OnKill(() => log.Add("both"));
        var renamed = t.DOMoveY(5, 1f).SetId("a").OnKill(() => log.Add("renamed"));
        renamed.SetId("b");
        Assert.Equal(0, DOTween.Kill("a"));
        // Two tweens match: moved by its new target, and both by target and id at once. A lookup
        // that counted the double match twice would return 3.
        Assert.Equal(2, DOTween.Kill(b));
        Assert.Equal(new[] { "moved", "both" }, log);
        // The renamed tween still has t as its target; changing an id leaves the target alone.
        Assert.True(DOTween.IsTweening(t));
        Assert.Equal(1, DOTween.Kill("b"));

        // A pooled tween killed on one target and reused on another answers only for the new one.
        var pooled = t.DOMoveX(1, 0.1f).SetRecyclable(true);
        pooled.Kill();
        host.StepFrame();
        var reused = b.DOMoveX(2, 1f).SetRecyclable(true);
        // Nothing on t is left: renamed died by its id and pooled by its own Kill. A stale entry
        // for the reused object would make this 1 and kill the tween on b.
        Assert.Equal(0, DOTween.Kill(t));
        Assert.True(reused.IsActive());
        Assert.Equal(1, DOTween.Kill(b));
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    [Fact]
    public void KillByIdTargetAndCompleteRunTheRightCallbacks()
    {
        var (host, t) = Setup();
        var b = new GameObject("B").Transform;
        var log = new List<string>();
        var first = t.DOMoveX(10, 1f).SetId("move").OnComplete(() => log.Add("first complete")).OnKill(() => log.Add("first kill"));
        var second = b.DOMoveX(10, 1f).SetId("move").OnKill(() => log.Add("second kill"));
        var third = b.DOScale(3f, 1f).SetId(7);
        host.StepSeconds(0.25);
        Assert.Equal(2, DOTween.Kill("move"));
        // Kill without complete skips OnComplete, so "first complete" is missing, and the kill
        // callbacks run in creation order.
        Assert.Equal(new[] { "first kill", "second kill" }, log);
        Assert.False(first.IsActive());
        Assert.False(second.IsActive());
        Assert.True(third.IsActive());
        float x = t.Position.X;
        host.StepSeconds(0.25);
        Assert.Equal(x, t.Position.X);
        Assert.True(DOTween.IsTweening(b));
        // With complete: true the tween jumps to its end value before it dies, so the scale reads
        // 3 although only half of its second has passed.
        Assert.Equal(1, DOTween.Kill(7, complete: true));
        Assert.Equal(3f, b.LocalScale.X, 4);
        // Operations on dead tweens do nothing.
        first.Restart();
        first.Kill();
        host.StepSeconds(0.25);
        Assert.Equal(x, t.Position.X);
        Assert.Equal(0, DOTween.TotalActiveTweens());
    }

    [Fact]
    public void TweenOfADestroyedTargetIsKilledSafely()
    {
        var (host, t) = Setup();
        bool killed = false;
        var tw = t.DOMoveX(10, 1f).OnKill(() => killed = true);
        host.StepSeconds(0.1);
        t.GameObject.Destroy();
        // OnKill runs although the test never calls Kill: stepping the world after the destroy is
        // enough to end the tween.
        host.StepFrames(2);
        Assert.True(killed);
        Assert.False(tw.IsActive());
    }

    [Fact]
    public void FromRelativeRotationAndRewind()
    {
        var (host, t) = Setup();
        t.Position = new Vector3(1, 1, 0);
        // From turns the move round: X jumps to 5 at once, before any frame, and travels back to
        // the 1 it had.
        t.DOMoveX(5, 0.5f).From();
        Assert.Equal(5f, t.Position.X);
        host.StepSeconds(0.6);
        Assert.Equal(1f, t.Position.X, 4);

        // A relative end value is added to the start, so Y goes from 1 to 1 + 2 = 3.
        t.DOMoveY(2, 0.5f).SetRelative();
        host.StepSeconds(0.6);
        Assert.Equal(3f, t.Position.Y, 4);

        t.LocalAngle = 350;
        // The rotation takes the short way from 350 to 10, which is 20 degrees forward. The angle
        // is not wrapped, so it passes 360 halfway and ends at 370.
        t.DOLocalRotate(new Vector3(0, 0, 10), 0.5f).SetEase(Ease.Linear);
        host.StepSeconds(0.25);
        Assert.Equal(360f, t.LocalAngle, 1);
        host.StepSeconds(0.3);
        Assert.Equal(370f, t.LocalAngle, 3);

        // Without SetAutoKill(false) the tween would die on completion, and the Rewind and Goto
        // below would do nothing.
        var s = t.DOScale(4f, 1f).SetAutoKill(false);
        host.StepSeconds(1.1);
        Assert.True(s.IsComplete());
        s.Rewind();
        Assert.Equal(1f, t.LocalScale.X, 4);
        s.PlayBackwards();
        s.Goto(0.5f, andPlay: false);
        Assert.False(s.IsPlaying());
        Assert.True(t.LocalScale.X > 1f && t.LocalScale.X < 4f);
    }

    [Fact]
    public void SequenceAcceptsPartsOnlyBeforeItRuns()
    {
        var (host, t) = Setup();
        int calls = 0;
        var seq = DOTween.Sequence().Append(t.DOMoveX(1, 0.2f)).SetAutoKill(false);
        seq.Restart();
        seq.AppendCallback(() => calls++);
        host.StepSeconds(0.3);
        Assert.Equal(1, calls);
        // The sequence has run by now, so this part is refused. The replay adds only 1 and calls
        // ends at 2; had the part been taken, it would be 12.
        seq.AppendCallback(() => calls += 10);
        seq.Restart();
        host.StepSeconds(0.3);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ManualTweensMoveOnlyOnTheirClock()
    {
        var (host, t) = Setup();
        // Stepping the host leaves a manual tween at its start; half a second of ManualUpdate
        // brings it to 5.
        t.DOMoveX(10, 1f).SetEase(Ease.Linear).SetUpdate(UpdateType.Manual);
        host.StepSeconds(0.5);
        Assert.Equal(0f, t.Position.X);
        DOTween.ManualUpdate(0.5f, 0.5f);
        Assert.Equal(5f, t.Position.X, 3);
    }

    [Fact]
    public void RoutineWaitsForCompletion()
    {
        var (host, t) = Setup();
        var go = new GameObject("Runner");
        var runner = go.AddComponent<Runner>();
        bool done = false;
        // The routine resumes only once the 0.5 tween has completed, so the checks at 0.4 and 0.6
        // lie on either side of it.
        IEnumerator<object?> Body()
        {
            yield return t.DOMoveX(1, 0.5f).WaitForCompletion();
            done = true;
        }
        runner.StartCoroutine(Body());
        host.StepSeconds(0.4);
        Assert.False(done);
        host.StepSeconds(0.2);
        Assert.True(done);
    }

    /// <summary>
    /// The values come from the enum itself, so an ease added there is tested without a change
    /// here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EachEaseMapsZeroToZeroAndOneToOne(Ease ease)
    {
        Assert.Equal(0f, EaseManager.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, EaseManager.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void CurveEasesByHermiteKeys()
    {
        var linear = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Equal(0.25f, linear.Evaluate(0.25f), 4);
        // Flat tangents at both ends give the cubic 3t² - 2t³: 0.5 at the middle, but only 0.028
        // at 0.1. Beyond the last key the curve holds its end value.
        var smooth = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, smooth.Evaluate(0.5f), 4);
        Assert.True(smooth.Evaluate(0.1f) < 0.1f);
        Assert.Equal(1f, smooth.Evaluate(2f));
        var (host, t) = Setup();
        t.DOMoveX(10, 1f).SetEase(smooth);
        host.StepSeconds(0.5);
        Assert.Equal(5f, t.Position.X, 1);
    }

    [Fact]
    public void RunningTweensAllocateNothingAndRecyclableOnesAreReused()
    {
        var (host, t) = Setup();
        var targets = Enumerable.Range(0, 100).Select(i => new GameObject("T" + i).Transform).ToArray();
        foreach (var x in targets)
        {
            DOTween.Sequence().Append(x.DOMoveX(5, 1f)).Join(x.DOScale(2f, 0.5f).SetLoops(2, LoopType.Yoyo))
                .SetLoops(-1).SetUpdate(UpdateType.Manual);
        }
        // This first update starts the tweens, so start-up work stays out of the measured loop.
        DOTween.ManualUpdate(0.1f, 0.1f);
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 100; i++) DOTween.ManualUpdate(1 / 60f, 1 / 60f);
        }));

        var first = t.DOMoveX(1, 0.1f).SetRecyclable();
        host.StepSeconds(0.2);
        Assert.False(first.IsActive());
        // The finished tween comes back as the same object, though this call does not ask for
        // recycling. The handle in first now speaks for the new tween, so handles to recyclable
        // tweens should not be used after they end.
        var second = t.DOMoveY(1, 0.1f);
        Assert.Same(first, second);
        Assert.True(second.IsActive());
        Assert.Equal(UpdateType.Normal, second.UpdateTypeValue);
    }

    /// <summary>
    /// StartCoroutine is called on a component, so the coroutine test needs one to own its routine.
    /// </summary>
    private sealed class Runner : Component { }
}
