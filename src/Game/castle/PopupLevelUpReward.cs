using System.Globalization;
using System.Numerics;
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>
/// The level-up choice: up to three offer cards side by side and, every few level-ups, a receive-all button paid
/// by an advert. The battle is paused on the second speed factor from the fill until a pick; any other way out
/// (an empty draw) resumes it. When it has hidden, the bottom bar may open the next level-up at once.
/// </summary>
[UIPath("UI/Popup/PopupLevelUpReward")]
public class PopupLevelUpReward : UIBase
{
    public List<LevelUpRewardComponent> CachedComponents = new();
    public LevelUpRewardComponent? CachedTemplate;
    public Transform? CachedRoot;
    public LevelUpBlockLevelComponent? BlockLevelIconTemplate;
    public Transform? BlockLevelIconParent;
    public AdsButton? AllReceiveBtn;
    public UpgradeTier CurrentUpgradeTier = UpgradeTier.Rare;
    public bool UpgradeLock;
    public List<InGameUpgrade> Upgrades = new();
    public int UpgradeCount;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    /// <summary>A pick was made in the current fill (else hiding resumes the battle itself).</summary>
    private bool _picked;

    protected override void Awake()
    {
        base.Awake();
        AllReceiveBtn?.AddListener(KvMaxProp.AdRewardType.LevelUpRewardReceiveAll, OnSelectAll, false);
    }

    /// <summary>Fills and shows the choice: the given offers as they were handed over, else a fresh draw.</summary>
    public void Init(List<InGameUpgrade>? given, bool hideSkipButton)
    {
        var root = Root;
        UpgradeCount = root.InGameUpgradeSystem.UpgradeCount;
        root.GameSpeedSystem.StopGameSpeed(true, true);
        foreach (var card in CachedComponents) KvUtility.SetActiveCheck(card.GameObject, false);
        UpgradeLock = false;
        _picked = false;
        // Handed-over offers are shown as they are: no draw, so an empty draw cannot close them away.
        var offers = given ?? root.InGameUpgradeSystem.GetUpgrades(CurrentUpgradeTier);
        if (offers == null || offers.Count == 0)
        {
            Upgrades = new List<InGameUpgrade>();
            Hide();
            return;
        }
        Upgrades = offers;
        var bar = BottomBarOf(root);
        if (bar != null) bar.IsUpgradeOpened = true;
        foreach (var offer in Upgrades)
        {
            CurrentUpgradeTier = offer.Tier;
            TakeCard().Set(offer, OnSelect, false);
        }
        KvUtility.SetActiveCheck(AllReceiveBtn?.GameObject, AllReceiveStatusCheck(hideSkipButton));
        LevelUpBlockLevelComponent.Rebuild(root.InGameUpgradeSystem, BlockLevelIconTemplate, BlockLevelIconParent);
        SoundPlayer.Instance?.PlaySound("effect_lv_up");
    }

    /// <summary>The bottom bar of <paramref name="root"/>'s battle, when it is open.</summary>
    internal static InGameBottomComponent? BottomBarOf(GameRoot? root) =>
        root?.UISystem.GetUI<PopupInGameBottom>()?.BottomComponent;

    private LevelUpRewardComponent TakeCard() => LevelUpRewardComponent.TakeCard(CachedComponents, CachedTemplate, CachedRoot);

    /// <summary>Whether the receive-all button shows for this fill.</summary>
    public bool AllReceiveStatusCheck(bool hideSkipButton)
    {
        int every = Define.Value("getall_count");
        bool allowed = every switch { -1 => true, 0 => false, _ => (UpgradeCount + 1) % every == 0 };
        return allowed
            && Root.ContentsOpenSystem.ContentsOpenCheck(ContentsOpenSystem.ContentsOpenType.LevelUpRewardReceiveAll)
            && Upgrades.Count > 1
            && !hideSkipButton;
    }

    public void OnSelect(InGameUpgrade offer)
    {
        if (UpgradeLock) return;
        Lock();
        offer.CallApply(false);
        OnAfterSelect();
    }

    /// <summary>After a pick the cards take no more clicks, so a late click is not reported as a choice either.</summary>
    private void Lock()
    {
        UpgradeLock = true;
        foreach (var card in CachedComponents)
            if (card.SelectBtn != null) card.SelectBtn.Interactable = false;
    }

