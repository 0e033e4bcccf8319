using System.Numerics;
using Raylib_cs;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Video;
using EngineRect = Tinyplay.Engine.Scene.Rect;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// Draws a video frame into a window rectangle and answers the whole window pixels it covered opaquely (or null);
/// <paramref name="over"/> are boxes and <paramref name="layer"/> what else is drawn over the picture, which it may
/// blend into the picture's pixels, and <paramref name="tinted"/> says whether it did.
/// </summary>
public delegate EngineRect? VideoDraw(VideoFrame frame, EngineRect rect, IReadOnlyList<PictureTint> over, PictureLayer? layer, out bool tinted);

/// <summary>
/// Puts a video frame straight on the window in a window rectangle, with <paramref name="over"/> and
/// <paramref name="layer"/> blended into it, and answers the window pixels it covered; null when it could not.
/// </summary>
public delegate EngineRect? VideoPut(VideoFrame frame, EngineRect rect, IReadOnlyList<PictureTint> over, PictureLayer? layer);

/// <summary>
/// Draws the UI with raylib. Rectangles arrive in design space and are mapped into the window here; the
/// bars of the letterbox are cleared in <see cref="BarColor"/>. Calls are queued and replayed at the end
/// of the frame grouped by texture (<see cref="DrawQueue"/>).
/// </summary>
public sealed class RaylibRenderer : IDrawBackend, IDisposable
{
    private const int GlTriangles = 0x0004;

    // An unchanged screen is still drawn this often: without a compositor, a window uncovered by another
    // keeps what was there until it is drawn.
    private const double RedrawInterval = 0.5;

    // While only parts of the window are drawn, the whole of it is still drawn this often, for the same reason.
    private const double WholeFrameInterval = 2.0;

    // A picture newer than this says its video plays; no frame waits for a picture longer.
    private const double PictureGap = 0.1;

    // Past this share of the window, composing the changed part of the kept screen alone saves too little.
    private const float MaxKeptChangeShare = 0.25f;

    // Past this share of the window, drawing the changed parts alone saves too little to be worth it.
    private const float MaxChangedShare = 0.6f;

    // Whole frames drawn after the window's size changes: the software GL takes the new size only after the next
    // swap, so the first frame at the new size lands in the old buffer, and drawing parts into the new one would
    // leave that frame on the window.
    private const int WholeFramesAfterResize = 3;

    private readonly PictureTextures _pictures = new();
    private readonly RoundedRects _rounded = new();
    private readonly ScaledPictures _scaled = new();
    private readonly FontCache _fonts = new();
    private readonly DrawQueue _queue = new();
    private readonly Stack<int> _clips = new();
    private readonly ScreenUnderVideo _underVideo = new();
    private (int, int, Rgba, Rgba, long) _underVideoKey;
    private EngineRect? _videoCovered;
    // Boxes of one colour over the picture, blended into it by the video drawer, and which calls they are.
    private readonly List<PictureTint> _tints = new();
    private readonly List<int> _tinted = new();
    private readonly List<int> _overRest = new();
    private readonly List<Rectangle> _drawnOver = new();
    // The other calls over the picture that stay as they are, kept as a layer blended into it, and the calls
    // blended either way in their order.
    private readonly PictureLayerTarget _layerTarget = new();
    private readonly List<int> _layered = new();
    private readonly List<Rectangle> _layeredBounds = new();
    private readonly List<int> _blended = new();
    private PictureLayer? _layer;
    private bool _drawingLayer;
    private bool _pictureTinted;
    // The part of the window that holds the video picture and everything drawn over it, when the rest of the
    // window shows the kept screen alone; and the pixels the picture covered there.
    private Rectangle? _windowRegion;
    private Rectangle _windowPicture;
    // Where the kept screen is out of date under the picture, which covers it; composed again once it would show.
    private Rectangle? _keptHidden;
    // Whether the back buffer holds, around the picture, what the last frame put on the window there.
    private bool _regionIntact;
    // Whether this frame's picture is to be put straight on the window, and whether it was.
    private bool _putting;
    private bool _pictureSent;
    // The parts of the window a frame of changes draws, and the one it draws now: calls are cut to it.
    private readonly List<Rectangle> _changedBoxes = new();
    private Rectangle? _within;
    private DesignViewport _viewport = DesignViewport.ForWindow(1280, 720);
    private uint _shapesTexture;
    private uint _customTexture;
    private string? _captureFile;
    private Log? _log;
    private double _drawnAt = double.NegativeInfinity;
    private double _presentedAt = double.NegativeInfinity;
    private double _frameEnd;
    private (int, int) _drawnSize;
    private int _wholeFramesLeft;
    private (Rgba, Rgba) _drawnBackdrop;
    private long _drawnUnloads;
    private object? _pacingPicture;
    private long _pacingVersion;
    private double _pictureMovedAt = double.NegativeInfinity;

