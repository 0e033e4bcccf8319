/*
 * Stands in for a real renderer so that benchmarks time the work above it. Fills, pictures, texts
 * and video frames add to one running count that is never reset here, while frame and clip calls
 * do nothing.
 */
using System.Numerics;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Video;

namespace Tinyplay.Bench;

/// <summary>A back end that draws nothing and counts what it was asked to draw.</summary>
public sealed class NoDraw : IDrawBackend
{
    public int Calls;
    public void BeginFrame() { }
    public void EndFrame() { }
    public void FillRect(Rect rect, Rgba color) => Calls++;
    public void FillRoundedRect(Rect rect, float radius, Rgba color) => Calls++;
    public void DrawPicture(PictureResource picture, Rect rect, Rgba tint, PictureFill fill) => Calls++;
    public void DrawText(string text, Rect rect, TextStyle style) => Calls++;
    public void DrawVideoFrame(VideoFrame frame, Rect rect) => Calls++;
    public void PushClip(Rect rect) { }
    public void PopClip() { }
    /// <summary>
    /// Size comes from arithmetic alone: six characters at size 20 measure 60 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, string? font, float size) => new(text.Length * size * 0.5f, size);
}
