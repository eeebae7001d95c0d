using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>
/// The loading screen that covers scene changes: a full opaque cover or a small spinner, a localised tip, and a
/// delayed fade-out that calls back when it ends. The fade holds fully opaque for <see cref="hideHoldTime"/>
/// seconds of game time (real seconds times the time scale), then fades linearly to nothing at <see cref="hideTime"/>.
/// </summary>
public class Loading : UIBase, ILocalizeRefresh
{
    public CanvasGroup? group;
    public GameObject? FullScreen;
    /// <summary>A plain opaque fill under the full cover: the stretched gradient's outermost pixels blend with its
    /// sprite's transparent border, and the screens behind must not show through them.</summary>
    public GameObject? FullScreenBacking;
    public GameObject? Spinner;
    public float hideTime = 3f;
    public float hideHoldTime = 4f;
    public Text? TipText;
    public List<LocalizeString> refreshStringList = new();
    public float deletaTime;
    public bool hideAni;
    public Action? HideCallback;

    // The callbacks of fades that a Show interrupted, by the cover they were fading (full cover or spinner): each
    // runs when that cover next finishes hiding, never from the other's hide.
    private Action? _interruptedCoverCallback;
    private Action? _interruptedSpinnerCallback;

    /// <summary>The cover's canvas order: over pages, bars, popups and lessons, under the overlay messages, reward
    /// flights, the purchase sheet and the developers' window.</summary>
    public static readonly int CoverSortingOrder = UISystem.BaseSortingOrder[UIBaseType.OverlayPopup] - 1;

    public bool IsShown => GameObject.ActiveSelf;
    public bool IsFullCover => FullScreen.Exists() && FullScreen.ActiveSelf;
    public float Alpha => group?.Alpha ?? 1f;

    // ---- what the loading screen uses, from its own world's registry (none in a scene without one) ----
    private UISystem? Screens => this.RegistryOrNull()?.UISystem;

    protected override void Awake()
    {
        base.Awake();
        Log.Debug($"{GetType().Name} created");
        Screens?.AddLocalizeRefresh(this);
    }

    protected override void OnDestroy() => Screens?.RemoveLocalizeRefresh(this);

    /// <summary>Shows the full cover (<paramref name="worldTranslate"/>) or only the spinner, at full alpha. A fade that
    /// is running stops: the screen stays, and the fade's callback waits for the next finished hide of the cover it
    /// was fading.</summary>
    public void Show(bool worldTranslate)
    {
        if (hideAni)
        {
            hideAni = false;
            if (IsFullCover) _interruptedCoverCallback += HideCallback;
            else _interruptedSpinnerCallback += HideCallback;
            HideCallback = null;
        }
        KvUtility.SetActiveCheck(GameObject, true);
        KvUtility.SetActiveCheck(FullScreen, worldTranslate);
        KvUtility.SetActiveCheck(FullScreenBacking, worldTranslate);
        KvUtility.SetActiveCheck(Spinner, !worldTranslate);
        if (group.Exists()) group.Alpha = 1f;
    }

    /// <summary>Blocks input with the cover while nearly invisible.</summary>
    public void LockScreen()
    {
        hideAni = false;
        KvUtility.SetActiveCheck(GameObject, true);
        KvUtility.SetActiveCheck(FullScreen, true);
        KvUtility.SetActiveCheck(FullScreenBacking, true);
        KvUtility.SetActiveCheck(Spinner, false);
        if (group.Exists()) group.Alpha = 0.001f;
    }

    /// <summary>Hides at once, or starts the delayed fade, then runs <paramref name="action"/>. A callback left by an
    /// interrupted fade of the same cover runs first.</summary>
    public void Hide(bool Immediately, Action? action = null)
    {
        if (IsFullCover)
        {
            HideCallback = _interruptedCoverCallback + action;
            _interruptedCoverCallback = null;
        }
        else
        {
            HideCallback = _interruptedSpinnerCallback + action;
            _interruptedSpinnerCallback = null;
        }
        if (Immediately)
        {
            KvUtility.SetActiveCheck(GameObject, false);
            RunHideCallback();
            hideAni = false;
        }
        else
        {
            hideAni = true;
            if (!GameObject.ActiveSelf)
            {
                RunHideCallback();
                hideAni = false;
            }
        }
        deletaTime = 0f;
        _lastFrameAt = GameObject.World.Time.RealtimeSinceStartup;
    }

