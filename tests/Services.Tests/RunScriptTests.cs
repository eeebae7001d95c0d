/*
 * Runs run.sh without a window and reads the logs it leaves, to check three cases: it starts
 * services of its own, it is given an address, or its services can't start. Run points the script
 * at a throwaway folder through environment variables and returns exit code and output; the tests
 * then look into ServicesData and GameData below that folder. The search for leftover processes
 * reads /proc, so it needs Linux.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kestavon.Services.Tests;

/// <summary>./run.sh as a player starts it, windowless and on this build's configuration.</summary>
public class RunScriptTests : IDisposable
{
    /// <summary>
    /// The random name also serves as a mark: ProcessesOfThisTest finds processes by this path in
    /// their command line.
    /// </summary>
    private readonly string _tmp = Path.Combine(Path.GetTempPath(), "kestavon-run-sh", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Climbs from the test assembly's folder to the first one holding both run.sh and the solution
    /// file, and throws if it reaches the root without a match.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "run.sh")) && File.Exists(Path.Combine(d.FullName, "Kestavon.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("run.sh not found above the test assembly");
    }

    /// <summary>
    /// Has to agree with the XDG_DATA_HOME set in Run and with the subfolders used below it;
    /// otherwise the tests would look in the wrong place.
    /// </summary>
    private string ServicesData => Path.Combine(_tmp, "xdg", "Kestavon", "services");
    private string GameData => Path.Combine(_tmp, "game");

    private (int exit, string output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(RepoRoot(), "run.sh"))
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_tmp, "xdg");
        // A value inherited from the developer's shell must not reach the script, as the tests
        // read ServicesData.
        psi.Environment.Remove("KESTAVON_SERVICES_DATA");
        // Takes the name of the folder above the assembly's own: for a path ending in
        // bin/Debug/net it gives Debug.
        psi.Environment["KESTAVON_CONFIGURATION"] = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        // Selects OpenAL Soft's null output, so no sound device is needed.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        // Both streams are read at the same time and before the wait; otherwise a full pipe could
        // block the script until the time limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(240_000), "run.sh did not end");
        return (p.ExitCode, output.Result + errors.Result);
    }

    /// <summary>Processes whose command line names this test's folder.</summary>
    private List<string> ProcessesOfThisTest()
    {
        var found = new List<string>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // Entries of /proc that aren't numbers are not processes, and the test's own process
            // is left out.
            if (!int.TryParse(Path.GetFileName(dir), out int pid) || pid == Environment.ProcessId) continue;
            // A process can end between the listing and the read, or deny access; it is then
            // skipped. Arguments in cmdline are separated by NUL characters, replaced to make the
            // failure message readable.
            try
            {
                var cmd = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (cmd.Contains(_tmp, StringComparison.Ordinal)) found.Add($"{pid}: {cmd}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    [Fact]
    public void AHeadlessRunUsesItsOwnServicesAndLeavesNoServicesProcessBehind()
    {
        var (exit, output) = Run("--headless", "--frames", "30", "--data-dir", GameData);
        Assert.True(exit == 0, output);
        var servicesLog = File.ReadAllText(Path.Combine(ServicesData, "services.log"));
        // The port is chosen at run time, so the address is captured here and then looked for in
        // the game's log, proving that both mean the same services.
        var listening = Regex.Match(servicesLog, @"services: listening (http://127\.0\.0\.1:\d+)");
        Assert.True(listening.Success, $"the services did not start:\n{servicesLog}\n{output}");
        var gameLog = File.ReadAllText(Path.Combine(GameData, "log.txt"));
        Assert.True(gameLog.Contains($"services: {listening.Groups[1].Value} (sqlite)"), $"the game did not reach the services:\n{gameLog}");
        // Checked right after run.sh has ended, with no grace time, so the script must wait for
        // its services to stop.
        Assert.Empty(ProcessesOfThisTest());
        // ProcessTests shows this file gone after a SIGTERM stop, so finding it here points to
        // services that were cut off.
        Assert.False(File.Exists(Path.Combine(ServicesData, ServicesApp.InfoFileName)), "the services were not stopped cleanly");
    }

    [Fact]
    public void AGivenServicesAddressStartsNone()
    {
        // Nothing has made the folder yet, and WriteAllText doesn't create missing ones.
        Directory.CreateDirectory(_tmp);
        var config = Path.Combine(_tmp, "fast.json");
        // Short timeouts with room for a loaded machine: at a fraction of a second a slow first request could time out
        // before the refused one was heard, and the game went offline naming the timeout instead.
        File.WriteAllText(config, "{\"clockTimeoutSeconds\": 2, \"servicesTimeoutSeconds\": 2}");
        // Relies on nothing listening on port 9 of this machine, so that the connection is
        // refused.
        var (exit, output) = Run("--headless", "--frames", "30", "--data-dir", GameData, "--config", config, "--services", "http://127.0.0.1:9");
        Assert.True(exit == 0, output);
        Assert.False(Directory.Exists(ServicesData), "services were started");
        Assert.Contains("services: http://127.0.0.1:9: nothing answers there: playing offline", File.ReadAllText(Path.Combine(GameData, "log.txt")));
    }

    [Fact]
    public void ServicesThatCannotStartLeaveTheGamePlayingOffline()
    {
        // A folder where the database file should be: every start of the services fails.
        Directory.CreateDirectory(Path.Combine(ServicesData, "services.db"));
        var (exit, output) = Run("--headless", "--frames", "30", "--data-dir", GameData);
        Assert.True(exit == 0, output);
        // The failure must show in both places: in the script's output here, and in the game's log
        // below. The exit code stays 0, since the game itself ran.
        Assert.Contains("the services did not start", output);
        Assert.Contains("services: none: playing offline", File.ReadAllText(Path.Combine(GameData, "log.txt")));
        Assert.Empty(ProcessesOfThisTest());
    }

    public void Dispose()
    {
        // Also covers a folder that was never made, whose exception is an IOException.
        try { Directory.Delete(_tmp, recursive: true); }
        catch (IOException) { }
    }
}
