/*
 * Drives the tower race's popups, lobby icon and pre-battle panel in a booted game and checks them
 * against the race system and the saved race data. A test usually sets up standings with Running,
 * shows the popup with ShowRace, presses its buttons and steps the host so that popups can change
 * and runners can arrive before the asserts. The standings live in the user data, so they outlast
 * a closed popup and, once saved, a restart. The tests that restart save first and then work on
 * the root that Restart returns.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.Tests.Core;
using Kestavon.UI;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Tests.Events;

/// <summary>The tower race's popups as the booted game opens them: the lobby's own popup opener, the real queue.</summary>
public class TowerRaceScreenTests : CoreFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts from its own boot. Root
    /// is assigned first because User, Race and Data all read through it.
    /// </summary>
    public TowerRaceScreenTests()
    {
        Root = Boot();
        SettleLobby();
        SettleAdverts();
        OpenContentAtFirstStage(C.Race);
    }

    /// <summary>
    /// Set once, so after Restart this still holds the root of the first boot, and so do User,
    /// Race, Data and Shown. Code after a restart has to go through the returned root instead.
    /// </summary>
    private GameRoot Root { get; }
    private UserDataSystem User => Root.UserData;
    private TowerRaceSystem Race => Root.TowerRaceSystem;
    private TowerRaceData Data => User.Towerracedata;

    /// <summary>
    /// Gives null both for a popup that was never created and for one that exists but is inactive,
    /// so Assert.Null on it means "not on screen".
    /// </summary>
    private T? Shown<T>() where T : UIBase => Root.UISystem.GetUI<T>() is { } ui && ui.Exists() && ui.GameObject.ActiveSelf ? ui : null;

    /// <summary>A running race at <paramref name="level"/> with these wins (the player first).</summary>
    private void Running(int level, params int[] wins)
    {
        // Wincount on the race data is the race level; Wincount on a racer is that racer's wins in
        // the current race. The level must be set before StartTowerRace, which draws the racers
        // for it.
        Data.Wincount = level;
        Race.StartTowerRace();
        // Written after the start, which resets the wins to 0. Racers without a passed value stay
        // at 0, and more than five values would run past the list.
        for (int i = 0; i < wins.Length; i++) Data.Racerdatas[i].Wincount.Value = wins[i];
        // Ranks the racers and derives the state from the wins just written. If someone has
        // reached the target the race ends here, and a lost race may also lift some rivals' wins.
        Race.RaceRewardCheck();
    }

    /// <summary>
    /// The 0.4 seconds let the popup open but are too short for the runners to arrive, so tests
    /// that check final positions or gifts step further.
    /// </summary>
    private PopupTowerRace ShowRace()
    {
        Root.UISystem.OpenUI<PopupTowerRace>();
        Host.StepSeconds(0.4);
        return Shown<PopupTowerRace>() ?? throw new InvalidOperationException("the race popup did not open");
    }

    /// <summary>
    /// Requires the button to be active in the hierarchy, so a test can't pass by pressing
    /// something the player couldn't see.
    /// </summary>
    private static void Press(Button? b)
    {
        Assert.NotNull(b);
        Assert.True(b!.GameObject.ActiveInHierarchy, b.GameObject.Name + " is hidden");
        b.Press();
    }

    /// <summary>
    /// Steps on after the press so that a popup which follows the closed one is already up when
    /// this returns. About one second of game time passes in all.
    /// </summary>
    private void Close(UIBase ui)
    {
        Host.StepSeconds(0.6); // the close button unlocks
        Press(ui.closeBtn);
        Host.StepSeconds(0.4);
    }

    [Fact]
    public void TheLobbyQueueOffersTheStartPopupWhichLeadsToTheRaceWithFiveRunners()
    {
        // Starts the lobby queue instead of opening the popup directly, so the offer itself is
        // under test.
        Root.ActionQueueSystem.OnFirstInitCall();
        Host.StepSeconds(0.4);
        var start = Shown<PopupTowerRaceStart>();
        Assert.NotNull(start);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_race_start"), start!.BattleText!.Value);
        Assert.Equal(Tables.Get<Localize>().GetFormat(Host.World, "str_race_desc", 5), start.WinCountText!.Value);
        Assert.NotEqual(string.Empty, start.ResetTimeText!.Value);

        Press(start.StartBtn);
        Host.StepSeconds(0.4);
        Assert.Null(Shown<PopupTowerRaceStart>());
        var race = Shown<PopupTowerRace>();
        Assert.NotNull(race);
        Assert.Equal(TowerRaceState.Start, Race.State);
        // The player's row and four rivals. Rows follow the order of Racerdatas, not the rank, so
        // row 0 is the player and row 3 belongs to Racerdatas[3].
        Assert.Equal(5, race!.EnemyList.Count(r => r.GameObject.ActiveSelf));
        Assert.Equal(User.Playerdata.Playername, race.EnemyList[0].NameText!.Value);
        Assert.Equal(ProjectUtility.GetOtherPlayerName(Data.Racerdatas[3].Racernameidx), race.EnemyList[3].NameText!.Value);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_race_info"), race.RaceDescText!.Value);
        Assert.False(race.RewardBtn!.GameObject.ActiveSelf);
        Assert.NotEqual(string.Empty, race.TimeText!.Value);

        // A running race closes without leading anywhere.
        Close(race);
        Assert.Null(Shown<PopupTowerRace>());
        Assert.Null(Shown<PopupTowerRaceStart>());
    }

    [Theory]
    // the player's wins in a 10-win race -> where the runner stands
    [InlineData(0, 210f)]
    [InlineData(1, 257.85f)]
    [InlineData(9, 449.25f)]
    [InlineData(10, 478.5f)]
    public void TheRunnerStandsAtItsShareOfTheTrack(int wins, float x)
    {
        // Only the player's wins are given, so the rivals stay at 0. With 10 wins the target is
        // met and the race is already won when the popup opens.
        Running(5, wins);
        Assert.Equal(10, GameRoot.Instance.TowerRaceSystem.CurrentLevelRow!.win_count);
        var race = ShowRace();
        Host.StepSeconds(1.6);
        // The track runs from 210 to 478.5, but the steps are uneven: the first win moves the
        // runner 47.85, the next eight 191.4 together and the last one 29.25. A plain proportion
        // would put one win at 236.85 instead of 257.85.
        Assert.Equal(x, race.EnemyList[0].RunnerPos, 2);
    }

    [Fact]
    public void ANewRaceSnapsEveryRunnerBackToTheStart()
    {
        // Nobody has the 5 wins of level 0, so the race is still running and the player's runner
        // heads for 3 of 5.
        Running(0, 3, 2, 4, 1, 0);
        var race = ShowRace();
        Host.StepSeconds(0.5);
        float moving = race.EnemyList[0].RunnerPos;
        // The bounds show a runner that has left 210 and not yet arrived, which proves that it
        // moves there over time and isn't placed at once.
        Assert.InRange(moving, 211f, TowerRaceComponent.RunnerX(210, 478.5f, 3, 5) - 1);
        Host.StepSeconds(1.2);
        Assert.Equal(TowerRaceComponent.RunnerX(210, 478.5f, 3, 5), race.EnemyList[0].RunnerPos, 2);
        Close(race);

        Race.StartTowerRace();
        Root.UISystem.OpenUI<PopupTowerRace>();
        // A single frame is too short for a run back along the track, so 210 here means the
        // runners were placed there. The rows are those of the popup shown before, which is
        // reused.
        Host.StepFrame();
        Assert.All(race.EnemyList, r => Assert.Equal(210f, r.RunnerPos, 3));
        Assert.All(race.EnemyList, r => Assert.Equal(0, r.BeforeWinCount));
    }

    [Fact]
    public void ARowClickShowsOnlyItsRanksRewardsAndASecondClickWhileShownNothing()
    {
        Running(0, 1, 3, 2, 0, 0); // the racer of row 2 ranks 2nd
        var race = ShowRace();
        var row = race.EnemyList[2];
        Assert.Equal(2, row.RacerData!.Rank.Value);
        Press(row.RewardBtn);
        Host.StepSeconds(0.5);
        // Tooltips are indexed by rank minus one: rank 2 shows index 1.
        Assert.Equal(new[] { false, true, false }, race.RewardToolTipList.Select(t => t.GameObject.ActiveSelf));
        var tip = race.RewardToolTipList[1];
        var reward = Tables.Get<BlockRaceReward>()!.GetData(2)!;
        Assert.Equal(reward.reward_value[0], tip.RewardList[0].Count);
        float left = tip.lifetime;
        Press(row.RewardBtn);
        Host.StepFrame();
        // The lifetime counts down while the tooltip is shown. A restarted tooltip would have a
        // higher value again, so a lower one shows that the second click was ignored.
        Assert.True(tip.lifetime < left, "a second click started the tooltip again");

        // Outside a won race the player's own row only shows its rank's rewards too (the player ranks 3rd).
        double coins = User.SilverCoin.Value;
        Press(race.EnemyList[0].RewardBtn);
        Host.StepFrame();
        Assert.True(race.RewardToolTipList[2].GameObject.ActiveSelf);
        Assert.Equal(coins, User.SilverCoin.Value);
        Host.StepSeconds(2);
        Assert.All(race.RewardToolTipList, t => Assert.False(t.GameObject.ActiveSelf));
    }

    [Fact]
    public void TheInformationOpenedFromTheRacePopupOnlyCloses()
    {
        // The player's one win tells this race apart from a newly started one, where it would be
        // 0.
        Running(0, 1, 0, 0, 0, 0);
        // Copies the list, because comparing Data.Racerdatas with itself later would pass even
        // after a new draw.
        var racers = Data.Racerdatas.ToList();
        var race = ShowRace();
        Press(race.RaceInfoBtn);
        Host.StepSeconds(0.4);
        var info = Shown<PopupTowerRaceStart>();
        Assert.NotNull(info);
        Assert.True(info!.OnlyInfo);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_popup_pause_resume"), info.BattleText!.Value);
        // The same button that starts a race from the lobby's offer only closes the popup while
        // OnlyInfo is set.
        Press(info.StartBtn);
        Host.StepSeconds(0.4);
        Assert.Null(Shown<PopupTowerRaceStart>());
        // The flag has to be cleared on closing, since the popup is also used to offer the next
        // race.
        Assert.False(info.OnlyInfo);
        Assert.NotNull(Shown<PopupTowerRace>());
        Assert.Equal(racers, Data.Racerdatas);
        Assert.Equal(1, Data.Racerdatas[0].Wincount.Value);
    }

    [Fact]
    public void AWonRaceShowsTheGiftAndClaimsOnceThenLeadsToTheNextRace()
    {
        Running(0, 5, 2, 1, 0, 0);
        Assert.Equal(TowerRaceState.Reward, Race.State);
        var race = ShowRace();
        Host.StepSeconds(1.6);
        var player = race.EnemyList[0];
        Assert.True(player.RewardBox!.ActiveSelf);
        Assert.Same(AtlasManager.Find(Host.World, Atlas.Atlas_UI_Common, "Common_Icon_Gift_Box_1"), player.RewardImg!.Sprite);
        // Racer 1 ranks second but has only 2 of the 5 wins, and an unfinished racer gets no gift.
        Assert.False(race.EnemyList[1].RewardBox!.ActiveSelf);
        Assert.True(race.RewardBtn!.GameObject.ActiveSelf);
        double coins = User.SilverCoin.Value;
        int gems = User.Cash.Value;

        Press(race.RewardBtn);
        // No frame is stepped between the press and this call, so the single payout checked below
        // can't depend on the popup having closed.
        race.Claim(); // a second tap in the same frame
        Host.StepSeconds(0.5);
        var reward = Tables.Get<BlockRaceReward>()!.GetData(1)!;
        // In a reward row, value 0 is paid in gems (Cash) and value 1 in coins (SilverCoin).
        Assert.Equal(coins + reward.reward_value[1], User.SilverCoin.Value);
        Assert.Equal(gems + reward.reward_value[0], User.Cash.Value);
        // First place raises the level from 0 to 1; second or third place would leave it.
        Assert.Equal(1, Data.Wincount);
        Assert.Null(Shown<PopupTowerRace>());
        var next = Shown<PopupTowerRaceStart>();
        Assert.NotNull(next);
        Assert.False(Root.UISystem.LockScreen!.ActiveSelf);
        // Closed without pressing its start button, so the claimed race stays in the data, still
        // in the Reward state.
        Close(next!);

        // Shown again before the next race: no reward button, no gift, and the player's row claims nothing.
        race = ShowRace();
        Host.StepSeconds(1.6);
        Assert.False(race.RewardBtn!.GameObject.ActiveSelf);
        Assert.False(race.EnemyList[0].RewardBox!.ActiveSelf);
        // Calls the row's handler directly. In a won race the player's row can claim, so this
        // checks that a claimed race pays nothing a second time.
        race.EnemyList[0].OnClickRow();
        Assert.Equal(coins + reward.reward_value[1], User.SilverCoin.Value);
        Assert.Equal(1, Data.Wincount);
    }

    [Fact]
    public void AClaimedFirstPlaceStaysWonAcrossARestartAndTheNextRaceRunsAndPaysAsAnyOther()
    {
        // At 2-2, where the race opens in the shipped data, so that it is open after the restart too.
        User.Chapteridx = 2;
        User.Stageidx.Value = 2;
        Running(0, 5, 2, 1, 0, 0);
        var race = ShowRace();
        Host.StepSeconds(0.6);
        Press(race.RewardBtn);
        Host.StepSeconds(0.5);
        Assert.Equal(1, Data.Wincount);
        // No new race is started here, so it is the claimed one that goes into the save.
        Close(Shown<PopupTowerRaceStart>()!);
        int won = User.Statdata.Towerracewincount;
        int ranks = EventNames.Count(n => n == "m_rank");
        double coins = User.SilverCoin.Value;
        User.Save(true);

        var root = Restart();
        SettleLobby();
        var race2 = root.TowerRaceSystem;
        var data = root.UserData.Towerracedata;
        int target = GameRoot.Instance.TowerRaceSystem.CurrentLevelRow!.win_count;
        // Guards the point of the test: the player's 5 wins must be below the target of level 1.
        // Only then would a judgement by wins alone turn the won race back into an unfinished one.
        Assert.True(data.Racerdatas[0].Wincount.Value < target, "the raised level's target should be above the claimed race's wins");
        // Judged at the raised level, the claimed race is still the won one: nothing to claim, nothing counted again,
        // and its racers stand still.
        Assert.Equal((TowerRaceState.Reward, 1), (race2.State, data.Wincount));
        Assert.Null(race2.ClaimableReward());
        var wins = data.Racerdatas.Select(r => r.Wincount.Value).ToArray();
        Host.StepSeconds(3);
        Assert.Equal(wins, data.Racerdatas.Select(r => r.Wincount.Value));
        Assert.Equal((won, ranks, coins), (root.UserData.Statdata.Towerracewincount, EventNames.Count(n => n == "m_rank"), root.UserData.SilverCoin.Value));

        // The lobby queue shows the won race; closing it leads to the start of the next one.
        PopupTowerRace? shown = null;
        // The condition also acts: each check hides the other open lobby popups so that the race
        // popup's turn can come, and it stores the popup for the lines below.
        Assert.True(Host.StepUntil(() =>
        {
            foreach (var other in Enum.GetValues<LobbyPopup>())
                if (other is not (LobbyPopup.PopupTowerRace or LobbyPopup.PopupTowerRaceStart) && GameServices.Of(Host.World).LobbyPopups.IsOpen(other))
                    GameServices.Of(Host.World).LobbyPopups.Hide(other);
            return (shown = root.UISystem.GetUI<PopupTowerRace>()) is { } p && p.GameObject.ActiveSelf;
        }, 1200), "the won race was not shown");
        Assert.False(shown!.RewardBtn!.GameObject.ActiveSelf);
        Close(shown);
        // Asks the new root directly, because Shown would look in the UI of the first boot.
        var start = root.UISystem.GetUI<PopupTowerRaceStart>();
        Assert.True(start.Exists() && start!.GameObject.ActiveSelf, "the next race was not offered");
        Press(start.StartBtn);
        Host.StepSeconds(0.4);
        Assert.Equal(TowerRaceState.Start, race2.State);
        Assert.All(data.Racerdatas, r => Assert.Equal(0, r.Wincount.Value));

        // Won, the new race counts, reports and pays like the first.
        data.Racerdatas[0].Wincount.Value = target - 1;
        race2.AddPlayerWinCount(1);
        Assert.Equal(TowerRaceState.Reward, race2.State);
        Assert.Equal((won + 1, ranks + 1), (root.UserData.Statdata.Towerracewincount, EventNames.Count(n => n == "m_rank")));
        Assert.NotNull(race2.ClaimableReward());
        Assert.True(race2.ClaimReward());
        Assert.Equal(2, data.Wincount);
    }

    [Fact]
    public void ADailyResetAtStartUpFillsTheTopThreeWithTheBestPlacedRacers()
    {
        User.Chapteridx = 2;
        User.Stageidx.Value = 2;
        // Level 5 (target 10); racer 1 has passed the level-0 target of 5, racers 4 and 3 stand next.
        Running(5, 1, 9, 0, 3, 4);
        // Racer 1's 9 wins are still below 10, so the race is undecided until the reset lowers the
        // level.
        Assert.Equal(TowerRaceState.Start, Race.State);
        int cycle = User.GetRecordCount(Config.RecordCountKeys.RaceCycle);
        // The last reset was a day before the one now due.
        var (start, _) = DailyResetSystem.Boundaries(TimeSystem.GetCurTime(Host.World), Root.DailyResetSystem.daily_reward_reset_time);
        // Moved back and saved so that the reset is due when the game starts again.
        User.CurMode.ResetDayTime = start.AddDays(-1);
        User.Save(true);

        var root = Restart();
        SettleLobby();
        var data = root.UserData.Towerracedata;
        Assert.Equal(cycle + 1, root.UserData.GetRecordCount(Config.RecordCountKeys.RaceCycle));
        Assert.Equal(0, data.Wincount);
        // Against the target of 5, racer 1 has finished with 9. The two best unfinished rivals,
        // racer 4 with 4 wins and racer 3 with 3, are raised to 5 to complete the top three. The
        // player stays at 1 and has lost.
        Assert.Equal(new[] { 1, 9, 0, 5, 5 }, data.Racerdatas.Select(r => r.Wincount.Value));
        Assert.Equal(TowerRaceState.End, root.TowerRaceSystem.State);
    }

    [Fact]
    public void ALostRaceSaysSoOffersNoClaimAndLeadsToTheNextStart()
    {
        // Racer 1 finishes and the player does not, so two more rivals are raised to 5. The
        // player's 2 wins are passed over; racers 2, 3 and 4 tie at 0, and list order picks 2 and
        // 3.
        Running(0, 2, 5, 0, 0, 0);
        Assert.Equal(TowerRaceState.End, Race.State);
        var race = ShowRace();
        Host.StepSeconds(1.6);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_tower_race_failed"), race.RaceDescText!.Value);
        Assert.False(race.RewardBtn!.GameObject.ActiveSelf);
        // The finished racers of the top three show their gift once they arrive, the player none.
        Assert.Equal(new[] { false, true, true, true, false }, race.EnemyList.Select(r => r.RewardBox!.ActiveSelf));
        Close(race);
        var start = Shown<PopupTowerRaceStart>();
        Assert.NotNull(start);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_race_start"), start!.BattleText!.Value);
    }

    [Fact]
    public void TheRaceIconAndThePreBattlePanelShowTheRealStandings()
    {
        var page = Root.UISystem.GetUI<PageLobbyBattle>()!;
        page.InitIcons();
        var icon = page.IconComponents.OfType<RaceIconComponent>().Single();
        Assert.True(icon.GameObject.ActiveSelf);
        // No race is running yet, so the icon leads to the start popup.
        Press(icon.Btn);
        Host.StepSeconds(0.4);
        Press(Shown<PopupTowerRaceStart>()!.StartBtn);
        Host.StepSeconds(0.4);
        Assert.NotNull(Shown<PopupTowerRace>());
        // All five start at 0 wins and ties keep the list order, which puts the player first.
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "race_rank_number_1"), icon.RankText!.Value);
        Assert.True(icon.TimeText!.GameObject.ActiveSelf);
        Assert.NotEqual(string.Empty, icon.TimeText.Value);

        Data.Racerdatas[2].Wincount.Value = 1;
        Race.UpdateRank();
        // One win puts racer 2 ahead of the player. The icon must follow UpdateRank by itself, as
        // no frame is stepped and the page isn't refreshed.
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "race_rank_number_2"), icon.RankText.Value);

        Root.UISystem.OpenUI<PopupBeforeBattle>();
        Host.StepSeconds(0.4);
        var panel = Shown<PopupBeforeBattle>()!;
        var rows = panel.BottomComp!.TowerRaceComp!;
        Assert.True(rows.GameObject.ActiveSelf);
        // The rows come from the last rank to the first.
        Assert.Equal(5, rows.PlayerList.Count);
        // Index 4 is first place and index 3 second. Raceridx is the drawn character, not the
        // position in Racerdatas, so it is read from the racer.
        Assert.Equal(Data.Racerdatas[2].Raceridx, rows.PlayerList[4].PlayerIdx);
        Assert.Equal("1/5", rows.PlayerList[4].WinSliderCountText!.Value);
        Assert.Equal(User.Playerdata.Playername, rows.PlayerList[3].PlayerName!.Value);
    }
}
