/*
 * Checks the device and identity commands over a real connection to the automation server, and the
 * command that replaces the user's save. The first class points the world's hardware and system
 * folders at temporary files, sends JSON requests through AutomationHarness and reads the fields
 * of the reply. The second boots the game, sends saves as Base64 and follows them into a restore
 * slot on disk. There a soft restart, not the command itself, puts the sent data into use.
 */
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestavon.Automation;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Automation;

public sealed class KvDeviceCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and
    /// leftovers of one cannot change the facts another reads. The folder is not created here; a
    /// test that needs it does so.
    /// </summary>
    private readonly string _dmi = Path.Combine(Path.GetTempPath(), "kestavon-dmi-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder. Delete then throws DirectoryNotFoundException, which
        // is an IOException and is ignored here.
        try { Directory.Delete(_dmi, true); } catch (IOException) { }
    }

    [Fact]
    public void The_hardware_spec_has_its_eighteen_fields_in_order_with_the_headless_screen()
    {
        Directory.CreateDirectory(_dmi);
        // The files end in a newline, as the kernel's own do; the expected values have none, so
        // the reader must trim them.
        File.WriteAllText(Path.Combine(_dmi, "sys_vendor"), "Acme Computers\n");
        File.WriteAllText(Path.Combine(_dmi, "board_vendor"), "Acme Boards\n");
        File.WriteAllText(Path.Combine(_dmi, "product_name"), "Box 9000\n");
        // product_version is missing: that fact is null.
        using var h = new AutomationHarness();
        // Redirects the lookup from the machine's real hardware facts to the files above. This
        // must happen before the request, which gathers the facts.
        GameServices.Of(h.World).DmiFolder = _dmi;
        var c = h.Connect();
        var reply = h.Request(c, "{\"commandName\":\"getHardwareSpec\",\"messageId\":\"hw\"}");
        Assert.Equal(JsonValueKind.Null, reply.GetProperty("error").ValueKind);
        // data is JSON text inside the reply's JSON, hence the second parse.
        var spec = JsonDocument.Parse(reply.GetProperty("data").GetString()!).RootElement;

        // Compares names as a sequence, so a moved, renamed or added field fails here, not only a
        // missing one.
        Assert.Equal(
            ["cpu", "cpuCore", "systemMemory", "graphicsAPI", "graphicsDeviceName", "vram", "maxTextureSize", "shaderLevel", "resolution",
             "refreshRate", "os", "deviceType", "deviceModel", "manufacturer", "brand", "product", "model", "generation"],
            spec.EnumerateObject().Select(p => p.Name).ToArray());
        foreach (var name in new[] { "cpuCore", "systemMemory", "vram", "maxTextureSize", "shaderLevel", "refreshRate" })
            Assert.True(spec.GetProperty(name).TryGetInt32(out _), name + " is not an integer");
        // Processor, memory and system name come from the machine that runs the test, so they are
        // compared with the runtime's own value or only checked for being present.
        Assert.Equal(Environment.ProcessorCount, spec.GetProperty("cpuCore").GetInt32());
        Assert.True(spec.GetProperty("systemMemory").GetInt32() > 0);
        Assert.False(string.IsNullOrWhiteSpace(spec.GetProperty("cpu").GetString()));
        Assert.False(string.IsNullOrWhiteSpace(spec.GetProperty("os").GetString()));
        // Width comes before height: the headless screen is 1080 wide and 1920 high.
        Assert.Equal("1080x1920", spec.GetProperty("resolution").GetString());
        Assert.Equal(60, spec.GetProperty("refreshRate").GetInt32());
        // The windowless host has no graphics device.
        Assert.Equal(JsonValueKind.Null, spec.GetProperty("graphicsAPI").ValueKind);
        Assert.Equal(JsonValueKind.Null, spec.GetProperty("graphicsDeviceName").ValueKind);
        Assert.Equal(0, spec.GetProperty("maxTextureSize").GetInt32());
        Assert.Equal("Desktop", spec.GetProperty("deviceType").GetString());
        // deviceModel and product both repeat product_name, while manufacturer comes from
        // sys_vendor and brand from board_vendor.
        Assert.Equal("Box 9000", spec.GetProperty("deviceModel").GetString());
        Assert.Equal("Acme Computers", spec.GetProperty("manufacturer").GetString());
        Assert.Equal("Acme Boards", spec.GetProperty("brand").GetString());
        Assert.Equal("Box 9000", spec.GetProperty("product").GetString());
        Assert.Equal(JsonValueKind.Null, spec.GetProperty("model").ValueKind);
        Assert.Equal(JsonValueKind.Null, spec.GetProperty("generation").ValueKind);
    }

    /// <summary>
    /// The kernel name and release come first, with the distribution in brackets after them. Row
    /// one shows the quotes around PRETTY_NAME removed, row two the brackets left out when there is
    /// no release file, and row three "Linux" used when ostype is missing and the NAME line passed
    /// over.
    /// </summary>
    [Theory]
    [InlineData("Linux", "6.1.0-18-amd64", "PRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"", "Linux 6.1.0-18-amd64 (Debian GNU/Linux 12 (bookworm))")]
    [InlineData("Linux", "6.8.0", null, "Linux 6.8.0")]
    [InlineData(null, "6.8.0", "NAME=Other\nPRETTY_NAME=Other OS 2", "Linux 6.8.0 (Other OS 2)")]
    public void The_os_is_the_kernel_and_the_distribution_each_once(string? type, string release, string? osRelease, string expected)
    {
        // Copies the layout below /proc, because only the proc root is redirected and the reader
        // adds sys/kernel itself.
        var kernel = Path.Combine(_dmi, "proc", "sys", "kernel");
        Directory.CreateDirectory(kernel);
        if (type != null) File.WriteAllText(Path.Combine(kernel, "ostype"), type + "\n");
        File.WriteAllText(Path.Combine(kernel, "osrelease"), release + "\n");
        var osFile = Path.Combine(_dmi, "os-release");
        if (osRelease != null) File.WriteAllText(osFile, osRelease + "\n");
        using var h = new AutomationHarness();
        GameServices.Of(h.World).ProcFolder = Path.Combine(_dmi, "proc");
        GameServices.Of(h.World).OsReleaseFile = osFile;
        var c = h.Connect();
        var reply = h.Request(c, "{\"commandName\":\"getHardwareSpec\",\"messageId\":\"hw\"}");
        var spec = JsonDocument.Parse(reply.GetProperty("data").GetString()!).RootElement;
        Assert.Equal(expected, spec.GetProperty("os").GetString());
    }

    /// <summary>
    /// Null in the data column means JSON null in the reply, while "\"\"" is an empty string
    /// written as JSON: the unset fingerprint is an empty text, the missing attribution id is no
    /// value.
    /// </summary>
    [Theory]
    [InlineData("getIapList", "[]", null)]
    [InlineData("getPurchasePackages", "[]", null)]
    [InlineData("clearIapList", "\"Ok\"", null)]
    [InlineData("openPopupMailBox", "\"Ok\"", null)]
    [InlineData("comment", "\"Ok\"", null)]                 // statistics are not running: nothing is recorded
    [InlineData("getAppsflyerID", null, null)]              // the attribution service has no id yet
    [InlineData("getFirebaseID", null, "nullReferenceException")]
    [InlineData("getCertificateFingerprint", "\"\"", null)] // no fingerprint is configured
    [InlineData("reloadUserData", null, "nullReferenceException")]
    public void Fixed_and_identity_answers(string command, string? data, string? error)
    {
        using var h = new AutomationHarness();
        var c = h.Connect();
        // One request shape serves all rows. The user id and comment are sent to commands that
        // have no use for them too, and must not disturb the answer.
        var reply = h.Request(c, $"{{\"commandName\":\"{command}\",\"messageId\":\"x\",\"backendUserId\":\"u1\",\"comment\":\"note\"}}");
        Assert.Equal(command, reply.GetProperty("commandName").GetString());
        if (error == null) Assert.Equal(JsonValueKind.Null, reply.GetProperty("error").ValueKind);
        else Assert.Equal(error, reply.GetProperty("error").GetProperty("type").GetString());
        if (data == null) Assert.Equal(JsonValueKind.Null, reply.GetProperty("data").ValueKind);
        else Assert.Equal(data, reply.GetProperty("data").GetString());
    }

    [Fact]
    public void The_fingerprint_is_the_configured_one()
    {
        using var h = new AutomationHarness();
        // Set after the harness is built and still found in the reply, so the value is not fixed
        // at the start of the world.
        h.World.Local<LaunchState>().Values = new JsonObject { [KestavonNative.CertificateFingerprintSetting] = "AB:CD:EF" };
        var c = h.Connect();
        Assert.Equal("\"AB:CD:EF\"", h.Request(c, "{\"commandName\":\"getCertificateFingerprint\",\"messageId\":\"f\"}").GetProperty("data").GetString());
    }
}

/// <summary>"reloadUserData" against the real boot: the save goes to the restore slot, which the next soft restart
/// adopts.</summary>
public sealed class KvReloadUserDataTests : CoreFixture
{
    private ClientWebSocket? _client;

    /// <summary>
    /// Builds the bytes of a valid save with a known cash amount. It works in a folder of its own,
    /// so the booted game's files stay untouched, and the amount in the folder name keeps two saves
    /// apart. Load comes before the cash is set, otherwise loading would replace the amount.
    /// </summary>
    private byte[] SaveWithCash(int cash)
    {
        var folder = new DataFolder(Path.Combine(Dir, "elsewhere-" + cash));
        var u = new UserDataSystem(folder, world: Host.World);
        u.Load();
        u.Cash.Value = cash;
        return u.BuildSave();
    }

    /// <summary>
    /// Needs _client to be connected already; the test does that after starting the server.
    /// </summary>
    private JsonElement Request(string json) => AutomationHarness.Request(Host, _client!, json);

    /// <summary>
    /// The payload is put into the JSON without escaping, which works because the Base64 alphabet
    /// has no quote or backslash.
    /// </summary>
    private JsonElement Reload(string base64) =>
        Request("{\"commandName\":\"reloadUserData\",\"messageId\":\"u\",\"userdata\":\"" + base64 + "\"}");

    /// <summary>
    /// Where a sent save waits until the next soft restart. Its existence and exact bytes are how
    /// the test sees what the command did.
    /// </summary>
    private string Slot => Path.Combine(Dir, "Master.dat.backup");

    [Fact]
    public void A_sent_save_waits_in_the_restore_slot_and_the_soft_restart_loads_the_last_one_sent()
    {
        var root = Boot();
        SettleLobby();
        int port = AutomationHarness.FreePort();
        AutomationServer.Start(Host.World, "127.0.0.1", port);
        try
        {
            _client = new ClientWebSocket();
            AutomationHarness.StepUntilDone(Host, _client.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cmd"), CancellationToken.None));
            // Remembered from the running game, to show later that a waiting save does not change
            // live data.
            int cash = root.UserData.Cash.Value;
            var first = SaveWithCash(4321);
            var second = SaveWithCash(8765);

            // Refused bytes and bad Base64 write nothing; neither reply nor log carries the payload.
            var refused = Reload(Convert.ToBase64String(Kestavon.Tests.Save.LoadFailureTests.RefusedByVerifierOnly(first)));
            Assert.Equal("couldNotPerformOperation", refused.GetProperty("error").GetProperty("type").GetString());
            Assert.Equal("unknownError", Reload("not*base64").GetProperty("error").GetProperty("type").GetString());
            // Checked after both refusals and before the first valid save, since from then on the
            // slot exists.
            Assert.False(File.Exists(Slot));

            var ok = Reload(Convert.ToBase64String(first));
            Assert.Equal("\"Ok\"", ok.GetProperty("data").GetString());
            Assert.Equal(first, File.ReadAllBytes(Slot));
            // A second save replaces the first in the slot instead of being queued or refused, so
            // the restart below must give 8765 and not 4321.
            Assert.Equal("\"Ok\"", Reload(Convert.ToBase64String(second)).GetProperty("data").GetString());
            Assert.Equal(second, File.ReadAllBytes(Slot));
            // Gives the game half a second of frames in which it could wrongly pick up the slot by
            // itself.
            Host.StepFrames(30);
            Assert.Equal(cash, root.UserData.Cash.Value);
            // Looks for the first 40 Base64 characters in the log, which is enough to spot the
            // payload even if a line is cut. Lines that start with "received message" are left out
            // of the check.
            Assert.DoesNotContain(Logs, l => l.Contains(Convert.ToBase64String(second)[..40], StringComparison.Ordinal) && !l.StartsWith("received message", StringComparison.Ordinal));

            GameRoot.Instance.ReLoadGame(false);
            // UserData is read anew from root at each step, so the check also holds if the restart
            // puts a new object there. The limit of 1200 frames turns a restart that never
            // finishes into a failure.
            Assert.True(Host.StepUntil(() => root.UserData.Cash.Value == 8765, 1200), "the soft restart did not adopt the sent save");
            // Adopting the save empties the slot, so a later restart does not load the same data
            // over newer progress.
            Assert.False(File.Exists(Slot));
        }
        finally
        {
            // The client is dropped before the server stops, and both happen even when an
            // assertion fails, so the port is not left in use.
            _client?.Abort();
            AutomationServer.Stop(Host.World);
        }
    }
}
