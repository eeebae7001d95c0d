/*
 * Checks which block kinds a player owns, how many fit in the castle, which kind is offered for an
 * advert, and how the cells of the blocks page sell or unlock a kind. Each test boots the game,
 * sets the player's position and coins in the user data, and then either asks BlockSystem directly
 * or opens the page and presses a cell's buttons. The results are read back from the user data,
 * the cell's objects and the analytics memory, after enough frames for the pages and adverts to
 * finish.
 */
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Castle;

/// <summary>The block roster and the block cells, through the real boot.</summary>
public class BlockRosterTests : CoreFixture
{
    /// <summary>
    /// Writes the position straight into the user data. Unlocks depend on it, so the tests that
    /// open the blocks page call this first.
    /// </summary>
    private void StandAt(GameRoot root, int chapter, int stage)
    {
        root.UserData.Chapteridx = chapter;
        root.UserData.Stageidx.Value = stage;
    }

    [Fact]
    public void A_new_player_owns_the_basic_block_once_even_after_a_restart_of_the_systems()
    {
        var root = Boot();
        Assert.Equal(new[] { 0 }, root.UserData.Blockdata.Select(b => b.Blockidx));
        // Runs the creation again over the same user data, as a restart would. The starting block
        // must not be added twice, and adding an owned kind returns false.
        root.BlockSystem.Create();
        Assert.False(root.BlockSystem.AddBlockData(0));
        Assert.Single(root.UserData.Blockdata);
        var b0 = root.BlockSystem.FindBlockData(0)!;
        Assert.Equal((1, 1, 1, 0), (b0.Weapontype, b0.Blockratelevel, b0.Blockupgradelevel.Value, b0.Weaponupgradeexp.Value));
        Assert.Null(root.BlockSystem.FindBlockData(1));
    }

    /// <summary>
    /// The limit is 3 plus one for each chapter after the first, up to 6. Chapter 4 reaches 6
    /// exactly, and chapter 6 would give 8 without the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(4, 6)]
    [InlineData(6, 6)]
    public void The_castle_limit_grows_with_the_chapter_and_stops_at_six(int chapter, int limit)
    {
        var root = Boot();
        Assert.Equal(3, root.BlockSystem.default_ingame_block_count);
        root.UserData.Chapteridx = chapter;
        Assert.Equal(limit, root.BlockSystem.GetInGameBlockCount());
    }

    [Fact]
    public void The_advert_offer_is_the_first_cleared_advert_kind_in_table_order()
    {
        var root = Boot();
        var blocks = root.BlockSystem;
        // Kind 1 unlocks at 1-3 by advert: not offered while the player stands on 1-3, offered once it is cleared.
        StandAt(root, 1, 3);
        Assert.Equal(0, blocks.CheckAddAdBlock());
        StandAt(root, 1, 4);
        Assert.Equal(1, blocks.CheckAddAdBlock());
        // Kinds 1 and 2 are advert kinds, both cleared at 1-6: the first in table order wins.
        StandAt(root, 1, 6);
        Assert.Equal(1, blocks.CheckAddAdBlock());
        // An owned kind drops out of the search, so the offer moves on to the next cleared advert
        // kind.
        blocks.AddBlockData(1);
        Assert.Equal(2, blocks.CheckAddAdBlock());
        // With 1 and 2 owned at 2-5, the event kind 3 and the coin kind 4 are passed over for the advert kind 5.
        blocks.AddBlockData(2);
        StandAt(root, 2, 5);
        Assert.Equal(5, blocks.CheckAddAdBlock());
    }

    private BlockComponent OpenBlocksPage(GameRoot root, int kind)
    {
        PageLobbyBlock? page = null;
        root.UISystem.OpenUI<PageLobbyBlock>(p => page = p);
        // The page arrives through the callback, possibly some frames later, so it must be waited
        // for before Init is called.
        Assert.True(Host.StepUntil(() => page != null, 60));
        page!.Init();
        Host.StepFrames(2);
        // Ten cells are shown, locked kinds included, which is why a cell can be looked up for a
        // kind the player does not own.
        Assert.Equal(10, page.BlockList.Count(c => c.GameObject.ActiveSelf));
        return page.BlockList.Single(c => c.BlockIdx == kind);
    }

