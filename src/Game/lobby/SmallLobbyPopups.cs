using System.Numerics;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;
using R3;

namespace Kestavon.Lobby;

/// <summary>
/// The overlay shown for a whole battle beside the banner advert, with a remove-adverts button. Buying
/// no-adverts during the battle hides the banner and closes the overlay at once.
/// </summary>
[UIPath("UI/Popup/AdBanner")]
public class PopupAdBanner : UIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private bool HasRoot => this.RegistryOrNull() != null;

    public Button? Btn;

    private IDisposable? _noAds;

    protected override void Awake()
    {
        base.Awake();
        Btn?.OnClick.AddListener(OnClickBtn);
        _noAds = Root.ShopSystem.NoInterstitialAds.Skip(1).Subscribe(bought =>
        {
            if (!bought || !this.Exists()) return;
            Root.PluginSystem.HideBanner();
            Hide();
        });
    }

    protected override void OnDestroy()
    {
        _noAds?.Dispose();
        base.OnDestroy();
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        // A root of its own: the overlay stays whatever happens to the screen it was opened from.
        Transform.SetParent(null, false);
        KvUtility.SetActiveCheck(GameObject, true);
        var root = Root;
        if (Btn != null)
            KvUtility.SetActiveCheck(Btn.GameObject,
                root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.InterstitialAdsOpen)
                && !root.ShopSystem.NoInterstitialAds.Value);
    }

    public void OnClickBtn()
    {
        var btn = Btn;
        if (btn != null) btn.Interactable = false;
        Root.UISystem.OpenUI<PopupNoAdsPackages>(_ => { if (btn.Exists()) btn.Interactable = true; });
    }

    public override void OnHideAfter()
    {
        if (HasRoot) Root.PluginSystem.HideBanner();
        base.OnHideAfter();
        if (this.Exists()) KvUtility.SetActiveCheck(GameObject, false);
    }

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupAdBanner>(nameof(PopupAdBanner), parent, UIBaseType.OverlayPopup);
        ui.ResetCurrency = false;
        // A small pill above the banner's strip at the bottom; the rest of the screen lets taps through.
        var (btn, label) = ScreenKit.Button(ui.Transform, "Btn", "Common_Btn_Gold", Vector2.Zero, new Vector2(300, 76));
        var rt = btn.GameObject.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(1, 0);
        rt.AnchoredPosition = new Vector2(-16, 176);
        label.FontSize = 32;
        PopupOption.Localized(label, "str_adbanner_remove");
        ui.Btn = btn;
        return ui.GameObject;
    }
}

