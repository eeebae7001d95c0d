using System.Text;

namespace Kestavon.Automation;

public enum SceneObjectAnalyzerOrderBy { Name = 0, InstanceCount = 1 }

/// <summary>
/// The plain-text report of the running scene: object counts, the managed heap's figures, statistics per component
/// type with where each type occurs, and the whole hierarchy with every object's components. Each report reads the
/// live scene; nothing carries over.
/// </summary>
public static class SceneObjectAnalyzer
{
    public sealed class ComponentInfo
    {
        public string ComponentName = string.Empty;
        public int InstanceCount;
        public List<string> ObjectPaths = new();
    }

    public sealed class MemorySnapshot
    {
        public long TotalReservedMemory;
        public long TotalAllocatedMemory;
        public Dictionary<string, long> DetailedMemory = new();
    }

    /// <summary>Paths listed per component type; the rest are counted.</summary>
    public const int ListedPaths = 5;

    public static string GenerateSceneReport(World world, SceneObjectAnalyzerOrderBy order)
    {
        // The listed objects: every object active in the hierarchy, in the loaded scenes and among those kept
        // across loads; objects inside inactive branches are not listed.
        var listed = new List<GameObject>();
        foreach (var root in world.Roots)
            if (root.Exists()) CollectActive(root, listed);
        int n = listed.Count;
        int active = listed.Count(o => o.ActiveInHierarchy);
        int roots = listed.Count(o => o.Transform.Parent == null);

        var sb = new StringBuilder(64 * 1024);
        Line(sb, "=== Scene Object Analysis Report ===");
        Line(sb);
        Line(sb, F("Total Objects: {0}", n));
        Line(sb);
        Line(sb, F("Active Objects: {0}", active));
        Line(sb, F("Inactive Objects: {0}", n - active));
        Line(sb);
        Line(sb, F("Root Objects: {0}", roots));
        Line(sb, F("Child Objects: {0}", n - roots));
        Line(sb);

        var memory = CaptureMemorySnapshot();
        Line(sb, "=== Memory Usage ===");
        Line(sb);
        Line(sb, "Total Reserved Memory: " + FormatMemorySize(memory.TotalReservedMemory));
        Line(sb, "Total Allocated Memory: " + FormatMemorySize(memory.TotalAllocatedMemory));
        Line(sb);
        Line(sb, "Detailed Memory Usage:");
        // Largest first; equal sizes keep their order (OrderByDescending is stable).
        foreach (var (key, size) in memory.DetailedMemory.OrderByDescending(e => e.Value).Select(e => (e.Key, e.Value)))
            Line(sb, "  " + key + ": " + FormatMemorySize(size));
        Line(sb);

        var hierarchy = new StringBuilder(64 * 1024);
        var statistics = new Dictionary<string, ComponentInfo>();
        var metOrder = new List<ComponentInfo>();
        Line(hierarchy, "=== Detailed Object Hierarchy ===");
        Line(hierarchy);
        foreach (var go in listed)
            if (go.Transform.Parent == null) ProcessSceneObject(go, 0, hierarchy, statistics, metOrder);

        Line(sb);
        Line(sb, "=== Component Statistics ===");
        Line(sb);
        IEnumerable<ComponentInfo> ordered = order == SceneObjectAnalyzerOrderBy.Name
            ? metOrder.OrderBy(c => c.ComponentName, StringComparer.Create(CultureInfo.CurrentCulture, false))
            : metOrder.OrderByDescending(c => c.InstanceCount);
        foreach (var info in ordered)
        {
            Line(sb, "Component: " + info.ComponentName);
            Line(sb, F("  Instances: {0}", info.InstanceCount));
            Line(sb, "  Found in:");
            foreach (var path in info.ObjectPaths.Take(ListedPaths)) Line(sb, "    - " + path);
            if (info.ObjectPaths.Count > ListedPaths) Line(sb, F("    ... and {0} more instances", info.ObjectPaths.Count - ListedPaths));
            Line(sb);
        }
        sb.Append(hierarchy).Append('\n');
        return sb.ToString();
    }

