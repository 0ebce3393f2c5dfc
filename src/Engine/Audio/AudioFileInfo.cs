using System.Buffers.Binary;

namespace Seekwood.Engine;

public enum AudioFormat { Unknown, Wav, Ogg, Mp3 }

/// <summary>
/// Format, length, rate and channels of a sound file, read from its headers without decoding the
/// sound: RIFF chunks for wav, the first and last pages for ogg vorbis, the frame headers for mp3
/// (every frame is walked, so variable bit rates come out right).
/// </summary>
public readonly struct AudioFileInfo
{
    public AudioFormat format { get; init; }
    public float length { get; init; }
    public int sampleRate { get; init; }
    public int channels { get; init; }

    public static AudioFileInfo? Read(string a_path)
    {
        try { return Read(File.ReadAllBytes(a_path)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Null when the bytes are no wav, ogg vorbis or mp3 this reader understands.</summary>
    public static AudioFileInfo? Read(ReadOnlySpan<byte> a_bytes)
    {
        if (a_bytes.Length >= 12 && a_bytes[..4].SequenceEqual("RIFF"u8) && a_bytes.Slice(8, 4).SequenceEqual("WAVE"u8)) return Wav(a_bytes);
        if (a_bytes.Length >= 4 && a_bytes[..4].SequenceEqual("OggS"u8)) return Ogg(a_bytes);
        return Mp3(a_bytes);
    }

    private static AudioFileInfo? Wav(ReadOnlySpan<byte> a_b)
    {
        int pos = 12, channels = 0, rate = 0, blockAlign = 0;
        long dataSize = -1;
        while (pos + 8 <= a_b.Length)
        {
            var id = a_b.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(a_b.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= a_b.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(a_b.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(a_b.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(a_b.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // a truncated file plays what it has
                dataSize = Math.Min(size, a_b.Length - body);
                break;
            }
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        if (channels <= 0 || rate <= 0 || blockAlign <= 0 || dataSize < 0) return null;
        return new AudioFileInfo { format = AudioFormat.Wav, channels = channels, sampleRate = rate, length = (float)(dataSize / blockAlign / (double)rate) };
    }

    private static AudioFileInfo? Ogg(ReadOnlySpan<byte> a_b)
    {
        // page header: "OggS", version, flags, granule (8), serial, sequence, crc, segment count, segment table
        if (a_b.Length < 27) return null;
        int segments = a_b[26];
        int packet = 27 + segments;
        if (packet + 16 > a_b.Length || a_b[packet] != 1 || !a_b.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return null;
        int channels = a_b[packet + 11];
        int rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(a_b.Slice(packet + 12, 4));
        if (channels <= 0 || rate <= 0) return null;
        long granule = -1;
        for (int i = a_b.Length - 27; i >= 0; i--)
        {
            if (a_b[i] != (byte)'O' || !a_b.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            long g = BinaryPrimitives.ReadInt64LittleEndian(a_b.Slice(i + 6, 8));
            if (g >= 0) { granule = g; break; } // -1 marks a page where no packet ends
        }
        if (granule < 0) granule = 0;
        return new AudioFileInfo { format = AudioFormat.Ogg, channels = channels, sampleRate = rate, length = (float)(granule / (double)rate) };
    }

    private static readonly int[] BITRATE_V1_L1 = { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 };
    private static readonly int[] BITRATE_V1_L2 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 };
    private static readonly int[] BITRATE_V1_L3 = { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 };
    private static readonly int[] BITRATE_V2_L1 = { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 };
    private static readonly int[] BITRATE_V2_L23 = { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 };
    private static readonly int[] RATE_V1 = { 44100, 48000, 32000 };

    /// <summary>The frame starting at <paramref name="a_pos"/>: its byte size, samples and header values; false if none starts there.</summary>
    internal static bool Mp3Frame(ReadOnlySpan<byte> a_b, int a_pos, out int a_size, out int a_samples, out int a_rate, out int a_channels)
    {
        a_size = a_samples = a_rate = a_channels = 0;
        if (a_pos + 4 > a_b.Length || a_b[a_pos] != 0xFF || (a_b[a_pos + 1] & 0xE0) != 0xE0) return false;
        int version = (a_b[a_pos + 1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
        int layer = (a_b[a_pos + 1] >> 1) & 3;   // 1: III, 2: II, 3: I
        int bitIndex = a_b[a_pos + 2] >> 4;
        int rateIndex = (a_b[a_pos + 2] >> 2) & 3;
        int padding = (a_b[a_pos + 2] >> 1) & 1;
        int mode = a_b[a_pos + 3] >> 6;
        if (version == 1 || layer == 0 || bitIndex == 0 || bitIndex == 15 || rateIndex == 3) return false;
        bool v1 = version == 3;
        int kbps = layer switch
        {
            3 => v1 ? BITRATE_V1_L1[bitIndex] : BITRATE_V2_L1[bitIndex],
            2 => v1 ? BITRATE_V1_L2[bitIndex] : BITRATE_V2_L23[bitIndex],
            _ => v1 ? BITRATE_V1_L3[bitIndex] : BITRATE_V2_L23[bitIndex],
        };
        a_rate = RATE_V1[rateIndex] / (version == 3 ? 1 : version == 2 ? 2 : 4);
        a_channels = mode == 3 ? 1 : 2;
        int bps = kbps * 1000;
        if (layer == 3) { a_samples = 384; a_size = (12 * bps / a_rate + padding) * 4; }
        else if (layer == 2) { a_samples = 1152; a_size = 144 * bps / a_rate + padding; }
        else { a_samples = v1 ? 1152 : 576; a_size = (v1 ? 144 : 72) * bps / a_rate + padding; }
        return a_size > 4;
    }

    private static AudioFileInfo? Mp3(ReadOnlySpan<byte> a_b)
    {
        int pos = 0;
        // an ID3v2 tag first, its size in seven-bit bytes
        if (a_b.Length >= 10 && a_b[..3].SequenceEqual("ID3"u8))
        {
            int size = (a_b[6] & 0x7F) << 21 | (a_b[7] & 0x7F) << 14 | (a_b[8] & 0x7F) << 7 | (a_b[9] & 0x7F);
            pos = 10 + size + ((a_b[5] & 0x10) != 0 ? 10 : 0);
        }
        int end = a_b.Length;
        if (end >= 128 && a_b.Slice(end - 128, 3).SequenceEqual("TAG"u8)) end -= 128;
        var body = a_b[..end];

        // the first frame is one followed by another frame, so stray sync bytes in a tag are skipped
        int first = -1;
        for (int i = pos; i + 4 <= body.Length && first < 0; i++)
        {
            if (!Mp3Frame(body, i, out int sz, out _, out _, out _)) continue;
            if (i + sz == body.Length || Mp3Frame(body, i + sz, out _, out _, out _, out _)) first = i;
        }
        if (first < 0) return null;
        Mp3Frame(body, first, out int firstSize, out int perFrame, out int rate, out int channels);
        // an encoder's Xing or Info frame is silent and states the frame count
        var head = body.Slice(first, Math.Min(firstSize, body.Length - first));
        int tag = Math.Max(head.IndexOf("Xing"u8), head.IndexOf("Info"u8));
        if (tag > 0 && tag + 12 <= head.Length && (head[tag + 7] & 1) != 0)
        {
            long count = BinaryPrimitives.ReadUInt32BigEndian(head.Slice(tag + 8, 4));
            return new AudioFileInfo { format = AudioFormat.Mp3, channels = channels, sampleRate = rate, length = (float)(count * perFrame / (double)rate) };
        }
        long samples = 0;
        int p = first;
        while (p + 4 <= body.Length)
        {
            if (Mp3Frame(body, p, out int size, out int n, out int r, out _) && r == rate)
            {
                samples += n; p += size;
                continue;
            }
            // lost sync (a damaged stretch): look for the next frame
            p++;
        }
        return new AudioFileInfo { format = AudioFormat.Mp3, channels = channels, sampleRate = rate, length = (float)(samples / (double)rate) };
    }

    public static AudioFormat FormatOfExtension(string a_path) => Path.GetExtension(a_path).ToLowerInvariant() switch
    {
        ".wav" => AudioFormat.Wav,
        ".ogg" => AudioFormat.Ogg,
        ".mp3" => AudioFormat.Mp3,
        _ => AudioFormat.Unknown,
    };
}
