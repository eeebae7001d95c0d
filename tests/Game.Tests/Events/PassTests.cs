/*
 * Exercises the season pass on three levels: its rules on a booted game, its page in the lobby,
 * and the keys earned by enemies dying in a battle. The tests override table values such as kills
 * per key or a level's price, so that the expected counts can be worked out by hand. Pass content
 * has to be open before a season can start, and Create, FirstStartCheck or the regular tick then
 * starts it. Results are read mostly from the saved pass record, where kills turn into keys and
 * keys into levels, and on the page from the state of its rows and icons.
 */
using System.Numerics;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tests.Lobby;
using Kestavon.Tests.Rewards;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Tests.Events;

/// <summary>The pass season, keys and levels, on the game as it boots.</summary>
public class PassSystemTests : RewardFixture
{
    private PassSystem Pass => Root.PassSystem;
    private PassRecordData Data => User.Passinfodata;

    /// <summary>
    /// Opens the content before calling Create, because a closed pass starts no season. Passtime
    /// equal to DateTime.MinValue stands for no season, so the closing assertion stops a test whose
    /// set-up did not take.
    /// </summary>
    private void StartSeason(int killsPerKey)
    {
        Open(C.Pass);
        SetDefine("pass_enemy_kill_get", killsPerKey);
        Pass.Create();
        Assert.NotEqual(DateTime.MinValue, Data.Passtime);
    }

    /// <summary>
    /// Reports the kills one at a time, so the key threshold and the level price are checked after
    /// each of them.
    /// </summary>
    private void Kill(int n)
    {
        for (int i = 0; i < n; i++) Pass.KillEnemyCountCheck(Vector3.Zero);
    }

    [Fact]
    public void EveryTenthKillOfASeasonGivesAKeyAndTheCountCarriesOverBetweenBattles()
    {
        StartSeason(10);
        Tables.Get<PassInfo>()!.GetData(0)!.count_value = 1000; // keys stay keys
        // With ten kills per key, nine kills only raise the count. The tenth sets it back to 0 and
        // gives a key, and seven more leave 7 on the count beside that unspent key.
        Kill(9);
        Assert.Equal((9, 0), (Data.Killenemycount, Data.Passkeyitem));
        Kill(1);
        Assert.Equal((0, 1), (Data.Killenemycount, Data.Passkeyitem));
        Kill(7);
        // A new process carries the count on: it is part of the save.
        User.Save(true);
        var root = Restart();
        Assert.Equal((7, 1), (root.UserData.Passinfodata.Killenemycount, root.UserData.Passinfodata.Passkeyitem));
        // The overrides are made again on the restarted game before it counts on. The 7 saved
        // kills plus 3 new ones reach 10, so the count returns to 0 and the second key arrives.
        Open(C.Pass);
        SetDefine("pass_enemy_kill_get", 10);
        root.PassSystem.Create();
        Tables.Get<PassInfo>()!.GetData(0)!.count_value = 1000;
        for (int i = 0; i < 3; i++) root.PassSystem.KillEnemyCountCheck(Vector3.Zero);
        Assert.Equal((0, 2), (root.UserData.Passinfodata.Killenemycount, root.UserData.Passinfodata.Passkeyitem));
    }

    [Fact]
    public void KeysBuyLevelsAsSoonAsTheySufficeSeveralAtOnceAndPastTheLastRowTheyAccumulate()
    {
        // At one kill per key, kills and keys are the same number, which leaves the level prices
        // as the only arithmetic here.
        StartSeason(1);
        var table = Tables.Get<PassInfo>()!;
        table.GetData(0)!.count_value = 1;
        table.GetData(1)!.count_value = 2;
        Kill(1);
        Assert.Equal((1, 0), (Data.Passorder, Data.Passkeyitem));
        // Three keys arrive at level 1, whose price is 2: the first two buy level 2 and the third
        // stays, short of the price in row 2.
        Kill(3);
        Assert.Equal((2, 1), (Data.Passorder, Data.Passkeyitem));

        // One kill buying two levels.
        table.GetData(2)!.count_value = 1;
        table.GetData(3)!.count_value = 1;
        // The key left over plus this one make 2, which pays rows 2 and 3 at one key each, so the
        // level goes from 2 to 4 and no key remains.
        Kill(1);
        Assert.Equal((4, 0), (Data.Passorder, Data.Passkeyitem));

        // One past the highest order there is no row and so no price. All five keys must stay in
        // the record and the level must not move.
        int last = table.DataList[^1].order;
        Data.Passorder = last + 1;
        Data.Passkeyitem = 0;
        Kill(5);
        Assert.Equal((last + 1, 5), (Data.Passorder, Data.Passkeyitem));
    }

