using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupInfinityEnergy
{
    public static readonly Vector2 PanelSize = new(840, 900);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupInfinityEnergy>(nameof(PopupInfinityEnergy), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        var p = panel.Transform;
        title.Value = LocalizeExtention.GetString("str_infinity_energy_title");
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 150), new Vector2(360, 360), Theme.EventGlow).RaycastTarget = false;
        ScreenKit.Image(p, "Icon", "Common_Icon_Goods_Energy_Infinity", new Vector2(0, 150), new Vector2(260, 260)).RaycastTarget = false;
        ScreenKit.Label(p, "Lead", LocalizeExtention.GetString("str_infinity_energy_desc"), new Vector2(0, -60), new Vector2(760, 70), 38,
            color: Theme.EventSoftText);
        ui.DescText = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, -150), new Vector2(760, 100), 80, FontStyle.Bold,
            Theme.EventGoldText);
        (ui.OkBtn, var ok) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -320), new Vector2(400, 140));
        ok.Value = LocalizeExtention.GetString("str_confirm");
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
