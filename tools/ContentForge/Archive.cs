using System.IO.Compression;

namespace Seekwood.ContentForge;

/// <summary>Zip archives that come out byte for byte the same for the same files: entries in ordinal
/// order of their paths, one fixed time stamp, pictures and sound stored (they are compressed already),
/// text deflated.</summary>
public static class Archive
{
    public static readonly DateTimeOffset STAMP = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public static byte[] Zip(IReadOnlyDictionary<string, byte[]> a_files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var name in a_files.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                if (!IsSafeEntryName(name)) throw new ArgumentException("unsafe archive path: " + name);
                bool packed = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
                              || name.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase);
                var e = zip.CreateEntry(name, packed ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize);
                e.LastWriteTime = STAMP;
                using var s = e.Open();
                s.Write(a_files[name]);
            }
        }
        return ms.ToArray();
    }

    public static Dictionary<string, byte[]> Read(byte[] a_zip)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var zip = new ZipArchive(new MemoryStream(a_zip), ZipArchiveMode.Read);
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue;
            using var s = e.Open();
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            files[e.FullName] = ms.ToArray();
        }
        return files;
    }

    /// <summary>A relative path with forward slashes that stays inside the folder it is unpacked into.</summary>
    public static bool IsSafeEntryName(string a_name)
    {
        if (string.IsNullOrEmpty(a_name) || a_name.StartsWith('/') || a_name.StartsWith('\\') || a_name.Contains('\\') || a_name.Contains(':')) return false;
        foreach (var part in a_name.Split('/'))
            if (part == ".." || part == ".") return false;
        return !a_name.Contains("//");
    }
}
