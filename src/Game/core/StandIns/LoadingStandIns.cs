/*
 * Covers the display while the game loads and turns a ring to show progress is alive. Build
 * assembles the cover, title and spinner under one node and adds LoadingBasic to it, so Show and
 * Hide switch the whole tree through that node's active flag. LoadingSpinner rotates the ring by
 * itself, using a sprite that is painted on first use and kept in a static field.
 */
using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

/// <summary>The loading screen (stand-in): a navy full-screen cover with the game's title and a spinner.</summary>
public class LoadingBasic : Component
{
    public bool IsShown => GameObject.ActiveSelf;
    public bool IsFullCover { get; private set; } = true;

    public void Show(bool fullCover)
    {
        // The flag is only recorded for readers of IsFullCover; the cover looks the same for
        // either value.
        IsFullCover = fullCover;
        KvUtility.SetActiveCheck(GameObject, true);
    }

    /// <summary>
    /// Hiding is instant whatever the first argument says, and the callback runs before this method
    /// returns.
    /// </summary>
    public void Hide(bool immediately, Action? callback = null)
    {
        KvUtility.SetActiveCheck(GameObject, false);
        callback?.Invoke();
    }

    private static readonly Color Navy = Color.Hex("#141B38");

    /// <summary>Builds the screen under <paramref name="parent"/>.</summary>
    public static GameObject Build(Transform? parent)
    {
        var go = new GameObject(nameof(LoadingBasic), parent, rectTransform: true);
        go.RectTransform.Stretch();
        var cover = go.AddComponent<Image>();
        cover.Color = Navy;

        var title = new GameObject("Title", go.Transform, rectTransform: true);
        title.RectTransform.AnchoredPosition = new Vector2(0, 260);
        title.RectTransform.SizeDelta = new Vector2(960, 200);
        var text = title.AddComponent<Text>();
        text.Value = "Castle Blocks";
        text.FontSize = 110;
        text.Style = FontStyle.Bold;
        text.OutlineColor = new Color(0, 0, 0, 0.6f);
        text.OutlineWidth = 4;

        var spinner = new GameObject("Spinner", go.Transform, rectTransform: true);
        spinner.RectTransform.AnchoredPosition = new Vector2(0, -320);
        spinner.RectTransform.SizeDelta = new Vector2(120, 120);
        var img = spinner.AddComponent<Image>();
        img.Sprite = SpinnerSprite();
        img.Color = Color.Hex("#FFD54F");
        img.RaycastTarget = false;
        spinner.AddComponent<LoadingSpinner>();

        go.AddComponent<LoadingBasic>();
        return go;
    }

    private static Sprite? s_spinner;

    /// <summary>An open ring with a soft tail, painted once.</summary>
    private static Sprite SpinnerSprite()
    {
        if (s_spinner != null) return s_spinner;
        const int size = 128;
        var tex = Painter.Paint("loading_spinner", size, size, (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            // The signed distance is negative for radii between 38 and 58, which gives a band 20
            // wide around radius 48.
            float ring = Painter.Coverage(MathF.Abs(r - 48f) - 10f);
            float angle = (MathF.Atan2(y, x) + MathF.PI) / (2 * MathF.PI); // 0..1 round the ring
            // Opacity climbs from 0.15 to 1 round the ring, for example 0.575 at half way, and the
            // jump where the angle wraps forms the head of the tail.
            return new Color(1, 1, 1, ring * (0.15f + 0.85f * angle));
        });
        return s_spinner = Sprite.Whole("loading_spinner", tex);
    }
}

/// <summary>Turns the loading spinner in real time.</summary>
public sealed class LoadingSpinner : Component
{
    public float DegreesPerSecond = -300f;

    protected override void Update()
    {
        // Unscaled time keeps the ring turning when game time is paused, one turn in 1.2 seconds.
        // The remainder keeps its sign, so -350 less 15 becomes -5.
        Transform.LocalAngle = (Transform.LocalAngle + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
    }
}
