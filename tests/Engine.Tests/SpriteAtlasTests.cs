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
        sizes.Add((2040, 10));
        var result = new AtlasPacker { MaxSize = 2048, Padding = 2 }.Pack(sizes);
        Assert.Equal(sizes.Count, result.Rects.Count);
        Assert.True(result.Pages.Count > 1);
        for (int i = 0; i < result.Rects.Count; i++)
        {
            var a = result.Rects[i];
            Assert.Equal(sizes[i], (a.Width, a.Height));
            var (pw, ph) = result.Pages[a.Page];
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= pw && a.Y + a.Height <= ph && pw <= 2048 && ph <= 2048);
            for (int j = i + 1; j < result.Rects.Count; j++)
            {
                var b = result.Rects[j];
                if (a.Page != b.Page) continue;
                bool apart = a.X + a.Width + 2 <= b.X || b.X + b.Width + 2 <= a.X || a.Y + a.Height + 2 <= b.Y || b.Y + b.Height + 2 <= a.Y;
                Assert.True(apart, $"rects {i} and {j} overlap");
            }
        }
        Assert.Throws<ArgumentException>(() => new AtlasPacker().Pack(new[] { (2100, 10) }));
    }

    [Fact]
    public void Recipe_files_build_atlases_with_painted_sprites_and_a_missing_sprite_is_null_with_one_warning()
    {
        using var log = new LogCapture();
        bool oldPaint = Painter.PaintPixels;
        try
        {
            SpriteAtlases.Clear();
            Painter.PaintPixels = true;
            SpriteAtlases.LoadJson("""
            { "atlas": "Test_Atlas", "sprites": [
              {"name": "btn", "recipe": "button", "w": 80, "h": 60, "color": "#3DBE5A", "border": [20, 20, 20, 20]},
              {"name": "coin", "recipe": "coin", "w": 48, "h": 48},
              {"name": "dot", "recipe": "reddot", "w": 24, "h": 24},
              {"atlas": "Other_Atlas", "name": "block", "recipe": "block", "w": 64, "h": 64, "glyph": "flame", "color": "#FF6A2B"}
            ]}
            """, "test.json");
            var built = SpriteAtlases.Build();
            Assert.Equal(2, built.Count);
            var btn = SpriteAtlases.GetSprite("Test_Atlas", "btn")!;
            Assert.Equal(80, btn.Rect.Width);
            Assert.Equal(20, btn.Border.X);
            int Alpha(Sprite s, int x, int y) => s.Texture.Pixels![(((int)s.Rect.Y + y) * s.Texture.Width + (int)s.Rect.X + x) * 4 + 3];
            Assert.Equal(255, Alpha(btn, 40, 30));      // centre is solid
            Assert.Equal(0, Alpha(btn, 0, 0));          // rounded corner is empty
            var dot = SpriteAtlases.GetSprite("Test_Atlas", "dot")!;
            int ci = (((int)dot.Rect.Y + 1) * dot.Texture.Width + (int)dot.Rect.X + 12) * 4;
            Assert.True(dot.Texture.Pixels![ci + 3] > 100 && dot.Texture.Pixels![ci + 1] > 200, "the red dot has a white border");
            // Atlases of one build share their page (so they draw in one batch), each sprite painted in its own place.
            var block = SpriteAtlases.GetSprite("Other_Atlas", "block")!;
            Assert.Same(btn.Texture, block.Texture);
            Assert.Equal(255, Alpha(block, 32, 28));
            Assert.Equal(new[] { btn.Texture }, SpriteAtlases.Get("Other_Atlas")!.Pages);

            Assert.Null(SpriteAtlases.GetSprite("Test_Atlas", "nope"));
            Assert.Null(SpriteAtlases.GetSprite("Test_Atlas", "nope"));
            Assert.Null(SpriteAtlases.GetSprite("No_Atlas", "x"));
            Assert.Single(log.Lines, w => w.Contains("'nope'"));
            Assert.Single(log.Lines, w => w.Contains("No_Atlas"));
        }
        finally
        {
            Painter.PaintPixels = oldPaint;
            SpriteAtlases.Clear();
        }
    }

    [Fact]
    public void The_headless_host_keeps_names_and_sizes_only_and_broken_files_name_the_entry()
    {
        bool oldPaint = Painter.PaintPixels;
        try
        {
            SpriteAtlases.Clear();
            Painter.PaintPixels = false;
            SpriteAtlases.LoadJson("""[{"atlas": "H", "name": "a", "recipe": "star", "w": 30, "h": 20}]""", "h.json");
            SpriteAtlases.Build();
            var s = SpriteAtlases.GetSprite("H", "a")!;
            Assert.Equal(30, s.Rect.Width);
            Assert.Null(s.Texture.Pixels);

            var e = Assert.Throws<FormatException>(() => SpriteAtlases.LoadJson("""[{"atlas": "H", "name": "b", "w": 0, "h": 5}]""", "bad.json"));
            Assert.Contains("bad.json", e.Message);
            Assert.Contains("entry 1", e.Message);
            Assert.Throws<FormatException>(() => SpriteAtlases.LoadJson("{ not json", "worse.json"));
        }
        finally
        {
            Painter.PaintPixels = oldPaint;
            SpriteAtlases.Clear();
        }
    }

    [Fact]
    public void The_shipped_recipe_files_load_and_cover_the_common_set()
    {
        var dir = Path.Combine(FindRepo(), "src", "Game", "data", "sprites");
        bool oldPaint = Painter.PaintPixels;
        try
        {
            SpriteAtlases.Clear();
            Painter.PaintPixels = true;
            Assert.True(SpriteAtlases.LoadDirectory(dir) > 50);
            SpriteAtlases.Build();
            foreach (var name in new[] { "Common_Icon_Goods_SilverCoin", "Common_Icon_Goods_Jelly", "Common_Icon_Goods_Cash", "Common_Icon_Goods_Energy",
                         "Common_Icon_Goods_Ticket_VIP", "Common_Icon_Goods_Energy_Infinity", "Common_RedDot", "Common_Btn_Green",
                         "Common_Frame_SelectRewardBg_Legendary", "Common_Frame_SelectRewardBg_Uncommon", "Common_Icon_Star_02" })
                Assert.True(SpriteAtlases.Has("Atlas_UI_Common", name), name);
            for (int i = 0; i < 10; i++) Assert.True(SpriteAtlases.Has("Atlas_InGame", $"Ingame_Block_{i:00}"));
            Assert.True(SpriteAtlases.LastBuildMilliseconds < 5000);
        }
        finally
        {
            Painter.PaintPixels = oldPaint;
            SpriteAtlases.Clear();
        }
    }

    internal static string FindRepo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kestavon.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository not found");
    }
}
