using System.Diagnostics;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Kestavon.Tests.Automation;

/// <summary>Players' builds carry no cheat code: a Release build of the game has neither the window nor its
/// gesture, while the Debug build the tests run has both.</summary>
public class CheatBuildTests
{
    private static string FindRepo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kestavon.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("the repository was not found");
    }

    private static HashSet<string> TypeNames(string assembly)
    {
        using var stream = File.OpenRead(assembly);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        return md.TypeDefinitions.Select(h => md.GetString(md.GetTypeDefinition(h).Name)).ToHashSet();
    }

    [Fact]
    public async Task AReleaseBuildHasNoCheatTypes()
    {
#if DEBUG
        Assert.Contains("CheatWindow", TypeNames(typeof(GameRoot).Assembly.Location));
#endif

        var artifacts = Path.Combine(Path.GetTempPath(), "kestavon-release-" + Guid.NewGuid().ToString("N"));
        try
        {
            var project = Path.Combine(FindRepo(), "src", "Game", "Kestavon.Game.csproj");
            var psi = new ProcessStartInfo("dotnet", ["build", project, "-c", "Release", "--artifacts-path", artifacts, "-nologo", "-v", "quiet"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var build = Process.Start(psi)!;
            var output = build.StandardOutput.ReadToEndAsync();
            var errors = build.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
            await build.WaitForExitAsync(limit.Token);
            Assert.True(build.ExitCode == 0, await output + await errors);
            var dll = Path.Combine(artifacts, "bin", "Kestavon.Game", "release", "Kestavon.Game.dll");
            var names = TypeNames(dll);
            Assert.Contains(nameof(GameRoot), names);
            Assert.DoesNotContain("CheatWindow", names);
            Assert.DoesNotContain("GestureDetector", names);
        }
        finally
        {
            try { Directory.Delete(artifacts, true); } catch (IOException) { }
        }
    }
}
