/*
 * Checks how a block's damage, cooldown, critical values and HP follow from its design row and
 * from cards, level, castle modifiers, tier and lucky spin. A test changes one source, has the
 * castle recompute its blocks and reads the result from the block. Changes to cards, levels or
 * effects show after Refresh, while AddStatModifier recomputes by itself. Within a test the
 * sources build on each other, so the order of the steps decides the expected numbers.
 */
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Foundation;
using Kestavon.Save;
namespace Kestavon.Tests.Battle;

/// <summary>Block 0's design row: damage 10 (damage_level 0.1, boost 100 %), cooldown 1.00 s, HP 100.</summary>
public class BlockStatTests : BattleFixture
{
    private PlayerBlock Block => BlockAt(0);

    private void Refresh() => TheCastle.InvokeBlockRefresh();

    /// <summary>
    /// Puts a design row into the shared table and a card of that index into the user's list. The
    /// card is worth value + increase * (level - 1).
    /// </summary>
    private void AddCard(int idx, int type, int value, int increase, int level, bool withRow = true)
    {
        if (withRow)
            Tables.Get<CardInfo>()!.dicData[idx] = new CardInfoData { idx = idx, type = type, value = value, value_increase = increase };
        User.Carddatas.Add(new CardData(idx, level, 1));
    }

    [Fact]
    public void CardTotalsSumOwnedCardsAndSkipACardWithoutARow()
    {
        var cards = Root.CardSystem;
        // Level 3 gives 5 + 1 * 2 = 7, and the next card adds a flat 10, which makes the 17
        // expected below.
        AddCard(9001, 12, 5, 1, level: 3);
        AddCard(9002, 12, 10, 0, level: 1);
        Assert.Equal(17, cards.GetSkillCardTypeValue(CardSystem.CardType.IncreaseAttackPercent));
        Assert.Equal(17f, cards.CalculateBuffedValueFromCard(CardSystem.CardType.IncreaseAttackPercent, 100f), 4);
        Refresh();
        Assert.Equal(10f + 10f * 0.17f, Block.AttackInfo.Damage, 4);
        Assert.False(cards.IsBuffTriggeredByChance(CardSystem.CardType.DoubleShotChancePercent));

        // A critical-chance card adds a share of a chance that is 0 here: nothing.
        AddCard(9003, (int)CardSystem.CardType.CriticalChancePercent, 50, 0, level: 1);
        Refresh();
        Assert.Equal(0f, Block.AttackInfo.CritChance);

        // The card without a row goes between the two valid ones. A sum that stopped at it would
        // give 7 instead of 17.
        User.Carddatas.Insert(1, new CardData(9999, 1, 1));
        Assert.Equal(17, cards.GetSkillCardTypeValue(CardSystem.CardType.IncreaseAttackPercent));
    }

