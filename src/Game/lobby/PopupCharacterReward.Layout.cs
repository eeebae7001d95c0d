/*
 * Builds the block-offer popup: a block face with an advert button and, below it, a smaller grey
 * skip button. The parts go into the fields that Awake wires and Set fills.
 */
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PopupCharacterReward
{
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupCharacterReward>(nameof(PopupCharacterReward), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        // The face comes first because its panel is the parent of both buttons and the target of
        // the popup animation.
        var f = ui.Face = BlockFace.Build(ui, LobbyKit.Text(ui.GameObject.World, "str_character_reward_title")).SplitViews();
        var p = f.Panel.Transform;
        ui.AdAddBlockBtn = AdsButton.Build(p, "AdAddBlockBtn", new Vector2(0, -375), new Vector2(420, 110), LobbyKit.Text(ui.GameObject.World, "str_character_reward_get")).Localized("str_character_reward_get");
        var (skip, skipLabel) = ScreenKit.Button(p, "NoneAddBtn", "Common_Btn_Gray", new Vector2(0, -492), new Vector2(280, 78));
        skipLabel.FontSize = 36;
        PopupOption.Localized(skipLabel, "str_character_reward_skip");
        ui.NoneAddBtn = skip;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }

    public static readonly Vector2 PanelSize = new(920, 1300);
}
