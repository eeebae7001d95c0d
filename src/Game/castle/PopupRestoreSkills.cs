using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>
/// After a battle, offers back for one advert the battle skills used since the game scene loaded whose items have
/// run out: up to two items each. It fills itself every time it shows; one advert result grants the list once.
/// </summary>
[UIPath("UI/Popup/RestoreSkills")]
public partial class PopupRestoreSkills : CommonUIBase
{
    public const int max_count_per_skill = 2;
    public const int IconSlots = 4;

    internal List<CommonRewardIcon> RewardIcons = new();
    internal AdsButton? RestoreButton;
    public List<(int skillIdx, int count)> SkillToRestore = new();

    protected override void OnCloned(Component source, CloneMap map) => SkillToRestore = new List<(int, int)>();

    protected override void Awake()
    {
        base.Awake();
        RestoreButton?.AddListener(KvMaxProp.AdRewardType.RestoreSkills, OnRestore, false);
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        Fill();
    }

    public void Fill()
    {
        SkillToRestore.Clear();
        var root = this.RegistryOrNull();
        if (root?.InGameSystem.Battle is { } battle)
        {
            var skills = root.SkillSystem;
            foreach (var (idx, used) in battle.UsedSkills)
            {
                var item = skills.GetSkillData(idx);
                if (item != null && item.Count.Value <= 0)
                    SkillToRestore.Add((idx, System.Math.Clamp(used.usedCount, 0, max_count_per_skill)));
            }
        }
        for (int i = 0; i < RewardIcons.Count; i++)
        {
            if (i < SkillToRestore.Count) RewardIcons[i].Set((int)Config.RewardType.SkillItem, SkillToRestore[i].skillIdx, SkillToRestore[i].count);
            else RewardIcons[i].Set((int)Config.RewardType.SkillItem, 0, 0);
        }
    }

    /// <summary>The advert paid: grants the list (emptied first, so a repeated result grants nothing) and closes.</summary>
    public void OnRestore()
    {
        if (SkillToRestore.Count == 0) return;
        var root = this.Registry();
        var grant = SkillToRestore.ToList();
        SkillToRestore.Clear();
        foreach (var (idx, count) in grant)
            if (Rewards.Grant(root, (int)Config.RewardType.SkillItem, idx, count, GrantAs.RewardRow))
                RewardShow.RewardRow(root, (int)Config.RewardType.SkillItem, idx, count);
        Hide();
    }

    public override void OnHideAfter()
    {
        base.OnHideAfter();
        SkillToRestore.Clear();
    }
}
