using System.Text;
using NetArchTest.Rules;

namespace Seekwood.FolderDeps;

/// <summary>
/// Which folders of the game use which, read from a compiled game assembly. Each folder is one
/// namespace (core is Seekwood.Game.Core, hidden_object is Seekwood.Game.HiddenObject, ...); an edge
/// A->B says some type of A uses some type of B. The architecture tests and the folder picture both
/// read it from here, so the picture shows exactly what the tests hold.
/// </summary>
public static class FolderGraph
{
    public const string GAME_NS = "Seekwood.Game";

    /// <summary>The game's root namespace, for a type there whose file is not known.</summary>
    public const string ROOT = "(root)";

    /// <summary>
    /// Unit -> (unit it uses -> how many of its types use it), from the assembly file (read, never loaded).
    /// A unit is a namespace below Seekwood.Game (Core, Map, ...), or with <paramref name="a_bySourceFolder"/>
    /// the source folder under src/Game that the type's code sits in (core, map, ...; a file at the top,
    /// such as GameComposition.cs, is its own unit), found in the assembly's debug symbols; a type
    /// without code there keeps its namespace's folder.
    /// </summary>
    public static Dictionary<string, Dictionary<string, int>> Read(string a_assemblyPath, bool a_bySourceFolder = false)
    {
        a_assemblyPath = Path.GetFullPath(a_assemblyPath);
        // one read of the assembly: every query below filters the same type list
        var types = Types.FromFile(a_assemblyPath);
        using var module = ReadModule(a_assemblyPath, a_bySourceFolder);

        // every top-level game type and its unit
        var unitOf = new Dictionary<string, string>(StringComparer.Ordinal);
        var game = module.Types.Where(t => (t.Namespace ?? "").StartsWith(GAME_NS + ".", StringComparison.Ordinal)
            || (a_bySourceFolder && t.Namespace == GAME_NS)).ToList();
        // first the types whose code says where they sit, then the rest (interfaces, enums) beside their namespace
        foreach (var t in game)
            if ((a_bySourceFolder ? SourceFolder(t) : Folder(t.Namespace)) is { } unit) unitOf[t.FullName] = unit;
        foreach (var t in game.Where(t => !unitOf.ContainsKey(t.FullName)).ToList())
            unitOf[t.FullName] = NamespaceUnit(t.Namespace, a_bySourceFolder, unitOf);
        // (using type, unit it uses): a type counts once per unit however many of its types it uses
        var uses = new HashSet<(string from, string to)>();

        // who uses what: one question per namespace whose types all sit in one unit, one per type otherwise
        foreach (var group in unitOf.GroupBy(kv => NamespaceOf(kv.Key)))
        {
            var units = group.Select(kv => kv.Value).Distinct().ToList();
            var targets = units.Count == 1 && group.Key != GAME_NS
                ? [(group.Key, units[0])]
                : group.Select(kv => (kv.Key, kv.Value)).ToList();
            foreach (var (target, to) in targets)
            {
                // the types that fail "does not use the target", by name, so nothing is loaded
                var users = types.That().ResideInNamespaceStartingWith(GAME_NS)
                    .ShouldNot().HaveDependencyOn(target).GetResult().FailingTypeNames ?? [];
                foreach (var from in users.Select(OutermostName))
                    if (unitOf.TryGetValue(from, out var fromUnit) && fromUnit != to) uses.Add((from, to));
            }
        }
        var graph = unitOf.Values.Distinct().OrderBy(f => f, StringComparer.Ordinal).ToDictionary(f => f, _ => new Dictionary<string, int>());
        foreach (var (from, to) in uses)
        {
            var row = graph[unitOf[from]];
            row[to] = row.GetValueOrDefault(to) + 1;
        }
        return graph;
    }

