using Kestavon.Engine;

namespace Kestavon.Foundation;

/// <summary>Game-side helpers.</summary>
public static partial class ProjectUtility
{
    public static void SetActiveCheck(GameObject? go, bool active) => KvUtility.SetActiveCheck(go, active);

    // forwarder: callers outside foundation still use this
    public static void ReLoadGame(bool changeQuality) => GameRoot.Instance.ReLoadGame(changeQuality);
}
