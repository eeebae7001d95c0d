/*
 * Builds and fills three slot machine popups: the list of block damage bonuses, the report of
 * levelled blocks and the jackpot advert offer. A static Build makes the object tree in code and
 * assigns the component fields; Init, called on the built popup, then puts in the data and relies
 * on those fields. The two list popups keep switched-off templates under a hidden node, and Init
 * clones them into a layout container after emptying it. Names and images come from the
 * BlockWeaponInfo table, bonuses and the offer's timing from the player's record in the registry.
 * The jackpot popup gives control back to its opener through a callback once the advert has been
 * watched.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;
using WeaponBlock = Kestavon.Foundation.Config.WeaponBlock;

namespace Kestavon.Events;

/// <summary>One row of the block information list: portrait, name and the damage bonus of its slot-machine level.</summary>
public sealed class BlockInfoItemComponent : Component
{
    /// <summary>
    /// Assigned in Build on the template. Init tests each field for null and skips the part that is
    /// missing.
    /// </summary>
    public Image? iconImg;
    public Text? nameText;
    public Text? dpsText;

    /// <summary>
    /// The block's enum value doubles as its key in the BlockWeaponInfo table. The three parts are
    /// filled independently, so a missing table row leaves only the name as it was.
    /// </summary>
    public void Init(WeaponBlock block)
    {
        if (iconImg != null) iconImg.Sprite = SlotMachineLook.PortraitOf(block) ?? iconImg.Sprite;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData((int)block);
        if (nameText != null && row != null) nameText.Value = LocalizeExtention.GetString(row.block_name);
        // No level is passed here, while the level-up report passes explicit levels to show an old
        // and a new bonus.
        if (dpsText != null) dpsText.Value = this.Registry().UserData.GetBlockLevelDamageIncreasePercentString(block);
    }
}

/// <summary>The damage bonus of every block the player owns or can reach.</summary>
[UIPath("UI/Popup/PopupSlotMachineBlockInfo")]
public class PopupSlotMachineBlockInfo : CommonUIBase
{
    /// <summary>
    /// Holds nothing but the cloned rows: Init destroys all its children, so a permanent element
    /// placed here would be lost.
    /// </summary>
    public Transform? blockInfoItemRoot;
    public BlockInfoItemComponent? itemTemplate;

    /// <summary>
    /// Rebuilds the list from scratch, one row per accepted table entry in table order, so it can
    /// be called again without doubling rows. Without a container or template it leaves everything
    /// untouched; without the table it returns after the clearing, and the list stays empty.
    /// </summary>
    public void Init()
    {
        if (blockInfoItemRoot == null || itemTemplate == null) return;
        // Copied to a list first, so the loop does not walk a collection that destroying the
        // children may change.
        foreach (var child in blockInfoItemRoot.Children.ToList()) GameObject.Destroy(child.GameObject);
        var table = Tables.Get<BlockWeaponInfo>();
        if (table == null) return;
        var blocks = this.Registry().BlockSystem;
        foreach (var row in table.DataList)
        {
            // Ownership is tested first: an owned block is listed even if IsAvailableSymbol would
            // turn it down, and only unowned blocks have to pass that test.
            bool owned = blocks.FindBlockData(row.idx) != null;
            if (!owned && !SlotMachineRules.IsAvailableSymbol(row)) continue;
            var item = GameObject.Instantiate(itemTemplate, blockInfoItemRoot);
            // The template's own object is switched off in Build, so its clone has to be switched
            // on explicitly.
            item.GameObject.SetActive(true);
            item.Init((WeaponBlock)row.idx);
        }
    }

    /// <summary>
    /// Shared by the panel and its close button, which is placed from the same size; changing it
    /// does not move or resize the fixed-size children.
    /// </summary>
    public static readonly Vector2 PanelSize = new(920, 1400);

    /// <summary>
    /// Assembles the popup and returns its root object. The list has no rows until Init runs.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupSlotMachineBlockInfo>(nameof(PopupSlotMachineBlockInfo), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        var p = panel.Transform;
        PopupOption.Localized(title, "str_slot_info_title");
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);
        var desc = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, 520), new Vector2(800, 100), 34, color: Theme.SlotSoft);
        PopupOption.Localized(desc, "str_slot_info_desc");

        var list = ScreenKit.Image(p, "List", "Common_Panel_Inner", new Vector2(0, -90), new Vector2(840, 1080), fallback: Theme.InnerPanel);
        // Clips the rows to the list box, so those scrolled past its edges are not drawn over the
        // rest of the panel.
        list.GameObject.AddComponent<RectMask2D>();
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new GameObject("Content", list.Transform, rectTransform: true).RectTransform;
        // Anchored along the top edge with the pivot at the top, the content takes the list's
        // width and grows downwards as rows are added, so the first row starts at the top.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 14;
        layout.Padding = new RectOffset(20, 20, 20, 20);
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // Takes the content's height from the layout group. Ten rows need 10 x 130 + 9 x 14 + 40
        // of padding = 1466 units, more than the 1080 of the window, so the list scrolls.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        ui.blockInfoItemRoot = content;

        // The template lives under this inactive node rather than in the content, so it is not
        // drawn and Init's clearing does not destroy it.
        var holder = new GameObject("Templates", ui.Transform, rectTransform: true);
        holder.SetActive(false);
        var row = LobbyKit.Box(holder.Transform, "BlockInfoItem", Vector2.Zero, new Vector2(800, 130), Theme.SlotRow);
        // The layout group and the fitter work from this preferred height; keep it equal to the
        // height of the box above.
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 130;
        var item = row.GameObject.AddComponent<BlockInfoItemComponent>();
        item.iconImg = SlotMachineLook.Portrait(row.Transform, new Vector2(-320, 0), 104);
        item.nameText = ScreenKit.Label(row.Transform, "Name", string.Empty, new Vector2(-120, 0), new Vector2(280, 80), 40, FontStyle.Bold);
        item.nameText.Alignment = TextAnchor.MiddleLeft;
        var pill = LobbyKit.Box(row.Transform, "Bonus", new Vector2(270, 0), new Vector2(220, 84), Theme.SlotPill);
        pill.RaycastTarget = false;
        item.dpsText = ScreenKit.Label(pill.Transform, "Dps", "0", new Vector2(0, 2), new Vector2(200, 70), 42, FontStyle.Bold, Theme.SlotGold);
        var label = ScreenKit.Label(row.Transform, "DamageLabel", string.Empty, new Vector2(90, 0), new Vector2(150, 60), 28, color: Theme.SlotSoft);
        PopupOption.Localized(label, "str_slot_damage");
        ui.itemTemplate = item;
        row.GameObject.SetActive(false);
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}

/// <summary>One levelled block at the top of the level-up report: portrait, weapon and the old and new level.</summary>
public sealed class BlockLevelUpIconComponent : Component
{
    public Image? iconImg, weaponImg;
    public Text? textPrevLv, textCurrLv;

    /// <summary>
    /// Both records describe the same block, so its id is read from the first one only; the second
    /// supplies just the new level.
    /// </summary>
    public void Init(BlockLevelData before, BlockLevelData after)
    {
        var block = (WeaponBlock)before.Blockidx;
        if (iconImg != null) iconImg.Sprite = SlotMachineLook.PortraitOf(block) ?? iconImg.Sprite;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData(before.Blockidx);
        // The weapon picture comes from the in-game atlas under the name in the table row. If
        // either is missing, the template's circle stays.
        if (weaponImg != null && row != null) weaponImg.Sprite = LobbyKit.Sprite(LobbyKit.InGameAtlas, row.block_img) ?? weaponImg.Sprite;
        if (textPrevLv != null) textPrevLv.Value = LobbyKit.Format("str_upgrade_level", before.Level);
        if (textCurrLv != null) textCurrLv.Value = LobbyKit.Format("str_upgrade_level", after.Level);
    }
}

/// <summary>One levelled block in the level-up report's list: name and the damage bonus before and after.</summary>
public sealed class BlockLevelUpListItemComponent : Component
{
    public Image? iconImg;
    public Text? textName, textPrevDamage, textCurrDamage;

    public void Init(BlockLevelData before, BlockLevelData after)
    {
        var block = (WeaponBlock)before.Blockidx;
        var user = this.Registry().UserData;
        if (iconImg != null) iconImg.Sprite = SlotMachineLook.PortraitOf(block) ?? iconImg.Sprite;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData(before.Blockidx);
        if (textName != null && row != null) textName.Value = LocalizeExtention.GetString(row.block_name);
        // The old bonus is worked out from the earlier level, because the spin's chips are granted
        // before its presentation and the record already holds the new level.
        if (textPrevDamage != null) textPrevDamage.Value = user.GetBlockLevelDamageIncreasePercentString(block, before.Level);
        if (textCurrDamage != null) textCurrDamage.Value = user.GetBlockLevelDamageIncreasePercentString(block, after.Level);
    }
}

/// <summary>The report after a spin that levelled blocks: each block's old and new level and damage bonus.</summary>
[UIPath("UI/Popup/PopupSlotMachineBlockLevelUp")]
public class PopupSlotMachineBlockLevelUp : CommonUIBase
{
    /// <summary>
    /// Seconds between the level-up sound and the sound that follows it.
    /// </summary>
    public const float ShowSoundDelay = 0.75f;

    public Transform? blockLevelUpIconRoot, blockLevelUpListItemRoot;
    public BlockLevelUpIconComponent? iconTemplate;
    public BlockLevelUpListItemComponent? listItemTemplate;

    /// <summary>
    /// Makes one icon and one list row for each pair, in the order given, so both parts of the
    /// report line up. The sounds start before the template check and so play even when nothing can
    /// be listed.
    /// </summary>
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

    /// <summary>
    /// Empties a container before it is refilled; a null root is accepted and ignored. The
    /// templates survive because they sit under a separate node.
    /// </summary>
    private static void Clear(Transform? root)
    {
        if (root == null) return;
        foreach (var child in root.Children.ToList()) GameObject.Destroy(child.GameObject);
    }

    public IEnumerator<object?> PlaySound()
    {
        SoundPlayer.Instance?.PlaySound("effect_lv_up");
        yield return new WaitForSeconds(ShowSoundDelay);
        // The popup may have been destroyed during the wait, so it is checked again before the
        // second sound.
        if (this.Exists()) SoundPlayer.Instance?.PlaySound("effect_lv_up_show");
    }

    public static readonly Vector2 PanelSize = new(920, 1240);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupSlotMachineBlockLevelUp>(nameof(PopupSlotMachineBlockLevelUp), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        var p = panel.Transform;
        PopupOption.Localized(title, "str_slot_levelup_title");
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);

        var rays = ScreenKit.Image(p, "Rays", "Common_Circle", new Vector2(0, 330), new Vector2(560, 360), Theme.SlotGlow);
        rays.RaycastTarget = false;
        // A plain row without scrolling: three icons take 3 x 200 + 2 x 24 = 648 of the 860 units,
        // while four would need 872.
        var icons = ScreenKit.Node(p, "Icons", new Vector2(0, 330), new Vector2(860, 300));
        var h = icons.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 24;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        ui.blockLevelUpIconRoot = icons.Transform;

        var list = ScreenKit.Image(p, "List", "Common_Panel_Inner", new Vector2(0, -230), new Vector2(840, 560), fallback: Theme.InnerPanel);
        // Rows are stacked without a scroll view, unlike the block information list. Four take 4 x
        // 110 + 3 x 12 = 476 of the 520 units; five would need 598.
        var v = ScreenKit.Node(list.Transform, "Rows", Vector2.Zero, new Vector2(800, 520));
        var vl = v.AddComponent<VerticalLayoutGroup>();
        vl.Spacing = 12;
        vl.ChildAlignment = TextAnchor.UpperCenter;
        ui.blockLevelUpListItemRoot = v.Transform;

        var (ok, okLabel) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -555), new Vector2(340, 110));
        PopupOption.Localized(okLabel, "str_confirm");
        ok.OnClick.AddListener(() => ui.Hide());

        // Keeps both templates out of sight and outside the two containers that Init empties.
        var holder = new GameObject("Templates", ui.Transform, rectTransform: true);
        holder.SetActive(false);
        // Icon: portrait with its weapon badge, "Lv.1 > Lv.2" under it.
        var cell = ScreenKit.Node(holder.Transform, "BlockLevelUpIcon", Vector2.Zero, new Vector2(200, 290));
        cell.AddComponent<LayoutElement>().PreferredWidth = 200;
        var ic = cell.AddComponent<BlockLevelUpIconComponent>();
        ic.iconImg = SlotMachineLook.Portrait(cell.Transform, new Vector2(0, 40), 170);
        // The badge sits over the portrait's lower right corner and carries the weapon image,
        // which is a little smaller so that the circle shows as a rim.
        var badge = ScreenKit.Image(cell.Transform, "WeaponBg", "Common_Circle", new Vector2(64, -20), new Vector2(70, 70), Theme.SlotBadge);
        badge.RaycastTarget = false;
        ic.weaponImg = ScreenKit.Image(badge.Transform, "Weapon", "Common_Circle", Vector2.Zero, new Vector2(52, 52));
        ic.weaponImg.RaycastTarget = false;
        ic.weaponImg.PreserveAspect = true;
        ic.textPrevLv = ScreenKit.Label(cell.Transform, "PrevLv", string.Empty, new Vector2(-52, -100), new Vector2(100, 50), 30, color: Theme.SlotSoft);
        ScreenKit.Label(cell.Transform, "Arrow", "\u25B6", new Vector2(0, -100), new Vector2(40, 50), 26, color: Theme.SlotGold);
        ic.textCurrLv = ScreenKit.Label(cell.Transform, "CurrLv", string.Empty, new Vector2(54, -100), new Vector2(100, 50), 34, FontStyle.Bold, Theme.SlotGreen);
        ui.iconTemplate = ic;
        cell.SetActive(false);

        var row = LobbyKit.Box(holder.Transform, "BlockLevelUpListItem", Vector2.Zero, new Vector2(800, 110), Theme.SlotRow);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 110;
        var li = row.GameObject.AddComponent<BlockLevelUpListItemComponent>();
        li.iconImg = SlotMachineLook.Portrait(row.Transform, new Vector2(-330, 0), 86);
        li.textName = ScreenKit.Label(row.Transform, "Name", string.Empty, new Vector2(-130, 0), new Vector2(300, 70), 36, FontStyle.Bold);
        li.textName.Alignment = TextAnchor.MiddleLeft;
        var dmg = ScreenKit.Label(row.Transform, "DamageLabel", string.Empty, new Vector2(80, 0), new Vector2(150, 60), 28, color: Theme.SlotSoft);
        PopupOption.Localized(dmg, "str_slot_damage");
        li.textPrevDamage = ScreenKit.Label(row.Transform, "PrevDamage", string.Empty, new Vector2(200, 0), new Vector2(110, 60), 34, color: Theme.SlotSoft);
        ScreenKit.Label(row.Transform, "Arrow", "\u25B6", new Vector2(262, 0), new Vector2(30, 50), 24, color: Theme.SlotGold);
        li.textCurrDamage = ScreenKit.Label(row.Transform, "CurrDamage", string.Empty, new Vector2(330, 0), new Vector2(120, 60), 38, FontStyle.Bold, Theme.SlotGreen);
        ui.listItemTemplate = li;
        row.GameObject.SetActive(false);
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}

/// <summary>The jackpot offer: a rewarded advert for a free triple-match spin, at most once in 30 minutes.</summary>
[UIPath("UI/Popup/PopupSlotmachineLuckyJackpotAd")]
public class PopupSlotmachineLuckyJackpotAd : CommonUIBase
{
    /// <summary>
    /// Init starts the sound and OnHideAfter stops it by this same name, so the two must stay in
    /// step.
    /// </summary>
    public const string ShowSound = "effect_lucky_spin_popup_show";
    public AdsButton? adsButton;
    /// <summary>
    /// The free spin to start after the advert. It is cleared when used, so it runs at most once
    /// per Init.
    /// </summary>
    private Action? _luckySpin;

    /// <summary>
    /// Keeps the callback, connects the advert button and plays the offer's sound. The spin itself
    /// is left to the caller's action, which runs only after the advert has been watched.
    /// </summary>
    public void Init(Action luckySpin)
    {
        _luckySpin = luckySpin;
        adsButton?.AddListener(KvMaxProp.AdRewardType.SlotMachineJackpot, OnAdvertWatched, false);
        adsButton?.SetText(LocalizeExtention.GetString("str_spin"));
        SoundPlayer.Instance?.PlaySound(ShowSound);
        // The time is recorded when the offer is shown, not when the advert is watched, so closing
        // the popup without watching counts as well.
        this.Registry().UserData.UpdateSlotmachineLuckySpinTime();
    }

    private void OnAdvertWatched()
    {
        // Taken into a local and cleared before anything else, so a repeated call finds null and
        // starts no second spin. The popup is hidden and the event logged before the spin begins.
        var spin = _luckySpin;
        _luckySpin = null;
        Hide();
        SendLog();
        spin?.Invoke();
    }

    /// <summary>
    /// Reports a watched advert, not a shown offer, with the player's current stage and chapter.
    /// </summary>
    public void SendLog()
    {
        var user = this.Registry().UserData;
        KvAnalyticsProp.AllEvent(IngameEventType.None, "m_ads_jackpot", new List<KvParameter>
        {
            new("stage", user.Stageidx.Value),
            new("chapter", user.Chapteridx),
        });
    }

    public override void OnHideAfter()
    {
        // The base class finishes its own work first; then the sound is cut off, so it does not
        // play on after the popup has closed.
        base.OnHideAfter();
        SoundPlayer.Instance?.StopSound(ShowSound);
    }

    public static readonly Vector2 PanelSize = new(880, 1000);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupSlotmachineLuckyJackpotAd>(nameof(PopupSlotmachineLuckyJackpotAd), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        var p = panel.Transform;
        PopupOption.Localized(title, "str_slot_jackpot_title");
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);
        var glow = ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 150), new Vector2(520, 400), Theme.SlotGlow);
        glow.RaycastTarget = false;
        // Three cells centred at x = -200, 0 and 200; at 180 wide they leave gaps of 20. They are
        // decoration, so they and their stars do not take touches.
        for (int i = 0; i < 3; i++)
        {
            var cell = LobbyKit.Box(p, "Cell" + i, new Vector2(-200 + 200 * i, 150), new Vector2(180, 200), Theme.SlotReelBack);
            cell.RaycastTarget = false;
            var star = ScreenKit.Image(cell.Transform, "Star", "Common_Icon_Star_01", Vector2.Zero, new Vector2(130, 130));
            star.RaycastTarget = false;
        }
        ScreenKit.Label(p, "Triple", "x3", new Vector2(0, -10), new Vector2(400, 90), 64, FontStyle.Bold, Theme.SlotGold);
        var desc = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, -150), new Vector2(760, 140), 38, color: Theme.SlotSoft);
        PopupOption.Localized(desc, "str_slot_jackpot_desc");
        ui.adsButton = AdsButton.Build(p, "AdsButton", new Vector2(0, -340), new Vector2(440, 120), LocalizeExtention.GetString("str_spin")).Localized("str_spin");
        ui.adsButton.GameObject.SetActive(true);
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}
