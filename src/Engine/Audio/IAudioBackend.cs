namespace Tinyplay.Engine.Audio;

/// <summary>The host's sound device.</summary>
public interface IAudioBackend
{
}

/// <summary>Plays nothing; headless hosts and machines without a sound device use it.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
}
