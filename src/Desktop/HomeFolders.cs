using System.Runtime.InteropServices;
using Seekwood.Engine;
using Seekwood.Game.Platform;

namespace Seekwood.Desktop;

/// <summary>
/// Where this run keeps things: the system's folders for data, logs and caches, or all of them
/// inside --data-dir. Opens the run's log first, so a data move is written down too.
/// </summary>
public static class HomeFolders
{
    public static GameLog Prepare(Options a_opt)
    {
        SystemFolders system;
        if (a_opt.dataDir != null)
        {
            // a folder of its own (tests, a second player): nothing is moved and nothing lands elsewhere
            string dir = Path.GetFullPath(a_opt.dataDir);
            Directory.CreateDirectory(dir);
            system = new SystemFolders(dir, Path.Combine(dir, "logs"), Path.Combine(dir, "cache"));
        }
        else system = SystemFolders.ForThisUser();

        var log = GameLog.Start(system.Logs, a_opt.verbose, Console.Error, DateTime.Now);
        // the first line of every run's log says which game this is
        Log.Info("Seekwood " + App.version + " on " + RuntimeInformation.OSDescription);
        if (log.FilePath != null) Log.Debug("log file " + log.FilePath);

        string data = system.Data;
        if (a_opt.dataDir == null)
            data = DataFolderMove.Run(SystemFolders.LegacyData(Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), system.Data);
        AppPaths.Configure(a_persistent: data, a_logs: system.Logs, a_cache: system.Cache);
        Log.Debug("data folder " + data);
        return log;
    }
}
