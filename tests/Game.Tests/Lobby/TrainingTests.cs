/*
 * Checks the training track: what the bought rows add up to, how nodes and icons draw a row, when
 * coins or an advert may buy the next one, and how the older save list becomes the purchase count.
 * Nearly everything hangs on one number, User.Newtrainingdatabuyorder: rows up to it are bought
 * and the one after it is on sale. Playerlevel decides which gates are open and SilverCoin whether
 * the price can be paid. Tests that need known sums call UseRows before the page opens, then set
 * these values, open the page with ShowTraining and press its buttons. Others run on the shipped
 * table, and their expected numbers depend on its rows.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using T = Kestavon.Events.TrainingSystem.TrainingType;

namespace Kestavon.Tests.Lobby;

/// <summary>The training track through the booted game: the buff sums, the nodes, the page's purchase rule and the
/// migration of the older save form.</summary>
public class TrainingTests : LobbyFixture
{
    /// <summary>
    /// The tab is tied to this content, so it is opened before a test shows the page.
    /// </summary>
    public TrainingTests() => Open(C.TrainingRoomOpen);

    private TrainingSystem Training => Root.TrainingSystem;
    private PageLobbyTraining TrainingPage => Root.UISystem.GetUI<PageLobbyTraining>()!;
    /// <summary>
    /// Reads the notification's current value at each use, so a test can compare it before and
    /// after a purchase.
    /// </summary>
    private bool TrainingDot => Root.GameNotification.GetData(GameNotificationSystem.NotificationCategory.Training, -1, -1)!.on.Value;

    /// <summary>Replaces the design rows with (gate, type, value, cost) rows keyed 1, 2, 3 ...</summary>
    private static void UseRows(params (int gate, T type, int value, int cost)[] rows)
    {
        // The table holds its rows twice, as a list and as a dictionary by upgrade_order. Both are
        // replaced with the same row objects, or a walk over the rows and a lookup by key would
        // disagree. The key is the position plus one: the third tuple becomes upgrade_order 3.
        var table = Tables.Get<BlockTrainingInfo>()!;
        table.mDataList = rows.Select((r, i) => new BlockTrainingInfoData
        {
            upgrade_order = i + 1, level = r.gate, training_type = (int)r.type, value = r.value, cost = r.cost,
            upgrade_name = $"training_name_{(int)r.type}", upgrade_desc = $"training_desc_{(int)r.type}", upgrade_icon = $"Common_Icon_Training_{(int)r.type}",
        }).ToList();
        table.dicData = table.mDataList.ToDictionary(r => r.upgrade_order);
    }

    /// <summary>
    /// Two rows behind gate 1 and one behind gate 10. Attack adds up to 5 with two rows bought and
    /// to 10 with three; health is 20 from the second row on.
    /// </summary>
    private static readonly (int, T, int, int)[] ThreeRows = { (1, T.BlockAttackIncrease, 5, 10), (1, T.BlockHpIncrease, 20, 10), (10, T.BlockAttackIncrease, 5, 10) };

    /// <summary>Opens the Training tab and lets its show settle.</summary>
    private PageLobbyTraining ShowTraining()
    {
        // Lets the shell take in the content opened by the constructor before the tab is asked
        // for.
        Shell.UpdateButtonLock();
        Shell.OpenPage(HudBottomBtnType.TRAINING, true);
        Host.StepSeconds(0.5);
        Assert.True(TrainingPage.GameObject.ActiveSelf);
        return TrainingPage;
    }

    /// <summary>
    /// Returns a node cloned from the page's template. It is not one of the scroll list's own
    /// items, so scrolling does not bind it to another row and the test alone decides what it
    /// shows.
    /// </summary>
    private LobbyTrainingComponent NewNode()
    {
        var page = ShowTraining();
        var go = GameObject.Instantiate(page.NodeTemplate!, page.Transform);
        go.SetActive(true);
        return go.GetComponent<LobbyTrainingComponent>()!;
    }

    [Fact]
    public void BuffSumsCountTheBoughtRowsAndTheLevelSumsCountTheGates()
    {
        UseRows(ThreeRows);
        // The values are functions because the purchase count is set only in the loop below.
        // GetBuffValue adds the bought rows of a type, so three bought give 5 + 5 = 10 attack.
        // GetLevelBuffValue ignores purchases and adds the rows whose gate is at or below the
        // level: 5 at level 9, 10 at level 10. A type without rows gives 0.
        var cases = new (int bought, Func<double> value, double expected)[]
        {
            (0, () => Training.GetBuffValue(T.BlockAttackIncrease), 0),
            (0, () => Training.GetBuffValue(T.BlockHpIncrease), 0),
            (2, () => Training.GetBuffValue(T.BlockAttackIncrease), 5),
            (2, () => Training.GetBuffValue(T.BlockHpIncrease), 20),
            (3, () => Training.GetBuffValue(T.BlockAttackIncrease), 10),
            (0, () => Training.GetLevelBuffValue(T.BlockAttackIncrease, 9), 5),
            (0, () => Training.GetLevelBuffValue(T.BlockAttackIncrease, 10), 10),
            (0, () => Training.GetBuffValue(T.SkillAttackIncrease), 0),
        };
        foreach (var (bought, value, expected) in cases)
        {
            User.Newtrainingdatabuyorder.Value = bought;
            Assert.Equal(expected, value());
        }
    }

    [Fact]
    public void NodesMarkTheGateTheCapAndTheStartAndARecycledStartNodeStaysTheStart()
    {
        UseRows(ThreeRows);
        // Level 5 lies between the two gates: rows 1 and 2 are open and bought, row 3 behind gate
        // 10 is closed.
        User.Playerdata.Playerlevel = 5;
        User.Newtrainingdatabuyorder.Value = 2;
        User.SilverCoin.Value = 1000;
        var second = NewNode();
        var third = NewNode();
        second.Set(2, false);
        third.Set(3, false);

        // Row 2 is the last one behind its gate, so its node marks the change of level. As the
        // next gate is still closed it is also the cap, and its gauge stops at 0.7 although the
        // row is bought.
        Assert.True(second.isLevelChange && second.isCap && second.isClaimed);
        Assert.Equal("1-1", second.LevelText!.Value);
        Assert.Equal(0.7f, second.SliderGuageImg!.FillAmount);
        Assert.True(second.BgTopObj!.ActiveSelf && second.LineObj!.ActiveSelf && second.LevelObj!.ActiveSelf && second.UnlockedBox!.ActiveSelf);
        Assert.False(second.BgObj!.ActiveSelf);
        Assert.Equal("+20", second.AmountText!.Value);

        Assert.False(third.isLevelChange || third.isCap || third.isClaimed);
        Assert.False(third.LevelObj!.ActiveSelf || third.LineObj!.ActiveSelf || third.BgObj!.ActiveSelf || third.BgTopObj!.ActiveSelf);
        Assert.Equal(0f, third.SliderGuageImg!.FillAmount);
        // Row 3 is next and affordable, but its gate (stage 10) lies ahead: no buy-now mark anywhere.
        Assert.All(new[] { second, third }, n => Assert.False(n.UpgradeIconObj!.ActiveSelf));

        // A bought row below an open gate fills its gauge whole.
        User.Playerdata.Playerlevel = 10;
        // With true as the second argument the call is a refresh: the 0 is not taken as a row, and
        // the node draws row 2 again with the new level.
        second.Set(0, true);
        Assert.False(second.isCap);
        Assert.Equal(1f, second.SliderGuageImg!.FillAmount);

        // A node that showed a row and is reused for the start stays the start when the page refreshes.
        var reused = NewNode();
        reused.Set(2, false);
        reused.Set(0, false);
        // The refresh must go by what the node showed last, which is the start. If it still
        // remembered row 2, the start would turn back into that row here.
        reused.Set(0, true);
        Assert.Null(reused.TrainingData);
        Assert.False(reused.NormalObj!.ActiveSelf || reused.LevelObj!.ActiveSelf || reused.LineObj!.ActiveSelf || reused.BgTopObj!.ActiveSelf);
        Assert.True(reused.BgObj!.ActiveSelf);
    }

    [Fact]
    public void ARecycledNodeOfTheShippedTrackStaysTheStartOnRefresh()
    {
        var page = ShowTraining();
        var node = NewNode();
        // Row 7 is shown first so that the node has a row it could wrongly return to when it is
        // refreshed as the start.
        node.Set(7, false);
        Assert.Equal(7, node.TrainingData!.upgrade_order);
        node.Set(0, false);
        page.RefreshComponents();
        node.Set(0, true);
        Assert.Null(node.TrainingData);
        Assert.False(node.NormalObj!.ActiveSelf);
    }

    [Fact]
    public void ANodeTapShowsItsRowNameInThePageTooltip()
    {
        var page = ShowTraining();
        // The list's index equals the row's upgrade_order, because index 0 is the start node.
        // Index 1 is therefore the first row.
        var node = page.scrollRect!.GetItemAt<LobbyTrainingComponent>(1)!;
        node.Btn!.OnClick.Invoke();
        Host.StepFrames(2);
        Assert.True(page.ToolTip!.GameObject.ActiveInHierarchy);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "training_name_102"), page.ToolTip.text!.Value);
        // Nothing closes the tooltip here; it has to go away by itself within this time.
        Host.StepSeconds(1.8);
        Assert.False(page.ToolTip.GameObject.ActiveSelf);
    }

    [Fact]
    public void BelowTheGateNeitherButtonActs()
    {
        User.Newtrainingdatabuyorder.Value = 2; // row 3 needs stage 2
        User.Playerdata.Playerlevel = 1;
        User.SilverCoin.Value = 50; // short: the advert button stands in
        var page = ShowTraining();
        Assert.False(page.BtnAreaRoot!.ActiveSelf);
        Assert.False(page.BuyBtn!.Interactable);
        Assert.False(page.AdBtn!.interactable);
        Assert.False(page.CanBuyWithAd());
        Assert.True(page.GateText!.GameObject.ActiveSelf);
        Assert.Contains("1-2", page.GateText.Value);
        // Calls the purchase directly, past the disabled button, so Buy has to check the gate
        // itself.
        page.Buy();
        Host.StepFrames(2);
        Assert.Equal((2, 50d), (User.Newtrainingdatabuyorder.Value, User.SilverCoin.Value));
        // The coins are short as well, yet no popup may ask for more: the closed gate ends the
        // attempt before the price matters.
        Assert.Null(Root.UISystem.GetUI<PopupCoinInsufficent>());
        Assert.False(TrainingDot);
    }

    [Fact]
    public void ShortOfCoinsTheAdvertBuysOnceADayAndItsPurchaseIsSaved()
    {
        // 40 coins do not cover the price of 100, so the advert button takes the place of the buy
        // button.
        User.SilverCoin.Value = 40;
        var page = ShowTraining();
        Assert.True(page.AdBtnRoot!.ActiveSelf);
        Assert.False(page.BuyBtnRoot!.ActiveSelf);
        Assert.Equal(PageLobbyTraining.ShortPrice, page.PriceText!.Color);
        Assert.Equal("100", page.PriceText.Value);

        ScriptAdverts(Root, AdOutcome.Reward);
        page.AdBtn!.AdButton!.OnClick.Invoke();
        PlayAdverts(Root, () => !page.AdBtn.IsWaitingForAdvert);
        Assert.Equal(KvMaxProp.AdRewardType.TrainingUpgrade, LastAdvertPlacement);
        // The advert pays the whole price: one more row is bought and the 40 coins stay.
        Assert.Equal((1, 40d), (User.Newtrainingdatabuyorder.Value, User.SilverCoin.Value));
        // This counter is what limits the advert to one a day; at 1 the next one is refused until
        // the daily reset clears it.
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.TrainingAdWatch));
        // The purchase reaches the file like a paid one.
        StepSecondsSettled(User.saveWaitStandardTime + 0.5);
        Assert.Equal(1, SavedBuyOrder());

        // The second advert of the day: the buy button is back, and the advert is refused.
        Assert.False(page.AdBtnRoot.ActiveSelf);
        Assert.True(page.BuyBtnRoot.ActiveSelf);
        Assert.False(page.CanBuyWithAd());
        // The button's root is hidden by now, but its click is raised anyway, so the refusal
        // cannot rest on the button being out of sight.
        page.AdBtn.AdButton.OnClick.Invoke();
        Host.StepFrames(5);
        Assert.False(page.AdBtn.IsWaitingForAdvert);
        // With the coins short the buy button opens the not-enough-coins popup and buys nothing.
        page.BuyBtn!.OnClick.Invoke();
        Assert.True(Host.StepUntil(() => Root.UISystem.GetUI<PopupCoinInsufficent>() is { GameObject.ActiveSelf: true }, 120));
        Assert.Equal(1, User.Newtrainingdatabuyorder.Value);
        Root.UISystem.GetUI<PopupCoinInsufficent>()!.Hide();

        // The daily reset comes due on the clock while the page is shown: the advert is offered again at once.
        var (start, _) = DailyResetSystem.Boundaries(TimeSystem.GetCurTime(Host.World), Root.DailyResetSystem.daily_reward_reset_time);
        // Puts the stored reset time at a boundary that has already come, so the running clock
        // finds the reset due without the test calling it.
        User.CurMode.ResetDayTime = start;
        Host.StepSeconds(1.1);
        Assert.Equal(0, User.GetRecordCount(Config.RecordCountKeys.TrainingAdWatch));
        Assert.True(page.GameObject.ActiveSelf);
        Assert.True(page.CanBuyWithAd());
        Assert.True(page.AdBtnRoot!.ActiveSelf);
        Assert.False(page.BuyBtnRoot.ActiveSelf);
    }

    /// <summary>
    /// Decodes the save file from disk on each call, so it tells what was written and not what the
    /// running game holds. It throws if the file does not exist yet.
    /// </summary>
    private int SavedBuyOrder()
    {
        var bytes = File.ReadAllBytes(Path.Combine(Dir, "Master.dat"));
        return Kestavon.Data.UserData.GetRootAsUserData(new Google.FlatBuffers.ByteBuffer(bytes)).Newtrainingdatabuyorder;
    }

    [Fact]
    public void WithTheCoinsThePurchaseSpendsTheCostShowsTheToastAndFillsTheNode()
    {
        User.Newtrainingdatabuyorder.Value = 0;
        // 250 coins pay for the first two rows, at 100 and 110, and leave 40, which is too little
        // for the third.
        User.SilverCoin.Value = 250;
        var page = ShowTraining();
        Assert.True(TrainingDot);
        Assert.Equal(Color.White, page.PriceText!.Color);
        var node = page.scrollRect!.GetItemAt<LobbyTrainingComponent>(1)!;
        Assert.True(node.UpgradeIconObj!.ActiveSelf);
        // Drops the events recorded so far, so that Single below finds the event of this purchase
        // alone.
        KvAnalyticsProp.Of(Host.World).ClearMemory();

        page.BuyBtn!.OnClick.Invoke();
        Assert.Equal((1, 150d), (User.Newtrainingdatabuyorder.Value, User.SilverCoin.Value));
        var spend = KvAnalyticsProp.Of(Host.World).Memory.Single(e => e.Sink == "app" && e.Name == "m_coin");
        Assert.Equal((long)Config.CurrencyUsage.Training, spend.Parameters.Single(p => p.Key == "types").LongValue);
        Assert.Equal(100, spend.Parameters.Single(p => p.Key == "amt").LongValue);
        Assert.True(page.ToastAnimator!.GameObject.ActiveSelf);
        // The toast shows the type's sum before the purchase, then what the bought row adds.
        Assert.Equal("0 <color=#0F8D00>+2</color>", page.ToastText!.Value);
        Assert.Equal(2, page.NextBuyOrder);
        Assert.Equal(LobbyKit.Format(Host.World, "training_desc_101", 10), page.DescText!.Value);
        Assert.Equal("110", page.PriceText.Value);

        // The bought node fills in real time, the game's speed aside.
        Host.World.Time.TimeScale = 0;
        // The game's time stands still from here on, so a fill that ran on scaled time would stay
        // at zero and fail the checks below.
        Assert.True(node.isClaimed && node.UnlockedBox!.ActiveSelf && !node.UpgradeIconObj.ActiveSelf && node.FxUpgrade!.ActiveSelf);
        Host.StepFrames(3);
        // Three frames in, the gauge must be on its way, neither still empty nor already full.
        Assert.InRange(node.SliderGuageImg!.FillAmount, 0.01f, 0.99f);
        Host.StepSeconds(LobbyTrainingComponent.FillSeconds + 0.05);
        Assert.Equal(1f, node.SliderGuageImg.FillAmount);
        Host.World.Time.TimeScale = 1;

        // The next purchase's node shows the mark now, and the toast shows the bought amount as the base.
        Assert.True(page.scrollRect.GetItemAt<LobbyTrainingComponent>(2)!.UpgradeIconObj!.ActiveSelf);
        page.BuyBtn.OnClick.Invoke();
        // The base is counted for each type on its own: health starts at 0 although the first
        // purchase already gave 2 attack.
        Assert.Equal("0 <color=#0F8D00>+10</color>", page.ToastText.Value);
        Assert.Equal(10d, Training.GetBuffValue(T.BlockHpIncrease));
        Assert.Equal(2d, Training.GetBuffValue(T.BlockAttackIncrease));
        // 40 coins are left, row 3 costs 130: the dot goes out and the advert stands in.
        Assert.False(TrainingDot);
        Assert.True(page.AdBtnRoot!.ActiveSelf);
    }

    [Fact]
    public void TheMigrationTakesTheSmallerOfTheOldEntryAndTheStagesLastRow()
    {
        // Rows 1 to 9 are gated at stages 1 to 9; rows 10 to 15 at stages 20 to 25.
        UseRows(Enumerable.Range(1, 15).Select(k => (k <= 9 ? k : k + 10, T.BlockHpIncrease, 1, 10)).ToArray());
        // Level is the stage counted across chapters, nine to a chapter here, so 2-6 is 9 + 6 =
        // 15. The first case takes min(12, 9) = 9 and the second min(4, 9) = 4. In the third, row
        // 10 is gated at 20, so row 9 is the last one within stage 15 and min(12, 9) = 9 again.
        var cases = new (int chapter, int stage, int oldEntry, int expected, int level)[]
        {
            (1, 9, 12, 9, 9),
            (1, 9, 4, 4, 9),
            // Stage 15 gates no row: the last row gated below it, row 9, stands in.
            (2, 6, 12, 9, 15),
        };
        foreach (var (chapter, stage, oldEntry, expected, level) in cases)
        {
            User.Newtrainingdatabuyorder.Value = 0;
            // A level that fits none of the cases, so the check fails unless the migration sets it
            // from the stage.
            User.Playerdata.Playerlevel = 30;
            (User.Chapteridx, User.Stageidx.Value) = (chapter, stage);
            var old = User.Trainingdatagroup.Trainingdatas;
            // Two entries that were not bought follow the bought ones. For an old entry of 4 the
            // list has six items with the first four marked, so taking its length instead of the
            // marks would give a wrong count.
            for (int i = 1; i <= oldEntry + 2; i++)
            {
                var e = new TrainingData { Trainingorder = i };
                e.Isupgradeproperty.Value = i <= oldEntry;
                old.Add(e);
            }
            Training.CheckTrainingData();
            Assert.Equal((expected, level), (User.Newtrainingdatabuyorder.Value, User.Playerdata.Playerlevel));
            // The old list is emptied, which keeps the migration from running again on the next
            // start.
            Assert.Empty(old);
        }

        // An empty old list changes nothing.
        User.Newtrainingdatabuyorder.Value = 3;
        User.Playerdata.Playerlevel = 30;
        Training.CheckTrainingData();
        Assert.Equal((3, 30), (User.Newtrainingdatabuyorder.Value, User.Playerdata.Playerlevel));
    }

    [Fact]
    public void TheMigrationRunsAtStartUpAndIsSaved()
    {
        (User.Chapteridx, User.Stageidx.Value) = (1, 4);
        User.Newtrainingdatabuyorder.Value = 0;
        for (int i = 1; i <= 9; i++)
        {
            var e = new TrainingData { Trainingorder = i };
            e.Isupgradeproperty.Value = true;
            User.Trainingdatagroup.Trainingdatas.Add(e);
        }
        // The old form has to be on disk before the restart, because the new game reads its state
        // from there.
        Assert.True(User.SaveFile());
        var root = Restart();
        // Stage 1-4 gates row 6 last in the shipped table.
        Assert.Equal(6, root.UserData.Newtrainingdatabuyorder.Value);
        Assert.Empty(root.UserData.Trainingdatagroup.Trainingdatas);
        // The migrated count must also reach the file. The save comes some time after the start,
        // so the file is read repeatedly until it shows 6.
        Assert.True(Host.StepUntil(() => SavedBuyOrder() == 6, 600));
    }

    [Fact]
    public void TheTrainingIconShowsTheValueInItsTypesFormAndActsOnlyOnARowThePlayerMayBuy()
    {
        // One row for each way of writing a value: a plain sum (+5), a percentage (3%) and a
        // number of blocks (+1). The third is gated at 3 to keep it closed at level 1.
        UseRows((1, T.BlockAttackIncrease, 5, 100), (1, T.BlockAttackSpeedIncrease, 3, 100), (3, T.SkillBlockCountIncrease, 1, 100));
        var page = ShowTraining();
        User.Playerdata.Playerlevel = 1;
        (User.Chapteridx, User.Stageidx.Value) = (1, 1);
        User.Newtrainingdatabuyorder.Value = 1;
        User.SilverCoin.Value = 50;
        // Each icon gets a list of its own that records its taps. ToArray matters: without it,
        // each later pass over the sequence would build new icons with empty lists.
        var icons = new[] { 1, 2, 3 }.Select(order =>
        {
            var icon = LobbyTrainingIcon.Build(page.Transform, System.Numerics.Vector2.Zero);
            var taps = new List<int>();
            icon.Set(1, order, _ => taps.Add(order));
            return (icon, taps);
        }).ToArray();
        Assert.Equal(new[] { "+5", "3%", "+1" }, icons.Select(i => i.icon.CountText!.Value));
        Assert.Equal(new[] { true, false, false }, icons.Select(i => i.icon.EnableObj!.ActiveSelf));
        // Row 2 is next and its gate is open, but 50 coins do not pay 100, so no icon carries the
        // mark yet.
        Assert.All(icons, i => Assert.False(i.icon.UpgradeOnObj!.ActiveSelf));

        // The mark follows the coins: row 2 is affordable, row 1 is bought and row 3's gate lies ahead.
        User.SilverCoin.Value = 100;
        Assert.Equal(new[] { false, true, false }, icons.Select(i => i.icon.UpgradeOnObj!.ActiveSelf));
        foreach (var (icon, _) in icons) icon.TrainingBtn!.OnClick.Invoke();
        // Each icon was pressed once, but only the row that can be bought now passes the tap on.
        Assert.Equal(new[] { 0, 1, 0 }, icons.Select(i => i.taps.Count));

        // Set is not called again, so the icon has to follow the purchase count by itself.
        User.Newtrainingdatabuyorder.Value = 2;
        Assert.True(icons[1].icon.EnableObj!.ActiveSelf && !icons[1].icon.DissableObj!.ActiveSelf);
    }

    [Fact]
    public void ADragScrollsTheTrackAndRebindsItsNodesWithoutTappingOne()
    {
        User.Newtrainingdatabuyorder.Value = 10;
        var page = ShowTraining();
        var list = page.scrollRect!;
        Assert.Equal(9f, list.GetCurrentIndexPosition(), 3);
        // Screen pixels, y up: the track's view is centred 170 units above the middle of the screen.
        var input = Host.World.Input;
        var from = new System.Numerics.Vector2(540, 960 + 170 + 200);
        var to = from - new System.Numerics.Vector2(0, 500);
        // The finger goes down for one frame before it moves, so the gesture starts on the track
        // at this exact point.
        input.Inject(from, true);
        Host.StepFrame();
        // Ten steps of 50 pixels bring the finger 500 pixels down, which moves the track towards
        // its later rows.
        for (int f = 1; f <= 10; f++)
        {
            input.Inject(System.Numerics.Vector2.Lerp(from, to, f / 10f), true);
            Host.StepFrame();
        }
        input.Inject(to, false);
        Host.StepSeconds(1);
        Assert.True(list.GetCurrentIndexPosition() > 11, $"the track did not scroll: {list.GetCurrentIndexPosition()}");
        // The drag began and ended over the track, so a visible tooltip would mean that a node
        // took it for a tap.
        Assert.False(page.ToolTip!.GameObject.ActiveInHierarchy);
        // The whole part of the position is the first index in view. At 11.4, for example, that is
        // 11, and the item at index 12 must carry row 12, which holds only if the recycled nodes
        // were bound again on the way.
        int first = (int)MathF.Floor(list.GetCurrentIndexPosition());
        Assert.Equal(first + 1, list.GetItemAt<LobbyTrainingComponent>(first + 1)!.TrainingData!.upgrade_order);
    }
}
