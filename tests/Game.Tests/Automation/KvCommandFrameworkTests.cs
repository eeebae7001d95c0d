/*
 * Checks how automation commands turn a result or an exception into a JSON reply, and how the
 * reply queue, the address parser and the tap sequence behave. FuncCommand lets a test choose what
 * Execute returns or throws; ExecuteAndSerialize then gives the reply text, which Reply parses.
 * The reply's data field is itself JSON text held in a string, so value checks look for inner
 * quotes or parse a second time. The tap tests build a scene with TapScene, prepare a command with
 * Click and step frames by hand, while FakeHandler.Sent collects the message that follows the
 * direct reply.
 */
using System.Numerics;
using System.Text.Json;
using Kestavon.Automation;
using Kestavon.Engine;
using R3;

namespace Kestavon.Tests.Automation;

public class KvCommandFrameworkTests
{
    /// <summary>
    /// Runs a delegate as the command body, so a test reaches the shared reply code in the base
    /// class without a real command. A throwing delegate stands for a failing command.
    /// </summary>
    private sealed class FuncCommand<R> : KvCommand<KvCommentParams, R>
    {
        private readonly Func<R> _run;
        public FuncCommand(Func<R> run, string? messageId = "id") : base(new KvCommentParams { messageId = messageId }) { _run = run; }
        public override R Execute() => _run();
    }

    /// <summary>
    /// Records outgoing texts in memory instead of using a socket. The socket id is dropped, so
    /// tests can only check what was sent and how often.
    /// </summary>
    private sealed class FakeHandler : IKvCommandHandler
    {
        public readonly List<string> Sent = new();
        public Subject<KvCommandHandlerSendMessageArgs> SendMessageStream { get; set; } = new();
        public void Send(string socketId, string text) => Sent.Add(text);
        public void OnMessage(string socketId, string text) { }
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays valid after this method lets
    /// go of the document.
    /// </summary>
    private static JsonElement Reply(string text) => JsonDocument.Parse(text).RootElement.Clone();

    /// <summary>
    /// Sample graph for the writer: child gives depth, back can close a loop, list holds nested
    /// objects. The expected texts list the fields in declaration order and then the property, so
    /// reordering or adding members changes them.
    /// </summary>
    public class Node
    {
        public string name = "";
        public Node? child;
        public Node? back;
        public List<Node> list = new();
        public float Ratio { get; set; } = 2f;
    }

    [Fact]
    public void Data_is_written_two_objects_deep_without_reference_loops()
    {
        // The graph is top -> mid -> deep, with mid.back pointing to top again. In the expected
        // text top and mid are written in full, deep comes out as {} because it is the third
        // object down, and mid has no back entry at all because top is still being written.
        var top = new Node { name = "top" };
        var mid = new Node { name = "mid", back = top };
        top.child = mid;
        mid.child = new Node { name = "deep" };
        top.list.Add(new Node { name = "inList" });
        var text = KvJson.WriteData(top, KvCommand<KvCommentParams, Node>.MAX_DEPTH_REPONSE_DATA_SERIALIZATION);
        Assert.Equal("{\"name\":\"top\",\"child\":{\"name\":\"mid\",\"child\":{},\"list\":[],\"Ratio\":2.0},\"back\":null,"
                     + "\"list\":[{\"name\":\"inList\",\"child\":null,\"back\":null,\"list\":[],\"Ratio\":2.0}],\"Ratio\":2.0}", text);

        // Elements of a top-level list are top-level objects.
        Assert.Equal("[{\"name\":\"a\",\"child\":{\"name\":\"b\",\"child\":null,\"back\":null,\"list\":[],\"Ratio\":0.5},\"back\":null,\"list\":[],\"Ratio\":2.0}]",
            KvJson.WriteData(new List<Node> { new() { name = "a", child = new Node { name = "b", Ratio = 0.5f } } }, 2));
    }

    [Theory]
    [InlineData(32766, false)]   // the JSON text is the string plus its two quotes: exactly 32768
    [InlineData(32767, true)]
    public void Data_over_32768_characters_is_compressed(int length, bool compressed)
    {
        // 'é' takes two bytes in UTF-8, so 32766 of them are far more than 32768 bytes and yet
        // must stay uncompressed: the limit counts characters. The last assertion also needs the
        // letter written as itself, since an escape sequence would lengthen the text.
        var value = new string('é', length);
        var reply = Reply(new FuncCommand<string>(() => value).ExecuteAndSerialize());
        Assert.Equal(compressed, reply.GetProperty("isCompressed").GetBoolean());
        var data = reply.GetProperty("data").GetString()!;
        if (compressed) data = KvJson.Decompress(data);
        Assert.Equal("\"" + value + "\"", data);
    }

