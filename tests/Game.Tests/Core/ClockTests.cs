/*
 * Checks where the game's time comes from: a server's Date header when it is believable, the
 * device's clock otherwise. Most tests start TimeSystem.GetGoogleTime as a routine or boot the
 * whole game, wait for Clock.PendingRequest in real time, then step a few frames so that the main
 * loop takes over the result. Servers are local listeners made by Serve or an in-process handler.
 * The remaining tests cover header parsing, stamps that lie ahead of the clock, the countdown and
 * the stored play times.
 */
using System.Net;
using System.Net.Sockets;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;

namespace Kestavon.Tests.Core;

public class ClockTests : CoreFixture
{
    /// <summary>Waits for the request's hand-over to the main loop (a bound, not a timing).</summary>
    private static bool Finished(Task request) => request.Wait(TimeSpan.FromSeconds(20));

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is stopped before returning, so
    /// Serve can bind the port, or the refused-connection test can find nobody listening on it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A local server; <paramref name="date"/> null means it accepts and never answers. With a
    /// <paramref name="gate"/> it answers once the gate is open.</summary>
    private static (HttpListener listener, string url) Serve(string? date, Task? gate = null)
    {
        int port = FreePort();
        string url = $"http://127.0.0.1:{port}/";
        var listener = new HttpListener();
        listener.Prefixes.Add(url);
        listener.Start();
        // Runs beside the test and is not awaited. Closing the listener makes the pending
        // GetContextAsync throw, and the catch below turns that into a quiet end, so each caller
        // closes the listener in its finally.
        _ = Task.Run(async () =>
        {
            try
            {
                while (listener.IsListening)
                {
                    var ctx = await listener.GetContextAsync();
                    // The request is taken but its response is never closed, so the client waits
                    // until its own time-out.
                    if (date == null) continue; // hang
                    if (gate != null) await gate;
                    ctx.Response.Headers["Date"] = date;
                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                }
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        });
        return (listener, url);
    }

    /// <summary>A believable answer: two hours behind the device (but not before the build's day, which a build made
    /// just after midnight would refuse), in whole seconds.</summary>
    private static readonly DateTime Recent = new(Max(DateTime.UtcNow.AddHours(-2), TimeSystem.BuildDateUtc).Ticks / TimeSpan.TicksPerSecond * TimeSpan.TicksPerSecond, DateTimeKind.Utc);

    private static DateTime Max(DateTime a, DateTime b) => a > b ? a : b;

    /// <summary>
    /// Formats without converting, so the argument must already be UTC. The invariant culture keeps
    /// day and month names English on every machine.
    /// </summary>
    private static string HttpDate(DateTime utc) => utc.ToString(TimeSystem.HttpDateFormat, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void TheDateHeaderSetsTheClockAsUtcInLocalTime()
    {
        var (listener, url) = Serve(HttpDate(Recent));
        try
        {
            bool loaded = false;
            // The fixture's own handler refuses requests, so it has to give way before a local
            // server can be reached.
            UseNetworkClock();
            LaunchSettings.Values["clockUrl"] = url;
            // Far longer than the 20 seconds Finished allows, so a pass cannot come from the
            // time-out.
            LaunchSettings.Values["clockTimeoutSeconds"] = 1000.0;
            Host.World.Routines.Start(TimeSystem.GetGoogleTime(Host.World, () => loaded = true, null));
            Assert.True(Finished(Clock.PendingRequest!), "the request did not finish");
            Host.StepFrames(2);
            Assert.True(loaded);
            Assert.True(Clock.LastFetchFromServer);
            // Recent has no fraction of a second, which the header could not carry, so exact
            // equality holds after the round trip.
            var expected = Recent.ToLocalTime();
            Assert.Equal(expected, Clock.StandardTime);
        }
        finally { listener.Close(); }
    }

    [Fact]
    public void AServerThatDoesNotAnswerGivesTheDeviceTimeAfterTheTimeOut()
    {
        var (listener, url) = Serve(null);
        try
        {
            bool loaded = false;
            UseNetworkClock();
            LaunchSettings.Values["clockUrl"] = url;
            LaunchSettings.Values["clockTimeoutSeconds"] = 0.5;
            Host.World.Routines.Start(TimeSystem.GetGoogleTime(Host.World, () => loaded = true, null));
            // Two frames are stepped with the request still open: the callback must not fire
            // before the time-out.
            Host.StepFrames(2);
            Assert.False(loaded);
            Assert.True(Finished(Clock.PendingRequest!), "the request was not cancelled");
            Host.StepFrames(2);
            Assert.True(loaded);
            Assert.False(Clock.LastFetchFromServer);
            Assert.InRange((Clock.StandardTime - DateTime.UtcNow.ToLocalTime()).Duration().TotalMinutes, 0, 1);
        }
        finally { listener.Close(); }
    }

    [Fact]
    public void AFastForwardStartUpWaitsForTheServerOnTheWallClock()
    {
        var gate = new TaskCompletionSource();
        var (listener, url) = Serve(HttpDate(Recent), gate.Task);
        try
        {
            UseNetworkClock();
            LaunchSettings.Values["clockUrl"] = url;
            LaunchSettings.Values["clockTimeoutSeconds"] = 3.0;
            // Kept so that NotSame below can prove start-up issued a request of its own.
            var earlier = Clock.PendingRequest;
            Kestavon.Boot.Start(Host.World);
            // Ten seconds of the world's time go by in a moment of the wall's: start-up still waits for the clock,
            // before the tables, with the loading screen up over it.
            Host.StepFrames(600);
            // 600 frames are ten seconds of the world's time against a time-out of 3. Were the
            // time-out counted on the world's time, start-up would already have fallen back to the
            // device's clock and moved on.
            Assert.True(GameRoot.HasInstance);
            Assert.NotSame(earlier, Clock.PendingRequest);
            Assert.False(GameRoot.LoadComplete);
            Assert.True(GameRoot.Instance.Loading is { IsShown: true, IsFullCover: true });

            gate.SetResult();
            Assert.True(Finished(Clock.PendingRequest!), "the request did not finish");
            Assert.True(Host.StepUntil(() => GameRoot.LoadComplete, 2000), "start-up did not finish");
            Assert.True(Clock.LastFetchFromServer);
            Assert.Equal(Recent.ToLocalTime(), Clock.StandardTime);
        }
        finally
        {
            // Releases the server's task if an assertion failed before the gate was opened; when
            // it is already open this does nothing.
            gate.TrySetResult();
            listener.Close();
        }
    }

    /// <summary>
    /// Two dates at the ends of the calendar, one older than the build, and one two days ahead,
    /// past the one day that is tolerated.
    /// </summary>
    public static TheoryData<string> AbsurdAnswers => new()
    {
        "Mon, 01 Jan 0001 00:00:00 GMT",
        "Fri, 31 Dec 9999 23:59:59 GMT",
        "Tue, 15 Nov 2022 08:12:31 GMT",
        HttpDate(DateTime.UtcNow.AddDays(2)),
    };

    [Theory]
    [MemberData(nameof(AbsurdAnswers))]
    public void AnAnswerBeforeTheBuildOrFarAheadIsRefusedAndTheGameStartsOnTheDevicesTime(string date)
    {
        var (listener, url) = Serve(date);
        try
        {
            UseNetworkClock();
            LaunchSettings.Values["clockUrl"] = url;
            // Long enough that a quick local answer is refused for its date and not for being
            // late.
            LaunchSettings.Values["clockTimeoutSeconds"] = 20.0;
            var root = Boot();
            Assert.False(Clock.LastFetchFromServer);
            Assert.InRange((TimeSystem.GetCurTime(Host.World) - DateTime.Now).Duration().TotalMinutes, 0, 1);
            Assert.Contains(Logs, l => l.Contains("before this build or more than a day ahead of the device", StringComparison.Ordinal));
            Assert.InRange((root.UserData.CurMode.ResetDayTime - DateTime.Now).TotalHours, 0, 24);
        }
        finally { listener.Close(); }
    }

    [Fact]
    public void RefillAndResetStampsFarAheadOfTheClockAreBroughtBackWithoutGrantingAgain()
    {
        var root = Boot();
        SettleLobby();
        var user = root.UserData;
        // Edits the loaded table row in place so that energy counts from the first stage.
        var row = Tables.Get<ContentsOpen>()!.GetData((int)ContentsOpenSystem.ContentsOpenType.Energy)!;
        (row.chapter, row.stage, row.enter, row.streak_fail) = (1, 1, 0, 0);
        long interval = Define.Value("energy_increase_time") * DailyResetSystem.TicksPerSecond;
        int max = root.EnergySystem.GetEnergyMaxCount();
        // Two below the maximum leaves room for a wrong refill to show, which a full store would
        // hide.
        user.Energy.Value = max - 2;
        // A session whose clock ran ten days ahead stamped both, then the clock was put back.
        var now = TimeSystem.GetCurTime(Host.World);
        user.Lastenergylosstime = now.AddDays(10).Ticks;
        user.CurMode.ResetDayTime = now.AddDays(10);
        user.AddRecordCount(Config.RecordCountKeys.TrainingAdWatch, 3);
        int watched = user.GetRecordCount(Config.RecordCountKeys.TrainingAdWatch);
        Host.StepSeconds(1.05);

        Assert.InRange((new DateTime(user.Lastenergylosstime) - TimeSystem.GetCurTime(Host.World)).TotalSeconds, -2, 0);
        Assert.Equal(max - 2, user.Energy.Value);
        Assert.InRange((user.CurMode.ResetDayTime - TimeSystem.GetCurTime(Host.World)).TotalHours, 0, 24);
        // A daily reset would have put this count back to 0, so the unchanged value shows that the
        // stamp was corrected without running one.
        Assert.Equal(watched, user.GetRecordCount(Config.RecordCountKeys.TrainingAdWatch));
        // The refill runs again on the clock of now.
        Host.StepSeconds(interval / (double)DailyResetSystem.TicksPerSecond + 1);
        Assert.Equal(max - 1, user.Energy.Value);
    }

    [Fact]
    public void ARefusedConnectionFallsBackWithoutWaitingForTheTimeOut()
    {
        bool loaded = false;
        UseNetworkClock();
        // Nothing listens on this port, so the connection is refused at once, and the 1000-second
        // time-out shows that the refusal ended the wait.
        LaunchSettings.Values["clockUrl"] = $"http://127.0.0.1:{FreePort()}/";
        LaunchSettings.Values["clockTimeoutSeconds"] = 1000.0;
        Host.World.Routines.Start(TimeSystem.GetGoogleTime(Host.World, () => loaded = true, null));
        Assert.True(Finished(Clock.PendingRequest!), "the request did not finish");
        Host.StepFrames(2);
        Assert.True(loaded);
        Assert.False(Clock.LastFetchFromServer);
    }

    /// <summary>A clock that answers from the test itself.</summary>
    private sealed class AnsweringHandler(string date) : HttpMessageHandler
    {
        /// <summary>
        /// Lets a test see which address was asked, and how often.
        /// </summary>
        public List<Uri?> Asked { get; } = new();

        /// <summary>
        /// Completes at once, with no network involved. The date is added without validation, so
        /// the header carries the string just as the test gave it.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked.Add(request.RequestUri);
            var response = new HttpResponseMessage(HttpStatusCode.OK);
            response.Headers.TryAddWithoutValidation("Date", date);
            return Task.FromResult(response);
        }
    }

    [Fact]
    public void TheClockRequestGoesThroughTheWorldsHandler()
    {
        // The fixture's handler refuses at once, however long the time-out.
        LaunchSettings.Values["clockTimeoutSeconds"] = 1000.0;
        // Measures real time, as the refusal must come back within ten seconds despite the
        // 1000-second time-out.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        bool loaded = false;
        Host.World.Routines.Start(TimeSystem.GetGoogleTime(Host.World, () => loaded = true, null));
        Assert.True(Finished(Clock.PendingRequest!), "the refused request did not finish");
        Host.StepFrames(2);
        Assert.True(loaded);
        Assert.False(Clock.LastFetchFromServer);
        Assert.InRange(wall.Elapsed.TotalSeconds, 0, 10);

        // A handler of the world's own answers in its place: no socket is opened.
        var handler = new AnsweringHandler(HttpDate(Recent));
        Clock.Handler = handler;
        Host.World.Routines.Start(TimeSystem.GetGoogleTime(Host.World, null, null));
        Assert.True(Finished(Clock.PendingRequest!), "the answered request did not finish");
        Host.StepFrames(2);
        Assert.True(Clock.LastFetchFromServer);
        Assert.Equal(Recent.ToLocalTime(), Clock.StandardTime);
        // Exactly one request reached the handler. This test sets no address itself, so the one
        // asked is what the settings already held.
        Assert.Equal(new Uri("http://127.0.0.1:9/"), Assert.Single(handler.Asked));
    }

    /// <summary>
    /// Only the first form, with a short day name and a four-digit year, is accepted; the older
    /// dashed form, the ISO form and an empty header give null.
    /// </summary>
    [Theory]
    [InlineData("Tue, 15 Nov 2022 08:12:31 GMT", true)]
    [InlineData("Tuesday, 15-Nov-22 08:12:31 GMT", false)]
    [InlineData("2022-11-15T08:12:31Z", false)]
    [InlineData("", false)]
    public void OnlyTheHttpDateFormIsRead(string header, bool read)
    {
        var parsed = TimeSystem.ParseHttpDate(header);
        Assert.Equal(read, parsed.HasValue);
        // Kind is compared separately because DateTime equality looks at the ticks alone.
        if (read) Assert.Equal((new DateTime(2022, 11, 15, 8, 12, 31), DateTimeKind.Utc), (parsed!.Value, parsed.Value.Kind));
    }

    [Fact]
    public void TheClockRunsOnRealTimeSinceStartUp()
    {
        var start = new DateTime(2024, 1, 2, 3, 4, 5);
        // The current time is StandardTime plus the real time since start-up, so the time already
        // run is taken off to make the clock read exactly start now.
        Clock.StandardTime = start.AddSeconds(-Host.World.Time.RealtimeSinceStartup);
        // With the time scale at 0 the game is paused, yet the 30 seconds advanced below must
        // still count in full.
        Host.World.Time.TimeScale = 0;
        Host.Clock.Advance(30);
        Assert.Equal(start.AddSeconds(30), TimeSystem.GetCurTime(Host.World));
        Host.World.Time.TimeScale = 1;
    }

    [Fact]
    public void TheCountDownEmitsOncePerSecondAndEndsBeforeZero()
    {
        var values = new List<float>();
        bool completed = false;
        using var sub = R3.ObservableSubscribeExtensions.Subscribe(TimeSystem.CreateCountDownObservable(3), values.Add, _ => completed = true);
        Host.StepSeconds(4);
        // The start value comes first and 0 is never emitted: a countdown from 3 gives 3, 2, 1 and
        // then completes, within the 4 seconds stepped.
        Assert.Equal(new[] { 3f, 2f, 1f }, values);
        Assert.True(completed);
    }

    [Fact]
    public void PlayTimeStampsReadZeroWhenMissingOrBroken()
    {
        Assert.Equal(0, TimeSystem.GetOrderRealStartTime(Host.World));
        Application.Preferences.SetString(TimeSystem.startstagetime, "not a number");
        Assert.Equal(0, TimeSystem.GetOrderRealStartTime(Host.World));
        Clock.StandardTime = new DateTime(2024, 1, 1);
        // The stamp is stored as ticks in text; 42.5 seconds ago reads as 42 whole seconds.
        Application.Preferences.SetString(TimeSystem.startstagetime, TimeSystem.GetCurTime(Host.World).AddSeconds(-42.5).Ticks.ToString());
        Assert.Equal(42, TimeSystem.GetOrderRealStartTime(Host.World));

        // Time added before Init is dropped. After Init the 5 seconds count, and a second Init
        // keeps them rather than starting again from 0.
        TimeSystem.AddFirstStagePlayTime(Host.World, 5);
        Assert.Equal(0, TimeSystem.GetOrderFirstActualPlayTime(Host.World));
        TimeSystem.InitFirstStagePlayTime(Host.World);
        TimeSystem.AddFirstStagePlayTime(Host.World, 5);
        TimeSystem.InitFirstStagePlayTime(Host.World);
        Assert.Equal(5, TimeSystem.GetOrderFirstActualPlayTime(Host.World));
    }
}
