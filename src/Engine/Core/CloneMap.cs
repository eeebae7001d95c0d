using System.Collections;
using System.Reflection;

namespace Kestavon.Engine;

/// <summary>
/// Maps the objects of a cloned template to their copies. Fields of cloned components that point into the
/// template's subtree (objects, transforms, components, and lists or arrays of them) are redirected to the copy;
/// other lists and arrays are copied shallowly so the clone never shares a list with its template; delegates
/// are cleared (listeners are wired again by the clone's own Awake).
/// </summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object source, object copy) => _map[source] = copy;

    public T Map<T>(T value) where T : class => value != null && _map.TryGetValue(value, out var c) ? (T)c : value!;

    internal object? MapObject(object? value) => value != null && _map.TryGetValue(value, out var c) ? c : value;

    internal static FieldInfo[] FieldsToFix(Type t)
    {
        var list = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft.IsValueType || ft == typeof(string)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    }

    internal void Fix(Component clone)
    {
        foreach (var f in clone.TypeInfo.CloneFields)
        {
            var value = f.GetValue(clone);
            if (value == null) continue;
            var ft = f.FieldType;
            if (typeof(Delegate).IsAssignableFrom(ft)) { if (!f.IsInitOnly) f.SetValue(clone, null); continue; }
            if (value is GameObject || value is Component || value is Transform)
            {
                f.SetValue(clone, MapObject(value));
                continue;
            }
            if (value is Array arr && arr.Rank == 1)
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is GameObject or Component or Transform) copy.SetValue(MapObject(e), i);
                }
                f.SetValue(clone, copy);
                continue;
            }
            if (value is IList list && ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(ft, list.Count)!;
                foreach (var e in list) copy.Add(e is GameObject or Component or Transform ? MapObject(e) : e);
                f.SetValue(clone, copy);
            }
        }
    }
}
