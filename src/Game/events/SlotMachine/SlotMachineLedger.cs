using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using SpinResult = Kestavon.Events.SlotMachine.SpinResult;

namespace Kestavon.Events;

/// <summary>
/// The slot machine's bookkeeping in the player's record: the coins a spin costs, the seed it plays, the chips it
/// grants and the save, the bet and skip options, the jackpot offer's test and the analytics of each spin. The
/// machine makes one from its own world's registry; the outcome itself comes from <see cref="SlotMachineRules"/>.
/// </summary>
public sealed class SlotMachineLedger
{
    private readonly GameRoot _root;
    private int? _prevSeed;

    public SlotMachineLedger(GameRoot root) => _root = root;

    private UserDataSystem User => _root.UserData;

    /// <summary>The slot-machine levels of the last spin's blocks before it granted its chips.</summary>
    public List<BlockLevelData> LevelsBefore { get; private set; } = new();

    // ---- the options kept in the record (saved with the next save) ----

    public int StoredBet
    {
        get => User.SlotMachineData.BettingRateIndex;
        set => User.SlotMachineData.BettingRateIndex = value;
    }

    public bool IsSkip => User.SlotMachineData.IsSkip;

    // ---- a spin ----

    /// <summary>Whether the whole silver coins cover <paramref name="cost"/>.</summary>
    public bool CanPay(int cost) => (long)Math.Truncate(User.SilverCoin.Value) >= cost;

    public void CountSpin() => User.AddRecordCount(Config.RecordCountKeys.SlotMachineSpin, 1);

    /// <summary>The seed of the next spin: the stored one, or a new one when this machine has just played it.</summary>
    public int NextSeed()
    {
        int s = User.GetSlotmachineSpinSeed();
        if (_prevSeed == s) s = User.NewSlotmachineSpinSeed();
        _prevSeed = s;
        return s;
    }

    /// <summary>Pays <paramref name="cost"/> silver coins (none for the free jackpot spin), grants the spin's chips, stores
    /// the next spin's seed and saves, all before the presentation starts.</summary>
    public void Settle(SpinResult spin, int cost)
    {
        if (cost >= 1)
            User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, -cost, true, Config.CurrencyUsage.SlotMachine);
        LevelsBefore = User.AddSlotmachineBlockChips(spin.Chips);
        // The next spin's seed goes to disk with this spin, so a relaunch never replays it.
        User.NewSlotmachineSpinSeed();
        User.Save(true);
    }

    /// <summary>The blocks whose level the last spin raised, as (before, after) pairs in the spin's order.</summary>
    public bool HasLeveledUpBlock(out List<(BlockLevelData before, BlockLevelData after)> pairs)
    {
        var before = LevelsBefore;
        pairs = new List<(BlockLevelData, BlockLevelData)>();
        if (before.Count == 0) return false;
        var current = User.GetBlockLevelDataList(before.Select(b => (Config.WeaponBlock)b.Blockidx));
        for (int i = 0; i < before.Count && i < current.Count; i++)
            if (current[i].Level > before[i].Level) pairs.Add((before[i], current[i].Copy()));
        return pairs.Count > 0;
    }

    // ---- the jackpot offer ----

    public bool IsJackpotAvailable() =>
        User.GetRecordCount(Config.RecordCountKeys.SlotMachineSpin) >= 2 && User.IsSlotmachineLuckySpinAvailable();

    // ---- analytics ----

    /// <summary>"m_roulette" for the spin, then "m_block_lv" naming every block it levelled.</summary>
    public void SendLog(SpinResult spin, int betIndex, int cost, bool isLuckySpin)
    {
        KvAnalyticsProp.Of(_root.GameObject.World).AllEvent(IngameEventType.None, "m_roulette", new List<KvParameter>
        {
            new("stage", User.Stageidx.Value),
            new("chapter", User.Chapteridx),
            new("multiple", SlotMachineRules.Multiplier(betIndex)),
            new("lucky", isLuckySpin ? 1 : 0),
            new("coin", isLuckySpin ? 0 : cost),
            new("seed", spin.Seed),
        });
        if (!HasLeveledUpBlock(out var pairs)) return;
        var ps = new List<KvParameter> { new("stage", User.Stageidx.Value), new("chapter", User.Chapteridx) };
        for (int i = 0; i < pairs.Count; i++)
        {
            var (_, after) = pairs[i];
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            ps.Add(new("idx_" + n, after.Blockidx));
            ps.Add(new("block_lv_" + n, after.Level));
            ps.Add(new("unlock_" + n, _root.BlockSystem.FindBlockData(after.Blockidx) != null ? 1 : 0));
        }
        KvAnalyticsProp.Of(_root.GameObject.World).AllEvent(IngameEventType.None, "m_block_lv", ps);
    }
}
