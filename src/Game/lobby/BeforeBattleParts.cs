/*
 * Drives the pieces of the pop-up shown before a battle: the passive item cells, the panel that
 * sells such an item, and a bottom panel that shows at most one event. A tap on an owned item
 * toggles its selection, while a tap on one with no stock goes to the pop-up's
 * OnClickPassiveSkill. The buy panel is opened by Show, and a purchase adds the item, has the
 * pop-up refresh its items and then closes the panel. BottomEventComponent.Init hides its three
 * event views, picks one by fixed priority, activates it and calls its Init. The race and
 * gold-grab views hold subscriptions that each new Init drops first, so Init can be repeated.
 */
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.UI;
using Content = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Lobby;

/// <summary>One passive item of the before-battle pop-up.</summary>
public class BeforeBattlePassiveSkillComponent : Component
{
    /// <summary>
    /// Goes through SetSelected, which keeps it false while the item count is 0; writing it
    /// directly leaves the highlight out of step.
    /// </summary>
    public bool isSelected;
    public PopupBeforeBattle? Popup;
    public PassiveSkillInfoData? SkillInfo;
    public skillidata? SkillData;
    internal Image? Icon;
    internal Text? CountText;
    internal GameObject? SelectedHighlight;
    internal Button? Btn;
    internal Button? InfoBtn;

    /// <summary>
    /// Set can run again on the same cell with another record; without this flag each run would add
    /// the listeners again, and one tap would toggle the selection twice.
    /// </summary>
    private bool _bound;

    /// <summary>
    /// Binds the cell to a saved record and its design row. With no matching row the icon stays as
    /// it was. SkillData must be assigned before Refresh, because Count reads from it, and the
    /// final call leaves a freshly filled cell unselected.
    /// </summary>
    public void Set(skillidata record, PopupBeforeBattle owner)
    {
        if (!_bound)
        {
            Btn?.OnClick.AddListener(OnClick);
            InfoBtn?.OnClick.AddListener(OnClickInfo);
            _bound = true;
        }
        Popup = owner;
        SkillData = record;
        SkillInfo = Tables.Get<PassiveSkillInfo>()?.GetData(record.Skillidx);
        if (Icon != null && SkillInfo != null) Icon.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, SkillInfo.image) ?? Icon.Sprite;
        Refresh();
        SetSelected(false);
    }

    /// <summary>
    /// Read from the saved record on each use, so a purchase shows up at the next Refresh; 0 before
    /// Set has run.
    /// </summary>
    private int Count => SkillData?.Count.Value ?? 0;

    public void Refresh()
    {
        KvUtility.SetActiveCheck(InfoBtn?.GameObject, true);
        if (CountText != null) CountText.Value = Count.ToString(CultureInfo.InvariantCulture);
        // Reapplies the current choice against the new count: a selected item whose count has
        // fallen to 0 loses its selection here.
        SetSelected(isSelected);
    }

    public void SetSelected(bool state)
    {
        // A request to select is refused at count 0. With count 2, true selects; with count 0,
        // true still gives false.
        isSelected = state && Count != 0;
        KvUtility.SetActiveCheck(SelectedHighlight, isSelected);
    }

    private void Punch()
    {
        // A quick second tap may arrive while the last pulse is still running. Rewinding, killing
        // and resetting the scale to 1 makes each pulse start from the same size; otherwise the
        // cell could settle at a partly grown scale.
        Transform.DORewind();
        Transform.DOKill();
        Transform.LocalScale = Vector3.One;
        // Two yoyo loops grow the cell to 1.1 and bring it back to 1. SetUpdate(true) keeps the
        // pulse running when game time is paused.
        Transform.DOScale(1.1f, 0.1f).SetEase(Ease.OutCubic).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
    }

    public void OnClick()
    {
        Punch();
        // With none in stock there is nothing to select, so the tap hands the skill index to the
        // pop-up instead, or 0 if the cell has no record.
        if (Count <= 0) Popup?.OnClickPassiveSkill(SkillData?.Skillidx ?? 0);
        else SetSelected(!isSelected);
    }

    public void OnClickInfo()
    {
        Punch();
        Popup?.OnClickPassiveSkill(SkillData?.Skillidx ?? 0);
    }
}

