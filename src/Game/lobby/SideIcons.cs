/*
 * Builds the round icons at the left and right of the lobby's battle page and keeps their
 * visibility, captions and click targets up to date. SideIconArt.Fill creates each node, hands its
 * parts to the icon component and adds the component to the page's list. Awake then hooks up the
 * button, and Init decides through Show whether the icon appears, combining its own test with its
 * world's SideIconEvents set. Captions follow through subscriptions, or through per-frame polling
 * in the gold grab icon. The duel bar and the offer-wall banner are separate components that read
 * the same world registry.
 */
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;
using Content = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Lobby;

/// <summary>Which events behind the side icons run in this build. An icon whose event does not run yet stays hidden
/// whatever its own test says; add the kind here when its event arrives. Each world keeps its own set.</summary>
public static class SideIconEvents
{
    /// <summary>
    /// The starting content of each world's set. Running copies it, so switching a kind on or off
    /// in one world touches neither this array nor the other worlds.
    /// </summary>
    public static readonly PageIconType[] Built = { PageIconType.NoAds, PageIconType.GoldGrab, PageIconType.Race, PageIconType.Pass, PageIconType.AdPass, PageIconType.Attendance,
        PageIconType.TreasureHunterSlider, PageIconType.Starter, PageIconType.SkillPackage, PageIconType.CrossPromotion };

    /// <summary>The events of one world that let their icons show.</summary>
    public sealed class Running
    {
        private readonly HashSet<PageIconType> _running = new(Built);

        public bool Contains(PageIconType type) => _running.Contains(type);

        /// <summary>
        /// Repeating a call with the same value changes nothing. The icon itself is not touched
        /// here: the new state counts from the next time its Show runs.
        /// </summary>
        public void Set(PageIconType type, bool running)
        {
            if (running) _running.Add(type);
            else _running.Remove(type);
        }

        public void Reset()
        {
            // Clearing first drops kinds that Set added beyond Built; the union alone would only
            // bring back the removed ones.
            _running.Clear();
            _running.UnionWith(Built);
        }
    }

    /// <summary>The running set of <paramref name="world"/>.</summary>
    public static Running Of(World world) => world.Local<Running>();

}

/// <summary>Shared helpers of the side icons.</summary>
public abstract class SideIconBase : PageIconComponent
{
    // ---- what an icon uses, from its own world's registry ----
    protected GameRoot WorldRoot => this.Registry();
    /// <summary>
    /// For Awake and OnDestroy code that may run while there is no registry to register with or
    /// read from.
    /// </summary>
    protected bool HasWorldRoot => this.RegistryOrNull() != null;
    protected UserDataSystem User => WorldRoot.UserData;
    /// <summary>
    /// Only a test of the content's unlock state. The overload taking a LobbyPopup is the one that
    /// opens something.
    /// </summary>
    protected bool Open(Content c) => WorldRoot.ContentsOpenSystem.ContentsOpenCheck(c);

    /// <summary>Decides visibility: hidden while the icon's event does not run, else <paramref name="visible"/>.</summary>
    protected bool Show(bool visible)
    {
        // IconType is set by each subclass constructor. The set is read at this moment only, and
        // both conditions must hold: an unlocked icon whose kind was switched off still ends up
        // hidden and returns false.
        bool shown = visible && SideIconEvents.Of(GameObject.World).Contains(IconType);
        KvUtility.SetActiveCheck(GameObject, shown);
        return shown;
    }

    /// <summary>"{chapter}-{stage} open" of a content's unlock row.</summary>
    protected string UnlockStageText(Content c)
    {
        // The unlock row is keyed by the number of the enum value. A row with chapter 2 and stage
        // 5 gives "2-5 " followed by the localized word; a missing table or row gives an empty
        // text.
        var row = Tables.Get<ContentsOpen>()?.GetData((int)c);
        return row == null ? string.Empty
            : string.Format(CultureInfo.InvariantCulture, "{0}-{1} {2}", row.chapter, row.stage, Tables.Get<Localize>().GetString(GameObject.World, "str_open"));
    }

    /// <summary>
    /// The argument reaches the popup as the request's Arg: the package icon sends its product row
    /// there, the gold grab sends 1 with its rules popup.
    /// </summary>
    protected void Open(LobbyPopup popup, int arg = 0) => this.Services().LobbyPopups.Open(new LobbyPopupRequest(popup) { Arg = arg });

    /// <summary>
    /// Adds a new listener on each call, so it belongs in Awake: called from Init, one tap would
    /// run the action once for every Init so far. A missing button is skipped, and the click sound
    /// starts before the action runs.
    /// </summary>
    protected static void Bind(Button? btn, Action onClick) => btn?.OnClick.AddListener(() =>
    {
        SoundPlayer.Instance?.PlaySound("btn");
        onClick();
    });
}

