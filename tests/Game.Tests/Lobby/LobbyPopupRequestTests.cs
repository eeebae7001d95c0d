/*
 * Drives lobby popups through the opener that the booted world itself carries. Each test boots the
 * game with Boot and SettleLobby, acts on it, steps the host for a while and only then reads the
 * active state of a screen, since opening and closing take frames. The request tests follow the
 * loaded and closed callbacks, the touch lock tests follow the action queue, and the profile test
 * goes in by a tap on the screen. Requests are made to the service object of the world, while the
 * screens they bring up are looked up in the UI system.
 */
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Tests.Core;
using Kestavon.UI;

namespace Kestavon.Tests.Lobby;

/// <summary>The lobby popups the game asks for by name, opened by the lobby's own opener as the program boots it.</summary>
public class LobbyPopupRequestTests : CoreFixture
{
    /// <summary>Requested popups that take an argument or set up from the request (every kind opening and closing by
    /// the lobby's opener is LobbyBootTests').</summary>
    public static TheoryData<LobbyPopup, int, Type> Built => new()
    {
        { LobbyPopup.PageGetCharacter, 2, typeof(PageGetCharacter) },
        { LobbyPopup.PopupCharacterReward, 1, typeof(PopupCharacterReward) },
        { LobbyPopup.PopupReview, 0, typeof(PopupReview) },
        { LobbyPopup.PopupSkillUnlock, 1, typeof(PopupSkillUnlock) },
        { LobbyPopup.PopupRestoreSkills, 0, typeof(PopupRestoreSkills) },
        { LobbyPopup.PopupAdBanner, 0, typeof(PopupAdBanner) },
    };

    [Theory]
    [MemberData(nameof(Built))]
    public void EveryRequestedPopupOfABuiltScreenOpensAndTellsItsCloser(LobbyPopup popup, int arg, Type screen)
    {
        var root = Boot();
        SettleLobby();
        bool loaded = false, closed = false;
        // The callbacks only set flags, so the two events can be told apart: loaded is checked
        // while the popup is up, closed after it has been hidden.
        GameServices.Of(Host.World).LobbyPopups.Open(new LobbyPopupRequest(popup) { Arg = arg, Amount = 1, OnLoaded = () => loaded = true, OnClosed = () => closed = true });
        Host.StepSeconds(0.6);
        Assert.True(loaded, $"{popup} did not load");
        Assert.DoesNotContain(Logs, l => l.Contains("has no screen", StringComparison.Ordinal));
        // The screen type is known only at run time, so GetUI is bound to it by reflection. Invoke
        // fills in no default values, which is why the single parameter gets an explicit null.
        var ui = typeof(UISystem).GetMethod(nameof(UISystem.GetUI))!.MakeGenericMethod(screen).Invoke(root.UISystem, new object?[] { null }) as UIBase;
        Assert.True(ui != null && ui.GameObject.ActiveSelf, $"{popup} is not on screen");
        // The character page is the one case that must also leave a block in the save: its row
        // passes 2, so block 2 has to be found by now.
        if (popup == LobbyPopup.PageGetCharacter) Assert.NotNull(root.BlockSystem.FindBlockData(arg));
        // Closed as the queue closes it, or by the screen's own close where the queue leaves that to the player.
        GameServices.Of(Host.World).LobbyPopups.Hide(popup);
        // A screen may still be active just after the queue's Hide because it is on its way out.
        // The state check keeps Hide from being called a second time on such a screen.
        if (ui.GameObject.ActiveSelf && ui.GetLastUIState != UIBase.LastUIState.OnHideBefore) ui.Hide();
        Host.StepSeconds(0.6);
        Assert.True(closed, $"{popup} closed without telling its caller");
    }

    [Fact]
    public void AStageRowsBlockBubbleGivesTheBlockAfterTheAdvert()
    {
        var root = Boot();
        SettleLobby();
        var user = root.UserData;
        user.Chapteridx = 1;
        user.Stageidx.Value = 6;
        var shell = root.UISystem.GetUI<HUDTotal>()!;
        shell.OpenPage(HudBottomBtnType.BATTLE, true);
        Host.StepSeconds(0.6);
        var page = root.UISystem.GetUI<PageLobbyBattle>()!;
        // Items count from zero, so index 4 is the row of stage 5, the one before the player's
        // stage 6. The reward table and the record below are read with the matching key (1, 5).
        var row = page.StageComponentScrollRect!.GetItemAt<StageComponent>(4)!;
        // Checks the table before the behaviour: if stage 5 carried no block unlock, the test
        // would stop here and not at the wait for block 2.
        Assert.Contains((int)Config.RewardType.BlockUnlock, Tables.Get<StageRewardInfo>()!.GetData((1, 5))!.reward_type);
        row.RewardBubbleBtn!.OnClickAd();
        PlayAdverts(root, () => root.BlockSystem.FindBlockData(2) != null);
        Assert.True(user.GetRecordValue(Config.RecordKeys.AcquiredStageReward, 1, 5) > 0);
        Host.StepSeconds(0.6);
        Assert.True(root.UISystem.GetUI<PageGetCharacter>() is { GameObject.ActiveSelf: true });
    }
}

