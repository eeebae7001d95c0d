using Kestavon.Foundation;
using Kestavon.Save;
namespace Kestavon.Castle;

/// <summary>
/// The player's cards: look-ups, a card's value and shown chance at a level, level limits, the grant of drawn
/// copies, the random draw, and the three helpers that turn owned cards into battle buffs.
/// </summary>
public partial class CardSystem : IRegistryPart
{
    /// <summary>The effect a card adds its value to.</summary>
    public enum CardType
    {
        StageRewardTrainigCurrencyIncrease = 1,
        DoubleShotChancePercent = 2,
        ExpGainIncreasePercent = 3,
        CriticalDamageIncreasePercent = 4,
        CriticalChancePercent = 5,
        BetterChoiceChancePercent = 6,
        FreeRerollCount = 7,
        AllEnemyHealthReducePercent = 8,
        BossHealthReducePercent = 9,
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

    /// <summary>Grades 1 to 3 can be drawn; higher grades are never drawn nor counted.</summary>
    public const int DrawableGradeLimit = 4;

    /// <summary>The card cell whose index equals this shows its selection frame.</summary>
    public int SelectCardIdx = 1;

    // ---- what this system uses, from the registry that owns it ----
    private UserDataSystem? _user;
    private GameRoot? _root;
    private UserDataSystem User => _user ?? throw new InvalidOperationException("the card system is not attached to a registry");
    private Random Rolls => GameServices.RollsOf((_root ?? throw new InvalidOperationException("the card system is not attached to a registry")).GameObject.World);

    public void Attach(GameRoot root)
    {
        _user = root.UserData;
        _root = root;
    }
    private static CardInfoData? Row(int cardidx) => Tables.Get<CardInfo>()?.GetData(cardidx);

    // ---- battle buffs ----

    /// <summary>The total value of one card type over the owned cards. A record whose card row is missing is
    /// skipped and the sum goes on (a stale record must not hide the cards stored after it).</summary>
    public int GetSkillCardTypeValue(CardType cardtype, int cardlevel = -1)
    {
        _ = cardlevel;
        var table = Tables.Get<CardInfo>();
        if (table == null) return 0;
        var cards = User.Carddatas;
        int total = 0;
        for (int i = 0; i < cards.Count; i++)
        {
            var row = table.GetData(cards[i].Cardidx);
            if (row == null || row.type != (int)cardtype) continue;
            total += row.value + row.value_increase * (cards[i].Level - 1);
        }
        return total;
    }

    /// <summary>The amount a card type adds to a base value: base x total / 100, in single precision.</summary>
    public float CalculateBuffedValueFromCard(CardType cardtype, float basevalue) =>
        basevalue * GetSkillCardTypeValue(cardtype, -1) * 0.01f;

    /// <summary>One percent roll with the card type's total as the chance.</summary>
    public bool IsBuffTriggeredByChance(CardType cardtype)
    {
        int total = GetSkillCardTypeValue(cardtype, -1);
        if (total <= 0) return false;
        return ProjectUtility.RandomRange(Rolls, 0f, 100f) < total;
    }

    // ---- look-ups and values ----

    public CardData? FindCardData(int cardidx)
    {
        var cards = User.Carddatas;
        for (int i = 0; i < cards.Count; i++)
            if (cards[i].Cardidx == cardidx) return cards[i];
        return null;
    }

    /// <summary>Grants drawn copies: an owned card gains them as spare copies; the first copy of a new card
    /// unlocks it at level 1.</summary>
    public void AddCardCount(int cardidx, int count)
    {
        var card = FindCardData(cardidx);
        if (card != null) card.CardCountProperty.Value += count;
        else User.Carddatas.Add(new CardData(cardidx, 1, count - 1));
    }

    /// <summary>The level of a grade's maximum-level row (count -1), or -1 when it has none.</summary>
    public int GetCardMaxLv(int grade)
    {
        var table = Tables.Get<CardLevel>();
        if (table == null) return -1;
        foreach (var row in table.mDataList)
            if (row.grade == grade && row.count == -1) return row.level;
        return -1;
    }

