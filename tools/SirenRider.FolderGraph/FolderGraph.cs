/*
 * Parses a project's C# sources with Roslyn, binds the names in them to the types that declare
 * them, and keeps an edge wherever the declaring file lies in another top-level folder.
 * FromProject collects the files and passes them to FromSources, which puts them in one
 * compilation so that names resolve across files, then fills `edges` and `Folders`. From then on
 * the graph is only read: Describe prints it, and Cycles takes groups from StronglyConnected and a
 * path through each from ShortestLoop. Ordinal sorted collections keep the output independent of
 * culture and discovery order.
 */
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace SirenRider.Tools;

/// <summary>
/// Which top-level folder of a project uses which: folder A → B when a file in A names a type
/// declared in B, or a member of one. Files at the project root form the folder ".".
/// </summary>
public sealed class FolderGraph
{
    /// <summary>The usings every project gets from the SDK's implicit global usings.</summary>
    private const string ImplicitUsings =
        "global using System; global using System.Collections.Generic; global using System.IO; " +
        "global using System.Linq; global using System.Net.Http; global using System.Threading; " +
        "global using System.Threading.Tasks;";

    /// <summary>
    /// Using folder, then used folder, then the examples. A folder that uses nothing has no entry
    /// here, only one in Folders, and a folder is never its own target.
    /// </summary>
    private readonly SortedDictionary<string, SortedDictionary<string, SortedSet<string>>> edges = new(StringComparer.Ordinal);

    /// <summary>Every folder, used or using, in name order.</summary>
    public SortedSet<string> Folders { get; } = new(StringComparer.Ordinal);

