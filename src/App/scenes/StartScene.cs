using Tinyplay.Engine;
using Tinyplay.Engine.Audio;

namespace Tinyplay.App.Scenes;

/// <summary>The start-up scene: the root object and the background music, both kept for the whole run.</summary>
public static class StartScene
{
    public const float MusicVolumeBeforeMainScene = 0.35f;

    public static void Build(EngineRuntime runtime)
    {
        runtime.CreateObject("Master").AddComponent<Master>();
        var music = runtime.CreateObject("BackGroundMusic");
        var source = music.AddComponent<AudioPlayer>();
        source.Volume = MusicVolumeBeforeMainScene;
        music.AddComponent(new BackGroundMusic { bgMusicSource = source });
    }
}
