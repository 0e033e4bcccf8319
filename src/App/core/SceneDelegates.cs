using Tinyplay.App;

/// <summary>Turns the engine's scene-loaded notification into two notifications that fire only for the main scene.</summary>
public static class SceneDelegates
{
    public delegate void OnSceneLoad();

    private static bool _subscribed;

    static SceneDelegates()
    {
        TinyplayApp.OnReset(() =>
        {
            _subscribed = false;
            _mainScene = null;
            _onMainSceneLoaded = null;
            currentScene = null;
        });
    }

    private static OnSceneLoad? _mainScene;
    private static Action? _onMainSceneLoaded;

    /// <summary>The name of the scene that loaded last.</summary>
    public static string? currentScene { get; private set; }

    public static event OnSceneLoad MainScene
    {
        add
        {
            EnsureSubscribed();
            _mainScene += value;
        }
        remove => _mainScene -= value;
    }

    /// <summary>A list callers append to directly; it runs before <see cref="MainScene"/>.</summary>
    public static Action? onMainSceneLoaded
    {
        get
        {
            EnsureSubscribed();
            return _onMainSceneLoaded;
        }
        set
        {
            EnsureSubscribed();
            _onMainSceneLoaded = value;
        }
    }

    private static void EnsureSubscribed()
    {
        if (_subscribed) return;
        _subscribed = true;
        TinyplayApp.Runtime.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(string scene)
    {
        currentScene = scene;
        if (!string.Equals(scene, TinyplayApp.MainScene, StringComparison.Ordinal)) return;
        _onMainSceneLoaded?.Invoke();
        _mainScene?.Invoke();
    }
}
