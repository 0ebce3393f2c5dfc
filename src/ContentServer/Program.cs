using Seekwood.ContentServer;

// dotnet run --project src/ContentServer -- [--root DIR] [--urls http://127.0.0.1:PORT] [--rate KB/s]
string root = ContentServerApp.DEFAULT_ROOT, urls = ContentServerApp.DEFAULT_URL;
long rate = 0;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--urls" when i + 1 < args.Length: urls = args[++i]; break;
        case "--rate" when i + 1 < args.Length && long.TryParse(args[i + 1], out var kb) && kb > 0: rate = kb * 1000; i++; break;
        case "--help" or "-h":
            Console.WriteLine("Seekwood content server: serves a folder read-only over HTTP.");
            Console.WriteLine("  --root DIR    folder to serve (default " + ContentServerApp.DEFAULT_ROOT + ")");
            Console.WriteLine("  --urls URLS   addresses to listen on, ';'-separated (default " + ContentServerApp.DEFAULT_URL + ")");
            Console.WriteLine("  --rate KB     send no faster than KB kilobytes a second (to try a slow line)");
            return 0;
        default:
            Console.Error.WriteLine("unknown option: " + args[i] + " (try --help)");
            return 2;
    }
}

WebApplication app;
try { app = ContentServerApp.Create(root, urls, a_bytesPerSecond: rate); }
catch (DirectoryNotFoundException e) { Console.Error.WriteLine(e.Message); return 1; }
await app.StartAsync();
Console.WriteLine("serving " + Path.GetFullPath(root) + " on " + string.Join(", ", ContentServerApp.Addresses(app)));
await app.WaitForShutdownAsync();
return 0;
