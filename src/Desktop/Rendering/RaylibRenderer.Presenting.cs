using Raylib_cs;
using Tinyplay.Engine.Rendering;
using EngineRect = Tinyplay.Engine.Scene.Rect;

namespace Tinyplay.Desktop.Rendering;

// Frames that draw and put on the window only part of it: the video's picture and what lies over it, or the few
// parts of a screen that changed.
public sealed partial class RaylibRenderer
{
    // While only the picture and what is drawn over it change, in the same place as last frame, that part alone is
    // drawn and put on the window; the whole window is still drawn now and then (an uncovered window keeps what
    // was there until then).
    private bool TryPresentRegion(IReadOnlyList<int> under, int video, IReadOnlyList<int> over, (int, int) size, (Rgba, Rgba) backdrop, double now)
    {
        if (_windowRegion is not { } last || _captureFile != null || size != _drawnSize || backdrop != _drawnBackdrop
            || now - _drawnAt >= WholeFrameInterval || !PartialPresent.Available) return false;
        if ((size.Item1, size.Item2, backdrop.Item1, backdrop.Item2, _pictures.Unloads) != _underVideoKey || !_queue.MatchesKept(under)) return false;
        if (!DrawQueue.Same(Around(_windowPicture, over), last)) return false;
        _videoCovered = null;
        SortOver(video, over);
        // Nothing around the picture changes: it may go straight on the window, GL's back buffer left behind.
        _putting = VideoPutter != null && _regionIntact && AroundUnchanged(_windowPicture);
        _pictureSent = false;
        DrawPicture(video);
        _putting = false;
        // A picture that no longer fills the same pixels leaves some of the region unknown: the whole frame then.
        if (CoveredByPicture(video) is not { } covered || !DrawQueue.Same(covered, _windowPicture)) return false;
        if (_pictureSent)
        {
            Raylib.EndScissorMode();
            RegionsPresented++;
            PicturesAlonePresented++;
            PicturesPut++;
            EndPartialFrame(now);
            return true;
        }
        var put = last;
        // What was to be blended into the picture was drawn over it instead when the picture is shown scaled (its box
        // changed since the video was opened): it is drawn again below, or the picture would cover it.
        if (_regionIntact && (_pictureTinted || _blended.Count == 0) && AroundUnchanged(covered))
        {
            put = covered;
            PicturesAlonePresented++;
        }
        else
        {
            _underVideo.CopyToWindow(covered, last);
            ReplayOver(over, covered);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        PartialPresent.Copy((int)put.X, (int)put.Y, (int)put.Width, (int)put.Height, size.Item2);
        _regionIntact = true;
        RegionsPresented++;
        EndPartialFrame(now);
        return true;
    }

    // A frame that put only part of the window on it, past raylib's end of drawing.
    private void EndPartialFrame(double now)
    {
        _queue.EndFrame();
        FramesDrawn++;
        _presentedAt = now;
        WaitForNextTick(Raylib.GetTime());
        BeforePoll?.Invoke();
        Raylib.PollInputEvents();
    }

    // Whether the region around the picture would be drawn as the last frame drew it: everything over the picture
    // is blended into it, and what of it reaches past the picture is as it was. The back buffer still holds that
    // part, so the picture alone is drawn and put on the window.
    private bool AroundUnchanged(Rectangle picture)
    {
        if (_overRest.Count > 0) return false;
        foreach (var i in _blended)
        {
            if (!Inside(_queue[i].Bounds, picture) && !_queue.SameAsLastFrame(i)) return false;
        }
        return true;
    }

    // When a few small parts of a screen change (a pressed tile, a sparkle, an animated icon), only they are drawn
    // again and put on the window: on a software rasteriser a whole frame of the main screen costs tens of
    // milliseconds of CPU.
    private bool TryPresentChanges((int, int) size, (Rgba, Rgba) backdrop, double now)
    {
        if (!PresentChangesOnly || _captureFile != null || size != _drawnSize || backdrop != _drawnBackdrop
            || now - _drawnAt >= WholeFrameInterval || _pictures.Unloads != _drawnUnloads
            || size != (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) || !PartialPresent.Available) return false;
        if (!_queue.ChangedSinceLastFrame(out var boxes)) return false;
        var window = new Rectangle(0, 0, size.Item1, size.Item2);
        _changedBoxes.Clear();
        var area = 0f;
        foreach (var b in boxes)
        {
            var box = DrawQueue.Intersect(b, window);
            if (box.Width <= 0 || box.Height <= 0) continue;
            _changedBoxes.Add(box);
            area += box.Width * box.Height;
        }
        if (area > window.Width * window.Height * MaxChangedShare) return false;
        foreach (var box in _changedBoxes)
        {
            ApplyClip(box);
            Raylib.ClearBackground(ClearColor.ToRaylib());
            DrawBars();
            _within = box;
            _queue.ReplayWithin(box, Execute, ApplyClip);
            _within = null;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        // All boxes drawn first: the first copy waits for the rasteriser once, the others find nothing to wait for.
        foreach (var box in _changedBoxes)
            PartialPresent.Copy((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height, size.Item2);
        _windowRegion = null;
        _regionIntact = false;
        ChangesPresented++;
        EndPartialFrame(now);
        return true;
    }

    // While a video plays, what changes around its picture between two of its pictures waits for the next one: a
    // fade drawn at the picture's rate looks the same over a moving picture, and costs half as much.
    private bool WaitsForPicture(double now)
    {
        var video = _queue.FirstCustom();
        if (video < 0) return false;
        var c = _queue[video];
        if (!ReferenceEquals(c.CustomKey, _pacingPicture) || c.CustomVersion != _pacingVersion)
        {
            (_pacingPicture, _pacingVersion, _pictureMovedAt) = (c.CustomKey, c.CustomVersion, now);
            return false;
        }
        return now - _pictureMovedAt < PictureGap && now - _presentedAt < PictureGap;
    }

    // The picture and what is drawn over it, on whole pixels.
    private Rectangle Around(Rectangle picture, IReadOnlyList<int> over)
    {
        var left = picture.X;
        var top = picture.Y;
        var right = picture.X + picture.Width;
        var bottom = picture.Y + picture.Height;
        foreach (var i in over)
        {
            var b = _queue[i].Bounds;
            left = MathF.Min(left, b.X);
            top = MathF.Min(top, b.Y);
            right = MathF.Max(right, b.X + b.Width);
            bottom = MathF.Max(bottom, b.Y + b.Height);
        }
        left = MathF.Floor(left);
        top = MathF.Floor(top);
        return new Rectangle(left, top, MathF.Ceiling(right) - left, MathF.Ceiling(bottom) - top);
    }

    private Rectangle? CoveredByPicture(int video)
    {
        if (_videoCovered is not { } c) return null;
        var covered = DrawQueue.Intersect(c.ToRaylib(), _queue.ClipRect(_queue[video].Clip));
        return covered.Width > 0 && covered.Height > 0 ? covered : null;
    }

    // While a video plays, most frames change nothing but its picture: what lies under it is composed once and
    // copied back, then the picture and whatever is drawn over it (the controls) are drawn as usual.
    // Calls beside the picture that nothing over it touches (the banner, a corner button) are kept with it.
    private void DrawOverKeptScreen(IReadOnlyList<int> under, int video, IReadOnlyList<int> over, (int, int) size, (Rgba, Rgba) backdrop)
    {
        // The picture first: the copy then leaves out what it covered, often most of the window, and what changed
        // under it need not be composed.
        _videoCovered = null;
        ReplayPicture(video, over);
        var covered = _videoCovered is { } c ? DrawQueue.Intersect(c.ToRaylib(), _queue.ClipRect(_queue[video].Clip)) : default;
        var key = (size.Item1, size.Item2, backdrop.Item1, backdrop.Item2, _pictures.Unloads);
        var hiddenShows = _keptHidden is { } hidden && !Inside(hidden, covered);
        if (key != _underVideoKey || hiddenShows || !_queue.MatchesKept(under))
        {
            _underVideo.BeginCompose();
            // A call beside the picture joins the kept screen when it stops changing and leaves it when it changes
            // again (the home button as the controls fade), and the dark box under a video leaves as its first
            // picture comes: only their parts outside the picture are composed again.
            if (key == _underVideoKey && !hiddenShows && _queue.DiffersFromKept(under, out var changed) && ComposeAround(under, changed, covered, size))
            {
                var hiddenNow = DrawQueue.Intersect(changed, covered);
                if (hiddenNow.Width > 0 && hiddenNow.Height > 0)
                    _keptHidden = _keptHidden is { } before ? DrawQueue.Union(before, hiddenNow) : hiddenNow;
                UnderVideoPartsComposed++;
            }
            else
            {
                // The clip the picture left would keep the clear and the bars inside it: the bars stayed black.
                Raylib.EndScissorMode();
                Raylib.ClearBackground(ClearColor.ToRaylib());
                DrawBars();
                _queue.Replay(under, Execute, ApplyClip);
                _keptHidden = null;
            }
            _underVideo.EndCompose();
            _queue.Keep(under);
            _underVideoKey = key;
        }
        _underVideo.CopyToWindow(covered);
        if (_videoCovered == null) ReplayPicture(video, over);
        ReplayOver(over, covered);
    }

    // Composes the kept screen again within the changed box but where the picture covers it, when that is a small
    // part of the window; false when it is not (compose it whole).
    private bool ComposeAround(IReadOnlyList<int> under, Rectangle changed, Rectangle picture, (int, int) size)
    {
        var parts = Around(changed, picture);
        var area = 0f;
        foreach (var part in parts) area += part.Width * part.Height;
        if (area > size.Item1 * size.Item2 * MaxKeptChangeShare) return false;
        foreach (var part in parts)
        {
            if (part.Width <= 0 || part.Height <= 0) continue;
            ApplyClip(part);
            Raylib.ClearBackground(ClearColor.ToRaylib());
            DrawBars();
            _within = part;
            _queue.ReplayWithin(under, part, Execute, ApplyClip);
            _within = null;
        }
        return true;
    }

    // The box but the hole, as up to four boxes: above, below, left and right of it.
    private static Rectangle[] Around(Rectangle box, Rectangle hole)
    {
        var h = DrawQueue.Intersect(hole, box);
        if (h.Width <= 0 || h.Height <= 0) return [box];
        float left = box.X, top = box.Y, right = box.X + box.Width, bottom = box.Y + box.Height;
        float hl = h.X, ht = h.Y, hr = h.X + h.Width, hb = h.Y + h.Height;
        return
        [
            new Rectangle(left, top, right - left, ht - top),
            new Rectangle(left, hb, right - left, bottom - hb),
            new Rectangle(left, ht, hl - left, hb - ht),
            new Rectangle(hr, ht, right - hr, hb - ht),
        ];
    }

    private static bool Inside(Rectangle inner, Rectangle outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    // The picture, with what is drawn over it and stays as it is from frame to frame blended into its pixels when
    // nothing still drawn over it touches it before: boxes of one colour computed on the CPU, the rest (icons,
    // labels) drawn once into a layer. On a software rasteriser the player's controls cost more drawn over every
    // picture than the rest of the frame. A call that changes from frame to frame would have the picture uploaded
    // again with each change, so is drawn over it (a moving seek bar), unless it is a box large enough that drawing
    // it costs more than the upload (the controls' band as it fades).
    private void ReplayPicture(int video, IReadOnlyList<int> over)
    {
        SortOver(video, over);
        DrawPicture(video);
    }

    // Which of the calls over the picture are blended into it as boxes, which as the layer, and which are drawn over it.
    private void SortOver(int video, IReadOnlyList<int> over)
    {
        _tints.Clear();
        _tinted.Clear();
        _layered.Clear();
        _layeredBounds.Clear();
        _blended.Clear();
        _overRest.Clear();
        _drawnOver.Clear();
        var picture = _queue[video].Bounds;
        // A new picture is uploaded anyway: a box that moves with it (the seek bar) is blended in at no extra cost.
        var fresh = !_queue.SameAsLastFrame(video);
        foreach (var i in over)
        {
            var c = _queue[i];
            var radius = 0;
            var plain = (c.Op == DrawOp.Rect && c.TextureId == _shapesTexture)
                        || (c.Op == DrawOp.NPatch && _rounded.TryRadius(c.TextureId, out radius));
            var steady = _queue.SameAsLastFrame(i);
            var blend = TintPictures && c.Op != DrawOp.Custom && DrawQueue.Touch(c.Bounds, picture) && !TouchesAny(_drawnOver, c.Bounds);
            // The boxes are blended before the layer: one laid over a call of the layer would end up under it.
            if (blend && plain && (steady || fresh || LargeOver(c.Bounds, picture)) && !TouchesAny(_layeredBounds, c.Bounds))
            {
                _tints.Add(new PictureTint(c.Dest.ToEngine(), Scissor(_queue.ClipRect(c.Clip)), radius,
                    new Rgba(c.Color.R, c.Color.G, c.Color.B, c.Color.A)));
                _tinted.Add(i);
                _blended.Add(i);
            }
            else if (blend && steady)
            {
                _layered.Add(i);
                _layeredBounds.Add(c.Bounds);
                _blended.Add(i);
            }
            else
            {
                _overRest.Add(i);
                _drawnOver.Add(c.Bounds);
            }
        }
        _layer = null;
        if (_layered.Count > 0) _layer = DrawLayer();
    }

    private void DrawPicture(int video)
    {
        _pictureTinted = false;
        _queue.Replay(video, Execute, ApplyClip);
        if (_pictureTinted) PicturesTinted++;
        _tints.Clear();
    }

    // An eighth of the picture: a translucent box that large costs the rasteriser more than the picture's upload.
    private static bool LargeOver(Rectangle box, Rectangle picture)
    {
        var over = DrawQueue.Intersect(box, picture);
        return over.Width * over.Height * 8 >= picture.Width * picture.Height;
    }

    // Without a layer its calls are drawn over the picture, in their order among the others.
    private PictureLayer? DrawLayer()
    {
        _drawingLayer = true;
        var layer = _layerTarget.Get(_queue, _layered, _pictures.Unloads, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), Execute, ApplyClip);
        _drawingLayer = false;
        if (layer != null) return layer;
        _overRest.AddRange(_layered);
        _overRest.Sort();
        _blended.Clear();
        _blended.AddRange(_tinted);
        _layered.Clear();
        return null;
    }

    private static bool TouchesAny(List<Rectangle> boxes, Rectangle r)
    {
        foreach (var b in boxes)
            if (DrawQueue.Touch(b, r)) return true;
        return false;
    }

    // What is drawn over the picture; of the calls blended into it, only what lies outside it.
    private void ReplayOver(IReadOnlyList<int> over, Rectangle picture)
    {
        if (!_pictureTinted || picture.Width <= 0)
        {
            _queue.Replay(over, Execute, ApplyClip);
            return;
        }
        foreach (var i in _blended)
        {
            var c = _queue[i];
            var s = Scissor(_queue.ClipRect(c.Clip));
            float left = picture.X, top = picture.Y, right = picture.X + picture.Width, bottom = picture.Y + picture.Height;
            DrawClipped(c, s, s.X, s.Y, s.Right, MathF.Min(top, s.Bottom));
            DrawClipped(c, s, s.X, MathF.Max(bottom, s.Y), s.Right, s.Bottom);
            DrawClipped(c, s, s.X, top, MathF.Min(left, s.Right), bottom);
            DrawClipped(c, s, MathF.Max(right, s.X), top, s.Right, bottom);
        }
        _queue.Replay(_overRest, Execute, ApplyClip);
    }

    private void DrawClipped(DrawCommand c, EngineRect scissor, float left, float top, float right, float bottom)
    {
        left = MathF.Max(left, scissor.X);
        top = MathF.Max(top, scissor.Y);
        right = MathF.Min(right, scissor.Right);
        bottom = MathF.Min(bottom, scissor.Bottom);
        if (right <= left || bottom <= top || !DrawQueue.Touch(c.Bounds, new Rectangle(left, top, right - left, bottom - top))) return;
        ApplyClip(new Rectangle(left, top, right - left, bottom - top));
        Execute(c);
        Rlgl.DrawRenderBatchActive();
    }

    // The whole pixels a clip leaves, as the scissor is set.
    private static EngineRect Scissor(Rectangle r) => DrawQueue.WholePixels(r).ToEngine();
}
