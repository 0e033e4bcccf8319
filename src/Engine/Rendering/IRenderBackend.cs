namespace Tinyplay.Engine.Rendering;

/// <summary>The host's drawing device. The frame loop brackets the draw phase with these calls.</summary>
public interface IRenderBackend
{
    void BeginFrame();
    void EndFrame();
}

/// <summary>Draws nothing; the headless hosts use it.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public int FramesDrawn { get; private set; }
    public void BeginFrame() { }
    public void EndFrame() => FramesDrawn++;
}
