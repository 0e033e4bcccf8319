using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Input;

/// <summary>
/// Whether the X server told the window that part of it was uncovered (mapped again, or another window moved off
/// it): without a compositor that part shows nothing or what covered it until the window is drawn whole, and a
/// screen that draws only what changes would leave it so for a second or two.
/// </summary>
public sealed unsafe class WindowExposures
{
    private const int Expose = 12;

    private readonly IntPtr _self;
    private bool _exposed;

    private WindowExposures() => _self = GCHandle.ToIntPtr(GCHandle.Alloc(this));

    /// <summary>Null where the window is not an X11 one.</summary>
    public static WindowExposures? TryOpen() => QueuedXEvents.Display() == 0 ? null : new WindowExposures();

    /// <summary>Call on the window's thread right before the window's events are polled.</summary>
    public void BeforePoll()
    {
        var display = QueuedXEvents.Display();
        if (display != 0) QueuedXEvents.ShowEach(display, &Look, _self);
    }

    /// <summary>Whether an exposure came since the last call.</summary>
    public bool Take()
    {
        var exposed = _exposed;
        _exposed = false;
        return exposed;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Look(IntPtr display, byte* xEvent, IntPtr self)
    {
        if (*(int*)xEvent == Expose) ((WindowExposures)GCHandle.FromIntPtr(self).Target!)._exposed = true;
        return 0;
    }
}
