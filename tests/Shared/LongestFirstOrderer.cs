using Xunit.Abstractions;
using Xunit.Sdk;

namespace Kestavon.Tests;

/// <summary>Starts the collections that take longest first, so the short ones fill the machine around them and the run
/// does not end waiting on one long collection that happened to start late. A collection is named here by its
/// definition's name or its test class's short name; the rest follow in xunit's own order. A name that no longer exists
/// only costs time.</summary>
public sealed class LongestFirstOrderer : ITestCollectionOrderer
{
    /// <summary>Longest first, as a run of the suite measured them.</summary>
    private static readonly string[] Longest =
    {
        "Starts the services",
        "SlotMachineBootTests", "ContentsOpenTests", "LongPlayTests", "TowerRaceRunTests", "RedDotTests", "EnemyKindTests",
        "UpgradeTests", "ClockTests", "CrossPromotionTests", "SkillBarTests", "NewPlayerRunTests", "TreasureHunterTests",
        "EnergyTests", "AdPassTests", "StageRewardTests", "SmallPopupTests", "LuckySpinTests", "AdvertPauseTests",
    };

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var rest = new DefaultTestCollectionOrderer().OrderTestCollections(testCollections).ToList();
        return rest.OrderBy(Rank).ToList();
    }

    private static int Rank(ITestCollection collection)
    {
        string name = collection.DisplayName;
        int dot = name.LastIndexOf('.');
        string shortName = dot >= 0 ? name[(dot + 1)..] : name;
        int i = Array.IndexOf(Longest, shortName);
        return i >= 0 ? i : Longest.Length;
    }
}
