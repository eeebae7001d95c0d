using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>The pooled puff a bullet leaves where it ends.</summary>
[EffectPath("Effect/BulletDestroyEffect_Basic", false, false)]
public sealed class BulletDestroyEffect_Basic : Effect
{
    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject("BulletDestroyEffect_Basic", parent);
        var fx = go.AddComponent<BulletDestroyEffect_Basic>();
        fx.particles.Add(EffectPrefabs.AddBurst(go, Color.Hex("#FFE9A8"), "Ingame_Particle_Circle", 6, 2.5f, 0.2f));
        return go;
    }
}

/// <summary>
/// The base of every projectile: a pooled trigger that carries a copy of its launcher's attack, moves itself each
/// frame (the families decide how), sorts its contacts by layer into hits on enemies, castle blocks, the ground,
/// walls and gates, can be duplicated by a gate, and ends exactly once, handing itself back to its launcher.
/// </summary>
public class Bullet : Component, ITriggerHandler2D
{
    public const float RemovalSeconds = 20f;
    public const float FieldHalfWidth = 7f;
    public const float FieldRadiusSquared = 2500f;

    // ---- what a bullet uses, from its own world's registry ----
    protected GameRoot Root => this.Registry();
    /// <summary>The gameplay rolls of the bullet's own world.</summary>
    protected Random Rolls => GameServices.RollsOf(GameObject.World);

    public Transform? VisualRoot;
    public Tween? VisualTweener;
    public float TargetVisualScale = 1f;
    public SpriteRenderer? OutlineSprite;
    public AttackInfo AttackInfo;
    public Action<Bullet, EnemyUnitBlock?>? OnHitCallback;
    public Vector3 Direction;
    public int Generation;
    public int GenerationToStopDuplicating = 1;
    public float DuplicateRandomness = 1f;
    public HashSet<BulletEffecter> EffecterToIgnore = new();

    /// <summary>Game seconds since the bullet was taken from its pool; at 20 it ends with no enemy.</summary>
    private float _age;
    /// <summary>A timed bullet's life in seconds as its launcher set it (the balls and the mine); see
    /// <see cref="StartLife()"/>.</summary>
    public float Lifetime;
    private float _lifeLeft;
    private static readonly Action<BulletDestroyEffect_Basic> s_removeLater = fx => fx.SetAutoRemove(true, 1.5f);

    protected override void OnCloned(Component source, CloneMap map) => EffecterToIgnore = new HashSet<BulletEffecter>();

