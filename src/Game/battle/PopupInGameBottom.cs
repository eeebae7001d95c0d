using System.Globalization;
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;
using R3;

namespace Kestavon.Battle;

/// <summary>
/// The battle's heads-up display: chapter, stage and difficulty at the top with the give-up button; at the bottom
/// the kill counter, the experience bar (the level-up trigger) and the slot of the skill bar. One cached instance
/// serves every battle; the difficulty banner plays once at each start.
/// </summary>
[UIPath("UI/Popup/PopupInGameBottom")]
public class PopupInGameBottom : CommonUIBase
{
    public Text? ChapterText;
    public Text? StageDifficultyText;
    public InGameDifficultyComponent DifficultyComponent = null!;
    /// <summary>The wave warning, driven by the wave spawner.</summary>
    public StateAnimator? WarningAnimator;
    public Button? GiveUpBtn;
    public InGameBottomComponent BottomComponent = null!;
    /// <summary>The battle's skill bar, standing in the bottom panel's slot.</summary>
    public SkillGroup? SkillGroup;
    /// <summary>The wave preview strip.</summary>
    public StageViewComponent? ViewComponent;
    public AdAddButtonComponent? AdAddBlockComponent;
    public AdsButton? AdAddBlockBtn;
    public GameObject? FreeTextObj;
    /// <summary>The chest that catches the pass keys thrown from dying enemies.</summary>
    public CollectableCatcher? Catcher;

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
            string name = LocalizeExtention.GetString(string.Format(CultureInfo.InvariantCulture, "str_chapter_{0}", ChapterNameNumber(chapter)));
            ChapterText.Value = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", name, stage);
        }
        int difficulty = Tables.Get<StageRewardInfo>()?.GetData((chapter, stage))?.difficulty ?? 1;
        if (StageDifficultyText != null)
        {
            StageDifficultyText.Value = LocalizeExtention.GetString(string.Format(CultureInfo.InvariantCulture, "str_difficulty_{0}", difficulty));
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

    // ---- the look ----

    /// <summary>The picture's height in canvas units (portrait reference).</summary>
    private const float CanvasHeight = 1920f;
    private const float HeaderY = 110f, HeaderPlateHeight = 150f;
    private const float BottomPanelHeight = 390f;
    private const float BottomCentreY = 205f + AdvertBanner.Height + 8f;
    /// <summary>The bottom panel's upper edge, as a fraction of the picture's height from its bottom: the battle
    /// camera stands the ground line on it.</summary>
    public const float BarTopFraction = (BottomCentreY + BottomPanelHeight / 2) / CanvasHeight;

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupInGameBottom>(nameof(PopupInGameBottom), parent, UIBaseType.Ingame);
        // The battle has its own header where the lobby's top bar stood: the bar shows nothing while it is on top.
        ui.CurrencyToShow = ShowFlag.None;
        var t = ui.Transform;

        // Top strip: the chapter and stage, the difficulty under it, the give-up flag at the right.
        var top = ScreenKit.Node(t, "Top", Vector2.Zero, new Vector2(1080, 200));
        Anchor(top, new Vector2(0.5f, 1), new Vector2(0, -HeaderY));
        var plate = ScreenKit.Image(top.Transform, "Plate", "Common_Panel", new Vector2(0, 0), new Vector2(620, HeaderPlateHeight), Color.Hex("#1E2A5A"));
        plate.RaycastTarget = false;
        ui.ChapterText = ScreenKit.Label(plate.Transform, "ChapterText", string.Empty, new Vector2(0, 26), new Vector2(580, 70), 50, FontStyle.Bold);
        ui.StageDifficultyText = ScreenKit.Label(plate.Transform, "StageDifficultyText", string.Empty, new Vector2(0, -36), new Vector2(580, 50), 38, FontStyle.Bold);
        var (give, giveLabel) = ScreenKit.Button(top.Transform, "GiveUpBtn", "Common_Btn_Red", new Vector2(430, 0), new Vector2(150, 130), "");
        giveLabel.GameObject.SetActive(false);
        var flag = ScreenKit.Image(give.Transform, "Icon", "Common_Icon_Close", new Vector2(0, 6), new Vector2(70, 70), fallback: Color.White);
        flag.RaycastTarget = false;
        ui.GiveUpBtn = give;

        // Bottom panel: kill counter and experience bar, the skill bar's slot under them.
        // It stays above the strip the banner advert takes along the bottom edge, and the battle camera stands the
        // ground line on its top. Its top row holds the wave preview and the add-block offer.
        var bottom = ScreenKit.Node(t, "Bottom", Vector2.Zero, new Vector2(1080, 410));
        Anchor(bottom, new Vector2(0.5f, 0), new Vector2(0, BottomCentreY));
        var bg = ScreenKit.Image(bottom.Transform, "Bg", "Common_Panel", new Vector2(0, 0), new Vector2(1050, BottomPanelHeight), Color.Hex("#1E2A5A"));
        ui.BottomComponent = InGameBottomComponent.Build(bg.GameObject);
        SkillBarPlacement.AttachToBattleUI(ui);
        BattleBarParts.AttachToBattleUI(ui, bg.Transform);
        ui.Catcher = CollectableCatcher.Build(bg.Transform, new Vector2(-440, 300));

        // Not direct children of the screen: showing the screen re-activates those, and these two show themselves.
        var overlays = ScreenKit.Node(t, "Overlays", Vector2.Zero, Vector2.Zero);
        overlays.RectTransform.Stretch();
        ui.DifficultyComponent = InGameDifficultyComponent.Build(overlays.Transform);
        ui.WarningAnimator = BuildWarning(overlays.Transform);
        return ui.GameObject;
    }

    /// <summary>The wave warning: a red band over the field that pulses while its state "Warning" plays.</summary>
    private static StateAnimator BuildWarning(Transform parent)
    {
        var go = ScreenKit.Node(parent, "WaveWarning", new Vector2(0, 420), new Vector2(1080, 170));
        var band = ScreenKit.Image(go.Transform, "Band", "Common_RoundBox", Vector2.Zero, new Vector2(1040, 150), Color.Hex("#E0524F"));
        band.RaycastTarget = false;
        ScreenKit.Label(band.Transform, "Text", LocalizeExtention.GetString("str_wave_warning"), new Vector2(0, 4), new Vector2(980, 120), 72,
            FontStyle.Bold);
        go.AddComponent<CanvasGroup>();
        var anim = go.AddComponent<StateAnimator>();
        anim.AddState("Warning", an =>
        {
            var group = an.GetComponent<CanvasGroup>()!;
            return DOTween.Sequence().Append(group.DOFade(0f, 0f)).Append(group.DOFade(1f, 0.25f)).Append(group.DOFade(0.35f, 0.35f))
                .Append(group.DOFade(1f, 0.35f)).Append(group.DOFade(0.35f, 0.35f)).Append(group.DOFade(1f, 0.35f));
        });
        go.SetActive(false);
        return anim;
    }

    internal static void Anchor(GameObject go, Vector2 anchor, Vector2 pos)
    {
        var rt = go.RectTransform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.AnchoredPosition = pos;
    }
}