public class NoAdsIconComponent : SideIconBase
{
    internal Button? Btn;
    public NoAdsIconComponent() => IconType = PageIconType.NoAds;
    protected override void Awake() => Bind(Btn, OnClick);

    /// <summary>
    /// Reads the purchase flag once, without subscribing, so a purchase hides the icon only at the
    /// next Init.
    /// </summary>
    public override void Init() => Show(Open(Content.InterstitialAdsOpen) && !WorldRoot.ShopSystem.NoInterstitialAds.Value);

    public void OnClick()
    {
        // Tested again at the tap, because the icon can still be on screen after the purchase
        // until Init runs.
        if (!WorldRoot.ShopSystem.NoInterstitialAds.Value) Open(LobbyPopup.PopupNoAdsPackages);
    }
}

public class AdPassIconComponent : SideIconBase
{
    /// <summary>
    /// The icon shows for order counts 0 to 5 and goes away when the count reaches 6.
    /// </summary>
    public const int MaxClaims = 6;
    internal Button? Btn;
    public AdPassIconComponent() => IconType = PageIconType.AdPass;
    protected override void Awake() => Bind(Btn, OnClick);

    /// <summary>Runs the pass's rotation itself, so a finished pass comes back with the next period even when the
    /// popup was never opened in this run.</summary>
    public override void Init()
    {
        bool open = Open(Content.AdPass);
        // Has to come before Show, so that the order count below is read after the rotation has
        // been brought up to the current time. While the content is locked, no rotation runs.
        if (open) PopupAdPass.CheckPassTime(User, TimeSystem.GetCurTime(GameObject.World).Ticks);
        Show(open && User.GetRecordCount(Counter.AdPassOrder) < MaxClaims);
    }

    public void OnClick() => WorldRoot.UISystem.OpenUI<PopupAdPass>(p => p.Set());
}

public class PassIconComponent : SideIconBase
{
    internal Button? Btn;
    internal Text? TimeText;
    /// <summary>
    /// Holds the time subscription of the latest Init; emptied at each Init and disposed for good
    /// in OnDestroy.
    /// </summary>
    public CompositeDisposable disposables = new();
    public PassIconComponent() => IconType = PageIconType.Pass;

    protected override void Awake()
    {
        Bind(Btn, () => WorldRoot.UISystem.OpenUI<PageBlockPass>(p => p.Init()));
        var rt = GameObject.RectTransform;
        if (rt != null)
        {
            // Both anchors on one corner and a zero offset pin the icon to the top right of its
            // parent.
            rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
            rt.AnchoredPosition = Vector2.Zero;
        }
    }

    public override void Init()
    {
        // Clear and not Dispose: a disposed CompositeDisposable disposes at once whatever is added
        // to it, so the time subscription of this Init would be dead from the start. Without the
        // clear, each Init would leave one more subscription writing the text.
        disposables.Clear();
        var world = GameObject.World;
        var remain = User.Passinfodata.RemainPassTimeProperty;
        if (TimeText != null) TimeText.Value = ProjectUtility.GetTimeStringFormattingShort(world, Math.Max(0, remain.Value));
        // IsWaitShow holds the icon back for a single Init. It has to be read here before the next
        // line resets it; the Init after that shows the icon again if the content is open.
        Show(Open(Content.Pass) && !IsWaitShow);
        IsWaitShow = false;
        // Negative seconds are clamped, so -3 is written as 0.
        remain.Subscribe(s => { if (TimeText != null) TimeText.Value = ProjectUtility.GetTimeStringFormattingShort(world, Math.Max(0, s)); })
            .AddTo(disposables);
    }

    protected override void OnDestroy() => disposables.Dispose();
}

public class RaceIconComponent : SideIconBase, ILocalizeRefresh
{
    internal Button? Btn;
    internal Text? RankText, TimeText, RaceDescText, LockStageText;
    internal GameObject? EndRoot, EnabledRaceObj, disabledRaceObj;
    public CompositeDisposable disposables = new();
    public RaceIconComponent() => IconType = PageIconType.Race;

    protected override void Awake()
    {
        Bind(Btn, OnClick);
        // Makes the UI system call RefreshText when texts are to be refreshed. OnDestroy takes the
        // registration back, otherwise the UI system would keep calling a destroyed icon.
        if (HasWorldRoot) WorldRoot.UISystem.AddLocalizeRefresh(this);
    }

