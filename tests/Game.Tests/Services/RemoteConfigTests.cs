/*
 * Checks how remotely fetched values override the constants in Define, which of them are refused,
 * and how A/B groups are stored and reported. Most tests write a JSON file into the data folder of
 * a running service with Remote, then call Boot, which fetches and applies it, and finally read
 * constants back through Value and look for messages in Logs. The file must therefore be written
 * before Boot, since a later change is not picked up by a soft restart. Some tests boot first and
 * then call the fetch, the override pass or the A/B system directly. The allow-list tests need no
 * boot: they load the tables and collect problems in a list of strings.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Services.Endpoints;

namespace Kestavon.Tests.Services;

/// <summary>Remote configuration and the A/B registry through the real boot, against real services.</summary>
[Collection(ServicesCollection.Name)]
public class RemoteConfigTests : Core.CoreFixture, IAsyncLifetime
{
    private ServicesForTheGame _real = null!;

    /// <summary>
    /// xUnit creates a new instance for each test and awaits this before the test body, so _real is
    /// set by the time Remote uses it.
    /// </summary>
    public async Task InitializeAsync() => _real = await ServicesForTheGame.StartAsync();

    public async Task DisposeAsync()
    {
        // The A/B registry hangs on the world, not on this instance, so a test registered in code
        // is taken out again before the services stop.
        ABTestSystem.RegisteredIn(Host.World).Clear();
        await _real.DisposeAsync();
    }

    private void Remote(string json) => File.WriteAllText(Path.Combine(_real.Storage.DataDir, ConfigEndpoints.FileName), json);

    /// <summary>
    /// The fallback is int.MinValue, which no assertion expects, so a missing constant cannot pass
    /// for one that kept its design value.
    /// </summary>
    private static int Value(string key) => Define.Value(key, int.MinValue);

    [Fact]
    public void OverridesApplyInFileOrderAndEveryFaultyValueKeepsItsDesignValueWhileThePassGoesOn()
    {
        // Each entry takes a different path: a plain number, a string that is no constant, a list
        // held as text, an empty list text, zero below the minimum of 1, a word, 2^32 + 1 (which
        // would become 1 if cut to 32 bits), a fraction, a real array with mixed entries,
        // unreadable text, and a number as text. The valid last key proves the pass reached the
        // end.
        Remote("""
        {
          "energy_increase_time": 900,
          "freecash_blocked_countries": "KR,JP",
          "ab_Define_Remote": "[{\"idx\":\"slot_cost\",\"value\":\"5\"},{\"idx\":\"energy_buy_cost\",\"value\":7}]",
          "empty_Define_Remote": "",
          "energy_max_count": 0,
          "slot_req": "abc",
          "getall_count": 4294967297,
          "is_choices_count": 1.5,
          "bad_Define_Remote": [{"value": "3"}, {"idx": "slot_ratio_1", "value": "x"}, {"idx": "nope", "value": "4"}, {"idx": "slot_ratio_2", "value": 30}],
          "broken_Define_Remote": "{ not json",
          "stage_retry_hp_count": "4"
        }
        """);
        Boot();
        // The count covers top-level keys only; entries inside the lists do not add to the 11.
        Assert.Single(Logs, l => l.Contains("remote config: 11 key(s)"));
        Assert.Equal((900, 5, 7), (Value("energy_increase_time"), Value("slot_cost"), Value("energy_buy_cost")));
        // Faults keep the design values: out of range, not whole, beyond 32 bits, a list entry without its members.
        Assert.Equal((30, 5, 3, 2, 70), (Value("energy_max_count"), Value("slot_req"), Value("getall_count"), Value("is_choices_count"), Value("slot_ratio_1")));
        // ... and the pass went on past each of them.
        Assert.Equal((30, 4), (Value("slot_ratio_2"), Value("stage_retry_hp_count")));
        Assert.Contains("warning: remote config: 'energy_max_count' is outside 1-999: design value kept", Logs);
        Assert.Single(Logs, l => l.Contains("'getall_count' is beyond 32 bits"));
        Assert.Single(Logs, l => l.Contains("'broken_Define_Remote' is not a list"));
        // The message names the entry by its position in the list, starting at 0; that first entry
        // has a value but no idx.
        Assert.Single(Logs, l => l.Contains("'bad_Define_Remote[0]' has no"));

        // The source tells where a value came from: Remote for a fetched key, Default for one the
        // fetch did not supply but that has a built-in value, and Static with empty text for an
        // unknown key.
        Assert.Equal(new RemoteValue("KR,JP", RemoteValueSource.Remote), KvRemoteProp.GetValue(Host.World, "freecash_blocked_countries"));
        Assert.Equal(new RemoteValue("2", RemoteValueSource.Default), KvRemoteProp.GetValue(Host.World, "ad_addblock_count"));
        Assert.Equal(new RemoteValue("", RemoteValueSource.Static), KvRemoteProp.GetValue(Host.World, "no_such_key"));
    }

    /// <summary>
    /// Every case starts with a valid 40 for energy_max_count, so reading 30 afterwards shows that
    /// nothing is applied from a document with a fault anywhere, be it a repeated key at any depth
    /// or a cut-off end.
    /// </summary>
    [Theory]
    [InlineData("""{"energy_max_count": 40, "energy_max_count": 50}""")]
    [InlineData("""{"energy_max_count": 40, "ab_Define_Remote": [{"idx": "slot_cost", "idx": "energy_max_count", "value": 50}]}""")]
    [InlineData("""{"energy_max_count": 40, "nested": {"a": 1, "a": 2}}""")]
    [InlineData("""{"energy_max_count": 40, """)]
    public void ARemoteConfigurationThatCannotBeReadKeepsTheDesignValuesWithOneWarning(string json)
    {
        Remote(json);
        var root = Boot();
        Assert.True(root.IsLoadComplete);
        Assert.Equal(30, Value("energy_max_count"));
        Assert.Single(Logs, l => l.StartsWith("warning: remote config", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs, l => l.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void AListTextWithAKeyTwiceIsRefusedAloneAndThePassGoesOn()
    {
        // Here the repeated idx sits inside a string, so the outer document still parses. Only the
        // list is dropped: slot_cost stays at 100 while energy_max_count becomes 40.
        Remote("""{"ab_Define_Remote": "[{\"idx\": \"slot_cost\", \"idx\": \"energy_buy_cost\", \"value\": 5}]", "energy_max_count": 40}""");
        Boot();
        Assert.Equal((40, 100), (Value("energy_max_count"), Value("slot_cost")));
        Assert.Single(Logs, l => l.Contains("'ab_Define_Remote' is not a list"));
    }

    [Fact]
    public void TheEnergyMaximumReachesTheTopBarAndTheSoftRestartFetchesNothingAgain()
    {
        Remote("""{"energy_max_count": 40}""");
        var root = Boot();
        SettleLobby();
        var top = root.UISystem.GetUI<HudCurrencyTop>()!;
        Assert.EndsWith("/40", top.EnergyText!.Value);
        Assert.Single(Logs, l => l.Contains("remote config: 1 key(s), 1 constant(s) set"));

        // The file now offers 50, so a second fetch during the reload would show up both as
        // another log line and as a changed constant.
        Remote("""{"energy_max_count": 50}""");
        GameRoot.Instance.ReLoadGame(false);
        Host.StepSeconds(3);
        Assert.Single(Logs, l => l.Contains("remote config: 1 key(s)")); // no second fetch
        Assert.Equal(40, Value("energy_max_count"));
    }

    [Fact]
    public void RefusedServicesGiveTheDesignValuesWithoutWaiting()
    {
        // Both settings must be in place before Boot. Port 1 on the loopback address normally has
        // no listener, so connections are refused rather than left hanging.
        LaunchSettings.Values[TimeSystem.ClockTimeoutSetting] = 0.5;
        LaunchSettings.Values[ServicesClient.UrlSetting] = "http://127.0.0.1:1";
        Boot();
        Assert.NotEqual(KvRemoteProp.DependencyStatus.Available, KvRemoteProp.DependencyStatusOf(World.Current));
        Assert.DoesNotContain(Logs, l => l.Contains("remote config:")); // nothing asked, nothing fetched
        Assert.Equal(30, Value("energy_max_count"));
        Assert.Equal(RemoteValueSource.Static, KvRemoteProp.GetValue(Host.World, "freecash_blocked_countries").Source);
    }

    [Fact]
    public void ServicesThatNeverAnswerTheFetchCostAtMostItsTimeOut()
    {
        var root = Boot();
        // The proxy comes in after a normal boot, so only the fetch started below meets the
        // silence.
        using var proxy = new FaultProxy(new Uri(_real.Services.Url), Fault.Silence);
        using var client = new ServicesClient(Host.World.MainThread, new Uri(proxy.Url + "/"));
        var clock = Stopwatch.StartNew();
        bool ended = false;
        IEnumerator<object?> Run()
        {
            yield return KvRemoteProp.FetchRemote(World.Current, Tables.Get<Define>()!, client);
            ended = true;
        }
        root.StartCoroutine(Run());
        // The coroutine advances only when frames are stepped, while the time-out runs in real
        // time, hence the short sleep. The 10 second cap turns a fetch that never ends into a
        // failed range check instead of a hung run.
        while (!ended && clock.Elapsed.TotalSeconds < 10)
        {
            Host.StepFrame();
            Thread.Sleep(2);
        }
        // The lower bound matters too: it shows the fetch really waited for its time-out and did
        // not fail at once.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.5, 3.5);
        Assert.Single(Logs, l => l.Contains("remote config: not fetched"));
        Assert.Equal(30, Value("energy_max_count"));
    }

    [Fact]
    public void AValueOutsideTheAllowListIsRefused()
    {
        Boot();
        var define = Tables.Get<Define>()!;
        var allowed = new Dictionary<string, RemoteRange> { ["slot_cost"] = new("slot_cost", 1, 1000) };
        // Only slot_cost is in the allow-list and 200 lies within 1-1000, so one override counts
        // as applied and energy_max_count stays at 30.
        int applied = KvRemoteProp.ApplyOverrides(define, allowed, new JsonObject { ["energy_max_count"] = 40, ["slot_cost"] = 200 });
        Assert.Equal(1, applied);
        Assert.Equal((30, 200), (Value("energy_max_count"), Value("slot_cost")));
        Assert.Contains(Logs, l => l.Contains("'energy_max_count' may not be changed remotely"));
    }

    [Fact]
    public void TheLegacyGroupMovesOnceAndATestRegisteredAtGroupBRunsAndRidesOnLaunch()
    {
        var root = Boot();
        Assert.False(root.ABTestSystem.CheckABTest(ABTestSystem.removeadsIdx));
        Assert.False(root.ABTestSystem.CheckABTest(ABTestSystem.blessadsIdx));
        Assert.Empty(root.ABTestSystem.ABTestParameters);

        // Init moves the old group into the record at index 1 and leaves -2 in ABTestValue to mark
        // it as moved.
        root.UserData.ABTestValue = 1;
        root.ABTestSystem.Init();
        Assert.Equal((1, -2), (root.UserData.GetRecordValue(Config.RecordKeys.ABTest, 1), root.UserData.ABTestValue));
        // The record is changed to 0 by hand; a second Init that moved the group again would
        // overwrite it.
        root.UserData.SetRecordValue(Config.RecordKeys.ABTest, 0, 1);
        root.ABTestSystem.Init();
        Assert.Equal((0, -2), (root.UserData.GetRecordValue(Config.RecordKeys.ABTest, 1), root.UserData.ABTestValue));
        // A negative group is logged as "0", group 0 as "A", and any higher one tried here as "B".
        Assert.Equal(new[] { "0", "A", "B", "B" }, new[] { -1, 0, 1, 5 }.Select(ABTestSystem.GetLogString));

        // A test registered in code, its group B stored: it runs, and "launch" carries it.
        root.UserData.SetRecordValue(Config.RecordKeys.ABTest, 1, ABTestSystem.removeadsIdx);
        // The group has to be saved before the restart, which loads the user data again.
        root.UserData.Save(true);
        // Without this, First below could find the "launch" event of the first boot, when no test
        // was registered.
        KvAnalyticsProp.Of(Host.World).ClearMemory();
        var again = Restart(() => ABTestSystem.RegisteredIn(Host.World).Add((ABTestSystem.removeads, ABTestSystem.removeadsIdx, false)));
        Assert.True(again.ABTestSystem.CheckABTest(ABTestSystem.removeadsIdx));
        var launch = KvAnalyticsProp.Of(Host.World).Memory.First(e => e.Sink == "app" && e.Name == "launch");
        Assert.Equal("B", launch.Parameters.Single(p => p.Key == ABTestSystem.removeads).TextValue);
    }
}

/// <summary>The allow-list of remotely overridable constants, as the data check reads it.</summary>
public class RemoteAllowListTests
{
    [Fact]
    public void TheShippedListIsCleanAndABrokenOneNamesEachProblem()
    {
        // The loader and the allow-list check add to the same list, so the empty check below
        // covers both.
        var shipped = new List<string>();
        var tables = TableLoader.LoadTables(Application.DefaultContentPath, shipped);
        Assert.True(KvRemoteProp.CheckAllowList(Application.DefaultContentPath, tables.tableList.OfType<Define>().FirstOrDefault(), shipped) > 30);
        Assert.Empty(shipped);

        var dir = Directory.CreateTempSubdirectory("kv-allow").FullName;
        try
        {
            // The design value 30 falls outside 50-99, the second entry repeats the first key, the
            // third names no constant, and the last has its bounds reversed. All four must be
            // reported in one pass, so the check may not stop at the first problem.
            File.WriteAllText(Path.Combine(dir, KvRemoteProp.AllowListFileName), """
            [{"key": "energy_max_count", "min": 50, "max": 99}, {"key": "energy_max_count", "min": 1, "max": 2},
             {"key": "no_such_constant", "min": 0, "max": 1}, {"key": "slot_cost", "min": 9, "max": 1}]
            """);
            var errors = new List<string>();
            KvRemoteProp.CheckAllowList(dir, tables.tableList.OfType<Define>().FirstOrDefault(), errors);
            Assert.Contains(errors, e => e.Contains("'energy_max_count' is listed twice"));
            Assert.Contains(errors, e => e.Contains("design value of 'energy_max_count' (30) is outside 50-99"));
            Assert.Contains(errors, e => e.Contains("'no_such_constant' is not a constant"));
            Assert.Contains(errors, e => e.Contains("'slot_cost' has min 9 above max 1"));
            var missing = new List<string>();
            // A folder that does not exist gives a count of 0 and exactly one problem, without
            // throwing, even when no Define is passed.
            Assert.Equal(0, KvRemoteProp.CheckAllowList(Path.Combine(dir, "none"), null, missing));
            Assert.Single(missing);
        }
        finally { Directory.Delete(dir, true); }
    }
}
