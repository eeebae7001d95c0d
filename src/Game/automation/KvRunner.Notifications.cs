namespace Kestavon.Automation;

public sealed partial class KvRunner
{
    /// <summary>The one live binding of a notification kind: the connection it was made from and its subscription
    /// to the event source.</summary>
    private sealed class NotificationBinding
    {
        private IDisposable? _subscription;
        public string? SocketId { get; private set; }
        public bool IsBound => _subscription != null;

        public void Set(string socketId, IDisposable subscription)
        {
            Clear();
            SocketId = socketId;
            _subscription = subscription;
        }

        public void Clear()
        {
            var s = _subscription;
            _subscription = null;
            SocketId = null;
            s?.Dispose();
        }
    }

    private readonly NotificationBinding loadSceneDisposable = new();
    private readonly NotificationBinding unloadSceneDisposable = new();
    private readonly NotificationBinding applicaitonPausedDisposable = new();

    private NotificationBinding? BindingOf(KvNotificationType kind) => kind switch
    {
        KvNotificationType.LoadScene => loadSceneDisposable,
        KvNotificationType.UnloadScene => unloadSceneDisposable,
        KvNotificationType.ApplicationPaused => applicaitonPausedDisposable,
        _ => null,
    };

    /// <summary>Binds the kind's event source to <paramref name="stream"/> for the connection
    /// <paramref name="socketId"/>, ending any earlier binding of that kind; a value outside the kinds binds nothing.
    /// Scene events publish the scene's record, pause events true on pause and false on resume.</summary>
    public void AddNotificationListener(KvNotificationType kind, Subject<object> stream, string socketId)
    {
        var binding = BindingOf(kind);
        if (binding == null) return;
        binding.Clear();
        IDisposable subscription;
        switch (kind)
        {
            case KvNotificationType.ApplicationPaused:
            {
                Action<bool> onPause = paused => stream.OnNext(paused);
                World.PauseChanged += onPause;
                subscription = Disposable.Create(() => World.PauseChanged -= onPause);
                break;
            }
            case KvNotificationType.UnloadScene:
            {
                Action<Scene> onUnloaded = scene => stream.OnNext(KvObject.ForScene(scene.Name));
                World.Scenes.SceneUnloaded += onUnloaded;
                subscription = Disposable.Create(() => World.Scenes.SceneUnloaded -= onUnloaded);
                break;
            }
            default:
            {
                Action<Scene> onLoaded = scene => stream.OnNext(KvObject.ForScene(scene.Name));
                World.Scenes.SceneLoaded += onLoaded;
                subscription = Disposable.Create(() => World.Scenes.SceneLoaded -= onLoaded);
                break;
            }
        }
        binding.Set(socketId, subscription);
    }

    /// <summary>Ends the kind's binding, if any; nothing for a value outside the kinds.</summary>
    public void RemoveNotificationListener(KvNotificationType kind) => BindingOf(kind)?.Clear();

    /// <summary>Whether the kind is bound, and to which connection.</summary>
    public string? NotificationSocket(KvNotificationType kind) => BindingOf(kind)?.SocketId;

    /// <summary>A connection has closed: the bindings made from it end, since nothing could receive their messages.</summary>
    public void ConnectionClosed(string socketId)
    {
        foreach (var kind in new[] { KvNotificationType.LoadScene, KvNotificationType.UnloadScene, KvNotificationType.ApplicationPaused })
        {
            var binding = BindingOf(kind)!;
            if (binding.IsBound && binding.SocketId == socketId)
            {
                binding.Clear();
                Log.Info($"automation: the {kind} notifications of connection {socketId} ended with it");
            }
        }
    }
}
