using Tinyplay.App;
using Tinyplay.Engine.Audio;

/// <summary>Plays one short sound effect at a time, when the user's sound switch is on.</summary>
public sealed class Sounds
{
    public const string CLIPS_FOLDER = "AudioClips";

    private IReadOnlyList<AudioClip>? audioClips;

    /// <summary>The effect started last.</summary>
    public AudioClip? lastPlayedClip;

    /// <summary>The effect player of the current main scene.</summary>
    public AudioPlayer? audioSource;

    /// <summary>Loads the effect clips and makes a new effect player in the current scene.</summary>
    public void SetAudioSources()
    {
        audioClips = TinyplayApp.Resources.LoadAll<AudioClip>(CLIPS_FOLDER);
        audioSource = TinyplayApp.Runtime.CreateObject("SoundEffects").AddComponent<AudioPlayer>();
    }

    public void PlayAudio(SoundClips clip)
    {
        if (!Master.instance.usersettings.GetSoundsVal()) return;
        if (audioClips == null || audioSource is not { IsAlive: true } player) return;
        var name = clip.ToString();
        var found = false;
        foreach (var loaded in audioClips)
        {
            if (!string.Equals(loaded.Name, name, StringComparison.Ordinal)) continue;
            player.Stop();
            player.Clip = loaded;
            player.Loop = false;
            player.Play();
            lastPlayedClip = loaded;
            found = true;
        }
        if (!found) TinyplayApp.Runtime.Log.WarnOnce("sound:" + name, $"the sound effect {name} is missing from {CLIPS_FOLDER}; it stays silent");
    }
}
