using System.Text.Json;
using System.Text.Json.Serialization;
using Seekwood.Engine;

namespace Seekwood.Game.Core;

/// <summary>
/// One-time move of progress from the preference store (very old installs kept it there) into a
/// player record. Runs first at every start-up and does nothing unless the key "energy" exists.
///
/// Legacy encodings read here:
/// - booleans are ints, true when 1;
/// - int arrays and string arrays are string keys holding a JSON array, for example
///   "[3,19,0]" or "[\"ring_fire\",\"potion_luck|-8584...\"]"; an absent, empty or unreadable value
///   reads as the default.
/// </summary>
public static class SerializePlayerPrefs
{
    public static void TryMigrate()
    {
        if (!PlayerPrefs.HasKey("energy")) return;
        Log.Info("Migrating player data");
        var now = StorageData.StringFromDate(Clock.Now);
        var d = new StorageData
        {
            dailyquestdate = PlayerPrefs.GetInt("dailyquestdate", 0),
            storageVersion = PlayerPrefs.GetInt("version", 0),
            sessioncount = PlayerPrefs.GetInt("sessioncount", 0),
            lastEnergyUpdate = PlayerPrefs.GetString("lastEnergyUpdate", now),
            scenesStarted = PlayerPrefs.GetInt("scenesStarted", 0),
            coins = PlayerPrefs.GetInt("coins", 0),
            spent = PlayerPrefs.GetInt("spent", 0),
            energy = PlayerPrefs.GetInt("energy", 0),
            currentLand = PlayerPrefs.GetInt("currentLand", 0),
            unlockedLands = PlayerPrefs.GetInt("unlockedLands", 0),
            dailyquestprogress = PlayerPrefs.GetInt("dailyquestprogress", 0),
            eggquestprogress = PlayerPrefs.GetInt("eggquestprogress", 0),
            StreakDays = PlayerPrefs.GetInt("StreakDays", 0),
            updateVersion = PlayerPrefs.GetInt("updateVersion", 0),
            rateNever = Bool("rateNever"),
            hasRateBeenClicked = Bool("hasRateBeenClicked"),
            corrupt_data = Bool("corrupt_data"),
            hasUnlimitedEnergy = Bool("hasUnlimitedEnergy"),
            hasNoAds = Bool("hasNoAds"),
            isFresh = Bool("isFresh"),
            unlockedScenes = Ints("unlockedScenes") ?? [],
            scenePlays = Ints("scenePlays") ?? [],
            playerInventory = Strings("playerinventory"),
            completedCollections = Strings("completedCollections"),
            tutorialsShown = Strings("tutorialsshown"),
            missionProgress = Strings("missionprogress"),
            coinGlobeStart = PlayerPrefs.GetString("coinGlobeStart", now),
            elementInventory = Ints("elementInventory") ?? new int[5],
            cardsCollected = (Ints("cardsCollected") ?? []).ToList(),
            hatchingCards = Strings("hatchingCards"),
            LastPlayDate = PlayerPrefs.GetString("LastPlayDate", now),
            downloadBeta = Bool("downloadBeta"),
            auto_optin = Bool("auto_optin"),
            playerUsesUpdates = Bool("playerUsesUpdates"),
            loop = PlayerPrefs.GetInt("loop", 1),
            isCheat = Bool("isCheat"),
        };
        d.activepotions.AddRange(Strings("activepotions"));
        if (d.elementInventory.Length < 5) Array.Resize(ref d.elementInventory, 5);

        int lands = CoreNeeds.Release.CountLands();
        int found = 0;
        for (int land = 0; land < lands; land++)
        {
            var key = "portalrewards" + land;
            if (PlayerPrefs.HasKey(key)) found++;
            d.portalrewards.Add(PlayerPrefs.GetString(key, ""));
        }
        d.oldsetcount = found;

        d.Save(false);
        PlayerPrefs.DeleteKey("energy");
        // written at once: a second migration after a crash would overwrite the progress made since
        PlayerPrefs.Save();
    }

    private static bool Bool(string a_key) => PlayerPrefs.GetInt(a_key, 0) == 1;

    private static List<string> Strings(string a_key) =>
        (ReadArray(a_key, LegacyArraysJson.Default.StringArray) ?? []).Select(s => s ?? "").ToList();

    private static int[]? Ints(string a_key) => ReadArray(a_key, LegacyArraysJson.Default.Int32Array);

    private static T[]? ReadArray<T>(string a_key, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T[]> a_type)
    {
        var text = PlayerPrefs.GetString(a_key, "");
        if (text.Length == 0) return null;
        try { return JsonSerializer.Deserialize(text, a_type); }
        catch (JsonException e)
        {
            Log.Warning("legacy value '" + a_key + "' unreadable, using its default: " + e.Message);
            return null;
        }
    }
}

/// <summary>The legacy array values, read by code made at build time rather than by reflection.</summary>
[JsonSerializable(typeof(int[]))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class LegacyArraysJson : JsonSerializerContext { }
