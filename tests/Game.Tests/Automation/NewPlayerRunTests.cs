using System.Diagnostics;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kestavon.Automation;
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tests.Core;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Tests.Automation;

/// <summary>A new player's first chapter, from a fresh data folder to stage 2-1, driven over the automation driver in
/// the game as it boots: every button the player presses (the battle tab's start, the before-battle start, the
/// level-up cards, the result's claim, the lessons' targets, the offers' skips and closes, the stage row's reward)
/// is tapped by the driver; the drag lesson's drag is a real pointer gesture on the field. The battles are played
/// out on the fixed frame step, which runs far faster than real time.</summary>
public sealed class NewPlayerRunTests : CoreFixture
{
    private ClientWebSocket? _client;
    private int _id;
    private GameRoot Root = null!;

    private void Connect()
    {
        int port = AutomationHarness.FreePort();
        AutomationServer.Start(Host.World, "127.0.0.1", port);
        _client = new ClientWebSocket();
        Complete(_client.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/cmd"), CancellationToken.None));
    }

    private void Complete(Task task, int maxFrames = 600)
    {
        var watch = Stopwatch.StartNew();
        for (int frames = 0; !task.IsCompleted; frames++)
        {
            if (frames >= maxFrames || watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the driver did not answer");
            Host.StepFrame();
            try { task.Wait(2); } catch (AggregateException) { }
        }
        task.GetAwaiter().GetResult();
    }

    private JsonElement Request(string json)
    {
        var c = _client!;
        Complete(c.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None));
        var reply = Task.Run(() => AutomationHarness.ReceiveAsync(c));
        Complete(reply);
        return JsonDocument.Parse(reply.Result!).RootElement.Clone();
    }

    /// <summary>Taps that object through the driver's pointer path, as "clickElement" does for a found object.</summary>
    private void Tap(GameObject go, string what)
    {
        var tap = Request("{\"commandName\":\"clickElement\",\"messageId\":\"" + ++_id + "\",\"count\":1,\"interval\":0,\"wait\":false,\"KvObject\":"
                          + JsonSerializer.Serialize(new { name = go.Name, id = go.Id }) + "}");
        Assert.True(tap.GetProperty("error").ValueKind == JsonValueKind.Null, $"{what}: {tap}");
        Taps.Add(what);
        Host.StepFrames(3);
    }

    private readonly List<string> Taps = new();
    /// <summary>Every screen shown, counted by its name (a block offer with its block), in order of showing.</summary>
    private readonly List<string> Shows = new();
    private readonly HashSet<UIBase> _up = new();
    /// <summary>For each show: the battles started so far, whether a battle was on, and the stage of the save.</summary>
    private readonly List<(int challenge, bool inBattle, string stage)> Context = new();
    private readonly List<string> LessonsStarted = new();
    private readonly List<string> LessonsEnded = new();
    private readonly HashSet<string> _activeLessons = new();

    private TutorialSystem Tutorials => Root.TutorialSystem;

    private T? Shown<T>() where T : UIBase => Root.UISystem.GetUI<T>() is { } ui && ui.GameObject.ActiveSelf ? ui : null;

    private static bool Ready(UIBase ui) => ui.GetLastUIState == UIBase.LastUIState.OnShowAfter;

    /// <summary>Records the screens that came up and the lessons that started or ended since the last frame.</summary>
    private void Watch()
    {
        // A screen counts as shown each time it comes up from hidden or hiding (its hide plays for some frames).
        // The block offers are counted as they are answered: a skipped one can give way to the next in one frame.
        foreach (var ui in Root.UISystem.OpenedStack)
        {
            bool showing = ui.IsAlive && ui.GameObject.ActiveSelf && ui.GetLastUIState is UIBase.LastUIState.OnShowBefore or UIBase.LastUIState.OnShowAfter;
            if (!showing || ui is PopupCharacterReward || !_up.Add(ui)) continue;
            Record(ui.GetType().Name);
        }
        _up.RemoveWhere(ui => !ui.IsAlive || !ui.GameObject.ActiveSelf || ui.GetLastUIState is UIBase.LastUIState.OnHideBefore or UIBase.LastUIState.OnHideAfter);

        var now = Tutorials.Active_ScenarioMap.Select(m => m.GetComponent<TutorialMap>()?.tutoNum.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Where(k => k != null).Select(k => k!).ToHashSet();
        foreach (var k in now.Except(_activeLessons)) LessonsStarted.Add(k);
        foreach (var k in _activeLessons.Except(now)) LessonsEnded.Add(k);
        _activeLessons.Clear();
        _activeLessons.UnionWith(now);
    }

    private void Record(string name)
    {
        Shows.Add(name);
        Context.Add((Root.UserData.GetRecordCount(Config.RecordCountKeys.ChallengeStageCount), Shown<HUDTotal>() == null,
            $"{Root.UserData.Chapteridx}-{Root.UserData.Stageidx.Value}"));
    }

    private TutorialEntity? Step => Tutorials.Active_ScenarioMap.FirstOrDefault()?.GetComponent<TutorialMap>()?.curEntity;

    private TutorialEntity? _stepSeen;
    private int _stepStill;
    private TutorialEntity? _dragged;

    /// <summary>What the player does about the lesson on screen: taps the highlighted target once it has stood
    /// still for a moment, or drags the framed block up the castle. True while a lesson is up.</summary>
    private bool FollowLesson()
    {
        var step = Step;
        if (step != _stepSeen) { _stepSeen = step; _stepStill = 0; }
        if (step == null) return Tutorials.Active_ScenarioMap.Count > 0;
        _stepStill++;
        if (step is TutorialEntityClickWait wait && !wait.Complete && !wait.WaitingForTarget && wait.ClickAble.Width > 0 && _stepStill == 20
            && wait.target is { } target)
            Tap(target, $"lesson target {target.Name}");
        if (step is TutorialEntitySwapChangeCheck && _dragged != step && _stepStill >= 20)
        {
            _dragged = step;
            DragTheFramedBlock();
        }
        return true;
    }

    /// <summary>A real press on the castle's lowest block, a move up the stack and a release.</summary>
    private void DragTheFramedBlock()
    {
        var castle = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!.PlayerBlockGroup!.Transform.Position;
        var cam = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Mode : null)!.MainCamera!;
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        var from = Screen(castle);
        var to = Screen(castle + new Vector3(0, 1.6f, 0));
        var input = Host.World.Input;
        input.SetPointer(from, true);
        Host.StepFrame();
        for (int i = 1; i <= 6; i++)
        {
            input.SetPointer(Vector2.Lerp(from, to, i / 6f), true);
            Host.StepFrame();
        }
        Host.StepFrames(20);
        input.SetPointer(to, false);
        Host.StepFrames(10);
        Taps.Add("drag the framed block");
    }

    /// <summary>The offers and notices of the lobby, each answered the way a player who wants none of them does:
    /// the block offer skipped, every other one closed.</summary>
    private bool AnswerOffers()
    {
        if (Shown<PopupCharacterReward>() is { } offer && Ready(offer) && offer.BlockIdx > 0)
        {
            Record($"PopupCharacterReward:{offer.BlockIdx}");
            Tap(offer.NoneAddBtn!.GameObject, "skip the block offer");
            return true;
        }
        if (Shown<PageGetCharacter>() is { } got && Ready(got) && got.closeBtn is { } gotClose && gotClose.GameObject.ActiveInHierarchy)
        {
            Tap(gotClose.GameObject, "close the new block");
            return true;
        }
        foreach (var ui in Root.UISystem.OpenedStack.ToList())
        {
            if (ui is PopupCharacterReward or PopupStageResult or PopupLevelUpReward or PopupBeforeBattle or PopupTouchLock) continue;
            if (!ui.IsAlive || !ui.GameObject.ActiveSelf || !Ready(ui) || ui.UIType != UIBaseType.Popup) continue;
            var buttons = new List<Button>();
            ui.GameObject.GetComponentsInChildren(buttons);
            var close = ui.closeBtn is { GameObject.ActiveInHierarchy: true, Interactable: true } c ? c
                : buttons.FirstOrDefault(b => b.GameObject.ActiveInHierarchy && b.Interactable && b.GameObject.Name is "CloseBtn" or "SkipBtn" or "LuckySpinCloseBtn");
            if (close != null)
            {
                Tap(close.GameObject, $"close {ui.GetType().Name}");
                return true;
            }
        }
        return false;
    }

    /// <summary>What the player does in a battle: takes the first card of every level-up choice (skips a legendary
    /// one unless it is free), declines a revival, answers an offer and, on the result, claims the plain reward.</summary>
    private void PlayBattle()
    {
        var stage = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Stage : null);
        if (Shown<PopupStageResult>() is { } result)
        {
            var claim = result.FreeBtn is { GameObject.ActiveInHierarchy: true } free ? free : result.CloseBtn;
            if (Ready(result) && claim is { GameObject.ActiveInHierarchy: true, Interactable: true } && ++_resultWait > 30)
            {
                _resultWait = 0;
                Results.Add($"{stage?.ChapterIdx}-{stage?.StageIdx} {(result.IsSuccess ? "won" : "lost")}");
                if (result.IsSuccess && stage is { ChapterIdx: 1, StageIdx: >= 3 } or { ChapterIdx: > 1 }) _advertBlockUnlocked = true;
                Returns.Add((Root.UserData.GetRecordCount(Config.RecordCountKeys.ChallengeStageCount), _advertBlockUnlocked));
                Tap(claim.GameObject, "claim the result");
            }
            return;
        }
        if (Shown<PopupRevival>() is { } revival && Ready(revival) && revival.CloseBtn is { } giveUp && giveUp.GameObject.ActiveInHierarchy)
        {
            Tap(giveUp.GameObject, "no revival");
            return;
        }
        if (Shown<PopupLevelUpRewardLegendary>() is { } legendary)
        {
            // The legendary choice is bought with an advert, or skipped; the first one is free.
            var pick = legendary.SkipBtn is { GameObject.ActiveInHierarchy: true } skip ? skip
                : legendary.CachedComponents.FirstOrDefault(c => c.GameObject.ActiveInHierarchy)?.AdBtn?.AdButton;
            if (Ready(legendary) && pick is { GameObject.ActiveInHierarchy: true, Interactable: true } && ++_cardWait > 20)
            {
                _cardWait = 0;
                Tap(pick.GameObject, pick == legendary.SkipBtn ? "skip the legendary choice" : "take the free legendary card");
            }
            return;
        }
        if (Shown<PopupLevelUpReward>() is { } levelUp)
        {
            if (Ready(levelUp) && levelUp.CachedComponents.FirstOrDefault(c => c.GameObject.ActiveInHierarchy)?.SelectBtn is { } card
                && card.Interactable && ++_cardWait > 20)
            {
                _cardWait = 0;
                Tap(card.GameObject, "take the first card");
            }
            return;
        }
        AnswerOffers();
    }

