using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>The drawing band and close behaviour of a screen.</summary>
public enum UIBaseType
{
    Ingame = 0,
    Page = 1,
    Popup = 2,
    OverlayPopup = 3,
    Fullscreen = 4,
    HUDBottom = 6,
    HUDTop = 7,
}

/// <summary>The asset address of a screen class and the root it is placed under.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class UIPathAttribute : Attribute
{
    public UIPathAttribute(string path, bool hud = false, bool world = false)
    {
        Path = path;
        Hud = hud;
        World = world;
    }

    public string Path { get; }
    public bool Hud { get; }
    public bool World { get; }
}

/// <summary>An address pattern with one number placeholder, for event variants of a screen.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class UIEventPathAttribute : Attribute
{
    public UIEventPathAttribute(string path) { Path = path; }
    public string Path { get; }
}

/// <summary>The asset address of a floating in-battle element and whether its holder lives on the world canvas.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class FloatUIPathAttribute : Attribute
{
    public FloatUIPathAttribute(string path, bool world = true)
    {
        Path = path;
        World = world;
    }

    public string Path { get; }
    public bool World { get; }
}

/// <summary>The drawing depth of a floating element class (see <see cref="Config.FloatingUIDepth"/>).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class FloatingDepthAttribute : Attribute
{
    public FloatingDepthAttribute(Config.FloatingUIDepth depth) { this.depth = (int)depth; }
    public FloatingDepthAttribute(int depth) { this.depth = depth; }
    public readonly int depth;
}

/// <summary>A listener of the HUD's show and hide actions.</summary>
public interface IScreenAction
{
    List<UIBase.HUDType> HudType { get; }
    bool IsScreenAction { get; }
    void ScreenAction(bool value);
    bool IsScreenTopOn();
    void ScreenTopOn(bool value);
}

/// <summary>
/// The base of every screen: its type (sorting band and close hook in the registry) and the show/hide cycle.
/// The children stay hidden until the show animation really starts; four one-shot callback lists mark the start
/// and end of showing and hiding; the close button closes the screen and is locked for a moment after each show.
/// With an animation controller the states "Init", "Idle"/"Idle_10" and "Hide" drive the hooks through
/// <see cref="UIBaseStateMachine"/>; without one the hooks run at activation and at <see cref="Hide"/>.
/// </summary>
public class UIBase : Component
{
    public enum LastUIState { OnShowBefore = 0, OnShowAfter = 1, OnHideBefore = 2, OnHideAfter = 3 }

    [Flags]
    public enum ShowFlag
    {
        None = 0,
        IGNORE = 1,
        Coin = 2,
        Jelly = 4,
        Cash = 8,
        Energy = 16,
        Setting = 32,
        Profile = 64,
        AdTicket = 128,
    }

    public enum HUDType { None = 0, All = 1, OnlyBottom = 2, OnlyTop = 3, OnlyQuest = 4, OnlyLeft = 5 }

    /// <summary>A child drawn at the screen canvas's order plus <see cref="order"/>.</summary>
    public sealed class SortingOrder
    {
        public GameObject? target;
        public int order;
    }

    public UIBaseType uiType = UIBaseType.Popup;
    /// <summary>The state played when the screen becomes active.</summary>
    public string uiShowStateName = "Init";
    public StateAnimator? activeAnimator;
    public Button? closeBtn;
    public List<SortingOrder> sortingObjects = new();
    public bool batchParticleOrder;
    /// <summary>Real seconds the close button stays locked after the show animation starts.</summary>
    public float touchLockTime = 0.5f;

    // One-shot callbacks: each hook runs its list and empties it.
    public Action? OnUIHide;
    public Action? OnUIHideAfter;
    public Action? OnUIShowBefore;
    public Action? OnUIShowAfter;

    /// <summary>The screen starts its show animation itself.</summary>
    public bool manualAnimator;
    protected LastUIState lastUIState = LastUIState.OnShowBefore;
    public bool ResetCurrency = true;
    public ShowFlag CurrencyToShow;

    /// <summary>The close callbacks of the current opening (kept by the registry so a reopening chains them).</summary>
    internal Action? OpenCloseCallbacks;

    private RoutineHandle _closeLock;

    public virtual UIBaseType UIType => uiType;
    public LastUIState GetLastUIState => lastUIState;

    /// <summary>The canvas of the screen's own object (what the registry sorts).</summary>
    public Canvas? ScreenCanvas => GetComponent<Canvas>();

    /// <summary>The creation handler: a click on the close button hides the screen.</summary>
    protected override void Awake()
    {
        if (closeBtn.Exists()) closeBtn.OnClick.AddListener(() => Hide());
    }

