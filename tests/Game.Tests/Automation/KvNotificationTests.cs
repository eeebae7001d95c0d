/*
 * Checks how the automation driver pushes scene-load, scene-unload and pause notifications to web
 * socket clients. The tests register and remove kinds by JSON requests through an
 * AutomationHarness, cause the event in the game world and then read the socket. A kind is bound
 * to one connection at a time: a later registration replaces the earlier one, and closing the
 * connection frees the kind. Silence cannot be read from a socket, so it is shown by a probe
 * request whose reply must be the next message.
 */
using System.Net.WebSockets;
using System.Text.Json;
using Kestavon.Automation;

namespace Kestavon.Tests.Automation;

public class KvNotificationTests
{
    /// <summary>
    /// The type is an object so that one helper can send a number such as 0 or a name such as
    /// LoadScene; the serializer writes the first bare and the second in quotes.
    /// </summary>
    private static string Add(object type, string id = "a") =>
        $"{{\"commandName\":\"addNotificationListener\",\"messageId\":\"{id}\",\"notificationType\":{JsonSerializer.Serialize(type)}}}";

    private static string Remove(object type, string id = "r") =>
        $"{{\"commandName\":\"removeNotificationListener\",\"messageId\":\"{id}\",\"notificationType\":{JsonSerializer.Serialize(type)}}}";

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays usable by itself. A null text
    /// means the socket gave no message, and throws here.
    /// </summary>
    private static JsonElement Parse(string? text) => JsonDocument.Parse(text ?? throw new InvalidOperationException("closed")).RootElement.Clone();

    /// <summary>The next message on <paramref name="c"/> is the reply to a probe: nothing else arrived before it.</summary>
    private static void AssertNothingWaiting(AutomationHarness h, ClientWebSocket c)
    {
        // A socket keeps its messages in order, so a notification sent earlier would be read here
        // in place of the reply, and its null messageId would fail the comparison.
        var probe = h.Request(c, "{\"commandName\":\"getCurrentScene\",\"messageId\":\"probe\"}");
        Assert.Equal("probe", probe.GetProperty("messageId").GetString());
    }

    /// <summary>
    /// Two scenes besides Start let a test load twice and leave a different scene each time.
    /// </summary>
    private static AutomationHarness Harness()
    {
        var h = new AutomationHarness("Start");
        h.World.Scenes.Register("Other", _ => { });
        h.World.Scenes.Register("Third", _ => { });
        return h;
    }

    [Fact]
    public void A_load_sends_one_message_with_the_scene_record_to_the_last_connection_that_registered()
    {
        using var h = Harness();
        var c1 = h.Connect();
        var c2 = h.Connect();
        // The data field is itself JSON text, so the string Ok arrives with its own quotes.
        Assert.Equal("\"Ok\"", h.Request(c1, Add(0)).GetProperty("data").GetString());

        h.World.Scenes.LoadScene("Other");
        var note = Parse(h.Receive(c1));
        Assert.Equal("notifyLoadScene", note.GetProperty("commandName").GetString());
        // A notification answers no request, so it has no id to echo.
        Assert.Equal(JsonValueKind.Null, note.GetProperty("messageId").ValueKind);
        Assert.Equal(JsonValueKind.Null, note.GetProperty("error").ValueKind);
        Assert.False(note.GetProperty("isCompressed").GetBoolean());
        // The scene record is JSON held in a JSON string, hence the second parse.
        var scene = Parse(note.GetProperty("data").GetString());
        Assert.Equal("Other", scene.GetProperty("name").GetString());
        Assert.Equal("GameScene", scene.GetProperty("type").GetString());
        Assert.True(scene.GetProperty("enabled").GetBoolean());
        Assert.Equal(0, scene.GetProperty("id").GetInt32());
        AssertNothingWaiting(h, c1);

        // A second registration, from another connection, takes the kind over.
        Assert.Equal("\"Ok\"", h.Request(c2, Add("LoadScene")).GetProperty("data").GetString());
        h.World.Scenes.LoadScene("Third");
        Assert.Equal("Third", Parse(Parse(h.Receive(c2)).GetProperty("data").GetString()).GetProperty("name").GetString());
        AssertNothingWaiting(h, c2);
        // The first connection is still open, yet it must not hear of Third.
        AssertNothingWaiting(h, c1);
    }