    [Fact]
    public void WhileTheContentIsClosedNothingCountsAndNoSeasonStartsTheFirstTickAfterItOpensStartsOne()
    {
        // No content is passed to Open, so the pass stays closed. Create, FirstStartCheck, kills
        // and the tick are then all tried, and none may touch the record or the cycle counter.
        Open();
        Pass.Create();
        Pass.FirstStartCheck();
        Kill(50);
        Host.StepSeconds(2);
        Assert.Equal(DateTime.MinValue, Data.Passtime);
        Assert.Equal((0, 0), (Data.Killenemycount, Data.Passkeyitem));
        Assert.Equal(0, User.GetRecordCount(Counter.PassCycle));

        Open(C.Pass);
        // Enough time for one tick to run, which starts the season without any call to Create.
        Host.StepSeconds(1.1);
        Assert.NotEqual(DateTime.MinValue, Data.Passtime);
        Assert.Equal(1, User.GetRecordCount(Counter.PassCycle));
        // The remaining time may already have run down a little while frames were stepped, hence
        // the three seconds of slack below the full season length.
        Assert.InRange(Data.RemainPassTimeProperty.Value, Define.Value("reset_pass_time") - 3, Define.Value("reset_pass_time"));
    }

    [Fact]
    public void ASeasonEndEmptiesTheClaimsAndDropsThePremiumPassAndTheEnergyCapBonus()
    {
        // The clock is set by hand so that the end of the season can be computed from the same
        // starting time further down.
        SetNow(new DateTime(2025, 3, 1, 9, 0, 0));
        StartSeason(1);
        // Writes a half-used season straight into the record: level, keys, a claim on both tracks
        // and the premium pass. Each of these must be gone after the season ends.
        Data.Passorder = 3;
        Data.Passkeyitem = 2;
        Data.Killenemycount = 0;
        Data.Baserewardcheckorders.Add(0);
        Data.Premiumrewardcheckorders.Add(0);
        Data.Premiumpassproperty.Value = true;
        var energy = Root.EnergySystem;
        // The premium pass raises the energy cap by EnergyPassAddCount. This is checked first, so
        // the lower cap later on is known to come from losing the pass.
        Assert.Equal(energy.EnergyMaxCount + energy.EnergyPassAddCount, energy.GetEnergyMaxCount());
        int cycle = User.GetRecordCount(Counter.PassCycle);

        // The season ends while the game is closed: the first tick starts the next one from now.
        SetNow(new DateTime(2025, 3, 1, 9, 0, 0).AddSeconds(Define.Value("reset_pass_time") + 3600));
        Host.StepSeconds(1.1);
        Assert.Empty(Data.Baserewardcheckorders);
        Assert.Empty(Data.Premiumrewardcheckorders);
        Assert.Equal((0, 0), (Data.Passorder, Data.Passkeyitem));
        Assert.False(Data.Premiumpassproperty.Value);
        Assert.Equal(energy.EnergyMaxCount, energy.GetEnergyMaxCount());
        // The old season ended an hour before the tick, yet the cycle counter rises by exactly
        // one.
        Assert.Equal(cycle + 1, User.GetRecordCount(Counter.PassCycle));
        Assert.InRange(Data.RemainPassTimeProperty.Value, Define.Value("reset_pass_time") - 3, Define.Value("reset_pass_time"));
        // Level 0's free reward is claimable again; the red dot says so.
        Assert.True(PassSystem.CanClaim(GameRoot.Instance.UserData.Passinfodata, 0, false));
        // The last argument asks for the premium reward, which is refused because the season end
        // took the premium pass away.
        Assert.False(PassSystem.CanClaim(GameRoot.Instance.UserData.Passinfodata, 0, true));
        Assert.True(Root.GameNotification.GetData(GameNotificationSystem.NotificationCategory.PassReward, -1, -1)!.on.Value);
    }

