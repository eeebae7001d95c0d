/*
 * Flies and resolves the castle weapons' shots. OnSet turns the launcher's level and design
 * numbers into lifetimes, hit counts and flags, and BuffCheckValue adds card totals on top, so it
 * relies on OnSet having run. Move advances the transform by Direction, whose length is the speed,
 * while the hit handlers deal damage, bounce or blast and report a shot's end through
 * CallOnHitCallback. Bullets are pooled and set again, so whatever a flight changes must be
 * restored in OnSet. BeforeRemove plays the closing effect through BulletFx where a family has
 * one.
 */
using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>What the bullet families read from their launcher: its in-battle level, its design row's values and
/// the upgrade row of a weapon kind.</summary>
internal static class BulletLauncher
{
    /// <summary>
    /// Without a player block the level is 1, which keeps the bonuses tested at levels 3 and 4 off.
    /// </summary>
    public static int Level(in AttackInfo info) => info.PlayerBlock?.EffectiveUpgradeLevel ?? 1;
    /// <summary>
    /// The launcher's weapon row wins; the number carried in the attack itself serves when there is
    /// no block or no row.
    /// </summary>
    public static int Value1(in AttackInfo info) => info.PlayerBlock?.BlockWeaponInfo?.value1 ?? info.Value1;
    public static int Value2(in AttackInfo info) => info.PlayerBlock?.BlockWeaponInfo?.value2 ?? info.Value2;
    public static BlockUpgradeInfoData? Upgrade(int kind) => Tables.Get<BlockUpgradeInfo>()?.GetData(kind);
    /// <summary>
    /// A missing table or row reads as 0, so a level 3 bonus that is added to a base value simply
    /// adds nothing.
    /// </summary>
    public static int L3(int kind) => Upgrade(kind)?.level3 ?? 0;
    public static int L4(int kind) => Upgrade(kind)?.level4 ?? 0;
    /// <summary>
    /// Sums the type over the owned cards: a card of value 5 and increase 2 at level 3 contributes
    /// 5 + 2 x 2 = 9.
    /// </summary>
    public static int Cards(CardSystem cards, CardSystem.CardType type) => cards.GetSkillCardTypeValue(type);
}

/// <summary>A removal effect: a short burst where a bullet ends, back in its pool 1.5 s later.</summary>
public abstract class BulletRemovalEffect : Effect { }

[EffectPath("Effect/BulletDestroyEffect_BounceBall")] public sealed class BulletDestroyEffect_BounceBall : BulletRemovalEffect { }
[EffectPath("Effect/BulletDestroyEffect_BowlingBall")] public sealed class BulletDestroyEffect_BowlingBall : BulletRemovalEffect { }
[EffectPath("Effect/BulletDestroyEffect_Lava")] public sealed class BulletDestroyEffect_Lava : BulletRemovalEffect { }
[EffectPath("Effect/BulletDestroyEffect_Mine")] public sealed class BulletDestroyEffect_Mine : BulletRemovalEffect { }
[EffectPath("Effect/BulletDestroyEffect_RapidFire")] public sealed class BulletDestroyEffect_RapidFire : BulletRemovalEffect { }
/// <summary>The mine's blast: a ring and sparks.</summary>
[EffectPath("Effect/MineExplosionEffect")] public sealed class MineExplosionEffect : Effect { }

/// <summary>Cached effect set-ups, so playing an effect makes no closure.</summary>
internal static class BulletFx
{
    public static readonly Action<Effect> RemoveLater = fx => fx.SetAutoRemove(true, 1.5f);
    public static readonly Action<MineExplosionEffect> MineBig = fx => Scaled(fx, 0.75f);
    public static readonly Action<MineExplosionEffect> MineSmall = fx => Scaled(fx, 0.5f);
    public static readonly Action<MineExplosionEffect> MineColumn = fx => Scaled(fx, 0.4f);

