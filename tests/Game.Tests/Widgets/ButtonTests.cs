/*
 * Exercises button widgets, from hold-to-repeat and pressed scale to buy buttons and switches, in
 * a headless world made anew for each test. Helpers build a widget on the shared canvas; the tests
 * act on it by injected pointer input, taps or direct handler calls, and step frames at 60 per
 * second. Screen point (540, 960) is the canvas centre. Buy buttons and switches are assembled
 * inactive and switched on once their references are set.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Tests.Widgets;

public sealed class ButtonTests
{
    private readonly HeadlessHost _host = new();
    private readonly GameObject _canvas;

    public ButtonTests()
    {
        _host.World.MakeCurrent();
        _canvas = new GameObject("Canvas", null, rectTransform: true);
        _canvas.AddComponent<Canvas>();
    }

    private GameServices WorldServices => GameServices.Of(_host.World);

    /// <summary>
    /// The position is measured from the canvas centre: (0, -400) for the buy button means a tap at
    /// (540, 960 - 400) = (540, 560).
    /// </summary>
    private GameObject ButtonObject(string name, Vector2 pos)
    {
        var go = new GameObject(name, _canvas.Transform, rectTransform: true);
        go.RectTransform.AnchoredPosition = pos;
        go.RectTransform.SizeDelta = new Vector2(300, 120);
        go.AddComponent<Image>();
        return go;
    }

    // ---- hold to repeat ----

    private (ButtonPressed button, List<long> presses) Repeater(bool countFast = false)
    {
        var go = ButtonObject("Repeat", Vector2.Zero);
        var b = go.AddComponent<ButtonPressed>();
        b.IsCountFast = countFast;
        var presses = new List<long>();
        b.OnPressed = () => presses.Add(_host.World.Time.FrameCount);
        _host.StepFrame();
        return (b, presses);
    }

    [Theory]
    [InlineData(27, 1)]  // 0.45 s: one press on release
    [InlineData(72, 2)]  // 1.2 s: at about 0.5 s and 1.0 s, none on release
    public void HoldRepeatsEveryHalfSecond(int frames, int expected)
    {
        var (b, presses) = Repeater();
        var input = _host.World.Input;
        input.Inject(new Vector2(540, 960), true);
        _host.StepFrame();
        long down = _host.World.Time.FrameCount;
        // The first held frame was stepped above, so counting from 1 gives exactly the requested
        // number of held frames. With 27 that is 27 / 60 = 0.45 s, short of the first repeat, and
        // the one press comes from the release.
        for (int i = 1; i < frames; i++) { input.Inject(new Vector2(540, 960), true); _host.StepFrame(); }
        input.Inject(new Vector2(540, 960), false);
        _host.StepFrame();
        Assert.Equal(expected, presses.Count);
        if (expected == 2)
        {
            // A repeat can only fall on a whole frame, so the range allows 30 to 33 frames: 0.5 s
            // sharp or up to three frames late.
            Assert.InRange((presses[0] - down) / 60.0, 0.5, 0.56);
            Assert.InRange((presses[1] - presses[0]) / 60.0, 0.5, 0.56);
        }
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void RepeatsSpeedUpAfterTenAndTheFastPhaseMultiplies()
    {
        var (b, presses) = Repeater(countFast: true);
        b.OnPointerDown(_host.World.Input.Data);
        _host.StepFrames(94); // repeats about every 0.5 s; the fast phase starts at 1.5 s
        // 94 frames are about 1.57 s: two slow presses at roughly 0.5 s and 1.0 s, then 30 more in
        // the few frames since 1.5 s. That is several presses a frame, more than the plain repeat
        // reaches even after it speeds up.
        Assert.Equal(1 + 1 + 30, presses.Count);

        var (slow, slowPresses) = Repeater();
        slow.OnPointerDown(_host.World.Input.Data);
        // Thirty-one frames bring the first press and each further one takes 30, so the tenth
        // falls by frame 31 + 270 = 301. The four frames after that hold two fast presses.
        _host.StepFrames(31 + 30 * 9); // ten slow repeats, 30 frames apart
        Assert.Equal(10, slowPresses.Count);
        _host.StepFrames(4); // then one every 0.03 s (every other frame at 60 fps)
        Assert.Equal(12, slowPresses.Count);
        slow.OnPointerUp(_host.World.Input.Data);
        Assert.Equal(12, slowPresses.Count);
    }

    [Fact]
    public void LosingUsabilityStopsTheHoldAndTheReleaseGivesNothing()
    {
        var (b, presses) = Repeater();
        b.OnPointerDown(_host.World.Input.Data);
        _host.StepFrames(10);
        b.Interactable = false;
        // Sixty frames would be time for a repeat if the hold were still alive. The release must
        // stay silent too, although a hold this short normally gives its one press there.
        _host.StepFrames(60);
        Assert.False(b.IsPressed);
        b.OnPointerUp(_host.World.Input.Data);
        Assert.Empty(presses);
    }

    // ---- pressed scale ----

    [Fact]
    public void ButtonScaleShrinksWhileHeldAndSnapsBackWhenHidden()
    {
        var go = ButtonObject("Scaled", Vector2.Zero);
        go.AddComponent<Button>();
        go.AddComponent<ButtonScale>();
        _host.StepFrame();
        var input = _host.World.Input;
        input.Inject(new Vector2(540, 960), true);
        _host.StepFrames(10);
        Assert.Equal(0.9f, go.Transform.LocalScale.X, 3);
        input.Inject(new Vector2(540, 960), false);
        _host.StepFrames(10);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        input.Inject(new Vector2(540, 960), true);
        // Three frames in, the button is hidden in mid-press. The scale must then be exactly one
        // straight away, with no frame stepped after SetActive.
        _host.StepFrames(3);
        go.SetActive(false);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);

        var lone = ButtonObject("NoButton", new Vector2(0, 400));
        lone.AddComponent<ButtonScale>();
        _host.StepFrame();
        Assert.Null(lone.GetComponent<ButtonScale>());
    }

    // ---- buy button ----

    private (CommonBuyButton buy, UserDataSystem user, Text price) BuyButton(double coins, int price)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestavon-widget-tests", Guid.NewGuid().ToString("N"));
        var user = new UserDataSystem(new DataFolder(dir), world: _host.World);
        user.SilverCoin.Value = coins;
        WorldServices.UserData = () => user;
        var go = ButtonObject("Buy", new Vector2(0, -400));
        // Kept inactive until currency, price, text and icon are all set, so the buy button first
        // becomes active with its fields complete.
        go.SetActive(false);
        go.AddComponent<Button>();
        var priceGo = new GameObject("Price", go.Transform, rectTransform: true);
        var text = priceGo.AddComponent<Text>();
        var iconGo = new GameObject("Icon", go.Transform, rectTransform: true);
        var icon = iconGo.AddComponent<Image>();
        var buy = go.AddComponent<CommonBuyButton>();
        buy.Currency = Config.CurrencyID.SilverCoin;
        buy.PriceText = text;
        buy.CurrencyIcon = icon;
        buy.Price = price;
        go.SetActive(true);
        _host.StepFrame();
        return (buy, user, text);
    }

    [Fact]
    public void BuyButtonSpendsBeforeItsCallbackAndFollowsTheBalance()
    {
        var (buy, user, price) = BuyButton(500, 300);
        // -1 is no balance that occurs here, so a callback that never ran is told apart from one
        // that saw the money. The 500 - 300 = 200 must be booked before the callback runs.
        double seenAtCallback = -1;
        buy.OnBuyCallback = () => seenAtCallback = user.SilverCoin.Value;
        Assert.Equal("300", price.Value);
        Assert.Equal(CommonBuyButton.AffordableColor, price.Color);
        _host.Tap(new Vector2(540, 560));
        Assert.Equal(200, user.SilverCoin.Value);
        Assert.Equal(200, seenAtCallback);
        Assert.Equal(200, user.HUDSilverCoin.Value);
        // The live balance now falls short: red price.
        Assert.False(buy.CanBuy);
        Assert.Equal(CommonBuyButton.ShortColor, price.Color);
        user.SilverCoin.Value = 1000;
        Assert.True(buy.CanBuy);
        Assert.Equal(CommonBuyButton.AffordableColor, price.Color);
    }

    [Fact]
    public void BuyButtonShortOfCoinsOpensThePopupAndIgnoresTapsUntilItHasLoaded()
    {
        var (buy, user, price) = BuyButton(299, 300);
        Action? loaded = null;
        int opened = 0, bought = 0;
        // Holds the callback back instead of calling it, which imitates a popup that is still
        // loading. The button must stay disabled, and the second tap be ignored, until the test
        // calls it.
        WorldServices.OpenCoinInsufficient = cb => { opened++; loaded = cb; };
        buy.OnBuyCallback = () => bought++;
        Assert.Equal(CommonBuyButton.ShortColor, price.Color);
        _host.Tap(new Vector2(540, 560));
        _host.Tap(new Vector2(540, 560));
        Assert.Equal(1, opened);
        Assert.False(buy.interactable);
        Assert.Equal(299, user.SilverCoin.Value);
        Assert.Equal(0, bought);
        loaded!();
        Assert.True(buy.interactable);
    }

    [Fact]
    public void FreeBuyButtonShowsTheFreeTextWithoutIconAndSpendsNothing()
    {
        var (buy, user, price) = BuyButton(0, 0);
        int bought = 0;
        buy.OnBuyCallback = () => bought++;
        Assert.Equal(WorldServices.GetText("str_free"), price.Value); // the free text, or its key when no texts are loaded
        Assert.False(buy.CurrencyIcon!.GameObject.ActiveSelf);
        _host.Tap(new Vector2(540, 560));
        Assert.Equal(1, bought);
        Assert.Equal(0, user.SilverCoin.Value);
    }

    [Fact]
    public void DefaultCoinSeamLogsAndReenablesTheButton()
    {
        using var log = new LogCapture();
        // OpenCoinInsufficient is left at its default here. With 10 coins against a price of 300
        // the tap reaches it, and it must call back by itself, or the button would stay disabled.
        var (buy, _, _) = BuyButton(10, 300);
        _host.Tap(new Vector2(540, 560));
        Assert.Contains(log.Lines, l => l.Contains("PopupCoinInsufficent"));
        Assert.True(buy.interactable);
    }

    // ---- switches ----

    private ToggleController Slider(string name, Vector2 pos, float speed = 2f)
    {
        var go = ButtonObject(name, pos);
        go.SetActive(false);
        go.RectTransform.SizeDelta = new Vector2(120, 50);
        var btn = go.AddComponent<Button>();
        var knob = new GameObject("Knob", go.Transform, rectTransform: true);
        knob.RectTransform.SizeDelta = new Vector2(40, 40);
        var tc = go.AddComponent<ToggleController>();
        tc.toggle = go.RectTransform;
        tc.toggleBtn = btn;
        tc.toggleBgImage = go.GetComponent<Image>();
        tc.handle = knob;
        tc.handleOffset = 4;
        tc.speed = speed;
        go.SetActive(true);
        _host.StepFrame();
        return tc;
    }

    [Fact]
    public void SlidingSwitchRestsInsideItsTrack()
    {
        var tc = Slider("S", Vector2.Zero);
        // Half the track less half the knob less the offset: 120 / 2 - 40 / 2 - 4 = 36, to the
        // right when on and to the left when off.
        Assert.Equal(36f, tc.OnPosX, 3);
        Assert.Equal(-36f, tc.OffPosX, 3);
        Assert.Equal(-36f, tc.handle!.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void EverySlidingSwitchKeepsItsOwnProgress()
    {
        var alone = Slider("Alone", new Vector2(0, 300));
        var told = new List<bool>();
        alone.setToggleListener(told.Add);
        alone.Switching();
        int aloneFrames = 0;
        // The cap of 200 frames ends the loop if the switch never settles. The count is kept as
        // the yardstick for the pair below.
        while (alone.IsSwitching && aloneFrames < 200) { _host.StepFrame(); aloneFrames++; }
        Assert.True(alone.isOn);
        Assert.Equal(new[] { true }, told);
        Assert.Equal(36f, alone.handle!.Transform.LocalPosition.X, 3);

        var a = Slider("A", new Vector2(0, 0));
        var b = Slider("B", new Vector2(0, -300));
        a.Switching();
        b.Switching();
        int frames = 0;
        while ((a.IsSwitching || b.IsSwitching) && frames < 200) { _host.StepFrame(); frames++; }
        // If the two shared one progress value, both would advance it in each frame and the pair
        // would finish sooner than the lone switch.
        Assert.Equal(aloneFrames, frames);
        Assert.True(a.isOn && b.isOn);
        Assert.Equal(0f, a.Progress);

        // Half-way, each knob sits half-way on its own.
        a.Switching();
        _host.StepFrames(aloneFrames / 2);
        // The knob travels from 36 to -36, so half the frames put it near 0, with a margin of 12
        // either way. The other knob is at rest and must not move.
        Assert.InRange(a.handle!.Transform.LocalPosition.X, -12f, 12f);
        Assert.Equal(36f, b.handle!.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void SwitchControllerClicksOnlyWhenThePlayerSwitchesOn()
    {
        var go = ButtonObject("Switch", Vector2.Zero);
        go.SetActive(false);
        var toggle = go.AddComponent<Toggle>();
        var on = new GameObject("On", go.Transform, rectTransform: true);
        var off = new GameObject("Off", go.Transform, rectTransform: true);
        var sw = go.AddComponent<SwitchController>();
        sw.switchToggle = toggle;
        sw.onIcon = new[] { on };
        sw.offIcon = new[] { off };
        go.SetActive(true);
        int clicks = 0;
        sw.onClick = () => clicks++;
        sw.SetToggle(true); // silent
        Assert.Equal(0, clicks);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        // Hides the icon by hand as a probe: a repeated SetToggle(true) that refreshed the icons
        // would turn it on again.
        on.SetActive(false);
        sw.SetToggle(true); // already on: nothing, icons included
        Assert.False(on.ActiveSelf);
        _host.StepFrame();
        _host.Tap(new Vector2(540, 960)); // off: no click
        Assert.False(toggle.IsOn);
        Assert.True(off.ActiveSelf);
        _host.Tap(new Vector2(540, 960)); // on: click
        Assert.Equal(1, clicks);
    }
}
