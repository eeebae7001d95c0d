using System.Text.Json.Nodes;
using Kestavon.Foundation;

namespace Kestavon.Tests.Data;

/// <summary>The shipped data folder, and copies of it in temporary folders that a test may break.</summary>
internal static class DataFixture
{
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "data");

    private static Tables? s_shipped;
    private static readonly object s_lock = new();

    /// <summary>The shipped tables, loaded once (tests only read them).</summary>
    public static Tables Shipped
    {
        get
        {
            lock (s_lock)
            {
                if (s_shipped == null)
                {
                    s_shipped = TableLoader.LoadTables(ShippedPath);
                    s_shipped.Load();
                }
                return s_shipped;
            }
        }
    }

    /// <summary>Makes a copy of the shipped tables the running world's instance (for code that reads through the
    /// singleton): the world may change its rows, and its load step touches none of the shared tables.</summary>
    public static Tables UseShipped() => SingletonAsset<Tables>.CreateFrom(TableLoader.LoadTables(ShippedPath));

    public static TempData Copy() => new();
}

internal sealed class TempData : IDisposable
{
    public string Root { get; }

    public TempData()
    {
        Root = Path.Combine(Path.GetTempPath(), "kestavon-data-" + Guid.NewGuid().ToString("N"));
        CopyDir(DataFixture.ShippedPath, Root);
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public string TablePath(string table) => Path.Combine(Root, "tables", table + ".json");

    /// <summary>Edits one table file as JSON rows.</summary>
    public void EditTable(string table, Action<JsonArray> edit)
    {
        var path = TablePath(table);
        var rows = JsonNode.Parse(File.ReadAllText(path))!.AsArray();
        edit(rows);
        File.WriteAllText(path, rows.ToJsonString());
    }

    public void EditConfig(Action<JsonObject> edit)
    {
        var path = Path.Combine(Root, Config.FileName);
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(root);
        File.WriteAllText(path, root.ToJsonString());
    }

    public List<string> LoadErrors()
    {
        var errors = new List<string>();
        TableLoader.LoadTables(Root, errors);
        Config.LoadFromFile(Path.Combine(Root, Config.FileName), errors, out var dups);
        errors.AddRange(dups);
        return errors;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
