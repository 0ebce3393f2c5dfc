using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;
using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>
/// Unpacks a content archive into a folder. Archives come from a server, so every entry is checked
/// before anything is written: no absolute paths, drive letters, ".." segments, links or encrypted entries, nothing
/// that would land on the save file, the preference store or the unpacking folder (however the name
/// is spelled), no more than content can be, no absurd compression ratio, and enough disk left over.
/// The sizes in the archive are only claims, so the same caps hold for the bytes really written.
/// One bad entry rejects the whole archive, and whatever was already written is removed again.
/// Two counters report progress while it works: entries extracted, and archive bytes processed
/// (so counter / archive size is the fraction done).
/// Given the folder the archive will be merged into, an entry whose file there already has the
/// same size and CRC-32 is checked like every other entry but not written again: the merge would
/// only replace that file with an identical copy.
/// Every entry is checked before any file is written; then a big archive's files are shared among a
/// few readers of the archive (unpacking is mostly copying and checksums, and one core leaves the
/// others idle): each takes the next entry nobody has taken, the calling thread too, and the caps
/// hold for all of them together.
/// </summary>
public static class ZipExtractor
{
    /// <summary>
    /// The most one archive may unpack to. The starter pack, the biggest archive, unpacks to under
    /// 20 MiB; a land is a few MiB. A larger archive is refused rather than filling the disk.
    /// </summary>
    public const long MAX_EXTRACTED_BYTES = 512L * 1024 * 1024;

    /// <summary>Pictures and sounds hardly compress; text manages 10:1. Beyond this an entry is a bomb...</summary>
    public const long MAX_COMPRESSION_RATIO = 200;

    /// <summary>... once it is big enough to matter (small files of one repeated byte are honest).</summary>
    public const long RATIO_CHECK_FROM_BYTES = 4L * 1024 * 1024;

    /// <summary>What must stay free on the disk after unpacking, so the save and the preference store can still be written.</summary>
    public const long MIN_FREE_BYTES_AFTER = 64L * 1024 * 1024;

    /// <summary>
    /// Names at the top of the data folder that content must never replace: the save file, the
    /// preference store, and the unpacking folder itself (merging it into itself would lose files).
    /// </summary>
    public static readonly string[] PROTECTED_NAMES = { "data.bin", PlayerPrefs.FILE_NAME, "temp" };

    /// <summary>The caps in force (tests lower them).</summary>
    internal static long maxExtractedBytes = MAX_EXTRACTED_BYTES;
    internal static long minFreeBytesAfter = MIN_FREE_BYTES_AFTER;

    // big blocks: fewer reads and writes, and the checksum runs at full speed from the first entry on
    private const int BUFFER_SIZE = 1024 * 1024;

    /// <summary>Returns 1 when every entry was extracted, 0 otherwise (with the reason in <paramref name="a_error"/>).</summary>
    public static int Extract(string a_archive, string a_targetFolder, int[] a_entryCounter, int[] a_byteCounter, out string a_error) =>
        Extract(a_archive, a_targetFolder, a_entryCounter, a_byteCounter, out a_error, null, out _);

