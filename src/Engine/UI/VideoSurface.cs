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
        if (Player is { IsAlive: true } player) ReportBox(player, rect);
        var frame = Player is { IsAlive: true } p ? p.Frame : Frame;
        if (frame is { HasPicture: true }) draw.DrawVideoFrame(frame, rect);
    }

    // The box at rest: a pop-in or zoom scales it for a moment, and the picture's size is chosen once per video.
    private void ReportBox(Video.VideoPlayer player, Rect rect)
    {
        var scale = WorldScale;
        if (scale.X <= 0 || scale.Y <= 0) return;
        var window = Runtime.Ui.Viewport.Scale;
        player.ReportDisplayBox(new System.Numerics.Vector2(rect.Width / scale.X * window, rect.Height / scale.Y * window));
    }
}
