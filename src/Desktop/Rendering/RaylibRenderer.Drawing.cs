/*
 * Each public draw call maps its rectangle to window pixels through _viewport, notes the clip on
 * top of _clips and adds a DrawCommand to _queue; textures and fonts are looked up at that moment,
 * but nothing reaches the screen. Drawing happens when the queue is replayed with Execute and
 * ApplyClip as callbacks, for the whole frame or just a changed part of it. A command therefore
 * has to carry all it needs, and its Bounds must enclose what it paints, since the presenting code
 * decides from them what overlaps. A clip must be pushed before the first draw call.
 */
using System.Numerics;
using Raylib_cs;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Video;
using EngineRect = Tinyplay.Engine.Scene.Rect;

namespace Tinyplay.Desktop.Rendering;

// The drawing calls of a frame, queued in window pixels, and how each queued call is drawn with raylib.
public sealed partial class RaylibRenderer
{
    /// <summary>
    /// An index into the queue's clips, not a rectangle. Peek throws on an empty stack.
    /// </summary>
    private int Clip => _clips.Peek();

    public void FillRect(EngineRect rect, Rgba color)
    {
        var dest = _viewport.ToWindow(rect).ToRaylib();
        // SortOver recognises a plain box by this texture id together with the Rect op, and may
        // then blend it into a video picture's pixels.
        _queue.Add(new DrawCommand { Op = DrawOp.Rect, TextureId = _shapesTexture, Clip = Clip, Bounds = dest, Dest = dest, Color = color.ToRaylib() });
    }

    public void FillRoundedRect(EngineRect rect, float radius, Rgba color)
    {
        var dest = _viewport.ToWindow(rect).ToRaylib();
        if (!_rounded.TryGet(dest, radius * _viewport.Scale, out var texture, out var patch))
        {
            // Without a corner texture the box is drawn square. FillRect does its own mapping to
            // the window, so it gets the unmapped rect.
            FillRect(rect, color);
            return;
        }
        _queue.Add(new DrawCommand
        {
            Op = DrawOp.NPatch,
            TextureId = texture.Id,
            Clip = Clip,
            Bounds = dest,
            Dest = dest,
            Texture = texture,
            Patch = patch,
            Color = color.ToRaylib(),
        });
    }

    public void DrawPicture(PictureResource picture, EngineRect rect, Rgba tint, PictureFill fill)
    {
        // A picture that could not be decoded queues nothing. The lookup also marks the texture as
        // used in this frame.
        if (_pictures.Get(picture) is not { } texture) return;
        var dest = _viewport.ToWindow(rect);
        if (fill.PreserveAspect) dest = Fit(dest, texture.Width / (float)texture.Height);
        if (fill.Radial && fill.RadialAmount <= 0) return;
        var d = dest.ToRaylib();
        _queue.Add(new DrawCommand
        {
            Op = fill.Radial ? DrawOp.Radial : DrawOp.Texture,
            TextureId = texture.Id,
            Clip = Clip,
            Bounds = d,
            Dest = d,
            Texture = texture,
            Source = new Rectangle(0, 0, texture.Width, texture.Height),
            Color = tint.ToRaylib(),
            Amount = Math.Clamp(fill.RadialAmount, 0, 1),
        });
    }

    /// <summary>
    /// Largest box of the given aspect (width / height) centred in box. For a 200x100 box and
    /// aspect 1, full width gives h = 200, too tall, so h = 100, w = 100 and the result starts 50
    /// to the right.
    /// </summary>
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

