using System.Runtime.Intrinsics;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// A box of one colour (square or with round corners) laid over a video picture, in window pixels: the
/// translucent band of the player's controls, its seek bar. Blended into the picture's pixels on the CPU as the
/// picture is uploaded, it costs a fraction of drawing it over every picture on a software rasteriser.
/// </summary>
/// <param name="Box">Where the box is drawn.</param>
/// <param name="Clip">The whole-pixel scissor it is drawn under.</param>
/// <param name="Radius">Corner radius in whole pixels; 0 for square corners.</param>
/// <param name="Color">Its colour, alpha not premultiplied.</param>
public readonly record struct PictureTint(Rect Box, Rect Clip, int Radius, Rgba Color)
{
    /// <summary>
    /// Blends <paramref name="tints"/>, in order, into <paramref name="count"/> rows of a BGRA picture starting at
    /// its row <paramref name="top"/>; the picture's first pixel is at window pixel (<paramref name="atX"/>,
    /// <paramref name="atY"/>). The fourth byte of each pixel is left as it is.
    /// </summary>
    public static void Apply(Span<byte> rows, int stride, int width, int top, int count, int atX, int atY, IReadOnlyList<PictureTint> tints)
    {
        foreach (var tint in tints)
        {
            var (x0, x1) = tint.Columns();
            var (y0, y1) = tint.Rows();
            // Into picture pixels, within the rows given.
            x0 = Math.Max(x0 - atX, 0);
            x1 = Math.Min(x1 - atX, width);
            y0 = Math.Max(y0 - atY, top);
            y1 = Math.Min(y1 - atY, top + count);
            // A box over the picture's bounds may miss its pixels, which can be narrower than the bounds.
            if (x0 >= x1) continue;
            for (var y = y0; y < y1; y++)
                tint.BlendRow(rows.Slice((y - top) * stride, width * 4), x0, x1, atX, y + atY);
        }
    }

    /// <summary>The window rows [first, end) the box fills: those whose centres it holds, within its scissor.</summary>
    public (int First, int End) Rows() => Span(Box.Y, Box.Bottom, Clip.Y, Clip.Bottom);

    /// <summary>The window columns [first, end) the box fills.</summary>
    public (int First, int End) Columns() => Span(Box.X, Box.Right, Clip.X, Clip.Right);

    // A pixel is filled when its centre lies inside the box, as a rasteriser decides; the scissor is whole pixels.
    private static (int, int) Span(float from, float to, float clipFrom, float clipTo) =>
        (Math.Max((int)MathF.Ceiling(from - 0.5f), (int)clipFrom), Math.Min((int)MathF.Ceiling(to - 0.5f), (int)clipTo));

    private void BlendRow(Span<byte> row, int x0, int x1, int atX, int windowY)
    {
        var py = windowY + 0.5f;
        // Only the corners are not of one alpha: the straight edges lie on the corner pictures' pixel edges.
        var border = Radius + 1;
        if (Radius <= 0 || (py - Box.Y >= border && Box.Bottom - py >= border))
        {
            BlendSpan(row, x0, x1, Color.A);
            return;
        }
        var leftEnd = Math.Clamp((int)MathF.Ceiling(Box.X + border - 0.5f) - atX, x0, x1);
        var rightStart = Math.Clamp((int)MathF.Floor(Box.Right - border - 0.5f) + 1 - atX, leftEnd, x1);
        var corner = CornerTables.GetOrAdd(Radius, MakeCorner);
        for (var x = x0; x < leftEnd; x++) BlendPixel(row, x, Alpha(x + atX + 0.5f, py, corner));
        BlendSpan(row, leftEnd, rightStart, Color.A);
        for (var x = rightStart; x < x1; x++) BlendPixel(row, x, Alpha(x + atX + 0.5f, py, corner));
    }

    // The colour's alpha times the corner picture's, sampled as the rasteriser samples it: between the centres
    // of its pixels, its edge repeated. The four corners are mirror images.
    private int Alpha(float px, float py, float[] corner)
    {
        var u = MathF.Max(MathF.Min(px - Box.X, Box.Right - px) - 0.5f, 0);
        var v = MathF.Max(MathF.Min(py - Box.Y, Box.Bottom - py) - 0.5f, 0);
        var i = (int)u;
        var j = (int)v;
        float s = u - i, t = v - j;
        var top = Lerp(Corner(corner, i, j), Corner(corner, i + 1, j), s);
        var bottom = Lerp(Corner(corner, i, j + 1), Corner(corner, i + 1, j + 1), s);
        return (int)MathF.Round(Color.A * Lerp(top, bottom, t));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // Pixel (i, j) of the corner picture (see RoundedRects), from a table made once for each radius: the seek bar's
    // round ends are corners in every pixel, blended into every picture.
    private float Corner(float[] table, int i, int j)
    {
        var side = Radius + 2;
        return table[Math.Min(j, side - 1) * side + Math.Min(i, side - 1)];
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, float[]> CornerTables = new();

    // The share of each pixel inside the arc, in 8 bits; past the radius, wholly inside.
    private static float[] MakeCorner(int radius)
    {
        var side = radius + 2;
        var table = new float[side * side];
        for (var j = 0; j < side; j++)
            for (var i = 0; i < side; i++)
            {
                var dx = MathF.Max(radius - (i + 0.5f), 0);
                var dy = MathF.Max(radius - (j + 0.5f), 0);
                var coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                table[j * side + i] = MathF.Round(coverage * 255) / 255;
            }
        return table;
    }

    private void BlendPixel(Span<byte> row, int x, int alpha)
    {
        if (alpha <= 0) return;
        var i = x * 4;
        var keep = 255 - alpha;
        row[i] = Mix(row[i], keep, Color.B, alpha);
        row[i + 1] = Mix(row[i + 1], keep, Color.G, alpha);
        row[i + 2] = Mix(row[i + 2], keep, Color.R, alpha);
    }

    private static byte Mix(int v, int keep, int colour, int alpha)
    {
        var t = v * keep + colour * alpha + 128;
        return (byte)((t + (t >> 8)) >> 8);
    }

    // Four pixels at a time in 16-bit lanes: (v * keep + colour * alpha + 128) / 255, the division as
    // (t + (t >> 8)) >> 8, exact for these sums. The fourth byte keeps itself (weight 255, nothing added).
    private void BlendSpan(Span<byte> row, int x0, int x1, int alpha)
    {
        if (alpha <= 0 || x1 <= x0) return;
        var keep = (ushort)(255 - alpha);
        var weights = Vector128.Create(keep, keep, keep, (ushort)255, keep, keep, keep, (ushort)255);
        ushort b = (ushort)(Color.B * alpha + 128), g = (ushort)(Color.G * alpha + 128), r = (ushort)(Color.R * alpha + 128);
        var add = Vector128.Create(b, g, r, (ushort)128, b, g, r, (ushort)128);
        var x = x0;
        for (; x + 4 <= x1; x += 4)
        {
            var pixels = row.Slice(x * 4, 16);
            var (low, high) = Vector128.Widen(Vector128.Create<byte>(pixels));
            low = low * weights + add;
            high = high * weights + add;
            low = (low + (low >> 8)) >> 8;
            high = (high + (high >> 8)) >> 8;
            Vector128.Narrow(low, high).CopyTo(pixels);
        }
        for (; x < x1; x++) BlendPixel(row, x, alpha);
    }
}
