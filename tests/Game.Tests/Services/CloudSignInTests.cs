/*
 * Follows an account through sign-in, restart, logout and return, checking what each stage leaves
 * in auth.json, the preferences, the logs and the services. The popup opens the sheet, the sheet
 * takes the name and password, and KvPlatformLoginProp.SignedInUser shows when the answer has
 * reached the game, so a step usually presses a button and then settles on that value. The second
 * test calls Login itself to count its callbacks, and the third makes the proxy fail. NonceTests
 * needs no boot and calls static helpers.
 */
using System.Net.Http.Json;
using Kestavon.Automation;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Tests.Services;

/// <summary>Sign-in through the local account provider's sheet, the silent restore and logout, over real HTTP.</summary>
[Collection(ServicesCollection.Name)]
public class CloudSignInTests : CloudFixture
{
    private string AuthPath => Path.Combine(Dir, AuthStore.FileName);

    /// <summary>The status of a POST straight to the services (not through the game).</summary>
    private System.Net.HttpStatusCode PostStatus(string path, object body)
    {
        // Uses the services' own client and not the game's proxy address, so the status is the
        // services' verdict. Blocking keeps the calling test synchronous.
        using var r = Services.Http.PostAsJsonAsync(path, body).GetAwaiter().GetResult();
        return r.StatusCode;
    }

