using Seekwood.Engine;

namespace Seekwood.Game.HiddenObject;

public enum SearchMode { words = 0, images = 1, shadows = 2 }

public enum PlayMode { normal = 0, mirror = 1 }

/// <summary>How one play is set up: harder and longer with every play of the portal and every land.</summary>
public sealed class DifficultySettings
{
    public const float QUEST_DIFFICULTY = 0.5f;
    public const int MAX_ITEMS = 15;
    public const int BASE_ITEMS = 12;
    public const float MIRROR_CHANCE = 0.33f;
    public const int MIRROR_FROM_PLAYS = 11;
    public const int SHADOWS_FROM_PLAYS = 9;

    public int playedTimes;
    public float difficulty;
    public PlayMode playMode;
    public SearchMode searchMode;
    public int ItemsToSearch;

    /// <summary>Settings of a portal play, from the portal's plays so far and the land.</summary>
    public static DifficultySettings ForPortal(int a_plays, int a_land)
    {
        var s = new DifficultySettings { playedTimes = a_plays };
        s.difficulty = MathF.Max(MathF.Min(1f, 0.1f * a_plays), MathF.Min(0.5f, 0.1f * a_land));
        // draw only when it can matter, so early plays use no random numbers
        s.playMode = a_plays >= MIRROR_FROM_PLAYS && Rand.value < MIRROR_CHANCE ? PlayMode.mirror : PlayMode.normal;
        s.searchMode = s.getSearchModeForPlays(a_plays);
        s.ItemsToSearch = Math.Min(a_plays / 3 + BASE_ITEMS, MAX_ITEMS);
        return s;
    }

    /// <summary>Settings of a quest play; the daily quest grows with its own progress.</summary>
    public static DifficultySettings ForQuest(bool a_isEggQuest, int a_dailyQuestProgress) => new()
    {
        difficulty = QUEST_DIFFICULTY,
        playMode = PlayMode.normal,
        searchMode = SearchMode.images,
        ItemsToSearch = a_isEggQuest ? 10 : a_dailyQuestProgress switch { 0 => 10, 1 => 12, _ => 15 },
    };

    /// <summary>Silhouettes on every fourth play from the ninth on (9, 13, 17 ...).</summary>
    public SearchMode getSearchModeForPlays(int a_plays) =>
        playedTimes >= SHADOWS_FROM_PLAYS && (a_plays - 1) % 4 == 0 ? SearchMode.shadows : SearchMode.images;
}

/// <summary>Which objects a play asks for and which it shows as decoys.</summary>
public static class ObjectChoice
{
    /// <summary>How many of last round's n ids are forgotten: 0.7 n, halves to even.</summary>
    public static int ForgetCount(int a_n) => (int)Math.Round(0.7m * a_n, MidpointRounding.ToEven);

    /// <summary>Forgets <see cref="ForgetCount"/> ids, each one drawn at random; the rest stay barred.</summary>
    public static HashSet<string> Barred(IReadOnlyList<string> a_lastRound)
    {
        var left = new List<string>(a_lastRound);
        int forget = ForgetCount(left.Count);
        for (int i = 0; i < forget && left.Count > 0; i++) left.RemoveAt(Rand.Range(0, left.Count));
        return new HashSet<string>(left, StringComparer.Ordinal);
    }

    /// <summary>
    /// Moves objects out of <paramref name="a_candidates"/> (largest first): into the search list,
    /// drawing from the front part that the difficulty opens up, then into the decoys, never the
    /// smallest one left. What stays in the candidates is not shown.
    /// </summary>
    public static void Choose(List<Item> a_candidates, int a_toFind, float a_difficulty, List<Item> a_search, List<Item> a_extra)
    {
        int k = Math.Min(a_toFind, a_candidates.Count);
        for (int i = 0; i < k; i++)
        {
            int bound = (int)MathF.Floor(a_difficulty * (a_candidates.Count - 1));
            int index = bound > 0 ? Rand.Range(0, bound) : 0;
            a_search.Add(a_candidates[index]);
            a_candidates.RemoveAt(index);
        }
        int decoys = (int)MathF.Floor(a_difficulty * (a_candidates.Count - 1));
        for (int i = 0; i < decoys && a_candidates.Count > 1; i++)
        {
            int index = Rand.Range(0, a_candidates.Count - 1);
            a_extra.Add(a_candidates[index]);
            a_candidates.RemoveAt(index);
        }
    }
}

/// <summary>
/// Wrong taps in a row: each louder than the last, and a fifth within three seconds of the first
/// stops the play for a moment.
/// </summary>
public sealed class WrongTapSeries
{
    public const float SERIES_SECONDS = 3f;
    public const int PENALTY_ABOVE = 4;

    public int errorTouches { get; private set; }
    public float timeSinceFirstErrorTouch { get; private set; }

    public void Tick(float a_dt)
    {
        if (errorTouches > 0) timeSinceFirstErrorTouch += a_dt;
    }

    /// <summary>A wrong tap: its error volume and whether it earns the penalty.</summary>
    public (float volume, bool penalty) Register()
    {
        int n = errorTouches + 1;
        if (timeSinceFirstErrorTouch > SERIES_SECONDS)
        {
            timeSinceFirstErrorTouch = 0f;
            n = 0;
        }
        errorTouches = n;
        return (0.2f + n / 5f, errorTouches > PENALTY_ABOVE);
    }

    public void Reset() { errorTouches = 0; timeSinceFirstErrorTouch = 0f; }
}
