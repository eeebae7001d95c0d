using Kestavon.Engine;

namespace Kestavon;

/// <summary>How the program was started.</summary>
public sealed class BootOptions
{
    /// <summary>Show the widget demo instead of the game.</summary>
    public bool Demo { get; set; }
}

/// <summary>The entry of the game's own logic: the host creates the world and calls <see cref="Start"/> once.</summary>
public static class Boot
{
    public static void Start(World world, BootOptions options)
    {
        world.MakeCurrent();
        if (options.Demo)
        {
            DemoScene.Register(world);
            world.Scenes.StartScene(DemoScene.SceneName);
        }
        else
        {
            GameRootAsset.Register(world);
            GameStart.RegisterScene(world);
            world.Scenes.StartScene(GameStart.SceneName);
        }
        if (LaunchSettings.AutomationEnabled)
        {
            try { AutomationServer.Start(world, LaunchSettings.AutomationHost, LaunchSettings.AutomationPort); }
            catch (Exception e) { Log.Error($"the automation driver could not start: {e.Message}"); }
        }
    }
}
