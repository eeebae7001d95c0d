using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Services.Storage;
using Kestavon.UI;

namespace Kestavon.Tests.Services;

/// <summary>The booted game against a real services program over loopback (SQLite), optionally through a fault
/// proxy; helpers to drive the account popup and the sign-in sheet as a player would.</summary>
public abstract class CloudFixture : Core.CoreFixture, IAsyncLifetime
{
    protected TestStorage Storage { get; private set; } = null!;
    protected RunningServices Services { get; private set; } = null!;
    protected FaultProxy Proxy { get; private set; } = null!;
    protected GameRoot Root => GameRoot.Instance;
    protected const string Password = "correct horse";

    public virtual async Task InitializeAsync()
    {
        Storage = await TestStorage.CreateAsync(StorageProvider.Sqlite);
        Services = await Storage.StartAsync();
        Proxy = new FaultProxy(new Uri(Services.Url));
        LaunchSettings.Values[ServicesClient.UrlSetting] = Proxy.Url;
        LaunchSettings.Values[CloudRequests.TimeoutSetting] = 3.0;
    }

    public async Task DisposeAsync()
    {
        if (GameRoot.HasInstance) GameRoot.Instance.PluginSystem.Services.Dispose();
        Proxy.Dispose();
        await Storage.DisposeAsync();
    }

    protected GameRoot BootToLobby()
    {
        var root = Boot();
        SettleLobby();
        return root;
    }

    /// <summary>Steps frame by frame until <paramref name="done"/>, each time first letting every cloud request on
    /// its way reach the main thread (a bound, not a timing).</summary>
    protected bool Settle(Func<bool> done, int frames = 600)
    {
        // Frames come fast while a busy machine's request threads may not: the frame bound counts after 10 s.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames || wall.Elapsed.TotalSeconds < 10; i++)
        {
            if (done()) return true;
            Assert.True(Root.PluginSystem.LoginProp.Requests.WaitHandedOver(TimeSpan.FromSeconds(30)), "a cloud request was not answered");
            Host.StepFrame();
        }
        return done();
    }

    protected T? Shown<T>() where T : UIBase => Root.UISystem.GetUI<T>() is { } ui && ui.GameObject.ActiveInHierarchy ? ui : null;

    protected T WaitShown<T>() where T : UIBase
    {
        Assert.True(Settle(() => Shown<T>() != null), typeof(T).Name + " did not open");
        Host.StepSeconds(0.6); // the show animation and the close button's touch lock
        return Shown<T>()!;
    }

    /// <summary>Options, then its cloud button.</summary>
    protected PopupSaveLoad OpenPopup()
    {
        Root.UISystem.OpenUI<PopupOption>();
        var options = WaitShown<PopupOption>();
        options.saveBtn!.Press();
        return WaitShown<PopupSaveLoad>();
    }

    /// <summary>The sign-in button, then the sheet's form filled and <paramref name="create"/> or sign in pressed.</summary>
    protected PopupSignInSheet StartSignIn(PopupSaveLoad popup)
    {
        popup.GoogleLoginBtn!.Press();
        return WaitShown<PopupSignInSheet>();
    }

    protected void FillAndSubmit(PopupSignInSheet sheet, string name, string password, bool create)
    {
        sheet.NameField!.Text = name;
        sheet.PasswordField!.Text = password;
        (create ? sheet.CreateBtn : sheet.SignInBtn)!.Press();
    }

    /// <summary>Signs in through the popup and the sheet (a new account with <paramref name="create"/>); the user id.</summary>
    protected string SignIn(PopupSaveLoad popup, string name, bool create = true)
    {
        var sheet = StartSignIn(popup);
        FillAndSubmit(sheet, name, Password, create);
        Assert.True(Settle(() => KvPlatformLoginProp.SignedInUser(Host.World) != null), "the sign-in did not end");
        return KvPlatformLoginProp.SignedInUser(Host.World)?.UserId ?? string.Empty;
    }

    protected string? MessageText => Shown<PopupMessage>()?.textMessage?.Value;

    protected void CloseMessage()
    {
        Shown<PopupMessage>()!.YesBtn!.Press();
        Assert.True(Settle(() => Shown<PopupMessage>() == null));
    }

    protected bool SpinnerShown => Root.Loading is { } l && l.IsShown && l.Spinner != null && l.Spinner.ActiveSelf;

    protected static string Text(string key) => Tables.Get<Localize>().GetString(World.Current, key);

    protected async Task<CloudDocument?> StoredDocument(string userId) =>
        await new DocumentRepository(Services.App.Context.Database).GetAsync(userId);
}
