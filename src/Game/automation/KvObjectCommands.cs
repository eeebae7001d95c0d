using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kestavon.Engine;

namespace Kestavon;

/// <summary>"findObject": the first object of the path, placed for the named camera (or the one that sees it).</summary>
public sealed class KvFindObjectCommand : KvBaseFindObjectsCommand<KvGameFindObjectParams, KvObject>
{
    public KvFindObjectCommand(KvGameFindObjectParams p) : base(p) { }

    public override KvObject Execute()
    {
        var p = FindObjectsParams;
        var found = FindObjects(null, p.objectConditions, 0, true, p.enabled);
        var camera = GetCamera(p.cameraConditions);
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
        var p = FindObjectsParams;
        var camera = GetCamera(p.cameraConditions);
        var found = FindObjects(null, p.objectConditions, 0, false, p.enabled);
        return found.Select(o => KvRunner.SceneObjectToKvObject(o, camera)).ToList();
    }
}

/// <summary>"killObjects": destroys every object of the path and answers their records taken before.</summary>
public sealed class KvKillObjectsCommand : KvBaseFindObjectsCommand<KvKillObjectsParams, List<KvObject>>
{
    public KvKillObjectsCommand(KvKillObjectsParams p) : base(p) { }

    public override List<KvObject> Execute()
    {
        var p = FindObjectsParams;
        var camera = GetCamera(p.cameraConditions);
        var found = FindObjects(null, p.objectConditions, 0, false, p.enabled);
        var records = found.Select(o => KvRunner.SceneObjectToKvObject(o, camera)).ToList();
        foreach (var go in found)
        {
            if (IsGone(go)) continue;
            if (go.SourceAddress == null || !go.World.Assets.ReleaseInstance(go)) go.Destroy();
        }
        return records;
    }

    /// <summary>Destroyed, or going with an ancestor whose destroy is pending.</summary>
    private static bool IsGone(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (!t.GameObject.Exists()) return true;
        return false;
    }
}

