using Kestavon.Battle;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>A short bold label drawn at its object in world space (a gate's multiplier).</summary>
public sealed class WorldLabel : Renderer
{
    public string Text = string.Empty;
    /// <summary>Letter height in world units.</summary>
    public float Size = 0.42f;
    public Color Color = Color.White;
    public Color Outline = new(0.05f, 0.07f, 0.18f, 0.95f);

    public override void Populate(DrawContext ctx)
    {
        if (Text.Length == 0) return;
        float px = Size * ctx.Scale;
        if (px < 2) return;
        var centre = ctx.ToDraw(Transform.Position.XY());
        float w = TextMetrics.Measurer.MeasureWidth(Text, 100, FontStyle.Bold) * px / 100f;
        ctx.List.AddText(new TextRun
        {
            Text = Text,
            Position = new Vector2(centre.X - w * 0.5f, centre.Y - px * 0.5f),
            Size = px,
            Color = ctx.Tint(Color),
            Style = FontStyle.Bold,
            OutlineColor = ctx.Tint(Outline),
            OutlineWidth = MathF.Max(1.5f, px * 0.1f),
            Scale = 1,
            Width = w,
        });
    }
}

/// <summary>
/// A field gate: a glowing bar in front of the castle that travels up and down over the castle's height and acts
/// on every bullet passing through it (the bullet tells it, on the layer "Duplicator").
/// </summary>
public class BulletEffecter : Component
{
    public int Value = 2;
    public float Length = 1.3f;
    public WorldLabel? ValueText;
    public BoxCollider2D? Collider;
    public SpriteRenderer? SpriteRend;
    /// <summary>The glowing frame around the bar; sized with it.</summary>
    public SpriteRenderer? FrameRend;
    public float MaxHeight, MinHeight;
    public Vector2 Direction;
    public float MoveSpeed = 1.2f;
    public bool IsActive;
    /// <summary>Whether the value sits above the bar (else below it), so two gates side by side stay readable.</summary>
    public bool LabelAbove = true;

    public void Set(int multiplier, float length)
    {
        Value = multiplier;
        Direction = Vector2.UnitY;
        MinHeight = Transform.Position.Y;
        int limit = this.RegistryOrNull() is { } root ? root.BlockSystem.GetInGameBlockCount() : 1;
        MaxHeight = MinHeight + limit - 1;
        Length = length;
        IsActive = true;
        if (Collider != null) Collider.Size = new Vector2(Collider.Size.X, Length + 0.5f);
        if (SpriteRend != null) SpriteRend.Size = new Vector2(SpriteRend.Size?.X ?? 0.5f, Length);
        if (FrameRend != null) FrameRend.Size = new Vector2(FrameRend.Size?.X ?? 0.5f, Length);
        if (ValueText != null) ValueText.Transform.LocalPosition = new Vector3(0, (LabelAbove ? 1 : -1) * (Length * 0.5f + 0.28f), 0);
        OnSet();
    }

    protected override void Update()
    {
        if (!IsActive) return;
        float y = Transform.Position.Y;
        if ((Direction.Y > 0 && y > MaxHeight) || (Direction.Y < 0 && y < MinHeight)) Direction = -Direction;
        var step = Direction * MoveSpeed * GameObject.World.Time.DeltaTime;
        Transform.Position += new Vector3(step, 0);
    }

    public virtual void Effect(Bullet bullet) => bullet.BumpEffect();
    protected virtual void OnSet() { }
}

/// <summary>The damage gate: every bullet passing through is boosted by the gate's percentage, once per pass.</summary>
public class BulletEffecter_DamageBoost : BulletEffecter
{
    protected override void OnSet()
    {
        if (ValueText != null) ValueText.Text = string.Format(CultureInfo.InvariantCulture, "+{0}%", Value);
    }

    public override void Effect(Bullet bullet)
    {
        bullet.BumpEffect();
        bullet.AttackInfo.Damage *= (Value + 100) * 0.01f;
        bullet.EffecterToIgnore.Add(this);
    }
}

/// <summary>The duplicating gate: a gate of value v turns one bullet into v.</summary>
public class BulletEffecter_Duplicator : BulletEffecter
{
    protected override void OnSet()
    {
        if (ValueText != null) ValueText.Text = "x" + Value.ToString(CultureInfo.InvariantCulture);
    }

    public override void Effect(Bullet bullet)
    {
        bullet.BumpEffect();
        bullet.Duplicate(Value - 1, this);
    }
}

/// <summary>
/// The burning carpet a lava shot leaves on the ground: invisible for a tenth of a second, then shown at its width;
/// an enemy stepping in is hit at once, and every enemy inside is hit on the zone's own 0.2 s rhythm until the
/// zone's time runs out; it then fades and returns to its pool a second later.
/// </summary>
[EffectPath("Effect/LavaEffect")]
public class LavaEffect : Effect, ITriggerHandler2D
{
    public const int Kind = 7;
    public const float ShowDelay = 0.1f;
    public const float HideSeconds = 1f;

    /// <summary>The glowing strip (its alpha plays "Show" and "Hide").</summary>
    public SpriteRenderer? Strip;
    public AttackInfo AttackInfo;
    public HashSet<EnemyUnitBlock> DamagedEnemies = new();
    public float DamageInterval = 0.2f;
    public float DamageTimer;
    public bool IsActive;

    private float _showIn = -1;
    private float _lifeLeft = -1;
    private float _width = 1;

    protected override void OnCloned(Component source, CloneMap map)
    {
        base.OnCloned(source, map);
        DamagedEnemies = new HashSet<EnemyUnitBlock>();
    }

    /// <summary>Plays a pooled zone at <paramref name="at"/> and sets it with the attack once it is ready: the
    /// request waits in the queue of the attacking block's battle (else the running battle's, else the world's).</summary>
    public static void Play(GameRoot root, Vector3 at, in AttackInfo attackInfo, float duration)
    {
        var requests = (attackInfo.PlayerBlock?.Battle ?? root.InGameSystem.Battle)?.LavaRequests ?? root.GameObject.World.Local<LavaRequests>();
        requests.Add(attackInfo, duration);
        root.EffectSystem.MultiPlay(at, requests.OnLoad);
    }


    public void Set(AttackInfo attackInfo, float duration)
    {
        IsActive = true;
        Transform.LocalScale = Vector3.Zero;
        AttackInfo = attackInfo;
        int level = attackInfo.PlayerBlock?.EffectiveUpgradeLevel ?? 1;
        var row = BulletLauncher.Upgrade(Kind);
        int l3 = row?.level3 ?? 0, l4 = row?.level4 ?? 0;
        _width = level >= 4 ? l4 / 100f : 1f;
        _showIn = ShowDelay;
        DamagedEnemies.Clear();
        DamageTimer = 0;
        _lifeLeft = duration + (level >= 3 ? duration * l3 / 100f : 0f);
        autoRemove = false;
        Play("Show");
    }

    /// <summary>The zone's lifetime in seconds as set (the entry hit and ticks run while it lasts).</summary>
    public float LifeLeft => _lifeLeft;

    private void Play(string state)
    {
        var s = Strip;
        if (s == null) return;
        s.DOKill();
        if (state == "Show")
        {
            s.Color = s.Color.WithAlpha(0f);
            s.DOFade(1f, 0.25f).SetTarget(s).SetRecyclable();
        }
        else s.DOFade(0f, HideSeconds * 0.8f).SetTarget(s).SetRecyclable();
    }

    protected override void Update()
    {
        StepEffect();
        float dt = GameObject.World.Time.DeltaTime;
        if (_showIn >= 0 && (_showIn -= dt) < 0) Transform.LocalScale = new Vector3(_width, 1, 1);
        if (!IsActive) return;
        if (DamageTimer >= DamageInterval)
        {
            foreach (var e in DamagedEnemies) e.Damage(AttackInfo);
            DamageTimer = 0;
        }
        DamageTimer += dt;
        if (_lifeLeft >= 0 && (_lifeLeft -= dt) <= 0) End();
    }

    private void End()
    {
        IsActive = false;
        _lifeLeft = -1;
        DamagedEnemies.Clear();
        Play("Hide");
        SetAutoRemove(true, HideSeconds);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!IsActive) return;
        var enemy = other.GameObject.GetComponent<EnemyUnitBlock>();
        if (enemy == null || enemy.IsDead || enemy.IsPendingDeath) return;
        if (DamagedEnemies.Add(enemy)) enemy.Damage(AttackInfo);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        var enemy = other.GameObject.GetComponent<EnemyUnitBlock>();
        if (enemy != null) DamagedEnemies.Remove(enemy);
    }
}

/// <summary>The lava zones one battle asked of the effect pool and that were not handed out yet, in the order asked:
/// each zone the pool hands out takes the oldest.</summary>
internal sealed class LavaRequests
{
    private readonly Queue<(AttackInfo info, float duration)> _pending = new();

    /// <summary>Sets a zone the pool handed out with the oldest request (made once, so a zone costs no closure).</summary>
    public readonly Action<LavaEffect> OnLoad;

    public LavaRequests() => OnLoad = fx =>
    {
        if (_pending.TryDequeue(out var p)) fx.Set(p.info, p.duration);
    };

    public void Add(in AttackInfo attackInfo, float duration) => _pending.Enqueue((attackInfo, duration));
}
