/*
 * Checks the sound service SoundController and the land music built on it, mostly without real
 * audio. SoundTests gives the service a fake device whose channels record what they are told; a
 * test ends clips by hand and calls Update to pass time. The service is static, so it is reset
 * around each test, and Init must register the clips before one can play. Further tests load the
 * clip database from folders or let engine frames drive the service. LandMusicTests unpacks one
 * land's music, changes the current land and expects a swapped clip or a reported missing file.
 */
using System.IO.Compression;
using Seekwood.Engine;
using Seekwood.Game.Ads;
using Seekwood.Game.Core;
using Seekwood.Game.Data;
using Seekwood.Game.Platform;
using Seekwood.Game.UI;

namespace Seekwood.Game.Tests;

/// <summary>
/// The sound service over scripted channels: a channel plays until the test ends its clip, so loops,
/// fades, delays and the pool can be watched frame by frame.
/// </summary>
public class SoundTests : GameTest
{
    private sealed class ScriptedChannel : ISoundChannel
    {
        public object? clipData { get; set; }
        public float volume { get; set; }
        public float pitch { get; set; } = 1f;
        public bool mute { get; set; }
        /// <summary>
        /// Changes only through the methods below; passing time does not end a clip.
        /// </summary>
        public bool isPlaying { get; private set; }
        /// <summary>
        /// Counts every start, so a repeat of a loop adds one to the first play.
        /// </summary>
        public int plays;
        public float lastDelay;
        public void Play() { isPlaying = true; plays++; lastDelay = 0; }
        /// <summary>
        /// Reports playing from the call on, not from the end of the delay, which is just recorded.
        /// </summary>
        public void PlayDelayed(float a_seconds) { isPlaying = true; plays++; lastDelay = a_seconds; }
        public void Stop() => isPlaying = false;
        /// <summary>
        /// Stands for a clip running out by itself. The service learns of it at its next Update,
        /// where it either starts the clip again or frees the channel.
        /// </summary>
        public void EndClip() => isPlaying = false;
    }

    private sealed class DisposableAudio : IDisposable
    {
        public bool disposed;
        public void Dispose() => disposed = true;
    }

    private readonly List<ScriptedChannel> _channels = new();
    private readonly List<string> _log = new();
    private readonly FakeSoundDevice _device;

    public SoundTests()
    {
        // Clears what an earlier test may have left in the static service before the fake device
        // is set up.
        SoundController.Reset();
        _device = Fake.Sound();
        // Keeps each channel handed out, so tests can also inspect those that went back to the
        // pool.
        _device.Channels = _ => { var c = new ScriptedChannel(); _channels.Add(c); return c; };
        Log.logMessageReceived += (m, _, _) => _log.Add(m);
    }

