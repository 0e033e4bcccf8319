using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Video;

/// <summary>
/// Where libvlc writes its I420 pictures before each is scaled into the frame buffers as it is displayed. Two,
/// handed out in turn, so a picture written while the one before waits for its display time leaves that one whole.
/// Only libvlc's threads touch them, one at a time, until the session is disposed after libvlc stopped.
/// </summary>
internal sealed unsafe class VlcPlanarPictures : IDisposable
{
    private const int Count = 2;
    private readonly byte*[] _blocks = new byte*[Count];
    private int _next;

    public I420Layout Layout { get; private set; }

    public void Configure(I420Layout layout)
    {
        if (layout != Layout || _blocks[0] == null)
        {
            Free();
            for (var i = 0; i < Count; i++)
            {
                _blocks[i] = (byte*)NativeMemory.AlignedAlloc(layout.Size, 64);
                NativeMemory.Clear(_blocks[i], layout.Size);
            }
        }
        Layout = layout;
    }

    /// <summary>libvlc's lock callback: the next block's planes; returns the picture's id for the display callback.</summary>
    public IntPtr Lock(IntPtr planes)
    {
        var id = _next;
        _next = (_next + 1) % Count;
        Layout.WritePlanes(planes, _blocks[id]);
        return id + 1;
    }

    /// <summary>The planes of the picture the lock callback gave <paramref name="id"/>; false for an id it never gave.</summary>
    public bool TryGet(IntPtr id, out I420Planes planes)
    {
        var index = id.ToInt64() - 1;
        var ok = index is >= 0 and < Count && _blocks[index] != null;
        planes = ok ? Layout.Planes(_blocks[(int)index]) : default;
        return ok;
    }

    public void Dispose() => Free();

    private void Free()
    {
        for (var i = 0; i < Count; i++)
        {
            if (_blocks[i] != null) NativeMemory.AlignedFree(_blocks[i]);
            _blocks[i] = null;
        }
    }
}
