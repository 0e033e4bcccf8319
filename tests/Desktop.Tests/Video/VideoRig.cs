using Tinyplay.Desktop.Video;
using Tinyplay.Engine;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Video;
using Tinyplay.Testing;

namespace Tinyplay.Desktop.Tests.Video;

/// <summary>One libvlc and the clips, shared by the video tests, which run one at a time.</summary>
public sealed class VlcFixture : IDisposable
{
    public VlcFixture()
    {
        Clips = new VideoClips();
        Backend = VlcVideoBackend.TryCreate(new Log(_ => { }), "--aout=adummy");
        Backend?.StartWarmUp();
        Problem = Clips.Problem ?? (Backend == null ? "libvlc not available" : null);
    }

    public VideoClips Clips { get; }
    public VlcVideoBackend? Backend { get; }

    /// <summary>Why the tests cannot run here, or null.</summary>
    public string? Problem { get; }

    public void Dispose() => Backend?.Dispose();
}

[CollectionDefinition("vlc")]
public sealed class VlcCollection : ICollectionFixture<VlcFixture>;

/// <summary>Real time that reads as if the app had been running for a while, as it has when a video opens.</summary>
internal sealed class LateClock : IClock
{
    private readonly RealClock _real = new();
    public double Now => 1000 + _real.Now;
    public DateTime UtcNow => _real.UtcNow;
    public TimeProvider TimeProvider => _real.TimeProvider;
}

/// <summary>A runtime on the real clock with a video player on the libvlc back end.</summary>
internal sealed class VideoRig : IDisposable
{
    private readonly FrameStepper _stepper;

    public VideoRig(IVideoBackend backend)
    {
        var clock = new LateClock();
        Runtime = new EngineRuntime(EngineDevices.Headless(clock, backend), new Log(LogLines.Add));
        _stepper = new FrameStepper(Runtime, clock);
        Player = Runtime.CreateObject("player").AddComponent<VideoPlayer>();
        Player.EventRaised += e =>
        {
            Events.Add(e.Kind);
            if (e.Kind == VideoEventKind.FirstFrameReady) FirstPicture ??= Player.Frame.CopyRgba();
        };
    }

    public EngineRuntime Runtime { get; }
    public VideoPlayer Player { get; }
    public List<VideoEventKind> Events { get; } = new();
    public List<string> LogLines { get; } = new();

    /// <summary>The picture as it was when the first-frame event was raised.</summary>
    public byte[]? FirstPicture { get; private set; }

    public bool Ended => Events.Contains(VideoEventKind.Finished) || Events.Contains(VideoEventKind.Error);

    /// <summary>Runs frames until <paramref name="done"/> holds; false when <paramref name="timeout"/> seconds pass first.</summary>
    public bool RunUntil(Func<bool> done, double timeout) => _stepper.WaitFor(done, timeout);

    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public void OpenAndWaitForPicture(string path)
    {
        Player.Open(path);
        Assert.True(RunUntil(() => Events.Contains(VideoEventKind.FirstFrameReady) || Ended, 10), "no first frame within 10 s");
        Assert.Equal(new[] { VideoEventKind.Started, VideoEventKind.FirstFrameReady }, Events);
    }

    /// <summary>Destroys the player, which stops libvlc; also when a test failed half-way.</summary>
    public void Dispose()
    {
        if (!Player.IsAlive) return;
        Player.Object.Destroy();
        Runtime.Frame();
    }
}

/// <summary>The sound server libvlc's own output plays through, as in the app.</summary>
internal static class SoundServer
{
    private static readonly Lazy<string?> MissingOnce = new(() =>
    {
        try
        {
            var info = new System.Diagnostics.ProcessStartInfo("pactl", "info") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = System.Diagnostics.Process.Start(info)!;
            p.StandardOutput.ReadToEnd();
            return p.WaitForExit(5000) && p.ExitCode == 0 ? null : "a sound server (a PulseAudio null sink will do)";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "pactl and a sound server";
        }
    });

    /// <summary>Why there is none here, or null.</summary>
    public static string? Missing => MissingOnce.Value;
}
