/*
 * Presses the account popup's save, load and delete buttons in the booted lobby, then compares the
 * message shown, the button's state and the bytes on disk or in the services' database. Tests
 * enter through SignedIn, which boots and creates the account, and then alternate presses with
 * WaitMessage or WaitConfirm, which step frames until a popup is up. A message has to be closed
 * before the next WaitMessage, because that helper accepts whatever message is still showing. The
 * second class boots nothing: it parses JSON into FirebaseUserData and looks at the save bytes
 * that come out.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Tests.Services;

/// <summary>The account popup's save, load and deletion through the real boot, against real services.</summary>
[Collection(ServicesCollection.Name)]
public class CloudSaveTests : CloudFixture
{
    private UserDataSystem User => Root.UserData;
    /// <summary>
    /// Worked out from Root on each read, so it follows the running game. The file exists between a
    /// confirmed download and the restart that adopts it.
    /// </summary>
    private string SlotPath => User.GetBackUpSaveFilePath(UserDataSystem.RestoreSlotSuffix);

    /// <summary>
    /// Has to come first in a test, since User and the popup need a booted game. SignIn creates the
    /// account by default, so it starts without a cloud copy.
    /// </summary>
    private PopupSaveLoad SignedIn(string name, out string id)
    {
        BootToLobby();
        var popup = OpenPopup();
        id = SignIn(popup, name);
        return popup;
    }

    /// <summary>
    /// The spinner must be gone here, as the game now waits for the player and not for the
    /// services. WaitShown has already stepped past the show animation, so the buttons can be
    /// pressed at once.
    /// </summary>
    private PopupMessageTwoButton WaitConfirm()
    {
        var c = WaitShown<PopupMessageTwoButton>();
        Assert.False(SpinnerShown);
        return c;
    }

    /// <summary>
    /// Waits for any message and compares afterwards, so a wrong message fails with both texts
    /// instead of a timeout.
    /// </summary>
    private void WaitMessage(string key)
    {
        Assert.True(Settle(() => MessageText != null), "no message");
        Assert.Equal(Text(key), MessageText);
        Assert.False(SpinnerShown);
    }

    [Fact]
    public async Task SavingUploadsAtOnceWithoutACopyAndAsksFirstWithOne()
    {
        var popup = SignedIn("saver", out var id);
        popup.SaveBtn!.Press();
        // No frame has been stepped since the press: the lock and the spinner take effect inside
        // it, which leaves no gap for a second press.
        Assert.False(popup.SaveBtn.Interactable);
        Assert.True(SpinnerShown);
        WaitMessage("str_data_save_complete");
        Assert.Null(Shown<PopupMessageTwoButton>());
        Assert.True(popup.SaveBtn.Interactable);
        var first = await StoredDocument(id);
        // The uploaded document has to equal the save file on disk byte for byte. Its dates are
        // the reference for the second upload below.
        Assert.Equal(File.ReadAllBytes(User.GetSaveFilePath()), first!.Bytes);
        CloseMessage();

        // A copy exists: the confirmation names its date; Cancel leaves the button usable and a second press asks again.
        popup.SaveBtn.Press();
        var confirm = WaitConfirm();
        Assert.Equal(Tables.Get<Localize>().GetFormat(Host.World, "str_data_save_confirm", new DateTime(first.SaveDate)), confirm.textMessage!.Value);
        confirm.NoBtn!.Press();
        Assert.True(popup.SaveBtn.Interactable);
        // Gives the cancelled confirmation time to go; one still active would be returned by
        // WaitConfirm as if it were the new one.
        Host.StepSeconds(0.5);
        popup.SaveBtn.Press();
        confirm = WaitConfirm();

        // The access token has expired meanwhile: the upload buys a new one and still lands, 0.5 s after Yes.
        await Services.App.Context.Clock.SetOffsetAsync(3700);
        confirm.YesBtn!.Press();
        Host.StepSeconds(0.4);
        Assert.True(Root.PluginSystem.LoginProp.Requests.WaitHandedOver(TimeSpan.FromSeconds(10)));
        Host.StepFrames(2);
        // Requests have been waited for, yet the document is still the first one: 0.4 s and two
        // frames fall short of the 0.5 s delay.
        Assert.Equal(first.Modified, (await StoredDocument(id))!.Modified);
        WaitMessage("str_data_save_complete");
        var second = await StoredDocument(id);
        Assert.NotEqual(first.Modified, second!.Modified);
        Assert.True(second.SaveDate > first.SaveDate);
        Assert.Equal(File.ReadAllBytes(User.GetSaveFilePath()), second.Bytes);
    }

    [Fact]
    public void LoadingWithoutACopySaysSoAndACopyRestartsIntoItHoweverTheMessageCloses()
    {
        var popup = SignedIn("loader", out _);
        popup.LoadBtn!.Press();
        Assert.False(popup.LoadBtn.Interactable);
        WaitMessage("str_data_no_data");
        Assert.True(popup.LoadBtn.Interactable);
        CloseMessage();
        // The download itself, with no document: no restore slot, and its end is still called.
        bool ended = false;
        // Calls the download directly, past the popup, so that its callback can be watched when
        // there is nothing to download.
        Root.PluginSystem.DataProp.DownLoadData(() => ended = true);
        Assert.True(Settle(() => ended));
        Assert.False(File.Exists(SlotPath));

        // Stage 1-3 goes to the cloud; the device then plays on from 1-1.
        User.Stageidx.Value = 3;
        popup.SaveBtn!.Press();
        WaitMessage("str_data_save_complete");
        CloseMessage();
        User.Stageidx.Value = 1;
        // Puts stage 1 in the local save too, so a later 3 can come from nowhere but the cloud
        // copy.
        User.Save(true);

        popup.LoadBtn.Press();
        var confirm = WaitConfirm();
        // The year shows that the copy's date was filled into the question.
        Assert.Contains(DateTime.Now.Year.ToString(System.Globalization.CultureInfo.InvariantCulture), confirm.textMessage!.Value);
        confirm.YesBtn!.Press();
        Assert.True(Settle(() => MessageText != null));
        Assert.Equal(Text("str_data_load_complete"), MessageText);
        // Unlike after the "no data" message, the button stays locked, because a restart follows.
        Assert.False(popup.LoadBtn.Interactable);
        Assert.True(File.Exists(SlotPath));
        // Closed without its button: the restart still happens at once.
        Shown<PopupMessage>()!.Hide();
        // Allows 1200 frames instead of 600, as the wait spans a whole restart. User is read
        // through Root each time, so the condition sees the restarted game.
        Assert.True(Settle(() => User.Stageidx.Value == 3, 1200), "the game did not restart into the cloud copy");
        Host.StepSeconds(1);
        Assert.False(File.Exists(SlotPath));
        Assert.Equal(3, User.Stageidx.Value);
        Assert.Null(Host.World.Failure);
    }

    [Fact]
    public async Task ACorruptCloudCopyIsNotAdoptedAndTheSaveStaysAsItWas()
    {
        var popup = SignedIn("victim", out var id);
        User.Save(true);
        var before = File.ReadAllBytes(User.GetSaveFilePath());
        // Writes ten bytes that are no save straight into the database, past the game's own
        // upload.
        await new Kestavon.Services.Storage.DocumentRepository(Services.App.Context.Database)
            .PutAsync(id, DateTime.Now.Ticks, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10], DateTime.UtcNow);
        popup.LoadBtn!.Press();
        WaitConfirm().YesBtn!.Press();
        WaitMessage("str_data_refused");
        Assert.True(popup.LoadBtn.Interactable);
        Assert.False(File.Exists(SlotPath));
        Assert.Equal(before, File.ReadAllBytes(User.GetSaveFilePath()));
    }

    [Fact]
    public void ARestoreSlotThatCannotBeWrittenEndsTheLoadWithAMessage()
    {
        var popup = SignedIn("blocked", out _);
        popup.SaveBtn!.Press();
        WaitMessage("str_data_save_complete");
        CloseMessage();
        Directory.CreateDirectory(SlotPath); // the slot's name is taken by a folder
        popup.LoadBtn!.Press(); // saves the game first
        // Read after the press, which itself rewrites the save; from here to the end of the failed
        // load the file must not change.
        var before = File.ReadAllBytes(User.GetSaveFilePath());
        WaitConfirm().YesBtn!.Press();
        WaitMessage("str_desc_cdn_error");
        Assert.True(popup.LoadBtn.Interactable);
        Assert.Equal(before, File.ReadAllBytes(User.GetSaveFilePath()));
    }

    [Theory]
    [InlineData(Fault.Silence)]
    [InlineData(Fault.Status500)]
    [InlineData(Fault.Garbage)]
    [InlineData(Fault.CutBody)]
    public void EveryFaultOfTheServicesEndsTheWaitWithAMessageAndAUsableButton(Fault fault)
    {
        // Signs in before the fault is switched on, because the sign-in goes through the same
        // proxy.
        var popup = SignedIn("faulty" + (int)fault, out _);
        Proxy.Mode = fault;
        var started = DateTime.UtcNow;
        popup.SaveBtn!.Press();
        Assert.True(SpinnerShown);
        WaitMessage("str_desc_cdn_error");
        // The fixture sets a 3 s request timeout, which is what ends the silent case; ten seconds
        // is the ceiling for the whole wait.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0, 10);
        Assert.True(popup.SaveBtn.Interactable);
        CloseMessage();
        popup.LoadBtn!.Press();
        // The load fails while looking for a copy, so the message comes without a confirmation
        // before it.
        WaitMessage("str_desc_cdn_error");
        Assert.True(popup.LoadBtn.Interactable);
        Assert.False(File.Exists(SlotPath));
    }

    [Fact]
    public async Task DeletingTheAccountSignsOutAndTheSameNameThenStartsAfresh()
    {
        var popup = SignedIn("erin", out var id);
        popup.SaveBtn!.Press();
        WaitMessage("str_data_save_complete");
        CloseMessage();

        popup.DelBtn!.Press();
        var confirm = WaitConfirm();
        Assert.Equal(Text("str_account_delete_desc"), confirm.textMessage!.Value);
        Assert.Equal(Text("str_account_delete_btn_yes"), confirm.textYesBtn!.Value);
        confirm.YesBtn!.Press();
        Assert.True(Settle(() => MessageText == Text("str_account_delete_end_desc")));
        Assert.Null(KvPlatformLoginProp.SignedInUser(Host.World));
        Assert.True(popup.GoogleLoginBtn!.GameObject.ActiveSelf);
        Assert.False(File.Exists(Path.Combine(Dir, AuthStore.FileName)));
        Assert.Null(await StoredDocument(id));
        CloseMessage();

        // Registering the name again succeeds and gives another id, and the load then finds no
        // copy, so nothing was carried over from the deleted account.
        var again = SignIn(popup, "erin");
        Assert.NotEqual(id, again);
        popup.LoadBtn!.Press();
        WaitMessage("str_data_no_data");
    }
}

/// <summary>How a cloud document's save bytes are read.</summary>
public class CloudDocumentReaderTests
{
    private static readonly byte[] Save = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>
    /// The last column tells whether save bytes come back. Text that cannot be decoded gives null
    /// and no exception.
    /// </summary>
    [Theory]
    [InlineData("{\"binary_str\": \"AQIDBAUGBwgJCg==\", \"binary\": \"CQkJ\"}", true)]  // the text is preferred
    [InlineData("{\"binary_str\": \"\", \"binary\": \"AQIDBAUGBwgJCg==\"}", true)]      // else the bytes
    [InlineData("{\"binary\": \"AQIDBAUGBwgJCg==\"}", true)]
    [InlineData("{\"binary_str\": \"\"}", false)]                                            // nothing to restore
    [InlineData("{\"binary_str\": \"%%%\"}", false)]
    [InlineData("{\"binary\": \"%%%\"}", false)]
    [InlineData("[1, 2]", false)]
    public void TheTextIsTakenElseTheBytes(string json, bool restores)
    {
        var doc = FirebaseUserData.FromJson(System.Text.Json.Nodes.JsonNode.Parse(json));
        // The document itself may be null, as for JSON that is an array and not an object, hence
        // the null-conditional call.
        if (restores) Assert.Equal(Save, doc!.SaveBytes());
        else Assert.Null(doc?.SaveBytes());
    }
}
