using Xunit.Abstractions;

namespace Kestavon.Tests.Architecture;

/// <summary>The game's folders layer: the bottom knows nothing of what is built on it, and two folders use each other
/// both ways only where the pair is listed here with its reason.</summary>
public sealed class FolderEdgeTests(ITestOutputHelper output)
{
    private static readonly string[] Folders =
        ["automation", "battle", "castle", "events", "foundation", "lobby", "plugins", "root", "save", "tutorial", "ui"];

    /// <summary>Pairs allowed to use each other both ways, with the reason.</summary>
    private static readonly Dictionary<(string, string), string> BothWaysAllowed = new()
    {
    };

    [Fact]
    public void The_source_compiles_as_the_edges_are_read()
    {
        // A file the reader cannot bind would hide its edges: the reader must see every folder.
        var edges = FolderEdges.Game;
        foreach (var folder in Folders.Where(f => f != "foundation"))
            Assert.True(edges.Edges.Keys.Any(e => e.From == folder), $"no edge read from {folder}");
    }

    [Fact]
    public void Foundation_uses_no_folder_above_it()
    {
        var up = FolderEdges.Game.Edges.Where(e => e.Key.From == "foundation").ToList();
        foreach (var e in up) output.WriteLine($"foundation -> {e.Key.To}: {e.Value}");
        Assert.Empty(up);
    }

    [Theory]
    [InlineData("ui", "lobby")]
    [InlineData("ui", "events")]
    [InlineData("save", "lobby")]
    [InlineData("save", "events")]
    public void A_lower_folder_does_not_use_an_upper_one(string lower, string upper)
    {
        FolderEdges.Game.Edges.TryGetValue((lower, upper), out var count);
        Assert.True(count == 0, $"{lower} uses {upper} ({count} names)");
    }

    [Fact]
    public void No_two_folders_use_each_other_both_ways_unless_listed()
    {
        var edges = FolderEdges.Game;
        foreach (var e in edges.Edges.OrderBy(e => e.Key.From).ThenBy(e => e.Key.To))
            output.WriteLine($"{e.Key.From} -> {e.Key.To}: {e.Value}");
        var unlisted = edges.BothWays().Where(p => !BothWaysAllowed.ContainsKey(p)).ToList();
        Assert.True(unlisted.Count == 0, "both ways: " + string.Join(", ", unlisted.Select(p => $"{p.A}<->{p.B}")));
        // A listed pair that no longer uses each other both ways leaves the list.
        var stale = BothWaysAllowed.Keys.Where(p => !edges.BothWays().Contains(p)).ToList();
        Assert.True(stale.Count == 0, "listed but no longer both ways: " + string.Join(", ", stale.Select(p => $"{p.Item1}<->{p.Item2}")));
    }
}
