using System.Reflection;
using Kestavon.Battle;
using Kestavon.Castle;
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Plugins;
using Kestavon.Save;

namespace Kestavon.Tests.EndStage;

/// <summary>The save's links to the running battle, as the booted registry connects them, seen in the analytics of
/// a won stage.</summary>
public class StageAnalyticsLinkTests : EndStageFixture
{
    /// <summary>Links the registry leaves at their defaults until their systems come: HasLuckySpin (the lucky spin).</summary>
    private static readonly string[] NotConnectedYet = { nameof(UserDataLinks.HasLuckySpin) };

    [Fact]
    public void EveryLinkOfTheSaveIsConnectedByTheRegistry()
    {
        var fresh = new UserDataLinks();
        var unconnected = typeof(UserDataLinks).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => typeof(Delegate).IsAssignableFrom(p.PropertyType))
            .Where(p => ((Delegate)p.GetValue(User.Links)!).Method == ((Delegate)p.GetValue(fresh)!).Method)
            .Select(p => p.Name)
            .Except(NotConnectedYet);
        Assert.Empty(unconnected);
    }

    [Fact]
    public void AWonStageReportsItsPassivesAndItsBlocksByPosition()
    {
        Battle.SetPassiveEffects(new List<PassiveEffectData> { new(Config.PassiveEffect.DoubleExp, 100) });
        TheCastle.AddBlock(1, UpgradeTier.Rare);
        Host.StepFrames(40);
        KillLastEnemy();
        Assert.True(Host.StepUntil(() => Shown<PopupStageResult>() != null, 300));
        Host.StepFrames(20);
        Shown<PopupStageResult>()!.ConfirmBtn();
        Host.StepFrames(5);
        var clear = KvAnalyticsProp.Of(Host.World).Memory.Last(e => e.Sink == "app" && e.Name == "m_stage_clear");
        Assert.Equal((0L, 1L), (clear.Parameters.Single(p => p.Key == "b1").LongValue, clear.Parameters.Single(p => p.Key == "b2").LongValue));
        var spec = KvAnalyticsProp.Of(Host.World).Memory.Last(e => e.Sink == "app" && e.Name == "m_stage_spec");
        // The added block went in at the foot of the stack: position 0 holds it.
        Assert.Equal(new long?[] { 1, 0 }, spec.Parameters.Where(p => p.Key.StartsWith("b_", StringComparison.Ordinal)).Select(p => p.LongValue));
    }
}