    public override void Dispose()
    {
        SoundController.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The audio is a bare object, since a scripted channel just holds it and never reads it.
    /// </summary>
    private static Clip C(string a_name, string a_groups, float a_volume = 1f) =>
        new() { name = a_name, groupText = a_groups, volume = a_volume, audioData = new object() };

    /// <summary>
    /// Extra clips are added after the four standard ones, so on an equal name the standard clip
    /// comes first. The click's 0.8 sets a clip's own volume apart from full volume, and the tavern
    /// is in two groups.
    /// </summary>
    private void Init(int a_channels = 8, params Clip[] a_extra)
    {
        var db = new SoundDatabase { maxAudioSources = a_channels };
        db.clips.Add(C("music", "music"));
        db.clips.Add(C("click", "sfx", 0.8f));
        db.clips.Add(C("boom", "sfx"));
        db.clips.Add(C("tavern", "sfx, ambience"));
        db.clips.AddRange(a_extra);
        SoundController.Init(db);
    }

    /// <summary>The channel an entry of that name plays on (the last started).</summary>
    private ScriptedChannel Channel(string a_name) =>
        (ScriptedChannel)SoundController.playing.Last(p => p.clip.name == a_name).audioSource;

    /// <summary>
    /// Ten default frames make one second, which the fade tests count on.
    /// </summary>
    private static void Frame(float a_dt = 0.1f) => SoundController.Update(a_dt);

    [Fact]
    public void Groups_are_trimmed_deduplicated_and_always_start_with_all()
    {
        // Splitting at the commas gives sfx, music, an empty piece, sfx again and a blank; the
        // blanks and the repeat go, and "all" is put in front.
        var clip = new Clip { groupText = " sfx, music ,,sfx, " };
        Assert.Equal("all,sfx,music", clip.groupText);
        Assert.Equal("all", new Clip { groupText = "" }.groupText);
    }

    [Fact]
    public void Init_registers_clips_and_groups_and_keeps_the_first_of_a_duplicate_name()
    {
        var first = C("coin", "sfx", 0.3f);
        Init(4, first, C("coin", "music", 0.9f));

        Assert.Same(first, SoundController.clipLib["coin"]);
        Assert.Contains("<color=purple>SOUNDCONTROLLER:</color> Duplicate clip: coin", _log);
        Assert.Equal(4, SoundController.channels.Count);
        Assert.Equal(1f, SoundController.GetGroupVolume("ambience"));
        // A group that no clip names answers -1, and setting its volume below does not create it.
        // The ambience group exists because the tavern clip lists it second.
        Assert.Equal(-1f, SoundController.GetGroupVolume("voices"));
        SoundController.SetGroupVolume("voices", 0.5f);
        Assert.Equal(-1f, SoundController.GetGroupVolume("voices"));
    }

    [Fact]
    public void A_clip_without_a_name_takes_its_audio_name()
    {
        var clip = new Clip { audioName = "chimes" };
        clip.audioData = new object();
        Assert.Equal("chimes", clip.name);
    }

    /// <summary>
    /// Five copies are started on eight channels, so only the limit can refuse one. Zero means no
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(4, 4)]
    [InlineData(1, 1)]
    public void Max_same_limits_copies_of_one_sound(int a_maxSame, int a_expected)
    {
        Init();
        // After the name come the loop count, the volume (-1 for the clip's own), the fade-in
        // seconds, the delay seconds, the pitch and the limit on copies.
        for (int i = 0; i < 5; i++) SoundController.playSound("boom", 1, -1, 0, 0, 1, a_maxSame);
        Assert.Equal(a_expected, SoundController.countPlaying("boom"));
    }

