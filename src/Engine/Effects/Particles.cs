using System.Numerics;

namespace Kestavon.Engine;

public enum SimulationSpace : byte { World = 0, Local = 1 }

/// <summary>A value over a particle's life (0..1): keys (time, value) joined by straight lines.</summary>
public sealed class FloatCurve
{
    private (float t, float v)[] _keys;
    public FloatCurve(params (float t, float v)[] keys) { _keys = keys.Length == 0 ? new[] { (0f, 1f) } : keys.OrderBy(k => k.t).ToArray(); }
    public static FloatCurve Constant(float v) => new((0, v));
    public static FloatCurve Linear(float from, float to) => new((0, from), (1, to));

    public float Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].t) return k[0].v;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].t) return k[i - 1].v + (k[i].v - k[i - 1].v) * (t - k[i - 1].t) / MathF.Max(1e-6f, k[i].t - k[i - 1].t);
        return k[^1].v;
    }
}

/// <summary>A colour over a particle's life: keys (time, colour) joined by straight lines.</summary>
public sealed class ColorGradient
{
    private (float t, Color c)[] _keys;
    public ColorGradient(params (float t, Color c)[] keys) { _keys = keys.Length == 0 ? new[] { (0f, Color.White) } : keys.OrderBy(k => k.t).ToArray(); }
    public static ColorGradient Fade(Color c) => new((0, c), (0.7f, c), (1, c.WithAlpha(0)));

    public Color Evaluate(float t)
    {
        var k = _keys;
        if (t <= k[0].t) return k[0].c;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].t) return Color.LerpUnclamped(k[i - 1].c, k[i].c, (t - k[i - 1].t) / MathF.Max(1e-6f, k[i].t - k[i - 1].t));
        return k[^1].c;
    }
}

/// <summary>
/// The particles of one emitter: settings, a fixed pool of particles (no allocation per frame) and the step and
/// drawing code shared by the world emitter and the canvas emitter. Units are those of the space it draws in:
/// world units for <see cref="ParticleEmitter"/>, canvas units (screen pixels for overlays) for <see cref="UIParticleEmitter"/>.
/// </summary>
public sealed class ParticleSimulation
{
    private struct P
    {
        public Vector2 Pos, Vel;
        public float Age, Life, Size, Rot, Spin;
    }

    private P[] _p = Array.Empty<P>();
    private int _count;
    private float _time, _emitDebt;
    private bool _burstDone;
    private Random _rng = new(1234);
    private int _max = 100;

    // ---- settings ----
    /// <summary>Seconds of one emission cycle; with <see cref="Loop"/> off the emitter stops emitting after it.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    public bool PlayOnEnable { get; set; } = true;
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int Burst { get; set; }
    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 1f;
    public float SizeMin { get; set; } = 0.2f;
    public float SizeMax { get; set; } = 0.2f;
    /// <summary>Direction of emission in degrees (90 = up), turned with the emitter.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full cone angle in degrees around <see cref="Direction"/> (360 = every way).</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float EmitRadius { get; set; }
    public Vector2 Gravity { get; set; }
    /// <summary>Share of velocity lost per second.</summary>
    public float Drag { get; set; }
    public float RotationMin { get; set; }
    public float RotationMax { get; set; }
    /// <summary>Degrees per second.</summary>
    public float SpinMin { get; set; }
    public float SpinMax { get; set; }
    public ColorGradient ColorOverLife { get; set; } = new((0, Color.White));
    public FloatCurve SizeOverLife { get; set; } = FloatCurve.Constant(1);
    public Color Tint { get; set; } = Color.White;
    public Sprite? Sprite { get; set; }
    public SimulationSpace Space { get; set; } = SimulationSpace.World;
    public bool UseUnscaledTime { get; set; }
    public BlendMode Blend { get; set; }

    public int MaxParticles
    {
        get => _max;
        set { _max = Math.Max(1, value); if (_p.Length > _max) { Array.Resize(ref _p, _max); _count = Math.Min(_count, _max); } }
    }

