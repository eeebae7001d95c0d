using Kestavon.Events;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon;

// Composition root: the one list of every folder's screens, so that ui registers only its own and uses no folder
// above it.

/// <summary>Registers the screen assets of every folder at their class addresses, and the mode scenes.</summary>
public static class ScreenAssets
{
    public static void Register(World world)
    {
        var assets = world.Assets;
        UIScreenAssets.Register(world);
        UIScreenAssets.Add<HudCurrencyTop>(assets, HudCurrencyTop.Build);
        UIScreenAssets.Add<PopupBuyEnergy>(assets, PopupBuyEnergy.Build);
        UIScreenAssets.Add<PopupInfinityEnergy>(assets, PopupInfinityEnergy.Build);
        CardAndBlockScreens.Register(assets);
        LobbyPopupScreens.Register(assets);
        CloudScreens.Register(assets);
        TowerRaceScreens.Register(assets);
        EventScreens.Register(assets);
        TreasureHunterArt.Register(assets);
        LuckySpinArt.Register(assets);
        SceneSystem.RegisterScenes(world);
    }
}
