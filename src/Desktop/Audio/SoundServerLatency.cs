using System.Globalization;
using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Audio;

/// <summary>
/// The app's own sound device (clicks, music) is asked for a longer buffer from the sound server than its
/// default of a few milliseconds: it then wakes about fifteen times a second instead of a hundred, which
/// counted for a twentieth of the app's CPU while a video played and the device only fed silence. Set only
/// while the device opens, so libvlc's streams keep the latency they choose; a value the user set stands.
/// </summary>
internal static partial class SoundServerLatency
{
    public const string Variable = "PULSE_LATENCY_MSEC";

    /// <summary>Long enough to sleep between refills, short enough that a press's click still sounds at once.</summary>
    public const int Milliseconds = 60;

    /// <summary>Runs <paramref name="open"/> with the longer buffer asked for; the variable is gone again after.</summary>
    public static void While(Action open)
    {
        var set = OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable(Variable) == null && TrySet();
        try { open(); }
        finally
        {
            if (set) TryUnset();
        }
    }

    private static bool TrySet()
    {
        try { return setenv(Variable, Milliseconds.ToString(CultureInfo.InvariantCulture), 0) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private static void TryUnset()
    {
        try { _ = unsetenv(Variable); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
