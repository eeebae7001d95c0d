/*
 * Passes activation requests, null objects included, on to KvUtility.SetActiveCheck.
 */
namespace Kestavon.Foundation;

/// <summary>Game-side helpers.</summary>
public static partial class ProjectUtility
{
    public static void SetActiveCheck(GameObject? go, bool active) => KvUtility.SetActiveCheck(go, active);

}
