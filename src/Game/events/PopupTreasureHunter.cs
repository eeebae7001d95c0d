using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>The board: one item per point reward, the ladder, the point bar and the cycle's time left. Rebuilt on
/// every showing; it closes when the cycle expires.</summary>
[UIPath("UI/Popup/TreasureHunter")]
public partial class PopupTreasureHunter : CommonUIBase
{
    public const float FocusDelay = 0.2f, FocusSpeed = 4f;

    internal ScrollRect? Scroll;
    internal Button? InfoBtn, CloseBtn;
    internal Transform? ItemParent;
    internal GameObject? ItemTemplate;
    internal TreasureHunterMultiplierComponent? MultiplierComp;
    internal TreasureHunterPointComponent? PointComp;
    internal TimerComponent? TimerComp;
    public List<TreasureHunterItemComponent> Items = new();

    private Action? _onCycleEnd;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake()
    {
        base.Awake();
        InfoBtn?.OnClick.AddListener(OnClickInfo);
        CloseBtn?.OnClick.AddListener(() => Hide());
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        var hunter = Root.TreasureHunterSystem;
        MultiplierComp?.Init(false);
        // The bar first: it claims what the points reach, so the items show those rewards as claimed.
        PointComp?.Init(false);
        BuildItems();
        TimerComp?.Set(hunter.CycleEnd, TimerComponent.UpdateInterval.Second);
        if (_onCycleEnd != null) hunter.RemoveOnEventEnd(_onCycleEnd);
        _onCycleEnd = () => { if (this.Exists() && GameObject.ActiveSelf) Hide(); };
        hunter.AddOnEventEnd(_onCycleEnd);
        WaitCallback(FocusDelay, FocusFirstUnreached);
    }

    public override void OnShowAfter()
    {
        base.OnShowAfter();
        if (!Root.TreasureHunterSystem.StateChanged) return;
        PointComp?.SetLatest();
        MultiplierComp?.SetLatest();
    }

    public override void OnHideAfter()
    {
        if (_onCycleEnd != null && this.RegistryOrNull() is { } root) root.TreasureHunterSystem.RemoveOnEventEnd(_onCycleEnd);
        _onCycleEnd = null;
        base.OnHideAfter();
    }

    private void BuildItems()
    {
        Items.Clear();
        if (ItemParent == null || ItemTemplate == null) return;
        foreach (var child in ItemParent.Children.ToArray()) child.GameObject.Destroy();
        var rows = Tables.Get<TreasureHunterPointRewards>()?.DataList;
        if (rows == null) return;
        foreach (var row in rows)
        {
            var go = GameObject.Instantiate(ItemTemplate, ItemParent);
            go.SetActive(true);
            go.Transform.LocalScale = System.Numerics.Vector3.One;
            var item = go.GetComponent<TreasureHunterItemComponent>();
            if (item == null) continue;
            item.Init(row);
            Items.Add(item);
        }
    }

    /// <summary>The item the board scrolls to: the first whose threshold is above the points, else the last.</summary>
    public TreasureHunterItemComponent? FocusItem()
    {
        int points = Root.UserData.Treasurehunturedata.Currentpoint;
        return Items.FirstOrDefault(i => i.Row != null && i.Row.point > points) ?? Items.LastOrDefault();
    }

    private void FocusFirstUnreached()
    {
        var item = FocusItem();
        if (Scroll == null || item == null || !item.Exists()) return;
        Scroll.StartCoroutine(ScrollViewFocusFunctions.FocusOnItemRoutine(Scroll, item.GameObject.RectTransform, FocusSpeed));
    }

    public void OnClickInfo() =>
        Root.UISystem.OpenUI<PopupTreasureHunterStart>(p => p.onlyInfo = true);
}
