/*
 * Draws one card of the collection as a tappable cell and holds the look that the card screens
 * share: grade colours, description format, progress fraction and the layered card image. Set
 * binds a cell to a card index, draws it through SetCardInfo and then subscribes to whatever can
 * change it. An owned card is followed by its count and level; a locked one waits for its index to
 * be added to the save data and then runs Set again. A tap only reports the index through
 * SelectAction, and the selection frame follows the card system's SelectCardIdx at the next
 * redraw.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>Card visuals shared by the card screens.</summary>
public static class CardLook
{
    /// <summary>
    /// The fixed colours serve when there is no Config instance; a grade outside 1 to 3 is then
    /// white.
    /// </summary>
    public static Color GradeColor(int grade) => Config.Instance?.GetCardGradeColor(grade) ?? grade switch
    {
        1 => LobbyKit.Blue,
        2 => LobbyKit.Purple,
        3 => LobbyKit.Gold,
        _ => Color.White,
    };

    public static Color WhiteBg => Config.Instance?.GetImageColor("BgColor_White") ?? Color.White;

    /// <summary>The description of a card: the value alone at a chance of 100 or more, else the chance and value.</summary>
    public static string Description(World world, CardInfoData row, int chance, int value) =>
        chance >= 100 ? LobbyKit.Format(world, row.desc, value) : LobbyKit.Format(world, row.desc, chance, value);

    /// <summary>Copies over the copies needed, never divided by a count of 0 or less (the maximum-level row).</summary>
    public static float Fraction(int have, int need) => need <= 0 ? 1f : Math.Clamp((float)have / need, 0f, 1f);

    /// <summary>A tall rounded card: the grade background and frame line, the icon, and a glow band at the top.</summary>
    public static (Image bg, Image line, Image icon) Build(Transform parent, Vector2 size)
    {
        // The frame line is the parent of the other layers, so moving it moves the whole card. The
        // background is 14 smaller each way, which leaves a 7-wide border: a 230 by 320 card gets
        // a 216 by 306 background. The inner layers take no raycasts, which leaves the line as the
        // part a button can use.
        var line = LobbyKit.Box(parent, "BgLine", Vector2.Zero, size, LobbyKit.Blue);
        var bg = LobbyKit.Box(line.Transform, "Bg", Vector2.Zero, size - new Vector2(14, 14), Theme.LobbyInset, "Common_Panel_Inner");
        bg.RaycastTarget = false;
        var shine = LobbyKit.Box(line.Transform, "Shine", new Vector2(0, size.Y * 0.30f), new Vector2(size.X - 30, size.Y * 0.3f), Theme.LobbyCardShine);
        shine.RaycastTarget = false;
        var icon = ScreenKit.Image(line.Transform, "CardImg", "Common_Card_1", new Vector2(0, size.Y * 0.08f), new Vector2(size.X * 0.7f, size.X * 0.7f));
        icon.RaycastTarget = false;
        return (bg, line, icon);
    }
}

/// <summary>One card cell of the card page: icon, level, copies toward the next level, locked until owned.</summary>
public class LobbyCardComponent : Component
{
    // ---- what this component uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal Image? CardImg;
    internal Image? BgImg;
    internal Image? BgLineImg;
    internal Text? CardCountText;
    internal Text? CardLvText;
    internal GameObject? LockObj;
    internal GameObject? SelectObj;
    internal Slider? CountSlider;
    internal GameObject? LevelUpObj;
    internal GameObject? RedDotObj;
    internal Button? SelectBtn;
    public bool IsUnlocked;
    public CardInfoData? CardData;
    internal int CardIdx;
    public int CardGrade;
    /// <summary>
    /// Receives CardIdx on a tap. A cell without an action also never shows the selection frame.
    /// </summary>
    public Action<int>? SelectAction;
    /// <summary>
    /// Subscriptions for the card now bound; Set clears them before it binds another.
    /// </summary>
    private CompositeDisposable? disposables;

    protected override void Awake()
    {
        disposables = new CompositeDisposable();
        SelectBtn?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => disposables?.Dispose();

    public void Set(int cardidx, Action<int>? selectAction)
    {
        disposables ??= new CompositeDisposable();
        if (CountSlider != null) CountSlider.Value = 0;
        var white = CardLook.WhiteBg;
        // SetCardInfo colours only owned cards, so a reused cell must lose the previous card's
        // grade colours here.
        if (BgImg != null) BgImg.Color = white;
        if (BgLineImg != null) BgLineImg.Color = white;
        // Clear ends the old card's subscriptions but leaves the container usable, whereas Dispose
        // would end anything added later.
        disposables.Clear();
        SelectAction = selectAction;
        CardIdx = cardidx;
        CardData = Tables.Get<CardInfo>()?.GetData(cardidx);
        // Runs after SelectAction, CardIdx and CardData are stored, because it reads all three.
        SetCardInfo(cardidx);

        var owned = Root.CardSystem.FindCardData(cardidx);
        if (owned != null)
        {
            IsUnlocked = true;
            // A reactive property sends its current value on subscribing. Skip(1) drops that one,
            // since the card has just been drawn, and only later changes redraw it.
            owned.CardCountProperty.Skip(1).Subscribe(this, static (_, c) => c.SetCardInfo(c.CardIdx)).AddTo(disposables);
            owned.LevelProperty.Skip(1).Subscribe(this, static (_, c) => c.SetCardInfo(c.CardIdx)).AddTo(disposables);
        }
        else
        {
            IsUnlocked = false;
            if (CountSlider != null) CountSlider.Value = 0;
            if (CardCountText != null) CardCountText.Value = "0/0";
            // When this card is added, Set runs again; it clears this very subscription and, with
            // the card now found, follows its count and level instead.
            Root.UserData.Carddatas.ObserveAdd()
                .Where(cardidx, static (e, idx) => e.Value.Cardidx == idx)
                .Subscribe(this, static (_, c) => c.Set(c.CardIdx, c.SelectAction))
                .AddTo(disposables);
        }
    }

    /// <summary>
    /// Redraws from the current save state without touching subscriptions. The owned card is looked
    /// up by the argument but the table row comes from CardData, so the argument must be the index
    /// last given to Set.
    /// </summary>
    public void SetCardInfo(int cardidx)
    {
        var cards = Root.CardSystem;
        var owned = cards.FindCardData(cardidx);
        // Both badges start off and only the last lines can turn them on, so the early returns for
        // a locked or maximum-level card leave them hidden.
        KvUtility.SetActiveCheck(LevelUpObj, false);
        KvUtility.SetActiveCheck(RedDotObj, false);
        KvUtility.SetActiveCheck(LockObj, owned == null);
        KvUtility.SetActiveCheck(CountSlider?.GameObject, owned != null);
        KvUtility.SetActiveCheck(SelectObj, CardIdx == cards.SelectCardIdx && SelectAction != null);

        var row = CardData ?? Tables.Get<CardInfo>()?.GetData(cardidx);
        if (row != null && CardImg != null) CardImg.Sprite = LobbyKit.Sprite(GameObject.World, ScreenKit.CommonAtlas, row.img_icon);
        // A locked card stops after its icon and lock; its colours, count and bar stay as Set
        // reset them.
        if (owned == null || row == null) return;

        int need = cards.GetLevelUpCardCount(row.grade, owned.Level);
        CardGrade = row.grade;
        if (CardLvText != null) CardLvText.Value = LobbyKit.Format(GameObject.World, "str_upgrade_level", owned.Level);
        var grade = CardLook.GradeColor(row.grade);
        if (BgImg != null) BgImg.Color = grade * Theme.LobbyCardBgShade;
        if (BgLineImg != null) BgLineImg.Color = grade;
        if (need <= 0)
        {
            // The maximum level: a full bar and "MAX", never a division by the row's count.
            if (CountSlider != null) CountSlider.Value = 1;
            if (CardCountText != null) CardCountText.Value = LobbyKit.Text(GameObject.World, "str_max");
            return;
        }
        // Copies may exceed the need: 7 of 5 reads "7/5" with a full bar and both badges on, while
        // 3 of 10 fills 0.3 and shows none.
        if (CardCountText != null) CardCountText.Value = $"{owned.Cardcount}/{need}";
        float fill = CardLook.Fraction(owned.Cardcount, need);
        if (CountSlider != null) CountSlider.Value = fill;
        bool ready = owned.Cardcount >= need;
        KvUtility.SetActiveCheck(LevelUpObj, ready);
        KvUtility.SetActiveCheck(RedDotObj, ready);
    }

    public void OnClick()
    {
        // The lock shade takes no raycasts, so a tap on a locked card still arrives here and has
        // to be turned away.
        if (LockObj != null && LockObj.ActiveSelf) return;
        LobbyKit.Punch(Transform);
        SelectAction?.Invoke(CardIdx);
    }

    /// <summary>
    /// The card image, lock shade, selection frame and corner badges are all sized or placed from
    /// this, so they move together when it changes.
    /// </summary>
    public static readonly Vector2 CellSize = new(230, 320);

    /// <summary>
    /// The cell is returned inactive and unbound: it needs Set to give it a card and has to be
    /// switched on to be seen.
    /// </summary>
    public static LobbyCardComponent BuildTemplate(Transform parent)
    {
        var go = new GameObject("CardCell", parent, rectTransform: true);
        go.RectTransform.SizeDelta = CellSize;
        var c = go.AddComponent<LobbyCardComponent>();
        var (bg, line, icon) = CardLook.Build(go.Transform, CellSize);
        c.BgImg = bg;
        c.BgLineImg = line;
        c.CardImg = icon;
        var btn = line.GameObject.AddComponent<Button>();
        btn.TargetGraphic = line;
        c.SelectBtn = btn;
        c.CardLvText = ScreenKit.Label(go.Transform, "Level", string.Empty, new Vector2(0, -82), new Vector2(200, 44), 34, FontStyle.Bold);
        c.CountSlider = LobbyKit.Bar(go.Transform, "CountSlider", new Vector2(0, -128), new Vector2(190, 36), Theme.LobbyGreen);
        c.CardCountText = ScreenKit.Label(c.CountSlider.Transform, "Count", "0/0", Vector2.Zero, new Vector2(190, 36), 26, FontStyle.Bold);
        // Created after the card, level and bar, so it draws over them and shades the whole cell.
        var lockObj = LobbyKit.Box(go.Transform, "Lock", Vector2.Zero, CellSize, Theme.LobbyCardLockShade);
        lockObj.RaycastTarget = false;
        ScreenKit.Image(lockObj.Transform, "LockIcon", "Common_Icon_Lock", new Vector2(0, 10), new Vector2(80, 80)).RaycastTarget = false;
        c.LockObj = lockObj.GameObject;
        var select = ScreenKit.Image(go.Transform, "Select", "Common_RoundBox", Vector2.Zero, CellSize + new Vector2(16, 16), Theme.LobbyGlassFrame);
        select.RaycastTarget = false;
        // Drawn first, behind the card. Being 16 larger each way, it shows as an 8-wide rim around
        // it.
        select.Transform.SetAsFirstSibling();
        c.SelectObj = select.GameObject;
        var up = ScreenKit.Image(go.Transform, "LevelUp", "Common_Badge_Plus", new Vector2(-CellSize.X / 2 + 30, CellSize.Y / 2 - 30), new Vector2(52, 52),
            fallback: Theme.LobbyGreen);
        up.RaycastTarget = false;
        c.LevelUpObj = up.GameObject;
        c.RedDotObj = LobbyKit.RedDot(go.Transform, new Vector2(CellSize.X / 2 - 18, CellSize.Y / 2 - 18));
        go.SetActive(false);
        return c;
    }
}
