/*
 * Runs the built services program as a child process and checks what shows only there: the ready
 * line, signals, file modes and what the database holds after a kill. A test starts the program
 * with Start or StartUnder, then calls ReadyUrl to learn its address, because the system picks the
 * port. Programs started by one test share its data folder, so a second start finds the database
 * of the first. Dispose kills what still runs, then deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Kestavon.Services.Tests;

/// <summary>The program as its own process, as ./run.sh starts it.</summary>
public class ProcessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name keeps one case from seeing
    /// another's database.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestavon-services-process", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by StartUnder as soon as a process exists, so that Dispose can stop it even when the
    /// test fails before the ready line.
    /// </summary>
    private readonly List<Process> _started = new();

    /// <summary>
    /// Returns 0 when the signal was sent. Process.Kill can't stand in for it: on Unix that sends
    /// SIGKILL, which gives the program no chance to stop cleanly.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
    private const int SIGTERM = 15;

    private Process Start(params string[] extra) => StartUnder(null, extra);

    /// <summary>Starts the program, under a shell that sets <paramref name="umask"/> first when one is given.</summary>
    private Process StartUnder(string? umask, params string[] extra)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var psi = new ProcessStartInfo(umask == null ? "dotnet" : "sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // In sh -c, the word after the script becomes $0 and the later ones $@, so the shell runs
        // dotnet with the arguments added below. exec replaces the shell, which makes p.Id the
        // program's own id; without it SIGTERM would go to the shell.
        if (umask != null)
            foreach (var a in new[] { "-c", $"umask {umask}; exec \"$0\" \"$@\"", "dotnet" }) psi.ArgumentList.Add(a);
        // The program's path must come first, as dotnet takes what follows it as the program's
        // arguments. Port 0 lets the system choose a free port, so tests don't collide.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kestavon.Services.dll"), "--data-dir", _dir, "--listen", "127.0.0.1:0" })
            psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _started.Add(p);
        // Standard error is read and dropped: left unread, its pipe could fill up and block the
        // program.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The address of the ready line; fails when none comes within 30 s.</summary>
    private static string ReadyUrl(Process p)
    {
        // ReadLine can block without limit, so it runs in a task and the wait below sets the
        // limit. The task gives null when the output ends first, as it does when the program exits
        // before it is ready.
        var line = Task.Run(() =>
        {
            string? l;
            while ((l = p.StandardOutput.ReadLine()) != null)
                if (l.StartsWith("services: listening ", StringComparison.Ordinal)) return l["services: listening ".Length..];
            return null;
        });
        Assert.True(line.Wait(TimeSpan.FromSeconds(30)), "no ready line");
        Assert.NotNull(line.Result);
        return line.Result!;
    }

    [Fact]
    public async Task TheReadyLineAndServicesJsonNameTheAddressAndSigtermStopsItWithZero()
    {
        var p = Start();
        string url = ReadyUrl(p);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+$", url);
        var info = JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, ServicesApp.InfoFileName)))!;
        // The ids can be compared because Start runs dotnet directly, with no shell between.
        Assert.Equal((url, p.Id), ((string?)info["url"], (int)info["pid"]!));
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url + "/health")).StatusCode);

        // The 0 here says that the signal was sent; whether the program obeyed it is checked by
        // the next two lines.
        Assert.Equal(0, kill(p.Id, SIGTERM));
        Assert.True(p.WaitForExit(15000), "SIGTERM did not stop the program");
        Assert.Equal(0, p.ExitCode);
        Assert.False(File.Exists(Path.Combine(_dir, ServicesApp.InfoFileName)));
    }

    /// <summary>Accounts, saves and store accounts live in services.db: whatever the umask, the database files are
    /// the owner's alone, in a folder only the owner can enter; a folder and database an older start left open to
    /// others are closed up.</summary>
    [Theory]
    [InlineData("000")]
    [InlineData("077")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task TheDatabaseFilesAreTheOwnersAloneWhateverTheUmask(string umask)
    {
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        string db = Path.Combine(_dir, "services.db");
        // One full life of the program: start, write, check the modes, stop by SIGTERM. The modes
        // are checked while it runs, because SQLite removes the -wal and -shm files when the last
        // connection closes cleanly.
        async Task RunOnce()
        {
            var p = StartUnder(umask);
            string url = ReadyUrl(p);
            using var http = new HttpClient();
            // A write, so the -wal and -shm files exist.
            using var reg = await http.PostAsync(url + "/auth/local/register", Json("{\"name\": \"modes\", \"password\": \"mode pass\"}"));
            Assert.True(File.Exists(db + "-wal") && File.Exists(db + "-shm"));
            // Mode 0700: the owner needs the execute bit to enter the folder, while the files
            // below get 0600.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_dir));
            foreach (var f in new[] { db, db + "-wal", db + "-shm" })
                Assert.True(File.GetUnixFileMode(f) == owner, $"{Path.GetFileName(f)} is {File.GetUnixFileMode(f)}");
            Assert.Equal(0, kill(p.Id, SIGTERM));
            Assert.True(p.WaitForExit(15000));
        }
        // This run creates folder and files. Umask 077 would make them private by itself, so here
        // it is 000 that shows the program narrowing the modes.
        await RunOnce();

        // Opens the folder to 0755 and the database to 0644 between the runs. The umask affects
        // only newly made files, so the second run passes only if existing ones are narrowed too.
        File.SetUnixFileMode(_dir, (UnixFileMode)0b111_101_101);
        File.SetUnixFileMode(db, (UnixFileMode)0b110_100_100);
        await RunOnce();
    }

    [Fact]
    public void TheProgramStopsOnceTheProcessItWatchesHasEnded()
    {
        // The sleep outlasts the test, yet ends by itself after a minute if a failed assertion
        // skips the Kill below.
        using var watched = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        var p = Start("--exit-with", watched.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ReadyUrl(p);
        // A false result means it was still running after 300 ms; without this check, a program
        // that stopped at once would pass too.
        Assert.False(p.WaitForExit(300), "stopped while the watched process runs");
        watched.Kill();
        watched.WaitForExit();
        Assert.True(p.WaitForExit(15000), "the program outlived the process it watches");
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public async Task AProgramKilledMidWriteLeavesADatabaseThatOpensWhole()
    {
        var p = Start("--test-controls");
        string url = ReadyUrl(p);
        // The timeout frees a writer whose request hangs after the kill: it surfaces as an
        // OperationCanceledException, which the loop swallows.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using var stop = new CancellationTokenSource();
        int written = 0;
        // Four writers post without pause, so the kill is likely to land during a write. The
        // offsets tell the writers apart: writer 2 sends 2004 in its fifth round. Failed requests
        // are ignored and the loop goes on until stop is cancelled.
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(async () =>
        {
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                try
                {
                    using var r = await http.PostAsync(url + "/test/clock",
                        new StringContent($"{{\"offsetSeconds\": {w * 1000 + i}}}", Encoding.UTF8, "application/json"), stop.Token);
                    if (r.IsSuccessStatusCode) Interlocked.Increment(ref written);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException) { }
            }
        })).ToArray();
        // Waits for 50 successful answers or 20 seconds, whichever comes first; the assertion
        // after the kill tells the two apart.
        var wait = Stopwatch.StartNew();
        while (Volatile.Read(ref written) < 50 && wait.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(10);
        p.Kill(); // SIGKILL while the writers keep writing
        p.WaitForExit();
        // Cancelled only after the kill. Stopping the writers earlier would leave the program idle
        // when it dies, and the test would prove little.
        stop.Cancel();
        await Task.WhenAll(writers);
        Assert.True(written >= 50, "the writes did not run");

        // Starts on the same folder, so the program itself has to open what the killed one left
        // before the file is checked directly.
        var again = Start("--test-controls");
        string url2 = ReadyUrl(again);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url2 + "/health")).StatusCode);
        // Without pooling, disposing the connection closes the file instead of keeping it open for
        // reuse.
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir, "services.db")};Pooling=false");
        db.Open();
        using var check = db.CreateCommand();
        // SQLite answers with the single row "ok" when it finds no damage, and with descriptions
        // of the problems otherwise.
        check.CommandText = "PRAGMA integrity_check;";
        Assert.Equal("ok", check.ExecuteScalar());
    }

    /// <summary>Cloud uploads of many users at once, the program killed with SIGKILL among them, restarted: each
    /// user's document is their last acknowledged upload (or one sent after it that was in flight), never lost,
    /// never another user's.</summary>
    [Fact]
    public async Task AcknowledgedCloudUploadsSurviveAKillAndStayWithTheirOwnUser()
    {
        var p = Start();
        string url = ReadyUrl(p);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        const int users = 12;
        var tokens = new string[users];
        var ids = new string[users];
        for (int u = 0; u < users; u++)
        {
            // Each user registers locally, then trades that token for a cloud access token and
            // user id, which the uploads and the final check use.
            using var reg = await http.PostAsync(url + "/auth/local/register", Json($"{{\"name\": \"k{u}\", \"password\": \"kill pass\"}}"));
            var local = JsonNode.Parse(await reg.EnsureSuccessStatusCode().Content.ReadAsStringAsync())!;
            using var si = await http.PostAsync(url + "/auth/cloud/signin", Json($"{{\"provider\": \"local\", \"token\": \"{local["token"]}\"}}"));
            var cloud = JsonNode.Parse(await si.EnsureSuccessStatusCode().Content.ReadAsStringAsync())!;
            (tokens[u], ids[u]) = ((string)cloud["access_token"]!, (string)cloud["user_id"]!);
        }

        // acked[u] is the last upload answered with success, null until there is one; inFlight[u]
        // holds those sent since without such an answer. After the kill, the stored document must
        // be one of these.
        var acked = new byte[users][];
        var inFlight = new List<byte[]>[users];
        for (int u = 0; u < users; u++) inFlight[u] = new List<byte[]>();
        int acks = 0;
        using var stop = new CancellationTokenSource();
        var writers = Enumerable.Range(0, users).Select(u => Task.Run(async () =>
        {
            var rng = new Random(u);
            while (!stop.IsCancellationRequested)
            {
                // Random content of 1 to 16383 bytes, seeded by the user's number, so that another
                // user's document would show up as a mismatch.
                var save = new byte[rng.Next(1, 16 * 1024)];
                rng.NextBytes(save);
                // Recorded before sending, because the program may store an upload and be killed
                // before it answers.
                lock (inFlight[u]) inFlight[u].Add(save);
                using var m = new HttpRequestMessage(HttpMethod.Put, url + "/cloud/document")
                {
                    Content = Json($"{{\"saveDate\": {DateTime.Now.Ticks}, \"binary_str\": \"{Convert.ToBase64String(save)}\"}}"),
                };
                m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", tokens[u]);
                try
                {
                    using var r = await http.SendAsync(m, stop.Token);
                    if (!r.IsSuccessStatusCode) continue;
                    // Success makes earlier uploads unacceptable. Say A is acknowledged and B
                    // sent: after a kill, A or B may be stored. Once B is acknowledged, finding A
                    // means a lost save.
                    lock (inFlight[u])
                    {
                        acked[u] = save;
                        inFlight[u].Clear();
                    }
                    Interlocked.Increment(ref acks);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException) { return; }
            }
        })).ToArray();
        var wait = Stopwatch.StartNew();
        while (Volatile.Read(ref acks) < 150 && wait.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
        // The writers are still uploading here; their requests then fail, which ends their loops.
        p.Kill();
        p.WaitForExit();
        stop.Cancel();
        await Task.WhenAll(writers);
        Assert.True(acks >= 150, "the uploads did not run");

        var again = Start();
        string url2 = ReadyUrl(again);
        for (int u = 0; u < users; u++)
        {
            // Without an acknowledged upload nothing was promised to this user, so there is
            // nothing to compare.
            if (acked[u] == null) continue;
            using var m = new HttpRequestMessage(HttpMethod.Get, url2 + "/cloud/document");
            // The token dates from before the kill, so the sign-in has to survive the restart as
            // well.
            m.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", tokens[u]);
            using var r = await http.SendAsync(m);
            var doc = JsonNode.Parse(await r.EnsureSuccessStatusCode().Content.ReadAsStringAsync())!;
            Assert.Equal(ids[u], (string?)doc["userid"]);
            var stored = Convert.FromBase64String((string)doc["binary_str"]!);
            // No lock is needed here: the writers have ended, so nothing changes these lists any
            // more.
            Assert.True(stored.AsSpan().SequenceEqual(acked[u]) || inFlight[u].Any(s => stored.AsSpan().SequenceEqual(s)),
                $"user {u}'s document is neither their last acknowledged upload nor one sent after it");
        }
    }

    private static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// xUnit calls this after each test case, failed ones included. The processes go first, since a
    /// running program could still write into the folder being deleted.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _started)
        {
            try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException
        // and so is ignored here.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