    public override void Init()
    {
        disposables.Clear();
        bool open = Open(Content.Race);
        // A locked race stays visible, unlike a locked pass: the two objects below swap the normal
        // face for the lock cover, which names the stage that opens it.
        Show(true);
        KvUtility.SetActiveCheck(EnabledRaceObj, open);
        KvUtility.SetActiveCheck(disabledRaceObj, !open);
        if (LockStageText != null) LockStageText.Value = UnlockStageText(Content.Race);
        // A locked icon subscribes to nothing, so it takes another Init after the unlock to fill
        // in rank and time.
        if (!open) return;
        RankSetInfo();
        // Skip(1) drops the current value that the property sends on subscribing; the calls to
        // RankSetInfo and WatchRanks in this method already cover it.
        var race = User.Towerracedata;
        // A new race brings new racer records: their ranks are watched from then on.
        race.TowerRaceStateProperty.Skip(1).Subscribe(_ => { WatchRanks(); RankSetInfo(); }).AddTo(disposables);
        WatchRanks();
        var world = GameObject.World;
        WorldRoot.DailyResetSystem.FreeDailyResetRemindTime
            .Subscribe(s => { if (TimeText != null) TimeText.Value = ProjectUtility.GetTimeStringFormattingShort(world, Math.Max(0, s)); })
            .AddTo(disposables);
    }

    /// <summary>
    /// Kept apart from disposables because WatchRanks runs inside the race state's handler:
    /// clearing a shared collection there would also end the state subscription that called it.
    /// </summary>
    private readonly CompositeDisposable _ranks = new();

    private void WatchRanks()
    {
        // Drops the watches on the earlier racer records before the current ones are watched, so
        // that ranks of a past race no longer trigger a refresh.
        _ranks.Clear();
        foreach (var racer in User.Towerracedata.Racerdatas)
            racer.Rank.Skip(1).Subscribe(_ => RankSetInfo()).AddTo(_ranks);
    }

    /// <summary>
    /// Rewrites everything that depends on the race from the current data, so it can be called at
    /// any time: by Init, by a rank or state change, or by a text refresh.
    /// </summary>
    public void RankSetInfo()
    {
        var race = User.Towerracedata;
        bool any = race.Racerdatas.Count > 0;
        // The rank shown is that of the first racer record, and the number is part of the text
        // key: rank 2 looks up "race_rank_number_2". Without racers the list must not be indexed,
        // and the text is emptied.
        if (RankText != null)
            RankText.Value = any ? Tables.Get<Localize>().GetString(GameObject.World, string.Format(CultureInfo.InvariantCulture, "race_rank_number_{0}", race.Racerdatas[0].Rank.Value)) : string.Empty;
        if (RaceDescText != null) RaceDescText.Value = Tables.Get<Localize>().GetString(GameObject.World, any ? "str_end" : "str_race_start");
        // Any state other than Start counts as ended. Fill uses the description label itself as
        // EndRoot and places it where the time caption is, so the two must swap: the countdown
        // during a race, "str_end" or "str_race_start" outside one.
        bool end = race.TowerRaceStateProperty.Value != TowerRaceState.Start;
        KvUtility.SetActiveCheck(EndRoot, end);
        KvUtility.SetActiveCheck(TimeText?.GameObject, !end);
    }

    public void RefreshText() => RankSetInfo();

    public void OnClick()
    {
        // Guards the popup choice below even if a click arrives while the race is locked.
        if (!Open(Content.Race)) return;
        Open(WorldRoot.TowerRaceSystem.TowerStartPopupOpenCheck() ? LobbyPopup.PopupTowerRaceStart : LobbyPopup.PopupTowerRace);
    }

    protected override void OnDestroy()
    {
        disposables.Dispose();
        _ranks.Dispose();
        if (HasWorldRoot) WorldRoot.UISystem.RemoveLocalizeRefresh(this);
    }
}

public class PackageIconComponent : SideIconBase
{
    /// <summary>
    /// Key of the ShopProduct row and also the argument sent to the popup. It must be set before
    /// Init: when no row is found, Init returns early and leaves text and visibility as they were.
    /// </summary>
    internal int PackageType = -1;
    internal Text? SaleText;
    internal Button? PurchaseBtn;
    public IDisposable? disposable;
    public PackageIconComponent() => IconType = PageIconType.SkillPackage;
    /// <summary>
    /// The product is read at the tap, not when the listener is added, so a later change of
    /// PackageType takes effect.
    /// </summary>
    protected override void Awake() => Bind(PurchaseBtn, () => Open(LobbyPopup.PopupPackageSkillItem, PackageType));

    public override void Init()
    {
        var row = Tables.Get<ShopProduct>()?.GetData(PackageType);
        if (row == null) return;
        if (SaleText != null) SaleText.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", row.sale);
        // The product row itself names the content that unlocks it, so changing the row changes
        // the gate. An id already among the bought ones hides the icon.
        Show(Open((Content)row.contents_open_idx) && !User.BuyInappIds.Contains(row.product_id));
        // Keeps one purchase watch at a time, however often Init runs.
        disposable?.Dispose();
        string id = row.product_id;
        // Reacts to this product's id only; other purchases leave the icon alone. It hides the
        // object directly, since an owned package needs no further test.
        disposable = User.BuyInappIds.ObserveAdd().Subscribe(e => { if (e.Value == id) KvUtility.SetActiveCheck(GameObject, false); });
    }

