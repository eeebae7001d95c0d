using Kestavon.Foundation;
using Kestavon.Save;

namespace Kestavon.Battle;

/// <summary>
/// The experience bar, kill counter and skill slot of the bottom bar. The bar counts up on real time; when the
/// experience reaches the target it takes the target off, counts the level-up and has the stage root open the
/// choice. On chapter 1 stage 1 the first two targets are 35 and 70.
/// </summary>
public partial class InGameBottomComponent : Component
{
    public const int FirstStageTarget = 35;
    public const int FirstStageSecondTarget = 70;

    /// <summary>The empty slot the battle's skill bar is put under.</summary>
    internal Transform? SkillGroup;
    internal Text? EnemyCountText;
    internal Text? ExpText;
    internal Slider? ExpSlider;
    internal Transform? ExpSliderFillPoint;
    internal GameObject? NormalSliderFillObj;
    internal GameObject? BuffedSliderFillObj;
    public Tween? ExpTextTweener;
    public int lastValue;
    public InGameBaseStage? BaseStage;
    public int NeedExpValue;
    public bool IsUpgradeOpened;

    private readonly CompositeDisposable _subscriptions = new();
    private Tween? _fillTween;
    private Tween? _punchTween;
    private bool _quiet;
    private readonly Action _onFillDone;
    private readonly Action<int> _setPercent;
    private readonly Func<int> _getPercent;

    public InGameBottomComponent()
    {
        _onFillDone = () => { if (!_quiet) CheckUpgradePossible(true); };
        _setPercent = SetPercent;
        _getPercent = () => lastValue;
    }

    // ---- what the bar's panel uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private PlayerData Player => Root.UserData.Playerdata;

    public void Init()
    {
        IsUpgradeOpened = false;
        BaseStage = Root.InGameSystem.Stage;
        bool doubled = Root.InGameSystem.Battle?.TryGetPassiveEffectValue(Config.PassiveEffect.DoubleExp, out _) ?? false;
        KvUtility.SetActiveCheck(BuffedSliderFillObj, doubled);
        KvUtility.SetActiveCheck(NormalSliderFillObj, !doubled);
        NeedExpValue = ExpFor(Player.InGameUpgradeCountProperty.Value) ?? NeedExpValue;
        ApplyFirstStageTarget();
        KillTweens();
        // Each battle counts its percentage from empty, not from where the last battle left it.
        lastValue = 0;
        if (ExpSlider != null) ExpSlider.Value = 0;
        if (ExpText != null) ExpText.Value = "0%";
        ClearSubscriptions();
        Player.RemainingEnemyCountProperty.Subscribe(UpdateKillCount).AddTo(_subscriptions);
        Player.InGameExpProperty.Subscribe(ExpCheck).AddTo(_subscriptions);
    }

    public void ClearSubscriptions() => _subscriptions.Clear();

    protected override void OnDestroy()
    {
        KillTweens();
        _subscriptions.Dispose();
    }

    private int? ExpFor(int count)
    {
        var row = Tables.Get<InGameUpgradeExpInfo>()?.GetData(count);
        if (row == null) InGameBattle.ReportMissingRow(this, "InGameUpgradeExpInfo", count);
        return row?.exp;
    }

    private void ApplyFirstStageTarget()
    {
        int chapter, stage;
        if (BaseStage != null && BaseStage.IsAlive) (chapter, stage) = (BaseStage.ChapterIdx, BaseStage.StageIdx);
        else (chapter, stage) = (Root.UserData.Chapteridx, Root.UserData.Stageidx.Value);
        if (chapter != 1 || stage != 1) return;
        int applied = Root.InGameUpgradeSystem.UpgradeCount;
        if (applied == 0) NeedExpValue = FirstStageTarget;
        else if (applied == 1) NeedExpValue = FirstStageSecondTarget;
    }

