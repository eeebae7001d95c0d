/*
 * Guards the layering of the game's source folders, using the edges that FolderEdges.Game reads: a
 * map from a pair of folders to the number of names the first uses from the second. One test makes
 * sure the reader sees the folders at all, since the others would pass on an empty map. The rest
 * forbid certain directions outright and compare the two-way pairs with the list of allowed ones.
 */
using Xunit.Abstractions;

namespace Kestavon.Tests.Architecture;

/// <summary>The game's folders layer: the bottom knows nothing of what is built on it, and two folders use each other
/// both ways only where the pair is listed here with its reason.</summary>
public sealed class FolderEdgeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Only the reader check goes through this list, so a new folder has to be added here to be
    /// covered by it.
    /// </summary>
    private static readonly string[] Folders =
        ["automation", "battle", "castle", "events", "foundation", "lobby", "plugins", "root", "save", "tutorial", "ui"];

    /// <summary>Pairs allowed to use each other both ways, with the reason.</summary>
    private const string Registry = "root is the composition root: it makes every system and the screen list, and each part reaches its own world's registry through it";

    /// <summary>
    /// The two names of a key stand in alphabetical order. Tuples compare by position, so a pair
    /// entered the other way round would not match the one the reader reports.
    /// </summary>
    private static readonly Dictionary<(string, string), string> BothWaysAllowed = new()
    {
        [("automation", "root")] = Registry + " (it starts the driver and the developers' window)",
        [("battle", "root")] = Registry,
        [("castle", "root")] = Registry,
        [("events", "root")] = Registry,
        [("lobby", "root")] = Registry,
        [("plugins", "root")] = Registry,
        [("root", "save")] = Registry,
        [("root", "tutorial")] = Registry,
        [("root", "ui")] = Registry,
        [("battle", "castle")] = "the castle is the battle's player side: the battle holds it and its enemies, the castle's blocks and bullets hit them",
        [("battle", "events")] = "a battle counts event progress (pass keys, race wins, the lucky spin); event screens read the running battle",
        [("battle", "lobby")] = "the lobby starts a battle and a battle goes back to the lobby with its result",
        [("battle", "tutorial")] = "battle lessons point at battle parts, and the battle starts its lessons at their moments",
        [("castle", "events")] = "level-up choices read the slot machine's block levels; the slot machine shows the castle's blocks",
        [("events", "lobby")] = "lobby pages and side icons open event screens; event popups hand back to the lobby's popup queue",
        [("events", "plugins")] = "the store and event rewards use adverts and analytics; the offer wall grants through the one grant call",
        [("lobby", "plugins")] = "lobby pages show adverts, the sign-in and the cloud save; those screens open lobby popups",
        [("lobby", "tutorial")] = "lessons point at lobby buttons, and lobby unlocks start lessons",
        [("plugins", "save")] = "the save sends its analytics events; the cloud save and the offer wall read and write the save",
    };

    [Fact]
    public void The_source_compiles_as_the_edges_are_read()
    {
        // A file the reader cannot bind would hide its edges: the reader must see every folder.
        var edges = FolderEdges.Game;
        // The bottom folder is left out because it should have no outgoing edges, so a missing
        // edge there tells nothing.
        foreach (var folder in Folders.Where(f => f != "foundation"))
            Assert.True(edges.Edges.Keys.Any(e => e.From == folder), $"no edge read from {folder}");
    }

    [Fact]
    public void Foundation_uses_no_folder_above_it()
    {
        var up = FolderEdges.Game.Edges.Where(e => e.Key.From == "foundation").ToList();
        // Written before the assertion, so a failing run also shows which folders are used and how
        // often.
        foreach (var e in up) output.WriteLine($"foundation -> {e.Key.To}: {e.Value}");
        Assert.Empty(up);
    }

    /// <summary>
    /// These pairs are stricter than the two-way rule: a single use in this direction fails, even
    /// if nothing points back.
    /// </summary>
    [Theory]
    [InlineData("ui", "lobby")]
    [InlineData("ui", "events")]
    [InlineData("save", "lobby")]
    [InlineData("save", "events")]
    public void A_lower_folder_does_not_use_an_upper_one(string lower, string upper)
    {
        // A pair without an edge leaves count at 0, so a missing entry passes.
        FolderEdges.Game.Edges.TryGetValue((lower, upper), out var count);
        Assert.True(count == 0, $"{lower} uses {upper} ({count} names)");
    }

    [Fact]
    public void No_two_folders_use_each_other_both_ways_unless_listed()
    {
        var edges = FolderEdges.Game;
        foreach (var e in edges.Edges.OrderBy(e => e.Key.From).ThenBy(e => e.Key.To))
            output.WriteLine($"{e.Key.From} -> {e.Key.To}: {e.Value}");
        // A new two-way pair fails here until one direction is removed or the pair is listed with
        // its reason.
        var unlisted = edges.BothWays().Where(p => !BothWaysAllowed.ContainsKey(p)).ToList();
        Assert.True(unlisted.Count == 0, "both ways: " + string.Join(", ", unlisted.Select(p => $"{p.A}<->{p.B}")));
        // A listed pair that no longer uses each other both ways leaves the list.
        var stale = BothWaysAllowed.Keys.Where(p => !edges.BothWays().Contains(p)).ToList();
        // The list must match the code in the other direction too: once a listed pair loses one
        // direction its entry has to go, or it would quietly allow the cycle to return.
        Assert.True(stale.Count == 0, "listed but no longer both ways: " + string.Join(", ", stale.Select(p => $"{p.Item1}<->{p.Item2}")));
    }
}
