using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Bench;

/// <summary>
/// The engine's hot paths at battle scale, one operation being one frame's worth of each: 500 pooled sprites
/// returned to their pool and taken out again, 300 colliders under 200 queries, 200 tweens killed by target and
/// started again, damage numbers at 100 a second, and a whole headless frame (update, tweens, contacts and the
/// draw list) with all of it running. Allocated bytes per operation are the per-frame allocations once warm.
/// </summary>
[MemoryDiagnoser]
public class BattleHotPathBench
{
    private HeadlessHost _host = null!;
    private readonly List<GameObject> _sprites = new();
    private readonly List<Transform> _tweened = new();
    private readonly List<Transform> _movers = new();
    private readonly List<Collider2D> _found = new();
    private readonly List<RaycastHit2D> _hits = new();
    private readonly Random _rng = new(5);
    private int _frame;
    private double _damageClock;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost { ListFrames = true };
        Painter.PaintPixels = false;
        var tex = Painter.Paint("bench_block", 32, 32, static (_, _) => Color.White);
        var sprite = Sprite.Whole("bench_block", tex, 32);
        var pool = new GameObject("pool");
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("sprite" + i, pool.Transform);
            go.Transform.LocalPosition = new Vector3(i % 25 * 0.4f - 5, i / 25 * 0.4f - 4, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingOrder = i % 3;
            var hp = new GameObject("hp", go.Transform);
            hp.AddComponent<SpriteRenderer>().Sprite = sprite;
            _sprites.Add(go);
        }
        for (int i = 0; i < 300; i++)
        {
            var go = new GameObject("collider" + i) { Layer = i % 2 == 0 ? GameLayers.Enemy : GameLayers.Default };
            go.Transform.LocalPosition = new Vector3(_rng.NextSingle() * 10 - 5, _rng.NextSingle() * 16 - 8, 0);
            if (i % 3 == 0) go.AddComponent<CircleCollider2D>().Radius = 0.2f;
            else go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
            _movers.Add(go.Transform);
        }
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("tweened" + i);
            _tweened.Add(go.Transform);
            go.Transform.DOMove(new Vector3(1, 1, 0), 0.5f);
        }
        FloatingTexts.Instance.Prewarm(120);
        for (int i = 0; i < 180; i++) WholeFrame();
    }

    /// <summary>Every pooled sprite goes back to the pool and out again, as a battle's enemies and bullets do.</summary>
    [Benchmark]
    public void TogglePooledSprites()
    {
        for (int i = 0; i < _sprites.Count; i++) _sprites[i].SetActive(false);
        for (int i = 0; i < _sprites.Count; i++) _sprites[i].SetActive(true);
    }

    /// <summary>The colliders move, then 200 queries: circles, boxes and rays into kept lists.</summary>
    [Benchmark]
    public int ColliderQueries()
    {
        MoveColliders();
        int n = 0;
        for (int q = 0; q < 200; q++)
        {
            var p = new Vector2((q % 20) * 0.5f - 5, (q / 20) * 1.6f - 8);
            switch (q % 4)
            {
                case 0: n += Physics2D.OverlapCircleAll(p, 0.6f, Physics2D.AllLayers, _found); break;
                case 1: n += Physics2D.OverlapBoxAll(p, new Vector2(1, 1), 0, Physics2D.AllLayers, _found); break;
                case 2: n += Physics2D.OverlapCircle(p, 0.4f) != null ? 1 : 0; break;
                default: n += Physics2D.RaycastAll(p, Vector2.UnitX, 3f, Physics2D.AllLayers, _hits); break;
            }
        }
        return n;
    }

    /// <summary>200 tweens killed by their target and started again (pooled, as a battle's per-hit tweens are),
    /// then the frame's tween pass.</summary>
    [Benchmark]
    public void KillAndStartTweens()
    {
        StartTweens();
        var world = _host.World;
        TweenManager.For(world).Tick(world, FramePhase.AfterUpdate);
    }

    private void StartTweens()
    {
        for (int i = 0; i < _tweened.Count; i++)
        {
            var t = _tweened[i];
            t.DOKill();
            t.DOMove(new Vector3(i * 0.01f, 1, 0), 0.5f).SetRecyclable(true);
        }
    }

    /// <summary>The damage numbers of one frame at 100 a second, formatted from varied hits (handed back to the pool
    /// in bulk, as their short lives would in a running frame).</summary>
    [Benchmark]
    public void DamageNumbers()
    {
        SpawnDamage();
        var texts = FloatingTexts.Instance;
        if (texts.ActiveCount > 80) texts.ClearAll();
    }

    /// <summary>A whole headless frame with every hot path above running in it.</summary>
    [Benchmark]
    public void WholeFrame()
    {
        TogglePooledSprites();
        ColliderQueries();
        StartTweens();
        SpawnDamage();
        _host.StepFrame();
    }

    private void MoveColliders()
    {
        _frame++;
        for (int i = 0; i < _movers.Count; i++)
        {
            var t = _movers[i];
            var p = t.LocalPosition;
            float x = p.X + (i % 2 == 0 ? 0.02f : -0.02f);
            if (x > 5) x = -5;
            if (x < -5) x = 5;
            t.LocalPosition = new Vector3(x, p.Y, 0);
        }
    }

    private void SpawnDamage()
    {
        _damageClock += HeadlessHost.Step * 100;
        while (_damageClock >= 1)
        {
            _damageClock -= 1;
            double damage = 5 + (_frame * 7 % 40) + (_frame % 3) * 0.5;
            FloatingTexts.Spawn(new Vector3(_rng.NextSingle() * 4 - 2, 0, 0), DamageTextSystem.FormatDamage(damage), Color.White, 0.5f);
        }
    }
}
