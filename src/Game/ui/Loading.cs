using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>
/// The loading screen that covers scene changes: a full opaque cover or a small spinner, a localised tip, and a
/// delayed fade-out that calls back when it ends. The fade holds fully opaque for <see cref="hideHoldTime"/>
/// seconds of game time (real seconds times the time scale), then fades linearly to nothing at <see cref="hideTime"/>.
/// </summary>
public partial class Loading : UIBase, ILocalizeRefresh
{
    internal CanvasGroup? group;
    internal GameObject? FullScreen;
    /// <summary>A plain opaque fill under the full cover: the stretched gradient's outermost pixels blend with its
    /// sprite's transparent border, and the screens behind must not show through them.</summary>
    internal GameObject? FullScreenBacking;
    internal GameObject? Spinner;
    public float hideTime = 3f;
    public float hideHoldTime = 4f;
    internal Text? TipText;
    public List<LocalizeString> refreshStringList = new();
    public float deletaTime;
    public bool hideAni;
    public Action? HideCallback;

    // The callbacks of fades that a Show interrupted, by the cover they were fading (full cover or spinner): each
    // runs when that cover next finishes hiding, never from the other's hide.
    private Action? _interruptedCoverCallback;
    private Action? _interruptedSpinnerCallback;

    /// <summary>The cover's canvas order: over pages, bars, popups and lessons, under the overlay messages, reward
    /// flights, the purchase sheet and the developers' window.</summary>
    public static readonly int CoverSortingOrder = UISystem.BaseSortingOrder[UIBaseType.OverlayPopup] - 1;

    public bool IsShown => GameObject.ActiveSelf;
    public bool IsFullCover => FullScreen.Exists() && FullScreen.ActiveSelf;
    public float Alpha => group?.Alpha ?? 1f;

    // ---- what the loading screen uses, from its own world's registry (none in a scene without one) ----
    private UISystem? Screens => this.RegistryOrNull()?.UISystem;

    protected override void Awake()
    {
        base.Awake();
        Log.Debug($"{GetType().Name} created");
        Screens?.AddLocalizeRefresh(this);
    }

    protected override void OnDestroy() => Screens?.RemoveLocalizeRefresh(this);

    /// <summary>Shows the full cover (<paramref name="worldTranslate"/>) or only the spinner, at full alpha. A fade that
    /// is running stops: the screen stays, and the fade's callback waits for the next finished hide of the cover it
    /// was fading.</summary>
    public void Show(bool worldTranslate)
    {
        if (hideAni)
        {
            hideAni = false;
            if (IsFullCover) _interruptedCoverCallback += HideCallback;
            else _interruptedSpinnerCallback += HideCallback;
            HideCallback = null;
        }
        KvUtility.SetActiveCheck(GameObject, true);
        KvUtility.SetActiveCheck(FullScreen, worldTranslate);
        KvUtility.SetActiveCheck(FullScreenBacking, worldTranslate);
        KvUtility.SetActiveCheck(Spinner, !worldTranslate);
        if (group.Exists()) group.Alpha = 1f;
    }

    /// <summary>Blocks input with the cover while nearly invisible.</summary>
    public void LockScreen()
    {
        hideAni = false;
        KvUtility.SetActiveCheck(GameObject, true);
        KvUtility.SetActiveCheck(FullScreen, true);
        KvUtility.SetActiveCheck(FullScreenBacking, true);
        KvUtility.SetActiveCheck(Spinner, false);
        if (group.Exists()) group.Alpha = 0.001f;
    }

    /// <summary>Hides at once, or starts the delayed fade, then runs <paramref name="action"/>. A callback left by an
    /// interrupted fade of the same cover runs first.</summary>
    public void Hide(bool Immediately, Action? action = null)
    {
        if (IsFullCover)
        {
            HideCallback = _interruptedCoverCallback + action;
            _interruptedCoverCallback = null;
        }
        else
        {
            HideCallback = _interruptedSpinnerCallback + action;
            _interruptedSpinnerCallback = null;
        }
        if (Immediately)
        {
            KvUtility.SetActiveCheck(GameObject, false);
            RunHideCallback();
            hideAni = false;
        }
        else
        {
            hideAni = true;
            if (!GameObject.ActiveSelf)
            {
                RunHideCallback();
                hideAni = false;
            }
        }
        deletaTime = 0f;
        _lastFrameAt = GameObject.World.Time.RealtimeSinceStartup;
    }

    private void RunHideCallback()
    {
        var cb = HideCallback;
        HideCallback = null;
        cb?.Invoke();
    }

    protected override void Update()
    {
        if (!hideAni) return;
        float t = deletaTime;
        if (t > hideHoldTime)
        {
            if (t >= hideTime)
            {
                KvUtility.SetActiveCheck(GameObject, false);
                hideAni = false;
                RunHideCallback();
            }
            if (group.Exists()) group.Alpha = 1f - t / hideTime;
        }
        // The frame's scaled duration as the real clock measured it: frames that a busy machine drops (and start-up's
        // long frames, which the window makes up with no steps) do not stretch the fade.
        var time = GameObject.World.Time;
        double now = time.RealtimeSinceStartup;
        deletaTime += (float)((now - _lastFrameAt) * time.TimeScale);
        _lastFrameAt = now;
    }

    /// <summary>The real clock at the fade's last frame (or at the hide that started it).</summary>
    private double _lastFrameAt;

    public void RefreshText()
    {
        foreach (var s in refreshStringList)
            if (s.Exists()) s.RefreshText();
    }
}

/// <summary>The loading screen the registry creates at start-up.</summary>
[UIPath("UI/Page/LoadingBasic")]
public class LoadingBasic : Loading
{
    public static GameObject Build(Transform? parent) => BuildScreen<LoadingBasic>(parent);
}

[UIPath("UI/Page/LoadingNextStage")]
public class LoadingNextStage : Loading { }

[UIPath("UI/Page/LoadingRenovate")]
public class LoadingRenovate : Loading { }

/// <summary>Turns the loading spinner in real time.</summary>
public sealed class LoadingSpinner : Component
{
    public float DegreesPerSecond = -300f;

    protected override void Update()
    {
        Transform.LocalAngle = (Transform.LocalAngle + DegreesPerSecond * GameObject.World.Time.UnscaledDeltaTime) % 360f;
    }
}
