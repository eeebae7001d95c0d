using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Tests.Lobby;

public class LobbyShellTests : LobbyFixture
{
    private bool Locked(HudBottomBtnType tab) => Shell.Button(tab)!.IsLocked;

    [Fact]
    public void TheGameOpensOnTheBattleTabCentredOnTheCurrentStage()
    {
        Assert.True(Shell.GameObject.ActiveInHierarchy);
        Assert.Equal(HudBottomBtnType.BATTLE, Shell.CurrentlyOpenPage);
        Assert.True(Page.GameObject.ActiveInHierarchy);
        Assert.False(Root.Loading!.IsShown);
        // Every lobby page has loaded; the training page was opened and hidden again.
        Assert.Equal(5, Shell.UIList.Count);
        Host.StepSeconds(1.2);
        Assert.False(Root.UISystem.GetUI<PageLobbyTraining>()!.GameObject.ActiveSelf);

        Assert.Equal(0f, Page.StageComponentScrollRect!.GetCurrentIndexPosition(), 2);
        Assert.Equal("1. " + Tables.Get<Localize>().GetString(Host.World, "str_chapter_1"), Page.StageNameText!.Value);
        Assert.True(Row(1).CharacterRoot!.ActiveSelf);
        Assert.False(Row(2).CharacterRoot!.ActiveSelf);
        Assert.False(Page.IsNotCurrentStage);

        // At the first stage every tab but the battle is locked, and a locked tab ignores the tap.
        foreach (var tab in new[] { HudBottomBtnType.Shop, HudBottomBtnType.Blocks, HudBottomBtnType.TRAINING, HudBottomBtnType.CARD })
        {
            Assert.True(Locked(tab), tab.ToString());
            Assert.False(Shell.Button(tab)!.RedDotObj!.ActiveSelf);
        }
        Assert.False(Locked(HudBottomBtnType.BATTLE));
        Shell.Button(HudBottomBtnType.Shop)!.SelectBtn!.Press();
        Assert.Equal(HudBottomBtnType.BATTLE, Shell.CurrentlyOpenPage);
    }

    [Fact]
    public void ALaterStageCentresItsRowAndTheHeaderFollowsTheRoad()
    {
        GoToStage(2, 4);
        Assert.Equal(12f, Page.StageComponentScrollRect!.GetCurrentIndexPosition(), 2);
        Assert.Equal("2. " + Tables.Get<Localize>().GetString(Host.World, "str_chapter_2"), Page.StageNameText!.Value);
        Assert.True(Row(13).CharacterRoot!.ActiveSelf);

        // Moved to another stage, the start button turns into the way back.
        Page.StageComponentScrollRect.SetContentPosition(5);
        Host.StepFrames(2);
        Assert.True(Page.IsNotCurrentStage);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_returnscroll"), Page.StartBtnText!.Value);
    }

