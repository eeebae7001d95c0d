using System.Diagnostics;

namespace Kestavon.Desktop.Tests;

/// <summary>Runs the built program (Kestavon.dll) as its own process.</summary>
internal static class ProgramRun
{
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    /// <summary>The program next to the test assembly (the project reference copies it with its deps file),
    /// else the desktop project's own build output.</summary>
    public static string ProgramPath()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Kestavon.dll");
        if (File.Exists(here)) return here;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string config = dir.Parent?.Name ?? "Debug";
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Desktop", "bin", config, "net10.0", "Kestavon.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("Kestavon.dll was not built");
    }

    private static int s_display = 100 + Environment.ProcessId % 50 * 20;

    /// <summary>xvfb-run's arguments before the command: each run starts its search for a free display at a number of
    /// its own, so runs started side by side do not race for the same one.</summary>
    public static string[] XvfbArgs(params string[] command) =>
        new[] { "-a", "-n", Interlocked.Increment(ref s_display).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x1024x24" }
            .Concat(command).ToArray();

    /// <summary>Runs a shell script under xvfb-run, so the script and the program it starts share one display;
    /// the script finds the program as <c>$PROGRAM</c> (run it with <c>dotnet "$PROGRAM" ...</c>).</summary>
    public static Result RunScriptUnderXvfb(string script, int timeoutSeconds = 180)
    {
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in XvfbArgs("sh", "-c", script)) psi.ArgumentList.Add(a);
        psi.Environment["PROGRAM"] = ProgramPath();
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        return Wait(psi, timeoutSeconds);
    }

    /// <summary>A script for <see cref="RunScriptUnderXvfb"/>: the program runs <paramref name="frames"/> frames in a
    /// window, saving its last one to <paramref name="shot"/>; once the lobby is ready (and a second more) one plain
    /// click lands on the lobby's start button, window (270, 791) at 540x960.</summary>
    public static string ClickStartScript(string data, string shot, int frames) => $$"""
        dotnet "$PROGRAM" --frames {{frames}} --screenshot '{{shot}}' --data-dir '{{data}}' &
        pid=$!
        n=0
        until grep -q "lobby ready" '{{data}}/log.txt' 2>/dev/null; do
          kill -0 $pid 2>/dev/null || break
          n=$((n+1)); [ $n -gt 1200 ] && break
          sleep 0.05
        done
        sleep 1
        w=$(xdotool search --sync --onlyvisible --name Kestavon | head -n 1)
        echo "window $w"
        xdotool mousemove --window "$w" 270 791 click 1
        wait $pid
        """;

    /// <summary>Runs <c>dotnet Kestavon.dll args</c>, under xvfb-run when <paramref name="underXvfb"/>.</summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb = false, int timeoutSeconds = 180, string? program = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(underXvfb ? "xvfb-run" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            foreach (var a in XvfbArgs("dotnet")) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(program ?? ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A silent sound device, so the program never depends on one being present.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        return Wait(psi, timeoutSeconds);
    }

    /// <summary>Runs the process to its end. xvfb-run can fail to remove its own temporary folder while several
    /// displays start and stop at once; it then reports exit 5 in place of the program's status, so that run says
    /// nothing about the program and is made again (once).</summary>
    private static Result Wait(ProcessStartInfo psi, int timeoutSeconds)
    {
        var result = WaitOnce(psi, timeoutSeconds);
        if (result.ExitCode == 5 && result.Errors.Contains("xvfb-run: error: problem while cleaning up temporary directory", StringComparison.Ordinal))
            result = WaitOnce(psi, timeoutSeconds);
        return result;
    }

    private static Result WaitOnce(ProcessStartInfo psi, int timeoutSeconds)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"the program did not finish in {timeoutSeconds} s\n{stdout.Result}\n{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A copy of the built program in a folder of its own, whose design data a test may break.</summary>
internal sealed class ProgramCopy : IDisposable
{
    private readonly TempDir _dir = new();

    public ProgramCopy()
    {
        var from = System.IO.Path.GetDirectoryName(ProgramRun.ProgramPath())!;
        Copy(from, Root);
    }

    public string Root => _dir.File("app");
    public string Program => System.IO.Path.Combine(Root, "Kestavon.dll");
    public string DataDir => _dir.File("data");
    public string File(string name) => _dir.File(name);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) System.IO.File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, System.IO.Path.Combine(to, System.IO.Path.GetFileName(d)));
    }

    public void Dispose() => _dir.Dispose();
}

/// <summary>A fact that runs only where xvfb-run exists (the README's test command installs it).</summary>
/// <summary>A window test: it runs the program under xvfb-run, which tools/deps.sh --tests installs; without it the test
/// fails rather than skips.</summary>
public sealed class XvfbFactAttribute : FactAttribute;

/// <summary>A window test: it runs the program under xvfb-run, which tools/deps.sh --tests installs; without it the test
/// fails rather than skips.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute;

/// <summary>A temporary folder removed after the test.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() { Directory.CreateDirectory(Path); }
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kestavon-desktop-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
