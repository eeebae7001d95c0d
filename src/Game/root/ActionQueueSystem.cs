/*
 * Decides which popups, tutorials and sprite throws the lobby shows at first entry and after a
 * battle, and plays them in order. The check methods test their conditions at once and append
 * actions; NextAction takes the head off the list and runs it. Each action must lead to another
 * NextAction call, through a close callback, a popup that advances the queue itself, or the end of
 * a throw or tutorial, or the queue stops. While something else is on screen, steps are counted in
 * _waiting and a coroutine runs them later. Attach must come before anything else, as all access
 * goes through the registry root.
 */
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;
using Content = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon;

/// <summary>
/// Shows the lobby's popups one at a time: an ordered list of actions, each opening one popup or playing one short
/// presentation and arranging that the next action runs when it closes or ends.
/// </summary>
public sealed partial class ActionQueueSystem : IRegistryPart
{
    // ---- what the queue uses, from its registry ----
    private GameRoot _root = null!;
    private GameRoot Root => _root;
    private UserDataSystem User => _root.UserData;
    /// <summary>The registry's world's opener of the lobby queue's popups (<see cref="GameServices.LobbyPopups"/>).</summary>
    private ILobbyPopupOpener LobbyPopups => GameServices.Of(_root.GameObject.World).LobbyPopups;

    void IRegistryPart.Attach(GameRoot root) => _root = root;

    /// <summary>
    /// A linked list, because entries are added at both ends. A null entry uses up one step and
    /// does nothing.
    /// </summary>
    private readonly LinkedList<Action?> actions = new();

    public int Count => actions.Count;

    public void Append(Action? action) => actions.AddLast(action);

    /// <summary>
    /// Puts the action ahead of all that are queued, so two calls in a row run in reverse order:
    /// the second action goes first.
    /// </summary>
    public void InsertNext(Action? action) => actions.AddFirst(action);

    /// <summary>Runs the next action once it is its turn: while a popup or an in-game sheet is up (the queue's own
    /// touch lock aside) or the slot machine spins, the action waits for them to go.</summary>
    public void NextAction()
    {
        if (actions.Count == 0) return;
        // While earlier steps are still pending, a new one joins the count even if the screen is
        // free by now, so it cannot overtake them.
        if (_waiting > 0 || Busy(_root))
        {
            // Every call is one step of the queue: the steps asked for while waiting run one by one, each in its turn.
            if (_waiting++ == 0) Root.StartCoroutine(WaitForTurn(_generation));
            return;
        }
        RunHead();
    }

    /// <summary>Steps asked for while the queue waits for its turn; a clear forgets them (and ends the wait).</summary>
    private int _waiting, _generation;

    private void RunHead()
    {
        var head = actions.First!.Value;
        // The entry leaves the list before it runs, because an action may call NextAction straight
        // away and would otherwise run itself again.
        actions.RemoveFirst();
        head?.Invoke();
    }

    /// <summary>
    /// Runs the counted steps, each after the screen is free and with at least one frame between
    /// them. With two steps counted, the first may open a popup, and the second then waits until
    /// that popup has gone.
    /// </summary>
    private IEnumerator<object?> WaitForTurn(int generation)
    {
        while (_waiting > 0 && generation == _generation)
        {
            while (Busy(_root)) yield return null;
            // The queue may have been cleared and restarted during the wait. The count then
            // belongs to the new generation, and an old coroutine must not use up its steps.
            if (generation != _generation) yield break;
            _waiting--;
            // A step may outlive the actions it was asked for; with an empty list it is simply
            // dropped.
            if (actions.Count > 0) RunHead();
            yield return null;
        }
    }


    /// <summary>Whether a popup, a full-screen page or an in-game sheet is up in <paramref name="root"/>'s screens,
    /// or the slot machine spins (never while no registry stands).</summary>
    public static bool Busy(GameRoot? root)
    {
        if (!root.Exists()) return false;
        var screens = root.UISystem;
        foreach (var ui in screens.OpenedStack)
        {
            // The touch lock must not count: it stays up while the after-battle actions run and is
            // closed by the last of them, so waiting for it would block the queue for good.
            if (ui is PopupTouchLock || !ui.IsAlive || !ui.GameObject.ActiveInHierarchy) continue;
            if (ui.UIType is UIBaseType.Popup or UIBaseType.Fullscreen) return true;
        }
        if (screens.GetUI<PageLobbyBlock>()?.SlotMachine is { IsSpinning: true } machine && machine.Exists()) return true;
        var plugins = root.PluginSystem;
        // These sheets are asked for through their own systems, apart from the stack of opened
        // screens checked above.
        return plugins.ReviewShowing || root.InAppPurchaseManager?.Sheet is { IsAlive: true }
            || plugins.ADProp.Service is LocalAdvertService { Screen.IsAlive: true };
    }

