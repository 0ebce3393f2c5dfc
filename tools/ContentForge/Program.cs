using System.Diagnostics;

namespace Seekwood.ContentForge;

public static class Program
{
    public static int Main(string[] a_args)
    {
        int seed = 1;
        string outDir = "content";
        int land = -1, portals = 20;
        string? check = null, preview = null, icon = null, sheets = null;
        bool music = true, loose = false, strips = false, resources = false, textsOnly = false;
        for (int i = 0; i < a_args.Length; i++)
        {
            switch (a_args[i])
            {
                case "--seed": seed = int.Parse(a_args[++i]); break;
                case "--out": outDir = a_args[++i]; break;
                case "--land": land = int.Parse(a_args[++i]); break;
                case "--portals": portals = int.Parse(a_args[++i]); break;
                case "--check": check = a_args[++i]; break;
                case "--preview": preview = a_args[++i]; break;
                case "--sheets": sheets = a_args[++i]; break;
                case "--no-music": music = false; break;
                case "--loose": loose = true; break;
                case "--strips": strips = true; break;
                case "--resources": resources = true; break;
                case "--texts": textsOnly = true; break;
                case "--icon": icon = a_args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: ContentForge [--seed N] [--out DIR] [--land K [--loose [--portals P]]] [--preview DIR] [--no-music] | --sheets DIR [--out CONTENT] | --strips [--out DIR] | --resources [--out DIR] | --texts [--out DIR] | --icon DIR | --check DIR");
                    return 2;
            }
        }
        if (icon != null)
        {
            // only the application icon (PNG sizes, .ico, .icns) for the desktop packages
            AppIcon.Write(icon);
            Console.WriteLine("wrote the application icon into " + icon);
            return 0;
        }
        if (textsOnly)
        {
            // only the base translations, for a change of wording without repainting anything
            string dir = ResourceForge.ResourceDir(outDir);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "Translations.xml"), XmlOut.Bytes(Texts.Xml()));
            Console.WriteLine("wrote " + Path.Combine(dir, "Translations.xml"));
            return 0;
        }
        if (sheets != null)
        {
            // contact sheets of the rooms already in a content folder, for review; nothing is generated
            foreach (var f in RoomSheet.Write(outDir, sheets)) Console.WriteLine("wrote " + f);
            return 0;
        }
        if (check != null)
        {
            var problems = Checker.Check(check);
            foreach (var p in problems) Console.WriteLine("problem: " + p);
            Console.WriteLine("checked " + Checker.Summary);
            Console.WriteLine(problems.Count == 0 ? "content check passed" : $"content check failed: {problems.Count} problems");
            return problems.Count == 0 ? 0 : 1;
        }
        var sw = Stopwatch.StartNew();
        if (land >= 0 && loose)
        {
            // one land as loose files (optionally only its first portals), for quick iteration
            var files = Land.Generate(seed, land, Math.Clamp(portals, 1, 20), preview, music);
            foreach (var (name, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                string path = Path.Combine(outDir, name);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
        }
        else if (resources)
        {
            // only the resources (skin, sounds, base translations, creature catalogue); unchanged files stay untouched
            Console.WriteLine(ResourceHooks.Generate(seed, outDir) ? "resources: generated" : "resources: no resource generator in this build");
        }
        else if (strips)
        {
            // only the map strips repainted (the portal places moved); every other file of the archives stays as it is
            Forge.Strips(seed, outDir);
        }
        else
        {
            // everything, or one land rebuilt inside the archive that publishes it
            Forge.All(seed, outDir, preview, music, land);
            if (land < 0) AppIcon.Write(Path.Combine(outDir, "icon"));
        }
        Console.WriteLine($"done in {sw.Elapsed.TotalSeconds:0.0} s");
        if (land >= 0 && loose) return 0;
        // what was written is checked at once, the way the tests will check it
        var found = Checker.Check(outDir);
        foreach (var p in found) Console.WriteLine("problem: " + p);
        Console.WriteLine(found.Count == 0 ? "content check passed: " + Checker.Summary : $"content check failed: {found.Count} problems");
        return found.Count == 0 ? 0 : 1;
    }
}
