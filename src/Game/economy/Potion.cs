using System.Globalization;
using Seekwood.Engine;

namespace Seekwood.Game.Economy;

public enum PotionType { energy = 0, luck = 1, coins = 2, unknown = 3 }

/// <summary>
/// A timed boost in use. The record keeps it as its storage string: id, "|", and the expiry as a
/// <see cref="DateTime.ToBinary"/> number of a local time (UTC ticks with the local-time bit set), so a
/// potion read back on another day, or after a time-zone change, expires at the same instant.
/// </summary>
public sealed class Potion
{
    public const string SEPARATOR = "|";

    public readonly string id;
    public readonly DateTime expirationDate;
    public readonly PotionType type;
    private readonly string _storageString;

    public Potion(string a_id, TimeSpan a_duration) : this(a_id, Clock.Now + a_duration) { }

    public Potion(string a_id, DateTime a_expirationDate)
    {
        id = a_id;
        // the clock may hand out unspecified times; the storage form needs the local-time marker
        expirationDate = a_expirationDate.Kind switch
        {
            DateTimeKind.Utc => a_expirationDate.ToLocalTime(),
            DateTimeKind.Unspecified => DateTime.SpecifyKind(a_expirationDate, DateTimeKind.Local),
            _ => a_expirationDate,
        };
        type = GetPotionTypeFromID(a_id);
        _storageString = id + SEPARATOR + expirationDate.ToBinary().ToString(CultureInfo.InvariantCulture);
    }

    public static PotionType GetPotionTypeFromID(string a_id) => a_id switch
    {
        "potion_energy" => PotionType.energy,
        "potion_luck" => PotionType.luck,
        "potion_coins" => PotionType.coins,
        _ => PotionType.unknown,
    };

    /// <summary>Reads a storage string; null when it is damaged (no separator or no number after it).</summary>
    public static Potion? CreateFromStorageString(string a_storageString)
    {
        var parts = (a_storageString ?? "").Split(SEPARATOR);
        if (parts.Length < 2 || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var bin))
            return null;
        DateTime expiry;
        try { expiry = DateTime.FromBinary(bin); }
        catch (ArgumentException) { return null; }
        return new Potion(parts[0], expiry);
    }

    public bool hasExpired() => expirationDate < Clock.Now;

    public TimeSpan TimeRemaining
    {
        get
        {
            var left = expirationDate - Clock.Now;
            return left < TimeSpan.Zero ? TimeSpan.Zero : left;
        }
    }

    public string FormattedTimeRemaining
    {
        get
        {
            var t = TimeRemaining;
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)t.TotalHours, t.Minutes, t.Seconds);
        }
    }

    public string getStorageString() => _storageString;

    public override string ToString() => _storageString;
}
