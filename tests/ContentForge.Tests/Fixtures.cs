using System.Text;

namespace Seekwood.ContentForge.Tests;

/// <summary>Small scene descriptions and atlas lists written in the content's own form.</summary>
public static class Fixtures
{
    public sealed record Obj(string Name, int X, int Y, int W, int H, bool Background = false, int AtlasX = -1, int AtlasY = -1);

    /// <summary>n findable objects of 40 x 40 atlas pixels (80 x 80 in the scene) on a grid of rows of five,
    /// spread over the searchable height the way a fair room is, packed in a row-major atlas.</summary>
    public static List<Obj> Grid(int a_n)
    {
        var list = new List<Obj>();
        for (int i = 0; i < a_n; i++) list.Add(new Obj("thing " + i, 100 + (i % 5) * 200, 150 + (i / 5) * 190, 40, 40));
        return list;
    }

    public static string SceneXml(IEnumerable<Obj> a_objs)
    {
        var sb = new StringBuilder("<scene>\n");
        foreach (var o in a_objs) sb.Append($"<item name=\"{o.Name}\" x=\"{o.X}\" y=\"{o.Y}\" type=\"{(o.Background ? "background" : "object")}\" />\n");
        return sb.Append("</scene>\n").ToString();
    }

    /// <summary>Atlas entries 42 px apart in rows of 10 unless an object says where it is.</summary>
    public static string AtlasXml(IEnumerable<Obj> a_objs)
    {
        var sb = new StringBuilder("<TextureAtlas imagePath=\"Scene0.png\" width=\"512\" height=\"512\">\n");
        int i = 0;
        foreach (var o in a_objs)
        {
            int x = o.AtlasX >= 0 ? o.AtlasX : (i % 10) * 42, y = o.AtlasY >= 0 ? o.AtlasY : (i / 10) * 42;
            sb.Append($"<sprite n=\"{o.Name}.png\" x=\"{x}\" y=\"{y}\" w=\"{o.W}\" h=\"{o.H}\" r=\"n\" />\n");
            i++;
        }
        return sb.Append("</TextureAtlas>\n").ToString();
    }

    public static string RepoRoot
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "Seekwood.slnx"))) d = d.Parent;
            return d?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
        }
    }
}
