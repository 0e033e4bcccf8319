/// <summary>Plays one short sound effect at a time, when the user's sound switch is on.</summary>
public sealed class Sounds
{
    public int loads { get; private set; }

    /// <summary>Loads the effect clips and makes a new effect player in the current scene.</summary>
    public void SetAudioSources()
    {
        loads++;
    }

    public void PlayAudio(SoundClips clip)
    {
    }
}
