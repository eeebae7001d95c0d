using Kestavon.Battle;
using Kestavon.Foundation;

namespace Kestavon.Castle;

/// <summary>
/// One level-up choice: its design row, the tier it is offered at with that tier's value, and what taking it does.
/// The catalogue holds one of each; a draw hands out copies (<see cref="Clone"/>), so an offer keeps the tier and
/// value it was shown with whatever later draws do.
/// </summary>
public class InGameUpgrade
{
    // ---- what this choice uses: the registry whose catalogue holds it (set when the catalogue is made) ----
    private GameRoot? _root;
    protected GameRoot Root => _root ?? throw new InvalidOperationException("the level-up choice belongs to no registry");
    /// <summary>The world whose language the choice's texts are written in (none before it joins a catalogue).</summary>
    protected World? TextWorld => _root?.GameObject.World;

    public InGameUpgradeChoiceData? UpgradeChoiceData;
    public UpgradeTier Tier = UpgradeTier.Rare;
    public int TierValue;
    public bool IsRecommend;
    public int upgradeChoiceIndex;

    public InGameUpgrade()
    {
        PreInitialize();
        LoadRow();
    }

    /// <summary>Makes this entry a part of <paramref name="root"/>'s catalogue.</summary>
    internal InGameUpgrade For(GameRoot root)
    {
        _root = root;
        return this;
    }

    protected void LoadRow() => UpgradeChoiceData = Tables.Get<InGameUpgradeChoice>()?.GetData(upgradeChoiceIndex);

    /// <summary>The choice row's idx (kinds with a fixed row set it here).</summary>
    protected virtual void PreInitialize() { }

    public virtual bool CanSpawn() => true;

    public virtual void Apply() { }

    public virtual string GetName() => Tables.Get<Localize>().GetString(TextWorld, UpgradeChoiceData?.name ?? string.Empty);

    public virtual string GetDesc() => Tables.Get<Localize>().GetFormat(TextWorld, UpgradeChoiceData?.desc ?? string.Empty, GetFormatedValue());

    public virtual string GetFormatedValue() => TierValue.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The row's category (1 adds a block, 4 raises a weapon kind's level); 0 without a row.</summary>
    public int Category => UpgradeChoiceData?.category ?? 0;

    public void SetTier(UpgradeTier tier)
    {
        Tier = tier;
        var row = UpgradeChoiceData;
        if (row == null) return;
        switch (tier)
        {
            case UpgradeTier.Rare: TierValue = row.value_tier1; break;
            case UpgradeTier.Epic: TierValue = row.value_tier2; break;
            case UpgradeTier.Legendary: TierValue = row.value_tier3; break;
        }
    }

    public bool SetTierAndCheckSpawn(UpgradeTier tier)
    {
        IsRecommend = false;
        SetTier(tier);
        return CanSpawn();
    }

    /// <summary>Takes the choice: the castle's upgrade sparkle, the effect, and (unless a lucky choice) one counted
    /// choice with its tier.</summary>
    public void CallApply(bool isLuckyChoice)
    {
        Castle?.ShowStatUpgradeParticle();
        Apply();
        if (isLuckyChoice) return;
        var system = Root.InGameUpgradeSystem;
        system.UpgradeCount++;
        system.ChoiceUpgradeTiers.Add(Tier);
        system.ChoiceUpgrades.Add(this);
    }

    /// <summary>An offer of this entry that keeps its own tier, value and label.</summary>
    public virtual InGameUpgrade Clone() => (InGameUpgrade)MemberwiseClone();

    protected PlayerBlockGroup? Castle => Root.InGameSystem.Battle?.PlayerBlockGroup;

    protected int ActiveBlockCount => Castle?.ActiveBlocks.Count ?? 0;

    protected int CountBlocksOf(int blockidx)
    {
        var castle = Castle;
        if (castle == null) return 0;
        int n = 0;
        foreach (var b in castle.ActiveBlocks)
            if (b.BlockIdx == blockidx) n++;
        return n;
    }

    protected static string Percent(int value) => value.ToString(CultureInfo.InvariantCulture) + "%";
}

/// <summary>Adds one block of the row's weapon kind at the offer's tier.</summary>
public class InGameUpgrade_AddBlock : InGameUpgrade
{
    public InGameUpgrade_AddBlock(int choiceIndex)
    {
        upgradeChoiceIndex = choiceIndex;
        LoadRow();
    }

    public int BlockIdx => UpgradeChoiceData?.blockidx ?? 0;

    /// <summary>How many blocks of one kind a castle may hold when the player owns several kinds.</summary>
    public static int CopyLimit(int chapter) => chapter / 3 < 2 ? chapter / 3 + 2 : 4;

    public override bool CanSpawn()
    {
        var root = Root;
        if (root.BlockSystem.FindBlockData(BlockIdx) == null) return false;
        int copies = CountBlocksOf(BlockIdx);
        if (root.UserData.Blockdata.Count >= 2 && copies >= CopyLimit(root.UserData.Chapteridx)) return false;
        return ActiveBlockCount < root.BlockSystem.GetInGameBlockCount();
    }

