using System.Reflection;

namespace Kestavon.Automation;

public readonly record struct KvCommandHandlerSendMessageArgs(string SocketID, string Data);

public interface IKvCommandHandler
{
    Subject<KvCommandHandlerSendMessageArgs> SendMessageStream { get; set; }
    void Send(string socketId, string text);
    void OnMessage(string socketId, string text);
}

/// <summary>Builds a command from a request record for a connection.</summary>
public delegate IKvCommand KvCommandFactory(KvCommandParams commandParams, string socketId);

/// <summary>The command registry: reads each request, picks its command and queues its reply job.</summary>
public sealed class KvCommandHandler : IKvCommandHandler
{
    private static readonly Dictionary<string, Type> ParamsTypes = FindParamsTypes();
    /// <summary>A world's commands of other subsystems, in registration order.</summary>
    private sealed class ExtraCommands { public readonly List<(string name, Func<KvCommandHandler, KvCommandFactory> make)> List = new(); }

    private readonly List<(string name, Func<KvCommandHandler, KvCommandFactory> make)> Extra;
    private readonly Dictionary<string, KvCommandFactory> commands = new();
    private readonly KvResponseQueue _queue;

    public KvCommandHandler(World world, KvResponseQueue queue)
    {
        World = world;
        _queue = queue;
        Extra = world.Local<ExtraCommands>().List;
        initCommands();
    }

    /// <summary>The world this handler's commands run against.</summary>
    public World World { get; }

    public Subject<KvCommandHandlerSendMessageArgs> SendMessageStream { get; set; } = new();

    /// <summary>Adds a command of another subsystem to the running world's driver (its params class, with its
    /// <see cref="CommandAttribute"/>, lives in this assembly). Handlers created earlier pick it up at its first
    /// request; a later registration of the same name replaces an earlier one in handlers created afterwards.</summary>
    public static void RegisterCommand(World world, string wireName, Func<KvCommandHandler, KvCommandFactory> make)
    {
        var extra = world.Local<ExtraCommands>().List;
        lock (extra) extra.Add((wireName, make));
    }


    public bool Handles(string wireName) => commands.ContainsKey(wireName);

    /// <summary>The performance sampler told of every request whose envelope could be read; none when unset.</summary>
    public KvGameStats? GameStats { get; set; }

    public void initCommands()
    {
        commands.Clear();
        commands["clickElement"] = (p, s) => new KvClickElementCommand((KvClickElementParams)p, this, s);
        commands["getCurrentScene"] = (p, _) => new KvGetCurrentSceneCommand((KvGetCurrentSceneParams)p);
        commands["findObject"] = (p, _) => new KvFindObjectCommand((KvGameFindObjectParams)p);
        commands["findObjects"] = (p, _) => new KvFindObjectsCommand((KvGameFindObjectsParams)p);
        commands["getPNGScreenshot"] = (p, s) => new KvGetScreenshotPNGCommand((KvGetPNGScreenshotParams)p, this, s);
        commands["isInteractable"] = (p, _) => new KvIsInteractableCommand((KvIsInteractableParams)p);
        commands["killObjects"] = (p, _) => new KvKillObjectsCommand((KvKillObjectsParams)p);
        commands["callComponentMethod"] = (p, _) => new KvCallComponentMethodCommand((KvCallComponentMethodParams)p);
        commands["setCameraOrthographicSize"] = (p, _) => new KvSetCameraOrthographicSizeCommand((KvSetCameraOrthographicSizeParams)p);
        commands["changeAnimatorCullingMode"] = (p, _) => new KvChangeAnimatorCullingModeCommand((KvChangeAnimatorCullingModeParams)p);
        commands["addNotificationListener"] = (p, s) => new KvAddNotificationListenerCommand((KvAddNotificationListenerParams)p, this, s);
        commands["removeNotificationListener"] = (p, _) => new KvRemoveNotificationListenerCommand((KvRemoveNotificationListenerParams)p);
        commands["getHardwareSpec"] = (p, _) => new KvGetHardwareSpecCommand((KvGetHardwareSpecParams)p);
        commands["getAppsflyerID"] = (p, _) => new KvGetAppsflyerIDCommand((KvGetAppsflyerIDParams)p);
        commands["getFirebaseID"] = (p, _) => new KvGetFirebaseIDCommand((KvGetFirebaseIDParams)p);
        commands["getCertificateFingerprint"] = (p, _) => new KvGetCertificateFingerprintCommand((KvGetCertificateFingerprintParams)p);
        commands["reloadUserData"] = (p, _) => new KvReloadUserDataCommand((KvReloadUserDataParams)p);
        commands["comment"] = (p, _) => new KvCommentCommand((KvCommentParams)p);
        commands["getIapList"] = (p, _) => new KvGetIapListCommand((KvGetIapListParams)p);
        commands["getPurchasePackages"] = (p, _) => new KvGetPurchasePackagesCommand((KvGetPurchasePackagesParams)p);
        commands["clearIapList"] = (p, _) => new KvClearIapListCommand((KvClearIapListParams)p);
        commands["openPopupMailBox"] = (p, _) => new KvOpenPopupMailBoxCommand((KvOpenPopupMailBoxParams)p);
        commands["startStats"] = (p, _) => new KvStartStatsCommand((KvStartStatsParams)p);
        commands["stopStats"] = (p, _) => new KvStopStatsCommand((KvStopStatsParams)p);
        commands["queryStats"] = (p, _) => new KvQueryStatsCommand((KvQueryStatsParams)p);
        commands["reportScene"] = (p, _) => new KvReportSceneCommand((KvReportSceneParams)p);
        lock (Extra)
            foreach (var (name, make) in Extra) commands[name] = make(this);
    }

