/*
 * Runs the Python generator into a scratch folder and compares the result with the committed data,
 * first by file name and then byte by byte. Files turns each folder into a map from relative path
 * to full path, so the two sides can be matched by key. It needs python3 on the path and a test
 * folder somewhere below the repository root.
 */
using System.Diagnostics;

namespace Kestavon.Tests.Data;

/// <summary>The design data is written by tools/gen_data.py: the committed files must be exactly what it writes.</summary>
public class GeneratedDataTests
{
    /// <summary>
    /// Only these entries are compared; anything else in the data folder is ignored.
    /// </summary>
    private static readonly string[] Generated = { "tables", "texts", "tutorials", "Config.json", "RemoteConfig.json" };

    [Fact]
    public async Task CommittedDataIsWhatTheGeneratorWrites()
    {
        var repo = RepoRoot();
        var data = Path.Combine(repo, "src", "Game", "data");
        var scratch = Path.Combine(Path.GetTempPath(), "kestavon-gen-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(repo, "tools", "gen_data.py"), "--out", scratch }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Reading of the error stream starts before output is drained, so the generator cannot
            // block on a full error pipe while this waits for its output.
            var err = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            Assert.True(p.ExitCode == 0, "the generator failed: " + await err);

            var committed = Files(data);
            var written = Files(scratch);
            // Equal key sets catch missing and extra files, and they make the committed[k] lookup
            // below valid for every written key.
            Assert.Equal(written.Keys.Order(), committed.Keys.Order());
            var differing = written.Keys.Where(k => !File.ReadAllBytes(written[k]).AsSpan().SequenceEqual(File.ReadAllBytes(committed[k]))).ToList();
            Assert.True(differing.Count == 0, "committed data differs from tools/gen_data.py's output (run it): " + string.Join(", ", differing));
        }
        finally
        {
            // The scratch folder may not exist if the generator failed early; that error is an
            // IOException too, so it does not hide the real failure.
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The generated files under a data folder, by relative path.</summary>
    private static Dictionary<string, string> Files(string root)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Generated)
        {
            var path = Path.Combine(root, entry);
            // A single file is keyed by its entry name and a folder's files by relative path with
            // forward slashes, so keys match on any platform. An absent entry adds nothing and
            // shows up as a difference in keys.
            if (File.Exists(path)) files[entry] = path;
            else if (Directory.Exists(path))
                foreach (var f in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
                    files[Path.GetRelativePath(root, f).Replace('\\', '/')] = f;
        }
        return files;
    }

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kestavon.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("the repository was not found above the test folder");
    }
}
