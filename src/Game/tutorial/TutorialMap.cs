using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Tutorial;

/// <summary>
/// The root of one tutorial scenario: runs its steps one at a time in hierarchy order, reports each finished step,
/// and hands the scenario back to the tutorial system when the last step (or a skip) is done.
/// </summary>
public sealed class TutorialMap : Component
{
    /// <summary>Seconds of real time a step may wait for a target (or a battle) that is not there before the
    /// scenario gives up as if skipped, so a missing target never keeps the lobby waiting.</summary>
    public const float TargetTimeOut = 6f;

    /// <summary>The tutorial key the scenario was started for.</summary>
    public string Key = string.Empty;
    public Queue<TutorialEntity> scenario = new();
    public int tutoNum;
    public int scenarioSize;
    public int scenarioCurSize;
    public TutorialEntity? curEntity;
    /// <summary>Real seconds the current step has waited for its target.</summary>
    public float targetWait;

    private readonly List<TutorialEntity> _found = new();

    // ---- what the map uses, from its own world's registry (none in a scene without one) ----
    private GameRoot? Root => this.RegistryOrNull();

    public void StartMap()
    {
        _found.Clear();
        GameObject.GetComponentsInChildren(_found, includeInactive: true);
        scenario.Clear();
        foreach (var e in _found) scenario.Enqueue(e);
        scenarioSize = scenarioCurSize = scenario.Count;
        StartCoroutine(Run());
    }

    private IEnumerator<object?> Run()
    {
        if (!Next()) { EndScenario(); yield break; }
        while (true)
        {
            while (curEntity != null && curEntity.Complete)
            {
                scenarioCurSize--;
                KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_tutorial", new List<KvParameter>
                {
                    new("idx", tutoNum),
                    new("sequence", scenarioSize - scenarioCurSize),
                });
                if (scenario.Count == 0) { EndScenario(); yield break; }
                var done = curEntity;
                if (done.Exists()) done.GameObject.Destroy();
                Next();
            }
            yield return null;
            if (curEntity != null && !curEntity.Complete && curEntity.WaitingForTarget)
            {
                targetWait += GameObject.World.Time.UnscaledDeltaTime;
                if (targetWait >= TargetTimeOut)
                {
                    Log.Warning($"tutorial {tutoNum}: step {curEntity.GetType().Name} found no target in {TargetTimeOut} s; the scenario ends");
                    OnClickSkip();
                }
            }
            else targetWait = 0;
        }
    }

    private bool Next()
    {
        if (scenario.Count == 0) { curEntity = null; return false; }
        curEntity = scenario.Dequeue();
        targetWait = 0;
        if (!curEntity.GameObject.ActiveSelf) curEntity.GameObject.SetActive(true);
        curEntity.StartEntity();
        return true;
    }

    protected override void OnDestroy() => Root?.TutorialSystem.OnScenarioDestroyed(GameObject);

    private void EndScenario() => Root?.TutorialSystem.EndTuto();

    /// <summary>The scenario's skip button: finishes the running step, drops the rest and brings the HUD back. The
    /// tutorial stays counted as done.</summary>
    public void OnClickSkip()
    {
        if (curEntity != null && curEntity.Exists()) curEntity.Complete = true;
        // A scenario that paused the game resumes it later; skipping those steps must not leave the game paused, so
        // the last game speed the dropped steps would have set is set now.
        TutorialEntityTimeValue? lastSpeed = null;
        foreach (var e in scenario)
            if (e is TutorialEntityTimeValue tv) lastSpeed = tv;
        scenario.Clear();
        var root = Root;
        if (lastSpeed != null && root != null) root.GameSpeedSystem.CurGameSpeedValue.Value = lastSpeed.TimeValue;
        if (root == null) return;
        var ui = root.UISystem;
        ui.ScreenAction(true, UIBase.HUDType.All);
        ui.SetFloatingUIActiveAll(true);
    }
}
