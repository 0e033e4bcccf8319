using System.Numerics;
using Tinyplay.Engine.Host;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Time;

namespace Tinyplay.Engine.Tests.UI;

/// <summary>A runtime on a manual clock with the recording renderer and a scripted pointer, in window pixels.</summary>
internal sealed class UiRig(int windowWidth = 1920, int windowHeight = 1080)
{
    private readonly TestRuntime _test = new(windowWidth: windowWidth, windowHeight: windowHeight);

    public ManualClock Clock => _test.Clock;
    public ScriptedInput Input => _test.Devices.Input;
    public RecordingDrawBackend Draw => _test.Devices.Screen;
    public RecordingHostServices Host => _test.Devices.Host;
    public EngineRuntime Runtime => _test.Runtime;

    public SceneObject Box(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var o = Runtime.CreateObject(name, parent);
        o.Layout.At(Vector2.Zero, center, size, new Vector2(0.5f, 0.5f));
        return o;
    }

    public void Frames(int count = 1) => _test.Frames(count);

    // Queued only: the test runs the frames, with Frames or Play.
    public void Enqueue(InputSnapshot s) => Input.Enqueue(s);
    public void Press(Vector2 p) => Input.Press(p);
    public void Hold(Vector2 p) => Input.Hold(p);
    public void Release(Vector2 p) => Input.Release(p);

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10) => Input.Drag(from, to, steps);

    public void Tap(Vector2 p) => Input.Tap(p);

    /// <summary>Runs frames until the queued input is used up.</summary>
    public void Play() => _test.Stepper.PlayInput();
}
