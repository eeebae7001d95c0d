/*
 * Opens, checks and hides the lobby queue's popups for one world, and passes the queue's calls
 * about the battle page on to that page. A request enters at Open, which picks the screen by kind,
 * hands it the request's argument or text where it takes one, and ties the loaded and closing
 * callbacks to it. Continuation decides whether closing also moves the action queue on. IsOpen
 * reads the live screens through Shown, as no record of open popups is kept here. Open, IsOpen and
 * Hide each switch on the popup kind, so a new kind has to be considered in all three.
 */
using Kestavon.Castle;
using Kestavon.Events;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>The lobby queue's view of the lobby: the battle page, its side icons and its offer-wall button, and every
/// lobby popup it opens. A popup kind with no screen here is an error in the log; the queue still goes on.</summary>
public class LobbyPopupOpener : ILobbyPopupOpener
{
    // ---- what the opener uses: the registry of the world it opens popups in ----
    private readonly World _world;
    private World OwnWorld => _world;
    /// <summary>
    /// The page lookups and Shown go through this one, so without a root they give null or false;
    /// opening and hiding use Root instead.
    /// </summary>
    private GameRoot? RootOrNull => GameRoot.Of(OwnWorld);
    private GameRoot Root => OwnWorld.Registry();

    public LobbyPopupOpener(World world) => _world = world;


    /// <summary>
    /// Looked up again on each use and not cached, so a page that is loaded or replaced later is
    /// picked up. Null without a root or a page, which turns the members below into no-ops or
    /// nulls.
    /// </summary>
    private PageLobbyBattle? Page => RootOrNull?.UISystem.GetUI<PageLobbyBattle>();

    public virtual bool BattlePageExists => Page is { } p && p.IsAlive;

    /// <summary>
    /// True only when the bottom bar stands on the battle tab and the page's object is active along
    /// with its parents. Checking the tab alone would miss a page that is absent or switched off.
    /// </summary>
    public virtual bool BattlePageShown
    {
        get
        {
            var shell = RootOrNull?.UISystem.GetUI<HUDTotal>();
            return shell != null && shell.CurrentlyOpenPage == HudBottomBtnType.BATTLE && Page is { } p && p.GameObject.ActiveInHierarchy;
        }
    }

    public virtual AnimationCurve? HudSpriteEffectScaleCurve => Page?.HudSpriteEffectScaleCurve;

    public virtual Transform? GetIconNode(PageIconType icon) => Page?.GetIconComponent(icon)?.Transform;

    /// <summary>
    /// A count for an icon the page does not have is dropped without a word.
    /// </summary>
    public virtual void OnThrowSprite(PageIconType icon, int count) => Page?.GetIconComponent(icon)?.OnThrowSprite(count);

    public virtual void UpdateFreecash() => Page?.UpdateFreecash();

    /// <summary>
    /// Runs onFinish on either path: an active widget receives it to call, and with no page, no
    /// widget or an inactive one it runs at once, so a caller waiting on it is not left hanging.
    /// </summary>
    public virtual void TreasureHunterCheckChanged(Action onFinish)
    {
        if (Page?.GetIconComponent(PageIconType.TreasureHunterSlider) is TreasureHunterHUDPointComponent widget && widget.GameObject.ActiveInHierarchy)
            widget.CheckChanged(onFinish);
        else onFinish();
    }