    [Fact]
    public void CreateRunTwiceKeepsTheRunningSeason()
    {
        StartSeason(10);
        var end = Data.Passtime;
        // Level 2 serves as a marker: a second season would reset it to 0, move Passtime and raise
        // the cycle count to 2.
        Data.Passorder = 2;
        Pass.Create();
        Assert.Equal((end, 2, 1), (Data.Passtime, Data.Passorder, User.GetRecordCount(Counter.PassCycle)));
    }
}

/// <summary>The pass page, opened from its side icon on the lobby as it boots.</summary>
public class PassPageTests : LobbyFixture
{
    private PassRecordData Data => User.Passinfodata;

    /// <summary>
    /// The test framework builds a new instance for each test, so the content is open before any
    /// test body runs.
    /// </summary>
    public PassPageTests() => Open(C.Pass);

    /// <summary>
    /// Starts the season before the side icons are built, then goes in through the icon as a player
    /// would. The frames stepped after the press give the page time to appear.
    /// </summary>
    private PageBlockPass OpenPage()
    {
        Root.PassSystem.FirstStartCheck();
        Page.InitIcons();
        var icon = Page.IconComponents.OfType<PassIconComponent>().Single();
        Assert.True(icon.GameObject.ActiveSelf);
        icon.Btn!.Press();
        Host.StepFrames(5);
        var page = Root.UISystem.GetUI<PageBlockPass>();
        Assert.NotNull(page);
        Assert.True(page!.GameObject.ActiveSelf);
        return page;
    }

    /// <summary>
    /// Counts rows by their active object and not by the length of the list, so a hidden row would
    /// make the comparison with the table fail.
    /// </summary>
    private static int Shown(PageBlockPass page) => page.PassList.Count(r => r.GameObject.ActiveSelf);

    [Fact]
    public void TheFreeRewardOfLevelZeroIsClaimedOnceAndItsPremiumRewardOnlyWithThePremiumPass()
    {
        var page = OpenPage();
        var rows = Tables.Get<PassInfo>()!.DataList;
        Assert.Equal(rows.Count, Shown(page));
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_free"), page.PassList[0].OrderText!.Value);
        Assert.Equal("0", page.RankText!.Value);
        Assert.Equal($"0/{rows[0].count_value}", page.KeyText!.Value);

        var free = page.PassList[0].BaseRewardIcon!;
        var premium = page.PassList[0].PremiumRewardIcon!;
        Assert.True(free.AddtiveObj!.ActiveSelf);
        Assert.True(premium.LockObj!.ActiveSelf);
        double coins = User.SilverCoin.Value;
        free.RewarButton!.Press();
        Assert.Equal(coins + rows[0].reward_value[0], User.SilverCoin.Value);
        Assert.Contains(0, Data.Baserewardcheckorders);
        Assert.True(free.RewardGetObj!.ActiveSelf);
        var sent = KvAnalyticsProp.Of(Host.World).Memory.Last(e => e.Name == "m_pass" && e.Sink == "app");
        // Compares the parameter names as a sequence, so their order in the event is checked along
        // with their presence.
        Assert.Equal(new[] { "chapter", "stage", "idx", "types", "rank", "cnt" }, sent.Parameters.Select(p => p.Key));

        // A claimed reward and a locked one show their description and grant nothing.
        free.RewarButton.Press();
        Assert.True(free.TooltipText!.GameObject.ActiveSelf);
        int cash = User.Cash.Value;
        premium.RewarButton!.Press();
        Assert.True(premium.TooltipText!.GameObject.ActiveSelf);
        Assert.Equal((coins + rows[0].reward_value[0], cash), (User.SilverCoin.Value, User.Cash.Value));
        Assert.Empty(Data.Premiumrewardcheckorders);

        // The premium button asks for the premium popup; the purchase lands while it is open.
        page.PremiumBtn!.Press();
        var request = Opener.Opened.Last();
        Assert.Equal(LobbyPopup.PopupPackagePass, request.Popup);
        // The test plays the popup's part: it sets the premium flag, then calls OnClosed itself.
        // The page has to read the flag in that callback to hide its button and unlock the premium
        // reward.
        Data.Premiumpassproperty.Value = true;
        request.OnClosed!();
        Assert.False(page.PremiumBtn.GameObject.ActiveSelf);
        Assert.True(page.PremiumPassBuyFx!.ActiveSelf);
        Assert.True(premium.AddtiveObj!.ActiveSelf);
        premium.RewarButton.Press();
        Assert.Contains(0, Data.Premiumrewardcheckorders);
        Assert.True(premium.RewardGetObj!.ActiveSelf);
    }