/// <summary>The buy panel of a passive item inside the before-battle pop-up.</summary>
public class BeforeBattleSkillBuyComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal Transform? PopupRoot;
    internal CanvasGroup? Group;
    internal CanvasGroup? DimGroup;
    internal CommonBuyButton? BuyBtn;
    internal Button? CloseBtn;
    internal Text? NameText;
    internal Text? DescText;
    public int SkillIndex;
    public bool IsPassive;
    public PassiveSkillInfoData? PassiveSkillInfo;
    public BlockSkillInfoData? SkillInfo;
    public PopupBeforeBattle? Popup;
    public bool IsFree;

    /// <summary>
    /// Kept so that Show and Hide can each stop the other's animation before starting their own on
    /// the same target.
    /// </summary>
    private Tween? _rootTween;
    private Tween? _dimTween;

    protected override void Awake()
    {
        KvUtility.SetActiveCheck(GameObject, true);
        Group ??= GetComponent<CanvasGroup>();
        BuyBtn?.AddListener(OnBuy);
        CloseBtn?.OnClick.AddListener(Hide);
        // The object is active from the start, so its group must ignore input until Show turns it
        // on.
        SetInput(Group, false);
    }

    /// <summary>
    /// Puts the panel in its closed state: scale 0, root inactive, dim transparent and letting
    /// touches through. Show relies on that scale to tell a closed panel from an open one.
    /// </summary>
    protected override void OnEnable()
    {
        if (PopupRoot != null)
        {
            PopupRoot.LocalScale = Vector3.Zero;
            KvUtility.SetActiveCheck(PopupRoot.GameObject, false);
        }
        if (DimGroup != null)
        {
            DimGroup.Alpha = 0;
            SetInput(DimGroup, false);
        }
    }

    private static void SetInput(CanvasGroup? group, bool on)
    {
        if (group == null) return;
        group.Interactable = on;
        group.BlocksRaycasts = on;
    }

    public void Show(int skillIndex, bool isPassive, PopupBeforeBattle popup)
    {
        SetInput(Group, true);
        IsPassive = isPassive;
        Popup = popup;
        // Must come before the root and dim are turned on below, since activating the object can
        // run OnEnable, which hides both.
        KvUtility.SetActiveCheck(GameObject, true);

        _dimTween?.Kill();
        if (PopupRoot != null)
        {
            KvUtility.SetActiveCheck(PopupRoot.GameObject, true);
            // Has to be read before the Kill below, which ends the tween and would make the answer
            // false.
            bool running = _rootTween != null && DOTween.IsTweening(PopupRoot);
            _rootTween?.Kill();
            // A panel that is already open and at rest gives a small pulse for the new item. Any
            // other state grows to full size: a closed panel has scale 0, and one caught shrinking
            // at 0.7 counts as running, so it goes to 1 rather than pulsing around 0.7.
            if (!running && PopupRoot.LocalScale.X > 0.5f)
                _rootTween = PopupRoot.DOScale(1.05f, 0.1f).SetEase(Ease.OutCubic).SetLoops(2, LoopType.Yoyo).SetUpdate(true);
            else
                _rootTween = PopupRoot.DOScale(1f, 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        if (DimGroup != null)
        {
            _dimTween = DimGroup.DOFade(1f, 0.2f).SetEase(Ease.Linear).SetUpdate(true);
            SetInput(DimGroup, true);
        }

        // The index and row are stored before SetContents, which takes both from these fields and
        // not from parameters.
        SkillIndex = skillIndex;
        PassiveSkillInfo = Tables.Get<PassiveSkillInfo>()?.GetData(skillIndex);
        SetContents();

        var tuto = Root.TutorialSystem;
        // While tutorial "9" or "10" is active the button gets price 0; otherwise it gets the
        // row's coin cost, or 0 when there is no row.
        IsFree = tuto.IsActive("9") || tuto.IsActive("10");
        if (BuyBtn == null) return;
        BuyBtn.SetPrice(IsFree ? 0 : PassiveSkillInfo?.coin_cost_value ?? 0);
        BuyBtn.SetCurrencyType(Config.CurrencyID.SilverCoin);
        BuyBtn.SetCurrencyUsage(skillIndex switch
        {
            1 => Config.CurrencyUsage.Buff1,
            2 => Config.CurrencyUsage.Buff2,
            _ => Config.CurrencyUsage.None,
        });
    }

    public void SetContents()
    {
        // Without a design row the name and description keep their previous text.
        if (PassiveSkillInfo == null) return;
        if (NameText != null) NameText.Value = Tables.Get<Localize>().GetString(GameObject.World, PassiveSkillInfo.name);
        if (DescText != null) DescText.Value = Root.SkillSystem.GetPassiveSkillDesc(SkillIndex);
    }

    /// <summary>
    /// The item is added first so the refresh shows the new count, and Hide comes last because it
    /// clears SkillIndex and PassiveSkillInfo. The price is not deducted in this method; Show
    /// handed it to BuyBtn.
    /// </summary>
    public void OnBuy()
    {
        if (PassiveSkillInfo != null) Root.SkillSystem.AddPassiveSkill(SkillIndex, PassiveSkillInfo.buy_count);
        Popup?.RefreshPassiveSkills();
        Hide();
    }

    public void Hide()
    {
        _rootTween?.Kill();
        if (PopupRoot != null)
        {
            // A local copy, so the delayed callback switches off the same root that was shrunk.
            var panel = PopupRoot;
            // Closed for good once it has shrunk, unless another item opened it again meanwhile.
            _rootTween = panel.DOScale(0f, 0.2f).SetEase(Ease.InBack).SetUpdate(true)
                .OnComplete(() => { if (SkillIndex == 0) KvUtility.SetActiveCheck(panel.GameObject, false); });
        }
        _dimTween?.Kill();
        if (DimGroup != null) _dimTween = DimGroup.DOFade(0f, 0.2f).SetEase(Ease.Linear).SetUpdate(true);
        // Zero marks the panel as closed. The shrink callback reads this field about 0.2 seconds
        // later, so a Show in between, which stores a new index, keeps the root active.
        SkillIndex = 0;
        PassiveSkillInfo = null;
        SkillInfo = null;
        // Input stops at once, while the shrink and fade are still playing, so the buy button
        // can't be tapped again during the animation.
        SetInput(DimGroup, false);
        SetInput(Group, false);
    }
}

/// <summary>The bottom panel of the before-battle and revival pop-ups: the one running timed event.</summary>
public class BottomEventComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal BeforeBattleCastleComponent? TowerRaceComp;
    internal BeforeBattleGoldGrabComponent? GoldGrabComp;
    internal BeforeBattleTreasureHunterComponent? TreasureHunterComp;

    /// <summary>
    /// The order of the checks is the priority: gold grab, tower race, treasure hunter. Each of the
    /// first two returns once shown, which keeps a single view active; if none qualifies, all stay
    /// hidden.
    /// </summary>
    public void Init()
    {
        KvUtility.SetActiveCheck(TowerRaceComp?.GameObject, false);
        KvUtility.SetActiveCheck(GoldGrabComp?.GameObject, false);
        KvUtility.SetActiveCheck(TreasureHunterComp?.GameObject, false);
        var root = Root;
        var contents = root.ContentsOpenSystem;
        // The duel needs more than 60 whole seconds left. As fractions are floored, 60.9 seconds
        // counts as 60 and passes the place on to the race.
        if (GoldGrabComp != null && contents.ContentsOpenCheck(Content.GoldGrab)
            && root.GoldGrabSystem.CurrentState == GoldGrabSystem.GoldGrab.Started && GoldGrabSecondsLeft(root) > 60)
        {
            KvUtility.SetActiveCheck(GoldGrabComp.GameObject, true);
            GoldGrabComp.Init();
            return;
        }
        if (TowerRaceComp != null && contents.ContentsOpenCheck(Content.Race) && root.TowerRaceSystem.State == TowerRaceState.Start)
        {
            KvUtility.SetActiveCheck(TowerRaceComp.GameObject, true);
            TowerRaceComp.Init();
            return;
        }
        if (TreasureHunterComp != null && contents.ContentsOpenCheck(Content.TreasureHunter))
        {
            KvUtility.SetActiveCheck(TreasureHunterComp.GameObject, true);
            TreasureHunterComp.Init();
        }
    }

    /// <summary>
    /// The saved start time plus the duration in seconds; both the check above and the duel's
    /// countdown use it, so they agree on the end.
    /// </summary>
    public static DateTime GoldGrabEnd(GameRoot root) =>
        root.UserData.Goldgrabdata.Laststarttime.AddSeconds(root.GoldGrabSystem.goldgrab_duration);

    /// <summary>Whole seconds left of the running duel.</summary>
    public static long GoldGrabSecondsLeft(GameRoot root) => (long)Math.Floor((GoldGrabEnd(root) - TimeSystem.GetCurTime(root.GameObject.World)).TotalSeconds);
}

