using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tutorial;
using Kestavon.UI;
using Content = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Lobby;

/// <summary>
/// The battle tab: every stage of the game as a vertical road of rows, a header that follows the stage in the
/// middle of the road, and the start button, which scrolls back to the player's stage or starts it. The road snaps
/// to the nearest stage when the finger lets go. <see cref="StartBattleImmediate"/> is the one way into a battle.
/// </summary>
[UIPath("UI/Page/LobbyBattle")]
public partial class PageLobbyBattle : CommonUIBase, ILocalizeRefresh
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;
    private bool Open(Content c) => Root.ContentsOpenSystem.ContentsOpenCheck(c);

    internal Text? StageNameText;
    internal Text? DifficultyText;
    internal Image? StageImg;
    /// <summary>The guide line, visible only while the road rests on a stage.</summary>
    internal Image? DottedLineImage;
    internal Button? StartBtn;
    internal Image? StartBtnIconImage;
    internal Image? StartBtnImage;
    internal Text? StartBtnText;
    internal StateAnimator? BtnAnim;
    public Transform? BattleImgRootTr;
    public List<PageIconComponent> IconComponents = new();
    internal PageIconAreaComponent[] IconAreas = Array.Empty<PageIconAreaComponent>();
    internal TextTooltip? RewardTooltip;
    internal Image? BackgroundMainImage;
    internal NewRecycleScrollRect? StageComponentScrollRect;
    internal GameObject? StageComponentTemplate;
    internal AnimationCurve? HudSpriteEffectScaleCurve;
    internal GameObject? freecashButtonRoot;
    internal Button? freecashButton;
    internal Text? freecashRewardText;

    public float TargetScrollPosition;
    public bool IsAutoScrolling;
    public int CurrentScrollAbsoluteStage;
    public bool IsNotCurrentStage;
    public StageComponent? TutorialObject;

    /// <summary>Squared drag speed (UI units per second) at or below which a released road snaps.</summary>
    public const float SnapVelocitySqr = 20000f;

    private Tween? _lineFade;
    private bool _lineVisible;
    private bool _lineKnown;
    private Tween? _backgroundTween;

    protected override void Awake()
    {
        base.Awake();
        StartBtn?.OnClick.AddListener(OnClickStart);
        Root.UISystem.AddLocalizeRefresh(this);
        freecashButton?.OnClick.AddListener(OnClickFreecash);
        if (freecashRewardText != null)
            freecashRewardText.Value = Define.Value("freecash_reward").ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        this.RegistryOrNull()?.UISystem.RemoveLocalizeRefresh(this);
        base.OnDestroy();
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        Set();
    }

    public override void OnShowAfter()
    {
        base.OnShowAfter();
        ScrollToCurrentStage();
    }

    public void Set()
    {
        InitStageScrollRect();
        InitIcons();
        UpdateFreecash();
    }

    private static int TotalStages => Tables.Get<StageRewardInfo>()?.DataList.Count ?? 0;
    private int CurrentAbsoluteStage => ProjectUtility.GetAbsoluteStageNumber(User.Chapteridx, User.Stageidx.Value);

    public void InitStageScrollRect()
    {
        int current = CurrentAbsoluteStage;
        IsAutoScrolling = false;
        if (StageComponentScrollRect != null && StageComponentTemplate != null)
            StageComponentScrollRect.Init(StageComponentTemplate, TotalStages, SetStageComponent, current - 1);
        // Differs from what the next frame computes, so the header is redrawn then.
        CurrentScrollAbsoluteStage = current - 1;
    }

    public void ScrollToCurrentStage() =>
        StageComponentScrollRect?.ScrollToPosition(CurrentAbsoluteStage - 1, 0.3f, NewRecycleScrollRect.ScrollEase.EaseOut, true, false, true);

    public void SetStageComponent(int index, GameObject item)
    {
        var rows = Tables.Get<StageRewardInfo>()?.DataList;
        if (rows == null || index < 0 || index >= rows.Count)
        {
            KvUtility.SetActiveCheck(item, false);
            return;
        }
        KvUtility.SetActiveCheck(item, true);
        var row = item.GetComponent<StageComponent>();
        if (row == null) return;
        row.Page = this;
        row.Set(rows[index]);
        if (index == 1) TutorialObject = row;
    }

    public GameObject? GetTutorialObject() => TutorialObject?.RewardBubbleBtn?.GameObject;

    protected override void Update()
    {
        UpdateStageComponentScroll();
        UpdateStageBlock();
    }

    /// <summary>The guide line and the snap of the road to the nearest stage, on real time.</summary>
    public void UpdateStageComponentScroll()
    {
        var list = StageComponentScrollRect;
        if (list == null) return;
        float p = list.GetCurrentIndexPosition();
        FadeGuideLine(ProjectUtility.IsSimilar(p, TargetScrollPosition, 0.2f));

        bool pressed = GameObject.World.Input.Pressed;
        if (IsAutoScrolling)
        {
            if (pressed) IsAutoScrolling = false;
            if (ProjectUtility.IsSimilar(p, TargetScrollPosition, 0.01f)) IsAutoScrolling = false;
            float d = GameObject.World.Time.UnscaledDeltaTime;
            list.SetContentPosition(p + d * (TargetScrollPosition - p) * 5f);
            list.CyclePositions();
            return;
        }
        if (ProjectUtility.IsSimilar(p, TargetScrollPosition, 0.01f)) return;
        if (list.Velocity.LengthSquared() <= SnapVelocitySqr && !pressed && !list.IsScrolling)
        {
            IsAutoScrolling = true;
            list.Velocity = Vector2.Zero;
        }
    }

    private void FadeGuideLine(bool visible)
    {
        // The fade is only restarted when its end changes, so a resting road makes no tween per frame.
        if (DottedLineImage == null || (_lineKnown && visible == _lineVisible)) return;
        _lineKnown = true;
        _lineVisible = visible;
        _lineFade?.Kill();
        _lineFade = DottedLineImage.DOFade(visible ? 1f : 0f, 0.2f).SetEase(Ease.Linear).SetUpdate(true);
    }

    /// <summary>The header follows the stage nearest to the middle of the road.</summary>
    public void UpdateStageBlock()
    {
        var list = StageComponentScrollRect;
        if (list == null || TotalStages == 0) return;
        float p = list.GetCurrentIndexPosition();
        int r = (int)MathF.Round(p, MidpointRounding.ToEven);
        TargetScrollPosition = r;
        int absolute = r + 1;
        if (absolute == CurrentScrollAbsoluteStage) return;
        CurrentScrollAbsoluteStage = absolute;
        ProjectUtility.AbsoluteStageNumToChapterAndStageNum(absolute, out int chapter, out int stage);
        SetStageBlock(chapter, stage);
    }

    public void SetStageBlock(int chapter, int stage)
    {
        var row = Tables.Get<StageRewardInfo>()?.GetData((chapter, stage));
        int c = (chapter - 1) % 9 + 1;
        IsNotCurrentStage = chapter != User.Chapteridx || stage != User.Stageidx.Value;
        if (StageNameText != null)
            StageNameText.Value = string.Format(CultureInfo.InvariantCulture, "{0}. {1}", chapter,
                Tables.Get<Localize>().GetString(GameObject.World, string.Format(CultureInfo.InvariantCulture, "str_chapter_{0}", c)));
        if (StageImg != null)
            StageImg.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_InGameBg, string.Format(CultureInfo.InvariantCulture, "IngameBg_{0:D2}", c)) ?? StageImg.Sprite;
        bool current = !IsNotCurrentStage;
        if (StartBtnIconImage != null)
            StartBtnIconImage.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, current ? "Common_Icon_HUDBottom_Battle" : "Common_Icon_Reset_Outline");
        if (StartBtnImage != null)
            StartBtnImage.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, current ? "Common_Btn_Default_Yes" : "Common_Btn_Default_Cash");
        if (StartBtnText != null) StartBtnText.Value = Tables.Get<Localize>().GetString(GameObject.World, current ? "str_start" : "str_returnscroll");
        if (row == null) return;
        SetDifficulty(row.difficulty);
        if (row.background_color.Count >= 3)
            SetBackgroundColor(new Color(row.background_color[0], row.background_color[1], row.background_color[2], 1f));
    }

    private void SetDifficulty(int difficulty)
    {
        if (DifficultyText == null) return;
        DifficultyText.Value = Tables.Get<Localize>().GetString(GameObject.World, string.Format(CultureInfo.InvariantCulture, "str_difficulty_{0}", difficulty));
        if (Config.Instance != null)
            DifficultyText.Color = Config.Instance.GetTextColor(string.Format(CultureInfo.InvariantCulture, "TextColor_Difficulty_{0}", difficulty));
    }

    public void SetBackgroundColor(Color color)
    {
        if (BackgroundMainImage == null) return;
        _backgroundTween?.Kill();
        _backgroundTween = ProjectUtility.DOColorOKLab(BackgroundMainImage, color, 0.3f).SetEase(Ease.Linear).SetUpdate(true);
    }

    public void RefreshText()
    {
        // The header of the stage the road rests on, rewritten even though that stage did not change.
        UpdateStageBlock();
        if (CurrentScrollAbsoluteStage > 0)
        {
            ProjectUtility.AbsoluteStageNumToChapterAndStageNum(CurrentScrollAbsoluteStage, out int chapter, out int stage);
            SetStageBlock(chapter, stage);
        }
        else
        {
            var row = Tables.Get<StageRewardInfo>()?.GetData((User.Chapteridx, User.Stageidx.Value));
            if (row != null) SetDifficulty(row.difficulty);
        }
        StageComponentScrollRect?.UpdatePositions();
        if (GameObject.ActiveInHierarchy) InitIcons();
    }

    // ---- side icons, offer wall, start button look ----

    public PageIconComponent? GetIconComponent(PageIconType type) => IconComponents.FirstOrDefault(i => i != null && i.IsAlive && i.IconType == type);
    public PageIconComponent? FindIconComponent(PageIconType type) => GetIconComponent(type);

    public void InitIcons()
    {
        foreach (var icon in IconComponents)
            if (icon != null && icon.IsAlive) icon.Init();
        foreach (var area in IconAreas)
            if (area != null && area.IsAlive) area.Check();
    }

    public void UpdateFreecash() => KvUtility.SetActiveCheck(freecashButtonRoot, GameServices.IsReceivableFreecashReward(Root));

    public void OnClickFreecash() =>
        this.Services().LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupFreecash) { Text = "hud", OnClosed = UpdateFreecash });

    public void BtnAnimPlay() => BtnAnim?.Play("Pressed");

    public void PauseScroll(bool isPaused) => StageComponentScrollRect?.LockScroll(isPaused);

    // ---- starting ----

    private bool EnergyGated => Open(Content.Energy) && !Root.EnergySystem.IsEnergyMaxCheck();

    private void SetStartInteractable(bool value)
    {
        if (StartBtn != null && StartBtn.IsAlive) StartBtn.Interactable = value;
    }

    /// <summary>Without energy the buy-energy pop-up opens and nothing starts.</summary>
    private bool OpenBuyEnergyWhenEmpty()
    {
        if (!EnergyGated || User.Energy.Value > 0) return false;
        SetStartInteractable(false);
        this.Services().LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupBuyEnergy) { OnLoaded = () => SetStartInteractable(true) });
        return true;
    }

    public void OnClickStart()
    {
        SoundPlayer.Instance?.PlaySound("btn");
        if (IsNotCurrentStage)
        {
            ScrollToCurrentStage();
            return;
        }
        TakeBattleStart();
    }

    /// <summary>The lobby's way into the player's current stage: the buy-energy popup without energy, the battle at
    /// once while the before-battle popup is closed, the lucky-spin introduction once, else the before-battle popup.
    /// The start button and the gold grab's go-to-battle both take it.</summary>
    public void TakeBattleStart()
    {
        SetStartInteractable(false);
        if (OpenBuyEnergyWhenEmpty()) return;
        if (!Open(Content.PopupBeforeBattleSkill))
        {
            StartBattleImmediate(null);
            return;
        }
        if (Open(Content.LuckySpin) && User.GetRecordCount(Counter.FirstLuckySpin) == 0)
        {
            this.Services().LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupLuckySpinStart)
            {
                Arg = 1,
                OnLoaded = () => SetStartInteractable(true),
            });
            User.AddRecordCount(Counter.FirstLuckySpin, 1);
            return;
        }
        Root.UISystem.OpenUI<PopupBeforeBattle>(_ => SetStartInteractable(true));
    }

    /// <summary>Starts the player's current stage with the chosen passive items (none from the plain start).</summary>
    public void StartBattleImmediate(PassiveEffectData[]? passives)
    {
        if (OpenBuyEnergyWhenEmpty()) return;
        // The lobby's lessons teach in the lobby: they end (their end actions run) when the battle starts.
        Root.TutorialSystem.EndLessons(true, TutorialSystem.LobbyLessons);
        Hide();
        if (EnergyGated) User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Energy, -1, true, Config.CurrencyUsage.None);
        SoundPlayer.Instance?.SetBGMVolume(0);
        this.Services().LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupAdBanner));
        User.AddRecordCount(Counter.ChallengeStageCount, 1);
        if (!Root.ShopSystem.NoInterstitialAds.Value) Root.PluginSystem.ShowBanner(BannerPosition.BottomCenter);
        SetStartInteractable(true);
        StartStageSequence(passives ?? Array.Empty<PassiveEffectData>());
    }

    /// <summary>Hands the passive items to the battle and runs the stage root's start sequence.</summary>
    private void StartStageSequence(PassiveEffectData[] passives)
    {
        LastStartedPassives = passives;
        StageStarts++;
        var stage = this.RegistryOrNull()?.InGameSystem.Mode?.Stage;
        if (stage == null || stage.Battle == null)
        {
            Log.Error($"stage {User.Chapteridx}-{User.Stageidx.Value} cannot start: the stage root has not arrived");
            return;
        }
        stage.Battle.SetPassiveEffects(new List<PassiveEffectData>(passives));
        stage.StartSequence();
    }

    /// <summary>The stage starts handed to the battle so far, and the passive items of the last one.</summary>
    public int StageStarts { get; private set; }
    public PassiveEffectData[] LastStartedPassives { get; private set; } = Array.Empty<PassiveEffectData>();
}