    /// <summary>The kill counter: killed of the stage total.</summary>
    public void UpdateKillCount(int remaining)
    {
        if (EnemyCountText == null) return;
        int total = Root.InGameSystem.Battle?.EnemySpawner.CurrentStageTotalEnemyCount ?? 0;
        int shownTotal = System.Math.Max(total, 0);
        int killed = System.Math.Max(total - remaining, 0);
        EnemyCountText.Value = killed.ToString(CultureInfo.InvariantCulture) + "/" + shownTotal.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Follows the experience: the percentage counts and the bar fills on real time; the fill's end asks
    /// for a level-up.</summary>
    public void ExpCheck(int v)
    {
        var slider = ExpSlider;
        if (slider == null) return;
        _fillTween?.Kill();
        _fillTween = null;
        StopPunch();
        int need = System.Math.Max(NeedExpValue, 1);
        if (slider.Value > v)
        {
            lastValue = v;
            slider.Value = Mathf.Clamp01(v / (float)need);
        }
        ExpTextTweener?.Kill();
        ExpTextTweener = DOTween.To(_getPercent, _setPercent, v, 0.2f).SetEase(Ease.OutQuad).SetUpdate(true);
        _punchTween = slider.Transform.DOScale(1.05f, 0.1f).SetEase(Ease.OutCubic).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
        _fillTween = slider.DOValue(v / (float)need, 0.2f).SetEase(Ease.OutQuad).SetUpdate(true)
            .OnComplete(_onFillDone).OnKill(_onFillDone);
    }

    /// <summary>Stops the bar's punch with the bar back at its own size.</summary>
    private void StopPunch()
    {
        if (_punchTween == null) return;
        _punchTween.Rewind();
        _punchTween.Kill();
        _punchTween = null;
    }

    private void SetPercent(int x)
    {
        lastValue = x;
        if (ExpText == null) return;
        int need = System.Math.Max(NeedExpValue, 1);
        int pct = (int)System.Math.Clamp(System.Math.Round(x / (double)need * 100, MidpointRounding.ToEven), 0, 100);
        ExpText.Value = pct.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void KillTweens()
    {
        var fill = _fillTween;
        _fillTween = null;
        _quiet = true;
        fill?.Kill();
        _quiet = false;
        ExpTextTweener?.Kill();
        ExpTextTweener = null;
        StopPunch();
    }

    /// <summary>The level-up trigger: with enough experience, a living castle, enemies still to fight and no choice
    /// open, counts the level-up, takes the target off the experience and opens the choice.</summary>
    public void CheckUpgradePossible(bool checkSlider)
    {
        var player = Player;
        var exp = player.InGameExpProperty;
        if (exp.Value < NeedExpValue) return;
        if (checkSlider && (ExpSlider == null || ExpSlider.Value < 0.99f)) return;
        var battle = Root.InGameSystem.Battle;
        var castle = battle?.PlayerBlockGroup;
        if (castle == null || castle.IsAllDeadCheck) return;
        var spawner = battle!.EnemySpawner;
        if (spawner.RemainingWavesToSpawn <= 0 && spawner.SpawnedEnemies.Count == 0) return;
        if (IsUpgradeOpened) return;
        // Held from here, not only once the popup has loaded: the experience change below runs this check again,
        // and a first popup load takes frames.
        IsUpgradeOpened = true;
        player.InGameUpgradeCountProperty.Value += 1;
        exp.Value -= NeedExpValue;
        (BaseStage != null && BaseStage.IsAlive ? BaseStage : Root.InGameSystem.Stage)?.OpenLevelUpRewardPopup();
        NeedExpValue = ExpFor(player.InGameUpgradeCountProperty.Value) ?? NeedExpValue;
        ApplyFirstStageTarget();
    }

    /// <summary>A level-up popup closed: the next level-up may open at once.</summary>
    public void OnUpgradeClosed()
    {
        IsUpgradeOpened = false;
        CheckUpgradePossible(false);
    }
}
