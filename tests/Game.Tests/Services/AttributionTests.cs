/*
 * Follows events, invitations and reviews from the booted game over HTTP to the services, and
 * checks the result at both ends. InitializeAsync starts the services on a remembered port and
 * points the game at a proxy; a test then chooses the proxy's fault, boots, and steps frames
 * through WaitFor until the answer has taken effect. Settings and faults that matter to the start
 * must be set before Boot. Stored events, invites and user numbers are read straight from the
 * database, so a failing proxy cannot hide them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kestavon.Automation;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Services.Storage;

namespace Kestavon.Tests.Services;

/// <summary>The attribution sink, the invitation deep link and the review flow, through the real boot against
/// real services on loopback (behind a proxy that can fail them).</summary>
[Collection(ServicesCollection.Name)]
public class AttributionTests : Core.CoreFixture, IAsyncLifetime
{
    private TestStorage _storage = null!;
    /// <summary>
    /// Not fixed for the whole test: the outage test disposes these services and puts a second
    /// instance here, which the database helpers then read through.
    /// </summary>
    private RunningServices _services = null!;
    private FaultProxy _proxy = null!;
    /// <summary>
    /// Kept so that services started again after an outage listen at the address the game already
    /// knows.
    /// </summary>
    private int _port;

    public async Task InitializeAsync()
    {
        _storage = await TestStorage.CreateAsync(StorageProvider.Sqlite);
        // Binding to port 0 lets the system pick a free port. The listener is stopped once the
        // number is read, because the services must bind that port themselves.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        _port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        _services = await _storage.StartAsync(adjust: o => o.Port = _port);
        _proxy = new FaultProxy(new Uri(_services.Url));
        LaunchSettings.Values.Remove(TimeSystem.ClockUrlSetting);
        LaunchSettings.Values[TimeSystem.ClockTimeoutSetting] = 3.0;
        // The game talks to the proxy rather than to the services, so a test can change the
        // answers in the middle of a run through _proxy.Mode.
        LaunchSettings.Values[ServicesClient.UrlSetting] = _proxy.Url;
    }

    public async Task DisposeAsync()
    {
        // The game's client is closed first, so it is no longer sending when the proxy and then
        // the storage go away. The check covers a test that ends without a running game.
        if (GameRoot.HasInstance) GameRoot.Instance.PluginSystem.Services.Dispose();
        _proxy.Dispose();
        await _storage.DisposeAsync();
    }

    /// <summary>Steps frames until <paramref name="done"/>, waiting on the real services in between (a bound).</summary>
    private void WaitFor(Func<bool> done, double seconds = 15)
    {
        // The limit is wall-clock time, not frames, since the answers come from real services
        // whose speed does not depend on the frames stepped.
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            Assert.True(AdvertSdkThread.WaitIdle(), "the advertising service's thread is stuck");
            // Answers take effect in the game as frames advance, so waiting without stepping would
            // not make the condition true; the short sleep leaves the services time to work.
            Host.StepFrame();
            Thread.Sleep(2);
        }
        // The condition is evaluated once more here, so it must be repeatable: it runs again after
        // it has already been true.
        Assert.True(done(), "the services' answer did not come");
    }

    /// <summary>
    /// Looked up on every use, so after Restart or ReLoadGame it gives the current root's service
    /// and not one kept from before.
    /// </summary>
    private AttributionService Attribution => GameRoot.Instance.PluginSystem.Attribution;

    /// <summary>
    /// Stored() sees only these names. A test that sends an event under a new name must add it
    /// here, or its wait on Stored() will run out.
    /// </summary>
    private static readonly HashSet<string> Watched = new() { "af_purchase", "launch", "install", "a", "b", "c", "d", "e", "while_down_1", "while_down_2" };

    /// <summary>The stored events' names of this test's own events (advert events come and go beside them).</summary>
    private List<string> Stored() => StoredEvents().Where(e => Watched.Contains(e.Name)).Select(e => e.Name).ToList();

    /// <summary>
    /// Needs an installation id, so call it only once attribution has one. Task.Run moves the query
    /// to a pool thread, so its continuations do not need the thread blocked on Result. Repeated
    /// rows are kept, which is how a double delivery would show.
    /// </summary>
    private IReadOnlyList<AttributionEvent> StoredEvents() =>
        Task.Run(() => new AttributionRepository(_services.App.Context.Database).EventsAsync(Attribution.InstallId!)).Result;

    /// <summary>
    /// Reads the invites of all users, not just this installation's, so an empty result proves that
    /// nothing was posted under any id.
    /// </summary>
    private IReadOnlyList<(string UserId, string FriendUserId)> Invites() =>
        Task.Run(() => new InviteRepository(_services.App.Context.Database).AllAsync()).Result;

    private static void Send(string name) => KvAnalyticsProp.Of(World.Current).AllEvent(IngameEventType.None, name, new List<KvParameter> { new("n", 1) });

    /// <summary>Boots while the services answer 500: the attribution service starts but is not ready.</summary>
    private GameRoot BootNotReady()
    {
        // Set before Boot so that even the first request fails; otherwise attribution could become
        // ready during the start.
        _proxy.Mode = Fault.Status500;
        var root = Boot();
        WaitFor(() => root.PluginSystem.Attribution.Started);
        // Shortened only after the service has started, so that recovery after the fault is lifted
        // takes milliseconds.
        root.PluginSystem.Attribution.RetryInterval = TimeSpan.FromMilliseconds(50);
        Assert.False(PluginSystem.AttributionReadyIn(Host.World));
        return root;
    }

    /// <summary>
    /// Two queues are in play: the sink holds ordinary events until attribution is ready, while a
    /// purchase goes directly to the service's buffer. That is why a purchase made last is stored
    /// first.
    /// </summary>
    [Fact]
    public void EventsHeldBeforeTheFirst200GoOnceInOrderAndLaterOnesAtOnceAPurchaseNeverWaits()
    {
        var root = BootNotReady();
        Send("a");
        Send("b");
        Send("c");
        KvAnalyticsProp.Of(Host.World).InAppPurchaseEvent("USD", "gem_100", "0.99", "order-1");
        // The start sends launch and install itself, ahead of the test's events. The filter
        // removes advert events, which may fall in between.
        var held = KvAnalyticsProp.Of(Host.World).Appsflyer.list_LogReady.Select(e => e.eventName).Where(Watched.Contains).ToList();
        Assert.Equal(new[] { "launch", "install", "a", "b", "c" }, held);

        _proxy.Mode = Fault.None;
        // All three conditions are needed: ready means the held events were released, an empty
        // buffer that they were answered, and six rows are the five held events plus the purchase.
        WaitFor(() => PluginSystem.AttributionReadyIn(Host.World) && Attribution.Buffered == 0 && Stored().Count == 6);
        Assert.Empty(KvAnalyticsProp.Of(Host.World).Appsflyer.list_LogReady);
        // The purchase went to the service when it was made; the held events on the first 200, in order.
        Assert.Equal(new[] { "af_purchase", "launch", "install", "a", "b", "c" }, Stored());
        var purchase = StoredEvents().First(e => e.Name == "af_purchase");
        Assert.Contains("\"user_id\":\"\"", purchase.Values);
        Assert.Contains("\"af_content_id\":\"gem_100\"", purchase.Values);
        Assert.Equal("USD", Attribution.CurrencyCode);

        // Each later event goes at once; its 200 flushes nothing again.
        int delivered = Attribution.Delivered;
        Send("d");
        Assert.Empty(KvAnalyticsProp.Of(Host.World).Appsflyer.list_LogReady);
        // Waits for exactly one more delivery; if the held events were sent again, the stored list
        // below would also contain them twice.
        WaitFor(() => Attribution.Delivered == delivered + 1);
        Send("e");
        WaitFor(() => Attribution.Delivered == delivered + 2);
        Assert.Equal(new[] { "af_purchase", "launch", "install", "a", "b", "c", "d", "e" }, Stored());
        // The installation id must agree in three places: the running service, the identity lookup
        // and the saved preference from which a later start can take it up again.
        Assert.Equal(Attribution.InstallId, KvIdentity.AttributionInstallId(Host.World));
        Assert.Equal(Attribution.InstallId, Application.Preferences.GetString(AttributionService.InstallIdPreference));
        Assert.Null(Host.World.Failure);
    }

    [Fact]
    public void AnAnswerThatCannotBeReadIsTriedAgainAfterGrowingWaitsAndLoggedOnce()
    {
        BootNotReady();
        Attribution.MaxRetryInterval = TimeSpan.FromMilliseconds(400);
        // The proxy now answers 200 with a reply the client rejects as BadReply, so success has to
        // be judged by the content and not by the status alone.
        _proxy.Mode = Fault.KeyTwice;
        // BootNotReady has already caused failures and connections, so only the increase from here
        // on is measured.
        int failures = Attribution.Failures, connections = _proxy.Connections;
        var wall = Stopwatch.StartNew();
        WaitFor(() => Attribution.Failures >= failures + 5);
        // One request per failure, each after a longer wait (50, 100, 200, 400 ms ... at most), never one a frame.
        Assert.Equal(TimeSpan.FromMilliseconds(400), Attribution.NextRetryWait);
        // (The request on its way when the fault changed failed on the connection the change closed.)
        int failed = Attribution.Failures - failures;
        // With 5 failures, 4 to 8 connections are accepted. Retrying on every frame would go far
        // beyond that, as WaitFor steps a frame about every 2 ms.
        Assert.InRange(_proxy.Connections - connections, failed - 1, failed + 3);
        // Five failures have four waits between them. Starting from 50 ms these are 50, 100, 200
        // and 400, together 750 ms, so 400 ms is a loose lower limit that does not depend on exact
        // timing.
        Assert.InRange(wall.Elapsed.TotalMilliseconds, 4 * 100, double.MaxValue);
        Assert.Single(Logs, l => l.Contains("attribution: requests answered 200 (BadReply)", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs, l => l.StartsWith("error", StringComparison.Ordinal));

        _proxy.Mode = Fault.None;
        WaitFor(() => Attribution.IdentityKnown);
        // One readable answer clears both the failure count and the wait, so the next failure
        // starts again from the short interval.
        Assert.Equal((0, TimeSpan.Zero), (Attribution.Failures, Attribution.NextRetryWait));
        Assert.Null(Host.World.Failure);
    }

    [Fact]
    public async Task EventsSentWhileTheServicesAreDownArriveOnceWhenTheyAreBack()
    {
        // This test bypasses the proxy because the services themselves are stopped and started,
        // not just their answers changed.
        LaunchSettings.Values[ServicesClient.UrlSetting] = _services.Url;
        var root = Boot();
        // A short probe interval lets the client notice the loss and the return of the services
        // well within WaitFor's limit.
        root.PluginSystem.Services.ProbeInterval = TimeSpan.FromMilliseconds(100);
        // The start's own events must be delivered before the outage; otherwise they would mix
        // with the two sent while the services are down.
        WaitFor(() => PluginSystem.AttributionReadyIn(Host.World) && Attribution.Buffered == 0);
        Attribution.RetryInterval = TimeSpan.FromMilliseconds(50);
        var before = Stored();
        Assert.Equal(new[] { "launch", "install" }, before);

        await _services.DisposeAsync();
        Send("while_down_1");
        Send("while_down_2");
        WaitFor(() => !root.PluginSystem.Services.IsOnline);
        // At least two, not exactly two, because advert events may be waiting in the same buffer.
        Assert.True(Attribution.Buffered >= 2);

        // The same storage and port are used again, so the rows from before the outage are still
        // there and the game needs no new address.
        _services = await _storage.StartAsync(adjust: o => o.Port = _port);
        WaitFor(() => Attribution.Buffered == 0);
        // The list holds each name once and in order, which shows that retrying neither lost nor
        // repeated an event.
        Assert.Equal(new[] { "launch", "install", "while_down_1", "while_down_2" }, Stored());
    }

    /// <summary>
    /// Gives the user number stored for an installation as text, which is why the callers format
    /// the save's number with the invariant culture before comparing.
    /// </summary>
    private string? CustomerOf(string installId) =>
        Task.Run(() => new AttributionRepository(_services.App.Context.Database).CustomerUserIdAsync(installId)).Result;

    /// <summary>
    /// The installation id stays the same while the save under it changes three times: first boot,
    /// full restart and soft restart. The services must end up with the latest user number each
    /// time.
    /// </summary>
    [Fact]
    public void TheKnownInstallationRecordsTheUserNumberOfEverySaveItStartsWith()
    {
        var root = Boot();
        WaitFor(() => Attribution.IdentityKnown);
        string id = Attribution.InstallId!;
        long first = root.UserData.UUID;
        Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), CustomerOf(id));

        // The next start finds a save of another player (loaded from the cloud on another device's account).
        root.UserData.UUID = first + 1;
        // Written to disk because the restart loads the save again; the number in memory alone
        // would be lost.
        Assert.True(root.UserData.SaveFile());
        root.PluginSystem.Services.Dispose();
        root = Restart();
        WaitFor(() => Attribution.IdentityKnown && CustomerOf(id) == (first + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(id, Attribution.InstallId);

        // A cloud save downloaded into the restore slot, then the soft restart into it.
        var user = root.UserData;
        user.UUID = first + 2;
        Assert.True(user.SaveFile());
        // The save with first + 2 is copied into the restore slot, then the number in memory goes
        // back to first + 1. Finding first + 2 after the reload therefore shows that it was read
        // from disk and not carried over.
        File.Copy(user.GetSaveFilePath(), user.GetBackUpSaveFilePath(UserDataSystem.RestoreSlotSuffix), overwrite: true);
        user.UUID = first + 1;
        GameRoot.Instance.ReLoadGame(false);
        WaitFor(() => CustomerOf(id) == (first + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(first + 2, GameRoot.Instance.UserData.UUID);
        Assert.Equal(id, Attribution.InstallId);
        // Events still flow to the same installation.
        Send("a");
        WaitFor(() => Stored().Contains("a"));
    }

    [Fact]
    public void InstallIsSentAfterTheAttributionStart()
    {
        // Stays null if no install event is seen, and Assert.True fails on null, so a missing
        // event cannot pass as a correct order.
        bool? startedAtInstall = null;
        var spy = new Spy(name => { if (name == "install") startedAtInstall = GameRoot.Instance.PluginSystem.Attribution.Started; });
        var app = KvAnalyticsProp.Of(Host.World).SinkList[0];
        // Replaced before Boot because install is sent during it. The sink is called within the
        // send, so the spy reads Started at that very moment.
        KvAnalyticsProp.Of(Host.World).SinkList[0] = spy;
        try { Boot(); }
        finally { KvAnalyticsProp.Of(Host.World).SinkList[0] = app; }
        Assert.True(startedAtInstall);
    }

    private sealed class Spy(Action<string> seen) : IAnalytics
    {
        public void Event(IngameEventType eventType, string eventName, object[] args) => seen(eventName);
        public void InAppPurchaseEvent(object?[] args) { }
    }

    /// <summary>
    /// One row is valid. The others each break one condition: the user's own id, characters not
    /// allowed in an id, no id, another host, another scheme.
    /// </summary>
    public static TheoryData<string, bool> DeepLinks => new()
    {
        { "kestavon://invite?deep_link_value=inviter-7", true },
        { "kestavon://invite?deep_link_value=OWN", false },
        { "kestavon://invite?deep_link_value=bad%20id!", false },
        { "kestavon://invite?deep_link_value=", false },
        { "kestavon://other?deep_link_value=inviter-7", false },
        { "https://example.invalid/invite?deep_link_value=inviter-7", false },
    };

    [Theory, MemberData(nameof(DeepLinks))]
    public void OnlyAWellFormedInviteFromSomeoneElseIsPostedOnceAndSendsInvitedUser(string url, bool posted)
    {
        var root = BootNotReady();
        // A function rather than a fixed string, because the installation's own id may not be
        // known yet; OWN is replaced when the link is read. Booting not ready leaves time to set
        // this before the first successful answer.
        Attribution.LaunchUrl = () => url.Replace("OWN", Attribution.InstallId ?? "x");
        _proxy.Mode = Fault.None;
        WaitFor(() => PluginSystem.AttributionReadyIn(Host.World) && Attribution.Buffered == 0);
        if (posted) WaitFor(() => root.PluginSystem.InvitesFinished == 1);
        else Host.StepFrames(30);
        var invites = Invites();
        var sent = KvAnalyticsProp.Of(Host.World).Memory.Where(e => e.Sink == "app" && e.Name == "invited_user").ToList();
        if (posted)
        {
            // The inviter is stored as the user and this installation as the friend; swapping the
            // two would credit the wrong side.
            Assert.Equal(new[] { ("inviter-7", Attribution.InstallId!) }, invites);
            Assert.Equal("inviter-7", Assert.Single(sent).Parameters.Single(p => p.Key == "invite_user").TextValue);
            // The inviter's id belongs in the event and the database, but must not be written to
            // the log.
            Assert.DoesNotContain(Logs, l => l.Contains("inviter-7"));
        }
        else
        {
            Assert.Empty(invites);
            Assert.Empty(sent);
            Assert.Equal(0, root.PluginSystem.InvitesFinished);
        }
    }

    [Fact]
    public void AReviewWithTheStartsTicketOpensTheSheetAndASecondOrAnOfflineOneTheStorePage()
    {
        var opened = new List<string>();
        Host.World.Local<ApplicationState>().UrlOpener = opened.Add;
        LaunchSettings.Values[PluginSystem.StoreUrlSetting] = "https://store.invalid/kestavon";
        var root = Boot();
        // The ticket comes from the services after the start; StartReview called before it arrives
        // would open the store page instead of the sheet.
        WaitFor(() => root.PluginSystem.HasReviewInfo);

        root.PluginSystem.StartReview();
        ReviewSheet? sheet = null;
        WaitFor(() => (sheet = Host.World.FindObjectsOfType<ReviewSheet>().FirstOrDefault()) != null);
        // Pressed without a star on purpose: the sheet must stay open, and the same button must
        // still work once a star is chosen.
        sheet!.SendButton!.Press();
        Assert.False(sheet.Ended, "Send needs a star");
        sheet.Stars[3].GetComponent<Button>()!.Press();
        sheet.SendButton.Press();
        WaitFor(() => sheet.Ended);
        Assert.False(sheet.Failed);
        Assert.Empty(opened);

        // The ticket is used up: the store page opens at once.
        root.PluginSystem.StartReview();
        // Checked without stepping a frame, since the store page opens within the call itself.
        Assert.Equal(new[] { "https://store.invalid/kestavon" }, opened);

        // Offline without a store page: a log line.
        LaunchSettings.Values.Remove(PluginSystem.StoreUrlSetting);
        root.PluginSystem.StartReview();
        // The setting was removed after the boot and still changes the outcome, so it is read at
        // the time of the call. The single opened address below is the one from the previous
        // review.
        Assert.Contains("review: no store page is configured", Logs);
        Assert.Single(opened);
    }

    [Fact]
    public void WithoutServicesNoTicketIsHeldAndTheReviewOpensTheStorePage()
    {
        // Undoes the address set by InitializeAsync, so the game boots without any services to ask
        // for a ticket.
        LaunchSettings.Values.Remove(ServicesClient.UrlSetting);
        var opened = new List<string>();
        Host.World.Local<ApplicationState>().UrlOpener = opened.Add;
        LaunchSettings.Values[PluginSystem.StoreUrlSetting] = "https://store.invalid/kestavon";
        var root = Boot();
        Host.StepFrames(5);
        Assert.False(root.PluginSystem.HasReviewInfo);
        root.PluginSystem.StartReview();
        Assert.Equal(new[] { "https://store.invalid/kestavon" }, opened);
        Assert.Empty(Host.World.FindObjectsOfType<ReviewSheet>());
    }
}