    /// <summary>The activation handler.</summary>
    protected override void OnEnable()
    {
        if (!activeAnimator.Exists())
        {
            OnShowBefore();
            OnShowAfter();
            if (closeBtn.Exists()) closeBtn.Interactable = true;
            return;
        }
        if (manualAnimator) return;
        if (!activeAnimator.Enabled) activeAnimator.Enabled = true;
        activeAnimator.Play(uiShowStateName, 0, 0f);
        if (closeBtn.Exists())
        {
            var btn = closeBtn;
            if (_closeLock.IsValid) StopCoroutine(_closeLock);
            _closeLock = WaitCallback(touchLockTime, () => { if (btn.Exists()) btn.Interactable = true; });
        }
    }

    /// <summary>Called by the registry before it activates the screen: a screen that is not yet showing locks its
    /// close button and hides its direct children until its show really starts.</summary>
    public virtual void Show()
    {
        if (GameObject.ActiveSelf) return;
        if (closeBtn.Exists()) closeBtn.Interactable = false;
        foreach (var child in Transform.Children.ToArray()) KvUtility.SetActiveCheck(child.GameObject, false);
    }

    public virtual void OnShowBefore()
    {
        CurrencyTopShow();
        if (activeAnimator.Exists()) activeAnimator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        foreach (var child in Transform.Children.ToArray())
            if (!child.GameObject.ActiveSelf) child.GameObject.SetActive(true);
        RunOnce(ref OnUIShowBefore);
        lastUIState = LastUIState.OnShowBefore;
    }

    public virtual void OnShowAfter()
    {
        RunOnce(ref OnUIShowAfter);
        lastUIState = LastUIState.OnShowAfter;
    }

    public virtual void CustomSortingOrder() { }

    /// <summary>Sets the currency top bar to this screen's wish; nothing in the base.</summary>
    public virtual void CurrencyTopShow() { }

    public virtual void OnHideBefore() => lastUIState = LastUIState.OnHideBefore;

    public virtual void OnHideAfter()
    {
        if (this.Exists()) KvUtility.SetActiveCheck(GameObject, false);
        RunOnce(ref OnUIHideAfter);
        lastUIState = LastUIState.OnHideAfter;
    }

    /// <summary>The one way to close a screen: runs the close hook, then plays "Hide" (or finishes at once).</summary>
    public virtual void Hide()
    {
        RunOnce(ref OnUIHide);
        if (activeAnimator.Exists() && activeAnimator.IsActiveAndEnabled && activeAnimator.HasState("Hide"))
            activeAnimator.Play("Hide", -1, 0f);
        else
            OnHideAfter();
        if (closeBtn.Exists()) closeBtn.Interactable = false;
    }

    /// <summary>Gives the sorting objects (and with <see cref="batchParticleOrder"/> every active particle renderer)
    /// their orders above the screen canvas.</summary>
    public void ReOderParticleInUIBase()
    {
        int baseOrder = ScreenCanvas?.SortingOrder ?? 0;
        foreach (var s in sortingObjects)
        {
            if (!s.target.Exists()) continue;
            var canvas = s.target.GetComponent<Canvas>();
            if (canvas.Exists())
            {
                canvas.OverrideSorting = true;
                canvas.SortingOrder = baseOrder + s.order;
            }
            else if (s.target.GetComponent<ParticleEmitter>() is { } ps) ps.SortingOrder = baseOrder + s.order;
        }
        if (batchParticleOrder)
            foreach (var ps in GameObject.GetComponentsInChildren<ParticleEmitter>()) ps.SortingOrder = baseOrder + 88;
    }

    public void ShowImediately()
    {
        if (!activeAnimator.Exists()) return;
        activeAnimator.ResetTrigger("Hide");
        activeAnimator.Play(uiShowStateName, 0, 0f);
    }

    /// <summary>Runs <paramref name="callback"/> after <paramref name="time"/> real seconds (game speed and pause
    /// do not count).</summary>
    public RoutineHandle WaitCallback(float time, Action? callback) => StartCoroutine(WaitRoutine(time, callback));

    private static IEnumerator<object?> WaitRoutine(float time, Action? callback)
    {
        yield return new WaitForSecondsRealtime(time);
        callback?.Invoke();
    }

    /// <summary>Runs a one-shot list and empties it (emptied first, so a callback may add to the next round).</summary>
    protected static void RunOnce(ref Action? list)
    {
        var run = list;
        list = null;
        run?.Invoke();
    }
}

/// <summary>Turns the states of a screen's animation controller into the screen's hooks.</summary>
public sealed class UIBaseStateMachine : Component, IStateListener
{
    public void OnStateEnter(StateAnimator animator, string stateName)
    {
        var ui = animator.GetComponent<UIBase>();
        if (!ui.Exists()) return;
        switch (stateName)
        {
            case "Idle":
            case "Idle_10":
                ui.OnShowAfter();
                break;
            case "Hide":
                ui.OnHideBefore();
                break;
        }
    }

    public void OnStateExit(StateAnimator animator, string stateName)
    {
        var ui = animator.GetComponent<UIBase>();
        if (!ui.Exists()) return;
        if (stateName == "Init") ui.OnShowBefore();
        else if (stateName == "Hide") ui.OnHideAfter();
    }
}
