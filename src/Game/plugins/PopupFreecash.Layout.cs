/*
 * Builds the offer wall popup in code and returns its root object. Build makes the frame first,
 * hangs the texts, reward box and buttons under its panel, and stores in the component the
 * references that the popup's logic works with. Awake attaches the click handlers with
 * null-conditional calls, so a button whose field is not set here would show but do nothing.
 */
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>The objects of <see cref="PopupFreecash"/>, built in code.</summary>
public partial class PopupFreecash
{
    public static GameObject Build(Transform? parent)
    {
        var (ui, p, title) = ScreenKit.PopupFrame<PopupFreecash>(parent, new Vector2(860, 900), close: true);
        PopupOption.Localized(title, "str_freecash_title");
        var desc = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, 220), new Vector2(760, 120), 40, color: Theme.FreecashText);
        PopupOption.Localized(desc, "str_freecash_desc");
        var reward = LobbyKit.Box(p, "Reward", new Vector2(0, 40), new Vector2(520, 180), Theme.ServiceRow);
        ScreenKit.Image(reward.Transform, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-150, 0), new Vector2(130, 130)).RaycastTarget = false;
        // Stays empty here because Awake writes the amount, taken from the "freecash_reward"
        // define.
        ui.rewardGemText = ScreenKit.Label(reward.Transform, "RewardText", string.Empty, new Vector2(60, 0), new Vector2(300, 120), 72, FontStyle.Bold);
        var (open, openLabel) = ScreenKit.Button(p, "FreecashBtn", "Common_Btn_Gold", new Vector2(0, -170), new Vector2(480, 130));
        PopupOption.Localized(openLabel, "str_freecash_open");
        ui.freecashBtn = open;
        var (refresh, refreshLabel) = ScreenKit.Button(p, "RefreshBtn", "Common_Btn_Blue", new Vector2(0, -330), new Vector2(340, 110));
        PopupOption.Localized(refreshLabel, "str_freecash_refresh");
        ui.refreshBtn = refresh;
        ui.noBrowserText = ScreenKit.Label(p, "NoBrowserText", string.Empty, new Vector2(0, -420), new Vector2(760, 60), 32, color: Theme.FreecashWarning);
        PopupOption.Localized(ui.noBrowserText, "str_freecash_no_browser");
        // Starts hidden; ShowNoBrowser turns it on when opening the page fails with NoBrowser, and
        // off again at Init and on the next press.
        ui.noBrowserText.GameObject.SetActive(false);
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