    /// <summary>
    /// Forgets queued actions and pending steps, and the new generation number ends a running wait.
    /// A popup already open stays open, and its close callback still steps whatever has been queued
    /// since.
    /// </summary>
    public void ClearActions()
    {
        actions.Clear();
        _waiting = 0;
        _generation++;
    }

    /// <summary>
    /// The order of the checks is the order in which the popups appear. NextAction comes last, once
    /// the list is complete, and starts the first one.
    /// </summary>
    public void OnFirstInitCall()
    {
        ClearActions();
        AttendancePopupCheck();
        TowerRacePopupCheck();
        StarterPackageRewardPopupCheck();
        NoAdsPopupCheck();
        GoldGrabPopupCheck();
        FirstTreasureHunterPopupCheck();
        NextAction();
    }

    /// <summary>
    /// Only queues: nothing is shown until NextAction is called. The touch lock has to be the first
    /// action and its removal the last, so that it covers everything between them.
    /// </summary>
    public void OnGameFinishCall(GameFinishContext context)
    {
        ShowTouchLock();
        TowerRacePopupCheck();
        BounceBallTutorialCheck();
        BlockUnlockPopupCheck();
        BowlingBallUnlockPopupCheck();
        ReviewPopupCheck();
        SkillPackagePopupCheck();
        NoAdsPopupCheck();
        StarterPackagePopupCheck();
        RestoreSkillsCheck(context.shouldRestoreSkill);
        FreeCashCheck();
        LobbyIconThrowCheck(context.isStageClear, context.passKeyCount);
        GoldGrabPopupCheck();
        HideTouchLock();
    }

    // ---- helpers ----

    private bool Open(Content c) => Root.ContentsOpenSystem.ContentsOpenCheck(c);
    private int Counted(Counter c) => User.GetRecordCount(c);

    /// <summary>
    /// By default closing the popup runs the next action. With closeRunsNext false there is no
    /// close callback, and something else has to advance the queue.
    /// </summary>
    private void Popup(LobbyPopup popup, int arg = 0, string? text = null, Action? onLoaded = null, bool closeRunsNext = true) =>
        LobbyPopups.Open(new LobbyPopupRequest(popup) { Arg = arg, Text = text, OnLoaded = onLoaded, OnClosed = closeRunsNext ? NextAction : null });

    /// <summary>
    /// For popups that call the queue themselves when they hide. A close callback as well would
    /// take two steps for one popup.
    /// </summary>
    private void SelfAdvancing(LobbyPopup popup) =>
        LobbyPopups.Open(new LobbyPopupRequest(popup) { AdvancesQueueOnHide = true });

    // ---- first entry ----

    /// <summary>The calendar at the first lobby entry: whenever a claim is due; for the advert claim alone, once per
    /// claim period (not at every start while it stays open).</summary>
    public void AttendancePopupCheck()
    {
        var attendance = Root.AttendanceSystem;
        if (!Open(Content.AttendanceReward) || !attendance.IsAttendanceRewardCheck() || !attendance.HasClaimToOffer()) return;
        // Due means the timer has run out. Otherwise HasClaimToOffer passed for the advert claim
        // alone, which is limited by the counter.
        bool due = attendance.AttendanceTimeProperty.Value <= 0;
        if (!due && Counted(Counter.AttendanceAdvertOffered) > 0) return;
        Append(() =>
        {
            // Counted when the popup's turn comes, not when it is queued, so an action cleared
            // before then does not use up the offer.
            if (!due) User.AddRecordCount(Counter.AttendanceAdvertOffered, 1);
            Popup(LobbyPopup.PopupAttendance);
        });
    }

    /// <summary>The race's start popup, its claimable result, or, once per race, the notice that it is over.</summary>
    public void TowerRacePopupCheck()
    {
        var race = Root.TowerRaceSystem;
        // Any state other than End rearms the notice, so the end of the next race is announced
        // again.
        if (race.State != TowerRaceState.End && Counted(Counter.TowerRaceOverShown) > 0) User.ResetRecordCount(Counter.TowerRaceOverShown);
        if (race.TowerStartPopupOpenCheck()) Append(() => SelfAdvancing(LobbyPopup.PopupTowerRaceStart));
        else if (race.State == TowerRaceState.Reward) Append(() => SelfAdvancing(LobbyPopup.PopupTowerRace));
        else if (race.State == TowerRaceState.End && Counted(Counter.TowerRaceOverShown) == 0)
            Append(() =>
            {
                User.AddRecordCount(Counter.TowerRaceOverShown, 1);
                SelfAdvancing(LobbyPopup.PopupTowerRace);
            });
    }

