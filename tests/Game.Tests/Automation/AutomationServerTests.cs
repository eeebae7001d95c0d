/*
 * Drives the automation server over a real WebSocket, from the client's side, and checks its
 * replies, the world it acts on and what it logs. Each test builds its own AutomationHarness, a
 * headless world with a server on a free port, connects a client and sends JSON text. Sending only
 * waits for the socket, while receiving steps world frames, and it is in those frames that queued
 * messages are run and answered. Request pairs one send with the next message to arrive, whatever
 * its id, so a test must read a command's second reply with Receive before it sends the next
 * request. Data unpacks the JSON carried inside a reply, and FindRequest builds the object
 * queries.
 */
using System.Net.WebSockets;
using System.Numerics;
using System.Text.Json;
using Kestavon.Automation;
using Kestavon.Engine;

namespace Kestavon.Tests.Automation;

/// <summary>
/// The tests share no state: world, port and clients live in the harness that each one disposes.
/// Test names state the rule being checked, so a changed rule needs a changed name.
/// </summary>
public class AutomationServerTests
{
    /// <summary>
    /// The "data" member is a string that itself holds JSON, so it is parsed a second time, after
    /// decompression when the reply says so. Only replies that carry data may be passed in: a
    /// failed command's null data makes the second parse throw.
    /// </summary>
    private static JsonElement Data(JsonElement reply)
    {
        var data = reply.GetProperty("data").GetString()!;
        if (reply.GetProperty("isCompressed").GetBoolean()) data = KvJson.Decompress(data);
        // Clone detaches the element from its JsonDocument, so the caller can keep it without
        // holding the document.
        return JsonDocument.Parse(data).RootElement.Clone();
    }

    /// <summary>
    /// The path is spliced in as raw JSON and must come already serialised, as
    /// AutomationHarness.Path returns it. Command and id are put between quotes without escaping,
    /// so neither may hold a quote or a backslash.
    /// </summary>
    private static string FindRequest(string command, string id, string path, bool enabled = false) =>
        $"{{\"commandName\":\"{command}\",\"messageId\":\"{id}\",\"enabled\":{(enabled ? "true" : "false")},\"objectConditions\":{path},\"cameraConditions\":{AutomationHarness.AnyCamera}}}";

    [Fact]
    public void GetCurrentScene_replies_with_the_scene_record_in_the_exact_layout()
    {
        using var h = new AutomationHarness("Lobby");
        var c = h.Connect();
        h.SendText(c, "{\"commandName\":\"getCurrentScene\",\"messageId\":\"m1\"}");
        var text = h.Receive(c);
        // The record is escaped twice: once for C# and once because it travels as a string inside
        // the reply. The wire text thus holds \"name\" with its backslashes.
        const string data = "{\\\"name\\\":\\\"Lobby\\\",\\\"id\\\":0,\\\"x\\\":0,\\\"y\\\":0,\\\"z\\\":0,\\\"mobileY\\\":0,\\\"type\\\":\\\"GameScene\\\",\\\"enabled\\\":true,"
                            + "\\\"worldX\\\":0.0,\\\"worldY\\\":0.0,\\\"worldZ\\\":0.0,\\\"idCamera\\\":0,\\\"transformParentId\\\":0,\\\"transformId\\\":0}";
        // Compares the raw text rather than parsed JSON, so member order, spacing, the explicit
        // null and the difference between 0 and 0.0 all count.
        Assert.Equal("{\"messageId\":\"m1\",\"commandName\":\"getCurrentScene\",\"error\":null,\"data\":\"" + data + "\",\"isCompressed\":false}", text);
    }

