/*
 * Builds the draw screen's nodes and the state animator that drives its reveal. Build stores the
 * cards, texts and buttons in page fields, and AddAnimator registers the states around them. Init
 * later activates the needed cards and plays "Show" or "Show_10", and Reveal then composes the
 * tween from those same fields. The cards must therefore be switched on or off before the state is
 * played.
 */
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

public partial class PageGachaSkillCard
{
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
        skipImg.Color = Theme.LobbyInvisibleHit;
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
            // Two rows of five, centred on the middle column: card 0 lands at (-400, 260) and card
            // 7, with col 2 and row 1, at (0, -40).
            int col = i % 5, row = i / 5;
            var pos = new Vector2((col - 2) * 200, 260 - row * 300);
            ui.CardComponents.Add(GachaSkillCardComponent.Build(body.Transform, $"Card{i}", pos, size));
        }
        ui.DescText = ScreenKit.Label(body.Transform, "Desc", string.Empty, new Vector2(0, -250), new Vector2(900, 120), 46);
        // A child of the skip layer, so the hint disappears together with it once the reveal is
        // over.
        LocalizeString.Attach(ScreenKit.Label(skipArea.Transform, "SkipHint", string.Empty, new Vector2(0, -720), new Vector2(600, 60), 34,
            color: Theme.LobbyHint), "str_tap_to_skip").RaycastTarget = false;
        // Raises the layer above the cards built so far. The claim button is created after this
        // call and so lands above the layer; moving it earlier would let the layer take its taps.
        skipArea.Transform.SetAsLastSibling();
        var (claim, _) = ScreenKit.Button(body.Transform, "ClaimBtn", "Common_Btn_Green", new Vector2(0, -560), new Vector2(420, 130), LobbyKit.Text(ui.GameObject.World, "str_claim"));
        // Reveal and GetClaimBtn both reach the claim button through closeBtn.
        ui.closeBtn = claim;
        AddAnimator(ui, body.Transform);
        return ui.GameObject;
    }

    private static void AddAnimator(PageGachaSkillCard ui, Transform body)
    {
        // The states fetch this group without a null check, so it has to exist before any of them
        // plays.
        var group = ui.GameObject.AddComponent<CanvasGroup>();
        _ = group;
        var a = ui.GameObject.AddComponent<StateAnimator>();
        a.ClipTarget = body;
        a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        static CanvasGroup G(StateAnimator an) => an.GetComponent<CanvasGroup>()!;
        a.AddState("Init", an => DOTween.Sequence().Append(G(an).DOFade(0f, 0f)).Append(G(an).DOFade(1f, 0.15f)), next: "Ready");
        a.AddState("Ready");
        // The two reveals differ in which cards they flip and in the idle state they end in.
        // SkipReveal looks for these exact names, so renaming one means changing it there and in
        // Init too.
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
        // Cards that Init left inactive are filtered out, so a draw of three spends no time on the
        // other seven.
        var list = single ? new List<GachaSkillCardComponent>() : page.CardComponents.Where(c => c.GameObject.ActiveSelf).ToList();
        if (single && page.CardCompForOne != null) list.Add(page.CardCompForOne);
        var claim = page.closeBtn?.Transform;
        // The zero-length tweens at time 0 set the starting pose inside the sequence itself, so
        // each play begins with the button and text hidden and the cards face down.
        if (claim != null) seq.Insert(0f, claim.DOScale(0f, 0f));
        if (page.DescText != null) seq.Insert(0f, page.DescText.DOFade(0f, 0f));
        // t is the start time of the next flip. With three cards the flips start at 0.2, 0.45 and
        // 0.7, and the button and text follow at 1.15; a single card gives 0.2 and then 0.9.
        float t = 0.2f;
        foreach (var card in list)
        {
            // A card lacking either face is passed over before t advances, so it leaves no pause.
            if (card.Front == null || card.Back == null) continue;
            seq.Insert(0f, card.Front.DOScaleX(0f, 0f));
            seq.Insert(0f, card.Back.DOScaleX(1f, 0f));
            seq.Insert(0f, card.Transform.DOScale(0.8f, 0f));
            seq.Insert(t, card.Transform.DOScale(1f, 0.12f).SetEase(Ease.OutQuad));
            seq.Insert(t, card.Back.DOScaleX(0f, 0.12f).SetEase(Ease.InQuad));
            // The front opens only when the back has closed to zero width, which makes the two
            // scalings look like one turn. A flip lasts 0.28 seconds, slightly longer than
            // RevealStep, so neighbouring flips overlap a little.
            seq.Insert(t + 0.12f, card.Front.DOScaleX(1f, 0.16f).SetEase(Ease.OutBack));
            t += single ? 0.5f : RevealStep;
        }
        t += 0.2f;
        if (page.DescText != null) seq.Insert(t, page.DescText.DOFade(1f, 0.2f));
        if (claim != null) seq.Insert(t, claim.DOScale(1f, 0.2f).SetEase(Ease.OutBack));
        return seq;
    }
}
