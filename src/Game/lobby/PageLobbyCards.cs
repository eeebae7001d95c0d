using Kestavon.Castle;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// The Card tab: the card level with its grade rates and progress, every card as a cell (owned first, then by
/// grade), and the draw button that spends jelly and opens the draw screen.
/// </summary>
[UIPath("UI/Page/PageLobbyCards")]
public partial class PageLobbyCards : CommonUIBase, ILocalizeRefresh
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private UserDataSystem User => Root.UserData;
    private bool TutorialRunning => Root.TutorialSystem.IsActive(CardTutorial);

    internal Button? BuyBtn;
    internal Text? LevelText;
    internal Slider? CardCountSlider;
    internal Text? CardGachaCountText;
    internal List<Text> CardRatioTextList = new();
    public List<LobbyCardComponent> CachedComponents = new();
    internal Transform? CachedRoot;
    internal LobbyCardComponent? CardTemplate;
    internal GameObject? OneGemIconObj;
    internal Text? GetWeaponCountText;
    internal Text? CardOnePriceText;
    internal Text? CardBtnText;
    public int BuyOneCardPrice;
    private CompositeDisposable? disposables;

    /// <summary>The free draw of the card tutorial.</summary>
    public const string CardTutorial = "2";

    protected override void Awake()
    {
        base.Awake();
        disposables = new CompositeDisposable();
        BuyBtn?.OnClick.AddListener(OnClickPurchase);
        Root.UISystem.AddLocalizeRefresh(this);
    }

    protected override void OnDisable() => disposables?.Clear();

    protected override void OnDestroy()
    {
        this.RegistryOrNull()?.UISystem.RemoveLocalizeRefresh(this);
        disposables?.Dispose();
    }

    /// <summary>The shown page in the player's language (a hidden one is set up afresh when it opens).</summary>
    public void RefreshText()
    {
        if (!GameObject.ActiveSelf) return;
        Init();
        RefreshCells();
    }

    public void Init()
    {
        disposables ??= new CompositeDisposable();
        disposables.Clear();
        BuyOneCardPrice = Tables.Get<CardPurchase>()?.GetData(1)?.cost_value ?? 0;
        CardSet();
        foreach (var c in CachedComponents) KvUtility.SetActiveCheck(c.GameObject, false);
        var table = Tables.Get<CardInfo>();
        if (table != null && CardTemplate != null && CachedRoot != null)
        {
            foreach (var row in table.mDataList.OrderByDescending(r => r.grade))
            {
                var cell = CachedComponents.FirstOrDefault(c => !c.GameObject.ActiveSelf);
                if (cell == null)
                {
                    cell = GameObject.Instantiate(CardTemplate, CachedRoot);
                    cell.Transform.LocalScale = Vector3.One;
                    CachedComponents.Add(cell);
                }
                cell.GameObject.SetActive(true);
                cell.Set(row.idx, SelectCard);
            }
        }
        int rows = table?.Count ?? 0;
        int owned = table == null ? 0 : User.Carddatas.Count(c => table.GetData(c.Cardidx) != null);
        if (GetWeaponCountText != null) GetWeaponCountText.Value = LobbyKit.Format(GameObject.World, "str_card_collected", $"{owned}/{rows}");
        User.Carddatas.ObserveAdd().Subscribe(this, static (_, p) =>
        {
            if (p.GetWeaponCountText != null)
                p.GetWeaponCountText.Value = LobbyKit.Format(p.GameObject.World, "str_card_collected", $"{p.User.Carddatas.Count}/{Tables.Get<CardInfo>()?.Count ?? 0}");
        }).AddTo(disposables);
        User.JellyCoin.Skip(1).Subscribe(this, static (_, p) => p.CardSet()).AddTo(disposables);
        OrderCards();
        KvUtility.SetActiveCheck(OneGemIconObj, !TutorialRunning);
        SetCardRatioCount();
    }

    /// <summary>Cards one press buys: the jelly's worth, at most the upgradable cards and 10; never negative.</summary>
    public int GetBuyCount()
    {
        if (BuyOneCardPrice <= 0) return Math.Min(Root.CardSystem.GetUpgradableCardCount(), 10);
        long n = (long)(User.JellyCoin.Value / BuyOneCardPrice);
        if (n < 0) return 0;
        return (int)Math.Min(Math.Min(n, Root.CardSystem.GetUpgradableCardCount()), 10);
    }

    /// <summary>The draw button: price and caption for the buy count, interactable while the jelly covers it.</summary>
    public void CardSet()
    {
        int n = Math.Max(GetBuyCount(), 1);
        bool tutorial = TutorialRunning;
        bool enough = User.JellyCoin.Value >= (double)BuyOneCardPrice * n || tutorial;
        if (CardOnePriceText != null)
        {
            CardOnePriceText.Value = tutorial ? LobbyKit.Text(GameObject.World, "str_free") : (BuyOneCardPrice * n).ToString(System.Globalization.CultureInfo.InvariantCulture);
            CardOnePriceText.Color = enough ? Color.White : ShortPrice;
        }
        // The jelly icon goes with the price (the free lesson draw shows none).
        KvUtility.SetActiveCheck(OneGemIconObj, !tutorial);
        if (CardBtnText != null) CardBtnText.Value = LobbyKit.Format(GameObject.World, "str_card_puchase_1", n);
        // Short of jelly the button still answers, with a message.
        if (BuyBtn != null) BuyBtn.Interactable = true;
    }

    public static readonly Color ShortPrice = Theme.LobbyShortPrice;

    private bool _lessonShown;

    /// <summary>The draw button follows the card lesson's end (its free draw gives way to the price).</summary>
    protected override void Update()
    {
        base.Update();
        bool lesson = TutorialRunning;
        if (lesson == _lessonShown) return;
        _lessonShown = lesson;
        CardSet();
    }

    /// <summary>Re-applies every bound cell (after an upgrade).</summary>
    public void RefreshCells()
    {
        foreach (var c in CachedComponents)
            if (c.GameObject.ActiveSelf) c.SetCardInfo(c.CardIdx);
    }

    public void OnClickPurchase()
    {
        var ui = Root.UISystem;
        if (TutorialRunning)
        {
            ui.OpenUI<PageGachaSkillCard>(p => p.Init(1), () =>
            {
                Init();
                RatioCardLevelCheck();
                AddCardLog(1, true);
            });
            return;
        }
        if (User.JellyCoin.Value < BuyOneCardPrice)
        {
            ui.OpenUI<PopupToastmessage>(t => t.Show(LobbyKit.Text(GameObject.World, "str_jelly_insufficient")));
            return;
        }
        int count = GetBuyCount();
        // With nothing left to draw the press spends nothing and opens nothing.
        if (count <= 0) return;
        User.SetReward(Config.RewardType.Currency, (int)Config.CurrencyID.Jelly, -(count * BuyOneCardPrice), true, Config.CurrencyUsage.None);
        // Disabled until the draw screen closes, so a second tap before it covers the page spends nothing.
        if (BuyBtn != null) BuyBtn.Interactable = false;
        ui.OpenUI<PageGachaSkillCard>(p => p.Init(count), () =>
        {
            CardSet();
            RatioCardLevelCheck();
            AddCardLog(count, false);
            OrderCards();
        });
    }

    /// <summary>Raises the card level by one when the cards drawn toward it reach the level's count.</summary>
    public void RatioCardLevelCheck()
    {
        var mode = User.CurMode;
        var row = CardSystem.GetEnforceRow(mode.CardLevel);
        if (row != null && mode.GachaCardCount >= row.card_count)
        {
            mode.CardLevel += 1;
            mode.GachaCardCount -= row.card_count;
            User.Save(false);
        }
        SetCardRatioCount();
    }

    public void SetCardRatioCount()
    {
        var table = Tables.Get<CardEnforce>();
        if (table == null || table.mDataList.Count == 0) return;
        var mode = User.CurMode;
        var own = table.GetData(mode.CardLevel);
        var row = own ?? table.mDataList[^1];
        if (LevelText != null) LevelText.Value = LobbyKit.Format(GameObject.World, "str_card_level", mode.CardLevel);
        string[] keys = { "str_desc_card_rate_normal", "str_desc_card_rate_epic", "str_desc_card_rate_legend" };
        int[] rates = { row.percent_1, row.percent_2, row.percent_3 };
        for (int i = 0; i < CardRatioTextList.Count && i < 3; i++) CardRatioTextList[i].Value = LobbyKit.Format(GameObject.World, keys[i], rates[i] / 10);
        if (own != null)
        {
            if (CardCountSlider != null) CardCountSlider.Value = CardLook.Fraction(mode.GachaCardCount, own.card_count);
            if (CardGachaCountText != null) CardGachaCountText.Value = $"{mode.GachaCardCount}/{own.card_count}";
        }
        else
        {
            if (CardCountSlider != null) CardCountSlider.Value = 1;
            if (CardGachaCountText != null) CardGachaCountText.Value = LobbyKit.Text(GameObject.World, "str_max");
        }
    }

    /// <summary>Owned cards first, then by grade, highest first (ties keep list order).</summary>
    public void OrderCards()
    {
        var ordered = CachedComponents
            .Select((c, i) => (c, i))
            .OrderBy(x => x.c.IsUnlocked ? 0 : 1)
            .ThenByDescending(x => x.c.CardData?.grade ?? 0)
            .ThenBy(x => x.i)
            .Select(x => x.c)
            .ToList();
        for (int i = 0; i < ordered.Count; i++) ordered[i].Transform.SetSiblingIndex(i);
    }

    public void SelectCard(int cardidx)
    {
        Root.UISystem.OpenUI<PopupEQWeapon>(p => p.CardComponent?.Set(cardidx));
    }

    public void AddCardLog(int cardcount, bool isfree)
    {
        var user = User;
        KvAnalyticsProp.Of(GameObject.World).AllEvent(IngameEventType.None, "m_card", new List<KvParameter>
        {
            new("stage", user.Stageidx.Value),
            new("chapter", user.Chapteridx),
            new("card_lv", user.CurMode.CardLevel),
            new("jel", user.JellyCoin.Value),
            new("tuto", isfree ? 1 : 0),
            new("cnt", cardcount),
        });
    }
}
