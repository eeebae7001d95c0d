namespace Kestavon;

// Stand-ins of the castle upgrades and skills: only what the registry calls.

public class InGameUpgradeSystem
{
    public void Init() { }
}

public partial class SkillSystem
{
    /// <summary>Gives every battle skill of the design table a record, with count 0 where it has none.</summary>
    public void Create()
    {
        var table = Tables.Get<BlockSkillInfo>();
        if (table == null) return;
        foreach (var row in table.DataList)
            if (GetSkillData(row.idx) == null) User.Skilldatas.Add(new skillidata(row.idx, 0));
    }
}