    public void OnSelectAll()
    {
        if (UpgradeLock) return;
        Lock();
        foreach (var offer in Upgrades) offer.CallApply(false);
        OnAfterSelect();
    }

    public void OnAfterSelect()
    {
        var root = Root;
        _picked = true;
        CurrentUpgradeTier = UpgradeTier.Rare;
        Hide();
        root.GameSpeedSystem.StopGameSpeed(false, true);
        root.ShopSystem.InterAdData.OnHideLevelUpRewardPopup();
    }

    public override void OnHideAfter()
    {
        base.OnHideAfter();
        if (this.RegistryOrNull() is not { } root) return;
        if (!_picked) root.GameSpeedSystem.StopGameSpeed(false, true);
        _picked = false;
        BottomBarOf(root)?.OnUpgradeClosed();
    }

    // ---- the look ----

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupLevelUpReward>(nameof(PopupLevelUpReward), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        var panel = LevelUpLook.Frame(ui, "str_levelup_title", Color.Hex("#FFD54F"));
        (ui.CachedTemplate, ui.CachedRoot) = LevelUpLook.Cards(panel);
        (ui.BlockLevelIconTemplate, ui.BlockLevelIconParent) = LevelUpLook.BlockLevels(panel);
        ui.AllReceiveBtn = AdsButton.Build(panel, "AllReceiveBtn", new Vector2(0, -470), new Vector2(520, 140),
            LocalizeExtention.GetString("str_levelup_receive_all"));
        ui.AllReceiveBtn.GameObject.SetActive(false);
        ScreenKit.PopupAnimator(ui, panel);
        return ui.GameObject;
    }
}

/// <summary>
/// The legendary level-up: Legendary offers taken through each card's advert button (free the very first time,
/// which has no skip), or a skip that shows the same offers at Rare in the normal choice.
/// </summary>
[UIPath("UI/Popup/PopupLevelUpRewardLegendary")]
public class PopupLevelUpRewardLegendary : UIBase
{
    public List<LevelUpRewardComponent> CachedComponents = new();
    public LevelUpRewardComponent? CachedTemplate;
    public Transform? CachedRoot;
    public LevelUpBlockLevelComponent? BlockLevelIconTemplate;
    public Transform? BlockLevelIconParent;
    public Button? SkipBtn;
    public bool UpgradeLock;
    public List<InGameUpgrade> Upgrades = new();
    public bool SelectSkip;

    // ---- what this popup uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    private bool _picked;

    protected override void Awake()
    {
        base.Awake();
        SkipBtn?.OnClick.AddListener(OnClickSkip);
    }

    public void Init()
    {
        var root = Root;
        SelectSkip = false;
        _picked = false;
        root.GameSpeedSystem.StopGameSpeed(true, true);
        foreach (var card in CachedComponents) KvUtility.SetActiveCheck(card.GameObject, false);
        UpgradeLock = false;
        var offers = root.InGameUpgradeSystem.GetUpgradesWithTier(UpgradeTier.Legendary);
        if (offers == null || offers.Count == 0)
        {
            Upgrades = new List<InGameUpgrade>();
            Hide();
            return;
        }
        Upgrades = offers;
        var bar = PopupLevelUpReward.BottomBarOf(root);
        if (bar != null) bar.IsUpgradeOpened = true;
        var user = root.UserData;
        bool free = user.GetRecordValue(Config.RecordKeys.LevelUpRewardLegendaryFree) != 1;
        foreach (var offer in Upgrades)
            LevelUpRewardComponent.TakeCard(CachedComponents, CachedTemplate, CachedRoot).SetLegendaryLevelUpUI(offer, OnSelect, free);
        KvUtility.SetActiveCheck(SkipBtn?.GameObject, !free);
        if (free) user.SetRecordValue(Config.RecordKeys.LevelUpRewardLegendaryFree, 1);
        LevelUpBlockLevelComponent.Rebuild(root.InGameUpgradeSystem, BlockLevelIconTemplate, BlockLevelIconParent);
        SoundPlayer.Instance?.PlaySound("effect_lv_up");
    }

