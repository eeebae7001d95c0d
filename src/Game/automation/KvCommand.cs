using System.Text.Json;

namespace Kestavon.Automation;

/// <summary>One automation command built for one request.</summary>
public interface IKvCommand
{
    /// <summary>Runs the command and returns the reply text.</summary>
    string ExecuteAndSerialize();
}

/// <summary>A command the handler binds to the world it runs against when it builds it.</summary>
internal interface IKvWorldCommand
{
    void RunIn(World world);
}

/// <summary>A command over its params record <typeparamref name="P"/> computing a result <typeparamref name="R"/>;
/// a failure it raises becomes the reply's error record.</summary>
public abstract class KvCommand<P, R> : IKvCommand, IKvWorldCommand where P : KvCommandParams
{
    public const int MAX_DEPTH_REPONSE_DATA_SERIALIZATION = 2;

    protected KvCommand(P commandParams) { CommandParams = commandParams; }

    private World? _world;

    /// <summary>The world the command runs against: that of the handler that built it.</summary>
    protected World World => _world ?? throw new InvalidOperationException($"{GetType().Name} was not bound to a world");

    void IKvWorldCommand.RunIn(World world) => _world = world;

    /// <summary>Whether this command's error replies carry full stack traces: its world's setting, else the build's default.</summary>
    private bool IncludeTraces => _world != null ? GameServices.Of(_world).IncludeErrorTraces : KvErrors.TracesByDefault;

    public P CommandParams { get; private set; }

    public string ExecuteAndSerialize() => ExecuteAndSerialize<R>(Execute);

    /// <summary>The command's own work, on the main thread, in the frame its reply job runs.</summary>
    public abstract R Execute();

    public string ExecuteAndSerialize<T>(Func<T> action) => KvJson.WriteResponse(ExecuteHandleErrors(action));

    protected CommandResponse ExecuteHandleErrors<T>(Func<T> action)
    {
        T? result = default;
        CommandError? error = null;
        try
        {
            result = action();
        }
        catch (Exception e)
        {
            result = default;
            error = ToError(e, IncludeTraces);
        }

        var p = CommandParams;
        if (p.commandName == "gameFindObject") p.commandName = "findObject";
        else if (p.commandName == "gameFindObjects") p.commandName = "findObjects";
        var response = new CommandResponse { messageId = p.messageId, commandName = p.commandName };

        if (result != null)
        {
            try
            {
                int depth = p is KvGetObjectComponentPropertyParams gp ? gp.maxDepth : MAX_DEPTH_REPONSE_DATA_SERIALIZATION;
                var text = KvJson.WriteData(result, depth);
                if (text.Length > KvJson.CompressionThreshold)
                {
                    response.data = KvJson.Compress(text);
                    response.isCompressed = true;
                }
                else
                {
                    response.data = text;
                    response.isCompressed = false;
                }
            }
            catch (Exception e)
            {
                error = new CommandError(KvErrors.errorUnknownError, e.Message, KvErrors.Trace(e, IncludeTraces));
            }
        }
        response.error = error;
        return response;
    }

    /// <summary>Maps a failure to its error record, first matching row wins; null when the row reads an inner
    /// failure that is absent.</summary>
    public static CommandError? ToError(Exception e, bool includeTraces)
    {
        CommandError Of(string type, Exception x) => new(type, x.Message, KvErrors.Trace(x, includeTraces));
        CommandError? Inner(string type, Exception x) => x.InnerException == null ? null : Of(type, x.InnerException);
        return e switch
        {
            NullReferenceException => Of(KvErrors.errorNullReference, e),
            FailedToParseArgumentsException => Of(KvErrors.errorFailedToParseArguments, e),
            MethodWithGivenParametersNotFoundException => Of(KvErrors.errorMethodWithGivenParametersNotFound, e),
            InvalidParameterTypeException => Of(KvErrors.errorInvalidParameterType, e),
            JsonException => Of(KvErrors.errorCouldNotParseJsonString, e),
            ComponentNotFoundException => Of(KvErrors.errorComponentNotFound, e),
            MethodNotFoundException => Of(KvErrors.errorMethodNotFound, e),
            PropertyNotFoundException => Of(KvErrors.errorPropertyNotFound, e),
            AssemblyNotFoundException => Of(KvErrors.errorAssemblyNotFound, e),
            CouldNotPerformOperationException => Of(KvErrors.errorCouldNotPerformOperation, e),
            InvalidPathException => Of(KvErrors.errorInvalidPath, e),
            NotFoundException => Of(KvErrors.errorNotFound, e),
            SceneNotFoundException => Of(KvErrors.errorSceneNotFound, e),
            CameraNotFoundException => Of(KvErrors.errorCameraNotFound, e),
            InvalidCommandException => Inner(KvErrors.errorInvalidCommand, e),
            KvInnerException => Inner(KvErrors.errorUnknownError, e),
            _ => Of(KvErrors.errorUnknownError, e),
        };
    }
}

/// <summary>A command that may send a second reply (same message id and name) when its later work ends.</summary>
public abstract class KvCommandWithWait<P, R> : KvCommand<P, R> where P : KvCommandParams
{
    protected readonly bool _wait;
    protected readonly IKvCommandHandler _handler;
    protected readonly string _socketID;

    protected KvCommandWithWait(P commandParams, IKvCommandHandler handler, string socketId, bool wait) : base(commandParams)
    {
        _handler = handler;
        _socketID = socketId;
        _wait = wait;
    }

    /// <summary>Sends "Finished", or the failure as an unknown error, when the wait flag is set.</summary>
    protected virtual void onFinish(Exception? failure)
    {
        if (!_wait) return;
        Func<string> action = failure == null ? () => "Finished" : () => throw new KvInnerException(failure);
        _handler.Send(_socketID, ExecuteAndSerialize(action));
    }
}

/// <summary>Answers a request that could not be read, names no command, or whose command is not handled.</summary>
public sealed class KvInvalidCommand : KvCommand<KvCommandParams, string>
{
    private readonly Exception ex;

    public KvInvalidCommand(KvCommandParams? commandParams, Exception ex)
        : base(commandParams ?? new KvCommandParams(KvErrors.errorInvalidCommand, null))
    {
        this.ex = ex;
    }

    public override string Execute() => throw new InvalidCommandException(ex);
}
