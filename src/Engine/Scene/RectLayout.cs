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
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _position;
    private Vector2 _size = new(100, 100);
    private Vector2 _scale = Vector2.One;

    public RectLayout() { }

    internal RectLayout(SceneObject owner) => Owner = owner;

    /// <summary>The object this layout places; a change tells its parent, whose lists keep where children are.</summary>
    internal SceneObject? Owner { get; }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 Position { get => _position; set => Set(ref _position, value); }
    public Vector2 Size { get => _size; set => Set(ref _size, value); }
    public Vector2 Scale { get => _scale; set => Set(ref _scale, value); }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Owner?.Parent?.ChildrenChanged();
    }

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
