/// <summary>The video player as the playlist and the player screen use it.</summary>
public interface IPlayer
{
    void SetVideoPath(string caller);
    void Play();
    void Pause();
    void Stop();
    bool IsVideoPlaying();
    bool IsVideoPaused();
    void SetMediaEndReached(Action onEndReached);
    void SetPlayerStartedAction(Action onPrepared);
    void SetPrepared(Action onPrepared);
}

/// <summary>What the seek bar drives.</summary>
public interface ISeekBarListener
{
    void Seek(float pct);
    void SetNormalizedFrameTime(Action<float> timeChanged);
    void SetSeekCompleted(Action seekCompleted);
}
