using Kestavon.Engine;

namespace Kestavon;

// Stand-ins of the core's own later systems (daily reset, lobby action queue, scene changes).

/// <summary>Scene changes (stand-in): the main mode's scene, empty until the battle registers its own.</summary>
public class SceneSystem
{
    public const string MainSceneName = "InGameTycoon";

    public void ChangeScene(GameType type, Action? loadCallback)
    {
        if (type != GameType.Main)
        {
            Log.Warning($"the mode {type} has no scene");
            return;
        }
        var scenes = World.Current.Scenes;
        if (!scenes.Has(MainSceneName)) scenes.Register(MainSceneName, _ => { });
        scenes.LoadScene(MainSceneName, _ => loadCallback?.Invoke());
    }
}