    /// <summary>
    /// The purchase watch ends when the icon is disabled, and only Init starts a new one.
    /// </summary>
    protected override void OnDisable()
    {
        disposable?.Dispose();
        disposable = null;
    }
}

public class GoldGrabIconComponent : SideIconBase
{
    internal Button? Btn;
    internal Text? LabelText, PointText, LockText;
    internal GoldGrabVersusSliderComponent? VersusComponent;
    internal GameObject? LockObj, OpenObj;
    /// <summary>
    /// True when the content was open at the last Init. It does not mean visible: a locked icon is
    /// on screen with this false, and Update then does nothing.
    /// </summary>
    public bool isShown;
    public const string TutorialKey = "11";
    public GoldGrabIconComponent() => IconType = PageIconType.GoldGrab;
    protected override void Awake() => Bind(Btn, OnClick);

    private GoldGrabSystem.GoldGrab State => WorldRoot.GoldGrabSystem.CurrentState;

    public override void Init()
    {
        Show(true);
        bool open = Open(Content.GoldGrab);
        KvUtility.SetActiveCheck(OpenObj, open);
        KvUtility.SetActiveCheck(LockObj, !open);
        isShown = open;
        if (LockText != null) LockText.Value = UnlockStageText(Content.GoldGrab);
        if (!open) return;
        switch (State)
        {
            case GoldGrabSystem.GoldGrab.Finish:
                if (LabelText != null) LabelText.Value = Tables.Get<Localize>().GetString(GameObject.World, "goldgrab_icon_finished");
                ShowDuel(false);
                break;
            // No caption is set in this case because Update writes the countdown into the same
            // label.
            case GoldGrabSystem.GoldGrab.Started:
                ShowDuel(true);
                VersusComponent?.UpdateSlider(true);
                // Points are displayed times five, as on the duel bar: 3 stored points read "15".
                // Keep the two factors equal.
                if (PointText != null) PointText.Value = (User.Goldgrabdata.Points * 5).ToString(CultureInfo.InvariantCulture);
                break;
            case GoldGrabSystem.GoldGrab.NotStarted:
                if (LabelText != null) LabelText.Value = Tables.Get<Localize>().GetString(GameObject.World, "goldgrab_icon_notstarted");
                ShowDuel(false);
                break;
        }
    }

    private void ShowDuel(bool show)
    {
        KvUtility.SetActiveCheck(VersusComponent?.GameObject, show);
        KvUtility.SetActiveCheck(PointText?.GameObject, show);
    }

    /// <summary>
    /// Starts at a value no real countdown has, so the first reading differs and gets written.
    /// </summary>
    private long _lastSeconds = long.MinValue;

    protected override void Update()
    {
        // The state is read anew each frame, so the countdown stops by itself as soon as the duel
        // is no longer running.
        if (!isShown || State != GoldGrabSystem.GoldGrab.Started) return;
        long left = BottomEventComponent.GoldGrabSecondsLeft(WorldRoot);
        // Formats and writes the text only when the second has changed, not on every frame.
        if (left == _lastSeconds || LabelText == null) return;
        _lastSeconds = left;
        // 10 seconds is still shown as a time, 9 and less as "-". The cap at int.MaxValue keeps
        // the cast from overflowing on a very long remainder.
        LabelText.Value = left <= 9 ? "-" : ProjectUtility.GetTimeStringFormattingTwoDigit(GameObject.World, (int)Math.Min(left, int.MaxValue));
    }

    public void OnClick()
    {
        // The lock cover doubles as the locked flag: while it is up, a tap does nothing.
        if (LockObj != null && LockObj.ActiveSelf) return;
        // Runs before State is read below, so the choice of popup rests on the state this call
        // leaves behind.
        WorldRoot.GoldGrabSystem.CheckState(false);
        if (!WorldRoot.TutorialSystem.IsClearTuto(TutorialKey))
        {
            // The rules first, leading on to the duel popup when they close.
            Open(LobbyPopup.PopupGoldGrabEventStart, 1);
            return;
        }
        // Only a finished duel leads to the result popup; both NotStarted and Started open the
        // duel popup.
        Open(State == GoldGrabSystem.GoldGrab.Finish ? LobbyPopup.PopupGoldGrabEnd : LobbyPopup.PopupGoldGrab);
    }
}

public class StarterPackageIconComponent : SideIconBase
{
    /// <summary>
    /// The icon shows for counts 0 to 2 and is hidden from 3 on.
    /// </summary>
    public const int MaxClaims = 3;
    internal Button? StarterPackageBtn;
    internal Text? TimeText;
    internal GameObject? TimeRoot, SaleTagObj;
    /// <summary>
    /// These subscriptions are made once in Awake and last as long as the icon, so Init must not
    /// clear them; Init is itself called from one of them.
    /// </summary>
    private readonly CompositeDisposable _life = new();
    public StarterPackageIconComponent() => IconType = PageIconType.Starter;

