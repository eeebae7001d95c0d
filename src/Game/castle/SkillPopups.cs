/*
 * Runs three skill popups from filling to closing: one sells more of a battle skill, one presents
 * a newly received skill, and one offers used-up skills back after a battle. Each popup's static
 * Build creates its widgets and stores them in fields, Register ties the builders to their types,
 * and TryOpen opens the last two from lobby requests. The first two get their skill through Set,
 * while the restore popup fills itself on showing. A flag in the buy popup and the emptied list in
 * the restore popup keep repeated advert results from granting again.
 */
using System.Globalization;
using System.Numerics;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;
using R3;

namespace Kestavon.Castle;

/// <summary>
/// The battle's buy popup of a skill that has no item left: items for silver coins, or for a rewarded advert (two
/// adverts per skill per day); either way the skill fires at once. The game stands still while it is open. One
/// opening sells once: a second advert result or tap after the sale grants nothing.
/// </summary>
[UIPath("UI/Popup/PopupSkillAdd")]
public class PopupSkillAdd : CommonUIBase
{
    /// <summary>
    /// Compared with a record count kept per skill index, so using up the adverts of one skill
    /// leaves those of another untouched.
    /// </summary>
    public const int AdsPerDay = 2;

    public int SkillIdx;
    /// <summary>
    /// Null until Set finds a row, and null again if a later Set finds none; refreshing and both
    /// ways of paying check it first.
    /// </summary>
    public BlockSkillInfoData? BlockSkillInfoTd;
    /// <summary>
    /// Copied from the row by Set. The price shown, the check of the purse and the charge all read
    /// this one value, so they agree.
    /// </summary>
    public int CoinCostvalue;
    public Image? SkillImage;
    public Text? BlockNameTitleText;
    public Text? SkillDescText;
    public Text? AddSkillCountText;
    public Text? CostText;
    public Button? BuyBtn;
    public GameObject? BuyBtnRoot;
    public AdsButton? AdsBtn;
    public GameObject? AdsRoot;
    public Text? AdRewardRemainText;
    public Button? CloseBtn;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    /// <summary>
    /// Kept so that OnDestroy can end the subscription made in Awake.
    /// </summary>
    private IDisposable? _coinSubscription;
    /// <summary>
    /// True from a successful Set until the sale or Hide. Both the coin and the advert path test
    /// it, so whichever pays first shuts out the other.
    /// </summary>
    private bool _onSale;

    protected override void Awake()
    {
        base.Awake();
        // Listeners are attached in Awake and not in Set, so filling the popup again does not
        // stack a second handler that would run each click twice.
        BuyBtn?.OnClick.AddListener(OnClickBuy);
        AdsBtn?.AddListener(KvMaxProp.AdRewardType.AddSkill, OnAdReward, false);
        // An R3 reactive property emits its current value on subscribing, so RefreshButtons can
        // run before Set; its null check on the row then returns early.
        if (this.RegistryOrNull() is { } root)
            _coinSubscription = root.UserData.SilverCoin.Subscribe(_ => RefreshButtons());
    }

    protected override void OnDestroy()
    {
        // The coin property belongs to the user data and can outlive the popup; without this it
        // would go on calling RefreshButtons on a destroyed popup.
        _coinSubscription?.Dispose();
        _coinSubscription = null;
    }

    /// <summary>Fills the popup for one skill and stops the game until it hides.</summary>
    public void Set(int skillIdx)
    {
        var root = Root;
        SkillIdx = skillIdx;
        BlockSkillInfoTd = Tables.Get<BlockSkillInfo>()?.GetData(skillIdx);
        // The game is stopped before the row is checked, so the missing-row path below has to
        // leave through Hide, which lets it run again.
        root.GameSpeedSystem.StopGameSpeed(true, false);
        var row = BlockSkillInfoTd;
        if (row == null)
        {
            InGameBattle.ReportMissingRow(this, "BlockSkillInfo", skillIdx);
            _onSale = false;
            Hide();
            return;
        }
        // An image missing from the atlas leaves the present sprite in place.
        if (SkillImage != null) SkillImage.Sprite = AtlasManager.Find(Atlas.Atlas_UI_Common, row.image) ?? SkillImage.Sprite;
        if (SkillDescText != null) SkillDescText.Value = root.SkillSystem.GetSkillDesc(skillIdx);
        if (AddSkillCountText != null) AddSkillCountText.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", row.buy_count);
        if (BlockNameTitleText != null) BlockNameTitleText.Value = LocalizeExtention.GetString(row.name);
        // Has to be set before RefreshButtons runs below, which prints the price and compares it
        // with the purse.
        CoinCostvalue = row.coin_cost_value;
        _onSale = true;
        RefreshButtons();
    }