    /// <summary>
    /// Scale and angle are assigned outright, not multiplied in, so a reused effect keeps nothing
    /// of its previous size or turn.
    /// </summary>
    private static void Scaled(Effect fx, float s)
    {
        fx.Transform.LocalScale = new Vector3(s, s, 1);
        fx.Transform.Angle = 0;
        fx.SetAutoRemove(true, 1.5f);
    }

    /// <summary>
    /// The one Action&lt;Effect&gt; serves any T here because Action is contravariant in its
    /// argument.
    /// </summary>
    public static void Removal<T>(EffectSystem effects, Vector3 at) where T : Effect => effects.MultiPlay<T>(at, RemoveLater);
}

/// <summary>The straight shot: a hair of spread, the look along the flight, a finer spear at level 4.</summary>
public class Bullet_Basic : Bullet
{
    public List<SpriteRenderer> SpriteRenderers = new();
    public Sprite? SpriteOnMaxLevel;
    private Sprite? _normal;

    protected override void OnSet()
    {
        Direction = Rotate(Direction, ProjectUtility.RandomRange(Rolls, -1f, 1f));
        // Taken after the spread, so the sprite points along the real flight: a direction of (1,
        // 1) gives 45 degrees.
        Transform.Angle = MathF.Atan2(Direction.Y, Direction.X) * 180f / MathF.PI;
        // Remembers the first renderer's sprite once. Reading it again at a later set could pick
        // up the level 4 sprite and make it the normal one.
        if (SpriteRenderers.Count > 0) _normal ??= SpriteRenderers[0].Sprite;
        // Another kind of launcher firing this bullet keeps the normal sprite even at level 4.
        bool max = AttackInfo.PlayerBlock is PlayerBlock_Basic && BulletLauncher.Level(AttackInfo) >= 4 && SpriteOnMaxLevel != null;
        foreach (var r in SpriteRenderers) r.Sprite = max ? SpriteOnMaxLevel : _normal;
    }

    protected override void Move() => Transform.Position += Direction * GameObject.World.Time.DeltaTime;
}

/// <summary>The axe: spins, pierces until its count runs out, and at level 4 turns back at x 5.</summary>
public class Bullet_Axe : Bullet
{
    public const int Kind = 5;
    public const float TurnX = 5f;
    public const float SpinSeconds = 0.5f;
    public List<SpriteRenderer> WeaponRenderers = new();
    /// <summary>
    /// Enemies the axe may still hit. A value1 of 2, a level 3 bonus of 1 and a card total of 1 let
    /// it hit four.
    /// </summary>
    public int EnemyHitCount;
    public bool DoBoomerang;
    private bool _spinning;

    protected override void OnSet()
    {
        EnemyHitCount = BulletLauncher.Value1(AttackInfo);
        _spinning = true;
        int level = BulletLauncher.Level(AttackInfo);
        if (level >= 3) EnemyHitCount += BulletLauncher.L3(Kind);
        DoBoomerang = level >= 4;
        var sprite = BlockArt.Get(DoBoomerang ? "Ingame_CommonBullet_5_1" : "Ingame_CommonBullet_5");
        // When the art is not found, the renderer keeps the sprite it has.
        foreach (var r in WeaponRenderers) r.Sprite = sprite ?? r.Sprite;
    }

    /// <summary>
    /// Adds to the count OnSet left, so a second call without a new OnSet would count the cards
    /// twice.
    /// </summary>
    protected override void BuffCheckValue() => EnemyHitCount += BulletLauncher.Cards(Root.CardSystem, CardSystem.CardType.AxePenetrationCount);

    protected override void Move()
    {
        float dt = GameObject.World.Time.DeltaTime;
        if (_spinning) Transform.Angle -= 360f / SpinSeconds * dt;
        // The test for rightward flight makes the turn happen once; without it the axe would flip
        // on each frame spent beyond TurnX. The whole vector is negated, so it flies back along
        // its own line.
        if (DoBoomerang && Direction.X > 0 && Transform.Position.X > TurnX) Direction = -Direction;
        Transform.Position += Direction * dt;
    }

