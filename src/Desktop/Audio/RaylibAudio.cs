/*
 * Plays clips under numeric voice ids, which callers keep to pause, stop or query a sound. Play
 * picks a stream or a sample alias and files it as a Voice; the other methods look the id up and
 * treat an unknown one as a sound that is over. Update has to be called regularly, since it
 * refills the streams and frees finished voices. When the device did not open, the public calls
 * are handed to a silent back end or do nothing. Dispose releases voices first, then samples, then
 * the device.
 */
using System.Diagnostics;
using Raylib_cs;
using Tinyplay.Engine;
using Tinyplay.Engine.Audio;
using Tinyplay.Engine.Time;

namespace Tinyplay.Desktop.Audio;

/// <summary>
/// Sound through raylib: short clips as Sounds (each voice an alias of one loaded sample), looping or long
/// clips as a Music stream. With no sound device it runs silent, keeping track of voices the same way
/// the headless back end does, and says so once.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this stream from the file instead of being loaded whole.</summary>
    public const double StreamLongerThan = 8;

    /// <summary>
    /// Set only when the device failed to open, so null means real sound; methods test it before
    /// touching raylib.
    /// </summary>
    private readonly SilentAudioBackend? _silent;
    /// <summary>
    /// Loaded samples by file, kept until Dispose because aliases borrow their audio data.
    /// </summary>
    private readonly Dictionary<string, Sound> _samples = new();
    /// <summary>
    /// Files that failed once; Play returns 0 for them without trying the disk again.
    /// </summary>
    private readonly HashSet<string> _unloadable = new();
    private readonly Dictionary<long, Voice> _voices = new();
    /// <summary>
    /// Starts at 1, so 0 is free to mean that nothing plays.
    /// </summary>
    private long _nextVoice = 1;
    private Log? _log;

    public RaylibAudio(IClock clock)
    {
        // The longer buffer is asked for only during this call, which is when the device opens.
        SoundServerLatency.While(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady()) _silent = new SilentAudioBackend(clock);
    }

    public bool IsAvailable => _silent == null;

    /// <summary>Gives the back end the app's log; the silent notice goes out here.</summary>
    public void Attach(Log log)
    {
        // The constructor has no log yet, so a failed device is reported here.
        _log = log;
        if (_silent != null) log.Warn("no audio device could be opened; running silent");
    }

    public long Play(AudioClip clip, bool loop, float volume)
    {
        if (_silent != null) return _silent.Play(clip, loop, volume);
        if (_unloadable.Contains(clip.File)) return 0;
        Voice voice;
        // A looping clip streams whatever its length, since Sounds here play once. Without loop, a
        // clip of exactly 8 seconds is still loaded whole and one of 8.1 streams.
        if (loop || clip.Duration > StreamLongerThan)
        {
            var music = Raylib.LoadMusicStream(clip.File);
            if (!Raylib.IsMusicValid(music)) return Unloadable(clip);
            // Music is a struct, so Looping must be set before the value is copied into the Voice
            // that Update uses.
            music.Looping = loop;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            voice = new Voice { Music = music, IsMusic = true, Loop = loop };
        }
        else
        {
            if (!_samples.TryGetValue(clip.File, out var sample))
            {
                sample = Raylib.LoadSound(clip.File);
                if (!Raylib.IsSoundValid(sample)) return Unloadable(clip);
                _samples[clip.File] = sample;
            }
            // An alias has its own playback state and volume, so one clip can overlap itself
            // without being loaded twice.
            var alias = Raylib.LoadSoundAlias(sample);
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
            voice = new Voice { Sound = alias, Duration = clip.Duration };
        }
        voice.Watch.Start();
        var id = _nextVoice++;
        _voices[id] = voice;
        return id;
    }

    /// <summary>
    /// Remembers the file and returns 0, so Play can hand the result straight back as its id.
    /// </summary>
    private long Unloadable(AudioClip clip)
    {
        _unloadable.Add(clip.File);
        _log?.WarnOnce("sound:" + clip.File, $"sound '{clip.Path}' ({clip.File}) could not be loaded; it plays nothing");
        return 0;
    }

    public void Stop(long voice)
    {
        if (_silent != null) { _silent.Stop(voice); return; }
        // An id that Update has already released is no longer found, so stopping it late does
        // nothing.
        if (_voices.Remove(voice, out var v)) Release(v);
    }

    public void Pause(long voice)
    {
        if (_silent != null) { _silent.Pause(voice); return; }
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        // The watch stops along with the sound, so paused time counts neither in Position nor in
        // Update's age test.
        v.Watch.Stop();
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Sound);
    }

    public void Resume(long voice)
    {
        if (_silent != null) { _silent.Resume(voice); return; }
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        v.Watch.Start();
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(long voice, float volume)
    {
        if (_silent != null) { _silent.SetVolume(voice, volume); return; }
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, volume);
        else Raylib.SetSoundVolume(v.Sound, volume);
    }

    public bool IsPlaying(long voice)
    {
        if (_silent != null) return _silent.IsPlaying(voice);
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return false;
        // A looping stream counts as playing for as long as its voice exists and is not paused.
        return v.IsMusic ? v.Loop || Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound);
    }

    public double Position(long voice)
    {
        if (_silent != null) return _silent.Position(voice);
        if (!_voices.TryGetValue(voice, out var v)) return 0;
        // A Sound has no position to ask raylib for, so the watch stands in, capped at the clip's
        // length: 2.3 seconds elapsed on a 2-second clip gives 2.
        return v.IsMusic ? Raylib.GetMusicTimePlayed(v.Music) : Math.Min(v.Duration, v.Watch.Elapsed.TotalSeconds);
    }

    public void Update()
    {
        if (_silent != null) return;
        // Ids are gathered during the walk and removed after it, so the dictionary does not change
        // while enumerated; the list is created only once something has finished.
        List<long>? done = null;
        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
                // A long clip played once gives its stream back at its end, as a finished effect does.
                if (!v.Loop && !v.Paused && !Raylib.IsMusicStreamPlaying(v.Music)) (done ??= new()).Add(id);
            }
            // Finished effects give their alias back; the id then simply reports not playing.
            else if (!v.Paused && !Raylib.IsSoundPlaying(v.Sound) && v.Watch.Elapsed.TotalSeconds > 0.05) (done ??= new()).Add(id);
        }
        if (done == null) return;
        foreach (var id in done)
            if (_voices.Remove(id, out var v)) Release(v);
    }

    private static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        if (_silent != null) return;
        // Aliases go before the samples whose data they share, and the device closes last.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _samples.Values) Raylib.UnloadSound(s);
        _samples.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// IsMusic tells which of Sound and Music is filled in; Duration is set for Sounds only.
    /// </summary>
    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Loop;
        public bool Paused;
        public double Duration;
        public Stopwatch Watch { get; } = new();
    }
}
