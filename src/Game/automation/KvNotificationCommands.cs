namespace Kestavon.Automation;

/// <summary>"addNotificationListener": binds a kind of event to the requesting connection, which then receives a
/// message for every such event, sent at once outside the reply queue. "Ok" also for a number that binds nothing.</summary>
public sealed class KvAddNotificationListenerCommand : KvCommand<KvAddNotificationListenerParams, string>
{
    private readonly string _socketId;
    private readonly IKvCommandHandler _handler;
    private KvNotificationType _kind;

    public KvAddNotificationListenerCommand(KvAddNotificationListenerParams p, IKvCommandHandler handler, string socketId) : base(p)
    {
        _handler = handler;
        _socketId = socketId;
    }

    public override string Execute()
    {
        _kind = CommandParams.notificationType;
        var stream = new Subject<object>();
        stream.Subscribe(Notify);
        KvRunner.For(World).AddNotificationListener(_kind, stream, _socketId);
        return "Ok";
    }

    private void Notify(object value)
    {
        IKvCommand command = _kind switch
        {
            KvNotificationType.ApplicationPaused => new KvNotifyApplicationPausedCommand(new KvNotifyApplicationPausedParams { isPaused = (bool)value }),
            KvNotificationType.UnloadScene => new KvNotifyUnloadSceneCommand(new KvNotifyUnloadSceneParams { scene = (KvObject)value }),
            _ => new KvNotifyLoadSceneCommand(new KvNotifyLoadSceneParams { scene = (KvObject)value }),
        };
        _handler.Send(_socketId, command.ExecuteAndSerialize());
    }
}

/// <summary>"removeNotificationListener": ends the kind's binding, if any; "Ok" in every case.</summary>
public sealed class KvRemoveNotificationListenerCommand : KvCommand<KvRemoveNotificationListenerParams, string>
{
    public KvRemoveNotificationListenerCommand(KvRemoveNotificationListenerParams p) : base(p) { }

    public override string Execute()
    {
        KvRunner.For(World).RemoveNotificationListener(CommandParams.notificationType);
        return "Ok";
    }
}

/// <summary>The message of a loaded scene; built by the driver itself, never from a request.</summary>
public sealed class KvNotifyLoadSceneCommand : KvCommand<KvNotifyLoadSceneParams, KvObject>
{
    public KvNotifyLoadSceneCommand(KvNotifyLoadSceneParams p) : base(p) { }
    public override KvObject Execute() => CommandParams.scene!;
}

/// <summary>The message of an unloaded scene.</summary>
public sealed class KvNotifyUnloadSceneCommand : KvCommand<KvNotifyUnloadSceneParams, KvObject>
{
    public KvNotifyUnloadSceneCommand(KvNotifyUnloadSceneParams p) : base(p) { }
    public override KvObject Execute() => CommandParams.scene!;
}

/// <summary>The message of a pause (true) or a resume (false).</summary>
public sealed class KvNotifyApplicationPausedCommand : KvCommand<KvNotifyApplicationPausedParams, bool>
{
    public KvNotifyApplicationPausedCommand(KvNotifyApplicationPausedParams p) : base(p) { }
    public override bool Execute() => CommandParams.isPaused;
}
