/*
 * Builds the skill-restore popup in code and stores the icons and buttons in the popup's fields,
 * where Awake, Fill and OnRestore rely on them.
 */
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>The skill-restore popup's look: the text, a row of item icons and the advert button.</summary>
public partial class PopupRestoreSkills
{
    public static readonly Vector2 PanelSize = new(900, 780);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title) = ScreenKit.PopupPanel<PopupRestoreSkills>(parent, PanelSize);
        var world = ui.GameObject.World;
        title.Value = Tables.Get<Localize>().GetString(world, "str_restore_skills_title");
        ScreenKit.Label(p, "Desc", Tables.Get<Localize>().GetString(world, "str_restore_skills_desc"), new Vector2(0, 170), new Vector2(760, 120), 38);
        var row = ScreenKit.Row(p, "Icons", new Vector2(0, -10), new Vector2(780, 180), 24, TextAnchor.MiddleCenter);
        // Icons are added in slot order because Fill pairs RewardIcons[i] with SkillToRestore[i];
        // its loop runs over this list, so IconSlots sets how many entries can be displayed.
        for (int i = 0; i < IconSlots; i++) ui.RewardIcons.Add(SkillPopupArt.RewardIcon(row.Transform, i));
        ui.RestoreButton = AdsButton.Build(p, "RestoreButton", new Vector2(0, -230), new Vector2(420, 140),
            Tables.Get<Localize>().GetString(world, "str_restore"));
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
