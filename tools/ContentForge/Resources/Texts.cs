/*
 * Holds the game's English base texts as one tab-separated table and turns them into the XML that
 * carries them. The table is parsed once, when the type is initialised, into an ordered list of id
 * and text pairs. The XML writer walks that list, or a list a caller passes in, and returns the
 * document as a string; it touches no file. Checks are split between the two steps: parsing
 * rejects a row that has no id before a tab, while a repeated id is noticed only when XML is
 * written. Variant bars, $0 placeholders and value lists such as the one in daily_rewards pass
 * through both steps as plain text.
 */
using System.Text;

namespace Seekwood.ContentForge;

/// <summary>The base translations shipped inside the game: English for every text id the game code looks up.
/// Downloaded content overlays them (land names of later lands, scene titles).</summary>
public static class Texts
{
    // id, a tab, the English text. "\n" is a line break, "|" separates variants, $0 $1 are filled in by the game.
    // Ids ending in _1, _2, ... are the pages of a multi-page tutorial or help text.
    private const string TABLE = """
land_0	Honeywood Cottage
land_1	Lanternlight Gardens
game_complete	false
ho_intro_portal	Portal $0
ho_intro_items	Find $0 objects
ho_intro_special	$0
play_mode_shadow	Shadow mode
play_mode_words	Word mode
play_mode_mirrored	Mirrored
egg_quest_title	The Egg Hunt
daily_quest_title	Daily Quest
daily_quest_intro	Psst! I hid treasures in scenes all over this land. Find them today and my chest is yours!
daily_quest_intermezzo	Well done! Another one is hidden somewhere else. Keep going!|Nice work! There is still more to find.|Ha, you are quick! On to the next one.
daily_quest_end	You found them all! Here is my treasure chest, as promised.
egg_quest_intro	I sense a creature egg hidden in a scene nearby. Will you search for it?
egg_quest_end	You found the egg! Keep it warm and it will hatch into a creature.
game_too_fast_tapping	Slow down! Tapping wildly will not help you find things.
tutorial_first_game	Find the objects in your list and tap them in the picture!
tutorial_first_game_1	Welcome to Seekwood! Every portal opens a picture full of hidden things.
tutorial_first_game_2	The objects to find are shown in your list. Tap them in the picture!
tutorial_first_game_3	Find them all to win one of the rewards waiting in the portal.
tutorial_looking_glass	Tap a picture in your list to look at it more closely with the looking glass.
tutorial_game_second_play	Every play of a portal wins a reward. Play portals again to win everything they hold!
tutorial_ingame_zoom	Use the mouse wheel or pinch to zoom in, and drag to look around.
tutorial_game_ring	Stuck? Use a ring! The fire ring marks one of the objects you are looking for.
tutorial_ingame_elements	Sometimes an element glows in a scene. Tap it quickly to collect it for your creature eggs!
tutorial_first_level_win	Well done! Each win gives you one of the rewards waiting in the portal.
tutorial_first_portal_unlock	A rune stone opens the next portal. Collect rune stones to travel further!
tutorial_show_first_portal	Tap the glowing portal to start your adventure.
tutorial_show_second_portal	The next portal is open. Tap it!
tutorial_second_portal_start	Each portal hides a new scene full of objects. Let&apos;s go!
tutorial_non_rune_portal	This portal holds no rune stone. Look for the portal that does to unlock the next one.
tutorial_tap_portal_in_unlocked_land	This land is still locked. Finish the current land first.
tutorial_tap_portal_in_not_active_land	Travel to this land first with the button at the top.
map_portal_locked	This portal is locked. Find a rune stone to open it.
tutorial_fiona	Hello, I am Fiona! Tap me whenever you are not sure what to do next.
motivational_messages	Great job!|You are a natural!|Keep it up!|Sharp eyes!|Wonderful!|Nothing escapes you!
motivational_star_tut	Play a portal often to earn stars. Stars open the way to new lands.
tutorial_first_no_energy	You are out of energy. Wait a little, or use an energy drink.
tutorial_first_potions	Potions give you a boost for a while. Drink one from your inventory!
tutorial_first_inventory	This is your inventory. Everything you find and buy is kept here.
tutorial_first_collection_open	Collect all five items of a collection to win its reward.
tutorial_second_collection_open	Items you still need can be won in the portals. Tap an item to see where.
tutorial_levelstart_item_buy	You can buy an item from this portal right away if you cannot wait.
tutorial_levelstart_item_final	Good choice! The item is yours.
tutorial_levelstart_item_reminder	Remember: these are the rewards you can win in this portal.
tutorial_bonus_item	Watch a short video for a bonus reward!
tutorial_screen_next_button	Next
tutorial_screen_close_button	Close
ring_wind_tut	The wind ring sends a tornado through the scene. It carries away everything you do not need to find!
ring_earth_tut	The earth ring starts an earthquake. The objects you are looking for shake and give themselves away!
ring_water_tut	The water ring brings a magic rain. The objects you are looking for shimmer under it!
coin_globe_first	The coin globe fills up with coins while you play. Tap it to collect them!
coin_globe_locked	The coin globe opens later in your journey.
creatures_locked	Creatures awaken when you reach the second land.
card_screen_tutorial	Hatch eggs with elements to collect creature cards. Each egg needs different elements.
card_screen_tutorial_1	Welcome to your creatures! Each egg hatches into a creature card.
card_screen_tutorial_2	Eggs need elements to start hatching: air, earth, fire, void and water.
card_screen_tutorial_3	Stronger creatures take longer to hatch. Come back when the time is up!
card_screen_card_ready	Your creature is ready!
card_screen_completed	You have collected $0 of $1 creatures.
card_message_start	Add the elements this egg needs to start hatching.
card_message_speed	Hatching... Come back soon.
card_message_open	Tap to open!
hatch_header	Hatching
hatch_button	Hatch
element_shop_button	Get elements
open_button	Open
element_air	Air
element_earth	Earth
element_fire	Fire
element_void	Void
element_water	Water
reward_questionmark	You have not found this item yet. Keep playing portals!
level_start_screen_caption	Portal $0
level_start_screen_start_level	Play
level_start_screen_play_ask_fiona	Ask Fiona
level_start_empty_can_play	This portal has no rewards left, but you can still play for coins.
level_start_empty_can_play_with_monsters	This portal has no rewards left, but you can still play for coins and elements.
level_start_empty_can_not_play	This portal has no rewards left. Open the next portal first.
level_start_play_for_stars	Play again to earn stars!
reward_screen_level_complete_caption	Level complete!|Well found!|Splendid!|Sharp eyes!
reward_screen_level_complete_description	You found every object. Here is your reward!
reward_screen_level_complete_description_ws	You found every word. Here is your reward!
reward_screen_collection_complete_caption	Collection complete!
reward_screen_collection_complete_description	You completed a collection. Enjoy your reward!
reward_screen_mission_complete_caption	Mission complete!
reward_screen_mission_complete_description	Thank you for your help!
reward_screen_chest_caption	Treasure!|What a find!
reward_screen_chest_description	Look what was inside!
reward_screen_shop_caption	Thank you!
reward_screen_shop_description	Your purchase has arrived.
reward_screen_gift_caption	A gift!
reward_screen_gift_description	Fiona has a present for you.
reward_screen_free_20	Watch a video and play 20 minutes without breaks
reward_screen_Ad_Buy_result	Enjoy 20 minutes without breaks!
treasure_chest_tap_to_open	Tap to open
treasure_chest_tap_to_close	Tap to close
treasure_chest_double_reward	Double treasure!
daily_reward_day	Day $0
daily_rewards	coins:50,item:ring_fire,energy:20,coins:100,item:potion_luck,item:ring_water,coins:250
badgepopup_text	You have travelled through every land $0 times!
item_detail_screen_buy	Buy
item_detail_screen_ad	Watch
item_detail_screen_get_coins	Get coins
item_detail_screen_use	Use
energy_screen_quickcharge_free	Free
energy_screen_quickcharge_unavailable	No video available
shop_description_energy	Energy for more plays.
shop_description_potions	Potions give you a boost for an hour.
shop_description_rings	Rings help you find tricky objects.
shop_description_resources	Elements and eggs for your creatures.
shop_description_items	Items from your collections and missions.
shop_description_currency	Coins for the shop and the portals.
item_detail_screen_find	Where is it?
item_detail_screen_not_searchable	This item cannot be found in the portals yet.
mini_coin_shop_title	Need more coins?
daily_reward_collect	Collect
treasure_chest_open	Open
treasure_chest_x2	Double it!
coin_globe_collect	Collect
mission_screen_button_give	Give
mission_screen_button_take	Take
mission_screen_daily_quest	Let&apos;s go!
mission_screen_daily_quest_continue	Continue
fiona_play_portal_for_rune	A rune stone waits in this portal. Win it to open the next one!|I can feel a rune stone in this portal. Play it to open the way on!
fiona_play_portal_for_gem	The land gem is hidden in this portal. Go and get it!
fiona_play_portal_for_collection	Finish this collection to earn a rune stone.
fiona_play_portal_for_collection_gem	Finish this collection to earn the land gem.
fiona_new_mission	Someone needs your help! Take a look.|A new story is waiting for you.
fiona_got_mission_item	$0 is waiting for the $1 you found.
fiona_find_mission_item	You can win the $0 that $1 needs in one of the open portals.
fiona_land_complete_message	You have everything you need. Pick up the land gem to travel on!
fiona_play_portal_for_item	This portal holds something useful. Play it!|Look what this portal is hiding. Go and win it!
fiona_egg_hunt_mission	A creature egg is waiting for you. Join the egg hunt!
fiona_card_ready_to_hatch_message	An egg is ready to start hatching.
fiona_card_ready_to_open_message	An egg has hatched! Come and see.
fiona_gift_rune	Here, take this rune stone. It will open the next portal.|You have earned a little help. This rune stone opens the next portal!
fiona_use_spell	Low on energy? Use one of your energy drinks.
fiona_get_coins	You need more coins. Have a look in the shop.
fiona_buy_spell	An energy drink gets you playing again.
fiona_play_for_star	Play $0 more times for the next star.
fiona_cards_hatching	Your eggs are hatching. Visit your creatures.
fiona_play_other_land	There is still more to do in another land.
fiona_land_complete_game_complete	You have finished every land. What an adventure!
fiona_land_complete_soon	New lands are on their way. Come back soon!
fiona_land_complete_download	New lands are ready to download!
fiona_nothing_left	I have no advice right now. Enjoy the scenes!|All is well for now. Explore as you like!
fiona_show_button	Show me
fiona_take_button	Take it
fiona_restart_button	Start again
travel_screen_next_land_button	Travel on
travel_screen_close_button	Not yet
unlock_land_message	A new land awaits!
unlock_final_land_message	You have reached the final land!
unlock_last_land_message	You have completed every land. Congratulations!
unlock_last_land_message_download	You have completed every land. Download more lands to keep playing!
download_more_levels_contacting_server	Looking for new lands...
update_first	Preparing your adventure...
update_next	Looking for new content...
update_error_msg	Something went wrong.
update_error_text	The download failed. Please try again.
update_error_unzipping	The new content could not be installed.
update_button_retry	Retry
update_button_update	Update
update_cancel_ConnectivityErrorAllow	No connection to the server. You can play without the newest content.
update_cancel_ConnectivityErrorBlock	No connection to the server. Please connect to the internet to download the game content.
update_cancel_NoStarterPackBlock	The game content is missing. Please reinstall the game.
update_cancel_UserCancelAllow	Download cancelled. You can play with the content you have.
update_cancel_UserCancelBlock	Download cancelled. The game needs this content to start.
update_cancel_back	Back
mute_all	All sound off
mute_music	Music off
mute_off	Sound on
feedback_sent_popup	Thank you for your feedback!
settings_more_games_link_google	https://example.org/seekwood/more-games
settings_more_games_link_amazon	https://example.org/seekwood/more-games
settings_more_games_link_ios	https://example.org/seekwood/more-games
dig_intro_upper	Dig for treasure!
dig_intro_lower	Find the key and the chest, but beware of the monster!
dig_win_upper	You found it!
dig_win_lower	The treasure chest is yours.
dig_lose_upper	Oh no!
dig_lose_lower	The monster scared you away.
dig_tutorial	Tap the grass to dig. Three digs hide something: a key, a chest and a monster.
dig_tutorial_1	Tap the grass to dig. Somewhere in this field lie a key, a chest and a monster.
dig_tutorial_2	Find the key and the chest before you meet the monster, and the treasure is yours!
dig_retry_text	Watch a video to dig a fresh field?
dig_retry_button	Dig again
match3_tutorial	Swap two neighbouring monsters to make a line of three or more. Collect $0 keys to win the treasure chest!
match3_retry	Out of moves! Watch a video for 15 more moves?
match3_retry2	You have the keys! Watch a video for 15 more moves to win even more?
match3_gameover	Battle over
match3_steps	Moves
match3_shuffle	No moves left - shuffle!
match3_retry_button	+15 moves
match3_back	Play on
match3_close	To the map
match3_collect	Collect the chest
match3_chain	Combo x$0!
fishgame_tutorial	Your hook sinks by itself. Catch the fish shown on your bingo card!
fishgame_tutorial_1	Your hook sinks by itself. The first fish that touches it is yours.
fishgame_tutorial_2	Swipe garbage away before it touches your hook, and tap coins to collect them.
fishgame_tutorial_3	Every fish you catch marks your bingo card. Five in a line wins a treasure chest!
fishgame_tutorial_refresh	Swipe garbage away before it reaches your hook.
fishgame_banner_fish_top	Got one!
fishgame_banner_fish_bottom	It is on your card.
fishgame_banner_bingo_top	Bingo!
fishgame_banner_bing_bottom	You completed a line!
fishgame_banner_lose_top	Garbage!
fishgame_banner_lose_bottom	Better luck next time.
fishgame_tap_to_start	Tap to cast your line!
fishgame_new_card	New card!
fishgame_retry_text	Watch a video to cast your line again?
fishgame_retry_button	Fish again
fishgame_over_text	Your card is waiting for the next catch.
minigame_back_to_map	Back to the map
help_map_header	The map
help_map_1	Tap an open portal to play its scene. Each win hands you one of the portal&apos;s rewards.
help_map_2	Rune stones open new portals. The land gem, enough stars and creature cards open the next land.
help_map_3	Tap Fiona when you are not sure what to do next.
help_scene_header	Finding objects
help_scene_1	Find the objects in your list and tap them in the picture.
help_scene_2	Drag to look around and zoom in with the mouse wheel or a pinch.
help_scene_3	Rings help when you are stuck. Wrong taps in a hurry cost you time!
help_scene_4	Tap a picture in your list to see it bigger in the looking glass. Tap it again to put the glass away.
help_rings_header	Magic rings
help_rings_1	The fire ring sets a ring of flames around one of the objects you are looking for.
help_rings_2	The water ring brings a magic rain. Every object you are looking for shimmers and splashes under it.
help_rings_3	The earth ring starts an earthquake. The objects you are looking for shake and give themselves away.
help_rings_4	The wind ring sends a tornado across the scene. It carries off everything you do not need to find, for good!
help_close	Got it
ring_shop_not_yet_header	No rings left
ring_shop_not_yet	You have none of these rings right now. Portals, quests and the shop on the map give you more.
help_cards_header	Creatures
help_cards_1	Eggs hatch into creature cards. Each egg needs some elements to start.
help_cards_2	Hatching takes time; stronger creatures take longer. Open the egg when it is ready.
help_match3_header	Monster battle
help_match3_1	Swap two neighbouring monsters to make a line of three or more.
help_match3_2	Four or more in a line leave a bomb. Tap it to clear its row and column.
help_match3_3	Fill the counters at the top for coins; fill the key counter to win a treasure chest.
help_digging_header	Digging
help_digging_1	Tap the grass to dig. A key, a chest and a monster are buried in the field.
help_digging_2	Find the key and the chest before the monster finds you!
help_fish_header	Fish bingo
help_fish_1	The hook sinks by itself. The first fish that touches it is caught.
help_fish_2	Swipe garbage away and tap the coins. Five marks in a line make a bingo!
button_ok	OK
button_cancel	Cancel
button_close	Close
button_yes	Yes
button_no	No
button_back	Back
button_play	Play
button_collect	Collect
button_continue	Continue
button_watch_video	Watch video
shop_title	Shop
settings_title	Settings
settings_music	Music
settings_sfx	Sound effects
settings_more_games	More games
settings_privacy	Privacy policy
settings_share_install_id	Share an anonymous install id for attribution
console_title	Developer console
console_notification	Developer record: analytics are off for it
console_unlock_portals	Unlock all portals
console_unlock_lands	Unlock all lands
console_skip_ho	Skip hidden-object play
console_remove_ads	Remove ads
console_quest_test	Quest test mode
console_digger_test	Mini-game test mode
console_play_land	Play this land
console_download_beta	Beta content
console_cards_complete	Every creature card owned
console_code_input	Import a record
console_clear_progress	Clear all progress
console_close	Close
console_code_placeholder	Paste a player record here
console_code_back	Back
console_apply	Import
console_import_empty	Paste a player record first.
console_import_refused	This text is not a player record. Your record is unchanged.
console_import_not_kept	The current record could not be kept aside, so nothing was imported.
settings_feedback	Send feedback
settings_sign_out	Sign out
settings_exit	Quit game
feedback_title	Feedback
feedback_text	Tell us what you think of Seekwood, or what went wrong.
feedback_email	Your e-mail (optional)
feedback_send	Send
rate_title	Enjoying Seekwood?
rate_text	A few kind words help us make more lands.
rate_yes	Rate now
rate_later	Later
rate_never	No, thanks
collections_title	Collections
energy_screen_title	Out of energy
energy_screen_text	Every play costs energy. It comes back over time, or use an energy drink.
coin_globe_title	Coin globe
coin_globe_text	The globe fills with coins while you play. Empty it whenever you like!
daily_reward_title	Daily reward
daily_reward_text	Come back every day for a bigger reward!
treasure_chest_title	Treasure chest
travel_screen_title	Travel to the next land
travel_screen_caption	The way to the next land
travel_screen_gems	Land gem
travel_screen_stars	Stars
travel_screen_creatures	Creature cards
card_screen_title	Creatures
hatch_now_label	Hatch now
element_shop_title	Elements
card_screen_leave_question	Your ad reward is on its way. Leave the creatures anyway?
card_screen_stay	Stay
card_screen_leave	Leave
item_detail_find_button	Find
progress_title	Your progress
progress_this_land	This land
progress_all_lands	All lands
progress_portals	Portals
progress_items	Collection items
progress_quests	Quests
progress_stars	Stars
progress_creatures	Creatures
missing_data_caption	Content damaged
missing_data_text	Some game files could not be read. Restart the game to download them again.
missing_data_button	Restart
restart_game_caption	Start again?
restart_game_text	Play all lands again from the beginning. You keep your creatures, potions and energy.
cloud_sign_in	Sign in to keep your progress safe in the cloud.
cloud_conflict_caption	Saved game found
cloud_conflict_text	Another device saved a game that is further along. Load it?
cloud_reset_text	Your progress was restored from the cloud.
cloud_sign_out_text	Sign out of the cloud saved games?
cloud_checking	Looking for your other saved games…
cloud_create_button	Create account
cloud_creating	Creating your account…
cloud_error_answer	The cloud service gave an answer the game cannot read.
cloud_error_name	An account name is 3 to 32 letters, digits, '-', '_' or '.'.
cloud_error_offline	The cloud service cannot be reached. Check your connection and try again.
cloud_error_other	The cloud service had a problem. Try again later.
cloud_error_password	A password is at least 8 characters.
cloud_error_refused	The cloud service did not accept that name or password.
cloud_error_taken	That account name is taken. Choose another, or sign in.
cloud_error_wait	Too many tries. Wait a minute, then try again.
cloud_error_wrong	That account name and password do not match.
cloud_not_now_button	Not now
cloud_prompt_not_now	Not now
cloud_prompt_sign_in	Sign in
cloud_prompt_text	Sign in to the Seekwood cloud and your progress is kept there too: play on and carry it to another computer.
cloud_prompt_title	Keep your progress safe
cloud_restored_button	Restart
cloud_restored_text	Your saved game in the cloud is further on than this one. Seekwood restarts to carry on from there.
cloud_restored_title	Progress restored
cloud_sign_in_button	Sign in
cloud_sign_in_name	Account name
cloud_sign_in_name_hint	3 to 32 letters or digits
cloud_sign_in_password	Password
cloud_sign_in_password_hint	at least 8 characters
cloud_sign_in_text	Sign in, or create an account, to keep your progress in the cloud and play it on another computer.
cloud_sign_in_title	Seekwood cloud
cloud_sign_out_button	Sign out
cloud_sign_out_cancel	Cancel
cloud_sign_out_detail	Your progress stays on this computer, but it is no longer kept in the cloud. Sign in again from the cloud mission on the map.
cloud_sign_out_title	Sign out of the cloud?
cloud_signing_in	Signing in…
level_start_rewards	Rewards in this portal
level_start_energy	Energy
mission_screen_tap_to_continue	Tap to continue
mission_screen_button_details	Where?
mission_coming_soon_caption	Coming soon
mission_coming_soon_text	This game is not ready yet. Come back after the next update!
energy_not_enough	Not enough energy for a play. Wait a little, or use an energy drink.
map_placeholder_ad_unavailable	No video is available right now. Try again later.
map_placeholder_ad_granted	Thank you for watching! Your reward is on its way.
map_placeholder_ad_declined	The video was closed early, so there is no reward this time.
collection_panel_title	Collections
energy_screen_quickcharge_button	+50 energy
feedback_close_button	Close
feedback_comment_placeholder	What do you like? What could be better?
feedback_email_placeholder	name@example.org
ho_level_end_next	Next
ho_level_end_title	Well done!
ho_pause_button	II
ho_pause_continue	Continue
ho_pause_quit	Back to the map
ho_pause_title	Paused
house_ad_close	Close
house_ad_close_in	You can close this in $0 s
house_ad_headline	New lands are waiting in Seekwood!
house_ad_reward_in	Reward in $0 s
house_ad_reward_ready	Reward earned!
house_ad_skip	Skip (no reward)
level_start_play_anyway	Play anyway
level_start_tap_hint	Tap a reward to see it
map_ad_button	Watch an ad
map_enter_land_button	Travel here
map_help_button	How to play
map_placeholder_none	none
map_placeholder_title	Lands installed
map_reload_button	Reload map
map_settings_button	Settings
message_popup_button	OK
mute_button_all_off	Sound off
mute_button_music_off	Music off
mute_button_on	Sound on
tutorial_screen_skip_button	Skip
update_button_cancel	Cancel
update_button_skip	Skip
update_warning_interrupted	The last update was interrupted. It will be fetched again.
""";

