namespace Kestavon.UI;

/// <summary>Makes an orthographic camera show exactly the width between two markers, centred between them at the
/// height of a third.</summary>
public class CameraWidthFitter : Component
{
    /// <summary>The camera to fit (the main camera when not set).</summary>
    public Camera? TargetCamera;
    public Transform? FarRightPosition;
    public Transform? FarLeftPosition;
    public Transform? CenterHeightPosition;

    protected override void Awake() => MatchWidth();

    public void MatchWidth()
    {
        if (!FarRightPosition.Exists() || !FarLeftPosition.Exists() || !CenterHeightPosition.Exists()) return;
        var cam = TargetCamera ?? Camera.Main;
        if (!cam.Exists()) return;
        var left = FarLeftPosition.Position;
        float d = Vector3.Distance(left, FarRightPosition.Position);
        cam.OrthographicSize = d / (2f * cam.Aspect);
        cam.Transform.Position = new Vector3(left.X + d / 2f, CenterHeightPosition.Position.Y, -2f);
    }
}

/// <summary>An image whose texture scrolls endlessly. The offset follows real time since start-up, so all tiled
/// images with the same speed and direction move in step, also while the game is paused.</summary>
public class TileComponent : Component
{
    public enum moveDir
    {
        LeftTop_To_RightBottom = 0,
        RightTop_To_LeftBottom = 1,
        LeftBottom_To_RightTop = 2,
        RightBottom_To_LeftlTop = 3,
        Right_To_Left = 4,
        Left_To_Right = 5,
    }

    public float moveSpeed = 0.1f;
    public moveDir direction = moveDir.Right_To_Left;
    public Image? targetImg;

    /// <summary>The texture offset ("_MainTex") of the image's material.</summary>
    public Vector2 MainTexOffset { get; private set; }

    protected override void Start()
    {
        targetImg = GetComponent<Image>();
        if (targetImg.Exists()) MainTexOffset = Vector2.Zero;
    }

    protected override void Update()
    {
        if (!targetImg.Exists()) return;
        float a = (float)(GameObject.World.Time.RealtimeSinceStartup * moveSpeed);
        MainTexOffset = direction switch
        {
            moveDir.LeftTop_To_RightBottom => new Vector2(-a, a),
            moveDir.RightTop_To_LeftBottom => new Vector2(a, a),
            moveDir.LeftBottom_To_RightTop => new Vector2(-a, -a),
            moveDir.Right_To_Left => new Vector2(a, 0),
            moveDir.Left_To_Right => new Vector2(-a, 0),
            _ => new Vector2(a, -a),
        };
    }

    public void ResetOffset()
    {
        if (targetImg.Exists()) MainTexOffset = Vector2.Zero;
    }

    protected override void OnDisable() => ResetOffset();
    protected override void OnDestroy() => ResetOffset();
}
