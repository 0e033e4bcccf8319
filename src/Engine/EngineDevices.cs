using Tinyplay.Engine.Audio;
using Tinyplay.Engine.Host;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Resources;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Video;

namespace Tinyplay.Engine;

/// <summary>Everything the engine reads from or drives on the machine, passed in by the host.</summary>
public sealed class EngineDevices
{
    public required IClock Clock { get; init; }
    public required IInputSource Input { get; init; }
    public required IRenderBackend Renderer { get; init; }
    public required IHostServices Host { get; init; }
    private IAudioBackend? _audio;

    /// <summary>The sound device; by default one that plays nothing and keeps nothing of what has ended.</summary>
    public IAudioBackend Audio
    {
        get => _audio ??= new SilentAudioBackend(Clock);
        init => _audio = value;
    }
    public IVideoBackend Video { get; init; } = new SimulatedVideoBackend();

    /// <summary>The kinds of built-in asset the app's resource store can read; none unless the host registers them.</summary>
    public IReadOnlyList<IResourceLoader> ResourceLoaders { get; init; } = [];

    /// <summary>
    /// Devices for a runtime with no window or user: no input, nothing drawn, no sound, a simulated video
    /// timeline, host calls recorded, the built-in resource loaders. The headless host and the tests swap in the
    /// parts they watch.
    /// </summary>
    public static EngineDevices Headless(IClock clock, IVideoBackend? video = null, IInputSource? input = null,
        IRenderBackend? renderer = null, IHostServices? host = null, IAudioBackend? audio = null) => new()
    {
        Clock = clock,
        Input = input ?? new NoInput(),
        Renderer = renderer ?? new NullRenderBackend(),
        Host = host ?? new RecordingHostServices(),
        Audio = audio ?? new SilentAudioBackend(clock),
        Video = video ?? new SimulatedVideoBackend(),
        ResourceLoaders = BuiltInLoaders.All,
    };
}

/// <summary>An input source with nothing to say, for hosts without a user.</summary>
public sealed class NoInput : IInputSource
{
    public InputSnapshot Read(double realTime) => InputSnapshot.Empty;
}
