namespace Kestavon;

/// <summary>The registry's game mode. Only Main is played; Event and Travel have no scene.</summary>
public enum GameType
{
    Main = 0,
    Event = 1,
    Travel = 2,
    None = 99,
}
