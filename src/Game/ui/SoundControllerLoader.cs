using Seekwood.Engine;

namespace Seekwood.Game.UI;

/// <summary>
/// Builds the sound database from the resource folder: "SoundControllerPrefab.xml" lists the clips
/// (name, audio file relative to the resource folder, groups, volume) and the channel pool size.
/// Every sound the game plays gets a clip; one the list or the folder lacks stays in the library
/// without audio (it plays silently), and all such names are reported once.
/// </summary>
public static class SoundDatabaseLoader
{
    public const string PREFAB_FILE = "SoundControllerPrefab.xml";

    /// <summary>Every clip name the game plays; "music" is the land music and swapped per land.</summary>
    public static readonly string[] CLIP_NAMES =
    [
        "click", "music", "coin", "woosh", "correct", "win", "portalbreak", "error", "click_portal",
        "portal_unlock", "steam", "earthquake", "storm", "rain", "fire1", "money", "boom", "pop2", "splash",
        "chimes", "wee", "monster", "bell", "shovel", "dig_logo", "reel", "underwater_loop", "tavern",
        "bubbles", "fish_jump", "pop", "star_twinkle", "timpani_roll", "potion", "energy_charge", "wobble",
        "fireworks_wiii", "fireworks_boom", "clank",
    ];

    public static SoundDatabase FromResources() => FromFolder(AppPaths.ResourcesPath);

    public static SoundDatabase FromFolder(string a_folder)
    {
        var db = new SoundDatabase();
        var problems = new List<string>();
        var prefab = Path.Combine(a_folder, PREFAB_FILE);
        if (File.Exists(prefab))
        {
            try { Read(Data.XMLParser.Parse(File.ReadAllText(prefab)), a_folder, db, problems); }
            catch (Data.DamagedDataException e) { Log.Warning("sound database damaged: " + e.Message); }
        }
        else Log.Warning("sound database " + PREFAB_FILE + " not found; sounds play silently");

        var known = db.clips.Select(c => c.name).ToHashSet();
        foreach (var name in CLIP_NAMES.Where(n => !known.Contains(n)))
        {
            db.clips.Add(new Clip { name = name, groupText = name == "music" ? "music" : "sfx" });
            problems.Add(name);
        }
        if (problems.Count > 0) Log.Warning("sounds without audio (they play silently): " + string.Join(", ", problems));
        return db;
    }

    private static void Read(Data.XMLNode a_root, string a_folder, SoundDatabase a_db, List<string> a_problems)
    {
        if (int.TryParse(a_root.GetValue("data>0>@maxAudioSources"), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out var max) && max > 0)
            a_db.maxAudioSources = max;
        var list = a_root.GetNodeList("data>0>clip");
        if (list == null) return;
        foreach (var node in list)
        {
            var name = node["@name"] as string ?? "";
            var file = node["@file"] as string ?? "";
            var clip = new Clip
            {
                name = name,
                groupText = node["@groups"] as string ?? "",
                volume = float.TryParse(node["@volume"] as string, System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 1f,
            };
            // the file must stay inside the resource folder
            var path = file.Length == 0 ? null : Data.StreamingAssetLoader.LocalPath(a_folder, file, "");
            if (path != null && File.Exists(path))
            {
                clip.audioName = Path.GetFileNameWithoutExtension(path);
                clip.audioData = SoundController.Device.ClipFromFile(path);
            }
            else a_problems.Add(name.Length > 0 ? name : file);
            if (clip.name.Length == 0 && clip.audioData == null) continue;
            a_db.AddClip(clip);
        }
    }
}
