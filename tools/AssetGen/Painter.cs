using System.Numerics;
using static Tinyplay.AssetGen.Shapes;
using static Tinyplay.App.Theme;

namespace Tinyplay.AssetGen;

/// <summary>Paints figures the picture-book way: a soft dark outline around every flat colour, shadows and faces.</summary>
public sealed class Painter
{
    private static readonly Pigment Shade = Pigment.Of(Ink, 0.22f);
    private static readonly Pigment Cheek = Pigment.Of(Coral, 0.55f);

    public const float Line = 7;

    public Painter(int width, int height) => Canvas = new Canvas(width, height);

    public Canvas Canvas { get; }

    private Vector2 _offset;
    private float _scale = 1;

    /// <summary>From now on, draws every figure scaled about the top left corner and then moved, to compose the picture.</summary>
    public void View(float dx, float dy, float scale = 1)
    {
        _offset = new Vector2(dx, dy);
        _scale = scale;
    }

    private Shape Viewed(Shape s)
    {
        if (_scale == 1 && _offset == Vector2.Zero) return s;
        var (offset, scale) = (_offset, _scale);
        return (x, y) => s((x - offset.X) / scale, (y - offset.Y) / scale) * scale;
    }

    public void Fill(Shape s, Pigment color, float soften = 1.2f) => Canvas.Fill(Viewed(s).Invoke, color, soften * _scale);

    /// <summary>Paints the shape in <paramref name="color"/> inside an outline of <paramref name="line"/> pixels.</summary>
    public void Draw(Shape s, Pigment color, float line = Line, Pigment? outline = null)
    {
        if (line > 0) Fill(Grow(s, line), outline ?? (Pigment)Ink, 1.6f);
        Fill(s, color);
    }

    /// <summary>A blurred dark ellipse for a figure to stand on.</summary>
    public void Shadow(float cx, float cy, float rx, float ry) => Fill(Ellipse(cx, cy, rx, ry), Shade, 14);

    /// <summary>Two shiny eyes, a smile and rosy cheeks, <paramref name="size"/> wide.</summary>
    public void Face(float cx, float cy, float size, Pigment? ink = null, bool cheeks = true, Pigment? smile = null)
    {
        var s = size / 2;
        var color = ink ?? (Pigment)Ink;
        foreach (var side in new[] { -1f, 1f })
        {
            Fill(Circle(cx + side * 0.42f * s, cy - 0.12f * s, 0.13f * s), color);
            Fill(Circle(cx + side * 0.42f * s + 0.045f * s, cy - 0.17f * s, 0.045f * s), White);
            if (cheeks) Fill(Circle(cx + side * 0.68f * s, cy + 0.2f * s, 0.16f * s), Cheek, 4);
        }
        Fill(Arc(cx, cy + 0.02f * s, 0.3f * s, 0.055f * s, 25, 155), smile ?? color);
    }

    /// <summary>A four-pointed glint with a soft halo.</summary>
    public void Sparkle(float cx, float cy, float size, Pigment color)
    {
        if (size <= 0) return;
        Fill(Circle(cx, cy, size * 0.5f), color.WithAlpha(0.3f), size * 0.4f);
        Fill(Star(cx, cy, size, size * 0.3f, 4, size * 0.08f), color);
    }

    public byte[] ToPng() => Canvas.ToPng();
}
