using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

/// <summary>Burns the box in front of the block: a number of ticks 0.25 s of game time apart, each hitting every
/// enemy in the box; level 4 makes the box taller and lights every flame.</summary>
public sealed class PlayerBlock_FlameThrower : PlayerBlock
{
    public const float TickSeconds = 0.25f;

    public ParticleEmitter[] FlameParticles = Array.Empty<ParticleEmitter>();
    public ParticleSimulation[] FlameParticleModules = Array.Empty<ParticleSimulation>();
    public float DamageAreaLength = 4f;
    public float DamageAreaHeight = 0.5f;
    public int FlameTickCount;
    public RoutineHandle FlameRoutine;

    private static readonly WaitForSeconds s_tick = new(TickSeconds);
    private static readonly List<Collider2D> s_found = new();

    protected override void PreInitialize()
    {
        DamageAreaHeight = 0.5f;
        FlameTickCount = BaseTicks();
    }

    private int BaseTicks() => (BlockWeaponInfo?.value1 ?? 0)
        + GameRoot.Instance.CardSystem.GetSkillCardTypeValue(CardSystem.CardType.FlamethrowerDurationIncreaseSec);

    protected override void PostInitialize()
    {
        AttackSoundEffectKey = "effect_player_attack_flamethrower";
        FlameParticleModules = new ParticleSimulation[FlameParticles.Length];
        for (int i = 0; i < FlameParticles.Length; i++) FlameParticleModules[i] = FlameParticles[i].Particles;
    }

    protected override void OnBlockLevel3()
    {
        if (PlayerBlock_Projectile.UpgradeRowOf(this) is { } up) FlameTickCount = BaseTicks() + up.level3;
    }

    protected override void OnBlockLevel4()
    {
        IsMaxLevel = true;
        DamageAreaHeight = 1.5f;
    }

    public override void Attack()
    {
        if (FlameRoutine.IsRunning) StopCoroutine(FlameRoutine);
        FlameRoutine = StartCoroutine(FlameTickDamageRoutine());
    }

    private FlameTicks? _ticks;

    /// <summary>Lights the flames, then burns the box once per tick, 0.25 s of game time apart. The routine object
    /// is reused (an attack stops the running one first).</summary>
    public IEnumerator<object?> FlameTickDamageRoutine()
    {
        for (int i = 0; i < FlameParticles.Length; i++)
        {
            if (i > 0 && DamageAreaHeight < 1f) continue;
            var pe = FlameParticles[i];
            pe.Stop(true);
            var p = pe.Particles;
            p.LifetimeMin = p.LifetimeMax = (DamageAreaLength - 1f) * 0.12f;
            p.Duration = System.Math.Max(0.1f, FlameTickCount * TickSeconds - 2f * 0.12f);
            pe.Play();
        }
        _ticks ??= new FlameTicks(this);
        _ticks.Begin();
        return _ticks;
    }

    private sealed class FlameTicks : IEnumerator<object?>
    {
        private readonly PlayerBlock_FlameThrower _block;
        private int _tick;

        public FlameTicks(PlayerBlock_FlameThrower block) { _block = block; }
        public object? Current => s_tick;
        public void Begin() => _tick = 0;

        public bool MoveNext()
        {
            if (_tick >= _block.FlameTickCount) return false;
            _block.DamageArea();
            _tick++;
            return true;
        }

        public void Reset() => _tick = 0;
        public void Dispose() { }
    }

    public void DamageArea()
    {
        var centre = Transform.Position.XY() + new Vector2(DamageAreaLength / 2f, DamageAreaHeight / 2f - 0.25f);
        PhysicsSystem2D.For(GameObject.World).OverlapBoxAll(centre, new Vector2(DamageAreaLength, DamageAreaHeight), 0f,
            1 << Layers.Enemy, s_found);
        // An enemy has one collider (a trigger), so each enemy in the box is hit once; a kind's extra colliders
        // (a shield) belong to no enemy component and are passed over.
        for (int i = 0; i < s_found.Count; i++)
            if (s_found[i].GameObject.GetComponent<EnemyUnitBlock>() is { } enemy) enemy.Damage(AttackInfo);
        s_found.Clear();
    }
}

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

    private static readonly List<RaycastHit2D> s_hits = new();

    protected override void OnCloned(Component source, CloneMap map) => callbacks = new List<LaserCallback>();

    private Vector3 Barrel => barrelTransform != null ? barrelTransform.Position : Transform.Position;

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

    private static EnemyUnitBlock? EnemyOf(Collider2D col) =>
        col.GameObject.Tag == "Shield"
            ? col.Transform.Parent?.Parent?.GameObject.GetComponent<EnemyUnitBlock>()
            : col.GameObject.GetComponent<EnemyUnitBlock>();

    private RaycastHit2D CastRay(Vector3 from)
    {
        var physics = PhysicsSystem2D.For(GameObject.World);
        return physics.Raycast(from.XY(), Vector2.UnitX, Range, 1 << Layers.Enemy);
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
        SetLaser(from, new Vector3(hit.Point, from.Z));
    }

    public void FollowLaser()
    {
        bool on = CheckTarget();
        KvUtility.SetActiveCheck(LaserRoot, on);
        if (on) SetLaser(Barrel, CurrentTarget!.Transform.Position + CurrentOffset);
    }

    public override void Attack()
    {
        if (DoTarget) FindTarget();
        if (CheckTarget()) CurrentTarget!.Damage(AttackInfo);
    }

    public LaserCallback CheckLaser(Vector3 from, Vector3 dir)
    {
        var hit = PhysicsSystem2D.For(GameObject.World).Raycast(from.XY(), dir.XY(), Range, 1 << Layers.Enemy);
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
        float bestDistance = 100f;
        LaserCallback? best = null;
        foreach (var c in callbacks)
        {
            if (!c.Valid) continue;
            float d = c.hit.Distance;
            if (System.Math.Abs(d - bestDistance) <= 0.1f)
            {
                if (best == null || c.hit.Point.Y <= best.Value.hit.Point.Y) { best = c; bestDistance = d; }
            }
            else if (d <= bestDistance) { best = c; bestDistance = d; }
        }
        callbacks.Clear();
        if (best is not { } chosen) return;
        if (chosen.enemy != CurrentTarget)
        {
            CurrentTarget = chosen.enemy;
            CurrentOffset = new Vector3(chosen.hit.Point - chosen.enemy!.Transform.Position.XY(), 0);
        }
    }

    public void SetLaser(Vector3 p1, Vector3 p2)
    {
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
