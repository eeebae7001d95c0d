/*
 * Exercises the desktop program's small pieces directly, without starting the game: command-line
 * parsing, picture fitting and colour variants, font extraction, draw batching and the opening of
 * web addresses. The test classes share no state and can be read in any order. Most tests feed
 * literal inputs and compare exact results, while the batching test checks an ordering rule over
 * seeded random layouts. The opener test differs in that it runs a real script and captures the
 * log through a static hook.
 */
using Kestavon.Engine;

namespace Kestavon.Desktop.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// A bare port keeps the loopback host, and the brackets that set an IPv6 address apart from
    /// its port are not part of the parsed host.
    /// </summary>
    [Theory]
    [InlineData("12022", "127.0.0.1", 12022)]
    [InlineData("0.0.0.0:8000", "0.0.0.0", 8000)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("[::1]:12021", "::1", 12021)]
    public void Automation_endpoints_parse(string text, string host, int port)
    {
        var o = LaunchOptions.Parse(new[] { "--automation", text }, out var error);
        Assert.Null(error);
        Assert.True(o!.Automation);
        Assert.Equal(host, o.AutomationHost);
        Assert.Equal(port, o.AutomationPort);
    }

    /// <summary>
    /// Ports run from 1 to 65535, so both neighbours of that range are refused. Host and port must
    /// both be present, a host with a colon needs brackets, and a colon must follow the closing
    /// bracket.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("65536")]
    [InlineData("host:")]
    [InlineData(":80")]
    [InlineData("a:b:80")]
    [InlineData("[::1]80")]
    public void Bad_automation_endpoints_are_refused(string text)
    {
        Assert.Null(LaunchOptions.Parse(new[] { "--automation", text }, out var error));
        Assert.Contains("--automation", error);
    }

    [Fact]
    public void Options_parse_with_their_defaults()
    {
        // The endpoint after --automation is optional: the next argument starts with dashes, so it
        // is read as its own option and the default host and port stay.
        var o = LaunchOptions.Parse(new[] { "--automation", "--headless", "--frames", "5", "--window-size", "800x600" }, out var error);
        Assert.Null(error);
        Assert.True(o!.Automation && o.Headless);
        Assert.Equal((LaunchSettings.DefaultAutomationHost, LaunchSettings.DefaultAutomationPort), (o.AutomationHost, o.AutomationPort));
        Assert.Equal(5, o.Frames);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Null(o.DataDir);
    }

    /// <summary>
    /// A value that is required cannot be another option, so --screenshot followed by --headless
    /// fails instead of naming a file "--headless". Each failure gives a null result together with
    /// a message.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--frames", "-3")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--window-size", "800")]
    [InlineData("--bogus")]
    [InlineData("--deep-link")]
    [InlineData("--deep-link", "not an address")]
    public void Missing_or_bad_values_are_errors(params string[] args)
    {
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_deep_link_is_kept_as_given()
    {
        var o = LaunchOptions.Parse(new[] { "--deep-link", "kestavon://invite?deep_link_value=abc-1" }, out var error);
        Assert.Null(error);
        Assert.Equal("kestavon://invite?deep_link_value=abc-1", o!.DeepLink);
    }
}

