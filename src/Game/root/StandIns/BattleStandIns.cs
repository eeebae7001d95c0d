namespace Kestavon;

// Stand-ins of the battle parts that later work builds: the Parts' names with safe defaults.

/// <summary>Created by the registry; no members of its own.</summary>
public class StageWaveSystem { }
