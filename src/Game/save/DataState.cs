namespace Kestavon.Save;

/// <summary>Which mode record the save system's CurMode is.</summary>
public enum DataState
{
    None = 0,
    Main = 1,
    Event = 2,
    Travel = 3,
}
