namespace Kestavon.Engine;

/// <summary>A node of the scene tree: name, tag, layer, activity, a transform and components.</summary>
public sealed class GameObject
{
    private static int s_nextId;
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _name;

    internal bool DestroyRequested;
    internal bool Persistent;
    internal Scene? SceneRef;
    internal int RoutineCount;

    public int Id { get; }
    public World World { get; }
    public Transform Transform { get; private set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>The address this object was instantiated from, when it came from the asset registry.</summary>
    public string? SourceAddress { get; internal set; }

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public bool IsAlive => !IsDestroyed && !DestroyRequested;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; internal set; }
    public Scene? Scene => Transform.Root.GameObject.SceneRef;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Creates an object at the root of the active scene (or under <paramref name="parent"/>).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null, bool rectTransform = false)
        : this(World.Current, name, parent, rectTransform) { }

    public GameObject(World world, string name, Transform? parent = null, bool rectTransform = false)
    {
        World = world;
        _name = name;
        Id = Interlocked.Increment(ref s_nextId);
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.Attach(this);
        world.Register(this);
        if (parent != null) Transform.SetParentInternal(parent, false);
        else world.AddRoot(this);
        ActiveInHierarchy = _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
    }

    /// <summary>Replaces a plain transform with a UI rectangle keeping its placement; only before children are added.</summary>
    public RectTransform EnsureRectTransform()
    {
        if (Transform is RectTransform rt) return rt;
        var old = Transform;
        rt = new RectTransform();
        rt.Attach(this);
        rt.AdoptFrom(old);
        Transform = rt;
        return rt;
    }

    public RectTransform RectTransform => Transform as RectTransform ?? EnsureRectTransform();

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        World.UpdateHierarchyActive(this);
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        c.Owner = this;
        c.TypeInfo = ComponentTypeInfo.Of(c.GetType());
        _components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    internal void AddClonedComponent(Component c)
    {
        c.Owner = this;
        _components.Add(c);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.DestroyCalled) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.DestroyCalled) return c;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds the components of type <typeparamref name="T"/> in this subtree to <paramref name="results"/>
    /// (kept by the caller, so nothing is allocated), depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.DestroyCalled) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Requests destruction at the end of the frame; the object and its subtree stop at once.</summary>
    public void Destroy() => World.DestroyObject(this);

    public static void Destroy(GameObject? obj) => obj?.Destroy();

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public void DontDestroyOnLoad() => World.MarkPersistent(this);

    /// <summary>Clones <paramref name="template"/> (its whole subtree and components) under <paramref name="parent"/>,
    /// keeping the template's local placement.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) =>
        template.World.Clone(template, parent, worldPositionStays: false);

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var clone = Instantiate(templateComponent.GameObject, parent);
        int index = templateComponent.GameObject.Components.ToList().IndexOf(templateComponent);
        return (T)clone.Components[index];
    }

    public static GameObject? Find(string name) => World.Current.FindByName(name);

    public override string ToString() => Name;
}
