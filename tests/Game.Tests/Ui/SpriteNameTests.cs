/*
 * Looks for sprite names that no atlas has painted, in two ways. The first test reads string
 * columns of the design tables by reflection and compares them with the names of all atlases taken
 * together. The second runs the game from boot through lobby and battle, builds each registered
 * prefab once, and reads the list of missing sprites that SpriteAtlases kept on the way.
 */
using System.Reflection;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Ui;

/// <summary>Every sprite name the design data and the screens ask for is painted in the atlas it is asked from.</summary>
public class SpriteNameTests : CoreFixture
{
    /// <summary>
    /// A string property counts as a sprite column when its name contains one of these words in any
    /// letter case; columns named otherwise are passed over.
    /// </summary>
    private static readonly string[] SpriteColumnWords = { "img", "icon", "image", "sprite" };

    [Fact]
    public void EverySpriteTheDataNamesIsPainted()
    {
        Boot();
        var painted = new HashSet<string>(SpriteAtlases.AtlasNames.SelectMany(a => SpriteAtlases.Get(a)!.SpriteNames), StringComparer.Ordinal);
        var missing = new List<string>();
        int checkedNames = 0;
        foreach (var table in Tables.Instance!.GetAllTables())
        {
            foreach (var row in table.Rows)
                foreach (var p in row!.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (p.PropertyType != typeof(string) || !SpriteColumnWords.Any(w => p.Name.Contains(w, StringComparison.OrdinalIgnoreCase))) continue;
                    if (p.GetValue(row) is not string name || name.Length == 0) continue;
                    checkedNames++;
                    if (!painted.Contains(name)) missing.Add($"{table.GetType().Name}.{p.Name} = {name}");
                }
        }
        // Guards against an empty pass: if the words stopped matching, missing would be empty with
        // nothing checked.
        Assert.True(checkedNames > 50, $"only {checkedNames} sprite names found in the data");
        Assert.Empty(missing.Distinct());
    }

    [Fact]
    public void TheLobbyEveryScreenAndABattleAskForNoSpriteThatIsMissing()
    {
        // The record is static, so older entries are dropped first. Doing it before Boot keeps the
        // requests made by the boot itself in the result.
        SpriteAtlases.ForgetMissing();
        var root = Boot();
        SettleLobby();
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        Assert.True(Host.StepUntil(() => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup?.ActiveBlocks.Count > 0, 900), "the battle never started");
        Host.StepSeconds(3);
        // Every screen and effect the registry can build, built once.
        foreach (var address in Host.World.Assets.PrefabAddresses.ToArray())
        {
            var go = Host.World.Assets.InstantiateNow(address, root.MainUITrans);
            go?.Destroy();
        }
        Host.StepFrames(2);
        Assert.Empty(SpriteAtlases.MissingAsked);
    }
}
