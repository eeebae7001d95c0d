/*
 * Lays out the treasure hunter's introduction: icon, description, a sample of the multiplier
 * ladder and a confirm button. OkBtn and CloseBtn are stored separately, but Awake binds both to
 * OnClickClose, where onlyInfo decides whether the board follows.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupTreasureHunterStart
{
    public static readonly Vector2 PanelSize = new(900, 1100);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title, close) = EventKit.Popup<PopupTreasureHunterStart>(parent, PanelSize);
        PopupOption.Localized(title, "str_treasurehunt_title");
        ui.CloseBtn = close;
        var glow = ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 250), new Vector2(300, 300), Theme.HunterGold.WithAlpha(0.3f));
        glow.RaycastTarget = false;
        ScreenKit.Image(p, "Icon", "Common_Icon_Treasurehunter", new Vector2(0, 250), new Vector2(220, 220)).RaycastTarget = false;
        var desc = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, 20), new Vector2(780, 160), 40);
        PopupOption.Localized(desc, "str_treasurehunt_desc");
        var ladder = TreasureHunterArt.Multiplier(p, "Ladder", new Vector2(0, -150), new Vector2(780, 120));
        ladder.SetTexts();
        // Puts the ladder at its last step without any points behind it; steps are indexed from 0,
        // so a list of four would give 3. No reference is kept, as the ladder does not change
        // after this.
        ladder.SetImmediate(TreasureHunterSystem.MultiplierSteps.Count - 1);
        var (ok, okLabel) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -400), new Vector2(420, 130));
        PopupOption.Localized(okLabel, "str_confirm");
        ui.OkBtn = ok;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
