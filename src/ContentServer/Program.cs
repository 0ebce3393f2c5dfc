/*
 * Turns the command line into options, builds the web application from them and runs it until
 * shutdown. The exit code is 2 for bad arguments, 1 when a directory is not found and 0 otherwise.
 */
using Seekwood.ContentServer;

// dotnet run --project src/ContentServer -- [--root DIR] [--urls http://127.0.0.1:PORT] [--rate KB/s]
var options = ContentServerApp.ParseArguments(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    return 2;
}
if (options.Help)
{
    Console.WriteLine("Seekwood content server: serves a folder read-only over HTTP.");
    Console.WriteLine("  --root DIR    folder to serve (default " + ContentServerApp.DEFAULT_ROOT + ")");
    Console.WriteLine("  --urls URLS   addresses to listen on, ';'-separated (default " + ContentServerApp.DEFAULT_URL + ")");
    Console.WriteLine("  --rate KB     send no faster than KB kilobytes a second (to try a slow line)");
    return 0;
}

WebApplication app;
try { app = ContentServerApp.Create(options.Root, options.Urls, a_bytesPerSecond: options.BytesPerSecond); }
catch (DirectoryNotFoundException e) { Console.Error.WriteLine(e.Message); return 1; }
await app.StartAsync();
// Printed after StartAsync, because a requested port 0 gets its real number only when the server
// binds.
Console.WriteLine("serving " + Path.GetFullPath(options.Root) + " on " + string.Join(", ", ContentServerApp.Addresses(app)));
await app.WaitForShutdownAsync();
return 0;
