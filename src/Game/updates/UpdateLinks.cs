using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.Updates;

/// <summary>
/// The calls the content updater makes into other subsystems (release configuration, translations,
/// analytics, the start-up shell, the map and popups). Each is a plain delegate bound to the real
/// service, so tests can watch or replace one call without standing up the whole game.
/// <see cref="Reset"/> restores the defaults.
/// </summary>
public static class UpdateLinks
{
    /// <summary>The build's folder name on the content server.</summary>
    public static Func<string> GameID = DefaultGameID;
    /// <summary>The release plays the word-search core game.</summary>
    public static Func<bool> IsWordSearch = DefaultIsWordSearch;
    /// <summary>The release has creature cards (and so needs the creature art pack).</summary>
    public static Func<bool> UseCreatureGame = DefaultUseCreatureGame;
    /// <summary>A translated text by id.</summary>
    public static Func<string, string> Translate = DefaultTranslate;
    /// <summary>The colour of error texts.</summary>
    public static Func<Color> ErrorColour = () => ColorEx.red;
    /// <summary>An analytics event with its parameters.</summary>
    public static Action<string, Dictionary<string, string>> TrackEvent = DefaultTrackEvent;
    /// <summary>Reloads game data after new content was merged (a no-op before the first start).</summary>
    public static Action RefreshAfterUpdate = GameController.RefreshAfterUpdate;
    /// <summary>Opens an engine scene by name.</summary>
    public static Action<string> LoadScene = DefaultLoadScene;
    /// <summary>The small timed popup with a translated text id.</summary>
    public static Action<string> ShowSmallPopup = a_id => Log.Info("popup: " + a_id);
    /// <summary>Locks (true) or unlocks map panning.</summary>
    public static Action<bool> LockMapPanning = _ => { };
    /// <summary>The highest unlocked portal index of the current land.</summary>
    public static Func<int> HighestUnlockedPortal = () => 0;

    private static string DefaultGameID() => ReleaseConfig.GameID;
    private static bool DefaultIsWordSearch() => ReleaseConfig.IsWordSearch;
    private static bool DefaultUseCreatureGame() => ReleaseConfig.UseCreatureGame;
    /// <summary>The translation, or the English text while a content build does not have the id yet.</summary>
    private static string DefaultTranslate(string a_id)
    {
        var text = Translations.translate(a_id, null, true);
        if (text.Length > 0) return text;
        return ENGLISH.TryGetValue(a_id, out var english) ? english : a_id;
    }

    private static readonly Dictionary<string, string> ENGLISH = new(StringComparer.Ordinal)
    {
        ["update_first"] = "Welcome! The first lands must be downloaded before you can play.",
        ["update_next"] = "New lands are ready to download.",
        ["update_button_update"] = "Update",
        ["update_button_retry"] = "Retry",
        ["update_button_cancel"] = "Cancel",
        ["update_button_skip"] = "Skip",
        ["update_error_msg"] = "Something went wrong",
        ["update_error_text"] = "The download failed. Please check your connection and try again.",
        ["update_error_unzipping"] = "The new content could not be installed. Please try again.",
        ["update_cancel_back"] = "Back",
        ["update_cancel_UserCancelBlock"] = "This update is needed to go on playing.",
        ["update_cancel_UserCancelAllow"] = "Skip the update for now? You can fetch it later from the map.",
        ["update_cancel_ConnectivityErrorAllow"] = "The content server cannot be reached. Try again, or play on without the update.",
        ["update_cancel_ConnectivityErrorBlock"] = "The content server cannot be reached. Please check your connection and try again.",
        ["update_cancel_NoStarterPackBlock"] = "The game cannot start without its first lands.",
        ["update_warning_interrupted"] = "The last update was interrupted. It will be fetched again.",
        ["download_more_levels_contacting_server"] = "Asking for new lands...",
    };
    private static void DefaultTrackEvent(string a_name, Dictionary<string, string> a_data) => Track.Event(a_name, a_data);

    private static void DefaultLoadScene(string a_name)
    {
        if (SceneManager.IsRegistered(a_name)) SceneManager.LoadScene(a_name);
        else Log.Warning("scene '" + a_name + "' is not registered");
    }

    public static void Reset()
    {
        GameID = DefaultGameID;
        IsWordSearch = DefaultIsWordSearch;
        UseCreatureGame = DefaultUseCreatureGame;
        Translate = DefaultTranslate;
        ErrorColour = () => ColorEx.red;
        TrackEvent = DefaultTrackEvent;
        RefreshAfterUpdate = GameController.RefreshAfterUpdate;
        LoadScene = DefaultLoadScene;
        ShowSmallPopup = a_id => Log.Info("popup: " + a_id);
        LockMapPanning = _ => { };
        HighestUnlockedPortal = () => 0;
    }
}
