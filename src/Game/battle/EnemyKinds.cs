/*
 * Gives the enemy kinds their own movement, contacts and deaths on top of EnemyUnitBlock. Set
 * prepares an enemy for a new life, and since enemies are pooled it also clears what the last life
 * left behind, such as flags, timers and running tweens. In a step, CalculateInheritingMovement
 * works out movement that the column standing on the enemy can share, while ApplyMovement does
 * what the enemy does by itself, both around positionProxy. The digger, the diver and the rushers
 * tween a plain field rather than the transform, and the step turns that field into movement. The
 * Death overrides return early for an enemy that is dead or dying, so their effects happen once
 * per life.
 */
using Kestavon.Castle;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>The bomb enemy's blast: a flash ring, fire and smoke.</summary>
[EffectPath("Effect/BombEffect")]
public sealed class BombEffect : Effect { }

/// <summary>Where the kinds look for the castle and the field.</summary>
internal static class EnemyField
{
    /// <summary>The castle's x: the enemy's own battle's (the one its spawner serves), else the running battle's.</summary>
    public static float CastleX(EnemyUnitBlock e) =>
        (e.EnemySpawner?.Battle ?? e.RegistryOrNull()?.InGameSystem.Battle)?.PlayerBlockGroup?.Transform.Position.X ?? e.EnemySpawner?.PlayerGroupXPosition ?? 0f;

    /// <summary>
    /// Passed to MultiPlay to set up the effect it plays: slightly enlarged, and removed after 1.5
    /// s. It captures nothing, so one delegate serves all bombs.
    /// </summary>
    public static readonly Action<BombEffect> BombFx = fx =>
    {
        fx.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
        fx.SetAutoRemove(true, 1.5f);
    };
}

/// <summary>The plain enemy; its face may be one of a few painted variants.</summary>
public class EnemyBlock_Basic : EnemyUnitBlock
{
    /// <summary>
    /// Filled by EnemyAssets with the faces that exist; when empty, the enemy keeps its template's
    /// face.
    /// </summary>
    public List<Sprite> ReplacementBlockSprites = new();

    /// <summary>
    /// A new face is rolled at every Set, so a pooled enemy can look different in its next life.
    /// The roll uses the world's own random source, and entry 0 of SpriteList is the body.
    /// </summary>
    public override void Set(int blockType, int hp, float moveSpeed, int order)
    {
        base.Set(blockType, hp, moveSpeed, order);
        if (ReplacementBlockSprites.Count > 0 && SpriteList.Count > 0)
            SpriteList[0].Sprite = ProjectUtility.GetRandom(GameServices.RollsOf(GameObject.World), ReplacementBlockSprites);
    }
}

/// <summary>The bomb: when it dies it blasts everything around it, hardest at the edge.</summary>
public class EnemyBlock_Bomb : EnemyUnitBlock
{
    /// <summary>
    /// Used twice: as the reach of the blast and as the distance at which BlastAmount gets to its
    /// full value.
    /// </summary>
    public float ExplosionRadius = 1.75f;
    // The blast's own lists, reused from one life of the pooled bomb to the next: a blast that kills another bomb
    // runs that bomb's blast inside its own, with that bomb's lists.
    private List<Collider2D> _hits = new();
    /// <summary>
    /// An enemy has two colliders, a trigger and a solid one, so the overlap can report it twice;
    /// this set keeps it to one hit.
    /// </summary>
    private HashSet<GameObject> _seen = new();
    private List<GameObject> _targets = new();

