/*
 * Shows one upgrade offer on a pooled card and reports the pick through a callback. TakeCard
 * supplies an active, placed card; Set or SetLegendaryLevelUpUI must then fill it, since a reused
 * card still holds its previous offer. Set applies the general look first and lets the
 * weapon-level step override parts of it. A pick arrives by the card's button or by the advert
 * button, and both end in OnSelectCallback.
 */
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.UI;

namespace Kestavon.Castle;

/// <summary>One offer card: name, description, tier frames and glow, the icon, the weapon-level pips of a
/// block-level offer, the recommended label and, on a legendary card, the advert button that takes it.</summary>
public class LevelUpRewardComponent : Component
{
    public const string EmptyPip = "Common_Icon_LevelupEmpty";
    public const string FilledPip = "Common_Icon_LevelupFill";

    internal Button? SelectBtn;
    internal Text? NameText;
    internal Text? DescText;
    internal Text? SecondaryDescText;
    internal Image? BgImg;
    internal Image? OutBgImg;
    internal Image? SelectIconFrontImg;
    internal Image? SelectIconBackImg;
    internal GameObject? BlockLevelGroup;
    public Image?[] BlockLevelImages = new Image?[3];
    /// <summary>
    /// Indexed by the value SetTierEffect chooses, in the order LevelUpLook.Cards builds the glows.
    /// </summary>
    public CanvasGroup?[] TierEffects = new CanvasGroup?[4];
    internal GameObject? RecommendLabel;
    internal AdsButton? AdBtn;
    /// <summary>
    /// The offer a pick hands over. While it is null, both pick handlers do nothing.
    /// </summary>
    public InGameUpgrade? Upgrade;
    public Action<InGameUpgrade>? OnSelectCallback;
    public Image? DotToBlink;
    public bool IsBlinkOn;
    public bool DoBlink;
    /// <summary>
    /// Seconds until the dot next changes, counted down in Update.
    /// </summary>
    public float BlinkTimer;
    public Sprite? BlinkEmptySprite;
    public Sprite? BlinkFilledSprite;
    /// <summary>
    /// A show-only card displays its offer but ignores picks.
    /// </summary>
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
        // Reuse depends on finished cards being deactivated, not destroyed. The template may be
        // null only while the pool still has a spare card.
        var card = pool.FirstOrDefault(c => c.IsAlive && !c.GameObject.ActiveSelf);
        if (card == null)
        {
            card = GameObject.Instantiate(template!, parent);
            card.Transform.LocalScale = Vector3.One;
            pool.Add(card);
        }
        // Activation has to come before PlaceCards, which counts active cards only; otherwise the
        // new card would get no place and the others would be centred without it.
        card.GameObject.SetActive(true);
        LevelUpLook.PlaceCards(pool);
        return card;
    }

    private Sprite? Sprite(Atlas atlas, string name) => AtlasManager.Find(GameObject.World, atlas, name);

    /// <summary>Icons come from the common atlas, else the battle atlas.</summary>
    private Sprite? Icon(string name) => Sprite(Atlas.Atlas_UI_Common, name) ?? Sprite(Atlas.Atlas_InGame, name);

    public void Set(InGameUpgrade? offer, Action<InGameUpgrade>? onSelect, bool showOnly)
    {
        // These are stored before the null check, so a null offer also replaces the old one: the
        // card keeps its former look, but a click on it does nothing.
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
        // A first choice by tier; SetBlockUpgradeImages replaces it for weapon-level offers, so it
        // has to run later.
        SetFrames(offer.Tier.ToString());
        var row = offer.UpgradeChoiceData;
        if (SelectIconBackImg != null) SelectIconBackImg.Sprite = Icon(row?.image_back ?? string.Empty);
        if (SelectIconFrontImg != null) SelectIconFrontImg.Sprite = Icon(row?.image_front ?? string.Empty);
        KvUtility.SetActiveCheck(RecommendLabel, offer.IsRecommend);
        DoBlink = false;
        SetBlockUpgradeImages(offer);
        SetTierEffect(offer);
        // Undoes what SetLegendaryLevelUpUI may have left on a reused card.
        KvUtility.SetActiveCheck(AdBtn?.GameObject, false);
        if (SelectBtn != null) SelectBtn.Interactable = true;
    }

    /// <summary>
    /// The suffix becomes part of two sprite names: "Epic" gives "Common_Frame_Item_Levelup_Epic"
    /// and "Common_Frame_Levelup_Epic". Set passes the tier's enum name, so renaming a tier breaks
    /// the lookup.
    /// </summary>
    private void SetFrames(string suffix)
    {
        FrameName = suffix;
        if (BgImg != null) BgImg.Sprite = Sprite(Atlas.Atlas_UI_levelup, "Common_Frame_Item_Levelup_" + suffix);
        if (OutBgImg != null) OutBgImg.Sprite = Sprite(Atlas.Atlas_UI_levelup, "Common_Frame_Levelup_" + suffix);
    }

    /// <summary>
    /// Reads the kind's current level from the upgrade system, before this offer is taken. Offers
    /// of other types count as level 1.
    /// </summary>
    private int KindLevel(InGameUpgrade offer) =>
        offer is InGameUpgrade_UpgradeBlock ub ? Root.InGameUpgradeSystem.GetBlockUpgradeLevel(ub.blockIndex) : 1;

    private void SetBlockUpgradeImages(InGameUpgrade offer)
    {
        // Category 4 is the weapon-level offer; other categories hide the pips and keep the tier
        // frames.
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
            // The pulse below loops without end, so a reused pip must drop its old tween before
            // its colour is set, or the tween would go on changing the alpha.
            pip.DOKill();
            pip.Sprite = Icon(FilledPip);
            pip.Color = new Color(1, 1, 1, i < level ? 1 : 0);
        }
        // Pulses the last opaque pip, which the weapon-level icons still show empty. At level 2,
        // pips 0 and 1 are opaque and pip 1 pulses. From level 4 the index leaves the array and
        // nothing pulses. Unscaled time keeps it moving while the game is paused.
        if (level - 1 is >= 0 and < 3 && BlockLevelImages[level - 1] is { } filling)
            filling.DOFade(0f, 0.5f).SetEase(Ease.InOutCubic).SetUpdate(true).SetLoops(-1, LoopType.Yoyo);
        SetFrames(level == 3 ? "UniqueMax" : "Unique");
        var row = offer.UpgradeChoiceData;
        int index = offer is InGameUpgrade_UpgradeBlock u ? u.blockIndex : 0;
        // For these offers image_back is a format string taking the weapon index and the level, so
        // this replaces the sprite Set looked up from the raw text.
        if (SelectIconBackImg != null && row != null)
            SelectIconBackImg.Sprite = Icon(string.Format(CultureInfo.InvariantCulture, row.image_back, index, level));
        // The weapon's own icon shows which kind the choice raises.
        if (SelectIconFrontImg != null)
            SelectIconFrontImg.Sprite = Icon(string.Format(CultureInfo.InvariantCulture, "Weapon_Icon_{0}", index)) ?? Icon(row?.image_front ?? string.Empty);
    }

    private void SetTierEffect(InGameUpgrade offer)
    {
        // Every glow is reset, as a reused card may show a different one. The tween is killed
        // first so that a running fade cannot overwrite the zero alpha.
        foreach (var fx in TierEffects)
        {
            if (fx == null) continue;
            fx.DOKill();
            fx.Alpha = 0;
            fx.GameObject.SetActive(false);
        }
        int chosen = offer.Tier switch { UpgradeTier.Legendary => 2, UpgradeTier.Epic => 1, _ => 0 };
        // A weapon kind at level 3 or more takes the last glow whatever the offer's tier, in step
        // with the UniqueMax frame at level 3.
        if (offer.Category == 4 && KindLevel(offer) > 2) chosen = 3;
        TierEffectIndex = chosen;
        var effect = chosen < TierEffects.Length ? TierEffects[chosen] : null;
        if (effect == null) return;
        effect.GameObject.SetActive(true);
        effect.DOFade(1f, 0.2f).SetDelay(0.1f).SetEase(Ease.Linear).SetUpdate(true);
    }

    public void SetLegendaryLevelUpUI(InGameUpgrade offer, Action<InGameUpgrade>? onSelect, bool free)
    {
        // Set must run first: it hides the advert button and enables the select button, and the
        // lines below reverse both.
        Set(offer, onSelect, false);
        if (AdBtn != null)
        {
            AdBtn.GameObject.SetActive(true);
            AdBtn.AddListener(KvMaxProp.AdRewardType.LevelUpRewardLegendary, OnSelectAd, false);
            AdBtn.SetFree(free);
        }
        // Leaves the advert button as the way to take this card.
        if (SelectBtn != null) SelectBtn.Interactable = false;
        // Set has hidden the pips for category 1; here all three are shown filled and steady, with
        // no pulse.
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
        // Logged before the callback, so the log reads the upgrade system as it was when the
        // choice was offered.
        CheckChoiceLog(Root, Upgrade);
        OnSelectCallback?.Invoke(Upgrade);
    }

    /// <summary>
    /// The advert button's route to the same callback; unlike OnClickSelect it writes no choice
    /// log.
    /// </summary>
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
        // Without a scripted selection row there is nothing to compare the pick with, so no event
        // is sent.
        if (row == null) return;
        KvAnalyticsProp.Of(root.GameObject.World).AllEvent(IngameEventType.None, "m_waychoice", new List<KvParameter>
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
        // The sprite swaps about every half second of unscaled time. A timer at 0 is not yet below
        // zero, so a fresh card swaps on its second frame at the earliest.
        if (BlinkTimer < 0)
        {
            DotToBlink.Sprite = IsBlinkOn ? BlinkEmptySprite : BlinkFilledSprite;
            IsBlinkOn = !IsBlinkOn;
            BlinkTimer = 0.5f;
        }
        BlinkTimer -= GameObject.World.Time.UnscaledDeltaTime;
    }
}
