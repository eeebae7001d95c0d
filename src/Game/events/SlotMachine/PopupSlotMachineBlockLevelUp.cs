using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using Kestavon.UI;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

/// <summary>One levelled block at the top of the level-up report: portrait, weapon and the old and new level.</summary>
public sealed class BlockLevelUpIconComponent : Component
{
    // ---- set by the builder (PopupSlotMachineBlockLevelUp.Layout.cs) ----
    internal Image? iconImg, weaponImg;
    internal Text? textPrevLv, textCurrLv;

    public void Init(BlockLevelData before, BlockLevelData after)
    {
        var block = (WeaponBlock)before.Blockidx;
        if (iconImg != null) iconImg.Sprite = SlotMachineLook.PortraitOf(GameObject.World, block) ?? iconImg.Sprite;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData(before.Blockidx);
        if (weaponImg != null && row != null) weaponImg.Sprite = LobbyKit.Sprite(GameObject.World, LobbyKit.InGameAtlas, row.block_img) ?? weaponImg.Sprite;
        if (textPrevLv != null) textPrevLv.Value = LobbyKit.Format(GameObject.World, "str_upgrade_level", before.Level);
        if (textCurrLv != null) textCurrLv.Value = LobbyKit.Format(GameObject.World, "str_upgrade_level", after.Level);
    }
}

/// <summary>One levelled block in the level-up report's list: name and the damage bonus before and after.</summary>
public sealed class BlockLevelUpListItemComponent : Component
{
    // ---- what the row uses, from its own world's registry ----
    private UserDataSystem User => this.Registry().UserData;

    // ---- set by the builder (PopupSlotMachineBlockLevelUp.Layout.cs) ----
    internal Image? iconImg;
    internal Text? textName, textPrevDamage, textCurrDamage;

    public void Init(BlockLevelData before, BlockLevelData after)
    {
        var block = (WeaponBlock)before.Blockidx;
        var user = User;
        if (iconImg != null) iconImg.Sprite = SlotMachineLook.PortraitOf(GameObject.World, block) ?? iconImg.Sprite;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData(before.Blockidx);
        if (textName != null && row != null) textName.Value = Tables.Get<Localize>().GetString(GameObject.World, row.block_name);
        if (textPrevDamage != null) textPrevDamage.Value = user.GetBlockLevelDamageIncreasePercentString(block, before.Level);
        if (textCurrDamage != null) textCurrDamage.Value = user.GetBlockLevelDamageIncreasePercentString(block, after.Level);
    }
}

/// <summary>The report after a spin that levelled blocks: each block's old and new level and damage bonus.</summary>
[UIPath("UI/Popup/PopupSlotMachineBlockLevelUp")]
public partial class PopupSlotMachineBlockLevelUp : CommonUIBase
{
    public const float ShowSoundDelay = 0.75f;

    // ---- set by the builder (PopupSlotMachineBlockLevelUp.Layout.cs) ----
    internal Transform? blockLevelUpIconRoot, blockLevelUpListItemRoot;
    internal BlockLevelUpIconComponent? iconTemplate;
    internal BlockLevelUpListItemComponent? listItemTemplate;

    public void Init(IReadOnlyList<(BlockLevelData before, BlockLevelData after)> pairs)
    {
        StartCoroutine(PlaySound());
        Clear(blockLevelUpIconRoot);
        Clear(blockLevelUpListItemRoot);
        if (iconTemplate == null || listItemTemplate == null) return;
        foreach (var (before, after) in pairs)
        {
            var icon = GameObject.Instantiate(iconTemplate, blockLevelUpIconRoot);
            icon.GameObject.SetActive(true);
            icon.Init(before, after);
            var item = GameObject.Instantiate(listItemTemplate, blockLevelUpListItemRoot);
            item.GameObject.SetActive(true);
            item.Init(before, after);
        }
    }

    private static void Clear(Transform? root)
    {
        if (root == null) return;
        foreach (var child in root.Children.ToList()) GameObject.Destroy(child.GameObject);
    }

    public IEnumerator<object?> PlaySound()
    {
        SoundPlayer.Instance?.PlaySound("effect_lv_up");
        yield return new WaitForSeconds(ShowSoundDelay);
        if (this.Exists()) SoundPlayer.Instance?.PlaySound("effect_lv_up_show");
    }
}