    /// <summary>
    /// As <see cref="Extract(string, string, int[], int[], out string)"/>; entries whose file under
    /// <paramref name="a_unchangedIn"/> (when given) already has the same size and CRC-32 are not
    /// written, and <paramref name="a_unchanged"/> counts them.
    /// </summary>
    public static int Extract(string a_archive, string a_targetFolder, int[] a_entryCounter, int[] a_byteCounter, out string a_error,
                              string? a_unchangedIn, out int a_unchanged)
    {
        a_error = "";
        a_unchanged = 0;
        Volatile.Write(ref a_entryCounter[0], 0);
        Volatile.Write(ref a_byteCounter[0], 0);
        var made = new Written();
        try
        {
            var root = Path.GetFullPath(a_targetFolder);
            made.Folder(root, root);
            using var zip = ZipFile.OpenRead(a_archive);
            var plan = Check(zip, root, out long declared);
            CheckFreeSpace(root, declared);
            // the folder entries first, in archive order; the readers below only write files
            foreach (var (_, dest, isFolder) in plan)
            {
                if (!isFolder) continue;
                made.Folder(dest, root);
                Interlocked.Increment(ref a_entryCounter[0]);
            }
            var files = Files(plan, out int readers);
            var run = new Run(a_archive, root, a_unchangedIn == null ? null : Path.GetFullPath(a_unchangedIn), made, files, a_entryCounter, a_byteCounter);
            // the helpers take entries as they come; this thread takes them too, so a machine too busy
            // to run a helper unpacks no slower than with none
            var helpers = new Task[readers - 1];
            for (int i = 0; i < helpers.Length; i++) helpers[i] = Task.Run(() => run.Unpack(null));
            try { run.Unpack(zip); }
            catch (Exception) { run.Stop(); throw; }
            finally
            {
                // nothing is removed while a helper may still be writing
                try { Task.WaitAll(helpers); }
                catch (AggregateException) { }
            }
            foreach (var t in helpers)
                if (t.Exception?.InnerException is Exception inner) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
            a_unchanged = run.Unchanged;
            Volatile.Write(ref a_byteCounter[0], ClampInt(run.Processed));
            return 1;
        }
        catch (Exception e) when (e is ZipRejectedException or InvalidDataException or IOException or UnauthorizedAccessException
                                      or NotSupportedException or ArgumentException)
        {
            a_error = e is ZipRejectedException ? "rejected archive: " + e.Message : e.GetType().Name + ": " + e.Message;
            // half an archive is worse than none: a caller that merges the folder anyway gets nothing
            made.Remove();
            return 0;
        }
    }

    /// <summary>Archives smaller than this unpack on the calling thread alone: a second reader would cost more than it saves.</summary>
    public const long SHARE_FROM_BYTES = 2L * 1024 * 1024;

    /// <summary>The size from which an archive is shared among readers (tests lower it to share small archives).</summary>
    internal static long shareFromBytes = SHARE_FROM_BYTES;

    /// <summary>At most this many readers: past it the disk and the folders' locks, not the cores, set the pace.</summary>
    public const int MAX_READERS = 4;

    /// <summary>
    /// The file entries in the order they are taken, and how many readers share them: a small archive
    /// is one reader's, in archive order; a big one's entries go biggest first, so that no reader is
    /// left with a big file at the end while the others wait.
    /// </summary>
    private static List<(int index, ZipArchiveEntry entry, string dest)> Files(List<(ZipArchiveEntry entry, string dest, bool isFolder)> a_plan, out int a_readers)
    {
        var files = new List<(int index, ZipArchiveEntry entry, string dest)>();
        long total = 0;
        for (int i = 0; i < a_plan.Count; i++)
        {
            if (a_plan[i].isFolder) continue;
            files.Add((i, a_plan[i].entry, a_plan[i].dest));
            total += a_plan[i].entry.Length;
        }
        a_readers = total < shareFromBytes ? 1 : Math.Max(1, Math.Min(Math.Clamp(Environment.ProcessorCount / 2, 2, MAX_READERS), files.Count));
        if (a_readers > 1) files = files.OrderByDescending(f => f.entry.Length).ThenBy(f => f.index).ToList();
        return files;
    }

