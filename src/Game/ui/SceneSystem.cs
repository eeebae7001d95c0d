using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>Loads the one scene that belongs to a game mode; the registry object survives the change.</summary>
public class SceneSystem
{
    public const string MainSceneName = "InGameTycoon";
    public const string EmptySceneName = "EmptyScene";

    private Scene? curLoadInstance;
    private readonly Dictionary<GameType, string> dicScenePath = new()
    {
        [GameType.Main] = MainSceneName,
        [GameType.Event] = string.Empty,
        [GameType.Travel] = string.Empty,
        [GameType.None] = EmptySceneName,
    };

    // ---- what the system uses: the world whose scenes it loads, and that world's registry ----
    private readonly World _world;
    private GameRoot? Root => GameRoot.Of(_world);

    public SceneSystem(World world) { _world = world; }


    public Scene? CurLoadInstance => curLoadInstance;

    /// <summary>Registers the builders of the scenes that no other part has registered yet: an empty battle scene
    /// (until the battle registers its own) and the empty scene, each with a camera on the navy sky.</summary>
    public static void RegisterScenes(World world)
    {
        if (!world.Scenes.Has(MainSceneName)) world.Scenes.Register(MainSceneName, _ => BuildCamera());
        if (!world.Scenes.Has(EmptySceneName)) world.Scenes.Register(EmptySceneName, _ => BuildCamera());
    }

    private static void BuildCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.OrthographicSize = 9.6f;
        c.BackgroundColor = ScreenKit.Navy;
    }

    /// <summary>Loads the scene of <paramref name="type"/>, replacing every loaded scene, then runs
    /// <paramref name="callback"/>. A mode without a scene changes nothing and never calls back.</summary>
    public void ChangeScene(GameType type, Action? callback)
    {
        var sound = SoundPlayer.Instance;
        if (sound != null)
        {
            sound.SetBGMVolume(1);
            if (Root is { } registry)
            {
                var user = registry.UserData;
                sound.BgmSwitch(user.Bgm);
                sound.soundon = user.Effect;
            }
        }
        if (!dicScenePath.TryGetValue(type, out var path) || string.IsNullOrEmpty(path))
        {
            Log.Warning($"the mode {type} has no scene");
            return;
        }
        var world = _world;
        RegisterScenes(world);
        world.Scenes.LoadScene(path, scene =>
        {
            // The scene loaded before this one has been released: its labels are gone.
            if (curLoadInstance != null) LocalizeString.ClearList(world);
            curLoadInstance = scene;
            callback?.Invoke();
            if (Root is { } root)
            {
                root.WaitTimeAndCallback(0.5f, () => root.EffectSystem.Clear());
            }
        });
    }

    /// <summary>Unloads the scene loaded last (the empty scene takes its place) and calls back.</summary>
    public void UnLoadScene(Action? callback)
    {
        if (curLoadInstance == null)
        {
            callback?.Invoke();
            return;
        }
        var world = _world;
        RegisterScenes(world);
        world.Scenes.LoadScene(EmptySceneName, _ =>
        {
            LocalizeString.ClearList(world);
            curLoadInstance = null;
            callback?.Invoke();
        });
    }
}