    /// <summary>
    /// Filled by the static initialiser, so the table is parsed once and every reader shares the
    /// same list. TABLE is a constant, which means it is already available here whatever the order
    /// of the static members. A malformed row makes Parse throw during type initialisation; callers
    /// then see a TypeInitializationException with the real message in its inner exception, and the
    /// type stays unusable for the rest of the process. Adding a text needs only a new table row.
    /// </summary>
    public static IReadOnlyList<(string id, string text)> Entries { get; } = Parse(TABLE);

    /// <summary>
    /// Cuts the table into rows and each row at its first tab, keeping table order. Blank rows are
    /// skipped, and a row without a usable id stops the whole parse, so a typing slip in the table
    /// cannot quietly drop a text. Repeated ids are let through here: both pairs end up in the
    /// list, and Xml is the step that refuses them. Nothing is trimmed apart from a trailing
    /// carriage return, so spaces around an id or a text become part of it.
    /// </summary>
    private static List<(string, string)> Parse(string a_table)
    {
        // A list and not a dictionary, because the order of the rows is carried into the XML,
        // which keeps the output stable and easy to compare after an edit. It also leaves a
        // repeated id visible to the later check, where a dictionary filled by index would
        // silently keep the last one.
        var list = new List<(string, string)>();
        // Splits on real line ends only. The table is a raw string literal, so a backslash
        // followed by n typed inside a text is two ordinary characters there; it does not end the
        // row and travels on unchanged as part of the text.
        foreach (var raw in a_table.Split('\n'))
        {
            // A raw string literal takes its line ends from the source file. If that file is
            // checked out with CRLF, each piece but the last still ends in a carriage return after
            // the split, and without this trim it would become the last character of the text.
            // With LF line ends the call changes nothing, so both checkouts give the same entries.
            var line = raw.TrimEnd('\r');
            // Lets blank lines be used to group rows in the table. The test has to come after the
            // trim, since a blank line in a CRLF file is one carriage return long before it. A
            // line holding only spaces is not empty, has no tab, and so fails the check below.
            if (line.Length == 0) continue;
            // The first tab is the separator. Any later tab in the same row stays in the text, so
            // an id can never contain a tab but a text can.
            int tab = line.IndexOf('\t');
            // IndexOf gives -1 when there is no tab and 0 when the row starts with one, which
            // would mean an empty id; both are refused, the second under the same message. The
            // usual cause is an editor that turned the tab into spaces. The message quotes the row
            // so it can be found in the table. A tab at the very end is accepted and gives an
            // empty text.
            if (tab <= 0) throw new InvalidOperationException("translation row without a tab: " + line);
            // For the row land_0, tab, Honeywood Cottage, the tab is at index 6: the id is
            // characters 0 to 5 and the text starts at index 7, so the tab itself lands in
            // neither. When the tab is the last character, the second range starts exactly at the
            // end of the line, which is a valid range and yields an empty string.
            list.Add((line[..tab], line[(tab + 1)..]));
        }
        // The caller stores this same list behind a read-only interface; no copy is made. Code
        // that cast Entries back to a list and changed it would change the texts for every later
        // reader.
        return list;
    }