/// <summary>
/// The offer of a new block from the lobby queue: watch an advert (or spend a ticket) to get it, or skip. The
/// queue goes on at once after a skip, and after the new-block page closes after an accept.
/// </summary>
[UIPath("UI/Popup/PopupCharacterReward")]
public class PopupCharacterReward : UIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public Text? ChaNameText, GradeText, WeaponText, DescText;
    public Image? WeaponImg, BlockWeaponImg;
    public GameObject? CharWeaponSetRoot, CharOnlyRoot;
    public Image[] CharImg = Array.Empty<Image>();
    public AdsButton? AdAddBlockBtn;
    public Button? NoneAddBtn;
    public int BlockIdx;
    public Action? HideAction;

    /// <summary>Scaled seconds between the accept and the new-block page.</summary>
    public const float PageDelaySeconds = 0.5f;

    private bool _answered;
    private Image? _blockShadowImg;

    protected override void Awake()
    {
        base.Awake();
        AdAddBlockBtn?.AddListener(KvMaxProp.AdRewardType.AddBlock, OnAccept, () => !_answered);
        NoneAddBtn?.OnClick.AddListener(OnSkip);
    }

    /// <summary>Fills the offer for block <paramref name="blockidx"/>; <paramref name="hideaction"/> runs when the
    /// offer is finished. A block without a design row is not offered: the popup closes and the queue goes on.</summary>
    public void Set(int blockidx, Action? hideaction)
    {
        BlockIdx = blockidx;
        _answered = false;
        HideAction = hideaction;
        var row = Tables.Get<BlockWeaponInfo>()?.GetData(blockidx);
        if (row == null)
        {
            Log.Warning($"PopupCharacterReward: no BlockWeaponInfo row {blockidx}, offer skipped");
            OnSkip();
            return;
        }
        BlockFace.Fill(row, CharImg, WeaponImg, BlockWeaponImg, _blockShadowImg, ChaNameText, WeaponText, DescText);
        KvUtility.SetActiveCheck(CharWeaponSetRoot, row.character_only == 0);
        KvUtility.SetActiveCheck(CharOnlyRoot, row.character_only == 1);
    }

    /// <summary>However the offer goes (a close from elsewhere included), it is answered: a hide that is not an
    /// accept counts as a skip, so the queue behind it, and its touch lock, go on.</summary>
    public override void OnHideBefore()
    {
        base.OnHideBefore();
        _answered = true;
    }

    /// <summary>The hide action runs once the offer is hidden, so that a next offer the queue opens right away
    /// finds this popup closed and shows itself again.</summary>
    public override void OnHideAfter()
    {
        base.OnHideAfter();
        _answered = true;
        TakeHideAction()?.Invoke();
    }

    /// <summary>A skip hides the offer at once, without its closing animation, and the queue goes on.</summary>
    public void OnSkip()
    {
        if (_answered) return;
        _answered = true;
        Hide();
        if (GameObject.ActiveSelf) OnHideAfter();
    }

    /// <summary>After the advert: the new-block page opens half a scaled second later and adds the block; the
    /// queue goes on when that page closes. The popup grants nothing itself.</summary>
    public void OnAccept()
    {
        if (_answered) return;
        _answered = true;
        var next = TakeHideAction();
        int block = BlockIdx;
        Hide();
        // On the registry: this popup is inactive by then.
        var root = Root;
        root.StartCoroutine(OpenPageLater(root, block, next));
    }

    private Action? TakeHideAction()
    {
        var a = HideAction;
        HideAction = null;
        return a;
    }

    private static IEnumerator<object?> OpenPageLater(GameRoot root, int block, Action? onClosed)
    {
        yield return new WaitForSeconds(PageDelaySeconds);
        root.UISystem.OpenUI<PageGetCharacter>(page => page.Set(block), onClosed);
    }

    public static readonly Vector2 PanelSize = new(920, 1300);

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupCharacterReward>(nameof(PopupCharacterReward), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        var f = BlockFace.Build(ui, LobbyKit.Text("str_character_reward_title"));
        var p = f.panel.Transform;
        var (set, only, chOnly) = BlockFace.BuildViews(p, f.shadow, f.block);
        ui.CharWeaponSetRoot = set;
        ui.CharOnlyRoot = only;
        ui.CharImg = new[] { f.ch, chOnly };
        ui.WeaponImg = f.weapon;
        ui.BlockWeaponImg = f.block;
        ui._blockShadowImg = f.shadow;
        ui.ChaNameText = f.name;
        ui.WeaponText = f.weaponText;
        ui.DescText = f.desc;
        ui.AdAddBlockBtn = AdsButton.Build(p, "AdAddBlockBtn", new Vector2(0, -375), new Vector2(420, 110), LobbyKit.Text("str_character_reward_get")).Localized("str_character_reward_get");
        var (skip, skipLabel) = ScreenKit.Button(p, "NoneAddBtn", "Common_Btn_Gray", new Vector2(0, -492), new Vector2(280, 78));
        skipLabel.FontSize = 36;
        PopupOption.Localized(skipLabel, "str_character_reward_skip");
        ui.NoneAddBtn = skip;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}

/// <summary>Tells the player the coins are not enough; the offer-wall banner below leads to free gems while that
/// reward can still be received.</summary>
[UIPath("UI/Popup/PopupCoinInsufficent")]
public class PopupCoinInsufficent : UIBase
{
    /// <summary>The offer-wall banner (its buttons open the offer wall for the "coinshop" placement).</summary>
    public GameObject? freecashBannerComp;
    public Button? FreecashBtn;

    public const string Place = "coinshop";

    protected override void Awake()
    {
        base.Awake();
        FreecashBtn?.OnClick.AddListener(() =>
            ActionQueueSystem.Popups.Open(new LobbyPopupRequest(LobbyPopup.PopupFreecash) { Text = Place }));
    }

