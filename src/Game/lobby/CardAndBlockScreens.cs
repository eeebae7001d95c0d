/*
 * Hands the asset registry one builder per page and popup of this group, pairing the screen type
 * with that class's own static Build. Register passes the builders as method groups, so it calls
 * none of them itself and keeps no state; a type argument and its builder must name the same
 * class.
 */
using Kestavon.Events;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>Registers the block and card screens at their class addresses.</summary>
public static class CardAndBlockScreens
{
    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PageLobbyBlock>(assets, PageLobbyBlock.Build);
        UIScreenAssets.Add<PageLobbyCards>(assets, PageLobbyCards.Build);
        UIScreenAssets.Add<PageCharacterInfo>(assets, PageCharacterInfo.Build);
        UIScreenAssets.Add<PageGetCharacter>(assets, PageGetCharacter.Build);
        UIScreenAssets.Add<PopupEQWeapon>(assets, PopupEQWeapon.Build);
        UIScreenAssets.Add<PageGachaSkillCard>(assets, PageGachaSkillCard.Build);
        UIScreenAssets.Add<PopupSlotMachineBlockInfo>(assets, PopupSlotMachineBlockInfo.Build);
        UIScreenAssets.Add<PopupSlotMachineBlockLevelUp>(assets, PopupSlotMachineBlockLevelUp.Build);
        UIScreenAssets.Add<PopupSlotmachineLuckyJackpotAd>(assets, PopupSlotmachineLuckyJackpotAd.Build);
    }
}
