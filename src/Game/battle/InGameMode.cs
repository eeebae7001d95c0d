namespace Kestavon.Battle;

/// <summary>The operations of a stage scene object.</summary>
public interface IInGameMode
{
    void Load();
    void UnLoad(bool nextStage);
    void SetCameraBoundMinY(float value);
    void SetCameraBoundMaxY(float value);
}

/// <summary>The base of a stage scene: its camera controller, registration with the battle registry on creation,
/// and the load and unload hooks.</summary>
public class InGameMode : Component, IInGameMode
{
    // ---- what a stage scene uses, from its own world's registry ----
    protected GameRoot Root => this.Registry();

    public PanAndZoom? IngameCamera;
    /// <summary>The battle camera's touching flag; cleared on pause and resume.</summary>
    public bool isTouching
    {
        get => IngameCamera != null && IngameCamera.isTouching;
        set { if (IngameCamera != null) IngameCamera.isTouching = value; }
    }

    public float CamPixelWidth { get; protected set; } = 1080;
    public float CamPixelHeight { get; protected set; } = 1920;

    public Camera? MainCamera => IngameCamera?.Camera;

    protected override void Awake()
    {
        var screen = GameObject.World.Screen;
        CamPixelWidth = screen.Width;
        CamPixelHeight = screen.Height;
        if (this.RegistryOrNull() is not { } root)
        {
            // The scene was opened on its own: start the registry, whose start-up loads the scene again.
            GameRoot.Load();
            return;
        }
        root.InGameSystem.RegisteInGame(this);
        if (root.WorldCanvas != null && MainCamera != null) root.WorldCanvas.WorldCamera = MainCamera;
        Load();
    }

    public virtual void Load() => LoadUI();

    public virtual void UnLoad(bool nextStage) => UnLoadUI(nextStage);

    public virtual void LoadUI() { }

    public virtual void UnLoadUI(bool nextStage) => Root.UISystem.UnLoadUIAll(nextStage);

    public void SetCameraBoundMinY(float value) => IngameCamera?.SetBoundMinY(value);

    public void SetCameraBoundMaxY(float value) => IngameCamera?.SetBoundMaxY(value);
}
