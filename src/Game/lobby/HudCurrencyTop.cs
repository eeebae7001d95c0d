using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// The bar at the top of the screen: silver coins, jelly, energy (with its refill countdown or the time left of an
/// unlimited-energy window) and ad tickets, and the option, profile and buy-coin buttons. The screen on top picks
/// which parts show; the currency icons are where reward flights land. Displayed coins, jelly and tickets count
/// toward the real values.
/// </summary>
[UIPath("HudCurrencyTop")]
public partial class HudCurrencyTop : UIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private bool HasRoot => this.RegistryOrNull() != null;
    private UserDataSystem User => Root.UserData;
    private bool EnergyOpen => Root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.Energy);

    internal GameObject? MoneyRoot, JellyRoot, EnergyRoot, AdTicketRoot;
    public Text? MoneyText, JellyCoinText, AdTicketText;
    public Text? EnergyText;
    internal GameObject? BaseEnergyRoot, EnergyMaxRoot;
    internal GameObject? EnergyTimerRoot;
    internal Text? EnergyTimeText;
    internal Text? EnergyMaxTimeText;
    internal Button? OptionBtn, ProfileBtn, BuyCoinBtn;
    public Transform? SilverCoinIconTr, JellyIconTr, EnergyIconTr, AdTicketIconTr;

    /// <summary>Shown state of the money, jelly, energy and ad-ticket parts.</summary>
    public readonly bool[] RootStates = { true, true, true, true };
    /// <summary>Displayed silver coins, jelly and ad tickets.</summary>
    public readonly int[] CurrencyValues = new int[3];
    private readonly Tween?[] Tweeners = new Tween?[3];
    public int MaxEnergy { get; private set; }

    /// <summary>The parts the top screen asked for last.</summary>
    public ShowFlag CurrencyState { get; private set; }

    private static readonly float[] CountUpSeconds = { 0.5f, 0.2f, 0.2f };
    private const float ShowSeconds = 0.2f;

    // The values last written to the texts, so a still frame formats nothing.
    private readonly int[] _written = { -1, -1, -1 };
    private readonly CompositeDisposable _subscriptions = new();

    protected override void Awake()
    {
        base.Awake();
        if (!HasRoot) return; // a bar outside the game (screen tests) only records its parts
        var user = User;
        var world = GameObject.World;
        if (MoneyText != null) user.SilverCoin.Subscribe(v => CountTo(0, DisplayCount(v))).AddTo(_subscriptions);
        if (JellyCoinText != null) user.JellyCoin.Subscribe(v => CountTo(1, DisplayCount(v))).AddTo(_subscriptions);
        if (AdTicketText != null) user.VipTicket.Subscribe(v => CountTo(2, v)).AddTo(_subscriptions);
        if (EnergyText != null)
        {
            user.Passinfodata.Premiumpassproperty.Subscribe(owned =>
            {
                if (!owned) return;
                MaxEnergy = Root.EnergySystem.GetEnergyMaxCount();
                EnergyText.Value = EnergyCountText(user.Energy.Value);
                EnergyAddCoolTimeActiveCheck();
            }).AddTo(_subscriptions);
            user.HUDEnergy.Subscribe(v =>
            {
                if (!EnergyOpen)
                {
                    EnergyText.Value = Tables.Get<Localize>().GetString(world, "str_max");
                    return;
                }
                EnergyText.Value = EnergyCountText(v);
                EnergyAddCoolTimeActiveCheck();
            }).AddTo(_subscriptions);
        }
        if (EnergyTimeText != null)
            Root.DailyResetSystem.RemainingEnergyTime.Subscribe(v =>
            {
                if (!EnergyOpen)
                {
                    KvUtility.SetActiveCheck(EnergyTimerRoot, false);
                    return;
                }
                EnergyAddCoolTimeActiveCheck();
                EnergyTimeText.Value = ProjectUtility.GetTimeStringFormattingShortColons(v);
            }).AddTo(_subscriptions);
        if (EnergyMaxTimeText != null)
            user.Energydata.EnergyMaxPropertyTime.Subscribe(v =>
            {
                bool maxShown = EnergyMaxRoot != null && EnergyMaxRoot.ActiveSelf;
                if (v > 0 && !maxShown)
                {
                    KvUtility.SetActiveCheck(BaseEnergyRoot, false);
                    KvUtility.SetActiveCheck(EnergyMaxRoot, true);
                    EnergyAddCoolTimeActiveCheck();
                }
                else if (v <= 0 && maxShown)
                {
                    KvUtility.SetActiveCheck(BaseEnergyRoot, true);
                    KvUtility.SetActiveCheck(EnergyMaxRoot, false);
                    EnergyAddCoolTimeActiveCheck();
                }
                EnergyMaxTimeText.Value = ProjectUtility.GetTimeStringFormattingShortColons(v);
            }).AddTo(_subscriptions);
        EnergyShowCheck();

        OptionBtn?.OnClick.AddListener(OnClickOption);
        ProfileBtn?.OnClick.AddListener(OnClickProfile);
        BuyCoinBtn?.OnClick.AddListener(OnClickCoin);
        MaxEnergy = Root.EnergySystem.GetEnergyMaxCount();
        SetTexts();
    }

    protected override void OnDestroy()
    {
        _subscriptions.Dispose();
        for (int i = 0; i < Tweeners.Length; i++) Tweeners[i]?.Kill();
        base.OnDestroy();
    }

    private string EnergyCountText(int energy) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", energy, Root.EnergySystem.GetEnergyMaxCount());

    /// <summary>A balance as the bar counts it: whole, held within 32 bits (a huge balance shows the maximum, never
    /// a wrapped negative).</summary>
    private static int DisplayCount(double value) =>
        double.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;

    /// <summary>Counts displayed value <paramref name="i"/> toward <paramref name="target"/>; while the bar is not
    /// shown the value is taken at once.</summary>
    private void CountTo(int i, int target)
    {
        Tweeners[i]?.Kill();
        Tweeners[i] = null;
        if (!GameObject.ActiveInHierarchy)
        {
            CurrencyValues[i] = target;
            return;
        }
        Tweeners[i] = DOTween.To(() => CurrencyValues[i], v => CurrencyValues[i] = v, target, CountUpSeconds[i])
            .SetEase(Ease.Linear).SetUpdate(true).SetLink(GameObject)
            .OnComplete(() => Tweeners[i] = null);
    }

    /// <summary>Shows the parts <paramref name="currencyShow"/> asks for; the first call of a save fills the energy
    /// to the cap.</summary>
    public void SetCurrencyState(ShowFlag currencyShow)
    {
        CurrencyState = currencyShow;
        RootStates[0] = ShowRoot(MoneyRoot, RootStates[0], currencyShow.HasFlag(ShowFlag.Coin));
        RootStates[1] = ShowRoot(JellyRoot, RootStates[1], currencyShow.HasFlag(ShowFlag.Jelly)
            && HasRoot && Root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.CardUpgrade));
        RootStates[2] = ShowRoot(EnergyRoot, RootStates[2], currencyShow.HasFlag(ShowFlag.Energy));
        RootStates[3] = ShowRoot(AdTicketRoot, RootStates[3], currencyShow.HasFlag(ShowFlag.AdTicket));
        if (OptionBtn != null) KvUtility.SetActiveCheck(OptionBtn.GameObject, currencyShow.HasFlag(ShowFlag.Setting));
        if (ProfileBtn != null) KvUtility.SetActiveCheck(ProfileBtn.GameObject, currencyShow.HasFlag(ShowFlag.Profile));
        if (!HasRoot) return;

        var user = User;
        if (user.GetRecordCount(Config.RecordCountKeys.EnergyUnlocked) <= 0)
        {
            // A fill, never a cut: a stock already above the cap is kept.
            int fill = Root.EnergySystem.GetEnergyMaxCount() - user.Energy.Value;
            if (fill > 0) user.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Energy, fill, true, Config.CurrencyUsage.None);
            user.AddRecordCount(Config.RecordCountKeys.EnergyUnlocked, 1);
        }
    }

    /// <summary>Copies the balances into the displayed values at once.</summary>
    public void SyncReward()
    {
        var user = User;
        int[] now = { DisplayCount(user.SilverCoin.Value), DisplayCount(user.JellyCoin.Value), user.VipTicket.Value };
        for (int i = 0; i < 3; i++)
        {
            Tweeners[i]?.Kill();
            Tweeners[i] = null;
            CurrencyValues[i] = now[i];
        }
        SetTexts();
    }

    /// <summary>Animates a part in or out (0.2 s, real time); returns the state asked for. Showing makes the part
    /// active at once so its grow is seen; hiding makes it inactive when it has shrunk.</summary>
    public bool ShowRoot(GameObject? root, bool currentState, bool value)
    {
        if (value == currentState) return currentState;
        if (root == null || !root.IsAlive) return value;
        var t = root.Transform;
        t.DOKill();
        if (value)
        {
            root.SetActive(true);
            t.DOScale(1f, ShowSeconds).SetEase(Ease.OutBack).SetUpdate(true);
        }
        else
        {
            t.DOScale(0f, ShowSeconds).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() => KvUtility.SetActiveCheck(root, false));
        }
        return value;
    }

    /// <summary>Whether the bar shows the counter a reward of this kind lands on: the bar is on screen and the top
    /// screen has not hidden that part. A kind without a counter of its own asks only for the bar.</summary>
    public bool ShowsRewardTarget(Config.RewardType rewardType, int rewardIdx)
    {
        if (!GameObject.ActiveInHierarchy) return false;
        int part = rewardType switch
        {
            Config.RewardType.EnergyMaxTime => 2,
            Config.RewardType.Currency => (Config.CurrencyID)rewardIdx switch
            {
                Config.CurrencyID.SilverCoin => 0,
                Config.CurrencyID.Jelly => 1,
                Config.CurrencyID.Energy => 2,
                Config.CurrencyID.AdTicket => 3,
                _ => -1,
            },
            _ => -1,
        };
        if (part < 0) return true;
        if (!RootStates[part]) return false;
        var root = part switch { 0 => MoneyRoot, 1 => JellyRoot, 2 => EnergyRoot, _ => AdTicketRoot };
        return root == null || !root.IsAlive || root.ActiveInHierarchy;
    }

    /// <summary>Exactly one of the normal and the unlimited energy displays shows.</summary>
    public void EnergyShowCheck()
    {
        bool max = Root.EnergySystem.IsEnergyMaxCheck();
        KvUtility.SetActiveCheck(EnergyMaxRoot, max);
        KvUtility.SetActiveCheck(BaseEnergyRoot, !max);
        EnergyAddCoolTimeActiveCheck();
    }

    /// <summary>The countdown shows while a refill runs below the cap and no unlimited window runs.</summary>
    public void EnergyAddCoolTimeActiveCheck()
    {
        var user = User;
        bool show = user.Lastenergylosstime > 0 && user.Energy.Value < MaxEnergy && !Root.EnergySystem.IsEnergyMaxCheck();
        KvUtility.SetActiveCheck(EnergyTimerRoot, show);
    }

    protected override void Update() => SetTexts();

    public void SetTexts()
    {
        if (MoneyText != null && _written[0] != CurrencyValues[0])
            MoneyText.Value = KvUtility.CalculateMoneyToString((double)(_written[0] = CurrencyValues[0]));
        if (JellyCoinText != null && _written[1] != CurrencyValues[1])
            JellyCoinText.Value = KvUtility.CalculateMoneyToString((double)(_written[1] = CurrencyValues[1]));
        if (AdTicketText != null && _written[2] != CurrencyValues[2])
            AdTicketText.Value = (_written[2] = CurrencyValues[2]).ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickOption() => Root.UISystem.OpenUI<PopupOption>();
    public void OnClickProfile() => Root.UISystem.OpenUI<PopupPlayerProfile>();

    public void OnClickCoin()
    {
        var btn = BuyCoinBtn;
        if (btn != null) btn.Interactable = false;
        this.Services().OpenCoinInsufficient(() => { if (btn != null && btn.IsAlive) btn.Interactable = true; });
    }
}
