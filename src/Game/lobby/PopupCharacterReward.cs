using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// The offer of a new block from the lobby queue: watch an advert (or spend a ticket) to get it, or skip. The
/// queue goes on at once after a skip, and after the new-block page closes after an accept.
/// </summary>
[UIPath("UI/Popup/PopupCharacterReward")]
public partial class PopupCharacterReward : UIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal BlockFace? Face;
    /// <summary>The offered kind's name.</summary>
    internal Text? ChaNameText => Face?.Name;
    internal AdsButton? AdAddBlockBtn;
    internal Button? NoneAddBtn;
    public int BlockIdx;
    public Action? HideAction;

    /// <summary>Scaled seconds between the accept and the new-block page.</summary>
    public const float PageDelaySeconds = 0.5f;

    private bool _answered;

    protected override void Awake()
    {
        base.Awake();
        AdAddBlockBtn?.AddListener(KvMaxProp.AdRewardType.AddBlock, OnAccept, () => !_answered);
        NoneAddBtn?.OnClick.AddListener(OnSkip);
    }

    /// <summary>Fills the offer for block <paramref name="blockidx"/>; <paramref name="hideaction"/> runs when the
    /// offer is finished. A block without a design row is not offered: the popup closes and the queue goes on.</summary>
    public void Set(int blockidx, Action? hideaction)
    {
        BlockIdx = blockidx;
        _answered = false;
        HideAction = hideaction;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData(blockidx);
        if (row == null)
        {
            Log.Warning($"PopupCharacterReward: no BlockWeaponInfo row {blockidx}, offer skipped");
            OnSkip();
            return;
        }
        Face?.Fill(row);
    }

    /// <summary>However the offer goes (a close from elsewhere included), it is answered: a hide that is not an
    /// accept counts as a skip, so the queue behind it, and its touch lock, go on.</summary>
    public override void OnHideBefore()
    {
        base.OnHideBefore();
        _answered = true;
    }

    /// <summary>The hide action runs once the offer is hidden, so that a next offer the queue opens right away
    /// finds this popup closed and shows itself again.</summary>
    public override void OnHideAfter()
    {
        base.OnHideAfter();
        _answered = true;
        TakeHideAction()?.Invoke();
    }

    /// <summary>A skip hides the offer at once, without its closing animation, and the queue goes on.</summary>
    public void OnSkip()
    {
        if (_answered) return;
        _answered = true;
        Hide();
        if (GameObject.ActiveSelf) OnHideAfter();
    }

    /// <summary>After the advert: the new-block page opens half a scaled second later and adds the block; the
    /// queue goes on when that page closes. The popup grants nothing itself.</summary>
    public void OnAccept()
    {
        if (_answered) return;
        _answered = true;
        var next = TakeHideAction();
        int block = BlockIdx;
        Hide();
        // On the registry: this popup is inactive by then.
        var root = Root;
        root.StartCoroutine(OpenPageLater(root, block, next));
    }

    private Action? TakeHideAction()
    {
        var a = HideAction;
        HideAction = null;
        return a;
    }

    private static IEnumerator<object?> OpenPageLater(GameRoot root, int block, Action? onClosed)
    {
        yield return new WaitForSeconds(PageDelaySeconds);
        root.UISystem.OpenUI<PageGetCharacter>(page => page.Set(block), onClosed);
    }
}
