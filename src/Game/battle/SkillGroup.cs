using Kestavon.Castle;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>
/// The row of battle-skill buttons of the battle's bottom bar: one button per skill the player's level has
/// unlocked, rebuilt at every battle start. The buttons of a battle destroy themselves when the bar is switched
/// off at its end, which stops (and undoes) a skill still running.
/// </summary>
public sealed class SkillGroup : Component
{
    public const float ButtonSize = 150f;
    public const float Spacing = 22f;

    internal SkillComponent? Template;
    internal RectTransform? SkillComponentLayoutParent;
    public List<SkillComponent> SpawnedSkillComponents = new();

    // ---- what the skill bar uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void OnCloned(Component source, CloneMap map) => SpawnedSkillComponents = new List<SkillComponent>();

    /// <summary>The skill bar of <paramref name="root"/>'s running battle, when its bottom bar is open.</summary>
    public static SkillGroup? OfBattle(GameRoot root)
    {
        var group = root.UISystem.GetUI<PopupInGameBottom>()?.SkillGroup;
        return group != null && group.IsAlive ? group : null;
    }

    /// <summary>Builds this battle's buttons: one per skill row the player's level reaches, in table order.</summary>
    public void Init()
    {
        // The previous battle's buttons normally went with the bar; any left over go now.
        foreach (var old in SpawnedSkillComponents)
            if (old != null && old.IsAlive) old.GameObject.Destroy();
        SpawnedSkillComponents.Clear();
        var table = Tables.Get<BlockSkillInfo>();
        if (table == null) return;
        int level = Root.UserData.Playerdata.Playerlevel;
        foreach (var row in table.mDataList)
            if (row.unlock_player_level <= level) AddSkill(row.idx);
        // The skill lesson points at the bar's teaching button.
        if (GetTutorialSkill() is { } taught) TutorialRegister.Add(taught.GameObject, TutorialIdent.IngameSkillBtn);
    }

    public void AddSkill(int skillIndex)
    {
        if (Template == null) return;
        Transform parent = SkillComponentLayoutParent != null ? SkillComponentLayoutParent : Transform;
        var button = GameObject.Instantiate(Template, parent);
        button.GameObject.SetActive(true);
        SpawnedSkillComponents.Add(button);
        var skill = Root.SkillSystem.GetSkillInstanceByIndex(skillIndex);
        skill.Set(skillIndex);
        button.Set(skill);
        if (SkillComponentLayoutParent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(SkillComponentLayoutParent);
    }

    public SkillComponent? GetSkill(int skillIndex)
    {
        foreach (var b in SpawnedSkillComponents)
            if (b != null && b.IsAlive && b.Skill?.BlockSkillInfoTd?.idx == skillIndex) return b;
        return null;
    }

    /// <summary>The first button: the target of the skill tutorial.</summary>
    public SkillComponent? GetTutorialSkill()
    {
        var first = SpawnedSkillComponents.Count > 0 ? SpawnedSkillComponents[0] : null;
        return first != null && first.IsAlive ? first : null;
    }

    // ---- the look ----

    /// <summary>Builds the skill bar under <paramref name="parent"/>: a centred row anchored to the parent's bottom
    /// edge, <paramref name="bottom"/> pixels up, with the (inactive) button template.</summary>
    public static SkillGroup AttachTo(Transform parent, float bottom)
    {
        var go = new GameObject(nameof(SkillGroup), parent, rectTransform: true);
        var rt = go.RectTransform;
        rt.AnchorMin = new Vector2(0.5f, 0f);
        rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(1040, ButtonSize + 40);
        rt.AnchoredPosition = new Vector2(0, bottom);
        var group = go.AddComponent<SkillGroup>();

        var row = ScreenKit.Row(go.Transform, "Row", Vector2.Zero, rt.SizeDelta, Spacing, TextAnchor.MiddleCenter);
        group.SkillComponentLayoutParent = row.RectTransform;

        var holder = new GameObject("Templates", go.Transform, rectTransform: true);
        holder.SetActive(false);
        group.Template = SkillComponent.BuildTemplate(holder.Transform);
        return group;
    }
}

/// <summary>
/// One skill button: the skill's icon, its item count (or a plus when none is left), a lock with the unlocking
/// stage, a marker while the skill runs and a bar of its running time. A tap spends one item and fires the skill;
/// with no item it opens the buy popup.
/// </summary>
public sealed class SkillComponent : Component
{
    public InGameSkillData? Skill;
    internal Button? ChoiceBtn;
    internal Image? SkillImg;
    internal Image? PropertyImg;
    internal GameObject? ActiveOnCheck;
    internal Text? CountText;
    internal GameObject? CountTextBadge;
    internal GameObject? PlusObj;
    internal GameObject? LockObj;
    internal Text? UnLockText;
    internal Image? SkillOnSliderFill;
    internal GameObject? SkillOnSliderRoot;

    private readonly List<IDisposable> _disposables = new();
    private RoutineHandle _barRoutine;
    private float _sliderValue;