    /// <summary>
    /// A clone needs lists of its own: if it shared them with its source, a chained blast would
    /// clear the list the outer blast is still walking through.
    /// </summary>
    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        _hits = new List<Collider2D>();
        _seen = new HashSet<GameObject>();
        _targets = new List<GameObject>();
    }

    /// <summary>
    /// The base death comes before the blast, so when a neighbouring bomb is set off and strikes
    /// back, this one is already dying and does not explode again.
    /// </summary>
    public override void Death()
    {
        if (IsPendingDeath || IsDead) return;
        base.Death();
        Explode();
    }

    /// <summary>The blast amount for an object <paramref name="distance"/> away: 0.6 of the bomb's starting hit
    /// points at the centre, all of them at the edge, at least 1.</summary>
    public double BlastAmount(float distance)
    {
        // With 50 starting hit points the amount is 30 at distance 0, 40 at 0.875 and 50 from 1.75
        // on. The clamp matters because the distance is taken to an object's position, which can
        // lie outside the circle its collider touches.
        double f = 0.6 + 0.4 * System.Math.Clamp(distance / ExplosionRadius, 0f, 1f);
        return System.Math.Max(1, System.Math.Round(System.Math.Truncate(StartHp) * f, MidpointRounding.ToEven));
    }

    /// <summary>
    /// Enemies take a fifth of the blast amount and castle blocks a tenth: an amount of 50 costs an
    /// enemy 10 and a block 5.
    /// </summary>
    private void Explode()
    {
        var at = Transform.Position;
        Root.EffectSystem.MultiPlay(at, EnemyField.BombFx);
        SoundPlayer.Instance?.PlaySound("effect_bomb");
        PhysicsSystem2D.For(GameObject.World).OverlapCircleAll(at.XY(), ExplosionRadius, (1 << GameLayers.Player) | (1 << GameLayers.Enemy), _hits);
        _seen.Clear();
        var targets = _targets;
        targets.Clear();
        foreach (var col in _hits)
            if (_seen.Add(col.GameObject)) targets.Add(col.GameObject);
        // From here on only the target list is needed. Damage can set off further blasts, so the
        // search is finished before any is dealt.
        _hits.Clear();
        _seen.Clear();
        for (int i = 0; i < targets.Count; i++)
        {
            var go = targets[i];
            // The bomb lies inside its own circle and on the layers searched, so it has to be left
            // out.
            if (go == GameObject) continue;
            double amount = BlastAmount(Vector3.Distance(at, go.Transform.Position));
            // The enemy component is looked for on the object itself, the castle block also on its
            // parents. A shield panel is on the enemy layer but has neither, so it takes nothing.
            if (go.GetComponent<EnemyUnitBlock>() is { } enemy) enemy.Damage(amount * 0.2, false);
            else if (go.GetComponentInParent<PlayerBlock>() is { } block) block.Damage((float)(amount * 0.1));
        }
        targets.Clear();
    }
}

/// <summary>The digger: sinks out of sight for the middle of the field and surfaces near the castle; the column on
/// it sinks and rises with it.</summary>
public class EnemyBlock_Dig : EnemyUnitBlock
{
    /// <summary>
    /// Fractions of the field as given by the spawner's EnemyPositionAsFraction; the digger goes
    /// down at or below the first and comes up at or below the second.
    /// </summary>
    public const float DigAt = 0.85f, SurfaceAt = 0.5f;
    /// <summary>
    /// Only Y is used: 1 stands on the ground, 0 is one block lower and -4 is deep below.
    /// prevPosition is the value at the last step, from which the column's movement is derived.
    /// </summary>
    public Vector3 position, prevPosition;
    public ParticleEmitter? ParticleEffect;
    public Ease DigAnimCurve = Ease.OutQuad, UndigAnimCurve = Ease.OutQuad;
    /// <summary>0 waits to dig, 1 digging, 2 waits to surface, 3 surfacing, -1 off.</summary>
    private int _phase = -1;
    private Func<Vector3>? _get;
    private Action<Vector3>? _set;
    private Action? _digDeep, _surfaceUp;

