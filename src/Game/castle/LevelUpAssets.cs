using Kestavon.Engine;

namespace Kestavon;

/// <summary>Registers the battle bottom bar and the two level-up popups at their addresses.</summary>
public static class LevelUpAssets
{
    public static void Register(AssetRegistry assets)
    {
        Screen<PopupInGameBottom>(assets, PopupInGameBottom.Build);
        Screen<PopupLevelUpReward>(assets, PopupLevelUpReward.Build);
        Screen<PopupLevelUpRewardLegendary>(assets, PopupLevelUpRewardLegendary.Build);
    }

    private static void Screen<T>(AssetRegistry assets, Func<Transform?, GameObject> builder) where T : UIBase
    {
        var path = UISystem.PathOf(typeof(T))!.Path;
        if (!assets.HasPrefab(path)) assets.RegisterPrefab(path, builder);
    }
}
