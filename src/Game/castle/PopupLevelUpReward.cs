using Kestavon.Battle;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>
/// The level-up choice: up to three offer cards side by side and, every few level-ups, a receive-all button paid
/// by an advert. The battle is paused on the second speed factor from the fill until a pick; any other way out
/// (an empty draw) resumes it. When it has hidden, the bottom bar may open the next level-up at once.
/// </summary>
[UIPath("UI/Popup/PopupLevelUpReward")]
public partial class PopupLevelUpReward : LevelUpPopup
{
    internal AdsButton? AllReceiveBtn;
    public UpgradeTier CurrentUpgradeTier = UpgradeTier.Rare;
    public int UpgradeCount;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    /// <summary>A pick was made in the current fill (else hiding resumes the battle itself).</summary>
    private bool _picked;

    protected override void Awake()
    {
        base.Awake();
        AllReceiveBtn?.AddListener(KvMaxProp.AdRewardType.LevelUpRewardReceiveAll, OnSelectAll, false);
    }

    /// <summary>Fills and shows the choice: the given offers as they were handed over, else a fresh draw.</summary>
    public void Init(List<InGameUpgrade>? given, bool hideSkipButton)
    {
        var root = Root;
        UpgradeCount = root.InGameUpgradeSystem.UpgradeCount;
        root.GameSpeedSystem.StopGameSpeed(true, true);
        foreach (var card in CachedComponents) KvUtility.SetActiveCheck(card.GameObject, false);
        UpgradeLock = false;
        _picked = false;
        // Handed-over offers are shown as they are: no draw, so an empty draw cannot close them away.
        var offers = given ?? root.InGameUpgradeSystem.GetUpgrades(CurrentUpgradeTier);
        if (offers == null || offers.Count == 0)
        {
            Upgrades = new List<InGameUpgrade>();
            Hide();
            return;
        }
        Upgrades = offers;
        var bar = BottomBarOf(root);
        if (bar != null) bar.IsUpgradeOpened = true;
        foreach (var offer in Upgrades)
        {
            CurrentUpgradeTier = offer.Tier;
            TakeCard().Set(offer, OnSelect, false);
        }
        KvUtility.SetActiveCheck(AllReceiveBtn?.GameObject, AllReceiveStatusCheck(hideSkipButton));
        LevelUpBlockLevelComponent.Rebuild(root.InGameUpgradeSystem, BlockLevelIconTemplate, BlockLevelIconParent);
        SoundPlayer.Instance?.PlaySound("effect_lv_up");
    }

    /// <summary>The bottom bar of <paramref name="root"/>'s battle, when it is open.</summary>
    internal static InGameBottomComponent? BottomBarOf(GameRoot? root) =>
        root?.UISystem.GetUI<PopupInGameBottom>()?.BottomComponent;

    private LevelUpRewardComponent TakeCard() => LevelUpRewardComponent.TakeCard(CachedComponents, CachedTemplate, CachedRoot);

    /// <summary>Whether the receive-all button shows for this fill.</summary>
    public bool AllReceiveStatusCheck(bool hideSkipButton)
    {
        int every = Define.Value("getall_count");
        bool allowed = every switch { -1 => true, 0 => false, _ => (UpgradeCount + 1) % every == 0 };
        return allowed
            && Root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.LevelUpRewardReceiveAll)
            && Upgrades.Count > 1
            && !hideSkipButton;
    }

    public void OnSelect(InGameUpgrade offer)
    {
        if (UpgradeLock) return;
        Lock();
        offer.CallApply(false);
        OnAfterSelect();
    }

    /// <summary>After a pick the cards take no more clicks, so a late click is not reported as a choice either.</summary>
    private void Lock()
    {
        UpgradeLock = true;
        foreach (var card in CachedComponents)
            if (card.SelectBtn != null) card.SelectBtn.Interactable = false;
    }

    public void OnSelectAll()
    {
        if (UpgradeLock) return;
        Lock();
        foreach (var offer in Upgrades) offer.CallApply(false);
        OnAfterSelect();
    }

    public void OnAfterSelect()
    {
        var root = Root;
        _picked = true;
        CurrentUpgradeTier = UpgradeTier.Rare;
        Hide();
        root.GameSpeedSystem.StopGameSpeed(false, true);
        root.ShopSystem.InterAdData.OnHideLevelUpRewardPopup(root);
    }

    public override void OnHideAfter()
    {
        base.OnHideAfter();
        if (this.RegistryOrNull() is not { } root) return;
        if (!_picked) root.GameSpeedSystem.StopGameSpeed(false, true);
        _picked = false;
        BottomBarOf(root)?.OnUpgradeClosed();
    }
}
