using System.Numerics;
using Tinyplay.Engine.Audio;
using Tinyplay.Engine.Host;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Time;

namespace Tinyplay.Engine.Tests.UI;

/// <summary>A runtime on a manual clock with the recording renderer and a scripted pointer, in window pixels.</summary>
internal sealed class UiRig
{
    public const double Step = 1.0 / 60;

    public UiRig(int windowWidth = 1920, int windowHeight = 1080)
    {
        Host = new RecordingHostServices { ScreenWidth = windowWidth, ScreenHeight = windowHeight };
        Audio = new RecordingAudioBackend(Clock);
        Runtime = new EngineRuntime(new EngineDevices { Clock = Clock, Input = Input, Renderer = Draw, Host = Host, Audio = Audio },
            new Log(LogLines.Add));
    }

    public ManualClock Clock { get; } = new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    public ScriptedInput Input { get; } = new();
    public RecordingDrawBackend Draw { get; } = new();
    public RecordingHostServices Host { get; }
    public RecordingAudioBackend Audio { get; }
    public EngineRuntime Runtime { get; }
    public List<string> LogLines { get; } = new();

    public SceneObject Box(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var o = Runtime.CreateObject(name, parent);
        o.Layout.At(Vector2.Zero, center, size, new Vector2(0.5f, 0.5f));
        return o;
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Frame();
            Clock.Advance(Step);
        }
    }

    public void Enqueue(InputSnapshot s) => Input.Enqueue(s);
    public void Press(Vector2 p) => Input.Press(p);
    public void Hold(Vector2 p) => Input.Hold(p);
    public void Release(Vector2 p) => Input.Release(p);

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10) => Input.Drag(from, to, steps);

    public void Tap(Vector2 p) => Input.Tap(p);

    /// <summary>Runs frames until the queued input is used up.</summary>
    public void Play()
    {
        while (!Input.IsIdle) Frames();
    }
}