    /// <summary>
    /// The delegates are made once and reused by every dig. Each of the last two is the second leg
    /// of a move: 0.6 s down to -4, or 0.6 s back up to 1.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        _get = () => position;
        _set = v => position = v;
        _digDeep = () => Tween(new Vector3(0, -4, 0), 0.6f, Ease.OutCubic, null);
        _surfaceUp = () => Tween(new Vector3(0, 1, 0), 0.6f, Ease.OutCubic, null);
    }

    public override void Set(int blockType, int hp, float moveSpeed, int order)
    {
        if (ParticleEffect != null)
        {
            // The emitter plays for the whole life with a rate of 0; ApplyMovement raises the rate
            // when the digger is low enough.
            ParticleEffect.Particles.Rate = 0;
            ParticleEffect.Play();
        }
        UseInheritingMovementAsOwn = false;
        base.Set(blockType, hp, moveSpeed, order);
        // Both start equal, so the first step hands the column no sudden jump.
        position = prevPosition = new Vector3(0, 1, 0);
        Transform.LocalScale = Vector3.One;
        // A tween left from the last life would go on writing to position.
        DOTween.Kill(this);
        _phase = 0;
        _waitFrame = true;
    }

    /// <summary>
    /// Set by Set and cleared by the first StepRoutine after it, so the field position is first
    /// checked one update later.
    /// </summary>
    private bool _waitFrame;

    private void Tween(Vector3 to, float seconds, Ease ease, Action? then)
    {
        // Manual tweens advance only with DOTween's manual update, not with the normal frame. The
        // target is this enemy, which is what lets DOTween.Kill(this) stop them.
        var t = DOTween.To(_get!, _set!, to, seconds).SetEase(ease).SetUpdate(UpdateType.Manual).SetTarget(this).SetRecyclable();
        if (then != null) t.OnComplete(then);
    }

    protected override void Update()
    {
        StepRoutine();
        base.Update();
    }

    /// <summary>
    /// The phase goes from 0 to 2 as the dig starts and to -1 as the surfacing starts, so each
    /// happens once per life. Both begin with a 0.1 s move to 0, whose completion starts the longer
    /// leg.
    /// </summary>
    private void StepRoutine()
    {
        if (_phase < 0 || IsDead || IsPendingDeath) return;
        if (_waitFrame)
        {
            _waitFrame = false;
            return;
        }
        // Without a spawner the fraction is 1, which is above both limits, so the digger stays on
        // the surface.
        float f = EnemySpawner?.EnemyPositionAsFraction(positionProxy.X) ?? 1f;
        if (_phase == 0 && f <= DigAt)
        {
            _phase = 2;
            Tween(Vector3.Zero, 0.1f, DigAnimCurve, _digDeep);
        }
        else if (_phase == 2 && f <= SurfaceAt)
        {
            _phase = -1;
            Tween(Vector3.Zero, 0.1f, UndigAnimCurve, _surfaceUp);
        }
    }

    /// <summary>
    /// The enemy on top takes this one as its movement parent and so receives the steps from
    /// CalculateInheritingMovement.
    /// </summary>
    public override void SetMovementChild(EnemyUnitBlock child) => child.SetMovementParent(this);

    protected override void CalculateInheritingMovement(out Vector3 movement)
    {
        // The change since the last call: going from 1 to 0.4 gives -0.6. Each call uses the
        // change up, so a second call in the same step would return zero.
        movement = position - prevPosition;
        prevPosition = position;
    }

    protected override void ApplyMovement()
    {
        MoveLeft();
        float y = position.Y;
        if (ParticleEffect != null)
        {
            // No dust while Y is above 0.5; below that the rate grows with depth, 10 at 0.5, 15 at
            // 0.25 and 20 from 0 down. The emitter is held on the ground line above the digger.
            ParticleEffect.Particles.Rate = y > 0.5f ? 0 : 20f * MathF.Min(1, 1 - y);
            ParticleEffect.Transform.Position = new Vector3(positionProxy.X, InGameBattle.groundHeight, 0);
        }
        // The height is set outright rather than added to; at 1 the centre is half a unit above
        // the ground, where a one-block enemy rests.
        positionProxy.Y = InGameBattle.groundHeight + y - 0.5f;
    }

    public override void Death()
    {
        if (IsPendingDeath || IsDead) return;
        // The tweens stop before position is put back to the surface, or they would overwrite it.
        DOTween.Kill(this);
        position = new Vector3(0, 1, 0);
        _phase = -1;
        base.Death();
        if (ParticleEffect != null) ParticleEffect.Particles.Rate = 0;
    }
}

/// <summary>The diving flyer: bobs along above its spawn height, dives onto the castle's top and falls.</summary>
public class EnemyBlock_FlyRush : EnemyUnitBlock
{
    /// <summary>
    /// The bob adds amplitude * (1 - cos), so it runs from 0 to 0.7 above the spawn height and
    /// never below it; the first peak comes after about 1.05 s.
    /// </summary>
    public float amplitude = 0.35f, frequency = 3f;
    /// <summary>
    /// spawnTime counts the time since Set, starting from 0.
    /// </summary>
    public float originYPos, spawnTime;
    public float rushDistance = 4f;
    /// <summary>
    /// 0 flies left and bobs, 1 waits and dives, 2 falls.
    /// </summary>
    public int MovementState;
    public Vector3 targetPos;
    /// <summary>
    /// Seconds until the enemy dies after its dive; negative means the countdown is off.
    /// </summary>
    private float _killIn = -1;
    private bool _diveStarted;
    private Func<Vector3>? _get;
    private Action<Vector3>? _set;
    private Action? _fall;

    protected override void Awake()
    {
        base.Awake();
        _get = () => targetPos;
        _set = v => targetPos = v;
        // Runs when the dive tween completes: gravity takes over, and the enemy dies one second
        // later.
        _fall = () =>
        {
            MovementState = 2;
            _killIn = 1f;
        };
    }

    public override void Set(int blockType, int hp, float moveSpeed, int order)
    {
        base.Set(blockType, hp, moveSpeed, order);
        originYPos = positionProxy.Y;
        spawnTime = 0;
        MovementState = 0;
        _diveStarted = false;
        _killIn = -1;
        // Stops a dive left from the last life, whose completion would put this one straight into
        // the fall.
        DOTween.Kill(this);
    }

