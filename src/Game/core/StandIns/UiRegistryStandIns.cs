using Kestavon.Engine;

namespace Kestavon;

// Stand-in of the lobby's top bar: only what the registry and the screens call; the lobby replaces it.

/// <summary>The lobby's currency top bar (stand-in): a screen with the icon nodes reward flights travel to and the
/// parts the top screen asks for.</summary>
[UIPath("HudCurrencyTop")]
public class HudCurrencyTop : UIBase
{
    public Transform? SilverCoinIconTr;
    public Transform? JellyIconTr;
    public Transform? EnergyIconTr;
    public Transform? AdTicketIconTr;

    /// <summary>The parts shown now.</summary>
    public ShowFlag CurrencyState { get; private set; }

    public void SetCurrencyState(ShowFlag flags) => CurrencyState = flags;

    /// <summary>How often the counts were copied from the save at once.</summary>
    public int SyncRewardCount { get; private set; }
    public void SyncReward() => SyncRewardCount++;

    /// <summary>An empty bar until the lobby paints it; reward flights already aim at its icon places along the top.</summary>
    public static GameObject Build(Transform? parent)
    {
        var ui = ScreenKit.Root<HudCurrencyTop>(nameof(HudCurrencyTop), parent, UIBaseType.HUDTop);
        ui.SilverCoinIconTr = ScreenKit.Node(ui.Transform, "SilverCoinIcon", new System.Numerics.Vector2(-160, 880), new(80, 80)).Transform;
        ui.JellyIconTr = ScreenKit.Node(ui.Transform, "JellyIcon", new System.Numerics.Vector2(120, 880), new(80, 80)).Transform;
        ui.EnergyIconTr = ScreenKit.Node(ui.Transform, "EnergyIcon", new System.Numerics.Vector2(380, 880), new(80, 80)).Transform;
        return ui.GameObject;
    }
}
