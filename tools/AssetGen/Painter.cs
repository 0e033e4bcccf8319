using System.Numerics;
using static Tinyplay.AssetGen.Shapes;

namespace Tinyplay.AssetGen;

/// <summary>Paints figures the picture-book way: a soft dark outline around every flat colour, shadows and faces.</summary>
public sealed class Painter
{
    public static readonly Vector4 Ink = Canvas.Hex("#3B4266");
    private static readonly Vector4 Shade = Canvas.Hex("#3B4266", 0.22f);
    private static readonly Vector4 Cheek = Canvas.Hex("#FF8F84", 0.55f);
    private static readonly Vector4 White = Canvas.Hex("#FFFFFF");

    public const float Line = 7;

    public Painter(int width, int height) => Canvas = new Canvas(width, height);

    public Canvas Canvas { get; }

    public void Fill(Shape s, Vector4 color, float soften = 1.2f) => Canvas.Fill(s.Invoke, color, soften);

    /// <summary>Paints the shape in <paramref name="color"/> inside an outline of <paramref name="line"/> pixels.</summary>
    public void Draw(Shape s, Vector4 color, float line = Line, Vector4? outline = null)
    {
        if (line > 0) Canvas.Fill((x, y) => s(x, y) - line, outline ?? Ink, 1.6f);
        Canvas.Fill(s.Invoke, color, 1.2f);
    }

    /// <summary>A blurred dark ellipse for a figure to stand on.</summary>
    public void Shadow(float cx, float cy, float rx, float ry) => Canvas.Fill(Ellipse(cx, cy, rx, ry).Invoke, Shade, 14);

    /// <summary>Two shiny eyes, a smile and rosy cheeks, <paramref name="size"/> wide.</summary>
    public void Face(float cx, float cy, float size, Vector4? ink = null, bool cheeks = true, Vector4? smile = null)
    {
        var s = size / 2;
        var color = ink ?? Ink;
        foreach (var side in new[] { -1f, 1f })
        {
            Fill(Circle(cx + side * 0.42f * s, cy - 0.12f * s, 0.13f * s), color);
            Fill(Circle(cx + side * 0.42f * s + 0.045f * s, cy - 0.17f * s, 0.045f * s), White);
            if (cheeks) Canvas.Fill(Circle(cx + side * 0.68f * s, cy + 0.2f * s, 0.16f * s).Invoke, Cheek, 4);
        }
        Fill(Arc(cx, cy + 0.02f * s, 0.3f * s, 0.055f * s, 25, 155), smile ?? color);
    }

    /// <summary>A four-pointed glint with a soft halo.</summary>
    public void Sparkle(float cx, float cy, float size, Vector4 color)
    {
        if (size <= 0) return;
        Canvas.Fill(Circle(cx, cy, size * 0.5f).Invoke, color with { W = 0.3f }, size * 0.4f);
        Fill(Star(cx, cy, size, size * 0.3f, 4, size * 0.08f), color);
    }

    public byte[] ToPng() => Canvas.ToPng();
}
