using System.Diagnostics;
using Kestavon;
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

/// <summary>
/// Long play in one process, as fast as the machine steps frames: a save at stage 2-3 with its tutorials done starts
/// the stage from the battle tab again and again, and each stage ends a different way in turn (given up after a few
/// seconds, the castle lost with the revival declined, fought until it ends by itself or a minute has gone). After
/// 1, 5 and 15 minutes (or the minutes given) it prints the stage starts, the live engine objects (and the kinds that
/// grew most since the first mark), the managed heap after a full collection, the process's resident memory, and
/// the analytics events the world holds, and the most draw calls a fought frame took.
/// </summary>
public static class SoakBench
{
    public static void Run(IReadOnlyList<double> marks)
    {
        var host = BattleBench.BootToLobby("soak", out string dir);
        try
        {
            var root = GameRoot.Instance;
            var user = root.UserData;
            user.Chapteridx = 2;
            user.CurMode.StageData.SetStageIdx(3);
            // A player at 2-3 has seen every lesson.
            foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "data", "tutorials"), "Tutorial_*.json"))
                user.Tutorial.Add(Path.GetFileNameWithoutExtension(file)["Tutorial_".Length..]);
            user.Save(true);
            host.StepSeconds(1);
            CloseLobbyPopups(host, root);

            var wall = Stopwatch.StartNew();
            int starts = 0, markIndex = 0;
            Dictionary<string, int>? first = null;
            while (markIndex < marks.Count)
            {
                PlayOne(host, root, starts++);
                if (wall.Elapsed.TotalMinutes < marks[markIndex]) continue;
                var kinds = CountKinds(host.World);
                first ??= kinds;
                Report(host, marks[markIndex], starts, kinds, first);
                markIndex++;
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The most draw calls any fought frame took so far.</summary>
    private static int s_mostDrawCalls;

    private static void PlayOne(HeadlessHost host, GameRoot root, int n)
    {
        var user = root.UserData;
        user.Energy.Value = Math.Max(user.Energy.Value, 30);
        // Offers the lobby opened late are closed before the start, as a player would.
        CloseLobbyPopups(host, root);
        root.UISystem.GetUI<PageLobbyBattle>()!.StartBattleImmediate(null);
        if (!host.StepUntil(() => (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)?.PlayerBlockGroup?.ActiveBlocks.Count > 0, 1800))
            throw new InvalidOperationException($"stage start {n}: the battle never started");
        var battle = (GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!;
        // Two more weapons a stage, every kind in turn, as the level-up offers bring them.
        battle.PlayerBlockGroup!.AddBlock((2 * n + 1) % 10, UpgradeTier.Rare);
        battle.PlayerBlockGroup.AddBlock((2 * n + 2) % 10, UpgradeTier.Rare);
        int ending = n % 3;
        int fight = ending switch { 0 => 300, 1 => 120, _ => 3600 };
        for (int f = 0; f < fight && !Ended(root); f++)
        {
            host.StepFrame();
            int calls = BattleBench.DrawCalls(host);
            s_mostDrawCalls = Math.Max(s_mostDrawCalls, calls);
            PickUpgrades(root);
        }
        if (!Ended(root))
        {
            if (ending == 1)
            {
                foreach (var b in battle.PlayerBlockGroup!.ActiveBlocks.ToList()) b.Damage(1e9f);
            }
            else
            {
                root.UISystem.OpenUI<PopupStageGiveup>(p => p.Init());
                host.StepFrames(20);
                root.UISystem.GetUI<PopupStageGiveup>()!.ConfirmBtn!.OnClick.Invoke();
            }
        }
        var shell = root.UISystem.GetUI<HUDTotal>()!;
        bool confirmed = false;
        int frame = 0;
        bool back = host.StepUntil(() =>
        {
            PickUpgrades(root);
            // The revival offer steps back through its states on each close.
            if (++frame % 15 == 0 && Shown<PopupRevival>(root) is { } revival && revival.CloseBtn is { Interactable: true } no)
                no.OnClick.Invoke();
            if (!confirmed && Shown<PopupStageResult>(root) is { } result)
            {
                confirmed = true;
                result.ConfirmBtn();
            }
            return shell.GameObject.ActiveSelf && !(GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!.GameObject.ActiveSelf;
        }, 3600);
        if (!back) throw new InvalidOperationException($"stage start {n}: the lobby did not come back; shown: " + string.Join(", ",
            host.World.FindObjectsOfType<UIBase>().Where(u => u.GameObject.ActiveInHierarchy).Select(u => u.GetType().Name)));
        host.StepSeconds(1);
        CloseLobbyPopups(host, root);
    }

    private static bool Ended(GameRoot root) => Shown<PopupRevival>(root) != null || Shown<PopupStageResult>(root) != null
                                                || !(GameRoot.HasInstance ? GameRoot.Instance.InGameSystem.Battle : null)!.GameObject.ActiveSelf;

    private static T? Shown<T>(GameRoot root) where T : UIBase =>
        root.UISystem.GetUI<T>() is { } ui && ui.GameObject.ActiveSelf ? ui : null;

    private static void PickUpgrades(GameRoot root)
    {
        if (Shown<PopupLevelUpReward>(root) is { } normal && normal.CachedComponents.FirstOrDefault(c => c.GameObject.ActiveSelf) is { SelectBtn: { } a })
            a.Press();
        if (Shown<PopupLevelUpRewardLegendary>(root) is { } legendary && legendary.CachedComponents.FirstOrDefault(c => c.GameObject.ActiveSelf) is { SelectBtn: { } b })
            b.Press();
    }

    /// <summary>Closes what the lobby opened on its own (offers, notices) as a player would.</summary>
    private static void CloseLobbyPopups(HeadlessHost host, GameRoot root)
    {
        for (int round = 0; round < 10; round++)
        {
            var open = host.World.FindObjectsOfType<UIBase>()
                .Where(u => u.GameObject.ActiveInHierarchy && u.uiType == UIBaseType.Popup && u.closeBtn.Exists() && u.closeBtn!.Interactable)
                .ToList();
            if (open.Count == 0) return;
            foreach (var p in open) p.closeBtn!.OnClick.Invoke();
            host.StepSeconds(0.5);
        }
    }

    private const string Bullets = "(bullets)", RectTransforms = "(rect transforms)";

    private static Dictionary<string, int> CountKinds(World world)
    {
        var kinds = new Dictionary<string, int>();
        foreach (var o in world.AllObjects)
        {
            if (o.Transform is RectTransform) kinds[RectTransforms] = kinds.GetValueOrDefault(RectTransforms) + 1;
            foreach (var c in o.Components)
            {
                string k = c.GetType().Name;
                kinds[k] = kinds.GetValueOrDefault(k) + 1;
                if (c is Bullet) kinds[Bullets] = kinds.GetValueOrDefault(Bullets) + 1;
            }
        }
        return kinds;
    }

    private static void Report(HeadlessHost host, double minutes, int starts, Dictionary<string, int> kinds, Dictionary<string, int> first)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        var analytics = host.World.Local<AnalyticsState>();
        var attribution = analytics.Appsflyer;
        int memory = analytics.Memory.Count;
        int parameters = analytics.Memory.Sum(e => e.Parameters.Count);
        Console.WriteLine($"soak {minutes:G} min: {starts} stage starts, {host.World.ObjectCount} live objects, " +
                          $"heap {heap / 1048576.0:F1} MB, RSS {self.WorkingSet64 / 1048576.0:F0} MB, " +
                          $"analytics: {memory} events ({parameters} parameters) remembered, {attribution.list_LogReady.Count} held, " +
                          $"{attribution.Service?.Buffered ?? 0} buffered; at most {s_mostDrawCalls} draw calls in a fought frame");
        var grown = kinds.Select(kv => (kv.Key, Delta: kv.Value - first.GetValueOrDefault(kv.Key), kv.Value))
            .Where(x => x.Delta != 0).OrderByDescending(x => x.Delta).Take(8).ToList();
        if (grown.Count > 0)
            Console.WriteLine("    grown since the first mark: " + string.Join(", ", grown.Select(x => $"{x.Key} {x.Delta:+#;-#} ({x.Value})")));
        Console.WriteLine($"    bullets {kinds.GetValueOrDefault(Bullets)}, sprite renderers {kinds.GetValueOrDefault(nameof(SpriteRenderer))}, " +
                          $"rect transforms {kinds.GetValueOrDefault(RectTransforms)}");
    }
}
