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

    /// <summary>Folder -> (folder it uses -> how many of its types use it), from the assembly file (not loaded, only read).</summary>
    public static Dictionary<string, Dictionary<string, int>> Read(string a_assemblyPath)
    {
        // one read of the assembly: every query below filters the same type list
        a_assemblyPath = Path.GetFullPath(a_assemblyPath);
        var types = Types.FromFile(a_assemblyPath);
        using var module = Mono.Cecil.ModuleDefinition.ReadModule(a_assemblyPath);
        var folders = module.Types.Select(t => t.Namespace ?? "")
            .Where(n => n.StartsWith(GAME_NS + ".", StringComparison.Ordinal))
            .Select(Folder).Distinct().OrderBy(f => f, StringComparer.Ordinal).ToList();
        var graph = folders.ToDictionary(f => f, _ => new Dictionary<string, int>());
        foreach (var from in folders)
            foreach (var to in folders)
            {
                if (from == to) continue;
                // the types of `from` that fail "does not use `to`", by name, so nothing is loaded
                var users = types.That().ResideInNamespaceMatching("^" + GAME_NS.Replace(".", "\\.") + "\\." + from + "(\\..*)?$")
                    .ShouldNot().HaveDependencyOn(GAME_NS + "." + to).GetResult().FailingTypeNames;
                int count = users?.Select(OutermostName).Distinct().Count() ?? 0;
                if (count > 0) graph[from][to] = count;
            }
        return graph;
    }

    /// <summary>The same graph without the counts.</summary>
    public static Dictionary<string, HashSet<string>> Edges(Dictionary<string, Dictionary<string, int>> a_graph) =>
        a_graph.ToDictionary(kv => kv.Key, kv => kv.Value.Keys.ToHashSet());

    // nested and compiler-made types count as the type they sit in
    private static string OutermostName(string a_fullName) => a_fullName.Split('+', '/')[0];

    private static string Folder(string a_namespace) => a_namespace[(GAME_NS.Length + 1)..].Split('.')[0];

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
