using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Events;

/// <summary>
/// The advert pass: six steps of one AdPassInfo row, taken strictly in order by paying a currency, watching an
/// advert or for free. Every period ("adpass_reset_time" seconds, aligned to the first showing) the pass moves
/// on to the next row, cycling through the table, and the steps start again.
/// </summary>
[UIPath("UI/Popup/AdPass")]
public partial class PopupAdPass : UIBase
{
    public const int StepCount = 6;
    public const long TicksPerSecond = 10_000_000L;

    internal List<AdPassComponent> PassItems = new();
    internal Text? TimeText;
    public int AdPassIndex;
    public AdPassInfoData? CurrentAdPassInfo;

    private long _shownSeconds = long.MinValue;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;

    /// <summary>The rotation: reads the stored row (limited to the table), starts the first period at the first
    /// showing, and moves on by as many rows as whole periods have passed (the period start moving by exactly
    /// that many periods, and the steps starting again). Returns the row in force.</summary>
    public static int CheckPassTime(UserDataSystem user, long nowTicks)
    {
        int n = Math.Max(1, Tables.Get<AdPassInfo>()?.Count ?? 0);
        long period = Define.Value("adpass_reset_time") * TicksPerSecond;
        int index = Math.Clamp(user.Adpassidx, 1, n);
        if (user.Adpassresettime == 0)
        {
            index = 1;
            user.Adpassidx = 1;
            user.Adpassresettime = nowTicks;
            user.Save(false);
            return index;
        }
        if (period <= 0) return index;
        long k = (nowTicks - user.Adpassresettime) / period;
        if (k < 1) return index;
        index = (int)((index - 1 + k) % n) + 1;
        user.Adpassresettime += k * period;
        user.Adpassidx = index;
        user.ResetRecordCount(Counter.AdPassOrder);
        user.Save(false);
        return index;
    }

    /// <summary>The rotation for this popup: the row in force and its design row.</summary>
    public void CheckPassTime()
    {
        AdPassIndex = CheckPassTime(User, TimeSystem.GetCurTime(GameObject.World).Ticks);
        CurrentAdPassInfo = Tables.Get<AdPassInfo>()?.GetData(AdPassIndex);
    }

    /// <summary>Runs the rotation and sets every step up.</summary>
    public void Set()
    {
        CheckPassTime();
        for (int i = 0; i < PassItems.Count; i++) PassItems[i].Set(this, i);
        _shownSeconds = long.MinValue;
        UpdateTime();
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        Set();
    }

    protected override void Update() => UpdateTime();

    /// <summary>Seconds to the next period; "-" under a minute.</summary>
    private void UpdateTime()
    {
        if (TimeText == null) return;
        long period = Define.Value("adpass_reset_time") * TicksPerSecond;
        long left = (User.Adpassresettime + period - TimeSystem.GetCurTime(GameObject.World).Ticks) / TicksPerSecond;
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        TimeText.Value = TimeTextFor(GameObject.World, left);
    }

    public static string TimeTextFor(World? world, long secondsLeft) =>
        secondsLeft < 60 ? "-" : ProjectUtility.GetTimeStringFormattingShort(world, (int)Math.Min(secondsLeft, int.MaxValue));


    /// <summary>A step was taken: every row again; after the sixth the side icons are rebuilt (hiding the pass's
    /// icon) and the popup closes.</summary>
    public void OnClaim()
    {
        for (int i = 0; i < PassItems.Count; i++) PassItems[i].Set(this, i);
        if (User.GetRecordCount(Counter.AdPassOrder) <= StepCount - 1) return;
        var page = Root.UISystem.GetUI<PageLobbyBattle>();
        if (page.Exists()) page.InitIcons();
        Hide();
    }
}

/// <summary>One step of the advert pass: its reward and the one button that takes it (a price, an advert or
/// free); only the next step can be taken.</summary>
public class AdPassComponent : Component
{
    /// <summary>What a block reward turns into when the block is already owned.</summary>
    public const int OwnedBlockSilverCoins = 300;
    public static readonly Color CostColor = Color.White;
    public static readonly Color NotEnoughColor = Theme.EventNotEnough;

    internal CommonRewardIcon? Icon;
    internal Text? CountText;
    internal Button? BuyBtn;
    internal Image? CurrencyIcon;
    internal Text? CostText;
    internal AdsButton? AdBtn;
    internal Button? FreeBtn;
    internal GameObject? ClaimedObj;
    internal GameObject? LockObj;

    public PopupAdPass? Popup;
    public AdPassInfoData? PassInfo;
    public int OrderIndex;
    public bool IsClaimed;
    public bool CanClaim;
    public int RewardType;
    public int RewardIdx;
    public int RewardValue;
    public int BuyType;
    public int Cost;

