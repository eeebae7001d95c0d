/*
 * Drives the UI registry through the life of its screens: opening, stacking, sorting, hiding,
 * caching and unloading, with floating elements and music volume alongside. Each test starts in a
 * fresh world from the fixture, queues work with OpenUI, PreLoadUI or LoadFloatingUI and then
 * steps the host's frames, because a new instance arrives in a later frame. An assert with no step
 * before it pins what must happen inside the call itself, such as close callbacks within Hide.
 * Step lengths in seconds have to stay on the right side of the animation and lock times.
 */
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Tests.Ui;

public class UISystemTests : UiFixture
{
    [Fact]
    public void TwoOpensOfOneClassInAFrameBuildOneScreenAndKeepBothRequests()
    {
        var log = new List<string>();
        // Both requests are made before any frame runs, so the second finds the class still
        // loading. It must join that load: one instance is built, and the two load callbacks run
        // in the order of the calls.
        Ui.OpenUI<TestPopupA>(_ => log.Add("load1"), () => log.Add("close1"));
        Ui.OpenUI<TestPopupA>(_ => log.Add("load2"), () => log.Add("close2"));
        Assert.True(Ui.IsLoading<TestPopupA>());
        Host.StepFrames(3);

        Assert.Equal(1, CountOf<TestPopupA>());
        Assert.Equal(new[] { "load1", "load2" }, log);
        var a = Ui.GetUI<TestPopupA>()!;
        Assert.Single(Ui.OpenedStack);
        a.Hide();
        Assert.Equal(new[] { "load1", "load2", "close1", "close2" }, log);
        a.Hide();
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void OpeningAnOpenScreenChainsItsCloseCallbacksAndKeepsOneStackEntry()
    {
        var log = new List<string>();
        var a = Open<TestPopupA>(() => log.Add("first"));
        int loads = 0;
        Ui.OpenUI<TestPopupA>(_ => loads++, () => log.Add("second"));
        // No frame has been stepped since the second OpenUI, so a screen that is already open has
        // to run the load callback inside the call itself, without leaving the lock screen on.
        Assert.Equal(1, loads);
        Assert.False(LockScreen.ActiveSelf);
        Assert.Single(Ui.SortingList(UIBaseType.Popup));
        Assert.Single(Ui.OpenedStack);
        a.Hide();
        Assert.Equal(new[] { "first", "second" }, log);
        Assert.Empty(Ui.OpenedStack);
    }

    [Fact]
    public void PopupsSortInTheirBandAHundredApartAndCloseTheGap()
    {
        var a = Open<TestPopupA>();
        var b = Open<TestPopupB>();
        var noCanvas = Open<TestNoCanvas>();
        var c = Open<TestPopupC>();
        // Popups start at 15000 and step by 100. The popup without a canvas stays in the list but
        // takes no number, so c, fourth to open, gets 15200 and not 15300.
        Assert.Equal(new[] { 15000, 15100, 15200 }, new[] { Order(a), Order(b), Order(c) });
        Assert.True(a.ScreenCanvas!.OverrideSorting);

        b.Hide();
        Assert.Equal(15000, Order(a));
        Assert.Equal(15100, Order(c));
        Assert.Equal(new UIBase[] { a, noCanvas, c }, Ui.SortingList(UIBaseType.Popup));

        var page = Open<TestPage>();
        var overlay = Open<TestOverlay>();
        Assert.Equal(0, Order(page));
        Assert.Equal(25000, Order(overlay));
    }

    [Theory]
    [InlineData(UIBaseType.Page, true)]
    [InlineData(UIBaseType.Popup, false)]
    [InlineData(UIBaseType.OverlayPopup, false)]
    [InlineData(UIBaseType.HUDTop, false)]
    public void OnCloseRunsBeforeTheSortingRemovalOnlyForAPage(UIBaseType type, bool stillListed)
    {
        // Null means the close callback has not run. Both flags are nullable so that a skipped
        // callback fails the asserts below instead of passing as false.
        bool? listed = null;
        bool? stacked = null;
        UIBase screen = type switch
        {
            UIBaseType.Page => Open<TestPage>(Check),
            UIBaseType.Popup => Open<TestPopupA>(Check),
            UIBaseType.OverlayPopup => Open<TestOverlay>(Check),
            _ => Open<TestHudTop>(Check),
        };
        void Check()
        {
            // Runs inside Hide as the close callback. A page must still find itself in its sorting
            // list and on the opened stack here; the other three types must already be gone from
            // both.
            listed = Ui.SortingList(type).Any();
            stacked = Ui.OpenedStack.Any();
        }
        screen.Hide();
        Assert.Equal(stillListed, listed);
        Assert.Equal(stillListed, stacked);
    }

    [Fact]
    public void TheTopBarFollowsTheTopScreen()
    {
        var a = Open<TestPopupA>();
        Assert.Equal(UIBase.ShowFlag.Coin, TopBar.CurrencyState);
        var b = Open<TestPopupB>();
        Assert.Equal(UIBase.ShowFlag.Jelly | UIBase.ShowFlag.Energy, TopBar.CurrencyState);

        // An overlay popup never changes the bar, not even when it becomes the top.
        var overlay = Open<TestOverlay>();
        Assert.Equal(UIBase.ShowFlag.Jelly | UIBase.ShowFlag.Energy, TopBar.CurrencyState);
        overlay.Hide();

        b.Hide();
        Assert.Equal(UIBase.ShowFlag.Coin, TopBar.CurrencyState);

        // Closing a screen that is not on top re-applies the top one's wish.
        Open<TestPopupB>();
        // Blanks the bar first: it already shows the wish of popup B, so without this the last
        // assert would pass even if closing a changed nothing.
        TopBar.SetCurrencyState(UIBase.ShowFlag.None);
        a.Hide();
        Assert.Equal(UIBase.ShowFlag.Jelly | UIBase.ShowFlag.Energy, TopBar.CurrencyState);
    }

    [Fact]
    public void AnInstantiationThatYieldsNothingDoesNotLeaveItsClassLoading()
    {
        bool loaded = false;
        Ui.OpenUI<TestMissing>(_ => loaded = true);
        Host.StepFrames(3);
        Assert.False(loaded);
        Assert.False(Ui.IsLoading<TestMissing>());

        Register<TestMissing>("Test/Missing", UIBaseType.Popup, UIBase.ShowFlag.None);
        Ui.OpenUI<TestMissing>(_ => loaded = true);
        Host.StepFrames(3);
        Assert.True(loaded);

        // An asset without the class's component is released and forgotten too.
        Ui.OpenUI<TestWrongComponent>();
        Host.StepFrames(3);
        Assert.False(Ui.IsLoading<TestWrongComponent>());
        Assert.Null(GameObject.Find("Wrong"));

        // A class without an address logs and touches nothing.
        Ui.OpenUI<TestNoPath>();
        Assert.Null(Ui.GetUI<TestNoPath>());
        Assert.False(Ui.IsLoading<TestNoPath>());
    }

    [Fact]
    public void UnloadingEverythingEmptiesTheRegistryAndCanKeepTheWorldMap()
    {
        var map = Open<PageStageWorldMap>();
        var a = Open<TestPopupA>();
        Ui.LoadFloatingUI<TestFloat3>(null);
        Host.StepFrames(3);
        Assert.Equal(1, Ui.FloatingHolderCount);

        // True spares the world map's object but not its registration: the map stays alive while
        // the cache, stack and sorting lists empty. That is why the next open builds a second map
        // instead of returning the first.
        Ui.UnLoadUIAll(true);
        Host.StepFrame();
        Assert.True(map.IsAlive);
        Assert.False(a.IsAlive);
        Assert.Equal(0, Ui.CachedCount);
        Assert.Equal(0, Ui.FloatingHolderCount);
        Assert.Empty(Ui.OpenedStack);
        Assert.Empty(Ui.SortingList(UIBaseType.Popup));
        Assert.Empty(Ui.SortingList(UIBaseType.Page));

        var again = Open<PageStageWorldMap>();
        Assert.NotSame(map, again);
        Assert.Single(Ui.OpenedStack);

        Ui.UnLoadUIAll();
        Host.StepFrame();
        Assert.False(again.IsAlive);
    }

    [Fact]
    public void FloatingHoldersAreDrawnByDepthAndCachingReturnsTheFirstElement()
    {
        var got = new List<TestFloat8>();
        for (int i = 0; i < 3; i++) Ui.LoadFloatingUI<TestFloat8>(got.Add);
        Ui.LoadFloatingUI<TestFloatNone>(null);
        Ui.LoadFloatingUI<TestFloat3>(null);
        Ui.LoadFloatingUI<TestFloat7>(null);
        Host.StepFrames(3);

        Assert.Equal(3, got.Distinct().Count());
        var holder8 = Ui.GetFloatingHolder<TestFloat8>()!;
        Assert.Equal(3, holder8.Transform.ChildCount);
        // The holders' order under the world canvas follows depth, not loading: Float8 is
        // requested first and ends last, and the class with no depth attribute comes before those
        // that have one.
        var order = Ui.WorldCanvas!.Transform.Children.Select(t => t.GameObject.Name).ToList();
        Assert.Equal(new[] { typeof(TestFloatNone), typeof(TestFloat3), typeof(TestFloat7), typeof(TestFloat8) }
            .Select(t => t.FullName), order);

        TestFloat8? cached = null;
        Ui.LoadFloatingUI<TestFloat8>(f => cached = f, caching: true);
        Assert.Same(got[0], cached);
        Assert.Equal(3, holder8.Transform.ChildCount);

        Ui.SetFloatingUIActiveAll(false);
        Assert.False(holder8.ActiveSelf);
    }

    [Fact]
    public void AnAnimatedScreenShowsInLaterFramesAndLocksItsCloseButtonInRealTime()
    {
        var states = new List<UIBase.LastUIState>();
        TestAnimated? screen = null;
        Ui.OpenUI<TestAnimated>(s =>
        {
            screen = s;
            // OnLoad comes first: the lock screen is still on and the children still hidden.
            Assert.True(LockScreen.ActiveSelf);
            Assert.False(s.Transform.GetChild(0).GameObject.ActiveSelf);
            s.OnUIShowAfter += () => states.Add(s.GetLastUIState);
        });
        Assert.True(Host.StepUntil(() => screen != null, 10));
        Host.StepFrame();
        Assert.False(LockScreen.ActiveSelf);
        Assert.True(screen!.Transform.GetChild(0).GameObject.ActiveSelf);

        // Paused game: the lock still counts real time.
        Host.World.Time.TimeScale = 0f;
        // With the time scale at zero, 0.3 s is enough for the show animation to end but not for
        // the close button's lock. The further 0.25 s brings the wait to about 0.55 s, by which
        // time the button must be usable.
        Host.StepSeconds(0.3);
        Assert.False(screen.closeBtn!.Interactable);
        Assert.Equal(UIBase.LastUIState.OnShowAfter, screen.GetLastUIState);
        Host.StepSeconds(0.25);
        Assert.True(screen.closeBtn.Interactable);
        Assert.Single(states);

        // The close button hides through the animation; the screen stays cached.
        screen.closeBtn.Press();
        // Pressing close takes the screen off the stack at once, but its object stays active until
        // the hide animation has played, and that too runs with the time scale at zero.
        Assert.Empty(Ui.OpenedStack);
        Assert.True(screen.GameObject.ActiveSelf);
        Host.StepSeconds(0.3);
        Assert.False(screen.GameObject.ActiveSelf);
        Assert.Equal(UIBase.LastUIState.OnHideAfter, screen.GetLastUIState);
        Assert.Same(screen, Ui.GetUI<TestAnimated>());
        Host.World.Time.TimeScale = 1f;
    }

    [Fact]
    public void AScreenOpenedAgainWhileItsHidePlaysIsShownAgain()
    {
        TestAnimated? screen = null;
        Ui.OpenUI<TestAnimated>(s => screen = s);
        Assert.True(Host.StepUntil(() => screen != null, 10));
        Host.StepSeconds(0.6);
        bool hideEnded = false;
        screen!.OnUIHideAfter += () => hideEnded = true;
        screen.Hide();
        Host.StepFrames(2);
        Assert.Equal(UIBase.LastUIState.OnHideBefore, screen.GetLastUIState);

        // Opened again before the hide has played out: the hide ends at once and the screen shows afresh.
        bool closed = false;
        Ui.OpenUI<TestAnimated>(null, () => closed = true);
        Assert.True(hideEnded);
        // This wait outlasts the 0.3 s in which a hide completes in the other tests, so a leftover
        // hide would have switched the screen off by now.
        Host.StepSeconds(0.6);
        Assert.True(screen.GameObject.ActiveSelf);
        Assert.Equal(UIBase.LastUIState.OnShowAfter, screen.GetLastUIState);
        Assert.Same(screen, Ui.OpenedStack[^1]);
        screen.Hide();
        Assert.True(closed);
    }

    [Fact]
    public void AScreenWithoutAnimatorHasShownBeforeOnLoadAndHidesAtOnce()
    {
        TestPopupA? screen = null;
        UIBase.LastUIState? atLoad = null;
        Ui.OpenUI<TestPopupA>(s => { screen = s; atLoad = s.GetLastUIState; });
        Host.StepFrames(3);
        Assert.Equal(UIBase.LastUIState.OnShowAfter, atLoad);
        Assert.False(LockScreen.ActiveSelf);
        screen!.Hide();
        Assert.False(screen.GameObject.ActiveSelf);
        Assert.Equal(UIBase.LastUIState.OnHideAfter, screen.GetLastUIState);
    }

    [Fact]
    public void WithoutCachingAPopupIsReleasedAfterItsHideAndOpensAnewLater()
    {
        Ui.CacheMode = false;
        var first = Open<TestAnimated>();
        Host.StepSeconds(0.6);
        first.Hide();
        // With caching off, Hide drops the screen from the registry at once, while the object
        // lives on until its hide animation ends. Lookup and liveness therefore disagree for a
        // short time.
        Assert.Null(Ui.GetUI<TestAnimated>());
        Assert.True(first.IsAlive);
        Host.StepSeconds(0.3);
        Assert.False(first.IsAlive);
        var second = Open<TestAnimated>();
        Assert.NotSame(first, second);
    }

    [Fact]
    public void WaitingForAScreenRunsEveryWaitOnceWhenItOpens()
    {
        var seen = new List<UIBase>();
        // GetUI returns null for a screen not yet open and keeps the callback as a wait. The same
        // callback passed twice counts as two waits, and both are used up by the first opening, so
        // opening again adds nothing to the list.
        Assert.Null(Ui.GetUI<TestPopupA>(seen.Add));
        Assert.Null(Ui.GetUI<TestPopupA>(seen.Add));
        var a = Open<TestPopupA>();
        Assert.Equal(new UIBase[] { a, a }, seen);
        a.Hide();
        Open<TestPopupA>();
        Assert.Equal(2, seen.Count);
        Assert.Same(a, Ui.GetUI<TestPopupA>(seen.Add));
    }

    [Fact]
    public void PreloadingCachesAScreenHiddenAndAnOpenDuringThePreloadRuns()
    {
        UIBase? preloaded = null;
        Ui.PreLoadUI(typeof(TestPage), s => preloaded = s);
        bool opened = false;
        // The open arrives while the preload is still under way. Both callbacks must run, and the
        // screen ends up active because the open wins over the preload's hidden state.
        Ui.OpenUI<TestPage>(_ => opened = true);
        Host.StepFrames(3);
        Assert.NotNull(preloaded);
        Assert.True(opened);
        Assert.True(preloaded!.GameObject.ActiveSelf);

        bool again = false;
        Ui.PreLoadUI(typeof(TestPage), _ => again = true);
        Host.StepFrames(3);
        Assert.False(again);
    }
}

/// <summary>
/// Checks that unloading the screens and changing the scene each undo a lowered music volume. Both
/// tests use a player created on the fixture's world and read the volume with no frame stepped.
/// </summary>
public class ScreenSoundTests : UiFixture
{
    private static SoundPlayer MusicPlaying(float volume)
    {
        var player = SoundPlayer.CreateFrom(new SoundPlayer(World.Current));
        player.PlayBGM("bgm");
        player.SetBGMVolume(volume);
        return player;
    }

    [Fact]
    public void UnloadingEveryScreenRestoresTheMusicVolume()
    {
        var player = MusicPlaying(0.2f);
        Ui.UnLoadUIAll();
        Assert.Equal(player.BGM_VOLUME, player.BGMSource!.volume);
    }

    [Fact]
    public void ASceneChangePlaysTheMusicAtFullVolume()
    {
        var player = MusicPlaying(0.2f);
        new SceneSystem(Host.World).ChangeScene(GameType.Main, null);
        Assert.Equal(1f, player.BGMSource!.volume);
    }
}
