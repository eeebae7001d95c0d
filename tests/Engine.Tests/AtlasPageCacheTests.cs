/*
 * Checks that work kept on disk between starts is reused when it fits and made again when it does
 * not, for painted atlas pages and for a synthesised sound. Both theories follow one path: make
 * the thing cold, make it again and see it read from disk, spoil the file as the fault says, then
 * make it a third and a fourth time. The atlas test learns from AtlasPageCache.Used whether pages
 * were read, the sound test from a count of how often its maker ran. Both classes share a test
 * collection, so xUnit does not run them side by side.
 */
using Kestavon.Engine;

namespace Kestavon.Engine.Tests;

/// <summary>Painted pages kept between starts: read when they are the same recipes' and this build's, painted and
/// kept again when the file is missing, damaged or made by something else.</summary>
[Collection("disk writers")]
public class AtlasPageCacheTests
{
    private static readonly GlyphSet s_glyphs = new([new Glyph("dot", p => Sdf.Circle(p, 0.5f))]);

    private const string Recipes = """
        { "atlas": "Cache_Atlas", "sprites": [
          {"name": "btn", "recipe": "button", "w": 80, "h": 60, "color": "#3DBE5A"},
          {"name": "dot", "recipe": "reddot", "w": 24, "h": 24},
          {"name": "block", "recipe": "block", "w": 64, "h": 64, "glyph": "dot", "color": "#FF6A2B"}
        ]}
        """;

    /// <summary>
    /// Gives each case a fresh root. The cache folder is only named here, not created, so the first
    /// start also has to make it.
    /// </summary>
    private static (string recipes, string cache) Folders()
    {
        var root = Directory.CreateTempSubdirectory("kv-atlas-cache").FullName;
        var recipes = Directory.CreateDirectory(Path.Combine(root, "sprites")).FullName;
        File.WriteAllText(Path.Combine(recipes, "a.json"), Recipes);
        return (recipes, Path.Combine(root, "cache"));
    }

    /// <summary>
    /// Plays one start of the program: a new cache object and a key worked out from the recipe
    /// folder as it is now. Returns a copy of the first page's pixels and whether they came from
    /// the cache.
    /// </summary>
    private static (byte[] pixels, bool read) Start(string recipes, string cacheFolder)
    {
        var cache = new AtlasPageCache(Path.Combine(cacheFolder, "atlas-pages.bin"), AtlasPageCache.KeyOf(recipes, s_glyphs));
        var built = SpriteAtlases.Paint(SpriteAtlases.ReadDirectory(recipes), s_glyphs, cache);
        return (built[0].Pages[0].Pixels!.ToArray(), cache.Used);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("cut short")]
    [InlineData("other recipes")]
    [InlineData("not a file")]
    public void ALaterStartReadsWhatTheFirstPaintedAndABadCacheIsPaintedAndMadeAgain(string fault)
    {
        _ = new HeadlessHost();
        Painter.PaintPixels = true;
        {
            using var log = new LogCapture();
            var (recipes, cacheFolder) = Folders();
            var file = Path.Combine(cacheFolder, "atlas-pages.bin");
            var (painted, first) = Start(recipes, cacheFolder);
            Assert.False(first);
            Assert.True(File.Exists(file));
            var (again, warm) = Start(recipes, cacheFolder);
            Assert.True(warm, "the second start reads the pages");
            Assert.Equal(painted, again);

            switch (fault)
            {
                case "missing": File.Delete(file); break;
                case "damaged":
                    var bytes = File.ReadAllBytes(file);
                    // One flipped bit in the middle leaves the length as it was, so only a check
                    // of the content can notice it.
                    bytes[bytes.Length / 2] ^= 0x40;
                    File.WriteAllBytes(file, bytes);
                    break;
                case "cut short":
                    using (var fs = new FileStream(file, FileMode.Open)) fs.SetLength(fs.Length - 100);
                    break;
                case "other recipes":
                    // Another recipe file makes another key: the old pages are foreign to it.
                    File.WriteAllText(Path.Combine(recipes, "a.json"), Recipes.Replace("#3DBE5A", "#3D5ABE"));
                    break;
                case "not a file":
                    // A folder now sits at the cache file's own path, so the pages can be neither
                    // read from it nor kept there.
                    File.Delete(file);
                    Directory.CreateDirectory(file);
                    break;
            }
            var (after, read) = Start(recipes, cacheFolder);
            Assert.False(read, "a bad cache is never used");
            // The same recipes must paint the same bytes again. A changed button colour must show,
            // which proves that the old pages were not handed back.
            if (fault != "other recipes") Assert.Equal(painted, after);
            else Assert.NotEqual(painted, after);
            // With a folder in the way nothing could be kept, so a warm start is expected only for
            // the other faults.
            if (fault != "not a file")
            {
                var (next, readNext) = Start(recipes, cacheFolder);
                Assert.True(readNext, "the cache was made again");
                Assert.Equal(after, next);
            }
            Assert.Empty(Directory.GetFiles(cacheFolder, "*.tmp"));
            // A missing file is an ordinary first start, and the folder case is left open; the
            // other three faults must leave a line in the log.
            if (fault is not ("missing" or "not a file")) Assert.Contains(log.Lines, l => l.Contains("atlas cache not used"));
        }
    }
}

/// <summary>A synthesised sound kept between starts: read when it is this build's, made and kept again otherwise.</summary>
[Collection("disk writers")]
public class SoundCacheTests
{
    /// <summary>
    /// Counts the runs of Tune. It is static and so carries over from one theory case to the next,
    /// which is why the test compares against the value it found at its start.
    /// </summary>
    private static int s_made;

    private static PcmBuffer Tune()
    {
        Interlocked.Increment(ref s_made);
        var samples = new short[4410];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Sin(i * 0.05) * 12000);
        return new PcmBuffer("tune", samples, loop: true);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("cut short")]
    [InlineData("another build")]
    public void ALaterStartReadsTheKeptSoundAndABadFileIsMadeAgain(string fault)
    {
        var folder = Directory.CreateTempSubdirectory("kv-sound-cache").FullName;
        var file = Path.Combine(folder, "sound-tune.bin");
        int made = s_made;
        var first = SoundCache.Make(folder, "tune", Tune);
        var again = SoundCache.Make(folder, "tune", Tune);
        Assert.Equal(made + 1, s_made); // the second was read
        Assert.Equal(first.Samples, again.Samples);
        Assert.True(again.Loop);

        // Read while the file is still good, so each fault below changes a known valid copy.
        var bytes = File.ReadAllBytes(file);
        switch (fault)
        {
            case "missing": File.Delete(file); break;
            case "damaged": bytes[bytes.Length / 2] ^= 0x20; File.WriteAllBytes(file, bytes); break;
            case "cut short": File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]); break;
            case "another build": bytes[12] ^= 0x01; File.WriteAllBytes(file, bytes); break;
        }
        var after = SoundCache.Make(folder, "tune", Tune);
        Assert.Equal(made + 2, s_made); // made again
        Assert.Equal(first.Samples, after.Samples);
        // The third call made the sound and kept it, so this fourth one reads it and the count
        // stays at two above the start.
        SoundCache.Make(folder, "tune", Tune);
        Assert.Equal(made + 2, s_made); // and kept again
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }
}
