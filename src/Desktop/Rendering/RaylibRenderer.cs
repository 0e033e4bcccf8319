using System.Numerics;
using Raylib_cs;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Video;
using EngineRect = Tinyplay.Engine.Scene.Rect;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// Draws the UI with raylib. Rectangles arrive in design space and are mapped into the window here; the
/// bars of the letterbox are cleared in <see cref="BarColor"/>.
/// </summary>
public sealed class RaylibRenderer : IDrawBackend, IDisposable
{
    private const int GlTriangles = 0x0004;

    private readonly PictureTextures _pictures = new();
    private readonly RoundedRects _rounded = new();
    private readonly FontCache _fonts = new();
    private readonly Stack<Rectangle> _clips = new();
    private DesignViewport _viewport = DesignViewport.ForWindow(1280, 720);
    private string? _captureFile;

    public Rgba BarColor { get; set; } = new(40, 44, 60);
    public Rgba ClearColor { get; set; } = new(250, 246, 238);
    public int FramesDrawn { get; private set; }
    public DesignViewport Viewport => _viewport;

    /// <summary>Where an exported screenshot went (or null if it failed), after <see cref="CaptureNextFrame"/>.</summary>
    public event Action<string, bool>? Captured;

    private Log? _log;
    public Log? Log
    {
        get => _log;
        set => _log = _pictures.Log = _fonts.Log = value;
    }

    /// <summary>Saves the next frame as a PNG, read back before the buffers swap.</summary>
    public void CaptureNextFrame(string file) => _captureFile = file;

    public void BeginFrame()
    {
        _viewport = DesignViewport.ForWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _pictures.NextFrame();
        _clips.Clear();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColor.ToRaylib());
        Raylib.DrawRectangleRec(_viewport.ToWindow(new EngineRect(0, 0, EngineRuntime.DesignSize.X, EngineRuntime.DesignSize.Y)).ToRaylib(), ClearColor.ToRaylib());
        // Nothing is drawn into the bars.
        PushClip(new EngineRect(0, 0, EngineRuntime.DesignSize.X, EngineRuntime.DesignSize.Y));
    }

    public void EndFrame()
    {
        while (_clips.Count > 0) PopClip();
        if (_captureFile != null) Capture();
        Raylib.EndDrawing();
        FramesDrawn++;
    }

    private void Capture()
    {
        var file = _captureFile!;
        _captureFile = null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        var ok = Raylib.ExportImage(image, file);
        Raylib.UnloadImage(image);
        if (!ok) Log?.Warn($"could not write the screenshot to {file}");
        Captured?.Invoke(file, ok);
    }

    public void FillRect(EngineRect rect, Rgba color) => Raylib.DrawRectangleRec(_viewport.ToWindow(rect).ToRaylib(), color.ToRaylib());

    public void FillRoundedRect(EngineRect rect, float radius, Rgba color) =>
        _rounded.Fill(_viewport.ToWindow(rect).ToRaylib(), radius * _viewport.Scale, color.ToRaylib());

    public void DrawPicture(PictureResource picture, EngineRect rect, Rgba tint, PictureFill fill)
    {
        if (_pictures.Get(picture) is not { } texture) return;
        var dest = _viewport.ToWindow(rect);
        if (fill.PreserveAspect) dest = Fit(dest, texture.Width / (float)texture.Height);
        if (fill.Radial) DrawRadial(texture, dest, Math.Clamp(fill.RadialAmount, 0, 1), tint.ToRaylib());
        else Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest.ToRaylib(), Vector2.Zero, 0, tint.ToRaylib());
    }

    private static EngineRect Fit(EngineRect box, float aspect)
    {
        var w = box.Width;
        var h = w / aspect;
        if (h > box.Height)
        {
            h = box.Height;
            w = h * aspect;
        }
        return new EngineRect(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }

    // A clockwise sweep from 12 o'clock: a fan of thin triangles from the centre to points on the box's edge.
    private static void DrawRadial(Texture2D texture, EngineRect dest, float amount, Color tint)
    {
        if (amount <= 0) return;
        var steps = Math.Max(2, (int)MathF.Ceiling(96 * amount));
        var c = dest.Center;
        // After Begin: a change of primitive mode resets the batch's texture.
        Rlgl.Begin(GlTriangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var previous = EdgePoint(dest, 0);
        for (var i = 1; i <= steps; i++)
        {
            var next = EdgePoint(dest, amount * i / steps);
            Vertex(dest, c);
            Vertex(dest, next);
            Vertex(dest, previous);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(EngineRect dest, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - dest.X) / dest.Width, (p.Y - dest.Y) / dest.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Vector2 EdgePoint(EngineRect r, float turn)
    {
        var angle = turn * MathF.Tau;
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var half = new Vector2(r.Width / 2, r.Height / 2);
        var t = MathF.Min(dir.X == 0 ? float.MaxValue : half.X / MathF.Abs(dir.X), dir.Y == 0 ? float.MaxValue : half.Y / MathF.Abs(dir.Y));
        return r.Center + dir * t;
    }

    public void DrawText(string text, EngineRect rect, TextStyle style)
    {
        var px = (int)MathF.Round(style.Size * _viewport.Scale);
        if (px < 4 || text.Length == 0) return;
        var font = _fonts.Get(style.Font, FontCache.Bucket(px));
        var box = _viewport.ToWindow(rect);
        var lines = _fonts.Lines(font, style.Font, text, px, (int)box.Width, style.Wrap);
        var lineHeight = px * 1.15f;
        var total = lineHeight * lines.Length;
        var y = style.Vertical switch
        {
            TextAlign.Start => box.Y,
            TextAlign.End => box.Bottom - total,
            _ => box.Y + (box.Height - total) / 2,
        } + (lineHeight - px) / 2;
        var color = style.Color.ToRaylib();
        foreach (var line in lines)
        {
            var width = _fonts.Measure(font, line, px).X;
            var x = style.Horizontal switch
            {
                TextAlign.Start => box.X,
                TextAlign.End => box.Right - width,
                _ => box.X + (box.Width - width) / 2,
            };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), px, 0, color);
            y += lineHeight;
        }
    }

    public Vector2 MeasureText(string text, string? font, float size)
    {
        var px = Math.Max(4, (int)MathF.Round(size * _viewport.Scale));
        return _fonts.Measure(_fonts.Get(font, FontCache.Bucket(px)), text, px) / _viewport.Scale;
    }

    public void DrawVideoFrame(VideoFrame frame, EngineRect rect)
    {
        // The video's own uploader takes over here once it is in place; until then the frame shows as a dark box.
        Raylib.DrawRectangleRec(_viewport.ToWindow(rect).ToRaylib(), new Color(20, 20, 28, 255));
    }

    public void PushClip(EngineRect rect)
    {
        var r = _viewport.ToWindow(rect).ToRaylib();
        if (_clips.Count > 0) r = Intersect(_clips.Peek(), r);
        _clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Apply(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void Apply(Rectangle r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.X + a.Width, b.X + b.Width);
        var bt = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, bt - y));
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _rounded.Dispose();
        _fonts.Dispose();
    }
}
