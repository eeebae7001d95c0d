using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.UI;
using Content = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Lobby;

/// <summary>
/// The lobby shell: the bottom bar of five tabs and the five lobby pages it switches between. It locks the tabs
/// of closed contents and queues the unlock presentations of seven contents on the lobby action queue: the
/// content's icon pops up in the middle of the screen and flies to the tab or side icon it unlocks.
/// </summary>
[UIPath("UI/HUD/HUDTotal", hud: true)]
public partial class HUDTotal : UIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private bool Open(Content c) => Root.ContentsOpenSystem.ContentsOpenCheck(c);
    private ActionQueueSystem Queue => Root.ActionQueueSystem;

    internal List<HudBottomBtnComponent> HudBottomBtnList = new();
    /// <summary>The pages that have finished loading, in the order their loads completed.</summary>
    public List<UIBase> UIList = new();
    public HudBottomBtnType CurrentlyOpenPage;

    /// <summary>Tabs whose unlock presentation is queued or flying: they keep their lock badge until it lands.</summary>
    private readonly HashSet<HudBottomBtnType> _unlockPending = new();
    private bool _created;

    protected override void Awake()
    {
        base.Awake();
        if (_created) return;
        _created = true;
        var ui = Root.UISystem;
        ui.PreLoadUI(typeof(PageLobbyShop), AddPage);
        ui.PreLoadUI(typeof(PageLobbyBlock), AddPage);
        ui.OpenUI<PageLobbyTraining>(page =>
        {
            page.Init();
            AddPage(page);
            Root.WaitTimeAndCallback(1f, () =>
            {
                // Left alone when the player has opened the tab in the meantime.
                if (page.IsAlive && CurrentlyOpenPage != HudBottomBtnType.TRAINING) page.Hide();
            });
        });
        ui.PreLoadUI(typeof(PageLobbyCards), AddPage);
        ui.PreLoadUI(typeof(PageLobbyBattle), page =>
        {
            AddPage(page);
            OpenPage(HudBottomBtnType.BATTLE, false);
            UpdateButtonLock();
        });
        RegisterContentsOpen();
    }

    private void AddPage(UIBase? page)
    {
        if (page != null && !UIList.Contains(page)) UIList.Add(page);
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        foreach (var btn in HudBottomBtnList) btn.Set(OnClickHudBottomBtn);
        // A content may have opened without a presentation of its own: its tab opens on the next show.
        UpdateButtonLock();
        Queue.NextAction();
    }

    // ---- tabs ----

    public HudBottomBtnComponent? Button(HudBottomBtnType type) =>
        (int)type < HudBottomBtnList.Count ? HudBottomBtnList[(int)type] : null;

    public T? GetPage<T>() where T : UIBase => UIList.OfType<T>().FirstOrDefault();

    public void OnClickHudBottomBtn(HudBottomBtnType type, bool isopen)
    {
        _ = isopen;
        OpenPage(type, false);
    }

    public void OpenPage(HudBottomBtnType type, bool forceOpen)
    {
        if (type == CurrentlyOpenPage && !forceOpen) return;
        foreach (var page in UIList.ToArray())
            if (page.IsAlive) page.Hide();
        foreach (var btn in HudBottomBtnList) btn.SetActive(type != btn.CurBtnType);
        var ui = Root.UISystem;
        switch (type)
        {
            case HudBottomBtnType.Shop: ui.OpenUI<PageLobbyShop>(p => p.Init()); break;
            case HudBottomBtnType.Blocks: ui.OpenUI<PageLobbyBlock>(p => p.Init()); break;
            case HudBottomBtnType.TRAINING: ui.OpenUI<PageLobbyTraining>(); break;
            case HudBottomBtnType.CARD: ui.OpenUI<PageLobbyCards>(p => p.Init()); break;
            case HudBottomBtnType.BATTLE: ui.OpenUI<PageLobbyBattle>(); break;
        }
        CurrentlyOpenPage = type;
    }

    /// <summary>Locks the tabs of closed contents; a tab whose unlock presentation is still to land stays locked.</summary>
    public void UpdateButtonLock()
    {
        Lock(HudBottomBtnType.Shop, Content.ShopOpen);
        Lock(HudBottomBtnType.Blocks, Content.BlockOpen);
        Lock(HudBottomBtnType.TRAINING, Content.TrainingRoomOpen);
        Lock(HudBottomBtnType.CARD, Content.CardUpgrade);
        Button(HudBottomBtnType.BATTLE)?.SetLocked(false);
    }

    private void Lock(HudBottomBtnType tab, Content content) =>
        Button(tab)?.SetLocked(!Open(content) || _unlockPending.Contains(tab));

    private void Unlock(HudBottomBtnType tab)
    {
        _unlockPending.Remove(tab);
        Button(tab)?.SetLocked(false);
    }

    public void NextAction() => Queue.NextAction();

    // ---- unlock presentations ----

    public void RegisterContentsOpen()
    {
        var contents = Root.ContentsOpenSystem;
        contents.RegisterOpenWaitContentByStage(Content.Pass, CheckContentsOpen_Pass);
        contents.RegisterOpenWaitContentByStage(Content.AttendanceReward, CheckContentsOpen_Attendance);
        contents.RegisterOpenWaitContentByStage(Content.BlockOpen, CheckContentsOpen_Block);
    }

    public void EnqueueTutorialContentsOpen()
    {
        CheckContentsOpen_Training(true);
        CheckContentsOpen_Card(true);
        CheckContentsOpen_Shop(true);
        CheckContentsOpen_SlotMachine(true);
    }

    public void CheckContentsOpen_Training(bool action)
    {
        var tuto = Root.TutorialSystem;
        if (!action || tuto.IsClearTuto("1") || !Open(Content.TrainingRoomOpen)) return;
        _unlockPending.Add(HudBottomBtnType.TRAINING);
        Queue.Append(() => FlyToTab(Content.TrainingRoomOpen, HudBottomBtnType.TRAINING, () =>
        {
            Unlock(HudBottomBtnType.TRAINING);
            Root.UserData.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, 50, true, Config.CurrencyUsage.None);
            tuto.StartTutorial("1", false);
            tuto.OnActiveTutoEnd = NextAction;
        }));
    }

    public void CheckContentsOpen_Card(bool action)
    {
        var tuto = Root.TutorialSystem;
        if (!action || tuto.IsClearTuto("2") || !Open(Content.CardUpgrade)) return;
        _unlockPending.Add(HudBottomBtnType.CARD);
        Queue.Append(() => FlyToTab(Content.CardUpgrade, HudBottomBtnType.CARD, () =>
        {
            Unlock(HudBottomBtnType.CARD);
            tuto.StartTutorial("2", false);
            tuto.OnActiveTutoEnd = NextAction;
        }));
    }

    public void CheckContentsOpen_Shop(bool action)
    {
        var user = Root.UserData;
        if (!action || !Open(Content.ShopOpen) || user.GetRecordCount(Counter.FirstShopOpen) != 0) return;
        _unlockPending.Add(HudBottomBtnType.Shop);
        Queue.Append(() => FlyToTab(Content.ShopOpen, HudBottomBtnType.Shop, () =>
        {
            Unlock(HudBottomBtnType.Shop);
            user.AddRecordCount(Counter.FirstShopOpen, 1);
            NextAction();
        }));
    }

    public void CheckContentsOpen_SlotMachine(bool action)
    {
        var user = Root.UserData;
        if (!action || !Open(Content.SlotMachine) || user.GetRecordCount(Counter.FirstSlotMachineOpen) != 0) return;
        Queue.Append(() =>
        {
            var tuto = Root.TutorialSystem;
            user.AddRecordCount(Counter.FirstSlotMachineOpen, 1);
            tuto.StartTutorial("12", false);
            tuto.OnActiveTutoEnd = NextAction;
        });
    }

    public void CheckContentsOpen_Pass(bool action)
    {
        if (!action) return;
        Queue.Append(() =>
        {
            Root.PassSystem.FirstStartCheck();
            FlyToSideIcon(Content.Pass, PageIconType.Pass, () =>
                this.Services().LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupPackagePassStart) { OnClosed = NextAction }));
        });
    }

    public void CheckContentsOpen_Attendance(bool action)
    {
        if (!action) return;
        Queue.Append(() =>
        {
            Root.AttendanceSystem.FirstStartCheck();
            FlyToSideIcon(Content.AttendanceReward, PageIconType.Attendance, NextAction);
        });
    }

    public void CheckContentsOpen_Block(bool action)
    {
        if (!action) return;
        Queue.Append(() =>
        {
            // The badge shows for the length of the flight, as its target.
            _unlockPending.Add(HudBottomBtnType.Blocks);
            var btn = Button(HudBottomBtnType.Blocks);
            btn?.SetLocked(true);
            Root.UISystem.OpenUI<PopupContentsOpen>(
                popup => popup.Set((int)Content.BlockOpen, btn?.LockObj?.Transform, null),
                () =>
                {
                    Unlock(HudBottomBtnType.Blocks);
                    Root.WaitRealTimeAndCallback(0.05f, NextAction);
                });
        });
    }

    private void FlyToTab(Content content, HudBottomBtnType tab, Action arrival) =>
        Root.UISystem.OpenUI<PopupContentsOpen>(popup => popup.Set((int)content, Button(tab)?.LockObj?.Transform, arrival));

    /// <summary>Opens the battle tab and flies to its side icon; without that icon the flight ends on the battle
    /// tab's button.</summary>
    private void FlyToSideIcon(Content content, PageIconType iconType, Action afterArrival)
    {
        OpenPage(HudBottomBtnType.BATTLE, false);
        var icon = GetPage<PageLobbyBattle>()?.GetIconComponent(iconType);
        Transform? target = Button(HudBottomBtnType.BATTLE)?.Transform;
        if (icon != null)
        {
            target = icon.Transform;
            icon.IsWaitShow = true;
            KvUtility.SetActiveCheck(icon.GameObject, false);
        }
        Root.UISystem.OpenUI<PopupContentsOpen>(popup => popup.Set((int)content, target, () =>
        {
            if (icon != null && icon.IsAlive)
            {
                icon.IsWaitShow = false;
                KvUtility.SetActiveCheck(icon.GameObject, true);
            }
            afterArrival();
        }));
    }

    // ---- the return from a battle ----


    /// <summary>The lobby's part of the return from a battle, once the page fade covers the screen: the unlock
    /// presentations and the after-battle actions are queued in their order, the shell shows again in place of the
    /// battle's bottom bar and level-up choice, on the battle tab (its show starts the queue).</summary>
    public static void ReturnFromBattle(GameRoot root, ActionQueueSystem.GameFinishContext context)
    {
        var shell = root.UISystem.GetUI<HUDTotal>();
        shell?.RegisterContentsOpen();
        shell?.EnqueueTutorialContentsOpen();
        root.ActionQueueSystem.OnGameFinishCall(context);
        root.ContentsOpenSystem.RefreshContentsOpen();
        root.UISystem.OpenUI<HUDTotal>();
        root.UISystem.CloseUI<PopupInGameBottom>();
        root.UISystem.CloseUI<PopupLevelUpReward>();
        (shell ?? root.UISystem.GetUI<HUDTotal>())?.OpenPage(HudBottomBtnType.BATTLE, true);
    }
}