    public override void SetMovementChild(EnemyUnitBlock child) => child.SetMovementParent(this);

    protected override void CalculateInheritingMovement(out Vector3 movement)
    {
        movement = Vector3.Zero;
        if (IsDead || IsPendingDeath) return;
        float dt = GetDeltaTime();
        spawnTime += dt;
        // The countdown runs on the world's delta time, whereas the bob uses GetDeltaTime. The
        // subtraction happens inside the test, and only while the countdown is on.
        if (_killIn >= 0 && (_killIn -= GameObject.World.Time.DeltaTime) < 0)
        {
            _killIn = -1;
            Death();
            return;
        }
        if (MovementState == 0)
        {
            // Once in reach, the code carries on below and sets up the dive in the same step.
            if (positionProxy.X < EnemyField.CastleX(this) + rushDistance) MovementState = 1;
            else
            {
                // The step is the difference to the wanted height, so errors do not add up.
                movement.Y = originYPos + amplitude * (1 - MathF.Cos(spawnTime * frequency)) - positionProxy.Y;
                return;
            }
        }
        if (MovementState != 1) return;
        if (!_diveStarted)
        {
            _diveStarted = true;
            UseIndependantChildMovement = false;
            // The tween starts from the current position, so the enemy hovers there during the
            // delay.
            targetPos = positionProxy;
            var top = Root.InGameSystem.Battle?.PlayerBlockGroup?.CastleTop;
            // The target is fixed when the dive begins, a little right of and below the castle's
            // top block; with no top block it is taken from the enemy's own position.
            var to = (top != null ? top.Transform.Position : positionProxy) + new Vector3(0.4f, -0.5f, 0);
            // After 0.5 s of waiting the dive takes 1 s, and InBack first draws the enemy slightly
            // away. With the fall that follows, it dies about 2.5 s after coming into reach.
            DOTween.To(_get!, _set!, to, 1f).SetEase(Ease.InBack).SetDelay(0.5f).SetUpdate(UpdateType.Manual)
                .SetTarget(this).SetRecyclable().OnComplete(_fall!);
        }
        movement = targetPos - positionProxy;
    }

    protected override void ApplyMovement()
    {
        // Nothing is done here during the dive, because the step from CalculateInheritingMovement
        // already carries the whole movement.
        if (MovementState == 0) MoveLeft();
        else if (MovementState == 2) ApplyGravity();
    }

    public override void Death()
    {
        if (IsPendingDeath || IsDead) return;
        base.Death();
        DOTween.Kill(this);
        _killIn = -1;
    }
}

/// <summary>The jumper: bounces on its own floor, 7, 10 or 15 units a second by its wave's value, squashing as it
/// lands; the column on it rides along.</summary>
public class EnemyBlock_Jump : EnemyUnitBlock
{
    public float jumpYVel;
    /// <summary>
    /// The floor it bounces on is the height it had when it was set, not the ground line.
    /// </summary>
    public float groundHeight;

    public override bool SpawnsAtRootHeight => true;

    /// <summary>
    /// Values other than 2 and 3 give 7. At a GravityScale of 1 the speeds 7, 10 and 15 lift it
    /// about 2.5, 5.1 and 11.5 units.
    /// </summary>
    public static float JumpSpeed(int value1) => value1 switch { 2 => 10f, 3 => 15f, _ => 7f };

    public override void Set(int blockType, int hp, float moveSpeed, int order)
    {
        base.Set(blockType, hp, moveSpeed, order);
        jumpYVel = 0;
        groundHeight = positionProxy.Y;
    }

    public override void SetMovementChild(EnemyUnitBlock child) => child.SetMovementParent(this);

    protected override void CalculateInheritingMovement(out Vector3 movement)
    {
        movement = Vector3.Zero;
        if (IsDead || IsPendingDeath) return;
        float dt = GetDeltaTime();
        if (dt <= 0) return;
        float y = positionProxy.Y;
        // The landing is tested ahead: if the current speed would carry it below its floor, this
        // step ends exactly on the floor and the next jump's speed is set.
        if (groundHeight > y + jumpYVel * dt)
        {
            movement.Y = groundHeight - y;
            jumpYVel = JumpSpeed(SpawnData.value1);
            if (SpriteList.Count > 0)
            {
                var body = SpriteList[0].Transform;
                // A squash still running is ended and the scale put back to 1 first, or the new
                // one would start from, and return to, a distorted shape.
                body.DOKill();
                body.LocalScale = Vector3.One;
                body.DOScale(new Vector3(1.2f, 0.7f, 1), 0.08f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.OutQuad).SetTarget(body).SetRecyclable();
            }
        }
        else
        {
            jumpYVel += dt * -9.8f * GravityScale;
            movement.Y = jumpYVel * dt;
        }
    }

