/*
 * Measures the 2D physics with 300 colliders that are kept moving. Setup builds a ground, a column
 * of 20 blocks and the movers, then warms the scene up; Frame and ContactPass both shift the
 * movers first, then step the whole host or run the contact pass alone. The ray benchmark only
 * reads positions. A mover's index in _movers decides both its kind and its speed, so that list
 * must keep creation order.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestavon.Engine;

namespace Kestavon.Bench;

/// <summary>300 moving colliders (enemies walking into a wall of blocks, bullets flying through them) with their
/// contact pass: one frame of the headless host, and the contact pass alone.</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private HeadlessHost _host = null!;
    private PhysicsSystem2D _physics = null!;
    private readonly List<Transform> _movers = new();
    private readonly List<RaycastHit2D> _hits = new();
    private int _frame;

    private sealed class Sink : Component, ITriggerHandler2D
    {
        public int Count;
        public void OnTriggerEnter2D(Collider2D other) => Count++;
        public void OnTriggerExit2D(Collider2D other) => Count--;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // The fixed seed repeats the same starting positions, so runs stay comparable.
        var rng = new Random(3);
        var ground = new GameObject("ground") { Layer = GameLayers.Ground };
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(40, 1);
        for (int i = 0; i < 20; i++)
        {
            var block = new GameObject("block" + i) { Layer = GameLayers.Player, Tag = "PlayerBlock" };
            block.Transform.LocalPosition = new Vector3(-4, 0.5f + i, 0);
            block.AddComponent<BoxCollider2D>();
        }
        for (int i = 0; i < 300; i++)
        {
            bool bullet = i % 3 == 0;
            var go = new GameObject((bullet ? "bullet" : "enemy") + i) { Layer = bullet ? GameLayers.Default : GameLayers.Enemy };
            go.Transform.LocalPosition = new Vector3(rng.NextSingle() * 16 - 4, rng.NextSingle() * 12, 0);
            // Of the 200 boxes, even indices are triggers and odd ones solid: 1 is solid, 2 a
            // trigger, 3 a bullet.
            if (bullet) { var c = go.AddComponent<CircleCollider2D>(); c.Radius = 0.15f; c.IsTrigger = true; }
            else { var c = go.AddComponent<BoxCollider2D>(); c.IsTrigger = i % 2 == 0; }
            go.AddComponent<Sink>();
            _movers.Add(go.Transform);
        }
        _physics = PhysicsSystem2D.For(_host.World);
        // In 120 frames a bullet travels 30 units, more than the 16-unit span, so each has wrapped
        // before measuring.
        for (int i = 0; i < 120; i++) Frame();
    }

    private void Move()
    {
        _frame++;
        for (int i = 0; i < _movers.Count; i++)
        {
            var t = _movers[i];
            var p = t.LocalPosition;
            // This test must match the one in Setup, or bullets would crawl and enemies fly.
            float dx = i % 3 == 0 ? 0.25f : -0.02f;
            float x = p.X + dx;
            if (x > 12) x = -4;
            if (x < -4) x = 12;
            t.LocalPosition = new Vector3(x, p.Y, 0);
        }
    }

    [Benchmark]
    public void Frame()
    {
        Move();
        _host.StepFrame();
    }

    [Benchmark]
    public void ContactPass()
    {
        Move();
        _physics.RunContactPass();
    }

    [Benchmark]
    public int EnemyGroundRays()
    {
        int n = 0;
        // Steps by three from 0, so the 100 rays start at the movers with i % 3 == 0.
        for (int i = 0; i < _movers.Count; i += 3)
        {
            var p = _movers[i].LocalPosition;
            n += _physics.RaycastAll(new Vector2(p.X, p.Y), -Vector2.UnitY, 1.1f, Layers.Mask(GameLayers.Ground, GameLayers.Enemy), _hits);
        }
        return n;
    }
}
