using Seekwood.Engine;

namespace Seekwood.Game.Updates;

/// <summary>
/// The content that ships with the app (lands 0 and 1): "StarterPack.zip" in the shipped assets
/// folder, installed into the persistent data folder like any downloaded archive. Runs on the main
/// thread during start-up, before anything is shown.
/// </summary>
public static class StarterPack
{
    public const string FILE_NAME = "StarterPack.zip";

    /// <summary>Copies, unpacks and merges the starter pack; true when its files are in place.</summary>
    public static bool Extract()
    {
        Log.Info("Trying to extract starter pack...");
        string copy;
        using (StartupPhases.Measure("update.copy")) copy = CopyStarterPack();
        if (copy == "error")
        {
            Log.Info("Error while copying starterpack.zip");
            return false;
        }
        Log.Info("Successfully copied.");
        try
        {
            int rc, unchanged = 0;
            string error;
            using (StartupPhases.Measure("update.extract"))
            {
                DiskUtils.CleanTempFolder();
                var bytes = new int[1];
                // it is installed on every launch: files already in place as the pack has them stay as they are
                rc = ZipExtractor.Extract(copy, DiskUtils.TempPath, UpdateHandler.Progress, bytes, out error, DiskUtils.PersistentDataPath, out unchanged);
            }
            if (rc == 1)
            {
                Log.Info("Starterpack successfully extracted.");
                Log.Info("starter pack: " + (Volatile.Read(ref UpdateHandler.Progress[0]) - unchanged) + " entries written, " + unchanged + " files already in place");
                bool merged;
                using (StartupPhases.Measure("update.slipstream")) merged = DiskUtils.SlipstreamTempFolderToDataFolder();
                if (merged)
                {
                    Log.Info("slipstream of starterpack successful");
                    DeleteCopy(copy);
                    return true;
                }
                Log.Info("slipstream of starterpack failed");
            }
            else
            {
                Log.Warning("starter pack could not be extracted: " + error);
                DiskUtils.removeTempFolder();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("starter pack could not be installed: " + e.Message);
        }
        DeleteCopy(copy);
        return false;
    }

    /// <summary>Copies the shipped archive into the persistent data folder; its path, or "error".</summary>
    public static string CopyStarterPack()
    {
        var copy = DiskUtils.PersistentDataPath + FILE_NAME;
        try
        {
            if (File.Exists(copy)) File.Delete(copy);
            // the system copies it without passing the bytes through the game (a clone where the disk can)
            File.Copy(Path.Combine(AppPaths.StreamingAssetsPath, FILE_NAME), copy);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("starter pack copy failed: " + e.Message);
            return "error";
        }
    }

    private static void DeleteCopy(string a_copy)
    {
        try { if (File.Exists(a_copy)) File.Delete(a_copy); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