/// <summary>"callComponentMethod": calls a public instance method of a component of the first object of the path,
/// with the request's arguments converted to the method's parameter types.</summary>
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
        var found = FindObjects(null, p.objectConditions, 0, false, p.enabled);
        if (found.Count == 0) throw new InvalidOperationException("Scene object not found");
        var go = found[0];
        var component = go.Components.FirstOrDefault(c => c.Exists() && (c.GetType().Name == componentName || c.GetType().FullName == componentName))
                        ?? throw new InvalidOperationException("Component " + componentName + " not found");
        var args = p.parameters ?? new List<JsonElement>();
        var candidates = component.GetType()
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == methodName && !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object))
            .ToList();
        if (candidates.Count == 0) throw new InvalidOperationException("Method " + methodName + " not found");
        var sameCount = candidates.Where(m => m.GetParameters().Length == args.Count).ToList();
        if (sameCount.Count == 0)
            throw new MethodWithGivenParametersNotFoundException($"Method {methodName} of {componentName} takes no {args.Count} argument(s)");

        Exception? firstFailure = null;
        foreach (var method in sameCount)
        {
            object?[] values;
            try { values = Convert(method.GetParameters(), args); }
            catch (KvAutomationException e) { firstFailure ??= e; continue; }
            try { method.Invoke(component, values); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
            return "Ok";
        }
        throw firstFailure!;
    }

    private static object?[] Convert(ParameterInfo[] parameters, List<JsonElement> args)
    {
        var values = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++) values[i] = ConvertOne(parameters[i], args[i]);
        return values;
    }

    private static object? ConvertOne(ParameterInfo parameter, JsonElement arg)
    {
        var type = parameter.ParameterType;
        var nullable = Nullable.GetUnderlyingType(type);
        if (arg.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || nullable != null) return null;
            throw Bad(parameter, arg);
        }
        var t = nullable ?? type;
        if (t == typeof(string))
            return arg.ValueKind == JsonValueKind.String ? arg.GetString() : throw Bad(parameter, arg);
        if (t == typeof(bool))
        {
            if (arg.ValueKind is JsonValueKind.True or JsonValueKind.False) return arg.GetBoolean();
            if (arg.ValueKind == JsonValueKind.String && bool.TryParse(arg.GetString(), out var b)) return b;
            throw Bad(parameter, arg);
        }
        if (t.IsEnum)
        {
            if (arg.ValueKind == JsonValueKind.Number && arg.TryGetInt64(out var n)) return Enum.ToObject(t, n);
            if (arg.ValueKind == JsonValueKind.String && Enum.TryParse(t, arg.GetString(), true, out var e) && !IsNumeric(arg.GetString()))
                return e;
            throw Bad(parameter, arg);
        }
        if (t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double))
        {
            string? text = arg.ValueKind switch
            {
                JsonValueKind.Number => arg.GetRawText(),
                JsonValueKind.String => arg.GetString(),
                _ => null,
            };
            if (text != null)
            {
                var inv = CultureInfo.InvariantCulture;
                if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) return i;
                if (t == typeof(long) && long.TryParse(text, NumberStyles.Integer, inv, out var l)) return l;
                if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) return f;
                if (t == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d)) return d;
            }
            throw Bad(parameter, arg);
        }
        throw new InvalidParameterTypeException($"Parameter {parameter.Name} of type {type.Name} cannot be given from a request");
    }

    private static bool IsNumeric(string? s) => s != null && s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-' || s[0] == '+');

    private static FailedToParseArgumentsException Bad(ParameterInfo parameter, JsonElement arg) =>
        new($"Cannot convert {arg.GetRawText()} to {parameter.ParameterType.Name} for parameter {parameter.Name}");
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
        var world = Engine.World.Current;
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
    /// Each tap is a pointer down, up and click at the target's screen point at the end of a frame, routed like the
    /// mouse's (so whatever lies on top there gets it); taps are two frames apart at least, and a following tap
    /// waits until <paramref name="interval"/> seconds of real frame time have passed since the previous one.
    /// </summary>
    public static IEnumerator<object?> tapClickElementLifeCycle(GameObject target, int count, float interval, Action onDone)
    {
        var world = target.World;
        KvFindObjectViaRayCast.FindCameraThatSeesObject(target, out var point);
        var screen = new Vector2(point.X, point.Y);
        yield return WaitForEndOfFrame.Instance;
        for (int tap = 0; tap < count; tap++)
        {
            double tapTime = 0;
            if (target.Exists() && world.Input.Enabled)
            {
                world.Input.Tap(screen);
                InvokeClickCallback(target, screen);
            }
            yield return null;
            tapTime += world.Time.UnscaledDeltaTime;
            yield return null;
            tapTime += world.Time.UnscaledDeltaTime;
            if (tap < count - 1 && tapTime < interval)
            {
                double waited = 0;
                while (waited < interval - tapTime)
                {
                    yield return null;
                    waited += world.Time.UnscaledDeltaTime;
                }
            }
            if (!target.Exists()) break;
        }
        onDone();
    }

    /// <summary>Objects that take taps without the UI pointer path carry a component named "ClickCallback" whose
    /// "OnCallback" member takes the screen point.</summary>
    private static void InvokeClickCallback(GameObject target, Vector2 screen)
    {
        foreach (var c in target.Components)
        {
            if (c.GetType().Name != "ClickCallback" || !c.Exists()) continue;
            var t = c.GetType();
            object? member = t.GetField("OnCallback")?.GetValue(c) ?? t.GetProperty("OnCallback")?.GetValue(c);
            if (member is Delegate d)
            {
                try { d.DynamicInvoke(screen); }
                catch (Exception e) { Log.Error("automation: ClickCallback failed: " + e); }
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
        var go = KvRunner.GetSceneObject(Engine.World.Current, p.KvObject.id);
        if (!go.Exists()) throw new InvalidOperationException("Scene object not found");
        var widget = go.GetComponent<IInteractable>();
        return widget != null && widget.IsInteractable();
    }
}

/// <summary>"getCurrentScene": the active scene's record.</summary>
public sealed class KvGetCurrentSceneCommand : KvCommand<KvGetCurrentSceneParams, KvObject>
{
    public KvGetCurrentSceneCommand(KvGetCurrentSceneParams p) : base(p) { }

    public override KvObject Execute() => KvObject.ForScene(Engine.World.Current.Scenes.ActiveScene.Name);
}

/// <summary>"setCameraOrthographicSize": the main camera's orthographic size.</summary>
public sealed class KvSetCameraOrthographicSizeCommand : KvCommand<KvSetCameraOrthographicSizeParams, string>
{
    public KvSetCameraOrthographicSizeCommand(KvSetCameraOrthographicSizeParams p) : base(p) { }

    public override string Execute()
    {
        var cam = Camera.Main ?? throw new NullReferenceException("there is no main camera");
        cam.OrthographicSize = CommandParams.size;
        return "Ok";
    }
}

/// <summary>"changeAnimatorCullingMode": the engine's animation states have no culling mode to set.</summary>
public sealed class KvChangeAnimatorCullingModeCommand : KvCommand<KvChangeAnimatorCullingModeParams, string>
{
    public KvChangeAnimatorCullingModeCommand(KvChangeAnimatorCullingModeParams p) : base(p) { }

    public override string Execute()
    {
        Log.Info("Change Animator Culling Mode " + CommandParams.cullingMode);
        throw new CouldNotPerformOperationException("Animation controllers have no culling mode in this build");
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

    /// <summary>The last frame as PNG, Base64-encoded.</summary>
    public static string getPNGScreenshot()
    {
        var png = Screenshots.CapturePng()
                  ?? throw new CouldNotPerformOperationException("A screenshot cannot be taken: nothing is rendered");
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
        KvRunner.For(Engine.World.Current).StartRoutine(SendPicture());
        return "Ok";
    }
}