    public Rgba BarColor { get; set; } = new(40, 44, 60);
    public Rgba ClearColor { get; set; } = new(250, 246, 238);
    public int FramesDrawn { get; private set; }

    /// <summary>Frames that asked for exactly the picture already on the screen, so were not drawn again.</summary>
    public int FramesSkipped { get; private set; }

    /// <summary>Frames that drew and put on the window only the video picture and what lies over it, the rest left as it was.</summary>
    public int RegionsPresented { get; private set; }

    /// <summary>Of those, the frames that drew and put on the window the picture alone, what lies around it left as it was.</summary>
    public int PicturesAlonePresented { get; private set; }

    /// <summary>Frames that drew and put on the window only the parts of the screen that changed.</summary>
    public int ChangesPresented { get; private set; }

    /// <summary>Whether a frame that changes only a few parts of the screen draws and puts on the window those alone.</summary>
    public bool PresentChangesOnly { get; set; } = true;

    /// <summary>Whether boxes of one colour over a video picture are blended into its pixels rather than drawn over it.</summary>
    public bool TintPictures { get; set; } = true;

    /// <summary>Whether large opaque pictures drawn scaled are kept at that size and copied into place.</summary>
    public bool KeepScaledPictures { get; set; } = true;

    /// <summary>Pictures copied into place from their kept size instead of drawn.</summary>
    public long PicturesCopied => _scaled.Copies;

    /// <summary>Frames whose video picture had boxes or a layer over it blended into its pixels.</summary>
    public int PicturesTinted { get; private set; }

    /// <summary>Times what stays over a video picture was drawn into its layer.</summary>
    public long LayersDrawn => _layerTarget.Drawn;

    /// <summary>Times the screen under a video picture was composed again instead of copied from the last frame's.</summary>
    public long UnderVideoComposed => _underVideo.Composed;

    /// <summary>Of those, the times only the part of it that changed was composed.</summary>
    public long UnderVideoPartsComposed { get; private set; }

    /// <summary>The frame rate the window runs at (0: unlimited), so a frame that is not drawn still takes its time.</summary>
    public Func<int> FrameRate { get; set; } = () => 60;

    /// <summary>The next frame is drawn and put on the window whole (part of the window was uncovered).</summary>
    public void DrawWholeNextFrame() => _wholeFramesLeft = Math.Max(_wholeFramesLeft, 1);

    /// <summary>Called right before each poll of the window's events (after the frame's wait).</summary>
    public Action? BeforePoll { get; set; }
    public DesignViewport Viewport => _viewport;

    /// <summary>GL draw groups the last frame needed (a measure of batching).</summary>
    public int LastBatchCount => _queue.LastBatchCount;

    /// <summary>
    /// Draws a video frame into a window rectangle and answers the whole window pixels it covered opaquely (or
    /// null); the video player's uploader plugs in here.
    /// </summary>
    public VideoDraw? VideoDrawer { get; set; }

    /// <summary>
    /// Puts a video frame straight on the window, without GL, where the window allows it; answers the window
    /// pixels it covered, or null when it did not (the frame is then drawn).
    /// </summary>
    public VideoPut? VideoPutter { get; set; }