    /// <summary>
    /// One extraction's shared state. Each reader takes the next entry not yet taken and reads it
    /// through an archive reader of its own (one is not safe across threads); the caps on what comes
    /// out hold for the sum of all of them.
    /// </summary>
    private sealed class Run(string a_archive, string a_root, string? a_unchangedRoot, Written a_made,
                             List<(int index, ZipArchiveEntry entry, string dest)> a_files, int[] a_entryCounter, int[] a_byteCounter)
    {
        private long _written, _processed;
        private int _unchanged, _stopped, _next;

        public int Unchanged => Volatile.Read(ref _unchanged);
        public long Processed => Interlocked.Read(ref _processed);

        /// <summary>A reader failed: the others stop at their next block.</summary>
        public void Stop() => Volatile.Write(ref _stopped, 1);

        /// <summary>Unpacks entries until none is left, through <paramref name="a_checked"/> (the archive the plan came from) or a reader of its own.</summary>
        public void Unpack(ZipArchive? a_checked)
        {
            ZipArchive? own = null;
            byte[]? buffer = null;
            try
            {
                var crc = new Crc32();
                int taken;
                while ((taken = Interlocked.Increment(ref _next) - 1) < a_files.Count)
                {
                    if (Volatile.Read(ref _stopped) != 0) return;
                    var (index, planned, dest) = a_files[taken];
                    buffer ??= ArrayPool<byte>.Shared.Rent(BUFFER_SIZE);
                    var zip = a_checked ?? (own ??= ZipFile.OpenRead(a_archive));
                    var entries = zip.Entries;
                    // an archive read again must still say what was checked
                    var entry = index < entries.Count ? entries[index] : null;
                    if (entry == null || entry.FullName != planned.FullName || entry.Length != planned.Length
                        || entry.CompressedLength != planned.CompressedLength || entry.Crc32 != planned.Crc32)
                        throw new InvalidDataException("archive changed while it was unpacked");
                    long shown = 0;
                    if (a_unchangedRoot != null && SameFileThere(entry, Path.Combine(a_unchangedRoot, Path.GetRelativePath(a_root, dest)), buffer, crc))
                        Interlocked.Increment(ref _unchanged);
                    else shown = Copy(entry, dest, buffer, crc);
                    Advance(entry.CompressedLength - shown);
                    Interlocked.Increment(ref a_entryCounter[0]);
                }
            }
            catch
            {
                Stop();
                throw;
            }
            finally
            {
                own?.Dispose();
                if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        /// <summary>Writes one entry, checked; returns how much of its archive bytes the counter has been moved on by.</summary>
        private long Copy(ZipArchiveEntry a_entry, string a_dest, byte[] a_buffer, Crc32 a_crc)
        {
            a_made.Folder(Path.GetDirectoryName(a_dest)!, a_root);
            using var input = a_entry.Open();
            a_made.File(a_dest);
            // unbuffered, with the declared size reserved up front: the copy loop already writes big blocks
            using var output = new FileStream(a_dest, new FileStreamOptions
            {
                Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0, PreallocationSize = a_entry.Length,
            });
            long entryWritten = 0, shown = 0;
            a_crc.Reset();
            int n;
            while ((n = input.Read(a_buffer, 0, BUFFER_SIZE)) > 0)
            {
                if (Volatile.Read(ref _stopped) != 0) return shown; // the whole extraction is taken back
                entryWritten += n;
                // count what really comes out, against the same caps as the claims
                CheckTotal(Interlocked.Add(ref _written, n));
                CheckRatio(a_entry, entryWritten);
                output.Write(a_buffer, 0, n);
                a_crc.Append(a_buffer.AsSpan(0, n));
                long part = a_entry.Length > 0 ? (long)(a_entry.CompressedLength * Math.Min(1.0, (double)entryWritten / a_entry.Length)) : 0;
                Advance(part - shown);
                shown = part;
            }
            // the reader stops at the declared length and checks no sums: a damaged or
            // shortened entry would otherwise be merged as if it were whole
            if (entryWritten != a_entry.Length || a_crc.GetCurrentHashAsUInt32() != a_entry.Crc32)
                throw new InvalidDataException("entry '" + a_entry.FullName + "' is damaged (size or checksum)");
            return shown;
        }

        /// <summary>Moves the byte counter on; it never goes back, whichever reader reports first.</summary>
        private void Advance(long a_bytes)
        {
            long now = Interlocked.Add(ref _processed, a_bytes);
            int shown = ClampInt(Math.Max(0, now));
            int seen;
            while ((seen = Volatile.Read(ref a_byteCounter[0])) < shown
                   && Interlocked.CompareExchange(ref a_byteCounter[0], shown, seen) != seen) { }
        }
    }

    /// <summary>A regular file at <paramref name="a_path"/> with the entry's size and CRC-32 (read through, in big blocks).</summary>
    private static bool SameFileThere(ZipArchiveEntry a_entry, string a_path, byte[] a_buffer, Crc32 a_crc)
    {
        try
        {
            var info = new FileInfo(a_path);
            // a link could point anywhere: such a file is written as the archive has it
            if (!info.Exists || info.Length != a_entry.Length || info.LinkTarget != null) return false;
            using var input = new FileStream(a_path, FileMode.Open, FileAccess.Read, FileShare.Read, 0);
            a_crc.Reset();
            long total = 0;
            int n;
            while ((n = input.Read(a_buffer, 0, a_buffer.Length)) > 0)
            {
                total += n;
                if (total > a_entry.Length) return false;
                a_crc.Append(a_buffer.AsSpan(0, n));
            }
            return total == a_entry.Length && a_crc.GetCurrentHashAsUInt32() == a_entry.Crc32;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // unreadable where it stands: write it again, and let the merge report what is wrong
            return false;
        }
    }

    /// <summary>Checks every entry and works out where it goes; throws on the first one that is not allowed.</summary>
    private static List<(ZipArchiveEntry entry, string dest, bool isFolder)> Check(ZipArchive a_zip, string a_root, out long a_declared)
    {
        var plan = new List<(ZipArchiveEntry, string, bool)>(a_zip.Entries.Count);
        long declared = 0;
        var rootWithSep = a_root.EndsWith(Path.DirectorySeparatorChar) ? a_root : a_root + Path.DirectorySeparatorChar;
        var protectedPaths = PROTECTED_NAMES.Select(p => Path.Combine(a_root, p)).ToArray();
        foreach (var entry in a_zip.Entries)
        {
            var segments = Segments(entry.FullName);
            int unixType = (entry.ExternalAttributes >> 16) & 0xF000;
            if (unixType == 0xA000) throw new ZipRejectedException("entry '" + entry.FullName + "' is a link");
            // content is never encrypted, and there is no password to give
            if (entry.IsEncrypted) throw new ZipRejectedException("entry '" + entry.FullName + "' is encrypted");
            bool isFolder = entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');
            if (entry.Length < 0 || entry.CompressedLength < 0) throw new ZipRejectedException("entry '" + entry.FullName + "' has a negative size");
            declared += entry.Length;
            CheckTotal(declared);
            CheckRatio(entry, entry.Length);

            var dest = Path.GetFullPath(Path.Combine(a_root, Path.Combine(segments)));
            if (!dest.StartsWith(rootWithSep, StringComparison.Ordinal))
                throw new ZipRejectedException("entry '" + entry.FullName + "' lands outside the folder");
            // the same test on where it really lands, whatever spelling got it there
            foreach (var p in protectedPaths)
                if (string.Equals(dest, p, StringComparison.OrdinalIgnoreCase)
                    || dest.StartsWith(p + Path.DirectorySeparatorChar, StringComparison.OrdinalIgnoreCase))
                    throw new ZipRejectedException("entry '" + entry.FullName + "' would replace " + Path.GetFileName(p));
            plan.Add((entry, dest, isFolder));
        }
        a_declared = declared;
        return plan;
    }

    /// <summary>
    /// The entry's path as plain segments: "." and empty segments dropped, everything that could
    /// leave the folder or be read differently by another system refused. The first segment is
    /// compared with the protected names the way Windows reads a name (any case, trailing dots and
    /// spaces ignored), so "./data.bin", "DATA.BIN" and "data.bin." all count as the save file.
    /// </summary>
    internal static string[] Segments(string a_entryName)
    {
        var name = a_entryName.Replace('\\', '/');
        if (name.Length == 0) throw new ZipRejectedException("entry without a name");
        if (name[0] == '/' || name.Contains(':') || name.Contains('\0') || Path.IsPathRooted(name))
            throw new ZipRejectedException("absolute path or drive in entry '" + a_entryName + "'");
        var segments = new List<string>();
        foreach (var s in name.Split('/'))
        {
            if (s.Length == 0 || s == ".") continue;
            if (s == "..") throw new ZipRejectedException("entry '" + a_entryName + "' climbs out of its folder");
            // "...", " " or ". ." name nothing on Windows and something else elsewhere
            if (s.TrimEnd('.', ' ').Length == 0) throw new ZipRejectedException("entry '" + a_entryName + "' has a segment without a name");
            segments.Add(s);
        }
        if (segments.Count == 0) throw new ZipRejectedException("entry without a name");
        var first = segments[0].TrimEnd('.', ' ');
        foreach (var p in PROTECTED_NAMES)
            if (string.Equals(p, first, StringComparison.OrdinalIgnoreCase))
                throw new ZipRejectedException("entry '" + a_entryName + "' would replace " + p);
        return segments.ToArray();
    }

    private static void CheckTotal(long a_bytes)
    {
        if (a_bytes > maxExtractedBytes) throw new ZipRejectedException("archive unpacks to more than " + maxExtractedBytes + " bytes");
    }

    private static void CheckRatio(ZipArchiveEntry a_entry, long a_bytes)
    {
        if (a_bytes > RATIO_CHECK_FROM_BYTES && a_bytes > Math.Max(1, a_entry.CompressedLength) * MAX_COMPRESSION_RATIO)
            throw new ZipRejectedException("entry '" + a_entry.FullName + "' unpacks " + a_bytes + " bytes from " + a_entry.CompressedLength
                                           + " (more than " + MAX_COMPRESSION_RATIO + ":1)");
    }

    private static void CheckFreeSpace(string a_root, long a_declared)
    {
        long free;
        try { free = new DriveInfo(a_root).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // a system that cannot tell: the write itself fails cleanly on a full disk
            Log.Warning("free disk space unknown for " + a_root + ": " + e.Message);
            return;
        }
        if (free - a_declared < minFreeBytesAfter)
            throw new ZipRejectedException("not enough free disk space: " + a_declared + " bytes to unpack, " + free + " free, "
                                           + minFreeBytesAfter + " must stay free");
    }

    private static int ClampInt(long a_v) => a_v > int.MaxValue ? int.MaxValue : (int)a_v;

    internal static void Reset()
    {
        maxExtractedBytes = MAX_EXTRACTED_BYTES;
        minFreeBytesAfter = MIN_FREE_BYTES_AFTER;
        shareFromBytes = SHARE_FROM_BYTES;
    }

    /// <summary>The files and folders one extraction created, so a refusal can take them back.</summary>
    private sealed class Written
    {
        private readonly List<string> _files = new(), _folders = new();

        // readers on several threads note their files here
        public void File(string a_path) { lock (_files) _files.Add(a_path); }

        /// <summary>Creates the folder and any missing parents up to the root, noting the ones that are new.</summary>
        public void Folder(string a_path, string a_root)
        {
            lock (_folders) FolderLocked(a_path, a_root);
        }

        private void FolderLocked(string a_path, string a_root)
        {
            if (Directory.Exists(a_path)) return;
            var missing = new List<string>();
            for (var d = a_path; d != null && !Directory.Exists(d); d = Path.GetDirectoryName(d))
            {
                missing.Add(d);
                if (string.Equals(d, a_root, StringComparison.Ordinal)) break;
            }
            Directory.CreateDirectory(a_path);
            missing.Reverse();
            _folders.AddRange(missing);
        }

        public void Remove()
        {
            foreach (var f in _files)
                try { System.IO.File.Delete(f); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("could not remove " + f + ": " + e.Message); }
            for (int i = _folders.Count - 1; i >= 0; i--)
                try { if (Directory.Exists(_folders[i]) && !Directory.EnumerateFileSystemEntries(_folders[i]).Any()) Directory.Delete(_folders[i]); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("could not remove " + _folders[i] + ": " + e.Message); }
        }
    }
}

/// <summary>An archive holds an entry that may not be extracted.</summary>
public sealed class ZipRejectedException(string a_message) : Exception(a_message);
