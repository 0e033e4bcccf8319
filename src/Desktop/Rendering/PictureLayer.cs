using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tinyplay.Desktop.Rendering;

/// <summary>
/// What is drawn over a video picture and stays as it is from one picture to the next (the controls' icons and
/// labels), drawn once and kept as premultiplied BGRA in window pixels. Blended into each picture's pixels as the
/// picture is uploaded, it costs a fraction of having a software rasteriser draw it over every picture.
/// </summary>
public sealed class PictureLayer
{
    private byte[] _pixels = [];

    /// <summary>The window pixels it covers.</summary>
    public int X { get; private set; }
    public int Y { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Moves on whenever its pixels change.</summary>
    public long Version { get; private set; }

    /// <summary>Its rows top first, four bytes a pixel, colours premultiplied by the fourth (coverage).</summary>
    public ReadOnlySpan<byte> Pixels => _pixels.AsSpan(0, Width * Height * 4);

    /// <summary>Makes it cover a new box and answers its pixels to fill, top row first.</summary>
    public Span<byte> Reset(int x, int y, int width, int height)
    {
        (X, Y, Width, Height) = (x, y, Math.Max(0, width), Math.Max(0, height));
        var size = Width * Height * 4;
        if (_pixels.Length < size) _pixels = new byte[size];
        Version++;
        return _pixels.AsSpan(0, size);
    }

    /// <summary>
    /// Turns the same drawing over opaque black (<paramref name="overBlack"/>, made the layer) and over opaque white
    /// into premultiplied colour and coverage. Over black what is left is the colour times its coverage; over
    /// white the rest shows through, 255 less the coverage, in every channel. Each colour is kept within its
    /// coverage, as premultiplied colours are: the rasteriser's rounding could leave one a level over it, which
    /// would overflow the blend.
    /// </summary>
    public static void FromBlackAndWhite(Span<byte> overBlack, ReadOnlySpan<byte> overWhite)
    {
        for (var i = 0; i + 3 < overBlack.Length; i += 4)
        {
            int b = overBlack[i], g = overBlack[i + 1], r = overBlack[i + 2];
            var through = (overWhite[i] - b + overWhite[i + 1] - g + overWhite[i + 2] - r + 1) / 3;
            var a = (byte)Math.Clamp(255 - through, 0, 255);
            overBlack[i] = (byte)Math.Min(b, a);
            overBlack[i + 1] = (byte)Math.Min(g, a);
            overBlack[i + 2] = (byte)Math.Min(r, a);
            overBlack[i + 3] = a;
        }
    }

    /// <summary>
    /// Blends the layer over <paramref name="count"/> rows of a BGRA picture starting at its row
    /// <paramref name="top"/>; the picture's first pixel is at window pixel (<paramref name="atX"/>,
    /// <paramref name="atY"/>). The fourth byte of each picture pixel is left as it is.
    /// </summary>
    public void BlendInto(Span<byte> rows, int stride, int width, int top, int count, int atX, int atY)
    {
        var x0 = Math.Max(X - atX, 0);
        var x1 = Math.Min(X + Width - atX, width);
        var y0 = Math.Max(Y - atY, top);
        var y1 = Math.Min(Y + Height - atY, top + count);
        if (x1 <= x0) return;
        var layer = Pixels;
        for (var y = y0; y < y1; y++)
        {
            var from = ((y + atY - Y) * Width + (x0 + atX - X)) * 4;
            BlendRow(rows.Slice((y - top) * stride + x0 * 4, (x1 - x0) * 4), layer.Slice(from, (x1 - x0) * 4));
        }
    }

    // Four pixels at a time in 16-bit lanes: v * (255 - a) / 255 as (t + (t >> 8)) >> 8 with t = v * (255 - a) + 128,
    // exact for these sums, plus the layer's premultiplied colour. Groups the layer does not cover are skipped.
    private static void BlendRow(Span<byte> row, ReadOnlySpan<byte> layer)
    {
        var words = MemoryMarshal.Cast<byte, uint>(layer);
        var round = Vector128.Create((ushort)128);
        var i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            var over = Vector128.Create(words.Slice(i, 4));
            var coverage = over >> 24;
            if (coverage == Vector128<uint>.Zero) continue;
            var keep = ((Vector128.Create(255u) - coverage) * 0x010101u) | Vector128.Create(0xFF000000u);
            var pixels = row.Slice(i * 4, 16);
            var (low, high) = Vector128.Widen(Vector128.Create<byte>(pixels));
            var (keepLow, keepHigh) = Vector128.Widen(keep.AsByte());
            low = low * keepLow + round;
            high = high * keepHigh + round;
            low = (low + (low >> 8)) >> 8;
            high = (high + (high >> 8)) >> 8;
            (Vector128.Narrow(low, high) + (over & Vector128.Create(0x00FFFFFFu)).AsByte()).CopyTo(pixels);
        }
        for (; i < words.Length; i++)
        {
            var a = layer[i * 4 + 3];
            if (a == 0) continue;
            var keep = 255 - a;
            for (var c = 0; c < 3; c++)
            {
                var t = row[i * 4 + c] * keep + 128;
                row[i * 4 + c] = (byte)(((t + (t >> 8)) >> 8) + layer[i * 4 + c]);
            }
        }
    }
}
