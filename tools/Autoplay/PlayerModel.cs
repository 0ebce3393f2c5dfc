using System.Globalization;

namespace Seekwood.Autoplay;

/// <summary>
/// How one kind of player plays: how quickly and how surely they find objects, what they use when
/// stuck or out of energy, and how they spread their play over a day.
/// </summary>
public sealed record PlayerModel
{
    public string name { get; init; } = "casual";
    /// <summary>Mean seconds to spot one listed object.</summary>
    public double findSeconds { get; init; } = 6;
    /// <summary>Chance a tap lands on the object meant (a miss lands somewhere else in the picture).</summary>
    public double accuracy { get; init; } = 0.85;
    /// <summary>Taps a hint ring after this many seconds without a find; 0 never.</summary>
    public double hintAfterSeconds { get; init; } = 20;
    /// <summary>Drinks potions from the inventory (energy when out of it, others at the level start).</summary>
    public bool usePotions { get; init; } = true;
    /// <summary>Watches rewarded ads when offered.</summary>
    public bool watchAds { get; init; } = true;
    public int sessionsPerDay { get; init; } = 3;
    public int playsPerSession { get; init; } = 6;
    /// <summary>Chance, on the map between plays, of following a mission, quest or mini-game button.</summary>
    public double curiosity { get; init; } = 0.3;

    public static readonly PlayerModel[] PRESETS =
    {
        new() { name = "casual", findSeconds = 7, accuracy = 0.8, hintAfterSeconds = 25, usePotions = true, watchAds = true, sessionsPerDay = 3, playsPerSession = 5, curiosity = 0.35 },
        new() { name = "expert", findSeconds = 2.5, accuracy = 0.97, hintAfterSeconds = 0, usePotions = false, watchAds = false, sessionsPerDay = 6, playsPerSession = 10, curiosity = 0.15 },
        new() { name = "thrifty", findSeconds = 4, accuracy = 0.9, hintAfterSeconds = 0, usePotions = true, watchAds = true, sessionsPerDay = 2, playsPerSession = 8, curiosity = 0.5 },
    };

    /// <summary>A preset by name, optionally changed: "casual" or "casual:accuracy=0.6,watchAds=false".</summary>
    public static PlayerModel Parse(string a_text)
    {
        var parts = a_text.Split(':', 2);
        var m = PRESETS.FirstOrDefault(p => p.name == parts[0])
            ?? throw new FormatException($"no player model '{parts[0]}' (known: {string.Join(", ", PRESETS.Select(p => p.name))})");
        if (parts.Length == 1) return m;
        foreach (var kv in parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var pair = kv.Split('=', 2);
            if (pair.Length != 2) throw new FormatException($"'{kv}' needs key=value");
            string v = pair[1].Trim();
            double D(double a_min, double a_max)
            {
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d < a_min || d > a_max || double.IsNaN(d))
                    throw new FormatException($"{pair[0]} needs a number from {a_min} to {a_max}");
                return d;
            }
            bool B() => v.ToLowerInvariant() switch { "true" or "yes" or "1" => true, "false" or "no" or "0" => false, _ => throw new FormatException($"{pair[0]} needs true or false") };
            m = pair[0].Trim() switch
            {
                "findSeconds" => m with { findSeconds = D(0.2, 120) },
                "accuracy" => m with { accuracy = D(0.05, 1) },
                "hintAfterSeconds" => m with { hintAfterSeconds = D(0, 600) },
                "usePotions" => m with { usePotions = B() },
                "watchAds" => m with { watchAds = B() },
                "sessionsPerDay" => m with { sessionsPerDay = (int)D(1, 24) },
                "playsPerSession" => m with { playsPerSession = (int)D(1, 100) },
                "curiosity" => m with { curiosity = D(0, 1) },
                _ => throw new FormatException($"unknown player model setting '{pair[0]}'"),
            };
        }
        return m;
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{name}: find {findSeconds}s, accuracy {accuracy:0.##}, hints {(hintAfterSeconds > 0 ? "after " + hintAfterSeconds + "s" : "never")}, potions {(usePotions ? "yes" : "no")}, ads {(watchAds ? "yes" : "no")}, {sessionsPerDay} sessions/day x {playsPerSession} plays, curiosity {curiosity:0.##}");
}