    protected override void ApplyMovement() => MoveLeft();
}

/// <summary>The tall enemy: <see cref="Length"/> blocks high (at least 2); the one on it starts that much higher.</summary>
public class EnemyBlock_Long : EnemyUnitBlock
{
    public float Length = 2f;
    public BoxCollider2D? TriggerCollider;

    /// <summary>
    /// The length is applied before the base Set, from the wave's value1, so SpawnData has to be
    /// filled in by then.
    /// </summary>
    public override void Set(int blockType, int hp, float moveSpeed, int order)
    {
        SetLength(SpawnData.value1);
        base.Set(blockType, hp, moveSpeed, order);
    }

    public void SetLength(float length)
    {
        Length = MathF.Max(2f, length);
        // Moves the middle up so that the foot stays where a one-block enemy has it. At length 3
        // the centre is 1 and the body spans -0.5 to 2.5.
        float centre = Length * 0.5f - 0.5f;
        if (BodyCollider != null)
        {
            BodyCollider.Size = new Vector2(BodyCollider.Size.X, Length);
            BodyCollider.Offset = new Vector2(0, centre);
        }
        if (TriggerCollider != null)
        {
            // The trigger is 0.3 shorter than the body, 0.15 at each end.
            TriggerCollider.Size = new Vector2(TriggerCollider.Size.X, Length - 0.3f);
            TriggerCollider.Offset = new Vector2(0, centre);
        }
        if (SpriteList.Count > 0)
        {
            var sr = SpriteList[0];
            sr.Size = new Vector2(sr.Size?.X ?? 0.96f, Length - 0.04f + 0.18f - 0.14f);
            sr.Transform.LocalPosition = new Vector3(0, centre, 0);
        }
        LabelOffsetY = centre;
    }

    /// <summary>
    /// The next enemy in the column starts a full length higher, so it does not begin inside this
    /// one.
    /// </summary>
    public override Vector3 GetNextEnemyPosition() => positionProxy + new Vector3(0, Length, 0);
}

/// <summary>The lunge at the castle and back, shared by the rushing enemy and the boss: 0.5 s wind-up, 0.5 s
/// lunge to just before the castle, 0.5 s pause, 2 s back to its reach, again and again while it lives.</summary>
internal sealed class RushCycle
{
    private readonly EnemyUnitBlock _owner;
    private readonly Func<float> _get;
    private readonly Action<float> _set;
    private readonly Action _lunge, _back;
    /// <summary>
    /// targetX is the tweened x the owner is held to; endPosition is where the current leg ends and
    /// so where the next one starts.
    /// </summary>
    public float targetX, endPosition;
    public float RushDistance = 4f;
    public int MovementState;
    private bool _started;

    public RushCycle(EnemyUnitBlock owner)
    {
        _owner = owner;
        _get = () => targetX;
        _set = v => targetX = v;
        _lunge = Lunge;
        _back = Back;
    }

    /// <summary>
    /// Needed at every Set: otherwise a pooled rusher would carry on with the cycle of its last
    /// life.
    /// </summary>
    public void Reset()
    {
        Kill();
        MovementState = 0;
        _started = false;
    }

    /// <summary>
    /// The tweens' target is this cycle, not the enemy, so killing the enemy's own tweens does not
    /// stop them.
    /// </summary>
    public void Kill() => DOTween.Kill(this);

    public void Step(ref Vector3 movement)
    {
        var e = _owner;
        if (MovementState == 0)
        {
            if (e.positionProxy.X < EnemyField.CastleX(e) + RushDistance) MovementState = 1;
            else return;
        }
        if (!_started)
        {
            _started = true;
            e.UseIndependantChildMovement = false;
            // Lunge starts from endPosition, so the first lunge needs the owner's present x there.
            endPosition = e.positionProxy.X;
            Lunge();
        }
        // Only X is replaced, so the vertical movement given by the caller is kept.
        movement.X = targetX - e.positionProxy.X;
    }

    private void Lunge()
    {
        // During the delay targetX keeps this value and holds the owner still. With the castle at
        // -3.4 the lunge ends at -3.1.
        targetX = endPosition;
        endPosition = EnemyField.CastleX(_owner) + 0.3f;
        DOTween.To(_get, _set, endPosition, 0.5f).SetEase(Ease.InBack).SetDelay(0.5f).SetUpdate(UpdateType.Manual)
            .SetTarget(this).SetRecyclable().OnComplete(_back);
    }