    /// <summary>Of the pictures put on the window alone, those put straight on it by <see cref="VideoPutter"/>.</summary>
    public int PicturesPut { get; private set; }

    public Log? Log
    {
        get => _log;
        set => _log = _pictures.Log = _fonts.Log = value;
    }

    /// <summary>Why the last asked-for capture was not saved; null once it was.</summary>
    public string? CaptureProblem { get; private set; }

    /// <summary>Saves the next frame as a PNG, read back before the buffers swap.</summary>
    public void CaptureNextFrame(string file)
    {
        _captureFile = file;
        CaptureProblem = "no frame was drawn";
    }

    public void BeginFrame()
    {
        _viewport = DesignViewport.ForWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _shapesTexture = Raylib.GetShapesTexture().Id;
        _customTexture = uint.MaxValue;
        _pictures.NextFrame();
        if (KeepScaledPictures) _scaled.NextFrame(_pictures.Unloads);
        _clips.Clear();
        // Nothing is drawn into the bars.
        PushClip(new EngineRect(0, 0, DesignViewport.DesignSize.X, DesignViewport.DesignSize.Y));
    }

    // Only the letterbox gets the bar colour: a full-screen fill costs a frame's worth of blending on software GL.
    private void DrawBars()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var bar = BarColor.ToRaylib();
        var o = _viewport.Offset;
        if (o.X >= 0.5f)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, o.X, h), bar);
            Raylib.DrawRectangleRec(new Rectangle(w - o.X, 0, o.X, h), bar);
        }
        if (o.Y >= 0.5f)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, w, o.Y), bar);
            Raylib.DrawRectangleRec(new Rectangle(0, h - o.Y, w, o.Y), bar);
        }
    }

    public void EndFrame()
    {
        var now = Raylib.GetTime();
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var backdrop = (ClearColor, BarColor);
        if (size != _drawnSize) _wholeFramesLeft = WholeFramesAfterResize;
        var wholeFrame = _wholeFramesLeft > 0;
        if (!wholeFrame && _captureFile == null && size == _drawnSize && backdrop == _drawnBackdrop && now - _presentedAt < RedrawInterval
            && _queue.MatchesLastFrame())
        {
            SkipFrame(now);
            return;
        }
        if (!wholeFrame && WaitsForPicture(now) && _captureFile == null && size == _drawnSize && backdrop == _drawnBackdrop)
        {
            SkipFrame(now);
            return;
        }
        Raylib.BeginDrawing();
        var region = default(Rectangle?);
        if (_queue.SplitAtCustom(out var under, out var video, out var over)
            && size == (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) && _underVideo.CanKeep(size.Item1, size.Item2))
        {
            if (!wholeFrame && TryPresentRegion(under, video, over, size, backdrop, now)) return;
            DrawOverKeptScreen(under, video, over, size, backdrop);
            // The window now shows the kept screen but around the picture: the next frames may change that part only.
            if (CoveredByPicture(video) is { } covered && _videoCovered != null)
            {
                region = Around(covered, over);
                _windowPicture = covered;
            }
            _queue.EndFrame();
        }
        else
        {
            _queue.ForgetKept();
            if (!wholeFrame && TryPresentChanges(size, backdrop, now)) return;
            Raylib.ClearBackground(ClearColor.ToRaylib());
            DrawBars();
            _queue.Flush(Execute, ApplyClip);
        }
        Raylib.EndScissorMode();
        if (_captureFile != null) Capture();
        // raylib's end of drawing, with the wait of the frame rate between the swap and the poll, not before the
        // swap, so the frame shows at once.
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        WaitForNextTick(Raylib.GetTime());
        BeforePoll?.Invoke();
        Raylib.PollInputEvents();
        FramesDrawn++;
        _drawnAt = _presentedAt = now;
        _drawnSize = size;
        _drawnBackdrop = backdrop;
        _drawnUnloads = _pictures.Unloads;
        _windowRegion = region;
        _regionIntact = false;
        if (wholeFrame) _wholeFramesLeft--;
    }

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

    // A still screen is not drawn again: on software GL that is most of the app's CPU. Input is still read,
    // and the frame still takes its share of time so the loop does not spin.
    private void SkipFrame(double now)
    {
        _queue.Discard();
        FramesSkipped++;
        WaitForNextTick(now);
        BeforePoll?.Invoke();
        Raylib.PollInputEvents();
    }

    // A frame that bypasses raylib's end of drawing keeps the frame rate itself.
    private void WaitForNextTick(double now)
    {
        // No rate (0) means as fast as it goes, as raylib takes it.
        var rate = FrameRate();
        if (rate > 0)
        {
            var period = 1.0 / rate;
            var wait = _frameEnd + period - now;
            // A plain sleep: raylib's wait spins through the last part of it, and the loop has nothing to do.
#pragma warning disable RS0030
            if (wait > 0 && wait <= period) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Round(wait * 1000)));
