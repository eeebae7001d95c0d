/*
 * Resizes the object's own rectangle to the minimum or preferred size that LayoutUtility reports,
 * each axis having its own mode. Registration with LayoutRebuilder follows the enabled state, and
 * destruction unregisters too. The two SetLayout methods only choose an axis and mode for Fit,
 * which does the measuring and writing.
 */
namespace Kestavon.Engine;

/// <summary>Sizes its own rectangle to its preferred (or minimum) layout size on each axis.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected internal override void Awake() => GameObject.EnsureRectTransform();
    protected internal override void OnEnable() => LayoutRebuilder.Register(this);
    protected internal override void OnDisable() => LayoutRebuilder.Unregister(this);
    protected internal override void OnDestroy() => LayoutRebuilder.Unregister(this);

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);
    public void SetLayoutVertical() => Fit(1, VerticalFit);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = GameObject.RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        float current = axis == 0 ? rt.Size.X : rt.Size.Y;
        // Writes only when the size differs, so an already fitted axis is left alone; the
        // comparison is exact, without tolerance.
        if (current != size) rt.SetSizeWithCurrentAnchors(axis == 0 ? Kestavon.Engine.Axis.Horizontal : Kestavon.Engine.Axis.Vertical, size);
    }
}
