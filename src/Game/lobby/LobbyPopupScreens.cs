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

/// <summary>
/// The lobby queue's popups that exist: the block offer and the review request open here; the others are still
/// counted as closed at once.
/// </summary>
public class LobbyPopupOpener : LoggingLobbyPopupOpener
{
    public override void Open(LobbyPopupRequest request)
    {
        var ui = GameRoot.Instance.UISystem;
        switch (request.Popup)
        {
            case LobbyPopup.PopupCharacterReward:
                ui.OpenUI<PopupCharacterReward>(p =>
                {
                    request.OnLoaded?.Invoke();
                    p.Set(request.Arg, Continuation(request));
                });
                break;
            case LobbyPopup.PopupReview:
                ui.OpenUI<PopupReview>(_ => request.OnLoaded?.Invoke(), Continuation(request));
                break;
            default:
                base.Open(request);
                break;
        }
    }

    private static Action? Continuation(LobbyPopupRequest request) =>
        request.OnClosed ?? (request.AdvancesQueueOnHide ? () => GameRoot.Instance.ActionQueueSystem.NextAction() : null);

    public override bool IsOpen(LobbyPopup popup) => popup switch
    {
        LobbyPopup.PopupCharacterReward => Shown<PopupCharacterReward>(),
        LobbyPopup.PopupReview => Shown<PopupReview>(),
        _ => base.IsOpen(popup),
    };

    public override void Hide(LobbyPopup popup)
    {
        var ui = GameRoot.Instance.UISystem;
        switch (popup)
        {
            case LobbyPopup.PopupCharacterReward:
                if (Shown<PopupCharacterReward>()) ui.GetUI<PopupCharacterReward>()!.OnSkip();
                break;
            case LobbyPopup.PopupReview:
                if (Shown<PopupReview>()) ui.GetUI<PopupReview>()!.Hide();
                break;
            default:
                base.Hide(popup);
                break;
        }
    }

    private static bool Shown<T>() where T : UIBase =>
        GameRoot.HasInstance && GameRoot.Instance.UISystem.GetUI<T>() is { } p && p.Exists() && p.GameObject.ActiveSelf;
}
