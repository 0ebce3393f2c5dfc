using System.Collections;
using System.Reflection;

namespace Seekwood.ContentForge;

/// <summary>The resource generator (UI skin, sounds, texts, creature and character art) is built into the same
/// tool but developed on its own; it is reached by name so that either half builds without the other.</summary>
public static class ResourceHooks
{
    private static Type? Forge => typeof(ResourceHooks).Assembly.GetType("Seekwood.ContentForge.ResourceForge");

    private static MethodInfo? Method(string a_name, params Type[] a_args) =>
        Forge?.GetMethod(a_name, BindingFlags.Public | BindingFlags.Static, a_args);

    public static bool Available => Method("Generate", typeof(int), typeof(string)) != null;

    /// <summary>Writes the resources into a_contentDir/resources; false when there is no resource generator.</summary>
    public static bool Generate(int a_seed, string a_contentDir)
    {
        var m = Method("Generate", typeof(int), typeof(string));
        if (m == null) return false;
        m.Invoke(null, new object[] { a_seed, a_contentDir });
        return true;
    }

    /// <summary>Picture path to PNG bytes from one of the generator's picture sets, or null.</summary>
    public static SortedDictionary<string, byte[]>? Pictures(string a_method, int a_seed) =>
        Method(a_method, typeof(int))?.Invoke(null, new object[] { a_seed }) as SortedDictionary<string, byte[]>;

    /// <summary>The characters the generator painted, or null.</summary>
    public static IReadOnlyList<Catalogue.Character>? Characters()
    {
        var prop = Forge?.GetProperty("QuestCharacters", BindingFlags.Public | BindingFlags.Static);
        if (prop?.GetValue(null) is not IEnumerable list) return null;
        var result = new List<Catalogue.Character>();
        foreach (var o in list)
        {
            string Read(string a_member)
            {
                var t = o.GetType();
                return (t.GetProperty(a_member)?.GetValue(o) ?? t.GetField(a_member)?.GetValue(o))?.ToString() ?? "";
            }
            result.Add(new Catalogue.Character(Read("Id"), Read("File"), Read("Effect"), ""));
        }
        return result;
    }
}
