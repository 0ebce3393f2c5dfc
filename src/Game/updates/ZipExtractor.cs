using System.IO.Compression;
using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>
/// Unpacks a content archive into a folder. Archives come from a server, so every entry is checked
/// before anything is written: no absolute paths, drive letters, ".." segments or links, nothing
/// that would land on the save file or the preference store, and a cap on the total size. One bad
/// entry rejects the whole archive.
/// Two counters report progress while it works: entries extracted, and archive bytes processed
/// (so counter / archive size is the fraction done).
/// </summary>
public static class ZipExtractor
{
    /// <summary>No content archive comes near this; a larger one is refused rather than filling the disk.</summary>
    public const long MAX_EXTRACTED_BYTES = 2L * 1024 * 1024 * 1024;

    /// <summary>
    /// Names at the top of the data folder that content must never replace: the save file, the
    /// preference store, and the unpacking folder itself (merging it into itself would lose files).
    /// </summary>
    public static readonly string[] PROTECTED_NAMES = { "data.bin", PlayerPrefs.FILE_NAME, "temp" };

    /// <summary>The cap in force (tests lower it).</summary>
    internal static long maxExtractedBytes = MAX_EXTRACTED_BYTES;

    private const int BUFFER_SIZE = 80 * 1024;

    /// <summary>Returns 1 when every entry was extracted, 0 otherwise (with the reason in <paramref name="a_error"/>).</summary>
    public static int Extract(string a_archive, string a_targetFolder, int[] a_entryCounter, int[] a_byteCounter, out string a_error)
    {
        a_error = "";
        Volatile.Write(ref a_entryCounter[0], 0);
        Volatile.Write(ref a_byteCounter[0], 0);
        try
        {
            var root = Path.GetFullPath(a_targetFolder);
            Directory.CreateDirectory(root);
            using var zip = ZipFile.OpenRead(a_archive);
            var plan = Check(zip, root);

            var buffer = new byte[BUFFER_SIZE];
            long written = 0, processed = 0;
            foreach (var (entry, dest, isFolder) in plan)
            {
                if (isFolder) Directory.CreateDirectory(dest);
                else
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                    using var input = entry.Open();
                    // unbuffered, with the declared size reserved up front: the copy loop already writes big blocks
                    using var output = new FileStream(dest, new FileStreamOptions
                    {
                        Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0, PreallocationSize = entry.Length,
                    });
                    long entryWritten = 0;
                    uint crc = Crc32.INITIAL;
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        written += n;
                        entryWritten += n;
                        // the sizes in the directory are only claims: count what really comes out
                        if (written > maxExtractedBytes) throw new ZipRejectedException("archive unpacks to more than " + maxExtractedBytes + " bytes");
                        output.Write(buffer, 0, n);
                        crc = Crc32.Append(crc, buffer.AsSpan(0, n));
                        long part = entry.Length > 0 ? (long)(entry.CompressedLength * Math.Min(1.0, (double)entryWritten / entry.Length)) : 0;
                        Volatile.Write(ref a_byteCounter[0], ClampInt(processed + part));
                    }
                    // the reader stops at the declared length and checks no sums: a damaged or
                    // shortened entry would otherwise be merged as if it were whole
                    if (entryWritten != entry.Length || Crc32.Finish(crc) != entry.Crc32)
                        throw new InvalidDataException("entry '" + entry.FullName + "' is damaged (size or checksum)");
                }
                processed += entry.CompressedLength;
                Volatile.Write(ref a_byteCounter[0], ClampInt(processed));
                Interlocked.Increment(ref a_entryCounter[0]);
            }
            return 1;
        }
        catch (Exception e) when (e is ZipRejectedException or InvalidDataException or IOException or UnauthorizedAccessException
                                      or NotSupportedException or ArgumentException)
        {
            a_error = e is ZipRejectedException ? "rejected archive: " + e.Message : e.GetType().Name + ": " + e.Message;
            return 0;
        }
    }

    /// <summary>Checks every entry and works out where it goes; throws on the first one that is not allowed.</summary>
    private static List<(ZipArchiveEntry entry, string dest, bool isFolder)> Check(ZipArchive a_zip, string a_root)
    {
        var plan = new List<(ZipArchiveEntry, string, bool)>(a_zip.Entries.Count);
        long declared = 0;
        var rootWithSep = a_root.EndsWith(Path.DirectorySeparatorChar) ? a_root : a_root + Path.DirectorySeparatorChar;
        foreach (var entry in a_zip.Entries)
        {
            var name = entry.FullName.Replace('\\', '/');
            if (name.Length == 0) throw new ZipRejectedException("entry without a name");
            if (name[0] == '/' || name.Contains(':') || Path.IsPathRooted(name))
                throw new ZipRejectedException("absolute path or drive in entry '" + entry.FullName + "'");
            var segments = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (segments.Any(s => s == "..")) throw new ZipRejectedException("entry '" + entry.FullName + "' climbs out of its folder");
            if (segments.Length == 0) throw new ZipRejectedException("entry without a name");
            if (PROTECTED_NAMES.Any(p => string.Equals(p, segments[0], StringComparison.OrdinalIgnoreCase)))
                throw new ZipRejectedException("entry '" + entry.FullName + "' would replace " + segments[0]);
            int unixType = (entry.ExternalAttributes >> 16) & 0xF000;
            if (unixType == 0xA000) throw new ZipRejectedException("entry '" + entry.FullName + "' is a link");
            bool isFolder = name.EndsWith('/');
            declared += entry.Length;
            if (declared > maxExtractedBytes) throw new ZipRejectedException("archive unpacks to more than " + maxExtractedBytes + " bytes");

            var dest = Path.GetFullPath(Path.Combine(a_root, Path.Combine(segments)));
            if (!dest.StartsWith(rootWithSep, StringComparison.Ordinal))
                throw new ZipRejectedException("entry '" + entry.FullName + "' lands outside the folder");
            plan.Add((entry, dest, isFolder));
        }
        return plan;
    }

    private static int ClampInt(long a_v) => a_v > int.MaxValue ? int.MaxValue : (int)a_v;

    internal static void Reset() => maxExtractedBytes = MAX_EXTRACTED_BYTES;
}

