/*
 * Turns a command line into one read of a game assembly, a Markdown table on the output writer
 * and, on request, that table and a Graphviz graph as files. The top-level statement hands the
 * arguments and console streams to Cli.Run and returns its result as the process exit code. Run
 * checks the options before it touches the assembly, then has FolderGraph build the graph once and
 * renders both forms from it, so they agree.
 */
using Seekwood.FolderDeps;

return Cli.Run(args, Console.Out, Console.Error);

namespace Seekwood.FolderDeps
{
    /// <summary>
    /// Writes the picture of which game folders use which, read from a compiled game assembly:
    ///   dotnet run --project tools/FolderDeps -- src/Game/bin/Debug/net10.0/Seekwood.Game.dll --md deps.md --dot deps.dot
    /// </summary>
    public static class Cli
    {
        public const string USAGE = "usage: FolderDeps GAME_DLL [--md FILE] [--dot FILE] [--title TEXT] [--by folder|namespace]\n"
            + "  prints the table of src/Game folders (or namespaces) and what they use;\n"
            + "  --md and --dot also write it as Markdown and as a Graphviz graph";

        /// <summary>0 when the picture was written, 1 when the assembly could not be read or a file not written, 2 for a wrong command line.</summary>
        public static int Run(string[] a_args, TextWriter a_out, TextWriter a_err)
        {
            // Help is recognised only as the first argument; further on it is an unknown option.
            // Asked for, the usage goes to a_out with 0; with no arguments it goes to a_err with
            // 2.
            if (a_args.Length == 0 || a_args[0] is "-h" or "--help")
            {
                (a_args.Length == 0 ? a_err : a_out).WriteLine(USAGE);
                return a_args.Length == 0 ? 2 : 0;
            }
            string? md = null, dot = null;
            string title = "Folders of the game and what they use";
            bool byFolder = true;
            for (int i = 1; i < a_args.Length; i++)
            {
                if (a_args[i] is not ("--md" or "--dot" or "--title" or "--by"))
                {
                    a_err.WriteLine("unknown option " + a_args[i] + "\n" + USAGE);
                    return 2;
                }
                if (i + 1 >= a_args.Length || a_args[i + 1].Length == 0)
                {
                    a_err.WriteLine(a_args[i] + " needs a value\n" + USAGE);
                    return 2;
                }
                // Steps onto the value, so the option's name is now at i - 1. With "game.dll --md
                // a.md --by folder", i goes from 1 to 2 here and the loop moves it to 3. A
                // repeated option overwrites its earlier value.
                string value = a_args[++i];
                if (a_args[i - 1] == "--md") md = value;
                else if (a_args[i - 1] == "--dot") dot = value;
                else if (a_args[i - 1] == "--by")
                {
                    if (value is not ("folder" or "namespace"))
                    {
                        a_err.WriteLine("--by takes folder or namespace, not " + value);
                        return 2;
                    }
                    byFolder = value == "folder";
                }
                else title = value;
            }
            Dictionary<string, Dictionary<string, int>> graph;
            try
            {
                // Inside the try because a malformed path throws here, and that too must end as 1.
                string dll = Path.GetFullPath(a_args[0]);
                if (!File.Exists(dll))
                {
                    a_err.WriteLine("no assembly at " + dll);
                    return 1;
                }
                graph = FolderGraph.Read(dll, byFolder);
            }
            catch (Exception e)
            {
                // whatever the reader trips over in a damaged or foreign file, it is the file's fault
                a_err.WriteLine("cannot read " + a_args[0] + " as a game assembly: " + e.Message);
                return 1;
            }
            string table = FolderGraph.ToMarkdown(graph, title);
            a_out.Write(table);
            try
            {
                // The table is already printed, so a failed write loses only files; if the second
                // write fails, the Markdown file stays.
                if (md != null) File.WriteAllText(md, table);
                if (dot != null) File.WriteAllText(dot, FolderGraph.ToDot(graph, title));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                a_err.WriteLine("cannot write the picture: " + e.Message);
                return 1;
            }
            return 0;
        }
    }
}
