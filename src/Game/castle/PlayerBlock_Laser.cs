/*
 * Drives a block's beam weapon along two paths: Update redraws the beam every frame, while Attack
 * damages CurrentTarget. Until DoTarget is set, ContinuousLaser casts one ray per frame and
 * records whom it meets. OnBlockLevel4 sets DoTarget; from then on Attack picks the target through
 * FindTarget, and Update only keeps the beam attached to it. Both paths share CurrentTarget and
 * CurrentOffset, and CheckTarget drops a dying or dead enemy before it is damaged.
 */
using Kestavon.Battle;
using Kestavon.Foundation;

namespace Kestavon.Castle;

/// <summary>A beam along +x that damages what it touches at each shoot event; from level 4 it picks the nearest
/// of three rays' enemies and follows that target.</summary>
public sealed class PlayerBlock_Laser : PlayerBlock
{
    public const float Range = 10f;

    public readonly record struct LaserCallback(RaycastHit2D hit, EnemyUnitBlock? enemy)
    {
        public bool Valid => hit.Collider != null && enemy != null;
    }

    public bool DoTarget;
    public GameObject? LaserRoot;
    public Transform? LaserTransform;
    public Transform? LaserEnd;
    public List<SpriteRenderer> LaserSpriteRenderers = new();
    public List<GameObject> NormalObjs = new();
    public List<GameObject> UniqueObjs = new();
    public EnemyUnitBlock? CurrentTarget;
    public Vector3 CurrentOffset;
    public List<LaserCallback> callbacks = new();
    public Collider2D? currentCollider;

    /// <summary>
    /// A clone starts with its own scratch list, because FindTarget fills and clears that list
    /// during each search.
    /// </summary>
    protected override void OnCloned(Component source, CloneMap map) => callbacks = new List<LaserCallback>();

    private Vector3 Barrel => barrelTransform != null ? barrelTransform.Position : Transform.Position;

    /// <summary>
    /// Undoes what OnBlockLevel4 and earlier targeting left behind: the normal look returns and the
    /// beam goes back to the single ray.
    /// </summary>
    protected override void PreInitialize()
    {
        foreach (var o in NormalObjs) KvUtility.SetActiveCheck(o, true);
        foreach (var o in UniqueObjs) KvUtility.SetActiveCheck(o, false);
        AttackSoundEffectKey = "effect_player_attack_laser";
        CurrentTarget = null;
        DoTarget = false;
        currentCollider = null;
        CurrentOffset = Vector3.Zero;
    }

    protected override void OnBlockLevel3()
    {
        // The row holds a percentage: a level3 of 20 multiplies Cooldown by 0.8. Without a row,
        // Cooldown stays as it was.
        if (PlayerBlock_Projectile.UpgradeRowOf(this) is { } up) Cooldown *= 1f - up.level3 / 100f;
    }

    protected override void OnBlockLevel4()
    {
        DoTarget = true;
        foreach (var o in NormalObjs) KvUtility.SetActiveCheck(o, false);
        foreach (var o in UniqueObjs) KvUtility.SetActiveCheck(o, true);
    }

    public bool CheckTarget()
    {
        if (CurrentTarget != null && !CurrentTarget.IsPendingDeath && !CurrentTarget.IsDead) return true;
        CurrentTarget = null;
        CurrentOffset = Vector3.Zero;
        return false;
    }

    protected override void Update()
    {
        base.Update();
        if (CurrentTarget != null) CheckTarget();
        if (DoTarget) FollowLaser();
        else ContinuousLaser();
    }

    /// <summary>
    /// A shield's collider sits two levels below its enemy, so the lookup climbs two parents; a
    /// missing parent gives null.
    /// </summary>
    private static EnemyUnitBlock? EnemyOf(Collider2D col) =>
        col.GameObject.Tag == "Shield"
            ? col.Transform.Parent?.Parent?.GameObject.GetComponent<EnemyUnitBlock>()
            : col.GameObject.GetComponent<EnemyUnitBlock>();

    private RaycastHit2D CastRay(Vector3 from)
    {
        var physics = PhysicsSystem2D.For(GameObject.World);
        return physics.Raycast(from.XY(), Vector2.UnitX, Range, 1 << GameLayers.Enemy);
    }

