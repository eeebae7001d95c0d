/*
 * Derives a block's combat numbers from its design row and the bonuses in force. SetBlockData
 * rebuilds attack and cooldown from scratch, so it can run again after a bonus changes without
 * stacking the old result. SetInitialHp is separate because it also refills health. In both,
 * additive bonuses come before multipliers, and the order of steps affects the result.
 */
using Kestavon.Events;
using Kestavon.Foundation;
namespace Kestavon.Castle;

public partial class PlayerBlock
{
    /// <summary>Recomputes the attack record and the cooldown from the design row, the lobby level, cards,
    /// training, the castle's modifiers, the in-battle level, the tier and the lucky spin. Single precision.</summary>
    public virtual void SetBlockData()
    {
        var row = BlockWeaponInfo;
        // Without a design row the previous attack record and cooldown stay as they were.
        if (row == null) return;
        var root = Root;
        var cards = root.CardSystem;

        AttackInfo = new AttackInfo
        {
            PlayerBlock = this,
            Damage = row.damage,
            CritDamageMultiplier = 1.5f,
            CritChance = 0f,
            EffectFlags = 0,
            ProjectileSpeed = row.projectile_speed * 0.01f,
            Value1 = row.value1,
            Value2 = row.value2,
        };
        // The row stores hundredths: 150 becomes 1.5.
        Cooldown = row.cooldown * 0.01f;
        // Replaces the raw row damage with the value for the block's level; a block without level
        // data counts as level 1.
        AttackInfo.Damage = ProjectUtility.GetSlotMachineBlockDamageByLevel(row.damage, row.damage_level, BlockLevelData?.Level ?? 1);

        Cooldown += cards.CalculateBuffedValueFromCard(CardSystem.CardType.AttackCoolTime, Cooldown);
        // damage_boost_percentage sets how much of a bonus this weapon receives: a training bonus
        // of 10 at 50 percent adds 5.
        AttackInfo.Damage += (float)root.TrainingSystem.GetBuffValue(TrainingSystem.TrainingType.BlockAttackIncrease) * row.damage_boost_percentage * 0.01f;
        // Computed from damage that already includes training, so swapping these two lines would
        // change the result.
        AttackInfo.Damage += cards.CalculateBuffedValueFromCard(CardSystem.CardType.IncreaseAttackPercent, AttackInfo.Damage) * row.damage_boost_percentage * 0.01f;
        AttackInfo.CritChance += cards.CalculateBuffedValueFromCard(CardSystem.CardType.CriticalChancePercent, AttackInfo.CritChance);
        AttackInfo.CritDamageMultiplier += cards.CalculateBuffedValueFromCard(CardSystem.CardType.CriticalDamageIncreasePercent, AttackInfo.CritDamageMultiplier);

        var group = Group;
        // A block outside a group uses the default stats and, below, a global cooldown factor of
        // 1.
        var s = group != null ? group.GetModifiedStats() : PlayerStatGroup.GetDefault();
        AttackInfo.Damage *= s.DamageMultiplier;
        AttackInfo.CritDamageMultiplier *= s.CritDamageMultiplier;
        AttackInfo.CritChance += s.CritChanceBonus;

        float global = group?.GlobalCooldownMultiplier ?? 1f;
        Cooldown *= s.CooldownMultiplier * global;
        // While the global factor differs from 1, each recomputation also clears the wait already
        // running.
        if (global != 1f) RemainingCooldown = 0f;

        // The higher of the block's own level and its kind's level counts. Hooks are cumulative:
        // level 3 runs OnBlockLevel2, then OnBlockLevel3. Level 1 runs none, and levels above 4
        // add nothing more.
        EffectiveUpgradeLevel = System.Math.Max(singleBlockUpgradeLevel, root.InGameUpgradeSystem.GetBlockUpgradeLevel(row.idx));
        for (int i = 1; i <= EffectiveUpgradeLevel; i++)
        {
            if (i == 2) OnBlockLevel2();
            else if (i == 3) OnBlockLevel3();
            else if (i == 4) OnBlockLevel4();
        }

        // Applied after the level hooks, so it also scales what they did to damage: 100 becomes
        // 150 for Legendary and 120 for Epic.
        if (Tier == UpgradeTier.Legendary)
        {
            AttackInfo.Damage *= 1.5f;
            Cooldown *= 0.95f;
        }
        else if (Tier == UpgradeTier.Epic) AttackInfo.Damage *= 1.2f;

        if (Battle != null && Battle.TryGetLuckySpinEffectValue(Config.LuckySpinEffect.AttackSpeed, out int speed))
            Cooldown /= 1f + speed * 0.01f;

        // Comes last, once Cooldown has its final value.
        SyncAnimationSpeed();
    }

    /// <summary>Full HP for <paramref name="tier"/>: the row's HP with training and cards, the castle's HP factor and
    /// the tier factor. Double precision, the card amount and the tier factors in single precision.</summary>
    public void SetInitialHp(UpgradeTier tier)
    {
        var row = BlockWeaponInfo;
        var root = Root;
        // A missing row counts as 0 HP, leaving only the training bonus as the base.
        double hpBase = (row?.hp ?? 0) + root.TrainingSystem.GetBuffValue(TrainingSystem.TrainingType.BlockHpIncrease);
        OriginalHp = hpBase + root.CardSystem.CalculateBuffedValueFromCard(CardSystem.CardType.IncreaseHpPercent, (float)hpBase);
        // OriginalHp stays free of the castle and tier factors; only StartHp takes them. An
        // OriginalHp of 200 with a castle factor of 1 gives an Epic block 260.
        StartHp = OriginalHp * (Group?.GlobalBlockBonusHpMultiplier ?? 1f);
        if (tier == UpgradeTier.Epic) StartHp *= 1.3f;
        else if (tier == UpgradeTier.Legendary) StartHp *= 1.7f;
        // Sets current health to full, so a call during battle wipes out damage taken.
        Hp = StartHp;
    }
}