    private void RunHideCallback()
    {
        var cb = HideCallback;
        HideCallback = null;
        cb?.Invoke();
    }

    protected override void Update()
    {
        if (!hideAni) return;
        float t = deletaTime;
        if (t > hideHoldTime)
        {
            if (t >= hideTime)
            {
                KvUtility.SetActiveCheck(GameObject, false);
                hideAni = false;
                RunHideCallback();
            }
            if (group.Exists()) group.Alpha = 1f - t / hideTime;
        }
        // The frame's scaled duration as the real clock measured it: frames that a busy machine drops (and start-up's
        // long frames, which the window makes up with no steps) do not stretch the fade.
        var time = GameObject.World.Time;
        double now = time.RealtimeSinceStartup;
        deletaTime += (float)((now - _lastFrameAt) * time.TimeScale);
        _lastFrameAt = now;
    }

    /// <summary>The real clock at the fade's last frame (or at the hide that started it).</summary>
    private double _lastFrameAt;

    public void RefreshText()
    {
        foreach (var s in refreshStringList)
            if (s.Exists()) s.RefreshText();
    }

    /// <summary>Builds a loading screen of class <typeparamref name="T"/>, shown as a full cover: a navy cover with the
    /// title and a row of blocks, a spinner, a tip line, and an invisible input catcher over everything.</summary>
    public static GameObject BuildScreen<T>(Transform? parent) where T : Loading, new()
    {
        var screen = ScreenKit.Root<T>(typeof(T).Name, parent, UIBaseType.Fullscreen);
        var go = screen.GameObject;
        // Above the screens and bars the scene change builds behind it (the top bar, the tab bar, their popups), so
        // they show as the cover fades and not before.
        var canvas = go.GetComponent<Canvas>()!;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = CoverSortingOrder;
        go.AddComponent<Image>().Color = Color.Clear;
        screen.group = go.AddComponent<CanvasGroup>();
        // The start-up fade: half a second fully opaque, then gone by one second.
        screen.hideHoldTime = 0.5f;
        screen.hideTime = 1.0f;

        var backing = new GameObject("FullScreenBacking", go.Transform, rectTransform: true);
        backing.RectTransform.Stretch();
        backing.AddComponent<Image>().Color = ScreenKit.Navy;
        screen.FullScreenBacking = backing;
        var cover = new GameObject("FullScreen", go.Transform, rectTransform: true);
        cover.RectTransform.Stretch();
        var bg = cover.AddComponent<Image>();
        bg.Sprite = LoadingSprite(NavySprite);
        bg.Color = bg.Sprite != null ? Color.White : ScreenKit.Navy;
        string[] colours = { "#4FC3F7", "#FF7043", "#FFD54F", "#81C784", "#BA68C8" };
        var blockSprite = LoadingSprite(BlockSprite);
        for (int i = 0; i < colours.Length; i++)
        {
            var block = ScreenKit.Node(cover.Transform, $"Block{i}", new Vector2((i - 2) * 130, 520 + (i % 2) * 40), new Vector2(110, 110))
                .AddComponent<Image>();
            block.Sprite = blockSprite;
            block.Color = Color.Hex(colours[i]);
            block.Transform.LocalAngle = (i - 2) * 6f;
        }
        ScreenKit.Label(cover.Transform, "Title", "Castle Blocks", new Vector2(0, 260), new Vector2(980, 200), 120, FontStyle.Bold);
        var tip = ScreenKit.Label(cover.Transform, "TipText", string.Empty, new Vector2(0, -620), new Vector2(900, 140), 40,
            color: Color.Hex("#B8C4F0"));
        tip.GameObject.SetActive(false);
        screen.TipText = tip;
        var coverSpinner = SpinnerObject(cover.Transform, new Vector2(0, -320), 140);
        coverSpinner.Name = "CoverSpinner";
        screen.FullScreen = cover;

        screen.Spinner = SpinnerObject(go.Transform, Vector2.Zero, 150);
        screen.Spinner.SetActive(false);
        // Unlike the registry's screens, the loading screen wakes as it is created and covers the start-up from there.
        screen.Show(true);
        return go;
    }

