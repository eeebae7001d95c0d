/*
 * Runs the account panel: button handlers start cloud calls, and the callbacks finish the work.
 * OnShowBefore picks the signed-in or signed-out view from the current user; sign-in, logout and
 * deletion switch it later through ShowLogin and ShowUserInfo. Save and load begin alike: lock the
 * button, show the spinner, save locally, then ask for the date of the cloud copy, which decides
 * what comes next. Answers can come late, so the helpers check the button and the spinner before
 * touching them. The fields autoSave and cb_LoginCallback last for one opening and are cleared
 * after hiding.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>
/// The account popup: sign in, save the game to the cloud, load the cloud copy back (restarting into it), log
/// out, or delete the account. Signed out it shows the sign-in buttons and the invitation; signed in, the user
/// line, save, load, logout and delete. Every cloud wait ends: on a failure the spinner goes, the pressed button
/// is usable again and a message says so.
/// </summary>
[UIPath("UI/Popup/PopupSaveLoad")]
public partial class PopupSaveLoad : CommonUIBase
{
    internal Button? GoogleLoginBtn, AppleLoginBtn, SaveBtn, LoadBtn, LogOutBtn, DelBtn, TestBtn;
    internal GameObject? obj_LoginText, SaveRoot, LoadRoot, LogoutRoot;
    internal Text? UserInfoText;

    /// <summary>
    /// When set, a successful sign-in uploads the save at once and closes the popup.
    /// </summary>
    public bool autoSave;
    /// <summary>
    /// Invoked here with true after a successful sign-in; a failed or cancelled one does not call
    /// it.
    /// </summary>
    public Action<bool>? cb_LoginCallback;

    /// <summary>Seconds of game time between "yes" and the upload or download.</summary>
    public const float ConfirmDelay = 0.5f;

    // ---- what this popup uses, from its own world and that world's registry ----
    private World? _world;
    private World World => _world ??= GameObject.World;
    private GameRoot Root => this.Registry();
    private KvPlatformLoginProp Login => Root.PluginSystem.LoginProp;
    private KvFirebaseDataProp Data => Root.PluginSystem.DataProp;

    /// <summary>Apple's button shows on one phone platform only, never here.</summary>
    public static bool IsIos => false;

    protected override void Awake()
    {
        base.Awake();
        GoogleLoginBtn?.OnClick.AddListener(OnClickGoogleLogin);
        AppleLoginBtn?.OnClick.AddListener(OnClickAppleLogin);
        SaveBtn?.OnClick.AddListener(OnClickSave);
        LoadBtn?.OnClick.AddListener(OnClickLoad);
        LogOutBtn?.OnClick.AddListener(OnClickLogout);
        DelBtn?.OnClick.AddListener(OnClickAccountDelete);
        if (TestBtn != null) KvUtility.SetActiveCheck(TestBtn.GameObject, false);
    }

    /// <summary>
    /// Reads the signed-in user afresh at each showing, so a sign-in or logout made elsewhere is
    /// reflected.
    /// </summary>
    public override void OnShowBefore()
    {
        base.OnShowBefore();
        if (KvPlatformLoginProp.SignedInUser(GameObject.World) is { } user)
        {
            ShowLogin(false);
            ShowUserInfo(true);
            SetUserLine(user);
        }
        else
        {
            ShowLogin(true);
            ShowUserInfo(false);
        }
    }

    /// <summary>
    /// Drops both per-opening settings, so a later opening from another place does not upload or
    /// call back by accident. A caller must set them again each time.
    /// </summary>
    public override void OnHideAfter()
    {
        base.OnHideAfter();
        autoSave = false;
        cb_LoginCallback = null;
    }

    /// <summary>
    /// Makes the buttons interactable whether they are shown or hidden: SignIn locks the pressed
    /// one and does not unlock it on success, so without this it would still be locked after a
    /// logout.
    /// </summary>
    public void ShowLogin(bool value)
    {
        if (GoogleLoginBtn != null) { GoogleLoginBtn.Interactable = true; KvUtility.SetActiveCheck(GoogleLoginBtn.GameObject, value); }
        if (AppleLoginBtn != null) { AppleLoginBtn.Interactable = true; KvUtility.SetActiveCheck(AppleLoginBtn.GameObject, value && IsIos); }
        KvUtility.SetActiveCheck(obj_LoginText, value);
    }

    public void ShowUserInfo(bool value)
    {
        if (UserInfoText != null) KvUtility.SetActiveCheck(UserInfoText.GameObject, value);
        KvUtility.SetActiveCheck(SaveRoot, value);
        KvUtility.SetActiveCheck(LoadRoot, value);
        KvUtility.SetActiveCheck(LogoutRoot, value);
        // The button lies inside LogoutRoot and is switched as well, since both must be active for
        // it to be seen.
        if (LogOutBtn != null) KvUtility.SetActiveCheck(LogOutBtn.GameObject, value);
        if (DelBtn != null) KvUtility.SetActiveCheck(DelBtn.GameObject, value);
    }

    private void SetUserLine(CloudUser user)
    {
        if (UserInfoText == null) return;
        // The player knows the account by the name signed in with; the cloud id only stands in when no name is kept.
        UserInfoText.Value = Login.AccountName is { } name
            ? TextOf("str_signin_name") + " : " + name
            : "User ID : " + user.UserId;
    }

    // ---- sign-in ----

    public void OnClickGoogleLogin() => SignIn(GoogleLoginBtn, KvPlatformLoginProp.LoginPlatformType.Google);

    public void OnClickAppleLogin() => SignIn(AppleLoginBtn, KvPlatformLoginProp.LoginPlatformType.Apple);

    /// <summary>
    /// Shared by both sign-in buttons. The pressed button is locked until the answer; a null user
    /// means failure or cancel and unlocks it, while success switches the view.
    /// </summary>
    private void SignIn(Button? button, KvPlatformLoginProp.LoginPlatformType type)
    {
        if (button != null) button.Interactable = false;
        var login = Login;
        login.Login(type, user =>
        {
            // The popup may be destroyed while the provider is still working; then there is no
            // view left to update.
            if (!GameObject.IsAlive) return;
            if (user == null)
            {
                if (type == KvPlatformLoginProp.LoginPlatformType.Google) Log.Debug("OnClickGoogleLogin user null");
                if (button != null) button.Interactable = true;
                // A player who cancelled knows why nothing happened, so only real failures get a
                // toast.
                if (!login.LastLoginCancelled) Toast("str_signin_failed");
                return;
            }
            ShowLogin(false);
            ShowUserInfo(true);
            SetUserLine(user);
            if (autoSave)
            {
                // No callback is passed, so the result of this upload is not reported to the
                // player.
                Data.UpLoadData(null);
                Hide();
            }
            cb_LoginCallback?.Invoke(true);
        });
    }

    // ---- save ----

    public void OnClickSave()
    {
        SetUsable(SaveBtn, false);
        ShowSpinner(true);
        Root.UserData.Save(true);
        // A date above 0 means a cloud copy exists and would be overwritten, so the player is
        // asked first. With a date of 0 the question is skipped and the upload starts at once.
        Data.GetSaveDate(date =>
        {
            ShowSpinner(false);
            if (date > 0)
            {
                Confirm(FormatOf("str_data_save_confirm", DateOf(date)), () =>
                {
                    StampAndSave();
                    // The button stays locked through the 0.5 s delay and is released once the
                    // upload has been started, without waiting for OnUploaded. Answering no
                    // releases it directly.
                    Root.WaitTimeAndCallback(ConfirmDelay, () =>
                    {
                        Data.UpLoadData(OnUploaded);
                        SetUsable(SaveBtn, true);
                    });
                }, () => SetUsable(SaveBtn, true));
            }
            else
            {
                StampAndSave();
                Data.UpLoadData(OnUploaded);
                SetUsable(SaveBtn, true);
            }
        }, _ => Failed(SaveBtn, "str_desc_cdn_error"));
    }

    /// <summary>
    /// The time must be set before Save, or the written save would still carry the older one.
    /// </summary>
    private void StampAndSave()
    {
        var user = Root.UserData;
        user.CurMode.LastLoginTime = TimeSystem.GetCurTime(World);
        user.Save(true);
    }

    private void OnUploaded(bool ok) => Message(ok ? "str_data_save_complete" : "str_desc_cdn_error");

    // ---- load ----

    public void OnClickLoad()
    {
        SetUsable(LoadBtn, false);
        ShowSpinner(true);
        Root.UserData.Save(true);
        Data.GetSaveDate(date =>
        {
            ShowSpinner(false);
            // Nothing is stored in the cloud, so there is nothing to confirm or download.
            if (date <= 0)
            {
                Message("str_data_no_data");
                SetUsable(LoadBtn, true);
                return;
            }
            Confirm(FormatOf("str_data_load_confirm", DateOf(date).ToString(CultureInfo.CurrentCulture)), () =>
            {
                ShowSpinner(true);
                // The spinner covers both the delay and the download. On success LoadBtn is left
                // locked, because ReloadData restarts the game; on failure Failed unlocks it and
                // tells a refused copy apart from other errors.
                Root.WaitTimeAndCallback(ConfirmDelay, () => Data.DownLoadData(() =>
                {
                    ShowSpinner(false);
                    ReloadData();
                }, failure => Failed(LoadBtn, failure == CloudFailure.Refused ? "str_data_refused" : "str_desc_cdn_error")));
            }, () => SetUsable(LoadBtn, true));
        }, _ => Failed(LoadBtn, "str_desc_cdn_error"));
    }

    /// <summary>Tells the player the cloud copy is in; however that message closes, the game restarts into it
    /// at once, so no downloaded copy waits for a later start.</summary>
    public void ReloadData()
    {
        // Fetched now, so that Restart does not depend on this popup when it runs later.
        var root = Root;
        bool restarted = false;
        void Restart()
        {
            if (restarted) return;
            restarted = true;
            root.ReLoadGame(false);
        }
        // Restart is handed over twice, to the message itself and to OpenUI, so more than one way
        // of closing leads to it. The restarted flag lets only the first call through.
        Root.UISystem.OpenUI<PopupMessage>(
            p => p.Show(TextOf("str_popup_data_title"), TextOf("str_data_load_complete"), Restart),
            Restart);
    }

    // ---- logout and deletion ----

    public void OnClickLogout()
    {
        Login.Logout();
        ShowLogin(true);
        ShowUserInfo(false);
    }

    public void OnClickAccountDelete()
    {
        // Deletion needs a signed-in user; without one the press is ignored.
        if (KvPlatformLoginProp.SignedInUser(GameObject.World) == null) return;
        Root.UISystem.OpenUI<PopupMessageTwoButton>(p => p.Show(
            TextOf("str_account_delete_title"), TextOf("str_account_delete_desc"),
            () =>
            {
                SetUsable(DelBtn, false);
                ShowSpinner(true);
                // A failed deletion leaves the player signed in and able to try again. Success
                // goes through OnClickLogout first, so the signed-out view is already in place
                // behind the closing message.
                Data.DeleteAccount(ok =>
                {
                    ShowSpinner(false);
                    SetUsable(DelBtn, true);
                    if (!ok)
                    {
                        Message("str_desc_cdn_error");
                        return;
                    }
                    OnClickLogout();
                    Root.UISystem.OpenUI<PopupMessage>(m => m.Show(
                        TextOf("str_account_delete_end_title"), TextOf("str_account_delete_end_desc")));
                });
            }, null, "str_account_delete_btn_yes", "str_account_delete_btn_no"));
    }

    // ---- helpers ----

    private string TextOf(string key) => Tables.Get<Localize>().GetString(World, key);

    private string FormatOf(string key, params object?[] args) => Tables.Get<Localize>().GetFormat(World, key, args);

    /// <summary>A date from stored ticks; ticks out of range read as the nearest end.</summary>
    private static DateTime DateOf(long ticks) => new(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));

    /// <summary>
    /// Common end of a failed cloud call: the spinner goes and the button is unlocked before the
    /// message opens.
    /// </summary>
    private void Failed(Button? button, string messageKey)
    {
        ShowSpinner(false);
        SetUsable(button, true);
        Message(messageKey);
    }

    /// <summary>
    /// Called from late callbacks, so a button that is missing or already destroyed is skipped.
    /// </summary>
    private static void SetUsable(Button? button, bool usable)
    {
        if (button != null && button.IsAlive) button.Interactable = usable;
    }

    /// <summary>
    /// The spinner belongs to the game root and is shared with other screens; if it does not exist,
    /// the call does nothing.
    /// </summary>
    private void ShowSpinner(bool show)
    {
        var loading = Root.Loading;
        if (!loading.Exists()) return;
        if (show) loading.Show(false);
        else loading.Hide(true);
    }

    private void Message(string key) =>
        Root.UISystem.OpenUI<PopupMessage>(p => p.Show(TextOf("str_popup_data_title"), TextOf(key)));

    private void Confirm(string text, Action onYes, Action onCancel) =>
        Root.UISystem.OpenUI<PopupMessageTwoButton>(p => p.Show(TextOf("str_popup_data_title"), text, onYes, onCancel, "str_yes", "str_cancel"));

    private void Toast(string key) => Root.UISystem.OpenUI<PopupToastmessage>(t => t.Show(TextOf(key)));
}