    public int Seed { set => _rng = new Random(value); }

    // ---- state ----
    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public ParticleSimulation CloneSettings()
    {
        var c = (ParticleSimulation)MemberwiseClone();
        c._p = Array.Empty<P>();
        c._count = 0;
        c._time = c._emitDebt = 0;
        c._burstDone = false;
        c.IsPlaying = false;
        c._rng = new Random(_rng.Next());
        return c;
    }

    public void Play()
    {
        IsPlaying = true;
        _time = 0;
        _emitDebt = 0;
        _burstDone = false;
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles now from the emitter's placement.</summary>
    public void Emit(int n, in Matrix3x2 emitter)
    {
        if (_p.Length < _max) Array.Resize(ref _p, _max);
        for (int i = 0; i < n && _count < _max; i++) Spawn(emitter);
    }

    private float Range(float a, float b) => a == b ? a : a + (b - a) * _rng.NextSingle();

    private void Spawn(in Matrix3x2 m)
    {
        ref var p = ref _p[_count++];
        float angleDeg = Direction + (Spread >= 360 ? _rng.NextSingle() * 360 : (_rng.NextSingle() - 0.5f) * Spread);
        var dir = new Vector2(MathF.Cos(angleDeg * Mathf.Deg2Rad), MathF.Sin(angleDeg * Mathf.Deg2Rad));
        var offset = Vector2.Zero;
        if (EmitRadius > 0)
        {
            float a = _rng.NextSingle() * MathF.Tau, r = EmitRadius * MathF.Sqrt(_rng.NextSingle());
            offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        float speed = Range(SpeedMin, SpeedMax);
        if (Space == SimulationSpace.World)
        {
            p.Pos = Vector2.Transform(offset, m);
            var d = Vector2.TransformNormal(dir, m);
            float l = d.Length();
            p.Vel = (l > 1e-6f ? d / l : dir) * speed;
        }
        else
        {
            p.Pos = offset;
            p.Vel = dir * speed;
        }
        p.Age = 0;
        p.Life = MathF.Max(0.01f, Range(LifetimeMin, LifetimeMax));
        p.Size = Range(SizeMin, SizeMax);
        p.Rot = Range(RotationMin, RotationMax);
        p.Spin = Range(SpinMin, SpinMax);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds: emission, motion, ageing (dead particles are swapped out).</summary>
    public void Step(float dt, in Matrix3x2 emitter)
    {
        if (dt <= 0) return;
        if (IsPlaying)
        {
            if (!_burstDone)
            {
                _burstDone = true;
                if (Burst > 0) Emit(Burst, emitter);
            }
            if (Rate > 0)
            {
                _emitDebt += Rate * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                if (n > 0) Emit(n, emitter);
            }
            _time += dt;
            if (_time >= Duration)
            {
                if (Loop) { _time -= Duration; _burstDone = false; }
                else IsPlaying = false;
            }
        }
        float drag = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _p[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _p[i] = _p[--_count];
                i--;
                continue;
            }
            p.Vel = (p.Vel + Gravity * dt) * drag;
            p.Pos += p.Vel * dt;
            p.Rot += p.Spin * dt;
        }
    }

    /// <summary>Lists the particles as quads; <paramref name="emitter"/> places local-space particles.</summary>
    public void Draw(DrawContext ctx, in Matrix3x2 emitter, float alpha = 1f)
    {
        if (_count == 0) return;
        var tex = Sprite?.Texture ?? Texture.WhitePixel;
        var uv0 = Sprite?.UvMin ?? Vector2.Zero;
        var uv1 = Sprite?.UvMax ?? Vector2.One;
        float aspect = Sprite != null && Sprite.Rect.Height > 0 ? Sprite.Rect.Width / Sprite.Rect.Height : 1;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _p[i];
            float t = p.Age / p.Life;
            var col = ColorOverLife.Evaluate(t) * Tint;
            col.A *= alpha * ctx.Alpha;
            if (col.A <= 0.002f) continue;
            float s = p.Size * SizeOverLife.Evaluate(t) * 0.5f;
            if (s <= 0) continue;
            var centre = Space == SimulationSpace.World ? p.Pos : Vector2.Transform(p.Pos, emitter);
            float sx = s * aspect, sy = s;
            if (Space == SimulationSpace.Local)
            {
                float k = MathF.Sqrt(MathF.Abs(emitter.M11 * emitter.M22 - emitter.M12 * emitter.M21));
                sx *= k; sy *= k;
            }
            float r = p.Rot * Mathf.Deg2Rad, c = MathF.Cos(r), sn = MathF.Sin(r);
            var ux = new Vector2(c, sn) * sx;
            var uy = new Vector2(-sn, c) * sy;
            var tl = ctx.ToDraw(centre - ux + uy);
            var tr = ctx.ToDraw(centre + ux + uy);
            var br = ctx.ToDraw(centre + ux - uy);
            var bl = ctx.ToDraw(centre - ux - uy);
            ctx.List.AddQuad(tex.Id, tl, tr, br, bl, uv0, uv1, new Color(col.R, col.G, col.B, col.A).PackedRgba, TextureVariant.Normal, Blend);
        }
    }

    /// <summary>The position of particle <paramref name="index"/> in its simulation space (tests and tools).</summary>
    public Vector2 PositionOf(int index) => _p[index].Pos;
}

/// <summary>Particles drawn in the world through the camera, at the renderer's sorting layer and order.</summary>
public sealed class ParticleEmitter : Renderer
{
    public ParticleSimulation Particles { get; private set; } = new();

