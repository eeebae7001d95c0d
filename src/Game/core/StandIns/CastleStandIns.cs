namespace Kestavon;

// Stand-ins of the castle blocks, upgrades, skills and cards: only what the registry calls.

public partial class BlockSystem
{
    public void Create() { }
}

public class InGameUpgradeSystem
{
    public void Init() { }
}

public partial class SkillSystem
{
    public void Create() { }
}

/// <summary>Created by the registry; no start operation.</summary>
public class CardSystem { }
