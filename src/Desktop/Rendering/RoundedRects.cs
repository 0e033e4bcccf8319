using Raylib_cs;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// Rounded boxes from cached nine-patch textures, one per corner radius in window pixels: one textured
/// quad set instead of the many triangles raylib's rounded rectangle costs on a software GL.
/// </summary>
internal sealed unsafe class RoundedRects : IDisposable
{
    private readonly Dictionary<int, Texture2D> _byRadius = new();

    /// <summary>The nine-patch for corners of <paramref name="radius"/> pixels on a box of that size; false when a plain box will do.</summary>
    public bool TryGet(Rectangle dest, float radius, out Texture2D texture, out NPatchInfo patch)
    {
        var r = (int)MathF.Round(MathF.Min(radius, MathF.Min(dest.Width, dest.Height) / 2));
        texture = default;
        patch = default;
        if (r < 1) return false;
        texture = TextureFor(r);
        var border = r + 1;
        patch = new NPatchInfo
        {
            Source = new Rectangle(0, 0, texture.Width, texture.Height),
            Left = border,
            Top = border,
            Right = border,
            Bottom = border,
            Layout = NPatchLayout.NinePatch,
        };
        return true;
    }

    /// <summary>The corner radius of one of these boxes' textures.</summary>
    public bool TryRadius(uint textureId, out int radius)
    {
        foreach (var (r, texture) in _byRadius)
            if (texture.Id == textureId)
            {
                radius = r;
                return true;
            }
        radius = 0;
        return false;
    }

    private Texture2D TextureFor(int r)
    {
        if (_byRadius.TryGetValue(r, out var cached)) return cached;
        // A (2r+4)-square white box with corners of radius r, antialiased by coverage; the middle 2 px stretch.
        var size = 2 * r + 4;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var cx = Math.Clamp(px, r, size - r);
                var cy = Math.Clamp(py, r, size - r);
                var d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                var coverage = Math.Clamp(r - d + 0.5f, 0, 1);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255);
            }
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _byRadius[r] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _byRadius.Values) Raylib.UnloadTexture(t);
        _byRadius.Clear();
    }
}
