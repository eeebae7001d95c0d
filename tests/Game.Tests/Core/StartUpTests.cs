using Kestavon.Engine;

namespace Kestavon.Tests.Core;

public class StartUpTests : CoreFixture
{
    [Fact]
    public void TheRegistryCreatesItsSystemsInOrder()
    {
        var created = new List<string>();
        GameRoot.Trace = created.Add;
        var root = new GameRoot();
        string[] expected =
        {
            "UISystem", "UserDataSystem", "InGameSystem", "EffectSystem", "TimeSystem", "TimerSystem",
            "GameNotificationSystem", "PluginSystem", "TutorialSystem", "SceneSystem", "ShopSystem", "AdsAbilitySystem",
            "ContentsOpenSystem", "List`1", "ABTestSystem", "BlockSystem", "PassSystem", "DamageTextSystem", "TrainingSystem",
            "DailyResetSystem", "InGameUpgradeSystem", "SkillSystem", "GameSpeedSystem", "StageWaveSystem", "CardSystem",
            "TowerRaceSystem", "GoldGrabSystem", "TreasureHunterSystem", "EnergySystem", "ActionQueueSystem",
            "AttendanceSystem", "FreecashSystem",
        };
        Assert.Equal(expected.Select(n => "new " + n), created);
        Assert.Equal(GameType.None, root.CurGameType);
        Assert.Empty(root.PauseActions);
        Assert.Empty(root.AdsContentsList);
    }

    [Fact]
    public void AFirstLaunchRunsEveryStepInOrderThenASecondLaunchSendsOnlyLaunch()
    {
        var root = Boot();
        string[] steps =
        {
            "start", "clock", "ui roots", "materials", "sound", "config", "tables", "remote", "save", "atlases",
            "loading screen", "version", "ShopSystem.Init", "first launch",
            "GameNotificationSystem.Create", "AdsAbilitySystem.Init", "ABTestSystem.Init", "ContentsOpenSystem.Create",
            "BlockSystem.Create", "DamageTextSystem.Create", "TrainingSystem.Create", "GameSpeedSystem.Create",
            "SkillSystem.Create", "DailyResetSystem.Create", "InGameUpgradeSystem.Init", "PassSystem.Create",
            "TowerRaceSystem.Create", "GoldGrabSystem.Create", "EnergySystem.Create", "TreasureHunterSystem.Create",
            "AttendanceSystem.Create", "FreecashSystem.Init", "launch", "load complete", "first day", "done",
        };
        Assert.Equal(steps, Trace.Where(s => s != "tick" && !s.StartsWith("new ")));
        // The game scene starts the save's stage once its stage asset has arrived.
        Assert.Equal(new[] { "install", "launch", "m_stage_start" }, EventNames);
        var launch = KvAnalyticsProp.Memory.First(e => e.Name == "launch");
        Assert.Equal(new[] { "chapter", "stage", "no_ads", "f_cash" }, launch.Parameters.Select(p => p.Key));

        var user = root.UserData;
        Assert.NotEqual(0, user.UUID);
        Assert.Equal(1, user.GetRecordCount(Config.RecordCountKeys.Init));
        Assert.Equal(1, user.GetRecordCount(Config.RecordCountKeys.FirstDayGameEnterCount));
        Assert.NotEqual(DateTime.MinValue, user.FirstStartTime);
        Assert.Equal(GameType.Main, root.CurGameType);
        Assert.True(root.Loading!.IsShown);
        Assert.Equal(SceneSystem.MainSceneName, Host.World.Scenes.ActiveScene.Name);
        Assert.Same(root, GameRoot.Instance);
        Assert.True(root.GameObject.Persistent);

        // The new player's record is written by the deferred save.
        Host.StepSeconds(6);
        Assert.True(File.Exists(Path.Combine(Dir, "Master.dat")));
        long uuid = user.UUID;

        KvAnalyticsProp.ClearMemory();
        var again = Restart();
        Assert.Equal(new[] { "launch" }, EventNames);
        Assert.DoesNotContain("first launch", Trace);
        Assert.Equal(uuid, again.UserData.UUID);
        Assert.Equal(1, again.UserData.GetRecordCount(Config.RecordCountKeys.Init));
    }

    [Fact]
    public void ASecondLoadAndAStrayRegistryCopyStartNothingMore()
    {
        var root = Boot();
        GameRoot.Load();
        Assert.True(GameRoot.IsInit());
        var stray = GameRootAsset.Build(null);
        Host.StepFrames(3);
        Assert.False(stray.IsAlive);
        Assert.Same(root, GameRoot.Instance);
        Assert.Single(Host.World.FindObjectsOfType<GameRoot>());
    }

    [Fact]
    public void ChangingToTheCurrentModeWithoutForceDoesNothing()
    {
        var root = Boot();
        bool ran = false;
        int scenes = 0;
        Host.World.Scenes.SceneLoaded += _ => scenes++;
        root.ChangeGameType(GameType.Main, false, () => ran = true, false);
        Host.StepFrames(5);
        Assert.False(ran);
        Assert.Equal(0, scenes);

        root.ChangeGameType(GameType.Main, false, () => ran = true, true);
        Host.StepFrames(5);
        Assert.True(ran);
        Assert.Equal(1, scenes);
    }

    [Fact]
    public void TheSoftRestartReloadsTheSaveAndRestartsTheSystemsAfterOneGameSecond()
    {
        var root = Boot();
        Trace.Clear();
        ProjectUtility.ReLoadGame(false);
        Assert.Equal(GameType.None, root.CurGameType);
        Assert.Equal(DataState.None, root.UserData.DataState);
        Host.StepFrames(30);
        Assert.DoesNotContain("reload save", Trace);
        Host.StepFrames(40);
        string[] restart =
        {
            "reload", "reload save", "GameNotificationSystem.Create", "AdsAbilitySystem.Init", "ABTestSystem.Init",
            "ContentsOpenSystem.Create", "BlockSystem.Create", "DamageTextSystem.Create", "TrainingSystem.Create",
            "GameSpeedSystem.Create", "SkillSystem.Create", "DailyResetSystem.Create", "InGameUpgradeSystem.Init",
            "AttendanceSystem.Create", "EnergySystem.Create", "TreasureHunterSystem.Create", "GoldGrabSystem.Create",
            "TowerRaceSystem.Create", "PassSystem.Create",
        };
        Assert.Equal(restart, Trace.Where(s => s != "tick" && !s.StartsWith("new ")));
        Assert.Equal(GameType.Main, root.CurGameType);
        Assert.Equal(DataState.Main, root.UserData.DataState);
        Host.StepFrames(5);
        Assert.False(root.Loading!.IsShown);
        Assert.DoesNotContain("launch", EventNames.Skip(2));
    }

    [Theory]
    [InlineData("1.4.27", 27)]
    [InlineData("2", 2)]
    [InlineData("1.4.beta", null)]
    [InlineData("", null)]
    public void TheVersionStepStoresTheLastNumberOnly(string version, int? stored)
    {
        GameRoot.StoreLastVersion(version);
        var prefs = Application.Preferences;
        Assert.Equal(stored.HasValue, prefs.HasKey(Config.TovelLastVersion));
        if (stored.HasValue) Assert.Equal(stored.Value, prefs.GetInt(Config.TovelLastVersion));
    }

    [Fact]
    public void AVersionThatIsNotANumberKeepsTheStoredOne()
    {
        Application.Preferences.SetInt(Config.TovelLastVersion, 26);
        GameRoot.StoreLastVersion("1.4.beta");
        Assert.Equal(26, Application.Preferences.GetInt(Config.TovelLastVersion));
    }
}
