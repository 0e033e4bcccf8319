using Tinyplay.Engine;

namespace Tinyplay.App.Scenes;

/// <summary>The start-up scene: the root object and the background music, both kept for the whole run.</summary>
public static class StartScene
{
    public static void Build(EngineRuntime runtime)
    {
        runtime.CreateObject("Master").AddComponent<Master>();
        runtime.CreateObject("BackGroundMusic").AddComponent<BackGroundMusic>();
    }
}
