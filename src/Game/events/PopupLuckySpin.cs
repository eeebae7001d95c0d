/*
 * Runs the lucky spin from showing to handing the effect to the battle. OnShowBefore loads the
 * rows and sets the tier, and OnShowAfter starts Spin, whose list calls BindCapsule to draw a
 * random row for each slot. A timed coroutine then calls ShowResult, which takes the capsule at
 * the stop as the result. From there the player either rerolls, which spins again with a new tier
 * and draw list, or closes, which adds the effect to the battle. CanClose is the shared lock: it
 * is down while the reel runs and goes up once a result is settled.
 */
using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Events;

/// <summary>One capsule of the lucky-spin reel: its effect row and that row's icon.</summary>
public class LuckySpinItem : Component
{
    internal Image? Icon;
    public LuckySpinInfoData? Data;

    public void Set(LuckySpinInfoData row)
    {
        Data = row;
        // A row whose sprite is not found keeps the picture the capsule already has.
        if (Icon != null) Icon.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, row.image) ?? Icon.Sprite;
    }
}

/// <summary>
/// The lucky spin of the battle start: a reel of effect capsules spins and stops on the effect the battle gets. The
/// win streak sets the tier (1 to 3) and each tier weighs the effects its own way; an advert rerolls one tier higher
/// without the kind just shown. The player's very first spin always stops on the grade-1 duplicator.
/// </summary>
[UIPath("UI/Popup/LuckySpin")]
public partial class PopupLuckySpin : UIBase
{
    /// <summary>
    /// The reel travels 25 slots, from 5 to 30, and slots 31 to 39 remain behind the stop so that
    /// the window is not empty on that side.
    /// </summary>
    public const int SlotCount = 40, StartIndex = 5, StopIndex = 30;
    public const int FirstSpinType = (int)Config.LuckySpinEffect.Duplicator, FirstSpinGrade = 1;
    public const float FlySeconds = 0.3f, SelectedScale = 1.7f;

    internal NewRecycleScrollRect? scrollRect;
    internal GameObject? CapsuleTemplate;
    internal Text? NameText, DescText;
    internal Transform? OnScrollFinishTargetTransform;
    internal AdsButton? RerollBtn;
    internal Button? CloseBtn;
    internal List<GameObject> Particles = new();
    internal Image? CapsuleImageTop, CapsuleImageBottom;
    public AnimationCurve? ScrollAnimation;
    public float ScrollDuration = 3f;
    internal StateAnimator? Animator;

    /// <summary>
    /// The full table as loaded for this showing; SetTier filters it into the draw lists and leaves
    /// it whole, so a reroll can filter it afresh.
    /// </summary>
    public List<LuckySpinInfoData> DataList = new();
    public List<int> DataWeights = new();
    /// <summary>The rows <see cref="DataWeights"/> weigh, in the same order.</summary>
    public List<LuckySpinInfoData> DrawList = new();
    public int ScrollTarget = StopIndex;
    public int AppliedTier;
    /// <summary>
    /// The kind left out of the draw after a reroll; -1 leaves out none.
    /// </summary>
    public int TypeToAvoid = -1;
    public bool CanClose;
    public LuckySpinInfoData? CurrentSelectedItem;
    public bool MakeSound;

