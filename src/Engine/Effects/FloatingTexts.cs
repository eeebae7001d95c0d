using System.Numerics;

namespace Kestavon.Engine;

/// <summary>One floating text: where it is and how it looks; pooled, so do not keep it past <see cref="Finished"/>.</summary>
public sealed class FloatingText
{
    internal float Width100;
    internal Vector2 Drift;
    internal Transform? Follower;
    internal Vector3 FollowerOffset;

    public string Text { get; internal set; } = "";
    public Color Color { get; set; }
    /// <summary>Letter height in world units.</summary>
    public float Size { get; set; }
    public Vector3 Start { get; internal set; }
    public float Age { get; internal set; }
    public float Duration { get; internal set; }
    public bool Active { get; internal set; }
    /// <summary>Counts the times this entry was handed out, so a caller can tell its own use from a later one.</summary>
    public int Generation { get; internal set; }
    public event Action<FloatingText>? Finished;

    /// <summary>The current world position (rising and drifting from <see cref="Start"/>).</summary>
    public Vector3 Position { get; internal set; }
    /// <summary>The current scale (a short pop, then 1).</summary>
    public float Scale { get; internal set; } = 1;
    /// <summary>The current opacity.</summary>
    public float Alpha { get; internal set; } = 1;

    /// <summary>Moves <paramref name="t"/> with the text (a critical-hit mark) until the text ends.</summary>
    public void Attach(Transform t, Vector3 offset = default) { Follower = t; FollowerOffset = offset; }

    internal void RaiseFinished()
    {
        var f = Finished;
        Finished = null;
        f?.Invoke(this);
    }
}

/// <summary>
/// Floating texts (damage numbers): spawned at a world position with a text, colour and size, they rise and drift
/// out over about 0.8 s of game time with a short scale pop and a fade at the end, then return to the pool. They
/// are drawn as bold outlined text runs through the main camera above the world renderers.
/// </summary>
public sealed class FloatingTextRenderer : Renderer
{
    private readonly List<FloatingText> _active = new(64);
    private readonly Stack<FloatingText> _free = new(64);
    private readonly Random _rng = new(77);
    private int _created;

    public float Duration { get; set; } = 0.8f;
    /// <summary>World units risen over the whole life.</summary>
    public float Rise { get; set; } = 0.9f;
    /// <summary>Largest sideways drift, world units.</summary>
    public float Spread { get; set; } = 0.3f;
    public float PopScale { get; set; } = 1.3f;
    public Color OutlineColor { get; set; } = new(0.05f, 0.05f, 0.12f, 0.9f);
    public bool UseUnscaledTime { get; set; }

    public int ActiveCount => _active.Count;
    public int PooledCount => _free.Count;
    public int CreatedCount => _created;
    public IReadOnlyList<FloatingText> Active => _active;

    public FloatingTextRenderer() { SortingLayer = 1000; }

    /// <summary>Fills the pool so the first hits of a battle create nothing.</summary>
    public void Prewarm(int count)
    {
        while (_free.Count + _active.Count < count) { _free.Push(new FloatingText()); _created++; }
    }

    public FloatingText Spawn(Vector3 worldPosition, string text, Color color, float size = 0.45f)
    {
        if (!_free.TryPop(out var ft)) { ft = new FloatingText(); _created++; }
        ft.Text = text ?? "";
        ft.Color = color;
        ft.Size = size;
        ft.Start = worldPosition;
        ft.Position = worldPosition;
        ft.Age = 0;
        ft.Duration = Duration;
        ft.Active = true;
        ft.Generation++;
        ft.Scale = 1;
        ft.Alpha = color.A;
        ft.Follower = null;
        ft.Drift = new Vector2((_rng.NextSingle() * 2 - 1) * Spread, 0);
        ft.Width100 = TextMetrics.Of(GameObject.World).MeasureWidth(ft.Text, 100, FontStyle.Bold);
        _active.Add(ft);
        return ft;
    }

    /// <summary>Returns every text to the pool at once.</summary>
    public void ClearAll()
    {
        for (int i = _active.Count - 1; i >= 0; i--) Recycle(i);
    }

    protected internal override void Update()
    {
        var t = GameObject.World.Time;
        float dt = UseUnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime;
        if (dt <= 0) return;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var ft = _active[i];
            ft.Age += dt;
            if (ft.Age >= ft.Duration) { Recycle(i); continue; }
            Animate(ft);
        }
    }

    private void Animate(FloatingText ft)
    {
        float u = Math.Clamp(ft.Age / ft.Duration, 0, 1);
        float rise = 1 - (1 - u) * (1 - u); // ease out
        ft.Position = ft.Start + new Vector3(ft.Drift.X * rise, Rise * rise, 0);
        const float popEnd = 0.18f;
        ft.Scale = u < popEnd ? 1 + (PopScale - 1) * MathF.Sin(u / popEnd * MathF.PI) : 1;
        ft.Alpha = ft.Color.A * (u < 0.6f ? 1 : 1 - (u - 0.6f) / 0.4f);
        if (ft.Follower != null)
        {
            if (ft.Follower.GameObject.IsDestroyed) ft.Follower = null;
            else ft.Follower.Position = ft.Position + ft.FollowerOffset;
        }
    }

    private void Recycle(int index)
    {
        var ft = _active[index];
        _active.RemoveAt(index);
        ft.Active = false;
        ft.Follower = null;
        _free.Push(ft);
        try { ft.RaiseFinished(); } catch (Exception e) { Log.Error($"floating text callback failed: {Log.Describe(e)}"); }
    }

    public override void Populate(DrawContext ctx)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var ft = _active[i];
            if (ft.Alpha <= 0.002f || ft.Text.Length == 0) continue;
            float px = ft.Size * ctx.Scale * ft.Scale;
            if (px < 1) continue;
            var centre = ctx.ToDraw(ft.Position.XY());
            float w = ft.Width100 * px / 100f;
            var col = ft.Color.WithAlpha(ft.Alpha);
            ctx.List.AddText(new TextRun
            {
                Text = ft.Text,
                Position = new Vector2(centre.X - w * 0.5f, centre.Y - px * 0.5f),
                Size = px,
                Color = ctx.Tint(col),
                Style = FontStyle.Bold,
                OutlineColor = ctx.Tint(OutlineColor.WithAlpha(OutlineColor.A * ft.Alpha)),
                OutlineWidth = MathF.Max(1.5f, px * 0.08f),
                Scale = 1,
                Width = w,
            });
        }
    }
}

/// <summary>The running world's floating texts (created on first use, kept across scene loads).</summary>
public static class FloatingTexts
{
    public static FloatingTextRenderer Instance
    {
        get
        {
            var world = World.Current;
            var existing = world.GetSystem<Holder>();
            if (existing != null && existing.Renderer.IsAlive) return existing.Renderer;
            var go = new GameObject(world, "FloatingTexts");
            go.DontDestroyOnLoad();
            var r = go.AddComponent<FloatingTextRenderer>();
            if (existing != null) existing.Renderer = r;
            else world.AddSystem(new Holder { Renderer = r }, order: 1000);
            return r;
        }
    }

    public static FloatingText Spawn(Vector3 worldPosition, string text, Color color, float size = 0.45f) =>
        Instance.Spawn(worldPosition, text, color, size);

    private sealed class Holder : IFrameSystem
    {
        public FloatingTextRenderer Renderer = null!;
        public void Tick(World world, FramePhase phase) { }
    }
}