    /// <summary>Closes the popup and lets the game run again.</summary>
    public override void Hide()
    {
        // Cleared before the base class starts to close, so a tap or advert result arriving during
        // the closing finds the sale over.
        _onSale = false;
        base.Hide();
        // Hiding also works without a registry; the game speed is then left alone.
        this.RegistryOrNull()?.GameSpeedSystem.StopGameSpeed(false, false);
    }

    /// <summary>Adverts watched for this skill today.</summary>
    public int AdsWatchedToday => Root.UserData.GetRecordCount(Config.RecordCountKeys.AddAdSkill, SkillIdx);

    /// <summary>
    /// Runs at the end of Set and on each change of the silver coins. It recomputes the price
    /// colour, the adverts left and the advert button from current data, so extra calls do no harm.
    /// </summary>
    public void RefreshButtons()
    {
        if (this.RegistryOrNull() == null || BlockSkillInfoTd == null) return;
        var user = Root.UserData;
        if (CostText != null)
        {
            CostText.Value = CoinCostvalue.ToString(CultureInfo.InvariantCulture);
            // The colour is only a hint, as the button stays clickable and OnClickBuy handles the
            // shortage. With a price of 100, a purse of 100 shows white and 99 shows red.
            CostText.Color = user.SilverCoin.Value >= CoinCostvalue ? Color.White : new Color(1, 0, 0, 1);
        }
        // With AdsPerDay at 2: n = 0 shows 2 left, n = 1 shows 1 left, and n = 2 shows 0 and hides
        // the advert button.
        int n = AdsWatchedToday;
        if (AdRewardRemainText != null)
            AdRewardRemainText.Value = LocalizeExtention.GetFormat("str_attemptsleft", (AdsPerDay - n).ToString(CultureInfo.InvariantCulture));
        KvUtility.SetActiveCheck(AdsRoot, n < AdsPerDay);
        // Showing or hiding AdsRoot changes what its parent's layout group has to place, so the
        // row is rebuilt now and the buy button moves to its new position at once.
        if (AdsRoot?.Transform.Parent is { } parent && parent.GameObject.RectTransform is { } rt)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    public void OnClickBuy()
    {
        var row = BlockSkillInfoTd;
        // After a purchase RewardStep has called Hide, which clears the flag, so a second tap ends
        // here without charging.
        if (!_onSale || row == null) return;
        var user = Root.UserData;
        if (user.SilverCoin.Value < CoinCostvalue)
        {
            // The popup stays open and on sale, so the player can still buy after getting more
            // coins; the coin subscription recolours the price meanwhile.
            this.Services().OpenCoinInsufficient(static () => { });
            return;
        }
        // Skill indices 1 to 4 are cast straight to the enum, so its values 1 to 4 must stay in
        // step with the skill indices. Index 3 becomes (CurrencyUsage)3, while index 7 becomes
        // None.
        var usage = SkillIdx is >= 1 and <= 4 ? (Config.CurrencyUsage)SkillIdx : Config.CurrencyUsage.None;
        // Spending is booked as a currency reward with a negative amount: a price of 100 is passed
        // as -100.
        user.SetReward((int)Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, -CoinCostvalue, true, usage);
        Root.SkillSystem.AddSkill(SkillIdx, row.buy_count);
        RewardStep();
    }

    /// <summary>The advert paid its reward: the items and one of today's adverts, once per opening.</summary>
    public void OnAdReward()
    {
        var row = BlockSkillInfoTd;
        // The daily limit is checked again at payout, apart from the hidden button: once the count
        // has reached 2, a result that still arrives grants nothing.
        if (!_onSale || row == null || AdsWatchedToday >= AdsPerDay) return;
        // Cleared before anything is granted, so a second result raised during the grant is turned
        // away by the check above.
        _onSale = false;
        // An advert grants ad_count items, while a purchase grants buy_count; the two amounts are
        // separate columns of the same row.
        Root.SkillSystem.AddSkill(SkillIdx, row.ad_count);
        Root.UserData.AddRecordCount(Config.RecordCountKeys.AddAdSkill, 1, SkillIdx);
        RewardStep();
    }

    /// <summary>Closes the popup (the game runs again) and fires the skill from its button, spending one new item.</summary>
    private void RewardStep()
    {
        // Copied first, so that the skill fired below stays the one just sold even if hiding leads
        // to the popup being filled for another.
        int idx = SkillIdx;
        // Hiding comes first because it sets the game running again, and the skill should not be
        // fired into a stopped game. Both callers have added the items by now, so the button has
        // one to spend.
        Hide();
        // If no group or button is found for the skill, nothing fires and the new items stay
        // unspent.
        SkillGroup.OfBattle(Root)?.GetSkill(idx)?.OnClickSelect();
    }

    public static readonly Vector2 PanelSize = new(900, 900);

    /// <summary>
    /// Each widget the logic uses has to be stored in its field here. Awake and Set skip null
    /// widgets without a report, so a forgotten assignment shows only as a dead button or an
    /// unfilled text.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupSkillAdd>(nameof(PopupSkillAdd), parent, UIBaseType.Popup);
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        ui.BlockNameTitleText = title;
        var p = panel.Transform;
        SkillPopupArt.IconTile(p, new Vector2(0, 190), out ui.SkillImage);
        // The "x3" is only a starting text; Set replaces it with the row's buy_count.
        ui.AddSkillCountText = ScreenKit.Label(p, "AddSkillCount", "x3", new Vector2(110, 110), new Vector2(160, 70), 48, FontStyle.Bold,
            Color.Hex("#FFE066"));
        ui.SkillDescText = ScreenKit.Label(p, "SkillDesc", string.Empty, new Vector2(0, -10), new Vector2(760, 130), 40);

        var buttons = ScreenKit.Node(p, "Buttons", new Vector2(0, -250), new Vector2(800, 260));
        // The group places the two button roots side by side, so the zero positions they are
        // created with do not matter, and the one left visible is centred when the other is
        // hidden.
        var layout = buttons.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // With child control and expansion off, both roots keep their own 340 width: 340 + 40 +
        // 340 = 720, which fits the 800 wide row.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;

        var buyRoot = ScreenKit.Node(buttons.Transform, "BuyBtnRoot", Vector2.Zero, new Vector2(340, 230));
        ui.BuyBtnRoot = buyRoot;
        var (buy, buyLabel) = ScreenKit.Button(buyRoot.Transform, "BuyBtn", "Common_Btn_Gold", new Vector2(0, 45), new Vector2(340, 140));
        // The button's own label is left empty because the coin icon and the cost text take its
        // place.
        buyLabel.Value = string.Empty;
        ui.BuyBtn = buy;
        var coin = ScreenKit.Image(buy.Transform, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(-90, 4), new Vector2(72, 72));
        // Taken out of hit testing, so a tap on the coin lands on the button.
        coin.RaycastTarget = false;
        ui.CostText = ScreenKit.Label(buy.Transform, "Cost", "0", new Vector2(40, 4), new Vector2(200, 80), 50, FontStyle.Bold);

        var adsRoot = ScreenKit.Node(buttons.Transform, "AdsRoot", Vector2.Zero, new Vector2(340, 230));
        ui.AdsRoot = adsRoot;
        ui.AdsBtn = AdsButton.Build(adsRoot.Transform, "AdsBtn", new Vector2(0, 45), new Vector2(340, 140),
            LocalizeExtention.GetFormat("str_get_x", "1"));
        ui.AdRewardRemainText = ScreenKit.Label(adsRoot.Transform, "AdRewardRemain", string.Empty, new Vector2(0, -60),
            new Vector2(340, 50), 32, color: Color.Hex("#C9D3F5"));

        ui.CloseBtn = ScreenKit.CloseButton(p, PanelSize);
        // CloseBtn and closeBtn are two fields: the popup's own one and the one inherited from the
        // base class. Both must point to the same button.
        ui.closeBtn = ui.CloseBtn;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}

/// <summary>
/// Presents a battle skill or passive skill the first time the player receives it and grants the items it shows
/// at once (so they are kept even if its flight never plays); closing it flies the items to the lobby's battle
/// page when that page exists.
/// </summary>
[UIPath("UI/Popup/PopupSkillUnlock")]
public class PopupSkillUnlock : CommonUIBase
{
    /// <summary>
    /// The index, count and kind are kept from Set because Hide needs them again to describe the
    /// flight.
    /// </summary>
    public int SkillIdx;
    public int AddSkillCount;
    public bool IsPassive;
    public Text? SkillNameText;
    public Text? SkillDescText;
    public Text? SkillAddCountText;
    public Image? SkillImage;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    /// <summary>
    /// Filling and granting happen in one call, so it must run once per reward: two calls with a
    /// count of 3 add 6 items. Widgets that are null are skipped, but the grant does not depend on
    /// them.
    /// </summary>
    public void Set(int skillidx, int addskillcount, bool isPassive)
    {
        SkillIdx = skillidx;
        AddSkillCount = addskillcount;
        IsPassive = isPassive;
        var skills = Root.SkillSystem;
        string name, image, desc;
        if (isPassive)
        {
            var row = Tables.Get<PassiveSkillInfo>()?.GetData(skillidx);
            // Without a row the method ends before the grant, and the widgets keep what they
            // showed.
            if (row == null) return;
            (name, image, desc) = (row.name, row.image, skills.GetPassiveSkillDesc(skillidx));
        }
        else
        {
            var row = Tables.Get<BlockSkillInfo>()?.GetData(skillidx);
            if (row == null) return;
            (name, image, desc) = (row.name, row.image, skills.GetSkillDesc(skillidx));
        }
        if (SkillNameText != null) SkillNameText.Value = LocalizeExtention.GetString(name);
        if (SkillImage != null) SkillImage.Sprite = AtlasManager.Find(Atlas.Atlas_UI_Common, image) ?? SkillImage.Sprite;
        if (SkillDescText != null) SkillDescText.Value = desc;
        if (SkillAddCountText != null) SkillAddCountText.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", addskillcount);
        // Passive and battle skills come from separate tables, so the same index can mean a
        // different skill in each; the flag has to pick the matching grant call.
        if (isPassive) skills.AddPassiveSkill(skillidx, addskillcount);
        else skills.AddSkill(skillidx, addskillcount);
    }

