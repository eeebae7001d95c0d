/*
 * Assembles the one-button message popup in code and stores its texts and button in the fields
 * that the popup's click wiring and Show work on.
 */
namespace Kestavon.UI;

/// <summary>The objects of <see cref="PopupMessage"/>, built in code.</summary>
public partial class PopupMessage
{
    /// <summary>
    /// The two-button popup builds its panel from this size too, so a change here resizes both.
    /// </summary>
    public static readonly Vector2 PanelSize = new(900, 640);

    public static GameObject Build(Transform? parent)
    {
        var (ui, panel, title) = ScreenKit.PopupFrame<PopupMessage>(parent, PanelSize, close: false);
        ui.textTitle = title;
        ui.textMessage = ScreenKit.Label(panel, "Message", string.Empty, new Vector2(0, 20), new Vector2(780, 300), 44);
        (ui.YesBtn, ui.textYesBtn) = ScreenKit.Button(panel, "YesBtn", "Common_Btn_Green", new Vector2(0, -220), new Vector2(400, 140));
        ScreenKit.PopupAnimator(ui, panel);
        return ui.GameObject;
    }
}
