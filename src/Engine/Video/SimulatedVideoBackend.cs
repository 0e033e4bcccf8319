using Tinyplay.Engine.Threading;

namespace Tinyplay.Engine.Video;

/// <summary>
/// Decoders with a simulated timeline, for headless hosts and tests: a video lasts its duration and
/// shows a new frame at the clip's rate, moved on by the frame loop's real time. A duration given
/// with <see cref="SetDuration"/> wins (unless the file existed then and is gone now, as a deleted file is an
/// error to a real decoder); otherwise the file must exist and is probed (MP4 header),
/// falling back to <see cref="DefaultDuration"/>; a file neither yields is reported as an error. A probed
/// file cut short in its media data plays only the part it holds, then ends as a real decoder does there.
/// </summary>
public sealed class SimulatedVideoBackend : IVideoBackend
{
    private readonly Dictionary<string, (double Seconds, bool Existed)> _durations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Width, int Height)> _sizes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _withoutPictures = new(StringComparer.Ordinal);

    public double FrameRate { get; init; } = 30;

    /// <summary>The length of a file that exists but cannot be probed; null makes such files errors.</summary>
    public double? DefaultDuration { get; set; }

    public void SetDuration(string path, double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        var full = Path.GetFullPath(path);
        _durations[full] = (seconds, File.Exists(full));
    }

    /// <summary>The size of the pictures <paramref name="path"/> shows; 16×9 unless set.</summary>
    public void SetPictureSize(string path, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        _sizes[Path.GetFullPath(path)] = (width, height);
    }

    /// <summary><paramref name="path"/> plays (its clock runs to its end) but never shows a picture, as a decoder that is stuck.</summary>
    public void SetNoPicture(string path) => _withoutPictures.Add(Path.GetFullPath(path));

    internal bool ShowsPictures(string path) => !_withoutPictures.Contains(Path.GetFullPath(path));

    internal (int Width, int Height) PictureSize(string path) =>
        _sizes.TryGetValue(Path.GetFullPath(path), out var size) ? size : (16, 9);

    public IVideoDecoder CreateDecoder(MainThreadQueue mainThread, Log log, Action<VideoEvent> onEvent) =>
        new SimulatedVideoDecoder(this, mainThread, onEvent);

    /// <summary>The duration of <paramref name="path"/> and how much of it the file holds, or why there is none.</summary>
    internal double? ResolveDuration(string path, out double playable, out string? error)
    {
        error = null;
        var full = Path.GetFullPath(path);
        var exists = File.Exists(full);
        if (_durations.TryGetValue(full, out var known) && (exists || !known.Existed))
        {
            playable = known.Seconds;
            return known.Seconds;
        }
        playable = 0;
        if (!exists)
        {
            error = $"no video file at '{path}'";
            return null;
        }
        if (Mp4Probe.TryReadDuration(full, out var probed))
        {
            playable = probed * Mp4Probe.StoredFraction(full);
            return probed;
        }
        playable = DefaultDuration ?? 0;
        if (DefaultDuration is { } fallback) return fallback;
        error = $"'{path}' is not a playable video";
        return null;
    }
}