/// <summary>
/// The experience bar, kill counter and skill slot of the bottom bar. The bar counts up on real time; when the
/// experience reaches the target it takes the target off, counts the level-up and has the stage root open the
/// choice. On chapter 1 stage 1 the first two targets are 35 and 70.
/// </summary>
public class InGameBottomComponent : Component
{
    public const int FirstStageTarget = 35;
    public const int FirstStageSecondTarget = 70;

    /// <summary>The empty slot the battle's skill bar is put under.</summary>
    public Transform? SkillGroup;
    public Text? EnemyCountText;
    public Text? ExpText;
    public Slider? ExpSlider;
    public Transform? ExpSliderFillPoint;
    public GameObject? NormalSliderFillObj;
    public GameObject? BuffedSliderFillObj;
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
        if (_punchTween != null)
        {
            _punchTween.Rewind();
            _punchTween.Kill();
            _punchTween = null;
        }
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
        if (_punchTween != null)
        {
            _punchTween.Rewind();
            _punchTween.Kill();
            _punchTween = null;
        }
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

    // ---- the look ----

    public static InGameBottomComponent Build(GameObject panel)
    {
        var c = panel.AddComponent<InGameBottomComponent>();
        var t = panel.Transform;

        // Kill counter at the top left of the panel.
        var kills = ScreenKit.Image(t, "KillPlate", "Common_Panel_Inner", new Vector2(-390, 82), new Vector2(230, 84), Color.Hex("#141B38"));
        kills.RaycastTarget = false;
        ScreenKit.Image(kills.Transform, "Icon", "Common_Icon_Crown", new Vector2(-72, 0), new Vector2(56, 56), fallback: Color.Hex("#FF8A3D")).RaycastTarget = false;
        c.EnemyCountText = ScreenKit.Label(kills.Transform, "EnemyCountText", "0/0", new Vector2(28, 0), new Vector2(150, 70), 40, FontStyle.Bold);

        // The experience bar with its two fill looks and the percentage on it.
        var barGo = ScreenKit.Node(t, "ExpSlider", new Vector2(135, 82), new Vector2(720, 72));
        ScreenKit.Image(barGo.Transform, "Bg", "Common_Progress_Bg", Vector2.Zero, new Vector2(720, 72)).RaycastTarget = false;
        var fillArea = ScreenKit.Node(barGo.Transform, "FillArea", Vector2.Zero, new Vector2(708, 60));
        var fill = ScreenKit.Node(fillArea.Transform, "Fill", Vector2.Zero, Vector2.Zero);
        fill.RectTransform.Stretch();
        var normal = ScreenKit.Image(fill.Transform, "Normal", "Common_Progress_Gauge_Blue", Vector2.Zero, Vector2.Zero);
        normal.RectTransform.Stretch();
        normal.RaycastTarget = false;
        var buffed = ScreenKit.Image(fill.Transform, "Buffed", "Common_Progress_Gauge_Max", Vector2.Zero, Vector2.Zero);
        buffed.RectTransform.Stretch();
        buffed.RaycastTarget = false;
        buffed.GameObject.SetActive(false);
        var slider = barGo.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Interactable = false;
        slider.Transition = Transition.None;
        c.ExpSlider = slider;
        c.NormalSliderFillObj = normal.GameObject;
        c.BuffedSliderFillObj = buffed.GameObject;
        var star = ScreenKit.Image(t, "ExpStar", "Common_Icon_Star_02", new Vector2(-225, 82), new Vector2(96, 96), fallback: Color.Hex("#7FE3FF"));
        star.RaycastTarget = false;
        c.ExpSliderFillPoint = star.Transform;
        c.ExpText = ScreenKit.Label(barGo.Transform, "ExpText", "0%", new Vector2(0, 2), new Vector2(300, 64), 40, FontStyle.Bold);

        // The skill bar goes here.
        var skills = ScreenKit.Node(t, "SkillGroup", new Vector2(0, -62), new Vector2(1000, 170));
        c.SkillGroup = skills.Transform;
        // The texts draw after every image, so the panel's images share one batch.
        c.EnemyCountText.Transform.SetParent(t, true);
        c.ExpText.Transform.SetParent(t, true);
        return c;
    }
}

