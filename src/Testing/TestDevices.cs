using Tinyplay.Engine;
using Tinyplay.Engine.Audio;
using Tinyplay.Engine.Host;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Video;

namespace Tinyplay.Testing;

/// <summary>
/// The headless devices of a runtime under test, each one a test can drive or read: a manual clock, scripted
/// input, and back ends that record what was drawn, what played and what the host was asked.
/// </summary>
public sealed class TestDevices
{
    public TestDevices(ManualClock clock, IVideoBackend? video = null, int windowWidth = 1920, int windowHeight = 1080)
    {
        Clock = clock;
        Host = new RecordingHostServices { ScreenWidth = windowWidth, ScreenHeight = windowHeight };
        Audio = new RecordingAudioBackend(clock);
        Video = video ?? new SimulatedVideoBackend();
        Engine = EngineDevices.Headless(clock, Video, Input, Screen, Host, Audio);
    }

    public ManualClock Clock { get; }
    public ScriptedInput Input { get; } = new();

    /// <summary>What was drawn where in the latest frame.</summary>
    public RecordingDrawBackend Screen { get; } = new();
    public RecordingHostServices Host { get; }

    /// <summary>Every sound started, with when it started, stopped or was cut.</summary>
    public RecordingAudioBackend Audio { get; }
    public IVideoBackend Video { get; }

    /// <summary>The same devices as the engine takes them.</summary>
    public EngineDevices Engine { get; }
}
