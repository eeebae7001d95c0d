/*
 * Registers builder methods with the asset registry, so that the screens of the outside services
 * and of the account can be opened by address.
 */
using Kestavon.Events;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>Registers the screens the outside services open.</summary>
public static class ServiceAssets
{
    public static void Register(AssetRegistry assets)
    {
        // The class itself supplies the address; a type without one fails here, at registration.
        var path = UISystem.PathOf(typeof(PopupNoAdsPackages))!.Path;
        // A prefab already registered at this path is kept.
        if (!assets.HasPrefab(path)) assets.RegisterPrefab(path, PopupNoAdsPackages.Build);
        UIScreenAssets.Add<PopupFreecash>(assets, PopupFreecash.Build);
        UIScreenAssets.Add<PageCrossPromotion>(assets, PageCrossPromotion.Build);
    }
}

/// <summary>Registers the account screens at their class addresses.</summary>
public static class CloudScreens
{
    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PopupSaveLoad>(assets, PopupSaveLoad.Build);
        UIScreenAssets.Add<PopupSignInSheet>(assets, PopupSignInSheet.Build);
    }
}
