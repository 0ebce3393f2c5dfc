using System.Diagnostics;
using System.Runtime.InteropServices;
using Seekwood.Engine;
using static Seekwood.Benchmarks.BenchKit;
using RL = Raylib_cs.Raylib;

namespace Seekwood.Benchmarks;

/// <summary>
/// The window shows still frames from a kept picture (<c>RaylibGraphics.reuseFrames</c>). Beside a
/// figure taken with it, the same frames drawn every time, and a check that a frame shown from the
/// picture has exactly the pixels of the same frame drawn.
/// </summary>
public static class FrameReuseCheck
{
    public readonly record struct Result(List<double> drawnEveryFrame, double cpuOn, double cpuOff, int reused, int worlds, int frames, bool? identical, long bytesDiffering)
    {
        public string Note => $"drawing every frame: median {Percentile(drawnEveryFrame, 0.5):0.00} ms, p99 {Percentile(drawnEveryFrame, 0.99):0.00} ms; "
            + $"CPU per frame (all threads) {cpuOn:0.0} ms against {cpuOff:0.0} ms; {reused} of {frames} frames shown from the kept picture, {worlds} more with the scene from it; "
            + (identical switch { true => "a shown frame is byte-identical to the same frame drawn", false => $"A SHOWN FRAME DIFFERS FROM THE DRAWN ONE in {bytesDiffering} bytes", null => "the frames moved, so no still frame to compare" });
    }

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
        var (identical, bytes) = CompareShownWithDrawn();
        return new Result(off, cpuOn, cpuOff, reused, worlds, a_frames, identical, bytes);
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
    /// A frame drawn, then the same frame shown from the picture, then drawn again: when the two
    /// drawn ones agree (nothing moved), the shown one must have their bytes. Null when it moved.
    /// </summary>
    public static (bool? identical, long bytes) CompareShownWithDrawn()
    {
        var dev = Device!;
        byte[]? grabbed = null;
        bool want = false;
        void OnDrawn() { if (want) { grabbed = ReadScreen(); want = false; } }
        byte[] Grab() { want = true; GameHost.Step(); return grabbed!; }
        GameHost.onFrameDrawn += OnDrawn;
        try
        {
            for (int attempt = 0; attempt < 5; attempt++)
            {
                dev.reuseFrames = false;
                Steps(3);
                var drawn = Grab();
                dev.reuseFrames = true;
                Steps(4);
                int before = dev.framesReused;
                var shown = Grab();
                bool wasShown = dev.framesReused > before;
                dev.reuseFrames = false;
                var again = Grab();
                dev.reuseFrames = true;
                if (!wasShown || !drawn.AsSpan().SequenceEqual(again)) continue;
                long differing = 0;
                for (int i = 0; i < drawn.Length; i++) if (drawn[i] != shown[i]) differing++;
                return (differing == 0, differing);
            }
            return (null, 0);
        }
        finally { GameHost.onFrameDrawn -= OnDrawn; }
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