/// <summary>The after-battle touch lock and the offers under it, with the lobby's own opener.</summary>
public class TouchLockOwnerTests : CoreFixture
{
    [Fact]
    public void ABlockOfferClosedFromElsewhereStillAdvancesTheQueueAndTheLockGoesWithIt()
    {
        var root = Boot();
        SettleLobby();
        var queue = root.ActionQueueSystem;
        // HideTouchLock is called before the queue starts, yet the lock is asserted up 0.6 seconds
        // later: the hide takes its turn behind the offer appended before it.
        queue.ShowTouchLock();
        // The queue moves on only when something calls NextAction, so the offer hands it over as
        // its close callback. Without it the queue would stand at this action and the lock would
        // stay.
        queue.Append(() => GameServices.Of(Host.World).LobbyPopups.Open(new LobbyPopupRequest(LobbyPopup.PopupCharacterReward) { Arg = 1, OnClosed = queue.NextAction }));
        queue.HideTouchLock();
        queue.NextAction();
        Host.StepSeconds(0.6);
        var offer = root.UISystem.GetUI<PopupCharacterReward>()!;
        var touchLock = root.UISystem.GetUI<PopupTouchLock>()!;
        Assert.True(offer.GameObject.ActiveSelf && touchLock.GameObject.ActiveSelf);

        offer.Hide(); // a close that is neither the skip nor the accept
        Host.StepSeconds(0.6);
        Assert.False(touchLock.GameObject.ActiveSelf, "the touch lock outlived the offer");
        Assert.Equal(0, queue.Count);
        var shell = root.UISystem.GetUI<HUDTotal>()!;
        var tab = shell.Button(HudBottomBtnType.BATTLE)!.SelectBtn!;
        Host.ListFrames = true;
        Host.StepFrame();
        var hit = Host.World.Input.HitTest(tab.GameObject.RectTransform.WorldRect.Center);
        // The topmost hit may be a part inside the tab, so a descendant counts as well. Anything
        // else, such as a lock still lying over the bar, fails and is named.
        Assert.True(hit != null && (hit == tab.GameObject || hit.Transform.IsChildOf(tab.Transform)), $"a tap reaches {hit?.Name}");
    }

    [Fact]
    public void ALockLeftUpByAClearedQueueGoes()
    {
        var root = Boot();
        SettleLobby();
        var queue = root.ActionQueueSystem;
        queue.ShowTouchLock();
        // This action never calls NextAction, so the queue stays on it and does not reach the hide
        // step. That leaves ClearActions as the only thing that can take the lock down.
        queue.Append(() => { });
        queue.HideTouchLock();
        queue.NextAction();
        Host.StepSeconds(0.3);
        var touchLock = root.UISystem.GetUI<PopupTouchLock>()!;
        Assert.True(touchLock.GameObject.ActiveSelf);
        queue.ClearActions();
        Host.StepSeconds(0.3);
        Assert.False(touchLock.GameObject.ActiveSelf);
    }
}

/// <summary>The profile as a player reaches it: from the lobby's top bar.</summary>
public class ProfileReachTests : CoreFixture
{
    [Fact]
    public void TheLobbyTopBarShowsTheProfileButtonAndATapOpensTheProfile()
    {
        var root = Boot();
        SettleLobby();
        Host.StepSeconds(0.5);
        var button = root.CurrencyTop!.ProfileBtn!;
        Assert.True(button.GameObject.ActiveInHierarchy, "no profile button on the lobby's top bar");
        Host.ListFrames = true;
        Host.StepFrame();
        // A tap at the button's centre goes through hit testing, unlike Press, so an object
        // covering the button would make the test fail.
        Host.Tap(button.GameObject.RectTransform.WorldRect.Center);
        Host.StepSeconds(0.5);
        Assert.True(root.UISystem.GetUI<PopupPlayerProfile>() is { GameObject.ActiveSelf: true }, "the tap did not open the profile");
    }
}