    protected override void Awake()
    {
        Bind(StarterPackageBtn, () => Open(LobbyPopup.PopupPackageStarter));
        if (!HasWorldRoot) return;
        var pack = User.Starterpackdata;
        var world = GameObject.World;
        // Any purchase, whatever its id, re-runs the full test, since Init reads the claim count
        // and the bought flag anew.
        User.BuyInappIds.ObserveAdd().Subscribe(_ => Init()).AddTo(_life);
        pack.PackageTimeProperty.Skip(1).Subscribe(s =>
        {
            if (TimeText != null) TimeText.Value = ProjectUtility.GetTimeStringFormattingShort(world, Math.Max(0, s));
            // Zero takes neither branch: the caption then reads the time for 0 and keeps its
            // visibility until a negative value, a change of Isbuy or the next Init decides.
            if (s > 0) KvUtility.SetActiveCheck(TimeRoot, true);
            else if (s < 0) KvUtility.SetActiveCheck(TimeRoot, false);
        }).AddTo(_life);
        pack.Isbuy.Skip(1).Subscribe(b =>
        {
            KvUtility.SetActiveCheck(TimeRoot, pack.PackageTimeProperty.Value > 0);
            KvUtility.SetActiveCheck(SaleTagObj, !b);
        }).AddTo(_life);
    }

    public override void Init()
    {
        var pack = User.Starterpackdata;
        Show(Open(Content.StarterPackage) && User.GetRecordCount(Counter.StarterPackage) < MaxClaims);
        KvUtility.SetActiveCheck(SaleTagObj, !pack.Isbuy.Value);
        KvUtility.SetActiveCheck(TimeRoot, pack.PackageTimeProperty.Value > 0);
    }

    protected override void OnDestroy() => _life.Dispose();
}

public class CrossPromotionIconComponent : SideIconBase
{
    internal Button? PromotionBtn;
    internal GameObject? CrossPromotionRewardObj;
    public CrossPromotionIconComponent() => IconType = PageIconType.CrossPromotion;

    protected override void Awake()
    {
        Bind(PromotionBtn, OpenPage);
        // Init sets only the icon's visibility, so the mark gets its first state here and later
        // ones when the page closes.
        if (HasWorldRoot) RefreshReward();
    }

    public override void Init() => Show(Open(Content.CrossPromotion));

    /// <summary>Coins of one promoted game's reward, paid 1.5 s of game time after the return.</summary>
    public const int RewardCoins = 100;

    /// <summary>Opens the page on the Casual tab; the dot is recomputed when it closes.</summary>
    public void OpenPage() =>
        WorldRoot.UISystem.OpenUI<PageCrossPromotion>(page =>
        {
            page.CurTab = PageCrossPromotion.CPTab.Casual;
            // The wait runs on the registry and not on this icon, so it goes on even if the icon
            // is hidden meanwhile.
            page.Set(PageCrossPromotion.OwnAppIdx, () => WorldRoot.StartCoroutine(RewardLater(WorldRoot)), null);
        }, RefreshReward);

    private static IEnumerator<object?> RewardLater(GameRoot root)
    {
        yield return new WaitForSeconds(1.5f);
        const int type = (int)Config.RewardType.Currency, idx = (int)Config.CurrencyID.SilverCoin;
        // The reward display follows only a grant that succeeded; a refused one shows nothing.
        if (Rewards.Grant(root, type, idx, RewardCoins, GrantAs.RewardRow)) RewardShow.RewardRow(root, type, idx, RewardCoins);
    }

    /// <summary>The reward mark shows while some game the page lists has not been rewarded yet.</summary>
    public void RefreshReward()
    {
        KvUtility.SetActiveCheck(CrossPromotionRewardObj, false);
        // A game counts as rewarded once its campaign_name is a key in RecordCount, whatever the
        // count stored there. An empty list leaves the mark hidden.
        bool pending = PageCrossPromotion.ListedRows(PageCrossPromotion.OwnAppIdx).Any(r => !User.RecordCount.ContainsKey(r.campaign_name));
        KvUtility.SetActiveCheck(CrossPromotionRewardObj, pending);
    }
}

public class AttendanceIconComponent : SideIconBase
{
    internal Text? TimeText;
    internal Button? Btn;
    public CompositeDisposable disposables = new();
    public AttendanceIconComponent() => IconType = PageIconType.Attendance;
    protected override void Awake() => Bind(Btn, () => Open(LobbyPopup.PopupAttendance));

    public override void Init()
    {
        disposables.Clear();
        Show(Open(Content.AttendanceReward) && !IsWaitShow);
        IsWaitShow = false;
        var world = GameObject.World;
        WorldRoot.AttendanceSystem.AttendanceTimeProperty.Subscribe(s =>
        {
            if (TimeText == null) return;
            TimeText.Value = ProjectUtility.GetTimeStringFormattingShort(world, Math.Max(0, s));
            // The caption disappears at zero or below, while the icon stays.
            KvUtility.SetActiveCheck(TimeText.GameObject, s > 0);
        }).AddTo(disposables);
    }

