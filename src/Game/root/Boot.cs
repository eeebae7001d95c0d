using Kestavon.Automation;
using Kestavon.Foundation;
using Kestavon.UI;

namespace Kestavon;

// Composition root (the boot): makes the host's world the running one and starts the game in it. Only the composition
// root, the boot and the hosts reach the running registry or world through their static look-ups (list in
// root/GameRoot.cs).

/// <summary>The entry of the game's own logic: the host creates the world and calls <see cref="Start"/> once.</summary>
public static class Boot
{
    public static void Start(World world)
    {
        world.MakeCurrent();
        GameRootAsset.Register(world);
        GameStart.RegisterScene(world);
        if (!world.Local<ApplicationState>().IsHeadless) Prefetch(world);
        world.Scenes.StartScene(GameStart.SceneName);
        StartAutomation(world);
    }

    /// <summary>Whether start-up is over for this world: the loading screen has left the first screen, or the start
    /// failed. A host that counts frames counts them from here.</summary>
    public static bool StartUpEnded(World world) =>
        world.Failure != null || world.QuitRequested
        || (GameRoot.Of(world) is { IsLoadComplete: true } root && root.Loading is { } loading && loading.Exists() && !loading.IsShown);

    /// <summary>In a window, the design data, the painted atlases and the music are read, painted and synthesised on the thread pool from
    /// the start, so the start-up's steps find them ready (or wait for them over frames) while frames keep coming.
    /// The headless host loads the data and the music on its own frames; its world has the atlases from the registry's
    /// boot (<see cref="GameContent"/>).</summary>
    private static void Prefetch(World world)
    {
        var assets = world.Assets;
        // The tables and settings first: the start-up's steps wait for them long before the atlases. The first atlas
        // paints them all (on every core but one); the others only wait for that, so they start after it instead of
        // holding pool threads that the painting and the tables need.
        assets.Prefetch(nameof(Tables));
        assets.Prefetch(nameof(Config));
        Loading.PaintSpritesEarly();
        string? first = null;
        foreach (var address in AtlasManager.PaintedAddresses)
        {
            if (first == null) assets.Prefetch(first = address);
            else assets.PrefetchAfter(address, first);
        }
        // The music track is the longest sound to synthesise: it is made beside the atlases (or read from the cache,
        // where an earlier start kept it) and plays once ready.
        var sounds = SoundBank.Of(world);
        sounds.CacheFolder = world.Local<ApplicationState>().CacheFolder;
        foreach (var (key, recipe, _) in SoundPlayer.DefaultTable)
            if (key == "bgm") sounds.Prepare(recipe);
    }

    /// <summary>Starts the automation driver when the program was started with an automation address.</summary>
    private static void StartAutomation(World world)
    {
        var launch = world.Local<LaunchState>();
        if (!launch.AutomationEnabled) return;
        try { AutomationServer.Start(world, launch.AutomationHost, launch.AutomationPort); }
        catch (Exception e)
        {
            Log.Error($"the automation driver could not start: {e.Message}");
            return;
        }
        var keeper = new GameObject(AutomationLifetime.ObjectName);
        keeper.DontDestroyOnLoad();
        keeper.AddComponent<AutomationLifetime>();
    }
}
