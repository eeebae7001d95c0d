namespace Kestavon;

// Stand-ins of the battle parts that later work builds: the Parts' names with safe defaults.

/// <summary>Created by the registry; no members of its own.</summary>
public class StageWaveSystem { }

/// <summary>A content with an advert timer; nothing fills the registry's list.</summary>
public interface IAdTimeContents { }