    // ---- what this step uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake()
    {
        BuyBtn?.OnClick.AddListener(OnClickBuy);
        FreeBtn?.OnClick.AddListener(OnClickFree);
        AdBtn?.AddListener(KvMaxProp.AdRewardType.AdPass, OnReward, () => CanClaim);
    }

    private static int At(List<int> list, int i) => i >= 0 && i < list.Count ? list[i] : 0;

    public void Set(PopupAdPass popup, int index)
    {
        Popup = popup;
        OrderIndex = index;
        PassInfo = popup.CurrentAdPassInfo;
        var row = PassInfo;
        if (row == null)
        {
            KvUtility.SetActiveCheck(GameObject, false);
            return;
        }
        KvUtility.SetActiveCheck(GameObject, true);
        RewardType = At(row.reward_types, index);
        RewardIdx = At(row.reward_idxs, index);
        RewardValue = At(row.reward_counts, index);
        BuyType = At(row.buy_type, index);
        Cost = At(row.buy_cost, index);
        int taken = Root.UserData.GetRecordCount(Counter.AdPassOrder);
        IsClaimed = index < taken;
        CanClaim = index == taken;
        if (RewardType == (int)Config.RewardType.BlockUnlock && Root.BlockSystem.FindBlockData(RewardIdx) != null)
            (RewardType, RewardIdx, RewardValue) = ((int)Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, OwnedBlockSilverCoins);

        Icon?.Set(RewardType, RewardIdx);
        if (CountText != null) CountText.Value = RewardFlights.CountText(GameObject.World, RewardType, RewardIdx, RewardValue);
        if (CostText != null)
        {
            CostText.Value = Cost.ToString(CultureInfo.InvariantCulture);
            CostText.Color = CanClaim && !CanBuy() ? NotEnoughColor : CostColor;
        }
        bool paid = BuyType is >= 1 and <= 3;
        if (paid && CurrencyIcon != null) CurrencyIcon.Sprite = this.Services().GetRewardImg((int)Config.RewardType.Currency, BuyType);
        KvUtility.SetActiveCheck(BuyBtn?.GameObject, paid);
        KvUtility.SetActiveCheck(AdBtn?.GameObject, BuyType == 4);
        KvUtility.SetActiveCheck(FreeBtn?.GameObject, BuyType == 5);
        if (BuyBtn != null) BuyBtn.Interactable = !IsClaimed;
        if (FreeBtn != null) FreeBtn.Interactable = !IsClaimed;
        if (AdBtn != null)
        {
            AdBtn.interactable = !IsClaimed;
            AdBtn.SetFree(IsClaimed);
        }
        KvUtility.SetActiveCheck(ClaimedObj, IsClaimed);
        KvUtility.SetActiveCheck(LockObj, !IsClaimed && !CanClaim);
    }

    /// <summary>Whether the step's price can be paid.</summary>
    public bool CanBuy()
    {
        var user = Root.UserData;
        return BuyType switch
        {
            1 => (int)user.SilverCoin.Value >= Cost,
            2 => (int)user.JellyCoin.Value >= Cost,
            3 => user.Cash.Value >= Cost,
            _ => Cost <= 0,
        };
    }

    public void OnClickBuy()
    {
        if (!CanClaim || !CanBuy()) return;
        Root.UserData.SetReward(Config.RewardType.Currency, BuyType, -Cost, true, Config.CurrencyUsage.None);
        OnReward();
    }

    public void OnClickFree()
    {
        if (CanClaim) OnReward();
    }

    /// <summary>Takes the step: counts it, reports it, grants the reward and lets the popup refresh.</summary>
    public void OnReward()
    {
        if (!CanClaim) return;
        IsClaimed = true;
        CanClaim = false;
        var user = Root.UserData;
        user.AddRecordCount(Counter.AdPassOrder, 1);
        if (Popup != null) Set(Popup, OrderIndex);
        KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_ads_pass", new List<KvParameter>
        {
            new("stage", user.Stageidx.Value),
            new("chapter", user.Chapteridx),
            new("cnt", OrderIndex + 1),
        });
        if (RewardType == (int)Config.RewardType.EnergyMaxTime) user.SetReward(RewardType, RewardIdx, RewardValue, true);
        else if (Rewards.Grant(Root, RewardType, RewardIdx, RewardValue, GrantAs.RewardRow))
            RewardShow.RewardRow(Root, RewardType, RewardIdx, RewardValue);
        Popup?.OnClaim();
    }
}