    private int _resultWait, _cardWait, _idle;
    private readonly List<string> Results = new();
    /// <summary>Each return to the lobby: the battles started by then, and whether the first advert block's stage
    /// (1-3) was cleared.</summary>
    private readonly List<(int challenge, bool advertBlock)> Returns = new();
    private bool _advertBlockUnlocked;

    /// <summary>In the lobby with nothing else up: the battle tab's start, then the before-battle popup's.</summary>
    private void StartNextBattle()
    {
        var shell = Shown<HUDTotal>();
        if (shell == null || Root.ActionQueueSystem.Count > 0 || Shown<PageFade>() != null || Shown<PopupTouchLock>() != null) { _idle = 0; return; }
        if (Shown<PopupBeforeBattle>() is { } before)
        {
            if (Ready(before) && before.StartBtn is { } go && go.Interactable && ++_idle > 30)
            {
                _idle = 0;
                Tap(go.GameObject, "start from the before-battle popup");
            }
            return;
        }
        if (Root.UISystem.OpenedStack.Any(u => u.IsAlive && u.GameObject.ActiveSelf && u.UIType == UIBaseType.Popup)) { _idle = 0; return; }
        if (shell.CurrentlyOpenPage != HudBottomBtnType.BATTLE || Shown<PageLobbyBattle>() == null)
        {
            if (++_idle < 30) return;
            _idle = 0;
            Tap(shell.Button(HudBottomBtnType.BATTLE)!.SelectBtn!.GameObject, "the battle tab");
            return;
        }
        var page = Shown<PageLobbyBattle>();
        if (page?.StartBtn is not { } start || !start.GameObject.ActiveInHierarchy || !start.Interactable) { _idle = 0; return; }
        if (++_idle < 60) return;
        _idle = 0;
        Tap(start.GameObject, $"start {Root.UserData.Chapteridx}-{Root.UserData.Stageidx.Value}");
    }

