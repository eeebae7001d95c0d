namespace Kestavon.Automation;

/// <summary>The error codes a reply's <c>error.type</c> carries.</summary>
public static class KvErrors
{
    /// <summary>Whether error replies carry the failure's full stack trace unless the world says otherwise
    /// (<see cref="GameServices.IncludeErrorTraces"/>): in Debug builds only, since a full trace names the build's source
    /// files and lines.</summary>
    public const bool TracesByDefault =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The trace an error reply carries for a failure: the full stack trace when the command's world includes
    /// traces, else <see cref="MethodChain"/>.</summary>
    public static string? Trace(Exception e, bool includeTraces) => includeTraces ? e.StackTrace : MethodChain(e);

    /// <summary>Where a failure was raised without naming the build's files: its type, then one line "   at Type.Method"
    /// per frame from the raise outwards; no file paths, line numbers or argument values. A failure that was never
    /// raised has no trace (null), as in the full form.</summary>
    public static string? MethodChain(Exception e)
    {
        var frames = new System.Diagnostics.StackTrace(e, fNeedFileInfo: false).GetFrames();
        if (frames.Length == 0) return null;
        var sb = new System.Text.StringBuilder(e.GetType().FullName ?? e.GetType().Name);
        foreach (var frame in frames)
        {
            var method = frame.GetMethod();
            if (method == null) continue;
            sb.Append("\n   at ");
            if (method.DeclaringType is { } type)
            {
                // A generic type by its definition's name: the arguments' names would carry assembly versions.
                var named = type.IsGenericType && !type.IsGenericTypeDefinition ? type.GetGenericTypeDefinition() : type;
                sb.Append(named.FullName ?? named.Name).Append('.');
            }
            sb.Append(method.Name);
        }
        return sb.ToString();
    }

    public const string errorNotFound = "notFound";
    public const string errorSceneNotFound = "sceneNotFound";
    public const string errorPropertyNotFound = "propertyNotFound";
    public const string errorMethodNotFound = "methodNotFound";
    public const string errorComponentNotFound = "componentNotFound";
    public const string errorAssemblyNotFound = "assemblyNotFound";
    public const string errorCouldNotPerformOperation = "couldNotPerformOperation";
    public const string errorCouldNotParseJsonString = "couldNotParseJsonString";
    public const string errorMethodWithGivenParametersNotFound = "methodWithGivenParametersNotFound";
    public const string errorInvalidParameterType = "invalidParameterType";
    public const string errorFailedToParseArguments = "failedToParseMethodArguments";
    public const string errorObjectWasNotFound = "objectNotFound";
    public const string errorPropertyNotSet = "propertyCannotBeSet";
    public const string errorNullReference = "nullReferenceException";
    public const string errorUnknownError = "unknownError";
    public const string errorFormatException = "formatException";
    public const string errorCameraNotFound = "cameraNotFound";
    public const string errorIndexOutOfRange = "indexOutOfRange";
    public const string errorInvalidCommand = "invalidCommand";
    public const string errorInvalidPath = "invalidPath";
    public const string errorInputModule = "KvTESTERNotAddedAsDefineVariable";
}

/// <summary>Base of the failures a command raises to report a specific error code.</summary>
public class KvAutomationException : Exception
{
    public KvAutomationException() { }
    public KvAutomationException(string message) : base(message) { }
    public KvAutomationException(string message, Exception inner) : base(message, inner) { }
}

public class NotFoundException : KvAutomationException
{
    public NotFoundException() { }
    public NotFoundException(string message) : base(message) { }
}

public class CameraNotFoundException : KvAutomationException
{
    public CameraNotFoundException() { }
    public CameraNotFoundException(string message) : base(message) { }
}

public class PropertyNotFoundException : KvAutomationException
{
    public PropertyNotFoundException() { }
    public PropertyNotFoundException(string message) : base(message) { }
}

public class MethodNotFoundException : KvAutomationException
{
    public MethodNotFoundException() { }
    public MethodNotFoundException(string message) : base(message) { }
}

public class ComponentNotFoundException : KvAutomationException
{
    public ComponentNotFoundException() { }
    public ComponentNotFoundException(string message) : base(message) { }
}

public class AssemblyNotFoundException : KvAutomationException
{
    public AssemblyNotFoundException() { }
    public AssemblyNotFoundException(string message) : base(message) { }
}

public class CouldNotPerformOperationException : KvAutomationException
{
    public CouldNotPerformOperationException() { }
    public CouldNotPerformOperationException(string message) : base(message) { }
}

public class InvalidParameterTypeException : KvAutomationException
{
    public InvalidParameterTypeException() { }
    public InvalidParameterTypeException(string message) : base(message) { }
}

public class MethodWithGivenParametersNotFoundException : KvAutomationException
{
    public MethodWithGivenParametersNotFoundException() { }
    public MethodWithGivenParametersNotFoundException(string message) : base(message) { }
}

public class FailedToParseArgumentsException : KvAutomationException
{
    public FailedToParseArgumentsException() { }
    public FailedToParseArgumentsException(string message) : base(message) { }
}

public class SceneNotFoundException : KvAutomationException
{
    public SceneNotFoundException() { }
    public SceneNotFoundException(string message) : base(message) { }
}

public class InvalidPathException : KvAutomationException
{
    public InvalidPathException() { }
    public InvalidPathException(string message) : base(message) { }
}

/// <summary>A request whose command has no params class, or whose params class has no command.</summary>
public class CommandNotFoundException : KvAutomationException
{
    public CommandNotFoundException() { }
    public CommandNotFoundException(string message) : base(message) { }
}

/// <summary>Carries the cause of an unreadable request into its reply.</summary>
public class InvalidCommandException : KvAutomationException
{
    public InvalidCommandException(Exception inner) : base(KvErrors.errorInvalidCommand, inner) { }
    public InvalidCommandException(string message) : base(message) { }
}

/// <summary>Carries a failure of a command's later work into its second reply.</summary>
public class KvInnerException : KvAutomationException
{
    public KvInnerException(Exception inner) : base(KvErrors.errorUnknownError, inner) { }
}

/// <summary>A camera failure that replies as an unknown error (unlike <see cref="CameraNotFoundException"/>).</summary>
public class KvCameraNotFoundException : KvAutomationException
{
    public KvCameraNotFoundException() { }
    public KvCameraNotFoundException(string message) : base(message) { }
}