    public void OnSelect(InGameUpgrade offer)
    {
        if (UpgradeLock) return;
        UpgradeLock = true;
        var root = Root;
        // The legendary block of an add-block pick starts at the top level.
        if (offer.Category == 1 && offer.UpgradeChoiceData != null)
            root.InGameUpgradeSystem.ReserveSingleBlockUpgrade(offer.UpgradeChoiceData.blockidx, 1);
        offer.CallApply(false);
        _picked = true;
        Hide();
        root.GameSpeedSystem.StopGameSpeed(false, true);
        root.ShopSystem.InterAdData.OnHideLevelUpRewardPopup();
    }

    public void OnClickSkip()
    {
        if (UpgradeLock) return;
        UpgradeLock = true;
        SelectSkip = true;
        Hide();
    }

    public override void OnHideAfter()
    {
        base.OnHideAfter();
        if (this.RegistryOrNull() is not { } root) return;
        if (SelectSkip)
        {
            // Still paused: the same offers, at Rare, in the normal choice without the receive-all button.
            var offers = Upgrades;
            foreach (var offer in offers) offer.SetTierAndCheckSpawn(UpgradeTier.Rare);
            root.UISystem.OpenUI<PopupLevelUpReward>(p => p.Init(offers, true));
            return;
        }
        if (!_picked) root.GameSpeedSystem.StopGameSpeed(false, true);
        _picked = false;
        PopupLevelUpReward.BottomBarOf(root)?.OnUpgradeClosed();
    }

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PopupLevelUpRewardLegendary>(nameof(PopupLevelUpRewardLegendary), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        var panel = LevelUpLook.Frame(ui, "str_levelup_legendary_title", Color.Hex("#FFC233"));
        (ui.CachedTemplate, ui.CachedRoot) = LevelUpLook.Cards(panel);
        (ui.BlockLevelIconTemplate, ui.BlockLevelIconParent) = LevelUpLook.BlockLevels(panel);
        var (skip, _) = ScreenKit.Button(panel, "SkipBtn", "Common_Btn_Blue", new Vector2(0, -470), new Vector2(400, 130),
            LocalizeExtention.GetString("str_levelup_skip"));
        ui.SkipBtn = skip;
        ScreenKit.PopupAnimator(ui, panel);
        return ui.GameObject;
    }
}

/// <summary>One offer card: name, description, tier frames and glow, the icon, the weapon-level pips of a
/// block-level offer, the recommended label and, on a legendary card, the advert button that takes it.</summary>
public class LevelUpRewardComponent : Component
{
    public const string EmptyPip = "Common_Icon_LevelupEmpty";
    public const string FilledPip = "Common_Icon_LevelupFill";

    public Button? SelectBtn;
    public Text? NameText;
    public Text? DescText;
    public Text? SecondaryDescText;
    public Image? BgImg;
    public Image? OutBgImg;
    public Image? SelectIconFrontImg;
    public Image? SelectIconBackImg;
    public GameObject? BlockLevelGroup;
    public Image?[] BlockLevelImages = new Image?[3];
    public CanvasGroup?[] TierEffects = new CanvasGroup?[4];
    public GameObject? RecommendLabel;
    public AdsButton? AdBtn;
    public InGameUpgrade? Upgrade;
    public Action<InGameUpgrade>? OnSelectCallback;
    public Image? DotToBlink;
    public bool IsBlinkOn;
    public bool DoBlink;
    public float BlinkTimer;
    public Sprite? BlinkEmptySprite;
    public Sprite? BlinkFilledSprite;
    public bool IsShowOnly;

    /// <summary>The name of the frame sprites last set (what the frames show).</summary>
    public string FrameName { get; private set; } = string.Empty;

    /// <summary>The tier effect last chosen (-1 none).</summary>
    public int TierEffectIndex { get; private set; } = -1;

    // ---- what a card uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    protected override void Awake() => SelectBtn?.OnClick.AddListener(OnClickSelect);

    /// <summary>The first inactive card of a pool, else a new one from the template.</summary>
    public static LevelUpRewardComponent TakeCard(List<LevelUpRewardComponent> pool, LevelUpRewardComponent? template, Transform? parent)
    {
        var card = pool.FirstOrDefault(c => c.IsAlive && !c.GameObject.ActiveSelf);
        if (card == null)
        {
            card = GameObject.Instantiate(template!, parent);
            card.Transform.LocalScale = Vector3.One;
            pool.Add(card);
        }
        card.GameObject.SetActive(true);
        LevelUpLook.PlaceCards(pool);
        return card;
    }

    private static Sprite? Sprite(Atlas atlas, string name) => AtlasManager.Find(atlas, name);

