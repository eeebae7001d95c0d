/*
 * Takes pictures of live scene objects by borrowing them for one render. TakeObjectSnapshot saves
 * the object's placement, activity and layers, moves it to the camera, calls Render and puts
 * everything back. Render hands the camera, layer and size to the world's renderer and wraps the
 * returned pixels in a texture. The layer field and the camera's culling mask must agree for the
 * object to be seen; MakeSnapshotCamera sets both from one value.
 */
namespace Kestavon.UI;

/// <summary>
/// Renders one scene object into a new texture with a dedicated camera that normally renders nothing else. The
/// host renders through its world's <see cref="GameServices.SnapshotRenderer"/> (RGBA pixels of the given size); where no host can render (the
/// headless host) the texture is transparent, of the right size.
/// </summary>
public class SnapshotCamera : Component
{
    public Camera? cam;
    public int layer;
    public Vector3 defaultPositionOffset = new(0, 0, 1);
    public Vector3 defaultRotation = Vector3.Zero;

    /// <summary>
    /// Keeps a camera assigned earlier and searches this object only when cam is null.
    /// </summary>
    protected override void Awake() => cam ??= GetComponent<Camera>();

    public void SetCameraSize(float size) { if (cam.Exists()) cam.OrthographicSize = size; }

    public Texture TakeObjectSnapshot(GameObject? target, int width, int height, float scale) =>
        TakeObjectSnapshot(target, Color.Clear, defaultPositionOffset, defaultRotation, new Vector3(scale, scale, scale), width, height);

    public Texture TakeObjectSnapshot(GameObject? target, Color backgroundColor, Vector3 positionOffset, Vector3 rotation, Vector3 scale, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Both argument checks come before any change, so a rejected object stays as it was.
        if (target.Scene == null) throw new ArgumentException("the object is not part of a loaded scene: use the template variant", nameof(target));
        var t = target.Transform;
        var position = t.Position;
        var angles = t.EulerAngles;
        var localScale = t.LocalScale;
        bool active = target.ActiveSelf;
        var parts = new List<Transform>();
        // Children may be on different layers, so each part's layer is saved; the list and the
        // array share their index.
        CollectParts(t, parts);
        var layers = new int[parts.Count];
        for (int i = 0; i < parts.Count; i++) layers[i] = parts[i].GameObject.Layer;
        try
        {
            // The offset is added along world axes; the camera's own rotation does not turn it.
            t.Position = Transform.Position + positionOffset;
            t.EulerAngles = rotation;
            t.LocalScale = scale;
            foreach (var p in parts) p.GameObject.Layer = layer;
            // Allows an object that is itself switched off to be pictured; its parents are not
            // touched.
            target.SetActive(true);
            return Render(backgroundColor, width, height);
        }
        finally
        {
            // Runs even when rendering throws, so the object gets its placement, layers and
            // activity back either way.
            t.Position = position;
            t.EulerAngles = angles;
            t.LocalScale = localScale;
            for (int i = 0; i < parts.Count; i++) parts[i].GameObject.Layer = layers[i];
            target.SetActive(active);
        }
    }

    /// <summary>The object and everything under it, inactive parts included.</summary>
    private static void CollectParts(Transform t, List<Transform> parts)
    {
        parts.Add(t);
        foreach (var child in t.Children) CollectParts(child, parts);
    }

    private Texture Render(Color background, int width, int height)
    {
        byte[]? pixels = null;
        var renderer = this.Services().SnapshotRenderer;
        if (cam.Exists() && renderer != null)
        {
            var old = cam.BackgroundColor;
            cam.BackgroundColor = background;
            try { pixels = renderer(cam, layer, width, height); }
            finally { cam.BackgroundColor = old; cam.TargetTexture = null; }
        }
        // Four bytes per pixel, so 64 × 32 needs 8192. Missing or wrongly sized data is replaced
        // by zeros of the right length.
        if (pixels == null || pixels.Length != width * height * 4) pixels = new byte[width * height * 4];
        return Texture.Create("Snapshot", width, height, pixels);
    }

    /// <summary>A disabled snapshot camera on a new object that sees only <paramref name="layer"/>.</summary>
    public static SnapshotCamera MakeSnapshotCamera(int layer, string name = "Snapshot Camera")
    {
        // An int shift uses only the low five bits of its count, so without this check layer 32
        // would select layer 0.
        if (layer < 0 || layer > 31) throw new ArgumentException("layer argument must specify a valid layer between 0 and 31", nameof(layer));
        var go = new GameObject(name);
        var camera = go.AddComponent<Camera>();
        // One bit per layer: layer 5 gives the mask 32.
        camera.CullingMask = 1 << layer;
        camera.OrthographicSize = 10;
        camera.BackgroundColor = Color.Clear;
        camera.Enabled = false;
        var snap = go.AddComponent<SnapshotCamera>();
        snap.cam = camera;
        snap.layer = layer;
        return snap;
    }
}