    public override void Hide()
    {
        base.Hide();
        // The flight needs the battle page as its goal. Skipping it costs the player nothing,
        // since Set has already granted the items.
        if (this.RegistryOrNull() == null || !ActionQueueSystem.Popups.BattlePageExists) return;
        var type = IsPassive ? Config.RewardType.PassiveSkill : Config.RewardType.SkillItem;
        ProjectUtility.PlayGoodsEffect(Vector3.Zero, (int)type, SkillIdx, 0, AddSkillCount, true, null, 0f, string.Empty,
            Config.PopupType.None, false, true);
    }

    public static readonly Vector2 PanelSize = new(860, 900);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupSkillUnlock>(nameof(PopupSkillUnlock), parent, UIBaseType.Popup);
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        title.Value = LocalizeExtention.GetString("str_skill_new");
        var p = panel.Transform;
        SkillPopupArt.IconTile(p, new Vector2(0, 170), out ui.SkillImage);
        ui.SkillAddCountText = ScreenKit.Label(p, "SkillAddCount", "x1", new Vector2(110, 90), new Vector2(160, 70), 48, FontStyle.Bold,
            Color.Hex("#FFE066"));
        ui.SkillNameText = ScreenKit.Label(p, "SkillName", string.Empty, new Vector2(0, -20), new Vector2(760, 80), 52, FontStyle.Bold);
        ui.SkillDescText = ScreenKit.Label(p, "SkillDesc", string.Empty, new Vector2(0, -140), new Vector2(740, 140), 38);
        var (ok, okLabel) = ScreenKit.Button(p, "OkBtn", "Common_Btn_Green", new Vector2(0, -330), new Vector2(400, 140));
        okLabel.Value = LocalizeExtention.GetString("str_confirm");
        // Confirm takes the place of a close button, and this popup builds no other, so the
        // inherited field must be set to it.
        ui.closeBtn = ok;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}

/// <summary>
/// After a battle, offers back for one advert the battle skills used since the game scene loaded whose items have
/// run out: up to two items each. It fills itself every time it shows; one advert result grants the list once.
/// </summary>
[UIPath("UI/Popup/RestoreSkills")]
public class PopupRestoreSkills : CommonUIBase
{
    /// <summary>
    /// Upper limit per skill, applied by Fill whatever the number of uses in the battle.
    /// </summary>
    public const int max_count_per_skill = 2;
    /// <summary>
    /// Number of icons Build creates; Fill goes by the length of RewardIcons, not by this constant.
    /// </summary>
    public const int IconSlots = 4;

