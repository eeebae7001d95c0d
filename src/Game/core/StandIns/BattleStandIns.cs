using System.Numerics;
using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the battle parts that later work builds: the Parts' names with safe defaults.

/// <summary>Created by the registry; no members of its own.</summary>
public class StageWaveSystem { }

/// <summary>A content with an advert timer; nothing fills the registry's list.</summary>
public interface IAdTimeContents { }

/// <summary>The lucky spin of the stage start (stand-in): grants nothing and closes at the end of the frame it
/// opened in (after the registry has hooked its close callback).</summary>
[UIPath("UI/Popup/PopupLuckySpin")]
public class PopupLuckySpin : UIBase
{
    public override void OnShowAfter()
    {
        base.OnShowAfter();
        GameRoot.Instance.WaitEndFrameCallback(() => { if (IsAlive) Hide(); });
    }

    public static GameObject Build(Transform? parent) =>
        ScreenKit.Root<PopupLuckySpin>(nameof(PopupLuckySpin), parent, UIBaseType.Popup).GameObject;
}

/// <summary>Registers the stand-in battle screens at their addresses.</summary>
public static class BattleStandInAssets
{
    public static void Register(AssetRegistry assets)
    {
        UIScreenAssets.Add<PopupLuckySpin>(assets, PopupLuckySpin.Build);
    }
}
