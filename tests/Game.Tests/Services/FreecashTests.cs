/*
 * Tests the offer wall from its static rules up to a paid link. The static tests call
 * FreecashSystem directly; the others boot through BootWith, which collects opened addresses in
 * _opened, then press the popup's buttons and read the toast, the coins, the records and the logs.
 * Answers come from the real services, from LossyRelay in front of them, from CannedServer with a
 * fixed reply, or not at all. They travel over real sockets, so waits are bounded by wall time,
 * whereas the refresh lock runs on game time and needs stepped frames. Services are started before
 * BootWith, which puts their address into the launch settings.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Services.Storage;
using Kestavon.UI;

namespace Kestavon.Tests.Services;

/// <summary>The offer wall: its gate and log forms, and the popup through the real boot against the services
/// program, canned answers and a silent proxy.</summary>
[Collection(ServicesCollection.Name)]
public class FreecashTests : Core.CoreFixture, IAsyncLifetime
{
    /// <summary>
    /// Created before each test, but the services run just for the tests that call StartAsync on
    /// it.
    /// </summary>
    private TestStorage _storage = null!;
    /// <summary>
    /// Addresses the game asked to open, in order. Filled by the opener that BootWith installs, so
    /// its count tells how many link pages were opened.
    /// </summary>
    private readonly List<string> _opened = new();
    /// <summary>Whether the captured opener says a browser took the address.</summary>
    private bool _browser = true;

    public async Task InitializeAsync() => _storage = await TestStorage.CreateAsync(StorageProvider.Sqlite);

    /// <summary>
    /// The game's client is disposed before the storage it may still be talking to. The check is
    /// for tests that boot no game.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (GameRoot.HasInstance) GameRoot.Instance.PluginSystem.Services.Dispose();
        await _storage.DisposeAsync();
    }

    // ---- gate and log forms ----

    [Theory]
    [InlineData("US", true)]
    [InlineData("FR", true)]
    [InlineData("us", false)]
    [InlineData("US ", false)]
    [InlineData("XX", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyTheSixteenCodesWrittenExactlyPassTheGate(string? code, bool allowed) =>
        Assert.Equal(allowed, FreecashSystem.IsAllowCountryCode(World.Current, code));

    /// <summary>
    /// Entries may be parted by ';' or ',' and are trimmed and compared without case, so " fr ;de"
    /// blocks "FR". A list from the Default source blocks nothing even when it names the country,
    /// nor does any list with both platform flags off or with an empty code.
    /// </summary>
    [Theory]
    [InlineData(" fr ;de", RemoteValueSource.Remote, true, false, "FR", true)]
    [InlineData("de, FR", RemoteValueSource.Static, false, true, " fr ", true)]
    [InlineData("DE;GB", RemoteValueSource.Remote, true, false, "FR", false)]
    [InlineData("FR", RemoteValueSource.Default, true, false, "FR", false)]
    [InlineData("", RemoteValueSource.Remote, true, false, "FR", false)]
    [InlineData("FR", RemoteValueSource.Remote, false, false, "FR", false)]
    [InlineData("FR", RemoteValueSource.Remote, true, false, "", false)]
    public void TheBlockListIgnoresCaseAndSpacesAndADefaultValueBlocksNothing(string list, RemoteValueSource source, bool android, bool ios, string code, bool blocked) =>
        Assert.Equal(blocked, FreecashSystem.IsBlockedCountry(code, android, ios, _ => new RemoteValue(list, source)));

    [Fact]
    public void AFailingRemoteReadBlocksNothingAndOnTheDesktopTheStandInsDefaultIsNotRead()
    {
        // The reader throws instead of returning a value: the country stays unblocked, and the log
        // names the key that the android flag selects.
        Assert.False(FreecashSystem.IsBlockedCountry("FR", true, false, _ => throw new InvalidOperationException("down")));
        Assert.Contains(Logs, l => l.Contains("[Freecash] Remote config read failed — key=freecash_blocked_countries_android, error=InvalidOperationException: down."));
        Assert.False(FreecashSystem.IsBlockedCountry(World.Current, "FR"));
    }

    /// <summary>
    /// Four characters are hidden whole, since a four-character prefix would give the value away.
    /// "12345" shows its first four and its length, 1234***(5).
    /// </summary>
    [Theory]
    [InlineData("", "<none>")]
    [InlineData(null, "<none>")]
    [InlineData("1234", "***")]
    [InlineData("12345", "1234***(5)")]
    [InlineData("1234567890123", "1234***(13)")]
    public void RedactKeepsFourCharactersAndTheLength(string? value, string logged) => Assert.Equal(logged, FreecashSystem.Redact(value));

    /// <summary>
    /// Port, path and query are dropped. A relative path, other text or null gives the marker and
    /// no exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/api/freecash/is_linked?x=1", "127.0.0.1")]
    [InlineData("not an address", "<invalid-url>")]
    [InlineData("/api/freecash", "<invalid-url>")]
    [InlineData(null, "<invalid-url>")]
    public void UriHostGivesOnlyTheHost(string? url, string host) => Assert.Equal(host, FreecashSystem.UriHost(url));

    // ---- helpers ----

    private GameRoot BootWith(string? services = null, string? offerWall = null)
    {
        // The settings go in before Boot so they hold from the first frame; null leaves a setting
        // alone. With services alone, the offer wall is reached at that address too.
        if (services != null) LaunchSettings.Values[ServicesClient.UrlSetting] = services;
        if (offerWall != null) LaunchSettings.Values[FreecashConfig.ServerSetting] = offerWall;
        var root = Boot();
        SettleLobby();
        OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType.Freecash);
        // Stands in for the browser. The lambda reads _browser at each call, so a test can change
        // the outcome between two presses.
        root.FreecashSystem.UrlOpener = url =>
        {
            _opened.Add(url);
            return Task.FromResult(_browser);
        };
        return root;
    }

    /// <summary>Steps frames until <paramref name="done"/>, bounded by wall time: the offer wall's answers come from
    /// real sockets.</summary>
    private void StepUntilAnswered(Func<bool> done, double seconds = 20)
    {
        // Sleeping 2 ms per frame leaves processor time to the threads that carry the requests.
        // The condition is checked once more after the loop, so an answer in the last moment still
        // counts.
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds)
        {
            Host.StepFrame();
            Thread.Sleep(2);
        }
        Assert.True(done(), "the offer wall did not answer in time");
    }

    /// <summary>
    /// The place travels in the request's Text and comes out as the popup's place. Fifteen more
    /// frames let the popup settle before a button is pressed.
    /// </summary>
    private PopupFreecash OpenPopup(string place)
    {
        GameServices.Of(Host.World).LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupFreecash) { Text = place });
        Assert.True(Host.StepUntil(() => GameServices.Of(Host.World).LobbyPopups.IsOpen(LobbyPopup.PopupFreecash), 120), "the popup did not open");
        Host.StepFrames(15);
        return GameRoot.Instance.UISystem.GetUI<PopupFreecash>()!;
    }

    /// <summary>
    /// Null when no toast is up, including after it has gone away by itself, so callers that step
    /// many frames have to allow for null.
    /// </summary>
    private static string? ToastText =>
        GameRoot.Instance.UISystem.GetUI<PopupToastmessage>() is { } t && t.Exists() && t.GameObject.ActiveSelf ? t.desc?.Value : null;

    /// <summary>
    /// As used below, 1 means linked, 2 a failed check and 3 not linked yet; 3 gives the key
    /// str_freecash_link_toast_3.
    /// </summary>
    private static string Text(int toast) => Tables.Get<Localize>().GetString(World.Current, $"str_freecash_link_toast_{toast}");

    /// <summary>
    /// Counts finished checks by their log line; tests compare the number before and after a step.
    /// </summary>
    private int Checks => Logs.Count(l => l.Contains("[Freecash] IsLinked result"));

    /// <summary>Runs one check with the refresh button and waits until its toast is up.</summary>
    private string RefreshAndWait(PopupFreecash popup, double seconds = 20)
    {
        var root = GameRoot.Instance;
        var toast = root.UISystem.GetUI<PopupToastmessage>();
        // Hides a toast left from an earlier check, which would otherwise end the wait at once
        // with the old text.
        if (toast.Exists()) toast.GameObject.SetActive(false);
        popup.refreshBtn!.Press();
        StepUntilAnswered(() => ToastText != null, seconds);
        // The toast marks the end of the check, so the spinner has to be down by then.
        Assert.False(root.Loading!.IsShown && root.Loading.Spinner!.ActiveSelf, "the spinner stayed");
        return ToastText!;
    }

    /// <summary>Keeps a secret for the player's account in auth.json, as a registration would have.</summary>
    private static void KeepSecret(GameRoot root) =>
        AuthFile.Set(Application.DataFolder.Root, FreecashSystem.AuthKey, new JsonObject
        {
            ["account_id"] = root.UserData.UUID.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["secret"] = "kept-secret",
        });

    /// <summary>
    /// Plays the player's part in the browser: fetches the link page, collects its form fields and
    /// posts them to the confirm path on the same origin.
    /// </summary>
    private static async Task SubmitLinkPageAsync(string address)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var page = await http.GetStringAsync(address);
        // Finds fields whose value attribute directly follows the name. The values are
        // HTML-escaped in the page and have to be decoded before posting, or the form would send
        // back different text. ToDictionary expects each name once.
        var fields = Regex.Matches(page, "name=\"([a-z_]+)\" value=\"([^\"]*)\"").ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        // Keeps scheme, host and port and drops the path and the query with its token.
        var origin = new Uri(address).GetLeftPart(UriPartial.Authority);
        using var r = await http.PostAsync(origin + "/link-account/confirm", new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    // ---- the whole way ----

    [Fact]
    public async Task ALinkMadeOnThePageIsPaidOnceOnTheReturnAndTheSecretSharesAuthJson()
    {
        var services = await _storage.StartAsync();
        // Another key is already in auth.json before the boot, so storing the offer wall's secret
        // has to merge into the file and not replace it.
        File.WriteAllText(Path.Combine(Dir, AuthFile.FileName), "{\"signin\":{\"token\":\"keep-me\"}}");
        var root = BootWith(services.Url);
        // The account id in the invariant form in which auth.json stores it, so it can be compared
        // and searched for as text.
        string me = root.UserData.UUID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(GameServices.IsReceivableFreecashReward(GameRoot.Instance));
        var popup = OpenPopup("hud");

        // Two presses in one moment open one page, and the return runs one check.
        popup.freecashBtn!.Press();
        // No frame passes between the two presses, so the second arrives while the first is still
        // at work.
        popup.freecashBtn!.Press();
        StepUntilAnswered(() => _opened.Count > 0);
        // Leaves time for a second page to appear before the count is checked.
        Host.StepFrames(30);
        Assert.Single(_opened);
        string address = _opened[0];
        // The token is the last query parameter, so the fixed part of the address can be compared
        // as a prefix.
        Assert.StartsWith(services.Url + "/link-account?utm_source=kestavon&utm_medium=offer&utm_campaign=freecash_link_kestavon_cubequarry_ios&sub1=&link_token=", address);
        // The page learns of the account through the token; neither the address nor the log may
        // show the account id.
        Assert.DoesNotContain(me, address);
        Assert.DoesNotContain(Logs, l => l.Contains(address) || l.Contains(me));
        Assert.Single(EventNames, n => n == "m_freecash_page");

        // auth.json keeps the sign-in's key beside the offer wall's secret, readable by the owner only.
        var auth = JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, AuthFile.FileName)))!.AsObject();
        Assert.Equal("keep-me", (string?)auth["signin"]!["token"]);
        Assert.Equal(me, (string?)auth[FreecashSystem.AuthKey]!["account_id"]);
        string secret = (string)auth[FreecashSystem.AuthKey]!["secret"]!;
        Assert.DoesNotContain(Logs, l => l.Contains(secret));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Dir, AuthFile.FileName)));

        await SubmitLinkPageAsync(address);
        // Balance and check count are taken after the link is confirmed but before focus returns,
        // because the return is what starts the check and the payment.
        double coins = root.UserData.SilverCoin.Value;
        int checks = Checks;
        Host.World.NotifyFocus(false);
        Host.World.NotifyFocus(true);
        // Waits for both signs: the toast, and the popup closing itself, which it does on a
        // confirmed link and not on an error.
        StepUntilAnswered(() => ToastText != null && !popup.GameObject.ActiveSelf);
        // Long enough for a second check or a second payment to show up in the counts below.
        Host.StepFrames(240);
        Assert.Equal(checks + 1, Checks);
        // The toast may have gone during those frames; null is then taken as toast 1, so this
        // rejects a different toast that is still up.
        Assert.Equal(Text(1), ToastText ?? Text(1));
        Assert.Equal(coins + Define.Value("freecash_reward"), root.UserData.SilverCoin.Value);
        // The value 1 records the link as settled, and with it the reward stops being offered.
        Assert.Equal(1, root.UserData.GetRecordValue(Config.RecordKeys.FreecashLinked));
        Assert.Single(EventNames, n => n == "m_freecash_link");
        Assert.False(GameServices.IsReceivableFreecashReward(GameRoot.Instance));
        Assert.False(root.Loading!.Spinner!.ActiveSelf && root.Loading.IsShown);

        // Checked again: the grant is claimed, nothing more is paid, toast 1 all the same.
        popup = OpenPopup("hud");
        Host.StepFrames(700);
        Assert.Equal(Text(1), RefreshAndWait(popup));
        Host.StepFrames(120);
        Assert.Equal(coins + Define.Value("freecash_reward"), root.UserData.SilverCoin.Value);
        Assert.Single(EventNames, n => n == "m_freecash_link");
        // The continuation is itself asynchronous and yields a task within a task; Unwrap makes
        // the await cover the query too. The connection task has finished by then, so reading its
        // result does not block.
        int claimed = await services.App.Context.Database.OpenAsync().ContinueWith(async t =>
        {
            await using var c = t.Result;
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM freecash_grants WHERE claimed_at IS NOT NULL;";
            return Convert.ToInt32(await cmd.ExecuteScalarAsync());
        }).Unwrap();
        // Two checks have run, yet a single grant is claimed.
        Assert.Equal(1, claimed);
    }

    /// <summary>
    /// Reads the first column of the first row from the services' own database. No row or a
    /// database null gives the default, 0 for int and null for string. The conversion is needed
    /// because SQLite returns integers as long, which cannot be unboxed as int.
    /// </summary>
    private async Task<T> Scalar<T>(RunningServices services, string sql)
    {
        await using var c = await services.App.Context.Database.OpenAsync();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        var v = await cmd.ExecuteScalarAsync();
        return v == null || v is DBNull ? default! : (T)Convert.ChangeType(v, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Coming back from the browser is a loss of focus followed by a gain, in that order; the game
    /// answers it with a check.
    /// </summary>
    private void ReturnFromBrowser()
    {
        Host.World.NotifyFocus(false);
        Host.World.NotifyFocus(true);
    }

    [Fact]
    public void TheServicesGrantTheDesignRewardWhenTheRemoteConfigurationSetsNone()
    {
        BootWith();
        // The amount is held twice, in the services and in the game's design table; changing one
        // alone fails here.
        Assert.Equal(Kestavon.Services.Endpoints.FreecashEndpoints.DefaultGrantAmount, Define.Value("freecash_reward"));
    }

    [Fact]
    public async Task ACheckBeforeThePageSaysNotLinkedAndTheServicesGrantIsWhatIsShownAndPaid()
    {
        // The services' remote configuration sets the reward: the game shows it, the services grant it, the game pays it.
        File.WriteAllText(Path.Combine(_storage.DataDir, "remote-config.json"), "{\"freecash_reward\": 1234}");
        // Started after the file is written, so the configuration is there when the services come
        // up.
        var services = await _storage.StartAsync();
        var root = BootWith(services.Url);
        var page = root.UISystem.GetUI<PageLobbyBattle>()!;
        page.UpdateFreecash();
        Assert.True(page.freecashButtonRoot!.ActiveInHierarchy);
        Assert.Equal("1234", page.freecashRewardText!.Value);
        Assert.Equal("Common_Icon_Goods_SilverCoin", page.freecashButton!.Transform.Find("Icon")!.GameObject.GetComponent<Image>()!.Sprite!.Name);
        var popup = OpenPopup("hud");
        // The field's name says gem, but the reward is paid in silver coins, as the icon above and
        // the balance below show.
        Assert.Equal("1234", popup.rewardGemText!.Value);

        // Never opened the page: not linked yet, not a failed check.
        Assert.Equal(Text(3), RefreshAndWait(popup));

        // No browser takes the page: the popup says so, and no line anywhere carries the page's one-time token.
        _browser = false;
        popup.freecashBtn!.Press();
        // The opener returned false, so the popup has to show its notice instead of leaving the
        // player waiting.
        StepUntilAnswered(() => popup.noBrowserText!.GameObject.ActiveSelf);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_freecash_no_browser"), popup.noBrowserText!.Value);
        // Takes everything after "link_token=", which works because that parameter comes last.
        // Single also checks that one address has been captured so far.
        string token = _opened.Single()[(_opened.Single().IndexOf("link_token=", StringComparison.Ordinal) + "link_token=".Length)..];
        Assert.DoesNotContain(Logs, l => l.Contains(token));

        _browser = true;
        // Presses in the same moment open one page, so some frames pass to make the next press
        // count as a new one.
        Host.StepFrames(40);
        popup.freecashBtn!.Press();
        StepUntilAnswered(() => _opened.Count == 2);
        Host.StepFrames(5);
        // The notice from the failed attempt has to go once a browser takes the page.
        Assert.False(popup.noBrowserText.GameObject.ActiveSelf);
        await SubmitLinkPageAsync(_opened[1]);
        double coins = root.UserData.SilverCoin.Value;
        ReturnFromBrowser();
        StepUntilAnswered(() => ToastText != null && !popup.GameObject.ActiveSelf);
        Host.StepFrames(240);
        Assert.Equal(Text(1), ToastText ?? Text(1));
        Assert.Equal(coins + 1234, root.UserData.SilverCoin.Value);
        // The query needs no condition, as this test's database holds a single grant.
        Assert.Equal(1234, await Scalar<int>(services, "SELECT amount FROM freecash_grants;"));
    }

    [Fact]
    public async Task ALostClaimAnswerIsClaimedAgainAndPaidOnceAndAnOlderCopyOfTheSaveIsNotPaidAgain()
    {
        var services = await _storage.StartAsync();
        // Just the offer wall goes through the relay; the game's other requests reach the services
        // directly. The path has to match the request line exactly, leading slash included.
        using var relay = new LossyRelay(services.Url) { LoseNext = "/api/freecash/claim" };
        var root = BootWith(services.Url, offerWall: relay.Url);
        var popup = OpenPopup("hud");
        popup.freecashBtn!.Press();
        StepUntilAnswered(() => _opened.Count > 0);
        await SubmitLinkPageAsync(_opened[0]);
        Host.StepFrames(40);
        // Saved and copied after the link is made but before anything is paid; these bytes later
        // play the part of another device's save.
        root.UserData.Save(true);
        var older = File.ReadAllBytes(root.UserData.GetSaveFilePath());
        double coins = root.UserData.SilverCoin.Value;

        // The claim reaches the services and its answer is lost: nothing paid, nothing said paid, the button stays.
        Assert.Equal(Text(2), RefreshAndWait(popup));
        // Shows that toast 2 comes from the lost claim and not from some other failure on the way.
        Assert.Equal(1, relay.Lost);
        Assert.Equal(coins, root.UserData.SilverCoin.Value);
        Assert.NotEqual(1, root.UserData.GetRecordValue(Config.RecordKeys.FreecashLinked));
        Assert.True(popup.GameObject.ActiveSelf);
        // Claimed but not paid: the services have handed out the grant, but the payment is still
        // open, and the next check claims the same grant again.
        Assert.Equal(1, await Scalar<int>(services, "SELECT COUNT(*) FROM freecash_grants WHERE claimed_at IS NOT NULL AND paid_at IS NULL;"));

        // The next check claims again and pays once; the services then hold it paid.
        StepSecondsSettled(10.5);
        Assert.Equal(Text(1), RefreshAndWait(popup));
        Host.StepFrames(120);
        // One reward for two claims: the first attempt added nothing, and the second did not make
        // up for it twice.
        Assert.Equal(coins + Define.Value("freecash_reward"), root.UserData.SilverCoin.Value);
        Assert.Equal(1, root.UserData.GetRecordValue(Config.RecordKeys.FreecashLinked));
        Assert.Single(EventNames, n => n == "m_freecash_link");
        Assert.Equal(1, await Scalar<int>(services, "SELECT COUNT(*) FROM freecash_grants WHERE paid_at IS NOT NULL;"));

        // A copy of the save from before the payment (another device's) is not paid again, and not told it was paid.
        Restart(() => File.WriteAllBytes(Path.Combine(Dir, "Master.dat"), older));
        SettleLobby();
        var again = GameRoot.Instance;
        // The opener from BootWith was set on the game before the restart, so this one gets its
        // own.
        again.FreecashSystem.UrlOpener = url => Task.FromResult(true);
        // The balance from before the payment confirms that the older save was really loaded.
        Assert.Equal(coins, again.UserData.SilverCoin.Value);
        popup = OpenPopup("hud");
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_freecash_link_toast_4"), RefreshAndWait(popup));
        Host.StepFrames(60);
        Assert.Equal(coins, again.UserData.SilverCoin.Value);
        // The older copy is marked as settled without being paid, so it stops offering the reward.
        Assert.Equal(1, again.UserData.GetRecordValue(Config.RecordKeys.FreecashLinked));
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(GameServices.IsReceivableFreecashReward(GameRoot.Instance));
    }

    [Fact]
    public async Task NeitherAProcessThatRegistersTheAccountIdFirstNorALostSecretLocksThePlayerOut()
    {
        var services = await _storage.StartAsync();
        var root = BootWith(services.Url);
        string me = root.UserData.UUID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var http = new HttpClient { BaseAddress = new Uri(services.Url + "/") };
        // Sends a request outside the game, with a bearer secret if one is given. The second
        // result is null when the body does not start as a JSON object, as an error answer may
        // not.
        async Task<(HttpStatusCode, JsonObject?)> Post(string path, object body, string? secret)
        {
            using var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = System.Net.Http.Json.JsonContent.Create(body) };
            if (secret != null) m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", secret);
            using var r = await http.SendAsync(m);
            var text = await r.Content.ReadAsStringAsync();
            return (r.StatusCode, text.StartsWith('{') ? JsonNode.Parse(text)!.AsObject() : null);
        }

        // Another local process guesses the player's account id and registers it before the player ever did.
        var (status, squat) = await Post("api/freecash/accounts", new { account_id = me, owner_key = new string('q', 43) }, null);
        // Registration under a made-up owner key succeeds and returns a secret, so what follows
        // runs with the player's id already taken.
        Assert.Equal(HttpStatusCode.OK, status);
        string theirs = (string)squat!["secret"]!;

        // The player registers, opens the page and links as usual, although the same id is already
        // registered under another key.
        var popup = OpenPopup("hud");
        popup.freecashBtn!.Press();
        StepUntilAnswered(() => _opened.Count > 0);
        await SubmitLinkPageAsync(_opened[0]);

        // The secret is lost (an older build's logout deleted auth.json): the save's owner key gets a new one.
        File.Delete(Path.Combine(Dir, AuthFile.FileName));
        double coins = root.UserData.SilverCoin.Value;
        // The return starts a check while no secret is on disk, so the game has to obtain a new
        // one before it can ask for the link.
        ReturnFromBrowser();
        StepUntilAnswered(() => ToastText != null && !popup.GameObject.ActiveSelf);
        Host.StepFrames(120);
        Assert.Equal(coins + Define.Value("freecash_reward"), root.UserData.SilverCoin.Value);
        // A secret is on file again, which proves it was issued anew, since the file had been
        // deleted.
        Assert.NotNull(FreecashSystem.KeptSecret(me));
        // The owner key is found in the player's save data and not in auth.json, which is why it
        // outlives the loss of that file.
        string? ownerKey = FreecashOwnerKey.Find(root.UserData);
        Assert.NotNull(ownerKey);
        Assert.DoesNotContain(Logs, l => l.Contains(ownerKey!));

        // The squatter's account is its own: not linked, and the player's grant is not theirs to claim.
        var (_, check) = await Post("api/freecash/is_linked", new { account_id = me, utm_campaign = FreecashConfig.GetCampaign() }, theirs);
        Assert.False((bool)check!["is_linked"]!);
        string grant = await Scalar<string>(services, "SELECT grant_id FROM freecash_grants;");
        // The grant id alone is not enough to claim: the request is refused when its secret
        // belongs to the other registration.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("api/freecash/claim", new { grant_id = grant }, theirs)).Item1);
    }

    /// <summary>A loopback relay to the services that loses the answer of one chosen request: the request reaches
    /// the services, then the connection is closed instead of answering.</summary>
    private sealed class LossyRelay : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so tests do not collide on a fixed one.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly HttpClient _upstream;
        /// <summary>
        /// Raised on a pool thread and read by the test's thread, hence the interlocked increment
        /// and the volatile read.
        /// </summary>
        private int _lost;

        /// <summary>
        /// The order matters: the listener has to start before the URL is built, as the port is
        /// known from then on, and the upstream client must exist before the loop can serve a
        /// connection.
        /// </summary>
        public LossyRelay(string upstream)
        {
            _upstream = new HttpClient { BaseAddress = new Uri(upstream), Timeout = TimeSpan.FromSeconds(10) };
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
            _ = Task.Run(Loop);
        }

        public string Url { get; }
        /// <summary>The path whose next answer is lost (null: none).</summary>
        public volatile string? LoseNext;
        public int Lost => Volatile.Read(ref _lost);

        /// <summary>
        /// Accepts until Dispose stops the listener, which makes the pending accept throw and ends
        /// the loop. Connections are served on tasks of their own, so a slow one does not hold up
        /// the next.
        /// </summary>
        private async Task Loop()
        {
            while (true)
            {
                TcpClient c;
                try { c = await _listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                _ = Task.Run(() => Serve(c));
            }
        }

        /// <summary>
        /// Handles one request per connection: reads it whole, forwards it, and then either answers
        /// or drops the connection. Leaving the using block closes the socket on both paths, and
        /// that closing is what the game sees as a lost answer.
        /// </summary>
        private async Task Serve(TcpClient c)
        {
            using (c)
            {
                var s = c.GetStream();
                var buf = new List<byte>();
                var one = new byte[8192];
                int headEnd;
                // The header block may arrive in pieces, so the buffer is searched again after
                // each read. headEnd is the index of the blank line, and the body starts 4 bytes
                // later.
                while ((headEnd = IndexOf(buf, "\r\n\r\n"u8.ToArray())) < 0)
                {
                    int n = await s.ReadAsync(one);
                    if (n == 0) return;
                    buf.AddRange(one.AsSpan(0, n).ToArray());
                }
                var head = Encoding.ASCII.GetString(buf.ToArray(), 0, headEnd).Split("\r\n");
                // Skips the request line and splits at the first colon alone, so a value with a
                // colon in it, such as a host with a port, stays whole. Names are looked up
                // without regard to case.
                var headers = head.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2)
                    .ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
                int want = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
                // Reads on until the body is complete. With headEnd at 200 and a length of 50, it
                // stops once 254 bytes are in. Without a length header, no body is expected.
                while (buf.Count - headEnd - 4 < want)
                {
                    int n = await s.ReadAsync(one);
                    if (n == 0) return;
                    buf.AddRange(one.AsSpan(0, n).ToArray());
                }
                var parts = head[0].Split(' ');
                // The leading slash is cut so that the path is resolved against the client's base
                // address.
                using var m = new HttpRequestMessage(new HttpMethod(parts[0]), parts[1].TrimStart('/'));
                if (parts[0] != "GET")
                {
                    m.Content = new ByteArrayContent(buf.Skip(headEnd + 4).Take(want).ToArray());
                    // The type belongs to the content and not to the request headers, and the
                    // services need it to read the body as JSON.
                    if (headers.TryGetValue("Content-Type", out var type)) m.Content.Headers.TryAddWithoutValidation("Content-Type", type);
                }
                // Passes the game's secret on, so the services judge the request as if it had come
                // to them directly.
                if (headers.TryGetValue("Authorization", out var auth)) m.Headers.TryAddWithoutValidation("Authorization", auth);
                using var r = await _upstream.SendAsync(m);
                var body = await r.Content.ReadAsByteArrayAsync();
                // Decided after the services have answered in full, so their side of the request
                // is done. Clearing LoseNext first limits the loss to one answer, and the game's
                // next attempt gets through.
                if (parts[1] == LoseNext)
                {
                    LoseNext = null;
                    Interlocked.Increment(ref _lost);
                    return;
                }
                // Builds a new head from status, type and length; the services' other headers are
                // not passed on. "Connection: close" tells the client not to reuse a socket that
                // is about to be closed.
                var answer = $"HTTP/1.1 {(int)r.StatusCode} X\r\nContent-Type: {r.Content.Headers.ContentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await s.WriteAsync(Encoding.ASCII.GetBytes(answer));
                await s.WriteAsync(body);
            }
        }

        /// <summary>
        /// Plain search for a byte sequence; returns its first index, or -1 if it is absent or the
        /// data is shorter. For 4 bytes in 10, the starts 0 to 6 are tried.
        /// </summary>
        private static int IndexOf(List<byte> data, byte[] what)
        {
            for (int i = 0; i + what.Length <= data.Count; i++)
            {
                int j = 0;
                while (j < what.Length && data[i + j] == what[j]) j++;
                if (j == what.Length) return i;
            }
            return -1;
        }

        public void Dispose()
        {
            // Stopping the listener ends the accept loop before the client it forwards with is
            // disposed.
            _listener.Stop();
            _upstream.Dispose();
        }
    }

    // ---- canned answers ----

    /// <summary>A loopback server that answers every request with one raw HTTP answer.</summary>
    private sealed class CannedServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Head and body are built once, so requests get the same bytes whatever they ask for.
        /// </summary>
        private readonly string _answer;

        public CannedServer(int status, string contentType, string body)
        {
            // The length is counted in UTF-8 bytes and not in characters; a wrong number would
            // make the client wait for more or cut the body short.
            var bytes = Encoding.UTF8.GetByteCount(body);
            _answer = $"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {bytes}\r\nConnection: close\r\n\r\n{body}";
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";
            _ = Task.Run(Loop);
        }

        public string Url { get; }

        private async Task Loop()
        {
            while (true)
            {
                TcpClient c;
                try { c = await _listener.AcceptTcpClientAsync(); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    using (c)
                    {
                        var s = c.GetStream();
                        var buf = new byte[8192];
                        var seen = new StringBuilder();
                        // Reads up to the blank line before answering; a client that closes
                        // earlier gets no answer.
                        while (!seen.ToString().Contains("\r\n\r\n"))
                        {
                            int n = await s.ReadAsync(buf);
                            if (n == 0) return;
                            seen.Append(Encoding.ASCII.GetString(buf, 0, n));
                        }
                        var head = seen.ToString();
                        var m = Regex.Match(head, "Content-Length: (\\d+)", RegexOptions.IgnoreCase);
                        int want = m.Success ? int.Parse(m.Groups[1].Value) : 0;
                        // Part of the body may have come with the headers. With 300 characters
                        // read and the blank line at 250, 300 - 250 - 4 = 46 are already here.
                        // ASCII decoding gives one character per byte, so the numbers match the
                        // length header.
                        int have = head.Length - head.IndexOf("\r\n\r\n", StringComparison.Ordinal) - 4;
                        // Reads the rest of the body before answering, because closing a socket
                        // with unread input can reset the connection and lose the answer.
                        while (have < want)
                        {
                            int n = await s.ReadAsync(buf);
                            if (n == 0) return;
                            have += n;
                        }
                        await s.WriteAsync(Encoding.UTF8.GetBytes(_answer));
                    }
                });
            }
        }

        public void Dispose() => _listener.Stop();
    }

    /// <summary>
    /// "ME" is replaced with the player's account id. A link for account 999 counts as not linked,
    /// toast 3, whereas a nonzero code, a missing grant_id, status 503, HTML or an empty body is a
    /// failed check, toast 2. The 503 row shows that the status decides even when the body is in
    /// order.
    /// </summary>
    public static TheoryData<int, string, string, int> Answers => new()
    {
        // status, content type, body, toast
        { 200, "application/json", "{\"code\":0,\"is_linked\":true,\"account_id\":\"999\",\"grant_id\":\"g_1\"}", 3 },
        { 200, "application/json", "{\"code\":1,\"is_linked\":true,\"account_id\":\"ME\",\"grant_id\":\"g_1\"}", 2 },
        { 200, "application/json", "{\"code\":0,\"is_linked\":false,\"extra\":5}", 3 },
        { 200, "application/json", "{\"code\":0,\"is_linked\":true,\"account_id\":\"ME\"}", 2 },
        { 503, "application/json", "{\"code\":0,\"is_linked\":true,\"account_id\":\"ME\",\"grant_id\":\"g_1\"}", 2 },
        { 200, "text/html", "<html><body>hello</body></html>", 2 },
        { 200, "application/json", "", 2 },
    };

    [Theory, MemberData(nameof(Answers))]
    public void EachAnswerGivesItsToastAndOnlyTheServersGrantPays(int status, string type, string body, int toast)
    {
        // The server is read at every check: it is set once the player's account id is known.
        var root = BootWith();
        using var server = new CannedServer(status, type, body.Replace("ME", root.UserData.UUID.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        LaunchSettings.Values[FreecashConfig.ServerSetting] = server.Url;
        // With a secret already kept the check needs no registration, which this server would
        // answer with the same canned body.
        KeepSecret(root);
        double coins = root.UserData.SilverCoin.Value;
        var popup = OpenPopup("hud");
        Assert.Equal(Text(toast), RefreshAndWait(popup));
        Host.StepFrames(60);
        // No row may pay, not even those that say linked, and the record must not be set, so a
        // later check can still succeed.
        Assert.Equal(coins, root.UserData.SilverCoin.Value);
        Assert.NotEqual(1, root.UserData.GetRecordValue(Config.RecordKeys.FreecashLinked));
        Assert.True(popup.GameObject.ActiveSelf, "the popup closed without a confirmed link");
    }

    [Fact]
    public void NothingListeningOrNeverAnsweringGivesTheErrorToastAndTheSpinnerGoesWithinTenSeconds()
    {
        var root = BootWith(offerWall: "http://127.0.0.1:9");
        KeepSecret(root);
        var popup = OpenPopup("hud");
        Assert.Equal(Text(2), RefreshAndWait(popup));

        // Takes the connection but does not answer, so the game's own timeout has to end the
        // check, unlike the refused connection above.
        using var silent = new FaultProxy(new Uri("http://127.0.0.1:9"), Fault.Silence);
        LaunchSettings.Values[FreecashConfig.ServerSetting] = silent.Url;
        // The first press locked the refresh button for ten seconds of game time; these frames let
        // the lock run out.
        Host.StepFrames(700);
        var sw = Stopwatch.StartNew();
        Assert.Equal(Text(2), RefreshAndWait(popup, 15));
        // The lower bound shows that the check really waited for its timeout and did not fail
        // early; the 4 s above it allow for slow frames.
        Assert.InRange(sw.Elapsed.TotalSeconds, FreecashSystem.RequestTimeoutSeconds - 1, FreecashSystem.RequestTimeoutSeconds + 4);
        // No answer means no HTTP status, so the code is logged as 0.
        Assert.Contains(Logs, l => l.Contains("[Freecash] HTTP request failed — tag=IsLinkedReq, result=ConnectionError, httpCode=0"));
    }

    // ---- the popup on its own ----

    [Fact]
    public void RefreshStaysLockedTenSecondsOfGameTimeAcrossCloseAndOpenAndEveryOpeningCountsItsPlace()
    {
        // No offer-wall server at all: the check fails at once with an error, which still ends in toast 2.
        var root = BootWith();
        var popup = OpenPopup("stage");
        Assert.Equal("stage", popup.place);
        // Read with the popup already open, so the first opening is included and the second has to
        // bring it to clicks + 1.
        int clicks = root.UserData.GetRecordCount(Config.RecordCountKeys.DailyFreecashUIClickCount);
        Assert.Equal(Text(2), RefreshAndWait(popup));
        // The lock outlasts the failed check; closing and opening the popup below must not lift
        // it.
        Assert.False(popup.refreshBtn!.Interactable);
        popup.Hide();
        Host.StepFrames(30);
        popup = OpenPopup("shop");
        Assert.Equal(("shop", clicks + 1), (popup.place, root.UserData.GetRecordCount(Config.RecordCountKeys.DailyFreecashUIClickCount)));
        // These 8.5 s and the frames since the press still fall short of ten seconds. Another 1.2
        // s makes 9.7 s plus those frames, which is past the lock.
        StepSecondsSettled(8.5);
        Assert.False(popup.refreshBtn!.Interactable);
        StepSecondsSettled(1.2);
        Assert.True(popup.refreshBtn!.Interactable);
    }

    [Fact]
    public void RequestIdsCountOnAcrossASoftRestart()
    {
        var root = BootWith(offerWall: "http://127.0.0.1:9");
        // The counter may not start at zero, so the expected ids are relative to it: with 0
        // before, the two requests are fc_1 and fc_2.
        long before = FreecashSystem.RequestsIn(Host.World);
        var first = root.FreecashSystem.SendIsLinkedReq();
        StepUntilAnswered(() => first.IsCompleted);
        // The refused connection has to end the task normally; the failure is part of its outcome
        // and not an exception.
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Contains(Logs, l => l.Contains($"reqId=fc_{before + 1}"));

        GameRoot.Instance.ReLoadGame(false);
        // The boot wrote the first "Initialized" line, so the second one marks the end of the soft
        // restart. A request sent before it could still belong to the earlier run.
        Assert.True(Host.StepUntil(() => Logs.Count(l => l.Contains("[Freecash] Initialized")) >= 2, 900), "the soft restart did not initialise the offer wall");
        var second = root.FreecashSystem.SendIsLinkedReq();
        StepUntilAnswered(() => second.IsCompleted);
        Assert.Contains(Logs, l => l.Contains($"reqId=fc_{before + 2}"));
    }
}