    public List<CommonRewardIcon> RewardIcons = new();
    public AdsButton? RestoreButton;
    /// <summary>
    /// Both what the icons show and what the advert will grant; emptying it withdraws the offer.
    /// </summary>
    public List<(int skillIdx, int count)> SkillToRestore = new();

    /// <summary>
    /// A clone gets a list of its own, so filling or clearing it cannot change the offer held by
    /// its source.
    /// </summary>
    protected override void OnCloned(Component source, CloneMap map) => SkillToRestore = new List<(int, int)>();

    protected override void Awake()
    {
        base.Awake();
        RestoreButton?.AddListener(KvMaxProp.AdRewardType.RestoreSkills, OnRestore, false);
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        // Refilled on each showing, because uses and item counts may have changed since the last
        // one.
        Fill();
    }

    public void Fill()
    {
        // Cleared before the battle is looked up, so a refill does not double the entries and a
        // missing battle leaves an empty offer.
        SkillToRestore.Clear();
        var root = this.RegistryOrNull();
        if (root?.InGameSystem.Battle is { } battle)
        {
            var skills = root.SkillSystem;
            foreach (var (idx, used) in battle.UsedSkills)
            {
                var item = skills.GetSkillData(idx);
                // Only skills whose items are used up qualify, and the amount follows the uses: 1
                // use offers 1, 5 uses offer 2. A skill used 5 times with an item still left is
                // not listed.
                if (item != null && item.Count.Value <= 0)
                    SkillToRestore.Add((idx, System.Math.Clamp(used.usedCount, 0, max_count_per_skill)));
            }
        }
        // Icons and entries are matched by position. With two skills to restore, slots 0 and 1
        // show them, and slots 2 and 3 are set to index 0 and count 0, which clears what an
        // earlier showing left there.
        for (int i = 0; i < RewardIcons.Count; i++)
        {
            if (i < SkillToRestore.Count) RewardIcons[i].Set((int)Config.RewardType.SkillItem, SkillToRestore[i].skillIdx, SkillToRestore[i].count);
            else RewardIcons[i].Set((int)Config.RewardType.SkillItem, 0, 0);
        }
    }

