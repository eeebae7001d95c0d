using System.Globalization;
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of what the end of a stage uses from the adverts, the lobby and the timed events: the Parts' names,
// safe defaults, and counters that keep what they are handed.

/// <summary>The treasure-hunter multiplier panel (stand-in): remembers how it was set.</summary>
public class TreasureHunterMultiplierComponent : Component
{
    public bool? UsedPrevious { get; private set; }
    public int LatestCount { get; private set; }
    public void Init(bool usePrevious) => UsedPrevious = usePrevious;
    public void SetLatest() => LatestCount++;
}

public partial class TreasureHunterSystem
{
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    public void OnWin() => Wins++;
    public void OnLose() => Losses++;
}
