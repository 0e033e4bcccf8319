using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// Memory for video pictures that the X server can read too (System V shared memory), so a picture is put on the
/// window straight from where the decoder's converter wrote it (<see cref="WindowImage"/>), with no copy of ours.
/// Off until the window says it can take such puts; then pictures are allocated here from any thread.
/// Each segment is marked for removal as soon as it is made: the system frees it once the app and the server have
/// both let go of it, however the app ends.
/// </summary>
internal static partial class SharedPictureMemory
{
    private const int IpcPrivate = 0;
    private const int IpcCreat = 0x200;
    private const int IpcRmid = 0;
    private const int OwnerReadWrite = 0x180;

    private static readonly object Gate = new();
    private static readonly Dictionary<nint, (int Id, nuint Size)> Segments = new();
    private static readonly ConcurrentQueue<int> ReleasedIds = new();
    private static volatile bool _enabled;

    /// <summary>Whether pictures are allocated here; set once the window can put them.</summary>
    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>A zeroed, page-aligned block of at least <paramref name="size"/> bytes, or null when not enabled or none is left.</summary>
    public static unsafe byte* TryAllocate(nuint size) => _enabled ? Make(size, out _) : null;

    /// <summary>A zeroed, page-aligned block of at least <paramref name="size"/> bytes and its segment, enabled or not; null when none is left.</summary>
    public static unsafe byte* Make(nuint size, out int id)
    {
        id = -1;
        if (size == 0) return null;
        try
        {
            id = shmget(IpcPrivate, size, IpcCreat | OwnerReadWrite);
            if (id < 0) return null;
            var address = shmat(id, IntPtr.Zero, 0);
            _ = shmctl(id, IpcRmid, IntPtr.Zero);
            if (address == (byte*)-1) return null;
            lock (Gate) Segments[(nint)address] = (id, size);
            return address;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _enabled = false;
            return null;
        }
    }

    /// <summary>Frees a block of <see cref="TryAllocate"/>; false when it is not one (free it as it was allocated).</summary>
    public static unsafe bool Free(byte* address)
    {
        (int Id, nuint Size) segment;
        lock (Gate)
        {
            if (!Segments.Remove((nint)address, out segment)) return false;
        }
        _ = shmdt(address);
        // Only a window that can put pictures attaches them to the server, and lets go of them again.
        if (_enabled) ReleasedIds.Enqueue(segment.Id);
        return true;
    }

    /// <summary>The segment holding <paramref name="length"/> bytes from <paramref name="at"/>, if one does.</summary>
    public static unsafe bool TryFind(byte* at, nuint length, out int id, out byte* start, out nuint size)
    {
        lock (Gate)
            foreach (var (address, segment) in Segments)
                if (at >= (byte*)address && at + length <= (byte*)address + segment.Size)
                {
                    id = segment.Id;
                    start = (byte*)address;
                    size = segment.Size;
                    return true;
                }
        id = -1;
        start = null;
        size = 0;
        return false;
    }

    /// <summary>A segment freed since last asked, which the server may still hold; false when there is none.</summary>
    public static bool TryTakeReleased(out int id) => ReleasedIds.TryDequeue(out id);

    [LibraryImport("libc")] private static partial int shmget(int key, nuint size, int flags);
    [LibraryImport("libc")] private static unsafe partial byte* shmat(int id, IntPtr address, int flags);
    [LibraryImport("libc")] private static unsafe partial int shmdt(byte* address);
    [LibraryImport("libc")] private static partial int shmctl(int id, int command, IntPtr buffer);
}
