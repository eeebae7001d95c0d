using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>
/// The legendary level-up: Legendary offers taken through each card's advert button (free the very first time,
/// which has no skip), or a skip that shows the same offers at Rare in the normal choice.
/// </summary>
[UIPath("UI/Popup/PopupLevelUpRewardLegendary")]
public partial class PopupLevelUpRewardLegendary : LevelUpPopup
{
    internal Button? SkipBtn;
    public bool SelectSkip;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    private bool _picked;

    protected override void Awake()
    {
        base.Awake();
        SkipBtn?.OnClick.AddListener(OnClickSkip);
    }

    public void Init()
    {
        var root = Root;
        SelectSkip = false;
        _picked = false;
        root.GameSpeedSystem.StopGameSpeed(true, true);
        foreach (var card in CachedComponents) KvUtility.SetActiveCheck(card.GameObject, false);
        UpgradeLock = false;
        var offers = root.InGameUpgradeSystem.GetUpgradesWithTier(UpgradeTier.Legendary);
        if (offers == null || offers.Count == 0)
        {
            Upgrades = new List<InGameUpgrade>();
            Hide();
            return;
        }
        Upgrades = offers;
        var bar = PopupLevelUpReward.BottomBarOf(root);
        if (bar != null) bar.IsUpgradeOpened = true;
        var user = root.UserData;
        bool free = user.GetRecordValue(Config.RecordKeys.LevelUpRewardLegendaryFree) != 1;
        foreach (var offer in Upgrades)
            LevelUpRewardComponent.TakeCard(CachedComponents, CachedTemplate, CachedRoot).SetLegendaryLevelUpUI(offer, OnSelect, free);
        KvUtility.SetActiveCheck(SkipBtn?.GameObject, !free);
        if (free) user.SetRecordValue(Config.RecordKeys.LevelUpRewardLegendaryFree, 1);
        LevelUpBlockLevelComponent.Rebuild(root.InGameUpgradeSystem, BlockLevelIconTemplate, BlockLevelIconParent);
        SoundPlayer.Instance?.PlaySound("effect_lv_up");
    }

    public void OnSelect(InGameUpgrade offer)
    {
        if (UpgradeLock) return;
        UpgradeLock = true;
        var root = Root;
        // The legendary block of an add-block pick starts at the top level.
        if (offer.Category == 1 && offer.UpgradeChoiceData != null)
            root.InGameUpgradeSystem.ReserveSingleBlockUpgrade(offer.UpgradeChoiceData.blockidx, 1);
        offer.CallApply(false);
        _picked = true;
        Hide();
        root.GameSpeedSystem.StopGameSpeed(false, true);
        root.ShopSystem.InterAdData.OnHideLevelUpRewardPopup(root);
    }

    public void OnClickSkip()
    {
        if (UpgradeLock) return;
        UpgradeLock = true;
        SelectSkip = true;
        Hide();
    }

    public override void OnHideAfter()
    {
        base.OnHideAfter();
        if (this.RegistryOrNull() is not { } root) return;
        if (SelectSkip)
        {
            // Still paused: the same offers, at Rare, in the normal choice without the receive-all button.
            var offers = Upgrades;
            foreach (var offer in offers) offer.SetTierAndCheckSpawn(UpgradeTier.Rare);
            root.UISystem.OpenUI<PopupLevelUpReward>(p => p.Init(offers, true));
            return;
        }
        if (!_picked) root.GameSpeedSystem.StopGameSpeed(false, true);
        _picked = false;
        PopupLevelUpReward.BottomBarOf(root)?.OnUpgradeClosed();
    }
}
