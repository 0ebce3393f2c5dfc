/*
 * Builds small missions sections in memory, passes them to Missions.Init and checks the missions,
 * ids, steps and item queries that come out. Row order matters: a row with a portal starts a
 * mission, a row without one adds a step to it, and the row number of the first step becomes the
 * id under which Storage keeps the progress. Progress is read and written through
 * Mission.CurrentStep, so several tests check both the mission and the stored record. Missions,
 * the release switches and the test mode are static, so they are reset before and after each test.
 */
using Seekwood.Engine;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.MissionsAndAdvisor;

namespace Seekwood.Game.Tests;

/// <summary>How the missions section turns into missions, and how their steps live in the record.</summary>
public sealed class MissionDataTests : PlayerStateTest
{
    public MissionDataTests()
    {
        Fake.Audio().LandMusic = _ => { };
        Storage.TryInit();
        Storage.setCount = 4;
        ReleaseConfig.Reset();
        // With creatures on, Init can insert the first egg mission, which would shift the indexes
        // and counts that most tests expect. The tests that need it turn the switch on before
        // Init.
        ReleaseConfig.UseCreatureGame = false;
        MissionQueueController.TestMode = false;
        Missions.Dispose();
    }

    public override void Dispose()
    {
        Missions.Dispose();
        MissionQueueController.TestMode = false;
        ReleaseConfig.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Joins the rows in the given order; their positions, counted from zero, decide the mission
    /// ids.
    /// </summary>
    private static XMLNode Section(params string[] a_rows) =>
        XMLParser.Parse("<data><missions>" + string.Concat(a_rows) + "</missions></data>");

    /// <summary>
    /// Portal, title and group are left out entirely when empty, and a row without a portal
    /// continues the mission above it. Values go into the XML unescaped, so a caller has to pass
    /// entities, as in "Tom&amp;apos;s tea".
    /// </summary>
    private static string Row(string a_portal = "", string a_text = "hello", string a_character = "Fiona",
        string a_item = "", string a_reward = "", string a_group = "", string a_title = "") =>
        "<m" + (a_portal.Length > 0 ? " portal=\"" + a_portal + "\"" : "") +
        (a_title.Length > 0 ? " title=\"" + a_title + "\"" : "") +
        (a_group.Length > 0 ? " group=\"" + a_group + "\"" : "") +
        " character=\"" + a_character + "\" text=\"" + a_text + "\" item_id=\"" + a_item +
        "\" reward=\"" + a_reward + "\" effect=\"\" />";

    [Fact]
    public void Rows_become_missions_whose_id_is_the_row_of_their_first_step()
    {
        // The ignored row still counts: it is row 0, so A starts mission 1, B is row 2, and C
        // starts mission 3.
        Missions.Init(Section(
            Row(a_text: "before any portal: ignored"),
            Row("0-2", "A", a_title: "Tom&apos;s tea"), Row(a_text: "B", a_reward: "coins:50"),
            Row("0-5", "C", a_group: "g"), Row(a_text: "D", a_item: "teapot")));

        Assert.Equal(2, Missions._missions.Count);
        var first = Missions._missions[0];
        Assert.Equal((1, 0, 2, "Tom's tea"), (first.id, first.Land, first.StartPortal, first.Title));
        Assert.Equal(new[] { "A", "B" }, first.MissionSteps.Select(s => s.text));
        Assert.Equal(new[] { 0, 1 }, first.MissionSteps.Select(s => s.index));
        // The reward stands on the row of the second step but is read from the mission as a whole.
        Assert.Equal("coins:50", first.Reward);
        var second = Missions._missions[1];
        Assert.Equal((3, 5, "g"), (second.id, second.StartPortal, second.Group));
        Assert.Equal(new[] { "C", "D" }, second.MissionSteps.Select(s => s.text));
        Assert.Equal(new[] { "teapot" }, second.AllItems());
    }

    [Theory]
    [InlineData("x-2")]
    [InlineData("0")]
    [InlineData("0-2-3")]
    [InlineData("-1-2")]
    public void A_damaged_start_row_leaves_its_mission_out_but_keeps_the_other_ids(string a_portal)
    {
        // Row 1 is damaged, so B is dropped, and B2 in row 2 goes with it instead of being added
        // to A's mission. C keeps id 3, its row number, so progress stored under that id still
        // belongs to it.
        Missions.Init(Section(Row("0-1", "A"), Row(a_portal, "B"), Row(a_text: "B2"), Row("0-3", "C")));
        Assert.Equal(new[] { 0, 3 }, Missions._missions.Select(m => m.id));
        Assert.Equal(new[] { "A" }, Missions._missions[0].MissionSteps.Select(s => s.text));
    }

    [Fact]
    public void Stored_progress_beyond_the_steps_reads_as_completed_and_as_the_step_count()
    {
        // The record holds 9 for a mission of two steps, as it might after content got shorter.
        // Reading has to clamp this to 2, or looking up the current step would run past the list.
        Storage.SetMissionProgress(0, 9);
        Missions.Init(Section(Row("0-0", "A"), Row(a_text: "B")));
        var m = Missions._missions[0];
        Assert.True(m.IsCompleted);
        Assert.Equal(2, m.CurrentStep);
        Assert.Null(m.Current);
        Assert.Null(m.nextNeededItem());
    }

    [Fact]
    public void Steps_are_written_to_the_record_and_capped_at_the_step_count()
    {
        Missions.Init(Section(Row("0-0", "A"), Row(a_text: "B")));
        var m = Missions._missions[0];
        // Of two steps, index 1 is the last one still to be done; IsPenultimateStep is true there,
        // and completion comes at 2.
        m.CurrentStep = 1;
        Assert.Equal(1, Storage.GetMissionProgress(0));
        Assert.True(m.IsPenultimateStep);
        // Here the cap applies on writing: 7 goes into the record as 2.
        m.CurrentStep = 7;
        Assert.Equal(2, Storage.GetMissionProgress(0));
        Assert.True(m.IsCompleted);
    }

    [Fact]
    public void A_group_holds_back_its_later_missions_until_the_earlier_one_is_done()
    {
        // Opening portal 6 covers the start portals 1 to 3, so the group is what hides the second
        // mission.
        Storage.unlockScene(6, 0);
        Missions.Init(Section(Row("0-1", "A", a_group: "g"), Row("0-2", "B", a_group: "g"), Row("0-3", "C")));
        var (first, second, free) = (Missions._missions[0], Missions._missions[1], Missions._missions[2]);
        Assert.True(first.ShouldShowOnMap());
        Assert.False(second.ShouldShowOnMap());
        Assert.True(free.ShouldShowOnMap());

        // The mission has a single step, so step 1 completes it. That hides it and frees the next
        // one in its group.
        first.CurrentStep = 1;
        Assert.False(first.ShouldShowOnMap());
        Assert.True(second.ShouldShowOnMap());
    }

    [Fact]
    public void A_mission_shows_once_its_start_portal_opens_and_button_missions_always()
    {
        Missions.Init(Section(Row("0-4", "A")));
        var m = Missions._missions[0];
        Assert.False(m.ShouldShowOnMap());
        Storage.unlockScene(4, 0);
        Assert.True(m.ShouldShowOnMap());

        foreach (var button in new[] { Missions.DigGameMission, Missions.Match3GameMission, Missions.FishGameMission })
            Assert.True(button.ShouldShowOnMap());
        // Portal 4 is the highest one opened here, so a mission at portal 9 can show because of
        // the test mode alone.
        MissionQueueController.TestMode = true;
        Missions.Init(Section(Row("0-9", "locked")));
        Assert.True(Missions._missions[0].ShouldShowOnMap());
    }

    [Fact]
    public void Item_queries_follow_the_current_step()
    {
        // Step 0 needs the teapot, step 1 nothing, step 2 the old key, and step 3 pays.
        Missions.Init(Section(Row("0-0", "A", a_item: "teapot"), Row(a_text: "B"), Row(a_text: "C", a_item: "old-key"),
            Row(a_text: "D", a_reward: "coins:100")));
        var m = Missions._missions[0];
        Assert.Equal("teapot", m.nextNeededItem());
        Assert.True(m.CanUseItem("teapot"));
        Assert.False(m.CanUseItem("old-key"));
        Assert.Same(m, Missions.MissionNeedsItem("teapot"));

        // Step 1 needs no item, so nextNeededItem is null, yet CanUseItem looks ahead to step 2
        // and accepts the old key. At step 0 it refused the key because the teapot came first.
        m.CurrentStep = 1;
        Assert.Null(m.nextNeededItem());
        Assert.True(m.CanUseItem("old-key"));
        Assert.Equal(new[] { "teapot" }, m.CompletedItems());
        Assert.Equal(new[] { "old-key" }, m.StillNeededItems());
        Assert.Null(Missions.MissionNeedsItem("teapot"));
        // This query disregards progress: the teapot has been given already and still counts as
        // used in the land.
        Assert.True(Missions.isItemUsedInCurrentLand("teapot"));
        Assert.False(Missions.isItemUsedInCurrentLand("spoon"));
    }

    [Fact]
    public void The_daily_quest_starts_again_on_a_new_day_even_when_finished()
    {
        var daily = Missions.DailyMission;
        Assert.Equal(4, daily.MissionSteps.Count);
        Assert.Equal("item:treasure_chest", daily.Reward);
        // Four steps have the indexes 0 to 3, so step 4 means finished.
        daily.CurrentStep = 4;
        Assert.True(Missions.DailyMission.IsCompleted);

        // Nothing but the clock changes, so the reset must come from comparing days when the quest
        // is read.
        Clock.Set(NOW.AddDays(1));
        var tomorrow = Missions.DailyMission;
        Assert.False(tomorrow.IsCompleted);
        Assert.Equal(0, tomorrow.CurrentStep);
    }

    [Fact]
    public void The_egg_quest_keeps_its_step_in_its_own_field()
    {
        var egg = Missions.EggMission;
        Assert.Equal(new[] { "Fiona", "Fiona" }, egg.MissionSteps.Select(s => s.character));
        egg.CurrentStep = 1;
        Assert.Equal(1, Missions.EggMission.CurrentStep);
        // The step just written is readable through the mission, but the general progress record
        // stays empty.
        Assert.Empty(Storage.Data!.missionProgress);
    }

    [Theory]
    [InlineData(new[] { 0, 0, 1, 2 }, 2)]   // before the first mission of land 1
    [InlineData(new[] { 0, 0 }, 2)]         // no later land: appended
    [InlineData(new[] { 0, 1 }, 2)]         // the first later mission stands last: appended after it
    [InlineData(new[] { 1, 0, 0 }, 0)]      // land 1 first, at another portal than 0
    public void The_first_egg_mission_stands_before_the_first_mission_of_a_later_land(int[] a_lands, int a_expectedAt)
    {
        ReleaseConfig.UseCreatureGame = true;
        // Portals are numbered from 3 up, so no row stands at portal 0, which would suppress the
        // egg mission. For lands 0, 0, 1, 2 the rows are 0-3, 0-4, 1-5 and 2-6, and the egg
        // mission takes index 2, ahead of 1-5.
        Missions.Init(Section(a_lands.Select((land, i) => Row(land + "-" + (i + 3), "m" + i)).ToArray()));
        Assert.NotNull(Missions.FirstEggMission);
        Assert.Equal(a_expectedAt, Missions._missions.IndexOf(Missions.FirstEggMission!));
        Assert.Equal(a_lands.Length + 1, Missions._missions.Count);
        Assert.Equal(0, Missions.FirstEggMission!.CurrentStep);
    }

    [Fact]
    public void No_first_egg_mission_when_the_content_starts_land_1_at_portal_0_or_creatures_are_off()
    {
        ReleaseConfig.UseCreatureGame = true;
        Missions.Init(Section(Row("0-1", "a"), Row("1-0", "b")));
        Assert.DoesNotContain(Missions.FirstEggMission, Missions._missions);

        // The portal 1-3 would allow the egg mission, so a count of two shows that the switch
        // prevents it.
        ReleaseConfig.UseCreatureGame = false;
        Missions.Init(Section(Row("0-1", "a"), Row("1-3", "b")));
        Assert.Equal(2, Missions._missions.Count);
    }

    [Fact]
    public void A_later_loop_drops_the_missions_at_land_1_portal_0_unless_one_stands_first()
    {
        // Both b and c stand at land 1, portal 0 and are dropped; d is in the same land but at
        // portal 2 and stays.
        Storage.Loop = 2;
        Missions.Init(Section(Row("0-1", "a"), Row("1-0", "b"), Row("1-0", "c"), Row("1-2", "d")));
        Assert.Equal(new[] { "a", "d" }, Missions._missions.Select(m => m.MissionSteps[0].text));

        // The first mission of the list is exempt from the rule, but a second one at the same
        // portal is not.
        Missions.Init(Section(Row("1-0", "first"), Row("1-0", "again")));
        Assert.Equal(new[] { "first" }, Missions._missions.Select(m => m.MissionSteps[0].text));
    }

    [Fact]
    public void All_lands_skips_lands_the_content_does_not_have_yet()
    {
        // Two lands exist, 0 and 1, so land 3 is left out of the combined list. Asking for land 3
        // by number still returns its mission.
        Storage.setCount = 2;
        Missions.Init(Section(Row("0-1", "a"), Row("1-1", "b"), Row("3-1", "c")));
        Assert.Equal(new[] { 0, 1 }, Missions.getLandMissions(Missions.ALL_LANDS).Select(m => m.Land));
        Assert.Equal(new[] { 0 }, Missions.getLandMissions(-1).Select(m => m.Land));
        Assert.Single(Missions.getLandMissions(3));
    }

    [Fact]
    public void Empty_rows_are_empty_steps()
    {
        // A blank row is kept as a step and holds its index, so the step after it is still number
        // 2.
        Missions.Init(Section(Row("0-1", "a"), Row(a_text: "", a_character: ""), Row(a_text: "c")));
        Assert.Equal(new[] { false, true, false }, Missions._missions[0].MissionSteps.Select(s => s.isEmpty));
    }

    [Fact]
    public void Quest_characters_come_from_the_content_with_the_goblin_last()
    {
        // The characters are read from the data folder, so the archive has to be unpacked there
        // before Init.
        var archive = Path.Combine(RepoPaths.Content, "shipped", "StarterPack.zip");
        System.IO.Compression.ZipFile.ExtractToDirectory(archive, dataDir, true);
        MissionCharactersConfig.Init();
        var last = MissionCharactersConfig._characters[^1];
        Assert.Equal(("Treasure Goblin", "Treasure Goblin", true), (last.Name, last.File, last.LoadFromStreamingAssets));
        Assert.True(MissionCharactersConfig._characters.Count > 1);
        Assert.NotNull(MissionCharactersConfig.getCharacter("Fiona"));
        Assert.Null(MissionCharactersConfig.getCharacter("nobody"));
        Assert.Equal("Treasure Goblin|Treasure Goblin|", last.ToString());
    }
}
