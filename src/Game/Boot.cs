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
        DemoScene.Register(world);
        world.Scenes.StartScene(DemoScene.SceneName);
    }
}