    /// <summary>Steps the game, one player's move at a time, until <paramref name="done"/>.</summary>
    private void Play(Func<bool> done, int maxFrames, string what)
    {
        var service = (LocalAdvertService)Root.PluginSystem.ADProp.Service;
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            Assert.True(AdvertSdkThread.WaitIdle());
            Host.StepFrame();
            Watch();
            if (service.Screen is { IsAlive: true, Ended: true } screen && screen.CloseButton is { } close && close.GameObject.ActiveInHierarchy)
            {
                Tap(close.GameObject, "close the advert");
                continue;
            }
            if (FollowLesson()) continue;
            if ((GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Stage : null) is { IsAlive: true } && Shown<HUDTotal>() == null)
            {
                PlayBattle();
                continue;
            }
            if (AnswerOffers()) continue;
            StartNextBattle();
        }
        var up = Root.UISystem.OpenedStack.Where(u => u.IsAlive && u.GameObject.ActiveSelf).Select(u => $"{u.GetType().Name}({u.GetLastUIState})");
        Assert.Fail($"{what} did not come; at {Root.UserData.Chapteridx}-{Root.UserData.Stageidx.Value}, lesson step {Step?.GetType().Name}, "
                    + $"queue {Root.ActionQueueSystem.Count}, up {string.Join(", ", up)}, "
                    + $"shows {string.Join(", ", Shows.TakeLast(12))}; taps {string.Join(", ", Taps.TakeLast(12))}; results {string.Join(", ", Results)}");
    }

    [Fact]
    public void FromAFreshFolderANewPlayerPlaysToStageTwoOneFollowingEveryLessonAndMeetsEachOfferAsOftenAsItsRuleSays()
    {
        Root = Boot();
        Connect();
        try
        {
            var user = Root.UserData;
            bool IdleLobbyAt(int chapter, int stage) => user.Chapteridx == chapter && user.Stageidx.Value == stage && Shown<HUDTotal>() != null
                && Shown<PageLobbyBattle>() != null && Root.ActionQueueSystem.Count == 0 && Shown<PopupTouchLock>() == null
                && Tutorials.Active_ScenarioMap.Count == 0
                && !Root.UISystem.OpenedStack.Any(u => u.IsAlive && u.GameObject.ActiveSelf && u.UIType == UIBaseType.Popup);

            Play(() => IdleLobbyAt(1, 6), 60 * 60 * 8, "stage 1-6 in an idle lobby");
            // The block of 1-5's stage row, after its advert.
            var rewards = Tables.Get<StageRewardInfo>()!.GetData((1, 5))!;
            int rewardBlock = rewards.reward_idx[rewards.reward_type.IndexOf((int)Config.RewardType.BlockUnlock)];
            Assert.Null(Root.BlockSystem.FindBlockData(rewardBlock));
            Host.StepSeconds(1);
            var row = Root.UISystem.GetUI<PageLobbyBattle>()!.StageComponentScrollRect!.GetItemAt<StageComponent>(4)!;
            Tap(row.RewardBubbleBtn!.AdButton!.GameObject, "the 1-5 row's block");
            Play(() => Shown<PageGetCharacter>() is { } p && Ready(p), 60 * 30, "the new block's page");
            Assert.NotNull(Root.BlockSystem.FindBlockData(rewardBlock));

            Play(() => IdleLobbyAt(2, 1), 60 * 60 * 8, "stage 2-1 in an idle lobby");

            // Every lesson of the first chapter started, each ended, and none waits half done.
            Assert.Equal(new[] { "1", "10", "12", "2", "3", "4", "7", "8", "9" }, LessonsStarted.Order(StringComparer.Ordinal));
            Assert.Equal(LessonsStarted.OrderBy(k => k), LessonsEnded.OrderBy(k => k));
            Assert.DoesNotContain(Logs, l => l.Contains("found no target", StringComparison.Ordinal));
            Assert.Equal(Enumerable.Range(1, 9).Select(n => $"1-{n} won"), Results.Where(r => r.EndsWith(" won", StringComparison.Ordinal)));
            var shell = Root.UISystem.GetUI<HUDTotal>()!;

            // Each tab takes a tap over its whole button.
            Host.StepSeconds(1);
            Host.ListFrames = true;
            Host.StepFrame();
            foreach (var type in new[] { HudBottomBtnType.Shop, HudBottomBtnType.Blocks, HudBottomBtnType.TRAINING, HudBottomBtnType.CARD, HudBottomBtnType.BATTLE })
            {
                var tab = shell.Button(type)!.SelectBtn!;
                var r = tab.GameObject.RectTransform.WorldRect;
                foreach (float fy in new[] { 0.1f, 0.5f, 0.9f })
                    foreach (float fx in new[] { 0.1f, 0.5f, 0.9f })
                    {
                        var p = new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy);
                        var hit = Host.World.Input.HitTest(p);
                        Assert.True(hit != null && (hit == tab.GameObject || hit.Transform.IsChildOf(tab.Transform)),
                            $"a tap at {p} over the {type} tab reaches {hit?.Name ?? "nothing"} of {hit?.Transform.Parent?.GameObject.Name}");
                    }
            }

            // The offers, as often as their rules allow: each check of the after-battle sequence adds at most one
            // offer to a return.
            var lobbyShows = Shows.Select((name, i) => (name, Context[i].challenge, Context[i].inBattle)).Where(x => !x.inBattle).ToList();
            int[] At(string name) => lobbyShows.Where(x => x.name == name).Select(x => x.challenge).ToArray();
            string Log() => string.Join("\n", Shows.Select((n, i) => $"  {n} at {Context[i].challenge} {(Context[i].inBattle ? "in battle" : "in the lobby")} {Context[i].stage}"));
            // Once ever: the first no-ads offer, the starter package, the review, the bowling-ball block (at 1-5).
            foreach (var once in new[] { "PopupNoAds", "PopupPackageStarter", "PopupReview", "PopupCharacterReward:4" })
                Assert.True(At(once).Length == 1, $"{once} came {At(once).Length} times\n{Log()}");
            // The advert block while it is not owned: after every battle that makes the count of battles even, once
            // its stage is cleared.
            Assert.Equal(Returns.Where(r => r.advertBlock && r.challenge % 2 == 0).Select(r => r.challenge), At("PopupCharacterReward:1"));
            // The no-ads packages after the first no-ads offer: at battle counts 4, 8, 12 ...
            Assert.Equal(Returns.Where(r => r.challenge > At("PopupNoAds")[0] && r.challenge % 4 == 0).Select(r => r.challenge), At("PopupNoAdsPackages"));
            // The skill package at most at counts 3, 6, 9 ...; the skills' restore at most once a return.
            Assert.All(At("PopupPackageSkillItem"), c => Assert.Equal(0, c % 3));
            Assert.Equal(At("PopupPackageSkillItem").Distinct(), At("PopupPackageSkillItem"));
            Assert.Equal(At("PopupRestoreSkills").Distinct(), At("PopupRestoreSkills"));
        }
        finally
        {
            _client?.Abort();
            _client?.Dispose();
            AutomationServer.Stop(World.Current);
        }
    }
}
