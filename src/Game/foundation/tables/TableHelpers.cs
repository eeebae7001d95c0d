namespace Kestavon.Foundation;

public sealed partial class WaveInfo
{
    /// <summary>The waves of a stage as new copies, ordered by <c>unit_appear_time</c> (ties keep row order). The chapter
    /// and the stage are each lowered to at most the last row's, so stages past the authored ones replay the last
    /// authored stage's waves.</summary>
    public List<WaveInfoData> SelectWaves(int chapter, int stage)
    {
        if (mDataList.Count == 0) return new List<WaveInfoData>();
        var last = mDataList[^1];
        chapter = Math.Min(chapter, last.chapter);
        stage = Math.Min(stage, last.stage);
        return mDataList.Where(w => w.chapter == chapter && w.stage == stage)
            .OrderBy(w => w.unit_appear_time) // a stable sort: equal times stay in row order
            .Select(Copy).ToList();
    }

    public static WaveInfoData Copy(WaveInfoData w) => new()
    {
        stage_order = w.stage_order, chapter = w.chapter, stage = w.stage,
        hp = new List<int>(w.hp), enemy_type = new List<int>(w.enemy_type), value1 = new List<int>(w.value1),
        spawn_height = w.spawn_height, movespeed = w.movespeed, unit_appear_time = w.unit_appear_time,
    };
}

public sealed partial class WaveInfoData
{
    /// <summary>Enemy type of the enemy at position i: the last entry repeats for further enemies.</summary>
    public int EnemyTypeAt(int i) => enemy_type.Count == 0 ? 0 : enemy_type[Math.Min(i, enemy_type.Count - 1)];

    /// <summary>Parameter of the enemy at position i: the last entry repeats; 0 when the list is empty.</summary>
    public int Value1At(int i) => value1.Count == 0 ? 0 : value1[Math.Min(i, value1.Count - 1)];

    /// <summary>True for an <c>hp</c> entry that asks for computed hit points.</summary>
    public bool IsComputedHp(int i) => hp[i] < 0;
}

public sealed partial class WaveTypesData
{
    /// <summary>Percent of the castle's attack reference that a computed enemy of a wave appearing at
    /// <paramref name="appearSeconds"/> gets: <c>hp_0</c> up to <c>time_1</c>, then <c>hp_1</c> ... and <c>hp_4</c> after <c>time_4</c>.</summary>
    public int HpPercentAt(float appearSeconds)
    {
        if (appearSeconds <= time_1) return hp_0;
        if (appearSeconds <= time_2) return hp_1;
        if (appearSeconds <= time_3) return hp_2;
        if (appearSeconds <= time_4) return hp_3;
        return hp_4;
    }
}

public sealed partial class BlockTrainingInfo
{
    /// <summary>The buff of a training type after <paramref name="stepsBought"/> steps.</summary>
    public int GetBuffValue(int trainingType, int stepsBought)
        => mDataList.Where(r => r.training_type == trainingType && r.upgrade_order <= stepsBought).Sum(r => r.value);

    /// <summary>The buff of a training type that every step up to a player level gives.</summary>
    public int GetLevelBuffValue(int trainingType, int level)
        => mDataList.Where(r => r.training_type == trainingType && r.level <= level).Sum(r => r.value);
}

public sealed partial class CardLevel
{
    /// <summary>The maximum level of a card grade: the level of its first row with count -1, or -1 when it has none.</summary>
    public int GetMaxLevel(int grade) => mDataList.FirstOrDefault(r => r.grade == grade && r.count == -1)?.level ?? -1;
}

public sealed partial class CardEnforce
{
    /// <summary>The row of a player card level; a level without a row uses the last row.</summary>
    public CardEnforceData? GetRowOrLast(int cardLevel) => GetData(cardLevel) ?? (mDataList.Count > 0 ? mDataList[^1] : null);
}

public sealed partial class CardInfoData
{
    public int ChanceAt(int level) => percent_base + percent_increase * (level - 1);
    public int AmountAt(int level) => value + value_increase * (level - 1);
}
