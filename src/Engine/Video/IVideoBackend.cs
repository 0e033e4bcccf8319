namespace Tinyplay.Engine.Video;

/// <summary>The host's video decoder.</summary>
public interface IVideoBackend
{
}

/// <summary>A decoder with a simulated timeline, for headless hosts and tests.</summary>
public sealed class SimulatedVideoBackend : IVideoBackend
{
}
