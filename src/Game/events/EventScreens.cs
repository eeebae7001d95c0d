/*
 * Pairs nine screen classes with their own static Build methods through UIScreenAssets.Add, so the
 * registry passed to Register can supply each screen by its class.
 */
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>Registers the screens of the lobby's reward tracks and package offers at their class addresses.</summary>
public static class EventScreens
{
    public static void Register(AssetRegistry assets)
    {
        // Build is passed as a method and not called here; the type argument and the builder must
        // belong to the same class.
        UIScreenAssets.Add<PopupAttendance>(assets, PopupAttendance.Build);
        UIScreenAssets.Add<PopupAdPass>(assets, PopupAdPass.Build);
        UIScreenAssets.Add<PageBlockPass>(assets, PageBlockPass.Build);
        UIScreenAssets.Add<PopupNoAds>(assets, PopupNoAds.Build);
        UIScreenAssets.Add<PopupNoAdsPackages>(assets, PopupNoAdsPackages.Build);
        UIScreenAssets.Add<PopupPackagePass>(assets, PopupPackagePass.Build);
        UIScreenAssets.Add<PopupPackagePassStart>(assets, PopupPackagePassStart.Build);
        UIScreenAssets.Add<PopupPackageSkillItem>(assets, PopupPackageSkillItem.Build);
        UIScreenAssets.Add<PopupPackageStarter>(assets, PopupPackageStarter.Build);
    }
}
