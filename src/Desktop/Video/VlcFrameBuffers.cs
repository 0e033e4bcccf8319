using System.Runtime.InteropServices;
using Tinyplay.Engine.Video;

namespace Tinyplay.Desktop.Video;

/// <summary>
/// The pictures libvlc renders into: the decoder writes the back one, its display call queues it, and the main
/// thread takes the queued ones in order, one a frame, into the front one it reads. The queue holds two, so two
/// pictures displayed within one frame of the window (libvlc catching up as a video starts) are both shown.
/// The short lock only keeps a swap from handing the decoder a buffer in use; no libvlc call is made under it.
/// </summary>
internal sealed unsafe class VlcFrameBuffers : IVideoPixelSource, IDisposable
{
    /// <summary>Displayed pictures waiting for the main thread; one more and the oldest is dropped.</summary>
    public const int QueueLength = 2;

    private readonly object _gate = new();
    private readonly Queue<IntPtr> _ready = new(QueueLength);
    private readonly Stack<IntPtr> _spare = new(QueueLength);
    private byte* _front;
    private byte* _back;
    private nuint _size;
    private bool _disposed;
    private int? _holdUnlike;
    private bool _holding;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Stride { get; private set; }

    /// <summary>Pictures libvlc handed over for display.</summary>
    public long Displayed => Interlocked.Read(ref _displayed);
    private long _displayed;

    /// <summary>Displayed pictures dropped unseen because the queue was full.</summary>
    public long Replaced => Interlocked.Read(ref _replaced);
    private long _replaced;

    /// <summary>Sizes the buffers for a picture; called from libvlc's format callback.</summary>
    public void Configure(int width, int height, int stride)
    {
        lock (_gate)
        {
            var size = (nuint)stride * (nuint)height;
            if (size != _size)
            {
                Free();
                _front = Allocate(size);
                _back = Allocate(size);
                for (var i = 0; i < QueueLength; i++) _spare.Push((IntPtr)Allocate(size));
                _size = size;
            }
            else
            {
                while (_ready.Count > 0) _spare.Push(_ready.Dequeue());
            }
            Width = width;
            Height = height;
            Stride = stride;
        }
    }

    // Slack at the end: converters may write a little past the last row. In memory the X server reads too when
    // the window puts pictures straight from there.
    private static byte* Allocate(nuint size)
    {
        var shared = Rendering.SharedPictureMemory.TryAllocate(size + 64);
        if (shared != null) return shared;
        var buffer = (byte*)NativeMemory.AlignedAlloc(size + 64, 64);
        NativeMemory.Clear(buffer, size);
        return buffer;
    }

    private static void Release(byte* buffer)
    {
        if (!Rendering.SharedPictureMemory.Free(buffer)) NativeMemory.AlignedFree(buffer);
    }

    /// <summary>Where the decoder writes the next picture; libvlc's lock callback.</summary>
    public IntPtr Back
    {
        get
        {
            lock (_gate) return (IntPtr)_back;
        }
    }

    /// <summary>The back picture is complete: it joins the queue. libvlc's display callback.</summary>
    /// <returns>The number of pictures displayed so far, this one included.</returns>
    public long Present()
    {
        lock (_gate)
        {
            // While a picture is held the ones after it are written over by the next, on purpose: they are not
            // counted as replaced.
            if (_back != null && !_holding)
            {
                if (_holdUnlike is { } before && FingerprintOf(_back, _size) != before) _holding = true;
                if (_ready.Count == QueueLength)
                {
                    _spare.Push(_ready.Dequeue());
                    Interlocked.Increment(ref _replaced);
                }
                _ready.Enqueue((IntPtr)_back);
                _back = (byte*)_spare.Pop();
            }
        }
        return Interlocked.Increment(ref _displayed);
    }

    public bool TakeFresh() => TakeFresh(out _, out _);

    /// <summary>Makes the oldest queued picture the front one, with its size; false when none was queued.</summary>
    public bool TakeFresh(out int width, out int height)
    {
        lock (_gate)
        {
            (width, height) = (Width, Height);
            if (_ready.Count == 0) return false;
            _spare.Push((IntPtr)_front);
            _front = (byte*)_ready.Dequeue();
            return true;
        }
    }

    /// <summary>
    /// From now on the first displayed picture unlike <paramref name="fingerprint"/> (see <see cref="Fingerprint"/>) is
    /// queued and those after it are dropped, so it cannot be pushed out before the window takes it; until
    /// <see cref="ReleaseHold"/>. A paused seek waits for that picture: libvlc shows more while its pause lands.
    /// Pictures queued before the hold are dropped: they come from before the seek.
    /// </summary>
    public void HoldFirstUnlike(int fingerprint)
    {
        lock (_gate)
        {
            while (_ready.Count > 0) _spare.Push(_ready.Dequeue());
            _holdUnlike = fingerprint;
            _holding = false;
        }
    }

    public void ReleaseHold()
    {
        lock (_gate)
        {
            _holdUnlike = null;
            _holding = false;
        }
    }

    public void Read(VideoPixelsReader reader)
    {
        lock (_gate)
        {
            if (_front == null || _disposed) return;
            reader(new ReadOnlySpan<byte>(_front, checked((int)_size)), Stride);
        }
    }

    /// <summary>A cheap summary of the front picture, to tell a new picture from a redisplay of the same one.</summary>
    public int Fingerprint()
    {
        lock (_gate) return FingerprintOf(_front, _size);
    }

    private static int FingerprintOf(byte* picture, nuint size)
    {
        if (picture == null || size < 4) return 0;
        var pixels = (uint*)picture;
        var count = (long)(size / 4);
        var step = Math.Max(1, count / 4096);
        var hash = new HashCode();
        for (long i = 0; i < count; i += step) hash.Add(pixels[i] & 0x00FFFFFF);
        return hash.ToHashCode();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            Free();
        }
    }

    private void Free()
    {
        if (_front != null) Release(_front);
        if (_back != null) Release(_back);
        while (_ready.Count > 0) Release((byte*)_ready.Dequeue());
        while (_spare.Count > 0) Release((byte*)_spare.Pop());
        _front = _back = null;
        _size = 0;
    }
}
