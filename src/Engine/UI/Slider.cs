/*
 * Turns a press or drag along a track into a number and shows that number by moving anchors.
 * Pointer input reaches UpdateDrag, which works out a fraction of the track and assigns it to
 * NormalizedValue. That setter and the ones for the value and its limits go through Set, which
 * clamps, stores, redraws and then raises OnValueChanged. OnEnable clamps directly instead, so
 * enabling a slider raises no event.
 */
using System.Numerics;

namespace Kestavon.Engine;

/// <summary>A value between a minimum and a maximum, shown by a fill rectangle (or a filled image) and a
/// handle, and set by pressing or dragging along it.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    public sealed class SliderEvent : UIEvent<float> { }

    private float _value;
    private float _min;
    private float _max = 1f;
    private bool _whole;

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }
    public SliderEvent OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Set returns early when the value itself is unchanged, yet a new limit still moves its
    /// position, so UpdateVisuals is called as well. With a value of 0.5, raising the maximum from
    /// 1 to 2 keeps 0.5 but moves the fill from 0.5 to 0.25.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal limits leave no range to divide by, so the fraction is then 0.
        get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    private int AxisIndex => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        // The limits are sorted first because Math.Clamp throws when its minimum exceeds its
        // maximum.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = System.Math.Clamp(v, lo, hi);
        // MathF.Round takes midpoints to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        // Listeners run last, so they see the new value already stored and drawn.
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    /// <summary>Moves the fill and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = AxisIndex;
        if (FillRect != null)
        {
            var img = FillRect.GameObject.GetComponent<Image>();
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // A filled image keeps its anchors at the full parent and takes the fraction as its
            // fill amount. Otherwise one edge moves: at 0.25, LeftToRight puts the maximum at 0.25
            // and RightToLeft puts the minimum at 0.75.
            if (img != null && img.Type == ImageType.Filled) img.FillAmount = n;
            else if (Reversed) Set(ref min, axis, 1 - n);
            else Set(ref max, axis, n);
            if (FillRect.AnchorMin != min) FillRect.AnchorMin = min;
            if (FillRect.AnchorMax != max) FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // Both anchors get the same position on the slide axis, so the handle follows a point
            // there while spanning its parent on the other axis.
            float p = Reversed ? 1 - n : n;
            Set(ref min, axis, p);
            Set(ref max, axis, p);
            if (HandleRect.AnchorMin != min) HandleRect.AnchorMin = min;
            if (HandleRect.AnchorMax != max) HandleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) UpdateDrag(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) UpdateDrag(e.Position);
    }

    private void UpdateDrag(Vector2 screen)
    {
        // The fill and handle anchors are fractions of their parent, so the pointer is measured
        // against that same rectangle.
        var area = HandleRect?.Parent as RectTransform ?? FillRect?.Parent as RectTransform ?? GameObject.RectTransform;
        Canvas.ScreenPointToLocalPointInRectangle(area, screen, out var local);
        var r = area.Rect;
        int axis = AxisIndex;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // With XMin -100 and width 200, a local X of 50 gives 150 / 200 = 0.75; RightToLeft turns
        // that into 0.25.
        float t = Mathf.Clamp01(((axis == 0 ? local.X - r.XMin : local.Y - r.YMin)) / size);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    /// <summary>
    /// The copy gets an event of its own and starts with no listeners.
    /// </summary>
    protected internal override void OnCloned(Component source, CloneMap map) => OnValueChanged = new SliderEvent();
}
