/*
 * Assembles the two-button popup in code, "no" on the left and "yes" on the right, and fills the
 * fields its click and text code uses.
 */
namespace Kestavon.UI;

/// <summary>The objects of <see cref="PopupMessageTwoButton"/>, built in code.</summary>
public partial class PopupMessageTwoButton
{
    public static GameObject Build(Transform? parent)
    {
        // The buttons are 360 wide and stand 400 apart (-200 and 200), which leaves a gap of 40.
        var (ui, panel, title) = ScreenKit.PopupFrame<PopupMessageTwoButton>(parent, PopupMessage.PanelSize, close: false);
        ui.textTitle = title;
        ui.textMessage = ScreenKit.Label(panel, "Message", string.Empty, new Vector2(0, 20), new Vector2(780, 300), 44);
        (ui.NoBtn, ui.textNoBtn) = ScreenKit.Button(panel, "NoBtn", "Common_Btn_Blue", new Vector2(-200, -220), new Vector2(360, 140));
        (ui.YesBtn, ui.textYesBtn) = ScreenKit.Button(panel, "YesBtn", "Common_Btn_Green", new Vector2(200, -220), new Vector2(360, 140));
        ScreenKit.PopupAnimator(ui, panel);
        return ui.GameObject;
    }
}