    /// <summary>The advert paid: grants the list (emptied first, so a repeated result grants nothing) and closes.</summary>
    public void OnRestore()
    {
        if (SkillToRestore.Count == 0) return;
        // ToList makes a copy, as the Clear below would otherwise empty the very list the loop is
        // about to grant.
        var grant = SkillToRestore.ToList();
        SkillToRestore.Clear();
        foreach (var (idx, count) in grant)
            ProjectUtility.SetRewardAndEffect((int)Config.RewardType.SkillItem, idx, count);
        Hide();
    }

    public override void OnHideAfter()
    {
        base.OnHideAfter();
        // The offer ends with the popup, so an advert result that comes in after closing meets an
        // empty list and grants nothing.
        SkillToRestore.Clear();
    }

    public static readonly Vector2 PanelSize = new(900, 780);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupRestoreSkills>(nameof(PopupRestoreSkills), parent, UIBaseType.Popup);
        ScreenKit.Dim(ui.Transform);
        var (panel, title) = ScreenKit.Panel(ui.Transform, PanelSize);
        title.Value = LocalizeExtention.GetString("str_restore_skills_title");
        var p = panel.Transform;
        ScreenKit.Label(p, "Desc", LocalizeExtention.GetString("str_restore_skills_desc"), new Vector2(0, 170), new Vector2(760, 120), 38);
        var row = ScreenKit.Node(p, "Icons", new Vector2(0, -10), new Vector2(780, 180));
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 24;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        // Added in slot order, which Fill relies on to match icons to entries. Four icons of 160
        // with three gaps of 24 take 712 of the row's 780.
        for (int i = 0; i < IconSlots; i++) ui.RewardIcons.Add(SkillPopupArt.RewardIcon(row.Transform, i));
        ui.RestoreButton = AdsButton.Build(p, "RestoreButton", new Vector2(0, -230), new Vector2(420, 140),
            LocalizeExtention.GetString("str_restore"));
        ui.closeBtn = ScreenKit.CloseButton(p, PanelSize);
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}

/// <summary>Shared pieces of the skill popups' look, and their registration.</summary>
public static class SkillPopupArt
{
    /// <summary>A large skill tile: a blue rounded frame with the icon.</summary>
    public static void IconTile(Transform parent, Vector2 pos, out Image? icon)
    {
        // Frame, back and icon are created from the outside in, so the later ones draw over the
        // earlier; the 196 back inside the 220 frame leaves a rim of 12 on each side.
        var frame = ScreenKit.Image(parent, "SkillFrame", "Common_Frame_SelectRewardBg_Rare", pos, new Vector2(220, 220),
            fallback: Color.Hex("#3D8BF2"));
        // None of the tile's images should catch taps, as the tile is only decoration.
        frame.RaycastTarget = false;
        var back = ScreenKit.Image(frame.Transform, "Back", "Common_RoundBox", Vector2.Zero, new Vector2(196, 196), Color.Hex("#22305F"),
            Color.Hex("#22305F"));
        back.RaycastTarget = false;
        icon = ScreenKit.Image(frame.Transform, "SkillImage", "Common_Icon_Skill_1", Vector2.Zero, new Vector2(150, 150));
        icon.RaycastTarget = false;
    }

