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
        using var file = Begin(a_path);
        WriteInHalves(file, a_bytes);
        file.Commit();
    }

    private static void WriteInHalves(Pending a_file, ReadOnlySpan<byte> a_bytes)
    {
        int half = a_bytes.Length / 2;
        a_file.stream.Write(a_bytes[..half]);
        crashPoint?.Invoke("partial");
        a_file.stream.Write(a_bytes[half..]);
    }

    /// <summary>
    /// As <see cref="WriteAllBytes"/>, with the content written by <paramref name="a_write"/> straight
    /// into the temporary file, for content made on the way out (compressed, encoded) that would
    /// otherwise be built in memory first.
    /// </summary>
    public static void Write(string a_path, Action<Stream> a_write)
    {
        using var file = Begin(a_path);
        using (var content = new ContentStream(file.stream)) a_write(content);
        file.Commit();
    }

    /// <summary>
    /// As <see cref="WriteAllBytes"/>, for content that takes a while to make: the temporary file is
    /// created on a worker while <paramref name="a_make"/> makes the content (creating a file costs
    /// about as much as compressing a save), and what it returns is written once both are ready. The
    /// content must stay valid until this returns. If making it fails, the temporary file is removed
    /// and the target is untouched.
    /// </summary>
    public static void WriteMade(string a_path, Func<ReadOnlyMemory<byte>> a_make)
    {
        // whoever comes first makes the file: on a busy machine the worker may not have started by
        // the time the content is ready, and then waiting for it would only add to the write
        int taken = 0;
        var opening = Task.Run(() => Interlocked.Exchange(ref taken, 1) == 0 ? Begin(a_path) : null);
        ReadOnlyMemory<byte> content;
        try
        {
            content = a_make();
            crashPoint?.Invoke("made");
        }
        catch
        {
            if (Interlocked.Exchange(ref taken, 1) != 0)
            {
                try { opening.GetAwaiter().GetResult()?.Dispose(); }
                catch (Exception) { } // the failure worth reporting is the one already on its way
            }
            throw;
        }
        using var file = Interlocked.Exchange(ref taken, 1) == 0 ? Begin(a_path) : opening.GetAwaiter().GetResult()!;
        WriteInHalves(file, content.Span);
        file.Commit();
    }

    private static Pending Begin(string a_path)
    {
        var full = Path.GetFullPath(a_path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        return new Pending(full, dir, tmp, new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None));
    }

    /// <summary>A temporary file being written; disposed without <see cref="Commit"/>, it is removed and the target is untouched.</summary>
    private sealed class Pending(string a_full, string a_dir, string a_tmp, FileStream a_stream) : IDisposable
    {
        public readonly FileStream stream = a_stream;

        public void Commit()
        {
            crashPoint?.Invoke("written");
            stream.Flush(true);
            stream.Dispose();
            crashPoint?.Invoke("flushed");
            File.Move(a_tmp, a_full, overwrite: true);
            crashPoint?.Invoke("replaced");
            FlushFolder(a_dir);
            crashPoint?.Invoke("folder flushed");
        }

        public void Dispose()
        {
            stream.Dispose();
            if (File.Exists(a_tmp)) { try { File.Delete(a_tmp); } catch (IOException) { } }
        }
    }

    /// <summary>
    /// What a writer sees of the temporary file: writes only, and the "partial" step is reported once
    /// the first block has reached the file, so a crash test can stop a write halfway as with bytes.
    /// Closing it leaves the file open for the flush and the rename.
    /// </summary>
    private sealed class ContentStream(FileStream a_file) : Stream
    {
        private bool _started;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] a_buffer, int a_offset, int a_count) => throw new NotSupportedException();
        public override long Seek(long a_offset, SeekOrigin a_origin) => throw new NotSupportedException();
        public override void SetLength(long a_value) => throw new NotSupportedException();
        public override void Write(byte[] a_buffer, int a_offset, int a_count) => Write(a_buffer.AsSpan(a_offset, a_count));

        public override void Write(ReadOnlySpan<byte> a_buffer)
        {
            if (a_buffer.IsEmpty) return;
            a_file.Write(a_buffer);
            if (_started) return;
            _started = true;
            crashPoint?.Invoke("partial");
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
