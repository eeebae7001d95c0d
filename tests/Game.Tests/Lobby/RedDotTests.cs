/*
 * Checks the lobby's red dots at three levels: the rule that sets an entry's on flag, the watches
 * that recompute it when a value changes, and the register components that carry it to a dot
 * object. A table of cases feeds one theory, which arranges a booted game, asks for a recompute
 * and reads the flag through GetData. The watch test changes values and expects the flag to move
 * without that request. Component tests set up an inactive host and then show it, because showing
 * it is what binds the register. State carries over between the steps of a test, so their order
 * matters.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.Tests.Core;
using C = Kestavon.Lobby.GameNotificationSystem.NotificationCategory;
using Keys = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Tests.Lobby;

/// <summary>The red-dot rules, what recomputes them, and the components that show them, through the real boot.</summary>
public class RedDotTests : CoreFixture
{
    /// <summary>
    /// One row of the rule table: Arrange alters a freshly booted game, and Lit is the flag
    /// expected for Category afterwards. The delegate runs inside the test, so building the table
    /// needs no game.
    /// </summary>
    public sealed record Case(string Name, C Category, bool Lit, Action<GameRoot> Arrange)
    {
        /// <summary>
        /// A record's generated text would list its properties, the delegate included; returning
        /// Name labels a case by the rule it covers.
        /// </summary>
        public override string ToString() => Name;
    }

    private static Case Lit(string name, C c, Action<GameRoot> a) => new(name, c, true, a);
    private static Case Off(string name, C c, Action<GameRoot> a) => new(name, c, false, a);

    /// <summary>
    /// The chapter goes in before the stage because writing the stage's Value can set off a
    /// recompute, which must already see the new chapter. In the other order, moving from 1-1 to
    /// 2-1 would be judged against chapter 1.
    /// </summary>
    private static void At(GameRoot r, int chapter, int stage)
    {
        r.UserData.Chapteridx = chapter;
        r.UserData.Stageidx.Value = stage;
    }

    /// <summary>
    /// Adds the record straight to the save instead of drawing through CardSystem. That allows
    /// states a draw would not readily give, such as index 999, which has no card row, or a card
    /// already at level 10.
    /// </summary>
    private static void Own(GameRoot r, int cardidx, int level, int copies) => r.UserData.Carddatas.Add(new CardData(cardidx, level, copies));

    // Training row 1 costs 100 at level 1; row 3 costs 130 and needs level 2; there are 48 rows. Card draws cost
    // 50 and 450 jelly; card 14 is a grade-3 card (4 copies at level 1), which is no CardType value; grade 1 ends at
    // level 10. Block 1 opens at 1-3 (advert), block 3 at 1-7 (never in the slot machine), block 4 at 2-1; block 0
    // is left out. Treasure rewards sit at 5 and 15 points. A spin costs 100 coins.
    public static IEnumerable<object[]> Rules() => new[]
    {
        Off("training: a coin short", C.Training, r => r.UserData.SilverCoin.Value = 99),
        Lit("training: coins equal the cost", C.Training, r => r.UserData.SilverCoin.Value = 100),
        Off("training: level too low for the row", C.Training, r => { r.UserData.Newtrainingdatabuyorder.Value = 2; r.UserData.SilverCoin.Value = 500; }),
        Lit("training: level reached", C.Training, r => { r.UserData.Playerdata.Playerlevel = 2; r.UserData.Newtrainingdatabuyorder.Value = 2; r.UserData.SilverCoin.Value = 500; }),
        Off("training: every row bought", C.Training, r => { r.UserData.Playerdata.Playerlevel = 99; r.UserData.Newtrainingdatabuyorder.Value = 48; r.UserData.SilverCoin.Value = 1e9; }),

        Off("card: nothing affordable", C.Card, r => r.UserData.JellyCoin.Value = 49),
        Lit("card: a draw affordable", C.Card, r => r.UserData.JellyCoin.Value = 50),
        Lit("card: an owned card whose index is no card type has its copies", C.Card, r => Own(r, 14, 1, 4)),
        Off("card: a copy short", C.Card, r => Own(r, 14, 1, 3)),
        Off("card: at its maximum level", C.Card, r => Own(r, 1, 10, 50)),
        Off("card: a record without a card row", C.Card, r => Own(r, 999, 1, 50)),

        Off("block: next kind not reached", C.BlockAdd, r => At(r, 1, 2)),
        Lit("block: next kind reached", C.BlockAdd, r => At(r, 1, 3)),
        Off("block: reached kind owned", C.BlockAdd, r => { r.BlockSystem.AddBlockData(1); At(r, 1, 3); }),
        Lit("block: a kind the slot machine never offers still counts", C.BlockAdd, r => { r.BlockSystem.AddBlockData(1); r.BlockSystem.AddBlockData(2); At(r, 1, 7); }),
        Lit("block: an earlier chapter's kind", C.BlockAdd, r => { foreach (var b in new[] { 1, 2, 3 }) r.BlockSystem.AddBlockData(b); At(r, 2, 1); }),
        Off("block: the left-out kind unowned", C.BlockAdd, r => { r.UserData.Blockdata.Clear(); foreach (var b in new[] { 1, 2 }) r.BlockSystem.AddBlockData(b); At(r, 1, 6); }),

        Off("race: running", C.RaceEnd, r => r.UserData.Towerracedata.TowerRaceStateProperty.Value = TowerRaceState.Start),
        Lit("race: reward", C.RaceEnd, r => r.UserData.Towerracedata.TowerRaceStateProperty.Value = TowerRaceState.Reward),
        Lit("race: ended", C.RaceEnd, r => r.UserData.Towerracedata.TowerRaceStateProperty.Value = TowerRaceState.End),

        Lit("pass: level 0 unclaimed", C.PassReward, _ => { }),
        Off("pass: level 0 claimed", C.PassReward, r => r.UserData.Passinfodata.Baserewardcheckorders.Add(0)),
        Lit("pass: premium reward unclaimed with the premium pass", C.PassReward, r => { r.UserData.Passinfodata.Baserewardcheckorders.Add(0); r.UserData.Passinfodata.Premiumpassproperty.Value = true; }),
        Off("pass: both claimed", C.PassReward, r => { var p = r.UserData.Passinfodata; p.Baserewardcheckorders.Add(0); p.Premiumrewardcheckorders.Add(0); p.Premiumpassproperty.Value = true; }),
        Lit("pass: the next level reached", C.PassReward, r => { r.UserData.Passinfodata.Passorder = 1; r.UserData.Passinfodata.Baserewardcheckorders.Add(0); }),

        Lit("gold grab: not started", C.GoldGrab, r => r.GoldGrabSystem.CurrentState = GoldGrabSystem.GoldGrab.NotStarted),
        Off("gold grab: running", C.GoldGrab, r => r.GoldGrabSystem.CurrentState = GoldGrabSystem.GoldGrab.Started),
        Lit("gold grab: finished", C.GoldGrab, r => r.GoldGrabSystem.CurrentState = GoldGrabSystem.GoldGrab.Finish),

        Off("starter: not bought", C.StarterPackage, r => r.UserData.Starterpackdata.PackageTimeProperty.Value = 0),
        Lit("starter: bought and due", C.StarterPackage, r => { r.UserData.Starterpackdata.Isbuy.Value = true; r.UserData.Starterpackdata.PackageTimeProperty.Value = -3; }),
        Off("starter: bought, a second to wait", C.StarterPackage, r => { r.UserData.Starterpackdata.Isbuy.Value = true; r.UserData.Starterpackdata.PackageTimeProperty.Value = 1; }),

        Off("treasure: below the first threshold", C.TreasureHunter, r => r.UserData.Treasurehunturedata.Currentpoint = 4),
        Lit("treasure: first threshold reached", C.TreasureHunter, r => r.UserData.Treasurehunturedata.Currentpoint = 5),
        Off("treasure: reached reward claimed", C.TreasureHunter, r => { r.UserData.Treasurehunturedata.Currentpoint = 14; r.UserData.Treasurehunturedata.Claimedrewards.Add(1); }),
        Lit("treasure: a later reward unclaimed", C.TreasureHunter, r => { r.UserData.Treasurehunturedata.Currentpoint = 15; r.UserData.Treasurehunturedata.Claimedrewards.Add(1); }),

        Off("attendance: not due", C.AttendanceReward, r => r.AttendanceSystem.AttendanceTimeProperty.Value = 1),
        Lit("attendance: due, nothing claimed", C.AttendanceReward, r => { r.UserData.AddRecordCount(Keys.AdAttendanceCount, 1); r.AttendanceSystem.AttendanceTimeProperty.Value = 0; }),
        Lit("attendance: due, advert claim left", C.AttendanceReward, r => { r.UserData.AddRecordCount(Keys.AttendanceCount, 1); r.AttendanceSystem.AttendanceTimeProperty.Value = -1; }),
        Off("attendance: due, both claimed", C.AttendanceReward, r => { r.UserData.AddRecordCount(Keys.AttendanceCount, 1); r.UserData.AddRecordCount(Keys.AdAttendanceCount, 1); r.AttendanceSystem.AttendanceTimeProperty.Value = -1; }),

        Off("slot: a coin short", C.SlotMachineSpin, r => r.UserData.SilverCoin.Value = 99),
        Lit("slot: one spin", C.SlotMachineSpin, r => r.UserData.SilverCoin.Value = 100),

        Off("weapon upgrade: no rule", C.WeaponUpgrade, r => r.UserData.SilverCoin.Value = 1e9),
        Off("offer wall: no rule", C.Freecash, r => r.UserData.SilverCoin.Value = 1e9),
    }.Select(c => new object[] { c });

    /// <summary>
    /// Takes the rules one at a time, apart from the watches. Many cases come in pairs on either
    /// side of a limit: 99 coins leave training off and 100 light it, 4 treasure points are too few
    /// and 5 are enough, and a starter timer of 1 still waits while -3 is due.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_rule_lights_its_dot_from_the_save(Case c)
    {
        var root = Boot();
        var sys = root.GameNotification;
        c.Arrange(root);
        // The recompute is requested by hand because some cases write plain members, such as
        // Passorder, Currentpoint or Playerlevel, so the result must not depend on a watch having
        // fired.
        sys.UpdateNotification(c.Category);
        // The pair -1, -1 addresses the entry for the category as a whole, as opposed to one for a
        // single item.
        Assert.Equal(c.Lit, sys.GetData(c.Category, -1, -1)!.on.Value);
    }

    /// <summary>
    /// Nothing here calls UpdateNotification, so a flag that moves proves that the value just
    /// written is watched. The steps share one save: coins, jelly and blocks left by an earlier
    /// step are still there for the next one.
    /// </summary>
    [Fact]
    public void Watched_values_recompute_their_categories_without_being_asked()
    {
        var root = Boot();
        var user = root.UserData;
        var sys = root.GameNotification;
        // Looks the entry up afresh on each call, so no stale reference is held between steps.
        bool On(C c) => sys.GetData(c, -1, -1)!.on.Value;

        // One write must reach two categories: 100 coins are exactly the price of the first
        // training row and of one spin.
        user.SilverCoin.Value = 100;
        Assert.True(On(C.Training));
        Assert.True(On(C.SlotMachineSpin));
        // The value is a zero-based position, so 2 means the third row. That row also costs 130,
        // more than the 100 coins held, so the dot would be off even at level 2.
        user.Newtrainingdatabuyorder.Value = 2; // row 3 needs level 2
        Assert.False(On(C.Training));

        user.JellyCoin.Value = 50;
        Assert.True(On(C.Card));
        // Jelly goes back to 0 so that the card checks below depend on copies alone; with 50 left,
        // an affordable draw would keep the dot lit.
        user.JellyCoin.Value = 0;
        Assert.False(On(C.Card));
        // A card drawn for the first time is watched from then on.
        root.CardSystem.AddCardCount(2, 1);
        Assert.False(On(C.Card));
        // This adds to a record that already exists, so the dot can only light if the new card's
        // own count is being watched.
        root.CardSystem.AddCardCount(2, 4);
        Assert.True(On(C.Card));
        // Its upgrade spends 2 of the 4 copies before raising the level: the dot follows the new level's need (3).
        var card = root.CardSystem.FindCardData(2)!;
        card.CardCountProperty.Value -= 2;
        // The level has to be watched as well as the count. After the spend, the 2 copies left
        // still meet the level 1 need of 2, and only the step to level 2, with its need of 3,
        // turns the dot off.
        card.LevelProperty.Value += 1;
        Assert.False(On(C.Card));

        At(root, 1, 3);
        Assert.True(On(C.BlockAdd));
        // Gaining the block kind is enough to clear the dot, so the collection of owned blocks is
        // watched and not just the stage.
        root.BlockSystem.AddBlockData(1);
        Assert.False(On(C.BlockAdd));

        user.Towerracedata.TowerRaceStateProperty.Value = TowerRaceState.Reward;
        Assert.True(On(C.RaceEnd));

        var pass = user.Passinfodata;
        // Already lit before any write, because a fresh save has reached pass level 0 and claimed
        // nothing. From here the flag alternates: the base claim clears it, the premium pass opens
        // a second reward at the same level, and the premium claim clears it again.
        Assert.True(On(C.PassReward));
        pass.Baserewardcheckorders.Add(0);
        Assert.False(On(C.PassReward));
        pass.Premiumpassproperty.Value = true;
        Assert.True(On(C.PassReward));
        pass.Premiumrewardcheckorders.Add(0);
        Assert.False(On(C.PassReward));

        user.Starterpackdata.Isbuy.Value = true;
        // The package is marked as bought first, since the timer only counts for a bought one. At
        // 10 there is still time to wait, and at 0 the gift is due.
        user.Starterpackdata.PackageTimeProperty.Value = 10;
        Assert.False(On(C.StarterPackage));
        user.Starterpackdata.PackageTimeProperty.Value = 0;
        Assert.True(On(C.StarterPackage));

        root.AttendanceSystem.AttendanceTimeProperty.Value = 5;
        Assert.False(On(C.AttendanceReward));
        // The timer reaching 0 is enough here because this save has claimed neither the normal nor
        // the advert attendance reward; with both claimed the dot would stay off.
        root.AttendanceSystem.AttendanceTimeProperty.Value = 0;
        Assert.True(On(C.AttendanceReward));

        root.GoldGrabSystem.CurrentState = GoldGrabSystem.GoldGrab.Started;
        Assert.False(On(C.GoldGrab));
        root.GoldGrabSystem.CurrentState = GoldGrabSystem.GoldGrab.Finish;
        Assert.True(On(C.GoldGrab));
    }

    [Fact]
    public void Create_builds_one_entry_list_per_category_and_a_second_create_replaces_the_entries()
    {
        var root = Boot();
        var sys = root.GameNotification;
        // Walks the enum itself, so a category added later without a whole-category entry fails
        // here.
        foreach (var c in Enum.GetValues<C>()) Assert.NotNull(sys.GetData(c, -1, -1));
        int weapons = Tables.Get<BlockWeaponInfo>()!.mDataList.Count;
        Assert.True(sys.notifications.TryGetValue(C.WeaponUpgrade, out var list));
        // The weapon list holds as many entries as the weapon table has rows, plus one for the
        // category as a whole.
        Assert.Equal(weapons + 1, list.Count);
        // A weapon's entry is keyed by the same number in both places. Hence 4, 4 is found, while
        // 4, -1 is not, and the lookup returns null instead of falling back to the whole-category
        // entry.
        Assert.NotNull(sys.GetData(C.WeaponUpgrade, 4, 4));
        Assert.Null(sys.GetData(C.WeaponUpgrade, 4, -1));
        Assert.Null(sys.GetData(C.Card, 1, 1));
        // The treasure hunter computed its dot when it was created: nothing reached.
        Assert.False(sys.GetData(C.TreasureHunter, -1, -1)!.on.Value);

        // Taken before the second Create so that both generations can be compared afterwards.
        var old = sys.GetData(C.SlotMachineSpin, -1, -1)!;
        sys.Create();
        var fresh = sys.GetData(C.SlotMachineSpin, -1, -1)!;
        Assert.NotSame(old, fresh);
        root.UserData.SilverCoin.Value = 100;
        Assert.True(fresh.on.Value);
        // The coins light the new entry alone. Code that holds on to an entry across a Create is
        // left with one that no longer changes, so it has to look the entry up again.
        Assert.False(old.on.Value);
    }

    // ---- bindings ----

    /// <summary>A host built inactive, as screens are, so its register binds when it first shows.</summary>
    private static (GameObject host, GameObject dot) Host0(bool dotShown = false)
    {
        var host = new GameObject("Host");
        // Switched off before anything is added to it, so a register added later does not bind
        // until the test has filled in its fields and shows the host.
        host.SetActive(false);
        var dot = new GameObject("Dot", host.Transform);
        // The starting state is the caller's choice because a dot already in the expected state
        // proves little: one placed shown must be switched off by the binding, and one placed
        // hidden must be switched on.
        dot.SetActive(dotShown);
        return (host, dot);
    }

    /// <summary>
    /// Builds a register bound to one entry and returns it already showing that entry's state. The
    /// default indexes pick the whole-category entry; a weapon needs its number in both.
    /// </summary>
    private static GameNotificationRegister Single(C c, int idx = -1, int sub = -1, bool reverse = false, Text? count = null)
    {
        var (host, dot) = Host0();
        var r = host.AddComponent<GameNotificationRegister>();
        (r.awakeRegit, r.category, r.targetIdx, r.targetSubIdx, r.redDot, r.reverse, r.reddotCount) = (true, c, idx, sub, dot, reverse, count);
        // Has to come after the fields are assigned, since the register reads its category and
        // indexes when it binds.
        host.SetActive(true);
        return r;
    }

    [Fact]
    public void A_single_register_follows_its_entry_reversed_or_not_and_a_weapon_entry_never_lights()
    {
        var root = Boot();
        var count = new GameObject("Count").AddComponent<Text>();
        var plain = Single(C.SlotMachineSpin, count: count);
        var reversed = Single(C.SlotMachineSpin, reverse: true);
        var weapon = Single(C.WeaponUpgrade, 2, 2);
        var weaponReversed = Single(C.WeaponUpgrade, 2, 2, reverse: true);
        var live = GameNotificationRegister.Attach(new GameObject("Live", rectTransform: true), default, C.SlotMachineSpin); // binds at once
        // Binding applies the current state at once instead of waiting for a change: with no coins
        // the plain dot is off and the reversed one is on.
        Assert.False(plain.redDot!.ActiveSelf);
        Assert.True(reversed.redDot!.ActiveSelf);
        Assert.Equal("0", count.Value);

        root.UserData.SilverCoin.Value = 1000;
        Assert.True(plain.redDot.ActiveSelf);
        Assert.True(live.redDot!.ActiveSelf);
        Assert.False(reversed.redDot.ActiveSelf);
        // The count text still reads 0 with the dot lit, so lighting an entry does not raise its
        // count.
        Assert.Equal("0", count.Value);
        // The weapon entry exists but has no rule that would light it, so its plain dot stays off
        // whatever the coins, and its reversed dot stays on.
        Assert.False(weapon.redDot!.ActiveSelf);
        Assert.True(weaponReversed.redDot!.ActiveSelf);

        // Destroyed, it stops watching.
        GameObject.Destroy(plain.GameObject);
        // One frame passes before the coins change, so that the destruction has taken effect by
        // then.
        Host.StepFrame();
        root.UserData.SilverCoin.Value = 0;
        // Zero coins would switch off a register that was still listening; the dot staying lit
        // shows that the subscription ended with the object.
        Assert.True(plain.redDot.ActiveSelf);
    }

    [Fact]
    public void A_single_register_made_before_create_waits_for_its_category()
    {
        var root = Boot();
        // The registry's system as it stands before its first create: no category lists and no watches.
        root.GameNotification.notifications.Clear();
        // Without this, watches from the boot's own Create would go on running beside those made
        // by the Create below.
        root.GameNotification.disposables.Dispose();
        var slot = Single(C.SlotMachineSpin, reverse: true);
        var weapon = Single(C.WeaponUpgrade, 2, 2, reverse: true);
        var unbound = new GameObject("Host");
        unbound.SetActive(false);
        var multi = unbound.AddComponent<GameNotificationMultiRegister>();
        multi.redDot = new GameObject("Dot", unbound.Transform); // placed shown
        // Reversed and placed shown, so a bound register would have to hide the dot once the coins
        // reach 100. That is how the last check tells unbound from bound.
        multi.listNoti.Add(new(C.SlotMachineSpin, reverse: true));
        unbound.SetActive(true);
        // A reversed register bound at 0 coins would show its dot, so a hidden one means it is
        // still waiting.
        Assert.False(slot.redDot!.ActiveSelf); // left as placed
        Assert.False(multi.IsBound);
        Assert.True(multi.redDot.ActiveSelf);

        // Announces the category lists as it builds them, which is what the waiting single
        // registers respond to.
        root.GameNotification.Create();
        Assert.True(slot.redDot.ActiveSelf); // bound now: coins 0, reversed
        root.UserData.SilverCoin.Value = 100;
        Assert.False(slot.redDot.ActiveSelf);
        // The weapon entries come after their category's list is announced, so this one never binds.
        Assert.False(weapon.redDot!.ActiveSelf);
        // A multi register looks its entries up only when created: it stays as placed for good.
        Assert.True(multi.redDot.ActiveSelf);
    }

    [Fact]
    public void A_multi_register_lights_while_any_entry_is_lit()
    {
        var root = Boot();
        var (host, dot) = Host0(dotShown: true);
        var m = GameNotificationMultiRegister.Attach(host, default, new(C.BlockAdd), new(C.SlotMachineSpin), new(C.Card, 7, 7));
        // The dot is set after Attach, which works only because the host is still inactive and
        // nothing has been bound yet.
        m.redDot = dot;
        host.SetActive(true);
        // One entry that cannot be found does not stop the others from binding: card 7, 7 is
        // missing, yet the register counts as bound.
        Assert.True(m.IsBound);
        Assert.False(dot.ActiveSelf); // 1-1, no coins; the missing card entry stays unbound and off

        root.UserData.SilverCoin.Value = 100;
        Assert.True(dot.ActiveSelf);
        At(root, 1, 3);
        // Clearing one source must not clear the dot while another is lit. With coins at 0 the
        // spin is off, but stage 1-3 has opened block 1.
        root.UserData.SilverCoin.Value = 0;
        Assert.True(dot.ActiveSelf); // the new block still lights it
        // Owning block 1 removes the last lit source, and only then does the dot go out.
        root.BlockSystem.AddBlockData(1);
        Assert.False(dot.ActiveSelf);

        // A lone reversed record shows while its entry is off.
        var (host2, dot2) = Host0();
        var rev = host2.AddComponent<GameNotificationMultiRegister>();
        rev.redDot = dot2;
        rev.listNoti.Add(new(C.SlotMachineSpin, reverse: true));
        host2.SetActive(true);
        // Binding at 0 coins switches on a dot that was placed hidden, so the reversal already
        // applies to the first state shown.
        Assert.True(dot2.ActiveSelf);
        root.UserData.SilverCoin.Value = 100;
        Assert.False(dot2.ActiveSelf);
    }

    /// <summary>
    /// The dot shows when the spin entry is lit and the card entry's state equals ignoreReversed.
    /// With 100 coins and 50 jelly both are lit: a plain ignore hides the dot and a reversed one
    /// shows it. With no coins the first entry is off and the second has nothing to suppress.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, false)]
    [InlineData(false, 100, 0, true)]   // lit, not ignored
    [InlineData(false, 100, 50, false)] // the ignored entry suppresses it
    [InlineData(true, 100, 0, false)]   // reversed ignore: only while both are lit
    [InlineData(true, 100, 50, true)]
    public void An_ignore_register_lights_for_A_and_not_B(bool ignoreReversed, double coins, double jelly, bool shown)
    {
        var root = Boot();
        var (host, dot) = Host0();
        var r = GameNotificationIgnoreRegister.Attach(host, default, new(C.SlotMachineSpin), new(C.Card, reverse: ignoreReversed));
        r.redDot = dot;
        host.SetActive(true);
        // Both values change after the register has bound, so it has to follow the ignored entry
        // as well as the lit one.
        root.UserData.JellyCoin.Value = jelly;
        root.UserData.SilverCoin.Value = coins;
        Assert.Equal(shown, dot.ActiveSelf);
    }

    [Fact]
    public void The_blocks_page_tabs_carry_the_new_block_and_spin_dots()
    {
        var root = Boot();
        PageLobbyBlock? page = null;
        root.UISystem.OpenUI<PageLobbyBlock>(p => page = p);
        // The page arrives through a callback, so the host is stepped until it has been delivered,
        // for 60 steps at most.
        Assert.True(Host.StepUntil(() => page != null, 60));
        page!.Init();
        Host.StepFrames(2);
        // The dots are looked up by the child name RedDot under each tab button, so renaming that
        // child breaks this test.
        var blockDot = page.BlockTabButton!.Transform.Find("RedDot")!.GameObject;
        var slotDot = page.SlotmachineTabButton!.Transform.Find("RedDot")!.GameObject;
        Assert.False(blockDot.ActiveSelf);
        Assert.False(slotDot.ActiveSelf);

        // One change lights each tab: the stage opens block 1 for the block tab, and 100 coins pay
        // for a spin on the slot machine tab.
        At(root, 1, 3);
        root.UserData.SilverCoin.Value = 100;
        Assert.True(blockDot.ActiveSelf);
        Assert.True(slotDot.ActiveSelf);
        root.BlockSystem.AddBlockData(1);
        // Forty coins are less than a spin costs, so the slot tab goes dark for its own reason,
        // apart from the block just gained.
        root.UserData.SilverCoin.Value = 40;
        Assert.False(blockDot.ActiveSelf);
        Assert.False(slotDot.ActiveSelf);
    }
}
