using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;
using Counter = Kestavon.Foundation.Config.RecordCountKeys;

namespace Kestavon.Events;

/// <summary>
/// The attendance calendar: seven day slots, the claim button while a day is due, and the advert button that
/// doubles a due claim or repeats the day just claimed (once per claim period, never for day 7). Any claim closes
/// the popup one second of game time later.
/// </summary>
[UIPath("UI/Popup/PopupAttendance")]
public partial class PopupAttendance : CommonUIBase
{
    public const float CloseDelaySeconds = 1f;

    internal List<AttendanceComponent> AttendanceComponentList = new();
    internal Button? BaseRewardBtn;
    internal AdsButton? AdsRewardBtn;
    internal GameObject? ButtonRoot;
    internal GameObject? TimeRoot;
    internal Text? AttendanceTimeText;
    internal Text? RewardAdText;
    internal Text? TicketRewardAdText;

    private readonly CompositeDisposable disposables = new();
    private RoutineHandle _close;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;
    private AttendanceSystem System => Root.AttendanceSystem;

    protected override void Awake()
    {
        base.Awake();
        BaseRewardBtn?.OnClick.AddListener(OnClickReward);
        AdsRewardBtn?.AddListener(KvMaxProp.AdRewardType.Attendance, OnAdReward);
    }

    public void Init()
    {
        int t = System.AttendanceTimeProperty.Value;
        for (int k = 0; k < AttendanceComponentList.Count; k++) AttendanceComponentList[k].Set(k + 1);

        bool advert = System.AdvertClaimOffered();
        bool claim = t <= 0;
        KvUtility.SetActiveCheck(AdsRewardBtn?.GameObject, advert);
        KvUtility.SetActiveCheck(BaseRewardBtn?.GameObject, claim);
        KvUtility.SetActiveCheck(ButtonRoot, advert || claim);
        KvUtility.SetActiveCheck(TimeRoot, t > 0);

        string adText = Tables.Get<Localize>().GetString(GameObject.World, t <= 0 ? "str_get_double" : "str_retry");
        if (RewardAdText != null) RewardAdText.Value = adText;
        if (TicketRewardAdText != null) TicketRewardAdText.Value = adText;

        disposables.Clear();
        System.AttendanceTimeProperty.Subscribe(this, static (s, p) =>
        {
            if (p.AttendanceTimeText != null) p.AttendanceTimeText.Value = ProjectUtility.GetTimeStringFormattingShort(p.GameObject.World, Math.Max(0, s));
        }).AddTo(disposables);
    }

    /// <summary>Claims the due day once.</summary>
    public void OnClickReward()
    {
        if (System.AttendanceTimeProperty.Value > 0) return;
        Grant(User.GetRecordCount(Counter.AttendanceCount) + 1, false, 0);
        System.Reset();
        Init();
        CloseSoon();
    }

    /// <summary>After a watched advert: doubles the due day, or repeats the day claimed in this period.</summary>
    public void OnAdReward()
    {
        int a = User.GetRecordCount(Counter.AttendanceCount);
        if (System.AttendanceTimeProperty.Value <= 0)
        {
            Grant(a + 1, true, 1);
            System.Reset();
        }
        else
        {
            Grant(a, false, 1);
        }
        User.AddRecordCount(Counter.AdAttendanceCount, 1);
        Init();
        CloseSoon();
    }

    /// <summary>Grants the rewards of day <paramref name="day"/> (a day without a row grants nothing) and reports
    /// the claim.</summary>
    public void Grant(int day, bool doubled, int advert)
    {
        var row = Tables.Get<AttendanceInfo>()?.GetData(day);
        if (row != null)
        {
            int n = Math.Min(row.reward_type.Count, Math.Min(row.reward_idx.Count, row.reward_value.Count));
            for (int k = 0; k < n; k++)
            {
                int amount = doubled ? row.reward_value[k] << 1 : row.reward_value[k];
                if (Rewards.Grant(Root, row.reward_type[k], row.reward_idx[k], amount, GrantAs.RewardRow))
                    RewardShow.RewardRow(Root, row.reward_type[k], row.reward_idx[k], amount);
            }
        }
        var user = User;
        KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_attend", new List<KvParameter>
        {
            new("chapter", user.Chapteridx),
            new("stage", user.Stageidx.Value),
            new("day", day),
            new("adreward", advert),
        });
    }

    private void CloseSoon()
    {
        if (_close.IsValid) StopCoroutine(_close);
        _close = StartCoroutine(CloseAfter());
    }

    private IEnumerator<object?> CloseAfter()
    {
        yield return new WaitForSeconds(CloseDelaySeconds);
        if (GameObject.ActiveSelf) Hide();
    }

    protected override void OnDisable() => disposables.Clear();

    protected override void OnDestroy() => disposables.Dispose();
}

/// <summary>One day of the calendar: its rewards, and whether it is claimed, claimable now or still to come.</summary>
public class AttendanceComponent : Component
{
    public enum AttendanceState { None = 0, NoneRecvie = 1, Recive = 2, CurrentClaim = 3 }

    public int Order_;
    public AttendanceState State_;
    internal List<CommonRewardIcon> CommonRewardIconList = new();
    internal GameObject? CurrentClaimObj;
    internal GameObject? RewardReciveObj;
    internal Text? DailyText;
    /// <summary>The slot's frame: gold on the day to claim.</summary>
    internal Image? Frame;

    // ---- what this day uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public void Set(int order)
    {
        var root = Root;
        int a = root.UserData.GetRecordCount(Counter.AttendanceCount);
        int t = root.AttendanceSystem.AttendanceTimeProperty.Value;
        Order_ = order;
        State_ = a + 1 == order && t <= 0 ? AttendanceState.CurrentClaim
            : order < a + 1 ? AttendanceState.Recive : AttendanceState.NoneRecvie;
        foreach (var icon in CommonRewardIconList) KvUtility.SetActiveCheck(icon.GameObject, false);
        KvUtility.SetActiveCheck(CurrentClaimObj, State_ == AttendanceState.CurrentClaim);
        KvUtility.SetActiveCheck(RewardReciveObj, State_ == AttendanceState.Recive);
        if (Frame != null) Frame.Color = State_ == AttendanceState.CurrentClaim ? Theme.EventHighlight : Theme.AttendancePlainFrame;
        var row = Tables.Get<AttendanceInfo>()?.GetData(order);
        if (row != null)
        {
            int n = Math.Min(row.reward_type.Count, Math.Min(row.reward_idx.Count, row.reward_value.Count));
            for (int k = 0; k < n && k < CommonRewardIconList.Count; k++)
            {
                CommonRewardIconList[k].Set(row.reward_type[k], row.reward_idx[k], row.reward_value[k]);
                KvUtility.SetActiveCheck(CommonRewardIconList[k].GameObject, true);
            }
        }
        if (DailyText != null) DailyText.Value = Tables.Get<Localize>().GetFormat(GameObject.World, "str_desc_daily", order) ?? string.Empty;
    }
}
