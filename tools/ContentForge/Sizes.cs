namespace Seekwood.ContentForge;

/// <summary>How big a thing is in the real world: a ring, a spoon, a teapot, a chair.</summary>
public enum SizeClass { Tiny = 0, Small = 1, Medium = 2, Large = 3 }

/// <summary>The size class of every findable picture (the "size_classes" lists beside the themes) and the
/// size it is drawn at: its class gives the size at the front of a room, its depth shrinks it towards the
/// back. A plaster stays smaller than the teddy beside it, wherever both stand.</summary>
public static class Sizes
{
    /// <summary>Longer side in scene pixels at depth 1 (the front of the room), per class. The ranges do not
    /// touch, so two things at the same depth are drawn in the order of their classes.</summary>
    public static (float lo, float hi) Range(SizeClass a_c) => a_c switch
    {
        SizeClass.Tiny => (70f, 88f),
        SizeClass.Small => (96f, 128f),
        SizeClass.Medium => (150f, 215f),
        _ => (228f, 310f),
    };

    /// <summary>Nothing findable is drawn smaller than this (longer side), however far back: a player must be able to tap it.</summary>
    public const float MIN_DRAWN = 66f;
    /// <summary>The largest drawn size the art direction allows.</summary>
    public const float MAX_DRAWN = 340f;

    /// <summary>The drawn longer side for a base size at a depth (the surface's scale).</summary>
    public static float Drawn(float a_base, float a_depth) => Math.Clamp(a_base * a_depth, MIN_DRAWN, MAX_DRAWN);

    private static Dictionary<string, SizeClass>? _byPicture, _byName;
    private static readonly object _lock = new();

    private static void Load()
    {
        lock (_lock)
        {
            if (_byPicture != null) return;
            var pics = new Dictionary<string, SizeClass>(StringComparer.Ordinal);
            var names = new Dictionary<string, SizeClass>(StringComparer.Ordinal);
            var el = Land.Themes.GetProperty("size_classes");
            foreach (var c in Enum.GetValues<SizeClass>())
            {
                if (!el.TryGetProperty(c.ToString().ToLowerInvariant(), out var list)) continue;
                foreach (var n in list.EnumerateArray())
                {
                    string pic = n.GetString()!;
                    pics[pic] = c;
                    names[Names.Readable(pic)] = c;
                }
            }
            _byName = names;
            _byPicture = pics;
        }
    }

    /// <summary>The class of a picture; null for one the lists do not size.</summary>
    public static SizeClass? Of(string a_picture)
    {
        Load();
        return _byPicture!.TryGetValue(a_picture, out var c) ? c : null;
    }

    /// <summary>The class of an object by its name in a scene description (the readable picture name).</summary>
    public static SizeClass? OfName(string a_name)
    {
        Load();
        return _byName!.TryGetValue(a_name, out var c) ? c : null;
    }

    /// <summary>Findable pictures (every theme and the things found anywhere) that the lists give no class, or two.</summary>
    public static List<string> Unsized()
    {
        Load();
        var problems = new List<string>();
        var el = Land.Themes;
        var findable = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var t in el.GetProperty("themes").EnumerateObject()) foreach (var n in t.Value.EnumerateArray()) findable.Add(n.GetString()!);
        foreach (var n in el.GetProperty("anywhere").EnumerateArray()) findable.Add(n.GetString()!);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in el.GetProperty("size_classes").EnumerateObject()) foreach (var n in c.Value.EnumerateArray()) seen[n.GetString()!] = seen.GetValueOrDefault(n.GetString()!) + 1;
        foreach (var f in findable)
        {
            int k = seen.GetValueOrDefault(f);
            if (k == 0) problems.Add(f + " has no size class");
            else if (k > 1) problems.Add(f + " has " + k + " size classes");
        }
        // two pictures with one readable name must not disagree, or the check could not tell which is meant
        foreach (var g in seen.Keys.GroupBy(Names.Readable).Where(g => g.Select(p => _byPicture![p]).Distinct().Count() > 1))
            problems.Add("the pictures " + string.Join(", ", g) + " share the name " + g.Key + " but not a size class");
        return problems;
    }
}
