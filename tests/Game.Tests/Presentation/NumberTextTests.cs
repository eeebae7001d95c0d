/*
 * Tests the ProjectUtility helpers that run a number up in a text label, derive a counting speed
 * and pick a tier material. The count test starts four labels together, checks the text they show
 * at once, then steps the host with game time paused to tell the two clocks apart.
 */
using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.Tests.Core;

namespace Kestavon.Tests.Presentation;

public class NumberTextTests : CoreFixture
{
    private static Text Label() => new GameObject("label", null, rectTransform: true).AddComponent<Text>();

    [Fact]
    public void CountsShowTheStartThenEndOnTheEndValueInTheirFormatAndClock()
    {
        Boot();
        var plain = Label();
        var percent = Label();
        var count = Label();
        var described = Label();
        ProjectUtility.DirectionNumber(plain, 3, 10, 1f);
        ProjectUtility.DirectionNumberPercent(percent, 0, 50, 1f);
        ProjectUtility.DirectionNumberCount(count, 1, 4, 1f);
        ProjectUtility.DirectionNumberString(described, 10, 20, 1f, n => $"deals {n} damage");
        Assert.Equal(("3", "0%", "x1", "deals 10 damage"), (plain.Value, percent.Value, count.Value, described.Value));

        // Paused game time stops only the percent count.
        Host.World.Time.TimeScale = 0f;
        Host.StepSeconds(0.5);
        Assert.Equal("0%", percent.Value);
        // Half of the second has passed, so 3 to 10 stands near 6.5; the range leaves room for
        // rounding.
        Assert.InRange(int.Parse(plain.Value), 5, 8);
        Host.StepSeconds(0.6);
        Assert.Equal(("10", "x4", "deals 20 damage"), (plain.Value, count.Value, described.Value));
        Host.World.Time.TimeScale = 1f;
        Host.StepSeconds(1.1);
        Assert.Equal("50%", percent.Value);
    }

    /// <summary>
    /// 0 to 4 gives 1/4 and 10 to 5 gives 1/5, so direction does not matter. 0 to 1000 would give
    /// 0.001 and is raised to 0.1, while equal values give 1.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0.25f)]
    [InlineData(10, 5, 0.2f)]
    [InlineData(0, 1000, 0.1f)]
    [InlineData(7, 7, 1f)]
    public void TheNumberSpeedIsOneOverTheDifferenceAndAtLeastATenth(int before, int current, float speed) =>
        Assert.Equal(speed, ProjectUtility.CalculateNumberSpeed(before, current), 4);

    [Fact]
    public void TierMaterialsComeFromTheSettings()
    {
        Boot();
        var tiers = Config.Instance!.WeaponTierMaterials;
        Assert.True(tiers.Length >= 3);
        // Tiers count from 1 and the array from 0, so tier 1 is tiers[0].
        for (int tier = 1; tier <= 3; tier++) Assert.Same(tiers[tier - 1], ProjectUtility.ToFxMaterial(tier));
        Assert.Null(ProjectUtility.ToFxMaterial(0));
        Assert.Null(ProjectUtility.ToFxMaterial(tiers.Length + 1));
    }
}
