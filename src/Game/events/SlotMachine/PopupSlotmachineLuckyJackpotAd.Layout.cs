using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Events;

public partial class PopupSlotmachineLuckyJackpotAd
{
    public static readonly Vector2 PanelSize = new(880, 1000);

    public static GameObject Build(Transform? parent)
    {
        var (ui, p) = SlotMachineLook.PopupFrame<PopupSlotmachineLuckyJackpotAd>(parent, PanelSize, "str_slot_jackpot_title");
        var world = ui.GameObject.World;
        var glow = ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 150), new Vector2(520, 400), Theme.SlotGlow);
        glow.RaycastTarget = false;
        for (int i = 0; i < 3; i++)
        {
            var cell = LobbyKit.Box(p, "Cell" + i, new Vector2(-200 + 200 * i, 150), new Vector2(180, 200), Theme.SlotReelBack);
            cell.RaycastTarget = false;
            var star = ScreenKit.Image(cell.Transform, "Star", "Common_Icon_Star_01", Vector2.Zero, new Vector2(130, 130));
            star.RaycastTarget = false;
        }
        ScreenKit.Label(p, "Triple", "x3", new Vector2(0, -10), new Vector2(400, 90), 64, FontStyle.Bold, Theme.SlotGold);
        var desc = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, -150), new Vector2(760, 140), 38, color: Theme.SlotSoft);
        PopupOption.Localized(desc, "str_slot_jackpot_desc");
        ui.adsButton = AdsButton.Build(p, "AdsButton", new Vector2(0, -340), new Vector2(440, 120), Tables.Get<Localize>().GetString(world, "str_spin")).Localized("str_spin");
        ui.adsButton.GameObject.SetActive(true);
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