    private void Back()
    {
        // The retreat ends at the castle's x plus RushDistance, 0.6 for a castle at -3.4, and then
        // starts the next lunge; a full round takes 3.5 s.
        targetX = endPosition;
        endPosition = EnemyField.CastleX(_owner) + RushDistance;
        DOTween.To(_get, _set, endPosition, 2f).SetEase(Ease.Linear).SetDelay(0.5f).SetUpdate(UpdateType.Manual)
            .SetTarget(this).SetRecyclable().OnComplete(_lunge);
    }
}

/// <summary>The rushing enemy: lunges at the castle and back; only the first touch of its life hurts, for a quarter
/// of its starting hit points.</summary>
public class EnemyBlock_Rush : EnemyUnitBlock
{
    public float rushDistance = 4f;
    public float damageRatio = 0.25f;
    public int DamageAmount;
    /// <summary>
    /// Set by the first touch and cleared only by Set.
    /// </summary>
    public bool IgnorePlayer;
    private RushCycle? _rush;
    /// <summary>
    /// Made on first use and kept for later lives; the override hands the cycle to the base class.
    /// </summary>
    private protected override RushCycle Rush => _rush ??= new RushCycle(this);
    public int MovementState => Rush.MovementState;

    public override void Set(int blockType, int hp, float moveSpeed, int order)
    {
        base.Set(blockType, hp, moveSpeed, order);
        IgnorePlayer = false;
        DeathOnContact = false;
        // Halves round to the even number: 50 hit points give 12.5 and so 12, while 30 give 7.5
        // and so 8.
        DamageAmount = (int)System.Math.Round(damageRatio * StartHp, MidpointRounding.ToEven);
        Rush.RushDistance = rushDistance;
        Rush.Reset();
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (IsDead || IsPendingDeath || IgnorePlayer || other.GameObject.Tag != "PlayerBlock") return;
        var block = other.GameObject.GetComponentInParent<PlayerBlock>();
        if (block != null && !block.IsDead)
        {
            DamageColorEffect();
            block.Damage(DamageAmount);
        }
        // The touch is used up even when the block met was already dead.
        IgnorePlayer = true;
    }
}

/// <summary>The stage's boss: a tall rusher that hits the castle for the stage's boss damage at every touch and
/// never dies of it.</summary>
public class EnemyBlock_LongRush : EnemyBlock_Long
{
    public float rushDistance = 4f;
    public int DamageAmount;
    private RushCycle? _rush;
    private protected override RushCycle Rush => _rush ??= new RushCycle(this);
    public int MovementState => Rush.MovementState;

    public override void Set(int blockType, int hp, float moveSpeed, int order)
    {
        base.Set(blockType, hp, moveSpeed, order);
        DeathOnContact = false;
        var user = Root.UserData;
        // The damage comes from the table row of the player's current chapter and stage; without a
        // row it is 0.
        DamageAmount = Tables.Get<BlockChapterStageInfo>()?.GetData((user.Chapteridx, user.Stageidx.Value))?.boss_damage ?? 0;
        Rush.RushDistance = rushDistance;
        Rush.Reset();
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (IsDead || IsPendingDeath || other.GameObject.Tag != "PlayerBlock") return;
        var block = other.GameObject.GetComponentInParent<PlayerBlock>();
        if (block == null || block.IsDead) return;
        // The boss's trigger and its solid body meet the block in the same pass: one touch, one hit.
        long frame = GameObject.World.Time.FrameCount;
        // Only a repeat of the same block in the same frame is dropped; a different block is still
        // hit.
        if (frame == _hitFrame && block == _hitBlock) return;
        _hitFrame = frame;
        _hitBlock = block;
        DamageColorEffect();
        block.Damage(DamageAmount);
    }

    private long _hitFrame = -1;
    private PlayerBlock? _hitBlock;
}

/// <summary>The shield a shield enemy carries: a translucent panel in front of it that catches bullets.</summary>
public class Shield : Component, ITriggerHandler2D
{
    public Transform? shildCollider;
    /// <summary>
    /// Show scales to twice this: 1.5 gives a scale of 3, which turns the 0.1 by 0.5 panel into 0.3
    /// by 1.5. A new radius takes effect at the next Show.
    /// </summary>
    public float radius = 1.5f;
    /// <summary>
    /// Decides at once whether bullets are caught, even while the panel is still growing or
    /// shrinking.
    /// </summary>
    public bool isActive;
    public Action<Bullet>? onHitCallback;

