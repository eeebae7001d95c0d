using System.Globalization;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using R3;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

/// <summary>
/// The slot machine of the Blocks page: silver coins buy a spin whose outcome follows from one seed, the bet and the
/// design data; the spin's chips raise the blocks' slot-machine levels. The rules are here; the reels, chips and
/// presentation in SlotMachine.Presentation.cs, the screen in SlotMachine.Layout.cs.
/// </summary>
public partial class SlotMachine : Component, ILocalizeRefresh
{
    public enum RouletteIndex { SingleMatch = 1, DoubleMatch = 2, TripleMatch = 3 }

    public static readonly int[] BETTING_RATE_LIST = { 1, 3, 5, 10, 30, 50 };
    public static readonly int[] CHIP_BUNDLE_SIZE = { 1, 1, 1, 1, 2, 2 };
    public const uint HASH_MIX_ROULETTE = 0xC2B2AE35;
    public const uint HASH_MIX_COMBINATION = 0x9E3779B9;
    public const uint HASH_MIX_REORDER = 0x27D4EB2D;
    public const uint HASH_MIX_DROP = 0x517CC1B7;

    /// <summary>The tutorial that leads to the first spin; it runs at bet x3.</summary>
    public const string TutorialKey = "12";
    public const float ClickThrottleSeconds = 0.5f;

    /// <summary>One spin's outcome: seed, roulette, the blocks of the three result cells and the three chip shares.</summary>
    public sealed record SpinResult(int Seed, RouletteIndex Roulette, IReadOnlyList<WeaponBlock> MatchBlocks,
        IReadOnlyList<(WeaponBlock block, int count)> Chips);

    /// <summary>The design values a spin depends on.</summary>
    public readonly record struct Rules(int Ratio1, int Ratio2, int Ratio3, int SlotReq)
    {
        public static Rules FromDefine() => new(Define.Value("slot_ratio_1"), Define.Value("slot_ratio_2"),
            Define.Value("slot_ratio_3"), Define.Value("slot_req"));
    }

    public ReactiveProperty<int> bettingRateIndexProperty { get; } = new(0);
    public ReactiveProperty<int> spinCostProperty { get; } = new(0);
    public SpinResult? currentSpin;
    public int? prevSeed;
    public List<BlockLevelData> userBlockLevelDataCached = new();

    private double _lastRollClick = double.NegativeInfinity;
    private double _lastInfoClick = double.NegativeInfinity;

    // ---- what the machine uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;

    // ---- seeds ----

    public static int RouletteSeed(int seed) => unchecked((int)((uint)seed * HASH_MIX_ROULETTE + 1u));
    public static int CombinationSeed(int seed) => unchecked((int)((uint)seed * HASH_MIX_COMBINATION + 1u));
    /// <summary>The seed of reel <paramref name="reel"/> (1 to 3).</summary>
    public static int ReelSeed(int seed, int reel) => unchecked((int)((uint)seed * HASH_MIX_REORDER + (uint)reel));
    public static int DropSeed(int seed) => unchecked((int)((uint)seed * HASH_MIX_DROP + 1u));

    // ---- the rules ----

    public static int GetSpinCost(int betIndex) => Define.Value("slot_cost") * BETTING_RATE_LIST[ClampBet(betIndex)];

    public int GetSpinCost() => GetSpinCost(bettingRateIndexProperty.Value);

    public static int ClampBet(int betIndex) => Math.Clamp(betIndex, 0, BETTING_RATE_LIST.Length - 1);

    /// <summary>Single, double or triple by the weights; weights summing below 1 give a single match without a draw.</summary>
    public static RouletteIndex DetermineRouletteIndex(int seed, Rules rules)
    {
        int total = rules.Ratio1 + rules.Ratio2 + rules.Ratio3;
        if (total < 1) return RouletteIndex.SingleMatch;
        int x = new SubtractiveRandom(RouletteSeed(seed)).Next(total);
        if (x < rules.Ratio1) return RouletteIndex.SingleMatch;
        if (x < rules.Ratio1 + rules.Ratio2) return RouletteIndex.DoubleMatch;
        return RouletteIndex.TripleMatch;
    }

