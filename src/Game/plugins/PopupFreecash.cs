using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;

namespace Kestavon.Plugins;

/// <summary>
/// The offer wall's popup: opens the account-link page, has the link checked (when the game gets its focus back
/// after a press, or by the refresh button) and grants the one-time reward. The reward is the server's grant,
/// its amount the server's: it is claimed at the services, paid once per grant id (the paid ids are counters of
/// the save), saved, and only then reported paid, so a claim whose answer is lost is claimed again.
/// </summary>
[UIPath("UI/Popup/PopupFreecash")]
public partial class PopupFreecash : CommonUIBase
{
    public const float ClickThrottleSeconds = 0.5f;
    public const float RefreshLockSeconds = 10f;
    /// <summary>Prefix of the save counters that record paid grants.</summary>
    public const string GrantRecordPrefix = "FreecashGrant_";

    internal Text? rewardGemText;
    internal Button? freecashBtn;
    internal Button? refreshBtn;
    /// <summary>Says that no browser took the link page (hidden until that happens).</summary>
    internal Text? noBrowserText;
    public string place = "none";

    private float _lastOpenPress = float.NegativeInfinity;
    private float _lastRefreshPress = float.NegativeInfinity;
    private readonly List<Action<bool>> _focusWaits = new();
    private World? _world;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake()
    {
        base.Awake();
        if (activeAnimator.Exists()) activeAnimator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        freecashBtn?.OnClick.AddListener(() => { if (Throttle(ref _lastOpenPress)) OnClickFreecash(); });
        refreshBtn?.OnClick.AddListener(() => { if (Throttle(ref _lastRefreshPress)) OnClickRefresh(); });
        if (rewardGemText != null) rewardGemText.Value = Define.Value("freecash_reward").ToString(CultureInfo.InvariantCulture);
        _world = GameObject.World;
    }

    /// <summary>Keeps the first press and drops every further one for 0.5 s of game time.</summary>
    private bool Throttle(ref float last)
    {
        float now = (float)GameObject.World.Time.Time;
        if (now - last < ClickThrottleSeconds) return false;
        last = now;
        return true;
    }

    protected override void OnDestroy()
    {
        if (_world != null) foreach (var w in _focusWaits) _world.FocusChanged -= w;
        _focusWaits.Clear();
        base.OnDestroy();
    }

    public void Init(string location)
    {
        place = location;
        ShowNoBrowser(false);
        Root.UserData.AddRecordCount(Config.RecordCountKeys.DailyFreecashUIClickCount, 1);
        Root.GameNotification.UpdateNotification(GameNotificationSystem.NotificationCategory.Freecash, -1);
    }

    public void OnClickFreecash()
    {
        var world = GameObject.World;
        Action<bool>? wait = null;
        wait = focused =>
        {
            if (!focused) return;
            world.FocusChanged -= wait;
            _focusWaits.Remove(wait!);
            _ = GiveRewardIfLinked();
        };
        _focusWaits.Add(wait);
        world.FocusChanged += wait;
        ShowNoBrowser(false);
        _ = OpenPage();
        Send("m_freecash_page");
    }

    private async Task OpenPage()
    {
        try { await Root.FreecashSystem.OpenUrl(); }
        catch (FreecashException e)
        {
            Log.Warning($"[Freecash] the link page was not opened: {e.Message}");
            if (e.NoBrowser) ShowNoBrowser(true);
        }
    }

    private void ShowNoBrowser(bool on)
    {
        if (this.Exists() && noBrowserText != null && noBrowserText.GameObject.Exists()) noBrowserText.GameObject.SetActive(on);
    }

    public void OnClickRefresh()
    {
        if (refreshBtn != null) refreshBtn.Interactable = false;
        Root.StartCoroutine(UnlockRefresh());
        _ = GiveRewardIfLinked();
    }

    /// <summary>10 s of game time, also while the popup is hidden; ends with the popup object.</summary>
    private IEnumerator<object?> UnlockRefresh()
    {
        yield return new WaitForSeconds(RefreshLockSeconds);
        if (this.Exists() && refreshBtn.Exists()) refreshBtn.Interactable = true;
    }

