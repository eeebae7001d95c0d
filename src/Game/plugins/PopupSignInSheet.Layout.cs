/*
 * Builds the local sign-in sheet in code and returns its root object. Build places two alternative
 * views in the same area: KnownRoot for continuing a stored session, and FormRoot for typing a
 * name and password. Begin and ShowForm make one of them active, while the message line and Cancel
 * hang on the panel itself and so serve both. Field assembles each labelled input, and
 * AccountBadge is shared with the PopupSaveLoad panel.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>The objects of <see cref="PopupSignInSheet"/>, built in code.</summary>
public partial class PopupSignInSheet
{
    public static readonly Vector2 PanelSize = new(900, 1000);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title) = ScreenKit.PopupFrame<PopupSignInSheet>(parent, PanelSize, close: true, dim: 0.7f);
        PopupOption.Localized(title, "str_signin_title");
        AccountBadge(p, 300, 140, 84);

        var known = ScreenKit.Node(p, "KnownRoot", new Vector2(0, -60), new Vector2(800, 600));
        ui.KnownRoot = known;
        (ui.ContinueBtn, ui.ContinueText) = ScreenKit.Button(known.Transform, "ContinueBtn", "Common_Btn_Green", new Vector2(0, 60), new Vector2(680, 130));
        // Gets no localized key, because Begin writes this label itself with the account name in
        // it.
        ui.ContinueText.FontSize = 44;
        var (other, otherLabel) = ScreenKit.Button(known.Transform, "OtherBtn", "Common_Btn_Blue", new Vector2(0, -100), new Vector2(560, 110));
        otherLabel.FontSize = 40;
        PopupOption.Localized(otherLabel, "str_signin_other");
        ui.OtherBtn = other;

        // Neither view is switched off here; Begin does that when the sheet is opened.
        var form = ScreenKit.Node(p, "FormRoot", new Vector2(0, -60), new Vector2(800, 700));
        ui.FormRoot = form;
        ui.NameField = Field(form.Transform, "NameField", "str_signin_name", 230, masked: false);
        ui.PasswordField = Field(form.Transform, "PasswordField", "str_signin_password", 70, masked: true);
        var (signIn, signInLabel) = ScreenKit.Button(form.Transform, "SignInBtn", "Common_Btn_Green", new Vector2(-190, -110), new Vector2(360, 120));
        PopupOption.Localized(signInLabel, "str_login_btn");
        signInLabel.FontSize = 42;
        ui.SignInBtn = signIn;
        var (create, createLabel) = ScreenKit.Button(form.Transform, "CreateBtn", "Common_Btn_Blue", new Vector2(190, -110), new Vector2(360, 120));
        PopupOption.Localized(createLabel, "str_signin_create");
        createLabel.FontSize = 38;
        ui.CreateBtn = create;

        // Say fills this line and hides it when there is no message. At y -300 it lies between the
        // form's buttons, which end at -230, and Cancel, which starts at -345.
        ui.MessageText = ScreenKit.Label(p, "Message", string.Empty, new Vector2(0, -300), new Vector2(800, 70), 38, color: Theme.SignInMessage);
        // SetBusy does not lock this button, so the player can leave while a request is running.
        var (cancel, cancelLabel) = ScreenKit.Button(p, "CancelBtn", "Common_Btn_Gray", new Vector2(0, -400), new Vector2(360, 110));
        PopupOption.Localized(cancelLabel, "str_cancel");
        cancelLabel.FontSize = 42;
        ui.CancelBtn = cancel;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }

    /// <summary>
    /// Makes one row of the form around y, label on the left and box on the right. The label spans
    /// x -380 to -150 and the box -95 to 385, which fits the 800-wide form.
    /// </summary>
    private static InputField Field(Transform parent, string name, string labelKey, float y, bool masked)
    {
        var label = ScreenKit.Label(parent, name + "Label", string.Empty, new Vector2(-265, y + 6), new Vector2(230, 70), 34, FontStyle.Bold);
        PopupOption.Localized(label, labelKey);
        var bg = ScreenKit.Image(parent, name, "Common_RoundBox", new Vector2(145, y), new Vector2(480, 96), Theme.SignInField);
        var field = bg.GameObject.AddComponent<InputField>();
        field.TargetGraphic = bg;
        // Applies to name and password alike; the lower bound of 6 for passwords is checked in
        // Submit.
        field.CharacterLimit = 64;
        field.Masked = masked;
        // 440 wide inside the 480 box, which leaves 20 on each side.
        var text = ScreenKit.Label(bg.Transform, "Text", string.Empty, Vector2.Zero, new Vector2(440, 80), 42, FontStyle.Bold);
        // Typed markup must show as the characters entered, not as formatting.
        text.RichText = false;
        text.Wrap = false;
        text.RaycastTarget = false;
        // Links the field to the label that displays its content; the label is a separate object
        // under the box.
        field.TextComponent = text;
        return field;
    }

    /// <summary>The badge at the head of the account popups: a blue disc of <paramref name="disc"/> with the crown of
    /// <paramref name="icon"/> on it, centred at <paramref name="y"/>.</summary>
    internal static void AccountBadge(Transform panel, float y, float disc, float icon)
    {
        // With y 300 and disc 140, as on this sheet, the disc reaches from 230 to 370 and the
        // crown is centred at 304. Neither image is a raycast target, so the badge does not catch
        // presses.
        ScreenKit.Image(panel, "Badge", "Common_Circle", new Vector2(0, y), new Vector2(disc, disc), LobbyKit.Blue).RaycastTarget = false;
        ScreenKit.Image(panel, "BadgeIcon", "Common_Icon_Crown", new Vector2(0, y + 4), new Vector2(icon, icon)).RaycastTarget = false;
    }
}
