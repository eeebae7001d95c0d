using System.Reflection;
using System.Runtime.CompilerServices;
using Kestavon.Engine;

namespace Kestavon.Tests.Core;

/// <summary>Keeps process-wide mutable state out of the engine and the game: state belongs to the world that owns
/// it. A static that may stay is listed here with the reason it is safe to share between worlds.</summary>
public class AmbientStateTests
{
    // Type.Field (backing fields by property name) -> why it may be shared by every world of the process.
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        // Ids unique in the process, taken with Interlocked.
        ["Collider2D.s_nextId"] = "ids", ["GameObject.s_nextId"] = "ids", ["Texture.s_nextId"] = "ids",
        ["SpriteAtlases.s_buildCount"] = "ids of painted pages", ["WorldLocalSlots.s_count"] = "slot numbers of state classes",
        // Caches derived from code alone, thread-safe.
        ["ComponentTypeInfo.Cache"] = "reflection", ["KvCommandHandler.ParamsTypes"] = "reflection", ["KvJson.MemberCache"] = "reflection",
        ["TableLoader.s_columns"] = "reflection", ["TableLoader.s_readers"] = "reflection",
        ["BulletAssets.s_bullets"] = "kinds of code, filled once", ["EnemyAssets.s_kinds"] = "kinds of code, filled once",
        ["SaveFields.LanguageNames"] = "names of an enum, filled once",
        // Texts made from numbers only, thread-safe and bounded.
        ["DamageTextSystem.s_texts"] = "number texts", ["EnemyUnitBlock.s_labels"] = "number texts",
        ["EnemyUnitBlock.s_labelCount"] = "size of that cache", ["StageComponent.s_labels"] = "stage number texts",
        ["ProjectUtility.s_colonTimes"] = "countdown texts, made once", ["AtomicFile.Targets.s_all"] = "the system's forms of file paths",
        // Painted content keyed by what it was painted from, never changed once painted.
        ["SpriteAtlases.s_shared"] = "painted atlases",
        // Facts and services of the process itself.
        ["FileKind.s_noStatx"] = "whether the system offers statx", ["AtomicFile.DirectWrites"] = "whether the system's file calls can be made directly",
        ["Log.Sink"] = "the process's one log file (each flow may add a sink of its own)",
        ["Log.DebugSink"] = "the same file, for the developers' lines",
        ["Texture.s_all"] = "id to weak texture, for the one graphics device", ["Texture.s_pruneAt"] = "that table's pruning",
        ["ReactiveClock.Routing.s_fallbackFrames"] = "the reactive library's providers are the process's; they route to the running world",
        ["ReactiveClock.Routing.s_fallbackTime"] = "as above", ["ReactiveClock.Routing.s_installed"] = "as above",
        ["AdvertSdkThread.s_work"] = "the local advert service's one thread; each item runs in its poster's flow",
    };

    [Fact]
    public void NoStaticMutableStateOutsideTheWorld()
    {
        var found = new List<string>();
        foreach (var asm in new[] { typeof(World).Assembly, typeof(GameRoot).Assembly })
            foreach (var type in asm.GetTypes())
            {
                if (IsGenerated(type)) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                    var name = $"{Name(type)}.{MemberName(f)}";
                    if (Allowed.ContainsKey(name)) continue;
                    if (!f.IsInitOnly) { found.Add(name + " (settable)"); continue; }
                    if (IsMutableContainer(f.FieldType)) found.Add(name + " (container)");
                }
            }
        Assert.True(found.Count == 0, "process-wide mutable state: " + string.Join(", ", found.Order()));
    }

    private static bool IsGenerated(Type t) =>
        t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.Contains('<') || (t.DeclaringType != null && IsGenerated(t.DeclaringType));

    private static bool IsMutableContainer(Type t)
    {
        if (t.IsArray) return false; // arrays of readonly lookups; a written array shows as a settable field or a test
        if (!t.IsGenericType) return false;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(Queue<>)
            || def == typeof(Stack<>) || def == typeof(SortedDictionary<,>) || def == typeof(LinkedList<>)
            || def == typeof(System.Collections.Concurrent.ConcurrentDictionary<,>) || def == typeof(System.Collections.Concurrent.ConcurrentQueue<>)
            || def == typeof(ConditionalWeakTable<,>) || def == typeof(System.Collections.Concurrent.BlockingCollection<>)
            || def == typeof(System.Collections.Concurrent.ConcurrentBag<>);
    }

    private static string MemberName(FieldInfo f)
    {
        var n = f.Name;
        if (n.StartsWith('<') && n.IndexOf('>') is > 1 and var end) return n[1..end];
        return n;
    }

    private static string Name(Type t)
    {
        var n = t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;
        return t.DeclaringType != null ? Name(t.DeclaringType) + "." + n : n;
    }
}
