using Tinyplay.Engine.Time;

namespace Tinyplay.Engine.Audio;

/// <summary>One voice as the recording back end saw it. Times are clock seconds.</summary>
public sealed class AudioPlayRecord
{
    public required long Voice { get; init; }
    public required string Clip { get; init; }
    public required double Duration { get; init; }
    public required double StartedAt { get; init; }
    public required bool Loop { get; init; }
    public float Volume { get; internal set; }
    public bool Paused { get; internal set; }
    /// <summary>When it was stopped (by code), if it was.</summary>
    public double? StoppedAt { get; internal set; }
    /// <summary>Stopped before it had run to its end.</summary>
    public bool Cut { get; internal set; }
    internal double PausedFor { get; set; }
    internal double PausedSince { get; set; }

    public double PlayedSeconds(double now)
    {
        var end = StoppedAt ?? now;
        var paused = PausedFor + (Paused ? end - PausedSince : 0);
        var played = Math.Max(0, end - StartedAt - paused);
        return Loop ? played : Math.Min(played, Duration);
    }

    public bool IsPlayingAt(double now) =>
        StoppedAt == null && !Paused && (Loop || PlayedSeconds(now) < Duration);
}

/// <summary>
/// Plays nothing and tracks every voice against the clock, so tests can ask which clip is playing, since
/// when, and whether it was cut. For tests: it keeps a record of every sound ever played, so hosts use
/// <see cref="SilentAudioBackend"/>.
/// </summary>
public sealed class RecordingAudioBackend(IClock clock) : IAudioBackend
{
    private readonly List<AudioPlayRecord> _history = new();
    private readonly Dictionary<long, AudioPlayRecord> _voices = new();
    private long _nextVoice = 1;

    public bool IsAvailable => false;
    public IReadOnlyList<AudioPlayRecord> History => _history;
    public IEnumerable<AudioPlayRecord> Playing => _history.Where(r => r.IsPlayingAt(clock.Now));
    public AudioPlayRecord? LastStarted => _history.Count > 0 ? _history[^1] : null;

    public bool IsClipPlaying(string clip) => Playing.Any(r => r.Clip == clip);

    public long Play(AudioClip clip, bool loop, float volume)
    {
        var record = new AudioPlayRecord
        {
            Voice = _nextVoice++,
            Clip = clip.Name,
            Duration = clip.Duration,
            StartedAt = clock.Now,
            Loop = loop,
            Volume = volume,
        };
        _history.Add(record);
        _voices[record.Voice] = record;
        return record.Voice;
    }

    public void Stop(long voice)
    {
        if (!_voices.Remove(voice, out var r)) return;
        var now = clock.Now;
        r.Cut = r.Loop || r.PlayedSeconds(now) < r.Duration;
        if (r.Paused) r.PausedFor += now - r.PausedSince;
        r.Paused = false;
        r.StoppedAt = now;
    }

    public void Pause(long voice)
    {
        if (!_voices.TryGetValue(voice, out var r) || r.Paused) return;
        r.Paused = true;
        r.PausedSince = clock.Now;
    }

    public void Resume(long voice)
    {
        if (!_voices.TryGetValue(voice, out var r) || !r.Paused) return;
        r.PausedFor += clock.Now - r.PausedSince;
        r.Paused = false;
    }

    public void SetVolume(long voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var r)) r.Volume = volume;
    }

    public bool IsPlaying(long voice) => _voices.TryGetValue(voice, out var r) && r.IsPlayingAt(clock.Now);

    public double Position(long voice)
    {
        if (!_voices.TryGetValue(voice, out var r)) return 0;
        var played = r.PlayedSeconds(clock.Now);
        return r.Loop && r.Duration > 0 ? played % r.Duration : played;
    }

    public void Update() { }
}
