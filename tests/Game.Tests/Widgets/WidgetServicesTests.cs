using Kestavon.Engine;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon.Tests.Widgets;

public sealed class WidgetServicesTests
{
    private readonly HeadlessHost _host = new();

    public WidgetServicesTests() => _host.World.MakeCurrent();

    private GameServices WorldServices => GameServices.Of(_host.World);

    [Fact]
    public void DefaultsReachTheGameSystemsWithoutARunningRegistry()
    {
        // Icons come from the painted common atlas even before the atlas manager runs.
        Assert.Equal("Common_Icon_Goods_SilverCoin", WorldServices.GetRewardImg((int)Config.RewardType.Currency, 1)?.Name);
        Assert.Null(WorldServices.GetRewardImg((int)Config.RewardType.Currency, 99));
        Assert.Same(WorldServices.GetSprite("Atlas_UI_Common", "Common_Icon_Goods_SilverCoin"),
            AtlasManager.Find(World.Current, Atlas.Atlas_UI_Common, "Common_Icon_Goods_SilverCoin"));
        // Texts and countdowns are the game's own; no sound player loaded is silence, not a crash.
        Assert.Equal(Tables.Get<Localize>().GetString(World.Current, "str_free"), WorldServices.GetText("str_free"));
        Assert.Equal(ProjectUtility.GetTimeStringFormattingShort(World.Current, 3599), WorldServices.TimeTextShort(3599));
        Assert.Equal(ProjectUtility.GetTimeStringFormattingShort(World.Current, 0), WorldServices.TimeTextShort(-5));
        WorldServices.PlaySound("btn");
    }
}
