/*
 * Tiny WAV, Ogg and MP3 files are built in memory, and AudioFileInfo.Read must get format, length,
 * rate and channels from their headers. AudioTests writes such files to the test's data folder,
 * loads them as clips and plays them through AudioSource on the headless device. That device lists
 * plays, stops and live voices, so nothing needs to be heard. Time moves only through Frames, at
 * 60 frames a second, and the expected positions are worked out from that.
 */
using System.Buffers.Binary;
using System.Text;
using Seekwood.Engine;

namespace Seekwood.Engine.Tests;

/// <summary>Small sound files built byte by byte: only the headers matter to what is tested.</summary>
internal static class SoundFiles
{
    /// <summary>
    /// a_cutBytes is taken off the end after the sizes are written, so the headers still promise
    /// the full data. With 1000 mono 16-bit frames, 2000 bytes are promised; cutting 1000 leaves
    /// 500 frames, which is 0.5 s at 1000 Hz.
    /// </summary>
    public static byte[] Wav(int a_rate, int a_channels, int a_bits, int a_frames, bool a_extraChunk = false, int a_cutBytes = 0)
    {
        int block = a_channels * a_bits / 8;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)a_channels); w.Write(a_rate);
        w.Write(a_rate * block); w.Write((short)block); w.Write((short)a_bits);
        // A reader that skips only the 5 bytes stated lands on the padding byte and misses the
        // data chunk.
        if (a_extraChunk) { w.Write("LIST"u8); w.Write(5); w.Write(new byte[6]); } // odd size, padded
        w.Write("data"u8); w.Write(a_frames * block); w.Write(new byte[a_frames * block]);
        var b = ms.ToArray();
        // The RIFF size is known only once everything is written, and it leaves out its own 4
        // bytes and the 4 of the "RIFF" mark.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        return b[..(b.Length - a_cutBytes)];
    }

    private static byte[] OggPage(long a_granule, byte[] a_packet)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("OggS"u8); w.Write((byte)0); w.Write((byte)0); w.Write(a_granule); w.Write(1); w.Write(0); w.Write(0);
        // A packet's length is stored as a run of 255s closed by a smaller value: 300 bytes give
        // 255 and 45, and exactly 255 bytes give 255 and 0. The count must fit one byte, so a
        // packet can have at most 65,024 bytes.
        int segs = a_packet.Length / 255 + 1;
        w.Write((byte)segs);
        for (int i = 0; i < segs - 1; i++) w.Write((byte)255);
        w.Write((byte)(a_packet.Length % 255));
        w.Write(a_packet);
        return ms.ToArray();
    }

    public static byte[] Ogg(int a_rate, int a_channels, long a_samples)
    {
        var id = new byte[30];
        id[0] = 1; "vorbis"u8.CopyTo(id.AsSpan(1)); id[11] = (byte)a_channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), a_rate);
        // Only the last page carries the true sample count. The second holds half of it and the
        // third -1, which marks a page where no packet ends, so a reader that stops early or
        // trusts -1 gets a wrong length.
        return OggPage(0, id).Concat(OggPage(a_samples / 2, new byte[300])).Concat(OggPage(-1, new byte[40])).Concat(OggPage(a_samples, new byte[60])).ToArray();
    }

    /// <summary>
    /// MPEG frames with empty bodies. <paramref name="a_header"/> is the frame header, <paramref name="a_size"/> the
    /// frame's size for it; an ID3v2 tag (holding stray sync bytes) and an ID3v1 tag around them when asked.
    /// </summary>
    public static byte[] Mp3(uint a_header, int a_size, int a_frames, bool a_tags = false, int a_xingFrames = -1, int a_garbageAfter = -1)
    {
        var ms = new MemoryStream();
        if (a_tags)
        {
            // The tag size has 7 bits in each of its four bytes, so 0, 0, 1, 0 means 128.
            ms.Write("ID3"u8); ms.Write(new byte[] { 3, 0, 0, 0, 0, 1, 0 }); // 128 bytes of tag
            // These bytes look like the start of a frame, so a search that does not skip the tag
            // would begin in the wrong place.
            var tag = new byte[128]; tag[20] = 0xFF; tag[21] = 0xFB; tag[22] = 0x90;
            ms.Write(tag);
        }
        for (int i = 0; i < a_frames; i++)
        {
            var f = new byte[a_size];
            BinaryPrimitives.WriteUInt32BigEndian(f, a_header);
            // The "Info" mark sits after the 4 header bytes and the 32 bytes of side information
            // of an MPEG-1 stereo frame. Offset 36 therefore suits MP3_V1 but not the mono MPEG-2
            // header. The flag 1 says that a frame count follows.
            if (i == 0 && a_xingFrames >= 0)
            {
                "Info"u8.CopyTo(f.AsSpan(36));
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(40), 1);
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(44), (uint)a_xingFrames);
            }
            ms.Write(f);
            // The index counts from 0, so 9 puts the damage after the tenth frame; the default -1
            // matches no frame.
            if (i == a_garbageAfter) ms.Write(Encoding.ASCII.GetBytes("damaged stretch of the file"));
        }
        if (a_tags) { var v1 = new byte[128]; "TAG"u8.CopyTo(v1); v1[50] = 0xFF; v1[51] = 0xFB; ms.Write(v1); }
        return ms.ToArray();
    }

    // MPEG-1 layer III, 128 kbit/s, 44.1 kHz, stereo: 417 bytes, 1152 samples per frame
    public const uint MP3_V1 = 0xFFFB9000;
    // MPEG-2 layer III, 64 kbit/s, 22.05 kHz, mono: 208 bytes, 576 samples per frame
    public const uint MP3_V2 = 0xFFF380C0;
}

