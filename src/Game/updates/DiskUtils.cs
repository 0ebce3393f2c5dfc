using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>
/// Installing a content archive: unpack it into a temporary folder inside the persistent data folder
/// (on one worker thread, with progress), then "slipstream" that folder into the data folder: every
/// file moves into place, replacing a file of the same relative path, and nothing else is touched.
/// </summary>
public static class DiskUtils
{
    public sealed record Folders(string Source, string Target);

    private static string? _persistentDataPath, _tempPath;

    /// <summary>The persistent data folder followed by "/".</summary>
    public static string PersistentDataPath => _persistentDataPath ?? InitAndGet().persistent;
    public static string TempPath => _tempPath ?? InitAndGet().temp;

    /// <summary>Test hook: runs on the worker thread after extraction, before the state is published.</summary>
    internal static Action<DownloadFile>? afterExtract;

    public static void Init()
    {
        _persistentDataPath = AppPaths.PersistentDataPath.TrimEnd('/', '\\') + "/";
        _tempPath = _persistentDataPath + "temp";
    }

    private static (string persistent, string temp) InitAndGet()
    {
        Init();
        return (_persistentDataPath!, _tempPath!);
    }

    public static void CleanTempFolder()
    {
        removeTempFolder();
        Directory.CreateDirectory(TempPath);
    }

    public static void removeTempFolder()
    {
        if (Directory.Exists(TempPath)) Directory.Delete(TempPath, true);
    }

    /// <summary>Unpacks a downloaded archive on a new worker thread; the state says when it is done.</summary>
    public static void Unzip(DownloadFile a_downloadFile)
    {
        a_downloadFile.State = DownloadFile.FileState.DECOMPRESSING;
        var worker = new Thread(() => UnzipProcess(a_downloadFile)) { IsBackground = true, Name = "unzip" };
        worker.Start();
    }

    /// <summary>
    /// The worker's body. Whatever happens (a damaged or hostile archive, a full disk) it ends in
    /// DECOMPRESS_READY or DECOMPRESS_ERROR, and that state is the last thing it writes.
    /// </summary>
    public static void UnzipProcess(DownloadFile a_downloadFile)
    {
        var result = DownloadFile.FileState.DECOMPRESS_ERROR;
        var progress = UpdateHandler.Progress;
        try
        {
            Volatile.Write(ref progress[0], 0);
            CleanTempFolder();
            Log.Info("UNZIP: " + a_downloadFile.TargetFile);
            a_downloadFile.DecompressedSize = new FileInfo(a_downloadFile.TargetFile).Length;
            var entries = new int[1];
            // files already in the data folder as the archive has them need not be written and moved again
            int rc = ZipExtractor.Extract(a_downloadFile.TargetFile, TempPath, entries, progress, out var error, PersistentDataPath, out _);
            if (rc == 1)
            {
                // entry data is a little less than the archive (headers, directory): the bar ends full
                Volatile.Write(ref progress[0], (int)Math.Min(int.MaxValue, a_downloadFile.DecompressedSize));
                result = DownloadFile.FileState.DECOMPRESS_READY;
            }
            else a_downloadFile.Error = error;
            afterExtract?.Invoke(a_downloadFile);
        }
        catch (Exception e)
        {
            a_downloadFile.Error = e.GetType().Name + ": " + e.Message;
            result = DownloadFile.FileState.DECOMPRESS_ERROR;
        }
        finally
        {
            // an exception escaping a worker thread would end the process: clean-up swallows everything
            try { if (File.Exists(a_downloadFile.TargetFile)) File.Delete(a_downloadFile.TargetFile); }
            catch (Exception e) { Log.Warning("could not delete " + a_downloadFile.TargetFile + ": " + e.Message); }
            if (result != DownloadFile.FileState.DECOMPRESS_READY)
            {
                // nothing of a rejected or broken archive may be merged later
                try { removeTempFolder(); }
                catch (Exception e) { a_downloadFile.Error += "; temporary folder left: " + e.Message; }
                Log.Warning("unzip failed: " + a_downloadFile.Error);
            }
            a_downloadFile.State = result;
        }
    }

    /// <summary>Main thread, after DECOMPRESS_READY: moves the unpacked files into the data folder.</summary>
    public static bool SlipstreamTempFolderToDataFolder()
    {
        bool ok = true;
        try
        {
            MoveDirectory(TempPath, PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("slipstreamTempFolder error: " + e.Message);
            UpdateHandler.TrackUpdate(false, "Slipstream error: " + e.Message);
            ok = false;
        }
        try { removeTempFolder(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("could not remove the temporary folder: " + e.Message); }
        return ok;
    }

    /// <summary>
    /// Moves every file under <paramref name="a_source"/> to the same relative path under
    /// <paramref name="a_target"/>, replacing files of the same name; then deletes the source.
    /// A folder's files are placed before its subfolders are visited.
    /// </summary>
    public static void MoveDirectory(string a_source, string a_target)
    {
        var stack = new Stack<Folders>();
        stack.Push(new Folders(a_source, a_target));
        while (stack.Count > 0)
        {
            var folders = stack.Pop();
            Directory.CreateDirectory(folders.Target);
            foreach (var file in Directory.GetFiles(folders.Source, "*.*"))
            {
                var dest = Path.Combine(folders.Target, Path.GetFileName(file));
                if (File.Exists(dest)) File.Delete(dest);
                File.Move(file, dest);
            }
            foreach (var folder in Directory.GetDirectories(folders.Source))
                stack.Push(new Folders(folder, Path.Combine(folders.Target, Path.GetFileName(folder))));
        }
        Directory.Delete(a_source, true);
    }

    internal static void Reset()
    {
        _persistentDataPath = null;
        _tempPath = null;
        afterExtract = null;
    }
}
