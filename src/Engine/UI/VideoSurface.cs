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
        // While a video opens its box is drawn empty: the screen around it is laid out as it will be with the
        // picture, so a renderer that keeps what lies under the picture keeps it from the first frame on.
        if (frame != null && (frame.HasPicture || Player is { IsAlive: true, IsOpen: true })) draw.DrawVideoFrame(frame, rect);
    }

    // Told every frame, also while hidden: the decoder chooses its pictures' size as a video opens, which is
    // before the box is first drawn.
    protected internal override void OnLateUpdate()
    {
        if (Player is not { IsAlive: true } player) return;
        var box = RestingRect(Object);
        var scale = Runtime.Ui.Viewport.Scale;
        player.ReportDisplayBox(new System.Numerics.Vector2(box.Width * scale, box.Height * scale));
    }

    /// <summary>The object's rectangle in design space with every scale at one: where it rests once a pop-in or zoom is over.</summary>
    private Rect RestingRect(SceneObject o)
    {
        var parent = o.Parent == null ? Runtime.DesignRect : RestingRect(o.Parent);
        var l = o.Layout;
        var minX = parent.X + parent.Width * l.AnchorMin.X;
        var minY = parent.Y + parent.Height * l.AnchorMin.Y;
        var maxX = parent.X + parent.Width * l.AnchorMax.X;
        var maxY = parent.Y + parent.Height * l.AnchorMax.Y;
        var width = maxX - minX + l.Size.X;
        var height = maxY - minY + l.Size.Y;
        var pivotX = minX + (maxX - minX) * l.Pivot.X + l.Position.X;
        var pivotY = minY + (maxY - minY) * l.Pivot.Y + l.Position.Y;
        return new Rect(pivotX - width * l.Pivot.X, pivotY - height * l.Pivot.Y, width, height);
    }
}
