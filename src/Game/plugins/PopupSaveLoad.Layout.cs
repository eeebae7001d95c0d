/*
 * Builds the account popup's object tree in code and returns its root object. Build creates the
 * signed-out and the signed-in controls together on one panel, where they overlap, so ShowLogin
 * and ShowUserInfo must keep just one set visible. Each control that the logic needs is stored in
 * a field of the component, and Awake skips a button whose field is null.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>The objects of <see cref="PopupSaveLoad"/>, built in code.</summary>
public partial class PopupSaveLoad
{
    public static readonly Vector2 PanelSize = new(900, 1100);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title) = ScreenKit.PopupFrame<PopupSaveLoad>(parent, PanelSize, close: true);
        PopupOption.Localized(title, "str_popup_data_title");
        PopupSignInSheet.AccountBadge(p, 330, 160, 96);

        // Signed out.
        var invite = ScreenKit.Label(p, "obj_LoginText", string.Empty, new Vector2(0, 130), new Vector2(780, 160), 44);
        PopupOption.Localized(invite, "str_login_invite");
        ui.obj_LoginText = invite.GameObject;
        var (google, googleLabel) = ScreenKit.Button(p, "GoogleLoginBtn", "Common_Btn_Green", new Vector2(0, -60), new Vector2(560, 130));
        PopupOption.Localized(googleLabel, "str_login_btn");
        ui.GoogleLoginBtn = google;
        // Built on every platform; ShowLogin decides whether it is seen, and keeps it hidden while
        // IsIos is false.
        var (apple, appleLabel) = ScreenKit.Button(p, "AppleLoginBtn", "Common_Btn_Gray", new Vector2(0, -220), new Vector2(560, 130));
        PopupOption.Localized(appleLabel, "str_login_phone_btn");
        appleLabel.FontSize = 42;
        ui.AppleLoginBtn = apple;

        // Signed in.
        ui.UserInfoText = ScreenKit.Label(p, "UserInfoText", string.Empty, new Vector2(0, 170), new Vector2(820, 70), 36);
        // The line can hold an account name the player typed, so markup in it must appear as plain
        // characters.
        ui.UserInfoText.RichText = false;
        // ShowUserInfo switches this holder, not the button inside it. With centres at -200 and
        // 200, the two 360-wide buttons span -380 to -20 and 20 to 380.
        ui.SaveRoot = ScreenKit.Node(p, "SaveRoot", new Vector2(-200, 20), new Vector2(380, 140));
        var (save, saveLabel) = ScreenKit.Button(ui.SaveRoot.Transform, "SaveBtn", "Common_Btn_Green", Vector2.Zero, new Vector2(360, 130));
        PopupOption.Localized(saveLabel, "str_data_save_btn");
        ui.SaveBtn = save;
        ui.LoadRoot = ScreenKit.Node(p, "LoadRoot", new Vector2(200, 20), new Vector2(380, 140));
        var (load, loadLabel) = ScreenKit.Button(ui.LoadRoot.Transform, "LoadBtn", "Common_Btn_Blue", Vector2.Zero, new Vector2(360, 130));
        PopupOption.Localized(loadLabel, "str_data_load_btn");
        ui.LoadBtn = load;
        ui.LogoutRoot = ScreenKit.Node(p, "LogoutRoot", new Vector2(0, -160), new Vector2(580, 140));
        var (logout, logoutLabel) = ScreenKit.Button(ui.LogoutRoot.Transform, "LogOutBtn", "Common_Btn_Gray", Vector2.Zero, new Vector2(420, 120));
        PopupOption.Localized(logoutLabel, "str_logout_btn");
        logoutLabel.FontSize = 44;
        ui.LogOutBtn = logout;
        // Sits on the panel without a holder, so ShowUserInfo switches the button's own object.
        var (del, delLabel) = ScreenKit.Button(p, "DelBtn", "Common_Btn_Red", new Vector2(0, -330), new Vector2(420, 110));
        PopupOption.Localized(delLabel, "str_account_delete_title");
        delLabel.FontSize = 40;
        ui.DelBtn = del;
        var (test, _) = ScreenKit.Button(p, "TestBtn", "Common_Btn_Gray", new Vector2(0, -460), new Vector2(200, 80));
        ui.TestBtn = test;
        // Hidden at build, and Awake hides it again without giving it a click handler.
        test.GameObject.SetActive(false);
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