    private static void CollectActive(GameObject go, List<GameObject> into)
    {
        if (!go.Exists() || !go.ActiveInHierarchy) return;
        into.Add(go);
        foreach (var child in go.Transform.Children) CollectActive(child.GameObject, into);
    }

    /// <summary>Writes an object and its whole subtree (inactive children too), adding every component to the
    /// statistics of its type; <paramref name="metOrder"/> keeps the types in the order first met.</summary>
    public static void ProcessSceneObject(GameObject go, int depth, StringBuilder hierarchy, Dictionary<string, ComponentInfo> statistics, List<ComponentInfo> metOrder)
    {
        var indent = new string(' ', 2 * depth);
        Line(hierarchy, indent + "└─ " + go.Name + " [" + (go.ActiveInHierarchy ? "Active" : "Inactive") + "]");
        string? path = null;
        // The transform first, as the object's first component, then the others in order; a component that is
        // gone leaves an empty slot, which shows nothing.
        Count(go.Transform.GetType().Name);
        foreach (var c in go.Components)
            if (c.Exists()) Count(c.GetType().Name);
        foreach (var child in go.Transform.Children)
            if (child.Exists()) ProcessSceneObject(child.GameObject, depth + 1, hierarchy, statistics, metOrder);

        void Count(string typeName)
        {
            Line(hierarchy, indent + "   ● " + typeName);
            if (!statistics.TryGetValue(typeName, out var info))
            {
                info = new ComponentInfo { ComponentName = typeName };
                statistics[typeName] = info;
                metOrder.Add(info);
            }
            info.ObjectPaths.Add(path ??= GetSceneObjectPath(go));
            info.InstanceCount++;
        }
    }

    /// <summary>The names from the root down to the object, joined by "/".</summary>
    public static string GetSceneObjectPath(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>The managed heap's figures: committed bytes as reserved, the bytes in use as allocated, and the
    /// heap's size and its used part at the last collection.</summary>
    public static MemorySnapshot CaptureMemorySnapshot()
    {
        var info = GC.GetGCMemoryInfo();
        var snapshot = new MemorySnapshot
        {
            TotalReservedMemory = info.TotalCommittedBytes,
            TotalAllocatedMemory = GC.GetTotalMemory(false),
        };
        snapshot.DetailedMemory["Script Heap"] = info.HeapSizeBytes;
        snapshot.DetailedMemory["Script Used"] = Math.Max(0, info.HeapSizeBytes - info.FragmentedBytes);
        return snapshot;
    }

    private static readonly string[] Units = ["B", "KB", "MB", "GB"];

    /// <summary>Bytes in the largest unit below 1024 (up to GB), with at most two decimals.</summary>
    public static string FormatMemorySize(long bytes)
    {
        double value = bytes;
        int unit = 0;
        while (value > 1023 && unit < Units.Length - 1)
        {
            value /= 1024;
            unit++;
            if (value < 1024) break;
        }
        return string.Format(CultureInfo.CurrentCulture, "{0:0.##} {1}", value, Units[unit]);
    }

    private static string F(string format, int value) => string.Format(CultureInfo.CurrentCulture, format, value);
    private static void Line(StringBuilder sb, string text = "") => sb.Append(text).Append('\n');
}

/// <summary>"reportScene": the scene report, its component statistics by type name or by instance count.</summary>
public sealed class KvReportSceneCommand : KvCommand<KvReportSceneParams, string>
{
    public KvReportSceneCommand(KvReportSceneParams p) : base(p) { }

    public override string Execute() => SceneObjectAnalyzer.GenerateSceneReport(
        World, CommandParams.componentStatOrderByName ? SceneObjectAnalyzerOrderBy.Name : SceneObjectAnalyzerOrderBy.InstanceCount);
}
