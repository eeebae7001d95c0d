using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.Castle;

/// <summary>
/// The battle-skill and passive-skill items: owns their counts in the save record, creates the in-battle skill
/// objects and writes their descriptions. Every grant of skill items anywhere goes through <see cref="AddSkill"/>
/// or <see cref="AddPassiveSkill"/>.
/// </summary>
public partial class SkillSystem : IRegistryPart
{
    public enum SkillType { CoolDown = 1, BlockAdd = 2, BlockGradeUpgrade = 3, Invicible = 4, ExtraDamage = 5, ExtraExp = 6 }

    public enum PassiveSkillType { DamageBooster = 1, DoubleExp = 2 }

    /// <summary>A factor of the enemies' experience value; no running skill changes it.</summary>
    public float SkillExpMultiplier = 1f;

    /// <summary>The skill objects of the current battle, one per index.</summary>
    public Dictionary<int, InGameSkillData> InstancedSkills { get; } = new();

    // ---- what this system uses, from the registry that owns it ----
    private GameRoot? _root;
    private GameRoot Root => _root ?? throw new InvalidOperationException("the skill system is not attached to a registry");
    private UserDataSystem User => Root.UserData;
    /// <summary>The world whose language the descriptions are written in.</summary>
    private World? TextWorld => _root?.GameObject.World;

    public void Attach(GameRoot root) => _root = root;

    /// <summary>Adds a count-0 record for every skill and passive skill the save lacks; counts already saved stay.</summary>
    public void Create()
    {
        var user = User;
        var skills = Tables.Get<BlockSkillInfo>();
        if (skills != null)
            foreach (var row in skills.mDataList)
                if (Find(user.Skilldatas, row.idx) == null) user.Skilldatas.Add(new skillidata(row.idx, 0));
        var passives = Tables.Get<PassiveSkillInfo>();
        if (passives != null)
            foreach (var row in passives.mDataList)
                if (Find(user.Passiveskilldatas, row.idx) == null) user.Passiveskilldatas.Add(new skillidata(row.idx, 0));
    }

    private static skillidata? Find(List<skillidata> list, int idx)
    {
        foreach (var s in list)
            if (s.Skillidx == idx) return s;
        return null;
    }

    public skillidata? GetSkillData(int skillidx) => Find(User.Skilldatas, skillidx);

    public skillidata? GetPassiveSkillData(int skillidx) => Find(User.Passiveskilldatas, skillidx);

    /// <summary>Adds <paramref name="count"/> (may be negative, not clamped) to the item, creating its record, and
    /// asks for a deferred save.</summary>
    public void AddSkill(int skillidx, int count) => Add(User.Skilldatas, skillidx, count);

    public void AddPassiveSkill(int skillidx, int count) => Add(User.Passiveskilldatas, skillidx, count);

    private void Add(List<skillidata> list, int idx, int count)
    {
        var s = Find(list, idx);
        if (s == null) list.Add(new skillidata(idx, count));
        else s.Count.Value += count;
        User.Save(false);
    }

    /// <summary>A new skill object of the kind of <paramref name="skillIndex"/>, not yet registered.</summary>
    public InGameSkillData GetSkillInstanceByIndex(int skillIndex) => (skillIndex switch
    {
        (int)SkillType.CoolDown => new InGameSkill_ReduceCooldown(),
        (int)SkillType.BlockAdd => new InGameSkill_MaxAddBlock(),
        (int)SkillType.BlockGradeUpgrade => new InGameSkill_BlockUpgradeLegend(),
        (int)SkillType.Invicible => new InGameSkill_Invincible(),
        _ => (InGameSkillData)new InGameSkill_DamageBoost(),
    }).For(Root);

    /// <summary>Forgets the battle's skill objects. A skill still running is interrupted first, so that leaving a
    /// battle always gives back what its skills changed, whatever happened to the skill bar.</summary>
    public void ClearInstancedSkills()
    {
        if (InstancedSkills.Count > 0)
            foreach (var skill in InstancedSkills.Values.ToList()) skill.StopExecution();
        InstancedSkills.Clear();
    }

    public bool HasSkillInGame(int skillIndex) => InstancedSkills.ContainsKey(skillIndex);

    /// <summary>The description of a battle skill: its text with the duration in seconds (1, 4) or the block count
    /// (2); skill 3 takes no argument; other indexes and missing rows give "".</summary>
    public string GetSkillDesc(int skillidx)
    {
        var row = Tables.Get<BlockSkillInfo>()?.GetData(skillidx);
        if (row == null) return string.Empty;
        switch (skillidx)
        {
            case (int)SkillType.CoolDown:
            case (int)SkillType.Invicible:
                return Tables.Get<Localize>().GetFormat(TextWorld, row.desc, (row.duration * 0.01).ToString(CultureInfo.InvariantCulture));
            case (int)SkillType.BlockAdd:
                return Tables.Get<Localize>().GetFormat(TextWorld, row.desc, row.value1.ToString(CultureInfo.InvariantCulture));
            case (int)SkillType.BlockGradeUpgrade:
                return Tables.Get<Localize>().GetFormat(TextWorld, row.desc);
            default:
                return string.Empty;
        }
    }

    public string GetPassiveSkillDesc(int skillidx)
    {
        var row = Tables.Get<PassiveSkillInfo>()?.GetData(skillidx);
        if (row == null) return string.Empty;
        return skillidx == (int)PassiveSkillType.DamageBooster
            ? Tables.Get<Localize>().GetFormat(TextWorld, row.desc, row.value.ToString(CultureInfo.InvariantCulture))
            : Tables.Get<Localize>().GetString(TextWorld, row.desc);
    }
}
