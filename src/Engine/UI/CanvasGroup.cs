namespace Kestavon.Engine;

/// <summary>Fades its subtree (alpha multiplies down the tree), lets it take pointer hits or not
/// (<see cref="BlocksRaycasts"/>), and switches the widgets under it off for input (<see cref="Interactable"/>).</summary>
public sealed class CanvasGroup : Component, IAlphaGroup, IRaycastFilter
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>The groups above do not affect the widgets under this one (for interactability).</summary>
    public bool IgnoreParentGroups { get; set; }

    public float GroupAlpha => _alpha;

    protected internal override void Awake() => GameObject.EnsureRectTransform();

    /// <summary>False when an enabled group at or above <paramref name="t"/> is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var comps = p.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips its subtree to its rectangle (drawing and pointer hits).</summary>
public sealed class RectMask2D : Component, IClipper
{
    public bool ClipEnabled => true;
    protected internal override void Awake() => GameObject.EnsureRectTransform();
}

/// <summary>Clips its subtree to its rectangle; the graphic on the mask itself is drawn only when
/// <see cref="ShowMaskGraphic"/> is on (it still takes hits either way).</summary>
public sealed class Mask : Component, IClipper
{
    public bool ShowMaskGraphic { get; set; } = true;
    public bool ClipEnabled => true;
    protected internal override void Awake() => GameObject.EnsureRectTransform();
}
