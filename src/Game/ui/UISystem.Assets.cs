using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Lobby;
using Kestavon.Plugins;

namespace Kestavon.UI;

/// <summary>Registers the screen assets of the UI framework at their class addresses, and the mode scenes.</summary>
public static class UIScreenAssets
{
    public static void Register(World world)
    {
        var assets = world.Assets;
        Add<LoadingBasic>(assets, LoadingBasic.Build);
        Add<LoadingNextStage>(assets, Loading.BuildScreen<LoadingNextStage>);
        Add<LoadingRenovate>(assets, Loading.BuildScreen<LoadingRenovate>);
        Add<PopupMessage>(assets, PopupMessage.Build);
        Add<PopupMessageTwoButton>(assets, PopupMessageTwoButton.Build);
        Add<PopupToastmessage>(assets, PopupToastmessage.Build);
        Add<PopupToastMessageRewardPackage>(assets, PopupToastMessageRewardPackage.Build);
        Add<PopupTouchLock>(assets, PopupTouchLock.Build);
        Add<HudCurrencyTop>(assets, HudCurrencyTop.Build);
        Add<PopupBuyEnergy>(assets, PopupBuyEnergy.Build);
        Add<PopupInfinityEnergy>(assets, PopupInfinityEnergy.Build);
        CardAndBlockScreens.Register(assets);
        LobbyPopupScreens.Register(assets);
        CloudScreens.Register(assets);
        TowerRaceScreens.Register(assets);
        EventScreens.Register(assets);
        TreasureHunterArt.Register(assets);
        LuckySpinArt.Register(assets);
        SceneSystem.RegisterScenes(world);
    }

    /// <summary>Registers a screen's builder at its class's address, unless something is registered there already.</summary>
    public static void Add<T>(AssetRegistry assets, Func<Transform?, GameObject> builder) where T : UIBase
    {
        var path = UISystem.PathOf(typeof(T))!.Path;
        if (!assets.HasPrefab(path)) assets.RegisterPrefab(path, builder);
    }
}
