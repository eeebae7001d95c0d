namespace Kestavon.Automation;

/// <summary>
/// The driver's host on the main loop: one per world, added as a frame system so that nothing in the scene graph
/// (a scene load, a kill command) can remove it. It runs one reply job per frame, after the updates, and hosts the
/// driver's routines (tap sequences, screenshots).
/// </summary>
public sealed partial class KvRunner : IFrameSystem
{
    private KvRunner(World world) { World = world; }

    public World World { get; }
    public KvResponseQueue ResponseQueue { get; } = new();
    /// <summary>False once the driver was stopped; a stopped runner does nothing.</summary>
    public bool Running { get; internal set; } = true;

    /// <summary>The runner of <paramref name="world"/>, created on first use.</summary>
    public static KvRunner For(World world)
    {
        var existing = world.GetSystem<KvRunner>();
        if (existing != null) return existing;
        var runner = new KvRunner(world);
        world.AddSystem(runner);
        return runner;
    }

    void IFrameSystem.Tick(World world, FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate || !Running) return;
        try { ResponseQueue.Cycle(); }
        catch (Exception e) { Log.Error($"automation: a reply job failed: {e.GetType().Name}: {e.Message}"); }
        try { GameStats.Cycle(); }
        catch (Exception e) { Log.Error("automation: the statistics sampler failed: " + e.Message); }
    }

    /// <summary>Runs a routine of the driver; it belongs to no scene object, so it ends only by itself.</summary>
    public RoutineHandle StartRoutine(IEnumerator<object?> routine) => World.Routines.Start(routine);

    // ---- scene objects ----

    /// <summary>The roots of the objects kept across scene loads, in root order.</summary>
    public static List<GameObject> GetPersistentObjects(World world)
    {
        var list = new List<GameObject>();
        foreach (var r in world.Roots)
            if (r.Exists() && r.Scene == null) list.Add(r);
        return list;
    }

    /// <summary>The object with that id among every object the world holds, inactive ones and ones waiting for
    /// their destroy included.</summary>
    public static GameObject GetSceneObject(World world, int id)
    {
        foreach (var go in world.AllObjects)
            if (go.Id == id && !go.IsDestroyed) return go;
        throw new NotFoundException("Object not found");
    }

    /// <summary>The reply record of an object, placed for <paramref name="camera"/> or for the camera that sees it.</summary>
    public static KvObject SceneObjectToKvObject(GameObject go, Camera? camera)
    {
        System.Numerics.Vector3 point;
        int idCamera;
        try
        {
            if (camera.Exists())
            {
                point = KvFindObjectViaRayCast.GetObjectScreenPosition(go, camera);
                idCamera = camera.GameObject.Id;
            }
            else idCamera = KvFindObjectViaRayCast.FindCameraThatSeesObject(go, out point);
        }
        catch (Exception)
        {
            point = new System.Numerics.Vector3(-1, -1, -1);
            idCamera = -1;
        }
        var (windowPoint, windowHeight) = ToWindow(go.World, point, placed: idCamera != -1 || point != new System.Numerics.Vector3(-1, -1, -1));
        var world = go.Transform.Position;
        var parent = go.Transform.Parent;
        return new KvObject
        {
            name = go.Name,
            id = go.Id,
            x = Round(windowPoint.X),
            y = Round(windowPoint.Y),
            z = Round(point.Z),
            mobileY = Round(windowHeight - windowPoint.Y),
            type = string.Empty,
            enabled = go.ActiveSelf,
            worldX = world.X,
            worldY = world.Y,
            worldZ = world.Z,
            idCamera = idCamera,
            transformParentId = parent == null ? 0 : KvTransformIds.Of(parent),
            transformId = KvTransformIds.Of(go.Transform),
        };
    }

    /// <summary>A point of the logical screen in the pixels the host shows and screenshots (its window through the
    /// letterbox; the logical screen itself without a window), y up, and that picture's height. A point that could not
    /// be placed stays as it is.</summary>
    private static (System.Numerics.Vector2 point, float height) ToWindow(World world, System.Numerics.Vector3 point, bool placed)
    {
        var screen = world.Screen;
        var host = world.HostMetrics;
        int width = host.ScreenWidth > 0 ? host.ScreenWidth : screen.Width;
        int height = host.ScreenHeight > 0 ? host.ScreenHeight : screen.Height;
        var p = new System.Numerics.Vector2(point.X, point.Y);
        if (!placed || (width == screen.Width && height == screen.Height)) return (p, height);
        return (screen.ToTarget(p, width, height), height);
    }

    /// <summary>Nearest integer, halves to the even neighbour.</summary>
    public static int Round(float v) => (int)Math.Round((double)v, MidpointRounding.ToEven);
}

/// <summary>Stable ids of hierarchy nodes, separate from object ids, given out on first use.</summary>
public static class KvTransformIds
{
    /// <summary>A world's ids, counted from 1 in the order they were first asked for.</summary>
    private sealed class Ids
    {
        public readonly System.Runtime.CompilerServices.ConditionalWeakTable<Transform, object> Given = new();
        public int Next;
    }

    public static int Of(Transform t)
    {
        var ids = t.GameObject.World.Local<Ids>();
        return (int)ids.Given.GetValue(t, _ => Interlocked.Increment(ref ids.Next));
    }
}