    protected override void OnDestroy() => disposables.Dispose();
}

/// <summary>The duel bar of the gold grab: the player's share of the points against the opponent's.</summary>
public class GoldGrabVersusSliderComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot WorldRoot => this.Registry();

    /// <summary>
    /// The texts are optional. The rects are null until SetHalves is called, and UpdateSlider then
    /// writes the numbers without moving the bar.
    /// </summary>
    public Text? P1PointText, P2PointText;
    public RectTransform? P1Rect, P2Rect;

    /// <summary>Makes <paramref name="player"/> and <paramref name="opponent"/> the bar's two halves: each stretched
    /// over its half of the parent (the split moves with the points), neither taking taps.</summary>
    public void SetHalves(Image player, Image opponent)
    {
        foreach (var (img, min, max) in new[] { (player, 0f, 0.5f), (opponent, 0.5f, 1f) })
        {
            var rt = img.RectTransform;
            rt.AnchorMin = new Vector2(min, 0);
            rt.AnchorMax = new Vector2(max, 1);
            // With no extra size, each half is exactly as wide as the distance between its
            // anchors, so UpdateSlider can resize the bar by moving anchors alone.
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
            img.RaycastTarget = false;
        }
        P1Rect = player.RectTransform;
        P2Rect = opponent.RectTransform;
    }

    /// <summary>(player + 1) / (player + opponent + 2): an even split before anyone scores.</summary>
    public static float Ratio(int player, int opponent) => (player + 1f) / (player + opponent + 2f);

    public void UpdateSlider(bool immediate)
    {
        var data = WorldRoot.UserData.Goldgrabdata;
        // 3 points against 1 give 4 / 6, about 0.67 of the bar for the player. With counts of zero
        // or more the result stays strictly between 0 and 1, so neither half vanishes.
        float ratio = Ratio(data.Points, data.Opponentpoints.Value);
        if (P1PointText != null) P1PointText.Value = (data.Points * 5).ToString(CultureInfo.InvariantCulture);
        if (P2PointText != null) P2PointText.Value = (data.Opponentpoints.Value * 5).ToString(CultureInfo.InvariantCulture);
        if (P1Rect == null || P2Rect == null) return;
        if (immediate)
        {
            // The player's right edge and the opponent's left edge get the same ratio, so the
            // halves meet without gap or overlap.
            P1Rect.AnchorMax = new Vector2(ratio, P1Rect.AnchorMax.Y);
            P2Rect.AnchorMin = new Vector2(ratio, P2Rect.AnchorMin.Y);
            return;
        }
        // Ends a slide still running from an earlier update, which would otherwise write the same
        // anchor as the new one. It finds that tween through the SetTarget calls below.
        P1Rect.DOKill();
        P2Rect.DOKill();
        // The tweens capture these locals, so they keep moving the rects they started with even if
        // the fields are reassigned.
        var p1 = P1Rect;
        var p2 = P2Rect;
        // OutBack runs slightly past the goal before settling on it, and SetUpdate(true) uses
        // unscaled time, so the bar also moves while the game's time is paused.
        DOTween.To(() => p1.AnchorMax.X, x => p1.AnchorMax = new Vector2(x, p1.AnchorMax.Y), ratio, 0.2f)
            .SetTarget(p1).SetEase(Ease.OutBack).SetUpdate(true);
        DOTween.To(() => p2.AnchorMin.X, x => p2.AnchorMin = new Vector2(x, p2.AnchorMin.Y), ratio, 0.2f)
            .SetTarget(p2).SetEase(Ease.OutBack).SetUpdate(true);
    }
}