    public RouletteIndex DetermineRouletteIndex(int seed) => DetermineRouletteIndex(seed, Rules.FromDefine());

    /// <summary>The roulette the available blocks allow: a single match needs three blocks and a double two, so with
    /// fewer the spin becomes a double or a triple match.</summary>
    public static RouletteIndex FitRoulette(RouletteIndex roulette, int candidates)
    {
        if (candidates <= 1) return RouletteIndex.TripleMatch;
        if (candidates == 2 && roulette == RouletteIndex.SingleMatch) return RouletteIndex.DoubleMatch;
        return roulette;
    }

    /// <summary>The three result-cell blocks: the candidates shuffled with the combination seed, then (b0, b0, b0),
    /// (b0, b0, b1) or (b0, b1, b2).</summary>
    public static List<WeaponBlock> DetermineMatchBlocks(int seed, RouletteIndex roulette, IReadOnlyList<WeaponBlock> candidates)
    {
        var list = new List<WeaponBlock>(candidates);
        new SubtractiveRandom(CombinationSeed(seed)).Shuffle(list);
        return roulette switch
        {
            RouletteIndex.TripleMatch when list.Count >= 1 => new List<WeaponBlock> { list[0], list[0], list[0] },
            RouletteIndex.DoubleMatch when list.Count >= 2 => new List<WeaponBlock> { list[0], list[0], list[1] },
            RouletteIndex.SingleMatch when list.Count >= 3 => new List<WeaponBlock> { list[0], list[1], list[2] },
            RouletteIndex.TripleMatch or RouletteIndex.DoubleMatch or RouletteIndex.SingleMatch =>
                throw new InvalidOperationException($"{list.Count} blocks are too few for a {roulette}"),
            _ => throw new InvalidOperationException("Invalid roulette index"),
        };
    }

    /// <summary>Chips of a spin: multiplier x ("slot_req" + 5 x roulette - 5).</summary>
    public static int CalculateChipCount(RouletteIndex roulette, int betIndex, int slotReq) =>
        BETTING_RATE_LIST[ClampBet(betIndex)] * (slotReq + 5 * (int)roulette - 5);

    public int CalculateChipCount(RouletteIndex roulette) => CalculateChipCount(roulette, bettingRateIndexProperty.Value, Define.Value("slot_req"));

    /// <summary>Three shares of <paramref name="n"/> chips: n div 3, n div 3 and the rest, one per result cell.</summary>
    public static List<(WeaponBlock block, int count)> DetermineChips(IReadOnlyList<WeaponBlock> matchBlocks, int n)
    {
        if (matchBlocks.Count != 3) throw new InvalidOperationException("Invalid roulette index");
        int third = n / 3;
        return new List<(WeaponBlock, int)> { (matchBlocks[0], third), (matchBlocks[1], third), (matchBlocks[2], third + n % 3) };
    }

    /// <summary>The whole outcome of a spin from its seed, bet, design values and the blocks that can be won.</summary>
    public static SpinResult CreateSpinResult(int seed, bool isLuckySpin, int betIndex, Rules rules, IReadOnlyList<WeaponBlock> candidates)
    {
        var roulette = DetermineRouletteIndex(seed, rules);
        if (isLuckySpin) roulette = RouletteIndex.TripleMatch;
        roulette = FitRoulette(roulette, candidates.Count);
        var match = DetermineMatchBlocks(seed, roulette, candidates);
        var chips = DetermineChips(match, CalculateChipCount(roulette, betIndex, rules.SlotReq));
        return new SpinResult(seed, roulette, match, chips);
    }

