/*
 * Covers the way from Boot.Start to a running game, and what a second load, a mode change and a
 * soft restart do afterwards. BootWatching steps the host frame by frame and notes when each
 * milestone is first seen, which lets the first test check the order of start-up. The other tests
 * use Boot or Restart and look at the state left behind. Several depend on the exact number of
 * frames stepped, because start-up work is spread over frames and game time. The last two check
 * which version number is stored.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Tests.Core;

public class StartUpTests : CoreFixture
{
    /// <summary>Boots as the program does and notes the first frame at which each milestone can be seen.</summary>
    private Dictionary<string, int> BootWatching(params (string name, Func<bool> seen)[] milestones)
    {
        var at = new Dictionary<string, int>();
        // Remembers the request from before the boot, so that only a request made by this boot
        // counts as the clock's.
        var earlier = Clock.PendingRequest;
        Kestavon.Boot.Start(Host.World);
        // Stops as soon as all milestones are noted, or after 2000 frames. One never reached is
        // simply absent from the result, and the caller's comparison then fails.
        for (int frame = 0; frame < 2000 && at.Count < milestones.Length; frame++)
        {
            Host.StepFrame();
            // The clock answers off the main loop: wait for it rather than stepping past it.
            if (Clock.PendingRequest != earlier) Clock.PendingRequest?.Wait(TimeSpan.FromSeconds(20));
            // Only the first frame is kept for each name, and several milestones may share a
            // frame.
            foreach (var (name, seen) in milestones)
                if (!at.ContainsKey(name) && seen()) at[name] = frame;
        }
        return at;
    }

    [Fact]
    public void AFirstLaunchStartsInOrderThenASecondLaunchSendsOnlyLaunch()
    {
        var earlier = Clock.PendingRequest;
        GameRoot? r = null;
        // Asks for the instance only once one exists and then keeps it, so the checks below can
        // run from the first frame and see null until the registry is there.
        UserDataSystem? User() => (r ??= GameRoot.HasInstance ? GameRoot.Instance : null)?.UserData;
        bool Sent(string name) => EventNames.Contains(name);
        var at = BootWatching(
            ("registry", () => GameRoot.HasInstance),
            ("clock", () => Clock.PendingRequest != earlier && Clock.PendingRequest!.IsCompleted),
            ("loading screen", () => r?.Loading != null),
            ("systems", () => User()?.Skilldatas.Count > 0),
            ("launch", () => Sent("launch")),
            ("load complete", () => GameRoot.LoadComplete),
            ("first day", () => User()?.GetRecordCount(Config.RecordCountKeys.FirstDayGameEnterCount) == 1),
            ("mode scene", () => Host.World.Scenes.ActiveScene.Name == SceneSystem.MainSceneName));
        string[] order = { "registry", "clock", "loading screen", "systems", "launch", "load complete", "first day", "mode scene" };
        // Milestones seen in the same frame are sorted in the expected order, so only a step that
        // shows in an earlier frame than its predecessor fails here. The steps that must be frames
        // apart are compared below.
        Assert.Equal(order, at.OrderBy(kv => kv.Value).ThenBy(kv => Array.IndexOf(order, kv.Key)).Select(kv => kv.Key));
        // Each of these waits for a later frame than the step before it.
        Assert.True(at["registry"] < at["loading screen"] && at["loading screen"] <= at["systems"]);
        Assert.True(at["launch"] < at["load complete"]);
        Host.StepFrames(3);
        var root = GameRoot.Instance;
        SettleAdverts();
        // "install" waits for the advertising service, which reports ready after start-up; the first advert of a new
        // player reports its value once.
        Assert.Equal(new[] { "launch", "install", "first_ecpm" }, EventNames);
        var launch = KvAnalyticsProp.Of(Host.World).Memory.First(e => e.Name == "launch");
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

        // Empties the event memory so that EventNames shows only what the second launch sends.
        KvAnalyticsProp.Of(Host.World).ClearMemory();
        var again = Restart();
        Assert.Equal(new[] { "launch" }, EventNames);
        Assert.Equal(uuid, again.UserData.UUID);
        // Still 1, so the second launch loaded the player and did not set up a new one.
        Assert.Equal(1, again.UserData.GetRecordCount(Config.RecordCountKeys.Init));
    }

    [Fact]
    public void ARegistryThatCannotBeBuiltFailsTheStartInsteadOfWaitingForever()
    {
        Host.World.Local<ApplicationState>().IsHeadless = true;
        Kestavon.Boot.Start(Host.World);
        // The failing builder is registered after Boot.Start and still takes effect, because the
        // registry is built in a later frame.
        Host.World.Assets.RegisterPrefab(GameRoot.AssetAddress, _ => throw new OverflowException("a setting out of range"));
        Assert.True(Host.StepUntil(() => Host.World.Failure != null, 600), "the start neither ended nor failed");
        Assert.Contains("the registry asset 'GameRoot' could not be built", Host.World.Failure);
        Assert.True(Host.World.QuitRequested);
    }

    [Fact]
    public void ASecondLoadAndAStrayRegistryCopyStartNothingMore()
    {
        var root = Boot();
        GameRoot.Load();
        Assert.True(GameRoot.IsInit());
        // Builds a second registry by hand. Within a few frames it must be gone, with the first
        // still the instance.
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
        // Main is already the current mode after the boot. Without the last argument, which forces
        // the change, neither the callback nor a scene load may happen.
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
        var user = root.UserData;
        int cap = Define.Value("energy_max_count");
        // The energy system keeps the cap it read at its start, so the step from cap to cap + 1
        // shows when the systems were started again.
        Assert.True(Tables.Get<Define>()!.SetChangeDefineValue("energy_max_count", cap + 1));
        root.ContentsOpenSystem.UnLoad(); // the lobby's own waiting callbacks
        var waited = new List<bool>();
        root.ContentsOpenSystem.RegisterOpenWaitContentByStage(ContentsOpenSystem.ContentsOpenType.Pass, waited.Add);
        // Emptied by hand so that entries appearing later prove the reload of the save.
        user.Skilldatas.Clear();
        GameRoot.Instance.ReLoadGame(false);
        Assert.Equal(GameType.None, root.CurGameType);
        Assert.Equal(DataState.None, root.UserData.DataState);
        // These 30 frames must fall short of the game second, and the 40 that follow must carry
        // the total past it.
        Host.StepFrames(30);
        Assert.Empty(user.Skilldatas); // the save is reloaded and the systems started only after a game second
        Assert.Equal(cap, root.EnergySystem.EnergyMaxCount);
        Host.StepFrames(40);
        Assert.NotEmpty(user.Skilldatas);
        Assert.Equal(cap + 1, root.EnergySystem.EnergyMaxCount);
        // Lowers the unlock condition to the very first stage, so the refresh would run a callback
        // that had outlived the restart.
        var pass = Tables.Get<ContentsOpen>()!.GetData((int)ContentsOpenSystem.ContentsOpenType.Pass)!;
        (pass.chapter, pass.stage, pass.enter, pass.streak_fail) = (1, 1, 0, 0);
        root.ContentsOpenSystem.RefreshContentsOpen();
        Assert.Empty(waited); // the waiting unlock callbacks of before the restart were forgotten
        Assert.Equal(GameType.Main, root.CurGameType);
        Assert.Equal(DataState.Main, root.UserData.DataState);
        Host.StepFrames(5);
        Assert.False(root.Loading!.IsShown);
        // The launch event of the first boot is among those skipped; a soft restart must not send
        // another.
        Assert.DoesNotContain("launch", EventNames.Skip(2));
    }

    /// <summary>
    /// The part after the last dot is parsed: "1.4.27" stores 27, and "2" is its own last part.
    /// When that part is no number, as in "1.4.beta" or an empty text, no key is written.
    /// </summary>
    [Theory]
    [InlineData("1.4.27", 27)]
    [InlineData("2", 2)]
    [InlineData("1.4.beta", null)]
    [InlineData("", null)]
    public void TheVersionStepStoresTheLastNumberOnly(string version, int? stored)
    {
        GameStartUp.StoreLastVersion(version);
        var prefs = Application.Preferences;
        Assert.Equal(stored.HasValue, prefs.HasKey(Config.TovelLastVersion));
        if (stored.HasValue) Assert.Equal(stored.Value, prefs.GetInt(Config.TovelLastVersion));
    }

    [Fact]
    public void AVersionThatIsNotANumberKeepsTheStoredOne()
    {
        // A stored 26 has to survive the failed parse, neither replaced by 0 nor deleted.
        Application.Preferences.SetInt(Config.TovelLastVersion, 26);
        GameStartUp.StoreLastVersion("1.4.beta");
        Assert.Equal(26, Application.Preferences.GetInt(Config.TovelLastVersion));
    }
}
