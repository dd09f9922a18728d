using System.Runtime.InteropServices;

namespace Haulmere.Desktop;

/// <summary>
/// The C heap under the GL driver. A software GL mallocs and frees its per-frame bins every frame; glibc gives the top of
/// its heap back to the system once more than 128 KB of it is free, so each frame faulted those pages in again (measured:
/// two fifths of the main thread's time in the kernel). Keeping the freed top for reuse takes that away.
/// </summary>
static partial class NativeHeap
{
    const int M_TRIM_THRESHOLD = -1, M_TOP_PAD = -2;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    static bool done;

    /// <summary>Keeps up to 128 MB of freed heap top and grows the heap 16 MB at a time (glibc only; elsewhere nothing).</summary>
    public static void KeepFreedTop()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try
        {
            MallOpt(M_TRIM_THRESHOLD, 128 << 20);
            MallOpt(M_TOP_PAD, 16 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }   // not glibc (musl)
    }
}