    protected override void OnHitEnemy(EnemyUnitBlock enemy)
    {
        int n = EnemyHitCount;
        EnemyHitCount = n - 1;
        enemy.Damage(AttackInfo);
        // Ends the axe on the hit that takes the count from 1 to 0: with a count of 3 the hits see
        // 3, 2 and 1, and the third reports the end.
        if (n != 1) return;
        _spinning = false;
        CallOnHitCallback(enemy);
    }
}

/// <summary>The bouncing ball: bounces off enemies, the ground and (on its way back) the castle; loses 40 % of its
/// damage at each enemy bounce; at level 4 splits in three at the first.</summary>
public class Bullet_BounceBall : Bullet
{
    public const int Kind = 1;
    public int BounceCount;
    public bool DoSplit;

    protected override void OnSet()
    {
        BounceCount = 0;
        // The design value counts hundredths: 300 gives a lifetime of 3.
        Lifetime = BulletLauncher.Value1(AttackInfo) * 0.01f;
        int level = BulletLauncher.Level(AttackInfo);
        // Levels 1 to 4 give scales of 1, 1.2, 1.4 and 1.6; the clamp holds levels outside that
        // range to its ends.
        RetargetVisualScale(1f + 0.2f * (System.Math.Clamp(level, 1, 4) - 1));
        if (level >= 3) Lifetime += BulletLauncher.L3(Kind) * 0.01f;
        GenerationToStopDuplicating = 0;
        DoSplit = level >= 4;
    }

    protected override void BuffCheckValue() => StartLife(CardSystem.CardType.BounceBallTimeIncrease);

    protected override void Move()
    {
        float dt = GameObject.World.Time.DeltaTime;
        if (LifeEnds(dt)) return;
        Transform.Position += Direction * dt;
    }

    protected override void OnHitPlayer()
    {
        // Turns the ball outward only while it flies left, so repeated contact with the castle
        // cannot send it back in.
        if (Direction.X < 0) Direction.X = -Direction.X;
    }

    protected override void OnHitFloor() => Direction.Y = -Direction.Y;

    protected override void OnHitEnemy(EnemyUnitBlock enemy)
    {
        // A returning ball passes through enemies without harm or bounce. This also keeps one
        // contact from counting again before the castle has turned the ball round.
        if (Direction.X < 0) return;
        enemy.Damage(AttackInfo);
        Direction.X = -Direction.X;
        // Runs before the count rises, since a count of 0 marks the first bounce. At level 4, 100
        // damage hits in full, the copies are set at 40, and the ball itself then drops to 24.
        if (BounceCount == 0 && DoSplit) Split();
        BounceCount++;
        AttackInfo.Damage = MathF.Max(1f, AttackInfo.Damage * 0.6f);
        // The count is at least 1 here, so a value2 of 0 is not matched and the lifetime ends the
        // ball instead.
        if (BounceCount == BulletLauncher.Value2(AttackInfo)) CallOnHitCallback(enemy);
    }

    private void Split()
    {
        AttackInfo.Damage *= 0.4f;
        // Copies need the launcher's pool to come from and the callback to report their end to;
        // without either, none are made.
        if (AttackInfo.PlayerBlock is not PlayerBlock_Projectile launcher || OnHitCallback == null) return;
        float angle = BulletLauncher.L4(Kind);
        // Runs for side 1 and then -1, placing one copy on either side of this ball, whose X has
        // already been reversed. An upgrade value of 30 turns them by 30 and -30.
        for (int side = 1; side >= -1; side -= 2)
        {
            var copy = launcher.BulletPool.Get();
            if (copy == null) return;
            copy.Set(Transform.Position, Rotate(Direction, side * angle), AttackInfo, OnHitCallback);
            // Must follow Set: OnSet switches DoSplit on at level 4, and a copy left with it would
            // split again.
            if (copy is Bullet_BounceBall ball) ball.DoSplit = false;
            copy.Generation = Generation + 1;
        }
    }

