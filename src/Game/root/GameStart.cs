namespace Kestavon;

// Composition root (the boot's first scene): asks for the running world's registry. Only the composition root, the boot
// and the hosts reach the running registry or world through their static look-ups (list in root/GameRoot.cs).

/// <summary>The boot component of the first scene: asks for the registry when it first becomes active.</summary>
public sealed class GameStart : Component
{
    public const string SceneName = "GameStart";

    protected override void Start() => GameRoot.Load();

    /// <summary>Registers the first scene: a camera on the navy background and the boot object.</summary>
    public static void RegisterScene(World world) => world.Scenes.Register(SceneName, _ =>
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -10);
        var c = cam.AddComponent<Camera>();
        c.OrthographicSize = 9.6f;
        c.BackgroundColor = Color.Hex("#141B38");
        new GameObject(nameof(GameStart)).AddComponent<GameStart>();
    });
}
