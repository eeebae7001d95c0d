using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Battle;

/// <summary>
/// The battle's heads-up display: chapter, stage and difficulty at the top with the give-up button; at the bottom
/// the kill counter, the experience bar (the level-up trigger) and the slot of the skill bar. One cached instance
/// serves every battle; the difficulty banner plays once at each start.
/// </summary>
[UIPath("UI/Popup/PopupInGameBottom")]
public partial class PopupInGameBottom : CommonUIBase
{
    internal Text? ChapterText;
    internal Text? StageDifficultyText;
    internal InGameDifficultyComponent DifficultyComponent = null!;
    /// <summary>The wave warning, driven by the wave spawner.</summary>
    internal StateAnimator? WarningAnimator;
    internal Button? GiveUpBtn;
    internal InGameBottomComponent BottomComponent = null!;
    /// <summary>The battle's skill bar, standing in the bottom panel's slot.</summary>
    internal SkillGroup? SkillGroup;
    /// <summary>The wave preview strip.</summary>
    internal StageViewComponent? ViewComponent;
    internal AdAddButtonComponent? AdAddBlockComponent;
    internal AdsButton? AdAddBlockBtn;
    internal GameObject? FreeTextObj;
    /// <summary>The chest that catches the pass keys thrown from dying enemies.</summary>
    internal CollectableCatcher? Catcher;

    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>Where the experience of dying enemies flies.</summary>
    public Transform? ExpSliderFillPoint => BottomComponent != null ? BottomComponent.ExpSliderFillPoint : null;

    // ---- what the bottom bar uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake()
    {
        base.Awake();
        GiveUpBtn?.OnClick.AddListener(OnClickGiveUp);
    }

    /// <summary>Fills the bar for the battle that starts (the stage root calls it once the bar is open).</summary>
    public void Init()
    {
        var user = Root.UserData;
        int chapter = user.Chapteridx, stage = user.Stageidx.Value;
        if (ChapterText != null)
        {
            string name = Tables.Get<Localize>().GetString(GameObject.World, string.Format(CultureInfo.InvariantCulture, "str_chapter_{0}", ChapterNameNumber(chapter)));
            ChapterText.Value = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", name, stage);
        }
        int difficulty = Tables.Get<StageRewardInfo>()?.GetData((chapter, stage))?.difficulty ?? 1;
        if (StageDifficultyText != null)
        {
            StageDifficultyText.Value = Tables.Get<Localize>().GetString(GameObject.World, string.Format(CultureInfo.InvariantCulture, "str_difficulty_{0}", difficulty));
            StageDifficultyText.Color = Config.Instance?.GetTextColor(string.Format(CultureInfo.InvariantCulture, "TextColor_Difficulty_{0}", difficulty)) ?? Color.White;
        }
        KvUtility.SetActiveCheck(GiveUpBtn?.GameObject, !(chapter == 1 && stage == 1));
        _subscriptions.Clear();
        BottomComponent.Init();
        SkillGroup?.Init();
        BattleBarParts.InitForBattle(Root, this);
    }

    /// <summary>Chapter names repeat every nine chapters.</summary>
    public static int ChapterNameNumber(int chapter) => ((chapter - 1) % 9 + 9) % 9 + 1;

    /// <summary>The battle skill button used for teaching; the skill bar answers once it stands in its slot.</summary>
    public SkillComponent? GetTutorialSkill() => SkillGroup?.GetTutorialSkill();

    public void OnClickGiveUp()
    {
        var root = Root;
        var castle = root.InGameSystem.Battle?.PlayerBlockGroup;
        if (castle == null || castle.IsAllDeadCheck) return;
        if (root.UserData.Playerdata.RemainingEnemyCountProperty.Value <= 0) return;
        root.UISystem.OpenUI<PopupStageGiveup>(p => p.Init());
    }

    protected override void OnDisable()
    {
        _subscriptions.Clear();
        BottomComponent?.ClearSubscriptions();
    }

    protected override void OnDestroy() => _subscriptions.Dispose();
}
