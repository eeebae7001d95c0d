/*
 * Opens the pop-up shown before a battle in various save states and checks what it displays and
 * hands on. User data, tutorial entries and content rows are arranged before OpenPopup, so that
 * the pop-up opens on them; the event panel can also be made to choose again through Init. Presses
 * on item cells lead to the buy panel, purchases change coins and stock in the user data, and the
 * start button ends in the battle page, whose record of starts and passed items the tests read.
 */
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;
using Kestavon.Lobby;
using Kestavon.Save;
using C = Kestavon.Events.ContentsOpenSystem.ContentsOpenType;

namespace Kestavon.Tests.Lobby;

public class BeforeBattleTests : LobbyFixture
{
    private PopupBeforeBattle OpenPopup()
    {
        // The 0.3 seconds let the pop-up finish opening before a test reads or presses anything on
        // it.
        Root.UISystem.OpenUI<PopupBeforeBattle>();
        Host.StepSeconds(0.3);
        return Root.UISystem.GetUI<PopupBeforeBattle>()!;
    }

    [Fact]
    public void WithoutItemsTheCellsOfferToBuyAndTheStartPassesNothing()
    {
        var popup = OpenPopup();
        Assert.True(popup.PassiveSkillAreaRoot!.ActiveSelf);
        Assert.All(popup.PassiveSkillComps, c => Assert.Equal(0, c.SkillData!.Count.Value));
        Assert.Equal("1-1", popup.StageText!.Value);
        popup.StartBtn!.Press();
        Host.StepSeconds(0.3);
        Assert.Equal(1, Page.StageStarts);
        Assert.Empty(Page.LastStartedPassives);
    }

    [Fact]
    public void AnEmptyItemOpensItsBuyPanelAndABoughtItemStaysUnselected()
    {
        User.Passiveskilldatas.Add(new skillidata(1, 0));
        User.Passiveskilldatas.Add(new skillidata(2, 3));
        // Both tutorials counted as started, so the price is not waived.
        User.Tutorial.AddRange(new[] { "9", "10" });
        // The price is 500, so one paid purchase leaves 500 of these 1000 coins.
        User.SilverCoin.Value = 1000;
        var popup = OpenPopup();
        var empty = popup.PassiveSkillComps[0];
        var buy = popup.BuyComponent!;

        empty.Btn!.Press();
        Assert.False(empty.isSelected);
        // SkillIndex names the item the panel is open for; 0 stands for a closed panel.
        Assert.Equal(1, buy.SkillIndex);
        Assert.Equal(500, buy.BuyBtn!.Price);
        Assert.Equal(Config.CurrencyUsage.Buff1, buy.BuyBtn.CurrencyUsage);

        // Another item while open switches the panel; the same item again closes it.
        popup.PassiveSkillComps[1].InfoBtn!.Press();
        Assert.Equal(2, buy.SkillIndex);
        popup.PassiveSkillComps[1].InfoBtn!.Press();
        Assert.Equal(0, buy.SkillIndex);

        empty.Btn.Press();
        buy.BuyBtn.Btn!.Press();
        Assert.Equal(500, User.SilverCoin.Value);
        Assert.Equal(1, User.Passiveskilldatas[0].Count.Value);
        Assert.Equal("1", empty.CountText!.Value);
        // Buying raises the stock to 1 and closes the panel but selects nothing; the item still
        // has to be pressed to go into battle.
        Assert.False(empty.isSelected);
        Assert.Equal(0, buy.SkillIndex);
    }

    [Fact]
    public void ADuringTutorialPurchaseIsFreeAndTheTutorialIsOfferedForAnEmptyItem()
    {
        User.Passiveskilldatas.Add(new skillidata(1, 0));
        // No coins at all, so the purchase below can go through only if it is free.
        User.SilverCoin.Value = 0;
        var popup = OpenPopup();
        // Being in this list marks a tutorial as started; whether its scenario is running is a
        // separate question, asked through IsActive.
        Assert.Contains("9", User.Tutorial);
        Assert.DoesNotContain("10", User.Tutorial);

        // The purchase is free while the scenario of "9" runs.
        Host.StepFrames(3);
        Assert.True(Root.TutorialSystem.IsActive("9"));
        popup.PassiveSkillComps[0].Btn!.Press();
        var buy = popup.BuyComponent!;
        Assert.True(buy.IsFree);
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_free"), buy.BuyBtn!.PriceText!.Value);
        buy.BuyBtn.Btn!.Press();
        Assert.Equal(0, User.SilverCoin.Value);
        Assert.Equal(1, User.Passiveskilldatas[0].Count.Value);
    }

    [Fact]
    public void StartingTheBattleWithoutTheBoostLessonEndsItWithThePopup()
    {
        // With "9" already in the list, the pop-up goes on to tutorial "10", whose scenario
        // becomes active only after some waiting.
        User.Tutorial.Add("9");
        var popup = OpenPopup();
        Assert.True(Host.StepUntil(() => Root.TutorialSystem.IsActive("10"), 60));
        Host.StepFrames(5);
        popup.StartBtn!.Press();
        Host.StepSeconds(0.5);
        Assert.Equal(1, Page.StageStarts);
        // The start has to end the running scenario together with the pop-up, so neither the map
        // nor the overall check may report one.
        Assert.Empty(Root.TutorialSystem.Active_ScenarioMap);
        Assert.False(Root.TutorialSystem.IsActive());
        Assert.Contains("10", User.Tutorial); // it stays done
    }

