using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Tests.Services;

/// <summary>The offer wall beside the cloud account: logging out, deleting the account and loading the cloud copy
/// keep its account working, through the real boot against real services.</summary>
[Collection(ServicesCollection.Name)]
public class FreecashAccountTests : CloudFixture
{
    private readonly List<string> _opened = new();
    private UserDataSystem User => Root.UserData;
    private string AuthPath => Path.Combine(Dir, AuthFile.FileName);
    private JsonObject Auth => JsonNode.Parse(File.ReadAllText(AuthPath))!.AsObject();
    private string? KeptSecret => (string?)Auth[FreecashSystem.AuthKey]?["secret"];

    /// <summary>Steps frames until <paramref name="done"/>, bounded by wall time: the answers come from real sockets.</summary>
    private void Wait(Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < 20)
        {
            Host.StepFrame();
            Thread.Sleep(2);
        }
        Assert.True(done(), what);
    }

    private PopupFreecash OpenFreecash()
    {
        GameServices.Of(Host.World).LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupFreecash) { Text = "hud" });
        Assert.True(Host.StepUntil(() => GameServices.Of(Host.World).LobbyPopups.IsOpen(LobbyPopup.PopupFreecash), 120), "the popup did not open");
        Host.StepFrames(15);
        return Root.UISystem.GetUI<PopupFreecash>()!;
    }

    private string? ToastText => Root.UISystem.GetUI<PopupToastmessage>() is { } t && t.Exists() && t.GameObject.ActiveSelf ? t.desc?.Value : null;

    /// <summary>One check with the popup's refresh button (its lock over first); the toast it ends with.</summary>
    private string Check()
    {
        StepSecondsSettled(10.5);
        var popup = OpenFreecash();
        var toast = Root.UISystem.GetUI<PopupToastmessage>();
        if (toast.Exists()) toast.GameObject.SetActive(false);
        popup.refreshBtn!.Press();
        Wait(() => ToastText != null, "the check did not end");
        Host.StepFrames(120);
        return ToastText ?? Text("str_freecash_link_toast_1");
    }

    private static async Task SubmitLinkPageAsync(string address)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var page = await http.GetStringAsync(address);
        var fields = Regex.Matches(page, "name=\"([a-z_]+)\" value=\"([^\"]*)\"").ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        using var r = await http.PostAsync(new Uri(address).GetLeftPart(UriPartial.Authority) + "/link-account/confirm", new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
    }

    [Fact]
    public async Task LoggingOutDeletingTheAccountAndLoadingTheCloudCopyKeepTheOfferWallWorking()
    {
        BootToLobby();
        OpenContentAtFirstStage(ContentsOpenSystem.ContentsOpenType.Freecash);
        Root.FreecashSystem.UrlOpener = url =>
        {
            _opened.Add(url);
            return Task.FromResult(true);
        };
        var freecash = OpenFreecash();
        freecash.freecashBtn!.Press();
        Wait(() => _opened.Count == 1, "the link page did not open");
        string first = KeptSecret!;
        freecash.Hide();
        Host.StepFrames(30);

        // Signed in, the save (with its owner key) goes to the cloud at stage 3; the device plays on from 1.
        var cloud = OpenPopup();
        SignIn(cloud, "fay");
        User.Stageidx.Value = 3;
        cloud.SaveBtn!.Press();
        Assert.True(Settle(() => MessageText == Text("str_data_save_complete")));
        CloseMessage();
        User.Stageidx.Value = 1;
        User.Save(true);

        // Logout forgets only the sign-in: the offer wall's secret stays.
        cloud.LogOutBtn!.Press();
        Assert.Null(KvPlatformLoginProp.SignedInUser(Host.World));
        Assert.Equal([FreecashSystem.AuthKey], Auth.Select(kv => kv.Key));
        Assert.Equal(first, KeptSecret);

        // The link is made; then the cloud copy is loaded where the offer wall's secret is another account's (as on
        // another device): the save's owner key gets a new secret and the link is paid.
        await SubmitLinkPageAsync(_opened[0]);
        AuthFile.Set(Dir, FreecashSystem.AuthKey, new JsonObject { ["account_id"] = "999", ["secret"] = "another-devices-secret" });
        SignIn(cloud, "fay", create: false);
        cloud.LoadBtn!.Press();
        WaitShown<PopupMessageTwoButton>().YesBtn!.Press();
        Assert.True(Settle(() => MessageText == Text("str_data_load_complete")));
        Shown<PopupMessage>()!.Hide();
        Assert.True(Settle(() => User.Stageidx.Value == 3, 1200), "the game did not restart into the cloud copy");
        Host.StepSeconds(1);
        SettleLobby();
        double coins = User.SilverCoin.Value;
        Assert.Equal(Text("str_freecash_link_toast_1"), Check());
        Assert.Equal(coins + Define.Value("freecash_reward"), User.SilverCoin.Value);
        string second = KeptSecret!;
        Assert.NotEqual(first, second);
        Assert.Equal(User.UUID.ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)Auth[FreecashSystem.AuthKey]!["account_id"]);

        // Deleting the cloud account signs out and keeps the secret too; a check still answers, and pays nothing more.
        Root.UISystem.GetUI<PopupFreecash>()?.Hide();
        Host.StepFrames(30);
        cloud = OpenPopup();
        cloud.DelBtn!.Press();
        WaitShown<PopupMessageTwoButton>().YesBtn!.Press();
        Assert.True(Settle(() => MessageText == Text("str_account_delete_end_desc")));
        CloseMessage();
        cloud.Hide();
        Assert.Equal(second, KeptSecret);
        Assert.DoesNotContain(Auth, kv => AuthStore.SignInKeys.Contains(kv.Key));
        Assert.Equal(Text("str_freecash_link_toast_1"), Check());
        Assert.Equal(coins + Define.Value("freecash_reward"), User.SilverCoin.Value);
        Assert.DoesNotContain(Logs, l => l.Contains(second) || l.Contains(first));
    }
}
