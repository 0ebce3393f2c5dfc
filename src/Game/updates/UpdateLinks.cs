using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>
/// The calls the content updater makes into other subsystems (release configuration, translations,
/// analytics, the start-up shell, the map and popups). Each is a plain delegate so the updater builds
/// and runs on its own and tests can watch or replace them; the owner of a call wires it when it
/// starts. <see cref="Reset"/> restores the defaults.
/// </summary>
public static class UpdateLinks
{
    /// <summary>The build's folder name on the content server.</summary>
    public static Func<string> GameID = DefaultGameID;
    /// <summary>The release plays the word-search core game.</summary>
    public static Func<bool> IsWordSearch = () => false;
    /// <summary>The release has creature cards (and so needs the creature art pack).</summary>
    public static Func<bool> UseCreatureGame = () => false;
    /// <summary>A translated text by id.</summary>
    public static Func<string, string> Translate = a_id => a_id;
    /// <summary>The colour of error texts.</summary>
    public static Func<Color> ErrorColour = () => Color.red;
    /// <summary>An analytics event with its parameters.</summary>
    public static Action<string, Dictionary<string, string>> TrackEvent = (_, _) => { };
    /// <summary>Reloads game data after new content was merged (a no-op before the first start).</summary>
    public static Action RefreshAfterUpdate = () => { };
    /// <summary>Opens an engine scene by name.</summary>
    public static Action<string> LoadScene = DefaultLoadScene;
    /// <summary>The small timed popup with a translated text id.</summary>
    public static Action<string> ShowSmallPopup = _ => { };
    /// <summary>Locks (true) or unlocks map panning.</summary>
    public static Action<bool> LockMapPanning = _ => { };
    /// <summary>The highest unlocked portal index of the current land.</summary>
    public static Func<int> HighestUnlockedPortal = () => 0;

    /// <summary>
    /// Without a release configuration: the sixth component of the app identifier, as the
    /// release configuration derives it, or "" when there is none.
    /// </summary>
    private static string DefaultGameID()
    {
        var parts = App.identifier.ToLowerInvariant().Split('.');
        return parts.Length > 5 ? parts[5] : "";
    }

    private static void DefaultLoadScene(string a_name)
    {
        if (SceneManager.IsRegistered(a_name)) SceneManager.LoadScene(a_name);
        else Log.Warning("scene '" + a_name + "' is not registered");
    }

    public static void Reset()
    {
        GameID = DefaultGameID;
        IsWordSearch = () => false;
        UseCreatureGame = () => false;
        Translate = a_id => a_id;
        ErrorColour = () => Color.red;
        TrackEvent = (_, _) => { };
        RefreshAfterUpdate = () => { };
        LoadScene = DefaultLoadScene;
        ShowSmallPopup = _ => { };
        LockMapPanning = _ => { };
        HighestUnlockedPortal = () => 0;
    }
}
