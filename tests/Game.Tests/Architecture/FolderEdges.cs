using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Kestavon.Tests.Architecture;

/// <summary>
/// Which folders of the game's source use which: compiles src/Game as the build does and, for every name a file
/// uses, finds the folder of the file that declares it. A folder's files in the root namespace (src/Game/root) count
/// as the folder "root"; generated code counts as the folder it lies in.
/// </summary>
public sealed class FolderEdges
{
    /// <summary>(user folder, used folder) → how many names the user's files take from the used folder.</summary>
    public IReadOnlyDictionary<(string From, string To), int> Edges { get; }

    private FolderEdges(IReadOnlyDictionary<(string, string), int> edges) => Edges = edges;

    public bool Uses(string from, string to) => Edges.ContainsKey((from, to));

    /// <summary>The pairs of folders that use each other both ways, each once, in name order.</summary>
    public IEnumerable<(string A, string B)> BothWays() =>
        Edges.Keys.Where(e => string.CompareOrdinal(e.From, e.To) < 0 && Edges.ContainsKey((e.To, e.From)))
            .Select(e => (e.From, e.To)).OrderBy(e => e.From).ThenBy(e => e.To);

    private static readonly Lazy<FolderEdges> s_game = new(() => Of(Path.Combine(RepoRoot(), "src", "Game")));

    /// <summary>The game's folders, measured once per test run.</summary>
    public static FolderEdges Game => s_game.Value;

    public static FolderEdges Of(string sourceRoot)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview, preprocessorSymbols: ["DEBUG", "KESTAVON_CHEATS"]);
        var files = Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToArray();
        var trees = files.AsParallel()
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), options, f))
            .ToArray();
        var compilation = CSharpCompilation.Create("FolderEdges", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable,
                allowUnsafe: true));
        var edges = new ConcurrentDictionary<(string, string), int>();
        trees.AsParallel().ForAll(tree =>
        {
            var from = FolderOf(sourceRoot, tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not SimpleNameSyntax name) continue;
                var symbol = model.GetSymbolInfo(name).Symbol;
                var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
                if (type == null) continue;
                type = type.OriginalDefinition;
                while (type.ContainingType != null) type = type.ContainingType;
                var declared = type.DeclaringSyntaxReferences.FirstOrDefault()?.SyntaxTree.FilePath;
                if (string.IsNullOrEmpty(declared)) continue;
                var to = FolderOf(sourceRoot, declared);
                if (to != from) edges.AddOrUpdate((from, to), 1, (_, n) => n + 1);
            }
        });
        return new FolderEdges(edges);
    }

    private static string FolderOf(string sourceRoot, string file)
    {
        var rel = Path.GetRelativePath(sourceRoot, file);
        var sep = rel.IndexOf(Path.DirectorySeparatorChar);
        return sep < 0 ? "root" : rel[..sep];
    }

    private static List<MetadataReference> References()
    {
        var refs = new List<MetadataReference>();
        var paths = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? string.Empty).Split(Path.PathSeparator);
        foreach (var p in paths)
        {
            if (p.Length == 0) continue;
            // The game itself is compiled from source here; everything it builds on comes as a reference.
            if (Path.GetFileName(p).Equals("Kestavon.Game.dll", StringComparison.OrdinalIgnoreCase)) continue;
            refs.Add(MetadataReference.CreateFromFile(p));
        }
        return refs;
    }

    private static string RepoRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Kestavon.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("the repository was not found above the test folder");
    }
}
