using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the core's own later systems (daily reset, lobby action queue, scene changes).

public class DailyResetSystem
{
    public void Create() { }
    public void UpdateOneSecond() { }
}

/// <summary>The lobby action queue (stand-in).</summary>
public class ActionQueueSystem { }

