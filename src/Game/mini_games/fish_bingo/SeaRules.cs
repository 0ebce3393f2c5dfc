namespace Seekwood.Game.MiniGames.FishBingo;

/// <summary>What the sea sends up in one frame.</summary>
public enum SeaDeal { None, Fish, Garbage }

/// <summary>One frame's dealing: maybe a coin, maybe a fish (of a type) or garbage, and whether the rock walls move on.</summary>
public readonly record struct SeaStep(bool Coin, SeaDeal Deal, int FishType, bool UpdateRocks);

/// <summary>
/// The sea's rules, free of the screen: what drifts up and when, how fast a fish swims, what a coin
/// is worth. All movement is per frame at 60 frames a second, so the path a fish takes is fixed by
/// its start and speed alone.
/// </summary>
public sealed class SeaRules
{
    public const float SEA_BOTTOM = -100f;
    public const int LEVEL_SECONDS = 50;
    public const int FRAMERATE = 60;
    /// <summary>How far below the camera things start, and how far above it they are gone.</summary>
    public const float SPAWN_BELOW = 8f;
    public const float GONE_ABOVE = 8f;
    public const float WEED_DEPTH = -50f;
    public const float DEEP_SEA = -40f;
    public const int FIRST_DEAL = 50;
    public const int GARBAGE_GAP = 20;
    public const float COIN_CHANCE = 0.01f;

    /// <summary>The camera sinks 100 units in 50 s at 60 frames a second.</summary>
    public static float ScrollPerFrame => SEA_BOTTOM / LEVEL_SECONDS / FRAMERATE;

    /// <summary>Fish speeds of the open sea: 30 fast, 20 slow, 15 in between.</summary>
    public static readonly float[] SPEEDS = [.. Enumerable.Repeat(0.02f, 30), .. Enumerable.Repeat(0.005f, 20), .. Enumerable.Repeat(0.0075f, 15)];

    private readonly Random _random;
    public int nextFishIn;

    public SeaRules(Random a_random) => _random = a_random;

    /// <summary>A fish's speed in units per frame; its sign is the direction (positive: to the right).</summary>
    public float DrawFishSpeed(bool a_weedPhase)
    {
        float speed;
        if (a_weedPhase) speed = _random.NextDouble() < 0.05 ? 0.0075f : _random.NextDouble() < 0.5 ? 0.02f : 0.005f;
        else speed = SPEEDS[_random.Next(SPEEDS.Length)];
        return _random.NextDouble() < 0.5 ? -speed : speed;
    }

    /// <summary>Where a fish starts: below the camera, at the side it swims away from.</summary>
    public static (float x, float y) FishStart(float a_speed, float a_cameraY) => (a_speed > 0 ? -2f : 2f, a_cameraY - SPAWN_BELOW);

    /// <summary>Where a fish is after <paramref name="a_frames"/> frames: its path is a straight line.</summary>
    public static float FishX(float a_speed, int a_frames) => FishStart(a_speed, 0).x + a_speed * a_frames;

    /// <summary>Coins for one coin picked up: ten while a coins potion works.</summary>
    public static int CoinValue(bool a_coinsPotion) => a_coinsPotion ? 10 : 1;

    /// <summary>
    /// One frame of dealing while the hook sinks. Nothing is dealt before the first deal is set;
    /// shallower than 40 the sea sends mostly garbage, deeper it sends mostly fish. With no fish
    /// type left to catch, a fish deal sends nothing.
    /// </summary>
    public SeaStep Step(float a_cameraY, IReadOnlyList<int> a_availableFish)
    {
        if (nextFishIn == 0) return new SeaStep(false, SeaDeal.None, -1, false);
        nextFishIn--;
        bool coin = _random.NextDouble() < COIN_CHANCE;
        if (nextFishIn > 0) return new SeaStep(coin, SeaDeal.None, -1, true);
        if (a_cameraY < DEEP_SEA || _random.NextDouble() < 0.1)
        {
            if (_random.NextDouble() < 0.4)
            {
                nextFishIn = GARBAGE_GAP;
                // the frame that sends garbage this way leaves the rocks where they are
                return new SeaStep(coin, SeaDeal.Garbage, -1, false);
            }
            nextFishIn = _random.Next(20, 40);
            if (a_availableFish.Count == 0) return new SeaStep(coin, SeaDeal.None, -1, true);
            return new SeaStep(coin, SeaDeal.Fish, a_availableFish[_random.Next(a_availableFish.Count)], true);
        }
        nextFishIn = GARBAGE_GAP;
        return new SeaStep(coin, SeaDeal.Garbage, -1, true);
    }

    /// <summary>
    /// The rock walls follow the camera once it is deeper than 10: a rock more than 16 above moves 28
    /// down, one more than 11 below moves 28 up. Returns the rock's new place, or null when it stays.
    /// </summary>
    public (float x, float y)? MoveRock(float a_rockY, bool a_left, float a_cameraY)
    {
        if (a_cameraY >= -10f) return null;
        float side = a_left ? -1f : 1f;
        if (a_rockY > a_cameraY + 16f) return (side * Range(3f, 3.4f), a_rockY - 28f);
        if (a_rockY < a_cameraY - 11f) return (side * Range(2.7f, 3.1f), a_rockY + 28f);
        return null;
    }

    public float Range(float a_min, float a_max) => a_min + (float)_random.NextDouble() * (a_max - a_min);

    /// <summary>Depth shown on the meter: whole units, halves to even.</summary>
    public static int DepthText(float a_cameraY) => (int)Math.Round(-a_cameraY, MidpointRounding.ToEven);

    /// <summary>How far down the sea the camera is, 0 at the surface and 1 at the bottom, for the colour and vignette.</summary>
    public static float DepthFraction(float a_cameraY) => Math.Clamp(a_cameraY / SEA_BOTTOM, 0f, 1f);
}