    [Fact]
    public void A_client_that_goes_without_the_closing_handshake_is_a_closed_connection_not_an_error()
    {
        // Declared before the harness and therefore disposed after it, so the capture outlives the
        // server it listens to.
        using var log = new LogCapture();
        using var h = new AutomationHarness();
        var c = h.Connect();
        // One answered request first proves that the connection was in service before it is
        // dropped.
        Assert.Equal(JsonValueKind.Null, h.Request(c, "{\"commandName\":\"getCurrentScene\",\"messageId\":\"m\"}").GetProperty("error").ValueKind);
        // Abort drops the socket without sending a close frame. The server must notice this by
        // itself and report 1006, the WebSocket code for a connection that ended without a closing
        // handshake.
        c.Abort();
        // The log is polled on a pool thread while this thread steps frames, so the closing is
        // seen whether it is logged from a socket thread or from a frame. If the line never comes,
        // Complete ends the wait with a TimeoutException.
        h.Complete(Task.Run(async () =>
        {
            while (!log.Lines.Any(l => l.StartsWith("KvAutomation WebSocketBehaviour Close: 1006", StringComparison.Ordinal))) await Task.Delay(10);
        }), stepFrames: true);
        // A later client is served as before.
        var next = h.Connect();
        Assert.Equal(JsonValueKind.Null, h.Request(next, "{\"commandName\":\"getCurrentScene\",\"messageId\":\"n\"}").GetProperty("error").ValueKind);
        // Checked last, so it covers the dropped client as well as the one served after it.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_log_names_each_request_in_one_short_line_and_no_line_or_reply_holds_a_trace()
    {
        using var log = new LogCapture();
        using var h = new AutomationHarness();
        var canvas = h.Canvas();
        // Thirty matches make each reply long, which would show up in the byte count below if
        // replies were written to the log.
        for (int i = 0; i < 30; i++) AutomationHarness.Button("Item" + i, canvas.Transform, new Vector2(0, -40 * i), new Vector2(100, 30));
        var c = h.Connect();
        // Drops the lines of start-up and connection, so that only the requests count against the
        // limit.
        log.Clear();
        for (int i = 0; i < 1000; i++)
        {
            // The ids run from q0 to q999; the last one is looked for in the log below.
            var reply = h.Request(c, FindRequest("findObjects", "q" + i, AutomationHarness.Path((1, ["contains(@name,Item)"]))));
            Assert.Equal(JsonValueKind.Null, reply.GetProperty("error").ValueKind);
        }
        var lines = log.Lines;
        // A log file line adds its time stamp and end of line.
        long bytes = lines.Sum(l => System.Text.Encoding.UTF8.GetByteCount(l) + 14);
        // The limit averages 100 bytes a request. With one line each, 14 of them go to the time
        // stamp and line end, which leaves 86 for the text.
        Assert.True(bytes <= 100_000, $"1,000 requests logged {bytes} bytes");
        // The name of a request member stands for the request body: finding it in a line would
        // mean that the JSON was logged.
        Assert.All(lines, l => Assert.DoesNotContain("objectConditions", l));
        Assert.Contains(lines, l => l.Contains("findObjects #q999 in ", StringComparison.Ordinal));

        // A failing command with full traces off, as in a release build: the reply names the failure's type and the
        // methods it passed, with no source file or line; the log holds no trace.
        GameServices.Of(h.World).IncludeErrorTraces = false;
        // Cleared again so that the last check sees only what the failing command logs.
        log.Clear();
        var failed = h.Request(c, "{\"commandName\":\"callComponentMethod\",\"messageId\":\"x\",\"componentName\":\"Nope\",\"methodName\":\"Go\"}");
        var error = failed.GetProperty("error");
        var trace = error.GetProperty("trace").GetString()!;
        // The request has no object path: the finder raises the failure, called from the command.
        Assert.StartsWith("System.NullReferenceException\n   at Kestavon.Automation.KvBaseFindObjectsCommand`2.FindObjects\n", trace);
        // The line break straight after the method name matters: it shows that no file or line
        // suffix follows the method.
        Assert.Contains("\n   at Kestavon.Automation.KvCallComponentMethodCommand.Execute\n", trace);
        Assert.DoesNotContain(".cs", trace);
        Assert.DoesNotContain("/", trace);
        // Searches the whole raw reply, so a line number in the error's message would fail the
        // test too, not just one in the trace.
        Assert.DoesNotContain(":line", failed.GetRawText());
        Assert.All(log.Lines, l => Assert.DoesNotContain(" at ", l));
    }

    /// <summary>
    /// The first two sizes carry their own quotes and so arrive as JSON strings, while the others
    /// are bare numbers. 1e39 is valid JSON but lies beyond the float range, which ends near
    /// 3.4e38. 10000 and 10001 pin the upper bound as inclusive, and 0 pins the lower one as
    /// exclusive.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"", false)]
    [InlineData("\"Infinity\"", false)]
    [InlineData("1e39", false)]
    [InlineData("0", false)]
    [InlineData("-3", false)]
    [InlineData("10001", false)]
    [InlineData("10000", true)]
    [InlineData("7.5", true)]
    public void The_orthographic_size_must_be_a_number_above_0_and_at_most_10000(string size, bool taken)
    {
        using var h = new AutomationHarness();
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // The starting size is one that no case sends, so a refused request can be told from one
        // that changed the camera.
        cam.OrthographicSize = 5;
        var c = h.Connect();
        var reply = h.Request(c, "{\"commandName\":\"setCameraOrthographicSize\",\"messageId\":\"s\",\"size\":" + size + "}");
        if (taken)
        {
            Assert.Equal(JsonValueKind.Null, reply.GetProperty("error").ValueKind);
            Assert.Equal(float.Parse(size, System.Globalization.CultureInfo.InvariantCulture), cam.OrthographicSize);
        }
        else
        {
            Assert.NotEqual(JsonValueKind.Null, reply.GetProperty("error").ValueKind);
            Assert.Equal(5f, cam.OrthographicSize);
        }
    }

    [Fact]
    public void A_client_finds_a_button_by_name_and_taps_it_through_the_pointer_path()
    {
        using var h = new AutomationHarness();
        var canvas = h.Canvas();
        var panel = new GameObject("Panel", canvas.Transform, rectTransform: true);
        // The button lies under a panel, not directly under the canvas, so the // step of the path
        // has to search deeper than the first level.
        var play = AutomationHarness.Button("Play", panel.Transform, new Vector2(100, -300), new Vector2(200, 100));
        var c = h.Connect();

        var found = h.Request(c, FindRequest("findObject", "f1", AutomationHarness.Path((1, ["Play"]))));
        Assert.Equal(JsonValueKind.Null, found.GetProperty("error").ValueKind);
        var record = Data(found);
        Assert.Equal(play.Id, record.GetProperty("id").GetInt32());
        // The centre of the screen is (540, 960), so the anchored position (100, -300) gives x =
        // 540 + 100 = 640 and y = 960 - 300 = 660.
        Assert.Equal(640, record.GetProperty("x").GetInt32());   // overlay canvas: screen centre + anchored position
        Assert.Equal(660, record.GetProperty("y").GetInt32());
        // The same height measured from the top edge of a screen 1920 high: 1920 - 660 = 1260.
        Assert.Equal(1920 - 660, record.GetProperty("mobileY").GetInt32());
        Assert.Equal(-1, record.GetProperty("idCamera").GetInt32());

        // Sends the record back just as it was received, as a client does. Its text can be spliced
        // in directly only because a single record is short enough to arrive uncompressed.
        var click = h.Request(c, "{\"commandName\":\"clickElement\",\"messageId\":\"c1\",\"count\":2,\"interval\":0,\"wait\":true,\"KvObject\":"
                                 + found.GetProperty("data").GetString() + "}");
        // With wait set, the command answers twice under one id: first with the object's record,
        // then with "Finished" once the taps are done. The click count is therefore read only
        // after the second reply.
        Assert.Equal(play.Id, Data(click).GetProperty("id").GetInt32());
        var finished = JsonDocument.Parse(h.Receive(c)!).RootElement;
        Assert.Equal("c1", finished.GetProperty("messageId").GetString());
        Assert.Equal("clickElement", finished.GetProperty("commandName").GetString());
        Assert.Equal("\"Finished\"", finished.GetProperty("data").GetString());
        Assert.Equal(2, play.GetComponent<ClickCounter>()!.Clicks);
    }

    /// <summary>Records every pointer event and per-object message with the frame it came in.</summary>
    private sealed class TapRecorder : Component, IInitializePotentialDragHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IPointerExitHandler
    {
        /// <summary>
        /// Entries have the form frame:event, such as 12:down, in order of arrival. The test relies
        /// on that form when it splits them at the colon.
        /// </summary>
        public readonly List<string> Seen = new();
        private void Note(string what) => Seen.Add($"{GameObject.World.Time.FrameCount}:{what}");
        public void OnInitializePotentialDrag(PointerEventData e) => Note("drag?");
        public void OnPointerDown(PointerEventData e) => Note("down");
        public void OnPointerUp(PointerEventData e) => Note("up");
        public void OnPointerClick(PointerEventData e) => Note("click");
        public void OnPointerExit(PointerEventData e) => Note("exit");
        /// <summary>
        /// No interface declares this method or the three after it, and nothing here calls them:
        /// they are reached by name, so renaming one would silently stop its entries.
        /// </summary>
        private void OnMouseDown() => Note("OnMouseDown");
        private void OnMouseUp() => Note("OnMouseUp");
        private void OnMouseUpAsButton() => Note("OnMouseUpAsButton");
        private void OnMouseExit() => Note("OnMouseExit");
    }

    [Fact]
    public void A_tap_goes_to_the_target_itself_down_on_one_frame_up_and_click_on_the_next_then_exit()
    {
        using var h = new AutomationHarness();
        var canvas = h.Canvas();
        var target = AutomationHarness.Button("Below", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        var recorder = target.AddComponent<TapRecorder>();
        // The popup's canvas sorts above the first one and its larger button covers the target
        // completely. A tap aimed at whatever lies topmost on that spot would reach the blocker
        // instead.
        var cover = h.Canvas("Popup");
        cover.GetComponent<Canvas>()!.SortingOrder = 10;
        var blocker = AutomationHarness.Button("Blocker", cover.Transform, Vector2.Zero, new Vector2(400, 400));
        var c = h.Connect();

        // The object is named by its id alone; the rest of the record is not needed to tap it.
        h.Request(c, $"{{\"commandName\":\"clickElement\",\"messageId\":\"c\",\"count\":2,\"interval\":0,\"wait\":true,\"KvObject\":{{\"id\":{target.Id}}}}}");
        Assert.Equal("\"Finished\"", JsonDocument.Parse(h.Receive(c)!).RootElement.GetProperty("data").GetString());

        Assert.Equal(2, target.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, blocker.GetComponent<ClickCounter>()!.Clicks);
        // The frame on which the first tap starts depends on how many frames ran before the
        // request came in, so it is read from the first entry and all later frames are counted
        // from it.
        long f = long.Parse(recorder.Seen[0].Split(':')[0]);
        // Lists one tap: the press on the given frame, the release and click on the next, with
        // each pointer event ahead of the matching OnMouse messages.
        string[] Tap(long at) => new[]
        {
            $"{at}:drag?", $"{at}:down", $"{at}:OnMouseDown",
            $"{at + 1}:up", $"{at + 1}:click", $"{at + 1}:OnMouseUp", $"{at + 1}:OnMouseUpAsButton",
        };
        // A tap takes two frames and the exit comes once, after the last one. If f is 10, the
        // presses fall on 10 and 12, the releases on 11 and 13, and the exit on 14.
        var expected = Tap(f).Concat(Tap(f + 2)).Concat(new[] { $"{f + 4}:exit", $"{f + 4}:OnMouseExit" });
        Assert.Equal(expected, recorder.Seen);

        // No taps: only the exit, and still the second reply.
        recorder.Seen.Clear();
        h.Request(c, $"{{\"commandName\":\"clickElement\",\"messageId\":\"z\",\"count\":0,\"wait\":true,\"KvObject\":{{\"id\":{target.Id}}}}}");
        Assert.Equal("z", JsonDocument.Parse(h.Receive(c)!).RootElement.GetProperty("messageId").GetString());
        // The frame number is cut off because only the kind and order of the events matter here.
        Assert.Equal(new[] { "exit", "OnMouseExit" }, recorder.Seen.Select(x => x.Split(':')[1]));
    }

    [Fact]
    public void ChangeAnimatorCullingMode_sets_every_animator_inactive_ones_included()
    {
        using var h = new AutomationHarness();
        var on = new GameObject("On").AddComponent<StateAnimator>();
        // The object is switched off before the animator is added, so that animator has never been
        // on an active object when the command looks for it.
        var offObject = new GameObject("Off");
        offObject.SetActive(false);
        var off = offObject.AddComponent<StateAnimator>();
        var c = h.Connect();
        var reply = h.Request(c, "{\"commandName\":\"changeAnimatorCullingMode\",\"messageId\":\"a\",\"cullingMode\":2}");
        Assert.Equal(JsonValueKind.Null, reply.GetProperty("error").ValueKind);
        Assert.Equal("\"Ok\"", reply.GetProperty("data").GetString());
        Assert.Equal((AnimatorCullingMode.CullCompletely, AnimatorCullingMode.CullCompletely), (on.CullingMode, off.CullingMode));
    }

    [Fact]
    public void FindObjects_with_conditions_and_callComponentMethod()
    {
        using var h = new AutomationHarness();
        var canvas = h.Canvas();
        var a = AutomationHarness.Button("ItemA", canvas.Transform, new Vector2(0, 0), new Vector2(50, 50));
        var b = AutomationHarness.Button("ItemB", canvas.Transform, new Vector2(0, 100), new Vector2(50, 50));
        b.Tag = "Primary";
        // A sibling that has an Image too but whose name does not match, so the first query must
        // apply both of its conditions to leave it out.
        AutomationHarness.Button("Other", canvas.Transform, new Vector2(0, 200), new Vector2(50, 50));
        var c = h.Connect();

        // Step type 0 goes to direct children and type 1, used below, searches at any depth.
        // Conditions within one step must all hold, and the matches are expected in the order in
        // which the buttons were created.
        var all = Data(h.Request(c, FindRequest("findObjects", "1", AutomationHarness.Path((0, ["Canvas"]), (0, ["contains(@name,Item)", "@component=Kestavon.Engine.Image"])))));
        Assert.Equal(new[] { a.Id, b.Id }, all.EnumerateArray().Select(e => e.GetProperty("id").GetInt32()));

        var tagged = Data(h.Request(c, FindRequest("findObject", "2", AutomationHarness.Path((1, ["@tag=Primary"])))));
        Assert.Equal(b.Id, tagged.GetProperty("id").GetInt32());

        // The extra text is placed between two members, so it must end with its own comma when it
        // is not empty.
        string Call(string method, string extra = "") =>
            $"{{\"commandName\":\"callComponentMethod\",\"messageId\":\"m\",\"componentName\":\"ClickCounter\",\"methodName\":\"{method}\",{extra}"
            + $"\"objectConditions\":{AutomationHarness.Path((1, ["ItemB"]))},\"cameraConditions\":null}}";
        var ok = h.Request(c, Call("Bump"));
        Assert.Equal("\"Ok\"", ok.GetProperty("data").GetString());
        Assert.Equal("\"Ok\"", h.Request(c, Call("Bump", "\"parameters\":[5],")).GetProperty("data").GetString());   // not read
        // Both calls reached Bump, the one with a parameter included, so the total is 2.
        Assert.Equal(2, b.GetComponent<ClickCounter>()!.Total);

        // A null message means that only the error type is checked for that row.
        foreach (var (method, message) in new[]
                 {
                     ("Nope", "Method Nope not found"),
                     ("Add", null),             // overloaded
                     ("SetMode", null),         // needs an argument
                     ("Fail", "it broke"),
                 })
        {
            var error = h.Request(c, Call(method)).GetProperty("error");
            Assert.Equal("unknownError", error.GetProperty("type").GetString());
            if (message != null) Assert.Equal(message, error.GetProperty("message").GetString());
        }
        // Still 2 after the four failures: neither overload of Add was picked and run.
        Assert.Equal(2, b.GetComponent<ClickCounter>()!.Total);
    }

    /// <summary>
    /// Each row gives the request, then the expected id, command name, error type and message. A
    /// null type expects success and a null message is not checked. The rows also pin how a request
    /// is echoed: a numeric id of 12 comes back as the string "12", and gameFindObject is answered
    /// under the name findObject although the message quotes the name that was sent.
    /// </summary>
    [Theory]
    [InlineData("{not json", null, "invalidCommand", "invalidCommand", null)]
    [InlineData("[1,2]", null, "invalidCommand", "invalidCommand", null)]
    [InlineData("{\"commandName\":\"nope\",\"messageId\":\"7\"}", "7", "nope", "invalidCommand", "Command `nope` not found.")]
    [InlineData("{\"messageId\":\"8\"}", "8", null, "invalidCommand", "Command `` not found.")]
    [InlineData("{\"commandName\":\"gameFindObject\",\"messageId\":\"9\"}", "9", "findObject", "invalidCommand", "Command `gameFindObject` not found.")]
    [InlineData("{\"commandName\":\"notifyLoadScene\",\"messageId\":\"10\"}", "10", "notifyLoadScene", "invalidCommand", "Command notifyLoadScene not handled")]
    [InlineData("{\"commandName\":\"clickElement\",\"messageId\":\"11\",\"count\":\"many\"}", "11", "clickElement", "invalidCommand", null)]
    [InlineData("{\"commandName\":\"isInteractable\",\"messageId\":12,\"KvObject\":{\"id\":-5}}", "12", "isInteractable", "notFound", "Object not found")]
    [InlineData("{\"commandName\":\"findObject\",\"messageId\":\"13\",\"objectConditions\":[{\"Type\":1,\"Selectors\":[{\"Selector\":\"Ghost\",\"Type\":1}]}],\"cameraConditions\":" + AutomationHarness.AnyCamera + "}", "13", "findObject", "notFound", "Object not found")]
    [InlineData("{\"commandName\":\"findObjects\",\"messageId\":\"14\",\"objectConditions\":[],\"cameraConditions\":[]}", "14", "findObjects", "cameraNotFound", null)]
    [InlineData("{\"commandName\":\"findObject\",\"messageId\":\"15\",\"objectConditions\":[{\"Type\":2}],\"cameraConditions\":[]}", "15", "findObject", "invalidPath", "Cannot select a parent of root object")]
    [InlineData("{\"commandName\":\"getPNGScreenshot\",\"messageId\":\"16\",\"KvObject\":null}", "16", "getPNGScreenshot", null, null)]
    public void Bad_requests_get_error_replies(string request, string? id, string? name, string? type, string? message)
    {
        using var h = new AutomationHarness();
        var c = h.Connect();
        var reply = h.Request(c, request);
        Assert.Equal(id, reply.GetProperty("messageId").GetString());
        Assert.Equal(name ?? (id == null ? "invalidCommand" : null), reply.GetProperty("commandName").GetString());
        var error = reply.GetProperty("error");
        // A row without an error type ends here, since the checks below apply to failed commands
        // only.
        if (type == null) { Assert.Equal(JsonValueKind.Null, error.ValueKind); return; }
        Assert.Equal(type, error.GetProperty("type").GetString());
        if (message != null) Assert.Equal(message, error.GetProperty("message").GetString());
        // A failed command carries no data, except a boolean one, which carries "false".
        if (name == "isInteractable") Assert.Equal("false", reply.GetProperty("data").GetString());
        else Assert.Equal(JsonValueKind.Null, reply.GetProperty("data").ValueKind);
        if (message == "Command notifyLoadScene not handled") Assert.Equal(JsonValueKind.Null, error.GetProperty("trace").ValueKind);
    }

    /// <summary>
    /// Returns a value derived from its parameter, so the reply shows both that this command ran
    /// and that its parameters were bound.
    /// </summary>
    private sealed class EchoCommand : KvCommand<KvGetObjectComponentPropertyParams, string>
    {
        public EchoCommand(KvGetObjectComponentPropertyParams p) : base(p) { }
        public override string Execute() => "echo " + CommandParams.property;
    }

    [Fact]
    public void Commands_of_other_subsystems_can_be_registered_later()
    {
        using var h = new AutomationHarness();
        var c = h.Connect();
        // Registered after the client has connected, so commands must be looked up when a request
        // comes in, not when the connection opens. The request spells the member PROPERTY while
        // the class has property, so binding must ignore case.
        KvCommandHandler.RegisterCommand(h.World, "getObjectComponentProperty", _ => (p, _) => new EchoCommand((KvGetObjectComponentPropertyParams)p));
        var reply = h.Request(c, "{\"commandName\":\"getObjectComponentProperty\",\"messageId\":\"e\",\"PROPERTY\":\"hi\"}");
        Assert.Equal("\"echo hi\"", reply.GetProperty("data").GetString());
    }

    [Fact]
    public void Empty_and_null_frames_get_no_reply_and_the_connection_keeps_serving()
    {
        using var h = new AutomationHarness();
        var c = h.Connect();
        h.SendText(c, "");
        h.SendText(c, "null");
        // A reply to either frame would arrive before this one and be read in its place, and its
        // id would not be "after".
        var reply = h.Request(c, "{\"commandName\":\"getCurrentScene\",\"messageId\":\"after\"}");
        Assert.Equal("after", reply.GetProperty("messageId").GetString());
    }

    [Fact]
    public void Screenshot_answers_ok_then_sends_the_picture_or_the_failure()
    {
        using var h = new AutomationHarness();
        var c = h.Connect();
        // No picture source is set yet, so the command is accepted with "Ok" and the failure
        // follows as a second message under the same id.
        var first = h.Request(c, "{\"commandName\":\"getPNGScreenshot\",\"messageId\":\"s\"}");
        Assert.Equal("\"Ok\"", first.GetProperty("data").GetString());
        var second = JsonDocument.Parse(h.Receive(c)!).RootElement;
        Assert.Equal("s", second.GetProperty("messageId").GetString());
        Assert.Equal("unknownError", second.GetProperty("error").GetProperty("type").GetString());
        Assert.Contains("windowless host draws no frame", second.GetProperty("error").GetProperty("message").GetString());

        // Random bytes hardly compress, so the text stays long: 40,000 bytes make 53,336 base64
        // characters. The fixed seed gives the same bytes on every run.
        var png = new byte[40000];
        new Random(3).NextBytes(png);
        h.World.Local<ApplicationState>().ScreenshotProvider = () => png;
        h.Request(c, "{\"commandName\":\"getPNGScreenshot\",\"messageId\":\"t\"}");
        var picture = JsonDocument.Parse(h.Receive(c)!).RootElement;
        Assert.True(picture.GetProperty("isCompressed").GetBoolean());
        // Data undoes the compression and the JSON quoting; what remains is the base64 text of the
        // picture.
        Assert.Equal(png, Convert.FromBase64String(Data(picture).GetString()!));
    }

    [Fact]
    public void A_long_reply_is_gzip_compressed_and_base64_encoded()
    {
        using var h = new AutomationHarness();
        var root = new GameObject("Many");
        for (int i = 0; i < 300; i++) new GameObject("Child" + i, root.Transform);
        var c = h.Connect();
        var reply = h.Request(c, FindRequest("findObjects", "big", AutomationHarness.Path((1, ["contains(@name,Child)"]))));
        Assert.True(reply.GetProperty("isCompressed").GetBoolean());
        var list = Data(reply);
        Assert.Equal(300, list.GetArrayLength());
        // The last entry is checked by its index as well as its name, so the list must be complete
        // and in order of creation.
        Assert.Equal("Child299", list[299].GetProperty("name").GetString());
    }

    [Fact]
    public void At_most_100_replies_wait_one_is_sent_per_frame_and_the_rest_hear_busy_at_once()
    {
        using var h = new AutomationHarness();
        var c = h.Connect();
        // The bound is inclusive, so ids 0 to 101 make 102 requests, two more than the queue
        // takes.
        for (int i = 0; i <= 101; i++) h.SendText(c, $"{{\"commandName\":\"getCurrentScene\",\"messageId\":\"{i}\"}}");
        // Waits without stepping until all the messages have left the socket threads, so that a
        // single frame meets the whole batch. Otherwise the counts below would depend on timing.
        h.WaitForQueued(102);
        var queue = h.Handler.Runner.ResponseQueue;

        h.Host.StepFrame();          // all 102 parsed, 100 queued, the first answered, two refused at once
        Assert.Equal(99, queue.Count);
        for (int f = 1; f <= 5; f++)
        {
            h.Host.StepFrame();
            // One reply leaves per frame, so the count falls from 98 to 94 over these five frames.
            Assert.Equal(99 - f, queue.Count);
        }
        var answered = new List<string>();
        var busy = new List<string>();
        // Receive goes on stepping frames, which drains the remaining replies. Refusals are
        // gathered apart from answers because they skip the queue and may come in between.
        for (int i = 0; i < 102; i++)
        {
            var reply = JsonDocument.Parse(h.Receive(c)!).RootElement;
            var id = reply.GetProperty("messageId").GetString()!;
            var error = reply.GetProperty("error");
            if (error.ValueKind == JsonValueKind.Null) { answered.Add(id); continue; }
            Assert.Equal("couldNotPerformOperation", error.GetProperty("type").GetString());
            Assert.Contains("busy", error.GetProperty("message").GetString());
            Assert.Equal("getCurrentScene", reply.GetProperty("commandName").GetString());
            busy.Add(id);
        }
        // The accepted requests are answered in the order in which they were sent, and the two
        // refused ones are those that came last.
        Assert.Equal(Enumerable.Range(0, 100).Select(i => i.ToString()), answered);
        Assert.Equal(new[] { "100", "101" }, busy);
        Assert.Equal(0, queue.Count);
        Assert.Equal("next", h.Request(c, "{\"commandName\":\"getCurrentScene\",\"messageId\":\"next\"}").GetProperty("messageId").GetString());
    }

    [Fact]
    public void Browsers_and_other_paths_are_refused()
    {
        using var h = new AutomationHarness();
        // Browsers add an Origin header to a WebSocket handshake, so its presence is what marks
        // one. The harness rethrows the client's exception unwrapped, which lets the assertion see
        // its real type.
        var withOrigin = Assert.ThrowsAny<WebSocketException>(() => h.Connect(configure: o => o.SetRequestHeader("Origin", "http://example.org")));
        Assert.NotNull(withOrigin);
        Assert.ThrowsAny<WebSocketException>(() => h.Connect(new Uri($"ws://127.0.0.1:{h.Port}/other")));
        var fine = h.Connect();
        Assert.Equal(WebSocketState.Open, fine.State);
    }

    [Fact]
    public void An_oversize_message_closes_the_connection_with_1009()
    {
        using var h = new AutomationHarness();
        var c = h.Connect();
        // The filler alone is as long as the limit, so the JSON around it takes the message over.
        var big = "{\"commandName\":\"comment\",\"comment\":\"" + new string('x', KvAutomationWebSocketServer.MaxMessageBytes) + "\"}";
        try { h.SendText(c, big); } catch (Exception) { /* the server may close while the message is still going out */ }
        // Receive returns null only when a close frame arrives, so this also shows that the server
        // closed with a handshake rather than just dropping the socket.
        Assert.Null(h.Receive(c));
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, c.CloseStatus);

        // A new client is needed because the first connection is gone; the server itself must
        // still accept and answer.
        var other = h.Connect();
        Assert.Equal("ok", h.Request(other, "{\"commandName\":\"getCurrentScene\",\"messageId\":\"ok\"}").GetProperty("messageId").GetString());
    }

    [Fact]
    public void KillObjects_destroys_what_it_finds_and_isInteractable_reads_the_widget()
    {
        using var h = new AutomationHarness();
        var canvas = h.Canvas();
        var on = AutomationHarness.Button("On", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        var off = AutomationHarness.Button("Off", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        off.GetComponent<ClickCounter>()!.Interactable = false;
        var plain = new GameObject("Plain");
        var c = h.Connect();
        string Ask(GameObject go) => h.Request(c, $"{{\"commandName\":\"isInteractable\",\"messageId\":\"i\",\"KvObject\":{{\"id\":{go.Id}}}}}").GetProperty("data").GetString()!;
        // The plain object has no component that could answer, and this counts as false, not as an
        // error.
        Assert.Equal(("true", "false", "false"), (Ask(on), Ask(off), Ask(plain)));

        // The capital O occurs in On and Off but not in Plain or Canvas, so the canvas that holds
        // the buttons is not matched.
        var killed = Data(h.Request(c, FindRequest("killObjects", "k", AutomationHarness.Path((1, ["contains(@name,O)"])))));
        Assert.Equal(new[] { "On", "Off" }, killed.EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        // Steps one more frame before looking, so the check does not depend on the objects being
        // gone at the moment the reply is sent.
        h.Host.StepFrame();
        Assert.True(on.IsDestroyed && off.IsDestroyed);
        Assert.False(plain.IsDestroyed);
    }
}