    /// <summary>Icons come from the common atlas, else the battle atlas.</summary>
    private static Sprite? Icon(string name) => Sprite(Atlas.Atlas_UI_Common, name) ?? Sprite(Atlas.Atlas_InGame, name);

    public void Set(InGameUpgrade? offer, Action<InGameUpgrade>? onSelect, bool showOnly)
    {
        IsShowOnly = showOnly;
        Upgrade = offer;
        OnSelectCallback = onSelect;
        if (offer == null)
        {
            Log.Error("Upgrade is Null");
            return;
        }
        if (NameText != null) NameText.Value = offer.GetName();
        if (DescText != null) DescText.Value = offer.GetDesc();
        SetFrames(offer.Tier.ToString());
        var row = offer.UpgradeChoiceData;
        if (SelectIconBackImg != null) SelectIconBackImg.Sprite = Icon(row?.image_back ?? string.Empty);
        if (SelectIconFrontImg != null) SelectIconFrontImg.Sprite = Icon(row?.image_front ?? string.Empty);
        KvUtility.SetActiveCheck(RecommendLabel, offer.IsRecommend);
        DoBlink = false;
        SetBlockUpgradeImages(offer);
        SetTierEffect(offer);
        KvUtility.SetActiveCheck(AdBtn?.GameObject, false);
        if (SelectBtn != null) SelectBtn.Interactable = true;
    }

    private void SetFrames(string suffix)
    {
        FrameName = suffix;
        if (BgImg != null) BgImg.Sprite = Sprite(Atlas.Atlas_UI_levelup, "Common_Frame_Item_Levelup_" + suffix);
        if (OutBgImg != null) OutBgImg.Sprite = Sprite(Atlas.Atlas_UI_levelup, "Common_Frame_Levelup_" + suffix);
    }

    private int KindLevel(InGameUpgrade offer) =>
        offer is InGameUpgrade_UpgradeBlock ub ? Root.InGameUpgradeSystem.GetBlockUpgradeLevel(ub.blockIndex) : 1;

    private void SetBlockUpgradeImages(InGameUpgrade offer)
    {
        if (offer.Category != 4)
        {
            KvUtility.SetActiveCheck(BlockLevelGroup, false);
            return;
        }
        int level = KindLevel(offer);
        DoBlink = true;
        BlinkEmptySprite = Icon(EmptyPip);
        BlinkFilledSprite = Icon(FilledPip);
        KvUtility.SetActiveCheck(BlockLevelGroup, true);
        for (int i = 0; i < BlockLevelImages.Length; i++)
        {
            var pip = BlockLevelImages[i];
            if (pip == null) continue;
            pip.DOKill();
            pip.Sprite = Icon(FilledPip);
            pip.Color = new Color(1, 1, 1, i < level ? 1 : 0);
        }
        if (level - 1 is >= 0 and < 3 && BlockLevelImages[level - 1] is { } filling)
            filling.DOFade(0f, 0.5f).SetEase(Ease.InOutCubic).SetUpdate(true).SetLoops(-1, LoopType.Yoyo);
        SetFrames(level == 3 ? "UniqueMax" : "Unique");
        var row = offer.UpgradeChoiceData;
        int index = offer is InGameUpgrade_UpgradeBlock u ? u.blockIndex : 0;
        if (SelectIconBackImg != null && row != null)
            SelectIconBackImg.Sprite = Icon(string.Format(CultureInfo.InvariantCulture, row.image_back, index, level));
        // The weapon's own icon shows which kind the choice raises.
        if (SelectIconFrontImg != null)
            SelectIconFrontImg.Sprite = Icon(string.Format(CultureInfo.InvariantCulture, "Weapon_Icon_{0}", index)) ?? Icon(row?.image_front ?? string.Empty);
    }

    private void SetTierEffect(InGameUpgrade offer)
    {
        foreach (var fx in TierEffects)
        {
            if (fx == null) continue;
            fx.DOKill();
            fx.Alpha = 0;
            fx.GameObject.SetActive(false);
        }
        int chosen = offer.Tier switch { UpgradeTier.Legendary => 2, UpgradeTier.Epic => 1, _ => 0 };
        if (offer.Category == 4 && KindLevel(offer) > 2) chosen = 3;
        TierEffectIndex = chosen;
        var effect = chosen < TierEffects.Length ? TierEffects[chosen] : null;
        if (effect == null) return;
        effect.GameObject.SetActive(true);
        effect.DOFade(1f, 0.2f).SetDelay(0.1f).SetEase(Ease.Linear).SetUpdate(true);
    }

