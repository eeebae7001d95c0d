using Kestavon.Battle;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>
/// The battle's buy popup of a skill that has no item left: items for silver coins, or for a rewarded advert (two
/// adverts per skill per day); either way the skill fires at once. The game stands still while it is open. One
/// opening sells once: a second advert result or tap after the sale grants nothing.
/// </summary>
[UIPath("UI/Popup/PopupSkillAdd")]
public partial class PopupSkillAdd : CommonUIBase
{
    public const int AdsPerDay = 2;

    public int SkillIdx;
    public BlockSkillInfoData? BlockSkillInfoTd;
    public int CoinCostvalue;
    internal Image? SkillImage;
    internal Text? BlockNameTitleText;
    internal Text? SkillDescText;
    internal Text? AddSkillCountText;
    internal Text? CostText;
    internal Button? BuyBtn;
    internal GameObject? BuyBtnRoot;
    internal AdsButton? AdsBtn;
    internal GameObject? AdsRoot;
    internal Text? AdRewardRemainText;
    internal Button? CloseBtn;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    private IDisposable? _coinSubscription;
    private bool _onSale;

    protected override void Awake()
    {
        base.Awake();
        BuyBtn?.OnClick.AddListener(OnClickBuy);
        AdsBtn?.AddListener(KvMaxProp.AdRewardType.AddSkill, OnAdReward, false);
        if (this.RegistryOrNull() is { } root)
            _coinSubscription = root.UserData.SilverCoin.Subscribe(_ => RefreshButtons());
    }

    protected override void OnDestroy()
    {
        _coinSubscription?.Dispose();
        _coinSubscription = null;
    }

    /// <summary>Fills the popup for one skill and stops the game until it hides.</summary>
    public void Set(int skillIdx)
    {
        var root = Root;
        SkillIdx = skillIdx;
        BlockSkillInfoTd = Tables.Get<BlockSkillInfo>()?.GetData(skillIdx);
        root.GameSpeedSystem.StopGameSpeed(true, false);
        var row = BlockSkillInfoTd;
        if (row == null)
        {
            InGameBattle.ReportMissingRow(this, "BlockSkillInfo", skillIdx);
            _onSale = false;
            Hide();
            return;
        }
        if (SkillImage != null) SkillImage.Sprite = AtlasManager.Find(GameObject.World, Atlas.Atlas_UI_Common, row.image) ?? SkillImage.Sprite;
        if (SkillDescText != null) SkillDescText.Value = root.SkillSystem.GetSkillDesc(skillIdx);
        if (AddSkillCountText != null) AddSkillCountText.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", row.buy_count);
        if (BlockNameTitleText != null) BlockNameTitleText.Value = Tables.Get<Localize>().GetString(GameObject.World, row.name);
        CoinCostvalue = row.coin_cost_value;
        _onSale = true;
        RefreshButtons();
    }

    /// <summary>Closes the popup and lets the game run again.</summary>
    public override void Hide()
    {
        _onSale = false;
        base.Hide();
        this.RegistryOrNull()?.GameSpeedSystem.StopGameSpeed(false, false);
    }

    /// <summary>Adverts watched for this skill today.</summary>
    public int AdsWatchedToday => Root.UserData.GetRecordCount(Config.RecordCountKeys.AddAdSkill, SkillIdx);

    public void RefreshButtons()
    {
        if (this.RegistryOrNull() == null || BlockSkillInfoTd == null) return;
        var user = Root.UserData;
        if (CostText != null)
        {
            CostText.Value = CoinCostvalue.ToString(CultureInfo.InvariantCulture);
            CostText.Color = user.SilverCoin.Value >= CoinCostvalue ? Color.White : Theme.SkillPriceShort;
        }
        int n = AdsWatchedToday;
        if (AdRewardRemainText != null)
            AdRewardRemainText.Value = Tables.Get<Localize>().GetFormat(GameObject.World, "str_attemptsleft", (AdsPerDay - n).ToString(CultureInfo.InvariantCulture));
        KvUtility.SetActiveCheck(AdsRoot, n < AdsPerDay);
        if (AdsRoot?.Transform.Parent is { } parent && parent.GameObject.RectTransform is { } rt)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }

    public void OnClickBuy()
    {
        var row = BlockSkillInfoTd;
        if (!_onSale || row == null) return;
        var user = Root.UserData;
        if (user.SilverCoin.Value < CoinCostvalue)
        {
            this.Services().OpenCoinInsufficient(static () => { });
            return;
        }
        var usage = SkillIdx is >= 1 and <= 4 ? (Config.CurrencyUsage)SkillIdx : Config.CurrencyUsage.None;
        user.SetReward((int)Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, -CoinCostvalue, true, usage);
        Root.SkillSystem.AddSkill(SkillIdx, row.buy_count);
        RewardStep();
    }

    /// <summary>The advert paid its reward: the items and one of today's adverts, once per opening.</summary>
    public void OnAdReward()
    {
        var row = BlockSkillInfoTd;
        if (!_onSale || row == null || AdsWatchedToday >= AdsPerDay) return;
        _onSale = false;
        Root.SkillSystem.AddSkill(SkillIdx, row.ad_count);
        Root.UserData.AddRecordCount(Config.RecordCountKeys.AddAdSkill, 1, SkillIdx);
        RewardStep();
    }

    /// <summary>Closes the popup (the game runs again) and fires the skill from its button, spending one new item.</summary>
    private void RewardStep()
    {
        int idx = SkillIdx;
        Hide();
        SkillGroup.OfBattle(Root)?.GetSkill(idx)?.OnClickSelect();
    }
}
