/*
 * Builds an explanatory popup with three illustrated steps and a confirm button. Its texts are set
 * during the build, so the popup class has nothing to fill in later and just hooks the button
 * stored in OkBtn to hide itself.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupPackagePassStart
{
    public static readonly Vector2 PanelSize = new(900, 1150);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupPackagePassStart>(nameof(PopupPackagePassStart), parent, UIBaseType.Popup);
        var world = ui.GameObject.World;
        ui.ResetCurrency = false;
        var p = ShopLook.Frame(ui, PanelSize, "str_pass_title");
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 310), new Vector2(260, 260), Theme.ShopInset).RaycastTarget = false;
        ScreenKit.Image(p, "Key", "Common_Icon_Goods_PassKey", new Vector2(0, 310), new Vector2(190, 190)).RaycastTarget = false;
        // Array order is the order on screen, top to bottom; each pair is an icon name and a text
        // key.
        var steps = new[] { ("Common_Icon_Goods_PassKey", "str_pass_start_step1"), ("Common_Icon_Gift_Box_1", "str_pass_start_step2"), ("Common_Icon_Crown", "str_pass_start_step3") };
        for (int i = 0; i < steps.Length; i++)
        {
            // Gives 110, -50 and -210; with boxes 140 high, a step of 160 leaves a gap of 20. A
            // fourth step would land at -370 and run into the button at -430.
            var y = 110 - i * 160;
            var box = ShopLook.Inset(p, "Step" + i, new Vector2(0, y), new Vector2(780, 140));
            ScreenKit.Image(box.Transform, "Icon", steps[i].Item1, new Vector2(-320, 0), new Vector2(90, 90)).RaycastTarget = false;
            ShopLook.Localized(box.Transform, "Text", steps[i].Item2, new Vector2(50, 0), new Vector2(620, 120), 34).Alignment = TextAnchor.MiddleLeft;
        }
        (ui.OkBtn, var ok) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -430), new Vector2(400, 140));
        ok.Value = Tables.Get<Localize>().GetString(world, "str_confirm");
        return ui.GameObject;
    }
}
