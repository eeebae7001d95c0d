using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// The Training tab: the track of every training row as a scrolling list of nodes, the next row's description and
/// price, and its purchase: for silver coins, or once a day for a rewarded advert while the coins are short. Rows
/// are bought strictly in order, each once the player has reached its stage gate.
/// </summary>
[UIPath("UI/Page/LobbyTraining")]
public partial class PageLobbyTraining : CommonUIBase, ILocalizeRefresh
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;
    private int PlayerLevel => User.Playerdata.Playerlevel;

    internal Text? DescText;
    internal Text? PriceText;
    internal GameObject? BtnAreaRoot;
    internal GameObject? BuyBtnRoot;
    internal GameObject? AdBtnRoot;
    internal Button? BuyBtn;
    internal AdsButton? AdBtn;
    /// <summary>States "Show" (pops in, stays, fades) and "Hidden".</summary>
    internal StateAnimator? ToastAnimator;
    internal Image? ToastIcon;
    internal Text? ToastText;
    /// <summary>The tooltip the nodes show their row's name in.</summary>
    internal TextTooltip? ToolTip;
    internal NewRecycleScrollRect? scrollRect;
    internal GameObject? NodeTemplate;
    /// <summary>The next row's icon beside its description.</summary>
    internal Image? NextIconImg;
    internal Text? CaptionText;
    /// <summary>Says which stage opens the next row while the player is below its gate, or that every row is bought.</summary>
    internal Text? GateText;

    public int NextBuyOrder;
    public BlockTrainingInfoData? NextBuyData;
    internal int AdWatchCount;
    public List<BlockTrainingInfoData> trainingDataList = new();

    private readonly CompositeDisposable disposables = new();

    /// <summary>Seconds of the scroll back to the purchase.</summary>
    public const float ScrollSeconds = 0.3f;
    /// <summary>The colour of a price the coins do not cover.</summary>
    public static readonly Color ShortPrice = Theme.LobbyTrainingShortPrice;

    protected override void Awake()
    {
        base.Awake();
        Root.UISystem.AddLocalizeRefresh(this);
        BuyBtn?.OnClick.AddListener(Buy);
        AdBtn?.AddListener(KvMaxProp.AdRewardType.TrainingUpgrade, BuyWithAd, CanBuyWithAd);
        User.SilverCoin.Skip(1).Subscribe(this, static (_, p) =>
        {
            p.SetButtons();
            p.RefreshComponents();
        }).AddTo(disposables);
        // A daily reset while the page is shown gives today's advert back at once.
        Root.DailyResetSystem.OnDailyReset.Subscribe(this, static (_, p) =>
        {
            p.AdWatchCount = p.User.GetRecordCount(Config.RecordCountKeys.TrainingAdWatch);
            p.SetButtons();
        }).AddTo(disposables);
    }

    protected override void OnDestroy()
    {
        this.RegistryOrNull()?.UISystem.RemoveLocalizeRefresh(this);
        disposables.Dispose();
    }

    /// <summary>The shown page in the player's language (a hidden one sets itself up when it shows).</summary>
    public void RefreshText()
    {
        if (!GameObject.ActiveSelf) return;
        SetButtons();
        SetTexts();
        RefreshComponents();
    }

    /// <summary>Run by the lobby shell when it loads the tab; the page sets itself up at every show.</summary>
    public void Init() { }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        KvUtility.SetActiveCheck(ToastAnimator?.GameObject, false);
        NextBuyOrder = User.Newtrainingdatabuyorder.Value + 1;
        NextBuyData = Tables.Get<BlockTrainingInfo>()?.GetData(NextBuyOrder);
        AdWatchCount = User.GetRecordCount(Config.RecordCountKeys.TrainingAdWatch);
        SetButtons();
        SetTexts();
        InitScroll();
    }

    /// <summary>The buy button, which the training tutorial points at.</summary>
    public GameObject? GetTutorialFirstBuyComponent() => BuyBtn?.GameObject;

    private bool GateMet => NextBuyData != null && PlayerLevel >= NextBuyData.level;

    /// <summary>The advert button stands in for the buy button while the coins are short and today's advert is
    /// unused; both act only once the player has reached the row's gate.</summary>
    public void SetButtons()
    {
        var row = NextBuyData;
        if (row == null)
        {
            KvUtility.SetActiveCheck(BtnAreaRoot, false);
            return;
        }
        bool shortOfCoins = User.SilverCoin.Value < row.cost;
        bool advert = shortOfCoins && AdWatchCount <= 0;
        KvUtility.SetActiveCheck(AdBtnRoot, advert);
        KvUtility.SetActiveCheck(BuyBtnRoot, !advert);
        if (PriceText != null)
        {
            PriceText.Value = row.cost.ToString(CultureInfo.InvariantCulture);
            PriceText.Color = shortOfCoins ? ShortPrice : Color.White;
        }
        bool gate = GateMet;
        if (BuyBtn != null) BuyBtn.Interactable = gate;
        if (AdBtn != null) AdBtn.interactable = gate;
        KvUtility.SetActiveCheck(BtnAreaRoot, gate);
    }

    public void SetTexts()
    {
        var row = NextBuyData;
        if (row == null)
        {
            if (DescText != null) DescText.Value = LobbyKit.Text(GameObject.World, "str_training_done");
            if (NextIconImg != null)
            {
                NextIconImg.Sprite = LobbyKit.Sprite(GameObject.World, ScreenKit.CommonAtlas, "Common_Icon_Crown");
                NextIconImg.Color = Color.White;
            }
            KvUtility.SetActiveCheck(CaptionText?.GameObject, false);
            KvUtility.SetActiveCheck(GateText?.GameObject, false);
            return;
        }
        if (DescText != null) DescText.Value = LobbyKit.Format(GameObject.World, row.upgrade_desc, row.value);
        KvUtility.SetActiveCheck(CaptionText?.GameObject, true);
        if (NextIconImg != null)
        {
            NextIconImg.Sprite = LobbyKit.Sprite(GameObject.World, ScreenKit.CommonAtlas, row.upgrade_icon);
            NextIconImg.Color = PlayerLevel >= row.level ? Color.White : Theme.LobbyGatedTint;
        }
        if (GateText != null)
        {
            bool gated = PlayerLevel < row.level;
            KvUtility.SetActiveCheck(GateText.GameObject, gated);
            if (gated)
            {
                ProjectUtility.AbsoluteStageNumToChapterAndStageNum(row.level, out int chapter, out int stage);
                GateText.Value = LobbyKit.Format(GameObject.World, "str_training_gate", string.Format(CultureInfo.InvariantCulture, "{0}-{1}", chapter, stage));
            }
        }
    }

    /// <summary>Rebuilds the track with one node per row, the next purchase near the bottom of the view.</summary>
    public void InitScroll()
    {
        trainingDataList = Tables.Get<BlockTrainingInfo>()?.mDataList.ToList() ?? new List<BlockTrainingInfoData>();
        if (scrollRect == null || NodeTemplate == null) return;
        scrollRect.Init(NodeTemplate, trainingDataList.Count, OnScrollListener, NextBuyOrder - 2);
    }

    /// <summary>Binds a node to its list position (position 0 is the start of the track); positions past the rows
    /// show nothing.</summary>
    public void OnScrollListener(int index, GameObject node)
    {
        bool inside = index >= 0 && index < trainingDataList.Count;
        KvUtility.SetActiveCheck(node, inside);
        if (inside) node.GetComponent<LobbyTrainingComponent>()?.Set(index, false);
    }

    public void Buy()
    {
        var row = NextBuyData;
        if (row == null || PlayerLevel < row.level) return;
        if (User.SilverCoin.Value >= row.cost)
        {
            User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.SilverCoin, -row.cost, true, Config.CurrencyUsage.Training);
            OnBuy();
        }
        else
        {
            Root.UISystem.OpenUI<PopupCoinInsufficent>();
        }
    }

    public bool CanBuyWithAd() => AdWatchCount <= 0 && GateMet;

    /// <summary>The advert's reward: today's advert is used and the row is bought without payment.</summary>
    public void BuyWithAd()
    {
        AdWatchCount += 1;
        User.AddRecordCount(Config.RecordCountKeys.TrainingAdWatch, 1);
        OnBuy();
        // Saved like a paid purchase, so that a quit before the next save keeps it.
        User.Save(false);
    }

    public void OnBuy()
    {
        var node = scrollRect?.GetItemAt<LobbyTrainingComponent>(NextBuyOrder);
        if (node != null && !node.GameObject.ActiveSelf) node = null;
        node?.SetNextUpgrade();
        ShowToast(NextBuyOrder);
        Root.TrainingSystem.BuyTraining();
        ScrollToCurrent();
        NextBuyOrder += 1;
        NextBuyData = Tables.Get<BlockTrainingInfo>()?.GetData(NextBuyOrder);
        RefreshComponents();
        SetTexts();
        SetButtons();
        node?.OnUpgrade();
    }

    /// <summary>Shows the stat the row raises as it stands before the purchase, with the row's amount in green.</summary>
    public void ShowToast(int order)
    {
        var row = Tables.Get<BlockTrainingInfo>()?.GetData(order);
        if (row == null || ToastAnimator == null) return;
        KvUtility.SetActiveCheck(ToastAnimator.GameObject, true);
        ToastAnimator.Play("Show");
        if (ToastIcon != null) ToastIcon.Sprite = LobbyKit.Sprite(GameObject.World, ScreenKit.CommonAtlas, row.upgrade_icon);
        double before = Root.TrainingSystem.GetBuffValue((TrainingSystem.TrainingType)row.training_type);
        if (ToastText != null)
            ToastText.Value = string.Format(CultureInfo.InvariantCulture, "{0} <color=#0F8D00>+{1}</color>", before, row.value);
    }

    public void ScrollToCurrent() =>
        scrollRect?.ScrollToPosition(NextBuyOrder - 2, ScrollSeconds, NewRecycleScrollRect.ScrollEase.EaseInOut, true, true, false);

    /// <summary>Redraws every bound node with the row it shows.</summary>
    public void RefreshComponents()
    {
        if (scrollRect == null) return;
        foreach (var node in scrollRect.GetAllItems<LobbyTrainingComponent>())
            if (node.GameObject.ActiveSelf) node.Set(0, true);
    }
}
