using Tinyplay.Engine.Time;

namespace Tinyplay.Engine.Audio;

/// <summary>
/// The sound device of a host that has none (headless, or a desktop where no device opened): plays nothing,
/// and keeps only the voices still sounding or paused, so that playing state and position read as they would,
/// while a long session keeps nothing of what has ended.
/// </summary>
public sealed class SilentAudioBackend(IClock clock) : IAudioBackend
{
    private readonly Dictionary<long, Voice> _voices = new();
    private readonly List<long> _ended = new();
    private long _nextVoice = 1;

    public bool IsAvailable => false;

    /// <summary>The voices kept: those not yet ended or stopped.</summary>
    public int VoiceCount => _voices.Count;

    public long Play(AudioClip clip, bool loop, float volume)
    {
        ForgetEnded();
        var voice = _nextVoice++;
        _voices[voice] = new Voice { Duration = clip.Duration, StartedAt = clock.Now, Loop = loop };
        return voice;
    }

    public void Stop(long voice) => _voices.Remove(voice);

    public void Pause(long voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        v.PausedSince = clock.Now;
    }

    public void Resume(long voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.PausedFor += clock.Now - v.PausedSince;
        v.Paused = false;
    }

    public void SetVolume(long voice, float volume) { }

    public bool IsPlaying(long voice) => _voices.TryGetValue(voice, out var v) && !v.Paused && !v.HasEnded(clock.Now);

    public double Position(long voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return 0;
        var played = v.Played(clock.Now);
        return v.Loop && v.Duration > 0 ? played % v.Duration : Math.Min(played, v.Duration);
    }

    public void Update() => ForgetEnded();

    private void ForgetEnded()
    {
        var now = clock.Now;
        foreach (var (id, v) in _voices)
            if (v.HasEnded(now)) _ended.Add(id);
        foreach (var id in _ended) _voices.Remove(id);
        _ended.Clear();
    }

    private sealed class Voice
    {
        public double Duration;
        public double StartedAt;
        public bool Loop;
        public bool Paused;
        public double PausedSince;
        public double PausedFor;

        public double Played(double now) =>
            Math.Max(0, (Paused ? PausedSince : now) - StartedAt - PausedFor);

        public bool HasEnded(double now) => !Loop && !Paused && Played(now) >= Duration;
    }
}