    private static Mono.Cecil.ModuleDefinition ReadModule(string a_path, bool a_withSymbols)
    {
        if (a_withSymbols)
            try { return Mono.Cecil.ModuleDefinition.ReadModule(a_path, new Mono.Cecil.ReaderParameters { ReadSymbols = true }); }
            catch (Exception e) when (e is Mono.Cecil.Cil.SymbolsNotFoundException or Mono.Cecil.Cil.SymbolsNotMatchingException or FileNotFoundException) { }
        return Mono.Cecil.ModuleDefinition.ReadModule(a_path);
    }

    /// <summary>The folder under src/Game holding the type's code, from the first line any of its methods (or its nested types' methods) was compiled from.</summary>
    private static string? SourceFolder(Mono.Cecil.TypeDefinition a_type)
    {
        foreach (var m in a_type.Methods)
        {
            if (!m.DebugInformation.HasSequencePoints) continue;
            string url = m.DebugInformation.SequencePoints[0].Document.Url.Replace('\\', '/');
            int at = url.LastIndexOf("/src/Game/", StringComparison.Ordinal);
            if (at < 0) continue;
            string rest = url[(at + "/src/Game/".Length)..];
            // code the build writes (source generators) sits under obj/: the type lives where its own code is
            if (rest.StartsWith("obj/", StringComparison.Ordinal) || rest.StartsWith("bin/", StringComparison.Ordinal)) continue;
            int slash = rest.IndexOf('/');
            // a file at the top (the composition root, the start-up, the version) is a unit of its own
            return slash < 0 ? rest : rest[..slash];
        }
        foreach (var nested in a_type.NestedTypes)
            if (SourceFolder(nested) is { } folder) return folder;
        return null;
    }

    /// <summary>A type without code to place it: its namespace's unit, or as a folder the one most of that namespace sits in.</summary>
    private static string NamespaceUnit(string a_namespace, bool a_bySourceFolder, Dictionary<string, string> a_placed)
    {
        if (a_namespace == GAME_NS) return ROOT;
        string unit = Folder(a_namespace);
        if (!a_bySourceFolder) return unit;
        var folders = a_placed.Where(kv => NamespaceOf(kv.Key) == a_namespace).GroupBy(kv => kv.Value).OrderByDescending(g => g.Count()).ToList();
        return folders.Count > 0 ? folders[0].Key : unit.ToLowerInvariant();
    }

    private static string NamespaceOf(string a_fullName)
    {
        int dot = a_fullName.LastIndexOf('.');
        return dot < 0 ? "" : a_fullName[..dot];
    }

    /// <summary>The same graph without the counts.</summary>
    public static Dictionary<string, HashSet<string>> Edges(Dictionary<string, Dictionary<string, int>> a_graph) =>
        a_graph.ToDictionary(kv => kv.Key, kv => kv.Value.Keys.ToHashSet());

    // nested and compiler-made types count as the type they sit in
    private static string OutermostName(string a_fullName) => a_fullName.Split('+', '/')[0];

    private static string Folder(string a_namespace) =>
        a_namespace.Length > GAME_NS.Length ? a_namespace[(GAME_NS.Length + 1)..].Split('.')[0] : ROOT;

    /// <summary>"A->B" for every dependency whose two ends can reach each other (it lies on a loop).</summary>
    public static IEnumerable<string> EdgesOnLoops(Dictionary<string, HashSet<string>> a_graph)
    {
        bool Reaches(string a_from, string a_to)
        {
            var seen = new HashSet<string> { a_from };
            var todo = new Stack<string>([a_from]);
            while (todo.Count > 0)
                foreach (var next in a_graph[todo.Pop()])
                {
                    if (next == a_to) return true;
                    if (seen.Add(next)) todo.Push(next);
                }
            return false;
        }
        foreach (var (from, tos) in a_graph)
            foreach (var to in tos)
                if (Reaches(to, from)) yield return from + "->" + to;
    }