    public override void Duplicate(int count, BulletEffecter toIgnore)
    {
        base.Duplicate(count, toIgnore);
        // Raised after the base call, which therefore still works with the old generation.
        Generation++;
    }

    protected override void BeforeRemove() => BulletFx.Removal<BulletDestroyEffect_BounceBall>(Root.EffectSystem, Transform.Position);
}

/// <summary>The rolling ball: lobbed, it lands and rolls along the ground (bouncing at level 4), through a few
/// enemies, for a while.</summary>
public class Bullet_BowlingBall : Bullet
{
    public const int Kind = 4;
    public const float SpinSeconds = 1f;
    public float BallRadius = 0.22f;
    public bool IsMaxLevel;
    public int MaxHitCount;
    private float _bounceKeep;

    protected override void OnSet()
    {
        DuplicateRandomness = 3f;
        RetargetVisualScale(ProjectUtility.RandomRange(Rolls, 0.9f, 1.1f));
        Lifetime = BulletLauncher.Value1(AttackInfo) * 0.01f;
        int level = BulletLauncher.Level(AttackInfo);
        if (level >= 3) Lifetime += BulletLauncher.L3(Kind) * 0.01f;
        IsMaxLevel = level >= 4;
        _bounceKeep = BulletLauncher.L4(Kind) / 100f;
        // Restored at each set because hits count it down. A missing row gives 0, and the first
        // enemy then ends the ball.
        MaxHitCount = Tables.Get<BlockWeaponInfo>()?.GetData(Kind)?.value2 ?? 0;
    }

    protected override void BuffCheckValue() => StartLife(CardSystem.CardType.RollingStoneDurationIncreaseSec);

    protected override void Move()
    {
        float dt = GameObject.World.Time.DeltaTime;
        if (LifeEnds(dt)) return;
        // Gravity comes first, so the landing test below uses the speed this frame will really
        // move with.
        Direction.Y += Gravity * dt;
        var p = Transform.Position;
        var hit = PhysicsSystem2D.For(GameObject.World).Raycast(new Vector2(p.X, p.Y), -Vector2.UnitY, 2f, 1 << GameLayers.Ground);
        // Compares the gap under the ball with this frame's fall. At a Y speed of -6 and a step of
        // 0.02 s the fall is 0.12, so a gap of 0.1 counts as landing. A rising ball makes the
        // right side negative and does not land while a gap remains.
        if (hit && hit.Distance - BallRadius < -(Direction.Y * dt))
        {
            // At level 4 both axes lose speed: with an upgrade value of 70, (4, -6) becomes (2.8,
            // 4.2). Below it the gap itself becomes the downward speed, so the ball eases onto the
            // ground, and a negative gap lifts it.
            if (IsMaxLevel) Direction = new Vector3(Direction.X, -Direction.Y, Direction.Z) * _bounceKeep;
            else Direction.Y = -(hit.Distance - BallRadius);
        }
        Transform.Angle -= 360f / SpinSeconds * dt;
        Transform.Position += Direction * dt;
    }

    /// <summary>The ball rides the ground; only its ray decides how it meets it.</summary>
    protected override void OnHitFloor() { }

    protected override void OnHitEnemy(EnemyUnitBlock enemy)
    {
        enemy.Damage(AttackInfo);
        if (--MaxHitCount <= 0) CallOnHitCallback(null);
    }

    public const float Gravity = -9.8f;

    protected override void BeforeRemove() => BulletFx.Removal<BulletDestroyEffect_BowlingBall>(Root.EffectSystem, Transform.Position);
}

/// <summary>A falling shot: pulled down by gravity, then straight.</summary>
public class Bullet_Gravity : Bullet
{
    public float GravityScale = 1f;

