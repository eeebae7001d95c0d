/*
 * Runs the block pass page, its level rows and their reward buttons on top of the pass record in
 * the save. Init draws everything: SetInfo fills the header and follows the remaining time, pooled
 * rows get one PassInfo level each, and a delayed routine scrolls to the current one.
 * BlockPassComponent.Set splits a level into a free and a premium BlockPassRewardIcon, which work
 * out locked, claimed and claimable from the save. A claim writes to that record and redraws just
 * its own button, while closing the purchase popup runs Init again.
 */
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Events;

/// <summary>
/// The block pass page: the season's time left, the keys toward the next level, and the track with one row per
/// level (its free and its premium reward). The premium button sells the season's premium pass; the info button
/// explains the pass. The page rebuilds its view from the save every time it is set up.
/// </summary>
[UIPath("UI/Page/PageBlockPass")]
public partial class PageBlockPass : CommonUIBase
{
    /// <summary>The shop product row of the premium pass.</summary>
    public const int PremiumPassProduct = 1003;
    public const float FocusDelaySeconds = 0.5f;

    internal Button? PremiumBtn;
    internal Button? InfoBtn;
    internal Slider? Keyslider;
    internal Text? KeyText;
    internal Text? RankText;
    internal Text? TimeText;
    internal Text? PriceText;
    internal GameObject? PremiumPassBuyFx;
    /// <summary>
    /// Doubles as the row pool: Init hides and reuses these rows instead of destroying them.
    /// </summary>
    public List<BlockPassComponent> PassList = new();
    internal Transform? RowRoot;
    internal ScrollRect? ScrollView;
    internal Func<Transform, BlockPassComponent>? RowTemplate;
    /// <summary>
    /// Copied from the save by SetInfo. FocusRow relies on this copy, so SetInfo has to run before
    /// it.
    /// </summary>
    public int CurRankLevel;
    public int CurKeyCount;

    private readonly CompositeDisposable disposables = new();
    private RoutineHandle _focus;

    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private PassRecordData Pass => Root.UserData.Passinfodata;

