using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Video;

namespace Tinyplay.Engine.Rendering;

public enum TextAlign { Start, Center, End }

/// <summary>How a label's text is set: font file (null for the default face), size in design pixels, colour, alignment, wrapping.</summary>
public readonly record struct TextStyle(
    string? Font,
    float Size,
    Rgba Color,
    TextAlign Horizontal = TextAlign.Center,
    TextAlign Vertical = TextAlign.Center,
    bool Wrap = false);

/// <summary>How a picture covers its rectangle.</summary>
public readonly record struct PictureFill(bool PreserveAspect = false, float RadialAmount = 1f, bool Radial = false)
{
    // Through the constructor: a bare new() is the zeroed struct, without the parameters' defaults.
    public static readonly PictureFill Stretch = new(PreserveAspect: false);
}

/// <summary>
/// The drawing primitives the UI needs. Every rectangle is in design space (1920×1080); the back end maps
/// it into the window through <see cref="DesignViewport"/>. Calls arrive between BeginFrame and EndFrame,
/// back to front.
/// </summary>
public interface IDrawBackend : IRenderBackend
{
    void FillRect(Rect rect, Rgba color);
    void FillRoundedRect(Rect rect, float radius, Rgba color);
    void DrawPicture(PictureResource picture, Rect rect, Rgba tint, PictureFill fill);
    void DrawText(string text, Rect rect, TextStyle style);
    void DrawVideoFrame(VideoFrame frame, Rect rect);
    /// <summary>Restricts drawing to <paramref name="rect"/> intersected with the current clip, until the matching pop.</summary>
    void PushClip(Rect rect);
    void PopClip();
    /// <summary>The size of <paramref name="text"/> on one line in design pixels, for carets and layout.</summary>
    System.Numerics.Vector2 MeasureText(string text, string? font, float size);
}
