/*
 * Checks how damage values become text and how damage numbers are spawned from a template that
 * loads over frames. The formatting is static and needs no world, while spawning needs a host, a
 * registered template and a call to Create.
 */
using System.Numerics;
using Kestavon.Engine;
using Kestavon.UI;

namespace Kestavon.Tests.Presentation;

public class DamageTextTests
{
    /// <summary>
    /// Below 10 the rows fit rounding up to a tenth: 2.01 gives 2.1, 9.95 gives 10, and -3.26 gives
    /// -3.2. From 10 on only whole numbers appear, without an exponent even at 1e20.
    /// </summary>
    [Theory]
    [InlineData(12.34, "12")]
    [InlineData(2.01, "2.1")]
    [InlineData(2.0, "2")]
    [InlineData(0.04, "0.1")]
    [InlineData(0, "0")]
    [InlineData(9.95, "10")]
    [InlineData(10.05, "10")]
    [InlineData(1.1, "1.1")]
    [InlineData(2147483648.0, "2147483648")]
    [InlineData(5e12, "5000000000000")]
    [InlineData(1e20, "100000000000000000000")]
    [InlineData(-3.26, "-3.2")]
    [InlineData(-0.04, "0")]
    public void DamageFormats(double damage, string text)
    {
        var first = DamageTextSystem.FormatDamage(damage);
        Assert.Equal(text, first);
        // A value shown before comes back as the same text: a hit makes no new string.
        if (Math.Abs(damage) < 1e14) Assert.Same(first, DamageTextSystem.FormatDamage(damage));
    }

    /// <summary>
    /// ShowDamage returns null until the template is there, so early hits show nothing instead of
    /// failing.
    /// </summary>
    [Fact]
    public void NumbersSpawnOnceTheTemplateHasLoaded()
    {
        var host = new HeadlessHost();
        host.World.Assets.RegisterData(DmgNumberEffect.Address, () => DmgNumberEffect.BuildTemplate());
        var system = new DamageTextSystem();
        Assert.Null(system.ShowDamage(5, Vector3.Zero, false, false));
        system.Create(host.World);
        host.StepFrames(2);
        Assert.NotNull(system.Template);

        var normal = system.ShowDamage(12.34, new Vector3(1, 2, 0), false, false)!;
        Assert.Equal("12", normal.Text);
        Assert.Equal(Color.White, normal.Color);

        var crit = system.ShowDamage(3.0, Vector3.Zero, false, true)!;
        Assert.NotEqual(Color.White, crit.Color);
        var icon = system.LastCriticalMark!.CriticalIcon!;
        Assert.True(icon.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, icon.Color.A, 3);
        // The critical icon starts opaque and has faded out completely after 0.42 seconds,
        // compared to three decimals.
        host.StepSeconds(0.42);
        Assert.Equal(0f, icon.Color.A, 3);
    }
}