    /// <summary>One check and what follows from it. Every way it ends hides the spinner and shows one toast.</summary>
    public async Task GiveRewardIfLinked()
    {
        var loading = Root.Loading;
        if (loading.Exists()) loading.Show(false);
        string toast;
        try
        {
            toast = await CheckAndClaim();
        }
        catch (Exception e)
        {
            Log.Warning($"[Freecash] the link check ended with an error: {e.Message}");
            toast = "str_freecash_link_toast_2";
        }
        finally
        {
            if (loading.Exists()) loading.Hide(true);
        }
        Toast(toast);
    }

    private async Task<string> CheckAndClaim()
    {
        var freecash = Root.FreecashSystem;
        var (answer, result) = await freecash.SendIsLinkedReq();
        // Only an answer that arrived and read is an answer; anything else is a failed check.
        if (result != FreecashResult.Success || !answer.Read || answer.code != 0) return "str_freecash_link_toast_2";
        string me = Root.UserData.UUID.ToString(CultureInfo.InvariantCulture);
        if (answer.is_linked && answer.account_id != me) return "str_freecash_link_toast_3";
        if (!answer.is_linked) return "str_freecash_link_toast_3";
        if (string.IsNullOrEmpty(answer.grant_id))
        {
            Log.Warning("[Freecash] the link has no grant: nothing is paid");
            return "str_freecash_link_toast_2";
        }
        string grant = answer.grant_id;
        bool saved;
        if (IsGrantPaid(grant)) saved = Root.UserData.SaveFile();
        else
        {
            var (claim, claimResult) = await freecash.ClaimAsync(grant);
            if (claimResult != FreecashResult.Success || !claim.Read) return "str_freecash_link_toast_2";
            if (!claim.granted && !IsGrantPaid(grant))
            {
                // Another copy of this save (another device) was paid this grant: the link is done, nothing is paid.
                Log.Info("[Freecash] the link's grant was paid already elsewhere: nothing is paid");
                MarkLinked();
                if (this.Exists() && GameObject.ActiveSelf) Hide();
                return "str_freecash_link_toast_4";
            }
            saved = GrantReward(grant, claim.amount);
        }
        // Reported paid only once the save holds the payment; a lost report is sent again by the next check.
        if (saved)
        {
            var (_, paidResult) = await freecash.PaidAsync(grant);
            if (paidResult != FreecashResult.Success) Log.Warning($"[Freecash] the payment was not reported — result={paidResult}; the next check reports it");
        }
        if (this.Exists() && GameObject.ActiveSelf) Hide();
        return "str_freecash_link_toast_1";
    }

    public bool IsGrantPaid(string grantId) => Root.UserData.RecordCount.ContainsKey(GrantRecordPrefix + grantId);

    /// <summary>Pays a grant the server granted, <paramref name="amount"/> silver coins: once per grant id, and once
    /// per save. True once the save holding it is written.</summary>
    public bool GrantReward(string grantId, int amount)
    {
        var user = Root.UserData;
        if (!IsGrantPaid(grantId))
        {
            user.RecordCount[GrantRecordPrefix + grantId] = 1;
            if (user.GetRecordValue(Config.RecordKeys.FreecashLinked) != 1)
            {
                user.SetRecordValue(Config.RecordKeys.FreecashLinked, 1);
                if (amount > 0)
                {
                    Rewards.Grant(Root, (int)Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, amount);
                    RewardShow.Fly(Root, Vector3.Zero, (int)Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, -1, amount, true,
                        null, 0f, string.Empty, Config.PopupType.PageLobbyBattle, false, Vector3.Zero, true);
                }
                Send("m_freecash_link");
            }
        }
        if (user.SaveFile()) return true;
        Log.Warning("[Freecash] the save holding the payment was not written: the payment is not reported yet");
        return false;
    }

    private void MarkLinked()
    {
        var user = Root.UserData;
        if (user.GetRecordValue(Config.RecordKeys.FreecashLinked) == 1) return;
        user.SetRecordValue(Config.RecordKeys.FreecashLinked, 1);
    }

    private void Send(string name)
    {
        var user = Root.UserData;
        KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, name, new List<KvParameter>
        {
            new("chapter", user.Chapteridx),
            new("stage", user.Stageidx.Value),
            new("place", place),
        });
    }

    private void Toast(string key)
    {
        if (this.RegistryOrNull() is not { } root) return;
        string text = Tables.Get<Localize>().GetString(GameObject.World, key);
        root.UISystem.OpenUI<PopupToastmessage>(t => t.Show(text));
    }
}
