using Raylib_cs;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// What a frame draws under its video picture, kept in a texture of the window's size. While only the picture
/// changes, a frame copies this back (a memory copy on a software rasteriser) instead of composing the screen
/// again. Stored as BGRA like the window, so the copy needs no conversion.
/// </summary>
internal sealed class ScreenUnderVideo : IDisposable
{
    private RenderTexture2D _target;
    private bool _refused;

    /// <summary>Times the screen under the video was composed again.</summary>
    public long Composed { get; private set; }

    /// <summary>Whether it can be kept for a window of this size (OpenGL reachable, a framebuffer it can draw into).</summary>
    public bool CanKeep(int width, int height)
    {
        if (_refused || !NativeGl.Available || width <= 0 || height <= 0) return false;
        if (BgraTarget.Fit(ref _target, width, height)) return true;
        _refused = true;
        return false;
    }

    /// <summary>Draws into the kept screen until <see cref="EndCompose"/>; only after <see cref="CanKeep"/> said yes.</summary>
    public void BeginCompose()
    {
        Raylib.BeginTextureMode(_target);
        Composed++;
    }

    public void EndCompose()
    {
        Rlgl.DrawRenderBatchActive();
        // A blit is scissored too.
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the kept screen over the whole window but <paramref name="hole"/> (whole window pixels, may be empty).</summary>
    public void CopyToWindow(Rectangle hole) => CopyToWindow(hole, new Rectangle(0, 0, _target.Texture.Width, _target.Texture.Height));

    /// <summary>Copies the kept screen over <paramref name="within"/> but <paramref name="hole"/> (whole window pixels).</summary>
    public void CopyToWindow(Rectangle hole, Rectangle within)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        var h = _target.Texture.Height;
        var x0 = Math.Clamp((int)within.X, 0, _target.Texture.Width);
        var y0 = Math.Clamp((int)within.Y, 0, h);
        var x1 = Math.Clamp((int)(within.X + within.Width), x0, _target.Texture.Width);
        var y1 = Math.Clamp((int)(within.Y + within.Height), y0, h);
        NativeGl.BindFramebuffer(NativeGl.ReadFramebuffer, _target.Id);
        NativeGl.BindFramebuffer(NativeGl.DrawFramebuffer, 0);
        var left = Math.Clamp((int)hole.X, x0, x1);
        var top = Math.Clamp((int)hole.Y, y0, y1);
        var right = Math.Clamp((int)(hole.X + hole.Width), left, x1);
        var bottom = Math.Clamp((int)(hole.Y + hole.Height), top, y1);
        if (right <= left || bottom <= top) Copy(x0, y0, x1, y1, h);
        else
        {
            Copy(x0, y0, x1, top, h);
            Copy(x0, bottom, x1, y1, h);
            Copy(x0, top, left, bottom, h);
            Copy(right, top, x1, bottom, h);
        }
        NativeGl.BindFramebuffer(NativeGl.Framebuffer, 0);
    }

    // Rows counted from the top, as raylib draws; both are drawn with the same projection, so no flip.
    private static void Copy(int left, int top, int right, int bottom, int height)
    {
        if (right <= left || bottom <= top) return;
        NativeGl.BlitFramebuffer(left, height - bottom, right, height - top, left, height - bottom, right, height - top,
            NativeGl.ColorBufferBit, NativeGl.Nearest);
    }

    private void Free() => BgraTarget.Free(ref _target);

    public void Dispose() => Free();
}
