namespace Kestavon.UI;

/// <summary>The objects of <see cref="Loading"/>, built in code.</summary>
public partial class Loading
{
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
        bg.Sprite = LoadingSprite(cover.World, NavySprite);
        bg.Color = bg.Sprite != null ? Color.White : ScreenKit.Navy;
        // The first five colours of the block palette, one block each.
        const int blocks = 5;
        var blockSprite = LoadingSprite(cover.World, BlockSprite);
        for (int i = 0; i < blocks; i++)
        {
            var block = ScreenKit.Node(cover.Transform, $"Block{i}", new Vector2((i - 2) * 130, 520 + (i % 2) * 40), new Vector2(110, 110))
                .AddComponent<Image>();
            block.Sprite = blockSprite;
            block.Color = Theme.CastleBlockPalette[i];
            block.Transform.LocalAngle = (i - 2) * 6f;
        }
        ScreenKit.Label(cover.Transform, "Title", "Castle Blocks", new Vector2(0, 260), new Vector2(980, 200), 120, FontStyle.Bold);
        var tip = ScreenKit.Label(cover.Transform, "TipText", string.Empty, new Vector2(0, -620), new Vector2(900, 140), 40,
            color: Theme.SoftText);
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

    /// <summary>Paints the loading screen's own sprites and its spinner on a thread of the pool, so that the screen can
    /// be built while the atlases are still being painted. The window asks for them before it opens, the boot again;
    /// once they are painted, asking again does nothing.</summary>
    public static void PaintSpritesEarly()
    {
        var folder = SpriteFolder;
        if (SpriteAtlases.PaintedSubset(folder, GameGlyphs.Set, SpriteNames) != null) return;
        Task.Run(() =>
        {
            _ = SpinnerSprite();
            EarlySprites(folder);
        });
    }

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
    private static IReadOnlyList<SpriteAtlas> EarlySprites(string folder)
    {
        try { return SpriteAtlases.SharedSubset(folder, GameGlyphs.Set, SpriteNames); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException) { return Array.Empty<SpriteAtlas>(); }
    }

    /// <summary>A sprite of the loading screen: from <paramref name="world"/>'s atlases once they are painted, else
    /// from the screen's own small page.</summary>
    private static Sprite? LoadingSprite(World world, string name)
    {
        if (SpriteAtlases.Of(world).Get(ScreenKit.CommonAtlas)?.GetSprite(name) is { } painted) return painted;
        foreach (var atlas in EarlySprites(SpriteFolder))
            if (atlas.GetSprite(name) is { } early) return early;
        return null;
    }

    private static GameObject SpinnerObject(Transform parent, Vector2 pos, float size)
    {
        var spinner = ScreenKit.Node(parent, "Spinner", pos, new Vector2(size, size));
        var img = spinner.AddComponent<Image>();
        img.Sprite = SpinnerSprite();
        img.Color = Theme.Highlight;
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
