using System.Runtime.InteropServices;
using Tinyplay.Engine;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// Pixels put straight on the window through memory shared with the X server (MIT-SHM), as a video player's own
/// X11 output puts its pictures. With a software rasteriser a picture drawn by GL is copied into a texture, from
/// the texture into the back buffer and from there to the window; put this way it is copied once, by the server.
/// Only where GL itself presents with X image puts (Mesa's software drivers): there the window's pixels are the
/// X server's, and a put between two of GL's presents is simply kept. Main thread only, on GL's own connection,
/// so the server takes the puts in order with GL's.
/// </summary>
internal sealed unsafe partial class WindowImage : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xext = "libXext.so.6";
    private const int ZPixmap = 2;
    private const int LsbFirst = 0;
    private const int Cardinal = 6;

    private static int _errors;

    private readonly IntPtr _display;
    private readonly ulong _window;
    private readonly IntPtr _visual;
    private readonly int _depth;
    private readonly IntPtr _gc;
    private readonly Log? _log;
    // The image pictures are copied into when they cannot be put from their own memory.
    private SharedSegment? _scratch;
    private byte* _scratchPixels;
    private bool _broken;
    private bool _sharedRefused;
    private readonly Dictionary<int, SharedSegment> _shared = new();

    private WindowImage(IntPtr display, ulong window, IntPtr visual, int depth, Log? log)
    {
        (_display, _window, _visual, _depth, _log) = (display, window, visual, depth, log);
        _gc = XCreateGC(display, window, 0, IntPtr.Zero);
    }

    /// <summary>Puts so far.</summary>
    public long Puts { get; private set; }

    /// <summary>
    /// The image for this process's window on the current GL context's display, or null where pixels cannot be
    /// put this way: no X display, no shared memory with the server (a remote one), a window whose pixels are
    /// not four bytes of blue, green, red.
    /// </summary>
    public static WindowImage? Open(int width, int height, Log? log)
    {
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero || !XShmQueryExtension(display)) return null;
            var window = FindWindow(display, XDefaultRootWindow(display), (ulong)Environment.ProcessId, width, height);
            if (window == 0) return null;
            var attributes = stackalloc byte[256];
            if (XGetWindowAttributes(display, window, attributes) == 0) return null;
            var depth = *(int*)(attributes + 20);
            var visual = *(IntPtr*)(attributes + 24);
            var v = (XVisual*)visual;
            if (depth != 24 || v->RedMask != 0xff0000 || v->GreenMask != 0xff00 || v->BlueMask != 0xff) return null;
            var image = new WindowImage(display, window, visual, depth, log);
            if (image.Fit(width, height)) return image;
            image.Dispose();
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The image's pixels for a picture of this size, top row first, <paramref name="stride"/> bytes a row; empty
    /// when it could not be made that large (the caller then draws the picture as usual).
    /// </summary>
    public Span<byte> Pixels(int width, int height, out int stride)
    {
        stride = 0;
        if (_broken || !Fit(width, height)) return default;
        stride = _scratch!.Value.Stride;
        return new Span<byte>(_scratchPixels, stride * height);
    }

    /// <summary>Puts the image's top left <paramref name="width"/>×<paramref name="height"/> at window pixel (x, y); <see cref="Finish"/> follows.</summary>
    public bool Put(int x, int y, int width, int height)
    {
        if (_broken || _scratch is not { } scratch || width > scratch.Image->Width || height > scratch.Image->Height) return false;
        _ = XShmPutImage(_display, _window, _gc, scratch.Image, 0, 0, x, y, (uint)width, (uint)height, 0);
        Puts++;
        return true;
    }

    /// <summary>
    /// Puts rows [<paramref name="top"/>, <paramref name="top"/> + <paramref name="count"/>) of a picture in
    /// <see cref="SharedPictureMemory"/> straight from there, its top left at window pixel (x, y); false when it is not
    /// there or the server cannot read it (copy it into <see cref="Pixels"/> then). No rows only says whether it could.
    /// <see cref="Finish"/> follows.
    /// </summary>
    public bool PutShared(byte* picture, int stride, int width, int height, int top, int count, int x, int y)
    {
        Collect();
        if (_broken || _sharedRefused || stride <= 0 || stride % 4 != 0 || count < 0) return false;
        if (!SharedPictureMemory.TryFind(picture, (nuint)stride * (nuint)height, out var id, out var start, out var size)) return false;
        var offset = picture - start;
        if (offset % stride != 0) return false;
        if (!_shared.TryGetValue(id, out var segment))
        {
            if (Attach(id, start, size, stride) is not { } attached)
            {
                // Said once; from then on every picture is copied.
                _sharedRefused = true;
                _log?.Info("the X server cannot read the pictures' own memory: they are copied before they are put");
                return false;
            }
            _shared[id] = segment = attached;
        }
        if (segment.Stride != stride) return false;
        if (count == 0) return true;
        _ = XShmPutImage(_display, _window, _gc, segment.Image, 0, (int)(offset / stride) + top, x, y + top, (uint)width, (uint)count, 0);
        SharedPuts++;
        return true;
    }

    /// <summary>Puts straight from a picture's own memory so far.</summary>
    public long SharedPuts { get; private set; }

    /// <summary>Waits for the server to have read what was put: until then the memory may not be written again.</summary>
    public void Finish() => _ = XSync(_display, 0);

    // A header for a segment of pictures, the server attached to it; null when it cannot read it.
    private SharedSegment? Attach(int id, byte* start, nuint size, int stride)
    {
        var info = (XShmSegmentInfo*)NativeMemory.AllocZeroed((nuint)sizeof(XShmSegmentInfo));
        var rows = (uint)(size / (nuint)stride);
        var image = XShmCreateImage(_display, _visual, (uint)_depth, ZPixmap, IntPtr.Zero, info, (uint)(stride / 4), rows);
        if (image == null || image->BitsPerPixel != 32 || image->ByteOrder != LsbFirst || image->BytesPerLine != stride)
        {
            if (image != null) _ = XDestroyImage(image);
            NativeMemory.Free(info);
            return null;
        }
        info->ShmId = id;
        info->ShmAddr = start;
        info->ReadOnly = 1;
        image->Data = start;
        if (!AttachTrapped(info))
        {
            image->Data = null;
            _ = XDestroyImage(image);
            NativeMemory.Free(info);
            return null;
        }
        return new SharedSegment { Info = info, Image = image, Stride = stride };
    }

    // Segments whose pictures were freed: the server lets go of them too.
    private void Collect()
    {
        while (SharedPictureMemory.TryTakeReleased(out var id))
        {
            if (_shared.Remove(id, out var segment)) Detach(segment);
        }
    }

    // Grows the image pictures are copied into to hold a picture of this size.
    private bool Fit(int width, int height)
    {
        if (_scratch is { } held && held.Image->Width >= width && held.Image->Height >= height) return true;
        FreeScratch();
        var stride = width * 4;
        var size = (nuint)stride * (nuint)height;
        var pixels = SharedPictureMemory.Make(size, out var id);
        if (pixels == null) return Refuse("no shared memory for the picture");
        if (Attach(id, pixels, size, stride) is not { } scratch)
        {
            _ = SharedPictureMemory.Free(pixels);
            return Refuse("the X server cannot put a picture from shared memory");
        }
        _scratch = scratch;
        _scratchPixels = pixels;
        return true;
    }

    // A server that cannot reach this memory (on another computer) answers with an error, which the default handler
    // would end the app for.
    private bool AttachTrapped(XShmSegmentInfo* segment)
    {
        _errors = 0;
        var previous = XSetErrorHandler(&OnError);
        var attached = XShmAttach(_display, segment) != 0;
        _ = XSync(_display, 0);
        XSetErrorHandler(previous);
        return attached && _errors == 0;
    }

    private bool Refuse(string why)
    {
        _broken = true;
        _log?.Info($"pictures are drawn through GL: {why}");
        return false;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        _errors++;
        return 0;
    }

    // The first window of this process of the GL window's size, searched down from the root (a window manager
    // puts it inside a frame of its own).
    private static ulong FindWindow(IntPtr display, ulong parent, ulong pid, int width, int height)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
                if (IsOurs(display, children[i], pid, width, height)) return children[i];
            for (var i = 0; i < count; i++)
                if (FindWindow(display, children[i], pid, width, height) is var found and not 0) return found;
            return 0;
        }
        finally
        {
            if (children != null) _ = XFree(children);
        }
    }

    private static bool IsOurs(IntPtr display, ulong window, ulong pid, int width, int height)
    {
        var atom = XInternAtom(display, "_NET_WM_PID", 1);
        if (atom == 0) return false;
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var value) != 0) return false;
        var ours = value != null && format == 32 && items == 1 && *(ulong*)value == pid;
        if (value != null) _ = XFree(value);
        if (!ours) return false;
        var attributes = stackalloc byte[256];
        return XGetWindowAttributes(display, window, attributes) != 0 && *(int*)(attributes + 8) == width && *(int*)(attributes + 12) == height;
    }

    private void FreeScratch()
    {
        if (_scratch is not { } scratch) return;
        Detach(scratch);
        _ = SharedPictureMemory.Free(_scratchPixels);
        _scratch = null;
        _scratchPixels = null;
    }

    // The server lets go of a segment; its memory is the allocator's.
    private void Detach(SharedSegment segment)
    {
        _ = XShmDetach(_display, segment.Info);
        _ = XSync(_display, 0);
        segment.Image->Data = null;
        _ = XDestroyImage(segment.Image);
        NativeMemory.Free(segment.Info);
    }

    public void Dispose()
    {
        Collect();
        foreach (var segment in _shared.Values) Detach(segment);
        _shared.Clear();
        FreeScratch();
        if (_gc != IntPtr.Zero) _ = XFreeGC(_display, _gc);
    }

    private struct SharedSegment
    {
        public XShmSegmentInfo* Info;
        public XImage* Image;
        public int Stride;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XShmSegmentInfo
    {
        public ulong ShmSeg;
        public int ShmId;
        public byte* ShmAddr;
        public int ReadOnly;
    }

    // The fields of an XImage up to the pixel layout; the rest is the library's.
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XVisual
    {
        public IntPtr ExtData;
        public ulong VisualId;
        public int Class;
        public ulong RedMask, GreenMask, BlueMask;
    }

    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentDisplay();
    [LibraryImport(X11)] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11)] private static partial int XGetWindowAttributes(IntPtr display, ulong window, byte* attributes);
    [LibraryImport(X11)] private static partial IntPtr XCreateGC(IntPtr display, ulong drawable, ulong mask, IntPtr values);
    [LibraryImport(X11)] private static partial int XFreeGC(IntPtr display, IntPtr gc);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(X11)] private static partial int XDestroyImage(XImage* image);
    [LibraryImport(X11)] private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    [LibraryImport(X11)] private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out ulong* children, out uint count);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* value);
    [LibraryImport(Xext)] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool XShmQueryExtension(IntPtr display);
    [LibraryImport(Xext)]
    private static partial XImage* XShmCreateImage(IntPtr display, IntPtr visual, uint depth, int format, IntPtr data, XShmSegmentInfo* segment, uint width, uint height);
    [LibraryImport(Xext)] private static partial int XShmAttach(IntPtr display, XShmSegmentInfo* segment);
    [LibraryImport(Xext)] private static partial int XShmDetach(IntPtr display, XShmSegmentInfo* segment);
    [LibraryImport(Xext)]
    private static partial int XShmPutImage(IntPtr display, ulong drawable, IntPtr gc, XImage* image, int srcX, int srcY, int destX, int destY,
        uint width, uint height, int sendEvent);
}
