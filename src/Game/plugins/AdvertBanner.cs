/*
 * Moves and switches a banner strip whose visibility lives in the strip's own active flag, so
 * Shown needs no second flag kept in step.
 */
using Kestavon.Foundation;

namespace Kestavon.Plugins;

/// <summary>The local banner advert: a strip across the top or bottom edge of the picture while it is shown.</summary>
public sealed partial class AdvertBanner : Component
{
    public const int SortingOrder = 32000;
    public const float Height = 150f;

    private LocalAdvertService? _service;
    private string _unitId = string.Empty;
    internal GameObject? Strip;

    public bool Shown => Strip != null && Strip.ActiveSelf;
    public BannerPosition Position { get; private set; } = BannerPosition.BottomCenter;

    public void Place(BannerPosition position)
    {
        Position = position;
        if (Strip == null) return;
        float half = GameObject.RectTransform.SizeDelta.Y / 2;
        // Offsets count from the root's centre: on a 1920-high picture half is 960 and the strip's
        // centre goes to 877 or -877, leaving 8 units to the edge. A position other than TopCenter
        // means the bottom.
        float y = position == BannerPosition.TopCenter ? half - Height / 2 - 8 : -half + Height / 2 + 8;
        Strip.RectTransform.AnchoredPosition = new Vector2(0, y);
    }

    public void SetShown(bool shown)
    {
        if (Strip != null) KvUtility.SetActiveCheck(Strip, shown);
    }
}