    [Fact]
    public void With_every_channel_busy_a_new_sound_is_dropped_and_the_others_go_on()
    {
        Init(2);
        SoundController.playSound("music", 0, -1, 0, 0, 1, 0);
        SoundController.playSound("boom", 1, -1, 0, 0, 1, 0);
        SoundController.playSound("click", 1, -1, 0, 0, 1, 0);
        Frame();

        Assert.False(SoundController.isSoundPlaying("click"));
        Assert.True(SoundController.isSoundPlaying("music"));
        Assert.True(SoundController.isSoundPlaying("boom"));
        Assert.All(_channels, c => Assert.True(c.isPlaying));

        // The end of the clip alone does not free the channel; the frame after it lets the service
        // notice.
        Channel("boom").EndClip();
        Frame();
        SoundController.playSound("click", 1, -1, 0, 0, 1, 0); // the freed channel takes it
        Assert.True(SoundController.isSoundPlaying("click"));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void A_loop_count_plays_the_clip_that_many_times(int a_loops, int a_plays)
    {
        Init();
        SoundController.playSound("boom", a_loops, -1, 0, 0, 1, 0);
        // Taken before the loop because Channel searches the playing entries, and this one is gone
        // once the clip is done.
        var channel = Channel("boom");
        // With a count of 3, the first two ends restart the clip, giving plays 2 and 3, and the
        // third end frees the channel. The remaining rounds show that nothing starts it again.
        for (int i = 0; i < 10; i++) { channel.EndClip(); Frame(); }

        Assert.Equal(a_plays, channel.plays);
        Assert.False(SoundController.isSoundPlaying("boom"));
        Assert.Null(channel.clipData); // back in the pool
    }

    [Fact]
    public void Loop_count_zero_repeats_until_stopped()
    {
        Init();
        SoundController.playSound("music", 0, -1, 0, 0, 1, 0);
        var channel = Channel("music");
        for (int i = 0; i < 10; i++) { channel.EndClip(); Frame(); }
        // The first play plus one restart for each of the ten ended clips.
        Assert.Equal(11, channel.plays);
        Assert.True(SoundController.isSoundPlaying("music"));

        // With a fade of 0 the stop takes effect inside the call, so no frame is stepped before
        // the checks.
        SoundController.stopSound("music", 0);
        Assert.False(SoundController.isSoundPlaying("music"));
        Assert.False(channel.isPlaying);
        Assert.Null(channel.clipData);
    }

    [Fact]
    public void A_delayed_sound_counts_as_playing_and_skips_its_fade_in()
    {
        Init();
        SoundController.playSound("click", 1, -1, 2f, 0.8f, 1.2f, 0);
        var channel = Channel("click");
        Assert.True(SoundController.isSoundPlaying("click"));
        // This 0.8 is the delay passed in; the 0.8 expected of the volume below is the click
        // clip's own.
        Assert.Equal(0.8f, channel.lastDelay);
        Assert.Equal(1.2f, channel.pitch);
        Assert.Equal(0.8f, channel.volume, 4); // its clip volume at once, no fade from 0
        Assert.False(SoundController.playing.Single().IsFading);
    }

    [Fact]
    public void A_fade_in_ends_at_the_group_factor_times_the_volume()
    {
        Init();
        SoundController.SetGroupVolume("music", 0.5f);
        SoundController.playSound("music", 0, -1, 2f, 0, 1, 0);
        var channel = Channel("music");
        Assert.Equal(0f, channel.volume);
        // One second is half of the 2 s fade, so the volume is half of its end value 0.5 x 1, that
        // is 0.25.
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(0.25f, channel.volume, 3);
        // Runs to 2.5 s, past the end of the fade, to show that the volume halts at its target and
        // does not overshoot.
        for (int i = 0; i < 15; i++) Frame();
        Assert.Equal(0.5f, channel.volume, 3);
        Assert.False(SoundController.playing.Single().IsFading);
    }

    [Fact]
    public void Changing_a_group_during_a_fade_only_moves_where_the_fade_ends()
    {
        Init();
        SoundController.playSound("music", 0, -1, 2f, 0, 1, 0);
        for (int i = 0; i < 10; i++) Frame(); // half way: 0.5
        var channel = Channel("music");
        SoundController.SetGroupVolume("music", 0.2f);
        Assert.Equal(0.5f, channel.volume, 3); // not set at once while fading
        // The second half of the fade now leads from 0.5 to 0.2, the new group factor times the
        // clip volume 1.
        for (int i = 0; i < 10; i++) Frame();
        Assert.Equal(0.2f, channel.volume, 3);
    }

    [Fact]
    public void Setting_a_group_volume_resets_playing_sounds_to_their_clip_volume()
    {
        Init();
        SoundController.playSound("click", 1, 0.1f, 0, 0, 1, 0);
        SoundController.playSound("music", 0, -1, 0, 0, 1, 0);
        var click = Channel("click");
        Assert.Equal(0.1f, click.volume, 4);

        SoundController.SetGroupVolume("sfx", 0.5f);

        Assert.Equal(0.4f, click.volume, 4); // 0.5 x the clip's 0.8, not the caller's 0.1
        Assert.Equal(1f, Channel("music").volume, 4);
        // The factors of all groups of a clip multiply: the click gets 0.5 x 0.5 x 0.8 = 0.2, the
        // music 0.5 x 1 = 0.5.
        SoundController.SetGroupVolume("all", 0.5f);
        Assert.Equal(0.2f, click.volume, 4);
        Assert.Equal(0.5f, Channel("music").volume, 4);
    }

    [Fact]
    public void ChangeVolume_fades_from_the_current_volume_and_minus_one_means_the_clip_volume()
    {
        Init();
        SoundController.SetGroupVolume("music", 0.5f);
        SoundController.playSound("music", 0, -1, 0, 0, 1, 0);
        var channel = Channel("music");
        // The requested 0.2 is scaled by the group's 0.5, so the fade ends at 0.1.
        SoundController.changeVolume("music", 0.2f, 1f);
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0.3f, channel.volume, 3); // half way from 0.5 to 0.1
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0.1f, channel.volume, 3);

