/*
 * Builds a complete PNG in memory: signature, header chunk, one compressed data chunk, end chunk.
 * Encode filters rows and feeds them to a zlib stream, and WriteChunk frames each part with its
 * length and checksum. The only shared state is a read-only CRC table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Seekwood.Engine;

/// <summary>Writes RGBA pixels (rows top to bottom) as a PNG file: screenshots and generated pictures.</summary>
public static class PngWriter
{
    private static readonly uint[] _crcTable = MakeCrcTable();

    public static byte[] Encode(int a_width, int a_height, byte[] a_rgba)
    {
        if (a_width <= 0 || a_height <= 0) throw new ArgumentException("picture size must be positive");
        int stride = a_width * 4;
        if (a_rgba.Length < stride * a_height) throw new ArgumentException("not enough pixel data");

        using var outMs = new MemoryStream();
        outMs.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });

        // Bytes 10 to 12 stay zero: deflate, standard row filters, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), a_width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), a_height);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // RGBA
        WriteChunk(outMs, "IHDR", ihdr);

        using (var raw = new MemoryStream())
        {
            // The stream stays open for ToArray, which must wait until disposing z has flushed the
            // last compressed bytes.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, true))
            {
                // "Sub" filter per row: flat screen areas compress far better than unfiltered
                var row = new byte[stride + 1];
                row[0] = 1;
                for (int y = 0; y < a_height; y++)
                {
                    int o = y * stride;
                    // The first pixel has no left neighbour, so it subtracts 0. Differences wrap
                    // modulo 256: 10 after 250 is stored as 16.
                    for (int i = 0; i < stride; i++)
                        row[i + 1] = (byte)(a_rgba[o + i] - (i >= 4 ? a_rgba[o + i - 4] : 0));
                    z.Write(row);
                }
            }
            WriteChunk(outMs, "IDAT", raw.ToArray());
        }
        WriteChunk(outMs, "IEND", Array.Empty<byte>());
        return outMs.ToArray();
    }

    private static void WriteChunk(Stream a_s, string a_type, byte[] a_data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, a_data.Length);
        a_s.Write(len);
        var type = System.Text.Encoding.ASCII.GetBytes(a_type);
        a_s.Write(type);
        a_s.Write(a_data);
        // The CRC runs on over type and data, not the length, and is inverted only once at the
        // end.
        uint crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, a_data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        a_s.Write(len);
    }

    private static uint Crc(uint a_crc, byte[] a_data)
    {
        foreach (var b in a_data) a_crc = _crcTable[(a_crc ^ b) & 0xFF] ^ (a_crc >> 8);
        return a_crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
