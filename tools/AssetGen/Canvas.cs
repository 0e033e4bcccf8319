using System.Numerics;
using Tinyplay.Engine.Rendering;

namespace Tinyplay.AssetGen;

/// <summary>A float RGBA canvas that paints shapes given as signed distances (negative inside), antialiased.</summary>
public sealed class Canvas
{
    private readonly float[] _px; // straight RGBA, 0..1

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public static Vector4 Hex(string hex, float alpha = 1)
    {
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    /// <summary>Paints <paramref name="color"/> (per pixel) wherever <paramref name="distance"/> is below zero.</summary>
    public void Fill(Func<float, float, float> distance, Func<float, float, Vector4> color, float soften = 1f)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var d = distance(px, py);
                var coverage = Math.Clamp(0.5f - d / soften, 0, 1);
                if (coverage <= 0) continue;
                Blend(x, y, color(px, py), coverage);
            }
    }

    public void Fill(Func<float, float, float> distance, Pigment color, float soften = 1f) => Fill(distance, (_, _) => color, soften);

    private void Blend(int x, int y, Vector4 c, float coverage)
    {
        var i = (y * Width + x) * 4;
        var a = c.W * coverage;
        var da = _px[i + 3];
        var outA = a + da * (1 - a);
        if (outA <= 0) return;
        for (var k = 0; k < 3; k++)
        {
            var src = k == 0 ? c.X : k == 1 ? c.Y : c.Z;
            _px[i + k] = (src * a + _px[i + k] * da * (1 - a)) / outA;
        }
        _px[i + 3] = outA;
    }

    public byte[] ToPng()
    {
        var bytes = new byte[_px.Length];
        for (var i = 0; i < _px.Length; i++) bytes[i] = (byte)MathF.Round(Math.Clamp(_px[i], 0, 1) * 255);
        // Fully transparent pixels carry no colour, which also compresses better.
        for (var i = 0; i < bytes.Length; i += 4)
            if (bytes[i + 3] == 0) bytes[i] = bytes[i + 1] = bytes[i + 2] = 0;
        return Png.Encode(Width, Height, bytes);
    }
}

/// <summary>
/// A colour as the canvas mixes it: straight RGBA from 0 to 1. The app's palette colours convert to it
/// exactly; a shade of one of them keeps an opacity finer than a byte.
/// </summary>
public readonly record struct Pigment(Vector4 Value)
{
    public static implicit operator Pigment(Vector4 value) => new(value);
    public static implicit operator Pigment(Rgba color) => new(new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f));
    public static implicit operator Vector4(Pigment pigment) => pigment.Value;

    public static Pigment Of(Rgba color, float alpha) => ((Pigment)color).WithAlpha(alpha);

    public Pigment WithAlpha(float alpha) => new(Value with { W = alpha });
}

/// <summary>Signed distances of the shapes the pictures are made of, in pixels.</summary>
public static class Sdf
{
    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float RoundBox(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        var qx = MathF.Abs(x - cx) - hw + r;
        var qy = MathF.Abs(y - cy) - hh + r;
        var outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    public static float Segment(float x, float y, Vector2 a, Vector2 b, float r)
    {
        var p = new Vector2(x, y);
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A convex polygon (points clockwise on screen), its corners rounded by <paramref name="round"/>.</summary>
    public static float Polygon(float x, float y, Vector2[] pts, float round = 0)
    {
        var p = new Vector2(x, y);
        var d = Vector2.DistanceSquared(p, pts[0]);
        var s = 1f;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
        {
            var e = pts[j] - pts[i];
            var w = p - pts[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= pts[i].Y;
            var c2 = p.Y < pts[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d) - round;
    }

    public static float Star(float x, float y, float cx, float cy, float outer, float inner, int points = 4)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = MathF.PI * i / points - MathF.PI / 2;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(x, y, pts);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
}
