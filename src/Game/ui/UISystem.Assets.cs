namespace Kestavon.UI;

/// <summary>Registers the screen assets of the UI framework at their class addresses; the other folders' screens
/// and the mode scenes are registered by the composition root.</summary>
public static class UIScreenAssets
{
    /// <summary>Registers the loading screens and the message, toast and touch-lock popups.</summary>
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
    }

    /// <summary>Registers a screen's builder at its class's address, unless something is registered there already.</summary>
    public static void Add<T>(AssetRegistry assets, Func<Transform?, GameObject> builder) where T : UIBase
    {
        var path = UISystem.PathOf(typeof(T))!.Path;
        if (!assets.HasPrefab(path)) assets.RegisterPrefab(path, builder);
    }
}
