/*
 * Turns pointer down, hold and release into OnPressed calls and keeps the animator state matched
 * to whether the button is enabled. OnPointerDown only starts the hold; Update then adds up frame
 * time and fires the repeats, and OnPointerUp ends the hold. The two share pressedCnt, which
 * counts repeats, selects the interval and tells the release whether a press is still owed.
 */
namespace Kestavon.UI;

/// <summary>
/// A button that repeats while it is held: a tap gives one press on release; a hold gives a press every
/// 0.5 s, every 0.03 s from the eleventh repeat on (at most one per frame), and with <see cref="IsCountFast"/>
/// each repeat after 1.5 s of holding performs <see cref="MaxSpeed"/> presses. Game time.
/// </summary>
public class ButtonPressed : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public string NormalTrigger = "Normal";
    public string PressedTrigger = "Pressed";
    public string DisabledTrigger = "Disabled";
    public bool IsCountFast;
    public float SuperFastDelayTime = 1.5f;
    public float FastDelTime;
    public bool StartSuperFast;
    private bool interactable = true;
    public float click_interval = 0.5f;
    public float click_interval_fast = 0.03f;
    public int fastPressCnt = 10;
    private bool pressed;
    private float deltaTime;
    private int pressedCnt;
    public Action? OnPressed;
    public StateAnimator? animator;
    public int MaxSpeed = 30;

    public bool IsPressed => pressed;

    public bool Interactable
    {
        get => interactable;
        set
        {
            bool changed = interactable != value;
            interactable = value;
            if (!changed) return;
            if (!value)
            {
                // The hold itself is not ended here: pressed stays set until the next Update sees
                // the button disabled.
                pressedCnt = 0;
                Play(DisabledTrigger);
            }
            else Play(NormalTrigger);
        }
    }

    protected override void Awake() => animator ??= GetComponent<StateAnimator>();

    protected override void OnEnable() => RefreshState();

    protected override void Start() => StartCoroutine(RefreshLater());

    private IEnumerator<object?> RefreshLater()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        RefreshState();
    }

    public void RefreshState()
    {
        if (interactable)
        {
            // Play restarts a state from time 0, so the name check keeps a state that is already
            // showing from starting over.
            if (!animator.Exists() || animator.CurrentStateName != NormalTrigger) Play(NormalTrigger);
        }
        else
        {
            pressedCnt = 0;
            if (!animator.Exists() || animator.CurrentStateName != DisabledTrigger) Play(DisabledTrigger);
        }
    }

    private void Play(string state)
    {
        if (animator.Exists() && animator.HasState(state)) animator.Play(state, 0, 0f);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!interactable) return;
        FastDelTime = 0;
        pressed = true;
    }

    public void OnDrag(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e)
    {
        if (!interactable) return;
        pressed = false;
        // Zero repeats means the hold was shorter than the first interval, so this release is the
        // tap. After one or more repeats the release adds nothing.
        if (pressedCnt <= 0)
        {
            Play(PressedTrigger);
            OnPressed?.Invoke();
            this.Services().PlaySound("btn");
        }
        deltaTime = 0;
        pressedCnt = 0;
        FastDelTime = 0;
        StartSuperFast = false;
    }

    /// <summary>The press was taken away (by a scroll, say): no press on release.</summary>
    public void OnCancel()
    {
        pressed = false;
        deltaTime = 0;
        pressedCnt = 0;
    }

    protected override void Update()
    {
        if (!pressed) return;
        float dt = GameObject.World.Time.DeltaTime;
        // FastDelTime runs only until the threshold is reached; from then on StartSuperFast stays
        // set for the rest of the hold.
        if (IsCountFast && !StartSuperFast)
        {
            FastDelTime += dt;
            if (FastDelTime >= SuperFastDelayTime)
            {
                FastDelTime = 0;
                StartSuperFast = true;
            }
        }
        // OnPointerUp returns early on a disabled button, so a hold interrupted by disabling has
        // to be dropped here.
        if (!interactable)
        {
            pressed = false;
            return;
        }
        float interval = pressedCnt < fastPressCnt ? click_interval : click_interval_fast;
        // The check comes before this frame's time is added, and the remainder is discarded on
        // firing. With 0.02 s frames and the 0.03 s interval, deltaTime goes 0.02, 0.04, then
        // fires, so repeats come every second frame.
        if (deltaTime > interval)
        {
            Play(PressedTrigger);
            this.Services().PlaySound("btn");
            // A burst still counts as one repeat with one sound, however many times OnPressed
            // runs.
            int calls = StartSuperFast ? MaxSpeed : 1;
            for (int i = 0; i < calls; i++) OnPressed?.Invoke();
            deltaTime = 0;
            pressedCnt++;
        }
        deltaTime += dt;
    }

    protected override void OnDisable()
    {
        OnCancel();
        StartSuperFast = false;
        FastDelTime = 0;
    }
}
