using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the castle upgrades: only what the registry and the battle call.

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
