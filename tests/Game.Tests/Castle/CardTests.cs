/*
 * Runs the card rules and the card screens on a booted game rather than on mocks. Each test boots
 * first, then puts cards and jelly coins straight into UserData, and either asks CardSystem for
 * numbers or presses the page's buttons. Draws read WorldServices.Random, so a test that needs a
 * known result swaps in a ScriptedRandom after Boot, where start-up cannot use up its values.
 * Pages open over several frames, so OpenCardsPage and WaitForDraw step the host until the page is
 * there, and the assertions read the same UserData the pages write to.
 */
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Save;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Castle;

/// <summary>A random source that hands out scripted integers (then the lowest value) for the draws.</summary>
internal sealed class ScriptedRandom : Random
{
    /// <summary>
    /// Consumed from the front by the two-bound Next; other overloads do not touch it, so they stay
    /// unscripted.
    /// </summary>
    private readonly Queue<int> _ints;
    public ScriptedRandom(params int[] ints) => _ints = new Queue<int>(ints);
    /// <summary>
    /// Bounds are ignored while scripted values remain, so a script must hold values the caller's
    /// range allows. Once the queue is empty the lower bound comes back, which makes an empty
    /// script mean "roll 0" for a draw that starts at 0.
    /// </summary>
    public override int Next(int minValue, int maxValue) => _ints.Count > 0 ? _ints.Dequeue() : minValue;
    public override double NextDouble() => 0.5;
}

/// <summary>Cards, their values and buffs, the draw and upgrades, through the real boot.</summary>
public class CardTests : CoreFixture
{
    [Fact]
    public void A_cards_value_at_level_L_and_the_type_total_which_skips_a_record_without_a_row()
    {
        var root = Boot();
        var cards = root.CardSystem;
        // Card 1: type 12 (attack), value 10, +5 per level.
        Assert.Equal(new[] { 10, 15, 30 }, new[] { 1, 2, 5 }.Select(l => cards.GetCardValue(1, l)));
        // Nothing is owned yet, so the total is 0 and no chance-based buff can trigger.
        Assert.Equal(0, cards.GetSkillCardTypeValue(CardSystem.CardType.IncreaseAttackPercent, -1));
        Assert.False(cards.IsBuffTriggeredByChance(CardSystem.CardType.IncreaseAttackPercent));

        // A stale record first: the cards after it still count.
        root.UserData.Carddatas.Add(new CardData(999, 4, 0));
        // Level 3 is worth 10 + 5 x (3 - 1) = 20, and the type total below is that 20 alone:
        // record 999 has no row and card 7 is of another type.
        root.UserData.Carddatas.Add(new CardData(1, 3, 0));
        root.UserData.Carddatas.Add(new CardData(7, 2, 0)); // type 13: -5 - 1 x (2 - 1)
        Assert.Equal(20, cards.GetSkillCardTypeValue(CardSystem.CardType.IncreaseAttackPercent, -1));
        // Level 0 gives the value at the owned level 3; the formula taken at level 0 itself would
        // give 5.
        Assert.Equal(20, cards.GetCardValue(1, 0));
        // The buff is the added amount, not the new total: 20% of 125 is 25, and below, -6% of 100
        // is -6.
        Assert.Equal(25f, cards.CalculateBuffedValueFromCard(CardSystem.CardType.IncreaseAttackPercent, 125f));
        Assert.Equal(-6f, cards.CalculateBuffedValueFromCard(CardSystem.CardType.AttackCoolTime, 100f));
        // Critical chance is a percentage of a base of 0 and so adds nothing.
        root.UserData.Carddatas.Add(new CardData(14, 1, 0));
        Assert.Equal(5, cards.GetSkillCardTypeValue(CardSystem.CardType.CriticalChancePercent, -1));
        Assert.Equal(0f, cards.CalculateBuffedValueFromCard(CardSystem.CardType.CriticalChancePercent, 0f));
    }

