using Raylib_cs;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// A texture to draw into, stored as BGRA like the window so that a framebuffer blit between the two is a plain
/// memory copy on a software rasteriser (raylib's own render textures are RGBA, which the copy converts).
/// </summary>
internal static unsafe class BgraTarget
{
    /// <summary>A texture of this size with a framebuffer over it, or null when the driver cannot draw into it.</summary>
    public static RenderTexture2D? Create(int width, int height)
    {
        var texture = NewTexture(width, height, NativeGl.Nearest);
        NativeGl.BindTexture(NativeGl.Texture2D, 0);
        uint framebuffer;
        NativeGl.GenFramebuffers(1, &framebuffer);
        NativeGl.BindFramebuffer(NativeGl.Framebuffer, framebuffer);
        NativeGl.FramebufferTexture2D(NativeGl.Framebuffer, NativeGl.ColorAttachment0, NativeGl.Texture2D, texture, 0);
        var complete = NativeGl.CheckFramebufferStatus(NativeGl.Framebuffer) == NativeGl.FramebufferComplete;
        NativeGl.BindFramebuffer(NativeGl.Framebuffer, 0);
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (complete) return target;
        Free(ref target);
        return null;
    }

    /// <summary>Makes <paramref name="target"/> one of this size, kept when it already is; false when the driver cannot draw into one.</summary>
    public static bool Fit(ref RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return true;
        Free(ref target);
        if (Create(width, height) is not { } made) return false;
        target = made;
        return true;
    }

    /// <summary>A BGRA texture of this size with nothing in it, filtered so, left bound for more settings.</summary>
    public static uint NewTexture(int width, int height, int filter)
    {
        uint texture;
        NativeGl.GenTextures(1, &texture);
        NativeGl.BindTexture(NativeGl.Texture2D, texture);
        NativeGl.TexImage2D(NativeGl.Texture2D, 0, NativeGl.Rgba, width, height, 0, NativeGl.Bgra, NativeGl.UnsignedByte, null);
        NativeGl.TexParameteri(NativeGl.Texture2D, NativeGl.TextureMinFilter, filter);
        NativeGl.TexParameteri(NativeGl.Texture2D, NativeGl.TextureMagFilter, filter);
        return texture;
    }

    public static void Free(ref RenderTexture2D target)
    {
        if (target.Id != 0)
        {
            var framebuffer = target.Id;
            NativeGl.DeleteFramebuffers(1, &framebuffer);
        }
        if (target.Texture.Id != 0)
        {
            var texture = target.Texture.Id;
            NativeGl.DeleteTextures(1, &texture);
        }
        target = default;
    }

    /// <summary>
    /// Copies the part (sx, sy, w, h) of <paramref name="source"/> (pixels from its top) to (x, y) (window pixels
    /// from the top) of the framebuffer being drawn into, whose height is <paramref name="targetHeight"/>. Both are
    /// drawn with raylib's projection, so no flip. The scissor must be off: a scissored blit is drawn, not copied.
    /// </summary>
    public static void Blit(RenderTexture2D source, int sx, int sy, int w, int h, uint into, int x, int y, int targetHeight)
    {
        NativeGl.BindFramebuffer(NativeGl.ReadFramebuffer, source.Id);
        NativeGl.BindFramebuffer(NativeGl.DrawFramebuffer, into);
        var sourceHeight = source.Texture.Height;
        NativeGl.BlitFramebuffer(sx, sourceHeight - sy - h, sx + w, sourceHeight - sy, x, targetHeight - y - h, x + w, targetHeight - y,
            NativeGl.ColorBufferBit, NativeGl.Nearest);
        NativeGl.BindFramebuffer(NativeGl.Framebuffer, into);
    }
}