/// <summary>The tower-race standings of the bottom panel.</summary>
public class BeforeBattleCastleComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal List<BeforeBattlePlayerComponent> PlayerList = new();
    internal Text? RaceTimeText;
    private readonly CompositeDisposable disposables = new();

    public void Init()
    {
        // Drops the countdown subscription of an earlier Init, which would otherwise write the
        // same text a second time.
        disposables.Clear();
        // Highest rank number first, so ranks 1, 2, 3 fill the slots as 3, 2, 1. The list is
        // sorted once per Init and does not follow later rank changes.
        var racers = Root.UserData.Towerracedata.Racerdatas.OrderByDescending(r => r.Rank.Value).ToList();
        var world = GameObject.World;
        // Negative remaining seconds are shown as 0.
        if (RaceTimeText != null)
            Root.DailyResetSystem.FreeDailyResetRemindTime
                .Subscribe(s => RaceTimeText.Value = ProjectUtility.GetTimeStringFormattingShort(world, (int)Math.Max(0, s)))
                .AddTo(disposables);
        // Stops at the shorter of the two lists, so a different number of slots and racers can't
        // cause an index error.
        for (int i = 0; i < PlayerList.Count && i < racers.Count; i++) PlayerList[i].Set(racers[i].Raceridx);
    }

    protected override void OnDestroy() => disposables.Clear();
}