    public void SetLegendaryLevelUpUI(InGameUpgrade offer, Action<InGameUpgrade>? onSelect, bool free)
    {
        Set(offer, onSelect, false);
        if (AdBtn != null)
        {
            AdBtn.GameObject.SetActive(true);
            AdBtn.AddListener(KvMaxProp.AdRewardType.LevelUpRewardLegendary, OnSelectAd, false);
            AdBtn.SetFree(free);
        }
        if (SelectBtn != null) SelectBtn.Interactable = false;
        if (offer.Category == 1)
        {
            KvUtility.SetActiveCheck(BlockLevelGroup, true);
            foreach (var pip in BlockLevelImages)
            {
                if (pip == null) continue;
                pip.DOKill();
                pip.Sprite = Icon(FilledPip);
                pip.Color = Color.White;
            }
        }
    }

    private void OnClickSelect()
    {
        if (IsShowOnly || Upgrade == null) return;
        CheckChoiceLog(Root, Upgrade);
        OnSelectCallback?.Invoke(Upgrade);
    }

    public void OnSelectAd()
    {
        if (IsShowOnly || Upgrade == null) return;
        OnSelectCallback?.Invoke(Upgrade);
    }

    /// <summary>"m_waychoice": which scripted offer was picked in chapter 1, stages 1 and 2.</summary>
    public static void CheckChoiceLog(GameRoot root, InGameUpgrade picked)
    {
        var user = root.UserData;
        if (user.Chapteridx != 1 || user.Stageidx.Value is not (1 or 2)) return;
        var row = root.InGameUpgradeSystem.GetSelectInfoData();
        if (row == null) return;
        KvAnalyticsProp.AllEvent(IngameEventType.None, "m_waychoice", new List<KvParameter>
        {
            new("stage", user.Stageidx.Value),
            new("order", row.order),
            new("recommend", row.recommend_order),
            new("select", picked.upgradeChoiceIndex),
        });
    }

    protected override void Update()
    {
        if (!DoBlink || DotToBlink == null) return;
        if (BlinkTimer < 0)
        {
            DotToBlink.Sprite = IsBlinkOn ? BlinkEmptySprite : BlinkFilledSprite;
            IsBlinkOn = !IsBlinkOn;
            BlinkTimer = 0.5f;
        }
        BlinkTimer -= GameObject.World.Time.UnscaledDeltaTime;
    }
}

/// <summary>A small icon of a weapon kind above level 1 with its three level pips.</summary>
public class LevelUpBlockLevelComponent : Component
{
    public Image?[] LevelImages = new Image?[3];
    public Image? ThumbnailImage;
    public Image? BackgroundImage;
    public int BlockIndex;
    public int BlockLevel;

    // ---- what an icon uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public void Set(int blockIndex)
    {
        BlockIndex = blockIndex;
        BlockLevel = Root.InGameUpgradeSystem.GetBlockUpgradeLevel(blockIndex);
        if (ThumbnailImage != null) ThumbnailImage.Sprite = AtlasManager.Find(Atlas.Atlas_UI_Common, string.Format(CultureInfo.InvariantCulture, "Weapon_Icon_{0}", blockIndex));
        if (BackgroundImage != null)
            BackgroundImage.Sprite = AtlasManager.Find(Atlas.Atlas_UI_levelup, BlockLevel < 4 ? "Common_Frame_Item_Levelup_Unique" : "Common_Frame_Item_Levelup_UniqueMax");
        for (int i = 0; i < LevelImages.Length; i++)
            if (LevelImages[i] is { } pip)
                pip.Sprite = AtlasManager.Find(Atlas.Atlas_UI_Common, i < BlockLevel - 1 ? LevelUpRewardComponent.FilledPip : LevelUpRewardComponent.EmptyPip);
    }

