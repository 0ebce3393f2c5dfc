namespace Seekwood.Autoplay;

/// <summary>One finished play as the report sees it.</summary>
public sealed record PlayRow(int play, int day, int land, int portal, bool won, double seconds, int coins, int energy, int stars, string reward);

/// <summary>Where a model spent many steps without a play: the screen and how long.</summary>
public sealed record StuckSpot(string screen, int steps);

/// <summary>Everything one model's run produced; written as JSON by the worker, read by the report.</summary>
public sealed class RunLog
{
    public string model { get; set; } = "";
    public string modelText { get; set; } = "";
    public int seed { get; set; }
    public int steps { get; set; }
    /// <summary>Frames the game ran, and how many of them were drawn (only those a step looked at, unless every frame was asked for).</summary>
    public long frames { get; set; }
    public long framesDrawn { get; set; }
    public double wallSeconds { get; set; }
    public List<PlayRow> plays { get; set; } = new();
    /// <summary>Per simulated day: coins, energy and stars at its end.</summary>
    public List<int[]> days { get; set; } = new();
    public int energyWaits { get; set; }
    public double energyWaitMinutes { get; set; }
    public Dictionary<string, int> rewards { get; set; } = new();
    public Dictionary<string, int> missions { get; set; } = new();
    /// <summary>Lands in the content, and the record's highest unlocked land at the end (the number of lands once the last is finished).</summary>
    public int lands { get; set; }
    public int landsUnlocked { get; set; }
    /// <summary>When each land was opened ("land 1 opened after play 87"), and what the travel screen showed each time it said "not yet".</summary>
    public List<string> landsOpened { get; set; } = new();
    public List<string> travelRefusals { get; set; } = new();
    /// <summary>Creature screen visits and what was done there: hatching started, eggs opened, hatch-now ads.</summary>
    public Dictionary<string, int> creatures { get; set; } = new();
    public Dictionary<string, int[]> miniGames { get; set; } = new(); // name -> [played, won]
    public Dictionary<string, int> screens { get; set; } = new();
    public List<StuckSpot> stuck { get; set; } = new();
    public List<long> memory { get; set; } = new();
    public string? failure { get; set; }
    public int failureStep { get; set; } = -1;
    public string? failureShot { get; set; }
    public string endReason { get; set; } = "";

    public static void Count(Dictionary<string, int> a_map, string a_key, int a_by = 1) =>
        a_map[a_key] = a_map.GetValueOrDefault(a_key) + a_by;
}