    /// <summary>
    /// For owners of the starter package with a daily reward to collect; StarterPackagePopupCheck
    /// offers the same popup to those who have not bought it.
    /// </summary>
    public void StarterPackageRewardPopupCheck()
    {
        if (User.Starterpackdata.Isbuy.Value && Root.DailyResetSystem.StarterPackageRewardCheck())
            Append(() => Popup(LobbyPopup.PopupPackageStarter));
    }

    public void NoAdsPopupCheck()
    {
        if (!Open(Content.NoAds) || Root.ShopSystem.NoInterstitialAds.Value) return;
        if (Counted(Counter.NoAdsPopupShown) == 0)
        {
            Append(() =>
            {
                User.AddRecordCount(Counter.NoAdsPopupShown, 1);
                Popup(LobbyPopup.PopupNoAds);
            });
            // The first offer and the packages popup never come from the same check.
            return;
        }
        int challenge = Counted(Counter.ChallengeStageCount);
        // Counts of 4, 8, 12 and so on qualify. The lower bound keeps out 0, which is also
        // divisible by 4.
        if (challenge >= 2 && challenge % 4 == 0) Append(() => Popup(LobbyPopup.PopupNoAdsPackages));
    }

    public void GoldGrabPopupCheck()
    {
        if (!Open(Content.GoldGrab)) return;
        // Until tutorial "11" is cleared the start popup is queued on every check, and the event's
        // state is not looked at.
        if (!Root.TutorialSystem.IsClearTuto("11"))
        {
            Append(() => SelfAdvancing(LobbyPopup.PopupGoldGrabEventStart));
            return;
        }
        var grab = Root.GoldGrabSystem;
        // Has to run before CurrentState is read below.
        grab.CheckState(false);
        if (grab.CurrentState == GoldGrabSystem.GoldGrab.Finish) Append(() => SelfAdvancing(LobbyPopup.PopupGoldGrabEnd));
    }

    public void FirstTreasureHunterPopupCheck()
    {
        if (Open(Content.TreasureHunter) && Counted(Counter.FirstTreasureHunterPopup) == 0)
            Append(() =>
            {
                SelfAdvancing(LobbyPopup.PopupTreasureHunterStart);
                User.AddRecordCount(Counter.FirstTreasureHunterPopup, 1);
            });
    }

    // ---- after a battle ----

    /// <summary>The touch lock advances the queue twice: when it has loaded and when it closes.</summary>
    public void ShowTouchLock() =>
        Append(() => Root.UISystem.OpenUI<PopupTouchLock>(t => { t.OwnedByQueue = true; NextAction(); }, NextAction));

    /// <summary>
    /// Queued only in chapter 1 at stage index 2, while tutorial "8" is not cleared.
    /// </summary>
    public void BounceBallTutorialCheck()
    {
        var tuto = Root.TutorialSystem;
        if (tuto.IsClearTuto("8") || User.Chapteridx != 1 || User.Stageidx.Value != 2) return;
        Append(() =>
        {
            Log.Debug("b all");
            tuto.StartTutorial("8", false);
            // A tutorial has no popup whose closing could step the queue, so its end does.
            tuto.OnActiveTutoEnd = NextAction;
        });
    }

    public void BlockUnlockPopupCheck()
    {
        int block = Root.BlockSystem.CheckAddAdBlock();
        // A block index of 0 or less means there is nothing to offer. Only even challenge counts
        // qualify, so a block found at count 7 is not shown by that check.
        if (block > 0 && Counted(Counter.ChallengeStageCount) % 2 == 0 && Open(Content.PopupCharacterReward))
            Append(() => Popup(LobbyPopup.PopupCharacterReward, block));
    }

    public void BowlingBallUnlockPopupCheck()
    {
        if (Counted(Counter.AddAdRockBlock) != 0 || Root.BlockSystem.FindBlockData(4) != null || User.Stageidx.Value != 5) return;
        // Raised at the check itself, unlike the other popup counters, so block 4 is queued at
        // most once even if the queue is cleared before its turn.
        User.AddRecordCount(Counter.AddAdRockBlock, 1);
        Append(() => Popup(LobbyPopup.PopupCharacterReward, 4));
    }