    [Fact]
    public void LevelsModifiersTiersAndTheLuckySpinShapeDamageAndCooldown()
    {
        Assert.Equal((10f, 1f, 1.5f, 0f), (Block.AttackInfo.Damage, Block.Cooldown, Block.AttackInfo.CritDamageMultiplier, Block.AttackInfo.CritChance));
        Assert.Equal(12f, Block.AttackInfo.ProjectileSpeed, 4);
        Assert.Same(Block, Block.AttackInfo.PlayerBlock);
        Assert.Equal(1, Block.EffectiveUpgradeLevel);

        // Each level above the first multiplies by 1.1: 10 * 1.1 * 1.1 = 12.1. A linear rise would
        // give 12.
        User.GetBlockLevelData(0).Level = 3;
        Refresh();
        Assert.Equal(12.1f, Block.AttackInfo.Damage, 4);
        User.GetBlockLevelData(0).Level = 1;

        // Damage modifiers multiply, 1.1 * 1.2 = 1.32, so 10 becomes 13.2. The critical chance is
        // added to instead, as its base is 0.
        TheCastle.AddStatModifier(new PlayerBlockStatModifier(StatType.Damage, 1.1f));
        TheCastle.AddStatModifier(new PlayerBlockStatModifier(StatType.Damage, 1.2f));
        TheCastle.AddStatModifier(new PlayerBlockStatModifier(StatType.CritChance, 0.05f));
        var s = TheCastle.GetModifiedStats();
        Assert.Equal((1.32f, 1f, 1f, 0.05f), (MathF.Round(s.DamageMultiplier, 5), s.CooldownMultiplier, s.CritDamageMultiplier, s.CritChanceBonus));
        Assert.Equal(13.2f, Block.AttackInfo.Damage, 4);
        Assert.Equal(0.05f, Block.AttackInfo.CritChance, 5);
        // Clearing the list takes effect with the Refresh after the tier change, so the 15 below
        // is 10 * 1.5 without the 1.32.
        TheCastle.StatModifierList.Clear();

        Block.SetGradeBlock(UpgradeTier.Legendary);
        Refresh();
        Assert.Equal((15f, 0.95f), (Block.AttackInfo.Damage, Block.Cooldown));
        // 25 % attack speed divides the cooldown: 0.95 / 1.25 = 0.76.
        Battle.AddLuckySpinEffect(new LuckySpinEffectData(Config.LuckySpinEffect.AttackSpeed, 1, 25));
        Refresh();
        Assert.Equal(0.76f, Block.Cooldown, 5);

        // The cooldown skill: every refresh halves the cooldown and lets every block attack at once.
        Block.RemainingCooldown = 0.5f;
        // The global factor works on the 0.76 from above and gives 0.38, while the 0.5 s still to
        // wait drops to 0.
        TheCastle.GlobalCooldownMultiplier = 0.5f;
        Refresh();
        Assert.Equal((0.38f, 0f), (MathF.Round(Block.Cooldown, 5), Block.RemainingCooldown));
    }

    [Fact]
    public void HpComesFromTheRowAndTheTierInSinglePrecisionFactors()
    {
        Assert.Equal((100d, 100d, 100d), (Block.OriginalHp, Block.StartHp, Block.Hp));
        Block.SetGradeBlock(UpgradeTier.Epic);
        // The factor is a float widened to double, so the result lies just under 130. Computing
        // with 1.3d would miss this exact comparison.
        Assert.Equal(100d * 1.3f, Block.StartHp);
        Assert.Equal(129.99999523, Block.StartHp, 6);
        Assert.Equal(Block.StartHp, Block.Hp);
        // The tier factor applies to the row's 100 and not to the Epic value: 170, not 221.
        Block.SetGradeBlock(UpgradeTier.Legendary);
        Assert.Equal(100d * 1.7f, Block.Hp);

        // Later HP factors reach only blocks set up after them.
        TheCastle.GlobalBlockBonusHpMultiplier = 2f;
        Refresh();
        Assert.Equal(100d * 1.7f, Block.Hp);
        // Healing is not capped at StartHp.
        Block.Heal(1000);
        Assert.True(Block.Hp > Block.StartHp);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 costs 2 and 3.5 costs 4. Negative damage costs
    /// nothing, and 10 with 20 % less damage costs 8.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 2)]
    [InlineData(3.5f, 0, 4)]
    [InlineData(-3f, 0, 0)]
    [InlineData(10f, 20, 8)]
    public void DamageRoundsHalfToEvenAfterLessDamage(float damage, int lessDamage, int loss)
    {
        if (lessDamage > 0) Battle.AddLuckySpinEffect(new LuckySpinEffectData(Config.LuckySpinEffect.LessDamage, 1, lessDamage));
        Block.Damage(damage);
        Assert.Equal(100d - loss, Block.Hp);
    }

    [Fact]
    public void TheAttackClipPlaysFasterOnlyWhenItIsLongerThanTheCooldown()
    {
        Assert.Equal(1f, Block.Anim!.Speed);
        // The modifier brings the 1.00 s cooldown to 0.3 s, and the clip is sped up by length /
        // 0.3 so that it fits into it.
        TheCastle.AddStatModifier(new PlayerBlockStatModifier(StatType.Cooldown, 0.3f));
        Assert.Equal(BlockAssets.AttackClipLength / 0.3f, Block.Anim.Speed, 4);
    }
}
