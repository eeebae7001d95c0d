using System.Numerics;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>One drawn card on the draw screen: a back that flips to the card's face, with the new-card badge.</summary>
public class GachaSkillCardComponent : Component
{
    public Image? CardImg;
    public Image? BgImg;
    public Image? BgLineImg;
    public GameObject? NewObj;
    public int CardIdx;

    /// <summary>The two faces the reveal flips between.</summary>
    public Transform? Front;
    public Transform? Back;

    public void Set(int cardidx, bool isNew)
    {
        CardIdx = cardidx;
        var row = Tables.Get<CardInfo>()?.GetData(cardidx);
        if (row == null) return;
        if (CardImg != null) CardImg.Sprite = LobbyKit.Sprite(ScreenKit.CommonAtlas, row.img_icon);
        KvUtility.SetActiveCheck(NewObj, isNew);
        var grade = CardLook.GradeColor(row.grade);
        if (BgImg != null) BgImg.Color = grade * new Color(0.45f, 0.45f, 0.45f, 1f);
        if (BgLineImg != null) BgLineImg.Color = grade;
    }

    public static GachaSkillCardComponent Build(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = ScreenKit.Node(parent, name, pos, size);
        var c = go.AddComponent<GachaSkillCardComponent>();
        var front = new GameObject("Front", go.Transform, rectTransform: true);
        front.RectTransform.Stretch();
        var (bg, line, icon) = CardLook.Build(front.Transform, size);
        foreach (var g in new Graphic[] { bg, line, icon }) g.RaycastTarget = false;
        c.BgImg = bg;
        c.BgLineImg = line;
        c.CardImg = icon;
        var badge = LobbyKit.Box(front.Transform, "New", new Vector2(0, size.Y / 2 - 4), new Vector2(size.X * 0.6f, size.Y * 0.13f), Color.Hex("#E0524F"));
        badge.RaycastTarget = false;
        LocalizeString.Attach(ScreenKit.Label(badge.Transform, "Label", string.Empty, Vector2.Zero, badge.RectTransform.SizeDelta, size.Y * 0.08f, FontStyle.Bold),
            "str_card_new");
        c.NewObj = badge.GameObject;
        var back = new GameObject("Back", go.Transform, rectTransform: true);
        back.RectTransform.Stretch();
        var backFrame = LobbyKit.Box(back.Transform, "BackFrame", Vector2.Zero, size, Color.Hex("#F2B632"));
        backFrame.RaycastTarget = false;
        var backInner = LobbyKit.Box(back.Transform, "BackInner", Vector2.Zero, size - new Vector2(14, 14), Color.Hex("#3A4A8C"), "Common_Panel_Inner");
        backInner.RaycastTarget = false;
        var star = ScreenKit.Image(back.Transform, "Star", "Common_Icon_Star_01", Vector2.Zero, new Vector2(size.X * 0.5f, size.X * 0.5f), new Color(1, 1, 1, 0.8f));
        star.RaycastTarget = false;
        c.Front = front.Transform;
        c.Back = back.Transform;
        return c;
    }
}