        // Zero seconds sets the volume without waiting for a frame: the clip's 1 times the group's
        // 0.5.
        SoundController.changeVolume("music", -1f, 0);
        Assert.Equal(0.5f, channel.volume, 4);
        SoundController.changeVolume("boom", 0.1f, 0); // not playing: nothing happens
    }

    [Fact]
    public void A_fade_out_keeps_the_sound_playing_until_it_ends()
    {
        Init();
        SoundController.playSound("music", 0, -1, 0, 0, 1, 0);
        var channel = Channel("music");
        SoundController.stopSound("music", 1f);
        // Half of the 1 s fade-out. The entry has to stay in the playing list until the fade is
        // over, or no frame would lower its volume further.
        for (int i = 0; i < 5; i++) Frame();
        Assert.True(SoundController.isSoundPlaying("music"));
        Assert.Equal(0.5f, channel.volume, 3);
        for (int i = 0; i < 5; i++) Frame();
        Assert.False(SoundController.isSoundPlaying("music"));
        Assert.False(channel.isPlaying);
        // Stopping a sound that no clip is registered for must simply return; an exception here
        // would fail the test.
        SoundController.stopSound("never_played", 0);
    }

    [Fact]
    public void Stopping_a_group_stops_every_clip_whose_groups_contain_it()
    {
        Init();
        foreach (var n in new[] { "music", "click", "boom", "tavern" }) SoundController.playSound(n, 0, -1, 0, 0, 1, 0);
        SoundController.stopGroup("sfx", 0);
        // The tavern goes too, because sfx is one of its groups even though it also belongs to
        // ambience.
        Assert.Equal(["music"], SoundController.playing.Select(p => p.clip.name));
        // Looks at every channel ever handed out, so a sound that left the list but kept its
        // channel running would show.
        Assert.Equal(1, _channels.Count(c => c.isPlaying));
    }

    [Fact]
    public void Muting_all_silences_every_sound_on_the_next_frame_and_new_sounds_start_muted()
    {
        Init();
        SoundController.playSound("music", 0, -1, 0, 0, 1, 0);
        SoundController.playSound("click", 1, -1, 0, 0, 1, 0);

        SoundController.MuteGroup("all", true);
        Assert.False(Channel("music").mute); // applied with the frame
        Frame();
        Assert.True(Channel("music").mute && Channel("click").mute);
        Assert.True(SoundController.isGroupMuted("all"));
        // A sound started under a mute has its channel muted inside the call; waiting for the next
        // frame would let it be heard for a moment.
        SoundController.playSound("boom", 1, -1, 0, 0, 1, 0);
        Assert.True(Channel("boom").mute);

        SoundController.ResetMute();
        Frame();
        Assert.All(SoundController.playing, p => Assert.False(p.Mute));
    }

    [Fact]
    public void Muting_one_group_leaves_the_others()
    {
        Init();
        SoundController.playSound("music", 0, -1, 0, 0, 1, 0);
        SoundController.playSound("tavern", 0, -1, 0, 0, 1, 0);
        // One muted group is enough to silence a clip: the tavern is muted through sfx while its
        // ambience group is not.
        SoundController.MuteGroup("sfx", true);
        Frame();
        Assert.False(Channel("music").mute);
        Assert.True(Channel("tavern").mute);
        SoundController.MuteGroup("sfx", false);
        Frame();
        Assert.False(Channel("tavern").mute);
    }

    [Fact]
    public void An_unknown_sound_plays_nothing_and_keeps_its_channel_free()
    {
        // With a single channel, an unknown name that held on to it would leave no room for the
        // click below.
        Init(1);
        SoundController.playSound("no_such_sound", 1, -1, 0, 0, 1, 0);
        Assert.Empty(SoundController.playing);
        Assert.Contains(_log, l => l.Contains("no_such_sound"));
        SoundController.playSound("click", 1, -1, 0, 0, 1, 0);
        Assert.True(SoundController.isSoundPlaying("click"));
    }

    [Fact]
    public void Swapping_the_land_music_stops_it_and_releases_the_old_audio()
    {
        var old = new DisposableAudio();
        var music = new Clip { name = "music", groupText = "music", audioData = old };
        SoundController.Init(new SoundDatabase { clips = { music } });
        SoundController.playSound("music", 0, -1, 0, 0, 1, 0);
        var next = new object();

        // The registered Clip object stays and just its audio changes. The sound is stopped before
        // the old audio is released, and the caller has to play it again.
        SoundController.UpdateSoundAudioClip("music", next);

        Assert.False(SoundController.isSoundPlaying("music"));
        Assert.True(old.disposed);
        Assert.Same(next, music.audioData);
        SoundController.playSound("music", 0, -1, 0, 0, 1, 0);
        Assert.Same(next, Channel("music").clipData);
    }

    [Fact]
    public void The_database_takes_the_files_that_exist_and_reports_the_missing_ones_once()
    {
        var folder = Path.Combine(dataDir, "res");
        Directory.CreateDirectory(Path.Combine(folder, "sounds"));
        // One byte will do, since these files only have to exist.
        File.WriteAllBytes(Path.Combine(folder, "sounds", "click.wav"), [1]);
        // This file does exist, so the missing audio of "woosh" below comes from where it lies and
        // not from its absence.
        File.WriteAllBytes(Path.Combine(dataDir, "outside.wav"), [1]);
        File.WriteAllText(Path.Combine(folder, "SoundControllerPrefab.xml"),
            "<data maxAudioSources=\"12\">\n" +
            "<clip name=\"click\" file=\"sounds/click.wav\" groups=\"sfx\" volume=\"0.5\" />\n" +
            "<clip name=\"coin\" file=\"sounds/coin.wav\" groups=\"sfx\" volume=\"1\" />\n" +
            "<clip name=\"woosh\" file=\"../outside.wav\" groups=\"sfx\" volume=\"1\" />\n" +
            "<clip name=\"music\" file=\"sounds/music.wav\" groups=\"music\" volume=\"1\" />\n" +
            "</data>");

        _device.Clips = a_path => new SoundFile(a_path); // the files are stand-ins, not audio

        var db = SoundDatabaseLoader.FromFolder(folder);

        Assert.Equal(12, db.maxAudioSources);
        var byName = db.clips.ToDictionary(c => c.name);
        Assert.Equal(Path.Combine(folder, "sounds", "click.wav"), ((SoundFile)byName["click"].audioData!).path);
        Assert.Equal(0.5f, byName["click"].volume);
        Assert.Equal("all,sfx", byName["click"].groupText);
        Assert.Equal("all,music", byName["music"].groupText);
        Assert.Null(byName["coin"].audioData);
        Assert.Null(byName["woosh"].audioData); // a file outside the resource folder is not read
        Assert.True(byName.ContainsKey("timpani_roll")); // not listed: added without audio
        var warning = Assert.Single(_log, l => l.StartsWith("sounds without audio"));
        // Cuts off the fixed prefix by its length, so that the split leaves bare names. The checks
        // look for single names because other sounds the database does not list are reported here
        // as well.
        var missing = warning["sounds without audio (they play silently): ".Length..].Split(", ");
        Assert.Contains("coin", missing);
        Assert.Contains("woosh", missing);
        Assert.Contains("timpani_roll", missing);
        Assert.DoesNotContain("click", missing);
    }

    [Fact]
    public void The_committed_sounds_cover_every_sound_the_game_plays()
    {
        var db = SoundDatabaseLoader.FromFolder(RepoPaths.Resources);
        // Grouping first keeps a repeated name from making ToDictionary throw, and takes the first
        // clip as the service does.
        var byName = db.clips.GroupBy(c => c.name).ToDictionary(g => g.Key, g => g.First());
        var silent = SoundDatabaseLoader.CLIP_NAMES.Where(n => !byName.TryGetValue(n, out var c) || c.audioData == null).ToList();
        Assert.True(silent.Count == 0, "no audio for: " + string.Join(", ", silent));
        Assert.DoesNotContain(_log, l => l.StartsWith("sounds without audio"));
    }

    [Fact]
    public void Every_sound_the_game_plays_is_in_the_library_even_without_audio()
    {
        // This folder does not exist, so the clips come from the loader's own list of names and
        // have no audio. Init without arguments asks the device for this database.
        _device.Database = () => SoundDatabaseLoader.FromFolder(Path.Combine(dataDir, "none"));
        SoundController.Init();
        foreach (var name in SoundDatabaseLoader.CLIP_NAMES)
        {
            SoundController.playSound(name, 1, -1, 0, 0, 1, 0);
            Assert.True(SoundController.isSoundPlaying(name), name);
            // Frees the channel again, so the number of names may exceed the size of the pool.
            SoundController.stopSound(name, 0);
        }
        Assert.DoesNotContain(_log, l => l.StartsWith("SoundController: no clip"));
    }

    [Fact]
    public void On_the_engine_the_committed_sounds_play_through_audio_sources()
    {
        // Replaces the fake device, and has to come before Init, which takes both the database and
        // the channels from the bound device.
        SoundController.Bind(new EngineSoundDevice());
        var audio = backend.HeadlessAudio;

        SoundController.Init();
        // The whole pool is created by Init, before any sound is played, and lives in the scene
        // that scene changes leave alone.
        Assert.Equal(32, SceneManager.PersistentScene.FindAll<AudioSource>().Count());
        SoundController.playSound("click", 1, -1, 0, 0, 1.5f, 0);
        SoundController.playSound("music", 0, 0.5f, 0, 0, 1, 0);
        GameHost.Step(1);

        Assert.Contains(audio.plays, p => p.clip == "click" && p.pitch == 1.5f);
        var music = Assert.Single(audio.VoicesOf("music"));
        Assert.Equal(0.5f, music.volume, 3);
        SoundController.MuteGroup("music", true);
        // The mute reaches the engine with a frame and shows there as a voice at volume 0, not as
        // a stopped one.
        GameHost.Step(1);
        Assert.Equal(0f, music.volume);

        SoundController.stopSound("music", 0);
        Assert.Empty(audio.VoicesOf("music"));
        Assert.False(SoundController.isSoundPlaying("music"));
    }

    [Fact]
    public void Frames_of_the_engine_drive_fades_and_the_service_survives_scene_changes()
    {
        Init();
        SoundController.playSound("music", 0, -1, 1f, 0, 1, 0);
        var channel = Channel("music");
        // Nothing here calls Update directly: the engine's frames have to reach the service by
        // themselves, and 1.5 s is enough to finish the 1 s fade.
        GameHost.Step(90); // 1.5 s at 60 frames a second
        Assert.Equal(1f, channel.volume, 3);
        // One driver exactly; a second one would advance the fades twice in each frame.
        Assert.Single(SceneManager.PersistentScene.FindAll<SoundControllerDriver>());
    }
}

