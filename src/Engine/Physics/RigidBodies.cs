using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Kestavon.Engine;

public enum RigidBodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }
public enum BodyShape2D { Circle = 0, Box = 1 }

/// <summary>Told when this object's body starts or stops touching another body.</summary>
public interface IBodyContactHandler2D
{
    void OnBodyContactBegin(RigidBody2D other) { }
    void OnBodyContactEnd(RigidBody2D other) { }
}

/// <summary>
/// Bodies that really fall, bounce and pile up (the slot machine's chips), simulated by Aether.Physics2D and stepped
/// with scaled time on a fixed 1/60 s step (time scale 0 stops them). World units map to the solver's metres through
/// <see cref="UnitsPerMeter"/>, so a canvas in pixels can use 100 pixels to the metre. Contact notices are queued
/// during the step and sent after it, when bodies may be changed freely.
/// </summary>
public sealed class PhysicsWorld2D : IFrameSystem
{
    private readonly AWorld _world;
    private readonly List<RigidBody2D> _bodies = new();
    private readonly List<(RigidBody2D a, RigidBody2D b, bool begin)> _contacts = new();
    private readonly List<(RigidBody2D a, RigidBody2D b, bool begin)> _contactBatch = new();
    private double _accumulator;

    private PhysicsWorld2D()
    {
        _world = new AWorld(new AVec(0, 0));
        // The world's contact notices, not the fixtures': those are called through a fresh invocation list each time.
        _world.ContactManager.BeginContact += OnBeginContact;
        _world.ContactManager.EndContact += OnEndContact;
    }

    private bool OnBeginContact(Contact contact)
    {
        QueuePair(contact, true);
        return true;
    }

    private void OnEndContact(Contact contact) => QueuePair(contact, false);

    private void QueuePair(Contact contact, bool begin)
    {
        if (contact.FixtureA?.Body?.Tag is not RigidBody2D a || contact.FixtureB?.Body?.Tag is not RigidBody2D b) return;
        _contacts.Add((a, b, begin));
        _contacts.Add((b, a, begin));
    }

    /// <summary>The rigid-body world of that world, created on first use.</summary>
    public static PhysicsWorld2D For(World world)
    {
        var s = world.GetSystem<PhysicsWorld2D>();
        if (s != null) return s;
        s = new PhysicsWorld2D();
        world.AddSystem(s, order: 50);
        return s;
    }

    public static PhysicsWorld2D Current => For(World.Current);

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);
    /// <summary>World units in one solver metre; set before creating bodies.</summary>
    public float UnitsPerMeter { get; set; } = 1f;
    public float FixedStep { get; set; } = 1f / 60f;

    public int MaxStepsPerFrame { get; set; } = 4;
    public IReadOnlyList<RigidBody2D> Bodies => _bodies;
    internal AWorld Solver => _world;

    internal AVec ToSolver(Vector2 v) => new(v.X / UnitsPerMeter, v.Y / UnitsPerMeter);
    internal Vector2 FromSolver(AVec v) => new(v.X * UnitsPerMeter, v.Y * UnitsPerMeter);

    /// <summary>A static box without an object (walls and floors of a container).</summary>
    public Body CreateWall(Vector2 center, Vector2 size, float angleDegrees = 0, float friction = 0.4f, float restitution = 0.1f)
    {
        var body = _world.CreateBody(ToSolver(center), angleDegrees * Mathf.Deg2Rad, BodyType.Static);
        var f = body.CreateRectangle(size.X / UnitsPerMeter, size.Y / UnitsPerMeter, 1f, new AVec(0, 0));
        f.Friction = friction;
        f.Restitution = restitution;
        return body;
    }

    public void RemoveWall(Body body) { if (body.World == _world) _world.Remove(body); }

    internal void Add(RigidBody2D rb) { if (!_bodies.Contains(rb)) _bodies.Add(rb); }
    internal void Remove(RigidBody2D rb) => _bodies.Remove(rb);

    public void Tick(World world, FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate) return;
        float dt = world.Time.DeltaTime;
        if (dt <= 0 || _bodies.Count == 0 && _world.BodyList.Count == 0) return;
        _accumulator += dt;
        int steps = 0;
        while (_accumulator >= FixedStep - 1e-7 && steps < MaxStepsPerFrame)
        {
            Step(FixedStep);
            _accumulator -= FixedStep;
            steps++;
        }
        if (steps == MaxStepsPerFrame) _accumulator = 0;
    }

    /// <summary>One solver step of <paramref name="dt"/> seconds: transforms moved by code go to the bodies, gravity is
    /// applied per body with its scale, the solver steps, and the bodies' placement goes back to the transforms.</summary>
    public void Step(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(Gravity);
        _world.Step(dt);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        if (_contacts.Count == 0) return;
        // A reused batch: notices raised while these are told wait for the next step.
        _contactBatch.Clear();
        _contactBatch.AddRange(_contacts);
        _contacts.Clear();
        // Each pair is queued once for each side; an entry tells only its own side.
        for (int i = 0; i < _contactBatch.Count; i++)
        {
            var (a, b, begin) = _contactBatch[i];
            a.Notify(b, begin);
        }
    }
}