    /// <summary>
    /// The icon index is the streak minus 1, held between 0 and 2: streaks 0 and 1 both show icon
    /// 0, and 5 shows icon 2. Label and slider stop at 3, so 5 reads "3/3".
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0/3", true)]
    [InlineData(1, 0, "1/3", false)]
    [InlineData(2, 1, "2/3", false)]
    [InlineData(5, 2, "3/3", false)]
    public void TheStreakMeterShowsOneIconAndGreysTheCapsulesAtZero(int streak, int icon, string label, bool grey)
    {
        Open(C.LuckySpin);
        User.AddRecordCount(Config.RecordCountKeys.WinStreak, streak);
        var popup = OpenPopup();
        Assert.True(popup.LuckySpinUnlockedRoot!.ActiveSelf);
        Assert.False(popup.LuckySpinLockedRoot!.ActiveSelf);
        for (int i = 0; i < 3; i++) Assert.Equal(i == icon, popup.LuckySpinIcons[i].ActiveSelf);
        Assert.Equal(label, popup.WinCountText!.Value);
        Assert.Equal(Math.Min(streak, 3), popup.LuckySpinFillSlider!.Value);
        Assert.All(popup.LuckySpinCapsuleImgs, img => Assert.Equal(grey, img.Variant == Kestavon.Engine.TextureVariant.Grey));
        // Every pill is a whole capsule of its tier, named by the streak it stands for.
        for (int i = 0; i < 3; i++)
        {
            var unlocked = popup.LuckySpinUnlockedRoot.Transform;
            Assert.Equal($"Common_LuckyCapsule_{i + 1}_2", unlocked.Find("CapsuleTop" + i)!.GameObject.GetComponent<Kestavon.Engine.Image>()!.Sprite!.Name);
            Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_luckyspin_tier_" + (i + 1)), unlocked.Find("CapsuleText" + i)!.GameObject.GetComponent<Kestavon.Engine.Text>()!.Value);
        }
    }

    [Fact]
    public void AClosedLuckySpinSaysWhereItOpens()
    {
        // The locked text is built from this row, so the stage written here comes back as "1-6" in
        // the expected string.
        var row = Tables.Get<ContentsOpen>()!.GetData((int)C.LuckySpin)!;
        (row.chapter, row.stage) = (1, 6); // where the data opens it, ahead of the player at 1-1
        var popup = OpenPopup();
        Assert.True(popup.LuckySpinLockedRoot!.ActiveSelf);
        Assert.Equal(Tables.Get<Localize>().GetFormat(Host.World, "str_beforebattle_luckyspin_unlock", "1-6"), popup.LuckySpinLockedText!.Value);
    }

    [Fact]
    public void TheBottomPanelShowsTheOneRunningEvent()
    {
        // Both contents are open, so the time left in the duel decides which of the two shows.
        Open(C.GoldGrab, C.TreasureHunter);
        Root.GoldGrabSystem.CurrentState = GoldGrabSystem.GoldGrab.Started;
        int duration = Define.Value("goldgrab_duration");
        // 60 s or less left of the duel: the treasure hunter shows instead.
        User.Goldgrabdata.Laststarttime = TimeSystem.GetCurTime(Host.World).AddSeconds(-duration + 30);
        var popup = OpenPopup();
        var bottom = popup.BottomComp!;
        Assert.False(bottom.GoldGrabComp!.GameObject.ActiveSelf);
        Assert.True(bottom.TreasureHunterComp!.GameObject.ActiveSelf);

        // Now 600 seconds remain, well over the limit of 60. The pop-up is already open, so Init
        // has to run for the panel to choose again.
        User.Goldgrabdata.Laststarttime = TimeSystem.GetCurTime(Host.World).AddSeconds(-duration + 600);
        bottom.Init();
        Assert.True(bottom.GoldGrabComp.GameObject.ActiveSelf);
        Assert.False(bottom.TreasureHunterComp.GameObject.ActiveSelf);
        Assert.False(bottom.TowerRaceComp!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Stage 1-1 shows no marker, 1-3 the hard marker at index 0 of LevelObjList, and 1-9 the boss
    /// marker at index 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, false)]
    [InlineData(1, 3, true, false)]
    [InlineData(1, 9, false, true)]
    public void TheDifficultyMarkersFollowTheStage(int chapter, int stage, bool hard, bool boss)
    {
        User.Chapteridx = chapter;
        User.Stageidx.Value = stage;
        var popup = OpenPopup();
        Assert.Equal(hard, popup.LevelObjList[0].ActiveSelf);
        Assert.Equal(boss, popup.LevelObjList[1].ActiveSelf);
        // The hard marker names the difficulty rather than standing as a bare badge beside the stage number.
        Assert.Equal(Tables.Get<Localize>().GetString(Host.World, "str_difficulty_2"), popup.LevelObjList[0].Transform.Find("Text")!.GameObject.GetComponent<Kestavon.Engine.Text>()!.Value);
    }
}
