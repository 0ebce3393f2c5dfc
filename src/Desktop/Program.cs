/*
 * Runs the desktop game from command line to exit code. Main parses the arguments into an Options,
 * prepares folders and log, starts GameHost on a Raylib backend, registers the scenes and steps
 * frames until the game, a script, a signal or a finished picture or timings run ends the loop.
 * Order matters: HomeFolders.Prepare configures the paths before the window file's path is built,
 * and scenes are registered before one is loaded. Exit codes are 0 for success, 1 for a failed
 * window start or screenshot and 2 for bad input.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Seekwood.Engine;
using Seekwood.Engine.Showcase;

namespace Seekwood.Desktop;

/// <summary>The desktop executable: reads the command line, opens the window, hands over to the game.</summary>
public static class Program
{
    public const string USAGE = """
        usage: Seekwood [options]
          --data-dir DIR       keep the player's data in DIR instead of the user's data folder
          --size WxH           window size in pixels (default: portrait, 90% of the monitor's height)
          --screenshot FILE    render, save the picture as a PNG file and quit (after --frames frames)
          --frames N           frames to render before the screenshot (default 60)
          --input FILE         play a script of timed pointer events (see below)
          --scene NAME         open this engine scene instead of the game's first one
          --fixed-step         every frame moves the game's clocks by 1/60 s, however long it took
                               (screenshots of two runs then match)
          --verbose            show every log line on the console, not only warnings and errors
          --timings            print how long each start-up phase took once the map is ready, then quit
                               (with --screenshot: the picture is that first ready frame)
          --version            print the game's version and quit
          --help               show this text

        input script: one event a line, '#' starts a comment; T is seconds since start
          T move X Y | T down X Y | T up X Y | T tap X Y | T wheel AMOUNT | T key NAME[+NAME]
          T text WORDS | T size W H | T focus in|out | T shot FILE | T quit
        X and Y are window pixels from the top-left.
        """;

    /// <summary>
    /// Set by the signal handlers, which run on another thread, and polled by the frame loop;
    /// volatile makes the loop see the write.
    /// </summary>
    private static volatile bool _stopAsked;

    public static int Main(string[] a_args)
    {
        StartupPhases.MarkProcessStart();
        Options opt;
        try { opt = Options.Parse(a_args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Seekwood: " + e.Message);
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        // Help and version return before any folder is created or log opened.
        if (opt.help) { Console.WriteLine(USAGE); return 0; }
        if (opt.version) { Console.WriteLine("Seekwood " + App.version); return 0; }
        // The phase is ended by hand, not by a using block, because log has to stay in scope until
        // Main returns.
        var folders = StartupPhases.Measure("folders");
        using var log = HomeFolders.Prepare(opt);
        folders.Dispose();

        InputScript? script = null;
        if (opt.inputFile != null)
        {
            // Parsed before the window opens, so an unreadable or malformed script ends the run
            // with code 2 and no window appears.
            try { script = InputScript.Parse(File.ReadAllLines(opt.inputFile)); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Seekwood: input script: " + e.Message);
                return 2;
            }
        }

        var backend = new RaylibBackend();
        // the first screen's pictures are read and decoded while the window opens (a scene opened
        // by name has another first screen)
        GameHost.UseCodecOf(backend);
        if (opt.scene == null) Seekwood.Game.GameStartup.LoadAhead();
        var bo = new BackendOptions { title = "Seekwood" };
        // the window comes back where the player left it, unless this run asks for a size
        string windowFile = Path.Combine(AppPaths.PersistentDataPath, WindowState.FILE_NAME);
        // A positive width can only come from --size, since Options leaves it at 0 otherwise. The
        // saved window state is then not loaded at all.
        if (opt.width > 0) { bo.width = opt.width; bo.height = opt.height; bo.fitToMonitor = false; }
        else bo.restore = WindowState.Load(windowFile);
        try { using (StartupPhases.Measure("window")) GameHost.Start(backend, bo); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Seekwood: " + e.Message);
            return 1;
        }

        if (opt.fixedStep) Time.captureDeltaTime = 1f / 60f;
        ShowcaseScene.Register();
        string game;
        using (StartupPhases.Measure("register")) game = RegisterGame();
        string first = game;
        if (opt.scene != null)
        {
            // The name can be checked only now that both the showcase and the game have registered
            // their scenes. The host is already running at this point, so it is reset before
            // returning.
            if (!SceneManager.IsRegistered(opt.scene))
            {
                Console.Error.WriteLine($"Seekwood: no scene '{opt.scene}' (known: {string.Join(", ", SceneManager.RegisteredNames)})");
                GameHost.ResetAll();
                return 2;
            }
            first = opt.scene;
        }

        // Turns 1 when a screenshot fails, here or in the script's callback, which shares this
        // variable. Nothing sets it back, so a later good picture does not hide an earlier
        // failure.
        int rc = 0;
        if (script != null)
        {
            backend.inputFilter = a_raw => script.Apply(a_raw, Time.unscaledTime);
            script.onShot = a_file =>
            {
                bool ok = Renderer.CaptureScreenshot(a_file);
                Console.WriteLine(ok ? "screenshot " + a_file : "screenshot failed: " + a_file);
                if (!ok) rc = 1;
            };
            script.onQuit = GameHost.Quit;
            script.onResize = backend.Resize;
            script.onFocus = a_in => backend.focusOverride = a_in ? null : false;
        }

        // a terminal's Ctrl+C or a session's TERM quits like closing the window: the game still saves
        using var sigInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, a_ctx => { a_ctx.Cancel = true; _stopAsked = true; });
        // As with SIGINT, Cancel stops the runtime's default handling, which would end the process
        // before the code after the loop could save the window state and reset the host.
        using var sigTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, a_ctx => { a_ctx.Cancel = true; _stopAsked = true; });

        SceneManager.LoadScene(first);
        int frames = 0;
        bool shown = false;
        while (!GameHost.QuitRequested)
        {
            // Tested before the step, so no further frame starts once a signal has been noticed.
            if (_stopAsked) { GameHost.Quit(); break; }
            GameHost.Step();
            // Counts finished steps: with the default of 60 the picture is taken after the 60th
            // step and reported as frame 60.
            frames++;
            // IsComplete is tested after each step, and shown limits the call to the first time it
            // holds.
            if (!shown && StartupPhases.IsComplete)
            {
                shown = true;
                Seekwood.Game.GameStartup.FirstScreenShown();
            }
            // Once the start-up phases are complete, --timings takes precedence over the frame
            // count: if that happens at frame 12, the picture shows frame 12 even though --frames
            // defaults to 60.
            if (opt.timings && StartupPhases.IsComplete)
            {
                Console.WriteLine(StartupPhases.Line);
                // what the player first sees, to hold a faster start to the same picture
                if (opt.screenshot != null) rc = Shot(opt.screenshot, frames) ? rc : 1;
                GameHost.Quit();
            }
            else if (opt.screenshot != null && frames >= opt.frames)
            {
                if (!Shot(opt.screenshot, frames)) rc = 1;
                GameHost.Quit();
            }
        }
        // a picture run leaves the player's window as it was
        if (opt.screenshot == null) new WindowState(backend.WindowedRect, backend.IsFullscreen).Save(windowFile);
        GameHost.ResetAll();
        return rc;
    }

    /// <summary>
    /// Reports the outcome on the console and returns it; the caller turns a false into exit code
    /// 1.
    /// </summary>
    private static bool Shot(string a_file, int a_frame)
    {
        bool ok = Renderer.CaptureScreenshot(a_file);
        Console.WriteLine(ok ? $"screenshot {a_file} (frame {a_frame})" : "screenshot failed: " + a_file);
        return ok;
    }

    /// <summary>The game's scenes and subsystems, registered; its first scene.</summary>
    private static string RegisterGame()
    {
        // The first scene's name is only returned, not loaded, so Main can still replace it with
        // the one from --scene.
        Seekwood.Game.GameStartup.Register();
        return Seekwood.Game.GameStartup.FirstScene;
    }
}

/// <summary>The command line, checked.</summary>
public sealed class Options
{
    /// <summary>
    /// Null means the option was not given, and callers test for that to choose the default
    /// behaviour.
    /// </summary>
    public string? dataDir, screenshot, inputFile, scene;
    /// <summary>
    /// Both are 0 without --size, otherwise each is from 16 to 16384.
    /// </summary>
    public int width, height;
    public int frames = 60;
    public bool help, version, verbose, timings, fixedStep;

    /// <summary>
    /// Reads the arguments left to right, so a repeated option keeps its last value. An unknown
    /// option or a missing or malformed value throws FormatException, whose message Main prints.
    /// --help does not stop the reading: a bad option after it is still an error.
    /// </summary>
    public static Options Parse(string[] a_args)
    {
        var o = new Options();
        for (int i = 0; i < a_args.Length; i++)
        {
            string a = a_args[i];
            // Advances the loop's own i, so the value is not read again as an option. The value is
            // taken as it stands, even if it begins with dashes.
            string Next() => i + 1 < a_args.Length ? a_args[++i] : throw new FormatException(a + " needs a value");
            switch (a)
            {
                case "--help" or "-h": o.help = true; break;
                case "--version": o.version = true; break;
                case "--verbose": o.verbose = true; break;
                case "--timings": o.timings = true; break;
                case "--fixed-step": o.fixedStep = true; break;
                case "--data-dir": o.dataDir = Next(); break;
                case "--screenshot": o.screenshot = Next(); break;
                case "--input": o.inputFile = Next(); break;
                case "--scene": o.scene = Next(); break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "-1", "+5" and "1,000" fail to
                    // parse, while 0 parses and is refused by the range test.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.frames) || o.frames < 1)
                        throw new FormatException("--frames needs a positive whole number");
                    break;
                case "--size":
                {
                    var v = Next();
                    var parts = v.Split('x', 'X');
                    // "540x960" splits into 540 and 960. "540" gives one part and "1x2x3" three,
                    // and the count is tested first so that parts[1] exists when it is read.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out o.width)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out o.height)
                        || o.width < 16 || o.height < 16 || o.width > 16384 || o.height > 16384)
                        throw new FormatException("--size needs WIDTHxHEIGHT, for example 540x960");
                    break;
                }
                default: throw new FormatException("unknown option " + a);
            }
        }
        return o;
    }
}