    [Fact]
    public void Each_kind_is_bound_apart_and_pauses_send_true_then_false()
    {
        using var h = Harness();
        var c = h.Connect();
        h.Request(c, Add(0));
        h.World.NotifyPause(true);
        h.World.NotifyPause(false);
        h.World.Scenes.LoadScene("Other");
        // Only the load: no unload and no pause messages.
        Assert.Equal("notifyLoadScene", Parse(h.Receive(c)).GetProperty("commandName").GetString());
        AssertNothingWaiting(h, c);

        h.Request(c, Add(1));
        h.Request(c, Add(2));
        h.World.Scenes.LoadScene("Third");
        // The unload comes before the load, and its record names the scene being left, not the one
        // being entered.
        var unload = Parse(h.Receive(c));
        Assert.Equal("notifyUnloadScene", unload.GetProperty("commandName").GetString());
        Assert.Equal("Other", Parse(unload.GetProperty("data").GetString()).GetProperty("name").GetString());
        Assert.Equal("notifyLoadScene", Parse(h.Receive(c)).GetProperty("commandName").GetString());

        h.World.NotifyPause(true);
        h.World.NotifyPause(false);
        foreach (var expected in new[] { "true", "false" })
        {
            var pause = Parse(h.Receive(c));
            Assert.Equal("notifyApplicationPaused", pause.GetProperty("commandName").GetString());
            Assert.Equal(expected, pause.GetProperty("data").GetString());
        }

        // Removed, a kind sends nothing more.
        h.Request(c, Remove(2));
        h.World.NotifyPause(true);
        AssertNothingWaiting(h, c);
    }

    [Theory]
    [InlineData("remove", 1, "\"Ok\"")]    // a kind that is not bound
    [InlineData("add", 5, "\"Ok\"")]       // a number outside the kinds binds nothing
    [InlineData("remove", 5, "\"Ok\"")]
    [InlineData("add", "Bogus", null)]     // an unknown member name is an invalid request
    public void Odd_kinds_answer_ok_and_bind_nothing(string what, object type, string? data)
    {
        using var h = Harness();
        var c = h.Connect();
        var reply = h.Request(c, what == "add" ? Add(type) : Remove(type));
        // A null data marks the row whose request is refused; the other rows are answered Ok even
        // though nothing gets bound.
        if (data == null) Assert.Equal("invalidCommand", reply.GetProperty("error").GetProperty("type").GetString());
        else Assert.Equal(data, reply.GetProperty("data").GetString());
        var runner = KvRunner.For(h.World);
        // The reply alone cannot tell a binding from none, so the runner is asked for the socket
        // of each kind.
        foreach (var kind in Enum.GetValues<KvNotificationType>()) Assert.Null(runner.NotificationSocket(kind));
    }

    [Fact]
    public void A_binding_ends_when_its_connection_closes()
    {
        using var h = Harness();
        var c = h.Connect();
        h.Request(c, Add(0));
        var runner = KvRunner.For(h.World);
        Assert.NotNull(runner.NotificationSocket(KvNotificationType.LoadScene));
        h.Complete(c.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None), stepFrames: true);
        // The binding may go some frames after the close handshake, so frames are stepped until it
        // is gone, 600 at most.
        Assert.True(h.Host.StepUntil(() => runner.NotificationSocket(KvNotificationType.LoadScene) == null, 600), "the binding outlived its connection");
        // A load now sends nothing and logs no lost message.
        using var log = new LogCapture();
        h.World.Scenes.LoadScene("Other");
        h.Host.StepFrames(2);
        Assert.DoesNotContain(log.Lines, l => l.Contains("a message was lost"));
    }
}
