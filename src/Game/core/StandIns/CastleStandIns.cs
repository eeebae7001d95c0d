using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the castle blocks, upgrades, skills and cards: only what the registry and the battle call.

public partial class BlockSystem
{
    /// <summary>A new player owns the basic block.</summary>
    public void Create()
    {
        var blocks = GameRoot.Instance.UserData.Blockdata;
        if (blocks.Count == 0) blocks.Add(new BlockData { Blockidx = 0 });
    }
}

/// <summary>The level-up upgrades (stand-in): no upgrade taken, every kind at in-battle level 1; single-block
/// reservations are kept per block index.</summary>
public class InGameUpgradeSystem
{
    private readonly Dictionary<int, int> _reserved = new();

    /// <summary>Upgrades applied in this stage.</summary>
    public int UpgradeCount { get; set; }

    public void Init() { }

    public int GetBlockUpgradeLevel(int blockidx)
    {
        _ = blockidx;
        return 1;
    }

    public void ReserveSingleBlockUpgrade(int blockidx, int count) =>
        _reserved[blockidx] = (_reserved.TryGetValue(blockidx, out int n) ? n : 0) + count;

    public bool HasSingleBlockUpgrade(int blockidx) => _reserved.TryGetValue(blockidx, out int n) && n > 0;

    public void ConsumeSingleBlockUpgrade(int blockidx)
    {
        if (_reserved.TryGetValue(blockidx, out int n) && n > 0) _reserved[blockidx] = n - 1;
    }

    public void Reset()
    {
        UpgradeCount = 0;
        _reserved.Clear();
    }
}

public partial class SkillSystem
{
    public void Create() { }

    public skillidata? GetPassiveSkillData(int idx) =>
        GameRoot.Instance.UserData.Passiveskilldatas.FirstOrDefault(s => s.Skillidx == idx);

    /// <summary>Forgets the battle-skill instances of the stage (none exist yet).</summary>
    public void ClearInstancedSkills() { }
}

/// <summary>The cards (stand-in of the card draw and screens): the buff helpers every part reads.</summary>
public class CardSystem
{
    public enum CardType
    {
        None = 0,
        StageRewardTrainigCurrencyIncrease = 1,
        DoubleShotChancePercent = 2,
        CriticalDamageIncreasePercent = 4,
        CriticalChancePercent = 5,
        FreeRerollCount = 7,
        StageRewardCardCurrencyIncrease = 10,
        IncreaseHpPercent = 11,
        IncreaseAttackPercent = 12,
        AttackCoolTime = 13,
        BounceBallTimeIncrease = 101,
        AxePenetrationCount = 102,
        FlamethrowerDurationIncreaseSec = 103,
        RollingStoneDurationIncreaseSec = 104,
        RapidFireArrowCount = 105,
        MineExplosionRadiusIncrease = 106,
        SpearAttackPowerIncreasePercent = 107,
    }

    /// <summary>The total value of one card type over the owned cards, in stored order; a card without a design
    /// row ends the sum there.</summary>
    public int GetSkillCardTypeValue(CardType cardtype, int cardlevel = -1)
    {
        _ = cardlevel;
        var table = Tables.Get<CardInfo>();
        int total = 0;
        foreach (var card in GameRoot.Instance.UserData.Carddatas)
        {
            var row = table?.GetData(card.Cardidx);
            if (row == null) return total;
            if (row.type == (int)cardtype) total += row.value + row.value_increase * (card.Level - 1);
        }
        return total;
    }

    /// <summary>The amount a card type adds to <paramref name="basevalue"/>: base x total / 100, single precision.</summary>
    public float CalculateBuffedValueFromCard(CardType cardtype, float basevalue) =>
        basevalue * GetSkillCardTypeValue(cardtype) * 0.01f;

    /// <summary>One percent roll with the card type's total as the chance.</summary>
    public bool IsBuffTriggeredByChance(CardType cardtype)
    {
        int total = GetSkillCardTypeValue(cardtype);
        if (total <= 0) return false;
        return ProjectUtility.CheckPercentage((float)total);
    }
}
