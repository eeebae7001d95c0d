using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Receives trigger contacts: one of the two colliders is a trigger. Implement only what you need.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerStay2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>Receives solid contacts: neither collider is a trigger.</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collider2D other) { }
    void OnCollisionStay2D(Collider2D other) { }
    void OnCollisionExit2D(Collider2D other) { }
}

public enum ColliderShape2D : byte { Box = 0, Circle = 1 }

/// <summary>
/// A collision shape on an object: its layer is the object's layer, its tag the object's tag. Shapes follow the
/// object's world placement (position, rotation, scale) and are found by the queries of <see cref="Physics2D"/>
/// and the per-frame contact pass while the component is enabled on an active object.
/// </summary>
public abstract class Collider2D : Component
{
    private static int s_nextId;
    internal int Id = Interlocked.Increment(ref s_nextId);
    internal int Serial;
    internal int ActiveIndex = -1;
    internal PhysicsSystem2D? System;

    // Where the query grid holds this collider: its cell range, or the list of big colliders.
    internal bool InGrid, GridBig, Moved;
    internal int GridX0, GridY0, GridX1, GridY1;
    internal int QueryStamp;

    // Cached world shape, recomputed when the world matrix or the shape changes.
    internal bool ShapeDirty = true;
    internal Matrix3x2 CachedMatrix;
    internal Vector2 Center;
    internal Vector2 AxisU; // box: half-extent vector along local x; circle: unused
    internal Vector2 AxisV; // box: half-extent vector along local y
    internal float WorldR;  // circle: world radius
    internal Vector2 AabbMin, AabbMax;

    private bool _isTrigger;
    private Vector2 _offset;

    public abstract ColliderShape2D Shape { get; }

    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; MarkShapeDirty(); } }

    public int Layer => GameObject.Layer;

    /// <summary>The object whose components hear this collider's contacts; its own object unless set
    /// (a child collider can report to the object that owns the behaviour).</summary>
    public GameObject? EventTarget { get; set; }

    /// <summary>The object this collider belongs to.</summary>
    public new GameObject Owner => GameObject;

    /// <summary>World-space bounds (refreshed on read).</summary>
    public Rect Bounds
    {
        get { Refresh(); return Rect.MinMax(AabbMin.X, AabbMin.Y, AabbMax.X, AabbMax.Y); }
    }

    /// <summary>World-space centre of the shape.</summary>
    public Vector2 WorldCenter { get { Refresh(); return Center; } }

    /// <summary>True when the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Refresh();
        return Geometry2D.ContainsPoint(this, point);
    }

    protected internal override void OnEnable()
    {
        var t = Transform;
        (t.Colliders ??= new List<Collider2D>(1)).Add(this);
        PhysicsSystem2D.For(GameObject.World).Add(this);
    }

    protected internal override void OnDisable()
    {
        Transform.Colliders?.Remove(this);
        System?.Remove(this);
    }

    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        NoteMoved();
    }

    internal void NoteMoved() => System?.NoteMoved(this);

    protected internal override void OnCloned(Component source, CloneMap map)
    {
        Id = Interlocked.Increment(ref s_nextId);
        ActiveIndex = -1;
        System = null;
        Serial = 0;
        ShapeDirty = true;
        InGrid = GridBig = Moved = false;
        QueryStamp = 0;
    }

    /// <summary>Recomputes the world shape when the transform or shape changed since the last time.</summary>
    internal void Refresh()
    {
        var m = Transform.LocalToWorld;
        if (!ShapeDirty && m == CachedMatrix) return;
        CachedMatrix = m;
        ShapeDirty = false;
        Center = Vector2.Transform(_offset, m);
        ComputeShape(m);
    }

    internal abstract void ComputeShape(in Matrix3x2 m);
}

/// <summary>A rectangle of <see cref="Size"/> (local units) centred on the offset; rotates and scales with the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    public override ColliderShape2D Shape => ColliderShape2D.Box;
    public Vector2 Size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override void ComputeShape(in Matrix3x2 m)
    {
        AxisU = new Vector2(m.M11, m.M12) * (_size.X * 0.5f);
        AxisV = new Vector2(m.M21, m.M22) * (_size.Y * 0.5f);
        float ex = MathF.Abs(AxisU.X) + MathF.Abs(AxisV.X), ey = MathF.Abs(AxisU.Y) + MathF.Abs(AxisV.Y);
        AabbMin = new Vector2(Center.X - ex, Center.Y - ey);
        AabbMax = new Vector2(Center.X + ex, Center.Y + ey);
    }
}

/// <summary>A circle of <see cref="Radius"/> (local units) centred on the offset; scales with the larger axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;
    public override ColliderShape2D Shape => ColliderShape2D.Circle;
    public float Radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override void ComputeShape(in Matrix3x2 m)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float r = _radius * MathF.Max(sx, sy);
        WorldR = r;
        AabbMin = new Vector2(Center.X - r, Center.Y - r);
        AabbMax = new Vector2(Center.X + r, Center.Y + r);
    }
}