    [Fact]
    public void TheSheetSignsInARestartRestoresSilentlyAndLogoutIsForgottenForGood()
    {
        // A fresh folder asks no provider anything and is signed out.
        BootToLobby();
        Host.StepFrames(10);
        // Counted once start-up has settled; the same number after the popup opens shows that
        // opening it contacts nothing.
        int before = Proxy.Connections;
        Assert.Null(KvPlatformLoginProp.SignedInUser(Host.World));
        Assert.False(Root.PluginSystem.LoginProp.IsLogin);
        Assert.Null(KvIdentity.SignedInUserId(Host.World));

        var popup = OpenPopup();
        Assert.True(popup.GoogleLoginBtn!.GameObject.ActiveSelf);
        Assert.False(popup.AppleLoginBtn!.GameObject.ActiveSelf);
        Assert.False(popup.UserInfoText!.GameObject.ActiveSelf);
        Assert.Equal(before, Proxy.Connections);

        // A password too short is said on the sheet; a new account signs in.
        var sheet = StartSignIn(popup);
        Assert.True(sheet.FormRoot!.ActiveSelf);
        FillAndSubmit(sheet, "alice", "123", create: true);
        Assert.Equal(Text("str_signin_invalid"), sheet.MessageText!.Value);
        // The field shows one star per character, so "123" reads as three stars. The refusal above
        // was checked without stepping a frame, so it did not wait for the services.
        Assert.Equal("***", sheet.PasswordField!.TextComponent!.Value);
        FillAndSubmit(sheet, "alice", Password, create: true);
        Assert.True(Settle(() => KvPlatformLoginProp.SignedInUser(Host.World) != null));
        string id = KvPlatformLoginProp.SignedInUser(Host.World)?.UserId ?? string.Empty;
        // The user line names the account signed in with, not the cloud id.
        Assert.Equal(Text("str_signin_name") + " : alice", popup.UserInfoText.Value);
        Assert.DoesNotContain(id, popup.UserInfoText.Value);
        Assert.True(popup.SaveBtn!.GameObject.ActiveInHierarchy && popup.DelBtn!.GameObject.ActiveSelf);
        Assert.False(popup.GoogleLoginBtn.GameObject.ActiveSelf);
        Assert.Equal(id, KvIdentity.SignedInUserId(Host.World));
        // The popup's Google button started this sign-in, so that name is stored although a local
        // account answered. After the restart the log shows the same value being read.
        Assert.Equal("Google", Application.Preferences.GetString(KvPlatformLoginProp.LoginPlatformKey));

        // The secrets live in auth.json, owner-only; no log line carries them, the password or the whole id.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(AuthPath));
        var auth = File.ReadAllText(AuthPath);
        Assert.DoesNotContain(Password, auth);
        // Values longer than 16 characters are taken as the secrets; a short one, such as a name,
        // could stand in a log line for other reasons. The cast expects each value in the file to
        // be a plain string.
        var secrets = System.Text.Json.Nodes.JsonNode.Parse(auth)!.AsObject().Select(kv => (string)kv.Value!).Where(v => v.Length > 16).ToList();
        // Without this the loop below would pass with nothing to look for.
        Assert.NotEmpty(secrets);
        foreach (var line in Logs)
        {
            Assert.DoesNotContain(id, line);
            Assert.DoesNotContain(Password, line);
            foreach (var s in secrets) Assert.DoesNotContain(s, line);
        }
        Assert.DoesNotContain(id, Services.Log);

        // A restart signs in again without asking.
        Restart();
        // No popup is opened here: the sign-in has to come back from what the earlier run stored.
        Assert.True(Settle(() => KvPlatformLoginProp.SignedInUser(Host.World) != null), "the silent restore did not sign in");
        Assert.Equal(id, KvPlatformLoginProp.SignedInUser(Host.World)?.UserId ?? string.Empty);
        Assert.Contains("LoginPlatformKey : Google", Logs);

        // Logout forgets the sign-in on this device: the next start stays signed out.
        SettleLobby();
        popup = OpenPopup();
        Assert.Equal(Text("str_signin_name") + " : alice", popup.UserInfoText!.Value);
        // Both refresh tokens are copied before the logout, which deletes the file and ends the
        // session they belong to.
        string providerRefresh = (string)System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(AuthPath))![AuthStore.RefreshKey]!;
        string cloudRefresh = Root.PluginSystem.LoginProp.auth.RefreshToken!;
        popup.LogOutBtn!.Press();
        // Checked with no frame stepped: the device forgets the user inside the press, while the
        // services hear of it through a request that is waited for further down.
        Assert.Null(KvPlatformLoginProp.SignedInUser(Host.World));
        Assert.True(popup.GoogleLoginBtn!.GameObject.ActiveSelf);
        Assert.False(File.Exists(AuthPath));
        Assert.False(Application.Preferences.HasKey(KvPlatformLoginProp.LoginPlatformKey));
        // The services have ended the session: its secrets, copied before, buy nothing.
        Assert.True(Root.PluginSystem.LoginProp.Requests.WaitHandedOver(TimeSpan.FromSeconds(10)));
        // The account provider and the cloud hold separate sessions, so both refresh tokens have
        // to be refused.
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, PostStatus("auth/local/refresh", new { refresh = providerRefresh }));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, PostStatus("auth/cloud/refresh", new { refresh_token = cloudRefresh }));
        // Writes the preferences out, so the restart reads them without the platform key that the
        // logout removed.
        Host.World.Local<ApplicationState>().SavePreferences();
        Restart();
        // Gives a silent restore room to start, its requests to be answered and the answers to be
        // handled; a null user after that means none took place.
        Host.StepFrames(30);
        Assert.True(Root.PluginSystem.LoginProp.Requests.WaitHandedOver(TimeSpan.FromSeconds(10)));
        Host.StepFrames(5);
        Assert.Null(KvPlatformLoginProp.SignedInUser(Host.World));

        // Signing in again: a wrong password is said on the sheet, which stays; the right one is the same user.
        SettleLobby();
        popup = OpenPopup();
        sheet = StartSignIn(popup);
        FillAndSubmit(sheet, "alice", "not the password", create: false);
        // The wrong password is found by the services, so the sheet's message needs a wait, unlike
        // the short password earlier.
        Assert.True(Settle(() => sheet.MessageText!.GameObject.ActiveSelf));
        Assert.Equal(Text("str_signin_wrong"), sheet.MessageText!.Value);
        Assert.NotNull(Shown<PopupSignInSheet>());
        FillAndSubmit(sheet, "alice", Password, create: false);
        Assert.True(Settle(() => KvPlatformLoginProp.SignedInUser(Host.World) != null));
        Assert.Equal(id, KvPlatformLoginProp.SignedInUser(Host.World)?.UserId ?? string.Empty);
    }

    [Fact]
    public void ASheetThatKnowsTheAccountContinuesWithItAndCancelAnswersNoneOnceOnTheMainThread()
    {
        BootToLobby();
        var popup = OpenPopup();
        string id = SignIn(popup, "bruno");
        // Signed out of the cloud only (the provider session stays): the sheet offers to continue.
        Root.PluginSystem.LoginProp.auth.SignOut();
        // Closes the account popup, since the sign-ins below are started by calling Login
        // directly.
        Root.UISystem.GetUI<PopupSaveLoad>()!.Hide();
        Host.StepSeconds(0.3);

        int calls = 0, thread = -1;
        // Starts as a real object, so a null afterwards proves that the callback ran and passed
        // null; the thread number starts at -1 for the same reason.
        CloudUser? answer = new("x");
        var login = Root.PluginSystem.LoginProp;
        login.Login(KvPlatformLoginProp.LoginPlatformType.Google, u => { calls++; answer = u; thread = Environment.CurrentManagedThreadId; });
        var sheet = WaitShown<PopupSignInSheet>();
        Assert.True(sheet.KnownRoot!.ActiveSelf);
        Assert.Equal(Tables.Get<Localize>().GetFormat(Host.World, "str_signin_continue", "bruno"), sheet.ContinueText!.Value);
        sheet.CancelBtn!.Press();
        Assert.True(Settle(() => calls > 0 && Shown<PopupSignInSheet>() == null));
        // Thirty more frames would let a second callback arrive and raise the count to 2.
        Host.StepFrames(30);
        // The test steps the frames itself, so its own thread is the game's main thread.
        Assert.Equal((1, (CloudUser?)null, Environment.CurrentManagedThreadId), (calls, answer, thread));
        Assert.True(login.LastLoginCancelled);

        // The close button is a cancel too; "Continue as" signs in as the same user.
        calls = 0;
        login.Login(KvPlatformLoginProp.LoginPlatformType.Google, u => { calls++; answer = u; });
        sheet = WaitShown<PopupSignInSheet>();
        sheet.closeBtn!.Press();
        Assert.True(Settle(() => calls > 0 && Shown<PopupSignInSheet>() == null));
        Assert.Null(answer);
        login.Login(KvPlatformLoginProp.LoginPlatformType.Google, u => { calls++; answer = u; });
        WaitShown<PopupSignInSheet>().ContinueBtn!.Press();
        // The close button has already counted one, so the answer to Continue is the second.
        Assert.True(Settle(() => calls == 2));
        Assert.Equal(id, answer!.UserId);

        // The second provider does not exist here: none, once.
        calls = 0;
        login.Login(KvPlatformLoginProp.LoginPlatformType.Facebook, u => { calls++; answer = u; });
        Host.StepFrames(3);
        Assert.Equal((1, (CloudUser?)null), (calls, answer));
    }

    [Fact]
    public void AnUnreachableProviderEndsTheSignInWithTheToast()
    {
        BootToLobby();
        var popup = OpenPopup();
        var sheet = StartSignIn(popup);
        // Switched on after the sheet is open, so the failure hits the submitted form and not the
        // way there.
        Proxy.Mode = Fault.Status500;
        FillAndSubmit(sheet, "carla", Password, create: true);
        Assert.True(Settle(() => Shown<PopupToastmessage>() != null));
        Assert.Equal(Text("str_signin_failed"), Shown<PopupToastmessage>()!.desc!.Value);
        Assert.Null(KvPlatformLoginProp.SignedInUser(Host.World));
        // The popup is back in its signed-out state with a usable button, so the player can try
        // again.
        Assert.True(popup.GoogleLoginBtn!.Interactable && popup.GoogleLoginBtn.GameObject.ActiveSelf);
    }
}

