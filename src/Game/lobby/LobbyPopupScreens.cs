using Kestavon.Engine;

namespace Kestavon;

/// <summary>Registers the options, profile and small lobby popups at their class addresses.</summary>
public static class LobbyPopupScreens
{
    public static void Register(AssetRegistry assets)
    {
        Add<PopupOption>(assets, PopupOption.Build);
        Add<PopupPlayerProfile>(assets, PopupPlayerProfile.Build);
        Add<PopupAdBanner>(assets, PopupAdBanner.Build);
        Add<PopupCharacterReward>(assets, PopupCharacterReward.Build);
        Add<PopupCoinInsufficent>(assets, PopupCoinInsufficent.Build);
        Add<PopupReview>(assets, PopupReview.Build);
        Add<PageEventLoading>(assets, PageEventLoading.Build);
    }

    private static void Add<T>(AssetRegistry assets, Func<Transform?, GameObject> builder) where T : UIBase
    {
        var path = UISystem.PathOf(typeof(T))!.Path;
        if (!assets.HasPrefab(path)) assets.RegisterPrefab(path, builder);
    }

    /// <summary>Opens the not-enough-coins popup; <paramref name="onLoaded"/> runs once it has loaded.</summary>
    public static void OpenCoinInsufficient(Action onLoaded) =>
        GameRoot.Instance.UISystem.OpenUI<PopupCoinInsufficent>(_ => onLoaded());
}
