/*
 * Checks the rules of a play as plain calculations, with no scene loaded. DifficultySettings turns
 * play counts and land into difficulty, modes and object count; ObjectChoice uses a difficulty to
 * split candidates into objects to find and decoys; WrongTapSeries times wrong taps and decides on
 * the penalty. Tests that depend on chance seed Rand first, so a failure can be repeated.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.HiddenObject;

namespace Seekwood.Game.Tests;

public class HiddenObjectRulesTests : GameTest
{
    /// <summary>
    /// Difficulty grows by 0.1 a play up to 1. On a portal never played the land sets it instead,
    /// land 3 giving 0.3 and land 9 only 0.5, yet the count stays 12. Silhouettes come on play
    /// counts 9, 13 and 17, four apart.
    /// </summary>
    [Theory]
    // plays, land, difficulty, search mode, objects
    [InlineData(0, 0, 0f, SearchMode.images, 12)]
    [InlineData(0, 3, 0.3f, SearchMode.images, 12)]
    [InlineData(0, 9, 0.5f, SearchMode.images, 12)]
    [InlineData(3, 0, 0.3f, SearchMode.images, 13)]
    [InlineData(8, 0, 0.8f, SearchMode.images, 14)]
    [InlineData(9, 0, 0.9f, SearchMode.shadows, 15)]
    [InlineData(10, 0, 1f, SearchMode.images, 15)]
    [InlineData(13, 1, 1f, SearchMode.shadows, 15)]
    [InlineData(17, 0, 1f, SearchMode.shadows, 15)]
    [InlineData(5, 0, 0.5f, SearchMode.images, 13)]
    [InlineData(40, 0, 1f, SearchMode.images, 15)]
    public void Portal_settings_follow_the_plays_and_the_land(int a_plays, int a_land, float a_difficulty, SearchMode a_mode, int a_items)
    {
        Rand.InitState(1);
        var s = DifficultySettings.ForPortal(a_plays, a_land);
        Assert.Equal(a_difficulty, s.difficulty, 4);
        Assert.Equal(a_mode, s.searchMode);
        Assert.Equal(a_items, s.ItemsToSearch);
        Assert.Equal(a_plays, s.playedTimes);
        // From 11 plays on the play mode is drawn at random, so those rows leave it unchecked.
        if (a_plays < 11) Assert.Equal(PlayMode.normal, s.playMode);
    }

    /// <summary>
    /// The tolerance of 0.03 allows 900 to 1080 mirrored plays out of 3000 for a share of 0.33. The
    /// fixed seed gives the same count on each run.
    /// </summary>
    [Theory]
    [InlineData(10, 0)]
    [InlineData(11, 0.33)]
    [InlineData(25, 0.33)]
    public void Mirror_mode_comes_a_third_of_the_time_from_the_eleventh_play(int a_plays, double a_share)
    {
        Rand.InitState(7);
        int mirrored = 0;
        const int N = 3000;
        for (int i = 0; i < N; i++) if (DifficultySettings.ForPortal(a_plays, 0).playMode == PlayMode.mirror) mirrored++;
        Assert.InRange(mirrored / (double)N, a_share - 0.03, a_share + 0.03);
    }

    /// <summary>
    /// The egg quest asks for 10 objects whatever the progress. The daily quest goes 10, 12, 15,
    /// and a progress outside its steps, such as -1, also gets 15.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 10)]
    [InlineData(true, 5, 10)]
    [InlineData(false, 0, 10)]
    [InlineData(false, 1, 12)]
    [InlineData(false, 2, 15)]
    [InlineData(false, -1, 15)]
    public void Quests_play_at_half_difficulty_in_normal_picture_mode(bool a_egg, int a_progress, int a_items)
    {
        var s = DifficultySettings.ForQuest(a_egg, a_progress);
        Assert.Equal(0.5f, s.difficulty);
        Assert.Equal(PlayMode.normal, s.playMode);
        Assert.Equal(SearchMode.images, s.searchMode);
        Assert.Equal(a_items, s.ItemsToSearch);
    }

    /// <summary>
    /// The settings' own play count decides whether silhouettes are open at all: with 8 plays a
    /// look ahead to play 9 still gives pictures, though 9 is a silhouette play for settings that
    /// have reached it.
    /// </summary>
    [Theory]
    // the settings' own plays, a later play count, the mode of that play
    [InlineData(9, 13, SearchMode.shadows)]
    [InlineData(9, 14, SearchMode.images)]
    [InlineData(8, 9, SearchMode.images)]
    [InlineData(12, 21, SearchMode.shadows)]
    public void Later_search_modes_need_nine_plays_of_the_settings(int a_own, int a_later, SearchMode a_mode)
    {
        Rand.InitState(1);
        Assert.Equal(a_mode, DifficultySettings.ForPortal(a_own, 0).getSearchModeForPlays(a_later));
    }

    [Theory]
    // n ids of last round -> how many are forgotten (0.7 n, halves to even)
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 4)]   // 3.5 -> 4
    [InlineData(10, 7)]
    [InlineData(12, 8)]  // 8.4
    [InlineData(15, 10)] // 10.5 -> 10
    [InlineData(25, 18)] // 17.5 -> 18
    public void Last_rounds_ids_are_seven_tenths_forgotten_with_halves_to_even(int a_n, int a_forgotten)
    {
        Assert.Equal(a_forgotten, ObjectChoice.ForgetCount(a_n));
        var ids = Enumerable.Range(0, a_n).Select(i => "o" + i).ToList();
        // What is not forgotten is barred from the next round: of 12 ids 8 are forgotten and 4
        // stay barred, each of them from the list passed in.
        var barred = ObjectChoice.Barred(ids);
        Assert.Equal(a_n - a_forgotten, barred.Count);
        Assert.Subset(ids.ToHashSet(), barred);
    }

    /// <summary>
    /// Builds candidates from largest to smallest: the height stays 10 and the width shrinks by one
    /// each time, so "o0" is the largest. Counts must stay below 100 to keep widths positive.
    /// </summary>
    private static List<Item> Candidates(int a_count) =>
        Enumerable.Range(0, a_count).Select(i =>
        {
            var it = new Item("o" + i, 0, 0, "object");
            it.SetAtlasRect(new Rect(0, 0, 100 - i, 10), false);
            return it;
        }).ToList();

    /// <summary>
    /// Needs no seed, because at difficulty 0 the picks are simply the first twelve in order.
    /// Choose takes them out of the caller's list, which is why 8 of 20 remain.
    /// </summary>
    [Fact]
    public void Difficulty_zero_asks_for_the_largest_objects_and_shows_no_decoys()
    {
        var candidates = Candidates(20);
        var search = new List<Item>();
        var extra = new List<Item>();
        ObjectChoice.Choose(candidates, 12, 0f, search, extra);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "o" + i), search.Select(i => i.id));
        Assert.Empty(extra);
        Assert.Equal(8, candidates.Count);
    }

    [Theory]
    [InlineData(5, 12, 0.5f)]
    [InlineData(12, 12, 1f)]
    [InlineData(1, 3, 1f)]
    public void Fewer_candidates_than_asked_are_all_asked_for_and_leave_no_decoys(int a_candidates, int a_toFind, float a_difficulty)
    {
        Rand.InitState(3);
        var candidates = Candidates(a_candidates);
        var search = new List<Item>();
        var extra = new List<Item>();
        ObjectChoice.Choose(candidates, a_toFind, a_difficulty, search, extra);
        Assert.Equal(a_candidates, search.Count);
        // Distinct ids show that running short does not make the choice repeat an object.
        Assert.Equal(a_candidates, search.Select(i => i.id).Distinct().Count());
        Assert.Empty(extra);
    }

    [Fact]
    public void Decoys_number_a_difficulty_share_of_the_rest_and_never_the_smallest()
    {
        // Fifty seeds, since one lucky draw would prove little. At the twelfth pick 11 are gone
        // and 19 left, so its front half reaches about "o20" at most, well clear of the last
        // three.
        for (int seed = 0; seed < 50; seed++)
        {
            Rand.InitState(seed);
            var candidates = Candidates(30);
            var search = new List<Item>();
            var extra = new List<Item>();
            ObjectChoice.Choose(candidates, 12, 0.5f, search, extra);
            // 18 left, floor(0.5 * 17) = 8 decoys; the smallest of all stays unshown
            Assert.Equal(8, extra.Count);
            Assert.DoesNotContain(extra, i => i.id == "o29");
            // 30 less 12 to find and 8 decoys: both groups are removed from the list passed in.
            Assert.Equal(10, candidates.Count);
            Assert.Empty(search.Intersect(extra));
            // at difficulty 0.5 each pick comes from the front half of what is left
            Assert.DoesNotContain(search, i => i.id is "o27" or "o28" or "o29");
        }
    }

    /// <summary>
    /// The volume is 0.2 plus 0.2 for each wrong tap in the series, so the first gives 0.4 and the
    /// fifth 1.2. The ticks add up to 2 seconds, inside the limit of three.
    /// </summary>
    [Fact]
    public void Wrong_taps_get_louder_and_a_fifth_within_three_seconds_is_punished()
    {
        var series = new WrongTapSeries();
        var volumes = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            var (v, p) = series.Register();
            volumes.Add(v);
            Assert.False(p);
            series.Tick(0.5f);
        }
        Assert.Equal(new[] { 0.4f, 0.6f, 0.8f, 1.0f }, volumes.Select(v => MathF.Round(v, 3)));
        var (last, penalty) = series.Register();
        Assert.True(penalty);
        Assert.Equal(1.2f, last, 3);
    }

    [Fact]
    public void A_wrong_tap_after_three_seconds_starts_a_new_series()
    {
        var series = new WrongTapSeries();
        for (int i = 0; i < 4; i++) { series.Register(); series.Tick(0.5f); }
        // Brings the time since the first tap to 3.1 seconds. The next tap only ends the old
        // series: it counts as none, hence the volume of 0.2.
        series.Tick(1.1f);
        var (v, p) = series.Register();
        Assert.False(p);
        Assert.Equal(0.2f, v, 3);
        Assert.Equal(0, series.errorTouches);
        // the new series needs five more within three seconds
        for (int i = 0; i < 4; i++) Assert.False(series.Register().penalty);
        Assert.True(series.Register().penalty);
    }

    /// <summary>
    /// Ten idle seconds before the first tap must not be counted, or that tap would be taken for a
    /// late one and give 0.2 instead of 0.4.
    /// </summary>
    [Fact]
    public void Time_between_wrong_taps_counts_only_while_a_series_runs()
    {
        var series = new WrongTapSeries();
        series.Tick(10f);
        Assert.Equal(0f, series.timeSinceFirstErrorTouch);
        Assert.Equal(0.4f, series.Register().volume, 3);
    }
}
