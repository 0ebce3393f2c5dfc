using System.Runtime.InteropServices;
using System.Text;

namespace Seekwood.Engine;

/// <summary>
/// Writes a file so that a crash or power loss at any moment leaves either the old or the new
/// content, never a mix: write a temporary file in the same folder, flush it to disk, then
/// rename it over the target, then flush the folder so the rename itself is on disk too (on Linux a
/// power cut after an unflushed rename can bring back the old name's content, or none).
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Test hook: called after each step of a write with the step's name; throwing simulates a crash there.</summary>
    internal static Action<string>? crashPoint;

    public static void WriteAllText(string a_path, string a_text) => WriteAllBytes(a_path, new UTF8Encoding(false).GetBytes(a_text));

    public static void WriteAllBytes(string a_path, ReadOnlySpan<byte> a_bytes)
    {
        var full = Path.GetFullPath(a_path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                int half = a_bytes.Length / 2;
                fs.Write(a_bytes[..half]);
                crashPoint?.Invoke("partial");
                fs.Write(a_bytes[half..]);
                crashPoint?.Invoke("written");
                fs.Flush(true);
            }
            crashPoint?.Invoke("flushed");
            File.Move(tmp, full, overwrite: true);
            crashPoint?.Invoke("replaced");
            FlushFolder(dir);
            crashPoint?.Invoke("folder flushed");
        }
        finally
        {
            if (File.Exists(tmp)) { try { File.Delete(tmp); } catch (IOException) { } }
        }
    }

    /// <summary>
    /// Writes a folder's entries (names, renames) to disk. Only Unix systems can flush a folder;
    /// Windows keeps its own metadata journal, so there is nothing to do there. False when the
    /// folder could not be flushed (the write itself has still happened).
    /// </summary>
    public static bool FlushFolder(string a_dir)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return false;
        int fd = open(a_dir, O_RDONLY);
        if (fd < 0) return false;
        try { return fsync(fd) == 0; }
        finally { close(fd); }
    }

    private const int O_RDONLY = 0;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string a_path, int a_flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int a_fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int a_fd);

    /// <summary>Removes temporary files left by writes that never finished (a crash before the rename).</summary>
    public static void CleanStale(string a_path)
    {
        var full = Path.GetFullPath(a_path);
        var dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir)) return;
        foreach (var f in Directory.EnumerateFiles(dir, "." + Path.GetFileName(full) + ".*.tmp"))
        {
            try { File.Delete(f); } catch (IOException) { }
        }
    }
}
