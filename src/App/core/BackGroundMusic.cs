using Tinyplay.App;
using Tinyplay.Engine.Scene;

/// <summary>The looping background music; it lives for the whole run.</summary>
public sealed class BackGroundMusic : SceneComponent
{
    private static BackGroundMusic? _instance;

    static BackGroundMusic()
    {
        TinyplayApp.OnReset(() => _instance = null);
    }

    public float mainSceneVolume = 0.5f;

    public static BackGroundMusic? instance => _instance is { IsAlive: true } live ? live : null;

    protected override void OnCreate()
    {
        _instance = this;
        Object.KeepAcrossScenes();
    }

    public void Initialize()
    {
        SceneDelegates.MainScene += OnMainSceneLoad;
    }

    public void OnMainSceneLoad()
    {
    }

    public void PauseBackGroundMusic()
    {
    }

    public void ResumeBackGroundMusic()
    {
    }
}