    public void ReviewPopupCheck()
    {
        if (Open(Content.PopupReview) && Counted(Counter.ReviewPopup) == 0)
            Append(() =>
            {
                User.AddRecordCount(Counter.ReviewPopup, 1);
                Popup(LobbyPopup.PopupReview);
            });
    }

    /// <summary>
    /// Used both as the row in the ShopProduct table and as the popup's set-up value.
    /// </summary>
    public const int SkillPackageProduct = 10001;

    public void SkillPackagePopupCheck()
    {
        // With card upgrades open, the offer waits for tutorial "2"; while they are locked, the
        // tutorial does not matter.
        if (!Root.TutorialSystem.IsClearTuto("2") && Open(Content.CardUpgrade)) return;
        var product = Tables.Get<ShopProduct>()?.GetData(SkillPackageProduct);
        // The product's own row names the content that must be open. A missing row makes the offer
        // unavailable.
        bool available = product != null && Open((Content)product.contents_open_idx)
            && !User.BuyInappIds.Contains(product.product_id);
        // Adds up the player's stock of all block skills; a skill without data counts as 0. More
        // than 3 in total and the package is not offered.
        int sum = 0;
        foreach (var row in Tables.Get<BlockSkillInfo>()?.DataList ?? new List<BlockSkillInfoData>())
            sum += Root.SkillSystem.GetSkillData(row.idx)?.Count.Value ?? 0;
        int challenge = Counted(Counter.ChallengeStageCount);
        // Counts of 3, 6, 9 and so on qualify. At 12 the no-ads packages can qualify too, and this
        // popup then comes first because its check runs earlier.
        if (challenge >= 2 && challenge % 3 == 0 && available && sum <= 3)
            Append(() => Popup(LobbyPopup.PopupPackageSkillItem, SkillPackageProduct));
    }

    public void StarterPackagePopupCheck()
    {
        if (Open(Content.StarterPackage) && Counted(Counter.FirstStarterPackagePopup) <= 0 && !User.Starterpackdata.Isbuy.Value)
            Append(() =>
            {
                Popup(LobbyPopup.PopupPackageStarter);
                User.AddRecordCount(Counter.FirstStarterPackagePopup, 1);
            });
    }

    public void RestoreSkillsCheck(bool shouldRestoreSkill)
    {
        if (shouldRestoreSkill) Append(() => Popup(LobbyPopup.PopupRestoreSkills));
    }