    /// <summary>The copies that raise a card of a grade from a level to the next; 0 without a row.</summary>
    public int GetLevelUpCardCount(int grade, int level) => Tables.Get<CardLevel>()?.GetData((grade, level))?.count ?? 0;

    /// <summary>The effect value at a level; a level of 0 or less means the owned card's level.</summary>
    public int GetCardValue(int cardidx, int level)
    {
        var row = Row(cardidx);
        if (row == null) return 0;
        int l = ResolveLevel(cardidx, level);
        return row.value + row.value_increase * (l - 1);
    }

    /// <summary>The shown chance at a level; a level of 0 or less means the owned card's level.</summary>
    public int GetCardRatioValue(int cardidx, int level)
    {
        var row = Row(cardidx);
        if (row == null) return 0;
        int l = ResolveLevel(cardidx, level);
        return row.percent_base + row.percent_increase * (l - 1);
    }

    private int ResolveLevel(int cardidx, int level)
    {
        if (level > 0) return level;
        return FindCardData(cardidx)?.Level ?? level;
    }

    private bool IsAtMaxLevel(CardInfoData row)
    {
        var card = FindCardData(row.idx);
        return card != null && card.Level >= GetCardMaxLv(row.grade);
    }

    /// <summary>The drawable cards not at their maximum level, cards not owned included: the most cards one draw
    /// may grant.</summary>
    public int GetUpgradableCardCount()
    {
        var table = Tables.Get<CardInfo>();
        if (table == null) return 0;
        int n = 0;
        foreach (var row in table.mDataList)
            if (row.grade < DrawableGradeLimit && !IsAtMaxLevel(row)) n++;
        return n;
    }

    // ---- the draw ----

    /// <summary>The cards of a grade, in table order, less those at their maximum level.</summary>
    public List<CardInfoData> GetCardByGrade(int grade)
    {
        var list = new List<CardInfoData>();
        var table = Tables.Get<CardInfo>();
        if (table == null) return list;
        foreach (var row in table.mDataList)
            if (row.grade == grade && !IsAtMaxLevel(row)) list.Add(row);
        return list;
    }

    /// <summary>The grade weights of the current card level; the table's last row when the level has none.</summary>
    public static CardEnforceData? GetEnforceRow(int cardLevel)
    {
        var table = Tables.Get<CardEnforce>();
        if (table == null || table.mDataList.Count == 0) return null;
        return table.GetData(cardLevel) ?? table.mDataList[^1];
    }

    /// <summary>A random card: a grade by the card level's weights, then a uniform card of that grade that is not
    /// at its maximum level (any drawable grade when that grade has none left). Null when no card is left.</summary>
    public CardInfoData? GetRandomCardData()
    {
        var enforce = GetEnforceRow(User.CurMode.CardLevel);
        int p1 = enforce?.percent_1 ?? 1, p2 = enforce?.percent_2 ?? 0, p3 = enforce?.percent_3 ?? 0;
        int sum = p1 + p2 + p3;
        int r = sum > 0 ? ProjectUtility.RandomRange(Rolls, 0, sum) : 0;
        int grade = KvUtility.PickGrade(r, p1, p2, p3);
        var candidates = GetCardByGrade(grade);
        if (candidates.Count == 0)
        {
            var table = Tables.Get<CardInfo>();
            if (table != null)
                foreach (var row in table.mDataList)
                    if (row.grade < DrawableGradeLimit && !IsAtMaxLevel(row)) candidates.Add(row);
        }
        return candidates.Count == 0 ? null : candidates[ProjectUtility.RandomRange(Rolls, 0, candidates.Count)];
    }

    /// <summary>Draws one card: counts it, then takes the scripted card of the n-th draw ever when the script
    /// names a card, else a random card. Nothing is granted here.</summary>
    public CardInfoData? DrawCard()
    {
        var user = User;
        user.CurMode.GachaCardCount += 1;
        user.AddRecordCount(Config.RecordCountKeys.OpenCard, 1);
        int n = user.GetRecordCount(Config.RecordCountKeys.OpenCard);
        var order = Tables.Get<CardOrder>()?.GetData(n);
        var scripted = order != null ? Row(order.card_idx) : null;
        return scripted ?? GetRandomCardData();
    }
}
