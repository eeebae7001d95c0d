using Kestavon.Foundation;

namespace Kestavon.Plugins;

/// <summary>
/// The button of every rewarded offer: watch an advert, spend an ad ticket instead, or take the offer at once when
/// the screen has made it free. The screen's success action grants the reward; the button grants nothing itself.
/// One tap takes an offer once: while its advert request is open the button ignores further taps, and a grant by
/// ticket or for free is followed by a short pause in which taps are ignored.
/// </summary>
public partial class AdsButton : Component
{
    /// <summary>Real seconds after a ticket or free grant in which the button ignores taps.</summary>
    public const float RepeatTapSeconds = 0.5f;

    internal GameObject? AdButtonObj;
    internal GameObject? AdTicketButtonObj;
    internal GameObject? AdLoading;
    public bool AdLoaded;
    internal Text? textTicketCnt;
    internal Button? AdButton;
    internal List<Text> listTextBtn = new();
    internal Button? AdTicketButton;
    internal List<GameObject> AdIcon = new();

    public KvMaxProp.AdRewardType logType = KvMaxProp.AdRewardType.None;
    public Action? OnAdSuccess;
    /// <summary>Runs when the advert of a tap ends without paying (failed, skipped or cancelled).</summary>
    public Action? OnAdFailed;
    public Func<bool>? CanClickButton;
    public bool FreeAD;

    // ---- what this button uses, from its own world ----
    private GameRoot? Root => this.RegistryOrNull();
    private double Now => GameObject.World.Time.RealtimeSinceStartup;

    private IDisposable? _ticketSubscription;
    private KvMaxProp? _ads;
    private bool _waiting;
    private double _lastGrant = double.NegativeInfinity;

    /// <summary>Whether this button's advert request waits for its result.</summary>
    public bool IsWaitingForAdvert => _waiting;

    protected override void Awake()
    {
        AdButton?.OnClick.AddListener(OnClickAd);
        AdTicketButton?.OnClick.AddListener(OnClickTicket);
        if (Root is not { } root) return;
        _ads = root.PluginSystem.ADProp;
        _ads.AddRewardedAdEvent(ReadyAdCheck);
        _ticketSubscription = root.UserData.VipTicket.Subscribe(OnTicketBalance);
    }

    protected override void OnEnable()
    {
        if (_ads != null) ReadyAdCheck(_ads.IsRewardedAd());
    }

    protected override void OnDestroy()
    {
        _ads?.RemoveRewardedAdEvent(ReadyAdCheck);
        _ticketSubscription?.Dispose();
        _ticketSubscription = null;
    }

    private void OnTicketBalance(int tickets)
    {
        KvUtility.SetActiveCheck(AdTicketButtonObj, tickets > 0);
        KvUtility.SetActiveCheck(AdButtonObj, tickets <= 0);
        if (textTicketCnt != null) textTicketCnt.Value = tickets.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void AddListener(KvMaxProp.AdRewardType type, Action? onSuccess, bool free = false)
    {
        logType = type;
        OnAdSuccess = onSuccess;
        FreeAD = free;
        ApplyIcons();
    }

    public void AddListener(KvMaxProp.AdRewardType type, Action? onSuccess, Func<bool>? canClick, bool free = false)
    {
        AddListener(type, onSuccess, free);
        CanClickButton = canClick;
    }

    public void SetFree(bool free)
    {
        FreeAD = free;
        ApplyIcons();
        ReadyAdCheck(AdLoaded);
    }

    public bool IsFree() => FreeAD;

    public bool interactable
    {
        get => AdButton?.Interactable ?? false;
        set
        {
            if (AdButton != null) AdButton.Interactable = value;
            if (AdTicketButton != null) AdTicketButton.Interactable = value;
        }
    }

    public void SetText(string text)
    {
        foreach (var t in listTextBtn) t.Value = text;
    }

    /// <summary>Captions both faces with the text of <paramref name="key"/>, kept in the player's language.</summary>
    public AdsButton Localized(string key)
    {
        foreach (var t in listTextBtn) LocalizeString.Attach(t, key);
        return this;
    }

    private void ApplyIcons()
    {
        foreach (var icon in AdIcon) KvUtility.SetActiveCheck(icon, !FreeAD);
    }

    /// <summary>Readiness of the rewarded advert: the indicator shows while the offer is not free and none is ready.</summary>
    public void ReadyAdCheck(bool ready)
    {
        AdLoaded = ready;
        KvUtility.SetActiveCheck(AdLoading, !FreeAD && !ready);
    }

    private bool Blocked()
    {
        if (CanClickButton != null && !CanClickButton()) return true;
        if (_waiting) return true;
        return Now - _lastGrant < RepeatTapSeconds;
    }

    public void OnClickAd()
    {
        if (Blocked()) return;
        if (FreeAD)
        {
            Grant();
            return;
        }
        if (_ads == null) return;
        _waiting = true;
        _ads.ShowRewardAD(logType, ok =>
        {
            _waiting = false;
            if (ok) OnAdSuccess?.Invoke();
            else OnAdFailed?.Invoke();
        });
    }

    public void OnClickTicket()
    {
        if (Blocked()) return;
        if (FreeAD)
        {
            Grant();
            return;
        }
        if (Root is not { } root) return;
        var user = root.UserData;
        if (user.VipTicket.Value < 1) return;
        user.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.AdTicket, -1, true, Config.CurrencyUsage.None);
        Grant();
        int used = user.GetRecordValue(Config.RecordKeys.UseADTicketCnt);
        used = used < 0 ? 1 : used + 1;
        KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_ads_ticket", new List<KvParameter>
        {
            new("chapter", user.Chapteridx),
            new("stage", user.Stageidx.Value),
            new("idx", (int)logType),
            new("count", used),
        });
        user.SetRecordValue(Config.RecordKeys.UseADTicketCnt, used);
    }

    private void Grant()
    {
        _lastGrant = Now;
        OnAdSuccess?.Invoke();
    }
}
