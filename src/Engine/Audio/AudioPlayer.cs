using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.Audio;

/// <summary>
/// Plays one clip at a time on the host's sound device. <see cref="Play"/> restarts the clip from its
/// beginning (cutting what was playing); <see cref="Pause"/> and <see cref="Resume"/> keep the place.
/// Disabling or destroying the player stops its sound. No clip: nothing plays.
/// </summary>
public sealed class AudioPlayer : SceneComponent
{
    private long _voice;
    private float _volume = 1;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool IsPaused { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            if (_voice != 0) Backend.SetVolume(_voice, _volume);
        }
    }

    public bool IsPlaying => _voice != 0 && !IsPaused && Backend.IsPlaying(_voice);

    /// <summary>Seconds into the clip.</summary>
    public double Time => _voice == 0 ? 0 : Backend.Position(_voice);

    private IAudioBackend Backend => Runtime.Devices.Audio;

    public void Play()
    {
        Stop();
        if (Clip == null || !IsAlive) return;
        _voice = Backend.Play(Clip, Loop, _volume);
    }

    public void Pause()
    {
        if (_voice == 0 || IsPaused) return;
        Backend.Pause(_voice);
        IsPaused = true;
    }

    public void Resume()
    {
        if (_voice == 0 || !IsPaused) return;
        Backend.Resume(_voice);
        IsPaused = false;
    }

    public void Stop()
    {
        if (_voice != 0) Backend.Stop(_voice);
        _voice = 0;
        IsPaused = false;
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroyed() => Stop();
}
