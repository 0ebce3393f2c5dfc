using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;

namespace Seekwood.Game.Updates;

/// <summary>What the release says about itself, as the content updater reads it.</summary>
public interface IUpdateRelease
{
    /// <summary>The build's folder name on the content server.</summary>
    string GameID { get; }
    /// <summary>The release plays the word-search core game.</summary>
    bool IsWordSearch { get; }
    /// <summary>The release has creature cards (and so needs the creature art pack).</summary>
    bool UseCreatureGame { get; }
}

/// <summary>The updater's texts.</summary>
public interface IUpdateTexts
{
    /// <summary>A translated text by id.</summary>
    string Translate(string a_id);
    /// <summary>The colour of error texts.</summary>
    Color ErrorColour { get; }
}

/// <summary>Reloads game data after new content was merged (nothing to do before the first start).</summary>
public interface IContentRefresh
{
    void RefreshAfterUpdate();
}

/// <summary>Gets the map's pictures ready off the main thread while this scene runs, so the map opens at once.</summary>
public interface IMapPreparation
{
    void Prepare();
}

/// <summary>What the map gives its download button.</summary>
public interface IDownloadButtonHost
{
    /// <summary>The small timed popup with a translated text id.</summary>
    void ShowSmallPopup(string a_id);
    /// <summary>Locks (true) or unlocks map panning.</summary>
    void LockMapPanning(bool a_locked);
    /// <summary>The highest unlocked portal index of the current land.</summary>
    int HighestUnlockedPortal { get; }
}

/// <summary>What the content updater is given by the rest of the game; bound by the composition root.</summary>
public static class UpdateNeeds
{
    public static IUpdateRelease Release { get; private set; } = null!;
    public static IUpdateTexts Texts { get; private set; } = null!;
    public static IAnalytics Analytics { get; private set; } = null!;
    public static IContentRefresh Refresh { get; private set; } = null!;
    public static ISceneLoader Scenes { get; private set; } = null!;
    public static IDownloadButtonHost Map { get; private set; } = null!;
    public static IConsoleSwitches Console { get; private set; } = null!;
    public static ICardsCheat CardsCheat { get; private set; } = null!;
    public static IMapPreparation MapPictures { get; private set; } = new NothingToPrepare();

    public static void Bind(IUpdateRelease? release = null, IUpdateTexts? texts = null, IAnalytics? analytics = null,
        IContentRefresh? refresh = null, ISceneLoader? scenes = null, IDownloadButtonHost? map = null,
        IConsoleSwitches? console = null, ICardsCheat? cardsCheat = null, IMapPreparation? mapPictures = null)
    {
        MapPictures = mapPictures ?? MapPictures;
        Console = console ?? Console;
        CardsCheat = cardsCheat ?? CardsCheat;
        Release = release ?? Release;
        Texts = texts ?? Texts;
        Analytics = analytics ?? Analytics;
        Refresh = refresh ?? Refresh;
        Scenes = scenes ?? Scenes;
        Map = map ?? Map;
    }
}

/// <summary>A game without a map to open next.</summary>
public sealed class NothingToPrepare : IMapPreparation
{
    public void Prepare() { }
}

/// <summary>The release configuration answers for the updater.</summary>
public sealed class UpdateRelease : IUpdateRelease
{
    public string GameID => ReleaseConfig.GameID;
    public bool IsWordSearch => ReleaseConfig.IsWordSearch;
    public bool UseCreatureGame => ReleaseConfig.UseCreatureGame;
}

/// <summary>The translation, or the English text while a content build does not have the id yet.</summary>
public sealed class UpdateTexts : IUpdateTexts
{
    public string Translate(string a_id)
    {
        var text = Translations.translate(a_id, null, true);
        if (text.Length > 0) return text;
        return ENGLISH.TryGetValue(a_id, out var english) ? english : a_id;
    }

    public Color ErrorColour => ColorEx.red;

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
        ["console_title"] = "Developer console",
        ["console_notification"] = "Developer record: analytics are off for it",
        ["console_unlock_portals"] = "Unlock all portals",
        ["console_unlock_lands"] = "Unlock all lands",
        ["console_skip_ho"] = "Skip hidden-object play",
        ["console_remove_ads"] = "Remove ads",
        ["console_quest_test"] = "Quest test mode",
        ["console_digger_test"] = "Mini-game test mode",
        ["console_play_land"] = "Play this land",
        ["console_download_beta"] = "Beta content",
        ["console_cards_complete"] = "Every creature card owned",
        ["console_code_input"] = "Import a record",
        ["console_clear_progress"] = "Clear all progress",
        ["console_close"] = "Close",
        ["console_code_placeholder"] = "Paste a player record here",
        ["console_code_back"] = "Back",
        ["console_apply"] = "Import",
        ["console_import_empty"] = "Paste a player record first.",
        ["console_import_refused"] = "This text is not a player record. Your record is unchanged.",
        ["console_import_not_kept"] = "The current record could not be kept aside, so nothing was imported.",
    };
}
