using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>What the block pass is: its two tracks, the keys that climb them and the premium track's extras.</summary>
[UIPath("UI/Popup/PassStart")]
public partial class PopupPackagePassStart : CommonUIBase
{
    internal Button? OkBtn;

    protected override void Awake()
    {
        base.Awake();
        OkBtn?.OnClick.AddListener(() => Hide());
    }
}