/// <summary>One racer of the tower-race standings.</summary>
public class BeforeBattlePlayerComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal Image? PlayerIcon;
    internal Image? RankBgImg;
    internal Slider? WinSlider;
    internal Text? PlayerName;
    internal Text? RankText;
    internal Text? WinSliderCountText;
    public int PlayerIdx;
    public RacerData? RacerData;

    public void Set(int playeridx)
    {
        PlayerIdx = playeridx;
        var user = Root.UserData;
        RacerData = Root.TowerRaceSystem.FindTowerData(playeridx);
        var row = Tables.Get<BlockRaceInfo>()?.GetData(user.Towerracedata.Wincount);
        // Without the racer or the row for the current race win count the slot keeps its old look,
        // though PlayerIdx and RacerData have already changed.
        if (RacerData == null || row == null) return;
        // Indices up to 8 have their own portrait; a higher one, such as 9, uses
        // Character_Local_4.
        if (PlayerIcon != null)
            PlayerIcon.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Character,
                string.Format(CultureInfo.InvariantCulture, "Character_Local_{0}", playeridx <= 8 ? RacerData.Raceridx : 4));
        // Racer 0 is the player, who gets the saved player name. Others use their assigned name
        // index or, when it is 0, a localized name built from the racer index.
        bool player = RacerData.Raceridx == 0;
        if (RankBgImg != null)
            RankBgImg.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common,
                player ? "Common_Frame_SelectRewardBg_Legendary" : "Common_Frame_SelectRewardBg_Uncommon");
        if (PlayerName != null)
            PlayerName.Value = player ? user.Playerdata.Playername
                : RacerData.Racernameidx != 0 ? ProjectUtility.GetOtherPlayerName(RacerData.Racernameidx)
                : Tables.Get<Localize>().GetString(GameObject.World, string.Format(CultureInfo.InvariantCulture, "player_race_name_{0}", RacerData.Raceridx));
        int rank = RacerData.Rank.Value, wins = RacerData.Wincount.Value;
        if (RankText != null) RankText.Value = rank.ToString(CultureInfo.InvariantCulture);
        // The cast avoids integer division: 3 wins of 10 give 0.3, where whole numbers would give
        // 0. A target of 0 leaves the bar empty instead of dividing by zero.
        if (WinSlider != null) WinSlider.Value = row.win_count > 0 ? (float)wins / row.win_count : 0;
        if (WinSliderCountText != null) WinSliderCountText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", wins, row.win_count);
        if (RankBgImg != null)
        {
            RankBgImg.Color = rank is >= 1 and <= 3 ? Color.White : Color.Black;
            // The rank sprite replaces the frame chosen above, which remains as the fallback when
            // the rank has no sprite.
            RankBgImg.Sprite = AtlasManager.Instance.GetRankSprite(rank) ?? RankBgImg.Sprite;
        }
    }
}