    public void Set(Vector3 startPos, Vector3 direction, AttackInfo attackInfo, Action<Bullet, EnemyUnitBlock?> onHitCallback)
    {
        var v = VisualRoot;
        if (v != null)
        {
            v.DOKill();
            TargetVisualScale = 1f;
            v.LocalScale = Vector3.Zero;
            VisualTweener = v.DOScale(TargetVisualScale, 0.2f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(v).SetRecyclable();
        }
        Direction = direction;
        Transform.Position = startPos;
        OnHitCallback = onHitCallback;
        AttackInfo = attackInfo;
        Generation = 0;
        if (OutlineSprite != null && attackInfo.PlayerBlock != null) OutlineSprite.Sprite = BlockArt.TierFrame(attackInfo.PlayerBlock.Tier);
        OnSet();
        BuffCheckValue();
    }

    protected override void OnEnable()
    {
        _age = 0;
        EffecterToIgnore.Clear();
    }

    protected virtual void OnSet() { }
    protected virtual void Move() { }
    protected virtual void OnHitPlayer() { }

    protected virtual void OnHitEnemy(EnemyUnitBlock enemy)
    {
        enemy.Damage(AttackInfo);
        CallOnHitCallback(enemy);
    }

    protected virtual void OnHitWall() => CallOnHitCallback(null);
    protected virtual void OnHitFloor() => CallOnHitCallback(null);
    protected virtual void BuffCheckValue() { }

    protected virtual void BeforeRemove() =>
        Root.EffectSystem.MultiPlay(Transform.Position, s_removeLater);

    protected override void Update()
    {
        if (OnHitCallback == null) return;
        _age += GameObject.World.Time.DeltaTime;
        if (_age >= RemovalSeconds)
        {
            CallOnHitCallback(null);
            return;
        }
        Move();
        var p = Transform.Position;
        if (p.X * p.X + p.Y * p.Y > FieldRadiusSquared || p.X < -FieldHalfWidth || p.X > FieldHalfWidth)
            OnHitCallback?.Invoke(this, null);
    }

    public void OnTriggerEnter2D(Collider2D col)
    {
        if (OnHitCallback == null) return;
        int layer = col.GameObject.Layer;
        if (layer == GameLayers.Enemy)
        {
            if (col.IsTrigger && col.GameObject.GetComponent<EnemyUnitBlock>() is { } enemy) OnHitEnemy(enemy);
        }
        else if (layer == GameLayers.Player) OnHitPlayer();
        else if (layer == GameLayers.Ground) OnHitFloor();
        else if (layer == GameLayers.Duplicator)
        {
            var gate = col.GameObject.GetComponent<BulletEffecter>();
            if (gate != null && !EffecterToIgnore.Contains(gate)) OnHitEffecter(gate);
        }
        else if (layer == GameLayers.Wall) OnHitWall();
    }

    public void OnTriggerExit2D(Collider2D col)
    {
        if (col.GameObject.Layer != GameLayers.Duplicator) return;
        var gate = col.GameObject.GetComponent<BulletEffecter>();
        if (gate != null) EffecterToIgnore.Remove(gate);
    }

    public void OnHitEffecter(BulletEffecter effecter) => effecter.Effect(this);

    /// <summary>Starts the countdown of a timed life of <see cref="Lifetime"/> seconds.</summary>
    protected void StartLife() => _lifeLeft = Lifetime;

    /// <summary>Lengthens the timed life by the owned cards of <paramref name="card"/> (a percentage), then starts it.</summary>
    protected void StartLife(CardSystem.CardType card)
    {
        Lifetime += Lifetime * BulletLauncher.Cards(Root.CardSystem, card) / 100f;
        StartLife();
    }

    /// <summary>Counts down a timed life by <paramref name="dt"/>; when it runs out the bullet ends (as if it hit
    /// nothing) and this answers true.</summary>
    protected bool LifeEnds(float dt)
    {
        _lifeLeft -= dt;
        if (_lifeLeft > 0) return false;
        CallOnHitCallback(null);
        return true;
    }

    /// <summary>Ends the bullet: the removal puff, then the launcher's callback, once.</summary>
    public void CallOnHitCallback(EnemyUnitBlock? enemy)
    {
        var callback = OnHitCallback;
        if (callback == null) return;
        OnHitCallback = null;
        VisualRoot?.DOKill();
        VisualTweener = null;
        BeforeRemove();
        callback(this, enemy);
        Generation = 0;
    }

    /// <summary>Copies of this bullet, spread around it, from the launcher's pool.</summary>
    public virtual void Duplicate(int count, BulletEffecter toIgnore)
    {
        if (Generation > GenerationToStopDuplicating || count < 1) return;
        if (AttackInfo.PlayerBlock is not PlayerBlock_Projectile launcher || OnHitCallback == null) return;
        var p = Transform.Position;
        for (int k = 1; k <= count; k++)
        {
            var u = InsideUnitCircle(Rolls);
            var copy = launcher.BulletPool.Get();
            if (copy == null) return;
            float r = ProjectUtility.RandomRange(Rolls, -1f, 1f);
            var velocity = Rotate(Direction, r * DuplicateRandomness);
            float e = 0.3f * MathF.Ceiling(k / 2f) * (k % 2 == 1 ? -1 : 1);
            var at = new Vector3(p.X + u.X * DuplicateRandomness * 0.1f, p.Y + e + u.Y * DuplicateRandomness * 0.1f, p.Z);
            copy.Set(at, velocity, AttackInfo, OnHitCallback);
            copy.EffecterToIgnore.Add(toIgnore);
            copy.Generation = Generation + 1;
        }
    }

    /// <summary>The short pop of the look when a gate acts: out and back, with no closure.</summary>
    public void BumpEffect()
    {
        var v = VisualRoot;
        if (v == null) return;
        v.DOKill();
        VisualTweener = null;
        v.DOScale(TargetVisualScale * 1.5f, 0.15f).SetEase(Ease.OutCubic).SetTarget(v).SetRecyclable().OnComplete(_bumpBack ??= BumpBack);
    }

    private Action? _bumpBack;

    private void BumpBack()
    {
        var v = VisualRoot;
        if (v != null) v.DOScale(TargetVisualScale, 0.15f).SetEase(Ease.InCubic).SetTarget(v).SetRecyclable();
    }

    /// <summary>A family's own settled size: the running scale-in heads there instead.</summary>
    protected void RetargetVisualScale(float scale)
    {
        TargetVisualScale = scale;
        var v = VisualRoot;
        if (v == null) return;
        v.DOKill();
        VisualTweener = v.DOScale(scale, 0.2f).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(v).SetRecyclable();
    }

    private static Vector2 InsideUnitCircle(Random rng)
    {
        while (true)
        {
            var u = new Vector2((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            if (u.LengthSquared() <= 1) return u;
        }
    }

    /// <summary>A vector turned counter-clockwise about z by <paramref name="degrees"/>.</summary>
    public static Vector3 Rotate(Vector3 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }
}
