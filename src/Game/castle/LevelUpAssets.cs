using Kestavon.Battle;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>Registers the battle bottom bar and the two level-up popups at their addresses.</summary>
public static class LevelUpAssets
{
    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PopupInGameBottom>(assets, PopupInGameBottom.Build);
        UIScreenAssets.Add<PopupLevelUpReward>(assets, PopupLevelUpReward.Build);
        UIScreenAssets.Add<PopupLevelUpRewardLegendary>(assets, PopupLevelUpRewardLegendary.Build);
    }
}
