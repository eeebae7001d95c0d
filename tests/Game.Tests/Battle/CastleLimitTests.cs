using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Foundation;

namespace Kestavon.Tests.Battle;

/// <summary>The castle's block limit against the add-block offer and its lesson, and blocks that join while the game
/// is paused, through the booted game at stage 1-2 (where the offer is open and the limit is three).</summary>
public class CastleLimitTests : BattleFixture
{
    private PopupInGameBottom Bar => Root.UISystem.GetUI<PopupInGameBottom>()!;
    private AdAddButtonComponent Offer => Bar.AdAddBlockComponent!;
    private int Limit => Root.BlockSystem.GetInGameBlockCount();

    public CastleLimitTests()
    {
        User.Stageidx.Value = 2;
        Stage.ReturnMainScreen();
        Host.StepFrames(60);
        Stage.StartSequence();
        Assert.True(Host.StepUntil(() => Castle?.ActiveBlocks.Count >= 1 && Bar.GameObject.ActiveSelf, 600), "the stage did not start");
        Host.StepFrames(40);
        QuietField();
        Assert.True(Offer.IsActive && Offer.AdBtn!.FreeAD, "the offer is not open and free at 1-2");
    }

    private string Counter => TheCastle.InGameBlockCountUI!.BlockCountText!.Value;

    [Fact]
    public void TheOfferFillsTheCastleToItsLimitAndTakesNoTapWhenItIsFull()
    {
        Assert.Equal(3, Limit);
        Assert.Equal(2, Define.Value(AdAddButtonComponent.CountKey));
        // A level-up's added block leaves room for one: the offer's "+2" brings one.
        FillCastle(2);
        Offer.AdBtn!.AdButton!.Press();
        Host.StepSeconds(1.5);
        Assert.Equal(3, TheCastle.ActiveBlocks.Count);
        Assert.Equal("3/3", Counter);

        // Full, the next battle's offer takes no tap and adds nothing.
        Stage.ReturnMainScreen();
        Host.StepFrames(60);
        Stage.StartSequence();
        Assert.True(Host.StepUntil(() => Castle?.ActiveBlocks.Count >= 1 && Bar.GameObject.ActiveSelf, 600));
        Host.StepFrames(40);
        QuietField();
        FillCastle(3);
        Host.StepFrames(2);
        Assert.False(Offer.AdBtn.interactable);
        Offer.AdBtn.AdButton.Press();
        Host.StepSeconds(1.5);
        Assert.Equal(3, TheCastle.ActiveBlocks.Count);
        Assert.Equal("3/3", Counter);
        // A block lost makes room, and the offer takes taps again.
        TheCastle.ActiveBlocks.OrderBy(b => b.BlockOrder).Last().Damage(1_000_000);
        Host.StepFrames(30);
        Assert.True(Offer.AdBtn.interactable);
    }

    [Fact]
    public void TheAddBlockLessonWaitsWhileTheCastleIsFull()
    {
        var tutorial = Root.TutorialSystem;
        FillCastle(3);
        Stage.RandAddBlockCheck();
        Host.StepFrames(5);
        Assert.False(tutorial.IsActive("4"), "the lesson asked for blocks a full castle cannot take");

        TheCastle.ActiveBlocks.OrderBy(b => b.BlockOrder).Last().Damage(1_000_000);
        Host.StepFrames(30);
        Stage.RandAddBlockCheck();
        Host.StepFrames(5);
        Assert.True(tutorial.IsActive("4"));
    }

    [Fact]
    public void BlocksThatJoinWhileTheGameIsPausedSettleInPlace()
    {
        Root.GameSpeedSystem.StopGameSpeed(true, false);
        Assert.Equal(0f, Host.World.Time.TimeScale);
        TheCastle.AddBlock(0, UpgradeTier.Rare);
        TheCastle.AddBlock(0, UpgradeTier.Rare);
        Host.StepSeconds(0.6);
        var blocks = TheCastle.ActiveBlocks.OrderBy(b => b.BlockOrder).ToList();
        Assert.Equal(3, blocks.Count);
        for (int i = 0; i < blocks.Count; i++)
        {
            Assert.Equal(1f, blocks[i].Transform.LocalScale.Y, 3);
            Assert.Equal(blocks[i].BlockOrder, blocks[i].Transform.LocalPosition.Y, 3);
        }
        Root.GameSpeedSystem.StopGameSpeed(false, false);
    }
}
