namespace Kestavon.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>.
/// Lifecycle, in order: Awake (once, when the object is first active), OnEnable, Start (before the first
/// Update it receives), Update each frame, LateUpdate after every Update, OnDisable, OnDestroy (once).
/// A component on an inactive object gets no calls. Routines started by a component belong to its object
/// and stop when the object is deactivated or destroyed.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyCalled;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal ComponentTypeInfo TypeInfo = null!;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    /// <summary>Whether the component sits on an object (it does from AddComponent on, until it is destroyed).</summary>
    public bool IsAttached => _gameObject != null;
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    internal GameObject? Owner { get => _gameObject; set => _gameObject = value; }

    /// <summary>False once the component or its object has been destroyed (deferred destroys count from the request).</summary>
    public bool IsAlive => _gameObject != null && !DestroyCalled && !_gameObject.IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.World.RefreshComponentState(this);
        }
    }

    /// <summary>Enabled and on an object active in hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject != null && _gameObject.ActiveInHierarchy && !DestroyCalled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a fresh clone, after engine references were remapped, before Awake.
    /// Components holding mutable objects of their own (not lists of engine references, which the clone already
    /// copies) make their private copies here.</summary>
    protected internal virtual void OnCloned(Component source, CloneMap map) { }

    internal Component MemberwiseCloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.Owner = null;
        c.Awoken = c.Started = c.EnabledCalled = c.DestroyCalled = false;
        c.UpdateSlot = c.LateSlot = -1;
        return c;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public RoutineHandle StartCoroutine(IEnumerator<object?> routine) => GameObject.World.Routines.Start(routine, GameObject, this);
    public RoutineHandle StartCoroutine(System.Collections.IEnumerator routine) => GameObject.World.Routines.Start(Routines.Adapt(routine), GameObject, this);
    public void StopCoroutine(RoutineHandle handle) => GameObject.World.Routines.Stop(handle);
    public void StopAllCoroutines() => GameObject.World.Routines.StopAllOf(this);

    public static void Destroy(GameObject? obj) => obj?.Destroy();
    public static void Destroy(Component? component) => component?.GameObject.World.DestroyComponent(component);

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}

/// <summary>What the engine knows of a component type: which steps it overrides and which fields need remapping on clone.</summary>
internal sealed class ComponentTypeInfo
{
    // Derived from the types alone, so one table serves every world; read without a lock by worlds on any thread.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    public readonly bool HasUpdate;
    public readonly bool HasLateUpdate;
    public readonly System.Reflection.FieldInfo[] CloneFields;

    private ComponentTypeInfo(Type t)
    {
        HasUpdate = Overrides(t, nameof(Component.Update));
        HasLateUpdate = Overrides(t, nameof(Component.LateUpdate));
        CloneFields = CloneMap.FieldsToFix(t);
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public static ComponentTypeInfo Of(Type t) => Cache.TryGetValue(t, out var info) ? info : Cache.GetOrAdd(t, static t => new ComponentTypeInfo(t));
}
