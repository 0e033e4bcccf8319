using System.Globalization;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Video;

/// <summary>
/// Wraps the video player component for the rest of the app: opens a local file, plays, pauses, seeks, and
/// turns the component's events into the started, first-frame and finished action lists.
/// </summary>
public sealed class VideoPlayerManager : SceneComponent, IPlayer, ISeekBarListener
{
    /// <summary>
    /// Real seconds an opened video may play without showing its first picture before it counts as unplayable; time
    /// paused does not count.
    /// </summary>
    public const double FIRST_FRAME_TIMEOUT = 5;

    private static VideoPlayerManager? _instance;

    public readonly List<Action> onEndReached = new();
    public readonly List<Action> onPlayerStarted = new();
    public readonly List<Action> onPrepared = new();
    public readonly List<Action<float>> normalizedFrameTime = new();
    public readonly List<Action> onSeekCompleted = new();

    /// <summary>Run with the reason when the open video cannot be played: an error, or no picture in time.</summary>
    public readonly List<Action<string>> onPlaybackFailed = new();

    public VideoPlayer? videoPlayer;

    public static VideoPlayerManager? instance => _instance is { IsAlive: true } live ? live : null;

    protected override void OnCreate()
    {
        _instance = this;
        videoPlayer ??= Object.GetComponent<VideoPlayer>();
        // A file that decodes nothing would otherwise leave the child looking at a still screen.
        if (videoPlayer != null) videoPlayer.FirstPictureTimeout = FIRST_FRAME_TIMEOUT;
    }

    protected override void OnStart()
    {
        if (videoPlayer == null) return;
        videoPlayer.EventRaised += OnVideoEvent;
    }

    protected override void OnDestroyed()
    {
        if (videoPlayer != null) videoPlayer.EventRaised -= OnVideoEvent;
    }

    public void SetVideoPath(string caller)
    {
        if (videoPlayer == null) return;
        videoPlayer.Open(caller, autoPlay: true);
        Run(onPlayerStarted);
    }

    public void Play() => videoPlayer?.Play();
    public void Pause() => videoPlayer?.Pause();

    public void Stop() => videoPlayer?.Stop();

    /// <summary>Stops and lets go of the video's decoder and pictures.</summary>
    public void Close() => videoPlayer?.Close();

    public bool IsVideoPlaying() => videoPlayer?.IsPlaying ?? false;
    public bool IsVideoPaused() => videoPlayer is { IsAlive: true } player && player.IsPaused;

    public void SetMediaEndReached(Action onEndReached) => this.onEndReached.Add(onEndReached);
    public void SetPlayerStartedAction(Action onPrepared) => onPlayerStarted.Add(onPrepared);
    public void SetPrepared(Action onPrepared) => this.onPrepared.Add(onPrepared);
    public void SetPlaybackFailed(Action<string> onFailed) => onPlaybackFailed.Add(onFailed);

    public void Seek(float pct)
    {
        if (videoPlayer == null) return;
        var target = videoPlayer.Duration * (double)pct;
        Log.Info($"seek to {target.ToString("0.###", CultureInfo.InvariantCulture)} s of {videoPlayer.Duration.ToString("0.###", CultureInfo.InvariantCulture)} s");
        videoPlayer.Seek(target);
        VideoSceneUIManager.instance?.OnPlayPauseButtonClicked();
    }

    /// <summary>Moves playback by <paramref name="seconds"/> without changing whether it plays.</summary>
    public void SeekBy(double seconds)
    {
        if (videoPlayer == null || videoPlayer.Duration <= 0) return;
        videoPlayer.Seek(Math.Clamp(videoPlayer.Time + seconds, 0, videoPlayer.Duration));
    }

    public void SetNormalizedFrameTime(Action<float> timeChanged) => normalizedFrameTime.Add(timeChanged);
    public void SetSeekCompleted(Action seekCompleted) => onSeekCompleted.Add(seekCompleted);

    /// <summary>The position as a share of the duration; not a number while the duration is unknown.</summary>
    public double GetSliderValue()
    {
        var duration = videoPlayer?.Duration ?? 0;
        return duration == 0 ? double.NaN : (videoPlayer?.Time ?? 0) / duration;
    }

    public string CurrentTime() => FormatTime(videoPlayer?.Time ?? 0);

    /// <summary>Minutes and seconds of the time span, hours left out.</summary>
    public static string FormatTime(double seconds)
    {
        var span = TimeSpan.FromSeconds(double.IsFinite(seconds) ? Math.Max(0, seconds) : 0);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds);
    }

    private void OnVideoEvent(VideoEvent e)
    {
        Log.Info($"video event {e.Kind}");
        switch (e.Kind)
        {
            case VideoEventKind.Started:
                Run(onPlayerStarted);
                break;
            case VideoEventKind.FirstFrameReady:
                Run(onPrepared);
                break;
            case VideoEventKind.Finished:
                Run(onEndReached);
                break;
            case VideoEventKind.Error:
                Fail(e.Message ?? "video error");
                break;
        }
    }

    private void Fail(string reason)
    {
        foreach (var action in onPlaybackFailed.ToArray()) action(reason);
    }

    private static void Run(List<Action> actions)
    {
        // A copy: an action may open the next video, which adds nothing but runs these lists again.
        foreach (var action in actions.ToArray()) action();
    }
}