    private const string NavySprite = "Common_Bg_Navy", BlockSprite = "Screen_Loading_Block";

    /// <summary>The painted sprites the loading screen draws.</summary>
    public static readonly IReadOnlyCollection<string> SpriteNames = new[] { NavySprite, BlockSprite };

    /// <summary>Paints the loading screen's own sprites on a thread of the pool, so that the screen can be built
    /// while the atlases are still being painted.</summary>
    public static void PaintSpritesEarly() => Task.Run(EarlySprites);

    private static string SpriteFolder => Path.Combine(Application.ContentPath, "sprites");

    /// <summary>The pages of the screen's own sprites once they are painted; none before (never waits).</summary>
    public static IEnumerable<Texture> PaintedEarlyPages()
    {
        var atlases = SpriteAtlases.PaintedSubset(SpriteFolder, GameGlyphs.Set, SpriteNames);
        if (atlases == null) yield break;
        foreach (var atlas in atlases)
            foreach (var page in atlas.Pages) yield return page;
    }

    /// <summary>The screen's own sprites; none when the recipe files cannot be read (the atlases' load then fails the
    /// start-up, under this screen drawn in plain colours).</summary>
    private static IReadOnlyList<SpriteAtlas> EarlySprites()
    {
        try { return SpriteAtlases.SharedSubset(SpriteFolder, GameGlyphs.Set, SpriteNames); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException) { return Array.Empty<SpriteAtlas>(); }
    }

    /// <summary>A sprite of the loading screen: from this world's atlases once they are painted, else from the
    /// screen's own small page.</summary>
    private static Sprite? LoadingSprite(string name)
    {
        if (SpriteAtlases.Current.Get(ScreenKit.CommonAtlas)?.GetSprite(name) is { } painted) return painted;
        foreach (var atlas in EarlySprites())
            if (atlas.GetSprite(name) is { } early) return early;
        return null;
    }

    private static GameObject SpinnerObject(Transform parent, Vector2 pos, float size)
    {
        var spinner = ScreenKit.Node(parent, "Spinner", pos, new Vector2(size, size));
        var img = spinner.AddComponent<Image>();
        img.Sprite = SpinnerSprite();
        img.Color = Color.Hex("#FFD54F");
        img.RaycastTarget = false;
        spinner.AddComponent<LoadingSpinner>();
        return spinner;
    }

    // Painted from code alone, so every world shares the one sprite (textures are process-wide).
    private static readonly Lazy<Sprite> s_spinner = new(PaintSpinner);

    /// <summary>An open ring with a soft tail, painted once.</summary>
    private static Sprite SpinnerSprite() => s_spinner.Value;

    private static Sprite PaintSpinner()
    {
        const int size = 128;
        var tex = Painter.Paint("loading_spinner", size, size, (x, y) =>
        {
            float r = MathF.Sqrt(x * x + y * y);
            float ring = Painter.Coverage(MathF.Abs(r - 48f) - 10f);
            float angle = (MathF.Atan2(y, x) + MathF.PI) / (2 * MathF.PI);
            return new Color(1, 1, 1, ring * (0.15f + 0.85f * angle));
        });
        return Sprite.Whole("loading_spinner", tex);
    }
}

/// <summary>The loading screen the registry creates at start-up.</summary>
[UIPath("UI/Page/LoadingBasic")]
public class LoadingBasic : Loading
{
    public static GameObject Build(Transform? parent) => BuildScreen<LoadingBasic>(parent);
}

[UIPath("UI/Page/LoadingNextStage")]
public class LoadingNextStage : Loading { }

[UIPath("UI/Page/LoadingRenovate")]
public class LoadingRenovate : Loading { }

/// <summary>Turns the loading spinner in real time.</summary>
public sealed class LoadingSpinner : Component
{
    public float DegreesPerSecond = -300f;

    protected override void Update()
    {
        Transform.LocalAngle = (Transform.LocalAngle + DegreesPerSecond * GameObject.World.Time.UnscaledDeltaTime) % 360f;
    }
}