    public SpinResult CreateSpinResult(int seed, bool isLuckySpin) =>
        CreateSpinResult(seed, isLuckySpin, bettingRateIndexProperty.Value, Rules.FromDefine(), Candidates());

    /// <summary>Whether a block can show on the reels and win chips: its unlock stage is reached and it is no event
    /// block. Owning it does not matter.</summary>
    public static bool IsAvailableSymbol(BlockWeaponInfoData row) =>
        row.buy_type != 3 && ProjectUtility.IsStageCleared(row.unlock_chapter, row.unlock_stage, -1);

    public static bool IsAvailableSymbol(WeaponBlock block) =>
        Tables.Get<BlockWeaponInfo>()?.GetData((int)block) is { } row && IsAvailableSymbol(row);

    /// <summary>The blocks of a spin: every available block, in the table's row order.</summary>
    public static List<WeaponBlock> Candidates()
    {
        var list = new List<WeaponBlock>();
        var table = Tables.Get<BlockWeaponInfo>();
        if (table == null) return list;
        foreach (var row in table.DataList)
            if (IsAvailableSymbol(row)) list.Add((WeaponBlock)row.idx);
        return list;
    }

    /// <summary>The blocks whose level rose since <paramref name="before"/>, as (before, after) pairs in its order.</summary>
    public static bool HasLeveledUpBlock(UserDataSystem user, IReadOnlyList<BlockLevelData> before,
        out List<(BlockLevelData before, BlockLevelData after)> pairs)
    {
        pairs = new List<(BlockLevelData, BlockLevelData)>();
        if (before.Count == 0) return false;
        var current = user.GetBlockLevelDataList(before.Select(b => (WeaponBlock)b.Blockidx));
        for (int i = 0; i < before.Count && i < current.Count; i++)
            if (current[i].Level > before[i].Level) pairs.Add((before[i], current[i].Copy()));
        return pairs.Count > 0;
    }

    // ---- spins ----

    /// <summary>The spin button: pays <see cref="GetSpinCost()"/> silver coins for a spin, or opens the not-enough-coins
    /// popup. Clicks within half a second of an accepted one are ignored.</summary>
    public void OnClickRoll()
    {
        double now = GameObject.World.Time.RealtimeSinceStartup;
        if (now - _lastRollClick < ClickThrottleSeconds) return;
        _lastRollClick = now;
        if (IsSpinning) return;
        int cost = GetSpinCost();
        if ((long)Math.Truncate(User.SilverCoin.Value) < cost)
        {
            Root.UISystem.OpenUI<PopupCoinInsufficent>();
            return;
        }
        if (Candidates().Count == 0)
        {
            Log.Warning("SlotMachine: no block can be won yet, the spin is not made");
            return;
        }
        User.AddRecordCount(Config.RecordCountKeys.SlotMachineSpin, 1);
        Roll(cost);
    }

