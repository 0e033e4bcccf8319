using System.Numerics;
using Raylib_cs;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// Large opaque pictures drawn at another size than their own (a screen's background) are kept drawn at that
/// size in a texture of their own and copied into place by a framebuffer blit: on a software rasteriser a memory
/// copy, where filtering the picture again costs a rasterising pass over most of the window every frame.
/// </summary>
internal sealed class ScaledPictures : IDisposable
{
    // Smaller pictures (the tiles) are cheap to draw and many.
    private const int MinPixels = 512 * 288;
    private const int MaxKept = 4;

    private readonly List<Kept> _kept = new();
    private readonly List<(Texture2D Texture, Rectangle Source, int Width, int Height)> _wanted = new();
    private long _frame;
    private long _unloads;
    private bool _refused;

    /// <summary>Pictures put in place by a copy so far.</summary>
    public long Copies { get; private set; }

    /// <summary>
    /// Starts a frame: draws the pictures last frames asked for into their kept textures (here, outside any
    /// drawing, scissor or target), and forgets all of them once any picture was let go (its id may be reused).
    /// </summary>
    public void NextFrame(long pictureUnloads)
    {
        _frame++;
        if (pictureUnloads != _unloads)
        {
            _unloads = pictureUnloads;
            Clear();
        }
        foreach (var (texture, source, width, height) in _wanted)
        {
            if (Find(texture.Id, source, width, height) != null) continue;
            if (BgraTarget.Create(width, height) is not { } target)
            {
                // A driver that cannot draw into such a texture will not later: the pictures are drawn as they come.
                _refused = true;
                break;
            }
            Raylib.BeginTextureMode(target);
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndTextureMode();
            if (_kept.Count >= MaxKept)
            {
                var oldest = _kept.MinBy(k => k.LastUsed)!;
                BgraTarget.Free(ref oldest.Target);
                _kept.Remove(oldest);
            }
            _kept.Add(new Kept { TextureId = texture.Id, Source = source, Target = target, LastUsed = _frame });
        }
        _wanted.Clear();
    }

    /// <summary>
    /// Copies the picture of <paramref name="c"/> into place when it is kept at that size; otherwise answers false
    /// (and keeps it for later frames if it is worth it). Call with the call's scissor applied; it is off after a copy.
    /// </summary>
    public bool TryCopy(in DrawCommand c, bool opaque, Rectangle scissor, uint framebuffer, int framebufferHeight)
    {
        if (!opaque || _refused || !NativeGl.Available || c.Color.R != 255 || c.Color.G != 255 || c.Color.B != 255 || c.Color.A != 255) return false;
        if (!Whole(c.Dest.X, out var x) || !Whole(c.Dest.Y, out var y) || !Whole(c.Dest.Width, out var w) || !Whole(c.Dest.Height, out var h)) return false;
        if (w * h < MinPixels || (w == (int)c.Source.Width && h == (int)c.Source.Height)) return false;
        // A scissored blit is drawn, not copied: the part the clip leaves is copied with the scissor off. The scissor
        // is on whole pixels.
        int left = Math.Max(x, (int)scissor.X), top = Math.Max(y, (int)scissor.Y);
        int right = Math.Min(x + w, (int)(scissor.X + scissor.Width)), bottom = Math.Min(y + h, (int)(scissor.Y + scissor.Height));
        var kept = Find(c.Texture.Id, c.Source, w, h);
        if (kept == null)
        {
            // Kept from a frame that shows it whole: one cut by a small clip is cheap to draw.
            if (_wanted.Count < MaxKept && (left, top, right, bottom) == (x, y, x + w, y + h)) _wanted.Add((c.Texture, c.Source, w, h));
            return false;
        }
        kept.LastUsed = _frame;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        if (right > left && bottom > top) BgraTarget.Blit(kept.Target, left - x, top - y, right - left, bottom - top, framebuffer, left, top, framebufferHeight);
        Copies++;
        return true;
    }

    private static bool Whole(float v, out int whole)
    {
        whole = (int)MathF.Round(v);
        return MathF.Abs(v - whole) < 0.01f;
    }

    private Kept? Find(uint textureId, Rectangle source, int width, int height)
    {
        foreach (var k in _kept)
            if (k.TextureId == textureId && SameRect(k.Source, source) && k.Target.Texture.Width == width && k.Target.Texture.Height == height)
                return k;
        return null;
    }

    // Field by field: raylib's rectangle has no equality of its own, and the one inherited boxes.
    private static bool SameRect(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private void Clear()
    {
        foreach (var k in _kept) BgraTarget.Free(ref k.Target);
        _kept.Clear();
        _wanted.Clear();
    }

    public void Dispose() => Clear();

    private sealed class Kept
    {
        public uint TextureId;
        public Rectangle Source;
        public RenderTexture2D Target;
        public long LastUsed;
    }
}
