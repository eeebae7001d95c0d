using Kestavon.Battle;

namespace Kestavon.Castle;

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
    /// <summary>The colliders in the box of the tick being burnt.</summary>
    private List<Collider2D> _found = new();

    protected override void OnCloned(Component source, CloneMap map)
    {
        _found = new List<Collider2D>();
        _ticks = null;
    }

    protected override void PreInitialize()
    {
        DamageAreaHeight = 0.5f;
        FlameTickCount = BaseTicks();
    }

    private int BaseTicks() => (BlockWeaponInfo?.value1 ?? 0)
        + Root.CardSystem.GetSkillCardTypeValue(CardSystem.CardType.FlamethrowerDurationIncreaseSec);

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
            1 << GameLayers.Enemy, _found);
        // The flame burns an enemy's solid body, so an enemy in the box is hit once whatever triggers it also has;
        // a kind's extra colliders (a shield) belong to no enemy component and are passed over.
        for (int i = 0; i < _found.Count; i++)
            if (!_found[i].IsTrigger && _found[i].GameObject.GetComponent<EnemyUnitBlock>() is { } enemy) enemy.Damage(AttackInfo);
        _found.Clear();
    }
}
