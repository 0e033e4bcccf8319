using System.Numerics;
using Raylib_cs;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Video;

namespace Tinyplay.Desktop.Video;

/// <summary>
/// One raylib texture per <see cref="VideoFrame"/>: uploads only when the frame's version moved and draws
/// it aspect-fitted (letterboxed) into a rectangle. Decoders hand over BGRA; raylib has no such texture
/// format, so red and blue are swapped by a small shader at draw time rather than on the CPU.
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

    private readonly Dictionary<VideoFrame, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private Shader _swapShader;
    private bool _shaderTried;
    private byte[] _scratch = Array.Empty<byte>();

    /// <summary>Pictures uploaded to textures so far.</summary>
    public long Uploads { get; private set; }

    /// <summary>Draws the frame's picture fitted into <paramref name="screenRect"/>; nothing when it has none.</summary>
    public void Draw(VideoFrame frame, Rect screenRect, Color? tint = null)
    {
        if (!frame.HasPicture || screenRect.Width <= 0 || screenRect.Height <= 0) return;
        var entry = Sync(frame);
        if (entry == null) return;
        var fit = AspectFit(entry.Width, entry.Height, screenRect);
        var source = new Rectangle(0, 0, entry.Width, entry.Height);
        var dest = new Rectangle(fit.X, fit.Y, fit.Width, fit.Height);
        var swap = entry.Format == VideoPixelFormat.Bgra32 && SwapShader() != null;
        var colour = tint ?? Color.White;
        // A software rasteriser pays per pixel for filtering and blending: a picture shown at its own size on
        // whole pixels looks the same unfiltered, and an opaque one the same unblended.
        var filter = IsPixelExact(fit, entry.Width, entry.Height) ? TextureFilter.Point : TextureFilter.Bilinear;
        if (filter != entry.Filter)
        {
            Raylib.SetTextureFilter(entry.Texture, filter);
            entry.Filter = filter;
        }
        var opaque = colour.A == 255;
        if (opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        if (swap) Raylib.BeginShaderMode(_swapShader);
        Raylib.DrawTexturePro(entry.Texture, source, dest, Vector2.Zero, 0, colour);
        if (swap) Raylib.EndShaderMode();
        if (opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>Brings the frame's texture up to date without drawing it.</summary>
    public void Upload(VideoFrame frame)
    {
        if (frame.HasPicture) Sync(frame);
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

    private static bool IsPixelExact(Rect fit, int width, int height) =>
        fit.Width == width && fit.Height == height && fit.X == MathF.Round(fit.X) && fit.Y == MathF.Round(fit.Y);

    /// <summary>Frees the texture of a frame that will not be drawn again.</summary>
    public void Release(VideoFrame frame)
    {
        if (_entries.Remove(frame, out var entry)) Raylib.UnloadTexture(entry.Texture);
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadTexture(entry.Texture);
        _entries.Clear();
        if (_shaderTried && Raylib.IsShaderValid(_swapShader)) Raylib.UnloadShader(_swapShader);
        _shaderTried = false;
    }

    private Entry? Sync(VideoFrame frame)
    {
        _entries.TryGetValue(frame, out var entry);
        if (entry != null && entry.Version == frame.Version) return entry;
        var width = frame.Width;
        var height = frame.Height;
        if (entry == null || entry.Width != width || entry.Height != height)
        {
            if (entry != null) Raylib.UnloadTexture(entry.Texture);
            var blank = Raylib.GenImageColor(width, height, Color.Black);
            var texture = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            entry = new Entry { Texture = texture, Width = width, Height = height, Filter = TextureFilter.Bilinear };
            _entries[frame] = entry;
        }
        entry.Version = frame.Version;
        entry.Format = frame.Format;
        var target = entry.Texture;
        var cpuSwap = frame.Format == VideoPixelFormat.Bgra32 && SwapShader() == null;
        frame.Read((pixels, stride) => Upload(target, pixels, stride, width, height, cpuSwap));
        if (cpuSwap) entry.Format = VideoPixelFormat.Rgba32;
        Uploads++;
        return entry;
    }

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
    }
}
