/*
 * Checks the reel that may give a battle an effect before it starts, and the treasure hunter's
 * widget and introductions in the lobby. Each test runs on a freshly booted game with a fixed
 * random seed. StartWithStreak opens the spin through a real battle start and returns it once the
 * reel has stopped; tests then close it, reroll it or change the table weights and watch the
 * battle or the next reel. The widget tests drive the lobby's action queue, whose steps have to
 * end before the next one runs.
 */
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tests.Core;
using Kestavon.UI;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Tests.Events;

/// <summary>The lucky spin and the treasure hunter's lobby widget in the game as the program boots it, with the
/// lobby's own popup opener.</summary>
public class LuckySpinTests : CoreFixture, IDisposable
{
    private readonly GameRoot _root;

    public LuckySpinTests()
    {
        _root = Boot();
        SettleLobby();
        SettleAdverts();
        // A fixed seed makes the weighted draws repeat from run to run. It is set after the boot
        // and the lobby have settled.
        WorldServices.Random = new Random(11);
    }

    private GameRoot Root => _root;
    private UserDataSystem User => Root.UserData;
    private PageLobbyBattle Page => Root.UISystem.GetUI<PageLobbyBattle>()!;
    /// <summary>
    /// The value is null until a battle exists, and the ! hides that, so use it only after a battle
    /// has been started.
    /// </summary>
    private InGameBattle Battle => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!;
    private T? Shown<T>() where T : UIBase => Root.UISystem.GetUI<T>() is { } ui && ui.GameObject.ActiveSelf ? ui : null;

    /// <summary>Starts the current stage with a win streak and waits for the spin to show its result.</summary>
    private PopupLuckySpin StartWithStreak(int streak)
    {
        OpenContentAtFirstStage(C.LuckySpin);
        // The record can only be added to, so the difference is added: with a streak of 1 on
        // record, asking for 3 adds 2.
        User.AddRecordCount(Counter.WinStreak, streak - User.GetRecordCount(Counter.WinStreak));
        Page.StartBattleImmediate(null);
        Assert.True(Host.StepUntil(() => Shown<PopupLuckySpin>() != null, 600), "the spin did not open");
        var spin = Shown<PopupLuckySpin>()!;
        // CanClose turns true when the reel has stopped. Before that the selected item is not
        // final and a press on the close button is ignored.
        Assert.True(Host.StepUntil(() => spin.CanClose, 600), "the spin showed no result");
        return spin;
    }

    /// <summary>
    /// Rows are keyed by type and grade together. The ! means that a pair missing from the table
    /// shows up only where the row is used.
    /// </summary>
    private static LuckySpinInfoData Row(int type, int grade) => Tables.Get<LuckySpinInfo>()!.GetData((type, grade))!;