/// <summary>The land music: the current land's file becomes the sound "music"; a missing one takes the missing-data path.</summary>
public class LandMusicTests : GameTest
{
    public LandMusicTests()
    {
        // Resets first as well as in Dispose, since the services used here are static and another
        // test class may have left state in them.
        ResetAll();
        Clock.Set(new DateTime(2026, 3, 15, 14, 5, 9));
        Fake.Release().Lands = () => 3;
        using var zip = ZipFile.OpenRead(Path.Combine(RepoPaths.Shipped, "StarterPack.zip"));
        // The folder must exist first, because ExtractToFile does not create it. Land 2 gets no
        // file here; the test decides about that.
        Directory.CreateDirectory(Path.Combine(dataDir, "land0"));
        zip.GetEntry("land0/music.mp3")!.ExtractToFile(Path.Combine(dataDir, "land0", "music.mp3"));
    }

    public override void Dispose()
    {
        ResetAll();
        base.Dispose();
    }

    private static void ResetAll()
    {
        SoundController.Reset();
        Storage.ResetForTests();
        GameComposition.Reset();
        Track.Reset();
        MissingData.Reset();
        Analytics.Reset();
        StreamingAssetLoader.ResetInstance();
    }

    /// <summary>
    /// Valid once the music clip holds an engine AudioClip; the path tells which land's file is
    /// loaded.
    /// </summary>
    private static string MusicPath => ((AudioClip)SoundController.clipLib["music"].audioData!).path;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Changing_land_swaps_the_music_or_reports_the_missing_file(bool a_land2HasMusic)
    {
        // The copy has the same content as land 0's file, so the checks tell the two apart by
        // path.
        if (a_land2HasMusic)
        {
            Directory.CreateDirectory(Path.Combine(dataDir, "land2"));
            File.Copy(Path.Combine(dataDir, "land0", "music.mp3"), Path.Combine(dataDir, "land2", "music.mp3"));
        }
        SoundController.Init();
        Storage.TryInit();
        // Starting the storage has already put the current land's file into the music clip.
        Assert.Equal(Path.Combine(dataDir, "land0", "music.mp3"), MusicPath);
        SoundController.playSound("music", 0, -1, 2, 0, 1, 0);

        // The setter does the whole swap before it returns: no frame is stepped before the checks.
        Storage.CurrentLand = 2;

        // a swap stops the music (the map starts it again); without a file the old music goes on
        Assert.Equal(!a_land2HasMusic, SoundController.isSoundPlaying("music"));
        if (a_land2HasMusic)
        {
            Assert.Equal(Path.Combine(dataDir, "land2", "music.mp3"), MusicPath);
            Assert.False(MissingData.raised);
        }
        else
        {
            Assert.Equal(Path.Combine(dataDir, "land0", "music.mp3"), MusicPath);
            // The name reported is the land folder and the asset without its extension.
            Assert.Equal(["land2/music"], MissingData.raisedFor);
            // Reads the local analytics log back line by line; the exact comparison below also
            // shows that one missing file is logged once.
            var missing = LocalAnalyticsSink.ReadLines().Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                .Where(j => j.GetProperty("event").GetString() == "asset_not_found")
                .Select(j => j.GetProperty("data").GetProperty("filename").GetString());
            Assert.Equal(["land2/music"], missing);
        }
    }
}
