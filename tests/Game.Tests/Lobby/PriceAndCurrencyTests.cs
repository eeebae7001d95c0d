/*
 * Drives two lobby screens of a booted game and compares what they display with the user data and
 * tables behind them. Both tests open a screen through the UI system, step the host until it has
 * settled, then read its widgets. Changes to the user data come first, since the screen is checked
 * against the state it finds.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.UI;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Tests.Lobby;

/// <summary>Prices and currencies as the lobby shows them, in the game as it boots: the card draw's price with its
/// jelly and an answer when the jelly is short, and the starter package's gifts at once and its price once bought.</summary>
public sealed class PriceAndCurrencyTests : LobbyFixture
{
    /// <summary>
    /// False both when no T has been created and when one exists but is hidden, so it can be polled
    /// while a screen loads.
    /// </summary>
    private bool Shows<T>() where T : UIBase => Root.UISystem.GetUI<T>() is { } ui && ui.GameObject.ActiveSelf;

    [Fact]
    public void TheCardDrawShowsItsJellyAndSaysSoWhenTheJellyIsShort()
    {
        Open(C.CardUpgrade);
        User.Tutorial.Add("2");
        Shell.UpdateButtonLock();
        // Ten jelly is short of a draw, which costs 50, so the press must neither draw nor spend.
        User.JellyCoin.Value = 10;
        Shell.OpenPage(HudBottomBtnType.CARD, true);
        Host.StepSeconds(0.6);
        var cards = Root.UISystem.GetUI<PageLobbyCards>()!;
        Assert.True(cards.OneGemIconObj!.ActiveInHierarchy, "the price has no jelly icon");
        Assert.Equal(cards.BuyOneCardPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), cards.CardOnePriceText!.Value);
        // The button stays pressable while jelly is short, because the tap is what brings up the
        // message.
        Assert.True(cards.BuyBtn!.Interactable);
        cards.BuyBtn.Press();
        Assert.True(Host.StepUntil(Shows<PopupToastmessage>, 60), "a tap while short said nothing");
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_jelly_insufficient"), Root.UISystem.GetUI<PopupToastmessage>()!.desc!.Value);
        Assert.Equal(10, User.JellyCoin.Value);
    }

    [Fact]
    public void TheStarterPackageListsWhatItGrantsAtOnceAndDropsItsPriceOnceBought()
    {
        PopupPackageStarter? popup = null;
        Root.UISystem.OpenUI<PopupPackageStarter>(p => popup = p);
        Assert.True(Host.StepUntil(() => popup != null && popup.GameObject.ActiveSelf, 60));
        Host.StepFrames(20);
        // Only active icons count, and sorting makes the check independent of their order in the
        // list.
        var now = popup!.NowIconList.Where(i => i.GameObject.ActiveSelf).Select(i => i.Count).OrderBy(c => c).ToArray();
        Assert.Equal(new[] { 300, 5000 }, now);
        Assert.True(popup.OriginalPriceText!.GameObject.ActiveInHierarchy || popup.OriginalPriceText.Value.Length == 0);

        User.Starterpackdata.Isbuy.Value = true;
        popup.Init();
        Host.StepFrames(2);
        Assert.False(popup.OriginalPriceText.GameObject.ActiveInHierarchy, "the crossed-out price stayed on a bought package");
    }
}
