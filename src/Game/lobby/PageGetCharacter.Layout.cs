using System.Numerics;
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PageGetCharacter
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PageGetCharacter>(nameof(PageGetCharacter), parent, UIBaseType.Popup);
        var f = BlockFace.Build(ui, LobbyKit.Text("str_new_block"));
        var (set, only, chOnly) = BlockFace.BuildViews(f.panel.Transform, f.shadow, f.block);
        ui.CharWeaponSetRoot = set;
        ui.CharOnlyRoot = only;
        ui.CharImg = new[] { f.ch, chOnly };
        ui.WeaponImg = f.weapon;
        ui.BlockWeaponImg = f.block;
        ui.BlockWeaponShadowImg = f.shadow;
        ui.ChaNameText = f.name;
        ui.WeaponText = f.weaponText;
        ui.DescText = f.desc;
        var (ok, label) = ScreenKit.Button(f.panel.Transform, "ConfirmBtn", "Common_Btn_Green", new Vector2(0, -480), new Vector2(360, 120),
            LobbyKit.Text("str_confirm"));
        _ = label;
        ui.closeBtn = ok;
        ScreenKit.PopupAnimator(ui, f.panel.Transform);
        return ui.GameObject;
    }
}
