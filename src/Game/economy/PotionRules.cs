using System.Globalization;
using Seekwood.Game.Items;

namespace Seekwood.Game.Economy;

/// <summary>How long a potion lasts when it is used.</summary>
public static class PotionRules
{
    public static readonly TimeSpan DEFAULT_DURATION = TimeSpan.FromHours(1);
    public static readonly TimeSpan LUCK_DEFAULT = TimeSpan.FromMinutes(30);

    /// <summary>One hour; a luck potion lasts as many minutes as the first whole number in its description says (30 without one).</summary>
    public static TimeSpan DurationFor(string a_id, string a_description)
    {
        if (a_id != "potion_luck") return DEFAULT_DURATION;
        foreach (var word in (a_description ?? "").Split(' '))
            if (int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int minutes))
                return TimeSpan.FromMinutes(minutes);
        return LUCK_DEFAULT;
    }

    public static TimeSpan DurationFor(CollectionItem a_item) => DurationFor(a_item.id, a_item.description);
}