    /// <summary>The file form: one t row per text. Texts are kept as written here, where apostrophes are
    /// already entities; a bare ampersand is written as its entity so the game's decoding gives it back.</summary>
    public static string Xml() => Xml(Entries);

    /// <summary>
    /// Writes any sequence of pairs in the same form as the built-in table, so other sets of texts
    /// can share the format and its duplicate check. The sequence is walked once, in order, and the
    /// ids in it must be unique. An empty sequence still gives a well-formed document, a data root
    /// with no rows. A null text throws at the replacement below, so a missing translation has to
    /// be left out or passed as an empty string.
    /// </summary>
    public static string Xml(IEnumerable<(string id, string text)> a_entries)
    {
        // The root is opened by hand and closed after the loop, so the string is a complete
        // document only when every row has been accepted. No XML declaration is written. Line ends
        // are spelled as \n here and below, where AppendLine would follow the platform, so the
        // same entries give the same text on every system.
        var sb = new StringBuilder("<data>\n");
        // Belongs to this one call: an id may appear again in another call, for instance in a set
        // of texts meant to overlay these, but not twice in one document. Strings are compared
        // exactly, so ids that differ only in case count as two different ids.
        var seen = new HashSet<string>();
        // Rows come out in the order of the sequence, with no sorting. For the built-in entries
        // that is the order of the table.
        foreach (var (id, text) in a_entries)
        {
            // Add returns false when the id is already in the set, so the second occurrence is the
            // one that throws. With two rows for button_ok, the first is appended and the second
            // stops the call; the half-built text is dropped and the caller gets no document.
            // Otherwise both rows would be written, and which text a player sees would be left to
            // whatever reads them.
            if (!seen.Add(id)) throw new InvalidOperationException("translation id twice: " + id);
            // Turns the apostrophe entity back into the plain character before the attribute is
            // written. In tutorial_second_portal_start, Let&apos;s go! becomes Let's go! first;
            // left as it is, the ampersand of the entity would be handed on as if it were part of
            // the wording. Rows that already use plain apostrophes, such as cloud_error_name, pass
            // unchanged, so both spellings give the same kind of output. This is the only entity
            // undone here: any other one typed in the table keeps its ampersand. Entries itself is
            // not altered, since Replace returns a new string.
            string v = text.Replace("&apos;", "'");
            // The double quotes around both values are written here, and XmlOut.Attr supplies what
            // goes between them, so a value should not be put into this line without that call.
            // The text is passed with the extra flag and the id without it; keep that difference
            // when editing. The row for button_ok, for example, carries that id and the text OK,
            // on a line of its own.
            sb.Append($"<t id=\"{XmlOut.Attr(id)}\" text=\"{XmlOut.Attr(v, true)}\" />\n");
        }
        // Closes the root opened before the loop. It is reached only when no id was repeated, and
        // the document ends with a line break.
        sb.Append("</data>\n");
        // The document is built whole in memory and the encoding is left to the caller. The table
        // holds characters outside ASCII, such as the ellipsis in cloud_checking, and with no
        // declaration an XML reader assumes UTF-8 unless a byte order mark says otherwise, so
        // UTF-8 is the encoding to save it in.
        return sb.ToString();
    }
}
