/*
 * Pins the text of the scene report: its header counts, object hierarchy, component statistics and
 * memory sizes. Most tests build a small scene in a HeadlessHost, generate the report directly and
 * compare exact lines; the last one fetches it through the automation driver and checks that the
 * counts agree with the hierarchy. Small helpers cut the report into counts and blocks, so the
 * tests depend on its labels, indentation and blank lines.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kestavon.Automation;
using Kestavon.Engine;

namespace Kestavon.Tests.Automation;

/// <summary>
/// Two empty components that serve as names to look for. Tests add B before A where the order met
/// has to differ from the order by name.
/// </summary>
public sealed class ReportPartA : Component { }
public sealed class ReportPartB : Component { }

public class SceneReportTests
{
    private static string Report(World world, SceneObjectAnalyzerOrderBy order = SceneObjectAnalyzerOrderBy.InstanceCount) =>
        SceneObjectAnalyzer.GenerateSceneReport(world, order);

    /// <summary>
    /// The multiline anchors make the label and number fill a whole line. A missing label leaves
    /// the group empty, and int.Parse then throws.
    /// </summary>
    private static int Count(string report, string label) =>
        int.Parse(Regex.Match(report, "^" + Regex.Escape(label) + @": (\d+)$", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>The statistics block of one component type, from its "Component:" line to the blank line after it.</summary>
    private static string[] Block(string report, string type)
    {
        var lines = report.Split('\n');
        int start = Array.IndexOf(lines, "Component: " + type);
        Assert.True(start >= 0, "no statistics for " + type);
        // Index 0 is the "Component:" line, 1 the instance count, 2 "Found in:", and the paths
        // begin at 3.
        return lines.Skip(start).TakeWhile(l => l.Length > 0).ToArray();
    }

    /// <summary>
    /// The trailing newline keeps a type name from matching a longer one that starts with it.
    /// </summary>
    private static int StatisticsIndex(string report, string type) => report.IndexOf("Component: " + type + "\n", StringComparison.Ordinal);

    [Fact]
    public void A_root_with_two_inactive_children_counts_one_object_and_still_shows_and_counts_the_children()
    {
        var host = new HeadlessHost();
        var root = new GameObject("Root");
        root.AddComponent<ReportPartA>();
        foreach (var name in new[] { "Left", "Right" })
        {
            var child = new GameObject(name, root.Transform);
            child.AddComponent<ReportPartB>();
            child.SetActive(false);
        }
        var report = Report(host.World);

        // The header leaves out the two inactive children altogether: they are not even counted
        // under Inactive Objects or Child Objects.
        Assert.StartsWith("=== Scene Object Analysis Report ===\n\nTotal Objects: 1\n\nActive Objects: 1\nInactive Objects: 0\n\nRoot Objects: 1\nChild Objects: 0\n\n=== Memory Usage ===\n\n", report);
        Assert.Contains("\nDetailed Memory Usage:\n  Script Heap: ", report);
        Assert.Contains("\n=== Detailed Object Hierarchy ===\n\n└─ Root [Active]\n   ● Transform\n   ● ReportPartA\n  └─ Left [Inactive]\n     ● Transform\n     ● ReportPartB\n  └─ Right [Inactive]\n     ● Transform\n     ● ReportPartB\n\n", report);
        Assert.EndsWith("     ● ReportPartB\n\n", report);
        Assert.Equal(["Component: ReportPartB", "  Instances: 2", "  Found in:", "    - Root/Left", "    - Root/Right"], Block(report, "ReportPartB"));
        // The statistics do include the inactive children, so the root and both of them give three
        // Transforms.
        Assert.Equal("  Instances: 3", Block(report, "Transform")[1]);
    }

    [Fact]
    public void A_type_met_seven_times_lists_five_paths_and_counts_the_rest()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("Many");
        for (int i = 0; i < 7; i++) new GameObject("Item" + i, parent.Transform).AddComponent<ReportPartA>();
        var block = Block(Report(host.World), "ReportPartA");
        Assert.Equal("  Instances: 7", block[1]);
        // Seven instances less the five listed paths leave the two in the closing line.
        Assert.Equal(["    - Many/Item0", "    - Many/Item1", "    - Many/Item2", "    - Many/Item3", "    - Many/Item4", "    ... and 2 more instances"], block[3..]);
    }

    [Fact]
    public void Statistics_go_by_count_with_ties_in_the_order_met_or_by_name_and_gone_components_leave_no_line()
    {
        var host = new HeadlessHost();
        var first = new GameObject("First");
        first.AddComponent<ReportPartB>();
        first.AddComponent<ReportPartA>();
        var second = new GameObject("Second");
        second.AddComponent<ReportPartB>();
        second.AddComponent<ReportPartA>();
        var gone = second.AddComponent<ReportPartA>();
        Component.Destroy(gone);
        // A frame is stepped after the destroy, so the report is taken once the component is gone.
        host.StepFrame();

        var byCount = Report(host.World);
        // All three types have two instances, so this is a tie as well: Transform leads because it
        // is met first on each object.
        Assert.True(StatisticsIndex(byCount, "Transform") < StatisticsIndex(byCount, "ReportPartB"));
        Assert.True(StatisticsIndex(byCount, "ReportPartB") < StatisticsIndex(byCount, "ReportPartA"), "a tie keeps the order met");
        // One on First and one on Second; the destroyed third is not counted.
        Assert.Equal("  Instances: 2", Block(byCount, "ReportPartA")[1]);
        Assert.Contains("└─ Second [Active]\n   ● Transform\n   ● ReportPartB\n   ● ReportPartA\n\n", byCount);

        var byName = Report(host.World, SceneObjectAnalyzerOrderBy.Name);
        // By name, A moves ahead of B and Transform goes from first to last.
        Assert.True(StatisticsIndex(byName, "ReportPartA") < StatisticsIndex(byName, "ReportPartB"));
        Assert.True(StatisticsIndex(byName, "ReportPartB") < StatisticsIndex(byName, "Transform"));
    }

    /// <summary>
    /// 1048575 bytes is just under 1024 KB, so it stays in KB and rounds up to 1024. GB is the last
    /// unit, so 2048 GB is not carried further.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1048575L, "1024 KB")]
    [InlineData(1048576L, "1 MB")]
    [InlineData(3L * 1024 * 1024 * 1024, "3 GB")]
    [InlineData(2048L * 1024 * 1024 * 1024, "2048 GB")]
    public void Sizes_are_written_in_the_largest_unit_below_1024(long bytes, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // The decimal separator in "1.5 KB" depends on the current culture, so it is fixed here
        // and put back in the finally block.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(text, SceneObjectAnalyzer.FormatMemorySize(bytes)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_driver_answers_the_report_whose_counts_match_its_hierarchy()
    {
        using var h = new AutomationHarness();
        var canvas = h.Canvas();
        for (int i = 0; i < 400; i++) AutomationHarness.Button("Button" + i, canvas.Transform, default, new System.Numerics.Vector2(10, 10));
        var c = h.Connect();
        var reply = h.Request(c, "{\"commandName\":\"reportScene\",\"messageId\":\"r\",\"componentStatOrderByName\":true}");
        Assert.Equal(JsonValueKind.Null, reply.GetProperty("error").ValueKind);
        Assert.True(reply.GetProperty("isCompressed").GetBoolean());
        // Decompressing gives a JSON string literal; deserializing it restores the report's real
        // line breaks, which the line patterns need.
        var report = JsonSerializer.Deserialize<string>(KvJson.Decompress(reply.GetProperty("data").GetString()!))!;
        int total = Count(report, "Total Objects");
        // The canvas and its 400 buttons.
        Assert.Equal(401, total);
        Assert.Equal(total, Count(report, "Active Objects") + Count(report, "Inactive Objects"));
        Assert.Equal(total, Count(report, "Root Objects") + Count(report, "Child Objects"));
        Assert.Equal(1, Count(report, "Root Objects"));
        // Each object has one branch line in the hierarchy, and all are active here, so these
        // lines must add up to the total.
        Assert.Equal(total, Regex.Matches(report, @"^ *└─ .* \[Active\]$", RegexOptions.Multiline).Count);
        Assert.Equal("  Instances: 400", Block(report, "ClickCounter")[1]);
    }
}
