using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.Plugins;

/// <summary>
/// The registry of A/B tests: the parameters certain events carry (each running test's name and group) and the
/// running tests that feature code asks. The game registers no test; <see cref="Init"/> moves a group stored by
/// an earlier version of the save into the record table once. Tests register one through <see cref="Registered"/>.
/// </summary>
public class ABTestSystem : IRegistryPart
{
    public const string removeads = "noads_ab";
    public const int removeadsIdx = 1;
    public const int blessadsIdx = 2;

    /// <summary>The test that removes interstitial adverts.</summary>
    public const int NoAdvertsTest = 1;

    private readonly List<KvParameter> _parameters = new();
    private readonly Dictionary<int, int> activeABTests = new();

    private sealed class Registry { public readonly List<(string TestNameKey, int TestRecordKey, bool ForceInit)> Tests = new(); }

    // ---- what the system uses: its registry (the save is asked for at each use, as a later one may replace it) ----
    private GameRoot? _root;
    private UserDataSystem? User => _root?.UserData;

    public void Attach(GameRoot root) => _root = root;

    /// <summary>Tests that <see cref="Init"/> registers in <paramref name="world"/> (name key, record key, force new
    /// group); empty in the game.</summary>
    public static List<(string TestNameKey, int TestRecordKey, bool ForceInit)> RegisteredIn(World world) => world.Local<Registry>().Tests;

    /// <summary>The tests registered in the running world.</summary>

    /// <summary>Appended to "launch", "ad_impression" and "af_purchase".</summary>
    public IReadOnlyList<KvParameter> ABTestParameters => _parameters;

    public void Init()
    {
        _parameters.Clear();
        activeABTests.Clear();
        var user = User;
        if (user != null && user.ABTestValue >= 0)
        {
            user.SetRecordValue(Config.RecordKeys.ABTest, user.ABTestValue, removeadsIdx);
            user.ABTestValue = -2;
        }
        if (_root == null) return;
        foreach (var (name, record, force) in RegisteredIn(_root.GameObject.World)) SetABTestInfo(name, record, force);
    }

    /// <summary>Registers a running test: its group is the save's record "ABTest" of <paramref name="testRecordKey"/>,
    /// drawn (A or B) and stored when there is none yet or <paramref name="bForceInitABValue"/> is set.</summary>
    public void SetABTestInfo(string testNameKey, int testRecordKey, bool bForceInitABValue)
    {
        var user = User;
        if (user == null) return;
        int group = user.GetRecordValue(Config.RecordKeys.ABTest, testRecordKey);
        if (group < 0 || bForceInitABValue)
        {
            group = Random.Shared.Next(2);
            user.SetRecordValue(Config.RecordKeys.ABTest, group, testRecordKey);
        }
        activeABTests[testRecordKey] = group;
        _parameters.RemoveAll(p => p.Key == testNameKey);
        _parameters.Add(new KvParameter(testNameKey, GetLogString(group)));
    }

    /// <summary>The test runs and this device is in its group B.</summary>
    public bool CheckABTest(int idx) => activeABTests.TryGetValue(idx, out var g) && g > 0;

    /// <summary>"0" below 0, "A" for 0, "B" above.</summary>
    public static string GetLogString(int value) => value < 0 ? "0" : value == 0 ? "A" : "B";
}