public class AudioFileInfoTests
{
    /// <summary>
    /// Expected lengths are samples divided by rate: 33075 / 22050 = 1.5 s for the first. The file
    /// with an encoder's count has 11 frames but lasts 10, since the frame holding the count is not
    /// sound. The damaged file must still count all 30, so reading has to pick up again after the
    /// gap.
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat, float, int, int> Files => new()
    {
        { "wav 16-bit mono", SoundFiles.Wav(22050, 1, 16, 33075), AudioFormat.Wav, 1.5f, 22050, 1 },
        { "wav 8-bit stereo with a chunk before the data", SoundFiles.Wav(8000, 2, 8, 2000, true), AudioFormat.Wav, 0.25f, 8000, 2 },
        { "wav cut short", SoundFiles.Wav(1000, 1, 16, 1000, false, 1000), AudioFormat.Wav, 0.5f, 1000, 1 },
        { "ogg", SoundFiles.Ogg(44100, 2, 99225), AudioFormat.Ogg, 2.25f, 44100, 2 },
        { "mp3 mpeg-1", SoundFiles.Mp3(SoundFiles.MP3_V1, 417, 100), AudioFormat.Mp3, 100 * 1152 / 44100f, 44100, 2 },
        { "mp3 with tags", SoundFiles.Mp3(SoundFiles.MP3_V1, 417, 50, a_tags: true), AudioFormat.Mp3, 50 * 1152 / 44100f, 44100, 2 },
        { "mp3 mpeg-2 mono", SoundFiles.Mp3(SoundFiles.MP3_V2, 208, 40), AudioFormat.Mp3, 40 * 576 / 22050f, 22050, 1 },
        { "mp3 with an encoder's frame count", SoundFiles.Mp3(SoundFiles.MP3_V1, 417, 11, a_xingFrames: 10), AudioFormat.Mp3, 10 * 1152 / 44100f, 44100, 2 },
        { "mp3 with a damaged stretch", SoundFiles.Mp3(SoundFiles.MP3_V1, 417, 30, a_garbageAfter: 9), AudioFormat.Mp3, 30 * 1152 / 44100f, 44100, 2 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Length_rate_and_channels_come_from_the_headers(string a_case, byte[] a_bytes, AudioFormat a_format, float a_length, int a_rate, int a_channels)
    {
        var info = AudioFileInfo.Read(a_bytes);
        Assert.True(info.HasValue, a_case);
        Assert.Equal(a_format, info.Value.format);
        // Three decimals are fine enough to catch a miscount of one MP3 frame, which lasts about
        // 0.026 s.
        Assert.Equal(a_length, info.Value.length, 3);
        Assert.Equal(a_rate, info.Value.sampleRate);
        Assert.Equal(a_channels, info.Value.channels);
    }

    /// <summary>
    /// The cut WAV keeps 36 bytes, which is everything before its data chunk. The last case has a
    /// valid MP3 frame header with no second frame behind it, so one match must not be enough.
    /// </summary>
    public static TheoryData<string, byte[]> NotSound => new()
    {
        { "empty", Array.Empty<byte>() },
        { "text", Encoding.ASCII.GetBytes("<xml>not a sound at all, though it is long enough to be one</xml>") },
        { "wav without data", SoundFiles.Wav(8000, 1, 16, 10)[..36] },
        { "ogg that is not vorbis", Encoding.ASCII.GetBytes("OggS").Concat(new byte[60]).ToArray() },
        { "one lone frame header in noise", new byte[] { 1, 2, 0xFF, 0xFB, 0x90, 0, 5, 6, 7 }.Concat(new byte[50]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotSound))]
    public void Other_bytes_are_no_sound(string a_case, byte[] a_bytes)
    {
        Assert.False(AudioFileInfo.Read(a_bytes).HasValue, a_case);
    }
}

public class AudioTests : EngineTest
{
    private readonly List<string> _errors = new();

    public AudioTests()
    {
        // The log is static; the base class resets it in Dispose, which drops this listener before
        // the next test.
        Log.logMessageReceived += (m, _, t) => { if (t == LogType.Error) _errors.Add(m); };
    }

    private HeadlessAudio Device => backend.HeadlessAudio;

    private string Write(string a_name, byte[] a_bytes)
    {
        var p = Path.Combine(dataDir, a_name);
        File.WriteAllBytes(p, a_bytes);
        return p;
    }

    /// <summary>A one-second wav clip named "chime".</summary>
    private AudioClip Chime() => AudioClip.Load(Write("chime.wav", SoundFiles.Wav(8000, 1, 16, 8000)))!;

    /// <summary>
    /// Each call makes its own display object, so sources in one test can be disabled or destroyed
    /// separately.
    /// </summary>
    private AudioSource Source(AudioClip a_clip)
    {
        var s = new DisplayObject("speaker").AddComponent<AudioSource>();
        s.clip = a_clip;
        return s;
    }

    [Fact]
    public void Clips_load_from_wav_ogg_and_mp3_and_bad_files_give_null()
    {
        // 383 frames of 1152 samples at 44,100 Hz make about 10.005 s, hence the single decimal
        // below.
        var music = AudioClip.Load(Write("land3.mp3", SoundFiles.Mp3(SoundFiles.MP3_V1, 417, 383)), true)!;
        Assert.Equal("land3", music.name);
        Assert.True(music.streamed);
        Assert.Equal(10f, music.length, 1);
        var rain = AudioClip.Load(Write("rain.ogg", SoundFiles.Ogg(22050, 1, 44100)))!;
        Assert.Equal(2f, rain.length, 3);
        Assert.False(rain.streamed);
        Assert.Equal(1f, Chime().length, 3);
        Assert.Equal(3, Device.loadedCount);

        Assert.Null(AudioClip.Load(Path.Combine(dataDir, "missing.wav")));
        Assert.Null(AudioClip.Load(Write("broken.mp3", Encoding.ASCII.GetBytes("403 Forbidden"))));
        // Each failed load logs one error and leaves the device's count of loaded clips as it was.
        Assert.Equal(2, _errors.Count);
        Assert.Equal(3, Device.loadedCount);
    }

    [Fact]
    public void Play_is_recorded_runs_for_the_clip_length_and_then_stops()
    {
        var s = Source(Chime());
        s.volume = 0.4f;
        s.pitch = 1.5f;
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(new AudioPlayRecord("chime", 0.4f, 1.5f, false, 0), Device.plays.Single());
        Frames(20);
        Assert.Equal(0.5f, s.time, 2); // a third of a second at one and a half speed
        Assert.True(s.isPlaying);
        // 41 frames at speed 1.5 cover 1.025 s of a 1 s clip.
        Frames(21); // two thirds of a second: the clip is over
        Assert.False(s.isPlaying);
        Assert.Empty(Device.voices);
        // A clip that runs out frees its voice but is not listed as a stop; only a sound cut off
        // by Stop is.
        Assert.Empty(Device.stops);
    }

    [Fact]
    public void Loop_plays_on_until_stopped()
    {
        var s = Source(Chime());
        s.loop = true;
        s.Play();
        Frames(150);
        Assert.True(s.isPlaying);
        Assert.Equal(0.5f, s.time, 2); // 2.5 s into a 1 s loop
        Assert.True(Device.plays.Single().loop);
        s.loop = false; // the current pass is the last
        // Half a second of the pass is left, which is 30 frames; the 31st carries it past the end.
        Frames(31);
        Assert.False(s.isPlaying);

        s.loop = true;
        s.Play();
        Frames(10);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(new[] { "chime" }, Device.stops);
        Assert.Empty(Device.voices);
    }

    [Fact]
    public void Delayed_start_counts_as_playing_and_waits_in_real_time()
    {
        var s = Source(Chime());
        Time.timeScale = 0f; // a paused game still hears its sounds on time
        s.PlayDelayed(0.5f);
        Assert.True(s.isPlaying);
        Assert.True(s.isWaiting);
        // The delay is 30 frames long: after 29 nothing has reached the device, and after 31 the
        // sound has started. With the time scale at 0, a wait in game time would never end.
        Frames(29);
        Assert.Empty(Device.plays);
        Assert.True(s.isPlaying);
        Frames(2);
        Assert.Single(Device.plays);
        Assert.False(s.isWaiting);
        Assert.True(s.isPlaying);

        // stopping during the wait cancels the start
        s.Stop();
        // This wait would take 12 frames. It is stopped after 5, and the 30 frames that follow
        // would show a start that was not cancelled.
        s.PlayDelayed(0.2f);
        Frames(5);
        s.Stop();
        Frames(30);
        Assert.Single(Device.plays);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Mute_volume_and_master_volume_reach_the_playing_voice()
    {
        var s = Source(Chime());
        s.loop = true;
        s.volume = 0.8f;
        s.mute = true;
        s.Play();
        // The same voice is kept through the whole test, so each check shows a change reaching a
        // sound already playing, not a new one.
        var v = Device.voices.Single();
        Assert.Equal(0f, v.volume);
        Assert.True(s.isPlaying); // muted is not stopped
        s.mute = false;
        Assert.Equal(0.8f, v.volume, 4);
        s.volume = 0.5f;
        Assert.Equal(0.5f, v.volume, 4);
        AudioSystem.masterVolume = 0.5f;
        // The voice gets the source volume times the master volume: 0.5 * 0.5 = 0.25, and further
        // down the clamped 1 * 0.5 = 0.5.
        Assert.Equal(0.25f, v.volume, 4);
        s.volume = 3f; // out of range is clamped
        Assert.Equal(1f, s.volume);
        Assert.Equal(0.5f, v.volume, 4);
    }

    [Fact]
    public void A_source_plays_one_clip_at_a_time_one_shots_overlap()
    {
        var chime = Chime();
        var s = Source(chime);
        s.Play();
        Frames(10);
        s.Play(); // restarts
        Assert.Single(Device.voices);
        Assert.Equal(0f, s.time);
        s.PlayOneShot(chime, 0.5f);
        s.PlayOneShot(chime, 0.5f);
        // One voice is the restarted clip and two are the one-shots, while the list of plays also
        // keeps the first start and so has four entries.
        Assert.Equal(3, Device.voices.Count);
        Assert.Equal(new[] { 1f, 1f, 0.5f, 0.5f }, Device.plays.Select(p => p.volume));
    }

    [Fact]
    public void Disabling_destroying_or_unloading_stops_the_sound()
    {
        var chime = Chime();
        // The sources loop so that none falls silent by itself; "pop" lasts only 0.1 s and would
        // otherwise end during the test.
        var a = Source(chime); a.loop = true; a.Play();
        var b = Source(chime); b.loop = true; b.Play();
        var c = Source(AudioClip.Load(Write("pop.wav", SoundFiles.Wav(8000, 1, 16, 800)))!); c.loop = true; c.Play();
        Assert.Equal(3, Device.voices.Count);
        a.enabled = false;
        Assert.False(a.isPlaying);
        DisplayObject.Destroy(b.displayObject);
        Frames(1);
        Assert.Single(Device.voices);
        chime.Unload();
        // Enabling the source again rules out the other reason for silence, so the failed play is
        // due to the unloaded clip.
        a.enabled = true;
        a.Play(); // an unloaded clip plays no more
        Assert.False(a.isPlaying);
        Assert.Equal("pop", Device.voices.Single().clip);
        c.Pause();
        Frames(60);
        Assert.False(c.isPlaying);
        // One frame passed before the pause and 60 during it. The paused source keeps its voice,
        // and three more frames after UnPause bring it to 4/60 s, still inside its first pass.
        Assert.Equal(1 / 60f, c.time, 4); // held where it was paused
        Assert.Single(Device.voices);
        c.UnPause();
        Frames(3);
        Assert.True(c.isPlaying);
        Assert.Equal(4 / 60f, c.time, 4);
    }
}
