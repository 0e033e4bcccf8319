using System.Numerics;

namespace Tinyplay.Engine.Scene;

/// <summary>An axis-aligned rectangle in design space (y grows downwards).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;

    public Rect Intersect(Rect other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var r = MathF.Min(Right, other.Right);
        var b = MathF.Min(Bottom, other.Bottom);
        return new Rect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }

    public bool Overlaps(Rect other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;
}

/// <summary>
/// Where an object sits inside its parent: anchors (0..1 of the parent), a pivot (0..1 of itself),
/// an offset of the pivot from the anchor point, a size added to the anchors' span, and a scale.
/// </summary>
public sealed class RectLayout
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Stretches to fill the parent exactly.</summary>
    public RectLayout Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = Vector2.Zero;
        return this;
    }

    /// <summary>Places a fixed-size box with its pivot at an anchor point of the parent.</summary>
    public RectLayout At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>
    /// The rectangle within <paramref name="parent"/>. <paramref name="inheritedScale"/> is the product of the
    /// ancestors' scales, so a parent that pops in scales its children's fixed sizes and offsets with it.
    /// </summary>
    public Rect Resolve(Rect parent, Vector2 inheritedScale)
    {
        var minX = parent.X + parent.Width * AnchorMin.X;
        var minY = parent.Y + parent.Height * AnchorMin.Y;
        var maxX = parent.X + parent.Width * AnchorMax.X;
        var maxY = parent.Y + parent.Height * AnchorMax.Y;
        var width = maxX - minX + Size.X * inheritedScale.X;
        var height = maxY - minY + Size.Y * inheritedScale.Y;
        var pivotX = minX + (maxX - minX) * Pivot.X + Position.X * inheritedScale.X;
        var pivotY = minY + (maxY - minY) * Pivot.Y + Position.Y * inheritedScale.Y;
        var w = width * Scale.X;
        var h = height * Scale.Y;
        return new Rect(pivotX - w * Pivot.X, pivotY - h * Pivot.Y, w, h);
    }
}
