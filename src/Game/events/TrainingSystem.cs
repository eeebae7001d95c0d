using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.Events;

/// <summary>
/// The training track: the rows of BlockTrainingInfo are stat upgrades bought strictly in order, the k-th purchase
/// buying the row whose <c>upgrade_order</c> is k. The only state is the bought count in the save
/// (<see cref="UserDataSystem.Newtrainingdatabuyorder"/>); the system itself holds nothing.
/// </summary>
public sealed class TrainingSystem : IRegistryPart
{
    /// <summary>The stat a row raises (the table's <c>training_type</c>).</summary>
    public enum TrainingType
    {
        CastleHpIncrease = 1,
        BlockHpIncrease = 101,
        BlockAttackIncrease = 102,
        BlockAttackSpeedIncrease = 103,
        SkillDroppPercentIncrease = 201,
        SkillAttackIncrease = 202,
        SkillBlockCountIncrease = 203,
    }

    // ---- what this system uses, from the registry that owns it ----
    private GameRoot _root = null!;
    private UserDataSystem User => _root.UserData;
    private static IReadOnlyList<BlockTrainingInfoData> Rows =>
        (IReadOnlyList<BlockTrainingInfoData>?)Tables.Get<BlockTrainingInfo>()?.mDataList ?? Array.Empty<BlockTrainingInfoData>();

    /// <summary>How a value of a type is written: "+{0}" for amounts, "{0}%" for rates.</summary>
    public static string DisplayFormat(TrainingType type) => type switch
    {
        TrainingType.BlockAttackSpeedIncrease or TrainingType.SkillDroppPercentIncrease or TrainingType.SkillAttackIncrease => "{0}%",
        _ => "+{0}",
    };

    /// <summary>A row's value in its type's display form.</summary>
    public static string DisplayValue(int trainingType, int value) =>
        string.Format(CultureInfo.InvariantCulture, DisplayFormat((TrainingType)trainingType), value);

    public void Attach(GameRoot root) => _root = root;

    public void Create() => CheckTrainingData();

    /// <summary>The sum of the bought rows of a type (every row up to the bought count).</summary>
    public double GetBuffValue(TrainingType type) =>
        Tables.Get<BlockTrainingInfo>()?.GetBuffValue((int)type, User.Newtrainingdatabuyorder.Value) ?? 0;

    /// <summary>The sum of a type's rows whose gate lies at or below an absolute stage, bought or not.</summary>
    public double GetLevelBuffValue(TrainingType type, int level) =>
        Tables.Get<BlockTrainingInfo>()?.GetLevelBuffValue((int)type, level) ?? 0;

    /// <summary>Counts one more row as bought. Tests nothing: the caller has checked the gate and taken the payment.</summary>
    public void BuyTraining() => User.Newtrainingdatabuyorder.Value += 1;

    /// <summary>
    /// Moves a save of the older training form over to the bought count: the player level becomes the saved
    /// stage's number, and the count the smaller of the last upgraded old entry and the last row gated at that
    /// stage (or, when no row's gate equals it, the last row gated below it). The old list is emptied.
    /// </summary>
    public void CheckTrainingData()
    {
        var user = User;
        var old = user.Trainingdatagroup.Trainingdatas;
        if (old.Count == 0) return;
        var player = user.Playerdata;
        player.UpdatePlayerLevelFromStageIndex();
        int level = user.Links.GetAbsoluteStageNumber(user.Chapteridx, user.Stageidx.Value);
        player.Playerlevel = level;

        BlockTrainingInfoData? gateRow = null, below = null;
        foreach (var r in Rows)
        {
            if (r.level == level) gateRow = r;
            else if (r.level < level) below = r;
        }
        gateRow ??= below;
        var upgraded = old.LastOrDefault(e => e.Isupgradeproperty.Value);
        if (upgraded != null)
            user.Newtrainingdatabuyorder.Value = Math.Min(gateRow?.upgrade_order ?? 0, upgraded.Trainingorder);
        old.Clear();
        user.Save(false);
    }
}
