using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Video;

/// <summary>
/// Hands memory that glibc keeps after a video's threads are gone back to the system. Each video starts decoder
/// threads of its own, and their freed arenas would otherwise stay in the process, growing it video by video.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable;

    public static void Trim()
    {
        if (_unavailable) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: nothing to give back this way.
            _unavailable = true;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
