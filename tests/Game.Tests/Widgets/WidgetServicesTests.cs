using Kestavon.Engine;

namespace Kestavon.Tests.Widgets;

public sealed class WidgetServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public WidgetServicesTests()
    {
        _host.World.MakeCurrent();
        WidgetServices.ResetDefaults();
    }

    public void Dispose() => WidgetServices.ResetDefaults();

    [Fact]
    public void DefaultsReachTheGameSystemsWithoutARunningRegistry()
    {
        // Icons come from the painted common atlas even before the atlas manager runs.
        Assert.Equal("Common_Icon_Goods_SilverCoin", WidgetServices.GetRewardImg((int)Config.RewardType.Currency, 1)?.Name);
        Assert.Null(WidgetServices.GetRewardImg((int)Config.RewardType.Currency, 99));
        Assert.Same(WidgetServices.GetSprite("Atlas_UI_Common", "Common_Icon_Goods_SilverCoin"),
            AtlasManager.Find(Atlas.Atlas_UI_Common, "Common_Icon_Goods_SilverCoin"));
        // Texts and countdowns are the game's own; no sound player loaded is silence, not a crash.
        Assert.Equal(LocalizeExtention.GetString("str_free"), WidgetServices.GetText("str_free"));
        Assert.Equal(ProjectUtility.GetTimeStringFormattingShort(3599), WidgetServices.TimeTextShort(3599));
        Assert.Equal(ProjectUtility.GetTimeStringFormattingShort(0), WidgetServices.TimeTextShort(-5));
        WidgetServices.PlaySound("btn");
    }
}
