/*
 * Feeds damaged JSON to the program's readers and checks how each one answers: an exception, an
 * empty result, an entry in an error list, a false return or a bad-reply outcome. The file-based
 * tests put their text into a temporary folder through Write and then point the reader at that
 * file or folder. Readers that expect an object share the Damaged table, while readers of rows,
 * requests or answers carry texts shaped for them. The services test serves its text from a
 * loopback HTTP listener instead, so the whole client path runs up to the drained queue.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestavon.Automation;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Tutorial;

namespace Kestavon.Tests.Core;

/// <summary>Every reader of JSON from outside the program, each with a table of damaged texts: a key written twice
/// (at the top or deeper down) reads as a broken text at once, with the reader's own fallback or error, never as a
/// failure later on.</summary>
public class DamagedJsonTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so each row gets its own folder and no file
    /// of one case is seen by the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kv-damaged").FullName;

    public void Dispose()
    {
        // A file that is still held open makes the delete throw an IOException, which must not
        // fail a test whose assertions have passed. Other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        // The name may hold a subfolder, as the tutorial test's names do, and WriteAllText does
        // not create one. For a folder that exists this does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Damaged objects: a key twice at the top, twice in a nested object, twice in an object in a list, and
    /// a text cut short.</summary>
    public static TheoryData<string> Damaged => new()
    {
        """{"a": 1, "a": 2}""",
        """{"a": {"b": 1, "b": 2}}""",
        """{"a": [1, {"b": 1, "b": 2}]}""",
        """{"a": 1, """,
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void TheSettingsFileIsRefusedNamingTheFile(string text)
    {
        var path = Write("config.json", text);
        var e = Assert.Throws<FormatException>(() => LaunchSettings.Load(path));
        Assert.Contains("config.json", e.Message);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void TheSavedSessionsReadAsSignedOut(string text)
    {
        // Both readers of this one file are tried: AuthStore through a DataFolder, and the static
        // AuthFile with the plain folder path.
        Write(AuthStore.FileName, text);
        using var log = new LogCapture();
        var store = new AuthStore(new DataFolder(_dir));
        Assert.Empty(store.Read());
        Assert.Null(store.Get(AuthStore.AccountKey));
        Assert.Null(AuthFile.Get(_dir, "freecash"));
        // The offer wall's half leaves a file it cannot read as it is.
        Assert.False(AuthFile.Set(_dir, "freecash", new JsonObject()));
        // Comparing the whole text shows that the refused Set neither rewrote nor emptied the
        // file.
        Assert.Equal(text, File.ReadAllText(Path.Combine(_dir, AuthStore.FileName)));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void TheDesignSettingsFileIsAnErrorNamingTheFile(string text)
    {
        var errors = new List<string>();
        Assert.Null(Config.LoadFromFile(Write("Config.json", text), errors, out _));
        // Contains, not Single: the reader may add further errors as long as one names the file
        // and the cause.
        Assert.Contains(errors, e => e.StartsWith("Config.json: not valid JSON", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ATutorialScenarioIsAnErrorNamingTheFile(string text)
    {
        var source = Path.Combine(Application.DefaultContentPath, TutorialAssets.Folder);
        // The shipped scenarios are copied first, so the folder is complete and the one file
        // overwritten below is the only difference between the two checks.
        foreach (var f in Directory.GetFiles(source, "*.json")) Write(Path.Combine(TutorialAssets.Folder, Path.GetFileName(f)), File.ReadAllText(f));
        var errors = new List<string>();
        // The baseline must be clean: the same list goes to the second check, and Assert.Single
        // there holds only if this check added nothing. One damaged scenario then lowers the count
        // from 12 to 11.
        Assert.Equal(12, TutorialAssets.CheckFolder(_dir, errors));
        Assert.Empty(errors);
        Write(Path.Combine(TutorialAssets.Folder, TutorialSystem.AssetPrefix + "3.json"), text);
        Assert.Equal(11, TutorialAssets.CheckFolder(_dir, errors));
        Assert.StartsWith($"{TutorialAssets.Folder}/{TutorialSystem.AssetPrefix}3.json: not JSON", Assert.Single(errors));
    }

    /// <summary>
    /// Expected errors are matched as prefixes. With the index given twice, the row is named by the
    /// later value, slot_req. The nested case ends after the column name, which leaves the rest of
    /// the message open, and the cut text has no readable row, so only the file is named.
    /// </summary>
    [Theory]
    [InlineData("""[{"index": "slot_cost", "index": "slot_req", "value": 1}]""", "Define.json: row 0 (key slot_req), column 'index': given twice")]
    [InlineData("""[{"index": "slot_cost", "value": 1, "value": 2}]""", "Define.json: row 0 (key slot_cost), column 'value': given twice")]
    [InlineData("""[{"index": "slot_cost", "value": {"a": 1, "a": 2}}]""", "Define.json: row 0 (key slot_cost), column 'value': ")]
    [InlineData("""[{"index": "slot_cost", """, "Define.json: not valid JSON")]
    public void ADesignTableNamesTheFileTheRowAndTheColumn(string text, string error)
    {
        var errors = new List<string>();
        TableLoader.LoadTable(typeof(Define), Write("Define.json", text), errors);
        Assert.StartsWith(error, Assert.Single(errors));
    }

    [Theory]
    [InlineData("""[{"key": "slot_cost", "key": "energy_max_count", "min": 1, "max": 2}]""")]
    [InlineData("""[{"key": "slot_cost", "min": 1, "min": 9, "max": 20}]""")]
    public void TheRemoteAllowListAllowsNothingAndTheDataCheckNamesIt(string text)
    {
        // Apart from the repeated key each text is well-formed, so the empty list and the single
        // error come from the duplicate alone. The second case repeats a limit, not the row's key.
        Write(KvRemoteProp.AllowListFileName, text);
        var errors = new List<string>();
        Assert.Empty(KvRemoteProp.LoadAllowList(_dir, errors));
        Assert.StartsWith(KvRemoteProp.AllowListFileName + ": ", Assert.Single(errors));
    }

    [Theory]
    [InlineData("""{"commandName": "findObject", "commandName": "killObjects", "messageId": "1"}""")]
    [InlineData("""{"commandName": "findObject", "messageId": "1", "messageId": "2"}""")]
    [InlineData("""{"commandName": "findObject", "messageId": "1", "path": {"a": 1, "a": 2}}""")]
    public void ADriverRequestIsRefusedAsNotJson(string text)
    {
        // Reading takes two steps, the base record and then the command's parameters, and either
        // may be the one that throws. ThrowsAny is needed because System.Text.Json throws a type
        // derived from JsonException for malformed text, which Throws would reject.
        Assert.ThrowsAny<JsonException>(() =>
        {
            KvJson.ReadBaseRecord(text);
            KvJson.ReadParams(text, typeof(KvGameFindObjectParams));
        });
    }

    [Fact]
    public void ARemoteListInATextWithAKeyTwiceIsMalformed()
    {
        var define = new Define();
        // The refusal is a false return; an exception here would fail the test.
        Assert.False(define.ApplyRemoteValue("ab_Define_Remote", """[{"idx": "a", "idx": "b", "value": 5}]"""));
    }

    /// <summary>
    /// The last row is the control: a well-formed body sent the same way gives Ok, so the BadReply
    /// rows fail because of their text and not because of the listener.
    /// </summary>
    public static TheoryData<string, ServicesOutcome> Answers => new()
    {
        { """{"installId": "a", "installId": "b"}""", ServicesOutcome.BadReply },
        { """{"config": {"energy_max_count": 40, "energy_max_count": 50}}""", ServicesOutcome.BadReply },
        { """[{"id": 1, "id": 2}]""", ServicesOutcome.BadReply },
        { """{"installId": "a""", ServicesOutcome.BadReply },
        { """{"installId": "a", "storage": "sqlite"}""", ServicesOutcome.Ok },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task AnAnswerOfTheServicesWithAKeyTwiceIsABadReply(string body, ServicesOutcome expected)
    {
        // An HttpListener prefix needs a definite port number, so a socket bound to port 0 lets
        // the system pick a free one. It is stopped before the listener claims that port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Answers a single request in the background. No status is set, so the reply is a 200 and
        // the outcome depends on the body alone. The catch covers the listener being closed while
        // the task still uses it.
        _ = Task.Run(async () =>
        {
            try
            {
                var ctx = await listener.GetContextAsync();
                ctx.Response.ContentType = "application/json";
                var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
        });
        var queue = new MainThreadQueue();
        using var client = new ServicesClient(queue, new Uri($"http://127.0.0.1:{port}/"));
        var request = client.Get("attribution/install");
        // The order matters: wait until the reply has been handed over, then drain the queue on
        // this thread, and only then read Reply. The limit turns a reply that never comes into a
        // TimeoutException instead of a hang.
        await request.HandedOver.WaitAsync(TimeSpan.FromSeconds(20));
        queue.Drain();
        Assert.Equal(expected, request.Reply!.Outcome);
        Assert.True(client.IsOnline); // an answer that does not read is no sign that the services are away
    }
}
