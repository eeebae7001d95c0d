using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;
using R3;

namespace Kestavon.Plugins;

/// <summary>
/// The button of every rewarded offer: watch an advert, spend an ad ticket instead, or take the offer at once when
/// the screen has made it free. The screen's success action grants the reward; the button grants nothing itself.
/// One tap takes an offer once: while its advert request is open the button ignores further taps, and a grant by
/// ticket or for free is followed by a short pause in which taps are ignored.
/// </summary>
public class AdsButton : Component
{
    /// <summary>Real seconds after a ticket or free grant in which the button ignores taps.</summary>
    public const float RepeatTapSeconds = 0.5f;

    public GameObject? AdButtonObj;
    public GameObject? AdTicketButtonObj;
    public GameObject? AdLoading;
    public bool AdLoaded;
    public Text? textTicketCnt;
    public Button? AdButton;
    public List<Text> listTextBtn = new();
    public Button? AdTicketButton;
    public List<GameObject> AdIcon = new();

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

    // ---- the standard look ----

    /// <summary>Builds an advert button in the house style: a green button with the advert icon and a caption, the
    /// gold ticket button with the ticket count in its place while tickets are held, and a small clock badge on the
    /// advert button while no advert is ready.</summary>
    public static AdsButton Build(Transform parent, string name, Vector2 pos, Vector2 size, string caption)
    {
        var holder = ScreenKit.Node(parent, name, pos, size);
        holder.SetActive(false);

        var (ad, adLabel) = ScreenKit.Button(holder.Transform, "AdButton", "Common_Btn_Green", Vector2.Zero, size, caption);
        adLabel.RectTransform.AnchoredPosition = new Vector2(size.Y * 0.3f, 4);
        adLabel.RectTransform.SizeDelta = new Vector2(size.X - size.Y * 0.9f, size.Y - 20);
        var icon = ScreenKit.Image(ad.Transform, "AdIcon", "Common_Icon_Ad", new Vector2(-size.X / 2 + size.Y * 0.5f, 4),
            new Vector2(size.Y * 0.6f, size.Y * 0.6f), fallback: Color.White);
        var spinner = ScreenKit.Image(ad.Transform, "AdLoading", "Common_Icon_Ad_Loading", new Vector2(size.X / 2 - 8, size.Y / 2 - 8),
            new Vector2(56, 56), fallback: Color.Hex("#FFD54F"));
        spinner.RaycastTarget = false;

        var (ticket, ticketLabel) = ScreenKit.Button(holder.Transform, "AdTicketButton", "Common_Btn_Gold", Vector2.Zero, size, caption);
        ticketLabel.RectTransform.AnchoredPosition = new Vector2(size.Y * 0.3f, 4);
        ticketLabel.RectTransform.SizeDelta = new Vector2(size.X - size.Y * 0.9f, size.Y - 20);
        ScreenKit.Image(ticket.Transform, "TicketIcon", "Common_Icon_Goods_AdTicket", new Vector2(-size.X / 2 + size.Y * 0.5f, 4),
            new Vector2(size.Y * 0.62f, size.Y * 0.62f), fallback: Color.Hex("#FF8A3D"));
        var count = ScreenKit.Label(ticket.Transform, "TicketCount", "0", new Vector2(-size.X / 2 + size.Y * 0.72f, -size.Y * 0.24f),
            new Vector2(80, 48), 34, FontStyle.Bold);

        var button = holder.AddComponent<AdsButton>();
        button.AdButtonObj = ad.GameObject;
        button.AdButton = ad;
        button.AdTicketButtonObj = ticket.GameObject;
        button.AdTicketButton = ticket;
        button.AdLoading = spinner.GameObject;
        button.textTicketCnt = count;
        button.listTextBtn.Add(adLabel);
        button.listTextBtn.Add(ticketLabel);
        button.AdIcon.Add(icon.GameObject);
        holder.SetActive(true);
        return button;
    }
}
