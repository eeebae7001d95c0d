using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>Announces an unlimited-energy item; closing it grants the item, so the window runs from that moment.</summary>
[UIPath("UI/Popup/PopupInfinityEnergy")]
public partial class PopupInfinityEnergy : CommonUIBase
{
    internal Text? DescText;
    internal Button? OkBtn;

    private int _index;
    private bool _pending;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake()
    {
        base.Awake();
        OkBtn?.OnClick.AddListener(() => Hide());
    }

    /// <summary>Shows item <paramref name="index"/>; the item is granted once, when the popup closes.</summary>
    public void Set(int index)
    {
        _index = index;
        _pending = true;
        var row = Tables.Get<RewardTypeInfo>()?.GetData(((int)Config.RewardType.EnergyMaxTime, index));
        if (row != null && DescText != null) DescText.Value = Tables.Get<Localize>().GetString(GameObject.World, row.desc);
    }

    public override void Hide()
    {
        base.Hide();
        if (!_pending) return;
        _pending = false;
        if (Rewards.Grant(Root, (int)Config.RewardType.EnergyMaxTime, _index, 1, GrantAs.RewardRow))
            RewardShow.RewardRow(Root, (int)Config.RewardType.EnergyMaxTime, _index, 1);
    }
}