    public virtual void Open(LobbyPopupRequest request)
    {
        var ui = Root.UISystem;
        // Cases differ in what runs on close. Continuation(request) may add a queue step; the bare
        // request.OnClosed is for popups where AdvancesQueueOnHide must not count, since a popup
        // that advances the queue itself would otherwise advance it twice.
        switch (request.Popup)
        {
            case LobbyPopup.PopupCharacterReward:
                // The continuation goes to the popup through Set and not to OpenUI as a closing
                // callback, so this popup decides when it runs.
                ui.OpenUI<PopupCharacterReward>(p =>
                {
                    request.OnLoaded?.Invoke();
                    p.Set(request.Arg, Continuation(request));
                });
                break;
            case LobbyPopup.PopupReview: OpenShown<PopupReview>(request, Continuation(request)); break;
            // The gold grab's popups move the lobby queue on themselves when they close.
            case LobbyPopup.PopupGoldGrabEventStart:
                ui.OpenUI<PopupGoldGrabEventStart>(p =>
                {
                    // An Arg of 0 leaves openNextUI as the popup has it; otherwise the sign
                    // decides, so 1 gives true and -1 gives false.
                    if (request.Arg != 0) p.openNextUI = request.Arg > 0;
                    request.OnLoaded?.Invoke();
                }, request.OnClosed);
                break;
            case LobbyPopup.PopupGoldGrab: OpenShown<PopupGoldGrab>(request, request.OnClosed); break;
            case LobbyPopup.PopupGoldGrabEnd: OpenShown<PopupGoldGrabEnd>(request, request.OnClosed); break;
            // The race popups run the queue's next action themselves when they close.
            case LobbyPopup.PopupTowerRaceStart: OpenShown<PopupTowerRaceStart>(request, request.OnClosed); break;
            case LobbyPopup.PopupTowerRace: OpenShown<PopupTowerRace>(request, request.OnClosed); break;
            case LobbyPopup.PopupAttendance:
                ui.OpenUI<PopupAttendance>(p =>
                {
                    // OnLoaded runs before Init here, so it must not count on the popup's contents
                    // being set up.
                    request.OnLoaded?.Invoke();
                    p.Init();
                }, Continuation(request));
                break;
            case LobbyPopup.PopupAdBanner: OpenShown<PopupAdBanner>(request, Continuation(request)); break;
            case LobbyPopup.PopupNoAds: OpenShown<PopupNoAds>(request, Continuation(request)); break;
            case LobbyPopup.PopupNoAdsPackages: OpenShown<PopupNoAdsPackages>(request, Continuation(request)); break;
            case LobbyPopup.PopupPackageSkillItem:
                ui.OpenUI<PopupPackageSkillItem>(p =>
                {
                    // Set comes first, so OnLoaded finds the popup already given its argument.
                    p.Set(request.Arg);
                    request.OnLoaded?.Invoke();
                }, Continuation(request));
                break;
            case LobbyPopup.PopupPackageStarter: OpenShown<PopupPackageStarter>(request, Continuation(request)); break;
            case LobbyPopup.PopupPackagePass:
                ui.OpenUI<PopupPackagePass>(p =>
                {
                    p.Init();
                    request.OnLoaded?.Invoke();
                }, Continuation(request));
                break;
            case LobbyPopup.PopupPackagePassStart: OpenShown<PopupPackagePassStart>(request, Continuation(request)); break;
            case LobbyPopup.PageGetCharacter:
                ui.OpenUI<PageGetCharacter>(p =>
                {
                    p.Set(request.Arg);
                    request.OnLoaded?.Invoke();
                }, Continuation(request));
                break;
            case LobbyPopup.PopupTreasureHunterStart:
                // The introduction runs the queue's next action itself when it closes.
                ui.OpenUI<PopupTreasureHunterStart>(p =>
                {
                    // Written on each open, so an Arg other than 1 also clears a flag left from an
                    // earlier showing.
                    p.onlyInfo = request.Arg == 1;
                    request.OnLoaded?.Invoke();
                }, request.OnClosed);
                break;
            case LobbyPopup.PopupLuckySpinStart:
                ui.OpenUI<PopupLuckySpinStart>(p =>
                {
                    p.Set(request.Arg == 1);
                    request.OnLoaded?.Invoke();
                }, Continuation(request));
                break;
            case LobbyPopup.PopupBuyEnergy:
                // Closing runs request.OnClosed alone; AdvancesQueueOnHide has no effect for this
                // kind.
                ui.OpenUI<PopupBuyEnergy>(p =>
                {
                    p.Set();
                    request.OnLoaded?.Invoke();
                }, request.OnClosed);
                break;
            case LobbyPopup.PopupFreecash:
                ui.OpenUI<PopupFreecash>(p =>
                {
                    request.OnLoaded?.Invoke();
                    // Only a null Text becomes "none"; an empty one is passed on as it is.
                    p.Init(request.Text ?? "none");
                }, request.OnClosed);
                break;
            case LobbyPopup.PopupInfinityEnergy:
                ui.OpenUI<PopupInfinityEnergy>(p =>
                {
                    p.Set(request.Arg);
                    request.OnLoaded?.Invoke();
                }, Continuation(request));
                break;
            default:
                // The skill unlock and restore popups have no case above and arrive here. When
                // TryOpen answers true the request is left to it, and neither callback is run from
                // this method.
                if (RootOrNull is { } root && SkillPopupArt.TryOpen(root, request)) break;
                // Every kind has its screen above; a new kind without one must not hold the queue up.
                Log.Error($"lobby popup {request.Popup} has no screen to open; the queue goes on without it");
                // Both callbacks run in their usual order, as if a popup had loaded and closed at
                // once, so whoever waits on either one goes on.
                request.OnLoaded?.Invoke();
                Continuation(request)?.Invoke();
                break;
        }
    }