    public void Show(bool immediate)
    {
        isActive = true;
        Scale(2 * radius, immediate, Ease.OutBack);
    }

    public void Hide(bool immediate)
    {
        isActive = false;
        Scale(0, immediate, Ease.InBack);
    }

    private void Scale(float s, bool immediate, Ease ease)
    {
        var t = shildCollider ?? Transform;
        // Ends a running change first, so a quick Hide after a Show does not leave two tweens
        // working on one scale.
        t.DOKill();
        if (immediate) t.LocalScale = new Vector3(s, s, 1);
        else t.DOScale(new Vector3(s, s, 1), 0.2f).SetEase(ease).SetTarget(t).SetRecyclable();
    }

    public void SetRadius(float r) => radius = r;
    public void SetListener(Action<Bullet> callback) => onHitCallback = callback;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!isActive) return;
        var bullet = other.GameObject.GetComponent<Bullet>();
        if (bullet == null || bullet.OnHitCallback == null) return;
        // The attack is read before the bullet's callback sends it back to its pool, and stored
        // before the listener runs, because the listener reads LastAttack.
        var attack = bullet.AttackInfo;
        bullet.CallOnHitCallback(null);
        _lastAttack = attack;
        onHitCallback?.Invoke(bullet);
    }

    private AttackInfo _lastAttack;
    /// <summary>The attack of the bullet the shield caught last (the bullet itself is already back in its pool).</summary>
    public AttackInfo LastAttack => _lastAttack;
}

/// <summary>The shield enemy: its shield catches bullets (it still takes their hits) while it stands above the
/// ground row.</summary>
public class EnemyBlock_Shield : EnemyUnitBlock
{
    public Shield? shield;
    private Action<Bullet>? _onShieldHit;

    protected override void Awake()
    {
        base.Awake();
        // The enemy takes the caught bullet's attack as its own damage, so the shield does not
        // spare it the hit.
        _onShieldHit = _ => { if (shield != null) Damage(shield.LastAttack); };
    }

    public override void Set(int blockType, int hp, float moveSpeed, int order)
    {
        base.Set(blockType, hp, moveSpeed, order);
        if (shield == null) return;
        shield.SetListener(_onShieldHit!);
        // The radius must be set before Show, which reads it. The instant Hide puts the scale at
        // 0, so the panel grows from nothing.
        shield.SetRadius(1.5f);
        shield.Hide(true);
        shield.Show(false);
    }

    protected override void ApplyMovement()
    {
        base.ApplyMovement();
        if (IsDead || IsPendingDeath || shield == null) return;
        // The limit is the height of a one-block enemy resting on the ground, and that height
        // itself still counts as above. The shield switches at once, and only when its state has
        // to change.
        bool above = positionProxy.Y >= InGameBattle.groundHeight + 0.5f;
        if (!above && shield.isActive) shield.Hide(true);
        else if (above && !shield.isActive) shield.Show(true);
    }

    public override void Death()
    {
        if (IsPendingDeath || IsDead) return;
        base.Death();
        shield?.Hide(false);
    }
}

/// <summary>The splitter: dying, it slides back and breaks into <see cref="SplitCount"/> plain enemies that share
/// its hit points.</summary>
public class EnemyBlock_Split : EnemyUnitBlock
{
    public int SplitCount = 3;
    /// <summary>
    /// True once the death slide has run to its end; without it ImmediateDeath makes no children.
    /// </summary>
    private bool _slid;
    private Action? _slideEnd;
    private readonly Queue<EnemySpawner.EnemySpawnData> _children = new();

    protected override void Awake()
    {
        base.Awake();
        _slideEnd = SlideEnd;
    }

    public override void Set(int blockType, int hp, float moveSpeed, int order)
    {
        _slid = false;
        base.Set(blockType, hp, moveSpeed, order);
    }

    /// <summary>The children a death makes (none for a count of 0 or less).</summary>
    public int ChildCount => System.Math.Max(0, SplitCount);

    protected override void ApplyMovement()
    {
        // While it slides, the tween alone moves it.
        if (!IsDead && !IsPendingDeath) base.ApplyMovement();
    }

    public override void Death()
    {
        if (IsPendingDeath || IsDead) return;
        // Death here only starts the slide; the pending flag keeps further hits from starting it
        // again. SlideEnd then runs the base death, and ImmediateDeath makes the children.
        IsPendingDeath = true;
        MovementParent = null;
        // Off the enemy layer, the sliding body is no longer found by searches for that layer,
        // such as a bomb's blast.
        GameObject.Layer = GameLayers.Ignore;
        var v = Visual ?? Transform;
        v.DOKill();
        Transform.DOKill();
        Transform.DOMoveX(Transform.Position.X + 1f, 0.7f).SetEase(Ease.OutCubic).SetTarget(Transform).SetRecyclable().OnComplete(_slideEnd!);
    }

