using Kestavon.Events;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>Registers the options, profile and small lobby popups at their class addresses.</summary>
public static class LobbyPopupScreens
{
    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PopupOption>(assets, PopupOption.Build);
        UIScreenAssets.Add<PopupPlayerProfile>(assets, PopupPlayerProfile.Build);
        UIScreenAssets.Add<PopupAdBanner>(assets, PopupAdBanner.Build);
        UIScreenAssets.Add<PopupCharacterReward>(assets, PopupCharacterReward.Build);
        UIScreenAssets.Add<PopupCoinInsufficent>(assets, PopupCoinInsufficent.Build);
        UIScreenAssets.Add<PopupReview>(assets, PopupReview.Build);
        GoldGrabScreens.Register(assets);
        UIScreenAssets.Add<PageEventLoading>(assets, PageEventLoading.Build);
    }

    /// <summary>Opens the not-enough-coins popup; <paramref name="onLoaded"/> runs once it has loaded.</summary>
    public static void OpenCoinInsufficient(GameRoot root, Action onLoaded) =>
        root.UISystem.OpenUI<PopupCoinInsufficent>(_ => onLoaded());

}
