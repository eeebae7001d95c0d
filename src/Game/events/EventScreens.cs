using Kestavon.Engine;

namespace Kestavon;

/// <summary>Registers the screens of the lobby's reward tracks at their class addresses.</summary>
public static class EventScreens
{
    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PopupAttendance>(assets, PopupAttendance.Build);
        UIScreenAssets.Add<PopupAdPass>(assets, PopupAdPass.Build);
        UIScreenAssets.Add<PageBlockPass>(assets, PageBlockPass.Build);
    }
}
