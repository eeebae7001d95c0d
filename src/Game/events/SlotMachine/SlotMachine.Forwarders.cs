using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

/// <summary>The rules and the chip drop as they were reached through the machine before they had classes of their own.</summary>
public partial class SlotMachine
{
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public static int RouletteSeed(int seed) => SlotMachineRules.RouletteSeed(seed);
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public static int CombinationSeed(int seed) => SlotMachineRules.CombinationSeed(seed);
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public static int ReelSeed(int seed, int reel) => SlotMachineRules.ReelSeed(seed, reel);
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public static int DropSeed(int seed) => SlotMachineRules.DropSeed(seed);
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public static RouletteIndex DetermineRouletteIndex(int seed, Rules rules) => SlotMachineRules.DetermineRouletteIndex(seed, rules);
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public static RouletteIndex FitRoulette(RouletteIndex roulette, int candidates) => SlotMachineRules.FitRoulette(roulette, candidates);
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public static List<WeaponBlock> DetermineMatchBlocks(int seed, RouletteIndex roulette, IReadOnlyList<WeaponBlock> candidates) =>
        SlotMachineRules.DetermineMatchBlocks(seed, roulette, candidates);
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public static List<(WeaponBlock block, int count)> DetermineChips(IReadOnlyList<WeaponBlock> matchBlocks, int n) =>
        SlotMachineRules.DetermineChips(matchBlocks, n);
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public static SpinResult CreateSpinResult(int seed, bool isLuckySpin, int betIndex, Rules rules, IReadOnlyList<WeaponBlock> candidates) =>
        SlotMachineRules.CreateSpinResult(seed, isLuckySpin, betIndex, rules, candidates);

    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public SlotMachineChipPool chipPool => Presenter.Drop.Pool;
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public IReadOnlyList<SlotMachineChip> DroppedChips => Presenter.Drop.Dropped;
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    internal Transform? chipContainer => Presenter.Drop.Container;
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public IEnumerator<object?> SpawnChips(int bundleSize) => Presenter.Drop.SpawnChips(currentSpin!, bundleSize);
    // forwarder: callers outside src/Game/events/SlotMachine still use this
    public IEnumerator<object?> MoveChips(List<SlotMachineChip> chips, int chipMultiplier) =>
        Presenter.Drop.MoveChips(chips, chipMultiplier, bettingRateIndexProperty.Value);
}
