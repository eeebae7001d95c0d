namespace Kestavon;

// Stand-ins of the castle upgrades and skills: only what the registry calls.

public class InGameUpgradeSystem
{
    public void Init() { }
}

public partial class SkillSystem
{
    public void Create() { }
}
