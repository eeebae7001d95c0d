namespace Kestavon.Tests.Core;

public class PreferencesTests : CoreFixture
{
    [Fact]
    public void TheLastVersionAndPlayTimeStampsSurviveARestart()
    {
        Boot();
        TimeSystem.InitFirstStagePlayTime();
        TimeSystem.AddFirstStagePlayTime(42);
        Host.StepFrame();

        Restart();
        var prefs = Kestavon.Engine.Application.Preferences;
        Assert.True(prefs.HasKey(Config.TovelLastVersion));
        Assert.Equal(42, TimeSystem.GetOrderFirstActualPlayTime());
    }
}
