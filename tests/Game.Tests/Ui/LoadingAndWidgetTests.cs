/*
 * Tests the loading screen and small shared widgets: message popups, toasts, coloured progress
 * text and the gauge. The loading tests build the screen on the UI root, call Show and Hide, step
 * the host's clock and read alpha, visibility and a callback count at chosen moments. The widget
 * tests either open popups through the UI system and press their buttons, or put a component on a
 * bare object under the canvas. Time passes as the host is stepped, so the waits in seconds are
 * part of what is checked.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Tests.Ui;

public class LoadingTests : UiFixture
{
    /// <summary>
    /// Both times are set before Show, and each test starts from a shown full cover. They both
    /// count from the call to Hide: hide is the moment the fade is over, not a length added to
    /// hold.
    /// </summary>
    private Loading Build(float hold, float hide)
    {
        var loading = LoadingBasic.Build(Ui.UIRootT).GetComponent<LoadingBasic>()!;
        loading.hideHoldTime = hold;
        loading.hideTime = hide;
        loading.Show(true);
        Host.StepFrame();
        return loading;
    }

    /// <summary>Built before this world's atlases are painted, the loading screen is up at once as a full cover and
    /// draws its own painted sprites, only the two it needs.</summary>
    [Fact]
    public void A_loading_screen_built_before_the_atlases_shows_at_once_with_sprites_of_its_own()
    {
        Assert.Null(SpriteAtlases.Current.Get(ScreenKit.CommonAtlas));
        var loading = LoadingBasic.Build(Ui.UIRootT).GetComponent<LoadingBasic>()!;
        Assert.True(loading.IsShown && loading.IsFullCover);
        Assert.False(loading.Spinner!.ActiveSelf);
        var cover = loading.FullScreen!.Transform;
        Assert.Equal("Common_Bg_Navy", cover.GameObject.GetComponent<Image>()!.Sprite?.Name);
        var block = cover.Find("Block0")!.GameObject.GetComponent<Image>()!.Sprite;
        Assert.Equal("Screen_Loading_Block", block?.Name);
        // The subset painted for this screen must hold as many sprites as the name list, so a
        // listed name left unpainted, or an extra sprite, changes the sum.
        Assert.Equal(Loading.SpriteNames.Count, SpriteAtlases.SharedSubset(Path.Combine(Application.ContentPath, "sprites"), GameGlyphs.Set, Loading.SpriteNames)
            .Sum(a => a.Count));
        // The window's renderer uploads that page ahead of the screen's first draw, taking it without waiting.
        Assert.Equal(block!.Texture, Assert.Single(Loading.PaintedEarlyPages().Distinct()));
        // Asked a second time because painting the early sprites must not paint the world's common
        // atlas along with them.
        Assert.Null(SpriteAtlases.Current.Get(ScreenKit.CommonAtlas));
    }

    /// <summary>
    /// Alpha stays 1 through the hold and then follows 1 - t / hideTime, with t counted from Hide.
    /// With a hold of 0.5 and a time of 1.0 it is about 0.45 at 0.55 s and 0.15 at 0.85 s, so it
    /// drops from 1 to about a half as the hold ends. At 1.05 s the screen is hidden and the
    /// callback has run.
    /// </summary>
    [Fact]
    public void TheFadeHoldsThenFallsLinearlyAndCallsBackOnce()
    {
        var loading = Build(0.5f, 1.0f);
        int calls = 0;
        loading.Hide(false, () => calls++);
        Host.StepSeconds(0.45);
        Assert.Equal(1f, loading.Alpha);
        Host.StepSeconds(0.1);
        Assert.InRange(loading.Alpha, 0.4f, 0.5f);
        Host.StepSeconds(0.3);
        Assert.InRange(loading.Alpha, 0.1f, 0.2f);
        Assert.True(loading.IsShown);
        Assert.Equal(0, calls);
        Host.StepSeconds(0.2);
        Assert.False(loading.IsShown);
        Assert.Equal(1, calls);
        Host.StepSeconds(1);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// With a hold of 4 s and a fade of 3 s, the fade's end has passed before the hold lets go, so
    /// there is no falling part left: opaque at 3.95 s, hidden at 4.05 s.
    /// </summary>
    [Fact]
    public void AHoldLongerThanTheFadeStaysOpaqueThenVanishesAtOnce()
    {
        var loading = Build(4f, 3f);
        int calls = 0;
        loading.Hide(false, () => calls++);
        Host.StepSeconds(3.95);
        Assert.True(loading.IsShown);
        Assert.Equal(1f, loading.Alpha);
        Host.StepSeconds(0.1);
        Assert.False(loading.IsShown);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void TheFadeCountsGameTimeOnly()
    {
        var loading = Build(0.5f, 1.0f);
        loading.Hide(false);
        // Stopping the time scale after Hide freezes a fade that is already under way, so 3 s of
        // stepping leave alpha at 1. The whole 1.0 s is still to run once the scale is back, hence
        // the step of 1.1 s.
        Host.World.Time.TimeScale = 0f;
        Host.StepSeconds(3);
        Assert.True(loading.IsShown);
        Assert.Equal(1f, loading.Alpha);
        Host.World.Time.TimeScale = 1f;
        Host.StepSeconds(1.1);
        Assert.False(loading.IsShown);
    }

    [Fact]
    public void ImmediateAndInactiveHidesCallBackAtOnce()
    {
        var loading = Build(0.5f, 1.0f);
        int calls = 0;
        loading.Hide(true, () => calls++);
        Assert.False(loading.IsShown);
        Assert.Equal(1, calls);
        // The screen is already hidden, so there is no fade to run: the callback comes within the
        // call and hideAni stays false. The 2 s that follow would show up a late extra call.
        loading.Hide(false, () => calls++);
        Assert.Equal(2, calls);
        Assert.False(loading.hideAni);
        Host.StepSeconds(2);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void TheSpinnerShowsWithoutTheCoverAndAShowStopsARunningFade()
    {
        var loading = Build(0.5f, 1.0f);
        int calls = 0;
        loading.Hide(false, () => calls++);
        // 0.7 s is past the hold, so the cover is partly clear when the spinner is asked for;
        // Show(false) must stop the fade and put alpha back to 1.
        Host.StepSeconds(0.7);
        loading.Show(false);
        Assert.False(loading.IsFullCover);
        Assert.True(loading.Spinner!.ActiveSelf);
        Assert.Equal(1f, loading.Alpha);
        Host.StepSeconds(2);
        Assert.True(loading.IsShown);
        Assert.Equal(0, calls);

        // The interrupted fade of the cover calls back when the cover next finishes hiding, not at the spinner's hide.
        loading.Hide(true);
        Assert.Equal(0, calls);
        loading.Show(true);
        Assert.True(loading.IsFullCover);
        Assert.False(loading.Spinner.ActiveSelf);
        // No callback is passed here. The one counted below belongs to the first Hide and was kept
        // while the spinner was shown and hidden.
        loading.Hide(false);
        Host.StepSeconds(1.1);
        Assert.Equal(1, calls);
        loading.Show(true);

        loading.LockScreen();
        Assert.True(loading.IsFullCover);
        // LockScreen leaves the full cover up at an alpha near 0.001, almost invisible yet above
        // zero.
        Assert.InRange(loading.Alpha, 0.0005f, 0.002f);
    }
}

public class WidgetTests : UiFixture
{
    /// <summary>
    /// The popups are built from registered prefabs, so the builders are registered in the
    /// constructor, which xUnit runs before each test.
    /// </summary>
    public WidgetTests()
    {
        Host.World.Assets.RegisterPrefab("UI/Popup/PopupMessage", PopupMessage.Build);
        Host.World.Assets.RegisterPrefab("UI/Popup/PopupMessageTwoButton", PopupMessageTwoButton.Build);
        Host.World.Assets.RegisterPrefab("UI/Popup/PopupToastmessage", PopupToastmessage.Build);
        Host.World.Assets.RegisterPrefab("UI/Popup/PopupToastMessageRewardPackage", PopupToastMessageRewardPackage.Build);
    }

    [Fact]
    public void TwoButtonPopupWithoutClickHideStaysOnYesAndClosesOnNo()
    {
        var log = new List<string>();
        var p = Open<PopupMessageTwoButton>();
        // With clickHide false, yes runs its callback and leaves the popup up, while no still runs
        // its own and closes it. The log therefore holds both, in press order.
        p.Show("Title", "Body", () => log.Add("yes"), () => log.Add("no"), clickHide: false);
        Assert.Equal("Title", p.textTitle!.Value);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_no"), p.textNoBtn!.Value);
        Host.StepSeconds(0.6);
        p.YesBtn!.Press();
        Host.StepSeconds(0.3);
        Assert.True(p.GameObject.ActiveSelf);
        p.NoBtn!.Press();
        Host.StepSeconds(0.3);
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Equal(new[] { "yes", "no" }, log);
    }

    [Fact]
    public void AMessagePopupFilledTwiceRunsOnlyTheSecondCallback()
    {
        var log = new List<string>();
        Ui.OpenUI<PopupMessage>(p => p.Show("A", "first", () => log.Add("first")));
        Host.StepFrames(3);
        // The first message is still up here. The second Show has to replace the stored callback;
        // adding to it would log "first" as well.
        Ui.OpenUI<PopupMessage>(p => p.Show("B", "second", () => log.Add("second")));
        var popup = Ui.GetUI<PopupMessage>()!;
        Assert.Equal("second", popup.textMessage!.Value);
        Host.StepSeconds(0.3);
        popup.YesBtn!.Press();
        Assert.Equal(new[] { "second" }, log);
        Host.StepSeconds(0.3);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheToastPlaysAndHidesItselfAndATextChangeDoesNotReplayIt()
    {
        var toast = Open<PopupToastmessage>();
        toast.Show("Hello");
        Host.StepSeconds(0.5);
        Assert.Equal("Show", toast.activeAnimator!.CurrentStateName);
        Assert.Single(Ui.OpenedStack);
        // A replay would set the state time back to the start, so a later time after the text
        // change proves that the same run goes on.
        float time = toast.activeAnimator.StateTime;
        toast.Show("ignored title", "New text");
        Assert.Equal("New text", toast.desc!.Value);
        Host.StepFrame();
        Assert.True(toast.activeAnimator.StateTime > time);
        // This takes the toast to about 2.5 s. Nothing here closes it by hand, so it must both
        // hide itself and leave the opened stack.
        Host.StepSeconds(2.0);
        Assert.False(toast.GameObject.ActiveSelf);
        Assert.Empty(Ui.OpenedStack);
    }

    [Fact]
    public void ThePackageToastClosesAfterTwoGameSeconds()
    {
        var toast = Open<PopupToastMessageRewardPackage>();
        // Steps of 1.9 s and then 0.5 s put one check on each side of the two seconds.
        Host.StepSeconds(1.9);
        Assert.True(toast.GameObject.ActiveSelf);
        Host.StepSeconds(0.5);
        Assert.False(toast.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The full colour needs both flags: row two asks for it without the widget allowing it, and
    /// row three has both. In row four the max text replaces front and back and takes the full
    /// colour with both flags off. The separator is coloured with the back part.
    /// </summary>
    [Theory]
    [InlineData("3", "10", false, false, "", "<color=#112233>3</color><color=#445566>/10</color>")]
    [InlineData("3", "10", true, false, "", "<color=#112233>3</color><color=#445566>/10</color>")]
    [InlineData("10", "10", true, true, "", "<color=#778899>10</color><color=#778899>/10</color>")]
    [InlineData("3", "10", false, false, "MAX", "<color=#778899>MAX</color>")]
    public void ProgressTextColoursItsParts(string front, string back, bool fullColor, bool possible, string max, string expected)
    {
        // The tags carry no alpha, so #77889980 comes out as #778899. Any key not listed gives
        // white.
        WorldServices.TextColor = key => key switch
        {
            "front" => Color.Hex("#112233"),
            "back" => Color.Hex("#445566"),
            "full" => Color.Hex("#77889980"),
            _ => Color.White,
        };
        var go = new GameObject("Progress", Canvas, rectTransform: true);
        var text = go.AddComponent<Text>();
        var p = go.AddComponent<ProgressText>();
        p.frontTextColorKey = "front";
        p.backTextColorKey = "back";
        p.fullTextColorKey = "full";
        p.FullColorPossible = possible;
        p.SetValue(front, back, fullColor, "/", max);
        Assert.Equal(expected, text.Value);

        p.fullTextColorKey = string.Empty;
        p.SetValue("1", "2", false, "/", "MAX");
        Assert.Equal("<color=#FFFFFF>MAX</color>", text.Value);
    }

    [Fact]
    public void ProgressTextWithoutALabelLogsAndChangesNothing()
    {
        using var log = new LogCapture();
        var p = new GameObject("Bare", Canvas, rectTransform: true).AddComponent<ProgressText>();
        // There is no Text beside the component, so the call must end in this log line and not in
        // an exception. The text is matched as written, both spaces included.
        p.Test();
        Assert.Contains(log.Lines, l => l.Contains("ProgressText::SetValue  text is null"));
    }

    [Fact]
    public void TheGaugeTurnsFullAtTheSlidersMaximum()
    {
        AtlasManager.EnsurePainted(World.Current);
        var go = new GameObject("Gauge", Canvas, rectTransform: true);
        // The object stays inactive until the slider and the image are assigned, so CommonProgress
        // first becomes active with both in place.
        go.SetActive(false);
        var slider = go.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var fill = new GameObject("Fill", go.Transform, rectTransform: true).AddComponent<Image>();
        var gauge = go.AddComponent<CommonProgress>();
        gauge.Progress = slider;
        gauge.FillImg = fill;
        go.SetActive(true);
        slider.Value = 10;
        Assert.Equal(CommonProgress.GaugeMaxSprite, fill.Sprite!.Name);
        // 9.99 of 10 must go back to the normal sprite: the full one needs the maximum itself, not
        // a value close to it.
        slider.Value = 9.99f;
        Assert.Equal(CommonProgress.GaugeSprite, fill.Sprite!.Name);
    }
}