/// <summary>The offer-wall banner: shown while the offer wall's reward can still be received; every one of its
/// buttons opens the offer wall for its placement.</summary>
public class FreecashBannerComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot WorldRoot => this.Registry();
    private bool HasWorldRoot => this.RegistryOrNull() != null;

    public List<Button> FreecashBtns = new();
    public Text? RewardGemText;
    public string Place = "none";
    public Action<bool>? OnUpdate;

    private IDisposable? _answers;
    private bool _updateQueued;

    protected override void Awake()
    {
        foreach (var b in FreecashBtns) b.OnClick.AddListener(OnClick);
        if (RewardGemText != null) RewardGemText.Value = Define.Value("freecash_reward").ToString(CultureInfo.InvariantCulture);
        // The last link-check answer of a frame is looked at one frame later (the banner may be hidden, so the
        // registry runs the wait).
        if (HasWorldRoot)
            _answers = WorldRoot.FreecashSystem.OnRecvIsLinkedResObservable.Subscribe(_ =>
            {
                // Several answers in one frame lead to a single update: the first queues it, the
                // rest return here.
                if (_updateQueued) return;
                _updateQueued = true;
                WorldRoot.StartCoroutine(UpdateNextFrame());
            });
    }

    private IEnumerator<object?> UpdateNextFrame()
    {
        yield return null;
        // Reset before UpdateUI, so that an answer arriving from then on can queue the next
        // update.
        _updateQueued = false;
        // The coroutine belongs to the registry and outlives the banner, which may have been
        // destroyed during the wait.
        if (this.Exists()) UpdateUI();
    }

    protected override void OnDestroy() => _answers?.Dispose();

    /// <summary>
    /// Place and callback are stored before the first UpdateUI, so the caller hears the initial
    /// visibility at once. A second call replaces the earlier callback.
    /// </summary>
    public void Init(string place, Action<bool>? onUpdate)
    {
        Place = place;
        OnUpdate = onUpdate;
        UpdateUI();
    }

    public void UpdateUI()
    {
        bool visible = GameServices.IsReceivableFreecashReward(WorldRoot);
        KvUtility.SetActiveCheck(GameObject, visible);
        // Called on each update, even when the visibility is the same as before, so the receiver
        // must cope with repeats.
        OnUpdate?.Invoke(visible);
    }

    /// <summary>
    /// Visibility is tested again when the offer wall closes, since the reward may no longer be
    /// receivable by then.
    /// </summary>
    public void OnClick() => this.Services().LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupFreecash) { Text = Place, OnClosed = UpdateUI });
}

/// <summary>Builds the battle page's side icons: round badges with their event's picture and a caption under it,
/// the events and offers on the left, the timed contests on the right.</summary>
public static class SideIconArt
{
    public static readonly Vector2 Size = new(112, 112);
    private static readonly Vector2 RedDotPos = new(44, 44);

    /// <summary>
    /// Appends to the page's list without emptying it, so a second call for the same page would add
    /// a second set of icons.
    /// </summary>
    public static void Fill(PageLobbyBattle page, Transform left, Transform right)
    {
        var icons = page.IconComponents;
        icons.Add(Make<NoAdsIconComponent>(left, Content.InterstitialAdsOpen, "NoAds", Theme.LobbyIconNoAds, (c, b, _) => c.Btn = b));
        icons.Add(Make<AdPassIconComponent>(left, Content.AdPass, "AdPass", Theme.LobbyIconAdPass, (c, b, _) => c.Btn = b));
        icons.Add(Make<StarterPackageIconComponent>(left, Content.StarterPackage, "Starter", Theme.LobbyIconStarter, (c, b, t) =>
        {
            c.StarterPackageBtn = b;
            c.TimeText = t;
            c.TimeRoot = t.GameObject;
            c.SaleTagObj = Tag(c.Transform, "SALE");
        }));
        // The row is used here only for the number in the picture's name, with 0 if it is missing;
        // the icon's Init looks the row up again for its own test.
        var skillRow = Tables.Get<ShopProduct>()?.GetData(SkillPackageProduct);
        icons.Add(Make<PackageIconComponent>(left, (Content)(skillRow?.contents_open_idx ?? 0), "SkillPackage", Theme.LobbyIconSkillPackage, (c, b, t) =>
        {
            c.PackageType = SkillPackageProduct;
            c.PurchaseBtn = b;
            c.SaleText = t;
        }));
        icons.Add(Make<CrossPromotionIconComponent>(left, Content.CrossPromotion, "CrossPromotion", Theme.LobbyIconCrossPromotion, (c, b, _) =>
        {
            c.PromotionBtn = b;
            c.CrossPromotionRewardObj = Tag(c.Transform, "+");
        }));
        icons.Add(Make<PassIconComponent>(right, Content.Pass, "Pass", Theme.LobbyIconPass, (c, b, t) => { c.Btn = b; c.TimeText = t; }));
        icons.Add(Make<RaceIconComponent>(right, Content.Race, "Race", Theme.LobbyIconRace, (c, b, t) =>
        {
            c.Btn = b;
            c.TimeText = t;
            // The enabled object is the button's own node, so locking the icon removes the face,
            // its labels and the tap target together. The lock cover hangs on the icon's root and
            // can therefore show in its place.
            c.EnabledRaceObj = b.GameObject;
            c.disabledRaceObj = Locked(c.Transform, out var lockText);
            c.LockStageText = lockText;
            c.RankText = TopCount(b, "RankText");
            c.RaceDescText = ScreenKit.Label(b.Transform, "RaceDescText", string.Empty, new Vector2(0, -40), new Vector2(130, 32), 22, FontStyle.Bold);
            c.EndRoot = c.RaceDescText.GameObject;
        }));
        icons.Add(Make<GoldGrabIconComponent>(right, Content.GoldGrab, "GoldGrab", Theme.LobbyIconGoldGrab, (c, b, t) =>
        {
            c.Btn = b;
            c.LabelText = t;
            c.OpenObj = b.GameObject;
            c.LockObj = Locked(c.Transform, out var lockText);
            c.LockText = lockText;
            c.PointText = TopCount(b, "PointText");
            c.VersusComponent = VersusBar(b.Transform);
        }));
        icons.Add(Make<AttendanceIconComponent>(right, Content.AttendanceReward, "Attendance", Theme.LobbyIconAttendance, (c, b, t) => { c.Btn = b; c.TimeText = t; }));
        icons.Add(TreasureHunterArt.SideIcon(right));
    }

