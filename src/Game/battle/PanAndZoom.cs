namespace Kestavon.Battle;

/// <summary>
/// The controller of the game scene's camera. The camera neither pans nor zooms in this game: a block hit shakes it
/// briefly, it stays inside its world bounds after every frame, and the single touch on the field is tracked so that
/// short taps reach clickable field objects (<see cref="ClickCallback"/>) and the tutorial can see a finger is down.
/// </summary>
public class PanAndZoom : Component
{
    public Camera? cam;
    public bool controlCamera = true;
    public bool useBounds;
    public float boundMinX = -150, boundMaxX = 150, boundMinY = -150, boundMaxY = 150;
    /// <summary>Touches over the UI are tracked too, but taps then reach no field object.</summary>
    public bool ignoreUI;
    public bool useMouse = true;
    /// <summary>Seconds of game time a tap may last.</summary>
    public float maxDurationForTap = 0.4f;
    /// <summary>Screen pixels a tap may travel.</summary>
    public float maxDistanceForTap = 60f;
    public bool isTouching;
    public Vector2 touch0StartPosition;
    public Vector2 touch0LastPosition;
    public double touch0StartTime;

    private bool _mouseUsable;

    /// <summary>The controlled camera.</summary>
    public Camera? Camera { get => cam; set => cam = value; }

    public void SetBoundMinY(float value) => boundMinY = value;
    public void SetBoundMaxY(float value) => boundMaxY = value;

    // The pointer stands in for the one touch on every platform this game runs on.
    protected override void Awake() => _mouseUsable = true;

    /// <summary>Returns the object to where the running shake began, then shakes it again.</summary>
    public void SelectCamShake(float shakeDuration, float shakestrenth, int vibrato, float randomness)
    {
        Transform.DORewind();
        Transform.DOKill();
        Transform.DOShakePosition(shakeDuration, shakestrenth, vibrato, randomness, false, true);
    }

    protected override void Update()
    {
        if (!_mouseUsable || !useMouse) return;
        var input = GameObject.World.Input;
        bool began = input.PressedThisFrame, ended = input.ReleasedThisFrame, down = input.IsDown;
        var pos = input.Data.Position;
        if (began && ended && down)
        {
            // Released and pressed again within one frame: the old touch ends where it was last seen.
            Ended(touch0LastPosition);
            Began(pos);
            return;
        }
        if (began) Began(input.Data.PressPosition);
        if (ended) { Ended(pos); return; }
        if (down && !began) touch0LastPosition = pos;
        if (!down && !began) isTouching = false;
    }

    private void Began(Vector2 pos)
    {
        if (!ignoreUI && IsOverUI(pos)) return;
        touch0StartPosition = touch0LastPosition = pos;
        touch0StartTime = GameObject.World.Time.Time;
        isTouching = true;
    }

    private void Ended(Vector2 pos)
    {
        touch0LastPosition = pos;
        if (isTouching && GameObject.World.Time.Time - touch0StartTime <= maxDurationForTap
            && Vector2.Distance(pos, touch0StartPosition) <= maxDistanceForTap)
            Tap(pos);
        isTouching = false;
    }

    /// <summary>Whether a UI element takes the pointer at a screen point.</summary>
    public bool IsOverUI(Vector2 screen)
    {
        foreach (var hit in GameObject.World.Input.HitTestAll(screen))
            if (hit.Target.GetComponent<Graphic>() != null) return true;
        return false;
    }

    private void Tap(Vector2 screen)
    {
        if (ignoreUI || IsOverUI(screen) || cam == null) return;
        var world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        var target = PhysicsSystem2D.For(GameObject.World).OverlapPoint(new Vector2(world.X, world.Y), GameLayers.DefaultRaycastLayers)?.GameObject;
        if (!target.Exists()) return;
        target!.GetComponent<ClickCallback>()?.Click(target.Tag, screen);
    }

    protected override void LateUpdate()
    {
        if (!controlCamera || !useBounds || cam == null) return;
        var centre = cam.ScreenToWorldPoint(new Vector3(GameObject.World.Screen.Width * 0.5f, GameObject.World.Screen.Height * 0.5f, 0));
        var corner = cam.ScreenToWorldPoint(Vector3.Zero);
        float hw = centre.X - corner.X, hh = centre.Y - corner.Y;
        var p = cam.Transform.Position;
        float x = p.X, y = p.Y;
        if (x < boundMinX + hw) x = boundMinX + hw;
        else if (x > boundMaxX - hw) x = boundMaxX - hw;
        if (y < boundMinY + hh) y = boundMinY + hh;
        else if (y > boundMaxY - hh) y = boundMaxY - hh;
        if (x == p.X && y == p.Y) return;
        cam.Transform.Position = new Vector3(x, y, p.Z);
    }
}

/// <summary>Lets a field object with a collider take taps: a tap whose tag matches calls <see cref="OnCallback"/>
/// with the screen point.</summary>
public class ClickCallback : Component
{
    public string targetTagName = string.Empty;
    public Action<Vector2>? OnCallback;

    public void Click(string clickedTag, Vector2 touchPosition)
    {
        if (clickedTag == targetTagName) OnCallback?.Invoke(touchPosition);
    }

    /// <summary>The tutorial's forwarded tap: whatever the tag, at the pointer's position.</summary>
    public void TutorialClick() => OnCallback?.Invoke(GameObject.World.Input.Data.Position);
}
