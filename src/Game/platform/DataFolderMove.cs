using Seekwood.Engine;

namespace Seekwood.Game.Platform;

/// <summary>
/// Moves the player's data, once, from where earlier builds kept it to the system's own place.
/// The move never risks the save: the old folder is copied into a sibling of the new one (every
/// file flushed), a stamp written last says the copy is whole, one rename makes it the new folder,
/// and only then is the old folder removed. A marker beside the new folder says a move is under
/// way, so a move cut short (crash, power cut) resumes or starts over on the next start.
/// </summary>
public static class DataFolderMove
{
    /// <summary>Beside the new folder while a move is under way; holds the old folder's path.</summary>
    public const string MARKER_SUFFIX = ".move";
    /// <summary>The sibling folder the copy is built in.</summary>
    public const string COPY_SUFFIX = ".moving";
    /// <summary>Written last into the copy: everything before it is on disk.</summary>
    public const string STAMP = ".moved-from";
    private const string LOCK_SUFFIX = ".lock";
    private static readonly TimeSpan LOCK_WAIT = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Brings the data from <paramref name="a_old"/> to <paramref name="a_new"/> if it still needs
    /// to move, and says which folder the game should use: the new one, or the old one when the
    /// move could not be done this time (the data stays where it is and the next start tries again).
    /// <paramref name="a_step"/> hears each step (tests cut the move short there).
    /// </summary>
    public static string Run(string a_old, string a_new, Action<string>? a_step = null)
    {
        string from = Path.TrimEndingDirectorySeparator(Path.GetFullPath(a_old));
        string to = Path.TrimEndingDirectorySeparator(Path.GetFullPath(a_new));
        if (SamePath(from, to)) return to;
        string marker = to + MARKER_SUFFIX;
        // the common start: nothing under way, and the new folder is in use or there is nothing to bring
        if (!File.Exists(marker) && (HasEntries(to) || !HasEntries(from))) return to;

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            using var held = TakeLock(to + LOCK_SUFFIX);
            return Move(from, to, marker, a_step ?? (_ => { }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not move the player's data to " + to + ": " + e.Message + "; playing from " + from);
            if (HasStamp(to)) return to;
            // a half copy (a full disk, say) gives its space back; the marker stays, so the next start tries again
            try { DeleteTree(to + COPY_SUFFIX, _ => { }); } catch (Exception f) when (f is IOException or UnauthorizedAccessException) { }
            return from;
        }
    }

    private static string Move(string a_from, string a_to, string a_marker, Action<string> a_step)
    {
        string copy = a_to + COPY_SUFFIX;
        if (!File.Exists(a_marker))
        {
            // another copy of the game may have finished the move while this one waited for the lock
            if (HasEntries(a_to) || !HasEntries(a_from)) return a_to;
            WriteFlushed(a_marker, a_from);
            a_step("marker");
        }

        if (!HasStamp(a_to))
        {
            if (HasEntries(a_to))
            {
                // the new folder filled up some other way: it is the player's now, the old one stays
                Log.Warning("the data folder " + a_to + " is already in use; the earlier one stays in " + a_from);
                DeleteTree(copy, _ => { });
                File.Delete(a_marker);
                return a_to;
            }
            if (!HasStamp(copy))
            {
                if (!Directory.Exists(a_from))
                {
                    DeleteTree(copy, _ => { });
                    File.Delete(a_marker);
                    return a_to;
                }
                // a copy cut short is not trusted: it starts over from the untouched old folder
                DeleteTree(copy, _ => { });
                CopyTree(a_from, copy, a_step);
                WriteFlushed(Path.Combine(copy, STAMP), a_from);
                a_step("stamped");
            }
            if (Directory.Exists(a_to)) Directory.Delete(a_to);
            Directory.Move(copy, a_to);
            a_step("renamed");
        }

        try
        {
            DeleteTree(a_from, a_step);
            File.Delete(Path.Combine(a_to, STAMP));
            File.Delete(a_marker);
            a_step("done");
            Log.Info("moved the player's data from " + a_from + " to " + a_to);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the new folder is whole; what is left of the old one goes on the next start
            Log.Warning("the player's data is in " + a_to + ", but " + a_from + " could not be removed yet: " + e.Message);
        }
        return a_to;
    }

    private static void CopyTree(string a_from, string a_to, Action<string> a_step)
    {
        Directory.CreateDirectory(a_to);
        foreach (var entry in new DirectoryInfo(a_from).EnumerateFileSystemInfos())
        {
            string target = Path.Combine(a_to, entry.Name);
            if (entry.LinkTarget != null)
            {
                // a link the player made stays a link; what it points at is not ours to copy
                if (entry is DirectoryInfo) Directory.CreateSymbolicLink(target, entry.LinkTarget);
                else File.CreateSymbolicLink(target, entry.LinkTarget);
            }
            else if (entry is DirectoryInfo dir) CopyTree(dir.FullName, target, a_step);
            else
            {
                using (var src = new FileStream(entry.FullName, FileMode.Open, FileAccess.Read, FileShare.Read))
                using (var dst = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    src.CopyTo(dst);
                    dst.Flush(true);
                }
                File.SetLastWriteTimeUtc(target, entry.LastWriteTimeUtc);
            }
            a_step("copied " + entry.Name);
        }
    }

    private static void DeleteTree(string a_dir, Action<string> a_step)
    {
        if (!Directory.Exists(a_dir)) return;
        foreach (var entry in new DirectoryInfo(a_dir).EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo dir && dir.LinkTarget == null) DeleteTree(dir.FullName, a_step);
            else entry.Delete();
            a_step("removed " + entry.Name);
        }
        Directory.Delete(a_dir);
    }

    private static void WriteFlushed(string a_path, string a_text)
    {
        using var f = new FileStream(a_path, FileMode.Create, FileAccess.Write, FileShare.None);
        using var w = new StreamWriter(f);
        w.Write(a_text);
        w.Flush();
        f.Flush(true);
    }

    /// <summary>One move at a time: a second copy of the game started at once waits for the first.</summary>
    private static FileStream TakeLock(string a_path)
    {
        var until = DateTime.UtcNow + LOCK_WAIT;
        while (true)
        {
            try { return new FileStream(a_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(100); }
        }
    }

    private static bool HasEntries(string a_dir) => Directory.Exists(a_dir) && Directory.EnumerateFileSystemEntries(a_dir).Any();
    private static bool HasStamp(string a_dir) => File.Exists(Path.Combine(a_dir, STAMP));

    private static bool SamePath(string a_a, string a_b) =>
        string.Equals(a_a, a_b, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
