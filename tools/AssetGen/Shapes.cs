using System.Numerics;

namespace Tinyplay.AssetGen;

/// <summary>
/// A shape as a signed distance of a point (negative inside), in pixels. Drawn at the origin and then placed,
/// so a figure can be built once and moved, turned or scaled for each frame.
/// </summary>
public delegate float Shape(float x, float y);

/// <summary>More shapes for figures, and the ways to combine and place them.</summary>
public static class Shapes
{
    /// <summary>An ellipse at the origin; the distance is approximate but right at the edge, which is all antialiasing needs.</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        var px = (x - cx) / rx;
        var py = (y - cy) / ry;
        var k0 = MathF.Sqrt(px * px + py * py);
        var k1 = MathF.Sqrt(px * px / (rx * rx) + py * py / (ry * ry));
        return k1 > 0 ? k0 * (k0 - 1) / k1 : -MathF.Min(rx, ry);
    };

    public static Shape Circle(float cx, float cy, float r) => (x, y) => Sdf.Circle(x, y, cx, cy, r);

    public static Shape Box(float cx, float cy, float hw, float hh, float r) => (x, y) => Sdf.RoundBox(x, y, cx, cy, hw, hh, r);

    public static Shape Line(float ax, float ay, float bx, float by, float r)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        return (x, y) => Sdf.Segment(x, y, a, b, r);
    }

    /// <summary>Straight strokes through the points in turn, with round joints.</summary>
    public static Shape Path(float r, params Vector2[] points)
    {
        var parts = new Shape[points.Length - 1];
        for (var i = 0; i < parts.Length; i++) parts[i] = Line(points[i].X, points[i].Y, points[i + 1].X, points[i + 1].Y, r);
        return Any(parts);
    }

    public static Shape Polygon(float round, params Vector2[] points) => (x, y) => Sdf.Polygon(x, y, points, round);

    /// <summary>A star of <paramref name="points"/> tips, its corners rounded by <paramref name="round"/>.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float round = 0) =>
        (x, y) => Sdf.Star(x, y, cx, cy, outer - round, inner - round, points) - round;

    /// <summary>
    /// A stroke of half-width <paramref name="w"/> along a circle, with round ends, from one angle to the other
    /// (degrees, clockwise on screen from the right).
    /// </summary>
    public static Shape Arc(float cx, float cy, float r, float w, float fromDegrees, float toDegrees)
    {
        var from = fromDegrees * MathF.PI / 180;
        var span = (toDegrees - fromDegrees) * MathF.PI / 180;
        var a = new Vector2(cx + r * MathF.Cos(from), cy + r * MathF.Sin(from));
        var b = new Vector2(cx + r * MathF.Cos(from + span), cy + r * MathF.Sin(from + span));
        return (x, y) =>
        {
            var dx = x - cx;
            var dy = y - cy;
            var t = MathF.Atan2(dy, dx) - from;
            t -= MathF.Floor(t / MathF.Tau) * MathF.Tau;
            if (t <= span) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - w;
            var p = new Vector2(x, y);
            return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - w;
        };
    }

    public static Shape Any(params Shape[] shapes) => (x, y) =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(x, y));
        return d;
    };

    public static Shape Both(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    public static Shape Except(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    public static Shape Grow(Shape s, float by) => (x, y) => s(x, y) - by;

    /// <summary>Moves a shape drawn around the origin to (cx, cy), scaled and turned clockwise by degrees.</summary>
    public static Shape Place(Shape s, float cx, float cy, float scale = 1, float degrees = 0)
    {
        var (sin, cos) = MathF.SinCos(-degrees * MathF.PI / 180);
        return (x, y) =>
        {
            var dx = (x - cx) / scale;
            var dy = (y - cy) / scale;
            return s(dx * cos - dy * sin, dx * sin + dy * cos) * scale;
        };
    }
}
