using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Kestavon.Tests.Services;

/// <summary>
/// One private PostgreSQL cluster per test run, made on first use and shared by every test: initdb in a temp
/// folder (--no-sync, fsync off), listening on 127.0.0.1 on a free port, password login for one user. As root
/// it runs as the postgres user (initdb refuses root). A watchdog shell stops the server within half a second of
/// the test process ending, however it ends, and removes the folder. Each test gets its own schema (<see cref="NewSchemaAsync"/>).
/// </summary>
public sealed class PostgresCluster
{
    private const string User = "kestavon";
    private static readonly Lazy<Task<PostgresCluster>> s_shared = new(StartAsync);

    private readonly string _admin;

    private PostgresCluster(int port, string password)
    {
        Port = port;
        _admin = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1", Port = port, Username = User, Password = password, Database = "postgres",
            Pooling = true, MaxPoolSize = 20, Timeout = 15,
        }.ToString();
    }

    public int Port { get; }

    /// <summary>How long making and starting the cluster took (the suite's cost of PostgreSQL).</summary>
    public static TimeSpan StartTime { get; private set; }

    public static Task<PostgresCluster> GetAsync() => s_shared.Value;

    /// <summary>A connection string whose tables live in a fresh, empty schema of their own.</summary>
    public async Task<string> NewSchemaAsync()
    {
        string schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(_admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema};", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(_admin) { SearchPath = schema, MaxPoolSize = 10 }.ToString();
    }

    private static async Task<PostgresCluster> StartAsync()
    {
        var watch = Stopwatch.StartNew();
        string bin = FindBin();
        bool root = Environment.UserName == "root";
        string folder = Path.Combine(root ? "/tmp" : Path.GetTempPath(), $"kestavon-pg-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        string password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        File.WriteAllText(Path.Combine(folder, "pw"), password);
        if (root) Run("chown", "-R", "postgres:postgres", folder);

        string data = Path.Combine(folder, "data");
        RunAs(root, Path.Combine(bin, "initdb"), "-D", data, "-U", User, "--pwfile", Path.Combine(folder, "pw"),
            "--auth", "scram-sha-256", "--no-sync", "--encoding", "UTF8", "--locale", "C", "--no-instructions");
        File.Delete(Path.Combine(folder, "pw"));

        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            // The server runs under a small shell that stops it once this test process is gone.
            string script =
                $"\"{Path.Combine(bin, "postgres")}\" -D \"{data}\" -p {port} -c listen_addresses=127.0.0.1 " +
                $"-c unix_socket_directories=\"{folder}\" -c fsync=off -c synchronous_commit=off -c full_page_writes=off " +
                $"-c max_connections=300 -c shared_buffers=32MB >\"{folder}/server.log\" 2>&1 & pg=$!; " +
                $"while [ -d /proc/{Environment.ProcessId} ] && kill -0 $pg 2>/dev/null; do sleep 0.5; done; " +
                $"kill -QUIT $pg 2>/dev/null; wait $pg; rm -rf \"{folder}\"";
            var server = Start(root, "/bin/sh", "-c", script);
            var cluster = new PostgresCluster(port, password);
            if (await cluster.WaitReadyAsync(server))
            {
                StartTime = watch.Elapsed;
                return cluster;
            }
            if (attempt >= 2)
                throw new InvalidOperationException($"the test PostgreSQL server did not start: {ReadLog(folder)}");
        }
    }

    private async Task<bool> WaitReadyAsync(Process server)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (server.HasExited) return false;
            try
            {
                await using var c = new NpgsqlConnection(_admin);
                await c.OpenAsync();
                return true;
            }
            catch (Exception e) when (e is NpgsqlException or SocketException or TimeoutException)
            {
                await Task.Delay(50);
            }
        }
        return false;
    }

    private static string ReadLog(string folder)
    {
        try { return File.ReadAllText(Path.Combine(folder, "server.log")); }
        catch (IOException) { return "(no log)"; }
    }

    /// <summary>The newest installed server's programs (Debian's postgresql package).</summary>
    private static string FindBin()
    {
        var dirs = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0).ToList()
            : [];
        if (dirs.Count == 0)
            throw new InvalidOperationException("PostgreSQL is not installed: tools/deps.sh --tests installs it");
        return Path.Combine(dirs[0], "bin");
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static Process Start(bool asPostgres, string program, params string[] args)
    {
        var runuser = new[] { "/usr/sbin/runuser", "/sbin/runuser" }.FirstOrDefault(File.Exists) ?? "runuser";
        var psi = asPostgres ? new ProcessStartInfo(runuser) : new ProcessStartInfo(program);
        if (asPostgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", program }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        psi.Environment["LC_ALL"] = "C";
        return Process.Start(psi)!;
    }

    private static void RunAs(bool asPostgres, string program, params string[] args)
    {
        using var p = Start(asPostgres, program, args);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {errors.Result}{output.Result}");
    }

    private static void Run(string program, params string[] args) => RunAs(false, program, args);
}
