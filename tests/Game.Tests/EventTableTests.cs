using System.Text.RegularExpressions;

namespace Seekwood.Game.Tests;

/// <summary>
/// The analytics events the game reports, each sent by the folder that owns what it reports, with
/// every parameter the collector's reports read. An event renamed, moved away from its owner or
/// left without a parameter fails here before a report goes blank.
/// </summary>
public class EventTableTests
{
    private static readonly string GAME = Path.Combine(RepoPaths.Root, "src", "Game");

    // event, owning folder, parameters ("" for none; checked near the event's name)
    [Theory]
    [InlineData("Ehance_onReadyCallback", "ads", "")]
    [InlineData("Ehance_onCompleteCallback", "ads", "")]
    [InlineData("Ehance_onClickedCallback", "ads", "")]
    [InlineData("Ehance_onShowingCallback", "ads", "")]
    [InlineData("Ehance_onUnavailableCallback", "ads", "")]
    [InlineData("Ehance_onFailedToShowCallback", "ads", "")]
    [InlineData("Ehance_onLoadingCallback", "ads", "")]
    [InlineData("watched_rewarded_ad", "ads", "")]
    [InlineData("watched_interstitial_ad", "ads", "from")]
    [InlineData("interstitial_ad_not_ready", "ads", "from")]
    [InlineData("exception", "ui", "logString,stackTrace")]
    [InlineData("asset_not_found", "data", "filename")]
    [InlineData("unlock_portal", "core", "portal,plays_since")]
    [InlineData("currency_on_portal_unlock", "core", "portal,plays_since,coins")]
    [InlineData("game_looped", "core", "loop")]
    [InlineData("collection_complete", "map", "game_plays,collection_id")]
    [InlineData("found_gem", "map", "land,stars,creatures,game_plays")]
    [InlineData("unlock_next_land", "map", "cards_collected,lands_unlocked,portals_played_to_unlock")]
    [InlineData("mission_step", "missions", "title,portal,total_items,items_found")]
    [InlineData("integrity_check", "missions", "land,missing objects,total_missing_items")]
    [InlineData("fiona_clicked", "missions", "")]
    [InlineData("fiona_with_warning_appeared", "missions", "")]
    [InlineData("fiona_with_warning_tapped", "missions", "")]
    [InlineData("daily_quest_completed", "missions", "")]
    [InlineData("egg_quest_completed", "missions", "")]
    [InlineData("start_daily_quest_portal", "hidden_object", "")]
    [InlineData("collection_panel_closed", "map", "items_viewed,items_found,items_bought,games_played")]
    [InlineData("update_result", "updates", "success,error,from,update_version")]
    [InlineData("map_update_button_clicked", "updates", "highestUnlockedPortal")]
    [InlineData("dev_menu_open", "updates", "")]
    public void Each_event_is_sent_by_its_owner_with_its_parameters(string a_event, string a_folder, string a_parameters)
    {
        var owner = Path.Combine(GAME, a_folder);
        var sources = Directory.EnumerateFiles(owner, "*.cs", SearchOption.AllDirectories).Select(File.ReadAllText).ToList();
        var quoted = "\"" + a_event + "\"";
        var senders = sources.Where(s => s.Contains(quoted)).ToList();
        Assert.True(senders.Count > 0, a_event + " is not sent from " + a_folder + "/");
        foreach (var p in a_parameters.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // the parameter is set within the few lines after one of the event's mentions
            bool found = senders.Any(s => Regex.Matches(s, Regex.Escape(quoted)).Any(m =>
                s.Substring(m.Index, Math.Min(900, s.Length - m.Index)).Contains("\"" + p + "\"")));
            Assert.True(found, a_event + " is sent without \"" + p + "\"");
        }
    }
}