    /// <summary>
    /// Init can run many times on one page, so the tap listeners are added here, once; added there,
    /// they would pile up and run several times per tap.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        PremiumBtn?.OnClick.AddListener(OnClickPremium);
        InfoBtn?.OnClick.AddListener(OnClickInfo);
    }

    public void Init()
    {
        SetInfo();
        // Inactive is what marks a row as free in the search below. If the rows stayed active,
        // each call would build a full new set.
        foreach (var row in PassList) KvUtility.SetActiveCheck(row.GameObject, false);
        var table = Tables.Get<PassInfo>();
        if (table != null)
            foreach (var info in table.DataList)
            {
                // Free rows are taken from the front, so the list keeps the table's order; a track
                // longer than the pool gets new rows at the end.
                var row = PassList.FirstOrDefault(r => !r.GameObject.ActiveSelf) ?? NewRow();
                // Null means no template or no parent is wired, so the remaining levels could not
                // be shown either.
                if (row == null) break;
                // Marks the row as taken for the next search. On a new row it also triggers Awake
                // of the reward buttons, which hooks up their taps.
                KvUtility.SetActiveCheck(row.GameObject, true);
                row.Set(info.order);
            }
        var product = Tables.Get<ShopProduct>()?.GetData(PremiumPassProduct);
        // Without a product row or a purchase manager the price is null, and the text keeps what
        // it had.
        var price = product != null ? Root.InAppPurchaseManager?.GetLocalizedPrice(product.product_id) : null;
        if (PriceText != null && price != null) PriceText.Value = price;
        KvUtility.SetActiveCheck(PremiumBtn?.GameObject, !Pass.Premiumpassproperty.Value);
        // A second Init during the wait or the scroll would otherwise leave two routines moving
        // the same list.
        if (_focus.IsValid) StopCoroutine(_focus);
        _focus = StartCoroutine(FocusLater());
    }

    private BlockPassComponent? NewRow()
    {
        if (RowTemplate == null || RowRoot == null) return null;
        var row = RowTemplate(RowRoot);
        row.Transform.LocalScale = Vector3.One;
        PassList.Add(row);
        return row;
    }

    /// <summary>The level, the key bar and the season timer; a level without a row keeps the previous values.</summary>
    public void SetInfo()
    {
        var pass = Pass;
        // Both copies are taken before the table lookup, so they follow the save even past the
        // last level, where the method returns early.
        CurRankLevel = pass.Passorder;
        CurKeyCount = pass.Passkeyitem;
        var row = Tables.Get<PassInfo>()?.GetData(CurRankLevel);
        if (row == null) return;
        KvUtility.SetActiveCheck(PremiumPassBuyFx, false);
        // The cast keeps the fraction: 3 keys of 12 give 0.25, where integer division would give
        // 0. A level that costs nothing shows a full bar and avoids the division by zero.
        if (Keyslider != null) Keyslider.Value = row.count_value > 0 ? (float)CurKeyCount / row.count_value : 1f;
        if (KeyText != null) KeyText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", CurKeyCount, row.count_value);
        if (RankText != null) RankText.Value = CurRankLevel.ToString(CultureInfo.InvariantCulture);
        // Drops the subscription of an earlier call, so a timer change writes the text once. Clear
        // leaves the container usable for the new one.
        disposables.Clear();
        // The page is passed as state, so the static lambda captures nothing. With no season
        // started the value is far below 0, hence the lower bound.
        pass.RemainPassTimeProperty.Subscribe(this, static (s, p) =>
        {
            if (p.TimeText != null) p.TimeText.Value = ProjectUtility.GetTimeStringFormattingShort(p.GameObject.World, Math.Max(0, s));
        }).AddTo(disposables);
    }

    /// <summary>The row the list centres: the current level's, or the last row once every level is reached.</summary>
    public BlockPassComponent? FocusRow()
    {
        var shown = PassList.Where(r => r.GameObject.ActiveSelf).ToList();
        if (shown.Count == 0) return null;
        // Levels start at 0, so the level serves as the index. With 5 rows shown, level 2 picks
        // index 2, and level 5 is clamped to 4.
        return shown[Math.Clamp(CurRankLevel, 0, shown.Count - 1)];
    }

    private IEnumerator<object?> FocusLater()
    {
        yield return new WaitForSeconds(FocusDelaySeconds);
        var row = FocusRow();
        if (row == null || ScrollView == null || row.GameObject.RectTransform is not { } rt) yield break;
        yield return ScrollViewFocusFunctions.FocusOnItemRoutine(ScrollView, rt, 1f);
    }

    public void OnClickPremium()
    {
        if (Pass.Premiumpassproperty.Value) return;
        this.Services().LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupPackagePass)
        {
            OnClosed = () =>
            {
                // The popup can outlast the page, and a destroyed page must not be redrawn.
                if (!this.Exists()) return;
                // Runs before the effect is shown, because SetInfo switches that effect off. It
                // also hides the premium button and unlocks the premium rewards of reached levels.
                Init();
                if (Pass.Premiumpassproperty.Value) KvUtility.SetActiveCheck(PremiumPassBuyFx, true);
            },
        });
    }

    public void OnClickInfo()
    {
        // Stays off until the popup has loaded, so quick taps cannot open it twice.
        if (InfoBtn != null) InfoBtn.Interactable = false;
        this.Services().LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupPackagePassStart)
        {
            OnLoaded = () => { if (InfoBtn.Exists()) InfoBtn.Interactable = true; },
        });
    }

    /// <summary>
    /// Ends the timer updates while the page is disabled; SetInfo has to run to start them again.
    /// </summary>
    protected override void OnDisable() => disposables.Clear();

    protected override void OnDestroy() => disposables.Dispose();
}

/// <summary>One level of the pass track: its number, its free and premium rewards, and whether it is reached.</summary>
public class BlockPassComponent : Component
{
    internal Text? OrderText;
    internal Text? BeforeOrderText;
    internal BlockPassRewardIcon? BaseRewardIcon;
    internal BlockPassRewardIcon? PremiumRewardIcon;
    internal GameObject? EnableObj;
    internal GameObject? LineObj;
    internal GameObject? DisabledObj;
    internal GameObject? ImgLockLineObj;

    // ---- what this row uses, from its own world's registry ----
    private PassRecordData Pass => this.Registry().UserData.Passinfodata;

    /// <summary>
    /// A missing entry reads as 0, so a level without a second reward passes type, index and count
    /// 0 to the premium button.
    /// </summary>
    private static int At(List<int> list, int i) => i < list.Count ? list[i] : 0;

    public void Set(int order)
    {
        var row = Tables.Get<PassInfo>()?.GetData(order);
        if (row == null) return;
        BaseRewardIcon?.Set(At(row.reward_type, 0), At(row.reward_idx, 0), At(row.reward_value, 0), order, false);
        PremiumRewardIcon?.Set(At(row.reward_type, 1), At(row.reward_idx, 1), At(row.reward_value, 1), order, true);
        string label = order == 0 ? Tables.Get<Localize>().GetString(GameObject.World, "str_free") : order.ToString(CultureInfo.InvariantCulture);
        if (OrderText != null) OrderText.Value = label;
        if (BeforeOrderText != null) BeforeOrderText.Value = label;
        // With level 3 reached, row 2 shows EnableObj only, row 3 adds ImgLockLineObj, and row 4
        // shows LineObj and DisabledObj.
        int reached = Pass.Passorder;
        KvUtility.SetActiveCheck(EnableObj, reached >= order);
        KvUtility.SetActiveCheck(LineObj, reached < order);
        KvUtility.SetActiveCheck(DisabledObj, reached < order);
        KvUtility.SetActiveCheck(ImgLockLineObj, reached == order);
    }
}

