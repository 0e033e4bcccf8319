using Raylib_cs;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="PictureLayer"/>: the calls it holds, in their order, into a texture of the window's size,
/// once over black and once over white, read back each time: over black they leave their colour premultiplied
/// by their coverage, and what white shows through is the coverage they leave. Blending as the window does, the
/// rasteriser reuses the code it made for the window (a blend of its own would have it compile more, a quarter
/// of a second as the player opens). Drawn again only when the calls differ from those it holds.
/// </summary>
internal sealed unsafe class PictureLayerTarget : IDisposable
{
    private readonly PictureLayer _layer = new();
    private readonly List<DrawCommand> _calls = new();
    private readonly List<Rectangle> _clips = new();
    private RenderTexture2D _target;
    private bool _refused;
    private long _unloads = -1;
    private byte[] _row = [];
    private byte[] _overWhite = [];

    /// <summary>Times the layer was drawn.</summary>
    public long Drawn { get; private set; }

    /// <summary>
    /// The layer of <paramref name="calls"/> (indices into <paramref name="queue"/>), drawn again if they changed;
    /// null when there are none or the driver cannot draw into a texture. <paramref name="unloads"/> tells
    /// whether textures were freed since (a texture's id may then name another picture).
    /// </summary>
    public PictureLayer? Get(DrawQueue queue, IReadOnlyList<int> calls, long unloads, int windowWidth, int windowHeight,
        Action<DrawCommand> execute, Action<Rectangle> applyClip)
    {
        if (calls.Count == 0 || _refused || !NativeGl.Available) return null;
        if (unloads == _unloads && Holds(queue, calls)) return _layer;
        if (!Ready(windowWidth, windowHeight)) return null;
        var box = Box(queue, calls, windowWidth, windowHeight);
        if (box.Width <= 0 || box.Height <= 0) return null;
        Draw(queue, calls, box, execute, applyClip);
        _calls.Clear();
        _clips.Clear();
        foreach (var i in calls)
        {
            _calls.Add(queue[i]);
            _clips.Add(queue.ClipRect(queue[i].Clip));
        }
        _unloads = unloads;
        Drawn++;
        return _layer;
    }

    private bool Holds(DrawQueue queue, IReadOnlyList<int> calls)
    {
        if (calls.Count != _calls.Count) return false;
        for (var k = 0; k < calls.Count; k++)
        {
            var c = queue[calls[k]];
            if (!DrawQueue.Same(c, queue.ClipRect(c.Clip), _calls[k], _clips[k])) return false;
        }
        return true;
    }

    private bool Ready(int width, int height)
    {
        if (BgraTarget.Fit(ref _target, width, height)) return true;
        _refused = true;
        return false;
    }

    private static Rectangle Box(DrawQueue queue, IReadOnlyList<int> calls, int width, int height)
    {
        var box = DrawQueue.WholePixels(queue[calls[0]].Bounds);
        foreach (var i in calls) box = DrawQueue.Union(box, DrawQueue.WholePixels(queue[i].Bounds));
        return DrawQueue.Intersect(box, new Rectangle(0, 0, width, height));
    }

    private void Draw(DrawQueue queue, IReadOnlyList<int> calls, Rectangle box, Action<DrawCommand> execute, Action<Rectangle> applyClip)
    {
        int w = (int)box.Width, h = (int)box.Height;
        var pixels = _layer.Reset((int)box.X, (int)box.Y, w, h);
        if (_overWhite.Length < pixels.Length) _overWhite = new byte[pixels.Length];
        var overWhite = _overWhite.AsSpan(0, pixels.Length);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        DrawOver(new Color(0, 0, 0, 255), queue, calls, box, execute, applyClip, pixels);
        DrawOver(new Color(255, 255, 255, 255), queue, calls, box, execute, applyClip, overWhite);
        Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        PictureLayer.FromBlackAndWhite(pixels, overWhite);
    }

    // The calls over a background of one colour, read back top row first.
    private void DrawOver(Color background, DrawQueue queue, IReadOnlyList<int> calls, Rectangle box, Action<DrawCommand> execute,
        Action<Rectangle> applyClip, Span<byte> into)
    {
        int x = (int)box.X, y = (int)box.Y, w = (int)box.Width, h = (int)box.Height;
        Raylib.BeginScissorMode(x, y, w, h);
        Raylib.ClearBackground(background);
        queue.Replay(calls, execute, clip => applyClip(DrawQueue.Intersect(clip, box)));
        Rlgl.DrawRenderBatchActive();
        // GL counts rows from the bottom: the read gives the box's bottom row first.
        fixed (byte* p = into)
        {
            NativeGl.PixelStorei(NativeGl.PackAlignment, 4);
            NativeGl.ReadPixels(x, _target.Texture.Height - y - h, w, h, NativeGl.Bgra, NativeGl.UnsignedByte, p);
        }
        FlipRows(into, w * 4, h);
    }

    private void FlipRows(Span<byte> pixels, int row, int height)
    {
        if (_row.Length < row) _row = new byte[row];
        var buffer = _row.AsSpan(0, row);
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * row, row);
            var b = pixels.Slice(bottom * row, row);
            a.CopyTo(buffer);
            b.CopyTo(a);
            buffer.CopyTo(b);
        }
    }

    private void Free() => BgraTarget.Free(ref _target);

    public void Dispose() => Free();
}
