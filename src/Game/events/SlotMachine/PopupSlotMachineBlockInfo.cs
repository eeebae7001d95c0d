using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.UI;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

/// <summary>One row of the block information list: portrait, name and the damage bonus of its slot-machine level.</summary>
public sealed class BlockInfoItemComponent : Component
{
    // ---- what the row uses, from its own world's registry ----
    private UserDataSystem User => this.Registry().UserData;

    // ---- set by the builder (PopupSlotMachineBlockInfo.Layout.cs) ----
    internal Image? iconImg;
    internal Text? nameText;
    internal Text? dpsText;

    public void Init(WeaponBlock block)
    {
        if (iconImg != null) iconImg.Sprite = SlotMachineLook.PortraitOf(GameObject.World, block) ?? iconImg.Sprite;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData((int)block);
        if (nameText != null && row != null) nameText.Value = Tables.Get<Localize>().GetString(GameObject.World, row.block_name);
        if (dpsText != null) dpsText.Value = User.GetBlockLevelDamageIncreasePercentString(block);
    }
}

/// <summary>The damage bonus of every block the player owns or can reach.</summary>
[UIPath("UI/Popup/PopupSlotMachineBlockInfo")]
public partial class PopupSlotMachineBlockInfo : CommonUIBase
{
    // ---- what the popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    // ---- set by the builder (PopupSlotMachineBlockInfo.Layout.cs) ----
    internal Transform? blockInfoItemRoot;
    internal BlockInfoItemComponent? itemTemplate;

    public void Init()
    {
        if (blockInfoItemRoot == null || itemTemplate == null) return;
        foreach (var child in blockInfoItemRoot.Children.ToList()) GameObject.Destroy(child.GameObject);
        var table = Tables.Get<BlockWeaponInfo>();
        if (table == null) return;
        var blocks = Root.BlockSystem;
        foreach (var row in table.DataList)
        {
            bool owned = blocks.FindBlockData(row.idx) != null;
            if (!owned && !SlotMachineRules.IsAvailableSymbol(row, Root.UserData)) continue;
            var item = GameObject.Instantiate(itemTemplate, blockInfoItemRoot);
            item.GameObject.SetActive(true);
            item.Init((WeaponBlock)row.idx);
        }
    }
}
