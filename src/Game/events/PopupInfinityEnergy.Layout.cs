/*
 * Builds the unlimited-energy popup and stores the description text and the OK button in the
 * component's fields. The title, lead line and button label are looked up once, during the build,
 * while the item's own text changes with each Set.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupInfinityEnergy
{
    public static readonly Vector2 PanelSize = new(840, 900);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title, close) = EventKit.Popup<PopupInfinityEnergy>(parent, PanelSize);
        var world = ui.GameObject.World;
        ui.ResetCurrency = false;
        title.Value = Tables.Get<Localize>().GetString(world, "str_infinity_energy_title");
        ui.closeBtn = close;
        EventKit.Picture(p, "Icon", "Common_Icon_Goods_Energy_Infinity", new Vector2(0, 150), new Vector2(360, 360), new Vector2(260, 260));
        ScreenKit.Label(p, "Lead", Tables.Get<Localize>().GetString(world, "str_infinity_energy_desc"), new Vector2(0, -60), new Vector2(760, 70), 38,
            color: Theme.EventSoftText);
        // Empty until Set finds a row for its index and writes that row's text here.
        ui.DescText = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, -150), new Vector2(760, 100), 80, FontStyle.Bold,
            Theme.EventGoldText);
        (ui.OkBtn, var ok) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -320), new Vector2(400, 140));
        ok.Value = Tables.Get<Localize>().GetString(world, "str_confirm");
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