    private void SlideEnd()
    {
        IsPendingDeath = false;
        _slid = true;
        int n = ChildCount;
        // The children are counted before the base death, so the splitter's own death cannot pass
        // for the last one of the stage.
        Root.UserData.Playerdata.RemainingEnemyCountProperty.Value += n;
        if (EnemySpawner != null) EnemySpawner.CurrentStageTotalEnemyCount += n;
        base.Death();
    }

    public override void ImmediateDeath()
    {
        if (IsDead) return;
        // The children are made before the base call, while the position and spawn data are still
        // this enemy's.
        if (_slid && GameObject.ActiveInHierarchy) SpawnChildren();
        _slid = false;
        base.ImmediateDeath();
    }

    /// <summary>The children in one column at the parent's x on the spawn point's height; any that cannot be made
    /// leave the counters they were added to.</summary>
    private void SpawnChildren()
    {
        int n = ChildCount;
        var spawner = EnemySpawner;
        if (n == 0) return;
        int made = 0;
        if (spawner != null)
        {
            _children.Clear();
            // Each child gets an equal share, at least 1: with a scale of 1, 20 hit points split
            // in 3 give 6.67 and so 7 each.
            int hp = System.Math.Max(1, (int)System.Math.Round(spawner.EnemyDifficultyScaleHp * SpawnData.hp / (double)n, MidpointRounding.ToEven));
            for (int k = 0; k < n; k++)
                _children.Enqueue(new EnemySpawner.EnemySpawnData
                {
                    hp = hp, type = 1, moveSpeed = SpawnData.moveSpeed, order = k, value1 = 0, uniqueId = UniqueId,
                });
            // SpawnNextEnemy builds the rest of the column from the queue, so the number made is
            // read from the growth of the spawner's list.
            int before = spawner.SpawnedEnemies.Count;
            var first = _children.Dequeue();
            var child = spawner.SpawnEnemy(first.type);
            if (child != null)
            {
                float y = spawner.EnemySpawnRoot != null ? spawner.EnemySpawnRoot.Position.Y : Transform.Position.Y;
                child.Transform.Position = new Vector3(Transform.Position.X, y, 0);
                child.Set(first);
                child.SpawnNextEnemy(_children);
            }
            made = spawner.SpawnedEnemies.Count - before;
            _children.Clear();
        }
        if (made >= n) return;
        // Children that could not be made must not keep the stage from being won.
        int missing = n - made;
        var remaining = Root.UserData.Playerdata.RemainingEnemyCountProperty;
        // If only 1 of 3 was made, 2 are taken off both counters. When that leaves none, the win
        // is started here, as no later death would do it.
        remaining.Value -= missing;
        if (spawner != null) spawner.CurrentStageTotalEnemyCount -= missing;
        if (remaining.Value <= 0) StartWin(Root);
    }
}

/// <summary>The flyer: bobs along until it reaches the castle, then drops.</summary>
public class EnemyFlyBlock : EnemyUnitBlock
{
    public float amplitude = 0.35f, frequency = 3f;
    public float originYPos, spawnTime;
    public float dropDistance = 1f;

    public override void Set(int blockType, int hp, float moveSpeed, int order)
    {
        base.Set(blockType, hp, moveSpeed, order);
        spawnTime = 0;
        originYPos = positionProxy.Y;
    }

    public override void SetMovementChild(EnemyUnitBlock child) => child.SetMovementParent(this);

    /// <summary>
    /// Worked out anew from X at each use and not stored. With the castle at -3.4 the drop begins
    /// left of -2.4.
    /// </summary>
    private bool Dropping => positionProxy.X < EnemyField.CastleX(this) + dropDistance;

    protected override void CalculateInheritingMovement(out Vector3 movement)
    {
        movement = Vector3.Zero;
        if (IsDead || IsPendingDeath) return;
        spawnTime += GetDeltaTime();
        if (!Dropping) movement.Y = originYPos + amplitude * (1 - MathF.Cos(spawnTime * frequency)) - positionProxy.Y;
    }

    protected override void ApplyMovement()
    {
        // Unlike the diver, it keeps moving left while it falls; the bob has stopped by then, so
        // gravity alone sets the height.
        if (Dropping) ApplyGravity();
        MoveLeft();
    }
}
