using System.Runtime.InteropServices;
using Tinyplay.Engine.Video;

namespace Tinyplay.Desktop.Video;

/// <summary>
/// The two pictures libvlc renders into: the decoder writes the back one, its display call makes it
/// the front one, and the main thread reads the front one. The short lock only keeps a swap from
/// handing the decoder the buffer the main thread is reading; no libvlc call is made under it.
/// </summary>
internal sealed unsafe class VlcFrameBuffers : IVideoPixelSource, IDisposable
{
    private readonly object _gate = new();
    private byte* _front;
    private byte* _back;
    private nuint _size;
    private bool _fresh;
    private bool _disposed;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Stride { get; private set; }

    /// <summary>Pictures libvlc handed over for display.</summary>
    public long Displayed => Interlocked.Read(ref _displayed);
    private long _displayed;

    /// <summary>Sizes both buffers for a picture; called from libvlc's format callback.</summary>
    public void Configure(int width, int height, int stride)
    {
        lock (_gate)
        {
            var size = (nuint)stride * (nuint)height;
            if (size != _size)
            {
                Free();
                // Slack at the end: converters may write a little past the last row.
                _front = (byte*)NativeMemory.AlignedAlloc(size + 64, 64);
                _back = (byte*)NativeMemory.AlignedAlloc(size + 64, 64);
                NativeMemory.Clear(_front, size);
                NativeMemory.Clear(_back, size);
                _size = size;
            }
            Width = width;
            Height = height;
            Stride = stride;
            _fresh = false;
        }
    }

    /// <summary>Where the decoder writes the next picture; libvlc's lock callback.</summary>
    public IntPtr Back
    {
        get
        {
            lock (_gate) return (IntPtr)_back;
        }
    }

    /// <summary>The back picture is complete: it becomes the front one. libvlc's display callback.</summary>
    /// <returns>The number of pictures displayed so far, this one included.</returns>
    public long Present()
    {
        lock (_gate)
        {
            var written = _back;
            _back = _front;
            _front = written;
            _fresh = true;
        }
        return Interlocked.Increment(ref _displayed);
    }

    /// <summary>True once per picture presented since the last call.</summary>
    public bool TakeFresh()
    {
        lock (_gate)
        {
            var fresh = _fresh;
            _fresh = false;
            return fresh;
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
        lock (_gate)
        {
            if (_front == null || _size < 4) return 0;
            var pixels = (uint*)_front;
            var count = (long)(_size / 4);
            var step = Math.Max(1, count / 4096);
            var hash = new HashCode();
            for (long i = 0; i < count; i += step) hash.Add(pixels[i] & 0x00FFFFFF);
            return hash.ToHashCode();
        }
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
        if (_front != null) NativeMemory.AlignedFree(_front);
        if (_back != null) NativeMemory.AlignedFree(_back);
        _front = _back = null;
        _size = 0;
    }
}
