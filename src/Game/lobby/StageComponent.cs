using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// One row of the battle tab's road: the stage number, the centre node with the cleared check or the harder-stage
/// marker, the line to the next row, the player's character on the current stage, and a bubble with the stage's
/// bonus reward. The reward is claimable once the stage is reached, once, free or behind an advert; a block reward
/// also counts as claimed as soon as the block is owned. Rows are recycled: each binding clears the last.
/// </summary>
public class StageComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;

    public StageRewardInfoData? StageData;
    internal GameObject? Line;
    internal GameObject? LineActive;
    internal Image? CenterIcon;
    internal GameObject? CharacterRoot;
    internal GameObject[] CenterDifficultyObjects = Array.Empty<GameObject>();
    internal GameObject? RewardBubble;
    /// <summary>States "Normal" and "Disabled".</summary>
    internal StateAnimator? RewardBubbleAnimator;
    internal AdsButton? RewardBubbleBtn;
    internal Transform? RewardListParent;
    internal GameObject? RewardTemplate;
    internal GameObject? RedDot;
    internal GameObject? CheckmarkImage;
    internal Text? StageNumberText;

    // Made per row in Awake: a clone of the row template must not share them with the template.
    private CompositeDisposable disposables = new();
    private IDisposable? blockListener;
    public HashSet<StageRewardComponent> RewardComponents = new();
    /// <summary>Icons of earlier bindings, hidden and kept for the next ones (rows rebind as the road scrolls).</summary>
    private List<StageRewardComponent> _spareIcons = new();
    private string? _pendingBubbleState;
    public bool IsAd;

    /// <summary>The page the row belongs to (its scroll lock and reward tooltip).</summary>
    internal PageLobbyBattle? Page;

    protected override void Awake()
    {
        disposables = new CompositeDisposable();
        RewardComponents = new HashSet<StageRewardComponent>();
        _spareIcons = new List<StageRewardComponent>();
        blockListener = null;
    }

    protected override void OnDestroy()
    {
        blockListener?.Dispose();
        blockListener = null;
        disposables.Clear();
    }

    private int RewardCount => StageData == null ? 0
        : Math.Min(StageData.reward_type.Count, Math.Min(StageData.reward_idx.Count, StageData.reward_amount.Count));

    public void Set(StageRewardInfoData stageData)
    {
        blockListener?.Dispose();
        blockListener = null;
        StageData = stageData;
        disposables.Clear();

        User.Stageidx.Subscribe(SetActiveLineState).AddTo(disposables);
        if (stageData.reward_type.Contains((int)Config.RewardType.BlockUnlock))
            blockListener = User.Blockdata.ObserveAdd().Subscribe(e => OnBlockAcquired(e.Value));

        KvUtility.SetActiveCheck(CharacterRoot, stageData.stage == User.Stageidx.Value && stageData.chapter == User.Chapteridx);

        if (RewardBubble != null)
        {
            RewardBubble.Transform.DORewind();
            RewardBubble.Transform.DOKill();
            KvUtility.SetActiveCheck(RewardBubble, true);
            RewardBubble.Transform.LocalScale = Vector3.One;
            RewardBubble.Transform.LocalAngle = 0;
        }
        if (RewardBubbleAnimator != null) RewardBubbleAnimator.Enabled = true;

        SetRewardState();
        SetCenterIcon(stageData.difficulty);
        SetAdState();
        if (StageNumberText != null) StageNumberText.Value = StageLabel(stageData.chapter, stageData.stage);
    }

    // Texts derived from the numbers alone: one cache serves every world.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), string> s_labels = new();

    /// <summary>"chapter-stage", made once per stage.</summary>
    public static string StageLabel(int chapter, int stage)
    {
        if (!s_labels.TryGetValue((chapter, stage), out var label))
            s_labels[(chapter, stage)] = label = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", chapter, stage);
        return label;
    }

    private int AbsoluteStage => StageData == null ? 0 : ProjectUtility.GetAbsoluteStageNumber(StageData.chapter, StageData.stage);

    /// <summary>The stage before this one is cleared (the first row always is reached).</summary>
    public bool IsReached => StageData != null && IsStageCleared(AbsoluteStage - 1);

    public bool IsCleared => StageData != null && IsStageCleared(AbsoluteStage);

    /// <summary>Whether the player has gone past the stage of absolute number <paramref name="absoluteStage"/>.</summary>
    private bool IsStageCleared(int absoluteStage) => ProjectUtility.IsStageBefore(absoluteStage, User.Chapteridx, User.Stageidx.Value);

    public bool IsRewardAcquired()
    {
        if (StageData == null) return false;
        if (User.GetRecordValue(Config.RecordKeys.AcquiredStageReward, StageData.chapter, StageData.stage) > 0) return true;
        return RewardCount > 0 && StageData.reward_type[0] == (int)Config.RewardType.BlockUnlock
            && Root.BlockSystem.FindBlockData(StageData.reward_idx[0]) != null;
    }

    public void SetRewardState()
    {
        if (StageData == null) return;
        bool acquired = IsRewardAcquired();
        bool reached = IsReached;
        ClearRewardImage();
        int made = 0;
        for (int i = 0; i < RewardCount; i++)
        {
            int type = StageData.reward_type[i];
            if (type < 0) continue;
            if (AddRewardImage(type, StageData.reward_idx[i], StageData.reward_amount[i], acquired, reached)) made++;
        }
        if (made == 0 || acquired)
        {
            KvUtility.SetActiveCheck(RewardBubble, false);
            return;
        }
        KvUtility.SetActiveCheck(RewardBubble, true);
        _pendingBubbleState = reached ? "Normal" : "Disabled";
        KvUtility.SetActiveCheck(RedDot, reached);
    }

    /// <summary>The bubble's look is played after every step of the frame, once per binding.</summary>
    protected override void LateUpdate()
    {
        if (_pendingBubbleState == null) return;
        var state = _pendingBubbleState;
        _pendingBubbleState = null;
        if (RewardBubbleAnimator != null && RewardBubbleAnimator.IsAlive && RewardBubbleAnimator.Enabled) RewardBubbleAnimator.Play(state);
    }

    public void ClearRewardImage()
    {
        foreach (var icon in RewardComponents)
        {
            if (!icon.IsAlive) continue;
            icon.GameObject.SetActive(false);
            _spareIcons.Add(icon);
        }
        RewardComponents.Clear();
    }

    private StageRewardComponent? TakeIcon()
    {
        while (_spareIcons.Count > 0)
        {
            var spare = _spareIcons[^1];
            _spareIcons.RemoveAt(_spareIcons.Count - 1);
            if (spare.IsAlive) return spare;
        }
        if (RewardTemplate == null || RewardListParent == null) return null;
        return GameObject.Instantiate(RewardTemplate, RewardListParent).GetComponent<StageRewardComponent>();
    }

    public bool AddRewardImage(int type, int index, int amount, bool isAcquired, bool isCleared)
    {
        var row = Tables.Get<RewardTypeInfo>()?.GetData((type, index));
        if (row == null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "rewardData is null: {0}, {1}", type, index));
            return false;
        }
        var icon = TakeIcon();
        if (icon == null) return false;
        var go = icon.GameObject;
        go.SetActive(true);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.SetSiblingIndex(2);
        icon.Set(type, index, amount, isAcquired, isCleared, row.desc, this);
        RewardComponents.Add(icon);
        return true;
    }

    public void SetCenterIcon(int difficulty)
    {
        if (StageData == null) return;
        bool cleared = IsCleared;
        KvUtility.SetActiveCheck(CheckmarkImage, cleared);
        if (CenterIcon != null && Config.Instance != null)
            CenterIcon.Color = Config.Instance.GetImageColor(string.Format(CultureInfo.InvariantCulture, "Stage_Color_{0}", StageData.chapter % 2));
        foreach (var marker in CenterDifficultyObjects) KvUtility.SetActiveCheck(marker, false);
        int m = difficulty - 2;
        if (difficulty > 1 && !cleared && m < CenterDifficultyObjects.Length) KvUtility.SetActiveCheck(CenterDifficultyObjects[m], true);
    }

    public void SetAdState()
    {
        if (StageData == null) return;
        bool free = StageData.ad_value < 0;
        if (!free) KvUtility.SetActiveCheck(RedDot, false);
        IsAd = !free;
        if (RewardBubbleBtn == null) return;
        RewardBubbleBtn.SetFree(free);
        RewardBubbleBtn.AddListener(KvMaxProp.AdRewardType.StageBonusReward, OnReward, OnClickCheck, free);
        // An advert that fails or is skipped gives the road back to the finger.
        RewardBubbleBtn.OnAdFailed = () => Page?.PauseScroll(false);
    }

    public void SetActiveLineState(int clearedStageNum)
    {
        _ = clearedStageNum;
        if (StageData == null) return;
        KvUtility.SetActiveCheck(LineActive, IsCleared);
        var rows = Tables.Get<StageRewardInfo>()?.DataList;
        var last = rows != null && rows.Count > 0 ? rows[^1] : null;
        KvUtility.SetActiveCheck(Line, last == null || last.chapter != StageData.chapter || last.stage != StageData.stage);
    }

    public void OnBlockAcquired(BlockData block)
    {
        if (StageData == null) return;
        bool rewarded = false;
        for (int i = 0; i < RewardCount; i++)
            if (StageData.reward_type[i] == (int)Config.RewardType.BlockUnlock && StageData.reward_idx[i] == block.Blockidx)
                rewarded = true;
        if (!rewarded) return;
        User.SetRecordValue(Config.RecordKeys.AcquiredStageReward, 1, StageData.chapter, StageData.stage);
        Set(StageData);
    }

    /// <summary>The advert button's can-click test.</summary>
    public bool OnClickCheck()
    {
        if (StageData == null) return false;
        if (!IsAd) return true;
        if (IsRewardAcquired()) return false;
        if (IsReached)
        {
            Page?.PauseScroll(true);
            return true;
        }
        Shake();
        return false;
    }

    /// <summary>The claim: grants every entry once, records it and shrinks the bubble away.</summary>
    public void OnReward()
    {
        if (StageData == null || IsRewardAcquired()) return;
        if (!IsReached)
        {
            Shake();
            return;
        }
        if (IsAd) Page?.PauseScroll(false);
        for (int i = 0; i < RewardCount; i++)
        {
            int type = StageData.reward_type[i];
            if (type < 0) continue;
            int idx = StageData.reward_idx[i], amount = StageData.reward_amount[i];
            if (Tables.Get<RewardTypeInfo>()?.GetData((type, idx)) == null) continue;
            if (type == (int)Config.RewardType.EnergyMaxTime) User.SetReward(type, idx, amount, true, Config.CurrencyUsage.None);
            else if (Rewards.Grant(Root, type, idx, amount, GrantAs.RewardRow)) RewardShow.RewardRow(Root, type, idx, amount);
        }
        User.SetRecordValue(Config.RecordKeys.AcquiredStageReward, 1, StageData.chapter, StageData.stage);
        if (RewardBubbleAnimator != null) RewardBubbleAnimator.Enabled = false;
        if (RewardBubble == null)
        {
            SetRewardState();
            return;
        }
        var bubble = RewardBubble.Transform;
        bubble.DORewind();
        bubble.DOKill();
        bubble.DOScale(0f, 0.3f).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
        {
            if (IsAlive) SetRewardState();
        });
    }

    /// <summary>A short fading shake of the bubble's rotation, on real time.</summary>
    private void Shake()
    {
        if (RewardBubble == null) return;
        var bubble = RewardBubble.Transform;
        bubble.DORewind();
        bubble.DOKill();
        bubble.LocalAngle = 0;
        const float duration = 0.3f, strength = 5f;
        const int vibrato = 25;
        float t = 0;
        DOTween.To(() => t, v =>
        {
            t = v;
            bubble.LocalAngle = strength * (1 - v) * MathF.Sin(v * vibrato * duration * 2 * MathF.PI);
        }, 1f, duration).SetEase(Ease.Linear).SetUpdate(true).SetTarget(bubble)
            .OnComplete(() => bubble.LocalAngle = 0);
    }

    /// <summary>A reward icon was tapped.</summary>
    internal void OnRewardIconClick(StageRewardComponent icon)
    {
        if (!IsAd)
        {
            bool claimable = icon.IsCleared && !icon.IsAcquired;
            OnReward();
            if (!claimable) ShowTooltip(icon);
            return;
        }
        // Behind an advert only the bubble's advert button claims: the icon explains the reward.
        if (!IsReached) Shake();
        ShowTooltip(icon);
    }

    private void ShowTooltip(StageRewardComponent icon)
    {
        var tip = Page?.RewardTooltip;
        if (tip == null) return;
        tip.Set(Tables.Get<Localize>().GetString(GameObject.World, icon.DescKey), icon.Transform.Position, null, 1.5f);
    }
}

/// <summary>One reward icon inside a stage row's bubble.</summary>
public class StageRewardComponent : Component
{
    internal StageComponent? parent;
    internal CommonRewardIcon? Icon;
    internal Text? AmountText;
    internal Button? Btn;
    public bool IsAcquired;
    /// <summary>Whether the row was reached when this icon was made.</summary>
    public bool IsCleared;
    public string DescKey = string.Empty;

    private bool _bound;

    public void Set(int rewardType, int rewardIndex, int amount, bool isAcquired, bool isCleared, string descKey, StageComponent parent)
    {
        this.parent = parent;
        IsAcquired = isAcquired;
        IsCleared = isCleared;
        if (AmountText != null)
        {
            AmountText.Value = RewardFlights.CountText(GameObject.World, rewardType, rewardIndex, amount);
            KvUtility.SetActiveCheck(AmountText.GameObject, rewardType != (int)Config.RewardType.BlockUnlock);
        }
        DescKey = descKey;
        Icon?.Set(rewardType, rewardIndex);
        if (!_bound && Btn != null)
        {
            Btn.OnClick.AddListener(OnClick);
            _bound = true;
        }
    }

    public void OnClick() => parent?.OnRewardIconClick(this);
}
