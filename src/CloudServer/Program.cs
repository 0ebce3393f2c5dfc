/*
 * Runs the cloud server from the command line: reads the options, creates the application, starts
 * it and waits for shutdown. The exit code is 0 after a normal stop or --help, 1 when the
 * application cannot be created and 2 for a bad argument.
 */
using Seekwood.CloudServer;

// dotnet run --project src/CloudServer -- [--urls URL] [--db FILE | --db "Host=...;Database=...;Username=..."]
var options = new CloudServerOptions { LogRequests = true };
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a following value, so a trailing --urls or --db falls through to the
        // unknown-option error. ++i skips the value so that it is not read as an option.
        case "--urls" when i + 1 < args.Length: options.Urls = args[++i]; break;
        case "--db" when i + 1 < args.Length: options.Db = args[++i]; break;
        case "--quiet": options.LogRequests = false; break;
        case "--help" or "-h":
            Console.WriteLine("Seekwood cloud server: accounts and saved games over HTTP.");
            Console.WriteLine("  --urls URLS   addresses to listen on, ';'-separated (default " + CloudServerApp.DEFAULT_URL + ")");
            Console.WriteLine("  --db DB       a SQLite file (default " + CloudServerApp.DefaultDatabase() + ")");
            Console.WriteLine("                or a PostgreSQL connection string: \"Host=...;Database=...;Username=...\"");
            Console.WriteLine("  --quiet       no request log");
            return 0;
        default:
            Console.Error.WriteLine("unknown option: " + args[i] + " (try --help)");
            return 2;
    }
}

WebApplication app;
try { app = CloudServerApp.Create(options); }
catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine("cannot open the database: " + e.Message);
    return 1;
}
// Must come before the addresses are printed, because a port given as 0 is only resolved once the
// server listens.
await app.StartAsync();
// the connection string may hold a password: name only the kind of store
Console.WriteLine("cloud saves on " + (SaveStore.LooksLikePostgres(options.Db) ? "PostgreSQL" : Path.GetFullPath(options.Db)) + ", listening on " + string.Join(", ", CloudServerApp.Addresses(app)));
await app.WaitForShutdownAsync();
return 0;
