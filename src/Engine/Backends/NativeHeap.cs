using System.Runtime.InteropServices;

namespace Seekwood.Engine;

/// <summary>
/// The C heap under the window library and the GL driver. Every play uploads pictures of several
/// megabytes and frees them when the scene goes; glibc's malloc then raises its threshold for
/// mapping large blocks to the size just freed, so the next pictures come from the ordinary heap and
/// stay in the working set after they are freed: the process grew a megabyte or two with each play.
/// A fixed threshold keeps large blocks mapped and hands them back to the system when freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;
    /// <summary>glibc's own default: blocks from 128 KiB up are mapped on their own.</summary>
    public const int LARGE_BLOCK = 128 * 1024;

    private static bool _done;

    /// <summary>Once per process, on Linux with glibc; elsewhere (or with another C library) nothing happens.</summary>
    public static void ReturnLargeBlocks()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        // a threshold set by the environment is the user's choice
        if (Environment.GetEnvironmentVariable("MALLOC_MMAP_THRESHOLD_") != null) return;
        try
        {
            if (mallopt(M_MMAP_THRESHOLD, LARGE_BLOCK) == 0) Log.Warning("the C heap kept its own threshold for large blocks");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc: its malloc has its own habits
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int a_param, int a_value);
}