    /// <summary>
    /// The rolls sit on both sides of each border, so the weights behave as 710 for grade 1, 220
    /// for grade 2 and 70 for grade 3. A change to the first card level's weights moves these
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(709, 1)]
    [InlineData(710, 2)]
    [InlineData(929, 2)]
    [InlineData(930, 3)]
    [InlineData(999, 3)]
    public void A_random_card_takes_its_grade_from_the_card_levels_weights(int roll, int grade)
    {
        var root = Boot();
        // The first value picks the grade and the second picks the card within it.
        WorldServices.Random = new ScriptedRandom(roll, 0);
        Assert.Equal(grade, root.CardSystem.GetRandomCardData()!.grade);
    }

    [Fact]
    public void A_grade_with_every_card_at_its_maximum_draws_from_the_other_grades()
    {
        var root = Boot();
        // Fills the whole of grade 3 to its top level, so roll 999, which lands on grade 3 in the
        // theory above, has no card left to give there.
        foreach (var row in Tables.Get<CardInfo>()!.mDataList.Where(r => r.grade == 3))
            root.UserData.Carddatas.Add(new CardData(row.idx, root.CardSystem.GetCardMaxLv(3), 0));
        WorldServices.Random = new ScriptedRandom(999, 0);
        var card = root.CardSystem.GetRandomCardData()!;
        Assert.NotEqual(3, card.grade);
        Assert.Equal(13, root.CardSystem.GetUpgradableCardCount());
    }

    /// <summary>
    /// The page arrives through a callback, possibly some frames later, so the host is stepped up
    /// to the limit of 60 before Init is called. Callers put their coins and cards in UserData
    /// beforehand.
    /// </summary>
    private PageLobbyCards OpenCardsPage(GameRoot root)
    {
        PageLobbyCards? page = null;
        root.UISystem.OpenUI<PageLobbyCards>(p => page = p);
        Assert.True(Host.StepUntil(() => page != null, 60));
        page!.Init();
        return page;
    }

    /// <summary>
    /// The page object outlives a draw and is reused, so its existence is not enough: it must also
    /// be active, or a second draw would pass on the hidden page of the first.
    /// </summary>
    private PageGachaSkillCard WaitForDraw(GameRoot root)
    {
        Assert.True(Host.StepUntil(() => root.UISystem.GetUI<PageGachaSkillCard>() is { } g && g.GameObject.ActiveSelf, 60));
        return root.UISystem.GetUI<PageGachaSkillCard>()!;
    }

    [Fact]
    public void Ten_draws_follow_the_script_first_then_the_weights_and_are_granted_after_the_reveal()
    {
        var root = Boot();
        WorldServices.Random = new ScriptedRandom(); // every roll 0: grade 1, its first card
        // Coins for 25 draws at 50 each, though one purchase stops at 10. The second press could
        // be paid for as well, so a balance of 15 x 50 shows that it bought nothing.
        root.UserData.JellyCoin.Value = 25 * 50;
        var page = OpenCardsPage(root);
        Assert.Equal(10, page.GetBuyCount());
        page.BuyBtn!.Press();
        page.BuyBtn.Press();
        var draw = WaitForDraw(root);
        Assert.Equal(15 * 50, root.UserData.JellyCoin.Value);

        var shown = draw.CardComponents.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(new[] { 1, 2, 8, 1, 1, 1, 1, 1, 1, 1 }, shown.Select(c => c.CardIdx));
        // Nothing is granted during the reveal; the card drawn again shows new each time.
        Assert.Empty(root.UserData.Carddatas);
        Assert.True(shown[0].NewObj!.ActiveSelf && shown[5].NewObj!.ActiveSelf);

        Assert.True(Host.StepUntil(() => root.UserData.Carddatas.Count > 0, 600), "the reveal never finished");
        // Card 1 came up eight times: the first copy creates the record at level 1 and the other
        // seven are counted as spares. Card 8 came once, hence 0 spares.
        Assert.Equal((1, 7), (root.CardSystem.FindCardData(1)!.Level, root.CardSystem.FindCardData(1)!.Cardcount));
        Assert.Equal(0, root.CardSystem.FindCardData(8)!.Cardcount);
        Assert.Equal(10, root.UserData.GetRecordCount(Config.RecordCountKeys.OpenCard));

        draw.Hide();
        Host.StepFrames(30);
        // Ten drawn against the first level's 8: level 2 with 2 toward the next.
        Assert.Equal((2, 2), (root.UserData.CurMode.CardLevel, root.UserData.CurMode.GachaCardCount));
        Assert.Equal(3, root.UserData.Carddatas.Count);
        // The batch is logged as one event carrying the count, not as ten events.
        var log = KvAnalyticsProp.Of(Host.World).Memory.Single(e => e.Sink == "app" && e.Name == "m_card");
        Assert.Contains(log.Parameters, p => p.Key == "cnt" && p.LongValue == 10);
        // Owned cards sort first.
        var first = page.CachedRoot!.Children.Take(3).Select(t => t.GameObject.GetComponent<LobbyCardComponent>()!.CardIdx).ToHashSet();
        Assert.Equal(new HashSet<int> { 1, 2, 8 }, first);
    }

    [Fact]
    public void A_tap_skips_the_reveal_and_closing_early_still_grants_once()
    {
        var root = Boot();
        // Three draws' worth of coins, which keeps the buy count below its limit of ten.
        root.UserData.JellyCoin.Value = 3 * 50;
        var page = OpenCardsPage(root);
        Assert.Equal(3, page.GetBuyCount());
        page.BuyBtn!.Press();
        var draw = WaitForDraw(root);
        Host.StepFrames(2);
        draw.SkipBtn!.Press();
        Host.StepFrames(2);
        // Three separate records, because a new save's first three draws are the scripted cards 1,
        // 2 and 8, whatever the random source says.
        Assert.Equal(3, root.UserData.Carddatas.Count);

        draw.Hide();
        Host.StepFrames(30);

        // A single draw closed before its reveal ends is granted by the close.
        root.UserData.JellyCoin.Value = 50;
        Assert.True(page.BuyBtn.Interactable);
        page.BuyBtn.Press();
        WaitForDraw(root);
        Assert.True(draw.CardCompForOne!.GameObject.ActiveSelf);
        // Each record stands for its first copy plus its spares, so this sum grows by exactly one
        // per granted card, whether the card is new (a record with 0 spares) or a repeat (one more
        // spare).
        int before = root.UserData.Carddatas.Sum(c => c.Cardcount + 1);
        draw.Hide();
        Host.StepFrames(30);
        Assert.Equal(before + 1, root.UserData.Carddatas.Sum(c => c.Cardcount + 1));
    }

    [Fact]
    public void An_upgrade_spends_the_levels_copies_and_the_maximum_level_reads_max()
    {
        var root = Boot();
        root.UserData.Carddatas.Add(new CardData(1, 1, 2)); // grade 1, level 1 needs 2
        var page = OpenCardsPage(root);
        page.SelectCard(1);
        Assert.True(Host.StepUntil(() => root.UISystem.GetUI<PopupEQWeapon>() is { } p && p.GameObject.ActiveSelf, 60));
        var panel = root.UISystem.GetUI<PopupEQWeapon>()!.CardComponent!;
        Host.StepFrames(30);
        Assert.True(panel.WeaponUpgradeBtn!.Interactable);
        Assert.True(panel.RedDotObj!.ActiveSelf);

        panel.WeaponUpgradeBtn.Press();
        var card = root.CardSystem.FindCardData(1)!;
        Assert.Equal((2, 0), (card.Level, card.Cardcount));
        Assert.False(panel.WeaponUpgradeBtn.Interactable);
        // Calls the handler directly, past the disabled button: the handler itself must refuse
        // when the copies are missing.
        panel.OnClickUpgrade();
        Assert.Equal((2, 0), (card.Level, card.Cardcount));
        Host.StepFrames(90);
        // Card 1 at level 2 is worth 10 + 5 = 15, the number the text must show once the frames
        // above have run.
        Assert.Equal(Tables.Get<Localize>().GetFormat(Host.World, "card_desc_12", 15), panel.WeaponDescText!.Value);

        // At the maximum level (the row of count -1) nothing divides by that count.
        card.LevelProperty.Value = root.CardSystem.GetCardMaxLv(1);
        card.CardCountProperty.Value = 40;
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_max"), panel.CountText!.Value);
        Assert.False(panel.WeaponUpgradeBtn.Interactable);
        Assert.Equal(1f, panel.SliderValue!.Value);
        // The cell in the list behind the panel must follow the same card properties without the
        // page being reopened.
        var cell = page.CachedComponents.Single(c => c.CardIdx == 1);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_max"), cell.CardCountText!.Value);
        Assert.Equal(1f, cell.CountSlider!.Value);
        Assert.False(cell.LevelUpObj!.ActiveSelf);
    }

    /// <summary>
    /// Frames run at sixty a second, so the 400 stepped here are about 6.7 seconds, enough for the
    /// deferred save to be written before the restart reads it.
    /// </summary>
    [Fact]
    public void Drawn_cards_and_the_card_level_are_saved()
    {
        var root = Boot();
        root.UserData.JellyCoin.Value = 10 * 50;
        var page = OpenCardsPage(root);
        page.BuyBtn!.Press();
        var draw = WaitForDraw(root);
        draw.SkipBtn!.Press();
        Host.StepFrames(2);
        draw.Hide();
        // The deferred save writes once more than five seconds have passed.
        Host.StepFrames(400);
        // Sorted on both sides, so the comparison does not depend on the order in which records
        // are stored or loaded.
        var copies = root.UserData.Carddatas.Select(c => (c.Cardidx, c.Level, c.Cardcount)).OrderBy(c => c).ToList();
        Assert.Equal(10, copies.Sum(c => c.Cardcount + 1));

        var again = Restart();
        Assert.Equal(copies, again.UserData.Carddatas.Select(c => (c.Cardidx, c.Level, c.Cardcount)).OrderBy(c => c));
        Assert.Equal((2, 2), (again.UserData.CurMode.CardLevel, again.UserData.CurMode.GachaCardCount));
        Assert.Equal(10, again.UserData.GetRecordCount(Config.RecordCountKeys.OpenCard));
    }
}
