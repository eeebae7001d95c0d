using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Lobby;

/// <summary>
/// The draw screen: draws one card or up to ten (the scripted order first, then the grade weights), reveals them
/// one at a time (a tap skips the reveal) and grants the drawn copies when the reveal has finished, or when the
/// screen closes before that.
/// </summary>
[UIPath("UI/Popup/PageGachaSkillCard")]
public partial class PageGachaSkillCard : CommonUIBase
{
    // ---- what this screen uses, from its own world's registry ----
    private GameRoot Root => this.Registry();

    internal List<GachaSkillCardComponent> CardComponents = new();
    internal GachaSkillCardComponent? CardCompForOne;
    internal Text? DescText;
    public Dictionary<int, int> CardsToReward = new();
    public bool RefreshPageOnClose;

    /// <summary>The reveal skip area.</summary>
    internal Button? SkipBtn;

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
        if (DescText != null) DescText.Value = CardLook.Description(GameObject.World, row, chance, value);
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
}