    public void ContinuousLaser()
    {
        var from = Barrel;
        var hit = CastRay(from);
        if (!hit)
        {
            CurrentTarget = null;
            currentCollider = null;
            KvUtility.SetActiveCheck(LaserRoot, false);
            return;
        }
        // A collider already resolved to an enemy is not looked up again while the ray keeps
        // meeting it.
        if (hit.Collider != currentCollider)
        {
            var enemy = EnemyOf(hit.Collider!);
            if (enemy != null)
            {
                CurrentTarget = enemy;
                CurrentOffset = new Vector3(hit.Point - enemy.Transform.Position.XY(), 0);
                currentCollider = hit.Collider;
            }
        }
        KvUtility.SetActiveCheck(LaserRoot, true);
        // The hit point is 2D, so the beam's end borrows the barrel's z.
        SetLaser(from, new Vector3(hit.Point, from.Z));
    }

    public void FollowLaser()
    {
        bool on = CheckTarget();
        KvUtility.SetActiveCheck(LaserRoot, on);
        // CurrentOffset keeps the end on the spot first hit, so the beam moves with the enemy
        // instead of snapping to its centre.
        if (on) SetLaser(Barrel, CurrentTarget!.Transform.Position + CurrentOffset);
    }

    public override void Attack()
    {
        if (DoTarget) FindTarget();
        if (CheckTarget()) CurrentTarget!.Damage(AttackInfo);
    }

    public LaserCallback CheckLaser(Vector3 from, Vector3 dir)
    {
        var hit = PhysicsSystem2D.For(GameObject.World).Raycast(from.XY(), dir.XY(), Range, 1 << GameLayers.Enemy);
        return new LaserCallback(hit, hit ? EnemyOf(hit.Collider!) : null);
    }

    /// <summary>Three rays (barrel, one up, one down); the nearest hit wins, and among hits within 0.1 of each other
    /// the lower one.</summary>
    public void FindTarget()
    {
        var b = Barrel;
        callbacks.Add(CheckLaser(b, Vector3.UnitX));
        callbacks.Add(CheckLaser(b + Vector3.UnitY, Vector3.UnitX));
        callbacks.Add(CheckLaser(b - Vector3.UnitY, Vector3.UnitX));
        // Larger than Range, so the first valid hit always replaces it through the else branch.
        float bestDistance = 100f;
        LaserCallback? best = null;
        foreach (var c in callbacks)
        {
            if (!c.Valid) continue;
            float d = c.hit.Distance;
            // With the barrel ray at 4.00 and the lower ray at 4.05, the gap of 0.05 counts as a
            // tie, so the lower point wins and bestDistance becomes 4.05.
            if (System.Math.Abs(d - bestDistance) <= 0.1f)
            {
                if (best == null || c.hit.Point.Y <= best.Value.hit.Point.Y) { best = c; bestDistance = d; }
            }
            else if (d <= bestDistance) { best = c; bestDistance = d; }
        }
        callbacks.Clear();
        // When no ray finds an enemy the previous target stays, and Attack still checks that it is
        // alive.
        if (best is not { } chosen) return;
        // An unchanged enemy keeps its old offset, so the beam's end does not jump at each shoot
        // event.
        if (chosen.enemy != CurrentTarget)
        {
            CurrentTarget = chosen.enemy;
            CurrentOffset = new Vector3(chosen.hit.Point - chosen.enemy!.Transform.Position.XY(), 0);
        }
    }

    public void SetLaser(Vector3 p1, Vector3 p2)
    {
        // From (0,0) to (3,4) the beam is centred on (1.5,2), turned about 53.1 degrees and 5
        // long; z does not count towards the length.
        var d = p2 - p1;
        float len = new Vector2(d.X, d.Y).Length();
        if (LaserTransform != null)
        {
            LaserTransform.Position = (p1 + p2) * 0.5f;
            LaserTransform.Angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        }
        if (LaserEnd != null) LaserEnd.Position = p2;
        var size = new Vector2(len, DoTarget ? 0.3f : 0.2f);
        foreach (var sr in LaserSpriteRenderers) sr.Size = size;
    }
}