    /// <summary>Handles one request on the main thread: parse, pick the command, queue its reply job.</summary>
    public void OnMessage(string socketId, string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Trim() == "null")
        {
            Log.Info("automation: an empty request was ignored, socketID: " + socketId);
            return;
        }

        KvCommandParams? baseRecord = null;
        IKvCommand command;
        try
        {
            baseRecord = KvJson.ReadBaseRecord(text);
            GameStats?.SetCommandEvent(baseRecord);
            var type = getCommandType(baseRecord.commandName);
            var record = KvJson.ReadParams(text, type);
            command = createCommand(record, socketId);
        }
        catch (Exception e)
        {
            command = new KvInvalidCommand(baseRecord, e);
        }
        (command as IKvWorldCommand)?.RunIn(World);

        // One line a request: its command, message id and sizes, never what it carried.
        string what = LogName(baseRecord?.commandName) + " #" + LogName(baseRecord?.messageId) + " in " + text.Length + " B";
        if (!_queue.ScheduleResponse(() => Reply(socketId, command.ExecuteAndSerialize(), what)))
            Reply(socketId, BusyReply(World, baseRecord, $"the driver is busy: {KvResponseQueue.Capacity} replies are waiting; send the request again later"), what + " (busy)");
    }

    /// <summary>The reply to a request that cannot wait for its turn: a "couldNotPerformOperation" error that
    /// says the driver is busy, with the request's message id and command name when they can be read.</summary>
    public static string BusyReply(World world, string requestText, string message)
    {
        KvCommandParams? record = null;
        try { record = KvJson.ReadBaseRecord(requestText); }
        catch (Exception) { /* answered without an id */ }
        return BusyReply(world, record, message);
    }

    private static string BusyReply(World world, KvCommandParams? record, string message)
    {
        var command = new KvBusyCommand(record ?? new KvCommandParams(null, null), message);
        ((IKvWorldCommand)command).RunIn(world);
        return command.ExecuteAndSerialize();
    }

    private sealed class KvBusyCommand : KvCommand<KvCommandParams, string>
    {
        private readonly string _message;
        public KvBusyCommand(KvCommandParams p, string message) : base(p) { _message = message; }
        public override string Execute() => throw new CouldNotPerformOperationException(_message);
    }

    public void Send(string socketId, string text) => SendMessageStream.OnNext(new KvCommandHandlerSendMessageArgs(socketId, text));

    private void Reply(string socketId, string text, string what)
    {
        Log.Info($"automation: {what}, out {text.Length} B, connection {socketId}");
        Send(socketId, text);
    }

    /// <summary>A request's name or id as a log line shows it: at most 40 printable characters.</summary>
    private static string LogName(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "-";
        var sb = new System.Text.StringBuilder(Math.Min(value.Length, 41));
        foreach (char c in value)
        {
            if (sb.Length == 40) { sb.Append('~'); break; }
            sb.Append(char.IsControl(c) || char.IsWhiteSpace(c) ? '_' : c);
        }
        return sb.ToString();
    }

    /// <summary>The params class whose wire name is exactly <paramref name="name"/>.</summary>
    public static Type getCommandType(string? name)
    {
        if (name != null && ParamsTypes.TryGetValue(name, out var t)) return t;
        throw new CommandNotFoundException(string.Format("Command `{0}` not found.", name ?? string.Empty));
    }

    private IKvCommand createCommand(KvCommandParams record, string socketId)
    {
        var name = record.GetType().GetCustomAttribute<CommandAttribute>(false)!.Name;
        if (commands.TryGetValue(name, out var factory)) return factory(record, socketId);
        lock (Extra)
        {
            // A command registered after this handler was created.
            for (int i = Extra.Count - 1; i >= 0; i--)
                if (Extra[i].name == name) return (commands[name] = Extra[i].make(this))(record, socketId);
        }
        return new KvInvalidCommand(record, new CommandNotFoundException(string.Format("Command {0} not handled", record.commandName)));
    }

    private static Dictionary<string, Type> FindParamsTypes()
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var t in typeof(KvCommandParams).Assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(KvCommandParams).IsAssignableFrom(t)) continue;
            var attr = t.GetCustomAttribute<CommandAttribute>(false);
            if (attr != null) map[attr.Name] = t;
        }
        return map;
    }
}
