/*
 * Checks the authored lessons in the booted game from two sides. LessonWalkTests forces a win of
 * the first stage, which brings up lesson "8", and then either follows it with taps or interrupts
 * it with a new battle. LessonTargetTests reads the targets from the scenario files and looks each
 * up once the page or battle that registers it is open. Time moves only as Host steps frames, so
 * waits are bounded in frames and a stalled lesson fails rather than hangs.
 */
using Kestavon.Battle;
using Kestavon.Events;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tests.Core;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Tests.Tutorial;

/// <summary>Lessons a new player meets, followed to their end through the real boot with real taps on the
/// highlighted areas, as the player's finger would.</summary>
public class LessonWalkTests : CoreFixture
{
    /// <summary>
    /// Set from Boot at the start of each test; the helpers below read it and must not run earlier.
    /// </summary>
    private GameRoot Root = null!;
    private TutorialSystem Tutorials => Root.TutorialSystem;

    /// <summary>
    /// Null both when the screen does not exist and when it exists but is inactive, so a non-null
    /// result means it is active.
    /// </summary>
    private T? Shown<T>() where T : UIBase => Root.UISystem.GetUI<T>() is { } ui && ui.GameObject.ActiveSelf ? ui : null;

    /// <summary>Wins stage 1-1 from the battle tab's start and confirms the result.</summary>
    private void WinFirstStage()
    {
        Root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        // Looked up afresh on each call, because the battle appears only some frames after the
        // start. While any link is null the count compares as false and the wait goes on.
        var castle = () => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup;
        Assert.True(Host.StepUntil(() => castle()?.ActiveBlocks.Count == 1, 600), "the first block never came");
        var stage = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Stage : null)!;
        // The battle's coroutines, its spawner and the count of remaining enemies are cleared
        // first, so that the fight does not run on beside the win sequence. That sequence is
        // started on Root, out of reach of the StopAllCoroutines call on the battle.
        stage.Battle!.StopAllCoroutines();
        stage.Battle.EnemySpawner.Clear();
        Root.UserData.Playerdata.RemainingEnemyCountProperty.Value = 0;
        Root.StartCoroutine(stage.GameWinSequence());
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 600), "no result");
        Host.StepFrames(30);
        Shown<PopupStageResult>()!.ConfirmBtn();
    }

    /// <summary>Steps, handing over advert events and closing ended adverts, and taps the middle of every waiting
    /// tap step once it has stood still for a moment, until the lesson of <paramref name="key"/> has ended.</summary>
    private List<string> Follow(string key, int maxFrames = 60 * 60)
    {
        var service = (LocalAdvertService)Root.PluginSystem.ADProp.Service;
        var steps = new List<string>();
        // The step last looked at, compared by reference, so two steps of the same type in a row
        // count as two.
        TutorialEntity? seen = null;
        int still = 0;
        Assert.True(Host.StepUntil(() => Tutorials.IsActive(key), 60 * 30), $"lesson {key} did not start");
        for (int i = 0; i < maxFrames && Tutorials.IsActive(key); i++)
        {
            // The advert thread is idle before the frame runs, so events it has raised are there
            // for this frame and the walk does not depend on thread timing.
            Assert.True(AdvertSdkThread.WaitIdle());
            Host.StepFrame();
            // An advert is closed only after it has ended; the pattern also passes over a null
            // screen.
            if (service.Screen is { IsAlive: true, Ended: true } screen) screen.CloseButton!.Press();
            var step = Tutorials.Active_ScenarioMap.FirstOrDefault()?.GetComponent<TutorialMap>()?.curEntity;
            // A change of step restarts the count. A gap between steps, where curEntity is null,
            // restarts it too but adds no name to the list.
            if (step != seen) { seen = step; still = 0; if (step != null) steps.Add(step.GetType().Name); }
            // The counter comes last in the condition, so it grows only in frames where the step
            // can be tapped; other frames pause it without resetting it. The tap falls on the 20th
            // such frame, and since the count then passes 20, a step is tapped once. A tap that
            // has no effect therefore ends in the time-out below.
            if (step is TutorialEntityClickWait wait && !wait.Complete && !wait.WaitingForTarget && wait.ClickAble.Width > 0 && ++still == 20)
                Host.Tap(wait.ClickAble.Center);
        }
        Assert.False(Tutorials.IsActive(key), $"lesson {key} did not end; it waits in {seen?.GetType().Name}");
        // Reaching the end is not enough: a step that logged a missing target fails the walk as
        // well.
        Assert.DoesNotContain(Logs, l => l.Contains("found no target", StringComparison.Ordinal));
        return steps;
    }

    [Fact]
    public void ALobbyLessonStillUpWhenTheNextBattleStartsEndsAndTheLobbyQueueGoesOn()
    {
        Root = Boot();
        SettleLobby();
        WinFirstStage();
        // Confirming the result leads back to the lobby, where lesson "8" starts without further
        // input.
        Assert.True(Host.StepUntil(() => Tutorials.IsActive("8"), 60 * 30));
        Host.StepSeconds(1);
        Root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        Host.StepFrames(3);
        Assert.Empty(Tutorials.Active_ScenarioMap);
        // The lesson's map is already gone; the queue must also run empty, which it could not do
        // if it still waited for the ended lesson.
        Assert.True(Host.StepUntil(() => Root.ActionQueueSystem.Count == 0, 600), "the lobby queue stalled");
    }

    [Fact]
    public void AfterTheFirstWinTheBlocksTabOpensAndTheNewBlockLessonEndsOnABlocksInformation()
    {
        Root = Boot();
        SettleLobby();
        WinFirstStage();
        Follow("8");
        var shell = Root.UISystem.GetUI<HUDTotal>()!;
        Assert.False(shell.Button(HudBottomBtnType.Blocks)!.IsLocked);
        // The forwarded tap opened the information of the block the player has.
        Assert.True(Host.StepUntil(() => Shown<PageCharacterInfo>() != null, 60));
        Assert.Equal(0, Shown<PageCharacterInfo>()!.BlockIdx);
        Host.StepFrames(5);
        Assert.Empty(Tutorials.Active_ScenarioMap);
    }
}

