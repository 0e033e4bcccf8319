using Tinyplay.App;
using Tinyplay.Engine.Audio;
using Tinyplay.Engine.Scene;

/// <summary>The looping background music; it lives for the whole run, paused while a video plays.</summary>
public sealed class BackGroundMusic : SceneComponent
{
    public const string MUSIC_PATH = "audioclips/BG";

    private static BackGroundMusic? _instance;

    static BackGroundMusic()
    {
        TinyplayApp.OnReset(() => _instance = null);
    }

    public AudioPlayer? bgMusicSource;
    public float mainSceneVolume = 0.5f;

    public static BackGroundMusic? instance => _instance is { IsAlive: true } live ? live : null;

    protected override void OnCreate()
    {
        _instance = this;
        Object.KeepAcrossScenes();
    }

    public void Initialize()
    {
        if (bgMusicSource == null) return;
        bgMusicSource.Loop = true;
        bgMusicSource.Clip = TinyplayApp.Resources.Load<AudioClip>(MUSIC_PATH);
        if (Master.instance.usersettings.GetBGMusicVal()) bgMusicSource.Play();
        SceneDelegates.MainScene += OnMainSceneLoad;
    }

    public void OnMainSceneLoad()
    {
        if (bgMusicSource != null) bgMusicSource.Volume = mainSceneVolume;
    }

    public void PauseBackGroundMusic() => bgMusicSource?.Pause();

    /// <summary>Continues from the paused place, or starts from the beginning when nothing was playing.</summary>
    public void ResumeBackGroundMusic()
    {
        if (bgMusicSource == null) return;
        if (bgMusicSource.IsPaused) bgMusicSource.Resume();
        else if (!bgMusicSource.IsPlaying) bgMusicSource.Play();
    }
}
