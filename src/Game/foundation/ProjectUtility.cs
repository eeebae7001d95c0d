using Kestavon.Engine;

namespace Kestavon.Foundation;

/// <summary>Game-side helpers.</summary>
public static partial class ProjectUtility
{
    public static void SetActiveCheck(GameObject? go, bool active) => KvUtility.SetActiveCheck(go, active);

    /// <summary>The soft restart: re-reads the save and starts the systems again without restarting the process.
    /// Only the plain restart exists (<paramref name="changeQuality"/> is ignored).</summary>
    public static void ReLoadGame(bool changeQuality)
    {
        if (changeQuality) Log.Warning("a restart for a graphics-quality change is not built: restarting plainly");
        GameRoot.Instance.ReLoadGame();
    }
}