    [Fact]
    public void TheFirstSpinStopsOnTheDuplicatorAndClosingHandsItToTheBattleWhichThenBuildsTheCastle()
    {
        var spin = StartWithStreak(1);
        Assert.Equal(1, spin.AppliedTier);
        Assert.Equal(1, User.GetRecordCount(Counter.LuckySpinCount));
        Assert.Same(Row(2, 1), spin.CurrentSelectedItem);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "luckyspin_name_2"), spin.NameText!.Value);
        // The castle waits for the close.
        Assert.Empty(Battle.PlayerBlockGroup!.ActiveBlocks);
        // No effect has been handed over while the popup is open, so the link that the stage
        // result reads must still say there is none.
        Assert.False(User.Links.HasLuckySpin());

        spin.CloseBtn!.Press();
        Assert.True(Host.StepUntil(() => Battle.PlayerBlockGroup!.ActiveBlocks.Count > 0, 600), "the castle was not built");
        Assert.Null(Shown<PopupLuckySpin>());
        // The battle holds one effect, and its strength comes from the table row the reel stopped
        // on, not from a constant.
        Assert.Equal(new LuckySpinEffectData(Config.LuckySpinEffect.Duplicator, 1, Row(2, 1).value), Assert.Single(Battle.LuckySpinEffects));
        Assert.Contains(Battle.SpawnedEffecters, g => g is BulletEffecter_Duplicator && g.GameObject.ActiveInHierarchy);
        // The stage result's analytics read the running battle through the save's link.
        Assert.True(User.Links.HasLuckySpin());
    }

    [Fact]
    public void TheRerollAdvertSpinsOneTierUpWithoutTheKindShownAndTheFirstSpinStillStopsOnTheDuplicator()
    {
        var spin = StartWithStreak(2);
        Assert.Equal(2, spin.AppliedTier);
        // Closing does nothing while the reel turns.
        spin.RerollBtn!.AdButton!.Press();
        // The adverts are played until CanClose turns false, which is the sign that the reel is
        // turning again.
        PlayAdverts(Root, () => !spin.CanClose);
        Assert.Equal(KvMaxProp.AdRewardType.LuckySpinReroll, LastAdvertPlacement);
        // The reroll moves from tier 2 to 3 and avoids type 2, the kind just shown, which
        // therefore leaves the draw list.
        Assert.Equal((3, 2), (spin.AppliedTier, spin.TypeToAvoid));
        Assert.DoesNotContain(spin.DrawList, r => r.type == 2);
        spin.CloseBtn!.Press();
        Host.StepFrame();
        Assert.NotNull(Shown<PopupLuckySpin>());
        Assert.True(Host.StepUntil(() => spin.CanClose, 600));
        // The stop is the duplicator although the draw list holds no row of type 2, so the first
        // spin's result does not come from that list. The reroll leaves LuckySpinCount at 1 and so
        // still belongs to the first spin.
        Assert.Same(Row(2, 1), spin.CurrentSelectedItem);
        Assert.Equal(1, User.GetRecordCount(Counter.LuckySpinCount));
    }

    /// <summary>
    /// With 0 as the first argument the streak decides, held between 1 and 3: a streak of 0 gives
    /// tier 1 and a streak of 5 gives tier 3.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(0, 2, 2)]
    [InlineData(0, 5, 3)]
    [InlineData(4, 5, 3)] // a reroll from tier 3 stays at 3
    [InlineData(0, 0, 1)]
    public void TheStreakSetsTheTier(int forced, int streak, int tier) => Assert.Equal(tier, PopupLuckySpin.TierOf(forced, streak));

    [Fact]
    public void LaterSpinsDrawTheStopToAfterALessDamageResultTheNextSpinOffersNoneAndAWeightOfZeroIsNeverDrawn()
    {
        // One spin on record makes the next one the second, so its stop is drawn by weight and not
        // fixed to the duplicator.
        User.AddRecordCount(Counter.LuckySpinCount, 1);
        var spin = StartWithStreak(3);
        Assert.Equal(2, User.GetRecordCount(Counter.LuckySpinCount));

        // Only two rows weigh anything at tier 3 (the duplicator of grade 1 is not one of them).
        foreach (var r in spin.DataList) r.weight_3 = 0;
        Row(6, 1).weight_3 = 5;
        Row(3, 2).weight_3 = 5;
        // The tier is set again after the weights were changed, so that the draws below work with
        // the new values.
        spin.SetTier(3);
        // With two equal weights, 300 draws practically cannot miss either row, while a row of
        // weight 0 turning up even once would fail the check.
        var drawn = Enumerable.Range(0, 300).Select(i => spin.RowFor(i % 40)!).ToList();
        Assert.All(drawn, r => Assert.True(r == Row(6, 1) || r == Row(3, 2), $"drew ({r.type}, {r.grade})"));
        Assert.Contains(Row(6, 1), drawn);
        Assert.Contains(Row(3, 2), drawn);

        // After a shield-wall result the next spin has none on its reel; the one after may have it again.
        spin.CurrentSelectedItem = Row(6, 1);
        spin.Reroll();
        Assert.DoesNotContain(spin.DrawList, r => r.type == 6);
        // With type 6 left out, (3, 2) is the only row that still has a weight, so the result is
        // certain whatever the seed.
        Assert.True(Host.StepUntil(() => spin.CanClose, 600));
        Assert.Same(Row(3, 2), spin.CurrentSelectedItem);
        Host.StepFrame();
        spin.Reroll();
        // Only the kind shown last is avoided: type 6 comes back while type 3, the latest result,
        // drops out.
        Assert.Contains(spin.DrawList, r => r.type == 6);
        Assert.DoesNotContain(spin.DrawList, r => r.type == 3);
    }

    public static TheoryData<string> Faults => new() { "no weights", "no popup" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ASpinThatCannotShowLetsTheBattleGoOnWithoutAnEffectLoggedOnce(string fault)
    {
        // A streak of 1 means tier 1, so clearing weight_1 leaves nothing to draw. The other fault
        // registers a prefab that is a bare object without the popup on it.
        if (fault == "no weights")
            foreach (var r in Tables.Get<LuckySpinInfo>()!.DataList) r.weight_1 = 0;
        else
            Host.World.Assets.RegisterPrefab("UI/Popup/LuckySpin", p => new GameObject("NotASpin", p));
        OpenContentAtFirstStage(C.LuckySpin);
        User.AddRecordCount(Counter.WinStreak, 1);
        // The battle is started twice so that the log check can tell one message in all from one
        // message per start.
        for (int start = 0; start < 2; start++)
        {
            Page.StartBattleImmediate(null);
            Assert.True(Host.StepUntil(() => Battle.PlayerBlockGroup!.ActiveBlocks.Count > 0, 600), "the battle did not go on");
            Assert.Null(Shown<PopupLuckySpin>());
            Assert.Empty(Battle.LuckySpinEffects);
        }
        Assert.Single(Logs, l => l.Contains("lucky spin:", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterAWonBattleTheLobbyWidgetCountsUpClaimsAndThePopInLadderEndsTheQueueStep()
    {
        OpenContentAtFirstStage(C.TreasureHunter);
        var hunter = Root.TreasureHunterSystem;
        var data = User.Treasurehunturedata;
        (data.Currentpoint, data.Currentwin) = (4, 1);
        // The state is brought up to date with 4 points before the icons are built, so the widget
        // starts at 4 and has something to count up from after the win.
        hunter.CheckState();
        hunter.SyncPrevData();
        Page.InitIcons();
        var widget = (TreasureHunterHUDPointComponent)Page.GetIconComponent(PageIconType.TreasureHunterSlider)!;
        Assert.True(widget.GameObject.ActiveSelf);
        Assert.Equal(4, widget.PointComp!.CurrentPoint);
        Assert.Equal(System.Numerics.Vector3.Zero, widget.MultiplierComp!.Transform.LocalScale);

        // A won stage: 4 + 5 points, past the first threshold (5).
        hunter.OnWin();
        Assert.Equal(9, data.Currentpoint);
        var queue = Root.ActionQueueSystem;
        queue.ClearActions();
        queue.LobbyIconThrowCheck(true, 0);
        queue.Append(null); // the step after the widget's
        // Count reaches 0 only if the widget's step ends itself and lets the empty step behind it
        // run; a step that hangs would leave the wait below to time out.
        Assert.Equal(2, queue.Count);
        queue.NextAction();
        Assert.True(Host.StepUntil(() => queue.Count == 0, 600), "the widget's step did not end");
        Assert.Equal(9, widget.PointComp.CurrentPoint);
        Assert.Equal(new[] { 1 }, data.Claimedrewards);
        Assert.Equal(TreasureHunterSystem.MultiplierSteps[2], widget.MultiplierComp.currentValue);
        // The multiplier is at scale zero before and after the step, so it shows only while the
        // step runs. StateChanged must be false at the end, as the widget has caught up with the
        // data.
        Assert.Equal(System.Numerics.Vector3.Zero, widget.MultiplierComp.Transform.LocalScale);
        Assert.False(hunter.StateChanged);
    }

    [Fact]
    public void TheIntroductionsLeadOnTheTreasureBoardAfterTheQueueAndThePreBattlePopupAfterTheBattlePage()
    {
        // The treasure hunter's introduction from the first lobby entry leads to the board.
        OpenContentAtFirstStage(C.TreasureHunter);
        var queue = Root.ActionQueueSystem;
        queue.ClearActions();
        queue.FirstTreasureHunterPopupCheck();
        queue.NextAction();
        Host.StepSeconds(0.5);
        var intro = Shown<PopupTreasureHunterStart>()!;
        // onlyInfo tells the introduction that leads on from the one that merely explains; here
        // its OK button has to open the board.
        Assert.False(intro.onlyInfo);
        intro.OkBtn!.Press();
        Host.StepSeconds(0.5);
        var board = Shown<PopupTreasureHunter>();
        Assert.NotNull(board);
        board!.CloseBtn!.Press();
        Host.StepSeconds(0.5);

        // The lucky spin's introduction comes before the first pre-battle popup and leads on to it.
        OpenContentAtFirstStage(C.PopupBeforeBattleSkill);
        // Both features are opened at the first stage, so one press on start has two popups to
        // show and the test can see which comes first.
        OpenContentAtFirstStage(C.LuckySpin);
        Page.OnClickStart();
        Host.StepSeconds(0.5);
        var spinIntro = Shown<PopupLuckySpinStart>()!;
        Assert.True(spinIntro.StartBtnRoot!.ActiveSelf);
        spinIntro.StartBtn!.Press();
        Host.StepSeconds(0.5);
        Assert.Null(Shown<PopupLuckySpinStart>());
        var before = Shown<PopupBeforeBattle>()!;
        // Its information button shows the introduction without the start button.
        before.LuckySpinInfoBtn!.Press();
        Host.StepSeconds(0.5);
        Assert.False(Shown<PopupLuckySpinStart>()!.StartBtnRoot!.ActiveSelf);
    }
}