    public void DrawText(string text, EngineRect rect, TextStyle style)
    {
        var px = style.Size * _viewport.Scale;
        // Text under 4 window pixels is not drawn, though MeasureText still measures it as if it
        // were 4.
        if (px < 4 || text.Length == 0) return;
        var atlas = FontCache.Bucket((int)MathF.Round(px));
        var font = _fonts.Get(style.Font, atlas, text);
        var box = _viewport.ToWindow(rect);
        var layout = _fonts.Layout(font, style.Font, text, atlas, px, (int)box.Width, style.Wrap);
        var lineHeight = px * 1.15f;
        var total = lineHeight * layout.Lines.Length;
        // Half of the 15% line spacing goes above each line. With px = 20, two lines take 46;
        // centred in a box 100 high at y = 0, the first starts at 27 + 1.5 = 28.5.
        var y = style.Vertical switch
        {
            TextAlign.Start => box.Y,
            TextAlign.End => box.Bottom - total,
            _ => box.Y + (box.Height - total) / 2,
        } + (lineHeight - px) / 2;
        var color = style.Color.ToRaylib();
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var width = layout.Widths[i];
            var x = style.Horizontal switch
            {
                TextAlign.Start => box.X,
                TextAlign.End => box.Right - width,
                _ => box.X + (box.Width - width) / 2,
            };
            // Only the drawn position is rounded; y keeps its fraction, so rounding errors do not
            // add up over many lines.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            _queue.Add(new DrawCommand
            {
                Op = DrawOp.Text,
                TextureId = font.Texture.Id,
                Clip = Clip,
                Bounds = new Rectangle(at.X - 2, at.Y - 2, width + 4, px + 4),
                Font = font,
                Text = layout.Lines[i],
                Position = at,
                Size = px,
                Color = color,
            });
            y += lineHeight;
        }
    }

    public Vector2 MeasureText(string text, string? font, float size)
    {
        var px = MathF.Max(4, size * _viewport.Scale);
        var atlas = FontCache.Bucket((int)MathF.Round(px));
        // Measured in window pixels with the same zero spacing as Execute draws with, then scaled
        // back to the caller's units.
        return Raylib.MeasureTextEx(_fonts.Get(font, atlas, text), text, px, 0) / _viewport.Scale;
    }

    public void DrawVideoFrame(VideoFrame frame, EngineRect rect)
    {
        var window = _viewport.ToWindow(rect);
        var dest = window.ToRaylib();
        var drawer = VideoDrawer;
        var putter = VideoPutter;
        if (drawer == null)
        {
            // Until a video uploader is plugged in, the frame shows as a dark box.
            _queue.Add(new DrawCommand { Op = DrawOp.Rect, TextureId = _shapesTexture, Clip = Clip, Bounds = dest, Dest = dest, Color = new Color(20, 20, 28, 255) });
            return;
        }
        // Its own texture, never grouped with others.
        _queue.Add(new DrawCommand
        {
            Op = DrawOp.Custom,
            TextureId = _customTexture--,
            Clip = Clip,
            Bounds = dest,
            Dest = dest,
            Custom = () =>
            {
                // Runs at replay, so it sees the _tints and _layer that SortOver prepared just
                // before, not those at queueing. The putter is tried only while _putting is set;
                // if it returns null, the drawer takes over. Either way _videoCovered tells the
                // presenting code which pixels the picture filled.
                if (_putting && putter?.Invoke(frame, window, _tints, _layer) is { } sent)
                {
                    (_videoCovered, _pictureSent, _pictureTinted) = (sent, true, _tints.Count > 0 || _layer != null);
                    return;
                }
                _videoCovered = drawer(frame, window, _tints, _layer, out _pictureTinted);
            },
            CustomKey = frame,
            CustomVersion = frame.Version,
        });
    }

    public void PushClip(EngineRect rect)
    {
        var r = _viewport.ToWindow(rect).ToRaylib();
        // A nested clip can only shrink the one around it. Queued commands hold the index, so
        // popping later does not affect them.
        if (_clips.Count > 0) r = DrawQueue.Intersect(_queue.ClipRect(_clips.Peek()), r);
        _clips.Push(_queue.ClipIndex(r));
    }

    public void PopClip()
    {
        // The outermost clip (the design area) stays for the frame.
        if (_clips.Count > 1) _clips.Pop();
    }

    private void Execute(DrawCommand c)
    {
        switch (c.Op)
        {
            case DrawOp.Rect: Raylib.DrawRectangleRec(c.Dest, c.Color); break;
            case DrawOp.NPatch: Raylib.DrawTextureNPatch(c.Texture, c.Patch, c.Dest, Vector2.Zero, 0, c.Color); break;
            case DrawOp.Texture:
                if (!TryCopyScaled(c)) Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, 0, c.Color);
                break;
            case DrawOp.Text: Raylib.DrawTextEx(c.Font, c.Text, c.Position, c.Size, 0, c.Color); break;
            case DrawOp.Radial: DrawRadial(c.Texture, c.Dest, c.Amount, c.Color); break;
            case DrawOp.Custom: c.Custom?.Invoke(); break;
        }
    }

    private bool TryCopyScaled(in DrawCommand c)
    {
        var height = Raylib.GetRenderHeight();
        // A layer keeps what is drawn with its coverage; a copy would not blend.
        if (!KeepScaledPictures || _drawingLayer || height != Raylib.GetScreenHeight()) return false;
        var clip = _queue.ClipRect(c.Clip);
        // While only a part of the window is redrawn, the copy must stay inside that part too.
        if (_within is { } within) clip = DrawQueue.Intersect(clip, within);
        if (!_scaled.TryCopy(c, _pictures.IsOpaque(c.TextureId), Scissor(clip).ToRaylib(), Rlgl.GetActiveFramebuffer(), height)) return false;
        // Sets the scissor again after the copy, so that what is drawn next is still clipped.
        ApplyClip(clip);
        return true;
    }

    private static void ApplyClip(Rectangle r)
    {
        // Rounds outwards to whole pixels: x = 10.4 with width 5.2 becomes 10 to 16. A negative
        // size becomes 0.
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
    }

    // A clockwise sweep from 12 o'clock: a fan of thin triangles from the centre to points on the box's edge.
    private static void DrawRadial(Texture2D texture, Rectangle dest, float amount, Color tint)
    {
        // 96 steps make a full turn, so a quarter takes 24; tiny amounts still get two.
        var steps = Math.Max(2, (int)MathF.Ceiling(96 * amount));
        var c = new Vector2(dest.X + dest.Width / 2, dest.Y + dest.Height / 2);
        // After Begin: a change of primitive mode resets the batch's texture.
        Rlgl.Begin(GlTriangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var previous = EdgePoint(dest, 0);
        for (var i = 1; i <= steps; i++)
        {
            var next = EdgePoint(dest, amount * i / steps);
            // Centre, next, previous runs counter-clockwise on screen; rlgl culls triangles wound
            // the other way.
            Vertex(dest, c);
            Vertex(dest, next);
            Vertex(dest, previous);
            previous = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Rectangle dest, Vector2 p)
    {
        // The texture coordinate follows from the position in the box, so the sweep uncovers a
        // picture that stays still. It must be set before the vertex that uses it.
        Rlgl.TexCoord2f((p.X - dest.X) / dest.Width, (p.Y - dest.Y) / dest.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Vector2 EdgePoint(Rectangle r, float turn)
    {
        var angle = turn * MathF.Tau;
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var half = new Vector2(r.Width / 2, r.Height / 2);
        // Distance along dir to the nearer edge; a zero component never meets its edges. For a
        // 100x60 box at turn 0.125, t = min(70.7, 42.4), which gives the point 30 right of and 30
        // above the centre, on the top edge.
        var t = MathF.Min(dir.X == 0 ? float.MaxValue : half.X / MathF.Abs(dir.X), dir.Y == 0 ? float.MaxValue : half.Y / MathF.Abs(dir.Y));
        return new Vector2(r.X + half.X, r.Y + half.Y) + dir * t;
    }
}