    public override void OnShowBefore()
    {
        base.OnShowBefore();
        UpdateBanner();
    }

    public void UpdateBanner() => KvUtility.SetActiveCheck(freecashBannerComp, this.Services().CanReceiveFreecash());

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupCoinInsufficent>(nameof(PopupCoinInsufficent), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform);
        var size = new Vector2(860, 660);
        var (panel, title) = ScreenKit.Panel(ui.Transform, size);
        var p = panel.Transform;
        PopupOption.Localized(title, "str_coin_insufficient_title");
        ui.closeBtn = ScreenKit.CloseButton(p, size);
        ScreenKit.Image(p, "Glow", "Common_Circle", new Vector2(0, 60), new Vector2(250, 250), Color.Hex("#1C2650")).RaycastTarget = false;
        ScreenKit.Image(p, "Coin", "Common_Icon_Goods_SilverCoin", new Vector2(0, 60), new Vector2(190, 190)).RaycastTarget = false;
        var desc = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, -170), new Vector2(760, 120), 42, color: new Color(0.82f, 0.87f, 1f, 1f));
        PopupOption.Localized(desc, "str_coin_insufficient_desc");

        // The offer-wall banner: a card of its own under the panel.
        var banner = LobbyKit.Box(p, "FreecashBanner", new Vector2(0, -440), new Vector2(820, 170), Color.Hex("#26336E"));
        ScreenKit.Image(banner.Transform, "Gem", "Common_Icon_Goods_Cash", new Vector2(-320, 0), new Vector2(110, 110)).RaycastTarget = false;
        var bannerText = ScreenKit.Label(banner.Transform, "Text", string.Empty, new Vector2(-50, 0), new Vector2(400, 130), 36, FontStyle.Bold);
        PopupOption.Localized(bannerText, "str_coin_insufficient_freecash");
        var (go, goLabel) = ScreenKit.Button(banner.Transform, "FreecashBtn", "Common_Btn_Gold", new Vector2(280, 0), new Vector2(200, 100));
        goLabel.FontSize = 36;
        PopupOption.Localized(goLabel, "str_go");
        ui.FreecashBtn = go;
        ui.freecashBannerComp = banner.GameObject;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}

/// <summary>Asks the player for a store review, once; its close continues the lobby queue.</summary>
[UIPath("UI/Popup/Review")]
public class PopupReview : CommonUIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public Button? ReviewBtn;

    protected override void Awake()
    {
        base.Awake();
        ReviewBtn?.OnClick.AddListener(OnClickReview);
    }

    public void OnClickReview()
    {
        Root.PluginSystem.StartReview();
        Hide();
    }

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupReview>(nameof(PopupReview), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform);
        var size = new Vector2(860, 820);
        var (panel, title) = ScreenKit.Panel(ui.Transform, size);
        var p = panel.Transform;
        PopupOption.Localized(title, "str_review_title");
        ui.closeBtn = ScreenKit.CloseButton(p, size);
        for (int i = 0; i < 5; i++)
            ScreenKit.Image(p, $"Star{i}", "Common_Icon_Star_01", new Vector2(-240 + i * 120, 150), new Vector2(104, 104)).RaycastTarget = false;
        var desc = ScreenKit.Label(p, "Desc", string.Empty, new Vector2(0, -30), new Vector2(760, 160), 42, color: new Color(0.82f, 0.87f, 1f, 1f));
        PopupOption.Localized(desc, "str_review_desc");
        var (btn, label) = ScreenKit.Button(p, "ReviewBtn", "Common_Btn_Green", new Vector2(0, -260), new Vector2(400, 120));
        PopupOption.Localized(label, "str_review_btn");
        ui.ReviewBtn = btn;
        ScreenKit.PopupAnimator(ui, p);
        return ui.GameObject;
    }
}

/// <summary>The loading screen of the soft restart.</summary>
[UIPath("UI/Page/PageEventLoading")]
public class PageEventLoading : Loading
{
    public static GameObject Build(Transform? parent) => BuildScreen<PageEventLoading>(parent);
}
