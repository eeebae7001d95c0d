using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>Sizes and fonts of the tower race's screens (their colours are the theme's).</summary>
public static class TowerRaceTheme
{
    public static readonly Vector2 RacePanel = new(980, 1560);
    public static readonly Vector2 StartPanel = new(900, 1180);
    public static readonly Vector2 Row = new(900, 180);
    public const float RowStep = 196f;
    public const float RowTop = 330f;
    public const float TitleFont = 44, BodyFont = 36, NameFont = 30, NumberFont = 40;
}

/// <summary>Registers the tower race's screen builders.</summary>
public static class TowerRaceScreens
{
    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PopupTowerRaceStart>(assets, PopupTowerRaceStart.Build);
        UIScreenAssets.Add<PopupTowerRace>(assets, PopupTowerRace.Build);
    }
}
