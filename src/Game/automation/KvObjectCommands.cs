using System.Reflection;

namespace Kestavon.Automation;

/// <summary>"findObject": the first object of the path, placed for the named camera (or the one that sees it).</summary>
public sealed class KvFindObjectCommand : KvBaseFindObjectsCommand<KvGameFindObjectParams, KvObject>
{
    public KvFindObjectCommand(KvGameFindObjectParams p) : base(p) { }

    public override KvObject Execute()
    {
        var p = FindObjectsParams;
        var found = FindObjects(World, null, p.objectConditions, 0, true, p.enabled);
        var camera = GetCamera(World, p.cameraConditions);
        if (found.Count == 0) throw new NotFoundException("Object not found");
        return KvRunner.SceneObjectToKvObject(found[0], camera);
    }
}

/// <summary>"findObjects": every object of the path in search order; none gives an empty list.</summary>
public sealed class KvFindObjectsCommand : KvBaseFindObjectsCommand<KvGameFindObjectsParams, List<KvObject>>
{
    public KvFindObjectsCommand(KvGameFindObjectsParams p) : base(p) { }

    public override List<KvObject> Execute()
    {
        var (camera, found) = FindAll();
        return found.Select(o => KvRunner.SceneObjectToKvObject(o, camera)).ToList();
    }
}

/// <summary>"killObjects": destroys every object of the path and answers their records taken before. A path that
/// reaches the driver's own lifetime object (or an object holding it) destroys nothing and fails with
/// "couldNotPerformOperation" naming the objects it would not kill: nothing a client sends stops the driver.</summary>
public sealed class KvKillObjectsCommand : KvBaseFindObjectsCommand<KvKillObjectsParams, List<KvObject>>
{
    public KvKillObjectsCommand(KvKillObjectsParams p) : base(p) { }

    public override List<KvObject> Execute()
    {
        var (camera, found) = FindAll();
        var kept = found.Where(HoldsTheDriver).Distinct().ToList();
        if (kept.Count > 0)
            throw new CouldNotPerformOperationException("killObjects would not kill "
                + string.Join(", ", kept.Select(o => $"{o.Name} (id {o.Id})"))
                + ": the automation driver runs on it; nothing was killed");
        var records = found.Select(o => KvRunner.SceneObjectToKvObject(o, camera)).ToList();
        foreach (var go in found)
        {
            if (IsGone(go)) continue;
            if (go.SourceAddress == null || !go.World.Assets.ReleaseInstance(go)) go.Destroy();
        }
        return records;
    }

    /// <summary>Whether the object or one below it keeps the driver running.</summary>
    private static bool HoldsTheDriver(GameObject go) => go.GetComponentsInChildren<AutomationLifetime>(true).Any();

    /// <summary>Destroyed, or going with an ancestor whose destroy is pending.</summary>
    private static bool IsGone(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (!t.GameObject.Exists()) return true;
        return false;
    }
}

/// <summary>"callComponentMethod": calls a public method without arguments of a component of the first object of
/// the path; its return value is dropped. A missing object, component or method, a method that needs arguments,
/// an overloaded name and a failure of the method itself all reply "unknownError".</summary>
public sealed class KvCallComponentMethodCommand : KvBaseFindObjectsCommand<KvCallComponentMethodParams, string>
{
    private readonly string? componentName;
    private readonly string? methodName;

    public KvCallComponentMethodCommand(KvCallComponentMethodParams p) : base(p)
    {
        componentName = p.componentName;
        methodName = p.methodName;
    }

    public override string Execute()
    {
        var p = FindObjectsParams;
        var found = FindObjects(World, null, p.objectConditions, 0, false, p.enabled);
        if (found.Count == 0) throw new InvalidOperationException("Scene object not found");
        var go = found[0];
        var component = go.Components.FirstOrDefault(c => c.Exists() && (c.GetType().Name == componentName || c.GetType().FullName == componentName))
                        ?? throw new InvalidOperationException("Component " + componentName + " not found");
        MethodInfo? method;
        try { method = methodName == null ? null : component.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static); }
        catch (AmbiguousMatchException e) { throw new KvInnerException(e); }
        if (method == null) throw new InvalidOperationException("Method " + methodName + " not found");
        try { method.Invoke(component, null); }
        catch (TargetInvocationException e) when (e.InnerException != null) { throw new KvInnerException(e.InnerException); }
        catch (TargetParameterCountException e) { throw new KvInnerException(e); }
        return "Ok";
    }
}

