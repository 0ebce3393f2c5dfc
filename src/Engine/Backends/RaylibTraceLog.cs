using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Seekwood.Engine;

/// <summary>
/// Raylib's own trace lines, and the sound library's, go into the engine's log instead of
/// straight onto the console: their information lines at debug level (the log file), their
/// warnings as warnings. While the sound device opens, a failure is the game's to report (once,
/// as "no sound device"), so the native lines about it are kept to the file as well.
/// </summary>
internal static unsafe class RaylibTraceLog
{
    private static bool _installed;
    private static int _quiet;

    /// <summary>Routes Raylib's trace log through <see cref="Log"/> (once per process).</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Info);
        RL.SetTraceLogCallback(&OnTrace);
        if (OperatingSystem.IsLinux()) QuietAlsa();
    }

    /// <summary>Until disposed, native warnings are debug lines (opening a device that may be missing).</summary>
    public static IDisposable Quiet()
    {
        _quiet++;
        return new QuietScope();
    }

    private sealed class QuietScope : IDisposable
    {
        private bool _done;
        public void Dispose() { if (!_done) { _done = true; _quiet--; } }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int a_level, sbyte* a_text, sbyte* a_args)
    {
        try
        {
            string line = "raylib: " + Logging.GetLogMessage(new IntPtr(a_text), new IntPtr(a_args)).TrimEnd();
            if (a_level < (int)TraceLogLevel.Warning || _quiet > 0) Log.Debug(line);
            else if (a_level == (int)TraceLogLevel.Warning) Log.Warning(line);
            else Log.Error(line);
        }
        catch
        {
            // nothing may escape into native code
        }
    }

    // ALSA prints its own complaints (no card, unknown PCM) on stderr while the sound library probes
    // for a device; its error handler sends them to the log file instead.

    private static void QuietAlsa()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)fn;
        set(&OnAlsaError);
        // the library stays loaded: the handler must outlive every sound device
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsaError(sbyte* a_file, int a_line, sbyte* a_function, int a_err, sbyte* a_format)
    {
        try
        {
            // the message's arguments are C varargs and stay unread: the template says enough
            string fn = a_function == null ? "" : new string(a_function);
            string fmt = a_format == null ? "" : new string(a_format);
            Log.Debug("ALSA: " + fn + ": " + fmt.TrimEnd());
        }
        catch
        {
        }
    }
}
