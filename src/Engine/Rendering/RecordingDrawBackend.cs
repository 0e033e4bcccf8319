using System.Numerics;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Video;

namespace Tinyplay.Engine.Rendering;

public enum DrawKind { Rect, RoundedRect, Picture, Text, Video }

/// <summary>One primitive as drawn: where (design space, after clipping is known), what, and the clip in force.</summary>
public sealed record DrawCommand(DrawKind Kind, Rect Rect, Rect Clip, Rgba Color)
{
    public string? Text { get; init; }
    public string? PicturePath { get; init; }
    public PictureFill Fill { get; init; }
    public TextStyle? Style { get; init; }
    public float Radius { get; init; }
}

/// <summary>
/// Draws nothing and remembers what it was asked to draw, so tests can ask what is on screen and where.
/// <see cref="LastFrame"/> holds the commands of the latest completed frame, back to front.
/// </summary>
public sealed class RecordingDrawBackend : IDrawBackend
{
    private readonly Stack<Rect> _clips = new();
    private List<DrawCommand> _current = new();

    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = Array.Empty<DrawCommand>();
    public int FramesDrawn { get; private set; }

    private Rect Clip => _clips.Count > 0 ? _clips.Peek() : new Rect(0, 0, DesignViewport.DesignSize.X, DesignViewport.DesignSize.Y);

    public void BeginFrame()
    {
        _current = new List<DrawCommand>();
        _clips.Clear();
    }

    public void EndFrame()
    {
        LastFrame = _current;
        FramesDrawn++;
    }

    public void FillRect(Rect rect, Rgba color) => _current.Add(new DrawCommand(DrawKind.Rect, rect, Clip, color));

    public void FillRoundedRect(Rect rect, float radius, Rgba color) =>
        _current.Add(new DrawCommand(DrawKind.RoundedRect, rect, Clip, color) { Radius = radius });

    public void DrawPicture(PictureResource picture, Rect rect, Rgba tint, PictureFill fill) =>
        _current.Add(new DrawCommand(DrawKind.Picture, rect, Clip, tint) { PicturePath = picture.Path, Fill = fill });

    public void DrawText(string text, Rect rect, TextStyle style) =>
        _current.Add(new DrawCommand(DrawKind.Text, rect, Clip, style.Color) { Text = text, Style = style });

    public void DrawVideoFrame(VideoFrame frame, Rect rect) => _current.Add(new DrawCommand(DrawKind.Video, rect, Clip, Rgba.White));

    public void PushClip(Rect rect) => _clips.Push(_clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect);

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
    }

    /// <summary>A fixed-advance estimate; good enough for carets and tests.</summary>
    public Vector2 MeasureText(string text, string? font, float size) => new(text.Length * size * 0.55f, size);

    public IEnumerable<DrawCommand> Texts => LastFrame.Where(c => c.Kind == DrawKind.Text);
    public IEnumerable<DrawCommand> Pictures => LastFrame.Where(c => c.Kind == DrawKind.Picture);

    public DrawCommand? FindText(string text) => LastFrame.FirstOrDefault(c => c.Kind == DrawKind.Text && c.Text == text);
    public DrawCommand? FindPicture(string path) => LastFrame.FirstOrDefault(c => c.Kind == DrawKind.Picture && c.PicturePath == path);
}
