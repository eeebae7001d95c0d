/*
 * Moves a content rectangle within a view in response to drags, the wheel, leftover speed and code
 * that sets a normalised position. Pointer handlers set the position directly, while LateUpdate
 * handles coasting and spring-back, estimates speed during a drag and raises OnValueChanged.
 * Limits come from two cached rectangles in the view's space, so UpdateBounds must run before
 * CalculateOffset whenever something may have moved. The values kept from the previous LateUpdate
 * serve both the speed estimate and the change test.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>
/// A scroll view: the content rectangle moves inside the viewport when dragged (horizontally, vertically or
/// both), coasts on with inertia after release (its velocity decays by <see cref="DecelerationRate"/> per
/// second), and past its ends springs back (Elastic, with <see cref="Elasticity"/> seconds), stops (Clamped) or
/// not at all (Unrestricted). A drag on the view never counts as a tap on what is under it: the pointer gives the
/// press up as soon as the drag begins. Works in real time. Subclasses (virtualised lists) extend
/// <see cref="LateUpdate"/>, <see cref="OnDisable"/> and <see cref="OnDestroy"/>.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted turns the limits off, since CalculateOffset then returns zero. Elastic and
    /// Clamped both compute an offset and differ in how drags and LateUpdate apply it.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Pointer and content positions at the start of the drag; every drag step is computed from
    /// this pair.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// Both rectangles are in the view's local space. The content one is widened to at least the
    /// view's size, so it can differ from the real rectangle.
    /// </summary>
    private Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until a LateUpdate has stored previous values, so neither speed nor change is judged
    /// against stale data.
    /// </summary>
    private bool _hasPrev;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area (this object's rectangle when not set).</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    public ScrollRectEvent OnValueChanged { get; private set; } = new();
    /// <summary>How far one notch of the wheel moves the content, in the view's units.</summary>
    public float ScrollSensitivity { get; set; } = 160f;

    public RectTransform ViewRect => Viewport ?? GameObject.RectTransform;

    /// <summary>Content speed in units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void Awake() => GameObject.EnsureRectTransform();

    /// <summary>
    /// After enabling, the first LateUpdate only records the state and raises no event.
    /// </summary>
    protected internal override void OnEnable() { _hasPrev = false; }

    protected internal override void OnDisable()
    {
        // Drag events that still arrive are ignored until a new drag begins.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnDestroy() { }

    // ---- drag ----

    public virtual void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        UpdateBounds();
        Canvas.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, out _pointerStartLocal);
        _contentStartPosition = Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content == null || !IsActiveAndEnabled) return;
        Canvas.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, out var local);
        UpdateBounds();
        // Measured from the start of the drag rather than added step by step, so limiting one step
        // does not make the content drift from the pointer.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // CalculateOffset works from the current bounds, so it is given the planned move, not the
        // absolute position.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // The offset has already put the content at its edge; this gives back a damped part of
            // the overshoot. Pulled 100 too far right in a view 500 wide, the content ends about
            // 49.5 past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>The wheel moves the content along the axis that scrolls (a vertical list first), never past its ends.</summary>
    public virtual void OnScroll(PointerEventData e)
    {
        // Ignored during a drag, because the next drag step would overwrite the wheel's move with
        // one based on the start position.
        if (Content == null || !IsActiveAndEnabled || _dragging) return;
        UpdateBounds();
        float turn = e.ScrollDelta.Y != 0 ? e.ScrollDelta.Y : e.ScrollDelta.X;
        // A positive turn lowers the content's y in a vertical view, which brings its upper part
        // into sight.
        var delta = Vertical ? new Vector2(0, -turn) : new Vector2(turn, 0);
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Applies to Elastic too, so the wheel produces no overshoot that would have to spring
        // back.
        if (Movement != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        // Stops earlier coasting from carrying the content on after the wheel step.
        _velocity = Vector2.Zero;
        SetContentAnchoredPosition(position);
    }

    // ---- motion ----

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        UpdateBounds();
        float dt = GameObject.World.Time.UnscaledDeltaTime;
        // With no planned move, this is the distance by which the content is out of bounds now.
        var offset = CalculateOffset(Vector2.Zero);
        // Does nothing for content at rest within its limits, or when no time has passed;
        // SmoothDamp may divide by dt.
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (Movement == MovementType.Elastic && off != 0)
                {
                    // The target is the nearest allowed position. Speed left from the drag feeds
                    // the spring, so a fast release can first travel further out.
                    pos = SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to the elapsed time makes the decay independent of frame
                    // rate: at 0.135, a speed of 1000 falls to 135 after one second.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    // Speeds under one unit per second are cut to zero, as the decay alone would
                    // only approach it.
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; _velocity.X = vel; } else { position.Y = pos; _velocity.Y = vel; }
            }
            if (Movement == MovementType.Clamped)
            {
                // The bounds still describe the position before this step, so the planned move is
                // passed along and the result pulled back to the edge.
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends in the measured speed to smooth out jitter. The weight is about 0.17 at 60
            // frames per second and reaches 1 from a tenth of a second on.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Compares bounds as well as position, so resized content or a resized view also raises
        // the event.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            // Taken before UpdatePrevData, which sets the flag.
            bool first = !_hasPrev;
            UpdatePrevData();
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private void UpdatePrevData()
    {
        // LateUpdate has already returned if there is no content.
        _prevPosition = Content!.AnchoredPosition;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    /// <summary>Moves the content (only along the axes that scroll).</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        var cur = Content.AnchoredPosition;
        if (!Horizontal) position.X = cur.X;
        if (!Vertical) position.Y = cur.Y;
        if (position != cur)
        {
            Content.AnchoredPosition = position;
            // Keeps the cached bounds in step with the move for whatever reads them next.
            UpdateBounds();
        }
    }

    // ---- bounds and normalised position ----

    /// <summary>Recomputes the view and content rectangles in the view's space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content == null) { _contentBounds = default; return; }
        Span<Vector2> c = stackalloc Vector2[4];
        // Converting all four corners and taking the extremes gives an upright box even when the
        // content is rotated or scaled relative to the view.
        Content.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(c[i]);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        // Content smaller than the view is treated as view-sized, placed by its pivot.
        float w = x1 - x0, h = y1 - y0, cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        var pivot = Content.Pivot;
        float ex = _viewBounds.Width - w, ey = _viewBounds.Height - h;
        // A content 300 wide in a view of 500 with pivot x 0 has its centre moved right by 100, so
        // its left edge stays and the spare 200 lies on the right.
        if (ex > 0) { cx -= ex * (pivot.X - 0.5f); w = _viewBounds.Width; }
        if (ey > 0) { cy -= ey * (pivot.Y - 0.5f); h = _viewBounds.Height; }
        _contentBounds = new Rect(cx - w * 0.5f, cy - h * 0.5f, w, h);
    }

    /// <summary>
    /// Returns the correction that closes any gap between content and view edges after a move by
    /// delta. Needs fresh bounds.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        float minX = _contentBounds.XMin + delta.X, maxX = _contentBounds.XMax + delta.X;
        float minY = _contentBounds.YMin + delta.Y, maxY = _contentBounds.YMax + delta.Y;
        if (Horizontal)
        {
            // With the view at 0 to 500 and content at 30 to 1030, the offset is -30. Content is
            // at least as wide as the view, so a gap can open on only one side at a time.
            if (minX > _viewBounds.XMin) offset.X = _viewBounds.XMin - minX;
            else if (maxX < _viewBounds.XMax) offset.X = _viewBounds.XMax - maxX;
        }
        if (Vertical)
        {
            if (maxY < _viewBounds.YMax) offset.Y = _viewBounds.YMax - maxY;
            else if (minY > _viewBounds.YMin) offset.Y = _viewBounds.YMin - minY;
        }
        return offset;
    }

    /// <summary>
    /// Grows with the overshoot but stays below the view's size, and keeps the overshoot's sign. A
    /// view without size yields 0, which avoids the division.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Critically damped spring step: returns the new position and updates the velocity through the
    /// ref parameter.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps omega finite when the smooth time is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A polynomial approximation of e to the power of -x, close for the small x of a normal
        // frame.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; it then lands exactly
        // there with zero velocity instead of oscillating.
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }

    /// <summary>0 at the left, 1 at the right (content wider than the view); otherwise 0 or 1.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // Nothing is hidden here, so the division below would be by zero or nearly so; the
            // answer is only which side the content lies on.
            if (_contentBounds.Width <= _viewBounds.Width + 0.001f) return _viewBounds.XMin > _contentBounds.XMin ? 1 : 0;
            // With the view at 0 to 500 and content at -250 to 750, 250 of 500 hidden units lie to
            // the left, giving 0.5.
            return (_viewBounds.XMin - _contentBounds.XMin) / (_contentBounds.Width - _viewBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 at the bottom, 1 at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.Height <= _viewBounds.Height + 0.001f) return _viewBounds.YMin > _contentBounds.YMin ? 1 : 0;
            // Measured from the bottom edges because y grows upwards: content whose bottom meets
            // the view's bottom gives 0.
            return (_viewBounds.YMin - _contentBounds.YMin) / (_contentBounds.Height - _viewBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>
    /// Inverts the getters: with 400 hidden, value 0.25 and the view starting at 0, the content's
    /// lower edge goes to -100. Values outside 0 to 1 are not clamped and put the content past its
    /// ends.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null) return;
        UpdateBounds();
        float hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        float contentMin = (axis == 0 ? _viewBounds.XMin : _viewBounds.YMin) - value * hidden;
        float delta = contentMin - (axis == 0 ? _contentBounds.XMin : _contentBounds.YMin);
        // Tiny differences count as already there, and the velocity is then left alone.
        if (MathF.Abs(delta) <= 0.01f) return;
        var ap = Content.AnchoredPosition;
        // Writes the position directly, so it also works on an axis where dragging is turned off.
        Content.AnchoredPosition = axis == 0 ? new Vector2(ap.X + delta, ap.Y) : new Vector2(ap.X, ap.Y + delta);
        // Stops only the axis that was set; the other may go on coasting.
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }

    /// <summary>
    /// Gives the clone an event of its own, so it does not share the source's listeners.
    /// </summary>
    protected internal override void OnCloned(Component source, CloneMap map) => OnValueChanged = new ScrollRectEvent();
}