/// <summary>
/// The draw screen: draws one card or up to ten (the scripted order first, then the grade weights), reveals them
/// one at a time (a tap skips the reveal) and grants the drawn copies when the reveal has finished, or when the
/// screen closes before that.
/// </summary>
[UIPath("UI/Popup/PageGachaSkillCard")]
public class PageGachaSkillCard : CommonUIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    public List<GachaSkillCardComponent> CardComponents = new();
    public GachaSkillCardComponent? CardCompForOne;
    public Text? DescText;
    public Dictionary<int, int> CardsToReward = new();
    public bool RefreshPageOnClose;

    /// <summary>The reveal skip area.</summary>
    public Button? SkipBtn;

    /// <summary>Seconds between two cards of the reveal.</summary>
    public const float RevealStep = 0.25f;

    protected override void Awake()
    {
        base.Awake();
        SkipBtn?.OnClick.AddListener(SkipReveal);
    }

    public GameObject? GetClaimBtn() => closeBtn?.GameObject;

    public void Init(int openCount)
    {
        CardsToReward.Clear();
        RefreshPageOnClose = Root.TutorialSystem.IsActive("2");
        if (openCount != 1)
        {
            for (int i = 0; i < CardComponents.Count; i++)
            {
                bool on = i < openCount;
                KvUtility.SetActiveCheck(CardComponents[i].GameObject, on);
                if (on) PickCard(CardComponents[i]);
            }
            KvUtility.SetActiveCheck(CardCompForOne?.GameObject, false);
            KvUtility.SetActiveCheck(DescText?.GameObject, false);
        }
        else
        {
            foreach (var c in CardComponents) KvUtility.SetActiveCheck(c.GameObject, false);
            if (CardCompForOne != null)
            {
                KvUtility.SetActiveCheck(CardCompForOne.GameObject, true);
                var row = PickCard(CardCompForOne);
                if (row != null) SetTexts(row);
            }
            KvUtility.SetActiveCheck(DescText?.GameObject, true);
        }
        KvUtility.SetActiveCheck(SkipBtn?.GameObject, true);
        SoundPlayer.Instance?.PlaySound("effect_lucky_spin_popup_show");
        activeAnimator?.Play(openCount == 1 ? "Show" : "Show_10", 0, 0f);
    }

    /// <summary>Draws one card into a component; the copy is held until the grant.</summary>
    public CardInfoData? PickCard(GachaSkillCardComponent comp)
    {
        var cards = Root.CardSystem;
        var row = cards.DrawCard();
        if (row == null) return null;
        bool isNew = cards.FindCardData(row.idx) == null;
        CardsToReward[row.idx] = CardsToReward.TryGetValue(row.idx, out var n) ? n + 1 : 1;
        comp.Set(row.idx, isNew);
        return row;
    }

    private void SetTexts(CardInfoData row)
    {
        var cards = Root.CardSystem;
        int level = cards.FindCardData(row.idx)?.Level ?? 1;
        int chance = cards.GetCardRatioValue(row.idx, level);
        int value = cards.GetCardValue(row.idx, level);
        if (DescText != null) DescText.Value = CardLook.Description(row, chance, value);
    }

    /// <summary>Grants every held copy once.</summary>
    public void GrantCards()
    {
        if (CardsToReward.Count == 0) return;
        var cards = Root.CardSystem;
        foreach (var (idx, count) in CardsToReward) cards.AddCardCount(idx, count);
        CardsToReward.Clear();
        Root.UserData.Save(false);
    }

    /// <summary>Jumps the running reveal to its end.</summary>
    public void SkipReveal()
    {
        var a = activeAnimator;
        if (a == null) return;
        if (a.IsInState("Show") || a.IsInState("Show_10")) a.Play(a.CurrentStateName!, 0, 1f);
    }

    public override void OnShowAfter()
    {
        base.OnShowAfter();
        KvUtility.SetActiveCheck(SkipBtn?.GameObject, false);
        GrantCards();
    }

    public override void Hide()
    {
        // Granted before the callers' close actions run, so they see the new cards.
        GrantCards();
        base.Hide();
    }

    public override void OnHideBefore()
    {
        base.OnHideBefore();
        GrantCards();
        if (RefreshPageOnClose)
            Root.WaitRealTimeAndCallback(0.1f, () => Root.UISystem.GetUI<PageLobbyCards>()?.CardSet());
    }

    // ---- the screen ----

    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<PageGachaSkillCard>(nameof(PageGachaSkillCard), parent, UIBaseType.Popup);
        ui.ResetCurrency = false;
        ScreenKit.Dim(ui.Transform, 0.88f);
        var body = new GameObject("Body", ui.Transform, rectTransform: true);
        body.RectTransform.Stretch();
        // A clear layer over the cards: a tap anywhere but the claim button skips the reveal.
        var skipArea = new GameObject("SkipArea", body.Transform, rectTransform: true);
        skipArea.RectTransform.Stretch();
        var skipImg = skipArea.AddComponent<Image>();
        skipImg.Color = new Color(0, 0, 0, 0.004f);
        var skip = skipArea.AddComponent<Button>();
        skip.TargetGraphic = skipImg;
        skip.Transition = Transition.None;
        ui.SkipBtn = skip;
        LocalizeString.Attach(ScreenKit.Label(body.Transform, "Title", string.Empty, new Vector2(0, 700), new Vector2(900, 100), 70, FontStyle.Bold),
            "str_lobby_cards");

        ui.CardCompForOne = GachaSkillCardComponent.Build(body.Transform, "CardForOne", new Vector2(0, 160), new Vector2(420, 600));
        var size = new Vector2(180, 256);
        for (int i = 0; i < 10; i++)
        {
            int col = i % 5, row = i / 5;
            var pos = new Vector2((col - 2) * 200, 260 - row * 300);
            ui.CardComponents.Add(GachaSkillCardComponent.Build(body.Transform, $"Card{i}", pos, size));
        }
        ui.DescText = ScreenKit.Label(body.Transform, "Desc", string.Empty, new Vector2(0, -250), new Vector2(900, 120), 46);
        LocalizeString.Attach(ScreenKit.Label(skipArea.Transform, "SkipHint", string.Empty, new Vector2(0, -720), new Vector2(600, 60), 34,
            color: new Color(1, 1, 1, 0.6f)), "str_tap_to_skip").RaycastTarget = false;
        skipArea.Transform.SetAsLastSibling();
        var (claim, _) = ScreenKit.Button(body.Transform, "ClaimBtn", "Common_Btn_Green", new Vector2(0, -560), new Vector2(420, 130), LobbyKit.Text("str_claim"));
        ui.closeBtn = claim;
        AddAnimator(ui, body.Transform);
        return ui.GameObject;
    }

    private static void AddAnimator(PageGachaSkillCard ui, Transform body)
    {
        var group = ui.GameObject.AddComponent<CanvasGroup>();
        _ = group;
        var a = ui.GameObject.AddComponent<StateAnimator>();
        a.ClipTarget = body;
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        static CanvasGroup G(StateAnimator an) => an.GetComponent<CanvasGroup>()!;
        a.AddState("Init", an => DOTween.Sequence().Append(G(an).DOFade(0f, 0f)).Append(G(an).DOFade(1f, 0.15f)), next: "Ready");
        a.AddState("Ready");
        a.AddState("Show", an => Reveal(an, single: true), next: "Idle");
        a.AddState("Show_10", an => Reveal(an, single: false), next: "Idle_10");
        a.AddState("Idle");
        a.AddState("Idle_10");
        a.AddState("Hide", an => DOTween.Sequence().Append(G(an).DOFade(0f, 0.12f)), next: "Hidden");
        a.AddState("Hidden");
        ui.GameObject.AddComponent<UIBaseStateMachine>();
        ui.activeAnimator = a;
    }

    /// <summary>The reveal: every shown card starts face down and flips in turn; the claim button comes last.</summary>
    private static Tween Reveal(StateAnimator an, bool single)
    {
        var page = an.GetComponent<PageGachaSkillCard>()!;
        var seq = DOTween.Sequence();
        // The reveal interrupts the opening fade: it fades the screen in itself.
        seq.Insert(0f, an.GetComponent<CanvasGroup>()!.DOFade(1f, 0.15f));
        var list = single ? new List<GachaSkillCardComponent>() : page.CardComponents.Where(c => c.GameObject.ActiveSelf).ToList();
        if (single && page.CardCompForOne != null) list.Add(page.CardCompForOne);
        var claim = page.closeBtn?.Transform;
        if (claim != null) seq.Insert(0f, claim.DOScale(0f, 0f));
        if (page.DescText != null) seq.Insert(0f, page.DescText.DOFade(0f, 0f));
        float t = 0.2f;
        foreach (var card in list)
        {
            if (card.Front == null || card.Back == null) continue;
            seq.Insert(0f, card.Front.DOScaleX(0f, 0f));
            seq.Insert(0f, card.Back.DOScaleX(1f, 0f));
            seq.Insert(0f, card.Transform.DOScale(0.8f, 0f));
            seq.Insert(t, card.Transform.DOScale(1f, 0.12f).SetEase(Ease.OutQuad));
            seq.Insert(t, card.Back.DOScaleX(0f, 0.12f).SetEase(Ease.InQuad));
            seq.Insert(t + 0.12f, card.Front.DOScaleX(1f, 0.16f).SetEase(Ease.OutBack));
            t += single ? 0.5f : RevealStep;
        }
        t += 0.2f;
        if (page.DescText != null) seq.Insert(t, page.DescText.DOFade(1f, 0.2f));
        if (claim != null) seq.Insert(t, claim.DOScale(1f, 0.2f).SetEase(Ease.OutBack));
        return seq;
    }
}
