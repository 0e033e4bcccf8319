using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using Tinyplay.Engine;
using Tinyplay.Engine.Threading;

namespace Tinyplay.Desktop.Video;

/// <summary>
/// One opened file: its libvlc player, media and picture buffers. libvlc's callbacks and events only
/// touch the buffers and post to the main thread; every libvlc call is made from the main thread
/// (or, when the session is thrown away, from a worker), never from inside a callback.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "Freed by DisposeInBackground, once libvlc has stopped writing into it.")]
internal sealed unsafe class VlcSession
{
    private readonly MainThreadQueue _mainThread;
    private readonly Action<VlcSession, int, VlcSignal> _onSignal;
    private readonly Action _pictureShown;
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private long _runDisplayed;
    private volatile int _run;
    private volatile int _trackWidth;
    private volatile int _trackHeight;
    // Both floats in one word, so libvlc's thread never reads half of a change.
    private long _displayBox;

    /// <param name="mediaOptions">libvlc options for this file only (":name=value").</param>
    public VlcSession(LibVLC libVlc, string path, MainThreadQueue mainThread, Action<VlcSession, int, VlcSignal> onSignal, Action pictureShown,
        params string[] mediaOptions)
    {
        _mainThread = mainThread;
        _onSignal = onSignal;
        _pictureShown = pictureShown;
        Path = path;
        Media = new Media(libVlc, path, FromType.FromPath);
        foreach (var option in mediaOptions) Media.AddOption(option);
        Player = new MediaPlayer(libVlc) { Media = Media, EnableHardwareDecoding = false };
        // Delegates live in fields: libvlc holds only their native thunks.
        _format = OnFormat;
        _cleanup = OnCleanup;
        _lock = OnLock;
        _display = OnDisplay;
        Player.SetVideoFormatCallbacks(_format, _cleanup);
        Player.SetVideoCallbacks(_lock, null, _display);
        Player.Playing += (_, _) => Signal(VlcSignal.Playing);
        Player.EndReached += (_, _) => Signal(VlcSignal.EndReached);
        Player.EncounteredError += (_, _) => Signal(VlcSignal.Error);
    }

    public string Path { get; }
    public Media Media { get; }
    public MediaPlayer Player { get; }
    public VlcFrameBuffers Buffers { get; } = new();

    // libvlc's pictures at their own size, and the scaler that brings them to the box.
    private readonly VlcPlanarPictures _planar = new();
    private I420Scaler? _scaler;

    /// <summary>Which playback from the beginning this is; signals of an older one are stale.</summary>
    public int Run => _run;

    /// <summary>Pictures libvlc displayed in this playback.</summary>
    public long RunDisplayed => Interlocked.Read(ref _runDisplayed);

    /// <summary>Starts counting a new playback; only call while libvlc is not playing.</summary>
    public void BeginRun()
    {
        Interlocked.Exchange(ref _runDisplayed, 0);
        _run++;
    }

    /// <summary>The picture size of the video track as displayed (turned upright), which libvlc's format callback pads.</summary>
    public void SetTrackSize(int width, int height)
    {
        _trackWidth = width;
        _trackHeight = height;
    }

    /// <summary>
    /// The box the pictures will be shown fitted into, in window pixels (0 when unknown). Each picture is scaled to
    /// it on libvlc's thread as it is displayed, which the window copies pixel for pixel; a box that changes while
    /// the video plays (the window filling the screen) has the next picture scaled to its new size.
    /// </summary>
    public void SetDisplayBox(float width, float height) =>
        Interlocked.Exchange(ref _displayBox, (long)BitConverter.SingleToUInt32Bits(width) << 32 | BitConverter.SingleToUInt32Bits(height));

    /// <summary>The picture size to ask libvlc for: the upright track fitted into the display box, on whole pixels.</summary>
    internal static (int Width, int Height) ScaledToBox(int trackWidth, int trackHeight, float boxWidth, float boxHeight)
    {
        if (trackWidth <= 0 || trackHeight <= 0 || !(boxWidth >= MinSide && boxHeight >= MinSide)
            || boxWidth > MaxSide || boxHeight > MaxSide)
            return (trackWidth, trackHeight);
        var scale = MathF.Min(boxWidth / trackWidth, boxHeight / trackHeight);
        // Whole blocks of sixteen keep the scaler's rows on its vector code.
        var w = Math.Max(WidthStep, (int)(trackWidth * scale) / WidthStep * WidthStep);
        var h = Math.Max(1, (int)MathF.Round(w * (float)trackHeight / trackWidth));
        return (w, h);
    }