    /// <summary>Opens a popup that needs nothing set: the request hears when it has loaded, <paramref name="onClosed"/>
    /// runs when it closes.</summary>
    private void OpenShown<T>(LobbyPopupRequest request, Action? onClosed) where T : UIBase =>
        Root.UISystem.OpenUI<T>(_ => request.OnLoaded?.Invoke(), onClosed);

    /// <summary>
    /// An OnClosed on the request wins outright: AdvancesQueueOnHide is then not looked at, and
    /// OnClosed has to move the queue on if that is wanted. Without it the flag gives a step to the
    /// next action, and with neither the result is null. The root is looked up when the callback
    /// runs, not when the popup opens.
    /// </summary>
    private Action? Continuation(LobbyPopupRequest request) =>
        request.OnClosed ?? (request.AdvancesQueueOnHide ? () => Root.ActionQueueSystem.NextAction() : null);

    /// <summary>
    /// A kind without an arm here reads as closed even while its screen is up.
    /// </summary>
    public virtual bool IsOpen(LobbyPopup popup) => popup switch
    {
        LobbyPopup.PopupCharacterReward => Shown<PopupCharacterReward>(),
        LobbyPopup.PopupReview => Shown<PopupReview>(),
        LobbyPopup.PopupGoldGrabEventStart => Shown<PopupGoldGrabEventStart>(),
        LobbyPopup.PopupGoldGrab => Shown<PopupGoldGrab>(),
        LobbyPopup.PopupGoldGrabEnd => Shown<PopupGoldGrabEnd>(),
        LobbyPopup.PopupTowerRaceStart => Shown<PopupTowerRaceStart>(),
        LobbyPopup.PopupTowerRace => Shown<PopupTowerRace>(),
        LobbyPopup.PopupAttendance => Shown<PopupAttendance>(),
        LobbyPopup.PopupAdBanner => Shown<PopupAdBanner>(),
        LobbyPopup.PageGetCharacter => Shown<PageGetCharacter>(),
        LobbyPopup.PopupTreasureHunterStart => Shown<PopupTreasureHunterStart>(),
        LobbyPopup.PopupLuckySpinStart => Shown<PopupLuckySpinStart>(),
        LobbyPopup.PopupBuyEnergy => Shown<PopupBuyEnergy>(),
        LobbyPopup.PopupFreecash => Shown<PopupFreecash>(),
        LobbyPopup.PopupNoAds => Shown<PopupNoAds>(),
        LobbyPopup.PopupNoAdsPackages => Shown<PopupNoAdsPackages>(),
        LobbyPopup.PopupPackageSkillItem => Shown<PopupPackageSkillItem>(),
        LobbyPopup.PopupPackageStarter => Shown<PopupPackageStarter>(),
        LobbyPopup.PopupPackagePass => Shown<PopupPackagePass>(),
        LobbyPopup.PopupPackagePassStart => Shown<PopupPackagePassStart>(),
        LobbyPopup.PopupInfinityEnergy => Shown<PopupInfinityEnergy>(),
        LobbyPopup.PopupSkillUnlock => Shown<PopupSkillUnlock>(),
        LobbyPopup.PopupRestoreSkills => Shown<PopupRestoreSkills>(),
        _ => false,
    };

