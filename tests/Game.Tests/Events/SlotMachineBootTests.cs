/*
 * Drives the slot machine inside a booted game and judges it by what it leaves behind: seed,
 * coins, chip records, analytics events, the file on disk, sounds, popups and widget texts. A test
 * writes the player's state straight into User or the tables, opens the machine, rolls, and steps
 * Host so that coroutines, physics and popups can progress. The outcome is settled when
 * OnClickRoll returns, so result assertions follow it at once, while presentation assertions wait
 * for StepUntil or FinishSpin. Order matters: odds and bet must be in place before the roll that
 * reads them, and a running spin must finish before the next one.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tutorial;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;
using R = Kestavon.Events.SlotMachine.RouletteIndex;

namespace Kestavon.Tests.Events;

/// <summary>The slot machine in the real boot: the tab, paid and free spins, the save, the jackpot offer, the gauges
/// and the presentation, stepped frame by frame.</summary>
public class SlotMachineBootTests : SlotMachineFixture
{
    // The default backend is silent as well; this one is read by the tests.
    private readonly SilentAudio _audio = new();

    /// <summary>
    /// The fixture's constructor has already run when this body executes, so Host.World exists.
    /// xUnit builds a new instance per test, so each test starts with its own empty list of played
    /// sounds.
    /// </summary>
    public SlotMachineBootTests() => Audio.Install(Host.World, _audio);

    /// <summary>
    /// Reads the disk again on each call, so it shows what was really written and not the state in
    /// memory. The returned object is a snapshot: after another save, call this again.
    /// </summary>
    private Kestavon.Data.UserData SavedFile() =>
        Kestavon.Data.UserData.GetRootAsUserData(new Google.FlatBuffers.ByteBuffer(File.ReadAllBytes(Path.Combine(Dir, "Master.dat"))));

    /// <summary>
    /// Takes the newest matching entry, which is how a test tells the second spin's event from the
    /// first one's. Last throws when there is none, so a missing event fails the test here.
    /// </summary>
    private IReadOnlyList<KvParameter> LastEvent(string name) => KvAnalyticsProp.Of(Host.World).Memory.Last(e => e.Sink == "app" && e.Name == name).Parameters;

    /// <summary>
    /// Single also fails on a missing or repeated key, and Value throws when the parameter holds no
    /// integer.
    /// </summary>
    private static long P(IReadOnlyList<KvParameter> ps, string key) => ps.Single(p => p.Key == key).LongValue!.Value;

    /// <summary>Closes the level-up report when the spin's (random) seed levelled a block; the jackpot test follows.</summary>
    private void CloseLevelUp()
    {
        // Two frames let the report open if there is one, and the close is conditional because a
        // random seed may level nothing. The last 20 frames leave time for the jackpot test and
        // its popup.
        Host.StepFrames(2);
        if (Shows<PopupSlotMachineBlockLevelUp>(Root)) Root.UISystem.CloseUI<PopupSlotMachineBlockLevelUp>();
        Host.StepFrames(20);
    }

    /// <summary>
    /// Edits the loaded row in place, so the new value counts for whatever reads the table
    /// afterwards. Call it before the roll it should influence.
    /// </summary>
    private void SetDefine(string key, int value) => Tables.Get<Define>()!.GetData(key)!.value = value;

    [Fact]
    public void TheTabLaysOutTheReelsFromTheStoredSeedAndDrawsEveryGauge()
    {
        // Both writes come before opening because the machine draws its reels and gauges from this
        // state when it opens.
        User.SlotMachineData.Seed = 1;
        Root.BlockSystem.AddBlockData(1);
        var sm = OpenSlotMachine();
        // At 1-6 the data give exactly blocks 0, 1 and 2; each reel is their shuffle with its reel seed.
        Assert.Equal(new[] { WeaponBlock.BasicBlock, WeaponBlock.BouncyBallBlock, WeaponBlock.MineBlock }, SlotMachineRules.Candidates(GameRoot.Instance.UserData));
        for (int k = 1; k <= 3; k++)
        {
            var order = SlotMachineRules.Candidates(GameRoot.Instance.UserData).Shuffle(SlotMachine.ReelSeed(1, k));
            var reel = sm.symbols.Where(s => s.Slot == k).ToList();
            Assert.Equal(SlotMachineLook.CellsPerReel, reel.Count);
            // A reel repeats its three-block shuffle from top to bottom: cells 0, 1, 2, 3 show
            // order[0], order[1], order[2], order[0].
            Assert.Equal(reel.Select((_, c) => order[c % 3]), reel.Select(s => s.WeaponBlock));
        }
        Assert.Equal("x1", sm.bettingRateText!.Value);
        Assert.Equal("100", sm.spinCostText!.Value);
        Assert.False(sm.nonTouchLayer!.GameObject.ActiveSelf);
        Assert.True(sm.spinButton!.Interactable);

        // ToDictionary throws on a repeated key, so this also proves that no block has two gauges.
        // The dictionary keeps the states of this moment; the event block's later change has to be
        // read from its gauge.
        var states = sm.blocks.ToDictionary(g => g.weaponBlock, g => g.unlockState.Value);
        Assert.Equal(BlockUnlockState.Unlocked, states[WeaponBlock.BasicBlock]);
        Assert.Equal(BlockUnlockState.Unlocked, states[WeaponBlock.BouncyBallBlock]);
        Assert.Equal(BlockUnlockState.Unlockable, states[WeaponBlock.MineBlock]);
        Assert.Equal(BlockUnlockState.Locked, states[WeaponBlock.BowlingBallBlock]);
        // The mine block is bought with an advert (buy_type 1): its advert badge shows.
        Assert.True(sm.blocks.Single(g => g.weaponBlock == WeaponBlock.MineBlock).adUnlockObject!.ActiveSelf);
        // The event block: locked with the event text, never on the reels.
        var ev = sm.blocks.Single(g => g.weaponBlock == WeaponBlock.BurstFireBlock);
        Assert.Equal(BlockUnlockState.Locked, ev.unlockState.Value);
        Assert.Equal("Event", ev.unlockStageText!.Value);
        Assert.Equal("Clear 2-1 to unlock", sm.blocks.Single(g => g.weaponBlock == WeaponBlock.BowlingBallBlock).unlockStageText!.Value);
        Assert.True(ev.lockedObjects.All(o => o.ActiveSelf));
        Assert.DoesNotContain(WeaponBlock.BurstFireBlock, sm.symbols.Select(s => s.WeaponBlock));

        // Owned, the event block's gauge is unlocked; later stages still keep it off the reels.
        Root.BlockSystem.AddBlockData(3);
        // Ownership and stage are written behind the machine's back, so UpdateUI has to run before
        // the gauge can be read again.
        User.Stageidx.Value = 9;
        sm.UpdateUI();
        Assert.Equal(BlockUnlockState.Unlocked, ev.unlockState.Value);
        Assert.DoesNotContain(WeaponBlock.BurstFireBlock, SlotMachineRules.Candidates(GameRoot.Instance.UserData));
    }

    [Fact]
    public void TheTabButtonAndTheSpinButtonAreTheTutorialTargetsAndTheTutorialBetsX3()
    {
        // The tutorial must be running before the machine opens, because the assertions expect the
        // opened machine to have moved the bet to index 1: 3 x 100 = 300 coins. Assert.Same
        // demands the very buttons of this page as targets, not equal ones.
        Root.TutorialSystem.StartTutorial(SlotMachine.TutorialKey, false);
        Host.StepFrames(2);
        var sm = OpenSlotMachine();
        Assert.Same(BlocksPage.SlotmachineTabButton!.GameObject, Root.TutorialSystem.GetRegisterRaw(TutorialIdent.SlotmachineOpenBtn)!.Target);
        Assert.Same(sm.spinButton!.GameObject, Root.TutorialSystem.GetRegisterRaw(TutorialIdent.SpinSlotmachineBtn)!.Target);
        Assert.Equal(1, User.SlotMachineData.BettingRateIndex);
        Assert.Equal("x3", sm.bettingRateText!.Value);
        Assert.Equal("300", sm.spinCostText!.Value);
    }

    private void TapOn(Engine.GameObject go)
    {
        // Sends a tap at the object's position instead of calling its button, then runs 0.6
        // seconds so that the next tutorial step can appear before the caller asserts or taps
        // again.
        var p = go.Transform.Position;
        Host.Tap(new System.Numerics.Vector2(p.X, p.Y));
        Host.StepSeconds(0.6);
    }

    [Fact]
    public void TheTutorialLeadsThroughTheBlocksTabToASpinAtX3WithTheCoinsItGrants()
    {
        Root.TutorialSystem.StartTutorial(SlotMachine.TutorialKey, false);
        Host.StepSeconds(1);
        // Each step highlights its target; the player taps it on the screen.
        TapOn(Shell.Button(HudBottomBtnType.Blocks)!.SelectBtn!.GameObject);
        Assert.True(BlocksPage.GameObject.ActiveSelf);
        TapOn(BlocksPage.SlotmachineTabButton!.GameObject);
        var sm = BlocksPage.SlotMachine!;
        Assert.True(sm.GameObject.ActiveInHierarchy);
        // The test gives no coins itself, so this balance is the tutorial's grant. It covers
        // exactly one spin at x3: 300 coins here, 0 after the roll.
        Assert.Equal(3 * Define.Value("slot_cost"), (int)User.SilverCoin.Value);
        Assert.Equal("x3", sm.bettingRateText!.Value);
        TapOn(sm.spinButton!.GameObject);
        Assert.NotNull(sm.currentSpin);
        // The lesson plays seed 0, the one a new save starts with, so its outcome does not vary.
        Assert.Equal(0, sm.currentSpin!.Seed);
        Assert.Equal(0, (int)User.SilverCoin.Value);
        Assert.Equal(3L, P(LastEvent("m_roulette"), "multiple"));
        FinishSpin(sm);
        // Checked only after FinishSpin, so that the tutorial has had the whole presentation to
        // complete in.
        Assert.True(Root.TutorialSystem.IsClearTuto(SlotMachine.TutorialKey));

        // The lesson's words say what it grants: one spin at that bet, in every language.
        var words = Tables.Get<Localize>()!.GetData("str_tutorial_12_3")!;
        // The bet is compared as the text on the button, "x3", so changing the tutorial's bet
        // without its translations fails here. The number of spins is checked in the English text
        // alone.
        foreach (var language in LocalizeExtention.OfferedLanguages)
            Assert.Contains(sm.bettingRateText.Value, LocalizeExtention.Column(words, language));
        Assert.Contains("one spin", words.en);
    }

    [Fact]
    public void ASpinPaysGrantsAndSavesBeforeItsPresentationAndEverySpinAfterARelaunchIsNew()
    {
        User.SilverCoin.Value = 1000;
        var sm = OpenSlotMachine();
        // Worked out from seed 0 before the roll. Its equality with currentSpin below shows that
        // the roll plays the stored seed and that building a result is repeatable.
        var expected = sm.CreateSpinResult(0, false);
        sm.OnClickRoll();
        // Decided, paid, granted and saved before a frame of presentation.
        Assert.True(sm.IsSpinning);
        Assert.True(sm.nonTouchLayer!.GameObject.ActiveSelf);
        Assert.False(sm.spinButton!.Interactable);
        Assert.Equal(expected, sm.currentSpin!, SpinComparer.Instance);
        Assert.Equal(900, (int)User.SilverCoin.Value);
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.SlotMachineSpin));
        var roulette = LastEvent("m_roulette");
        Assert.Equal((0L, 1L, 0L, 100L), (P(roulette, "seed"), P(roulette, "multiple"), P(roulette, "lucky"), P(roulette, "coin")));
        var saved = SavedFile();
        // The file already holds the seed of the next spin, not the 0 just played. That is why
        // quitting during the presentation cannot bring the same spin back.
        int seed1 = saved.Slotmachinedata!.Value.Seed;
        Assert.NotEqual(0, seed1);
        Assert.Equal(seed1, User.SlotMachineData.Seed);
        Assert.Equal(900, saved.Upgradegoldcoin);
        // The chips are spread over several block records, so all of them are summed. Seed 0 at x1
        // gives shares of 1, 1 and 3, which makes 5.
        long savedChips = Enumerable.Range(0, saved.BlockleveldatasLength).Sum(i => saved.Blockleveldatas(i)!.Value.Totalchips);
        Assert.Equal(5, savedChips);
        // The touch layer and the disabled button last as long as the spin, so it has to end
        // before the second roll.
        FinishSpin(sm);
        Assert.False(sm.nonTouchLayer.GameObject.ActiveSelf);

        // The second spin of this component plays the seed the first one stored.
        sm.OnClickRoll();
        Assert.Equal(seed1, P(LastEvent("m_roulette"), "seed"));
        int seed2 = SavedFile().Slotmachinedata!.Value.Seed;
        Assert.NotEqual(seed1, seed2);
        Assert.Equal(800, SavedFile().Upgradegoldcoin);
        FinishSpin(sm);

        // After a relaunch the first spin plays the stored next seed, not a replay of the last spin.
        var root = Restart();
        // The earlier machine belongs to the run before the restart, so the lobby, the tab and the
        // machine are all opened anew. The balance is read through the returned root: 800 from the
        // save less 100 is 700.
        SettleLobby();
        Open(ContentsOpenSystem.ContentsOpenType.SlotMachine);
        var again = OpenSlotMachine();
        again.OnClickRoll();
        long seed3 = P(LastEvent("m_roulette"), "seed");
        Assert.Equal(seed2, seed3);
        Assert.NotEqual(seed1, seed3);
        Assert.Equal(700, (int)root.UserData.SilverCoin.Value);
    }

    [Fact]
    public void TooFewCoinsOpenThePopupAndChangeNothing()
    {
        // Index 3 is x10 and costs 1000. A balance of 999.9 would pass if it were rounded before
        // the comparison, so this pins the check to the exact value.
        User.SilverCoin.Value = 999.9;
        User.SlotMachineData.BettingRateIndex = 3;
        var sm = OpenSlotMachine();
        Assert.Equal(1000, sm.GetSpinCost());
        // Kept to show that a refused roll does not use up the stored seed; otherwise the player's
        // next outcome would change without a spin.
        int seed = User.SlotMachineData.Seed;
        sm.OnClickRoll();
        Host.StepFrames(3);
        Assert.True(Shows<PopupCoinInsufficent>(Root));
        Assert.False(sm.IsSpinning);
        Assert.Equal(0, User.GetRecordCount(Config.RecordCountKeys.SlotMachineSpin));
        Assert.Equal(seed, User.SlotMachineData.Seed);
        Assert.Equal(999.9, User.SilverCoin.Value, 3);
        Assert.DoesNotContain(User.BlockLevelData, l => l.TotalChips > 0);
    }

    [Fact]
    public void TheBetButtonCyclesTheSixMultipliers()
    {
        var sm = OpenSlotMachine();
        var seen = new List<string>();
        // Each text is read after its press, so the list begins at x3 and the sixth press wraps
        // from index 5 back to 0.
        for (int i = 0; i < 6; i++)
        {
            sm.rateButton!.Press();
            seen.Add(sm.bettingRateText!.Value + "/" + sm.spinCostText!.Value);
        }
        Assert.Equal(new[] { "x3/300", "x5/500", "x10/1000", "x30/3000", "x50/5000", "x1/100" }, seen);
        Assert.Equal(0, User.SlotMachineData.BettingRateIndex);
    }

    [Fact]
    public void TheJackpotOfferComesAfterTheSecondSpinAndThenOnlyOnceIn30Minutes()
    {
        User.SilverCoin.Value = 10000;
        User.SlotMachineData.IsSkip = true;
        var sm = OpenSlotMachine();
        SetDefine("slot_req", 1);
        // Count 1: no offer.
        sm.OnClickRoll();
        FinishSpin(sm);
        // Clears a level-up report the first spin may have opened, so that it cannot hide the
        // missing offer or block the next roll.
        CloseTopPopups();
        Assert.False(Shows<PopupSlotmachineLuckyJackpotAd>(Root));
        // Count 2 with the minimum date: the offer opens and stamps the moment.
        Assert.Equal(DateTime.MinValue, User.SlotMachineData.LastSpinTime);
        Host.StepSeconds(0.6);
        sm.OnClickRoll();
        FinishSpin(sm);
        // The offer waits for the level-up report to close, so the report has to go before the
        // popup is looked for.
        CloseLevelUp();
        Assert.True(Shows<PopupSlotmachineLuckyJackpotAd>(Root));
        var stamp = User.SlotMachineData.LastSpinTime;
        Assert.NotEqual(DateTime.MinValue, stamp);
        // Declined: the next spin brings none, and the stamp stays.
        Root.UISystem.CloseUI<PopupSlotmachineLuckyJackpotAd>();
        Host.StepSeconds(0.6);
        sm.OnClickRoll();
        FinishSpin(sm);
        CloseLevelUp();
        Assert.False(Shows<PopupSlotmachineLuckyJackpotAd>(Root));
        Assert.Equal(stamp, User.SlotMachineData.LastSpinTime);
        // The test is strict: exactly 30 minutes is not enough.
        User.SlotMachineData.LastSpinTime = TimeSystem.GetCurTime(Host.World) - TimeSpan.FromMinutes(30);
        Assert.False(sm.IsAvailableSlotMachineJackpot());
        User.SlotMachineData.LastSpinTime = TimeSystem.GetCurTime(Host.World) - TimeSpan.FromMinutes(30) - TimeSpan.FromSeconds(1);
        Assert.True(sm.IsAvailableSlotMachineJackpot());
    }

    [Fact]
    public void TheWatchedJackpotSpinsATripleAtX3ForFreeAndLeavesTheBetThere()
    {
        User.SilverCoin.Value = 100000;
        User.SlotMachineData.IsSkip = true;
        // Index 4 is x30. Starting away from x3 makes the move to index 1 visible at the end.
        User.SlotMachineData.BettingRateIndex = 4;
        User.AddRecordCount(Config.RecordCountKeys.SlotMachineSpin, 2);
        var sm = OpenSlotMachine();
        // Opens the offer directly, without the spin count or the 30-minute test, so neither has
        // to be arranged for the offer itself.
        sm.ShowLuckySpinPopup();
        Host.StepFrames(3);
        var popup = Root.UISystem.GetUI<PopupSlotmachineLuckyJackpotAd>()!;
        Assert.Contains("effect_lucky_spin_popup_show", _audio.Played);
        Assert.Equal("Spin", popup.adsButton!.listTextBtn[0].Value);
        // The advert's outcome is scripted before the click, since the click starts the advert.
        // The spin begins only once the reward arrives, which PlayAdverts waits for.
        ScriptAdverts(Root, AdOutcome.Reward);
        popup.adsButton.OnClickAd();
        PlayAdverts(Root, () => sm.IsSpinning);
        Assert.Equal(KvMaxProp.AdRewardType.SlotMachineJackpot, LastAdvertPlacement);
        Assert.Contains("m_ads_jackpot", EventNames);
        var spin = sm.currentSpin!;
        Assert.Equal(R.TripleMatch, spin.Roulette);
        // A triple at x3 yields the bet times slot_req + 10 chips, summed over the three shares.
        Assert.Equal(3 * (Define.Value("slot_req") + 10), spin.Chips.Sum(c => c.count));
        var roulette = LastEvent("m_roulette");
        Assert.Equal((3L, 1L, 0L), (P(roulette, "multiple"), P(roulette, "lucky"), P(roulette, "coin")));
        Assert.Equal(100000, (int)User.SilverCoin.Value);
        // The count stays at 2, so a free spin does not bring the player closer to an offer that
        // depends on the number of spins.
        Assert.Equal(2, User.GetRecordCount(Config.RecordCountKeys.SlotMachineSpin));
        FinishSpin(sm);
        Assert.Equal(1, User.SlotMachineData.BettingRateIndex);
        Assert.Equal("x3", sm.bettingRateText!.Value);
    }

    [Fact]
    public void ASkippedSpinDropsNothingButStillReportsTheLevelUpAndThenTestsTheJackpot()
    {
        User.SilverCoin.Value = 1000;
        User.SlotMachineData.IsSkip = true;
        // One recorded spin makes the next one the second, the first that may bring the jackpot
        // offer.
        User.AddRecordCount(Config.RecordCountKeys.SlotMachineSpin, 1);
        var sm = OpenSlotMachine();
        Assert.True(sm.skipButton!.activeEffectObj!.ActiveSelf);
        // Forgets the sounds of opening the machine, so the checks below judge this spin alone.
        _audio.ClearHistory();
        sm.OnClickRoll();
        Assert.Equal(1f, World.Current.Time.TimeScale);
        Host.StepFrames(2);
        Assert.Empty(sm.DroppedChips);
        Assert.DoesNotContain("effect_slotmachine_end", _audio.Played);
        Assert.DoesNotContain("effect_slotmachine_chip_out", _audio.Played);
        // Seed 0 is a single match of blocks 1, 2 and 0 with shares 1, 1 and 3: block 0 goes from level 1 to 2.
        Assert.True(Shows<PopupSlotMachineBlockLevelUp>(Root));
        var levelUp = Root.UISystem.GetUI<PopupSlotMachineBlockLevelUp>()!;
        Assert.Contains("effect_lv_up", _audio.Played);
        // Single also proves that the two blocks with a share of 1 did not level up.
        var icon = levelUp.blockLevelUpIconRoot!.GameObject.GetComponentsInChildren<BlockLevelUpIconComponent>().Single();
        Assert.Equal(("Lv.1", "Lv.2"), (icon.textPrevLv!.Value, icon.textCurrLv!.Value));
        var row = levelUp.blockLevelUpListItemRoot!.GameObject.GetComponentsInChildren<BlockLevelUpListItemComponent>().Single();
        Assert.Equal("0%", row.textPrevDamage!.Value);
        Assert.EndsWith("%", row.textCurrDamage!.Value);
        Assert.NotEqual("0%", row.textCurrDamage.Value);
        Assert.Contains("m_block_lv", EventNames);
        var lv = LastEvent("m_block_lv");
        Assert.Equal((0L, 2L, 1L), (P(lv, "idx_1"), P(lv, "block_lv_1"), P(lv, "unlock_1")));
        Host.StepSeconds(0.8);
        Assert.Contains("effect_lv_up_show", _audio.Played);
        // The report is still open here, so the spin itself is over and yet the offer must hold
        // back.
        FinishSpin(sm);
        Assert.False(Shows<PopupSlotmachineLuckyJackpotAd>(Root));
        // Closing the report runs the jackpot test: this is the second spin, so the offer opens.
        levelUp.Hide();
        Host.StepFrames(20);
        Assert.True(Shows<PopupSlotmachineLuckyJackpotAd>(Root));
        var gauge = sm.blocks.Single(g => g.weaponBlock == WeaponBlock.BasicBlock);
        // The share of 3 is exactly the price of level 1, so level 2 starts with 0 chips.
        Assert.Equal(("Lv.2", 0), (gauge.textLevel!.Value, gauge.cachedChips));

        // The skip button flips the option without a save.
        sm.skipButton.button!.Press();
        Assert.False(User.SlotMachineData.IsSkip);
        Assert.False(sm.skipButton.activeEffectObj.ActiveSelf);
    }

    /// <summary>The reels' weights of a single match, a pair and a triple.</summary>
    private void Odds(int single, int pair, int triple)
    {
        // These are weights, so a 0 rules an outcome out: 0, 0, 1 forces a triple whatever the
        // seed, and 1, 0, 0 forces a single match.
        SetDefine("slot_ratio_1", single);
        SetDefine("slot_ratio_2", pair);
        SetDefine("slot_ratio_3", triple);
    }

    [Fact]
    public void TheBusiestDropRunsAtThreeTimesSpeedWithFlightsEvery10MsAndRestoresTheGameSpeed()
    {
        User.SilverCoin.Value = 100000;
        User.SlotMachineData.BettingRateIndex = 5;
        Odds(single: 0, pair: 0, triple: 1);
        var sm = OpenSlotMachine();
        var speed = Root.GameSpeedSystem;
        // A base speed other than 1 separates restoring the earlier speed from resetting it to 1.
        // With the threefold boost the drop must run at 0.5 x 3 = 1.5.
        speed.CurGameSpeedValue2.Value = 0.5f;
        Assert.Equal(0.5f, World.Current.Time.TimeScale);
        sm.OnClickRoll();
        var spin = sm.currentSpin!;
        Assert.Equal(R.TripleMatch, spin.Roulette);
        int n = 50 * (Define.Value("slot_req") + 10);
        // Division by three rounds down and the last share takes the remainder, so no chip is
        // lost: a total of 500 would split into 166, 166 and 168.
        Assert.Equal(new[] { n / 3, n / 3, n / 3 + n % 3 }, spin.Chips.Select(c => c.count));
        // The reels run at normal speed; the drop at three times that.
        Assert.True(Host.StepUntil(() => sm.DroppedChips.Count > 0, 600));
        Assert.Equal(1.5f, World.Current.Time.TimeScale);
        // The first flight marks the end of spawning, so the number of dropped chips is final from
        // here on.
        Assert.True(Host.StepUntil(() => sm.DroppedChips.Any(c => c.IsFlying), 6000));
        // One dropped chip stands for two chips of a share, so a share of 350 would drop 175.
        // Created equals the same number because the pool had no earlier chips to reuse.
        int expected = 3 * (n / 3 / 2);
        Assert.Equal(expected, sm.DroppedChips.Count);
        Assert.Equal(expected, sm.chipPool.Created);
        // Flights start every 10 ms of game time: at 1/60 s x 1.5 a frame starts 2 or 3 of them.
        var started = new HashSet<SlotMachineChip>(sm.DroppedChips.Where(c => c.IsFlying || !c.GameObject.ActiveSelf));
        var perFrame = new List<int>();
        while (started.Count < expected)
        {
            Host.StepFrame();
            int before = started.Count;
            foreach (var c in sm.DroppedChips)
                if (c.IsFlying || !c.GameObject.ActiveSelf) started.Add(c);
            perFrame.Add(started.Count - before);
        }
        // A frame covers 25 ms of game time, so 2.5 flights start on average. The last frame is
        // left out because it may have only a remainder to start.
        Assert.InRange(perFrame.Take(perFrame.Count - 1).Average(), 2.3, 2.7);
        FinishSpin(sm);
        Assert.Equal(0.5f, World.Current.Time.TimeScale);
        Assert.Equal(1f, speed.BoostGameSpeedValue.Value);
        Assert.Equal(0.5f, speed.CurGameSpeedValue2.Value);
        // Every chip is back in the pool, so a later spin can reuse them.
        Assert.Equal(expected, sm.chipPool.Free);
        // Every gauge ends at the record.
        foreach (var g in sm.blocks)
        {
            var rec = User.GetBlockLevelData(g.weaponBlock);
            // Flights carry whole bundles, so the landings alone can miss part of a share. The
            // gauge must still finish on the stored level and chips.
            Assert.Equal((rec.Level, rec.Chips), (g.cachedLevel, g.cachedChips));
        }
    }

    [Fact]
    public void DroppedChipsComeToRestAboveTheGaugesClearOfTheirTexts()
    {
        User.SilverCoin.Value = 100000;
        User.SlotMachineData.BettingRateIndex = 3;
        Odds(single: 1, pair: 0, triple: 0);
        var sm = OpenSlotMachine();
        sm.OnClickRoll();
        // The pile at rest: every chip spawned, the first flight about to start.
        Assert.True(Host.StepUntil(() => sm.DroppedChips.Count > 0, 600));
        Assert.True(Host.StepUntil(() => sm.DroppedChips.Any(c => c.IsFlying), 6000));
        var resting = sm.DroppedChips.Where(c => c.GameObject.ActiveSelf && !c.IsFlying).ToList();
        // Assert.All passes on an empty list, so a minimum number of chips keeps the check below
        // meaningful.
        Assert.True(resting.Count >= 10, $"{resting.Count} chips");
        float gaugesTop = sm.blocks.Max(g => g.GameObject.RectTransform.WorldRect.YMax);
        // Turns canvas units into world units, so the margins of 3 and 20 keep their meaning at
        // any canvas size.
        float scale = sm.chipContainer!.LossyScale.X;
        // The lowest point of the round chip in world units: at height 100 with radius 10 and
        // scale 0.5 it is 95.
        float Bottom(SlotMachineChip c) => c.Transform.Position.Y - c.rb!.Radius * c.Transform.LossyScale.X;
        Assert.All(resting, c => Assert.True(Bottom(c) >= gaugesTop - 3 * scale, $"a chip rests at {Bottom(c)}, below the gauges' top {gaugesTop}"));
        // They do come down to that floor.
        Assert.InRange(resting.Min(Bottom), gaugesTop - 3 * scale, gaugesTop + 20 * scale);
        FinishSpin(sm);
    }

    [Fact]
    public void ASmallBetTripleAndEverySingleMatchKeepTheGameSpeed()
    {
        User.SilverCoin.Value = 100000;
        Odds(single: 0, pair: 0, triple: 1);
        // Index 2 is x5 with a forced triple, and the second half takes x50 with a forced single
        // match. Together they show that neither a triple nor the highest bet is enough for the
        // boost by itself.
        User.SlotMachineData.BettingRateIndex = 2;
        var sm = OpenSlotMachine();
        sm.OnClickRoll();
        Assert.True(Host.StepUntil(() => sm.DroppedChips.Count > 0, 600));
        Assert.Equal(1f, World.Current.Time.TimeScale);
        FinishSpin(sm);
        CloseTopPopups();

        SetDefine("slot_ratio_1", 1);
        SetDefine("slot_ratio_3", 0);
        User.SlotMachineData.BettingRateIndex = 5;
        // The bet was written without pressing the rate button, so the machine is refreshed before
        // it rolls again.
        sm.UpdateUI();
        Host.StepSeconds(0.6);
        sm.OnClickRoll();
        Assert.Equal(R.SingleMatch, sm.currentSpin!.Roulette);
        Assert.True(Host.StepUntil(() => sm.DroppedChips.Count > 0, 600));
        Assert.Equal(1f, World.Current.Time.TimeScale);
        FinishSpin(sm);
    }

    [Fact]
    public void ChipsOfAShareFillWholeBundlesFlyLastFirstAndTheGaugeEndsAtTheRecord()
    {
        User.SlotMachineData.BettingRateIndex = 4;
        var sm = OpenSlotMachine();
        var gauge = sm.blocks.Single(g => g.weaponBlock == WeaponBlock.MineBlock);
        // The result is set by hand and never goes through OnClickRoll, so no coins or chips are
        // booked. The shares cover a divided one, one smaller than a bundle and an empty one.
        sm.currentSpin = new SlotMachine.SpinResult(11, R.SingleMatch,
            new[] { WeaponBlock.MineBlock, WeaponBlock.BasicBlock, WeaponBlock.BouncyBallBlock },
            new[] { (WeaponBlock.MineBlock, 5), (WeaponBlock.BasicBlock, 1), (WeaponBlock.BouncyBallBlock, 0) });
        Assert.Equal((1, 0), (gauge.cachedLevel, gauge.cachedChips));
        var spawn = Root.StartCoroutine(sm.SpawnChips(2));
        Host.StepUntil(() => !spawn.IsRunning, 600);
        // 5 div 2 = 2 chips of the mine block; the basic block's single chip fills no bundle.
        Assert.Equal(new[] { WeaponBlock.MineBlock, WeaponBlock.MineBlock }, sm.DroppedChips.Select(c => c.WeaponBlock));
        Host.StepSeconds(1);

        // Five chips: flights for 4, 3, 2, 1, 0, the swoosh for 4, 2 and 0.
        var five = Enumerable.Range(0, 5).Select(_ => sm.chipPool.Rent()!).ToList();
        foreach (var c in five) c.Init(WeaponBlock.MineBlock);
        Host.StepFrames(2);
        var order = new List<int>();
        _audio.ClearHistory();
        var move = Root.StartCoroutine(sm.MoveChips(five, 2));
        // Looks before stepping, so a flight that starts together with the coroutine is seen. The
        // limit of 40 frames ends the loop if flights stall, and the order check then fails.
        for (int f = 0; f < 40 && order.Count < 5; f++)
        {
            // Two flights may start within one frame, so the scan runs from the last chip down to
            // record them in the expected order.
            for (int i = 4; i >= 0; i--)
                if ((five[i].IsFlying || !five[i].GameObject.ActiveSelf) && !order.Contains(i)) order.Add(i);
            Host.StepFrame();
        }
        Assert.Equal(new[] { 4, 3, 2, 1, 0 }, order);
        Assert.Equal(3, _audio.Played.Count(k => k == "effect_swoosh"));
        Host.StepSeconds(1);
        Assert.False(move.IsRunning);
        // Each landing adds 2 and raises the shown level at most once: 2, 4 (level 2, 1 left), 3, 5 (level 3), 2.
        Assert.Equal(3, gauge.cachedLevel);
        Assert.Equal(2, gauge.cachedChips);
        Assert.True(gauge.levelUpEffect!.ActiveSelf);
        // The hand-made spin changed only what the gauge shows. UpdateUI draws it from the
        // player's record again, which still stands at level 1 with no chips.
        sm.UpdateUI();
        Assert.Equal((1, 0), (gauge.cachedLevel, gauge.cachedChips));
    }

    [Fact]
    public void AChipFreezesOnItsSixteenthContactAndThePoolNeedsItsTemplate()
    {
        var sm = OpenSlotMachine();
        var chip = sm.chipPool.Rent()!;
        chip.Init(WeaponBlock.BasicBlock);
        // This is the chip's own body. It serves as the argument of each contact and is also the
        // body whose type is watched below.
        var other = chip.rb!;
        for (int i = 0; i < 15; i++) chip.OnBodyContactBegin(other);
        Assert.False(chip.isStop);
        chip.OnBodyContactBegin(other);
        Assert.True(chip.isStop);
        // Stopping is only a decision at first: the body stays dynamic and turns static within the
        // next 3.1 seconds, so the chip can still settle.
        Assert.Equal(RigidBodyType2D.Dynamic, other.BodyType);
        Host.StepSeconds(3.1);
        Assert.Equal(RigidBodyType2D.Static, other.BodyType);
        chip.OnBodyContactEnd(other);
        // Ending a contact lowers the count from 16 to 15, even after the body was frozen.
        Assert.Equal(15, chip.touchingRigidbodyCount);

        var pool = new SlotMachineChipPool();
        // Without a template the pool answers null and logs the reason instead of throwing, so a
        // caller of Rent has to expect null.
        Assert.Null(pool.Rent());
        Assert.Contains(Logs, l => l.Contains(SlotMachineChipPool.NoTemplateMessage));
    }

    [Fact]
    public void TheInfoPopupListsTheBonusOfEveryReachableOrOwnedBlock()
    {
        Root.BlockSystem.AddBlockData(3);
        User.BlockLevelData.Add(new BlockLevelData(1, 1, 0, 0));
        User.BlockLevelData.Add(new BlockLevelData(2, 3, 0, 10));
        var sm = OpenSlotMachine();
        // Done between opening the machine and opening the popup, so that the popup finds no
        // record for block 0. It then shows a bare "0", while block 1, with a record at level 1,
        // shows "0%".
        User.BlockLevelData.RemoveAll(l => l.Blockidx == 0);
        sm.infoButton!.Press();
        Host.StepFrames(3);
        var popup = Root.UISystem.GetUI<PopupSlotMachineBlockInfo>()!;
        var items = popup.blockInfoItemRoot!.GameObject.GetComponentsInChildren<BlockInfoItemComponent>().ToList();
        // Blocks 0, 1 and 2 are reached; the event block 3 is listed because it is owned.
        Assert.Equal(4, items.Count);
        Assert.Equal("0", items[0].dpsText!.Value);
        Assert.Equal("0%", items[1].dpsText!.Value);
        Assert.Equal(User.GetBlockLevelDamageIncreasePercentString(WeaponBlock.MineBlock, 3), items[2].dpsText!.Value);
        Assert.NotEqual("0%", items[2].dpsText!.Value);
        Root.UISystem.CloseUI<PopupSlotMachineBlockInfo>();
        Host.StepSeconds(0.6);
        // Opened again, it rebuilds its list from scratch.
        sm.infoButton.Press();
        Host.StepFrames(3);
        // Read through the reference from the first opening, so the check relies on the popup
        // being reused. Four items and not eight show that the old ones were removed.
        Assert.Equal(4, popup.blockInfoItemRoot.GameObject.GetComponentsInChildren<BlockInfoItemComponent>().Count());
    }

    /// <summary>
    /// Compares match blocks and chip shares by content and order, since comparing the collections
    /// themselves would only ask whether they are the same object. Two nulls count as unequal, so a
    /// missing result cannot pass.
    /// </summary>
    private sealed class SpinComparer : IEqualityComparer<SlotMachine.SpinResult>
    {
        public static readonly SpinComparer Instance = new();
        public bool Equals(SlotMachine.SpinResult? a, SlotMachine.SpinResult? b) =>
            a != null && b != null && a.Seed == b.Seed && a.Roulette == b.Roulette && a.MatchBlocks.SequenceEqual(b.MatchBlocks) && a.Chips.SequenceEqual(b.Chips);
        /// <summary>
        /// Equal results share their seed, so the seed alone keeps the hash consistent with Equals.
        /// </summary>
        public int GetHashCode(SlotMachine.SpinResult r) => r.Seed;
    }
}
