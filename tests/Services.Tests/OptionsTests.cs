/*
 * Checks ServicesOptions.Parse on argument arrays made by splitting a line at spaces: a good line
 * gives options and a null error, a faulty one gives null and a message.
 */
namespace Kestavon.Services.Tests;

public class OptionsTests
{
    [Theory]
    [InlineData("--data-dir d", "127.0.0.1", 0, null, false)]
    [InlineData("--data-dir d --listen 127.0.0.1:8123 --test-controls", "127.0.0.1", 8123, null, true)]
    [InlineData("--data-dir d --listen [::1]:0 --database Host=x", "::1", 0, "Host=x", false)]
    [InlineData("--data-dir d --listen 0.0.0.0:0", "0.0.0.0", 0, "Host=env", false)]
    public void TheCommandLineIsRead(string line, string host, int port, string? database, bool controls)
    {
        // The variable is set just for the row that expects Host=env and has no --database
        // argument; the other rows get null from the lookup.
        var env = database == "Host=env" ? "Host=env" : null;
        var o = ServicesOptions.Parse(line.Split(' '), k => k == ServicesOptions.DatabaseEnvironment ? env : null, out var error);
        Assert.Null(error);
        Assert.Equal((host, port, database, controls), (o!.Host, o.Port, o.Database, o.TestControls));
    }

    /// <summary>
    /// The --listen rows cover a host name in place of an IP address, a port above 65535 and a
    /// missing host.
    /// </summary>
    [Theory]
    [InlineData("", "--data-dir is required")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    [InlineData("--data-dir d --listen localhost:80", "--listen")]
    [InlineData("--data-dir d --listen 127.0.0.1:70000", "--listen")]
    [InlineData("--data-dir d --listen 8080", "--listen")]
    [InlineData("--data-dir d --database", "--database needs")]
    [InlineData("--data-dir d --verbose", "unknown argument: --verbose")]
    [InlineData("--data-dir d --exit-with x", "--exit-with needs a process id")]
    public void AFaultyCommandLineIsNamed(string line, string message)
    {
        // Splitting an empty string gives one empty argument, not none, so the empty command line
        // is built separately.
        var args = line.Length == 0 ? [] : line.Split(' ');
        Assert.Null(ServicesOptions.Parse(args, _ => null, out var error));
        Assert.Contains(message, error);
    }
}
