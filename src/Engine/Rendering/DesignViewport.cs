using System.Numerics;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.Rendering;

/// <summary>
/// The one mapping between window pixels and the 1920×1080 design space: scaled uniformly to fit and
/// centred, with bars on the sides that do not match the window's shape.
/// </summary>
public readonly record struct DesignViewport(float Scale, Vector2 Offset)
{
    /// <summary>The size the app lays itself out in, whatever the window's.</summary>
    public static readonly Vector2 DesignSize = new(1920, 1080);

    public static DesignViewport ForWindow(float width, float height)
    {
        var design = DesignSize;
        if (width <= 0 || height <= 0) return new DesignViewport(1, Vector2.Zero);
        var scale = MathF.Min(width / design.X, height / design.Y);
        var offset = new Vector2((width - design.X * scale) / 2, (height - design.Y * scale) / 2);
        return new DesignViewport(scale, offset);
    }

    public Vector2 ToDesign(Vector2 windowPoint) => (windowPoint - Offset) / Scale;
    public Vector2 ToWindow(Vector2 designPoint) => designPoint * Scale + Offset;

    public Rect ToWindow(Rect design) =>
        new(design.X * Scale + Offset.X, design.Y * Scale + Offset.Y, design.Width * Scale, design.Height * Scale);
}