    private RoutineHandle _resultWait;
    private Tween? _fly, _grow;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake()
    {
        base.Awake();
        CloseBtn?.OnClick.AddListener(OnClickClose);
        RerollBtn?.AddListener(KvMaxProp.AdRewardType.LuckySpinReroll, Reroll, () => CanClose);
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        DataList = Tables.Get<LuckySpinInfo>()?.DataList.ToList() ?? new List<LuckySpinInfoData>();
        TypeToAvoid = -1;
        CanClose = false;
        CurrentSelectedItem = null;
        // Counted before the reel is filled, so RowFor reads exactly 1 during the player's first
        // showing.
        Root.UserData.AddRecordCount(Counter.LuckySpinCount, 1);
        // Needs DataList and TypeToAvoid from above. The 0 forces no tier, so the win streak
        // decides, and the capsule pictures below depend on the tier it sets.
        SetTier(0);
        string tier = AppliedTier.ToString(CultureInfo.InvariantCulture);
        if (CapsuleImageTop != null) CapsuleImageTop.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, "Common_LuckyCapsule_" + tier + "_2") ?? CapsuleImageTop.Sprite;
        if (CapsuleImageBottom != null) CapsuleImageBottom.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, "Common_LuckyCapsule_" + tier + "_1") ?? CapsuleImageBottom.Sprite;
        if (NameText != null) NameText.Value = string.Empty;
        if (DescText != null) DescText.Value = string.Empty;
    }

    /// <summary>The opening: the reel starts and the tier's particles play.</summary>
    public override void OnShowAfter()
    {
        base.OnShowAfter();
        PlayParticles();
        Spin();
    }

    public override void OnHideAfter()
    {
        // Stops the wait and both tweens, so that no late result or unlocking reaches a popup that
        // is already hidden.
        StopResultWait();
        _fly?.Kill();
        _grow?.Kill();
        scrollRect?.Clear();
        base.OnHideAfter();
    }

    /// <summary>The tier of a streak (or of a forced tier above 0), limited to 1 … 3.</summary>
    public static int TierOf(int forced, int winStreak) => Math.Clamp(forced <= 0 ? winStreak : forced, 1, 3);

    /// <summary>
    /// Anything but 1 or 2 reads the third weight, which fits because TierOf yields only 1 to 3.
    /// </summary>
    private static int WeightAt(LuckySpinInfoData row, int tier) => tier switch { 1 => row.weight_1, 2 => row.weight_2, _ => row.weight_3 };

    /// <summary>Whether some row of the table can be drawn at <paramref name="tier"/> (a weight above 0).</summary>
    public static bool HasDrawableRow(IEnumerable<LuckySpinInfoData>? rows, int tier, int typeToAvoid = -1) =>
        rows != null && rows.Any(r => r.type != typeToAvoid && WeightAt(r, tier) > 0);

    /// <summary>
    /// Fills both lists in one pass so that index n means the same row in each. Without a forced
    /// tier, a streak of 0 gives tier 1 and a streak of 5 gives tier 3. Rows of weight 0 stay in.
    /// </summary>
    public void SetTier(int forced)
    {
        AppliedTier = TierOf(forced, Root.UserData.GetRecordCount(Counter.WinStreak));
        DataWeights.Clear();
        DrawList.Clear();
        foreach (var row in DataList)
        {
            if (row.type == TypeToAvoid) continue;
            DataWeights.Add(WeightAt(row, AppliedTier));
            DrawList.Add(row);
        }
    }

    public void PlayParticles()
    {
        for (int i = 0; i < Particles.Count; i++) KvUtility.SetActiveCheck(Particles[i], i == AppliedTier - 1);
    }

    /// <summary>
    /// Expects SetTier to have filled the draw lists. It locks closing, drops the last result and
    /// its pending wait, then refills the reel and scrolls it to StopIndex.
    /// </summary>
    public void Spin()
    {
        CanClose = false;
        CurrentSelectedItem = null;
        ScrollTarget = StopIndex;
        // Off during Init, so the capsules bound while the reel is filled make no sound; it goes
        // on again once the scroll is under way.
        MakeSound = false;
        StopResultWait();
        var list = scrollRect;
        if (list == null || CapsuleTemplate == null) return;
        list.Init(CapsuleTemplate, SlotCount, BindCapsule, StartIndex);
        Func<float, float> ease = ScrollAnimation != null ? ScrollAnimation.Evaluate : NewRecycleScrollRect.EaseOut;
        list.ScrollToPosition(ScrollTarget, ScrollDuration, ease, true, true, false);
        MakeSound = true;
        // Waits 0.1 seconds longer than the scroll, 3.1 with the default duration, so the result
        // is read after the reel has come to rest.
        _resultWait = StartCoroutine(ResultLater(ScrollDuration + 0.1f));
    }

    private IEnumerator<object?> ResultLater(float seconds)
    {
        // Real time, so a stopped game clock does not hold back the result.
        yield return new WaitForSecondsRealtime(seconds);
        // The wait is over, so the handle is dropped and StopResultWait finds nothing left to
        // stop.
        _resultWait = default;
        ShowResult();
    }

    private void StopResultWait()
    {
        if (_resultWait.IsValid) StopCoroutine(_resultWait);
        _resultWait = default;
    }

    /// <summary>The row a capsule at reel index <paramref name="index"/> gets.</summary>
    public LuckySpinInfoData? RowFor(int index)
    {
        // Only the stop slot is fixed on the first spin; the slots around it are still drawn at
        // random. If the table lacks that row, the normal draw below applies.
        if (index == StopIndex && Root.UserData.GetRecordCount(Counter.LuckySpinCount) == 1)
        {
            var first = Tables.Get<LuckySpinInfo>()?.GetData((FirstSpinType, FirstSpinGrade));
            if (first != null) return first;
        }
        if (DrawList.Count == 0) return null;
        // The roll is read as a 1-based position: 1 picks DrawList[0], 3 picks DrawList[2]. The
        // clamp keeps a result outside the list on its first or last row.
        int k = ProjectUtility.GetWeightedRandomGrade(GameServices.RollsOf(GameObject.World), DataWeights);
        return DrawList[Math.Clamp(k - 1, 0, DrawList.Count - 1)];
    }

    /// <summary>
    /// The effect is drawn here, when a slot is bound, so the result is decided before the reel
    /// reaches it. The name text follows the capsule nearest to the stop while the reel moves, not
    /// the one being bound.
    /// </summary>
    private void BindCapsule(int index, GameObject view)
    {
        var capsule = view.GetComponent<LuckySpinItem>();
        var row = RowFor(index);
        if (capsule == null || row == null) return;
        capsule.Set(row);
        if (NameText != null && NearestCapsule()?.Data is { } shown) NameText.Value = Tables.Get<Localize>().GetString(GameObject.World, shown.name);
        if (MakeSound) SoundPlayer.Instance?.PlaySound("effect_luckyspin_spin");
    }

    /// <summary>The capsule nearest to the reel's position (rounded half to even).</summary>
    public LuckySpinItem? NearestCapsule()
    {
        if (scrollRect == null) return null;
        // A position of 29.5 and one of 30.5 both give slot 30.
        int i = (int)MathF.Round(scrollRect.GetCurrentIndexPosition(), MidpointRounding.ToEven);
        return scrollRect.GetItemAt<LuckySpinItem>(i);
    }

    /// <summary>
    /// Takes whatever row the capsule at the stop carries; nothing is drawn again, so the effect
    /// granted is the one the player sees.
    /// </summary>
    public void ShowResult()
    {
        var capsule = NearestCapsule();
        if (capsule?.Data == null)
        {
            Log.Error("lucky spin: the reel stopped on no capsule; the battle goes on without an effect");
            CurrentSelectedItem = null;
            // Closing is unlocked even without a result, otherwise the player could not leave the
            // popup; OnClickClose then adds no effect.
            CanClose = true;
            return;
        }
        var row = capsule.Data;
        CurrentSelectedItem = row;
        // To the front, out of the reel window's clip, where it can fly and grow.
        if (OnScrollFinishTargetTransform != null && OnScrollFinishTargetTransform.Parent != null)
            capsule.Transform.SetParent(OnScrollFinishTargetTransform.Parent, true);
        capsule.Transform.SetAsLastSibling();
        if (NameText != null) NameText.Value = Tables.Get<Localize>().GetString(GameObject.World, row.name);
        if (DescText != null) DescText.Value = Tables.Get<Localize>().GetFormat(GameObject.World, row.desc, row.value);
        Animator?.Play("LuckySpin_OnSelect");
        SoundPlayer.Instance?.PlaySound("effect_luckyspin_pick");
        _fly?.Kill();
        _grow?.Kill();
        var t = capsule.Transform;
        if (OnScrollFinishTargetTransform != null)
            _fly = t.DOMove(OnScrollFinishTargetTransform.Position, FlySeconds).SetEase(Ease.InOutExpo).SetUpdate(true);
        // Closing unlocks only when the growing ends, 0.3 seconds after the result appears.
        _grow = t.DOScale(SelectedScale, FlySeconds).SetEase(Ease.OutBack).SetUpdate(true).OnComplete(() => CanClose = true);
    }

    /// <summary>After a watched advert: one tier higher, without the kind just shown.</summary>
    public void Reroll()
    {
        var shown = CurrentSelectedItem;
        if (shown == null) return;
        // The same cap as in TierOf, so from tier 3 a reroll stays at tier 3.
        int tier = Math.Min(AppliedTier + 1, 3);
        // Checked before anything is changed, so a refusal leaves the shown result in place and
        // still claimable.
        if (!HasDrawableRow(DataList, tier, shown.type))
        {
            Log.Warning($"lucky spin: no effect can be drawn at tier {tier} without kind {shown.type}; the result stays");
            return;
        }
        CanClose = false;
        // Has to be set before SetTier, which leaves out this kind while it builds the draw lists.
        TypeToAvoid = shown.type;
        CurrentSelectedItem = null;
        SetTier(AppliedTier + 1);
        _fly?.Kill();
        _grow?.Kill();
        Spin();
        Animator?.Play("LuckySpin_OnReroll");
    }

    public void OnClickClose()
    {
        if (!CanClose) return;
        // Without a row or a running battle no effect is added, but the popup still closes.
        var row = CurrentSelectedItem;
        var battle = Root.InGameSystem.GetInGame<InGameBase>()?.Stage?.Battle;
        if (row != null && battle != null)
            battle.AddLuckySpinEffect(new LuckySpinEffectData((Config.LuckySpinEffect)row.type, row.grade, row.value));
        SoundPlayer.Instance?.PlaySound("btn");
        // Locked again before Hide, so a second tap during the closing cannot add the effect
        // twice.
        CanClose = false;
        Hide();
        TypeToAvoid = -1;
        CurrentSelectedItem = null;
    }
}