    /// <summary>Groups of folders that all reach each other (one loop or knot), largest first; single folders are left out.</summary>
    public static List<List<string>> Knots(Dictionary<string, HashSet<string>> a_graph)
    {
        var onLoops = EdgesOnLoops(a_graph).Select(e => e.Split("->")).ToList();
        var knotOf = a_graph.Keys.ToDictionary(k => k, k => new HashSet<string> { k });
        foreach (var e in onLoops)
        {
            var merged = knotOf[e[0]];
            if (ReferenceEquals(merged, knotOf[e[1]])) continue;
            merged.UnionWith(knotOf[e[1]]);
            foreach (var f in merged) knotOf[f] = merged;
        }
        return knotOf.Values.Distinct().Where(k => k.Count > 1)
            .Select(k => k.OrderBy(f => f, StringComparer.Ordinal).ToList())
            .OrderByDescending(k => k.Count).ThenBy(k => k[0], StringComparer.Ordinal).ToList();
    }

    /// <summary>A table: one row per folder, one column per folder it may use; the count of using types, marked when the edge lies on a loop.</summary>
    public static string ToMarkdown(Dictionary<string, Dictionary<string, int>> a_graph, string a_title)
    {
        var edges = Edges(a_graph);
        var loops = EdgesOnLoops(edges).ToHashSet();
        var folders = a_graph.Keys.OrderBy(f => f, StringComparer.Ordinal).ToList();
        var sb = new StringBuilder();
        sb.Append("# ").Append(a_title).Append("\n\n");
        int total = edges.Sum(kv => kv.Value.Count);
        sb.Append(folders.Count).Append(" folders, ").Append(total).Append(" edges, ").Append(loops.Count)
          .Append(" of them on a loop (marked ⟳). A cell is the number of types of the row's folder that use the column's folder.\n\n");
        sb.Append("| from \\ to | ").Append(string.Join(" | ", folders)).Append(" | uses | used by |\n");
        sb.Append("|---|").Append(string.Concat(folders.Select(_ => "---|"))).Append("---|---|\n");
        foreach (var from in folders)
        {
            sb.Append("| **").Append(from).Append("** | ");
            foreach (var to in folders)
            {
                if (from == to) sb.Append("· | ");
                else if (a_graph[from].TryGetValue(to, out int n)) sb.Append(loops.Contains(from + "->" + to) ? "⟳" : "").Append(n).Append(" | ");
                else sb.Append(" | ");
            }
            sb.Append(a_graph[from].Count).Append(" | ").Append(folders.Count(f => a_graph[f].ContainsKey(from))).Append(" |\n");
        }
        var knots = Knots(edges);
        sb.Append("\nLoops: ");
        sb.Append(knots.Count == 0 ? "none." : string.Join("; ", knots.Select(k => "{" + string.Join(", ", k) + "}")) + ".");
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>A Graphviz picture: edges on a loop in red, the rest grey; folders on a loop filled.</summary>
    public static string ToDot(Dictionary<string, Dictionary<string, int>> a_graph, string a_title)
    {
        var edges = Edges(a_graph);
        var loops = EdgesOnLoops(edges).ToHashSet();
        var onLoop = loops.SelectMany(e => e.Split("->")).ToHashSet();
        var sb = new StringBuilder();
        sb.Append("digraph folders {\n");
        sb.Append("  label=\"").Append(a_title.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", " ")).Append("\"; labelloc=t; fontsize=20; rankdir=LR;\n");
        sb.Append("  node [shape=box, style=\"rounded,filled\", fontname=\"Helvetica\", fillcolor=\"#eef3e8\"];\n");
        foreach (var f in a_graph.Keys.OrderBy(f => f, StringComparer.Ordinal))
            sb.Append("  \"").Append(f).Append('"').Append(onLoop.Contains(f) ? " [fillcolor=\"#f6d5cf\"]" : "").Append(";\n");
        foreach (var (from, tos) in a_graph.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            foreach (var (to, n) in tos.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                sb.Append("  \"").Append(from).Append("\" -> \"").Append(to).Append('"')
                  .Append(loops.Contains(from + "->" + to) ? " [color=\"#c0392b\"" : " [color=\"#8a8a8a\"")
                  .Append(", penwidth=").Append(n >= 10 ? "2.2" : n >= 3 ? "1.5" : "1").Append("];\n");
        sb.Append("}\n");
        return sb.ToString();
    }
}