    /// <summary>Rebuilds the icons: one per weapon kind above level 1, in weapon order.</summary>
    public static void Rebuild(InGameUpgradeSystem system, LevelUpBlockLevelComponent? template, Transform? parent)
    {
        if (template == null || parent == null) return;
        foreach (var child in parent.Children.ToArray()) child.GameObject.Destroy();
        var shown = new List<LevelUpBlockLevelComponent>();
        for (int i = 0; i <= 9; i++)
        {
            if (system.GetBlockUpgradeLevel(i) <= 1) continue;
            var icon = GameObject.Instantiate(template, parent);
            icon.GameObject.SetActive(true);
            icon.Set(i);
            shown.Add(icon);
        }
        for (int i = 0; i < shown.Count; i++)
            shown[i].GameObject.RectTransform.AnchoredPosition = new Vector2((i - (shown.Count - 1) / 2f) * 150, 0);
    }
}

/// <summary>The shared look of the two level-up popups.</summary>
internal static class LevelUpLook
{
    public const float CardWidth = 320, CardHeight = 620, CardGap = 20;

    /// <summary>The dim, the scaling panel and the title ribbon.</summary>
    public static Transform Frame(UIBase ui, string titleKey, Color titleColor)
    {
        ScreenKit.Dim(ui.Transform, 0.72f);
        var panel = ScreenKit.Node(ui.Transform, "Panel", new Vector2(0, 60), new Vector2(1080, 1300));
        var ribbon = ScreenKit.Image(panel.Transform, "TitleBand", "Common_Panel", new Vector2(0, 520), new Vector2(760, 150), Color.Hex("#2A376E"));
        ribbon.RaycastTarget = false;
        var title = ScreenKit.Label(ribbon.Transform, "Title", LocalizeExtention.GetString(titleKey), new Vector2(0, 4), new Vector2(720, 130), 84,
            FontStyle.Bold, titleColor);
        title.OutlineWidth = 6;
        return panel.Transform;
    }

    /// <summary>The card template (inactive) and the row the cards stand in.</summary>
    public static (LevelUpRewardComponent template, Transform root) Cards(Transform panel)
    {
        var row = ScreenKit.Node(panel, "Cards", new Vector2(0, 60), new Vector2(3 * CardWidth + 2 * CardGap, CardHeight + 80));
        var card = ScreenKit.Node(row.Transform, "Card", Vector2.Zero, new Vector2(CardWidth, CardHeight));
        var c = card.AddComponent<LevelUpRewardComponent>();
        var t = card.Transform;

        string[] glows = { "Common_Frame_Levelup_Rare", "Common_Frame_Levelup_Epic", "Common_Frame_Levelup_Legendary", "Common_Frame_Levelup_UniqueMax" };
        for (int i = 0; i < glows.Length; i++)
        {
            var glow = LevelUpImage(t, "TierEffect" + i, glows[i], Vector2.Zero, new Vector2(CardWidth + 44, CardHeight + 44));
            glow.Color = new Color(1, 1, 1, 0.75f);
            glow.RaycastTarget = false;
            var group = glow.GameObject.AddComponent<CanvasGroup>();
            group.Alpha = 0;
            glow.GameObject.SetActive(false);
            c.TierEffects[i] = group;
        }
        c.OutBgImg = LevelUpImage(t, "OutBg", "Common_Frame_Levelup_Rare", Vector2.Zero, new Vector2(CardWidth + 16, CardHeight + 16));
        c.OutBgImg.RaycastTarget = false;
        c.BgImg = LevelUpImage(t, "Bg", "Common_Frame_Item_Levelup_Rare", Vector2.Zero, new Vector2(CardWidth - 12, CardHeight - 12));
        c.BgImg.PixelsPerUnitMultiplier = 0.5f;
        var button = card.AddComponent<Button>();
        button.TargetGraphic = c.BgImg;
        c.SelectBtn = button;
        card.AddComponent<PlaySoundButtonClick>().keySound = "btn";

        c.NameText = ScreenKit.Label(t, "NameText", string.Empty, new Vector2(0, CardHeight / 2 - 56), new Vector2(CardWidth - 40, 84), 40, FontStyle.Bold);
        c.NameText.BestFit = true;
        c.SelectIconBackImg = ScreenKit.Image(t, "IconBack", "Common_RoundBox", new Vector2(0, 110), new Vector2(200, 220));
        c.SelectIconBackImg.RaycastTarget = false;
        c.SelectIconFrontImg = ScreenKit.Image(t, "IconFront", "Common_RoundBox", new Vector2(0, 100), new Vector2(160, 160));
        c.SelectIconFrontImg.RaycastTarget = false;
        c.SelectIconFrontImg.PreserveAspect = true;

        var pips = ScreenKit.Node(t, "BlockLevelGroup", new Vector2(0, -30), new Vector2(200, 50));
        for (int i = 0; i < 3; i++)
        {
            ScreenKit.Image(pips.Transform, "PipBg" + i, LevelUpRewardComponent.EmptyPip, new Vector2((i - 1) * 60, 0), new Vector2(44, 44)).RaycastTarget = false;
            var pip = ScreenKit.Image(pips.Transform, "Pip" + i, LevelUpRewardComponent.FilledPip, new Vector2((i - 1) * 60, 0), new Vector2(44, 44));
            pip.RaycastTarget = false;
            c.BlockLevelImages[i] = pip;
        }
        pips.SetActive(false);
        c.BlockLevelGroup = pips;

        c.DescText = ScreenKit.Label(t, "DescText", string.Empty, new Vector2(0, -132), new Vector2(CardWidth - 44, 136), 34);
        c.DescText.BestFit = true;
        c.DescText.Color = Color.Hex("#E8ECFF");
        c.SecondaryDescText = ScreenKit.Label(t, "SecondaryDescText", string.Empty, new Vector2(0, -230), new Vector2(CardWidth - 44, 40), 26);

        var badge = ScreenKit.Image(t, "RecommendLabel", "Common_Btn_Gold", new Vector2(0, CardHeight / 2 + 10), new Vector2(290, 64));
        badge.RaycastTarget = false;
        var badgeLabel = ScreenKit.Label(badge.Transform, "Label", LocalizeExtention.GetString("str_recommend"), new Vector2(0, 3),
            new Vector2(270, 50), 32, FontStyle.Bold);
        badgeLabel.BestFit = true;
        badgeLabel.Wrap = false;
        badge.GameObject.SetActive(false);
        c.RecommendLabel = badge.GameObject;

        c.AdBtn = AdsButton.Build(t, "AdBtn", new Vector2(0, -CardHeight / 2 + 58), new Vector2(250, 88), LocalizeExtention.GetString("str_levelup_get")).Localized("str_levelup_get");
        c.AdBtn.GameObject.SetActive(false);
        card.SetActive(false);
        return (c, row.Transform);
    }