/// <summary>
/// A body of the rigid-body world on this object: a circle or box fixture, its type, material and motion. The object's
/// transform follows the body after every step; moving the transform from code moves the body too.
/// </summary>
public sealed class RigidBody2D : Component
{
    private Body? _body;
    private PhysicsWorld2D? _pw;
    private RigidBodyType2D _type;
    private BodyShape2D _shape;
    private bool _shapeSet;
    private float _radius = 0.5f;
    private Vector2 _size = Vector2.One;
    private Vector2 _offset;
    private float _density = 1f, _friction = 0.4f, _restitution = 0.2f;
    private bool _simulated = true, _fixedRotation, _isBullet, _ignoreContinuous;
    private Vector2 _pendingVelocity;
    private float _pendingAngular;
    private Vector3 _syncedPos;
    private float _syncedAngle;
    private Vector2 _builtScale;
    private int _touching;

    public float GravityScale { get; set; } = 1f;
    public int TouchingCount => _touching;
    public event Action<RigidBody2D>? ContactBegan;
    public event Action<RigidBody2D>? ContactEnded;

    public RigidBodyType2D BodyType
    {
        get => _type;
        set { _type = value; if (_body != null) _body.BodyType = ToAether(value); }
    }

    public BodyShape2D Shape { get => _shape; set { _shape = value; _shapeSet = true; Rebuild(); } }
    public float Radius { get => _radius; set { _radius = value; _shapeSet = true; _shape = BodyShape2D.Circle; Rebuild(); } }
    public Vector2 Size { get => _size; set { _size = value; _shapeSet = true; _shape = BodyShape2D.Box; Rebuild(); } }
    public Vector2 Offset { get => _offset; set { _offset = value; Rebuild(); } }
    public float Density { get => _density; set { _density = value; Rebuild(); } }
    public float Friction { get => _friction; set { _friction = value; ApplyMaterial(); } }
    public float Restitution { get => _restitution; set { _restitution = value; ApplyMaterial(); } }
    public bool FixedRotation { get => _fixedRotation; set { _fixedRotation = value; if (_body != null) _body.FixedRotation = value; } }
    public bool IsBullet { get => _isBullet; set { _isBullet = value; if (_body != null) _body.IsBullet = value; } }
    /// <summary>True leaves the body out of the continuous collision pass (slow bodies that only pile up).</summary>
    public bool IgnoreContinuous { get => _ignoreContinuous; set { _ignoreContinuous = value; if (_body != null) _body.IgnoreCCD = value; } }

    /// <summary>False takes the body out of the simulation (it keeps its settings).</summary>
    public bool Simulated
    {
        get => _simulated;
        set { _simulated = value; if (_body != null) _body.Enabled = value && IsActiveAndEnabled; }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 Velocity
    {
        get => _body == null || _pw == null ? _pendingVelocity : _pw.FromSolver(_body.LinearVelocity);
        set { _pendingVelocity = value; if (_body != null && _pw != null) { _body.LinearVelocity = _pw.ToSolver(value); _body.Awake = true; } }
    }

    /// <summary>Angular velocity in degrees per second (counter-clockwise).</summary>
    public float AngularVelocity
    {
        get => _body == null ? _pendingAngular : _body.AngularVelocity * Mathf.Rad2Deg;
        set { _pendingAngular = value; if (_body != null) { _body.AngularVelocity = value * Mathf.Deg2Rad; _body.Awake = true; } }
    }

    public float Mass => _body?.Mass ?? 0;
    public Vector2 Position => _body == null || _pw == null ? Transform.Position.XY() : _pw.FromSolver(_body.Position);
    /// <summary>The solver body, for what this wrapper does not cover.</summary>
    public Body? Body => _body;

    protected internal override void OnEnable()
    {
        _pw = PhysicsWorld2D.For(GameObject.World);
        _pw.Add(this);
        if (_body == null) Build();
        else _body.Enabled = _simulated;
    }

    protected internal override void OnDisable()
    {
        if (_body != null) _body.Enabled = false;
        _pw?.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        if (_body != null && _pw != null && _body.World == _pw.Solver) _pw.Solver.Remove(_body);
        _body = null;
    }

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        _body = null;
        _pw = null;
        _touching = 0;
    }