/// <summary>"clickElement": taps the object <c>count</c> times through the pointer path, answering its record at
/// once and, with <c>wait</c>, "Finished" when the taps are over.</summary>
public sealed class KvClickElementCommand : KvCommandWithWait<KvClickElementParams, KvObject>
{
    public KvClickElementCommand(KvClickElementParams p, IKvCommandHandler handler, string socketId)
        : base(p, handler, socketId, p.wait) { }

    public override KvObject Execute()
    {
        var p = CommandParams;
        if (p.KvObject == null) throw new NullReferenceException("the request names no object");
        var world = World;
        var target = KvRunner.GetSceneObject(world, p.KvObject.id);
        var record = KvRunner.SceneObjectToKvObject(target, null);
        KvRunner.For(world).StartRoutine(KvInput.tapClickElementLifeCycle(target, p.count, p.interval, () => onFinish(null)));
        return record;
    }
}

/// <summary>The injected tap sequence of "clickElement".</summary>
public static class KvInput
{
    /// <summary>
    /// Taps <paramref name="target"/> itself (not whatever covers it): for each tap, the potential-drag and
    /// pointer-down events and the "OnMouseDown" message on one frame, then pointer-up, click, "OnMouseUp" and
    /// "OnMouseUpAsButton" and the target's click callback on the next; each event goes to the target or its
    /// nearest ancestor that handles it. A following tap waits until <paramref name="interval"/> seconds of real
    /// frame time have passed since the previous one began. After the last tap the target gets the pointer-exit
    /// event and "OnMouseExit". Every send checks that the target still exists.
    /// </summary>
    public static IEnumerator<object?> tapClickElementLifeCycle(GameObject target, int count, float interval, Action onDone)
    {
        var world = target.World;
        KvFindObjectViaRayCast.FindCameraThatSeesObject(target, out var point);
        var screen = new Vector2(point.X, point.Y);
        yield return Application.IsHeadless ? null : WaitForEndOfFrame.Instance;
        var e = PointerEventData.Injected(screen, target);
        for (int tap = 0; tap < count; tap++)
        {
            double tapTime = 0;
            if (target.Exists())
            {
                PointerInput.Execute<IInitializePotentialDragHandler>(target, e, static (h, d) => h.OnInitializePotentialDrag(d));
                if (target.Exists()) PointerInput.Execute<IPointerDownHandler>(target, e, static (h, d) => h.OnPointerDown(d));
                SendMessage(target, "OnMouseDown");
                e.MarkPressed(target);
            }
            tapTime += world.Time.UnscaledDeltaTime;
            yield return null;
            if (target.Exists()) PointerInput.Execute<IPointerUpHandler>(target, e, static (h, d) => h.OnPointerUp(d));
            if (target.Exists()) PointerInput.Execute<IPointerClickHandler>(target, e, static (h, d) => h.OnPointerClick(d));
            SendMessage(target, "OnMouseUp");
            SendMessage(target, "OnMouseUpAsButton");
            InvokeClickCallback(target, screen);
            tapTime += world.Time.UnscaledDeltaTime;
            yield return null;
            if (tap < count - 1 && tapTime < interval)
            {
                double waited = 0;
                while (waited < interval - tapTime)
                {
                    waited += world.Time.UnscaledDeltaTime;
                    yield return null;
                }
            }
            if (!target.Exists()) break;
        }
        if (target.Exists()) PointerInput.Execute<IPointerExitHandler>(target, e, static (h, d) => h.OnPointerExit(d));
        SendMessage(target, "OnMouseExit");
        onDone();
    }

    /// <summary>Calls the method of that name without arguments on each of the target's own components that has
    /// one (public or not), as the engine's per-object messages do; components without it are skipped.</summary>
    private static void SendMessage(GameObject target, string name)
    {
        if (!target.Exists()) return;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsAlive || !target.Exists()) continue;
            var m = c.GetType().GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes);
            if (m == null) continue;
            try { m.Invoke(c, null); }
            catch (TargetInvocationException ex) { Log.Error($"automation: {name} of {c.GetType().Name} failed: {(ex.InnerException ?? ex).Message}"); }
        }
    }

    /// <summary>Objects that take taps without the UI pointer path carry a component named "ClickCallback" whose
    /// "OnCallback" member takes the screen point.</summary>
    private static void InvokeClickCallback(GameObject target, Vector2 screen)
    {
        if (!target.Exists()) return;
        foreach (var c in target.Components)
        {
            if (c.GetType().Name != "ClickCallback" || !c.Exists()) continue;
            var t = c.GetType();
            object? member = t.GetField("OnCallback")?.GetValue(c) ?? t.GetProperty("OnCallback")?.GetValue(c);
            if (member is Delegate d)
            {
                try { d.DynamicInvoke(screen); }
                catch (Exception ex) { Log.Error("automation: ClickCallback failed: " + (ex.InnerException ?? ex).Message); }
            }
        }
    }
}