    [Fact]
    public void TheInfoButtonWaitsForItsPopupAndRowsAreReusedAcrossOpenings()
    {
        var page = OpenPage();
        // This opener keeps the request pending, so the test can look at the button between the
        // press and the end of loading, which it brings about by calling OnLoaded.
        var recording = new HoldingOpener(Host.World);
        WorldServices.LobbyPopups = recording;
        page.InfoBtn!.Press();
        Assert.False(page.InfoBtn.Interactable);
        Assert.Equal(LobbyPopup.PopupPackagePassStart, recording.Held!.Popup);
        recording.Held.OnLoaded!();
        Assert.True(page.InfoBtn.Interactable);

        int built = page.PassList.Count;
        // Init runs again on a page that already has its rows. An equal count shows that it
        // refills them and does not append another set.
        page.Init();
        page.Init();
        Assert.Equal(built, page.PassList.Count);
    }

    [Fact]
    public void ThePageCentresTheCurrentLevelAndTheLastRowOnceEveryLevelIsReached()
    {
        var rows = Tables.Get<PassInfo>()!.DataList;
        var page = OpenPage();
        // At level 3, row 3 is centred and carries the lock line, the row before it is enabled and
        // the row after it is disabled.
        Data.Passorder = 3;
        page.Init();
        Assert.Same(page.PassList[3], page.FocusRow());
        Assert.True(page.PassList[3].ImgLockLineObj!.ActiveSelf);
        Assert.True(page.PassList[2].EnableObj!.ActiveSelf);
        Assert.True(page.PassList[4].DisabledObj!.ActiveSelf);

        // One past the last order no row matches the level, so the focus falls back to the last
        // row.
        Data.Passorder = rows[^1].order + 1;
        page.Init();
        Assert.Same(page.PassList[rows.Count - 1], page.FocusRow());
        // Waits out the delay before scrolling plus time for the movement. A normalised Y near 0
        // is the end of the list.
        Host.StepSeconds(PageBlockPass.FocusDelaySeconds + 1.5);
        Assert.True(page.ScrollView!.NormalizedPosition.Y < 0.05f, $"the list stands at {page.ScrollView.NormalizedPosition.Y}");
        // The key bar keeps its values when the level has no row.
        Assert.Equal("3", page.RankText!.Value);
    }

    /// <summary>Holds the last request without loading it.</summary>
    private sealed class HoldingOpener(World world) : LobbyPopupOpener(world)
    {
        public LobbyPopupRequest? Held;
        public override void Open(LobbyPopupRequest request) => Held = request;
    }
}

/// <summary>Keys earned by enemies dying in a real battle.</summary>
public class PassBattleTests : Kestavon.Tests.Battle.BattleFixture
{
    [Fact]
    public void EveryKeyOfABattleIsCountedForItAndThrownToTheBarsChest()
    {
        OpenContentAtFirstStage(C.Pass);
        Assert.True(Tables.Get<Define>()!.SetChangeDefineValue("pass_enemy_kill_get", 2));
        Root.PassSystem.Create();
        // A price of 1000 keeps the keys from being spent on a level, so the record still shows
        // what was earned.
        Tables.Get<PassInfo>()!.GetData(0)!.count_value = 1000;
        QuietField();
        for (int i = 0; i < 5; i++)
        {
            // One hit point against 100 damage makes each hit a kill. Five kills at two per key
            // give 2 keys with 1 kill left on the count.
            var e = PlaceEnemy(new Vector3(i * 0.3f - 0.6f, 3f, 0), hp: 1);
            e.Damage(100, false);
        }
        Host.StepFrames(10);
        var pass = User.Passinfodata;
        Assert.Equal((2, 1), (pass.Passkeyitem, pass.Killenemycount));
        Assert.Equal(2, Battle.StagePassKeyCount);
        var catcher = Root.UISystem.GetUI<PopupInGameBottom>()!.Catcher!;
        // After ten frames the chest may still be waiting in the queue or already be scaled up on
        // screen, so either state is accepted.
        Assert.True(catcher.queueCount > 0 || catcher.Transform.LocalScale.X > 0, "the chest did not show");
        Assert.Equal(PassSystem.ChestSprite, catcher.Img!.Sprite!.Name);
    }
}
