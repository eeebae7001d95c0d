/*
 * Checks how stored preferences behave across starts: values survive a restart, an unreadable file
 * is moved aside with its text intact while the game still loads, and leftovers of an interrupted
 * write are deleted. The last two tests plant their files in Dir before the host restarts, because
 * they concern what happens at start.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
namespace Kestavon.Tests.Core;

public class PreferencesTests : CoreFixture
{
    [Fact]
    public void TheLastVersionAndPlayTimeStampsSurviveARestart()
    {
        Boot();
        TimeSystem.InitFirstStagePlayTime(Host.World);
        TimeSystem.AddFirstStagePlayTime(Host.World, 42);
        Host.StepFrame();

        Restart();
        var prefs = Kestavon.Engine.Application.Preferences;
        // The test never writes this key itself; its presence shows that starting the game stored
        // a version number.
        Assert.True(prefs.HasKey(Config.TovelLastVersion));
        Assert.Equal(42, TimeSystem.GetOrderFirstActualPlayTime(Host.World));
    }

    /// <summary>
    /// The first two texts are complete JSON but repeat a key, the second one only in a nested
    /// object; the third is cut off. Each must count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("{\"TovelLastVersion\": 3, \"deep\": {\"b\": 1, \"b\": 2}}")]
    [InlineData("{\"TovelLastVersion\": ")]
    public void AnUnreadablePreferencesFileIsSetAsideAndTheGameStartsWithDefaults(string damaged)
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, "preferences.json"), damaged);
        var root = Restart();
        Assert.True(GameRoot.LoadComplete);
        var aside = Assert.Single(Directory.GetFiles(Dir, "preferences.json.bad-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(Logs, l => l.Contains("preferences unreadable, kept as", StringComparison.Ordinal));
        // Defaults, then the running game's own values.
        Assert.False(Kestavon.Engine.Application.Preferences.HasKey("a"));
        Assert.NotNull(root.UserData);
    }

    [Fact]
    public void TemporaryFilesOfAnInterruptedPreferencesWriteAreRemovedAtStart()
    {
        Directory.CreateDirectory(Dir);
        string[] left = { ".preferences.json.1a2b.tmp", ".preferences.json.9f.tmp" };
        foreach (var name in left) File.WriteAllText(Path.Combine(Dir, name), "{\"half\": ");
        // Same name pattern but for another file, so it must stay, and the logged count is 2, not
        // 3.
        File.WriteAllText(Path.Combine(Dir, ".other.json.1a2b.tmp"), "kept");
        Restart();
        foreach (var name in left) Assert.False(File.Exists(Path.Combine(Dir, name)), name);
        Assert.True(File.Exists(Path.Combine(Dir, ".other.json.1a2b.tmp")));
        Assert.Contains(Logs, l => l.Contains("preferences: removed 2 temporary file(s)", StringComparison.Ordinal));
    }
}
