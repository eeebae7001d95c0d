using System.Numerics;
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PageCharacterInfo
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PageCharacterInfo>(nameof(PageCharacterInfo), parent, UIBaseType.Popup);
        var f = BlockFace.Build(ui, string.Empty);
        ui.CharImg = f.ch;
        ui.WeaponImg = f.weapon;
        ui.BlockWeaponImg = f.block;
        ui.BlockWeaponShadowImg = f.shadow;
        ui.ChaNameText = f.name;
        ui.WeaponText = f.weaponText;
        ui.DescText = f.desc;
        ui.closeBtn = ScreenKit.CloseButton(f.panel.Transform, new Vector2(900, 1180));
        ScreenKit.PopupAnimator(ui, f.panel.Transform);
        return ui.GameObject;
    }
}
