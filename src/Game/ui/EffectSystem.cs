using System.Reflection;
using Kestavon.Foundation;

namespace Kestavon.UI;

/// <summary>
/// Pooled visual effects by class: <see cref="MultiPlay{T}"/> lends an idle instance (the one idle longest) or
/// instantiates a new one from the kind's address; instances come back with <see cref="ReturnMultiEffect"/> and
/// are all dropped by <see cref="Clear"/>.
/// </summary>
public class EffectSystem
{
    public readonly Dictionary<Type, Effect?> EffectDic = new();
    public readonly Dictionary<Type, List<Effect>> MultiEffectDic = new();
    private readonly List<Effect> _lent = new();
    private readonly HashSet<Effect> _idle = new(ReferenceEqualityComparer.Instance);

    // ---- what the pool uses: the world it instantiates in, and that world's registry (its screen roots) ----
    private readonly World _world;
    private GameRoot? Root => GameRoot.Of(_world);

    public EffectSystem(World world) { _world = world; }


    /// <summary>The lent instances (whose return <see cref="Clear"/> forces).</summary>
    public IReadOnlyList<Effect> ForceCollect => _lent;

    public static EffectPathAttribute? PathOf(Type type) => type.GetCustomAttribute<EffectPathAttribute>(false);

    public void MultiPlay<T>(Vector3 worldPos, Action<T>? OnLoad = null, Transform? followTrans = null) where T : Effect
    {
        var type = typeof(T);
        if (MultiEffectDic.TryGetValue(type, out var free))
        {
            // A destroyed entry (its parent went with a scene) is dropped and the next idle one is used.
            while (free.Count > 0)
            {
                var e = free[0];
                free.RemoveAt(0);
                _idle.Remove(e);
                if (e is T t && t.Exists())
                {
                    Lend(t, worldPos, OnLoad, followTrans);
                    return;
                }
            }
        }
        MultiPlayNew(type, worldPos, OnLoad, followTrans);
    }

    /// <summary>No idle instance: a new one is instantiated (kept apart so the pooled path makes no closure).</summary>
    private void MultiPlayNew<T>(Type type, Vector3 worldPos, Action<T>? OnLoad, Transform? followTrans) where T : Effect
    {
        var path = PathOf(type);
        if (path == null)
        {
            Log.Warning($"effect {type.Name} has no asset address");
            return;
        }
        if (!MultiEffectDic.ContainsKey(type)) MultiEffectDic[type] = new List<Effect>();
        var parent = ParentFor(path);
        _world.Assets.InstantiateAsync(path.Path, parent, go =>
        {
            var e = go?.GetComponent<T>();
            if (e == null)
            {
                if (go.Exists()) Log.Warning($"'{path.Path}' has no {type.Name}");
                return;
            }
            Lend(e, worldPos, OnLoad, followTrans);
        });
    }

    private void Lend<T>(T e, Vector3 worldPos, Action<T>? onLoad, Transform? followTrans) where T : Effect
    {
        e.Play(worldPos, followTrans);
        KvUtility.SetActiveCheck(e.GameObject, true);
        onLoad?.Invoke(e);
        _lent.Add(e);
    }

    private Transform? ParentFor(EffectPathAttribute path)
    {
        if (Root is not { } root) return null;
        // The screen registry's roots; until start-up has handed them over, the registry's own nodes.
        var ui = root.UISystem;
        if (path.InUI) return Alive(ui.UIRootT) ?? root.MainUITrans;
        if (path.InWorldUI) return Alive(ui.WorldCanvas.Exists() ? ui.WorldCanvas.Transform : null) ?? Alive(root.WorldCanvas.Exists() ? root.WorldCanvas.Transform : null);
        return root.Transform;
    }

    private static Transform? Alive(Transform? t) => t.Exists() ? t : null;

    /// <summary>Takes a lent instance back into the free list of its own class; a second return of an idle
    /// instance is ignored, so it never stands twice in its list.</summary>
    public void ReturnMultiEffect(Effect? target)
    {
        if (!target.Exists()) return;
        if (_idle.Contains(target)) return;
        _lent.Remove(target);
        KvUtility.SetActiveCheck(target.GameObject, false);
        var type = target.GetType();
        if (!MultiEffectDic.TryGetValue(type, out var list)) MultiEffectDic[type] = list = new List<Effect>();
        list.Add(target);
        _idle.Add(target);
    }

    /// <summary>Returns every lent instance, then releases every instance; the next play instantiates anew.</summary>
    public void Clear()
    {
        if (_lent.Count > 0)
        {
            foreach (var e in _lent.ToArray()) e.OnForceCollect();
            foreach (var e in _lent.ToArray()) ReturnMultiEffect(e);
            _lent.Clear();
        }
        foreach (var e in EffectDic.Values) Release(e);
        EffectDic.Clear();
        foreach (var list in MultiEffectDic.Values)
        {
            foreach (var e in list) Release(e);
            list.Clear();
        }
        MultiEffectDic.Clear();
        _idle.Clear();
    }

    private static void Release(Effect? e)
    {
        if (!e.Exists()) return;
        if (!e.GameObject.World.Assets.ReleaseInstance(e.GameObject)) e.GameObject.Destroy();
    }

    public T? Get<T>() where T : Effect => EffectDic.TryGetValue(typeof(T), out var e) && e.Exists() ? (T)e : null;

    public void Stop<T>() where T : Effect => Get<T>()?.Stop();
}
