using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the castle's bullet families: only what the battle calls.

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
