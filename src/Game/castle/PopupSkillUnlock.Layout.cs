/*
 * Builds the new-skill popup's widgets in code and keeps them in the component's fields, where Set
 * later writes the skill's name, icon, count and description.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>The new-skill popup's look: the skill's tile, count, name and description, and the confirm
/// button.</summary>
public partial class PopupSkillUnlock
{
    public static readonly Vector2 PanelSize = new(860, 900);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title) = ScreenKit.PopupPanel<PopupSkillUnlock>(parent, PanelSize);
        var world = ui.GameObject.World;
        title.Value = Tables.Get<Localize>().GetString(world, "str_skill_new");
        // The out argument fills the component's field directly; Set skips the picture without a
        // report if that field is null.
        SkillPopupArt.IconTile(p, new Vector2(0, 170), out ui.SkillImage);
        ui.SkillAddCountText = ScreenKit.Label(p, "SkillAddCount", "x1", new Vector2(110, 90), new Vector2(160, 70), 48, FontStyle.Bold,
            Theme.BattleHighlight);
        ui.SkillNameText = ScreenKit.Label(p, "SkillName", string.Empty, new Vector2(0, -20), new Vector2(760, 80), 52, FontStyle.Bold);
        ui.SkillDescText = ScreenKit.Label(p, "SkillDesc", string.Empty, new Vector2(0, -140), new Vector2(740, 140), 38);
        var (ok, okLabel) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -330), new Vector2(400, 140));
        okLabel.Value = Tables.Get<Localize>().GetString(world, "str_confirm");
        // Confirming is closing: the button goes into the inherited close-button field, and no
        // click listener of its own is attached here.
        ui.closeBtn = ok;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
