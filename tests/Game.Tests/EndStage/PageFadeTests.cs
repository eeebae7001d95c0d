/*
 * Checks that the page fade keeps running while the game is stopped, and that setting it again
 * replaces the pending callback.
 */
using Kestavon.UI;
namespace Kestavon.Tests.EndStage;

public class PageFadeTests : EndStageFixture
{
    [Fact]
    public void TheFadeRunsOnRealTimeAndASecondCallRestartsItWithOnlyTheNewCallback()
    {
        var calls = new List<string>();
        PageFade? fade = null;
        Root.UISystem.OpenUI<PageFade>(f => { fade = f; f.Set(() => calls.Add("first")); });
        Assert.True(Host.StepUntil(() => fade != null, 10));
        Root.GameSpeedSystem.StopGameSpeed(true, false);
        Host.StepFrames(15);
        // Fading in takes about 30 frames, so frame 15 is near half. The second Set starts from
        // alpha 0, which puts its callback between frames 29 and 31.
        Assert.InRange(fade!.FadeImg!.Alpha, 0.4f, 0.6f);
        fade.Set(() => calls.Add("second"));
        Assert.Equal(0f, fade.FadeImg.Alpha);
        Host.StepFrames(29);
        Assert.Empty(calls);
        Host.StepFrames(2);
        Assert.Equal(new[] { "second" }, calls);
        Assert.True(fade.FadeImg.Alpha > 0.9f);
        Host.StepFrames(40);
        Assert.Equal(new[] { "second" }, calls);
        Assert.Equal(0f, fade.FadeImg.Alpha);
        Assert.False(fade.GameObject.ActiveSelf);
    }
}