    /// <summary>The small bold count across the top of an event icon's face (the race's rank, the duel's points).</summary>
    private static Text TopCount(Button face, string name) =>
        ScreenKit.Label(face.Transform, name, string.Empty, new Vector2(0, 34), new Vector2(110, 32), 24, FontStyle.Bold);

    /// <summary>The shop row of the skill-item package the side icon offers.</summary>
    public const int SkillPackageProduct = 10001;

    /// <summary>
    /// Builds one icon in a fixed order: inactive node, face and button, caption, component,
    /// wiring, activation. The content only selects the picture; the unlock test is the component's
    /// own.
    /// </summary>
    private static T Make<T>(Transform area, Content content, string name, Color colour, Action<T, Button, Text> wire) where T : SideIconBase, new()
    {
        var go = ScreenKit.Node(area, name + "Icon", Vector2.Zero, Size);
        // Inactive until the end, so that the component's Awake runs after wire has handed over
        // the button. Otherwise Bind would find null and the icon would ignore taps.
        go.SetActive(false);
        var face = ScreenKit.Image(go.Transform, "Btn", "Common_Panel", Vector2.Zero, Size, colour);
        var btn = face.GameObject.AddComponent<Button>();
        var icon = ScreenKit.Image(face.Transform, "Icon", "Common_Icon_Contents_" + ((int)content).ToString(CultureInfo.InvariantCulture),
            new Vector2(0, 8), new Vector2(84, 84), Color.White, Theme.LobbyInset);
        // Picture and caption lie over the button and must let taps through to it.
        icon.RaycastTarget = false;
        var caption = ScreenKit.Label(face.Transform, "TimeText", string.Empty, new Vector2(0, -40), new Vector2(130, 32), 24, FontStyle.Bold);
        caption.OutlineColor = ScreenKit.TextOutline;
        caption.OutlineWidth = 3f;
        caption.RaycastTarget = false;
        var comp = go.AddComponent<T>();
        wire(comp, btn, caption);
        // IconType can be read already because the constructor sets it, before Awake has run.
        LobbyRedDots.AttachIcon(go, RedDotPos, comp.IconType);
        go.SetActive(true);
        return comp;
    }

    private static GameObject Tag(Transform parent, string text)
    {
        var tag = ScreenKit.Image(parent, "Tag", "Common_Panel", new Vector2(30, 48), new Vector2(66, 30), Theme.LobbySaleTag);
        tag.RaycastTarget = false;
        ScreenKit.Label(tag.Transform, "Text", text, Vector2.Zero, new Vector2(66, 30), 20, FontStyle.Bold).RaycastTarget = false;
        return tag.GameObject;
    }

    /// <summary>
    /// The cover starts hidden; the icon's Init turns on either it or the normal face and fills in
    /// the returned text.
    /// </summary>
    private static GameObject Locked(Transform parent, out Text text)
    {
        var cover = ScreenKit.Image(parent, "Locked", "Common_Panel", Vector2.Zero, Size, Theme.LobbyIconLocked);
        ScreenKit.Image(cover.Transform, "Lock", "Common_Icon_Lock", new Vector2(0, 10), new Vector2(56, 56), Color.White).RaycastTarget = false;
        text = ScreenKit.Label(cover.Transform, "LockText", string.Empty, new Vector2(0, -40), new Vector2(130, 32), 22, FontStyle.Bold);
        text.RaycastTarget = false;
        cover.GameObject.SetActive(false);
        return cover.GameObject;
    }

    private static GoldGrabVersusSliderComponent VersusBar(Transform parent)
    {
        var bar = ScreenKit.Node(parent, "Versus", new Vector2(0, -64), new Vector2(104, 12));
        // Created without a size because SetHalves stretches both parts over the bar.
        var p1 = ScreenKit.Image(bar.Transform, "P1", "Common_Panel", Vector2.Zero, Vector2.Zero, Theme.LobbyVersusPlayer);
        var p2 = ScreenKit.Image(bar.Transform, "P2", "Common_Panel", Vector2.Zero, Vector2.Zero, Theme.LobbyVersusOpponent);
        var v = bar.AddComponent<GoldGrabVersusSliderComponent>();
        v.SetHalves(p1, p2);
        // Hidden until ShowDuel turns it on for a running duel.
        bar.SetActive(false);
        return v;
    }
}