#pragma warning restore RS0030
        }
        _frameEnd = Raylib.GetTime();
    }

    private void Capture()
    {
        var file = _captureFile!;
        _captureFile = null;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir != null) Directory.CreateDirectory(dir);
            CaptureProblem = Raylib.ExportImage(image, file) ? null : "raylib could not write the file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            CaptureProblem = e.Message;
        }
        Raylib.UnloadImage(image);
    }

    private int Clip => _clips.Peek();

    public void FillRect(EngineRect rect, Rgba color)
    {
        var dest = _viewport.ToWindow(rect).ToRaylib();
        _queue.Add(new DrawCommand { Op = DrawOp.Rect, TextureId = _shapesTexture, Clip = Clip, Bounds = dest, Dest = dest, Color = color.ToRaylib() });
    }

    public void FillRoundedRect(EngineRect rect, float radius, Rgba color)
    {
        var dest = _viewport.ToWindow(rect).ToRaylib();
        if (!_rounded.TryGet(dest, radius * _viewport.Scale, out var texture, out var patch))
        {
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
        if (px < 4 || text.Length == 0) return;
        var atlas = FontCache.Bucket((int)MathF.Round(px));
        var font = _fonts.Get(style.Font, atlas);
        var box = _viewport.ToWindow(rect);
        var layout = _fonts.Layout(font, style.Font, text, atlas, px, (int)box.Width, style.Wrap);
        var lineHeight = px * 1.15f;
        var total = lineHeight * layout.Lines.Length;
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
        return Raylib.MeasureTextEx(_fonts.Get(font, atlas), text, px, 0) / _viewport.Scale;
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
        if (_within is { } within) clip = DrawQueue.Intersect(clip, within);
        if (!_scaled.TryCopy(c, _pictures.IsOpaque(c.TextureId), Scissor(clip).ToRaylib(), Rlgl.GetActiveFramebuffer(), height)) return false;
        ApplyClip(clip);
        return true;
    }

    private static void ApplyClip(Rectangle r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
    }

    // A clockwise sweep from 12 o'clock: a fan of thin triangles from the centre to points on the box's edge.
    private static void DrawRadial(Texture2D texture, Rectangle dest, float amount, Color tint)
    {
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
        Rlgl.TexCoord2f((p.X - dest.X) / dest.Width, (p.Y - dest.Y) / dest.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Vector2 EdgePoint(Rectangle r, float turn)
    {
        var angle = turn * MathF.Tau;
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var half = new Vector2(r.Width / 2, r.Height / 2);
        var t = MathF.Min(dir.X == 0 ? float.MaxValue : half.X / MathF.Abs(dir.X), dir.Y == 0 ? float.MaxValue : half.Y / MathF.Abs(dir.Y));
        return new Vector2(r.X + half.X, r.Y + half.Y) + dir * t;
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _scaled.Dispose();
        _layerTarget.Dispose();
        _underVideo.Dispose();
        _rounded.Dispose();
        _fonts.Dispose();
    }
}
