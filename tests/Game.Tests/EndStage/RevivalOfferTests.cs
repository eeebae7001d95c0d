/*
 * Plays a stage to a loss and reads the revival offer that follows through the popup's own texts,
 * slider and state number. The constructor opens the revival content first, because both popup
 * tests wait for the offer once the stage is lost. One of them lets the countdown run out, the
 * other checks the block count and the reward preview and then closes the offer by hand. The
 * plural test needs no battle: it sets the player's language and asks the text table for the
 * finished sentence.
 */
using Kestavon.Battle;
using Kestavon.Engine;
using Kestavon.Events;
using Kestavon.Foundation;

namespace Kestavon.Tests.EndStage;

/// <summary>The revival offer as the player reads it: its fifteen seconds run out on the bar, its counts read in
/// the language's plural forms, and its previews show what the player would really get or lose.</summary>
public class RevivalOfferTests : EndStageFixture
{
    public RevivalOfferTests() => Open(ContentsOpenSystem.ContentsOpenType.RevivalOpen);

    [Fact]
    public void TheBarRunsDownOverFifteenRealSecondsWhileTheGameIsPausedThenTheOfferStepsDown()
    {
        LoseUntilPopup();
        var popup = Shown<PopupRevival>()!;
        // With the time scale at 0, a countdown driven by scaled game time would stand still, so
        // the drop below shows that the bar runs on real time.
        Assert.Equal(0f, Host.World.Time.TimeScale);
        float start = popup.TimeCountSlider!.Value;
        Host.StepSeconds(5);
        // After 5 of the 15 seconds the bar should stand at 10 / 15, about 0.67.
        Assert.InRange(popup.TimeCountSlider.Value, 0.6f, 0.7f);
        Assert.True(start > popup.TimeCountSlider.Value);
        Assert.Equal("10", popup.TimeText!.Value);
        Assert.Equal(2, popup.currentState);
        // 5 + 10.2 makes 15.2 seconds, just past the end, so the state falls from 2 to 1 without a
        // click.
        Host.StepSeconds(10.2);
        Assert.Equal(1, popup.currentState);
        Assert.Equal("0", popup.TimeText.Value);
    }

    [Fact]
    public void TheOfferCountsItsBlocksInEachLanguagesPluralAndThePreviewIsThePlainClearReward()
    {
        SetStageAmounts(40, 7, 2);
        LoseUntilPopup();
        var popup = Shown<PopupRevival>()!;
        Assert.Equal("Revive 1 block", popup.DescText!.Value);
        var clear = Stage.GetStageRewardValue(1f, true);
        // The icons must come in the order coins, jelly, gems and carry the plain amounts, not the
        // advert ones.
        Assert.Equal(new[] { clear.coinAmount, clear.jellyAmount, clear.gemAmount }, popup.RewardIcons.Select(i => i.Count));
        Assert.Equal(40, clear.coinAmount);
        // A give-up with no win streak ends none: the close button leads from the rewards to the result.
        Open(ContentsOpenSystem.ContentsOpenType.LuckySpin);
        Click(popup.CloseBtn);
        Assert.Equal(1, popup.currentState);
        Click(popup.CloseBtn);
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 30), "a streak of none was shown as ending");
    }

    /// <summary>Language, count, the form of "str_name_revival" or "str_race_desc".</summary>
    public static TheoryData<Config.Language, int, string, string> Counts => new()
    {
        { Config.Language.en, 1, "str_name_revival", "Revive 1 block" },
        { Config.Language.en, 3, "str_name_revival", "Revive 3 blocks" },
        { Config.Language.de, 1, "str_name_revival", "1 Block wiederbeleben" },
        { Config.Language.fr, 0, "str_race_desc", "Le premier à 0 victoire l'emporte !" },
        { Config.Language.fr, 2, "str_race_desc", "Le premier à 2 victoires l'emporte !" },
        { Config.Language.ru, 1, "str_race_desc", "Первый, кто одержит 1 победу, побеждает!" },
        { Config.Language.ru, 3, "str_race_desc", "Первый, кто одержит 3 победы, побеждает!" },
        { Config.Language.ru, 5, "str_race_desc", "Первый, кто одержит 5 побед, побеждает!" },
        { Config.Language.ru, 11, "str_race_desc", "Первый, кто одержит 11 побед, побеждает!" },
        { Config.Language.ru, 22, "str_race_desc", "Первый, кто одержит 22 победы, побеждает!" },
        { Config.Language.ja, 1, "str_race_desc", "先に1勝した人が優勝！" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void CountedTextsTakeTheFormOfTheirLanguage(Config.Language language, int n, string key, string expected)
    {
        // The rule is finer than one against many: French uses the singular for 0, and Russian
        // gives 11 the form of 5 but 22 the form of 3.
        User.Language = language;
        Assert.Equal(expected, Tables.Get<Localize>().GetFormat(Host.World, key, n));
    }
}
