using Tinyplay.Engine;

namespace Tinyplay.App.Scenes;

/// <summary>The main screen.</summary>
public static class RhymeScene
{
    public static void Build(EngineRuntime runtime)
    {
        var canvas = runtime.CreateObject("Canvas");
        canvas.Layout.Fill();
    }
}