    // ---- what a skill button uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    /// <summary>The running-time bar, 0 to 1.</summary>
    public float SkillOnSliderValue
    {
        get => _sliderValue;
        set
        {
            _sliderValue = value;
            if (SkillOnSliderFill != null) SkillOnSliderFill.FillAmount = value;
            KvUtility.SetActiveCheck(SkillOnSliderRoot, value > 0f);
        }
    }

    protected override void OnCloned(Component source, CloneMap map)
    {
        Skill = null;
        _barRoutine = default;
    }

    protected override void Awake() => ChoiceBtn?.OnClick.AddListener(OnClickSelect);

    /// <summary>A button lives for one battle: switched off with the bar, it goes.</summary>
    protected override void OnDisable()
    {
        ClearSubscriptions();
        if (!GameObject.IsDestroyed) GameObject.Destroy();
    }

    protected override void OnDestroy()
    {
        ClearSubscriptions();
        Skill?.StopExecution();
    }

    private void ClearSubscriptions()
    {
        foreach (var d in _disposables) d.Dispose();
        _disposables.Clear();
    }

    public int SkillIndex => Skill?.BlockSkillInfoTd?.idx ?? 0;

    public void Set(InGameSkillData skill)
    {
        var root = Root;
        var user = root.UserData;
        bool hidden = user.Chapteridx == 1 && user.Stageidx.Value <= 5 && !root.TutorialSystem.IsClearTuto("7");
        Transform.LocalScale = hidden ? Vector3.Zero : Vector3.One;
        Skill = skill;
        KvUtility.SetActiveCheck(PropertyImg?.GameObject, true);
        KvUtility.SetActiveCheck(ActiveOnCheck, false);
        if (SkillImg != null && skill.BlockSkillInfoTd != null)
            SkillImg.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, skill.BlockSkillInfoTd.image) ?? SkillImg.Sprite;
        SkillOnSliderValue = 0f;
        StatusCheck();
        ClearSubscriptions();
        if (skill.Data != null) _disposables.Add(skill.Data.Count.Subscribe(_ => StatusCheck()));
    }

    /// <summary>Pops the button in (real time): the skill tutorial shows it this way when it hands out the first item.</summary>
    public void ShowPopupAnimation()
    {
        Transform.DOKill();
        Transform.LocalScale = Vector3.Zero;
        Transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    public void StatusCheck()
    {
        var row = Skill?.BlockSkillInfoTd;
        if (row == null) return;
        bool locked = Root.UserData.Playerdata.Playerlevel < row.unlock_player_level;
        KvUtility.SetActiveCheck(LockObj, locked);
        KvUtility.SetActiveCheck(SkillImg?.GameObject, !locked);
        ProjectUtility.AbsoluteStageNumToChapterAndStageNum(row.unlock_player_level, out int chapter, out int stage);
        if (UnLockText != null) UnLockText.Value = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", chapter, stage);
        int count = Skill!.Data?.Count.Value ?? 0;
        KvUtility.SetActiveCheck(CountText?.GameObject, !locked && count > 0);
        KvUtility.SetActiveCheck(CountTextBadge, !locked && count > 0);
        KvUtility.SetActiveCheck(PlusObj, !locked && count <= 0);
        if (CountText != null) CountText.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickSelect()
    {
        var skill = Skill;
        if (skill == null || skill.IsExecuting) return;
        var root = Root;
        var user = root.UserData;
        int index = SkillIndex;
        var data = skill.Data;
        if (data == null || data.Count.Value <= 0)
        {
            root.UISystem.OpenUI<PopupSkillAdd>(p => p.Set(index), () =>
            {
                if (IsAlive) StatusCheck();
            });
            StatusCheck();
            return;
        }
        data.Count.Value -= 1;
        root.InGameSystem.Battle?.SkillUsed(index);
        StartBar(skill.BlockSkillInfoTd?.duration ?? 0);
        user.AddRecordCount(Config.RecordCountKeys.ItemUseInStage, 1, index.ToString(CultureInfo.InvariantCulture));
        KvUtility.SetActiveCheck(ActiveOnCheck, true);
        skill.ExecuteSkill(() =>
        {
            if (IsAlive) KvUtility.SetActiveCheck(ActiveOnCheck, false);
        });
        KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_item", new List<KvParameter>
        {
            new("stage", user.Stageidx.Value),
            new("chapter", user.Chapteridx),
            new("try", user.GetRecordCount(Config.RecordCountKeys.TryStageClear)),
            new("item", index),
            new("left", data.Count.Value),
        });
        StatusCheck();
    }

    private void StartBar(int hundredths)
    {
        if (_barRoutine.IsRunning) StopCoroutine(_barRoutine);
        _barRoutine = default;
        SkillOnSliderValue = 0f;
        if (hundredths <= 0 || !GameObject.ActiveInHierarchy) return;
        _barRoutine = StartCoroutine(Bar(hundredths * 0.01f));
    }

    private IEnumerator<object?> Bar(float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += GameObject.World.Time.DeltaTime;
            SkillOnSliderValue = System.Math.Min(1f, elapsed / duration);
            yield return null;
        }
        SkillOnSliderValue = 0f;
        _barRoutine = default;
    }