/// <summary>A reward button of the pass track: locked until its level is reached (and, on the premium track,
/// until the premium pass is owned), highlighted while claimable, marked once claimed. A tap claims it, or shows
/// the reward's description while it is locked or claimed.</summary>
public class BlockPassRewardIcon : Component
{
    public const float TooltipSeconds = 1.5f;

    internal CommonRewardIcon? RewardIcon;
    internal Text? RewardCountText;
    internal GameObject? LockObj;
    internal GameObject? RewardGetObj;
    internal GameObject? AddtiveObj;
    internal Button? RewarButton;
    internal TextTooltip? TooltipText;

    public int RewardType;
    public int RewardIdx;
    public int RewardCount;
    public int Order_;
    public bool IsPremium;

    // ---- what this button uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake() => RewarButton?.OnClick.AddListener(OnClickReward);

    public void Set(int type, int index, int count, int order, bool isPremium)
    {
        (RewardType, RewardIdx, RewardCount, Order_, IsPremium) = (type, index, count, order, isPremium);
        RewardIcon?.Set(type, index);
        // EnergyMaxTime rewards show a localized text picked by index, "str_energy_desc_2" for
        // index 2, instead of the count.
        if (RewardCountText != null)
            RewardCountText.Value = type == (int)Config.RewardType.EnergyMaxTime
                ? Tables.Get<Localize>().GetString(GameObject.World, string.Format(CultureInfo.InvariantCulture, "str_energy_desc_{0}", index))
                : count.ToString(CultureInfo.InvariantCulture);
        var pass = Root.UserData.Passinfodata;
        bool reached = pass.Passorder >= order;
        bool premium = pass.Premiumpassproperty.Value;
        bool claimed = (isPremium ? pass.Premiumrewardcheckorders : pass.Baserewardcheckorders).Contains(order);
        // At level 5 without the pass, the free reward of level 3 is open and its premium one
        // locked; at level 6 both are locked.
        KvUtility.SetActiveCheck(LockObj, !reached || (isPremium && !premium));
        KvUtility.SetActiveCheck(RewardGetObj, claimed);
        KvUtility.SetActiveCheck(AddtiveObj, PassSystem.CanClaim(pass, order, isPremium));
    }

    /// <summary>
    /// IsClaimed and IsLocked tell what the last Set drew, not what the save holds now, so Set has
    /// to follow a change to the record.
    /// </summary>
    public bool IsClaimed => RewardGetObj != null && RewardGetObj.ActiveSelf;
    public bool IsLocked => LockObj != null && LockObj.ActiveSelf;

    public void OnClickReward()
    {
        var pass = Root.UserData.Passinfodata;
        if (IsClaimed || IsLocked)
        {
            ShowTooltip();
            return;
        }
        if (IsPremium && !pass.Premiumpassproperty.Value) return;
        var from = RewardIcon != null ? RewardIcon.Transform.Position : Transform.Position;
        // A count of 0 grants nothing, yet the level is still marked as claimed below.
        if (RewardCount > 0)
        {
            Rewards.Grant(Root, RewardType, RewardIdx, RewardCount);
            RewardShow.Fly(Root, from, RewardType, RewardIdx, 0, RewardCount, false, null, 0f, string.Empty, Config.PopupType.None);
        }
        (IsPremium ? pass.Premiumrewardcheckorders : pass.Baserewardcheckorders).Add(Order_);
        // Comes after the grant and the claim mark, so the record holds both when it is written.
        Root.UserData.Save(false);
        var user = Root.UserData;
        // "types" tells whether the premium pass is owned, not which track was claimed: a free
        // reward taken by an owner also sends 1.
        KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_pass", new List<KvParameter>
        {
            new("chapter", user.Chapteridx),
            new("stage", user.Stageidx.Value),
            new("idx", Order_),
            new("types", pass.Premiumpassproperty.Value ? 1 : 0),
            new("rank", pass.Passorder),
            new("cnt", user.GetRecordCount(Config.RecordCountKeys.PassCycle)),
        });
        // Redraws from the updated record: the claimed mark appears, the highlight goes, and the
        // next tap shows the tooltip instead of granting again.
        Set(RewardType, RewardIdx, RewardCount, Order_, IsPremium);
    }

    private void ShowTooltip()
    {
        if (TooltipText == null) return;
        // Looked up by type and index together; without a matching row the tooltip gets an empty
        // text.
        var row = Tables.Get<RewardTypeInfo>()?.GetData((RewardType, RewardIdx));
        string text = row != null ? Tables.Get<Localize>().GetString(GameObject.World, row.desc) : string.Empty;
        var at = RewardIcon != null ? RewardIcon.Transform : Transform;
        TooltipText.Set(text, at.Position + new Vector3(0, 110, 0), at, TooltipSeconds);
    }
}
