/*
 * Opens the small lobby popups in a booted game and checks what their buttons do and when the
 * popup queue may go on. The queue tests send a LobbyPopupRequest whose OnClosed counts its calls;
 * that callback stands for the queue's next step, so it has to run once and at the right moment.
 * The other tests open a popup through the UISystem or with a button. WaitShown comes before a
 * popup is used, because opening takes some frames and the popup may not exist until then.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Plugins;
using Kestavon.Tests.Core;
using Kestavon.UI;

namespace Kestavon.Tests.Lobby;

/// <summary>The small lobby popups in the booted game, opened the way their callers open them.</summary>
public class SmallPopupTests : CoreFixture
{
    private readonly GameRoot _root;

    public SmallPopupTests() => _root = Boot();

    /// <summary>
    /// Steps the game until the popup exists and is active, and fails with the type's name if that
    /// takes too long. The further 0.4 seconds let the show play on before the caller presses
    /// anything.
    /// </summary>
    private T WaitShown<T>() where T : UIBase
    {
        Assert.True(Host.StepUntil(() => _root.UISystem.GetUI<T>() is { } p && p.GameObject.ActiveSelf, 60), typeof(T).Name + " did not open");
        Host.StepSeconds(0.4);
        return _root.UISystem.GetUI<T>()!;
    }

    /// <summary>
    /// A popup that was never loaded counts as not shown, so this can be asked before the first
    /// opening.
    /// </summary>
    private bool IsShown<T>() where T : UIBase => _root.UISystem.GetUI<T>() is { } p && p.GameObject.ActiveSelf;

    private void OpenFromQueue(LobbyPopup popup, int arg, Action onClosed) =>
        GameServices.Of(Host.World).LobbyPopups.Open(new LobbyPopupRequest(popup) { Arg = arg, OnClosed = onClosed });

    [Fact]
    public void SkippingTheBlockOfferContinuesTheQueueAtOnce()
    {
        int closed = 0;
        OpenFromQueue(LobbyPopup.PopupCharacterReward, 4, () => closed++);
        var popup = WaitShown<PopupCharacterReward>();
        Assert.Equal(4, popup.BlockIdx);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, Tables.Get<BlockWeaponInfo>()!.GetData(4)!.block_name), popup.ChaNameText!.Value);
        Assert.True(GameServices.Of(Host.World).LobbyPopups.IsOpen(LobbyPopup.PopupCharacterReward));

        popup.NoneAddBtn!.Press();
        // No frame is stepped after the press, so the callback must run inside it. The second
        // count, a second later, catches a repeated call when the popup has finished closing.
        Assert.Equal(1, closed);
        Host.StepSeconds(1);
        Assert.False(IsShown<PopupCharacterReward>());
        Assert.False(IsShown<PageGetCharacter>());
        Assert.Null(_root.BlockSystem.FindBlockData(4));
        Assert.Equal(1, closed);
    }

    [Fact]
    public void AcceptingTheBlockOfferContinuesTheQueueWhenTheNewBlockPageCloses()
    {
        int closed = 0;
        OpenFromQueue(LobbyPopup.PopupCharacterReward, 4, () => closed++);
        SettleAdverts();
        var popup = WaitShown<PopupCharacterReward>();
        popup.AdAddBlockBtn!.AdButton!.Press();
        // The advert is played until the offer popup is gone, which is the moment before the
        // new-block page appears.
        PlayAdverts(_root, () => !IsShown<PopupCharacterReward>());
        Assert.False(IsShown<PageGetCharacter>()); // half a second later
        Assert.Null(_root.BlockSystem.FindBlockData(4)); // the popup itself grants nothing
        var page = WaitShown<PageGetCharacter>();
        Assert.NotNull(_root.BlockSystem.FindBlockData(4));
        // The block is already granted while its page is up, but the queue still waits. Only
        // hiding the page lets it go on.
        Assert.Equal(0, closed);
        page.Hide();
        Host.StepSeconds(0.3);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void AnOfferOfABlockWithoutItsRowDoesNotStopTheQueue()
    {
        int closed = 0;
        // No popup appears for this index, so no button could ever close it. The callback has to
        // run anyway, or the queue would wait forever.
        OpenFromQueue(LobbyPopup.PopupCharacterReward, 999, () => closed++);
        Assert.True(Host.StepUntil(() => closed == 1, 60));
        Host.StepSeconds(0.4);
        Assert.False(IsShown<PopupCharacterReward>());
    }

    [Fact]
    public void TheReviewButtonAsksForAReviewAndItsCloseContinuesTheQueue()
    {
        int closed = 0;
        OpenFromQueue(LobbyPopup.PopupReview, 0, () => closed++);
        var popup = WaitShown<PopupReview>();
        popup.ReviewBtn!.Press();
        Host.StepSeconds(0.3);
        Assert.Equal(1, _root.PluginSystem.ReviewRequests);
        Assert.Equal(1, closed);
        Assert.False(IsShown<PopupReview>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePurchaseButtonsOpenTheNotEnoughCoinsPopup(bool freecash)
    {
        // The answer is set before the popup opens, since it decides whether the popup shows its
        // freecash banner.
        WorldServices.CanReceiveFreecash = () => freecash;
        _root.InitCurrencyTop(null);
        // The currency bar is not there as soon as InitCurrencyTop returns, so the test waits for
        // it before using its button.
        Assert.True(Host.StepUntil(() => _root.CurrencyTop != null, 30));
        _root.CurrencyTop!.GameObject.SetActive(true);
        var buy = _root.CurrencyTop.BuyCoinBtn!;
        buy.Press();
        var popup = WaitShown<PopupCoinInsufficent>();
        Assert.True(buy.Interactable); // back once the popup has loaded
        Assert.Equal(freecash, popup.freecashBannerComp!.ActiveSelf);
        // Together with the 0.4 seconds in WaitShown this makes 0.6, just past the half second.
        Host.StepSeconds(0.2); // the close button wakes half a second after the show
        popup.closeBtn!.Press();
        Host.StepSeconds(0.3);
        Assert.False(IsShown<PopupCoinInsufficent>());
    }

    [Fact]
    public void BuyingNoAdvertsDuringABattleClosesTheOverlayAndHidesTheBanner()
    {
        var ui = _root.UISystem;
        ui.OpenUI<PopupAdBanner>();
        var overlay = WaitShown<PopupAdBanner>();
        Assert.Null(overlay.Transform.Parent); // a root of its own
        _root.PluginSystem.ShowBanner(BannerPosition.BottomCenter);
        SettleAdverts();
        var service = (LocalAdvertService)_root.PluginSystem.ADProp.Service;
        Assert.True(service.Banner?.Shown);

        // Setting the property stands for the purchase. The overlay and the banner must both
        // follow it without a further call.
        _root.ShopSystem.NoInterstitialAds.Value = true;
        SettleAdverts();
        Host.StepSeconds(0.3);
        Assert.False(overlay.GameObject.ActiveSelf);
        // A banner that no longer exists counts as hidden here, while the check above fails if
        // there is none.
        Assert.False(service.Banner?.Shown ?? false);
    }

    [Fact]
    public void TheSoftRestartsLoadingScreenLoads()
    {
        PageEventLoading? page = null;
        _root.UISystem.OpenUI<PageEventLoading>(p => page = p);
        Assert.True(Host.StepUntil(() => page != null, 60));
    }
}
