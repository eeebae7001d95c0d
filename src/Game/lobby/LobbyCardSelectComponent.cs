/*
 * Shows one card in detail and carries out its upgrade. Set chooses the card, draws it and follows
 * its count and level; each change comes back through SetInfo, which looks the card up again and
 * passes the progress part to RefreshProgress. OnClickUpgrade changes those same properties, so
 * the panel redraws itself during the upgrade, before the description is counted up from the old
 * number. CurCardData, null for a card not owned, is what the button state and the upgrade both
 * work on. UpgradeBurst plays the star effect whenever its object is switched on.
 */
using Kestavon.Castle;
using Kestavon.Foundation;
using Kestavon.Save;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>The card detail panel: the card's description at its level, copies toward the next level and the
/// upgrade button.</summary>
public class LobbyCardSelectComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();
    private CardSystem Cards => Root.CardSystem;

    internal Image? SelectWeaponImg;
    internal Image? GradeColorImg;
    internal Image? GradeInnerColorImg;
    internal Text? WeaponDescText;
    internal Text? WeaponLevelText;
    internal Text? WeaponNameText;
    internal Text? CountText;
    internal Button? WeaponUpgradeBtn;
    internal Slider? SliderValue;
    internal GameObject? RedDotObj;
    internal GameObject? FxuUgradeObj;
    public CardData? CurCardData;
    internal int CardIdx;
    private CompositeDisposable? disposable;
    /// <summary>
    /// The running description count; it is killed before a new one starts and when the panel is
    /// destroyed, as each run writes to the text.
    /// </summary>
    private Tween? _countUp;

    protected override void Awake()
    {
        // Set may have created the container already; replacing it here would lose track of the
        // subscriptions in it.
        disposable ??= new CompositeDisposable();
        WeaponUpgradeBtn?.OnClick.AddListener(OnClickUpgrade);
    }

    protected override void OnDestroy()
    {
        _countUp?.Kill();
        disposable?.Dispose();
    }

    public void Set(int cardidx)
    {
        disposable ??= new CompositeDisposable();
        // Switched off so that a burst from the previous card does not carry over to this one.
        KvUtility.SetActiveCheck(FxuUgradeObj, false);
        CardIdx = cardidx;
        var row = Tables.Get<CardInfo>()?.GetData(cardidx);
        if (row == null) return;
        if (GradeColorImg != null) GradeColorImg.Color = CardLook.GradeColor(row.grade);
        SetInfo(cardidx);
        // The panel follows only the card it shows.
        disposable.Clear();
        var owned = Cards.FindCardData(cardidx);
        if (owned != null)
        {
            // Skip(1) drops the value sent on subscribing, which SetInfo has just drawn.
            owned.CardCountProperty.Skip(1).Subscribe(this, static (_, p) => p.SetInfo(p.CardIdx)).AddTo(disposable);
            owned.LevelProperty.Skip(1).Subscribe(this, static (_, p) => p.SetInfo(p.CardIdx)).AddTo(disposable);
        }
    }

    public void SetInfo(int cardidx)
    {
        var row = Tables.Get<CardInfo>()?.GetData(cardidx);
        if (row == null) return;
        if (WeaponNameText != null) WeaponNameText.Value = LobbyKit.Text(GameObject.World, row.name);
        CurCardData = Cards.FindCardData(cardidx);
        // A card not owned is described as if at level 1.
        int level = CurCardData?.Level ?? 1;
        if (SelectWeaponImg != null) SelectWeaponImg.Sprite = LobbyKit.Sprite(GameObject.World, ScreenKit.CommonAtlas, row.img_icon);
        int chance = Cards.GetCardRatioValue(cardidx, level);
        int value = Cards.GetCardValue(cardidx, 0);
        if (WeaponDescText != null) WeaponDescText.Value = CardLook.Description(GameObject.World, row, chance, value);
        RefreshProgress(row);
    }

    /// <summary>Level, copies, bar, red dot and button; at the maximum level "MAX" and a disabled button.</summary>
    private void RefreshProgress(CardInfoData row)
    {
        // Writes the ordinary state first, then overrides it at the maximum level. With 12 copies
        // and a need of 10 the text is "12/10", the bar is full and the button is enabled.
        var cards = Cards;
        int level = CurCardData?.Level ?? 1;
        int copies = CurCardData?.Cardcount ?? 0;
        if (WeaponLevelText != null) WeaponLevelText.Value = LobbyKit.Format(GameObject.World, "str_upgrade_level", level);
        int need = cards.GetLevelUpCardCount(row.grade, level);
        if (CountText != null) CountText.Value = $"{copies}/{need}";
        if (SliderValue != null) SliderValue.Value = CardLook.Fraction(copies, need);
        // Only an owned card with a real level-up count can be upgraded.
        bool can = CurCardData != null && need > 0 && copies >= need;
        KvUtility.SetActiveCheck(RedDotObj, can);
        if (WeaponUpgradeBtn != null) WeaponUpgradeBtn.Interactable = can;
        // Either sign of the maximum is enough: the grade's level cap, or no positive count for
        // the next level. At the cap this also undoes a button and red dot enabled above.
        if (level >= cards.GetCardMaxLv(row.grade) || need <= 0)
        {
            if (WeaponUpgradeBtn != null) WeaponUpgradeBtn.Interactable = false;
            if (CountText != null) CountText.Value = LobbyKit.Text(GameObject.World, "str_max");
            KvUtility.SetActiveCheck(RedDotObj, false);
            if (SliderValue != null) SliderValue.Value = 1;
        }
    }

    /// <summary>Spends the level's copies and raises the level; then counts the description up to the new value.</summary>
    public void OnClickUpgrade()
    {
        var card = CurCardData;
        if (card == null) return;
        var row = Tables.Get<CardInfo>()?.GetData(card.Cardidx);
        var need = row != null ? Tables.Get<CardLevel>()?.GetData((row.grade, card.Level)) : null;
        // The conditions are checked again on the data itself, so the upgrade does not depend on
        // the button state being current. A missing level row or a count of 0 means there is no
        // next level to buy.
        if (row == null || need == null || need.count <= 0 || card.Cardcount < need.count) return;
        if (FxuUgradeObj != null)
        {
            // The burst starts in OnEnable, so an object still on from the last upgrade must go
            // off first to play again.
            FxuUgradeObj.SetActive(false);
            FxuUgradeObj.SetActive(true);
        }
        // Read before the level is raised, because the count below starts from this level's
        // number.
        int before = card.Level;
        // Only the needed copies are spent: 12 with a need of 10 leaves 2. This assignment and the
        // next each notify the subscribers, so SetInfo redraws the panel on both.
        card.CardCountProperty.Value -= need.count;
        card.LevelProperty.Value += 1;
        // Saved once both changes are made, so this save holds the spent copies together with the
        // raised level.
        Root.UserData.Save(false);
        Root.UISystem.GetUI<PageLobbyCards>()?.CardSet();
        Root.UISystem.GetUI<PageLobbyCards>()?.RefreshCells();
        SoundPlayer.Instance?.PlaySound("effect_lv_up");

        RefreshProgress(row);
        var cards = Cards;
        // A card with a base chance of 100 or more has no chance to show, so its value is counted;
        // for other cards the chance is.
        bool byValue = row.percent_base >= 100;
        int from = byValue ? cards.GetCardValue(row.idx, before) : cards.GetCardRatioValue(row.idx, before);
        int to = byValue ? cards.GetCardValue(row.idx, card.Level) : cards.GetCardRatioValue(row.idx, card.Level);
        int finalValue = cards.GetCardValue(row.idx, card.Level);
        // An earlier run keeps its own number and would go on writing it over this one.
        _countUp?.Kill();
        int shown = from;
        void Write()
        {
            if (WeaponDescText == null) return;
            // Below 100 the counted number is the first argument: a chance going from 30 to 35
            // with value 50 passes 30 and 50, ending with 35 and 50. From 100 up only the value is
            // passed, as in CardLook.Description.
            WeaponDescText.Value = shown >= 100 ? LobbyKit.Format(GameObject.World, row.desc, finalValue) : LobbyKit.Format(GameObject.World, row.desc, shown, finalValue);
        }
        // SetInfo has already written the new level's description, so the starting number is put
        // back before the count begins.
        Write();
        // Runs for one second on unscaled time, rounding to whole numbers. Halfway from 30 to 35
        // is 32.5, shown as 32, because MathF.Round takes halves to the even number.
        _countUp = DOTween.To(() => (float)shown, v => { shown = (int)MathF.Round(v); Write(); }, to, 1f)
            .SetEase(Ease.Linear).SetUpdate(true).SetLink(GameObject);
    }

    public static LobbyCardSelectComponent Build(Transform parent, Vector2 size)
    {
        var go = new GameObject("CardSelect", parent, rectTransform: true);
        go.RectTransform.SizeDelta = size;
        var c = go.AddComponent<LobbyCardSelectComponent>();
        var cardSize = new Vector2(300, 420);
        var (bg, line, icon) = CardLook.Build(go.Transform, cardSize);
        // The background, glow and icon are children of the line, so this moves the whole card.
        line.RectTransform.AnchoredPosition = new Vector2(0, 250);
        line.RaycastTarget = false;
        c.GradeColorImg = line;
        c.GradeInnerColorImg = bg;
        c.SelectWeaponImg = icon;
        c.WeaponNameText = ScreenKit.Label(go.Transform, "Name", string.Empty, new Vector2(0, -10), new Vector2(760, 80), 56, FontStyle.Bold);
        c.WeaponLevelText = ScreenKit.Label(go.Transform, "Level", string.Empty, new Vector2(0, -80), new Vector2(400, 56), 40, color: Theme.LobbyGoldText);
        c.WeaponDescText = ScreenKit.Label(go.Transform, "Desc", string.Empty, new Vector2(0, -170), new Vector2(760, 110), 40);
        c.SliderValue = LobbyKit.Bar(go.Transform, "Slider", new Vector2(0, -270), new Vector2(520, 50), Theme.LobbyGreen);
        c.CountText = ScreenKit.Label(c.SliderValue.Transform, "Count", string.Empty, Vector2.Zero, new Vector2(520, 50), 34, FontStyle.Bold);
        var (btn, label) = ScreenKit.Button(go.Transform, "UpgradeBtn", "Common_Btn_Green", new Vector2(0, -390), new Vector2(400, 120),
            LobbyKit.Text(parent.GameObject.World, "str_card_upgrade"));
        _ = label;
        c.WeaponUpgradeBtn = btn;
        c.RedDotObj = LobbyKit.RedDot(btn.Transform, new Vector2(180, 45));
        // Centred on the card and created after it, so the star draws over it.
        var fx = ScreenKit.Image(go.Transform, "FxUpgrade", "Common_Icon_Star_01", new Vector2(0, 250), new Vector2(360, 360), Theme.LobbyUpgradeFlash);
        fx.RaycastTarget = false;
        fx.GameObject.AddComponent<UpgradeBurst>();
        fx.GameObject.SetActive(false);
        c.FxuUgradeObj = fx.GameObject;
        return c;
    }
}

/// <summary>The upgrade effect: a star that grows and fades each time it is switched on.</summary>
public sealed class UpgradeBurst : Component
{
    /// <summary>
    /// Grows from 0.4 to 1.4 and fades from 0.9 to 0 in half a second. Both starting values are set
    /// each time because the last run left the star large and transparent. It does not switch
    /// itself off.
    /// </summary>
    protected override void OnEnable()
    {
        var img = GetComponent<Image>();
        Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        Transform.DOScale(1.4f, 0.5f).SetEase(Ease.OutQuad).SetUpdate(true).SetLink(GameObject);
        if (img != null)
        {
            // Only the alpha is replaced, so the star keeps its tint.
            img.Color = img.Color with { A = 0.9f };
            img.DOFade(0f, 0.5f).SetUpdate(true).SetLink(GameObject);
        }
    }
}