    // ---- the look ----

    /// <summary>The button template (built inactive, so it never wakes): a rounded blue frame, the icon, a red count
    /// badge or a green plus in the lower right, a gold frame while running, a time bar along the bottom and a dark
    /// lock cover with the unlocking stage.</summary>
    public static SkillComponent BuildTemplate(Transform parent)
    {
        const float s = SkillGroup.ButtonSize;
        var go = ScreenKit.Node(parent, nameof(SkillComponent), Vector2.Zero, new Vector2(s, s));
        go.SetActive(false);
        var frame = ScreenKit.Image(go.Transform, "PropertyImg", "Common_Frame_SelectRewardBg_Rare", Vector2.Zero, new Vector2(s, s),
            fallback: Theme.SkillTileFrame);
        var back = ScreenKit.Image(go.Transform, "Back", "Common_RoundBox", Vector2.Zero, new Vector2(s - 16, s - 16),
            Theme.SkillTileBack, Theme.SkillTileBack);
        back.RaycastTarget = true;
        var btn = go.AddComponent<Button>();
        btn.TargetGraphic = back;
        var icon = ScreenKit.Image(go.Transform, "SkillImg", "Common_Icon_Skill_1", new Vector2(0, 6), new Vector2(s * 0.66f, s * 0.66f));
        icon.RaycastTarget = false;
        var active = ScreenKit.Image(go.Transform, "ActiveOnCheck", "Common_Frame_SelectRewardBg_Legendary", Vector2.Zero,
            new Vector2(s + 12, s + 12), fallback: Theme.SkillRunningFrame);
        active.RaycastTarget = false;
        active.GameObject.SetActive(false);

        var barRoot = ScreenKit.Image(go.Transform, "SkillOnSlider", "Common_Progress_Bg", new Vector2(0, -s / 2 + 20), new Vector2(s - 34, 16),
            fallback: Theme.SkillBarTrack);
        barRoot.RaycastTarget = false;
        var fill = ScreenKit.Image(barRoot.Transform, "Fill", "Common_White", Vector2.Zero, new Vector2(s - 38, 12), Theme.SkillBarFill);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        barRoot.GameObject.SetActive(false);

        var badge = ScreenKit.Image(go.Transform, "CountTextBadge", "Common_Circle", new Vector2(s / 2 - 20, -s / 2 + 22), new Vector2(56, 56),
            Theme.BattleRed, Theme.BattleRed);
        badge.RaycastTarget = false;
        var count = ScreenKit.Label(go.Transform, "CountText", "0", new Vector2(s / 2 - 20, -s / 2 + 24), new Vector2(60, 50), 34,
            FontStyle.Bold);
        count.RaycastTarget = false;
        var plus = ScreenKit.Image(go.Transform, "PlusObj", "Common_Badge_Plus", new Vector2(s / 2 - 20, -s / 2 + 22), new Vector2(58, 58),
            fallback: Theme.SkillPlus);
        plus.RaycastTarget = false;

        var lockCover = ScreenKit.Image(go.Transform, "LockObj", "Common_RoundBox", Vector2.Zero, new Vector2(s - 16, s - 16),
            Theme.SkillLockCover, Theme.SkillLockCover);
        lockCover.RaycastTarget = false;
        var lockIcon = ScreenKit.Image(lockCover.Transform, "Lock", "Common_Icon_Lock", new Vector2(0, 14), new Vector2(64, 64));
        lockIcon.RaycastTarget = false;
        var unlock = ScreenKit.Label(lockCover.Transform, "UnLockText", "1-1", new Vector2(0, -40), new Vector2(s - 20, 40), 30, FontStyle.Bold);
        unlock.RaycastTarget = false;
        lockCover.GameObject.SetActive(false);

        var c = go.AddComponent<SkillComponent>();
        c.ChoiceBtn = btn;
        c.SkillImg = icon;
        c.PropertyImg = frame;
        c.ActiveOnCheck = active.GameObject;
        c.CountText = count;
        c.CountTextBadge = badge.GameObject;
        c.PlusObj = plus.GameObject;
        c.LockObj = lockCover.GameObject;
        c.UnLockText = unlock;
        c.SkillOnSliderFill = fill;
        c.SkillOnSliderRoot = barRoot.GameObject;
        return c;
    }
}

/// <summary>Where the skill bar sits in the battle's interface: the one place to move it.</summary>
public static class SkillBarPlacement
{
    /// <summary>Puts the skill bar into the slot of the battle bottom bar's panel.</summary>
    public static SkillGroup AttachToBattleUI(PopupInGameBottom bottom) =>
        bottom.SkillGroup = SkillGroup.AttachTo(bottom.BottomComponent.SkillGroup ?? bottom.Transform, 0f);
}