    private static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(RigidBodyType2D t) => t switch
    {
        RigidBodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        RigidBodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    private void Build()
    {
        if (_pw == null) return;
        if (!_shapeSet)
        {
            if (GetComponent<CircleCollider2D>() is { } cc) { _shape = BodyShape2D.Circle; _radius = cc.Radius; _offset = cc.Offset; }
            else if (GetComponent<BoxCollider2D>() is { } bc) { _shape = BodyShape2D.Box; _size = bc.Size; _offset = bc.Offset; }
        }
        var pos = Transform.Position;
        _body = _pw.Solver.CreateBody(_pw.ToSolver(pos.XY()), Transform.Angle * Mathf.Deg2Rad, ToAether(_type));
        _body.Tag = this;
        _body.IgnoreGravity = true;
        _body.FixedRotation = _fixedRotation;
        _body.IsBullet = _isBullet;
        _body.IgnoreCCD = _ignoreContinuous;
        _body.SleepingAllowed = true;
        CreateFixture();
        _body.LinearVelocity = _pw.ToSolver(_pendingVelocity);
        _body.AngularVelocity = _pendingAngular * Mathf.Deg2Rad;
        _body.Enabled = _simulated;
        _syncedPos = pos;
        _syncedAngle = Transform.Angle;
    }

    private void CreateFixture()
    {
        if (_body == null || _pw == null) return;
        var s = Transform.LossyScale;
        _builtScale = s;
        float k = 1f / _pw.UnitsPerMeter;
        var off = new AVec(_offset.X * s.X * k, _offset.Y * s.Y * k);
        Fixture f = _shape == BodyShape2D.Circle
            ? _body.CreateCircle(MathF.Max(1e-4f, _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) * k), _density, off)
            : _body.CreateRectangle(MathF.Max(1e-4f, _size.X * MathF.Abs(s.X) * k), MathF.Max(1e-4f, _size.Y * MathF.Abs(s.Y) * k), _density, off);
        f.Friction = _friction;
        f.Restitution = _restitution;
        f.Tag = this;
    }

    private void Rebuild()
    {
        if (_body == null) return;
        while (_body.FixtureList.Count > 0) _body.Remove(_body.FixtureList[0]);
        CreateFixture();
    }

    private void ApplyMaterial()
    {
        if (_body == null) return;
        foreach (var f in _body.FixtureList) { f.Friction = _friction; f.Restitution = _restitution; }
    }

    internal void Notify(RigidBody2D other, bool begin)
    {
        _touching += begin ? 1 : -1;
        if (_touching < 0) _touching = 0;
        if (!IsAlive) return;
        try { (begin ? ContactBegan : ContactEnded)?.Invoke(other); }
        catch (Exception e) { Log.Error($"body contact of {this} failed: {Log.Describe(e)}"); }
        if (!GameObject.ActiveInHierarchy) return;
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IBodyContactHandler2D h || !c.IsActiveAndEnabled) continue;
            try { if (begin) h.OnBodyContactBegin(other); else h.OnBodyContactEnd(other); }
            catch (Exception e) { Log.Error($"body contact of {c} failed: {Log.Describe(e)}"); }
        }
    }

    private void PushTransform()
    {
        if (_body == null || _pw == null) return;
        var pos = Transform.Position;
        _body.SetTransform(_pw.ToSolver(pos.XY()), Transform.Angle * Mathf.Deg2Rad);
        _body.Awake = true;
        _syncedPos = pos;
        _syncedAngle = Transform.Angle;
    }

    internal void BeforeStep(Vector2 gravity)
    {
        if (_body == null || _pw == null || !_body.Enabled) return;
        var s = Transform.LossyScale;
        if (MathF.Abs(s.X - _builtScale.X) > 1e-4f || MathF.Abs(s.Y - _builtScale.Y) > 1e-4f) Rebuild();
        var pos = Transform.Position;
        if (pos != _syncedPos || Transform.Angle != _syncedAngle) PushTransform();
        // A resting body sleeps until something touches it: gravity would wake it every step.
        if (_body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic && GravityScale != 0 && _body.Awake)
        {
            var g = _pw.ToSolver(gravity * GravityScale);
            _body.ApplyForce(new AVec(g.X * _body.Mass, g.Y * _body.Mass));
        }
    }

    internal void AfterStep()
    {
        if (_body == null || _pw == null || !_body.Enabled || _body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static) return;
        var p = _pw.FromSolver(_body.Position);
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(p.X, p.Y, z);
        if (!_fixedRotation) Transform.Angle = _body.Rotation * Mathf.Rad2Deg;
        _syncedPos = Transform.Position;
        _syncedAngle = Transform.Angle;
    }
}
