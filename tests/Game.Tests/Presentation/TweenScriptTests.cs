/*
 * Tests TweenScriptComponent, which turns a list of TweenStepInfo entries into one tween sequence.
 * Step describes an entry and Make attaches the component, lets the test fill in options and
 * steps, then builds the sequence. The tests step the headless host and compare the game time at
 * which callbacks ran, or the values reached on the object, with the delays and durations of the
 * steps.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Tests.Presentation;

public class TweenScriptTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// With no callback the step gets no listener. Value serves the single-number kinds such as
    /// MoveY and Alpha, To the vector kind Scale.
    /// </summary>
    private static TweenStepInfo Step(TweenScriptComponent.Type type, float delay, float duration, Action? callback = null, float value = 0, Vector3 to = default)
    {
        var s = new TweenStepInfo { TweenType = type, Delay = delay, Duration = duration, Value = value, To = to, EaseType = 1 };
        if (callback != null) s.Callback.AddListener(callback);
        return s;
    }

    /// <summary>
    /// The setup has to run before InitSequence, since steps and options must be present when the
    /// sequence is built.
    /// </summary>
    private TweenScriptComponent Make(GameObject go, Action<TweenScriptComponent> setup)
    {
        var ts = go.AddComponent<TweenScriptComponent>();
        setup(ts);
        ts.InitSequence();
        return ts;
    }

    /// <summary>The time (seconds of game time, to the frame) at which each mark was recorded.</summary>
    private double Now => _host.World.Time.Time;

    [Fact]
    public void StepCallbacksRunAtTheEndOfTheirSteps()
    {
        var go = new GameObject("Node");
        var marks = new List<double>();
        var ts = Make(go, t =>
        {
            t.Tweens.Add(Step(TweenScriptComponent.Type.MoveY, 0.5f, 1f, () => marks.Add(Now), value: 10));
            t.Tweens.Add(Step(TweenScriptComponent.Type.Scale, 0f, 0.5f, () => marks.Add(Now), to: new Vector3(2, 2, 2)));
        });
        // Steps run one after another and delays count: 0.5 + 1 + 0 + 0.5 = 2 s.
        Assert.Equal(2f, ts.GetSequence()!.Duration(), 3);
        _host.StepSeconds(0.5);
        // The first 0.5 s is the delay of the MoveY step, so nothing has moved yet.
        Assert.Equal(0f, go.Transform.Position.Y, 2);
        _host.StepSeconds(2.0);
        Assert.Equal(2, marks.Count);
        // Expected at 0.5 + 1 = 1.5 s, and the next mark at 2.0 s. The window allows for callbacks
        // running on whole frames of 1/60 s.
        Assert.InRange(marks[0], 1.49, 1.53);
        Assert.InRange(marks[1], 1.99, 2.03);
        Assert.Equal(10f, go.Transform.Position.Y, 3);
        Assert.Equal(2f, go.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void ADelayCallbackWaitsAfterItsCallback()
    {
        var go = new GameObject("Node");
        var marks = new List<double>();
        Make(go, t =>
        {
            // For this kind the callback comes between delay and duration: it runs at 1 s, then 2
            // s pass, so the next step's callback runs at 3 s.
            t.Tweens.Add(Step(TweenScriptComponent.Type.DelayCallback, 1f, 2f, () => marks.Add(Now)));
            t.Tweens.Add(Step(TweenScriptComponent.Type.DelayCallback, 0f, 0f, () => marks.Add(Now)));
        });
        _host.StepSeconds(3.2);
        Assert.Equal(2, marks.Count);
        Assert.InRange(marks[0], 0.99, 1.03);
        Assert.InRange(marks[1], 2.99, 3.03);
    }

    [Fact]
    public void RestartLoopsRunTheCallbacksAgainAndAddCallbackOnlyBeforeTheFirstRun()
    {
        var go = new GameObject("Node");
        int n = 0, added = 0, late = 0;
        var ts = Make(go, t =>
        {
            t.LoopType = TweenScriptComponent.Loop.Restart;
            t.Tweens.Add(Step(TweenScriptComponent.Type.DelayCallback, 0.5f, 0f, () => n++));
        });
        // Added after the sequence is built but before a frame has run, so it still takes part in
        // the loops.
        ts.AddCallback(() => added++);
        _host.StepSeconds(1.6);
        ts.AddCallback(() => late++);
        _host.StepSeconds(1.0);
        // A pass lasts 0.5 s. The first 1.6 s hold three runs and the total of 2.6 s holds five;
        // the callback added in between came after the first run and is not called.
        Assert.Equal(5, n);
        Assert.Equal(5, added);
        Assert.Equal(0, late);
        Assert.False(ts.GetSequence().IsComplete());
    }

    [Fact]
    public void PausedScriptsStartOnActivationAndDisableCheckKillsThem()
    {
        var go = new GameObject("Node");
        go.SetActive(false);
        var ts = Make(go, t =>
        {
            t.AutoPlay = false;
            t.OnEnablePlay = true;
            t.IsOnDisableCheck = true;
            t.Tweens.Add(Step(TweenScriptComponent.Type.LocalMoveX, 0f, 1f, value: 4));
        });
        _host.StepSeconds(0.5);
        // With AutoPlay off and the object inactive, the built sequence waits.
        Assert.Equal(0f, go.Transform.LocalPosition.X, 3);
        go.SetActive(true);
        _host.StepSeconds(0.5);
        // Half of the 1 s step has passed, so X is near 2 of 4.
        Assert.InRange(go.Transform.LocalPosition.X, 1.8f, 2.2f);
        go.SetActive(false);
        // IsOnDisableCheck makes deactivation kill the sequence rather than pause it. Activating
        // the object again does not bring it back, so X stays put until InitSequence builds a new
        // one.
        Assert.False(ts.GetSequence().IsActive());
        go.SetActive(true);
        float x = go.Transform.LocalPosition.X;
        _host.StepSeconds(0.5);
        Assert.Equal(x, go.Transform.LocalPosition.X, 3);
        ts.InitSequence();
        Assert.True(ts.GetSequence().IsActive());
    }

    [Fact]
    public void UnscaledScriptsRunWhileTheGameIsPausedAndAlphaNeedsAGraphic()
    {
        var go = new GameObject("Node");
        var sr = go.AddComponent<SpriteRenderer>();
        var bare = new GameObject("Bare");
        var skipped = Make(bare, t => t.Tweens.Add(Step(TweenScriptComponent.Type.Alpha, 3f, 1f)));
        // Bare has no graphic to fade, so the Alpha step is left out together with its 3 s delay.
        Assert.Equal(0f, skipped.GetSequence()!.Duration(), 3);
        Make(go, t =>
        {
            t.IsUnScaledTime = true;
            t.Tweens.Add(Step(TweenScriptComponent.Type.Alpha, 0f, 0.5f, value: 0));
        });
        _host.World.Time.TimeScale = 0;
        // Game time stands still here; the 0.5 s fade can finish only on unscaled time.
        _host.StepSeconds(0.6);
        _host.World.Time.TimeScale = 1;
        Assert.Equal(0f, sr.Color.A, 3);
    }
}