/// <summary>"isInteractable": whether the object's widget can be pressed; false without a widget.</summary>
public sealed class KvIsInteractableCommand : KvCommand<KvIsInteractableParams, bool>
{
    public KvIsInteractableCommand(KvIsInteractableParams p) : base(p) { }

    public override bool Execute()
    {
        var p = CommandParams;
        if (p.KvObject == null) throw new NullReferenceException("the request names no object");
        var go = KvRunner.GetSceneObject(World, p.KvObject.id);
        if (!go.Exists()) throw new InvalidOperationException("Scene object not found");
        var widget = go.GetComponent<IInteractable>();
        return widget != null && widget.IsInteractable();
    }
}

/// <summary>"getCurrentScene": the active scene's record.</summary>
public sealed class KvGetCurrentSceneCommand : KvCommand<KvGetCurrentSceneParams, KvObject>
{
    public KvGetCurrentSceneCommand(KvGetCurrentSceneParams p) : base(p) { }

    public override KvObject Execute() => KvObject.ForScene(World.Scenes.ActiveScene.Name);
}

/// <summary>"setCameraOrthographicSize": the main camera's orthographic size.</summary>
public sealed class KvSetCameraOrthographicSizeCommand : KvCommand<KvSetCameraOrthographicSizeParams, string>
{
    public KvSetCameraOrthographicSizeCommand(KvSetCameraOrthographicSizeParams p) : base(p) { }

    /// <summary>Largest orthographic size accepted.</summary>
    public const float MaxSize = 10_000f;

    public override string Execute()
    {
        var cam = Camera.Main ?? throw new NullReferenceException("there is no main camera");
        float size = CommandParams.size;
        if (!float.IsFinite(size) || size <= 0 || size > MaxSize)
            throw new FailedToParseArgumentsException($"the orthographic size must be a number above 0 and at most {MaxSize}");
        cam.OrthographicSize = size;
        return "Ok";
    }
}

/// <summary>"changeAnimatorCullingMode": sets the culling mode of every animation-state component the world holds,
/// inactive ones included (this engine's animators keep the mode and always animate).</summary>
public sealed class KvChangeAnimatorCullingModeCommand : KvCommand<KvChangeAnimatorCullingModeParams, string>
{
    public KvChangeAnimatorCullingModeCommand(KvChangeAnimatorCullingModeParams p) : base(p) { }

    public override string Execute()
    {
        Log.Debug("Change Animator Culling Mode " + CommandParams.cullingMode);
        var mode = (AnimatorCullingMode)CommandParams.cullingMode;
        foreach (var go in World.AllObjects.ToArray())
        {
            if (go.IsDestroyed) continue;
            foreach (var c in go.Components)
                if (c is StateAnimator a) a.CullingMode = mode;
        }
        return "Ok";
    }
}

/// <summary>Base of the commands that answer with a screenshot in a second message.</summary>
public abstract class KvBaseScreenshotCommand<P, R> : KvCommand<P, R> where P : KvCommandParams
{
    protected KvBaseScreenshotCommand(P p, IKvCommandHandler handler, string socket) : base(p)
    {
        Handler = handler;
        this.socket = socket;
    }

    public IKvCommandHandler Handler { get; }
    protected readonly string socket;

    /// <summary>Waits for the end of the frame, then sends the picture (or the capture's failure).</summary>
    protected IEnumerator<object?> SendPicture()
    {
        yield return WaitForEndOfFrame.Instance;
        Handler.Send(socket, ExecuteAndSerialize(getPNGScreenshot));
    }

    /// <summary>The last frame as an 8-bit RGB PNG, Base64-encoded.</summary>
    public static string getPNGScreenshot()
    {
        var png = Screenshots.CapturePng()
                  ?? throw new InvalidOperationException(Application.IsHeadless
                      ? "A screenshot cannot be taken: the windowless host draws no frame"
                      : "A screenshot cannot be taken: the frame could not be read back");
        return System.Convert.ToBase64String(png);
    }
}

/// <summary>"getPNGScreenshot": "Ok" at once; the picture follows at the end of the frame.</summary>
public sealed class KvGetScreenshotPNGCommand : KvBaseScreenshotCommand<KvGetPNGScreenshotParams, string>
{
    public KvGetScreenshotPNGCommand(KvGetPNGScreenshotParams p, IKvCommandHandler handler, string socket)
        : base(p, handler, socket) { }

    public override string Execute()
    {
        KvRunner.For(World).StartRoutine(SendPicture());
        return "Ok";
    }
}