    private static Image LevelUpImage(Transform parent, string name, string sprite, Vector2 pos, Vector2 size)
    {
        var go = ScreenKit.Node(parent, name, pos, size);
        var img = go.AddComponent<Image>();
        img.Sprite = AtlasManager.Find(Atlas.Atlas_UI_levelup, sprite);
        img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>Centres the active cards side by side.</summary>
    public static void PlaceCards(List<LevelUpRewardComponent> pool)
    {
        var active = pool.Where(c => c.IsAlive && c.GameObject.ActiveSelf).ToList();
        for (int i = 0; i < active.Count; i++)
            active[i].GameObject.RectTransform.AnchoredPosition = new Vector2((i - (active.Count - 1) / 2f) * (CardWidth + CardGap), 0);
    }

    /// <summary>The row of weapon-level icons under the cards.</summary>
    public static (LevelUpBlockLevelComponent template, Transform parent) BlockLevels(Transform panel)
    {
        var row = ScreenKit.Node(panel, "BlockLevels", new Vector2(0, -320), new Vector2(1000, 150));
        // The template waits beside the row: rebuilding empties the row.
        var icon = ScreenKit.Node(panel, "BlockLevelIcon", Vector2.Zero, new Vector2(130, 150));
        var c = icon.AddComponent<LevelUpBlockLevelComponent>();
        c.BackgroundImage = LevelUpImage(icon.Transform, "Bg", "Common_Frame_Item_Levelup_Unique", new Vector2(0, 10), new Vector2(120, 130));
        c.BackgroundImage.PixelsPerUnitMultiplier = 1.2f;
        c.ThumbnailImage = ScreenKit.Image(icon.Transform, "Thumbnail", "Weapon_Icon_0", new Vector2(0, 20), new Vector2(80, 80));
        for (int i = 0; i < 3; i++)
            c.LevelImages[i] = ScreenKit.Image(icon.Transform, "Pip" + i, LevelUpRewardComponent.EmptyPip, new Vector2((i - 1) * 32, -42), new Vector2(26, 26));
        icon.SetActive(false);
        return (c, row.Transform);
    }
}