    /// <summary>
    /// A kind without a case is ignored silently, and a popup that is not showing is left alone by
    /// the cases that test Shown.
    /// </summary>
    public virtual void Hide(LobbyPopup popup)
    {
        var ui = Root.UISystem;
        switch (popup)
        {
            case LobbyPopup.PopupCharacterReward:
                // Ends through the popup's own skip and not a plain Hide, in keeping with its
                // continuation having been handed to Set.
                if (Shown<PopupCharacterReward>()) ui.GetUI<PopupCharacterReward>()!.OnSkip();
                break;
            case LobbyPopup.PopupReview: HideShown<PopupReview>(); break;
            case LobbyPopup.PopupGoldGrabEventStart: HideShown<PopupGoldGrabEventStart>(); break;
            case LobbyPopup.PopupGoldGrab: HideShown<PopupGoldGrab>(); break;
            case LobbyPopup.PopupGoldGrabEnd: HideShown<PopupGoldGrabEnd>(); break;
            case LobbyPopup.PopupTowerRaceStart: HideShown<PopupTowerRaceStart>(); break;
            case LobbyPopup.PopupTowerRace: HideShown<PopupTowerRace>(); break;
            case LobbyPopup.PopupAttendance: HideShown<PopupAttendance>(); break;
            // This kind and PageGetCharacter go to CloseUI by type, with no Shown test first.
            case LobbyPopup.PopupAdBanner:
                ui.CloseUI<PopupAdBanner>();
                break;
            case LobbyPopup.PageGetCharacter:
                ui.CloseUI<PageGetCharacter>();
                break;
            case LobbyPopup.PopupTreasureHunterStart: HideShown<PopupTreasureHunterStart>(); break;
            case LobbyPopup.PopupLuckySpinStart: HideShown<PopupLuckySpinStart>(); break;
            case LobbyPopup.PopupBuyEnergy: HideShown<PopupBuyEnergy>(); break;
            case LobbyPopup.PopupFreecash: HideShown<PopupFreecash>(); break;
            case LobbyPopup.PopupNoAds: HideShown<PopupNoAds>(); break;
            case LobbyPopup.PopupNoAdsPackages: HideShown<PopupNoAdsPackages>(); break;
            case LobbyPopup.PopupPackageSkillItem: HideShown<PopupPackageSkillItem>(); break;
            case LobbyPopup.PopupPackageStarter: HideShown<PopupPackageStarter>(); break;
            case LobbyPopup.PopupPackagePass: HideShown<PopupPackagePass>(); break;
            case LobbyPopup.PopupPackagePassStart: HideShown<PopupPackagePassStart>(); break;
            case LobbyPopup.PopupInfinityEnergy: HideShown<PopupInfinityEnergy>(); break;
            case LobbyPopup.PopupSkillUnlock: HideShown<PopupSkillUnlock>(); break;
            case LobbyPopup.PopupRestoreSkills: HideShown<PopupRestoreSkills>(); break;
        }
    }

    private void HideShown<T>() where T : UIBase
    {
        // Shown has just found the screen, which is why the lookup's result can be taken as
        // non-null.
        if (Shown<T>()) Root.UISystem.GetUI<T>()!.Hide();
    }

    /// <summary>
    /// Reads the screen's own active flag and not its parents', so a popup under a switched-off
    /// parent still counts as shown, unlike the battle page test above. Exists is asked before the
    /// GameObject is touched.
    /// </summary>
    private bool Shown<T>() where T : UIBase =>
        RootOrNull?.UISystem.GetUI<T>() is { } p && p.Exists() && p.GameObject.ActiveSelf;
}
