using System.Globalization;
using System.Text;
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Economy;

namespace Seekwood.Game.Items;

/// <summary>
/// Reward strings ("coins:100", "energy:50", "item:ring_fire"): composing, taking apart, labels and
/// pictures, the filler and element draws, and the draw of the reward won in a portal. Everything is
/// static except the picture lookup, which belongs to the scene's one "RewardParser" object.
/// </summary>
public sealed class RewardParser : Component
{
    public const char SEPARATOR_CHAR = ':';
    public const string TYPE_COINS = "coins";
    public const string TYPE_ENERGY = "energy";
    public const string TYPE_ITEM = "item";
    public const string OBJECT_NAME = "RewardParser";

    private static readonly string[] ELEMENT_REWARDS =
        ["item:element_air", "item:element_earth", "item:element_fire", "item:element_void", "item:element_water"];

    private static List<string>? _fillerRewards;
    /// <summary>Portal draws in a row that gave no real item.</summary>
    public static int _fillerRewardCounter;

    public static string RuneReward => "item:rune_stone";

    public static string makeItemReward(string a_id)
    {
        if (string.IsNullOrEmpty(a_id)) throw new ArgumentException("Can't make a reward from an empty string!");
        return TYPE_ITEM + SEPARATOR_CHAR + a_id;
    }

    public static string makeCoinReward(int a_coins) => TYPE_COINS + SEPARATOR_CHAR + a_coins.ToString(CultureInfo.InvariantCulture);

    public static string makeEnergyReward(float a_energy) => TYPE_ENERGY + SEPARATOR_CHAR + a_energy.ToString("R", CultureInfo.InvariantCulture);

    public static string MakeGemItem(int a_n) => "gem_" + a_n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Kind and value are the first two ":" fields; the record is the catalogue's for an item reward.</summary>
    public static void processRewardString(string a_reward, out string a_type, out string a_value, out CollectionItem? a_item)
    {
        var parts = (a_reward ?? "").Split(SEPARATOR_CHAR);
        a_type = parts[0];
        a_value = parts.Length > 1 ? parts[1] : "";
        a_item = a_type == TYPE_ITEM ? ItemsAndCollections.getItem(a_value) : null;
    }

    public static string GetRewardType(string a_reward) => (a_reward ?? "").Split(SEPARATOR_CHAR)[0];

    public static string getIdForReward(string a_reward)
    {
        processRewardString(a_reward, out _, out _, out var item);
        return item?.id ?? "";
    }

    /// <summary>"1,500 Coins" for coins, the item's name for items, null for anything else.</summary>
    public static string? GetLabelForReward(string a_reward)
    {
        processRewardString(a_reward, out var type, out var value, out var item);
        if (type == TYPE_COINS) return GroupThousands(value) + " Coins";
        if (type != TYPE_ITEM) return null;
        if (item == null)
        {
            Log.Info(a_reward + " " + value);
            return null;
        }
        return item.name;
    }

    /// <summary>Digits grouped by three from the right: 1000000 reads 1,000,000.</summary>
    internal static string GroupThousands(string a_digits)
    {
        int start = a_digits.StartsWith('-') ? 1 : 0;
        if (a_digits.Length - start <= 3 || !a_digits.Skip(start).All(char.IsAsciiDigit)) return a_digits;
        var sb = new StringBuilder(a_digits[..start]);
        int n = a_digits.Length - start;
        for (int i = 0; i < n; i++)
        {
            if (i > 0 && (n - i) % 3 == 0) sb.Append(',');
            sb.Append(a_digits[start + i]);
        }
        return sb.ToString();
    }

    /// <summary>Picture shown for a reward that has none of its own, so a bad string never leaves a hole or a blank square.</summary>
    public const string FALLBACK_PICTURE = "treasure_chest";

