using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;
using Content = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Events;

/// <summary>The multiplier ladder: the five steps and the one in force, placed at once or animated.</summary>
public class TreasureHunterMultiplierComponent : Component
{
    public const float AnimSeconds = 0.7f;

    internal List<Text> MultiplierTexts = new();
    internal Text? MainText;
    internal Slider? Slider;
    public int currentValue;

    private Tween? _slide, _count;

    // ---- what this ladder uses, from its own world's registry ----
    private TreasureHunterSystem Hunter => this.Registry().TreasureHunterSystem;

    private static IReadOnlyList<int> Steps => TreasureHunterSystem.MultiplierSteps;
    private static string X(int v) => "x" + v.ToString(CultureInfo.InvariantCulture);

    public void SetTexts()
    {
        for (int i = 0; i < MultiplierTexts.Count && i < Steps.Count; i++) MultiplierTexts[i].Value = X(Steps[i]);
    }

    public void SetImmediate(int index)
    {
        StopAnimation();
        index = Math.Clamp(index, 0, Steps.Count - 1);
        if (Slider != null) Slider.Value = index;
        currentValue = Steps[index];
        if (MainText != null) MainText.Value = X(currentValue);
    }

    public void SetAnimated(int index)
    {
        StopAnimation();
        index = Math.Clamp(index, 0, Steps.Count - 1);
        var slider = Slider;
        if (slider != null)
            _slide = DOTween.To(() => slider.Value, v => slider.Value = v, index, AnimSeconds).SetEase(Ease.InOutQuart).SetUpdate(true).SetTarget(this);
        _count = DOTween.To(() => currentValue, v =>
        {
            currentValue = v;
            if (MainText != null) MainText.Value = X(v);
        }, Steps[index], AnimSeconds).SetEase(Ease.InOutQuart).SetUpdate(true).SetTarget(this);
    }

    public void StopAnimation()
    {
        _slide?.Kill();
        _count?.Kill();
        _slide = _count = null;
    }

    /// <summary>Shows the step the widgets last showed (<paramref name="usePrevious"/>) or the one in force.</summary>
    public void Init(bool usePrevious)
    {
        var hunter = Hunter;
        SetTexts();
        SetImmediate(usePrevious ? hunter.previousData.multiplierIndex : hunter.CurrentMultiplierIndex);
    }

    public void SetLatest()
    {
        SetTexts();
        SetAnimated(Hunter.CurrentMultiplierIndex);
    }

    protected override void OnDestroy() => StopAnimation();
}

/// <summary>The point bar: the points within the step to the next reward, that reward's icon and the multiplier.
/// With <see cref="AutoRewardOnLevelUp"/> every value it shows claims the rewards that value reaches.</summary>
public class TreasureHunterPointComponent : Component
{
    public const float SecondsPerPoint = 0.1f, MinCountSeconds = 0.6f, MaxCountSeconds = 2f;

    internal Slider? Slider;
    internal CommonRewardIcon? RewardIcon;
    internal Text? MultiplierText;
    internal Text? SliderValueText;
    internal bool AutoRewardOnLevelUp;
    public TreasureHunterPointRewardsData? NextRewardData;
    public int CurrentPoint;
    /// <summary>The highest threshold the shown points reach.</summary>
    public int PrevPoint;

    private Tween? _count;

    // ---- what this bar uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    /// <summary>Seconds of a count over <paramref name="difference"/> points.</summary>
    public static float CountSeconds(int difference) => Math.Clamp(Math.Abs(difference) * SecondsPerPoint, MinCountSeconds, MaxCountSeconds);