    public override void Apply() => Castle?.AddBlock(BlockIdx, Tier);
}

/// <summary>Heals every block by a share of its starting HP and raises the HP of blocks added later.</summary>
public class InGameUpgrade_HealBlocks : InGameUpgrade
{
    protected override void PreInitialize() => upgradeChoiceIndex = (int)Config.InGameUpgradeChoice.Heal;

    public override bool CanSpawn() => ActiveBlockCount > 0;

    public override void Apply()
    {
        var castle = Castle;
        if (castle == null) return;
        float factor = TierValue * 0.01f;
        foreach (var b in castle.ActiveBlocks) b.Heal(b.OriginalHp * factor);
        castle.GlobalBlockBonusHpMultiplier += factor;
    }

    public override string GetFormatedValue() => Percent(TierValue);
}

/// <summary>A battle-long stat modifier on every block.</summary>
public abstract class InGameUpgrade_Stat : InGameUpgrade
{
    protected abstract StatType Stat { get; }

    public override bool CanSpawn() => ActiveBlockCount > 0;

    public override void Apply() => Castle?.AddStatModifier(new PlayerBlockStatModifier(Stat, TierValue * 0.01f));
}

public class InGameUpgrade_Damage : InGameUpgrade_Stat
{
    protected override void PreInitialize() => upgradeChoiceIndex = (int)Config.InGameUpgradeChoice.DamageIncrease;
    protected override StatType Stat => StatType.Damage;
    public override string GetFormatedValue() => Percent(TierValue - 100);
}

public class InGameUpgrade_Cooldown : InGameUpgrade_Stat
{
    protected override void PreInitialize() => upgradeChoiceIndex = (int)Config.InGameUpgradeChoice.CooldownDecrease;
    protected override StatType Stat => StatType.Cooldown;
    public override string GetFormatedValue() => Percent(System.Math.Abs(TierValue - 100));
}

public class InGameUpgrade_CritChance : InGameUpgrade_Stat
{
    protected override void PreInitialize() => upgradeChoiceIndex = (int)Config.InGameUpgradeChoice.CritChanceIncrease;
    protected override StatType Stat => StatType.CritChance;
    public override string GetFormatedValue() => Percent(TierValue);
}

/// <summary>Offered only once a critical-chance choice has given the castle some critical chance.</summary>
public class InGameUpgrade_CritDamage : InGameUpgrade_Stat
{
    protected override void PreInitialize() => upgradeChoiceIndex = (int)Config.InGameUpgradeChoice.CritDamageIncrease;
    protected override StatType Stat => StatType.CritDamage;

    public override bool CanSpawn() => ActiveBlockCount > 0 && Castle!.GetModifiedStats().CritChanceBonus > 0;

    public override string GetFormatedValue() => Percent(TierValue - 100);
}

/// <summary>Raises one weapon kind's in-battle level (Rare offers only, for kinds on the field, up to level 4).</summary>
public class InGameUpgrade_UpgradeBlock : InGameUpgrade
{
    public int blockIndex;

    public InGameUpgrade_UpgradeBlock(int choiceIndex, int blockIndex, GameRoot root)
    {
        upgradeChoiceIndex = choiceIndex;
        this.blockIndex = blockIndex;
        LoadRow();
        For(root);
    }

    private int LevelOf(int index) => Root.InGameUpgradeSystem.GetBlockUpgradeLevel(index);

    public override bool CanSpawn()
    {
        if (LevelOf(blockIndex) > 3 || Tier != UpgradeTier.Rare) return false;
        return CountBlocksOf(blockIndex) > 0;
    }

    public override void Apply()
    {
        Root.InGameUpgradeSystem.IncreaseBlockLevel(blockIndex);
        Castle?.InvokeBlockRefresh();
    }

    public override string GetName() =>
        Tables.Get<Localize>().GetString(TextWorld, string.Format(CultureInfo.InvariantCulture, UpgradeChoiceData?.name ?? string.Empty, blockIndex, LevelOf(blockIndex)));

    public override string GetDesc()
    {
        int level = LevelOf(blockIndex);
        string key = string.Format(CultureInfo.InvariantCulture, UpgradeChoiceData?.desc ?? string.Empty, blockIndex, level);
        int v = NextLevelValue(level);
        return Tables.Get<Localize>().GetFormat(TextWorld, key, v, v * 0.01f);
    }

    /// <summary>The bonus of the level this choice reaches from <paramref name="level"/>.</summary>
    public int NextLevelValue(int level)
    {
        var row = Tables.Get<BlockUpgradeInfo>()?.GetData(blockIndex);
        if (row == null)
        {
            InGameBattle.ReportMissingRow(Root, "BlockUpgradeInfo", blockIndex);
            return 0;
        }
        return level switch { 1 => row.level2, 2 => row.level3, 3 => row.level4, _ => 0 };
    }

    public override string GetFormatedValue() => Percent(TierValue - 100);
}
