using System.Globalization;
using Kestavon.Automation;

namespace Kestavon.Services;

/// <summary>The command line of the services program.</summary>
public sealed class ServicesOptions
{
    public const string DatabaseEnvironment = "KESTAVON_SERVICES_DB";
    public const string DefaultHost = "127.0.0.1";

    /// <summary>Where services.db, services.json and keys/ live.</summary>
    public string DataDir { get; set; } = "";
    public string Host { get; set; } = DefaultHost;
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }
    /// <summary>A PostgreSQL connection string; null means SQLite in the data folder.</summary>
    public string? Database { get; set; }
    /// <summary>Serves the endpoints under /test/ that tests use to move the services' state.</summary>
    public bool TestControls { get; set; }
    /// <summary>Stop once this process has ended (./run.sh passes its own id, so nothing outlives it).</summary>
    public int? ExitWith { get; set; }
    public bool Help { get; private set; }

    /// <summary>Request bodies above this many bytes are refused with 413.</summary>
    public long MaxBodyBytes { get; set; } = 1024 * 1024;
    /// <summary>A client has this long to send its request headers, and a connection this long to start a request.</summary>
    public TimeSpan HeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>New local accounts a client address may register within a minute.</summary>
    public int RegistrationsPerMinute { get; set; } = 20;
    /// <summary>Open connections at most: a new one beyond it closes the oldest that has sent no request yet, or is
    /// refused when there is none.</summary>
    public long MaxConnections { get; set; } = 512;

    public const string Usage =
        """
        usage: Kestavon.Services [options]
          --data-dir DIR          where services.db, services.json and keys/ live (required); created when missing
          --listen HOST:PORT      the address to listen on (default 127.0.0.1:0, a free loopback port)
          --database CONNSTRING   a PostgreSQL connection string (or KESTAVON_SERVICES_DB); default SQLite in DIR
          --test-controls         serve the /test/ endpoints that tests use (never in play)
          --exit-with PID         stop once the process PID has ended
          --help                  show this text
        """;

    /// <summary>Parses the arguments; on a fault returns null and a message for the user.</summary>
    public static ServicesOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        var o = new ServicesOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
            switch (a)
            {
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder"; return null; }
                    o.DataDir = dir;
                    break;
                case "--listen":
                {
                    var v = Value();
                    if (v == null || !TryParseEndpoint(v, out var host, out int port))
                    { error = $"--listen: '{v}' is not HOST:PORT with a port from 0 to 65535"; return null; }
                    o.Host = host;
                    o.Port = port;
                    break;
                }
                case "--database":
                    var db = Value();
                    if (string.IsNullOrWhiteSpace(db)) { error = "--database needs a connection string"; return null; }
                    o.Database = db;
                    break;
                case "--test-controls": o.TestControls = true; break;
                case "--exit-with":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid <= 0)
                    { error = "--exit-with needs a process id"; return null; }
                    o.ExitWith = pid;
                    break;
                }
                case "--help" or "-h": o.Help = true; return o;
                default:
                    error = $"unknown argument: {a}";
                    return null;
            }
        }
        if (o.Database == null)
        {
            var env = environment(DatabaseEnvironment);
            if (!string.IsNullOrWhiteSpace(env)) o.Database = env;
        }
        if (o.DataDir.Length == 0) { error = "--data-dir is required"; return null; }
        return o;
    }

    /// <summary>"HOST:PORT" or "[V6ADDR]:PORT"; the host must be an IP address.</summary>
    internal static bool TryParseEndpoint(string v, out string host, out int port) =>
        EndpointText.TryParse(v, DefaultHost, portAlone: false, minPort: 0, out host, out port) && System.Net.IPAddress.TryParse(host, out _);
}
