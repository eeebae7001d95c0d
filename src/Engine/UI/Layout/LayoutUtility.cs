/*
 * Answers what size a rectangle asks for by scanning the layout elements on its object. The public
 * methods choose an axis and a quantity, and Get settles which element's value counts. Results are
 * read live, so elements that measure their content must have been calculated first.
 */
namespace Kestavon.Engine;

/// <summary>Reads the layout sizes of a rectangle: of the enabled layout elements on it, the highest priority wins,
/// values below 0 are ignored, and equal priorities take the largest.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 3, 0f);
    /// <summary>
    /// Preferred is never less than the minimum: 100 and 60 give 100.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0f), Get(rect, 1, 0f));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 3, 0f), Get(rect, 4, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 2, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 5, 0f);

    /// <summary>
    /// The index picks the property: 0 to 2 are minimum, preferred and flexible width, 3 to 5 the
    /// same for height.
    /// </summary>
    private static float Get(RectTransform rect, int which, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rect.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            float v = which switch
            {
                0 => e.MinWidth, 1 => e.PreferredWidth, 2 => e.FlexibleWidth,
                3 => e.MinHeight, 4 => e.PreferredHeight, _ => e.FlexibleHeight,
            };
            // Skipped before priorities are compared, so an unset value at high priority does not
            // hide a lower one.
            if (v < 0) continue;
            int p = e.LayoutPriority;
            // A 120 at priority 0 loses to an 80 at priority 1; a further 90 at priority 1 then
            // wins.
            if (p > bestPriority) { bestPriority = p; best = v; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }
}