public class RendererMathTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(800, 800, 175, 0, 450, 800)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(1080, 3000, 0, 540, 1080, 1920)]
    public void The_picture_is_kept_whole_and_centred(int w, int h, int x, int y, int bw, int bh)
    {
        // The largest 1080:1920 box that fits is centred. For 1920x1080 the height limits it: 1080
        // * 1080 / 1920 = 607.5, rounded to 608, and (1920 - 608) / 2 leaves 656 on the left.
        var (box, _) = DrawListRenderer.Letterbox(w, h, 1080, 1920);
        Assert.Equal((x, y, bw, bh), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void Variants_are_a_white_silhouette_and_a_grey_copy()
    {
        // premultiplied: a half-transparent pure red and an opaque green
        byte[] px = { 128, 0, 0, 128, 0, 255, 0, 255 };
        // White in premultiplied form means every colour channel equals alpha, so the
        // half-transparent pixel becomes 128 throughout, not 255.
        Assert.Equal(new byte[] { 128, 128, 128, 128, 255, 255, 255, 255 }, DrawListRenderer.Derive(px, white: true));
        // Grey weighs the channels by brightness and leaves alpha alone: red 128 * 0.299 is about
        // 38, green 255 * 0.587 about 150.
        Assert.Equal(new byte[] { 38, 38, 38, 128, 150, 150, 150, 255 }, DrawListRenderer.Derive(px, white: false));
    }
}

public class FontFileTests
{
    private const string Collection = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    /// <summary>Each CJK face copied out of the collection is a font of its own that names the right region.</summary>
    [Fact]
    public void Faces_copied_out_of_the_collection_are_standalone_fonts()
    {
        if (!File.Exists(Collection)) return; // fonts-noto-cjk not installed: nothing to read
        var ttc = File.ReadAllBytes(Collection);
        foreach (var region in new[] { "JP", "KR", "SC", "TC" })
        {
            int index = FontFiles.FindFace(ttc, region);
            Assert.True(index >= 0, region);
            var font = FontFiles.ExtractFace(ttc, index);
            // Copied from the file by reading only its own tables, the face is the same font.
            Assert.Equal(font, FontFiles.ExtractFace(Collection, region));
            Assert.Equal(1, FontFiles.FaceCount(font));
            // Splitting on spaces makes the region match as a whole word of the family name.
            Assert.Contains(region, FontFiles.FamilyName(font, 0)!.Split(' '));
            Assert.True(FontFiles.SpanPerEm(font) > 1f);
            var source = new FontStashSharp.Rasterizers.StbTrueTypeSharp.StbTrueTypeSharpLoader(new()).Load(font);
            // One Hangul syllable and one Han character must be found in every region's face,
            // which shows that the copied character map still works.
            Assert.NotNull(source.GetGlyphId('성'));
            Assert.NotNull(source.GetGlyphId('城'));
        }
    }
}

public class BatchPlannerTests
{
    /// <summary>The position of every item in the planned drawing: batch by batch, each batch in its own order.</summary>
    private static int[] DrawnOrder(BatchPlanner planner, int items)
    {
        var order = new int[items];
        int n = 0;
        // A batch is a linked chain: First is its head, Next gives the following item, and a
        // negative index ends it. The running number n carries on across batches, so it is the
        // item's place in the whole drawing.
        foreach (var b in planner.Batches.ToArray())
            for (int i = b.First; i >= 0; i = planner.Next(i)) order[i] = n++;
        Assert.Equal(items, n);
        return order;
    }

    /// <summary>Labels over their panels and icons beside them: the panels and icons share one batch and the labels
    /// another, since no label lies over an icon; a label under a later panel keeps its place.</summary>
    [Fact]
    public void Draws_of_one_texture_gather_unless_something_between_overlaps()
    {
        var planner = new BatchPlanner();
        planner.Add(0, 0, 0, 0, 100, 50);      // panel A
        planner.Add(1, 1, 10, 10, 90, 40);     // label over it
        planner.Add(2, 0, 200, 0, 250, 50);    // icon beside: joins the panel's batch
        planner.Add(3, 1, 210, 10, 240, 40);   // label over the icon: joins the label batch, after the icon
        Assert.Equal(2, planner.BatchCount);
        // Joining the first batch would draw this panel before label 1, which it covers, so a
        // third batch has to open even though the texture is the same.
        planner.Add(4, 0, 20, 20, 60, 60);     // a panel over the first label: must come after it
        Assert.Equal(3, planner.BatchCount);
    }

    /// <summary>Whatever the mix, two overlapping draws are drawn in the order they were listed.</summary>
    [Fact]
    public void Overlapping_draws_keep_their_order()
    {
        // The fixed seed repeats the same layouts on each run, so a failing round can be
        // reproduced.
        var rng = new Random(4);
        for (int round = 0; round < 50; round++)
        {
            var planner = new BatchPlanner();
            int n = 20 + rng.Next(200);
            var rects = new (float x0, float y0, float x1, float y1)[n];
            for (int i = 0; i < n; i++)
            {
                float x = rng.NextSingle() * 1000, y = rng.NextSingle() * 1800, w = 5 + rng.NextSingle() * 300, h = 5 + rng.NextSingle() * 200;
                rects[i] = (x, y, x + w, y + h);
                planner.Add(i, rng.Next(5), x, y, x + w, y + h);
            }
            var order = DrawnOrder(planner, n);
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                {
                    var (a, b) = (rects[i], rects[j]);
                    // Touching edges count as overlap here, so the planner must keep the order of
                    // rectangles that only share a border.
                    bool overlap = a.x0 <= b.x1 && b.x0 <= a.x1 && a.y0 <= b.y1 && b.y0 <= a.y1;
                    if (overlap) Assert.True(order[i] < order[j], $"round {round}: {i} and {j} overlap but are drawn out of order");
                }
            // One batch per draw would keep the order trivially. With at least 20 draws over five
            // textures, some gathering is required too.
            Assert.True(planner.BatchCount < n);
        }
    }
}

public class UrlOpenerTests
{
    /// <summary>
    /// Success needs both a web address and an opener that exits with 0. The file address fails
    /// despite a willing opener, and a null script leaves no program at the path. The second case
    /// echoes the full address to its error output, to show that this text does not reach the log
    /// with its token.
    /// </summary>
    [Theory]
    [InlineData("exit 0", "https://example.test/a?link_token=t", true)]
    [InlineData("echo \"no method available for opening '$1'\" >&2; exit 3", "https://example.test/a?link_token=t", false)]
    [InlineData("exit 4", "http://127.0.0.1:1/link-account?link_token=t", false)]
    [InlineData("exit 0", "file:///etc/passwd", false)]
    [InlineData(null, "https://example.test/", false)]
    public async Task The_opener_says_whether_a_browser_took_the_address_and_logs_only_its_host(string? script, string url, bool opened)
    {
        using var tmp = new TempDir();
        string opener = tmp.File("opener");
        if (script != null)
        {
            File.WriteAllText(opener, "#!/bin/sh\n" + script + "\n");
            // Without the execute bit the script could not be started on Unix; the call is not
            // supported on Windows.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var lines = new List<string>();
        // The sink is static and may be called from another thread, hence the lock. It is cleared
        // in the finally block so that later tests do not write into this list.
        Log.FlowSink = l => { lock (lines) lines.Add(l); };
        try { Assert.Equal(opened, await Program.OpenUrlChecked(url, opener)); }
        finally { Log.FlowSink = null; }
        // Something is logged exactly when opening fails; a success stays silent.
        Assert.Equal(!opened, lines.Count > 0);
        Assert.DoesNotContain(lines, l => l.Contains("link_token") || l.Contains("/a?"));
    }
}
