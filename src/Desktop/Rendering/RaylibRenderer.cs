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
public sealed partial class RaylibRenderer : IDrawBackend, IDisposable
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

    /// <summary>The faces text is drawn with.</summary>
    internal FontCache Fonts => _fonts;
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

    public static readonly Rgba DefaultBarColor = new(40, 44, 60);
    public Rgba BarColor { get; set; } = DefaultBarColor;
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
        _fonts.ReleaseRetired();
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
