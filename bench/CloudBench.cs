/*
 * Runs the services in this process and measures their cloud save over real HTTP on loopback. Run
 * reads the options and calls RunOne once per storage. RunOne starts the app on a temporary data
 * folder, gets one access token per client, and passes those tokens to Round twice: first to warm
 * up, then to measure. Round fills the two lists of times that P reduces to percentiles, and its
 * count of mismatched downloads travels back through RunOne to become the exit code.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Kestavon.Services;
using Kestavon.Tests.Services;

/// <summary>
/// The cloud save under load: N loopback clients (200 by default), each with an account and token of its own,
/// all at once upload a 16 KB save, then download it, on SQLite and on PostgreSQL. Prints the round trips'
/// percentiles per storage and checks every download against its own upload.
///   dotnet run -c Release --project bench -- --cloud [-n CLIENTS] [--sqlite-only]
/// </summary>
public static class CloudBench
{
    /// <summary>
    /// The exit code is 0 only when no measured download differed. A failed request is not counted:
    /// it throws out of here and ends the run.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        int clients = 200;
        bool pg = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "-n") clients = int.Parse(args[++i]);
            else if (args[i] == "--sqlite-only") pg = false;
        }
        int failures = await RunOne("sqlite", null, clients);
        if (pg)
        {
            var cs = new Npgsql.NpgsqlConnectionStringBuilder(await (await PostgresCluster.GetAsync()).NewSchemaAsync()) { MaxPoolSize = 100 }.ToString();
            failures += await RunOne("postgresql", cs, clients);
        }
        return failures == 0 ? 0 : 1;
    }

    private static async Task<int> RunOne(string name, string? connectionString, int clients)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kestavon-cloud-bench-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, so the address is read from app.Url after the
        // start. The registration limit is raised to the client count because all accounts are
        // made in one burst.
        var options = new ServicesOptions { DataDir = dir, Database = connectionString, Host = "127.0.0.1", Port = 0, RegistrationsPerMinute = clients };
        await using var app = await ServicesApp.StartAsync(options, TextWriter.Null, handleSignals: false);
        // A connection cap below the client count would queue requests inside the client, and that
        // wait would show up in the times.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = new Uri(app.Url + "/"),
            Timeout = TimeSpan.FromSeconds(60),
        };
        try
        {
            // Accounts and tokens first: not timed (the password hash is deliberately slow).
            var tokens = new string[clients];
            var setup = Stopwatch.StartNew();
            // Each iteration writes only its own slot of tokens, so no lock is needed.
            await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, async (i, ct) =>
            {
                using var reg = await http.PostAsJsonAsync("auth/local/register", new { name = $"bench{i}", password = "bench password" }, ct);
                var local = await reg.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>(ct);
                // The token from registration is only exchanged here; the access token that comes
                // back is what Round sends as bearer.
                using var si = await http.PostAsJsonAsync("auth/cloud/signin", new { provider = "local", token = (string?)local!["token"] }, ct);
                tokens[i] = (string)(await si.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>(ct))!["access_token"]!;
            });
            setup.Stop();

            // One untimed round first: the HTTP connections, the database's pool and the code paths are warm.
            await Round(http, tokens, new List<double>(), new List<double>());

            var put = new List<double>();
            var get = new List<double>();
            var wall = Stopwatch.StartNew();
            int wrong = await Round(http, tokens, put, get);
            wall.Stop();
            // Pools single requests, not upload and download sums: 200 clients give 400 values.
            var both = put.Concat(get).ToList();
            Console.WriteLine($"{name}: {clients} clients, 16 KB each (accounts made in {setup.Elapsed.TotalSeconds:0.0} s); all uploads and downloads in {wall.ElapsedMilliseconds} ms");
            Console.WriteLine($"  upload   p50 {P(put, 50):0.0} ms  p99 {P(put, 99):0.0} ms  max {put.Max():0.0} ms");
            Console.WriteLine($"  download p50 {P(get, 50):0.0} ms  p99 {P(get, 99):0.0} ms  max {get.Max():0.0} ms");
            Console.WriteLine($"  round trip p99 {P(both, 99):0.0} ms; downloads that differ from their upload: {wrong}");
            return wrong;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Every client at once: upload its own 16 KB, then download and compare. Returns the mismatches.</summary>
    private static async Task<int> Round(HttpClient http, string[] tokens, List<double> put, List<double> get)
    {
        int wrong = 0;
        // Select is lazy; ToArray is what starts every client before the first is awaited.
        var tasks = tokens.Select(async token =>
        {
            var save = RandomNumberGenerator.GetBytes(16 * 1024);
            // Gives control back to the enumeration, so one client's encoding and sending does not
            // delay the start of the next.
            await Task.Yield();
            var body = JsonContent.Create(new { saveDate = DateTime.Now.Ticks, binary_str = Convert.ToBase64String(save) });
            var sw = Stopwatch.StartNew();
            using (var m = new HttpRequestMessage(HttpMethod.Put, "cloud/document") { Content = body })
            {
                m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var r = await http.SendAsync(m);
                r.EnsureSuccessStatusCode();
            }
            double up = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            byte[] back;
            using (var m = new HttpRequestMessage(HttpMethod.Get, "cloud/document"))
            {
                m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var r = await http.SendAsync(m);
                var doc = await r.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonObject>();
                back = Convert.FromBase64String((string)doc!["binary_str"]!);
            }
            double down = sw.Elapsed.TotalMilliseconds;
            // This one lock guards both lists and the mismatch count. Both times are already
            // taken, so waiting here is not measured.
            lock (put)
            {
                put.Add(up);
                get.Add(down);
                if (!back.AsSpan().SequenceEqual(save)) wrong++;
            }
        }).ToArray();
        await Task.WhenAll(tasks);
        return wrong;
    }

    /// <summary>
    /// Nearest rank: for 200 values, p99 gives index 198 - 1 = 197, the 198th smallest. The list
    /// must hold at least one value.
    /// </summary>
    private static double P(List<double> values, int percentile)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int index = (int)Math.Ceiling(percentile / 100.0 * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }
}