/// <summary>The nonce helpers of the phone platform's sign-in.</summary>
public class NonceTests
{
    [Fact]
    public void RandomStringsUseTheAlphabetWithoutWAndAnEmptyLengthIsAnError()
    {
        // Counting distinct characters also catches a repeated one, which would make it come up
        // more often than the rest.
        Assert.Equal(64, KvPlatformLoginProp.NonceAlphabet.Distinct().Count());
        Assert.DoesNotContain('W', KvPlatformLoginProp.NonceAlphabet);
        var seen = new HashSet<char>();
        // 200 strings of 32 give 6400 characters, about 100 for each of the 64 symbols if they are
        // drawn evenly. Missing more than three of them by chance is practically impossible, hence
        // the bound of 60 below.
        for (int i = 0; i < 200; i++)
        {
            var s = KvPlatformLoginProp.GenerateRandomString(32);
            Assert.Equal(32, s.Length);
            Assert.All(s, c => Assert.Contains(c, KvPlatformLoginProp.NonceAlphabet));
            seen.UnionWith(s);
        }
        Assert.True(seen.Count > 60, "the characters are not spread over the alphabet");
        Assert.Single(KvPlatformLoginProp.GenerateRandomString(1));
        // Zero and a negative length are refused alike; the exception type adds the parameter name
        // in brackets to the message.
        foreach (var bad in new[] { 0, -1 })
            Assert.Equal("Expected nonce to have positive length (Parameter 'length')",
                Assert.Throws<ArgumentException>(() => KvPlatformLoginProp.GenerateRandomString(bad)).Message);
    }

    /// <summary>
    /// The digests are compared as text, so upper-case hex digits would fail too.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    public void TheHashedNonceIsTheRawNoncesSha256InLowerCaseHex(string raw, string hex) =>
        Assert.Equal(hex, KvPlatformLoginProp.GenerateSHA256NonceFromRawNonce(raw));
}