    /// <summary>
    /// The slot number only goes into the node's name. Icon and count start as placeholders until
    /// the component's Set is called.
    /// </summary>
    public static CommonRewardIcon RewardIcon(Transform parent, int i)
    {
        var go = ScreenKit.Node(parent, "RewardIcon" + i.ToString(CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(160, 160));
        var frame = ScreenKit.Image(go.Transform, "Frame", "Common_Frame_SelectRewardBg_Rare", Vector2.Zero, new Vector2(160, 160),
            fallback: Color.Hex("#3D8BF2"));
        frame.RaycastTarget = false;
        var img = ScreenKit.Image(go.Transform, "Icon", "Common_Icon_Skill_1", new Vector2(0, 8), new Vector2(110, 110));
        img.RaycastTarget = false;
        var count = ScreenKit.Label(go.Transform, "Count", string.Empty, new Vector2(30, -52), new Vector2(100, 50), 36, FontStyle.Bold);
        count.RaycastTarget = false;
        // Added once its image and label exist; the fields are still unset while AddComponent
        // runs.
        var icon = go.AddComponent<CommonRewardIcon>();
        icon.NoneBlockImg = img;
        icon.CountText = count;
        return icon;
    }

    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PopupSkillAdd>(assets, PopupSkillAdd.Build);
        UIScreenAssets.Add<PopupSkillUnlock>(assets, PopupSkillUnlock.Build);
        UIScreenAssets.Add<PopupRestoreSkills>(assets, PopupRestoreSkills.Build);
        // Taking the path from the attribute keeps one source for it; if the type loses the
        // attribute, First throws and registration stops here.
        var label = typeof(RapidFireSkillFloatingUI).GetCustomAttributes(typeof(FloatUIPathAttribute), false)
            .OfType<FloatUIPathAttribute>().First().Path;
        // The check keeps a prefab already registered under the same path, so this builder serves
        // only when there is none.
        if (!assets.HasPrefab(label)) assets.RegisterPrefab(label, RapidFireSkillFloatingUI.Build);
    }

    /// <summary>Opens the skill popups the lobby queue and the reward grant ask for; false for any other popup.</summary>
    // forwarder: callers outside src/Game/castle still use this
    public static bool TryOpen(LobbyPopupRequest request) => GameRoot.HasInstance && TryOpen(GameRoot.Instance, request);

    /// <summary>Opens the skill popups <paramref name="root"/>'s lobby queue and reward grant ask for; false for any
    /// other popup.</summary>
    public static bool TryOpen(GameRoot root, LobbyPopupRequest request)
    {
        var ui = root.UISystem;
        // Three cases: the request's own OnClosed is used if given, otherwise the queue advances
        // on closing if asked for, otherwise nothing happens. A caller that gives OnClosed must
        // advance the queue itself if that is needed.
        Action? onClose = request.OnClosed ?? (request.AdvancesQueueOnHide ? () => root.ActionQueueSystem.NextAction() : null);
        switch (request.Popup)
        {
            case LobbyPopup.PopupSkillUnlock:
                ui.OpenUI<PopupSkillUnlock>(p =>
                {
                    // Arg carries the skill index and Amount the item count. The comparison is
                    // case-sensitive, so "Passive" would be taken as a battle skill. The popup is
                    // filled before OnLoaded reports it ready.
                    p.Set(request.Arg, request.Amount, request.Text == "passive");
                    request.OnLoaded?.Invoke();
                }, onClose);
                return true;
            case LobbyPopup.PopupRestoreSkills:
                // The popup argument is ignored because OnShowBefore fills this popup from the
                // battle.
                ui.OpenUI<PopupRestoreSkills>(_ => request.OnLoaded?.Invoke(), onClose);
                return true;
            default:
                // Tells the caller that nothing was opened and that neither callback will be
                // called from here.
                return false;
        }
    }
}
