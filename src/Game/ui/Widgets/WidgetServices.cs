using Kestavon.Foundation;
namespace Kestavon.UI;

/// <summary>The atlas and the reward rows the common widgets read; what they ask of the rest of the game is in
/// their world's <see cref="GameServices"/>.</summary>
public static class WidgetServices
{
    public const string CommonAtlas = "Atlas_UI_Common";

    /// <summary>The reward-type row, or null when the tables are not loaded or hold no such row.</summary>
    public static RewardTypeInfoData? RewardRow(int type, int index) => Tables.Get<RewardTypeInfo>()?.GetData((type, index));
}
