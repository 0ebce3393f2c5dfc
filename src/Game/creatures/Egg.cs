using System.Globalization;
using Seekwood.Engine;
using Seekwood.Game.Core;

namespace Seekwood.Game.Creatures;

/// <summary>
/// The egg of one card. Its requirement follows from the card id alone; everything that changes
/// (waiting or hatching, since when) lives in the card's hatch slot and is read from there on every
/// question, so a restart or a skip can never reset the wait.
/// </summary>
public sealed class Egg
{
    public const int AIR = 0, EARTH = 1, FIRE = 2, VOID = 3, WATER = 4;
    public const int ELEMENT_COUNT = 5;
    public static readonly string[] ELEMENT_NAMES = ["air", "earth", "fire", "void", "water"];
    public static readonly TimeSpan MINUTES_PER_LEVEL = TimeSpan.FromMinutes(30);
    /// <summary>The date a skipped egg is said to have started: long enough ago for any egg.</summary>
    public static readonly DateTime HATCHED_NOW = new(1900, 1, 1);

    public readonly int _index;
    public readonly CardData? _cardData;
    public readonly int[] _elements = new int[ELEMENT_COUNT];

    public Egg(int a_index)
    {
        CardDatas.Init();
        _index = a_index;
        _cardData = CardDatas.getCard(a_index);
        int level = _cardData?.level ?? 0;
        HatchTime = level * MINUTES_PER_LEVEL;
        if (level == 0) return;
        // its own generator, seeded with the card id: the same need every time, and no other
        // random sequence of the game moves
        var random = new Random(a_index);
        int own = Math.Max(0, Array.IndexOf(ELEMENT_NAMES, _cardData!.element));
        int ownCount = (int)Math.Round(level / 1.5, MidpointRounding.AwayFromZero);
        _elements[own] = ownCount;
        for (int i = ownCount; i < level; i++) _elements[random.Next(ELEMENT_COUNT)]++;
    }

    public int Index => _index;
    public TimeSpan HatchTime { get; }

    public int Needed(int a_element) => _elements[a_element];
    public int Element_air_needed => _elements[AIR];
    public int Element_earth_needed => _elements[EARTH];
    public int Element_fire_needed => _elements[FIRE];
    public int Element_void_needed => _elements[VOID];
    public int Element_water_needed => _elements[WATER];

    public bool IsHatching => Storage.IsHatching(_index);

    /// <summary>The slot's date, or now for an egg that is still waiting.</summary>
    public DateTime StartTime => Storage.GetHatchStartTime(_index);

    public bool IsReadyHatching => IsHatching && Clock.Now - StartTime > HatchTime;

    public TimeSpan TimeSpanLeft
    {
        get
        {
            if (!IsHatching) return HatchTime;
            var elapsed = Clock.Now - StartTime;
            if (elapsed > HatchTime) return TimeSpan.Zero;
            return HatchTime - elapsed;
        }
    }

    /// <summary>"hh:mm:ss" of the time left; null when none is left.</summary>
    public string? TimeLeft
    {
        get
        {
            var left = TimeSpanLeft;
            if (left <= TimeSpan.Zero) return null;
            return ((int)left.TotalHours).ToString("00", CultureInfo.InvariantCulture) + ":"
                + left.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":"
                + left.Seconds.ToString("00", CultureInfo.InvariantCulture);
        }
    }

    public bool CanStartHatching
    {
        get
        {
            if (IsHatching) return false;
            for (int e = 0; e < ELEMENT_COUNT; e++)
                if (Storage.CountElement(Storage.ELEMENT_IDS[e]) < _elements[e]) return false;
            return true;
        }
    }

    /// <summary>Spends the elements and starts the clock; does nothing unless it can start.</summary>
    public bool StartHatching()
    {
        if (!CanStartHatching) return false;
        for (int e = 0; e < ELEMENT_COUNT; e++)
            if (_elements[e] > 0) Storage.UseElement(Storage.ELEMENT_IDS[e], _elements[e]);
        Storage.SetHatchStartTime(_index, Clock.Now);
        return true;
    }

    /// <summary>The egg is ready at once.</summary>
    public void HatchNow() => Storage.SetHatchStartTime(_index, HATCHED_NOW);

    /// <summary>The card joins the collection and the slot is free; only a ready egg opens, and only once.</summary>
    public bool Open()
    {
        if (!IsReadyHatching) return false;
        Storage.AddCard(_index);
        Storage.RemoveHatchCard(_index);
        return true;
    }
}
