using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the castle upgrades, skills and bullet families: only what the registry and the battle call.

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

/// <summary>The flight of a bullet (stand-in of the bullet families): along its velocity, pulled down by its
/// gravity, the look turned along the flight.</summary>
public class StraightBullet : Bullet
{
    /// <summary>Downward pull in units per second squared (0 flies straight).</summary>
    public float Gravity;

    protected override void Move()
    {
        float dt = Kestavon.Engine.Time.DeltaTime;
        if (dt <= 0) return;
        Direction.Y -= Gravity * dt;
        Transform.Position += Direction * dt;
        if (VisualRoot != null) VisualRoot.Angle = MathF.Atan2(Direction.Y, Direction.X) * 180f / MathF.PI;
    }
}
