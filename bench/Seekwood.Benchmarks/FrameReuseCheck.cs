using System.Diagnostics;
using System.Runtime.InteropServices;
using Seekwood.Engine;
using static Seekwood.Benchmarks.BenchKit;
using RL = Raylib_cs.Raylib;

namespace Seekwood.Benchmarks;

/// <summary>
/// The window shows still frames from a kept picture (<c>RaylibGraphics.reuseFrames</c>). Beside a
/// figure taken with it, the same frames drawn every time, and a check that every frame shown from
/// a picture has exactly the pixels of the same frame drawn.
/// </summary>
public static class FrameReuseCheck
{
    public readonly record struct Result(List<double> drawnEveryFrame, double cpuOn, double cpuOff, int reused, int worlds, int frames)
    {
        public string Note => $"drawing every frame: median {Percentile(drawnEveryFrame, 0.5):0.00} ms, p99 {Percentile(drawnEveryFrame, 0.99):0.00} ms; "
            + $"CPU per frame (all threads) {cpuOn:0.0} ms against {cpuOff:0.0} ms; {reused} of {frames} frames shown from the kept picture, {worlds} more with the scene from it";
    }

    /// <summary>The comparison's outcome in words.</summary>
    public static string Describe((int whole, int world, int differing, long bytes) a_c) =>
        a_c.differing == 0
            ? $"{a_c.whole} frames shown whole and {a_c.world} with the scene from a kept picture, each byte-identical to the same frame drawn"
            : $"{a_c.differing} OF {a_c.whole + a_c.world} REUSED FRAMES DIFFER from the same frame drawn ({a_c.bytes} bytes)";

    private static RaylibGraphics? Device => GameHost.Backend is RaylibBackend b ? b.RaylibGraphics : null;

    /// <summary>Frame times with the picture kept (into <paramref name="a_on"/>), then the same number drawn every time, then the pixel check.</summary>
    public static Result Measure(int a_frames, List<double> a_on)
    {
        var dev = Device!;
        var proc = Process.GetCurrentProcess();
        int reused0 = dev.framesReused, worlds0 = dev.worldsReused;
        double cpuOn = TimedCpu(proc, a_frames, a_on);
        int reused = dev.framesReused - reused0, worlds = dev.worldsReused - worlds0;
        dev.reuseFrames = false;
        var off = new List<double>(a_frames);
        double cpuOff = TimedCpu(proc, a_frames, off);
        dev.reuseFrames = true;
        a_on.Sort(); off.Sort();
        return new Result(off, cpuOn, cpuOff, reused, worlds, a_frames);
    }

    private static double TimedCpu(Process a_proc, int a_n, List<double> a_into)
    {
        a_proc.Refresh();
        var cpu0 = a_proc.TotalProcessorTime;
        for (int i = 0; i < a_n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            GameHost.Step();
            a_into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        a_proc.Refresh();
        return (a_proc.TotalProcessorTime - cpu0).TotalMilliseconds / a_n;
    }

    /// <summary>
    /// Runs frames (while <paramref name="a_during"/> acts on each one) and, for every frame shown
    /// whole or in part from a kept picture, draws the same frame again with reuse off before it is
    /// presented and compares the two screens byte for byte. Returns the frames compared by kind
    /// and the frames that differed.
    /// </summary>
    public static (int whole, int world, int differing, long bytes) CompareReusedWithRedrawn(int a_frames, Action<int>? a_during = null)
    {
        var dev = Device!;
        int whole = 0, world = 0, differing = 0;
        long bytes = 0;
        int lastFrames = dev.framesReused, lastWorlds = dev.worldsReused;
        bool busy = false;
        void OnDrawn()
        {
            if (busy) return;
            bool wasWhole = dev.framesReused != lastFrames, wasWorld = dev.worldsReused != lastWorlds;
            if (!wasWhole && !wasWorld) return;
            busy = true;
            var shown = ReadScreen();
            dev.reuseFrames = false;
            Renderer.RenderFrame(GameHost.Backend);
            var drawn = ReadScreen();
            dev.reuseFrames = true;
            busy = false;
            if (wasWhole) whole++; else world++;
            long d = 0;
            for (int i = 0; i < shown.Length; i++) if (shown[i] != drawn[i]) d++;
            if (d > 0) { differing++; bytes += d; }
            lastFrames = dev.framesReused; lastWorlds = dev.worldsReused;
        }
        GameHost.onFrameDrawn += OnDrawn;
        try
        {
            for (int f = 0; f < a_frames; f++)
            {
                a_during?.Invoke(f);
                GameHost.Step();
                lastFrames = dev.framesReused; lastWorlds = dev.worldsReused;
            }
        }
        finally { GameHost.onFrameDrawn -= OnDrawn; }
        return (whole, world, differing, bytes);
    }

    /// <summary>The window's pixels as they are before the buffer swap.</summary>
    private static unsafe byte[] ReadScreen()
    {
        var img = RL.LoadImageFromScreen();
        try
        {
            var px = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, px, 0, px.Length);
            return px;
        }
        finally { RL.UnloadImage(img); }
    }
}
