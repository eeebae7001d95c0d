/*
 * Keeps the scene tree's parent links and child order, and turns each node's local placement into
 * a cached world placement. Setters store local values and call MarkDirty, which invalidates the
 * subtree and notifies its colliders; the world getters call Refresh, which recomputes a stale
 * node after its parent. RectTransform feeds the same path through ComputeLocalPosition, deriving
 * its position from anchors, pivot and the parent rectangle instead of a stored point. Reparenting
 * goes through SetParentInternal, which also keeps the world's list of roots in step, and Attach
 * must have run before that.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>Placement in the tree: local position, rotation about z (degrees) and scale, with the world matrix cached.</summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    protected Vector3 LocalPos;
    private float _localAngle;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Starts true, so the first world read computes the cache. A clean transform has only clean
    /// ancestors, because Refresh brings the parent up to date first.
    /// </summary>
    private bool _dirty = true;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    /// <summary>
    /// Kept as a plain sum beside the matrix, which could not tell 370 degrees from 10.
    /// </summary>
    private float _worldAngle;
    private Vector2 _lossyScale = Vector2.One;
    private GameObject? _go;

    /// <summary>
    /// Null until Attach; the GameObject constructor calls that straight after creating the
    /// transform.
    /// </summary>
    public GameObject GameObject => _go!;
    internal void Attach(GameObject go) => _go = go;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => LocalPos;
        set
        {
            if (value == LocalPos) return;
            LocalPos = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation about z in degrees.</summary>
    public float LocalAngle
    {
        get => _localAngle;
        set
        {
            if (value == _localAngle) return;
            _localAngle = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => new(0, 0, _localAngle);
        set => LocalAngle = value.Z;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            // Setting what is already there moves nothing: the subtree and its colliders stay as they are.
            if (value == _localScale) return;
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        // The third row of the matrix holds the translation; depth is tracked apart from it.
        get { Refresh(); return new Vector3(_world.M31, _world.M32, _worldZ); }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            _parent.Refresh();
            // Undoes the parent's placement: under a parent at (10, 0) with scale 2, the world
            // point (14, 0) becomes local (2, 0). Depth is only added along the chain, so a
            // subtraction is enough for it.
            Matrix3x2.Invert(_parent._world, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p.X, p.Y, value.Z - _parent._worldZ);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Angle
    {
        get { Refresh(); return _worldAngle; }
        // Angles add up along the chain without wrapping: under a parent at 350, setting 370
        // stores 20.
        set => LocalAngle = _parent == null ? value : value - _parent.Angle;
    }

    public Vector3 EulerAngles
    {
        get => new(0, 0, Angle);
        set => Angle = value.Z;
    }

    /// <summary>
    /// The product of the scales per axis, which ignores rotation: a child turned by 90 degrees
    /// under a parent scaled (2, 1) reports 2 for X, although its own x axis is not stretched.
    /// </summary>
    public Vector2 LossyScale { get { Refresh(); return _lossyScale; } }

    public Matrix3x2 LocalToWorld { get { Refresh(); return _world; } }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(LocalToWorld, out var inv);
        return Vector2.Transform(world, inv);
    }

    public Vector2 Right => Mathf.Rotate(Vector2.UnitX, Angle);
    public Vector2 Up => Mathf.Rotate(Vector2.UnitY, Angle);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        SetParentInternal(parent, worldPositionStays);
        // The new ancestors may be active where the old ones were not, or the reverse.
        // SetParentInternal leaves this step out, and the GameObject constructor works out the
        // activity itself.
        GameObject.World.UpdateHierarchyActive(GameObject);
    }

    internal void SetParentInternal(Transform? parent, bool worldPositionStays)
    {
        // Checked before anything changes, so a refused move leaves the tree as it was. The walk
        // starts at the new parent, so it also catches a transform given itself.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        Vector3 worldPos = default;
        float worldAngle = 0;
        Vector2 lossy = default;
        // Has to be read while the old parent is still linked; after the relink these getters
        // would answer for the new place.
        if (worldPositionStays) { worldPos = Position; worldAngle = Angle; lossy = LossyScale; }
        var world = GameObject.World;
        if (_parent != null) _parent._children.Remove(this);
        else world.RemoveRoot(GameObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else world.AddRoot(GameObject);
        MarkDirty();
        if (worldPositionStays)
        {
            // The setters convert through the new parent, so they must follow the relink.
            Position = worldPos;
            Angle = worldAngle;
            if (parent != null)
            {
                var ps = parent.LossyScale;
                // A world scale of 3 under a parent scaled 2 gives a local 1.5. A parent axis of
                // zero cannot be divided out and gives 0; the z scale is kept.
                LocalScale = new Vector3(ps.X == 0 ? 0 : lossy.X / ps.X, ps.Y == 0 ? 0 : lossy.Y / ps.Y, _localScale.Z);
            }
        }
        OnParentChanged();
    }

    protected virtual void OnParentChanged() { }

    /// <summary>
    /// Unlike SetParentInternal, this does not enter the object among the roots and leaves the
    /// cache alone, so a placement already computed can still be read.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        _parent = null;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.World.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.World.SetRootIndex(GameObject, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // The limit is the count after the removal: with three siblings, int.MaxValue becomes 2,
        // which appends. Clamping before the removal could give an index past the end.
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
        MarkDirty();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Each part must name a direct child of the one before, and the first match is taken without
    /// backtracking: if two children are called A and only the second has a B, "A/B" finds nothing.
    /// </summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Invalidates the cached world placement of this transform and its subtree.</summary>
    protected internal void MarkDirty()
    {
        // A stale node has a wholly stale subtree, since no descendant can be refreshed without
        // refreshing it too, so there is nothing left to invalidate. Colliders therefore hear of
        // the first change after a refresh, not of each further one.
        if (_dirty) return;
        _dirty = true;
        NoteMoved();
        foreach (var c in _children) c.MarkDirtyForced();
    }

    /// <summary>
    /// Goes down without the early return, for callers whose own flag says nothing about the nodes
    /// below them.
    /// </summary>
    private void MarkDirtyForced()
    {
        _dirty = true;
        NoteMoved();
        foreach (var c in _children) c.MarkDirtyForced();
    }

    /// <summary>The enabled colliders on this transform's object: told when its world placement may have changed,
    /// so the collision queries' grid moves only what moved.</summary>
    internal List<Collider2D>? Colliders;

    private void NoteMoved()
    {
        var cs = Colliders;
        if (cs == null) return;
        for (int i = 0; i < cs.Count; i++) cs[i].NoteMoved();
    }

    /// <summary>
    /// The position Refresh builds the matrix from; RectTransform overrides it, as its stored x and
    /// y do not decide where it is.
    /// </summary>
    protected virtual Vector3 ComputeLocalPosition() => LocalPos;

    private void Refresh()
    {
        if (!_dirty) return;
        var lp = ComputeLocalPosition();
        // Vectors are rows here, so the leftmost factor acts first: scale, then rotation, then
        // translation, and the parent's matrix last. Another order would make the offset turn or
        // grow with the node's own rotation and scale.
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y) *
                    Matrix3x2.CreateRotation(_localAngle * Mathf.Deg2Rad) *
                    Matrix3x2.CreateTranslation(lp.X, lp.Y);
        if (_parent != null)
        {
            // The parent's fields are read directly below, so they must be current by then.
            _parent.Refresh();
            _world = local * _parent._world;
            _worldZ = lp.Z + _parent._worldZ;
            _worldAngle = _localAngle + _parent._worldAngle;
            _lossyScale = new Vector2(_localScale.X * _parent._lossyScale.X, _localScale.Y * _parent._lossyScale.Y);
        }
        else
        {
            _world = local;
            _worldZ = lp.Z;
            _worldAngle = _localAngle;
            _lossyScale = new Vector2(_localScale.X, _localScale.Y);
        }
        _dirty = false;
        // Called once the flag is cleared, so an override can read world values without starting
        // another refresh.
        OnRefreshed();
    }

    protected virtual void OnRefreshed() { }

    internal virtual void AdoptFrom(Transform other)
    {
        LocalPos = other.LocalPos;
        _localAngle = other._localAngle;
        _localScale = other._localScale;
        _parent = other._parent;
        if (_parent != null)
        {
            // Takes over the old transform's slot, which keeps the sibling order.
            int i = _parent._children.IndexOf(other);
            if (i >= 0) _parent._children[i] = this;
        }
        foreach (var c in other._children) { _children.Add(c); c._parent = this; }
        other._children.Clear();
        // MarkDirty would return at once, because a new transform starts out dirty, and the
        // adopted children would keep their old cached placement.
        MarkDirtyForced();
    }

    internal virtual void CopyPlacementFrom(Transform other)
    {
        LocalPos = other.LocalPos;
        _localAngle = other._localAngle;
        _localScale = other._localScale;
        MarkDirtyForced();
    }

    public override string ToString() => _go?.Name ?? "Transform";
}

/// <summary>A UI rectangle: anchors and pivot in the parent rectangle, a size delta and an anchored position.</summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchored;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkDirty(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkDirty(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkDirty(); } }
    /// <summary>
    /// As with the anchors and pivot, the change must reach the children: their anchor points are
    /// measured in this rectangle.
    /// </summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkDirty(); } }

    public Vector2 AnchoredPosition
    {
        get => _anchored;
        set { _anchored = value; MarkDirty(); }
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchored.X, _anchored.Y, LocalPos.Z);
        // The depth lives in LocalPos.Z, the only part of LocalPos that ComputeLocalPosition uses
        // here.
        set { _anchored = new Vector2(value.X, value.Y); LocalPos = new Vector3(LocalPos.X, LocalPos.Y, value.Z); MarkDirty(); }
    }

    /// <summary>The rectangle size; with stretched anchors it follows the parent.</summary>
    public Vector2 Size
    {
        get
        {
            var ps = ParentSize;
            // Anchors 0 to 1 in a parent 200 wide with a delta of -20 give 180; with equal anchors
            // the delta is the size itself. Nothing is cached, so each call walks up the chain of
            // parent rectangles.
            return new Vector2(ps.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, ps.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            // The pivot is the local origin: a size of (100, 50) with pivot (0.5, 0) spans x from
            // -50 to 50 and y from 0 to 50.
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    private RectTransform? ParentRect => Parent as RectTransform;
    /// <summary>
    /// Without a rectangle as parent this is zero, so the anchors add nothing and the size equals
    /// the delta.
    /// </summary>
    private Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize;
        // Solves Size for the delta: 150 wanted in a parent 200 wide with anchors 0 to 1 stores
        // -50. The other axis keeps its delta.
        if (axis == Axis.Horizontal) SizeDelta = new Vector2(size - ps.X * (_anchorMax.X - _anchorMin.X), _sizeDelta.Y);
        else SizeDelta = new Vector2(_sizeDelta.X, size - ps.Y * (_anchorMax.Y - _anchorMin.Y));
    }

    /// <summary>Sets anchors, pivot and size so the rectangle fills its parent.</summary>
    public void Stretch()
    {
        // The pivot keeps its value and the parent is still filled: with 0.3, the anchor point
        // lies 0.3 of the width in from the parent's left edge and the rectangle begins that same
        // distance to its left.
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchored = Vector2.Zero;
        MarkDirty();
    }

    public override Vector3 LocalPosition
    {
        get => ComputeLocalPosition();
        set
        {
            // The anchored position is an offset from the anchor point, so that is taken off
            // first. There is no shortcut for an equal value as in the base class, because
            // LocalPos keeps old x and y when AnchoredPosition is set.
            var anchorRef = AnchorReference();
            _anchored = new Vector2(value.X - anchorRef.X, value.Y - anchorRef.Y);
            LocalPos = value;
            MarkDirty();
        }
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent == null) return Vector2.Zero;
        var pr = parent.Rect;
        // The point between the two anchors at the pivot's fraction: in a parent 200 wide with a
        // centred pivot, both anchors at 0 give -100, and anchors 0 to 1 with pivot 0.5 give 0.
        float ax = _anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X;
        float ay = _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y;
        return new Vector2(pr.X + pr.Width * ax, pr.Y + pr.Height * ay);
    }

    protected override Vector3 ComputeLocalPosition()
    {
        var a = AnchorReference();
        return new Vector3(a.X + _anchored.X, a.Y + _anchored.Y, LocalPos.Z);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        // The span must hold at least four entries; a shorter one throws on the index.
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>Axis-aligned bounds of the rectangle in world space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            // Rotation or a negative scale can make any corner the outermost, so all four are
            // compared. A square of side 100 turned by 45 degrees gets bounds about 141 wide.
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>True when a world point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        // Moving the point into local space turns the test into one against an unrotated
        // rectangle.
        var local = InverseTransformPoint(world);
        return Rect.Contains(local);
    }

    internal override void AdoptFrom(Transform other)
    {
        base.AdoptFrom(other);
        if (other is RectTransform o) CopyRect(o);
    }

    internal override void CopyPlacementFrom(Transform other)
    {
        base.CopyPlacementFrom(other);
        if (other is RectTransform o) CopyRect(o);
    }

    private void CopyRect(RectTransform o)
    {
        // Written to the fields directly, so that one invalidation covers all five values.
        _anchorMin = o._anchorMin; _anchorMax = o._anchorMax; _pivot = o._pivot; _sizeDelta = o._sizeDelta; _anchored = o._anchored;
        MarkDirty();
    }
}

public enum Axis { Horizontal = 0, Vertical = 1 }
