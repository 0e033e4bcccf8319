using LibVLCSharp.Shared;
using Tinyplay.Engine;
using Tinyplay.Engine.Threading;
using Tinyplay.Engine.Video;

namespace Tinyplay.Desktop.Video;

/// <summary>Video through the system's libvlc, decoded in software into memory and drawn by raylib.</summary>
public sealed class VlcVideoBackend : IVideoBackend, IDisposable
{
    // Subtitles and libvlc's on-screen text are never shown (the app draws its own); without them no player
    // loads the system's fonts, which cost each one about 50 ms of CPU before its first picture.
    private static readonly string[] BaseOptions =
    {
        "--no-xlib", "-q", "--avcodec-hw=none", "--no-video-title-show", "--no-osd", "--no-snapshot-preview",
        "--no-spu", "--text-renderer=tdummy",
        // The app scales the pictures itself; libvlc's converter only runs for a source that is not already I420
        // (or a turned one), where its fast bilinear mode costs a fraction of the default bicubic one.
        "--swscale-mode=0",
        // One decoding thread: frame threads cost about a sixth more CPU on the clips the app plays (720p and
        // 1080p at 30 frames a second, which one thread decodes with room to spare), and each holds its own pictures.
        "--avcodec-threads=1",
        // libvlc resamples every sample, even when the clip's rate is the output's; SoX's resampler then costs a
        // fifth of the default one's CPU, at a quality as good. Any other where it is missing.
        "--audio-resampler=soxr,any",
    };

    private readonly LibVLC _libVlc;
    private readonly List<Task> _closing = new();
    private readonly List<VlcVideoDecoder> _decoders = new();
    private readonly AutoResetEvent _pictureShown = new(false);
    private readonly Log _log;
    private int _warmUpStarted;

    private VlcVideoBackend(LibVLC libVlc, Log log)
    {
        _libVlc = libVlc;
        _log = log;
    }

    /// <summary>
    /// The back end, or null with the reason logged when libvlc cannot be loaded. Sound goes to the
    /// system's output; <paramref name="extraOptions"/> can override that (tests pass <c>--aout=adummy</c>).
    /// </summary>
    public static VlcVideoBackend? TryCreate(Log log, params string[] extraOptions)
    {
        try
        {
            // On Linux LibVLCSharp refuses a folder and loads libvlc.so.5 by name (Debian's is on the loader path).
            Core.Initialize();
            var libVlc = new LibVLC(BaseOptions.Concat(extraOptions).ToArray());
            if (!extraOptions.Any(o => o.StartsWith("--aout", StringComparison.Ordinal)) && !SoundOutput.Likely())
                log.WarnOnce("no-sound-device", "no sound device found; videos play without sound");
            return new VlcVideoBackend(libVlc, log);
        }
        catch (Exception e) when (e is DllNotFoundException or VLCException or TypeInitializationException or EntryPointNotFoundException or InvalidOperationException)
        {
            log.Warn($"libvlc is not available, so videos cannot play: {e.Message}");
            return null;
        }
    }

    /// <summary>The module warm-up; true once it has shown its clip's picture.</summary>
    internal Task<bool> WarmUp { get; private set; } = Task.FromResult(false);

    /// <summary>
    /// Loads libvlc's modules on a worker (see <see cref="VlcWarmUp"/>), for a host that has idle time before
    /// its first video: that video then opens as fast as later ones. Once only.
    /// </summary>
    public void StartWarmUp()
    {
        if (Interlocked.Exchange(ref _warmUpStarted, 1) == 1) return;
        WarmUp = VlcWarmUp.Start(_libVlc, _log);
        Track(WarmUp);
    }

    public IVideoDecoder CreateDecoder(MainThreadQueue mainThread, Log log, Action<VideoEvent> onEvent)
    {
        var decoder = new VlcVideoDecoder(_libVlc, Track, () => _pictureShown.Set(), mainThread, log, onEvent);
        decoder.Disposed += () => _decoders.Remove(decoder);
        _decoders.Add(decoder);
        return decoder;
    }

    /// <summary>Whether any player of this back end is playing now (not paused, stopped, ended or failed). Main thread.</summary>
    public bool IsPlaying => _decoders.Exists(d => d.IsPlaying);

    /// <summary>
    /// Blocks until any player of this back end has a new picture, or the timeout passes; lets a loop that
    /// only shows video sleep between pictures instead of polling.
    /// </summary>
    /// <returns>Whether a picture came.</returns>
    public bool WaitForPicture(TimeSpan timeout) => _pictureShown.WaitOne(timeout);

    /// <summary>Waits (a little) for players still closing on workers, then frees libvlc.</summary>
    public void Dispose()
    {
        Task[] pending;
        lock (_closing) pending = _closing.ToArray();
        // At exit only, and bounded: libvlc must outlive the players still closing.
#pragma warning disable RS0030
        Task.WaitAll(pending, TimeSpan.FromSeconds(5));
#pragma warning restore RS0030
        _libVlc.Dispose();
        _pictureShown.Dispose();
    }

    private void Track(Task closing)
    {
        lock (_closing)
        {
            _closing.RemoveAll(t => t.IsCompleted);
            _closing.Add(closing);
        }
    }
}

/// <summary>Whether a sound server or card is there for libvlc to play into (else it falls back to silence).</summary>
internal static class SoundOutput
{
    public static bool Likely()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native"))
                                               || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        var pulseConfig = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "pulse");
        if (Directory.Exists(pulseConfig)
            && Directory.EnumerateFileSystemEntries(pulseConfig, "*-runtime")
                .Any(link => File.Exists(Path.Combine(link, "native"))))
            return true;
        return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any();
    }
}
