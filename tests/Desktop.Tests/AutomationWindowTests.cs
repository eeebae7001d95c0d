/*
 * Runs the desktop program under a virtual X display and checks its automation protocol over a
 * WebSocket, comparing the replies with the screenshot pixels and the window's focus. Both tests
 * start the process, connect a client that retries until the socket answers, wait for the lobby
 * line in the log, then send requests one at a time. The first test also steers a shell script
 * through files in a shared signal directory: the test writes a name, the script moves the focus
 * and answers with the name plus "-done". The process output is collected in the background and
 * added to the message of a failure.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using StbImageSharp;

namespace Kestavon.Desktop.Tests;

/// <summary>The real program in a window under Xvfb, driven over the automation socket: the device, data,
/// statistics, screenshot and scene-report commands answer as the protocol says, and moving the window's focus away
/// and back with xdotool sends the pause notifications.</summary>
public class AutomationWindowTests
{
    /// <summary>Seconds of statistics sampled in the window.</summary>
    private const int StatsSeconds = 5;

    /// <summary>The game in a window; the script moves the focus when the test leaves a file, and ends the game
    /// when it leaves "quit".</summary>
    private static string Script(string data, string signals, int port) => $$"""
        dotnet "$PROGRAM" --automation 127.0.0.1:{{port}} --data-dir '{{data}}' &
        pid=$!
        waitfor() {
          n=0
          until [ -f '{{signals}}'/$1 ]; do
            kill -0 $pid 2>/dev/null || exit 3
            n=$((n+1)); [ $n -gt 3000 ] && exit 4
            sleep 0.05
          done
        }
        waitfor window
        w=$(xdotool search --sync --onlyvisible --name Kestavon | head -n 1)
        root=$(xdotool search --maxdepth 0 --name "" | head -n 1)
        xdotool windowfocus --sync "$w"
        touch '{{signals}}'/window-done
        waitfor away
        xdotool windowfocus --sync "$root"
        touch '{{signals}}'/away-done
        waitfor back
        xdotool windowfocus --sync "$w"
        touch '{{signals}}'/back-done
        waitfor quit
        kill $pid
        wait $pid
        """;

    /// <summary>
    /// Wraps one socket for strictly sequential use. Replies aren't matched to requests by id: the
    /// next message received is taken as the answer, so an expected extra message (the picture, a
    /// pause notification) must be received before the next request goes out.
    /// </summary>
    private sealed class Client : IDisposable
    {
        private readonly ClientWebSocket _socket;
        private Client(ClientWebSocket socket) { _socket = socket; }

        /// <summary>
        /// Retries while the program is still starting. The exception filter swallows a failure
        /// only before the 90-second deadline and while the process lives; otherwise the last
        /// connection error reaches the caller, so a program that dies at startup fails the test
        /// quickly.
        /// </summary>
        public static async Task<Client> ConnectAsync(int port, Process game)
        {
            var deadline = DateTime.UtcNow.AddSeconds(90);
            while (true)
            {
                var c = new ClientWebSocket();
                try
                {
                    // Limits a single attempt to 5 seconds, so that one hanging handshake can't
                    // use up the whole deadline.
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                    await c.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cmd"), cts.Token);
                    return new Client(c);
                }
                catch (Exception) when (DateTime.UtcNow < deadline && !game.HasExited)
                {
                    // A ClientWebSocket can't connect again after a failed attempt, so it is
                    // dropped here and the next round creates a new one.
                    c.Dispose();
                    await Task.Delay(200);
                }
            }
        }

        public async Task SendAsync(string json) =>
            await _socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);

        /// <summary>
        /// Gathers one whole message, which may arrive in several frames, and parses it only at the
        /// end of the message. The 30-second limit covers all its frames together; running out of
        /// time cancels the receive and throws.
        /// </summary>
        public async Task<JsonElement> ReceiveAsync()
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var buffer = new byte[64 * 1024];
            using var ms = new MemoryStream();
            while (true)
            {
                var r = await _socket.ReceiveAsync(buffer, cts.Token);
                if (r.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("the game closed the connection");
                // Only the first r.Count bytes belong to this frame. Decoding waits until all the
                // bytes are joined, because a multi-byte UTF-8 character may be split between two
                // frames.
                ms.Write(buffer, 0, r.Count);
                if (r.EndOfMessage) break;
            }
            return JsonDocument.Parse(Encoding.UTF8.GetString(ms.ToArray())).RootElement.Clone();
        }

        public async Task<JsonElement> RequestAsync(string json)
        {
            await SendAsync(json);
            return await ReceiveAsync();
        }

        /// <summary>
        /// The fields are pasted in as raw JSON members without outer braces, and nothing is
        /// escaped: "getHardwareSpec" with id "hw" and no fields gives
        /// {"commandName":"getHardwareSpec","messageId":"hw"}, while given fields follow after a
        /// comma.
        /// </summary>
        public async Task<JsonElement> RequestAsync(string command, string id, string fields = "") =>
            await RequestAsync($"{{\"commandName\":\"{command}\",\"messageId\":\"{id}\"{(fields.Length > 0 ? "," + fields : "")}}}");

        public void Dispose() => _socket.Dispose();
    }

    /// <summary>A reply's data as text: decompressed when compressed, then read as the JSON text it holds.</summary>
    private static string DataText(JsonElement reply)
    {
        // The whole reply is the failure message, so an error sent by the program shows up in the
        // test result.
        Assert.True(reply.GetProperty("error").ValueKind == JsonValueKind.Null, reply.ToString());
        var data = reply.GetProperty("data").GetString()!;
        if (reply.GetProperty("isCompressed").GetBoolean()) data = Kestavon.Automation.KvJson.Decompress(data);
        return data;
    }

    /// <summary>
    /// For commands whose data is a JSON string literal: DataText gives the literal with its quotes
    /// and escapes, and this second step turns it into plain text. Data that holds a JSON object or
    /// array is parsed from DataText directly instead.
    /// </summary>
    private static string TextOf(JsonElement reply) => JsonSerializer.Deserialize<string>(DataText(reply))!;

    /// <summary>
    /// Hands one step to the script and waits up to 30 seconds (600 times 50 ms) for its "-done"
    /// file. The script waits for its names in a fixed order, so the calls must come as window,
    /// away, back.
    /// </summary>
    private static async Task Signal(string signals, string name, Process game)
    {
        File.WriteAllText(Path.Combine(signals, name), "");
        var done = Path.Combine(signals, name + "-done");
        for (int i = 0; i < 600 && !File.Exists(done); i++)
        {
            if (game.HasExited) throw new InvalidOperationException("the game ended early");
            await Task.Delay(50);
        }
        Assert.True(File.Exists(done), "the script did not move the focus: " + name);
    }

    /// <summary>Starts xvfb-run with <paramref name="args"/> and a silent sound device; the output is gathered.</summary>
    private static (Process game, StringBuilder output) StartUnderXvfb(IEnumerable<string> args, params (string name, string value)[] environment)
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each entry as one argument without shell quoting, which keeps a
        // multi-line script in one piece.
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        // Set after the caller's variables, so this value wins over one passed in.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        var game = Process.Start(psi)!;
        var output = new StringBuilder();
        // The two streams raise their events on background threads, so the builder is locked here
        // and again wherever it is read.
        game.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Both pipes have to be drained while the program runs; a full pipe would block its writes
        // and stall the test.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return (game, output);
    }

    /// <summary>Waits (up to a minute) until the game in <paramref name="data"/> logs that its lobby is ready.</summary>
    private static async Task LobbyReady(string data)
    {
        var log = Path.Combine(data, "log.txt");
        // Running out of time raises no error here: the caller goes on, and its next checks show
        // whether the lobby was there.
        for (int i = 0; i < 600 && !(File.Exists(log) && File.ReadAllText(log).Contains("lobby ready")); i++)
            await Task.Delay(100);
    }

    [XvfbFact]
    public async Task The_window_answers_every_command_of_the_protocol_and_reports_focus_changes_as_pauses()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        var signals = tmp.File("signals");
        // Must exist before the first signal, since neither the test's file write nor the script's
        // touch creates a directory.
        Directory.CreateDirectory(signals);
        int port = FreePort();
        var (game, output) = StartUnderXvfb(ProgramRun.XvfbArgs("sh", "-c", Script(data, signals, port)), ("PROGRAM", ProgramRun.ProgramPath()));
        using var _ = game;
        try
        {
            using var client = await Client.ConnectAsync(port, game);
            // Wait for the lobby, so that the report describes it.
            await LobbyReady(data);

            foreach (var (command, expected) in new[] { ("getIapList", "[]"), ("getPurchasePackages", "[]"), ("clearIapList", "\"Ok\""), ("openPopupMailBox", "\"Ok\""), ("comment", "\"Ok\"") })
                Assert.Equal(expected, DataText(await client.RequestAsync(command, command, "\"comment\":\"before\"")));
            Assert.Equal("\"Ok\"", DataText(await client.RequestAsync("addNotificationListener", "n5", "\"notificationType\":5")));
            Assert.Equal("\"Ok\"", DataText(await client.RequestAsync("removeNotificationListener", "r5", "\"notificationType\":5")));

            // The device: a GL device and the window's back buffer.
            var spec = JsonDocument.Parse(DataText(await client.RequestAsync("getHardwareSpec", "hw"))).RootElement;
            Assert.Equal(18, spec.EnumerateObject().Count());
            Assert.StartsWith("OpenGL", spec.GetProperty("graphicsAPI").GetString());
            Assert.False(string.IsNullOrEmpty(spec.GetProperty("graphicsDeviceName").GetString()));
            Assert.True(spec.GetProperty("maxTextureSize").GetInt32() >= 2048, spec.ToString());
            // Kept for the screenshot check below, which expects the picture to have exactly this
            // size.
            var resolution = spec.GetProperty("resolution").GetString()!;
            Assert.Matches(@"^\d+x\d+$", resolution);
            Assert.Equal("Desktop", spec.GetProperty("deviceType").GetString());
            Assert.Equal(JsonValueKind.Null, spec.GetProperty("generation").ValueKind);

            // The screenshot: "Ok", then the picture under the same id and name, an 8-bit RGB PNG of the back buffer.
            Assert.Equal("\"Ok\"", DataText(await client.RequestAsync("getPNGScreenshot", "shot")));
            // The picture comes as a second message that no request asked for separately, so it is
            // received on its own.
            var picture = await client.ReceiveAsync();
            Assert.Equal("shot", picture.GetProperty("messageId").GetString());
            Assert.Equal("getPNGScreenshot", picture.GetProperty("commandName").GetString());
            var png = Convert.FromBase64String(TextOf(picture));
            Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
            // In a PNG the header fields start at byte 16, after the 8-byte signature and the
            // chunk's length and type; width and height take 8 bytes, which puts the bit depth at
            // 24 and the colour type at 25.
            Assert.Equal(8, png[24]);   // bits per channel
            Assert.Equal(2, png[25]);   // colour type: RGB, no alpha
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
            Assert.Equal(resolution, $"{image.Width}x{image.Height}");
            // With three bytes a pixel, index % 3 == 2 picks the blue ones; more than a quarter of
            // the pixels must have blue above 40, which a black picture fails.
            Assert.True(image.Data.Where((_, i) => i % 3 == 2).Count(b => b > 40) > image.Width * image.Height / 4, "the picture is not the navy lobby");

            // The scene report of the lobby: counts add up and the statistics match the hierarchy.
            var watch = Stopwatch.StartNew();
            var report = TextOf(await client.RequestAsync("reportScene", "rep", "\"componentStatOrderByName\":false"));
            var reportMs = watch.ElapsedMilliseconds;
            Console.WriteLine($"reportScene on the lobby: {reportMs} ms, {report.Length} characters");
            Assert.True(reportMs < 1000, $"reportScene took {reportMs} ms");
            // Reads the number from a line that consists only of "label: number". A missing label
            // leaves an empty group, and int.Parse then throws.
            int Count(string label) => int.Parse(Regex.Match(report, "^" + label + @": (\d+)$", RegexOptions.Multiline).Groups[1].Value);
            Assert.True(Count("Total Objects") > 50, report[..400]);
            Assert.Equal(Count("Total Objects"), Count("Active Objects") + Count("Inactive Objects"));
            Assert.Equal(Count("Total Objects"), Count("Root Objects") + Count("Child Objects"));
            var hierarchy = report[report.IndexOf("=== Detailed Object Hierarchy ===", StringComparison.Ordinal)..];
            // The instance count stated for a component must equal the number of bullet lines with
            // exactly that name in the hierarchy. Escaping the name keeps dots and the like
            // literal.
            foreach (Match m in Regex.Matches(report, @"^Component: (\S+)\n  Instances: (\d+)$", RegexOptions.Multiline))
                Assert.Equal(int.Parse(m.Groups[2].Value), Regex.Matches(hierarchy, "^ *● " + Regex.Escape(m.Groups[1].Value) + "$", RegexOptions.Multiline).Count);

            // Statistics: nothing before a start; then the 52-column header and about a line a second.
            Assert.Equal("\"\"", DataText(await client.RequestAsync("queryStats", "q0", "\"startIndex\":0")));
            Assert.Equal("\"Ok\"", DataText(await client.RequestAsync("startStats", "st")));
            // The extra half second gives the last sample time to arrive before the stop.
            await Task.Delay(TimeSpan.FromSeconds(StatsSeconds + 0.5));
            var csv = TextOf(await client.RequestAsync("stopStats", "sp"));
            var lines = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Console.WriteLine($"{StatsSeconds} s of statistics: {lines.Length - 1} lines\n{csv}");
            Assert.Equal(52, lines[0].Split(',').Length);
            Assert.StartsWith("Time,Cmd,Msg,", lines[0]);
            // The header line isn't counted. For 5 seconds, 3 to 6 lines pass, which leaves room
            // for sampling that starts late or runs slowly.
            Assert.InRange(lines.Length - 1, StatsSeconds - 2, StatsSeconds + 1);
            Assert.Equal(52, lines[1].Split(',').Length);

            // The window loses the focus and gets it back: the pause notifications say "true", then "false".
            await Signal(signals, "window", game);
            Assert.Equal("\"Ok\"", DataText(await client.RequestAsync("addNotificationListener", "p", "\"notificationType\":\"ApplicationPaused\"")));
            await Signal(signals, "away", game);
            var away = await client.ReceiveAsync();
            await Signal(signals, "back", game);
            var back = await client.ReceiveAsync();
            foreach (var (note, value) in new[] { (away, "true"), (back, "false") })
            {
                Assert.Equal("notifyApplicationPaused", note.GetProperty("commandName").GetString());
                Assert.Equal(JsonValueKind.Null, note.GetProperty("messageId").ValueKind);
                Assert.Equal(value, note.GetProperty("data").GetString());
            }
        }
        catch (Exception e)
        {
            string log;
            lock (output) log = output.ToString();
            throw new Exception(e.Message + "\n--- program\n" + log, e);
        }
        finally
        {
            // Lets the script end the program itself. If a failure left the script waiting for an
            // earlier signal, it doesn't look for this file, and the whole process tree is killed
            // after 20 seconds.
            File.WriteAllText(Path.Combine(signals, "quit"), "");
            if (!game.WaitForExit(20_000)) game.Kill(entireProcessTree: true);
        }
    }

    /// <summary>An object's record places it in the window's pixels through the letterbox, as the screenshot shows
    /// them: the start button's point lies on its green, in a portrait window and in a wide one with bars at the sides;
    /// tapping the record's object still starts the stage.</summary>
    [XvfbTheory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    public async Task A_record_s_point_lies_on_its_object_in_the_screenshot(int width, int height)
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        int port = FreePort();
        var (game, output) = StartUnderXvfb(ProgramRun.XvfbArgs("dotnet", ProgramRun.ProgramPath(), "--window-size", $"{width}x{height}",
            "--automation", $"127.0.0.1:{port}", "--data-dir", data));
        using var _ = game;
        try
        {
            using var client = await Client.ConnectAsync(port, game);
            await LobbyReady(data);
            await Task.Delay(1000);

            const string start = "\"enabled\":true,\"objectConditions\":[{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{\"Selector\":\"StartBtn\",\"Type\":1}]}],"
                                 + "\"cameraConditions\":[{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{\"Selector\":\"*\",\"Type\":0}]}]";
            var found = await client.RequestAsync("findObject", "f", start);
            var recordText = DataText(found);
            var record = JsonDocument.Parse(recordText).RootElement;
            int x = record.GetProperty("x").GetInt32(), y = record.GetProperty("y").GetInt32(), mobileY = record.GetProperty("mobileY").GetInt32();
            // The record's y counts up from the bottom edge and mobileY down from the top, so they
            // add up to the height, give or take a pixel of rounding: at height 960, a y of 169
            // goes with a mobileY of 790 to 792.
            Assert.InRange(mobileY - (height - y), -1, 1);

            Assert.Equal("\"Ok\"", DataText(await client.RequestAsync("getPNGScreenshot", "shot")));
            var image = ImageResult.FromMemory(Convert.FromBase64String(TextOf(await client.ReceiveAsync())), ColorComponents.RedGreenBlue);
            Assert.Equal((width, height), (image.Width, image.Height));
            // The letterbox: the picture's left edge in the window; the point lies inside it.
            float scale = Math.Min(width / 1080f, height / 1920f);
            // At 540x960 the scale is 0.5 and left is 0. At 800x600 the height decides: the scale
            // is 0.3125, the picture is 338 pixels wide, and left is 231.
            int left = (width - (int)MathF.Round(1080 * scale)) / 2;
            Assert.InRange(x, left, width - left);
            // Around the point: the button's green (its outlined label takes the middle rows), not the dark lobby.
            int half = (int)(48 * scale), green = 0, all = 0;
            for (int py = mobileY - half; py <= mobileY + half; py++)
                for (int px = x - half; px <= x + half; px++)
                {
                    // Image rows run from the top, which is why mobileY and not y selects the row;
                    // each pixel takes three bytes.
                    int i = (py * image.Width + px) * 3;
                    int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                    all++;
                    if (g > 140 && g > r + 40 && g > b + 40) green++;
                }
            Assert.True(green > all / 3, $"the point ({x}, {mobileY}) of a {width}x{height} window is not on the green start button: {green} of {all} pixels");

            // The record goes back as the JSON object it was received as, unquoted, so recordText
            // must stay unchanged text from findObject.
            var tap = await client.RequestAsync($"{{\"commandName\":\"clickElement\",\"messageId\":\"t\",\"count\":1,\"interval\":0,\"wait\":false,\"KvObject\":{recordText}}}");
            Assert.Equal(JsonValueKind.Null, tap.GetProperty("error").ValueKind);
            const string weapon = "\"enabled\":true,\"objectConditions\":[{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{\"Selector\":\"Weapon\",\"Type\":1}]}],"
                                  + "\"cameraConditions\":[{\"Selector\":\"//\",\"Type\":1,\"Selectors\":[{\"Selector\":\"*\",\"Type\":0}]}]";
            JsonElement block = default;
            // The stage needs time to appear, and findObject answers with an error until it finds
            // the object, so it is asked up to 100 times with 100 ms between tries.
            for (int i = 0; i < 100; i++)
            {
                block = await client.RequestAsync("findObject", "w" + i, weapon);
                if (block.GetProperty("error").ValueKind == JsonValueKind.Null) break;
                await Task.Delay(100);
            }
            Assert.True(block.GetProperty("error").ValueKind == JsonValueKind.Null, "the tap on the start button started no stage");
        }
        catch (Exception e)
        {
            string log;
            lock (output) log = output.ToString();
            throw new Exception(e.Message + "\n--- program\n" + log, e);
        }
        finally
        {
            // No script stands between xvfb-run and the program here, so there is no quit signal:
            // the tree is killed at once, including the children of xvfb-run.
            game.Kill(entireProcessTree: true);
            game.WaitForExit(20_000);
        }
    }

    private static int FreePort() => AutomationRunTests.FreePort();
}
