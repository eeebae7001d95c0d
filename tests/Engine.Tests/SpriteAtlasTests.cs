/*
 * Checks how sprites are packed into shared pages and how recipe descriptions in JSON become named
 * sprites. The packing test works on bare sizes. The others load recipes into the atlases of a
 * world, build them, and then look sprites up by atlas and name. Painting and the static sprite
 * lookup depend on the running world, so a test makes its host before it sets or uses them.
 */
using Kestavon.Engine;

namespace Kestavon.Engine.Tests;

public class SpriteAtlasTests
{
    // Whether textures get pixels is a setting of the world: each test has its own.
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Shelf_packing_places_every_rectangle_inside_its_page_without_overlap()
    {
        var rng = new Random(11);
        var sizes = Enumerable.Range(0, 400).Select(_ => (rng.Next(4, 300), rng.Next(4, 300))).ToList();
        // Almost as wide as a page, so it tests the fit at the edge beside the random sizes of 4
        // to 299.
        sizes.Add((2040, 10));
        var result = new AtlasPacker { MaxSize = 2048, Padding = 2 }.Pack(sizes);
        Assert.Equal(sizes.Count, result.Rects.Count);
        Assert.True(result.Pages.Count > 1);
        for (int i = 0; i < result.Rects.Count; i++)
        {
            var a = result.Rects[i];
            // Results keep the order of the input, and the rectangles are neither turned nor
            // resized.
            Assert.Equal(sizes[i], (a.Width, a.Height));
            var (pw, ph) = result.Pages[a.Page];
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= pw && a.Y + a.Height <= ph && pw <= 2048 && ph <= 2048);
            for (int j = i + 1; j < result.Rects.Count; j++)
            {
                var b = result.Rects[j];
                if (a.Page != b.Page) continue;
                // Two rectangles on one page must be at least the padding of 2 apart along x or
                // along y; one axis is enough.
                bool apart = a.X + a.Width + 2 <= b.X || b.X + b.Width + 2 <= a.X || a.Y + a.Height + 2 <= b.Y || b.Y + b.Height + 2 <= a.Y;
                Assert.True(apart, $"rects {i} and {j} overlap");
            }
        }
        // A width of 2100 cannot fit a page of the default size, and the packer throws instead of
        // dropping the rectangle.
        Assert.Throws<ArgumentException>(() => new AtlasPacker().Pack(new[] { (2100, 10) }));
    }

    /// <summary>Glyphs of the tests' own: a coin icon and a flame drawn on a block.</summary>
    private static readonly GlyphSet s_glyphs = new(
    [
        new Glyph("coin", p => Sdf.Circle(p, 0.85f), "#FFC93C"),
        new Glyph("flame", p => Sdf.Union(Sdf.Circle(p - new System.Numerics.Vector2(0, -0.35f), 0.55f), Sdf.Circle(p - new System.Numerics.Vector2(0, 0.3f), 0.3f))),
    ]);

    [Fact]
    public void Recipe_files_build_atlases_with_painted_sprites_and_a_missing_sprite_is_null_with_one_warning()
    {
        using var log = new LogCapture();
        bool oldPaint = Painter.PaintPixels;
        try
        {
            var atlases = SpriteAtlases.Of(new HeadlessHost().World);
            atlases.Glyphs = s_glyphs;
            // Set only after the host above is made, because the setting belongs to the running
            // world and a new host brings a new one.
            Painter.PaintPixels = true;
            // The outer atlas name applies to entries that give none; the block names its own, so
            // the file yields two atlases.
            atlases.LoadJson("""
            { "atlas": "Test_Atlas", "sprites": [
              {"name": "btn", "recipe": "button", "w": 80, "h": 60, "color": "#3DBE5A", "border": [20, 20, 20, 20]},
              {"name": "coin", "recipe": "coin", "w": 48, "h": 48},
              {"name": "dot", "recipe": "reddot", "w": 24, "h": 24},
              {"atlas": "Other_Atlas", "name": "block", "recipe": "block", "w": 64, "h": 64, "glyph": "flame", "color": "#FF6A2B"}
            ]}
            """, "test.json");
            var built = atlases.Build();
            Assert.Equal(2, built.Count);
            var btn = atlases.GetSprite("Test_Atlas", "btn")!;
            Assert.Equal(80, btn.Rect.Width);
            Assert.Equal(20, btn.Border.X);
            // Reads the fourth of the four bytes of a pixel, after moving from the sprite's own
            // coordinates to its place on the shared page.
            int Alpha(Sprite s, int x, int y) => s.Texture.Pixels![(((int)s.Rect.Y + y) * s.Texture.Width + (int)s.Rect.X + x) * 4 + 3];
            Assert.Equal(255, Alpha(btn, 40, 30));      // centre is solid
            Assert.Equal(0, Alpha(btn, 0, 0));          // rounded corner is empty
            var dot = atlases.GetSprite("Test_Atlas", "dot")!;
            // Looks one row inside the edge, at the middle column. High green there means white,
            // since the red fill would have little.
            int ci = (((int)dot.Rect.Y + 1) * dot.Texture.Width + (int)dot.Rect.X + 12) * 4;
            Assert.True(dot.Texture.Pixels![ci + 3] > 100 && dot.Texture.Pixels![ci + 1] > 200, "the red dot has a white border");
            // The coin icon takes its glyph's colour: gold (more red than blue) at its centre.
            var coin = atlases.GetSprite("Test_Atlas", "coin")!;
            int cc = (((int)coin.Rect.Y + 24) * coin.Texture.Width + (int)coin.Rect.X + 24) * 4;
            Assert.True(coin.Texture.Pixels![cc + 3] == 255 && coin.Texture.Pixels![cc] > coin.Texture.Pixels![cc + 2] + 60, "the coin is gold");
            // Atlases of one build share their page (so they draw in one batch), each sprite painted in its own place.
            var block = atlases.GetSprite("Other_Atlas", "block")!;
            Assert.Same(btn.Texture, block.Texture);
            Assert.Equal(255, Alpha(block, 32, 28));
            Assert.Equal(new[] { btn.Texture }, atlases.Get("Other_Atlas")!.Pages);

            Assert.Null(atlases.GetSprite("Test_Atlas", "nope"));
            // Asked a second time on purpose: the log check below allows just one line for this
            // name.
            Assert.Null(atlases.GetSprite("Test_Atlas", "nope"));
            Assert.Null(atlases.GetSprite("No_Atlas", "x"));
            Assert.Single(log.Lines, w => w.Contains("'nope'"));
            Assert.Single(log.Lines, w => w.Contains("No_Atlas"));
            Assert.DoesNotContain(log.Lines, w => w.Contains("no recipe or glyph") || w.Contains("no glyph named"));
        }
        finally
        {
            Painter.PaintPixels = oldPaint;
        }
    }

    [Fact]
    public void The_headless_host_keeps_names_and_sizes_only_and_broken_files_name_the_entry()
    {
        bool oldPaint = Painter.PaintPixels;
        try
        {
            var world = new HeadlessHost().World;
            var atlases = SpriteAtlases.Of(world);
            Painter.PaintPixels = false;
            atlases.LoadJson("""[{"atlas": "H", "name": "a", "recipe": "star", "w": 30, "h": 20}]""", "h.json");
            atlases.Build();
            // Has to come before the next host is made, since the static lookup would then search
            // that host's world.
            var s = SpriteAtlases.GetSprite("H", "a")!;   // the running world's, the one made last
            Assert.Equal(30, s.Rect.Width);
            // The size is known from the recipe alone, so lookups work although no pixels were
            // painted.
            Assert.Null(s.Texture.Pixels);
            Assert.Null(SpriteAtlases.Of(new HeadlessHost().World).Get("H"));   // another world has its own atlases

            // A width of zero is refused. The message must give the file name and the entry's
            // position, counted from 1.
            var e = Assert.Throws<FormatException>(() => atlases.LoadJson("""[{"atlas": "H", "name": "b", "w": 0, "h": 5}]""", "bad.json"));
            Assert.Contains("bad.json", e.Message);
            Assert.Contains("entry 1", e.Message);
            // Text that is not JSON at all surfaces as the same exception type, so a caller needs
            // to catch only one.
            Assert.Throws<FormatException>(() => atlases.LoadJson("{ not json", "worse.json"));
        }
        finally
        {
            Painter.PaintPixels = oldPaint;
        }
    }
}
