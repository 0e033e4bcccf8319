using System.Numerics;
using Raylib_cs;
using Tinyplay.Desktop.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Video;

namespace Tinyplay.Desktop.Video;

/// <summary>
/// One texture per <see cref="VideoFrame"/>, freed when the frame is retired (its decoder closed): uploads only
/// when the frame's version moved and draws it
/// aspect-fitted (letterboxed) into a rectangle. Decoders hand over BGRA, stored as such where OpenGL is
/// reachable directly (the upload is then a plain copy, and a picture shown at its own size is copied to the
/// window by a framebuffer blit instead of being drawn); otherwise red and blue are swapped by a small shader.
/// Call on the thread that owns the window, between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class VideoTextureCache : IDisposable
{
    private const string SwapRedBlueShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(c.b, c.g, c.r, 1.0) * colDiffuse * fragColor;
        }
        """;

    private static readonly PictureTint[] NoTints = [];
    private readonly Dictionary<VideoFrame, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private Shader _swapShader;
    private bool _shaderTried;
    private byte[] _scratch = Array.Empty<byte>();
    private readonly Action<VideoFrame> _release;

    public VideoTextureCache()
    {
        _release = Release;
    }

    /// <summary>Frames that hold a texture now.</summary>
    public int Textures => _entries.Count;

    /// <summary>Pictures uploaded to textures so far.</summary>
    public long Uploads { get; private set; }

    /// <summary>Pictures copied to the window by a framebuffer blit so far.</summary>
    public long Blits { get; private set; }

    /// <summary>
    /// Draws the frame's picture fitted into <paramref name="screenRect"/>; nothing when it has none.
    /// </summary>
    /// <returns>The window pixels the picture covered opaquely (whole pixels), or null.</returns>
    public Rect? Draw(VideoFrame frame, Rect screenRect, Color? tint = null) => Draw(frame, screenRect, NoTints, null, out _, tint);

    /// <summary>
    /// Draws the frame's picture fitted into <paramref name="screenRect"/> with the boxes <paramref name="over"/> and
    /// then <paramref name="layer"/> blended into its pixels when it is shown at its own size on whole pixels
    /// (<paramref name="tinted"/> says whether they were; the caller then draws only what of them lies outside the
    /// picture).
    /// </summary>
    public Rect? Draw(VideoFrame frame, Rect screenRect, IReadOnlyList<PictureTint> over, PictureLayer? layer, out bool tinted, Color? tint = null)
    {
        tinted = false;
        if (!frame.HasPicture || screenRect.Width <= 0 || screenRect.Height <= 0) return null;
        var at = ShownAt(frame.Width, frame.Height, screenRect);
        var blend = (over.Count > 0 || layer != null) && (tint ?? Color.White).Equals(Color.White) && IsPixelExact(at, frame.Width, frame.Height)
            && frame.Format == VideoPixelFormat.Bgra32 && NativeGl.Available;
        var entry = Sync(frame, blend ? over : NoTints, blend ? layer : null, ((int)at.X, (int)at.Y));
        if (entry == null) return null;
        tinted = blend && (entry.Tints.Length > 0 || entry.Layer != null);
        var fit = ShownAt(entry.Width, entry.Height, screenRect);
        var source = new Rectangle(0, 0, entry.Width, entry.Height);
        var dest = new Rectangle(fit.X, fit.Y, fit.Width, fit.Height);
        var colour = tint ?? Color.White;
        var opaque = colour.A == 255;
        var exact = IsPixelExact(fit, entry.Width, entry.Height);
        if (exact && opaque && IsWhite(colour) && TryBlit(entry, fit)) return fit;
        var swap = entry.Format == VideoPixelFormat.Bgra32 && !entry.StoredAsBgra && SwapShader() != null;
        // A software rasteriser pays per pixel for filtering and blending: a picture shown at its own size on
        // whole pixels looks the same unfiltered, and an opaque one the same unblended.
        var filter = exact ? TextureFilter.Point : TextureFilter.Bilinear;
        if (filter != entry.Filter)
        {
            Raylib.SetTextureFilter(entry.Texture, filter);
            entry.Filter = filter;
        }
        if (opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        if (swap) Raylib.BeginShaderMode(_swapShader);
        Raylib.DrawTexturePro(entry.Texture, source, dest, Vector2.Zero, 0, colour);
        if (swap) Raylib.EndShaderMode();
        if (!opaque) return null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return Inside(fit);
    }

    // The whole pixels a quad surely fills: its edges may fall between pixels.
    private static Rect Inside(Rect r)
    {
        var x = MathF.Ceiling(r.X);
        var y = MathF.Ceiling(r.Y);
        return new Rect(x, y, MathF.Max(0, MathF.Floor(r.Right) - x), MathF.Max(0, MathF.Floor(r.Bottom) - y));
    }

    private static bool IsWhite(Color c) => c.R == 255 && c.G == 255 && c.B == 255;

    // A copy of the picture's rows; Mesa's software driver turns it into a memory copy, where drawing the same
    // quad costs a full rasterising pass.
    private bool TryBlit(Entry entry, Rect fit)
    {
        if (!entry.StoredAsBgra || entry.BlitRefused) return false;
        if (Rlgl.GetActiveFramebuffer() != 0) return false;
        var windowHeight = Raylib.GetRenderHeight();
        if (windowHeight != Raylib.GetScreenHeight() || Raylib.GetRenderWidth() != Raylib.GetScreenWidth()) return false;
        Rlgl.DrawRenderBatchActive();
        if (entry.Framebuffer == 0)
        {
            uint id;
            NativeGl.GenFramebuffers(1, &id);
            NativeGl.BindFramebuffer(NativeGl.Framebuffer, id);
            NativeGl.FramebufferTexture2D(NativeGl.Framebuffer, NativeGl.ColorAttachment0, NativeGl.Texture2D, entry.Texture.Id, 0);
            var complete = NativeGl.CheckFramebufferStatus(NativeGl.Framebuffer) == NativeGl.FramebufferComplete;
            NativeGl.BindFramebuffer(NativeGl.Framebuffer, 0);
            if (!complete)
            {
                NativeGl.DeleteFramebuffers(1, &id);
                entry.BlitRefused = true;
                return false;
            }
            entry.Framebuffer = id;
        }
        var x = (int)fit.X;
        var top = (int)fit.Y;
        NativeGl.BindFramebuffer(NativeGl.ReadFramebuffer, entry.Framebuffer);
        NativeGl.BindFramebuffer(NativeGl.DrawFramebuffer, 0);
        // The texture's first row is the picture's top; the window's y runs upwards.
        NativeGl.BlitFramebuffer(0, 0, entry.Width, entry.Height,
            x, windowHeight - top, x + entry.Width, windowHeight - top - entry.Height,
            NativeGl.ColorBufferBit, NativeGl.Nearest);
        NativeGl.BindFramebuffer(NativeGl.Framebuffer, 0);
        Blits++;
        return true;
    }

    /// <summary>
    /// Puts the frame's picture, with <paramref name="over"/> and then <paramref name="layer"/> blended into it,
    /// straight on the window through <paramref name="window"/>, when it is shown at its own size on whole pixels
    /// and the window can take it; the texture is left as it was and uploaded again when next drawn.
    /// </summary>
    /// <returns>The window pixels the picture covered, or null when it was not put (draw it instead).</returns>
    internal Rect? Put(VideoFrame frame, Rect screenRect, IReadOnlyList<PictureTint> over, PictureLayer? layer, WindowImage window)
    {
        if (!frame.HasPicture || frame.Format != VideoPixelFormat.Bgra32 || screenRect.Width <= 0 || screenRect.Height <= 0) return null;
        var at = ShownAt(frame.Width, frame.Height, screenRect);
        if (!IsPixelExact(at, frame.Width, frame.Height)) return null;
        _put = new PutJob(over, layer, window, ((int)at.X, (int)at.Y), frame.Width, frame.Height);
        frame.Read(_putReader ??= PutRows);
        var sent = _put.Sent;
        _put = default;
        if (!sent) return null;
        if (_entries.TryGetValue(frame, out var entry)) entry.Version = long.MinValue;
        Puts++;
        return at;
    }

    /// <summary>Pictures put straight on the window so far.</summary>
    public long Puts { get; private set; }

    private PutJob _put;
    private VideoPixelsReader? _putReader;

    private record struct PutJob(IReadOnlyList<PictureTint> Over, PictureLayer? Layer, WindowImage? Window, (int X, int Y) At, int Width, int Height)
    {
        public bool Sent;
    }

    // The rows what is over the picture touches go through a copy they are blended into; the others go straight from
    // the picture's memory when the server can read it, else through the copy too. Done within the read, the
    // picture's memory held, and waited for, so the decoder writes no picture into it before the server has read it.
    private void PutRows(ReadOnlySpan<byte> pixels, int stride)
    {
        var (over, layer, window, at, width, height) = (_put.Over, _put.Layer, _put.Window!, _put.At, _put.Width, _put.Height);
        if (!VideoFrame.Covers(pixels, stride, width, height) || stride % 4 != 0) return;
        var (top, end) = TouchedRows(over, layer, at.Y, height);
        fixed (byte* p = pixels)
        {
            var straight = window.PutShared(p, stride, width, height, 0, top, at.X, at.Y);
            if (straight && end < height) straight = window.PutShared(p, stride, width, height, end, height - end, at.X, at.Y);
            if (!straight) (top, end) = (0, height);
            if (end > top && !PutCopy(window, pixels, stride, top, end))
            {
                window.Finish();
                return;
            }
            window.Finish();
        }
        _put.Sent = true;
    }

    // Rows [top, end) of the picture copied into the window's image, what is over them blended in, and put.
    private bool PutCopy(WindowImage window, ReadOnlySpan<byte> pixels, int stride, int top, int end)
    {
        var (over, layer, at, width) = (_put.Over, _put.Layer, _put.At, _put.Width);
        var into = window.Pixels(width, end - top, out var row);
        if (into.IsEmpty) return false;
        var length = width * 4;
        for (var y = top; y < end; y++) pixels.Slice(y * stride, length).CopyTo(into.Slice((y - top) * row, length));
        if (over.Count > 0) PictureTint.Apply(into, row, width, top, end - top, at.X, at.Y, over);
        layer?.BlendInto(into, row, width, top, end - top, at.X, at.Y);
        return window.Put(at.X, at.Y + top, width, end - top);
    }

    // The picture rows [top, end) that the boxes and the layer over it reach; empty when nothing is over it.
    private static (int Top, int End) TouchedRows(IReadOnlyList<PictureTint> over, PictureLayer? layer, int atY, int height)
    {
        var (top, end) = (height, 0);
        foreach (var t in over)
        {
            var (first, last) = t.Rows();
            top = Math.Min(top, Math.Max(first - atY, 0));
            end = Math.Max(end, Math.Min(last - atY, height));
        }
        if (layer is { Height: > 0 })
        {
            top = Math.Min(top, Math.Max(layer.Y - atY, 0));
            end = Math.Max(end, Math.Min(layer.Y + layer.Height - atY, height));
        }
        return end > top ? (top, end) : (height, height);
    }

    /// <summary>Brings the frame's texture up to date without drawing it.</summary>
    public void Upload(VideoFrame frame)
    {
        if (frame.HasPicture) Sync(frame, NoTints, null, default);
    }

    /// <summary>The largest rectangle of the picture's aspect centred in <paramref name="into"/>.</summary>
    public static Rect AspectFit(int width, int height, Rect into)
    {
        if (width <= 0 || height <= 0) return new Rect(into.X, into.Y, 0, 0);
        var scale = MathF.Min(into.Width / width, into.Height / height);
        var w = width * scale;
        var h = height * scale;
        return new Rect(into.X + (into.Width - w) / 2, into.Y + (into.Height - h) / 2, w, h);
    }

    /// <summary>
    /// Where the picture is drawn: fitted into <paramref name="into"/>, or at its own size on whole pixels, centred,
    /// when it is at most a pixel larger and a little smaller than the fit (a picture scaled to its box by the
    /// decoder, whose width is rounded down to <see cref="VlcSession.WidthStep"/>), so it is copied unscaled.
    /// </summary>
    public static Rect ShownAt(int width, int height, Rect into)
    {
        var fit = AspectFit(width, height, into);
        if (width <= 0 || height <= 0 || !NearlyFits(fit.Width - width) || !NearlyFits(fit.Height - height)) return fit;
        return new Rect(MathF.Round(fit.X + (fit.Width - width) / 2), MathF.Round(fit.Y + (fit.Height - height) / 2), width, height);
    }

    private static bool NearlyFits(float room) => room >= -1 && room <= VlcSession.WidthStep;

    private static bool IsPixelExact(Rect fit, int width, int height) =>
        fit.Width == width && fit.Height == height && fit.X == MathF.Round(fit.X) && fit.Y == MathF.Round(fit.Y);

    /// <summary>Frees the texture of a frame that will not be drawn again.</summary>
    public void Release(VideoFrame frame)
    {
        frame.Retired -= _release;
        if (_entries.Remove(frame, out var entry)) Free(entry);
    }

    private static void Free(Entry entry)
    {
        if (entry.Framebuffer != 0)
        {
            var id = entry.Framebuffer;
            NativeGl.DeleteFramebuffers(1, &id);
            entry.Framebuffer = 0;
        }
        Raylib.UnloadTexture(entry.Texture);
    }

    public void Dispose()
    {
        foreach (var (frame, entry) in _entries)
        {
            frame.Retired -= _release;
            Free(entry);
        }
        _entries.Clear();
        if (_shaderTried && Raylib.IsShaderValid(_swapShader)) Raylib.UnloadShader(_swapShader);
        _shaderTried = false;
    }

    private Entry? Sync(VideoFrame frame, IReadOnlyList<PictureTint> tints, PictureLayer? layer, (int X, int Y) at)
    {
        _entries.TryGetValue(frame, out var entry);
        if (entry != null && entry.Version == frame.Version && entry.Tints.AsSpan().SequenceEqual(Span(tints))
            && entry.Layer == layer && entry.LayerVersion == (layer?.Version ?? 0)
            && ((tints.Count == 0 && layer == null) || entry.At == at)) return entry;
        var width = frame.Width;
        var height = frame.Height;
        if (entry == null || entry.Width != width || entry.Height != height)
        {
            if (entry != null) Free(entry);
            else frame.Retired += _release;
            var bgra = frame.Format == VideoPixelFormat.Bgra32 && NativeGl.Available;
            entry = new Entry
            {
                Texture = bgra ? CreateBgraTexture(width, height) : CreateRgbaTexture(width, height),
                Width = width, Height = height, Filter = TextureFilter.Bilinear, StoredAsBgra = bgra,
            };
            _entries[frame] = entry;
        }
        entry.Version = frame.Version;
        entry.Format = frame.Format;
        entry.At = at;
        entry.Tints = entry.StoredAsBgra && tints.Count > 0 ? [.. tints] : NoTints;
        entry.Layer = entry.StoredAsBgra ? layer : null;
        entry.LayerVersion = entry.Layer?.Version ?? 0;
        entry.SwapOnCpu = frame.Format == VideoPixelFormat.Bgra32 && !entry.StoredAsBgra && SwapShader() == null;
        frame.Read(entry.Reader ??= (pixels, stride) => UploadInto(entry, pixels, stride));
        if (entry.SwapOnCpu) entry.Format = VideoPixelFormat.Rgba32;
        Uploads++;
        return entry;
    }

    private void UploadInto(Entry entry, ReadOnlySpan<byte> pixels, int stride)
    {
        if (entry.StoredAsBgra && entry.Format == VideoPixelFormat.Bgra32 && (entry.Tints.Length > 0 || entry.Layer != null)) UploadTinted(entry, pixels, stride);
        else if (entry.StoredAsBgra && entry.Format == VideoPixelFormat.Bgra32) UploadBgra(entry.Texture, pixels, stride, entry.Width, entry.Height);
        else Upload(entry.Texture, pixels, stride, entry.Width, entry.Height, entry.SwapOnCpu);
    }

    private static Texture2D CreateRgbaTexture(int width, int height)
    {
        var blank = Raylib.GenImageColor(width, height, Color.Black);
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    // Decoders leave the fourth byte unset, so alpha reads as one whatever it holds.
    private static Texture2D CreateBgraTexture(int width, int height)
    {
        var id = BgraTarget.NewTexture(width, height, NativeGl.Linear);
        NativeGl.TexParameteri(NativeGl.Texture2D, NativeGl.TextureWrapS, NativeGl.ClampToEdge);
        NativeGl.TexParameteri(NativeGl.Texture2D, NativeGl.TextureWrapT, NativeGl.ClampToEdge);
        NativeGl.TexParameteri(NativeGl.Texture2D, NativeGl.TextureSwizzleA, NativeGl.One);
        NativeGl.BindTexture(NativeGl.Texture2D, 0);
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static void UploadBgra(Texture2D texture, ReadOnlySpan<byte> pixels, int stride, int width, int height)
    {
        if (!VideoFrame.Covers(pixels, stride, width, height) || stride % 4 != 0) return;
        UploadBgraRows(texture, pixels, stride, width, 0, height);
    }

    // Rows [top, end) of the picture from pixels whose first row is the picture's row top.
    private static void UploadBgraRows(Texture2D texture, ReadOnlySpan<byte> pixels, int stride, int width, int top, int end)
    {
        if (end <= top) return;
        NativeGl.BindTexture(NativeGl.Texture2D, texture.Id);
        NativeGl.PixelStorei(NativeGl.UnpackRowLength, stride / 4);
        NativeGl.PixelStorei(NativeGl.UnpackAlignment, 4);
        fixed (byte* p = pixels)
            NativeGl.TexSubImage2D(NativeGl.Texture2D, 0, 0, top, width, end - top, NativeGl.Bgra, NativeGl.UnsignedByte, p);
        NativeGl.PixelStorei(NativeGl.UnpackRowLength, 0);
        NativeGl.PixelStorei(NativeGl.UnpackAlignment, 1);
        NativeGl.BindTexture(NativeGl.Texture2D, 0);
    }

    // The rows the tints and the layer touch go through a copy they are blended into; the others straight from the
    // decoder's memory.
    private void UploadTinted(Entry entry, ReadOnlySpan<byte> pixels, int stride)
    {
        int width = entry.Width, height = entry.Height;
        if (!VideoFrame.Covers(pixels, stride, width, height) || stride % 4 != 0) return;
        var (top, end) = TouchedRows(entry.Tints, entry.Layer, entry.At.Y, height);
        if (end <= top)
        {
            UploadBgraRows(entry.Texture, pixels, stride, width, 0, height);
            return;
        }
        var row = width * 4;
        var size = row * (end - top);
        if (_scratch.Length < size) _scratch = new byte[size];
        var copy = _scratch.AsSpan(0, size);
        for (var y = top; y < end; y++) pixels.Slice(y * stride, row).CopyTo(copy.Slice((y - top) * row, row));
        PictureTint.Apply(copy, row, width, top, end - top, entry.At.X, entry.At.Y, entry.Tints);
        entry.Layer?.BlendInto(copy, row, width, top, end - top, entry.At.X, entry.At.Y);
        UploadBgraRows(entry.Texture, pixels, stride, width, 0, top);
        UploadBgraRows(entry.Texture, copy, row, width, top, end);
        UploadBgraRows(entry.Texture, pixels[(end * stride)..], stride, width, end, height);
    }

    private static ReadOnlySpan<PictureTint> Span(IReadOnlyList<PictureTint> tints) =>
        tints is PictureTint[] array ? array : tints is List<PictureTint> list ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list) : tints.ToArray();

    private void Upload(Texture2D texture, ReadOnlySpan<byte> pixels, int stride, int width, int height, bool swapRedBlue)
    {
        if (!VideoFrame.Covers(pixels, stride, width, height)) return;
        var row = width * 4;
        if (stride == row && !swapRedBlue)
        {
            fixed (byte* p = pixels) Raylib.UpdateTexture(texture, p);
            return;
        }
        if (_scratch.Length < row * height) _scratch = new byte[row * height];
        for (var y = 0; y < height; y++)
        {
            var dst = _scratch.AsSpan(y * row, row);
            pixels.Slice(y * stride, row).CopyTo(dst);
            if (!swapRedBlue) continue;
            for (var i = 0; i < row; i += 4)
            {
                (dst[i], dst[i + 2]) = (dst[i + 2], dst[i]);
                dst[i + 3] = 255;
            }
        }
        fixed (byte* p = _scratch) Raylib.UpdateTexture(texture, p);
    }

    private Shader? SwapShader()
    {
        if (!_shaderTried)
        {
            _shaderTried = true;
            _swapShader = Raylib.LoadShaderFromMemory(null, SwapRedBlueShader);
        }
        return Raylib.IsShaderValid(_swapShader) && _swapShader.Id != Rlgl.GetShaderIdDefault() ? _swapShader : null;
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Width;
        public int Height;
        public long Version;
        public VideoPixelFormat Format;
        public TextureFilter Filter;
        public bool StoredAsBgra;
        public uint Framebuffer;
        public bool BlitRefused;
        public bool SwapOnCpu;
        // What was blended into the uploaded picture, and where the picture was shown then.
        public PictureTint[] Tints = NoTints;
        public PictureLayer? Layer;
        public long LayerVersion;
        public (int X, int Y) At;
        // Made once per texture, so an upload allocates nothing.
        public VideoPixelsReader? Reader;
    }
}
