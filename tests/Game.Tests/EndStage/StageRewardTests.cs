using Kestavon.Battle;
using Kestavon.Events;
using Kestavon.Foundation;
namespace Kestavon.Tests.EndStage;

public class StageRewardTests : EndStageFixture
{
    // Stage 1-1 pays 65 coins, 6 jelly and the gems given; training room and cards open.
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    [InlineData(7, 10)]
    public void AWinPaysTripleCoinsAndJellyByAdvertAndGemsTimesOneAndAHalfWithHalvesToEven(int gems, int adGems)
    {
        SetStageAmounts(65, 6, gems);
        Open(ContentsOpenSystem.ContentsOpenType.TrainingRoomOpen);
        Open(ContentsOpenSystem.ContentsOpenType.CardUpgrade);
        Assert.Equal(new StageRewardValue(195, 18, adGems, 65, 6, gems), Stage.GetStageRewardValue(0f, true));
    }

    [Fact]
    public void TheDoublerComesBeforeTheAdvertFactorAndTheLuckyExtraIsNotDoubled()
    {
        SetStageAmounts(65, 6, 3);
        // Training room and cards closed: the advert coins equal the base coins and there is no jelly.
        Assert.Equal(new StageRewardValue(65, 0, 4, 65, 0, 3), Stage.GetStageRewardValue(1f, true));

        Open(ContentsOpenSystem.ContentsOpenType.TrainingRoomOpen);
        User.BuyInappIds.Add(InGameBaseStage.CoinDoublerProduct);
        Battle.AddLuckySpinEffect(new LuckySpinEffectData(Config.LuckySpinEffect.ExtraReward, 1, 40));
        var won = Stage.GetStageRewardValue(1f, true);
        Assert.Equal((130 * 3 + 40, 130 + 40), (won.adCoinAmount, won.coinAmount));
        // A loss takes no lucky extra.
        Assert.Equal(Stage.GetStageRewardValue(0.5f, false).coinAmount, (int)MathF.Ceiling(25.5f * 130 * 0.01f));
    }

    [Theory]
    // ratio, coins, jelly, gems, advert coins (50 + ceil(m% of 65)), advert jelly, advert gems; m runs 30 .. 100.
    [InlineData(0f, 1, 1, 1, 70, 2, 1)]
    [InlineData(-2f, 1, 1, 1, 70, 2, 1)]
    [InlineData(1f, 33, 3, 2, 115, 6, 3)]
    [InlineData(7f, 33, 3, 2, 115, 6, 3)]
    [InlineData(float.NaN, 1, 1, 1, 70, 2, 1)]
    public void ALossPaysOnePercentToHalfOfTheWinAmountsRoundedUp(float ratio, int coins, int jelly, int gems, int adCoins, int adJelly, int adGems)
    {
        SetStageAmounts(65, 6, 3);
        Open(ContentsOpenSystem.ContentsOpenType.CardUpgrade);
        Assert.Equal(new StageRewardValue(adCoins, adJelly, adGems, coins, jelly, gems), Stage.GetStageRewardValue(ratio, false));
    }

    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 5, 0f)]
    [InlineData(20, 20, 0f)]
    [InlineData(20, 5, 0.75f)]
    [InlineData(20, -1, 1.05f)]
    public void TheKillShareOfAStageWithoutEnemiesIsZero(int total, int remaining, float share) =>
        Assert.Equal(share, InGameBaseStage.ClearRatio(total, remaining), 5);
}