    protected override void Move()
    {
        float dt = GameObject.World.Time.DeltaTime;
        // Gravity is added on each frame, so the path keeps curving; a scale of 0 would make it
        // straight.
        Direction.Y += -9.8f * GravityScale * dt;
        Transform.Position += Direction * dt;
    }
}

/// <summary>The lava shot: where it lands or hits, a burning zone starts on the ground.</summary>
public class Bullet_Lava_Projectile : Bullet_Gravity
{
    public const float ZoneHeight = -7.3f;
    public const float ZoneSeconds = 2f;

    protected override void OnHitFloor()
    {
        // The zone takes its place and attack from this bullet, so it starts before the callback
        // reports the shot's end.
        StartZone();
        CallOnHitCallback(null);
    }

    protected override void OnHitEnemy(EnemyUnitBlock enemy)
    {
        enemy.Damage(AttackInfo);
        StartZone();
        CallOnHitCallback(null);
    }

    /// <summary>
    /// The height is fixed, so a hit in mid-air also burns on the ground below. The zone lengthens
    /// its own time from launcher level 3: an upgrade value of 50 turns 2 s into 3 s.
    /// </summary>
    private void StartZone() => LavaEffect.Play(Root, new Vector3(Transform.Position.X, ZoneHeight, 0), AttackInfo, ZoneSeconds);

    protected override void BeforeRemove() => BulletFx.Removal<BulletDestroyEffect_Lava>(Root.EffectSystem, Transform.Position);
}

/// <summary>The mine: drifts out, slows down and bobs; on touching an enemy it blasts a circle, and at level 4 a
/// tall column as well.</summary>
public class Bullet_Mine : Bullet
{
    public const int Kind = 2;
    public const float ColumnWidth = 0.3f;
    public float ExplosionRadius = 0.3f;
    public float Decelleration = 2f;
    public float SpawnTime;
    public float OriginHeight;
    public bool IsMaxLevel;
    public bool IsLevel2;

    // The blast's own lists, reused from one shot of the pooled mine to the next.
    private List<Collider2D> _hits = new();
    private HashSet<EnemyUnitBlock> _hitEnemies = new();