/// <summary>The gold-grab duel of the bottom panel.</summary>
public class BeforeBattleGoldGrabComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal TimerComponent? Timer;
    internal Slider? VersusSlider;
    internal Text? P1Name;
    internal Text? P2Name;
    private readonly CompositeDisposable disposables = new();

    public void Init()
    {
        disposables.Clear();
        var data = Root.UserData.Goldgrabdata;
        UpdateSlider();
        // Subscribing delivers the current value at once; Skip(1) drops it because UpdateSlider
        // has just drawn it. Later opponent scores redraw the bar.
        data.Opponentpoints.Skip(1).Subscribe(_ => UpdateSlider()).AddTo(disposables);
        Timer?.Set(BottomEventComponent.GoldGrabEnd(Root), TimerComponent.UpdateInterval.Second);
        if (P1Name != null) P1Name.Value = Root.UserData.Playerdata.Playername;
        if (P2Name != null) P2Name.Value = ProjectUtility.GetOtherPlayerName(data.Opponentindex);
    }

    private void UpdateSlider()
    {
        var data = Root.UserData.Goldgrabdata;
        // The added 1 and 2 start a 0 to 0 duel in the middle, at 0.5, and keep the divisor above
        // zero. With 3 points against 1 the bar stands at 4/6, about 0.67.
        if (VersusSlider != null) VersusSlider.Value = (data.Points + 1f) / (data.Points + data.Opponentpoints.Value + 2f);
    }

    /// <summary>
    /// A hidden view stops following the score; the bottom panel's Init activates it and calls
    /// Init, which subscribes again.
    /// </summary>
    protected override void OnDisable() => disposables.Clear();
    protected override void OnDestroy() => disposables.Clear();
}

/// <summary>The treasure hunter of the bottom panel.</summary>
public class BeforeBattleTreasureHunterComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal TreasureHunterMultiplierComponent? MultiplierComp;
    internal TimerComponent? TimerComp;

    /// <summary>
    /// The multiplier view is initialised before SetLatest is called on it, and the timer is given
    /// the end of the current cycle, updating each second.
    /// </summary>
    public void Init()
    {
        MultiplierComp?.Init(true);
        MultiplierComp?.SetLatest();
        TimerComp?.Set(Root.TreasureHunterSystem.CycleEnd, TimerComponent.UpdateInterval.Second);
    }
}