    /// <summary>
    /// The picture id of a reward: "gold" for coins and for the old "gold_" currency items, the energy
    /// bottle for energy (the big one from 100 up), the item id for items; gem pictures repeat every
    /// eleven gems. Any other kind has no picture id ("").
    /// </summary>
    public static string PictureIdForReward(string a_reward)
    {
        processRewardString(a_reward, out var type, out var value, out _);
        string id = type switch
        {
            TYPE_COINS => "gold",
            TYPE_ENERGY => EnergyPicture(value),
            TYPE_ITEM => value.StartsWith("gold_", StringComparison.Ordinal) ? "gold" : value,
            _ => "",
        };
        if (ReleaseConfig.IsEasterRelease && id == "card_egg") id = "card_egg_easter";
        if (type == TYPE_ITEM && value.StartsWith("gem_", StringComparison.Ordinal)
            && int.TryParse(value.AsSpan(4), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0)
        {
            while (n > 10) n -= 11;
            id = MakeGemItem(n);
        }
        return id;
    }

    private static string EnergyPicture(string a_value) =>
        float.TryParse(a_value, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) && amount >= 100f
            ? "energy_100" : "energy_50";

    public Sprite? GetSpriteForReward(string a_reward, bool a_isMini) => SpriteForReward(a_reward, a_isMini);

    /// <summary>
    /// The picture without going through the scene's object (screens built in code use this). A reward
    /// without a picture of its own shows <see cref="FALLBACK_PICTURE"/> and is logged; null only when
    /// the sheets hold neither.
    /// </summary>
    public static Sprite? SpriteForReward(string a_reward, bool a_isMini)
    {
        var atlas = ItemsInAtlas.Inst ?? ItemsInAtlas.CreatePersistent();
        var id = PictureIdForReward(a_reward);
        if (atlas.TryGetItemSprite(id, a_isMini, out var sprite)) return sprite;
        Log.Warning("no picture for reward \"" + a_reward + "\", showing " + FALLBACK_PICTURE);
        return atlas.TryGetItemSprite(FALLBACK_PICTURE, a_isMini, out var fallback) ? fallback : null;
    }

    public static bool isCollectionItem(string a_reward)
    {
        processRewardString(a_reward, out var type, out _, out var item);
        return type == TYPE_ITEM && item != null && item.type == ItemType.collectable;
    }

    public static bool isRuneOrGem(string a_reward) =>
        a_reward == RuneReward || (a_reward.Length > 9 && a_reward.StartsWith("item:gem_", StringComparison.Ordinal));

    public static bool IsElement(string a_reward) => a_reward.StartsWith("item:element", StringComparison.Ordinal);

    public static bool IsCoins(string a_reward) => a_reward.StartsWith("coins:", StringComparison.Ordinal);

    public static bool isFiller(string a_reward) => filler_rewards.Contains(a_reward);

    /// <summary>Built once per run: whether energy is on it depends on unlimited energy when it is first asked for.</summary>
    public static List<string> filler_rewards
    {
        get
        {
            if (_fillerRewards != null) return _fillerRewards;
            _fillerRewards = ["item:ring_fire", "item:ring_fire", "item:ring_water", "item:ring_wind", "item:ring_earth"];
            if (!Storage.HasUnlimitedEnergy) _fillerRewards.Add("item:energy_50");
            return _fillerRewards;
        }
    }

    public static string generateRandomPortalFillerReward()
    {
        var list = filler_rewards;
        return list[Rand.Range(0, list.Count)];
    }

    public static string generateRandomElementReward() => ELEMENT_REWARDS[Rand.Range(0, ELEMENT_REWARDS.Length)];

    private static bool IsRealItem(string a_reward) => GetRewardType(a_reward) == TYPE_ITEM && !IsElement(a_reward);

    /// <summary>The reward won in a portal of the current land; the reward stays in the portal until the reward screen grants it.</summary>
    public static string obtainPortalReward(int a_portal)
    {
        Rand.InitState(Clock.Now.Millisecond);
        var rewards = Storage.getPortalRewards(a_portal, -1, true);
        int force = forceRuneOnPortal(a_portal);
        bool hasRune = rewards.Contains(RuneReward);
        bool needItem = (Storage.hasPotionOfType(PotionType.luck) || _fillerRewardCounter >= 6) && rewards.Any(IsRealItem);
        if (force == 1 && hasRune) return RuneReward;

        string reward = rewards[Rand.Range(0, rewards.Count)];
        while (needItem && !IsRealItem(reward)) reward = rewards[Rand.Range(0, rewards.Count)];

        if (IsRealItem(reward) || Storage.CurrentLand > 1) _fillerRewardCounter = 0;
        else _fillerRewardCounter++;
        return reward;
    }

    /// <summary>In land 0 of the first loop the rune stone is certain on portals 0 and 1, and on the others from their fourth play.</summary>
    public static int forceRuneOnPortal(int a_portal)
    {
        if (Storage.CurrentLand != 0 || Storage.Loop > 1) return 0;
        if (a_portal is 0 or 1) return 1;
        return Storage.getScenePlays(a_portal, 0) >= 4 ? 1 : 0;
    }

    /// <summary>Process-start state (the filler list is rebuilt on next use).</summary>
    internal static void ResetForTests()
    {
        _fillerRewards = null;
        _fillerRewardCounter = 0;
    }
}