/// <summary>The zip checksum (CRC-32, reflected polynomial 0xEDB88320), eight bytes a step.</summary>
internal static class Crc32
{
    public const uint INITIAL = 0xFFFFFFFFu;
    private static readonly uint[] TABLE = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        for (int i = 0; i < 256; i++)
            for (int s = 1; s < 8; s++)
                t[s * 256 + i] = (t[(s - 1) * 256 + i] >> 8) ^ t[t[(s - 1) * 256 + i] & 0xFF];
        return t;
    }

    public static uint Append(uint a_crc, ReadOnlySpan<byte> a_data)
    {
        var t = TABLE;
        uint c = a_crc;
        int i = 0;
        for (; i + 8 <= a_data.Length; i += 8)
        {
            uint lo = c ^ System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(a_data[i..]);
            uint hi = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(a_data[(i + 4)..]);
            c = t[7 * 256 + (lo & 0xFF)] ^ t[6 * 256 + ((lo >> 8) & 0xFF)] ^ t[5 * 256 + ((lo >> 16) & 0xFF)] ^ t[4 * 256 + (lo >> 24)]
              ^ t[3 * 256 + (hi & 0xFF)] ^ t[2 * 256 + ((hi >> 8) & 0xFF)] ^ t[256 + ((hi >> 16) & 0xFF)] ^ t[hi >> 24];
        }
        for (; i < a_data.Length; i++) c = t[(c ^ a_data[i]) & 0xFF] ^ (c >> 8);
        return c;
    }

    public static uint Finish(uint a_crc) => ~a_crc;
}

/// <summary>An archive holds an entry that may not be extracted.</summary>
public sealed class ZipRejectedException(string a_message) : Exception(a_message);
