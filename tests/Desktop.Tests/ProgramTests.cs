/*
 * Starts the built program as its own process and judges it from outside: by exit code, output,
 * the files it leaves behind and the pixels of its screenshots. The window tests run under
 * xvfb-run, through a shell script where variables are set on the command line, while the headless
 * tests start dotnet without a display. A test first makes a TempDir, or a ProgramCopy when it has
 * to damage the design data, and keeps the run's data folder inside it. State passes between runs
 * only where a test starts the program several times on one folder, and there the order of the
 * starts matters.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Kestavon.Desktop.Tests;

public class WindowTests
{
    /// <summary>
    /// Compared with a tolerance in the failure-screen test; the lobby test uses a looser rule for
    /// dark blue, because its background is not one flat colour to be matched.
    /// </summary>
    private static readonly (int R, int G, int B) Navy = (0x14, 0x1B, 0x38);

    /// <summary>The real program in a window under Xvfb, in a Korean or a Japanese locale: after its start-up the
    /// last frame, saved as PNG at window size, holds the lobby letterboxed into the window, with the tab labels in
    /// the locale's script (the CJK face is read when a text first needs it).</summary>
    [XvfbTheory]
    [InlineData(null, 540, 960, "ko_KR.UTF-8")]
    [InlineData("800x800", 800, 800, "ja_JP.UTF-8")]
    public void Window_run_saves_a_screenshot_of_the_lobby(string? windowSize, int width, int height, string locale)
    {
        using var tmp = new TempDir();
        var shot = tmp.File("shot.png");
        // Without a size the option is left out altogether, so the 540x960 expected in that case
        // is the program's own default.
        var size = windowSize == null ? "" : $"--window-size {windowSize}";
        // The locale is set in front of dotnet, so it holds for the program alone; the shell fills
        // in $PROGRAM from the variable that RunScriptUnderXvfb sets.
        var run = ProgramRun.RunScriptUnderXvfb(
            $"LC_ALL={locale} dotnet \"$PROGRAM\" --frames 240 --screenshot '{shot}' --data-dir '{tmp.File("data")}' {size}");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), "no screenshot\n" + run);
        Assert.True(File.Exists(tmp.File("data/log.txt")), "no log.txt in the data folder");

        // Four components are asked for whatever the PNG holds, because Pixel steps through the
        // data four bytes at a time.
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(width, img.Width);
        Assert.Equal(height, img.Height);

        // Where the 1080x1920 picture lands in the window.
        float scale = Math.Min(width / 1080f, height / 1920f);
        // The smaller ratio wins, so the whole picture fits and the rest is split evenly into
        // bars. At 540x960 the scale is 0.5 and the box fills the window; at 800x800 it is 800 /
        // 1920, about 0.417, which gives a box 450 wide starting at x = 175 and 800 high starting
        // at y = 0.
        int boxW = (int)MathF.Round(1080 * scale), boxX = (width - boxW) / 2;
        int boxH = (int)MathF.Round(1920 * scale), boxY = (height - boxH) / 2;

        int dark = 0, bright = 0, white = 0, total = 0;
        var buckets = new Dictionary<int, int>();
        // Columns are limited to the box but rows are not, which relies on boxY being 0, as it is
        // for both window sizes. A size with bars above and below would count them into the total.
        for (int y = 0; y < height; y++)
        {
            for (int x = boxX; x < boxX + boxW; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                total++;
                // Blue must be strictly the strongest channel, so black and grey do not count as
                // navy: (20, 27, 56) does, (0, 0, 0) does not.
                if (b > r && b > g && Math.Max(r, Math.Max(g, b)) < 110) dark++;
                if (Math.Max(r, Math.Max(g, b)) >= 200) bright++;
                if (r >= 225 && g >= 225 && b >= 225) white++;
                // Keeps the top four bits of each channel, so that near shades share a bucket:
                // (0x14, 0x1B, 0x38) becomes 0x113.
                int key = (r >> 4) << 8 | (g >> 4) << 4 | (b >> 4);
                buckets[key] = buckets.GetValueOrDefault(key) + 1;
            }
        }
        // A colour counts from a five-hundredth of the picture up, 1036 of 518400 pixels at
        // 540x960, so the stray shades along smoothed edges do not pass for variety.
        int distinct = buckets.Values.Count(n => n >= total / 500);
        string summary = $"dark navy {dark}/{total}, bright {bright}, white {white}, distinct colours {distinct}";
        Assert.True(dark > total * 0.4, "the navy background is not dominant: " + summary);
        Assert.True(distinct >= 8, "too few distinct colours: " + summary);
        Assert.True(bright > total * 0.02, "nothing bright: " + summary);
        Assert.True(white > 200, "no white text: " + summary);

        // The Battle tab's label at the bottom right, in Hangul or kana.
        int lit = 0;
        // The corners are given in the 1080x1920 picture and moved into the window with the same
        // scale and offset as the box. At 540x960 this is x 450 to 520 and y 917 to 945.
        int x0 = boxX + (int)(900 * scale), x1 = boxX + (int)(1040 * scale);
        int y0 = boxY + (int)(1835 * scale), y1 = boxY + (int)(1890 * scale);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                if (r >= 200 && g >= 200 && b >= 200) lit++;
            }
        // The limit grows with the area, as the label does: at scale 0.5 more than 40 light pixels
        // are needed, at 800x800 about 28.
        Assert.True(lit > 40 * scale * scale * 4, $"the Battle tab's label is not drawn: {lit} light pixels\n{run}");

        // Holds for the 800x800 case only. The outermost columns must be pure black, and a pixel
        // two columns inside the box must not be, which ties the picture's left edge to the
        // computed place.
        if (boxX > 0)
        {
            // Black bars either side of the picture.
            for (int y = 0; y < height; y += 50)
            {
                Assert.Equal((0, 0, 0), Pixel(img, 0, y));
                Assert.Equal((0, 0, 0), Pixel(img, width - 1, y));
            }
            Assert.NotEqual((0, 0, 0), Pixel(img, boxX + 2, height / 2));
        }
    }

    /// <summary>
    /// A start that fails in a window must still draw frames and save the screenshot before it
    /// exits with 1; the image is the proof that the player sees the failure, and standard error
    /// names the file.
    /// </summary>
    [XvfbFact]
    public void A_broken_table_shows_the_failure_in_the_window_and_exits_non_zero()
    {
        // A copy, because the table is overwritten; the build output is shared with the other
        // tests.
        using var app = new ProgramCopy();
        File.WriteAllText(Path.Combine(app.Root, "data", "tables", "CardLevel.json"), "[{\"grade\": 1, \"level\": 1}]");
        var shot = app.File("shot.png");
        // The copy's path has to be passed: without it Run starts the shared build, whose tables
        // are intact.
        var run = ProgramRun.Run(new[] { "--frames", "90", "--screenshot", shot, "--data-dir", app.DataDir }, underXvfb: true, program: app.Program);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("CardLevel.json", run.Errors);
        // The failure screen: navy with white text over it.
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        int navy = 0, white = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b) = Pixel(img, x, y);
                // Six steps either way are allowed for each channel, so red may run from 14 to 26.
                if (Math.Abs(r - Navy.R) <= 6 && Math.Abs(g - Navy.G) <= 6 && Math.Abs(b - Navy.B) <= 6) navy++;
                if (r >= 225 && g >= 225 && b >= 225) white++;
            }
        Assert.True(navy > img.Width * img.Height / 3 && white > 200, $"no failure screen: navy {navy}, white {white}");
    }

    /// <summary>The game itself in a window: the design data and atlases are read off the main thread, and the
    /// start-up still reaches its loading screen, which draws in a handful of draw calls in every frame it is up
    /// (whatever the lobby being built behind it lists), and shows in the first frame drawn after the window's first.</summary>
    [XvfbFact]
    public void Window_run_of_the_game_reaches_the_loading_screen_in_few_draw_calls()
    {
        using var tmp = new TempDir();
        var run = ProgramRun.RunScriptUnderXvfb(
            $"KESTAVON_STARTUP_MARKS=1 KESTAVON_DRAW_STATS=1 dotnet \"$PROGRAM\" --frames 150 --data-dir '{tmp.File("data")}'");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("startup: first-frame", run.Output);
        // Multiline lets ^ match at the start of any output line; the group catches the frame in
        // which the loading screen first showed.
        var shown = System.Text.RegularExpressions.Regex.Match(run.Output, @"^startup: loading-screen unix-us=\d+ frame=(\d+)", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(shown.Success, run.ToString());
        Assert.Equal("2", shown.Groups[1].Value);
        // The first group is the highest number of draw calls in one frame, the second the number
        // of frames it was taken over.
        var m = System.Text.RegularExpressions.Regex.Match(run.Output, @"^draw: loading-screen (\d+) draw calls at most over its (\d+) frames", System.Text.RegularExpressions.RegexOptions.Multiline);
        Assert.True(m.Success, run.ToString());
        int calls = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        int frames = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Without this a report over no frames at all would pass the limit on draw calls.
        Assert.True(frames >= 1, run.ToString());
        Assert.True(calls <= 10, $"the loading screen takes up to {calls} draw calls\n{run}");
    }

    /// <summary>The window's first start paints the atlas pages (and makes the music) and keeps them in the data folder's cache; the next
    /// start reads them; a damaged or foreign cache is painted again and remade, never stopping the start. The
    /// runtime's record of the start's compiled methods is kept there too, and a damaged one is only written anew.</summary>
    [XvfbFact]
    public void The_atlas_cache_is_made_at_the_first_start_read_at_the_next_and_remade_when_damaged()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        var cache = Path.Combine(data, "cache", "atlas-pages.bin");
        // Runs a single frame on the same data folder and returns that run's log. A start moves
        // the old log aside, so the text holds no lines of earlier starts and each check speaks of
        // its own run.
        string Start()
        {
            var run = ProgramRun.Run(["--frames", "1", "--data-dir", data], underXvfb: true);
            Assert.True(run.ExitCode == 0, run.ToString());
            return File.ReadAllText(Path.Combine(data, "log.txt"));
        }

        // Five starts follow, each relying on the cache the one before it left: painted, read
        // back, pixels damaged, key changed, read back.
        Assert.Contains("sprite atlases painted", Start());
        Assert.True(File.Exists(cache));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "cache"), "sound-*.bin")); // the music, kept too
        var profile = Path.Combine(data, "cache", Program.JitProfileName);
        Assert.True(new FileInfo(profile).Length > 0, "no start-up profile");
        Assert.Contains("sprite atlases read from the cache", Start());

        var bytes = File.ReadAllBytes(cache);
        // XOR with a non-zero value is certain to change the byte, and the length stays the same,
        // so only the hash can tell. A third of the way in lies among the pixels, as the logged
        // reason below shows.
        bytes[bytes.Length / 3] ^= 0x11;
        File.WriteAllBytes(cache, bytes);
        var garbage = new byte[4096];
        // A fixed seed keeps the garbage the same from run to run.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(profile, garbage);
        var damaged = Start();
        // Compares the contents: the start must have replaced the damaged profile, not merely put
        // up with it.
        Assert.NotEqual(garbage, File.ReadAllBytes(profile));
        Assert.Contains("atlas cache not used (its pixels do not match their hash)", damaged);
        Assert.Contains("sprite atlases painted", damaged);

        // Read again because the last start remade the file; changing the old array would bring
        // the pixel damage back along with the new one.
        bytes = File.ReadAllBytes(cache);
        bytes[10] ^= 0x01; // the key: made by something else
        File.WriteAllBytes(cache, bytes);
        Assert.Contains("atlas cache not used (it was made by other recipes or another build)", Start());
        Assert.Contains("sprite atlases read from the cache", Start());
    }

    /// <summary>
    /// Rows lie one after another from the top, four bytes a pixel, and alpha is dropped. In an
    /// image 540 wide, (2, 1) starts at byte (540 + 2) * 4 = 2168. An x beyond the width would
    /// silently read from the next row.
    /// </summary>
    private static (int, int, int) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }
}

/// <summary>
/// The exit codes checked here fall into three groups: 0 for a run that reached its end, 1 for a
/// start that broken design data stopped, 2 for a refused command line, settings file or data
/// folder.
/// </summary>
public class HeadlessTests
{
    [Fact]
    public void Headless_run_of_120_frames_exits_cleanly()
    {
        using var tmp = new TempDir();
        var run = ProgramRun.Run(new[] { "--headless", "--frames", "120", "--data-dir", tmp.File("data") });
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(tmp.File("data/log.txt"));
        // The exit code alone would not show that the run lasted its full length; the logged count
        // does.
        Assert.Contains("after 120 frames", log);
        // Developers' lines stay out of the terminal; the log file keeps them at the debug level.
        foreach (var line in new[] { "cur Locale is ", "LoadingBasic created" })
        {
            Assert.DoesNotContain(line, run.Errors);
            Assert.DoesNotContain(line, run.Output);
            Assert.Contains(" debug: " + line, log);
        }
        Assert.DoesNotContain("error:", run.Errors);
    }

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "zero")]
    [InlineData("--automation", "host:99999")]
    public void Bad_arguments_exit_with_code_2(params string[] args)
    {
        using var tmp = new TempDir();
        // The data folder comes after the bad arguments, so a run that wrongly accepted them would
        // still write into the temporary folder. 99999 is refused as a port because the highest is
        // 65535.
        var run = ProgramRun.Run(args.Concat(new[] { "--data-dir", tmp.File("data") }));
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--help", run.Errors);
    }

    [Fact]
    public void The_previous_runs_log_is_kept_beside_the_new_one()
    {
        using var tmp = new TempDir();
        // Different frame counts tell the two logs apart afterwards.
        foreach (var frames in new[] { "5", "7" })
        {
            var run = ProgramRun.Run(new[] { "--headless", "--frames", frames, "--data-dir", tmp.File("data") });
            Assert.True(run.ExitCode == 0, run.ToString());
        }
        Assert.Contains("after 7 frames", File.ReadAllText(tmp.File("data/log.txt")));
        Assert.Contains("after 5 frames", File.ReadAllText(tmp.File("data/log.previous.txt")));
    }

    [Fact]
    public void A_broken_table_ends_a_windowless_start_with_a_failure()
    {
        using var app = new ProgramCopy();
        File.WriteAllText(Path.Combine(app.Root, "data", "tables", "CardLevel.json"), "[{\"grade\": 1, \"level\": 1}]");
        // No --frames here: the failed start has to end the process by itself, and the timeout
        // turns a hang into a test failure.
        var run = ProgramRun.Run(new[] { "--headless", "--data-dir", app.DataDir }, timeoutSeconds: 120, program: app.Program);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("the game could not start", run.Errors);
        // Rows are counted from 0 and the key is the row's grade and level, so the message leads
        // straight to the faulty entry.
        Assert.Contains("CardLevel.json: row 0 (key [1, 1]), column 'count': missing column", run.Errors);
    }

    [Fact]
    public void Frames_count_from_the_end_of_a_start_up_that_waits_for_a_slow_clock()
    {
        using var tmp = new TempDir();
        // The clock answers after two seconds of the wall's time: 60 frames alone are one second.
        var listener = new System.Net.HttpListener();
        // Port 0 lets the system pick a free port. This socket only finds the number and is
        // stopped before the HTTP listener takes it over.
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        string url = $"http://127.0.0.1:{((System.Net.IPEndPoint)port.LocalEndpoint).Port}/";
        port.Stop();
        listener.Prefixes.Add(url);
        listener.Start();
        // Answers requests one at a time in the background. Closing the listener at the end of the
        // test makes the pending wait throw, and the filter below takes that as the normal way
        // out.
        _ = Task.Run(async () =>
        {
            try
            {
                while (listener.IsListening)
                {
                    var ctx = await listener.GetContextAsync();
                    await Task.Delay(2000);
                    // The reply has no body, the time is in this header alone. The "r" format
                    // writes GMT without converting, so the value must already be UTC.
                    ctx.Response.Headers["Date"] = DateTime.UtcNow.ToString("r", System.Globalization.CultureInfo.InvariantCulture);
                    ctx.Response.Close();
                }
            }
            catch (Exception e) when (e is System.Net.HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        });
        try
        {
            // Twenty seconds of patience against a two-second answer: the clock is slow here, but
            // must not be given up on.
            File.WriteAllText(tmp.File("config.json"), $"{{\"clockUrl\": \"{url}\", \"clockTimeoutSeconds\": 20}}");
            var run = ProgramRun.Run(new[] { "--headless", "--frames", "60", "--config", tmp.File("config.json"), "--data-dir", tmp.File("data") });
            Assert.True(run.ExitCode == 0, run.ToString());
            var log = File.ReadAllText(tmp.File("data/log.txt"));
            Assert.Contains("after 60 frames", log);
            Assert.DoesNotContain("did not answer", log);
            Assert.True(File.Exists(tmp.File("data/Master.dat")), log);
            Assert.True(File.Exists(tmp.File("data/analytics.jsonl")), log);
        }
        finally { listener.Close(); }
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_2_without_touching_it()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        // Started directly because ProgramRun.Run waits for the end, and this game must stay
        // alive; without --frames it runs until it is killed.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ProgramRun.ProgramPath(), "--headless", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var first = Process.Start(psi)!;
        try
        {
            var save = Path.Combine(data, "Master.dat");
            // The save's appearance is the sign that the first game is up and holds the folder.
            // The wait also ends early if that game exits, and the assertion then reports it.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(save) && !first.HasExited && DateTime.UtcNow < until) Thread.Sleep(100);
            Assert.True(File.Exists(save), "the first game wrote no save");
            var before = Directory.GetFiles(data).ToDictionary(f => f, f => (File.GetLastWriteTimeUtc(f), new FileInfo(f).Length));

            var second = ProgramRun.Run(new[] { "--headless", "--frames", "5", "--data-dir", data });
            Assert.True(second.ExitCode == 2, second.ToString());
            Assert.Contains("another game is already running on the data folder", second.Errors);
            // A start normally moves the old log aside, so this file would betray a second game
            // that got too far.
            Assert.False(File.Exists(Path.Combine(data, "log.previous.txt")));
            // The log and the analytics are left out because the first game is still running and
            // may add to them.
            foreach (var (file, (time, _)) in before)
                if (Path.GetFileName(file) != "log.txt" && Path.GetFileName(file) != "analytics.jsonl") Assert.Equal(time, File.GetLastWriteTimeUtc(file));
            Assert.DoesNotContain("after 5 frames", File.ReadAllText(Path.Combine(data, "log.txt")));
        }
        finally
        {
            // Killed rather than closed, so nothing can release the lock in an orderly way; the
            // wait makes sure the process is gone before the third start.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // The lock goes with the process, however it ended.
        var third = ProgramRun.Run(new[] { "--headless", "--frames", "5", "--data-dir", data });
        Assert.True(third.ExitCode == 0, third.ToString());
    }

    [Fact]
    public void A_broken_sprite_recipe_file_ends_the_start_with_a_failure_and_fails_the_data_check()
    {
        using var app = new ProgramCopy();
        var recipes = Path.Combine(app.Root, "data", "sprites", "ui_adverts.json");
        // Cutting the text after 80 characters leaves the JSON unclosed. The file must be at least
        // that long, or the range throws.
        File.WriteAllText(recipes, File.ReadAllText(recipes)[..80]);
        var run = ProgramRun.Run(new[] { "--headless", "--data-dir", app.DataDir }, timeoutSeconds: 120, program: app.Program);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("the game could not start", run.Errors);
        Assert.Contains("ui_adverts.json", run.Errors);

        // The check leaves the default data folder alone, even while a game holds it.
        var home = app.File("xdg");
        var folder = Path.Combine(home, "Kestavon");
        Directory.CreateDirectory(folder);
        // An exclusive handle plays the part of a running game. The check must still get as far as
        // the broken recipe and exit with 1, not with the 2 of a folder in use.
        using var held = new FileStream(Path.Combine(folder, ".kestavon.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // No --data-dir is given, as the default folder is the point; XDG_DATA_HOME moves that
        // default into the temporary folder, away from the user's own.
        var check = ProgramRun.Run(new[] { "--check-data" }, timeoutSeconds: 120, program: app.Program,
            environment: new Dictionary<string, string> { ["XDG_DATA_HOME"] = home });
        Assert.True(check.ExitCode == 1, check.ToString());
        Assert.Contains("sprites/ui_adverts.json: not a sprite recipe file", check.Output);
        Assert.False(File.Exists(Path.Combine(folder, "log.txt")), "the check wrote a log into the data folder");
    }

    [Theory]
    [InlineData("twice", "not valid JSON")]
    [InlineData("nested-twice", "not valid JSON")]
    [InlineData("folder", "a folder")]
    [InlineData("pipe", "not a regular file")]
    [InlineData("latin1", "not UTF-8")]
    public void A_settings_file_that_cannot_be_read_is_refused_with_exit_2(string kind, string why)
    {
        using var tmp = new TempDir();
        var path = tmp.File("config.json");
        switch (kind)
        {
            // Many JSON readers accept a repeated name and keep the last value; here it must be
            // refused, at the top level and, in the next case, inside an object.
            case "twice": File.WriteAllText(path, "{\"servicesProbeSeconds\": 5, \"servicesProbeSeconds\": 6}"); break;
            case "nested-twice": File.WriteAllText(path, "{\"signInSheet\": {\"name\": \"a\", \"name\": \"b\"}}"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // Opening a named pipe to read waits until someone writes, so the program has to look
            // at the kind of file first; if it hung, the run's 60-second limit would end the test.
            case "pipe": Assert.Equal(0, Process.Start("mkfifo", new[] { path })!.WaitForExit(10_000) ? 0 : 1); break;
            // The bytes spell {"é":1} in Latin-1. In UTF-8, 0xE9 opens a three-byte character, and
            // the quote after it cannot continue one.
            case "latin1": File.WriteAllBytes(path, new byte[] { (byte)'{', (byte)'"', 0xE9, (byte)'"', (byte)':', (byte)'1', (byte)'}' }); break;
        }
        var run = ProgramRun.Run(new[] { "--config", path, "--headless", "--frames", "1", "--data-dir", tmp.File("data") }, timeoutSeconds: 60);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("the settings file cannot be used", run.Errors);
        Assert.Contains(why, run.Errors);
    }

    [Fact]
    public void Settings_out_of_range_take_their_defaults_with_one_warning_each()
    {
        using var tmp = new TempDir();
        // 1e308 is a valid double but far beyond any TimeSpan, and 9223372036854775808 is one more
        // than a long can hold. For the negative number and the text, the test asks only that the
        // run ends normally without an error.
        File.WriteAllText(tmp.File("config.json"), """
            {"servicesProbeSeconds": 1e308, "clockTimeoutSeconds": 1e308, "servicesTimeoutSeconds": 9223372036854775808,
             "cloudTimeoutSeconds": -1, "storeTimeoutSeconds": "ten", "servicesUrl": "http://127.0.0.1:9/"}
            """);
        var run = ProgramRun.Run(new[] { "--config", tmp.File("config.json"), "--headless", "--frames", "30", "--data-dir", tmp.File("data") }, timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(tmp.File("data/log.txt"));
        Assert.Contains("after 30 frames", log);
        // Assert.Single fails on no match as well as on two, so a warning repeated at each use of
        // the setting would be caught.
        foreach (var key in new[] { "servicesProbeSeconds", "clockTimeoutSeconds", "servicesTimeoutSeconds" })
            Assert.Single(log.Split('\n'), l => l.Contains($"warning: settings: '{key}' is not a number of seconds", StringComparison.Ordinal));
        // Looks for the word anywhere in the log, so even a warning that contained it would fail
        // the test.
        Assert.DoesNotContain("error", log);
    }

    [Fact]
    public void Broken_settings_file_is_an_error_and_a_missing_one_means_defaults()
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("broken.json"), "{ \"clockUrl\": ");
        var broken = ProgramRun.Run(new[] { "--config", tmp.File("broken.json"), "--headless", "--frames", "1", "--data-dir", tmp.File("data") });
        Assert.True(broken.ExitCode == 2, broken.ToString());
        Assert.Contains("broken.json", broken.Errors);

        // This file is never created. Naming a missing file with --config is accepted, while the
        // unfinished one above stops the start with 2.
        var missing = ProgramRun.Run(new[] { "--config", tmp.File("none.json"), "--headless", "--frames", "1", "--data-dir", tmp.File("data") });
        Assert.True(missing.ExitCode == 0, missing.ToString());
    }
}