    public void FreeCashCheck()
    {
        if (!Open(Content.Freecash) || User.GetRecordValue(Config.RecordKeys.FreecashLinked) > 0) return;
        // Each call counts until the account is linked. With a threshold of 3, the first two calls
        // return below and the third queues the popup. The count is reset only when the popup has
        // loaded, so if the queue is cleared first, the next call offers it again.
        User.AddRecordCount(Counter.StageFreecashCount, 1);
        if (Counted(Counter.StageFreecashCount) < Define.Value("freecash_popup")) return;
        Append(() => LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupFreecash)
        {
            Text = "stage",
            OnLoaded = () => User.ResetRecordCount(Counter.StageFreecashCount),
            OnClosed = () =>
            {
                LobbyPopups.UpdateFreecash();
                NextAction();
            },
        }));
    }

    public void HideTouchLock() => Append(() =>
    {
        var screens = Root.UISystem;
        var touchLock = screens.GetUI<PopupTouchLock>();
        // Closing the lock steps the queue through the callback given when it was opened, so
        // NextAction is called here only when there is no lock to close.
        if (touchLock.Exists() && touchLock.GameObject.ActiveSelf) screens.CloseUI<PopupTouchLock>();
        else NextAction();
    });

    // ---- lobby icon throws ----

    public void LobbyIconThrowCheck(bool isStageClear, int passKeyCount)
    {
        var page = LobbyPopups;
        if (!page.BattlePageExists) return;
        var screen = _root.GameObject.World.Screen;
        // Half the width and three quarters of the height: on a 1080 by 1920 screen, the point
        // (540, 1440).
        var start = new Vector3(0.5f * screen.Width, 0.75f * screen.Height, 0);
        // Called inside the queued actions, so the sprite and the curve are looked up when the
        // throw starts, not when it is queued.
        SpriteThrowEffectParameters Params(string sprite) => new()
        {
            sprite = AtlasManager.Find(_root.GameObject.World, Atlas.Atlas_UI_Common, sprite),
            scale = 2.5f,
            duration = 1f,
            delay = 0f,
            fixRotation = true,
            rotation = 0f,
            scaleCurve = page.HudSpriteEffectScaleCurve,
        };

        // The conditions are tested now, but Throw checks again at its turn that the battle page
        // is shown.
        if (passKeyCount > 0 && Open(Content.Pass))
            Append(() => Throw(start, Params("Common_Icon_Goods_PassKey"), passKeyCount, PageIconType.Pass,
                () => { page.OnThrowSprite(PageIconType.Pass, passKeyCount); NextAction(); }));

        if (Root.TowerRaceSystem.State == TowerRaceState.Start && Open(Content.Race) && isStageClear)
            Append(() => Throw(start, Params("Common_Icon_HUDBottom_Artifact"), 1, PageIconType.Race,
                () => { page.OnThrowSprite(PageIconType.Race, 1); NextAction(); }));

        if (Root.GoldGrabSystem.CurrentState == GoldGrabSystem.GoldGrab.Started && Open(Content.GoldGrab) && isStageClear)
            Append(() => Throw(start, Params("Common_Icon_Pick"), 5, PageIconType.GoldGrab,
                () => { page.OnThrowSprite(PageIconType.GoldGrab, 5); NextAction(); }));

        var hunter = Root.TreasureHunterSystem;
        if (hunter.StateChanged && Open(Content.TreasureHunter) && !hunter.IsMaxLevel())
            Append(() =>
            {
                // Tested before SyncPrevData, so that a hidden page leaves the previous data as it
                // is. Throw is then told through checkedPage not to test again.
                if (!page.BattlePageShown)
                {
                    NextAction();
                    return;
                }
                // Must come before MultiplierStep, which reads the previous data.
                hunter.SyncPrevData();
                if (!isStageClear)
                {
                    // Without a stage clear no sprites fly; only the icon's change is played, and
                    // its end steps the queue.
                    page.TreasureHunterCheckChanged(NextAction);
                    return;
                }
                // Limits the sprites, not the amount: a step of 50 would throw 30 sprites, while
                // the icon is still told 50 on arrival.
                int count = Math.Clamp(MultiplierStep(hunter), 1, 30);
                Throw(start, Params("Common_Icon_Treasurehunter"), count, PageIconType.TreasureHunterSlider, () =>
                {
                    page.OnThrowSprite(PageIconType.TreasureHunterSlider, MultiplierStep(hunter));
                    page.TreasureHunterCheckChanged(NextAction);
                }, checkedPage: true);
            });
    }

    private void SetTouchLockThrough(bool through)
    {
        var touchLock = Root.UISystem.GetUI<PopupTouchLock>();
        if (touchLock.Exists()) touchLock.LetsTapsThrough = through;
    }

    /// <summary>
    /// An index outside the table counts as a multiplier of 1.
    /// </summary>
    private static int MultiplierStep(TreasureHunterSystem hunter)
    {
        var steps = TreasureHunterSystem.MultiplierSteps;
        int i = hunter.previousData.multiplierIndex;
        return i >= 0 && i < steps.Count ? steps[i] : 1;
    }

    /// <summary>Throws <paramref name="count"/> sprites 0.05 s apart; only the last carries the arrival.</summary>
    private void Throw(Vector3 start, SpriteThrowEffectParameters parameters, int count, PageIconType icon, Action arrival,
        bool checkedPage = false)
    {
        // The arrival callback normally steps the queue. It will not run without a throw, so the
        // step is taken here.
        if (!checkedPage && !LobbyPopups.BattlePageShown)
        {
            NextAction();
            return;
        }
        var target = LobbyPopups.GetIconNode(icon);
        // The lobby takes taps while the rewards fly: the queue's lock lets them through until the last one lands.
        SetTouchLockThrough(true);
        Action landed = () =>
        {
            // The lock blocks taps again before arrival runs, since arrival may start the next
            // action.
            SetTouchLockThrough(false);
            arrival();
        };
        // The count must be at least 1: with no last sprite, landed would never run, the lock
        // would keep letting taps through and the queue would stop. The callers see to that.
        for (int i = 0; i < count; i++)
        {
            var p = parameters;
            // Five sprites start at 0, 0.05, 0.1, 0.15 and 0.2 s, so the last to start is the one
            // that reports the landing.
            p.delay = i * 0.05f;
            bool last = i == count - 1;
            var callback = last ? landed : null;
            Root.EffectSystem.MultiPlay<SpriteThrowEffect>(start, fx => fx.ShowUIPos(start, target, callback, p));
        }
    }
}