    /// <summary>Folders that <paramref name="from"/> uses, each with the uses behind it ("File.cs uses Type").</summary>
    public IReadOnlyDictionary<string, SortedSet<string>> Uses(string from) =>
        edges.TryGetValue(from, out var to) ? to : new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);

    /// <summary>Reads every .cs file of the project folder (bin/ and obj/ left out).</summary>
    public static FolderGraph FromProject(string projectDir)
    {
        var root = Path.GetFullPath(projectDir);
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(root, f)))
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => (Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText(f)));
        // The trailing separator has to go first, because GetFileName returns an empty string for
        // a path that ends in one. References compares this name with the DLLs beside the tool.
        return FromSources(files, Path.GetFileName(root.TrimEnd(Path.DirectorySeparatorChar)));
    }

    /// <summary>
    /// Builds the graph from (path relative to the project, text) pairs. Types from outside the
    /// sources bind against the assemblies beside this tool, less the one being read.
    /// </summary>
    public static FolderGraph FromSources(IEnumerable<(string Path, string Text)> sources, string assemblyName)
    {
        var options = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);
        // The empty path marks the implicit usings as no project file: the loop below and
        // DeclaringFiles both skip it. ToList matters because GetSemanticModel accepts only the
        // tree instances held by the compilation, and a second enumeration would parse new ones.
        var trees = sources
            .Select(s => CSharpSyntaxTree.ParseText(s.Text, options, s.Path))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings, options, path: ""))
            .ToList();
        var compilation = CSharpCompilation.Create(assemblyName, trees, References(assemblyName),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        var graph = new FolderGraph();
        foreach (var tree in trees)
        {
            if (tree.FilePath.Length == 0)
            {
                continue;
            }
            var from = FolderOf(tree.FilePath);
            graph.Folders.Add(from);
            var model = compilation.GetSemanticModel(tree);
            // Names inside doc comments don't count as uses, since DescendantNodes doesn't descend
            // into trivia by default.
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                // `new()` contains no type name to bind, so its type comes from the expression. A
                // name that binds to nothing gives null and therefore no edge.
                var symbol = node switch
                {
                    SimpleNameSyntax name => Bound(model.GetSymbolInfo(name)),
                    ImplicitObjectCreationExpressionSyntax created => model.GetTypeInfo(created).Type,
                    _ => null,
                };
                // A partial type declared in several folders yields an edge to each of them other
                // than `from`.
                foreach (var path in DeclaringFiles(TypeOf(symbol)))
                {
                    var to = FolderOf(path);
                    graph.Folders.Add(to);
                    if (to != from)
                    {
                        graph.Add(from, to, $"{FileName(tree.FilePath)} uses {TypeOf(symbol)!.Name}");
                    }
                }
            }
        }
        return graph;
    }

    /// <summary>
    /// One cycle through each group of folders that reach each other, as "a → b → a", shortest
    /// first from the group's first folder by name. Empty when the graph is acyclic.
    /// </summary>
    public IReadOnlyList<string> Cycles()
    {
        var cycles = new List<string>();
        // A group of one can't be a cycle, as edges from a folder to itself are never stored.
        foreach (var group in StronglyConnected().Where(g => g.Count > 1))
        {
            var start = group.Min(StringComparer.Ordinal)!;
            cycles.Add(string.Join(" → ", ShortestLoop(start, group.ToHashSet(StringComparer.Ordinal))));
        }
        return cycles;
    }

    /// <summary>The graph as text: one line per folder with what it uses and why.</summary>
    public string Describe(bool withExamples)
    {
        var lines = new List<string>();
        foreach (var folder in Folders)
        {
            var uses = Uses(folder);
            lines.Add(uses.Count == 0
                ? $"{folder} → (nothing)"
                : $"{folder} → {string.Join(", ", uses.Keys)}");
            if (withExamples)
            {
                lines.AddRange(uses.SelectMany(u => u.Value.Select(why => $"    {u.Key}: {why}")));
            }
        }
        return string.Join(Environment.NewLine, lines);
    }

    private void Add(string from, string to, string example)
    {
        if (!edges.TryGetValue(from, out var targets))
        {
            edges[from] = targets = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        }
        if (!targets.TryGetValue(to, out var why))
        {
            targets[to] = why = new SortedSet<string>(StringComparer.Ordinal);
        }
        why.Add(example);
    }

    /// <summary>
    /// Expects a strongly connected group of at least two folders containing `start`. With a → b, b
    /// → c, c → a it finds `start` again while at c, inserts c and then b at position 1, and
    /// returns a, b, c, a.
    /// </summary>
    private List<string> ShortestLoop(string start, HashSet<string> group)
    {
        // Breadth first inside the group, back to the start.
        var cameFrom = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            foreach (var next in Uses(at).Keys.Where(group.Contains))
            {
                // Tested before TryAdd, so `start` never gets a predecessor and the walk back ends
                // there.
                if (next == start)
                {
                    var loop = new List<string> { start };
                    for (var step = at; step != start; step = cameFrom[step])
                    {
                        loop.Insert(1, step);
                    }
                    loop.Add(start);
                    return loop;
                }
                // The first discovery wins, which keeps the path shortest and queues each folder
                // once.
                if (cameFrom.TryAdd(next, at))
                {
                    queue.Enqueue(next);
                }
            }
        }
        return [start];
    }

    /// <summary>
    /// Returns single folders as groups too. With a → b, b → a, b → c: a, b, c get indexes 0, 1, 2;
    /// c closes alone, b's low drops to 0 so it stays on the stack, and a then pops both.
    /// </summary>
    private List<List<string>> StronglyConnected()
    {
        // Tarjan's algorithm; folders are few, so recursion depth is no concern.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var groups = new List<List<string>>();

        void Visit(string v)
        {
            // Count is read before the new entry goes in, so numbering starts at 0.
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in Uses(v).Keys)
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    // A visited folder no longer on the stack belongs to a finished group;
                    // counting it would corrupt `low`.
                    low[v] = Math.Min(low[v], index[w]);
                }
            }
            // Nothing reached from v leads to an older folder on the stack, so v and everything
            // above it form one group.
            if (low[v] == index[v])
            {
                var group = new List<string>();
                string w;
                do
                {
                    w = stack.Pop();
                    onStack.Remove(w);
                    group.Add(w);
                }
                while (w != v);
                groups.Add(group);
            }
        }

        // The filter runs lazily, so folders reached by an earlier Visit are skipped.
        foreach (var folder in Folders.Where(f => !index.ContainsKey(f)))
        {
            Visit(folder);
        }
        return groups;
    }

    /// <summary>
    /// When binding is ambiguous or overload resolution fails, the first candidate stands in.
    /// </summary>
    private static ISymbol? Bound(SymbolInfo info) =>
        info.Symbol ?? (info.CandidateSymbols.Length > 0 ? info.CandidateSymbols[0] : null);

    /// <summary>
    /// Arm order matters: type parameters also have a ContainingType, so the ITypeSymbol arm must
    /// stop them first. An extension method called on an instance counts as a use of its static
    /// class.
    /// </summary>
    private static INamedTypeSymbol? TypeOf(ISymbol? symbol) => symbol switch
    {
        INamedTypeSymbol type => type.OriginalDefinition,
        IArrayTypeSymbol array => TypeOf(array.ElementType),
        ITypeSymbol => null,
        IMethodSymbol { ReducedFrom: { } extension } => extension.ContainingType,
        { ContainingType: { } owner } => owner.OriginalDefinition,
        _ => null,
    };

    /// <summary>
    /// Types from referenced assemblies have no syntax references and so drop out here.
    /// </summary>
    private static IEnumerable<string> DeclaringFiles(INamedTypeSymbol? type) =>
        type is null
            ? []
            : type.DeclaringSyntaxReferences.Select(r => r.SyntaxTree.FilePath).Where(p => p.Length > 0).Distinct(StringComparer.Ordinal);

    /// <summary>
    /// Expects '/' separators: "Rules/Combat/Hit.cs" gives "Rules", "Hit.cs" gives ".".
    /// </summary>
    private static string FolderOf(string relativePath)
    {
        var slash = relativePath.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? "." : relativePath[..slash];
    }

    private static string FileName(string relativePath) => relativePath[(relativePath.LastIndexOf('/') + 1)..];

    private static bool IsBuildOutput(string relativePath)
    {
        // Only the first segment counts: "obj/Debug/x.cs" is left out, "Rules/bin/x.cs" is read.
        var first = FolderOf(relativePath.Replace('\\', '/'));
        return first is "bin" or "obj";
    }

    private static List<MetadataReference> References(string assemblyName)
    {
        var platform = ((string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        var beside = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll")
            .Where(f => !string.Equals(Path.GetFileNameWithoutExtension(f), assemblyName, StringComparison.Ordinal));
        // Platform paths come first, so DistinctBy keeps them over a same-named file beside the
        // tool.
        return platform.Concat(beside)
            .Where(IsManaged)
            .DistinctBy(Path.GetFileName, StringComparer.Ordinal)
            .Select(f => (MetadataReference)MetadataReference.CreateFromFile(f))
            .ToList();
    }

    /// <summary>
    /// Reads the assembly's identity without loading it. Native DLLs raise BadImageFormatException;
    /// other failures reach the caller.
    /// </summary>
    private static bool IsManaged(string path)
    {
        try
        {
            AssemblyName.GetAssemblyName(path);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }
}