    /// <summary>
    /// Gives the clone its own collections, so the blasts of two mines do not write into the same
    /// ones.
    /// </summary>
    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        _hits = new List<Collider2D>();
        _hitEnemies = new HashSet<EnemyUnitBlock>();
    }

    protected override void OnSet()
    {
        DuplicateRandomness = 3f;
        Direction *= ProjectUtility.RandomRange(Rolls, 0.7f, 1.3f);
        GenerationToStopDuplicating = 0;
        SpawnTime = (float)GameObject.World.Time.Time;
        OriginHeight = Transform.Position.Y;
        // Set afresh for each shot, because BuffCheckValue scales the field in place: 1.5 with a
        // card total of 20 becomes 1.8.
        ExplosionRadius = AttackInfo.PlayerBlock is PlayerBlock_Mine mine ? mine.ExplosionRadius : 1.5f;
        int level = BulletLauncher.Level(AttackInfo);
        IsMaxLevel = level >= 4;
        // Despite its name this turns on at level 3. It selects the larger blast effect and leaves
        // the damage radius alone.
        IsLevel2 = level >= 3;
        Lifetime = BulletLauncher.Value1(AttackInfo) * 0.01f;
    }

    protected override void BuffCheckValue()
    {
        ExplosionRadius += ExplosionRadius * BulletLauncher.Cards(Root.CardSystem, CardSystem.CardType.MineExplosionRadiusIncrease) / 100f;
        StartLife();
    }

    protected override void Move()
    {
        float dt = GameObject.World.Time.DeltaTime;
        if (LifeEnds(dt)) return;
        // Takes off a share of the remaining speed, 4 % in a step of 0.02 s at the default rate,
        // so the mine slows ever more gently.
        Direction -= Direction * Decelleration * dt;
        var p = Transform.Position;
        // Height is rebuilt from the starting height on each frame, so vertical drift does not
        // build up. Measuring from SpawnTime starts the sine at 0 and avoids a jump at launch.
        p.Y = OriginHeight + 0.2f * MathF.Sin((float)GameObject.World.Time.Time - SpawnTime);
        Transform.Position = p + Direction * dt;
    }

    protected override void OnHitEnemy(EnemyUnitBlock enemy)
    {
        // The touched enemy gets no direct damage here; it is hurt through the blast's circle like
        // its neighbours.
        Explode();
        CallOnHitCallback(enemy);
    }

    public void Explode()
    {
        var at = Transform.Position;
        var fx = Root.EffectSystem;
        SoundPlayer.Instance?.PlaySound("effect_bomb");
        fx.MultiPlay(at, IsLevel2 ? BulletFx.MineBig : BulletFx.MineSmall);
        var physics = PhysicsSystem2D.For(GameObject.World);
        var centre = new Vector2(at.X, at.Y);
        // Circle and column share this set, so an enemy with several colliders, or one inside both
        // shapes, is damaged once per blast.
        _hitEnemies.Clear();
        physics.OverlapCircleAll(centre, ExplosionRadius, 1 << GameLayers.Enemy, _hits);
        foreach (var col in _hits)
            if (!col.IsTrigger && col.GameObject.GetComponent<EnemyUnitBlock>() is { } e && _hitEnemies.Add(e)) e.Damage(AttackInfo);
        if (IsMaxLevel)
        {
            fx.MultiPlay(at + Vector3.UnitY, BulletFx.MineColumn);
            fx.MultiPlay(at - Vector3.UnitY, BulletFx.MineColumn);
            // The upgrade value counts hundredths: 400 makes the column 4 tall, centred on the
            // mine.
            physics.OverlapBoxAll(centre, new Vector2(ColumnWidth, BulletLauncher.L4(Kind) / 100f), 0, 1 << GameLayers.Enemy, _hits);
            foreach (var col in _hits)
                if (!col.IsTrigger && col.GameObject.GetComponent<EnemyUnitBlock>() is { } e && _hitEnemies.Add(e)) e.Damage(AttackInfo);
        }
        // Emptied again so that a mine waiting in its pool holds no references to enemies.
        _hits.Clear();
        _hitEnemies.Clear();
    }

    protected override void BeforeRemove() => BulletFx.Removal<BulletDestroyEffect_Mine>(Root.EffectSystem, Transform.Position);
}

/// <summary>The arrow: lobbed and spinning, it falls; at level 4 it bounces once off the ground at 70 % speed.</summary>
public class Bullet_RapidFire : Bullet_Gravity
{
    public int FloorHitCount;
    public bool DoBounce;
    private float _spinRate;
    private bool _spinning;

    protected override void OnSet()
    {
        FloorHitCount = 1;
        DoBounce = BulletLauncher.Level(AttackInfo) >= 4;
        int a = ProjectUtility.RandomRange(Rolls, 0, 360);
        Transform.Angle = a;
        // The starting angle also sets the spin, so arrows turn at different rates: 90 gives 450
        // degrees per second.
        _spinRate = a + 360f;
        _spinning = true;
    }

    protected override void Move()
    {
        if (_spinning) Transform.Angle += _spinRate * GameObject.World.Time.DeltaTime;
        base.Move();
    }

    protected override void OnHitFloor()
    {
        // Below level 4 the first landing ends the arrow. At level 4 the first landing uses up the
        // single bounce, turning (3, -5) into (2.1, 3.5), and the second ends it.
        if (FloorHitCount == 0 || !DoBounce)
        {
            CallOnHitCallback(null);
            return;
        }
        FloorHitCount--;
        Direction = new Vector3(Direction.X, -Direction.Y, Direction.Z) * 0.7f;
    }

    protected override void BeforeRemove()
    {
        BulletFx.Removal<BulletDestroyEffect_RapidFire>(Root.EffectSystem, Transform.Position);
        _spinning = false;
    }
}
