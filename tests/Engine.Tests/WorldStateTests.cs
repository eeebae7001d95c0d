/*
 * Runs two headless hosts side by side and checks that static entry points such as Canvas.All,
 * DOTween.TimeScale and TextInput answer for the current world only. Creating a host makes its
 * world current, and MakeCurrent switches back to an earlier one. Subscriptions belong to the
 * world that was current when they began.
 */
using Kestavon.Engine;
using R3;

namespace Kestavon.Engine.Tests;

/// <summary>Two worlds in one process: what one registers, focuses or sets is not seen by the other.</summary>
public class WorldStateTests
{
    [Fact]
    public void EachWorldHasItsOwnCanvasesCamerasKeyboardAndTweenSpeed()
    {
        var a = new HeadlessHost();
        var canvas = new GameObject("Canvas", null, rectTransform: true).AddComponent<Canvas>();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var field = new GameObject("Field", canvas.Transform, rectTransform: true).AddComponent<InputField>();
        field.TextComponent = new GameObject("Label", field.Transform, rectTransform: true).AddComponent<Text>();
        a.StepFrame();
        field.ActivateInputField();
        DOTween.TimeScale = 0.5f;

        var b = new HeadlessHost();
        Assert.Empty(Canvas.All);
        Assert.Empty(Camera.All);
        Assert.Null(Camera.Main);
        Assert.False(TextInput.IsActive);
        Assert.Equal(1f, DOTween.TimeScale);
        // Goes to the second world, where no field has focus. Stepping the first world as well
        // shows that its focused field does not receive the text.
        TextInput.Feed("12");
        b.StepFrame();
        a.StepFrame();
        Assert.Equal("", field.Text);

        a.World.MakeCurrent();
        Assert.Same(canvas, Assert.Single(Canvas.All));
        Assert.Same(camera, Camera.Main);
        Assert.Same(field, TextInput.Focused);
        Assert.Equal(0.5f, DOTween.TimeScale);
        TextInput.Feed("34");
        a.StepFrame();
        Assert.Equal("34", field.Text);
        // MainOf asks a named world, so it finds no camera in the second one although the first is
        // current.
        Assert.Null(Camera.MainOf(b.World));
    }

    [Fact]
    public void AnIntervalRunsOnTheLoopOfTheWorldThatStartedIt()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        int ticksA = 0, ticksB = 0;
        a.World.MakeCurrent();
        using var inA = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => ticksA++);
        b.World.MakeCurrent();
        using var inB = Observable.Interval(TimeSpan.FromSeconds(1)).Subscribe(_ => ticksB++);

        // The extra 0.05 puts the second tick clearly inside the run. The other counter stays at 0
        // although its world is the current one.
        a.StepSeconds(2.05);
        Assert.Equal((2, 0), (ticksA, ticksB));
        b.StepSeconds(1.05);
        Assert.Equal((2, 1), (ticksA, ticksB));
    }
}