    public void Set(float value)
    {
        var hunter = Root.TreasureHunterSystem;
        if (MultiplierText != null) MultiplierText.Value = "x" + hunter.CurrentMultiplier.ToString(CultureInfo.InvariantCulture);
        NextRewardData = null;
        CurrentPoint = (int)MathF.Round(value, MidpointRounding.ToEven);
        PrevPoint = 0;
        if (AutoRewardOnLevelUp)
            hunter.ClaimReward(CurrentPoint, RewardIcon != null ? RewardIcon.Transform.Position : Transform.Position, null);
        var rows = Tables.Get<TreasureHunterPointRewards>()?.DataList;
        if (rows != null)
            foreach (var row in rows)
            {
                if (row.point > value)
                {
                    NextRewardData = row;
                    value -= PrevPoint;
                    break;
                }
                PrevPoint = row.point;
            }
        var next = NextRewardData;
        if (next != null)
        {
            int step = next.point - PrevPoint;
            if (Slider != null) Slider.Value = step > 0 ? value / step : 1f;
            if (SliderValueText != null)
                SliderValueText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", CurrentPoint - PrevPoint, step);
            RewardIcon?.Set(next.reward_type, next.reward_index, next.reward_amount);
        }
        else
        {
            if (SliderValueText != null) SliderValueText.Value = Tables.Get<Localize>().GetString(GameObject.World, "str_treasurehunt_max");
            if (Slider != null) Slider.Value = 1f;
        }
    }

    /// <summary>Shows the points the widgets last showed (<paramref name="usePrevious"/>) or the saved points.</summary>
    public void Init(bool usePrevious)
    {
        var root = Root;
        Set(usePrevious ? root.TreasureHunterSystem.previousData.point : root.UserData.Treasurehunturedata.Currentpoint);
    }

    /// <summary>Counts from the shown points to the saved ones, showing every value on the way.</summary>
    public void SetLatest()
    {
        _count?.Kill();
        int target = Root.UserData.Treasurehunturedata.Currentpoint;
        float shown = CurrentPoint;
        _count = DOTween.To(() => shown, v =>
        {
            shown = v;
            Set(v);
        }, target, CountSeconds(target - CurrentPoint)).SetEase(Ease.InOutQuart).SetUpdate(true).SetTarget(this);
    }

    public bool IsCounting => _count != null && _count.IsActive();

    protected override void OnDestroy() => _count?.Kill();
}

/// <summary>One point reward on the board: reachable or locked, claimed or not, and the first unreached one marked.</summary>
public class TreasureHunterItemComponent : Component
{
    public const float TooltipSeconds = 1.5f;

    internal CommonRewardIcon? RewardIcon;
    internal List<Text> LevelText = new();
    internal List<GameObject> LockedObjRoot = new(), UnlockedObjRoot = new(), ClaimedObjRoot = new(), NotClaimedObjRoot = new();
    internal GameObject? BorderRoot;
    internal Button? Btn;
    internal TextTooltip? Tooltip;
    public TreasureHunterPointRewardsData? Row;
    public bool canClaim, isClaimed, isBorder;

    // ---- what this item uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake() => Btn?.OnClick.AddListener(OnClick);

    public void Init(TreasureHunterPointRewardsData row)
    {
        Row = row;
        var data = Root.UserData.Treasurehunturedata;
        canClaim = data.Currentpoint >= row.point;
        isClaimed = data.Claimedrewards.Contains(row.idx);
        // The first row has no threshold before it: it is the border while it is not reached.
        int before = row.idx > 1 ? Tables.Get<TreasureHunterPointRewards>()?.GetData(row.idx - 1)?.point ?? int.MaxValue : 0;
        isBorder = !canClaim && data.Currentpoint >= before;
        foreach (var o in ClaimedObjRoot) KvUtility.SetActiveCheck(o, isClaimed);
        foreach (var o in NotClaimedObjRoot) KvUtility.SetActiveCheck(o, !isClaimed);
        foreach (var o in LockedObjRoot) KvUtility.SetActiveCheck(o, !canClaim);
        foreach (var o in UnlockedObjRoot) KvUtility.SetActiveCheck(o, canClaim);
        KvUtility.SetActiveCheck(BorderRoot, isBorder);
        foreach (var t in LevelText) t.Value = row.idx.ToString(CultureInfo.InvariantCulture);
        RewardIcon?.Set(row.reward_type, row.reward_index, row.reward_amount);
    }

    public void OnClick()
    {
        if (Row == null || Tooltip == null) return;
        var info = Tables.Get<RewardTypeInfo>()?.GetData((Row.reward_type, Row.reward_index));
        if (info == null) return;
        SoundPlayer.Instance?.PlaySound("btn");
        Tooltip.Set(Tables.Get<Localize>().GetString(GameObject.World, info.desc), TooltipSeconds);
    }
}

