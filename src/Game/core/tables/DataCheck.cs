/*
 * Validates the content folder in one pass and turns the outcome into an exit code. Tables,
 * configuration, sprite recipes and tutorials add their problems to one shared list, so a single
 * run reports faults from several sources before Run decides between the error list and the
 * summary.
 */
namespace Kestavon;

/// <summary>Loads and checks all authored data; the program's data-check flag runs it.</summary>
public static class DataCheck
{
    /// <summary>Prints one line per table with its row count and returns 0, or prints every problem and returns 1.</summary>
    public static int Run(TextWriter output, string contentPath)
    {
        var errors = new List<string>();
        Tables tables;
        try { tables = TableLoader.LoadTables(contentPath, errors); }
        catch (Exception e) { output.WriteLine($"error: data could not be read: {e.Message}"); return 1; }
        var config = Config.LoadFromFile(Path.Combine(contentPath, Config.FileName), errors, out var duplicates);
        // Duplicate configuration entries come back separately and are counted as errors, so they
        // fail the check too.
        errors.AddRange(duplicates);
        int sprites = Kestavon.Engine.SpriteAtlases.CheckDirectory(Path.Combine(contentPath, "sprites"), errors);
        int tutorials = TutorialAssets.CheckFolder(contentPath, errors);
        if (errors.Count > 0)
        {
            foreach (var e in errors) output.WriteLine("error: " + e);
            output.WriteLine($"{errors.Count} data error(s)");
            return 1;
        }
        foreach (var t in tables.tableList)
            if (t != null) output.WriteLine($"{t.GetType().Name}: {t.Count} rows");
        // The null-forgiving mark relies on LoadFromFile adding an error whenever it yields no
        // configuration, since a non-empty error list has already returned 1.
        output.WriteLine($"Config: {config!._textColorDefines.Count + config._eventTextColorDefines.Count} text colours, {config._imageColorDefines.Count} image colours, {config._fontDefines.Count} fonts");
        output.WriteLine($"sprites: {sprites} recipes");
        output.WriteLine($"tutorials: {tutorials} scenarios");
        output.WriteLine($"{tables.tableList.Count} tables checked");
        return 0;
    }
}
