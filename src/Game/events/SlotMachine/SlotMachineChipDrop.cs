using Kestavon.Foundation;
using Kestavon.UI;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

/// <summary>
/// The chips of a spin that is already granted: they come out of the door in the drop seed's order, pile up between
/// static walls in the machine's 2D physics, then fly to their blocks' gauges, which count them as they land. The
/// chips are pooled across drops.
/// </summary>
public sealed class SlotMachineChipDrop
{
    /// <summary>The pile's solver step at normal speed.</summary>
    public const float PileStep = 1f / 60f;
    public const float ChipSpawnSeconds = 0.075f;

    private static readonly WaitForSeconds s_spawnWait = new(ChipSpawnSeconds);
    private static readonly WaitForSeconds[] s_flightWaits =
        { new(0.020f), new(0.018f), new(0.016f), new(0.014f), new(0.012f), new(0.010f) };

    private readonly World _world;
    private readonly IReadOnlyList<SlotMachineBlockLevelComponent> _gauges;
    private readonly List<SlotMachineChip> _dropped = new();
    private readonly List<WeaponBlock> _entries = new();
    private readonly List<nkast.Aether.Physics2D.Dynamics.Body> _walls = new();
    private readonly Dictionary<WeaponBlock, Sprite?> _portraits = new();
    private readonly Action<SlotMachineChip> _onChipLanded;
    private readonly Func<WeaponBlock, Sprite?> _portraitSource;
    private Transform? _container;
    private Vector3 _pileBounds;
    private int _chipMultiplier = 1;

    /// <param name="world">The machine's own world (its 2D physics).</param>
    /// <param name="gauges">The machine's gauges, one per block.</param>
    public SlotMachineChipDrop(World world, IReadOnlyList<SlotMachineBlockLevelComponent> gauges)
    {
        _world = world;
        _gauges = gauges;
        _onChipLanded = OnChipLanded;
        _portraitSource = CachedPortrait;
    }

    public SlotMachineChipPool Pool { get; } = new();

    /// <summary>Where the chips come out: the container at the door.</summary>
    public Transform? Container => _container;

    /// <summary>The chips of the drop under way (or of the last one).</summary>
    public IReadOnlyList<SlotMachineChip> Dropped => _dropped;

    /// <summary>Binds the chip template, the container at the door, and the pile's walls and floor in the container's
    /// local units (left, right, floor).</summary>
    public void Init(SlotMachineChip? template, Transform? container, Vector3 pileBounds)
    {
        Pool.Init(template, container);
        _container = container;
        _pileBounds = pileBounds;
    }

    public void Clear() => _dropped.Clear();

    /// <summary>The pile's solver step: one step per frame at <paramref name="speed"/> times the game speed.</summary>
    public void SetPileSpeed(float speed) => PhysicsWorld2D.For(_world).FixedStep = PileStep * speed;

    /// <summary>Drops count div bundle chips of every share, in the drop seed's order, one every 75 ms.</summary>
    public IEnumerator<object?> SpawnChips(SlotMachine.SpinResult spin, int bundleSize)
    {
        _dropped.Clear();
        _entries.Clear();
        foreach (var (block, count) in spin.Chips)
            for (int i = 0; i < count / Math.Max(1, bundleSize); i++) _entries.Add(block);
        new SubtractiveRandom(SlotMachineRules.DropSeed(spin.Seed)).Shuffle(_entries);
        for (int i = 0; i < _entries.Count; i++)
        {
            SoundPlayer.Instance?.PlaySound("effect_slotmachine_chip_out");
            var chip = Pool.Rent();
            if (chip != null)
            {
                chip.portraitSource = _portraitSource;
                chip.Init(_entries[i]);
                _dropped.Add(chip);
            }
            KestavonNative.Haptic(_world, KestavonNative.HapticType.Light);
            yield return s_spawnWait;
        }
    }

    /// <summary>Sends the chips to their gauges from the last to the first, one every 20 - 2 x bet index ms; returns
    /// without waiting for the flights.</summary>
    public IEnumerator<object?> MoveChips(List<SlotMachineChip> chips, int chipMultiplier, int betIndex)
    {
        _chipMultiplier = chipMultiplier;
        var wait = s_flightWaits[SlotMachineRules.ClampBet(betIndex)];
        for (int i = chips.Count - 1; i >= 0; i--)
        {
            var chip = chips[i];
            if (!chip.Exists() || !chip.GameObject.ActiveSelf) continue;
            var gauge = GaugeOf(chip.WeaponBlock);
            if (gauge == null)
            {
                if (chip.rb != null) chip.rb.Simulated = false;
                Pool.Return(chip);
            }
            else chip.MoveToTarget(gauge.GameObject, _onChipLanded);
            if (i % 2 == 0) SoundPlayer.Instance?.PlaySound("effect_swoosh");
            yield return wait;
        }
    }

    /// <summary>The chips of the drop under way, sent to their gauges.</summary>
    public IEnumerator<object?> MoveDropped(int chipMultiplier, int betIndex) => MoveChips(_dropped, chipMultiplier, betIndex);

    private SlotMachineBlockLevelComponent? GaugeOf(WeaponBlock block)
    {
        for (int g = 0; g < _gauges.Count; g++)
            if (_gauges[g].weaponBlock == block) return _gauges[g];
        return null;
    }

    private void OnChipLanded(SlotMachineChip chip)
    {
        AddChip(chip.WeaponBlock, _chipMultiplier);
        Pool.Return(chip);
    }

    /// <summary>Landed chips count on their block's gauge; a level-up replays the gauge's effect.</summary>
    private void AddChip(WeaponBlock block, int chipCount)
    {
        var gauge = GaugeOf(block);
        if (gauge != null && gauge.AddChip(chipCount)) gauge.ShowLevelUp();
    }

    private Sprite? CachedPortrait(WeaponBlock block)
    {
        if (!_portraits.TryGetValue(block, out var s)) _portraits[block] = s = SlotMachineLook.PortraitOf(_world, block);
        return s;
    }

    // ---- the pile ----

    /// <summary>The pile's side walls and floor as static bodies, placed where the container is now.</summary>
    public void BuildWalls()
    {
        RemoveWalls();
        if (_container == null) return;
        var pw = PhysicsWorld2D.For(_world);
        if (pw.Bodies.Count == 0 && pw.UnitsPerMeter == 1f) pw.UnitsPerMeter = 100f;
        float k = _container.LossyScale.X;
        pw.Gravity = new Vector2(0, -3000f * k);
        var origin = _container.Position.XY();
        float left = _pileBounds.X * k, right = _pileBounds.Y * k, floor = _pileBounds.Z * k;
        float height = (-floor + 1200) * k;
        float thick = 200 * k;
        _walls.Add(pw.CreateWall(origin + new Vector2((left + right) / 2, floor - thick / 2), new Vector2(right - left + 2 * thick, thick)));
        _walls.Add(pw.CreateWall(origin + new Vector2(left - thick / 2, floor + height / 2), new Vector2(thick, height)));
        _walls.Add(pw.CreateWall(origin + new Vector2(right + thick / 2, floor + height / 2), new Vector2(thick, height)));
        // Thick walls and slow chips need no continuous collision pass.
        foreach (var w in _walls) w.IgnoreCCD = true;
    }

    public void RemoveWalls()
    {
        if (_walls.Count == 0) return;
        var pw = PhysicsWorld2D.For(_world);
        foreach (var w in _walls) pw.RemoveWall(w);
        _walls.Clear();
    }
}