/// <summary>Every target a lesson's steps name, found through the real boot on the screen or battle that owns it, at
/// the moment the lesson needs it.</summary>
public class LessonTargetTests : CoreFixture
{
    /// <summary>Lesson "6"'s weapon-upgrade targets: no screen has those buttons, and the lesson starts only from the
    /// developers' window.</summary>
    private static readonly HashSet<TutorialIdent> NoScreen = new()
    {
        TutorialIdent.WeaponUpgradeBtn, TutorialIdent.WeaponUpgradeExpBtn, TutorialIdent.WeaponUpgradeRateBtn,
    };

    /// <summary>
    /// Idents looked up in the second pass, once a battle runs; the lobby pass skips them.
    /// </summary>
    private static readonly TutorialIdent[] InBattle = { TutorialIdent.FirstBlock, TutorialIdent.AddAdBlock, TutorialIdent.IngameSkillBtn };

    /// <summary>(scenario key, ident or tab name, target index) of every highlight step of the authored scenarios.</summary>
    private static List<(string key, string target, int idx)> Targets()
    {
        var list = new List<(string, string, int)>();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "data", "tutorials"), "Tutorial_*.json"))
        {
            // The key is the file name after the prefix: Tutorial_8.json gives "8".
            string key = Path.GetFileNameWithoutExtension(file)["Tutorial_".Length..];
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            foreach (var s in doc.RootElement.GetProperty("steps").EnumerateArray())
            {
                // A step without an index gets -1. A step with both a target and a tab gives two
                // entries, and the "tab:" prefix keeps tab names apart from idents, which are
                // parsed as another enum.
                int idx = s.TryGetProperty("targetIdx", out var i) ? i.GetInt32() : -1;
                if (s.TryGetProperty("target", out var t)) list.Add((key, t.GetString()!, idx));
                if (s.TryGetProperty("tab", out var tab)) list.Add((key, "tab:" + tab.GetString(), idx));
            }
        }
        return list;
    }

    [Fact]
    public void EveryLessonTargetIsRegisteredByTheScreenOrBattleThatOwnsIt()
    {
        var root = Boot();
        SettleLobby();
        var tutorials = root.TutorialSystem;
        var shell = root.UISystem.GetUI<HUDTotal>()!;
        var targets = Targets();
        // Guards against an empty or misread folder, with which the loops below would check
        // nothing and pass.
        Assert.Contains(targets, t => t.key == "8");
        // Gathers the failures so that one run reports them together.
        var missing = new List<string>();

        void Check((string key, string target, int idx) t)
        {
            // Cutting four characters removes "tab:". An unknown tab name ends up in the missing
            // list, while an unknown ident makes Enum.Parse throw and stops the test.
            bool found = t.target.StartsWith("tab:", StringComparison.Ordinal)
                ? Enum.TryParse<HudBottomBtnType>(t.target[4..], out var tab) && shell.Button(tab)?.SelectBtn != null
                : tutorials.ResolveTarget(Enum.Parse<TutorialIdent>(t.target), t.idx, -1) != null;
            if (!found) missing.Add($"lesson {t.key}: {t.target} ({t.idx})");
        }

        // Lobby targets, each with its owner open.
        void OpenOwner(TutorialIdent id)
        {
            // An ident without a case opens nothing and is checked against whatever is already
            // open.
            switch (id)
            {
                case TutorialIdent.CardOpenOpenBtn: shell.OpenPage(HudBottomBtnType.CARD, true); break;
                case TutorialIdent.CardClaimBtn: root.UISystem.OpenUI<PageGachaSkillCard>(); break;
                case TutorialIdent.BlockOpenBtn: shell.OpenPage(HudBottomBtnType.Blocks, true); break;
                case TutorialIdent.FristTrainingUpgradeBtn or TutorialIdent.TrainingUpgradeBtn: shell.OpenPage(HudBottomBtnType.TRAINING, true); break;
                case TutorialIdent.GoldGrabBetBtn or TutorialIdent.GoldGrabRaisePriceBtn: root.UISystem.OpenUI<PopupGoldGrab>(); break;
                case TutorialIdent.SlotmachineOpenBtn: shell.OpenPage(HudBottomBtnType.Blocks, true); break;
                // The slot machine is a tab inside the blocks page, so the page has to be open for
                // a moment before its tab button can be pressed.
                case TutorialIdent.SpinSlotmachineBtn:
                    shell.OpenPage(HudBottomBtnType.Blocks, true);
                    Host.StepSeconds(0.6);
                    root.UISystem.GetUI<PageLobbyBlock>()!.SlotmachineTabButton!.Press();
                    break;
                case TutorialIdent.BeforeBattleBuffBtn or TutorialIdent.BeforeBattleBuyBtn or TutorialIdent.BeforeBattleStartBtn:
                    root.UserData.Tutorial.AddRange(new[] { "9", "10" });
                    root.UISystem.OpenUI<PopupBeforeBattle>();
                    break;
            }
            Host.StepSeconds(0.5);
        }
        foreach (var t in targets)
        {
            // Tab buttons belong to the shell, which is already up, so no page is opened for them.
            if (t.target.StartsWith("tab:", StringComparison.Ordinal)) { Check(t); continue; }
            var id = Enum.Parse<TutorialIdent>(t.target);
            if (NoScreen.Contains(id) || InBattle.Contains(id)) continue;
            OpenOwner(id);
            Check(t);
        }
        // The lobby screens opened above are closed and the battle tab shown again before the
        // battle is started from it.
        root.UISystem.CloseUI<PageGachaSkillCard>();
        root.UISystem.CloseUI<PopupBeforeBattle>();
        shell.OpenPage(HudBottomBtnType.BATTLE, true);
        Host.StepSeconds(0.5);

        // Battle targets, in a battle started from the battle tab at the player level that brings the first skill.
        root.UserData.Playerdata.Playerlevel = 2;
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        // The first block must be on the field, since one of the battle targets is that block.
        Assert.True(Host.StepUntil(() => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup?.ActiveBlocks.Count == 1, 600));
        Host.StepSeconds(1);
        // The prefix test has to come first: Enum.Parse would throw on a "tab:" entry.
        foreach (var t in targets.Where(t => !t.target.StartsWith("tab:", StringComparison.Ordinal) && InBattle.Contains(Enum.Parse<TutorialIdent>(t.target))))
            Check(t);
        Assert.Empty(missing);
    }
}