    /// <summary>The scaled picture's width is a multiple of this; the picture is then up to this much narrower than its box.</summary>
    public const int WidthStep = 16;

    private const float MinSide = 16;
    private const float MaxSide = 8192;

    /// <summary>Stops and frees everything on a worker, so a slow stop never holds up a frame.</summary>
    public Task DisposeInBackground(Log log) => Task.Run(() => DisposeNow(log));

    private void DisposeNow(Log log)
    {
        try
        {
            Player.Stop();
            Player.Dispose();
            Media.Dispose();
        }
        catch (Exception e)
        {
            log.Warn($"closing video '{Path}' failed: {e.Message}");
        }
        finally
        {
            Buffers.Dispose();
            _planar.Dispose();
            NativeHeap.Trim();
        }
    }

    private void Signal(VlcSignal signal)
    {
        var run = _run;
        _mainThread.Post(() => _onSignal(this, run, signal));
    }

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        // libvlc first offers hardware surfaces (VA-API, VDPAU) even with hardware decoding off; they cannot be
        // read into memory, so refuse them at once and it moves on to software pictures sooner.
        if (Marshal.PtrToStringAnsi(chroma, 4) is "VAOP" or "VDV0" or "VDV2" or "VDV4") return 0;
        // Take the track's size only where it is the proposal without its padding; a rotated or rescaled
        // picture keeps what libvlc proposes.
        var w = (int)width;
        var h = (int)height;
        var trackWidth = _trackWidth;
        var trackHeight = _trackHeight;
        if (IsPadding(trackWidth, w) && IsPadding(trackHeight, h))
        {
            w = trackWidth;
            h = trackHeight;
        }
        if (w <= 0 || h <= 0) return 0;
        // libvlc hands over its pictures at their own size, unconverted; they are scaled to the box as displayed.
        var (scaledWidth, scaledHeight) = (w, h);
        var box = Interlocked.Read(ref _displayBox);
        if (trackWidth > 0 && trackHeight > 0 && box != 0)
            (scaledWidth, scaledHeight) = ScaledToBox(trackWidth, trackHeight, BitConverter.UInt32BitsToSingle((uint)(box >> 32)), BitConverter.UInt32BitsToSingle((uint)box));
        var layout = new I420Layout(w, h);
        Marshal.Copy(System.Text.Encoding.ASCII.GetBytes(I420Layout.Chroma), 0, chroma, 4);
        width = (uint)w;
        height = (uint)h;
        layout.Describe(ref pitches, ref lines);
        _planar.Configure(layout);
        ScaleTo(w, h, scaledWidth, scaledHeight);
        return 1;
    }

    private void ScaleTo(int sourceWidth, int sourceHeight, int width, int height)
    {
        if (_scaler is not { } s || (s.SourceWidth, s.SourceHeight, s.Width, s.Height) != (sourceWidth, sourceHeight, width, height))
            _scaler = new I420Scaler(sourceWidth, sourceHeight, width, height);
        Buffers.Configure(width, height, width * 4);
    }

    // The scaler for the box as it is now: one made for another size is made again, with buffers to match.
    private I420Scaler? ScalerForBox()
    {
        var scaler = _scaler;
        var box = Interlocked.Read(ref _displayBox);
        if (scaler == null || box == 0 || _trackWidth <= 0 || _trackHeight <= 0) return scaler;
        var (width, height) = ScaledToBox(_trackWidth, _trackHeight, BitConverter.UInt32BitsToSingle((uint)(box >> 32)), BitConverter.UInt32BitsToSingle((uint)box));
        if ((width, height) == (scaler.Width, scaler.Height)) return scaler;
        ScaleTo(scaler.SourceWidth, scaler.SourceHeight, width, height);
        return _scaler;
    }

    private static bool IsPadding(int real, int proposed) => real > 0 && real <= proposed && proposed - real < 64;

    private void OnCleanup(ref IntPtr opaque)
    {
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes) => _planar.Lock(planes);

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        var scaler = ScalerForBox();
        var back = Buffers.Back;
        if (scaler == null || back == IntPtr.Zero || !_planar.TryGet(picture, out var planes)) return;
        scaler.Convert(planes, (byte*)back, Buffers.Stride);
        Buffers.Present();
        if (Interlocked.Increment(ref _runDisplayed) == 1) Signal(VlcSignal.FirstPicture);
        _pictureShown();
    }
}

internal enum VlcSignal
{
    Playing,
    FirstPicture,
    EndReached,
    Error,
}
