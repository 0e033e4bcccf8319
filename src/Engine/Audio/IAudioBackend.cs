namespace Tinyplay.Engine.Audio;

/// <summary>
/// The host's sound device. A started clip is a voice, named by a number that is never reused (0 means
/// nothing started). A voice that ended or was stopped simply reports not playing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when no sound device opened; everything still works, silently.</summary>
    bool IsAvailable { get; }
    long Play(AudioClip clip, bool loop, float volume);
    void Stop(long voice);
    void Pause(long voice);
    void Resume(long voice);
    void SetVolume(long voice, float volume);
    /// <summary>True while the voice sounds: started, not paused, not stopped, not run out.</summary>
    bool IsPlaying(long voice);
    /// <summary>Seconds into the clip, looping back for a looping voice.</summary>
    double Position(long voice);
    /// <summary>Called by the host once per frame (streams refill here).</summary>
    void Update();
}
