namespace Kestavon;

/// <summary>Which mode record the save system's CurMode is.</summary>
public enum DataState
{
    None = 0,
    Main = 1,
    Event = 2,
    Travel = 3,
}

/// <summary>The registry's game type.</summary>
public enum GameType
{
    Main = 0,
    Event = 1,
    Travel = 2,
    None = 99,
}