/// <summary>The lobby's treasure-hunter widget: the point bar, the ladder that pops in after a battle, and the
/// cycle's time left; a tap opens the board.</summary>
public class TreasureHunterHUDPointComponent : SideIconBase
{
    public const float LadderDelay = 1.7f, LadderHold = 1.2f, PopSeconds = 0.15f;

    internal TreasureHunterPointComponent? PointComp;
    internal TreasureHunterMultiplierComponent? MultiplierComp;
    internal TimerComponent? TimerComp;
    internal Button? Btn;

    private Action? _onCycleEnd;
    private Tween? _pop, _pulse;

    public TreasureHunterHUDPointComponent() => IconType = PageIconType.TreasureHunterSlider;

    protected override void Awake() => Bind(Btn, OnClick);

    // ---- what this widget uses, from its own world's registry ----
    private TreasureHunterSystem Hunter => this.Registry().TreasureHunterSystem;
    private UISystem Screens => this.Registry().UISystem;

    public override void Init()
    {
        if (!Open(Content.TreasureHunter))
        {
            Show(false);
            Unsubscribe();
            return;
        }
        Show(true);
        PointComp?.Init(true);
        MultiplierComp?.Init(true);
        if (MultiplierComp != null)
        {
            MultiplierComp.Transform.LocalScale = System.Numerics.Vector3.Zero;
            KvUtility.SetActiveCheck(MultiplierComp.GameObject, false);
        }
        TimerComp?.Set(Hunter.CycleEnd, TimerComponent.UpdateInterval.Second);
        Unsubscribe();
        _onCycleEnd = OnCycleEnd;
        Hunter.AddOnEventEnd(_onCycleEnd);
    }

    private void OnCycleEnd()
    {
        _pop?.Kill();
        MultiplierComp?.StopAnimation();
        if (this.Exists()) Init();
    }

    private void Unsubscribe()
    {
        if (_onCycleEnd != null && this.RegistryOrNull() is { } root) root.TreasureHunterSystem.RemoveOnEventEnd(_onCycleEnd);
        _onCycleEnd = null;
    }

    /// <summary>The after-battle catch-up: the bar counts to the saved points (claiming as it passes thresholds),
    /// the ladder pops in, moves to the step in force and pops out; <paramref name="onEnd"/> runs then, or when a
    /// pop is stopped early.</summary>
    public void CheckChanged(Action? onEnd)
    {
        Hunter.SyncPrevData();
        PointComp?.SetLatest();
        var ladder = MultiplierComp;
        if (ladder == null)
        {
            onEnd?.Invoke();
            return;
        }
        bool ended = false;
        void End()
        {
            if (ended) return;
            ended = true;
            onEnd?.Invoke();
        }
        _pop?.Kill();
        var t = ladder.Transform;
        // The ladder is hidden while it is popped out.
        _pop = DOTween.Sequence()
            .AppendInterval(LadderDelay)
            .AppendCallback(() => KvUtility.SetActiveCheck(ladder.GameObject, true))
            .Append(t.DOScale(1f, PopSeconds).SetEase(Ease.OutBack))
            .AppendCallback(ladder.SetLatest)
            .AppendInterval(LadderHold)
            .Append(t.DOScale(0f, PopSeconds).SetEase(Ease.InBack))
            .AppendCallback(() => KvUtility.SetActiveCheck(ladder.GameObject, false))
            .SetUpdate(true)
            .OnKill(End);
    }

    public void OnClick()
    {
        _pulse?.Kill();
        var t = Btn != null ? Btn.Transform : Transform;
        t.LocalScale = System.Numerics.Vector3.One;
        _pulse = DOTween.Sequence()
            .Append(t.DOScale(1.1f, 0.15f).SetEase(Ease.OutCubic))
            .Append(t.DOScale(1f, 0.15f).SetEase(Ease.InCubic))
            .SetUpdate(true);
        Screens.OpenUI<PopupTreasureHunter>();
    }

    protected override void OnDestroy()
    {
        _pop?.Kill();
        _pulse?.Kill();
        Unsubscribe();
    }
}