    [Theory]
    [InlineData("notFound", "notFound")]
    [InlineData("scene", "sceneNotFound")]
    [InlineData("camera", "cameraNotFound")]
    [InlineData("kvCamera", "unknownError")]
    [InlineData("null", "nullReferenceException")]
    [InlineData("json", "couldNotParseJsonString")]
    [InlineData("other", "unknownError")]
    public void Failures_map_to_error_codes(string kind, string code)
    {
        // The sample exceptions include two that have no code of their own:
        // KvCameraNotFoundException and InvalidOperationException both end as unknownError,
        // although the first resembles the mapped CameraNotFoundException.
        Exception e = kind switch
        {
            "notFound" => new NotFoundException("Object not found"),
            "scene" => new SceneNotFoundException("gone"),
            "camera" => new CameraNotFoundException(),
            "kvCamera" => new KvCameraNotFoundException("kv"),
            "null" => new NullReferenceException("missing"),
            "json" => new JsonException("bad"),
            _ => new InvalidOperationException("odd"),
        };
        // The exception is thrown inside Execute rather than just passed along, because only a
        // thrown exception carries the stack trace that the trace check needs.
        var reply = Reply(new FuncCommand<string>(() => throw e).ExecuteAndSerialize());
        var error = reply.GetProperty("error");
        Assert.Equal(code, error.GetProperty("type").GetString());
        Assert.Equal(e.Message, error.GetProperty("message").GetString());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("trace").GetString()));
        Assert.Equal(JsonValueKind.Null, reply.GetProperty("data").ValueKind);
    }

    [Fact]
    public void Results_null_boolean_and_unwritable()
    {
        // A null result gives JSON null for data, not the text "null", and a missing message id
        // also stays in the reply as null instead of being left out.
        var nothing = Reply(new FuncCommand<string?>(() => null, messageId: null).ExecuteAndSerialize());
        Assert.Equal((JsonValueKind.Null, JsonValueKind.Null, JsonValueKind.Null),
            (nothing.GetProperty("messageId").ValueKind, nothing.GetProperty("error").ValueKind, nothing.GetProperty("data").ValueKind));

        // A failed command still fills data with the default of its result type. For bool that is
        // false, written as the text "false"; for the string commands above it is null.
        var failedBool = Reply(new FuncCommand<bool>(() => throw new NotFoundException("x")).ExecuteAndSerialize());
        Assert.Equal("false", failedBool.GetProperty("data").GetString());

        // Execute succeeds here and the failure comes later, while the result is being written. It
        // must still become an error reply that carries the getter's own message, not a wrapper's.
        var unwritable = Reply(new FuncCommand<Exploding>(() => new Exploding()).ExecuteAndSerialize());
        Assert.Equal(("unknownError", "getter broke"),
            (unwritable.GetProperty("error").GetProperty("type").GetString(), unwritable.GetProperty("error").GetProperty("message").GetString()));
    }

    public sealed class Exploding
    {
        public int Value => throw new InvalidOperationException("getter broke");
    }

    [Fact]
    public void The_reply_queue_holds_100_jobs_and_runs_one_per_cycle()
    {
        var q = new KvResponseQueue();
        int ran = 0;
        // Jobs 0 to 99 are accepted and job 100 is refused with false. Nothing runs while
        // scheduling, so ran is still 0 after the loop.
        for (int i = 0; i < 101; i++) Assert.Equal(i < 100, q.ScheduleResponse(() => ran++));
        q.Cycle();
        q.Cycle();
        Assert.Equal((2, 98), (ran, q.Count));
        // With 98 jobs left there is room for the throwing one, which lands last. The next 98
        // cycles clear the jobs ahead of it, so the cycle after them is the one that throws.
        Assert.True(q.ScheduleResponse(() => throw new InvalidOperationException("job")));
        for (int i = 0; i < 98; i++) q.Cycle();
        Assert.Throws<InvalidOperationException>(q.Cycle);
        // The job leaves the queue even though it threw, so a failing job is not run again and
        // does not block later ones.
        Assert.Equal(0, q.Count);
    }

    [Theory]
    [InlineData("127.0.0.1:9000", true, "127.0.0.1", 9000)]
    [InlineData("9001", true, "127.0.0.1", 9001)]
    [InlineData("0.0.0.0:12021", true, "0.0.0.0", 12021)]
    [InlineData("[::1]:7000", true, "::1", 7000)]
    [InlineData("host:notaport", false, "host", 0)]
    [InlineData("70000", false, "127.0.0.1", 70000)]
    public void Automation_addresses_parse_with_a_loopback_default(string text, bool ok, string host, int port)
    {
        Assert.Equal(ok, AutomationServer.TryParseAddress(text, out var h, out var p));
        if (ok) Assert.Equal((host, port), (h, p));
    }

    // ---- the tap sequence, driven directly ----

    private static (HeadlessHost host, GameObject button, FakeHandler handler) TapScene()
    {
        var host = new HeadlessHost();
        host.World.Scenes.StartScene("Taps");
        var canvas = new GameObject("Canvas", null, rectTransform: true);
        canvas.AddComponent<Canvas>();
        var button = AutomationHarness.Button("Button", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        return (host, button, new FakeHandler());
    }

    /// <summary>
    /// Prepares a command without running it. RunIn has to come before ExecuteAndSerialize, because
    /// it tells the command which world to act in.
    /// </summary>
    private static KvClickElementCommand Click(GameObject target, FakeHandler handler, int count, float interval, bool wait)
    {
        var command = new KvClickElementCommand(new KvClickElementParams { messageId = "c", KvObject = new KvObject { id = target.Id }, count = count, interval = interval, wait = wait }, handler, "s");
        ((IKvWorldCommand)command).RunIn(target.World);
        return command;
    }

    [Fact]
    public void Taps_follow_the_interval_in_real_frame_time()
    {
        // Saved before TapScene builds a host and put back in finally, so a synchronization
        // context set during the test does not leak into later tests on this thread.
        var prev = SynchronizationContext.Current;
        var (host, button, handler) = TapScene();
        try
        {
            var counter = button.GetComponent<ClickCounter>()!;
            var clickFrames = new List<long>();
            Click(button, handler, 3, 0.5f, wait: true).ExecuteAndSerialize();
            // Ends at the first sent message, which marks the end of the sequence. Three taps 0.5
            // s apart span about 60 frames, so 120 is a bound that stops a broken sequence from
            // looping forever.
            for (int f = 0; f < 120 && handler.Sent.Count == 0; f++)
            {
                int before = counter.Clicks;
                host.StepFrame();
                if (counter.Clicks != before) clickFrames.Add(host.World.Time.FrameCount);
            }
            Assert.Equal(3, clickFrames.Count);
            // 0.5 s is 30 frames at 60 per second: each later tap begins 30 frames after the previous one.
            Assert.Equal(new long[] { 30, 30 }, new[] { clickFrames[1] - clickFrames[0], clickFrames[2] - clickFrames[1] });
            // Single also proves that exactly one message followed; the direct reply is returned
            // by ExecuteAndSerialize and does not pass through the handler.
            Assert.Equal("\"Finished\"", Reply(handler.Sent.Single()).GetProperty("data").GetString());
        }
        finally { SynchronizationContext.SetSynchronizationContext(prev); }
    }

    [Theory]
    [InlineData(0, true, 0, 1)]      // no taps, still finished
    [InlineData(2, false, 2, 0)]     // no second reply without wait
    [InlineData(3, true, 1, 1)]      // the first tap destroys the target
    public void Tap_sequences_end_with_one_finished_reply_when_asked(int count, bool wait, int clicks, int replies)
    {
        var prev = SynchronizationContext.Current;
        var (host, button, handler) = TapScene();
        try
        {
            var counter = button.GetComponent<ClickCounter>()!;
            // Only the row with three taps uses a button that destroys itself. The first tap
            // removes it, so one click is counted and the other two taps drop out, but the
            // finished message still comes.
            counter.DestroyOnClick = count == 3;
            var first = Reply(Click(button, handler, count, 0, wait).ExecuteAndSerialize());
            // The direct reply describes the tapped object and is there before any frame has run,
            // even when no taps were asked for.
            Assert.Equal(button.Id, JsonDocument.Parse(first.GetProperty("data").GetString()!).RootElement.GetProperty("id").GetInt32());
            // With an interval of 0 the taps need only a few frames; the rest leave time for an
            // unwanted extra click or message to show up.
            host.StepFrames(20);
            Assert.Equal(clicks, counter.Clicks);
            Assert.Equal(replies, handler.Sent.Count);
        }
        finally { SynchronizationContext.SetSynchronizationContext(prev); }
    }
}
