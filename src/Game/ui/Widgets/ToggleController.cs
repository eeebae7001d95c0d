/*
 * Slides a knob between the two ends of a track and reports the new state only once the slide is
 * done. Awake works out the ends and hooks the button; Start then paints the state held in isOn. A
 * tap only raises a flag, and while it is up Update runs Toggle, whose helpers all advance and
 * read the one progress value t. StopSwitching ends the run.
 */
namespace Kestavon.UI;

/// <summary>
/// An animated sliding switch: a tap slides the knob to the other end of the track while the track colour blends
/// and the icons cross-fade; when the progress passes 1 the state flips and <see cref="clickAction"/> is told.
/// Each switch keeps its own progress, so two switches animating at once do not speed each other up.
/// Game time.
/// </summary>
public class ToggleController : Component
{
#pragma warning disable CS8981 // the stored name of the knob side
    public enum dir { leftOn = 0, rightOn = 1 }
#pragma warning restore CS8981

    public bool isOn;
    public Color onColorBg = Theme.ToggleOn;
    public Color offColorBg = Theme.ToggleOff;
    public Image? toggleBgImage;
    public RectTransform? toggle;
    public Button? toggleBtn;
    public GameObject? handle;
    private RectTransform? handleTransform;
    private float handleSize;
    private float onPosX, offPosX;
    public float handleOffset;
    public GameObject[] onIcon = Array.Empty<GameObject>();
    public GameObject[] offIcon = Array.Empty<GameObject>();
    public float speed = 2f;
    /// <summary>Progress of this switch's running transition, 0 … 1.</summary>
    private float t;
    public dir direction = dir.rightOn;
    private bool switching;
    private Action<bool>? clickAction;

    public bool IsSwitching => switching;
    public float Progress => t;
    public float OnPosX => onPosX;
    public float OffPosX => offPosX;

    protected override void Awake()
    {
        if (handle.Exists())
        {
            handleTransform = handle.RectTransform;
            handleSize = handleTransform.Size.X;
        }
        float w = toggle?.Size.X ?? 0;
        // The ends mirror each other around 0: a track 100 wide, a handle 40 wide and an offset of
        // 5 give 50 - 20 - 5 = 25, so with rightOn the knob rests at 25 when on and at -25 when
        // off.
        float v = w / 2 - handleSize / 2 - handleOffset;
        onPosX = direction == dir.rightOn ? v : -v;
        offPosX = -onPosX;
        toggleBtn?.OnClick.AddListener(Switching);
    }

    protected override void Start()
    {
        if (toggleBgImage.Exists()) toggleBgImage.Color = isOn ? onColorBg : offColorBg;
        if (handleTransform.Exists()) handleTransform.LocalPosition = new Vector3(isOn ? onPosX : offPosX, 0, 0);
        foreach (var o in onIcon) o?.SetActive(isOn);
        foreach (var o in offIcon) o?.SetActive(!isOn);
        foreach (var o in onIcon) SetAlpha(o, isOn ? 1 : 0);
        foreach (var o in offIcon) SetAlpha(o, isOn ? 0 : 1);
    }

    public void Interactable(bool value) { if (toggleBtn.Exists()) toggleBtn.Interactable = value; }
    /// <summary>
    /// Sets only the flag; Start paints it, so a call after Start leaves knob, colour and icons as
    /// they are.
    /// </summary>
    public void Init(bool on) => isOn = on;
    public void setToggleListener(Action<bool>? action) => clickAction = action;
    public void DoYourStaff() => clickAction?.Invoke(isOn);

    /// <summary>
    /// A tap during a slide changes nothing: the flag is already up and t runs on.
    /// </summary>
    public void Switching() => switching = true;

    protected override void Update()
    {
        if (switching) Toggle(isOn);
    }

    /// <summary>One step of the transition away from <paramref name="on"/>.</summary>
    public void Toggle(bool on)
    {
        // Start left one set inactive, and a cross-fade needs both showing.
        foreach (var o in onIcon) o?.SetActive(true);
        foreach (var o in offIcon) o?.SetActive(true);
        SmoothColor(on ? onColorBg : offColorBg, on ? offColorBg : onColorBg);
        foreach (var o in on ? onIcon : offIcon) Transparency(o, 1, 0);
        foreach (var o in on ? offIcon : onIcon) Transparency(o, 0, 1);
        float x = SmoothMove(on ? onPosX : offPosX, on ? offPosX : onPosX);
        // Must follow SmoothMove, because it resets t to 0; x already holds the far end on the
        // last step.
        StopSwitching();
        if (handleTransform.Exists()) handleTransform.LocalPosition = new Vector3(x, 0, 0);
    }

    /// <summary>
    /// Runs for the colour, for the move and for each icon with a CanvasGroup, so a frame advances
    /// t several times. At speed 2 without such icons t gains about 4 a second, a slide of roughly
    /// a quarter second.
    /// </summary>
    private float Advance() => t += speed * GameObject.World.Time.DeltaTime;

    public void SmoothColor(Color from, Color to)
    {
        Advance();
        if (toggleBgImage.Exists()) toggleBgImage.Color = Color.Lerp(from, to, Mathf.Clamp01(t));
    }

    public void Transparency(GameObject? icon, float from, float to)
    {
        if (!icon.Exists()) return;
        var group = icon.GetComponent<CanvasGroup>();
        // An icon without a group cannot fade, so it is shown or hidden outright from the first
        // step.
        if (group.Exists())
        {
            Advance();
            group.Alpha = from + (to - from) * Mathf.Clamp01(t);
        }
        else if (to == 0) icon.SetActive(false);
        else if (from == 0) icon.SetActive(true);
    }

    public float SmoothMove(float from, float to)
    {
        Advance();
        return from + (to - from) * Mathf.Clamp01(t);
    }

    public void StopSwitching()
    {
        if (t <= 1) return;
        switching = false;
        t = 0;
        isOn = !isOn;
        // Told last, so the listener sees the new isOn, and a Switching call it makes starts
        // another slide instead of being cleared above.
        clickAction?.Invoke(isOn);
    }

    private static void SetAlpha(GameObject? o, float a)
    {
        var g = o?.GetComponent<CanvasGroup>();
        if (g.Exists()) g.Alpha = a;
    }
}
