using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Tutorial;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// The Blocks tab: a grid of block cells (one per weapon kind, by unlock stage) and, once the content is open,
/// the slot-machine tab with the <see cref="SlotMachine"/>.
/// </summary>
[UIPath("UI/Page/PageLobbyBlock")]
public partial class PageLobbyBlock : CommonUIBase, ILocalizeRefresh
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public enum LobbyBlockTab { Block = 0, Slotmachine = 1 }

    /// <summary>The content number of the slot machine.</summary>
    public const int SlotMachineContent = 32;

    public List<BlockComponent> BlockList = new();
    internal Transform? BlockRoot;
    internal BlockComponent? BlockTemplate;
    internal List<GameObject> BlockTabObjects = new();
    internal List<GameObject> SlotmachineTabObjects = new();
    internal Button? BlockTabButton;
    public Button? SlotmachineTabButton;
    public SlotMachine? SlotMachine;
    public ReactiveProperty<LobbyBlockTab> CurrentTab { get; } = new(LobbyBlockTab.Block);

    private bool _tabsBound;
    private IDisposable? _tabSubscription;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_tabsBound) return;
        _tabsBound = true;
        BlockTabButton?.OnClick.AddListener(() => CurrentTab.Value = LobbyBlockTab.Block);
        SlotmachineTabButton?.OnClick.AddListener(() => CurrentTab.Value = LobbyBlockTab.Slotmachine);
        _tabSubscription = CurrentTab.Subscribe(this, static (tab, page) => page.ApplyTab(tab));
    }

    protected override void Awake()
    {
        base.Awake();
        Root.UISystem.AddLocalizeRefresh(this);
    }

    protected override void OnDestroy()
    {
        this.RegistryOrNull()?.UISystem.RemoveLocalizeRefresh(this);
        _tabSubscription?.Dispose();
        CurrentTab.Dispose();
    }

    /// <summary>The shown tiles in the player's language.</summary>
    public void RefreshText()
    {
        foreach (var cell in BlockList)
            if (cell.Exists() && cell.GameObject.ActiveSelf) cell.Set(cell.BlockIdx);
    }

    private void ApplyTab(LobbyBlockTab tab)
    {
        foreach (var go in BlockTabObjects) KvUtility.SetActiveCheck(go, tab == LobbyBlockTab.Block);
        foreach (var go in SlotmachineTabObjects) KvUtility.SetActiveCheck(go, tab == LobbyBlockTab.Slotmachine);
        if (tab == LobbyBlockTab.Slotmachine && SlotMachine.Exists() && SlotMachine.GameObject.ActiveInHierarchy) SlotMachine.Init();
        if (BlockTabButton?.TargetGraphic is Image b) b.Color = tab == LobbyBlockTab.Block ? Color.White : LobbyKit.Locked;
        if (SlotmachineTabButton?.TargetGraphic is Image s) s.Color = tab == LobbyBlockTab.Slotmachine ? Color.White : LobbyKit.Locked;
    }

    /// <summary>Hides every cell, then binds one cell per weapon kind ordered by unlock chapter and stage.</summary>
    public void Init()
    {
        foreach (var cell in BlockList) KvUtility.SetActiveCheck(cell.GameObject, false);
        var table = Tables.Get<BlockWeaponInfo>();
        if (table != null && BlockTemplate != null && BlockRoot != null)
        {
            // OrderBy is stable: ties keep table order.
            foreach (var row in table.mDataList.OrderBy(r => r.unlock_chapter).ThenBy(r => r.unlock_stage))
            {
                var cell = BlockList.FirstOrDefault(c => !c.GameObject.ActiveSelf);
                if (cell == null)
                {
                    cell = GameObject.Instantiate(BlockTemplate, BlockRoot);
                    cell.Transform.LocalScale = Vector3.One;
                    BlockList.Add(cell);
                }
                cell.GameObject.SetActive(true);
                cell.Set(row.idx);
            }
        }
        PointNewBlockLesson();
        CurrentTab.ForceNotify();
        bool slotOpen = Root.ContentsOpenSystem.ContentsOpenCheck((ContentsOpenSystem.ContentsOpenType)SlotMachineContent);
        KvUtility.SetActiveCheck(SlotmachineTabButton?.GameObject, slotOpen);
        // A lone Block tab sits in the middle.
        if (BlockTabButton != null)
            BlockTabButton.GameObject.RectTransform.AnchoredPosition = new Vector2(slotOpen ? -190 : 0, BlockTabButton.GameObject.RectTransform.AnchoredPosition.Y);
    }

    private TutorialRegister? _newBlockRegister;

    /// <summary>The new-block lesson points at the unlock button of the first kind the player has reached but does
    /// not own, else at the information button of the first kind the player owns.</summary>
    private void PointNewBlockLesson()
    {
        var blocks = Root.BlockSystem;
        GameObject? target = null;
        foreach (var cell in BlockList)
        {
            if (!cell.GameObject.ActiveSelf) continue;
            bool owned = blocks.FindBlockData(cell.BlockIdx) != null;
            if (!owned && cell.AdButton?.AdButton is { } ad && cell.AdButton.GameObject.ActiveSelf)
            {
                target = ad.GameObject;
                break;
            }
            if (owned) target ??= cell.InfoBtn?.GameObject;
        }
        if (target == null) return;
        if (!_newBlockRegister.Exists()) _newBlockRegister = TutorialRegister.Add(GameObject, TutorialIdent.BlockOpenBtn);
        _newBlockRegister.Target = target;
    }

    public override void OnShowAfter()
    {
        base.OnShowAfter();
        SetSlotmachineCamera(true);
    }

    public override void OnHideBefore()
    {
        base.OnHideBefore();
        SetSlotmachineCamera(false);
    }

    /// <summary>Switches the slot machine's camera on while the page shows (nothing while the registry has none).</summary>
    private void SetSlotmachineCamera(bool enable)
    {
        if (this.RegistryOrNull() is not { } root) return;
        var cam = root.slotmachineCamera;
        if (cam == null) return;
        cam.Enabled = enable;
        if (enable) cam.OrthographicSize = GameObject.World.Screen.Height / 2f;
        var main = root.MainCanvas;
        if (main == null) return;
        main.RenderMode = enable ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
        main.WorldCamera = enable ? cam : null;
        foreach (var c in main.GameObject.GetComponentsInChildren<Canvas>())
        {
            if (c == main || !c.Enabled) continue;
            c.Enabled = false;
            c.Enabled = true;
        }
    }
}
