/*
 * Steps a StateAnimator on a HeadlessHost and checks which state is current, what its clip has
 * done to scale and alpha, and which enter and exit notices went out. Three tests start from
 * Popup, which builds a canvas holding a popup made by StateAnimator.CreatePopup; the trigger test
 * builds its own small state graph. Play enters a state during the call itself, while triggers and
 * follow-on states take effect as the host steps, so a frame has to pass between setting a trigger
 * and checking for its state.
 */
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon.Engine.Tests;

public class AnimStateTests
{
    /// <summary>
    /// Puts enter and exit notices into one list, so a test compares their order across states and
    /// not just their number.
    /// </summary>
    private sealed class Listener : Component, IStateListener
    {
        public readonly List<string> Log = new();
        public void OnStateEnter(StateAnimator animator, string stateName) => Log.Add("enter " + stateName);
        public void OnStateExit(StateAnimator animator, string stateName) => Log.Add("exit " + stateName);
    }

    private static (HeadlessHost host, StateAnimator anim, Listener listener, CanvasGroup group) Popup()
    {
        var host = new HeadlessHost();
        var canvas = new GameObject("Canvas", null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        var popup = new GameObject("Popup", canvas.Transform, rectTransform: true);
        var listener = popup.AddComponent<Listener>();
        var anim = StateAnimator.CreatePopup(popup);
        // Nothing above adds a CanvasGroup, so it comes from CreatePopup and can only be fetched
        // after that call.
        return (host, anim, listener, popup.GetComponent<CanvasGroup>()!);
    }

    [Fact]
    public void PopupShowsFromInitThroughIdleAndHidesThroughHide()
    {
        var (host, anim, listener, group) = Popup();
        var t = anim.Transform;
        anim.Play("Init");
        Assert.Equal(0.8f, t.LocalScale.X, 4);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new[] { "enter Init" }, listener.Log);
        host.StepFrame();
        Assert.Equal(new[] { "enter Init", "exit Init", "enter Idle" }, listener.Log);
        Assert.True(anim.IsInState("Idle"));
        host.StepSeconds(0.1);
        Assert.True(t.LocalScale.X > 0.9f, "OutBack is past most of the way at half time");
        // Together with the 0.1 s above this makes 0.25 s in Idle, past the end of the clip, so
        // scale, alpha and normalised time have all come to rest at 1.
        host.StepSeconds(0.15);
        Assert.Equal(1f, t.LocalScale.X, 4);
        Assert.Equal(1f, group.Alpha, 4);
        Assert.Equal(1f, anim.NormalizedTime, 3);

        anim.SetTrigger("Hide");
        host.StepFrame();
        Assert.True(anim.IsInState("Hide"));
        host.StepSeconds(0.15);
        Assert.Equal(new[] { "enter Init", "exit Init", "enter Idle", "exit Idle", "enter Hide", "exit Hide", "enter Hidden" }, listener.Log);
        Assert.Equal(0f, group.Alpha, 4);
    }

    [Fact]
    public void SpeedAndUnscaledModeDriveTheClip()
    {
        var (host, anim, _, group) = Popup();
        anim.Play("Init");
        host.StepFrame();
        host.World.Time.TimeScale = 0;
        // Half a second of frames with game time stopped must leave the clip at its start; the
        // same clip ended within 0.25 s in the test above.
        host.StepSeconds(0.5);
        Assert.Equal(0f, group.Alpha, 3);
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        anim.Speed = 2;
        // At speed 2, 0.1 s of unscaled time moves the clip on by 0.2 s, although TimeScale is
        // still 0.
        host.StepSeconds(0.1);
        Assert.Equal(1f, group.Alpha, 3);
        // Replaying the current state restarts its clip without leaving it.
        anim.Play("Idle");
        Assert.True(anim.IsInState("Idle"));
        Assert.Equal(0f, anim.NormalizedTime, 3);
    }

    [Fact]
    public void TriggersFollowTransitionsAndWaitUntilUsed()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Anim");
        var anim = go.AddComponent<StateAnimator>();
        var entered = new List<string>();
        anim.StateEntered += entered.Add;
        anim.AddState("Normal");
        anim.AddState("Pressed", a => a.Transform.DOScale(0.9f, 0.1f), next: "Normal");
        anim.AddState("Disabled");
        anim.AddTransition("Normal", "Press", "Pressed");
        anim.AddTransition("*", "Disable", "Disabled");
        anim.DefaultState = "Normal";
        host.StepFrame();
        Assert.True(anim.IsInState("Normal"));
        anim.SetTrigger("Press");
        host.StepFrame();
        Assert.True(anim.IsInState("Pressed"));
        // The tween of Pressed lasts 0.1 s, so 0.2 s is enough for it to end and for next to lead
        // back to Normal without a trigger.
        host.StepSeconds(0.2);
        Assert.True(anim.IsInState("Normal"));
        anim.SetTrigger("Disable");
        host.StepFrame();
        Assert.True(anim.IsInState("Disabled"));
        // Disabled has no transition for Press, and the "*" entry answers only Disable, so the
        // trigger has to stay set instead of being dropped.
        anim.SetTrigger("Press");
        host.StepFrame();
        Assert.True(anim.IsInState("Disabled"));
        Assert.True(anim.IsTriggerSet("Press"));
        anim.ResetTrigger("Press");
        // Compared before the object is switched off and on, because that starts the default state
        // anew.
        Assert.Equal(new[] { "Normal", "Pressed", "Normal", "Disabled" }, entered);
        go.SetActive(false);
        go.SetActive(true);
        host.StepFrame();
        Assert.True(anim.IsInState("Normal"));
    }

    [Fact]
    public void ClonedPopupAnimatesItsOwnObject()
    {
        var (host, anim, _, _) = Popup();
        var clone = GameObject.Instantiate(anim.GameObject, anim.Transform.Parent);
        var cloneAnim = clone.GetComponent<StateAnimator>()!;
        cloneAnim.Play("Init");
        host.StepSeconds(0.3);
        Assert.Equal(1f, clone.Transform.LocalScale.X, 4);
        Assert.Equal(1f, clone.GetComponent<CanvasGroup>()!.Alpha, 4);
        // The source popup lived through the same frames but was never played, so it must have no
        // state and an untouched scale.
        Assert.Null(anim.CurrentStateName);
        Assert.Equal(Vector3.One, anim.Transform.LocalScale);
    }
}