    [Fact]
    public void ATabOpensItsPageOnceAndTheSelectedTabDoesNothing()
    {
        Open(C.ShopOpen);
        Shell.UpdateButtonLock();
        Shell.Button(HudBottomBtnType.Shop)!.SelectBtn!.Press();
        Host.StepFrames(2);
        var shop = Root.UISystem.GetUI<PageLobbyShop>()!;
        Assert.True(shop.GameObject.ActiveSelf);
        Assert.False(Page.GameObject.ActiveSelf);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "shop_name_2001"), shop.ShopPackageList[0].NameText!.Value);
        Assert.True(Shell.Button(HudBottomBtnType.Shop)!.Anim!.IsInState("Selected"));
        Assert.True(Shell.Button(HudBottomBtnType.BATTLE)!.Anim!.IsInState("Normal"));

        // The selected tab again: no hide, no re-init; a forced open re-opens even the current page.
        Shell.OnClickHudBottomBtn(HudBottomBtnType.Shop, false);
        Assert.True(shop.GameObject.ActiveSelf);
        Shell.OpenPage(HudBottomBtnType.BATTLE, false);
        Host.StepFrames(2);
        Assert.True(Page.GameObject.ActiveSelf);
        Assert.False(shop.GameObject.ActiveSelf);
    }

    [Fact]
    public void TabLocksAreReappliedOnEveryShowButTheBlocksTabKeepsItsBadgeWhileItsFlightRuns()
    {
        // Contents open without a presentation of their own (no stage change, no queue): the next show unlocks them.
        Open(C.ShopOpen, C.TrainingRoomOpen, C.CardUpgrade);
        Shell.Hide();
        Root.UISystem.OpenUI<HUDTotal>();
        Host.StepFrames(2);
        Assert.False(Locked(HudBottomBtnType.Shop));
        Assert.False(Locked(HudBottomBtnType.TRAINING));
        Assert.False(Locked(HudBottomBtnType.CARD));
        Assert.True(Shell.Button(HudBottomBtnType.Shop)!.RedDotObj!.ActiveSelf);
        Assert.True(Locked(HudBottomBtnType.Blocks));

        // The blocks content opens and its presentation flies: a show in the middle of it keeps the badge.
        Open(C.BlockOpen);
        Shell.CheckContentsOpen_Block(true);
        Root.ActionQueueSystem.NextAction();
        Host.StepSeconds(0.5);
        var popup = Root.UISystem.GetUI<PopupContentsOpen>()!;
        Assert.True(popup.GameObject.ActiveSelf);
        Shell.Hide();
        Root.UISystem.OpenUI<HUDTotal>();
        Host.StepFrames(2);
        Assert.True(Locked(HudBottomBtnType.Blocks));

        Host.StepSeconds(2.5);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(Locked(HudBottomBtnType.Blocks));
    }

    [Fact]
    public void TheTopBarsPartsGrowBackAfterAnUnlockFlightWithoutTheirNumbersAlone()
    {
        var top = Root.CurrencyTop!;
        Open(C.BlockOpen);
        Shell.CheckContentsOpen_Block(true);
        Root.ActionQueueSystem.NextAction();
        var renderer = new Kestavon.Engine.SceneRenderer();
        var list = new Kestavon.Engine.DrawList();
        bool grown = false, sawZero = false;
        for (int f = 0; f < 60 * 5 && !grown; f++)
        {
            Host.StepFrame();
            var money = top.MoneyRoot!;
            if (!money.ActiveInHierarchy) continue;
            list.Clear();
            renderer.Build(Host.World, list);
            var texts = list.Texts.ToArray();
            if (money.Transform.LocalScale.X == 0f)
            {
                // The part shows again from nothing: neither its icon nor its number is seen yet.
                sawZero = true;
                Assert.DoesNotContain(texts, r => r.Text == top.MoneyText!.Value);
            }
            grown = sawZero && money.Transform.LocalScale.X >= 1f;
            if (grown) Assert.Contains(texts, r => r.Text == top.MoneyText!.Value);
        }
        Assert.True(sawZero && grown);
    }

    [Fact]
    public void AnUnlockPresentationsTitleNamesWhatOpensInEveryLanguage()
    {
        Open(C.BlockOpen);
        Shell.CheckContentsOpen_Block(true);
        Root.ActionQueueSystem.NextAction();
        Host.StepSeconds(0.5);
        var popup = Root.UISystem.GetUI<PopupContentsOpen>()!;
        Assert.Equal("Blocks unlocked!", popup.titleText!.Value);
        // A content without a title of its own keeps the plain one.
        popup.Set((int)C.SlotMachine, null, null);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_open"), popup.titleText.Value);

        // Each content presented with a flight is named, in every offered language.
        var texts = Tables.Get<Localize>()!;
        foreach (var content in new[] { C.CardUpgrade, C.TrainingRoomOpen, C.BlockOpen, C.ShopOpen, C.Pass, C.AttendanceReward })
        {
            var key = Tables.Get<ContentsOpen>()!.GetData((int)content)!.name;
            var row = texts.GetData(key);
            Assert.True(row != null, content.ToString());
            var names = LocalizeExtention.OfferedLanguages.Select(l => LocalizeExtention.Column(row!, l)).ToList();
            Assert.All(names, n => Assert.False(string.IsNullOrWhiteSpace(n)));
            Assert.DoesNotContain(names, n => n == LocalizeExtention.Column(texts.GetData("str_open")!, Config.Language.en));
        }
    }

    [Fact]
    public void AfterABattleTheQueueRunsPresentationsThenAfterBattlePopupsThenUnlocksWithoutAStageChange()
    {
        int coins = (int)User.SilverCoin.Value;
        // Opened by the win's stage change: the waiting registration of the shell queues the pass presentation.
        Open(C.Pass, C.TrainingRoomOpen);
        Root.ContentsOpenSystem.RefreshContentsOpen();
        // Opened without a stage change: queued by the return's own refresh, after everything else.
        Open(C.AttendanceReward);

        var timeline = new List<string>();
        int seen = Opener.Opened.Count;
        Shell.Hide(); // as the stage start does
        HUDTotal.ReturnFromBattle(GameRoot.Instance, new ActionQueueSystem.GameFinishContext(true, true, 0));
        PopupContentsOpen? shown = null;
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            Host.StepFrame();
            // The training tutorial holds the queue until the player is done with it: skip it.
            if (RunningTutorial != null) SkipTutorial();
            var popup = Root.UISystem.GetUI<PopupContentsOpen>();
            bool active = popup != null && popup.GameObject.ActiveSelf;
            if (active && shown == null) timeline.Add(popup!.contentsIcon!.Sprite!.Name);
            shown = active ? popup : null;
            while (seen < Opener.Opened.Count)
            {
                var request = Opener.Opened[seen++];
                timeline.Add(request.Popup.ToString());
                request.OnClosed?.Invoke();
            }
        }

        Assert.Equal(new[]
        {
            "Common_Icon_Contents_20", nameof(LobbyPopup.PopupPackagePassStart),
            "Common_Icon_Contents_2",
            nameof(LobbyPopup.PopupRestoreSkills),
            "Common_Icon_Contents_27",
        }, timeline);
        Assert.Equal(coins + 50, (int)User.SilverCoin.Value);
        Assert.Contains("1", User.Tutorial);
        Assert.False(Locked(HudBottomBtnType.TRAINING));
        // The pass presentation started the first season; the calendar's first claim has been due since start-up.
        Assert.NotEqual(DateTime.MinValue, User.Passinfodata.Passtime);
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.PassCycle));
        Assert.True(Root.AttendanceSystem.AttendanceTimeProperty.Value <= 0);
        Assert.Equal(0, Root.ActionQueueSystem.Count);
        Assert.Equal(HudBottomBtnType.BATTLE, Shell.CurrentlyOpenPage);
    }

    [Fact]
    public void TheTrainingPresentationIsQueuedOncePerSaveAndTheSlotMachineOnlyStartsItsTutorial()
    {
        Open(C.TrainingRoomOpen, C.SlotMachine);
        Shell.EnqueueTutorialContentsOpen();
        Assert.Equal(2, Root.ActionQueueSystem.Count);
        Root.ActionQueueSystem.NextAction();
        Host.StepSeconds(3);
        SkipTutorial();
        Host.StepSeconds(1);
        SkipTutorial();
        Assert.Equal(new[] { "1", "12" }, User.Tutorial.Where(k => k is "1" or "12"));
        Assert.Equal(1, User.GetRecordCount(Config.RecordCountKeys.FirstSlotMachineOpen));
        Assert.Equal(0, Root.ActionQueueSystem.Count);

        Shell.EnqueueTutorialContentsOpen();
        Assert.Equal(0, Root.ActionQueueSystem.Count);
    }

    [Fact]
    public void TapsOnTheScreenReachTheTabsAndTheStartButton()
    {
        // Tab centres in screen pixels (y up): the bar sits on the bottom edge, 216 px apart.
        var cards = new System.Numerics.Vector2(540 + 216, 119);
        Host.Tap(cards);
        Host.StepFrames(2);
        Assert.Equal(HudBottomBtnType.BATTLE, Shell.CurrentlyOpenPage);

        Open(C.CardUpgrade);
        Shell.UpdateButtonLock();
        Host.Tap(cards);
        Host.StepFrames(2);
        Assert.Equal(HudBottomBtnType.CARD, Shell.CurrentlyOpenPage);
        Assert.True(Root.UISystem.GetUI<PageLobbyCards>()!.GameObject.ActiveSelf);

        Host.Tap(new System.Numerics.Vector2(540 + 432, 119));
        Host.StepSeconds(0.5);
        Assert.True(Page.GameObject.ActiveSelf);
        Host.Tap(new System.Numerics.Vector2(540, 960 - 628));
        Host.StepFrames(2);
        Assert.Equal(1, Page.StageStarts);
    }
}