    /// <summary>Emitting, or particles still alive (the component's own IsAlive is about being destroyed).</summary>
    public bool ParticlesAlive => Particles.IsAlive;
    public void Play() => Particles.Play();
    public void Stop(bool clear = false) => Particles.Stop(clear);
    public void Clear() => Particles.Clear();
    public void Emit(int n) => Particles.Emit(n, Transform.LocalToWorld);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (Particles.PlayOnEnable) Particles.Play();
    }

    protected internal override void OnCloned(Component source, CloneMap map) => Particles = ((ParticleEmitter)source).Particles.CloneSettings();

    protected internal override void Update()
    {
        var t = GameObject.World.Time;
        Particles.Step(Particles.UseUnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime, Transform.LocalToWorld);
    }

    public override void Populate(DrawContext ctx) => Particles.Draw(ctx, Transform.LocalToWorld);
}

/// <summary>Particles drawn inside a canvas at the graphic's place in its draw order (reward bursts on screen).</summary>
public sealed class UIParticleEmitter : Graphic
{
    public UIParticleEmitter() { RaycastTarget = false; }

    public ParticleSimulation Particles { get; private set; } = new() { SizeMin = 24, SizeMax = 24, SpeedMin = 200, SpeedMax = 200 };

    /// <summary>Emitting, or particles still alive (the component's own IsAlive is about being destroyed).</summary>
    public bool ParticlesAlive => Particles.IsAlive;
    public void Play() => Particles.Play();
    public void Stop(bool clear = false) => Particles.Stop(clear);
    public void Clear() => Particles.Clear();
    public void Emit(int n) => Particles.Emit(n, Transform.LocalToWorld);

    protected internal override void OnEnable()
    {
        if (Particles.PlayOnEnable) Particles.Play();
    }

    protected internal override void OnCloned(Component source, CloneMap map) => Particles = ((UIParticleEmitter)source).Particles.CloneSettings();

    protected internal override void Update()
    {
        var t = GameObject.World.Time;
        Particles.Step(Particles.UseUnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime, Transform.LocalToWorld);
    }

    public override bool HitTest(Vector2 canvasWorldPoint) => false;

    public override void Populate(DrawContext ctx) => Particles.Draw(ctx, Transform.LocalToWorld, Color.A);
}
