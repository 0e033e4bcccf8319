using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Hosting;

/// <summary>
/// Mesa's software rasteriser (llvmpipe) starts one thread per core. The app's frames are light (a scrolling row
/// of tiles, a video picture copied into a frame): past a few threads they finish no sooner and each drawn frame
/// costs more CPU in all, a third more while a video plays. A GPU driver ignores the setting.
/// </summary>
internal static partial class SoftwareRasteriser
{
    public const string ThreadsVariable = "LP_NUM_THREADS";
    public const int Threads = 4;

    /// <summary>Caps the rasteriser's threads unless the user set them; call before the window opens.</summary>
    public static void CapThreads()
    {
        if (Environment.GetEnvironmentVariable(ThreadsVariable) != null) return;
        var threads = Math.Clamp(Environment.ProcessorCount, 1, Threads).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Mesa reads the C library's environment, which .NET's own setter does not change.
        if (setenv(ThreadsVariable, threads, 0) == 0) Environment.SetEnvironmentVariable(ThreadsVariable, threads);
    }

    /// <summary>Whether the current GL context draws with one of Mesa's software rasterisers.</summary>
    public static bool Drawing()
    {
        try
        {
            var renderer = Marshal.PtrToStringAnsi(glGetString(GlRenderer)) ?? "";
            return renderer.Contains("llvmpipe", StringComparison.Ordinal) || renderer.Contains("softpipe", StringComparison.Ordinal)
                   || renderer.Contains("swrast", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const int GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(int name);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