/// <summary>The difficulty banner of a hard or boss stage: shown at the start, continues the start after 1.7 s of
/// game time and hides itself after 3 s.</summary>
public class InGameDifficultyComponent : Component
{
    public const float ContinueSeconds = 1.7f;
    public const float HideSeconds = 3f;

    public StateAnimator? Anim;
    public GameObject? HardIcon;
    public GameObject? ExpertIcon;
    public Text? DifficultyText;

    /// <summary>The difficulty last shown.</summary>
    public int Difficulty;

    private RoutineHandle _continue;
    private RoutineHandle _hide;

    public void Show(int difficulty, Action? onComplete)
    {
        Difficulty = difficulty;
        if (_continue.IsValid) StopCoroutine(_continue);
        if (_hide.IsValid) StopCoroutine(_hide);
        if (difficulty == 1)
        {
            GameObject.SetActive(false);
            onComplete?.Invoke();
            return;
        }
        GameObject.SetActive(true);
        Anim?.Play("Difficulty", 0, 0f);
        if (difficulty == 3)
        {
            KvUtility.SetActiveCheck(ExpertIcon, true);
            KvUtility.SetActiveCheck(HardIcon, false);
        }
        else if (difficulty == 2)
        {
            KvUtility.SetActiveCheck(ExpertIcon, false);
            KvUtility.SetActiveCheck(HardIcon, true);
        }
        if (DifficultyText != null)
            DifficultyText.Value = LocalizeExtention.GetString(string.Format(CultureInfo.InvariantCulture, "str_difficulty_{0}", difficulty));
        _continue = StartCoroutine(After(ContinueSeconds, onComplete));
        _hide = StartCoroutine(After(HideSeconds, () => GameObject.SetActive(false)));
    }

    private static IEnumerator<object?> After(float seconds, Action? action)
    {
        yield return new WaitForSeconds(seconds);
        action?.Invoke();
    }

    public static InGameDifficultyComponent Build(Transform parent)
    {
        var go = ScreenKit.Node(parent, "DifficultyBanner", new Vector2(0, 240), new Vector2(1080, 260));
        var band = ScreenKit.Image(go.Transform, "Band", "Common_RoundBox", Vector2.Zero, new Vector2(1000, 220), Color.Hex("#7A2E8C"));
        band.RaycastTarget = false;
        var c = go.AddComponent<InGameDifficultyComponent>();
        c.HardIcon = ScreenKit.Image(band.Transform, "HardIcon", "Common_Badge_Exclaim", new Vector2(-360, 0), new Vector2(130, 130), fallback: Color.Hex("#FF8A3D")).GameObject;
        c.ExpertIcon = ScreenKit.Image(band.Transform, "ExpertIcon", "Common_Icon_Crown", new Vector2(-360, 0), new Vector2(130, 130), fallback: Color.Hex("#FFC233")).GameObject;
        c.DifficultyText = ScreenKit.Label(band.Transform, "DifficultyText", string.Empty, new Vector2(60, 0), new Vector2(600, 140), 96, FontStyle.Bold,
            Color.Hex("#FFE27A"));
        go.AddComponent<CanvasGroup>();
        var anim = go.AddComponent<StateAnimator>();
        anim.UpdateMode = AnimatorUpdateMode.Normal;
        anim.ClipTarget = band.Transform;
        anim.AddState("Difficulty", an =>
        {
            var target = an.ClipTarget ?? an.Transform;
            var group = an.GetComponent<CanvasGroup>()!;
            return DOTween.Sequence()
                .Append(target.DOScale(0.6f, 0f)).Join(group.DOFade(0f, 0f))
                .Append(target.DOScale(1f, 0.3f).SetEase(Ease.OutBack)).Join(group.DOFade(1f, 0.3f))
                .AppendInterval(2.2f)
                .Append(group.DOFade(0f, 0.4f));
        });
        c.Anim = anim;
        go.SetActive(false);
        return c;
    }
}