    /// <summary>One spin; cost 0 is the free jackpot spin. Everything is decided, paid, granted and saved before the
    /// presentation starts.</summary>
    public void Roll(int cost)
    {
        var user = User;
        if (Candidates().Count == 0)
        {
            Log.Warning("SlotMachine: no block can be won yet, the spin is not made");
            return;
        }
        int s = user.GetSlotmachineSpinSeed();
        if (prevSeed == s) s = user.NewSlotmachineSpinSeed();
        prevSeed = s;
        currentSpin = CreateSpinResult(s, cost == 0);
        SetActiveNonTouchLayer(true);
        IsSpinning = true;
        if (cost >= 1)
            user.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, -cost, true, Config.CurrencyUsage.SlotMachine);
        userBlockLevelDataCached = user.AddSlotmachineBlockChips(currentSpin.Chips);
        // The next spin's seed goes to disk with this spin, so a relaunch never replays it.
        user.NewSlotmachineSpinSeed();
        user.Save(true);
        SendLog(cost, cost == 0);
        StartPresentation();
    }

    /// <summary>The bet button: the next multiplier, kept in the record (saved with the next save).</summary>
    public void OnClickBettinRateChange()
    {
        if (IsSpinning) return;
        int next = (bettingRateIndexProperty.Value + 1) % BETTING_RATE_LIST.Length;
        User.SlotMachineData.BettingRateIndex = next;
        bettingRateIndexProperty.Value = next;
    }

    // ---- the jackpot offer ----

    public bool IsAvailableSlotMachineJackpot() =>
        User.GetRecordCount(Config.RecordCountKeys.SlotMachineSpin) >= 2 && User.IsSlotmachineLuckySpinAvailable();

    public void ShowLuckySpinPopup() => Root.UISystem.OpenUI<PopupSlotmachineLuckyJackpotAd>(p => p.Init(LuckySpin));

    public void TryShowLuckySpinPopupIfAvailable()
    {
        if (IsAvailableSlotMachineJackpot()) ShowLuckySpinPopup();
    }

    /// <summary>The jackpot spin: bet x3 (kept afterwards), then a free triple match.</summary>
    public void LuckySpin()
    {
        User.SlotMachineData.BettingRateIndex = 1;
        UpdateUI();
        Roll(0);
    }

    // ---- analytics ----

    public void SendLog(int cost, bool isLuckySpin)
    {
        var user = User;
        var spin = currentSpin;
        if (spin == null) return;
        KvAnalyticsProp.AllEvent(IngameEventType.None, "m_roulette", new List<KvParameter>
        {
            new("stage", user.Stageidx.Value),
            new("chapter", user.Chapteridx),
            new("multiple", BETTING_RATE_LIST[ClampBet(bettingRateIndexProperty.Value)]),
            new("lucky", isLuckySpin ? 1 : 0),
            new("coin", isLuckySpin ? 0 : cost),
            new("seed", spin.Seed),
        });
        if (!HasLeveledUpBlock(user, userBlockLevelDataCached, out var pairs)) return;
        var ps = new List<KvParameter> { new("stage", user.Stageidx.Value), new("chapter", user.Chapteridx) };
        var blocks = Root.BlockSystem;
        for (int i = 0; i < pairs.Count; i++)
        {
            var (_, after) = pairs[i];
            string n = (i + 1).ToString(CultureInfo.InvariantCulture);
            ps.Add(new("idx_" + n, after.Blockidx));
            ps.Add(new("block_lv_" + n, after.Level));
            ps.Add(new("unlock_" + n, blocks.FindBlockData(after.Blockidx) != null ? 1 : 0));
        }
        KvAnalyticsProp.AllEvent(IngameEventType.None, "m_block_lv", ps);
    }

    // ---- the view ----

    /// <summary>Re-reads the record: the shown bet and cost, the red dot and every gauge.</summary>
    public void UpdateUI()
    {
        var user = User;
        int bet = ClampBet(user.SlotMachineData.BettingRateIndex);
        bettingRateIndexProperty.Value = bet;
        spinCostProperty.Value = GetSpinCost();
        Root.GameNotification.UpdateNotification(GameNotificationSystem.NotificationCategory.SlotMachineSpin);
        var table = Tables.Get<BlockWeaponInfo>();
        if (table != null)
        {
            int g = 0;
            foreach (var row in table.DataList.OrderBy(r => r.idx))
            {
                if (g >= blocks.Count) break;
                blocks[g++].Init((WeaponBlock)row.idx);
            }
        }
        RefreshCostColour();
    }

    /// <summary>The info button: the list of every block's damage bonus.</summary>
    public void OnClickBlockInfo()
    {
        double now = GameObject.World.Time.RealtimeSinceStartup;
        if (now - _lastInfoClick < ClickThrottleSeconds) return;
        _lastInfoClick = now;
        Root.UISystem.OpenUI<PopupSlotMachineBlockInfo>(p => p.Init());
    }
}