    [Fact]
    public void A_coin_kind_is_bought_once_even_on_a_double_tap()
    {
        var root = Boot();
        StandAt(root, 2, 1);
        // Twice the price of 150, so a second charge on the double tap would go through and leave
        // 0 instead of 150.
        root.UserData.SilverCoin.Value = 300;
        var cell = OpenBlocksPage(root, 4);
        Assert.True(cell.GemBtn!.GameObject.ActiveSelf);
        Assert.False(cell.AdButton!.GameObject.ActiveSelf);
        Assert.True(cell.LockedObject!.ActiveSelf);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), cell.LockedObjectImgs[0].Color);

        cell.GemBtn.Press();
        cell.GemBtn.Press();
        // GetUI may give null until the page exists, so the pattern checks for the page and its
        // visibility together.
        Assert.True(Host.StepUntil(() => root.UISystem.GetUI<PageGetCharacter>() is { } p && p.GameObject.ActiveSelf, 60));
        Assert.Equal(150, root.UserData.SilverCoin.Value);
        Assert.Single(root.UserData.Blockdata, b => b.Blockidx == 4);
        var log = Assert.Single(KvAnalyticsProp.Of(Host.World).Memory, e => e.Sink == "app" && e.Name == "m_char");
        Assert.Contains(log.Parameters, p => p.Key == "idx" && p.LongValue == 4);
        // The purchase is logged as Gem although silver coins pay for it.
        Assert.Contains(log.Parameters, p => p.Key == "type" && p.LongValue == (int)BlockSystem.BlockPurchaseType.Gem);

        // The cell is checked for its unlocked look only after the reward page has been closed and
        // some frames have run.
        root.UISystem.GetUI<PageGetCharacter>()!.Hide();
        Host.StepFrames(30);
        Assert.True(cell.UnlockedObject!.ActiveSelf);
        Assert.False(cell.GemBtn.GameObject.ActiveSelf);
    }

    /// <summary>
    /// One coin below the price of 150 changes nothing, and exactly 150 buys the kind and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(149, false, 149)]
    [InlineData(150, true, 0)]
    public void The_price_must_be_covered_and_exactly_the_price_is_enough(int coins, bool bought, int left)
    {
        var root = Boot();
        StandAt(root, 2, 1);
        root.UserData.SilverCoin.Value = coins;
        var cell = OpenBlocksPage(root, 4);
        cell.GemBtn!.Press();
        Host.StepFrames(10);
        Assert.Equal(left, root.UserData.SilverCoin.Value);
        Assert.Equal(bought, root.BlockSystem.FindBlockData(4) != null);
        // After a refusal the button can still be pressed; after a purchase it cannot.
        Assert.Equal(!bought, cell.GemBtn.Interactable);
    }

    [Fact]
    public void An_advert_kind_unlocks_only_when_the_advert_pays()
    {
        var root = Boot();
        SettleAdverts();
        StandAt(root, 1, 3);
        // The first advert is closed early, the second is watched to its end.
        ((LocalAdvertService)root.PluginSystem.ADProp.Service).Script(AdOutcome.Close, AdOutcome.Reward);

        var cell = OpenBlocksPage(root, 1);
        Assert.True(cell.AdButton!.GameObject.ActiveSelf);
        // Its stage cleared, the cell offers the advert and no longer asks to clear the stage.
        Assert.False(cell.UnlockStageText!.GameObject.ActiveInHierarchy);
        cell.AdButton.AdButton!.Press();
        // The closed advert unlocks nothing that could be waited for, so the end is taken from the
        // loading cover being hidden and no advert screen being alive. The pattern also holds when
        // there is no screen at all.
        PlayAdverts(root, () => !root.Loading!.IsShown && ((LocalAdvertService)root.PluginSystem.ADProp.Service).Screen is not { IsAlive: true });
        StepSecondsSettled(1);
        Assert.Null(root.BlockSystem.FindBlockData(1));

        cell.AdButton.AdButton.Press();
        cell.AdButton.AdButton.Press(); // a double tap unlocks once
        // This time the unlock itself ends the wait. The second after it leaves room for a second
        // unlock from the double tap to show up.
        PlayAdverts(root, () => root.BlockSystem.FindBlockData(1) != null);
        StepSecondsSettled(1);
        Assert.Single(root.UserData.Blockdata, b => b.Blockidx == 1);
        Assert.Contains(KvAnalyticsProp.Of(Host.World).Memory, e => e.Name == "m_char" && e.Parameters.Any(p => p.Key == "type" && p.LongValue == (int)BlockSystem.BlockPurchaseType.Ad));
    }

    [Fact]
    public void An_event_kind_shows_the_event_text_no_button_and_a_black_silhouette()
    {
        var root = Boot();
        StandAt(root, 3, 1);
        var cell = OpenBlocksPage(root, 3);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_event"), cell.UnlockStageText!.Value);
        Assert.True(cell.UnlockStageText.GameObject.ActiveInHierarchy);
        Assert.False(cell.AdButton!.GameObject.ActiveSelf);
        Assert.False(cell.GemBtn!.GameObject.ActiveSelf);
        // The colour is pure black here, while a locked coin kind is shown in half grey.
        Assert.Equal(new Color(0, 0, 0, 1f), cell.LockedObjectImgs[0].Color);
        // Showing locked kinds stores no level records for them.
        Assert.DoesNotContain(root.UserData.BlockLevelData, l => l.Blockidx == 3);
        // The information page opens only for owned kinds.
        cell.OnClick();
        // The frames give a page time to open, so the null below means that the click was refused.
        Host.StepFrames(10);
        Assert.Null(root.UISystem.GetUI<PageCharacterInfo>());
    }
}
