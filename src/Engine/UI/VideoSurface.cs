using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

/// <summary>Shows the current picture of a video player (or of a frame given directly) in its box, letterboxed by the renderer.</summary>
public sealed class VideoSurface : Widget
{
    public Video.VideoPlayer? Player { get; set; }
    public Video.VideoFrame? Frame { get; set; }

    protected internal override void Draw(IDrawBackend draw, Rect rect, float alpha)
    {
        var frame = Player is { IsAlive: true } p ? p.Frame : Frame;
        if (frame is { HasPicture: true }) draw.DrawVideoFrame(frame, rect);
    }
}
