/*
 * Turns a buffer of RGBA bytes, row by row from the top, into a complete PNG in memory. Encode
 * filters each row, compresses all rows as one zlib stream and wraps the result in chunks, each
 * closed by a CRC. The buffer must hold at least width * height * 4 bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tinyplay.AssetGen;

/// <summary>A minimal PNG writer: 8-bit RGBA, one IDAT, per-row filter chosen by the smallest sum.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var stride = width * 4;
        // Each row takes one byte more than its pixels, as PNG puts the filter number in front of
        // the row.
        var raw = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var bestSum = long.MaxValue;
            byte bestFilter = 0;
            for (byte f = 0; f <= 4; f++)
            {
                long sum = 0;
                for (var x = 0; x < stride; x++)
                {
                    // Filters work on bytes of the same channel: a is the pixel to the left (4
                    // bytes back), b the one above, c the one above left. Neighbours beyond the
                    // edge count as 0, as the PNG standard asks.
                    int cur = rgba[y * stride + x];
                    int a = x >= 4 ? rgba[y * stride + x - 4] : 0;
                    int b = y > 0 ? rgba[(y - 1) * stride + x] : 0;
                    int c = x >= 4 && y > 0 ? rgba[(y - 1) * stride + x - 4] : 0;
                    var v = (byte)(f switch
                    {
                        0 => cur,
                        1 => cur - a,
                        2 => cur - b,
                        3 => cur - ((a + b) >> 1),
                        _ => cur - Paeth(a, b, c),
                    });
                    candidate[x] = v;
                    // Counts the byte as a signed difference, so 250 weighs 6, the same as 6
                    // itself. Small sums tend to compress better.
                    sum += v < 128 ? v : 256 - v;
                }
                // On a tie the lower filter number stays. Swapping the buffers keeps the winning
                // row without a copy; the next filter overwrites the loser.
                if (sum < bestSum)
                {
                    bestSum = sum;
                    bestFilter = f;
                    (best, candidate) = (candidate, best);
                }
            }
            raw[y * (stride + 1)] = bestFilter;
            Buffer.BlockCopy(best, 0, raw, y * (stride + 1) + 1, stride);
        }

        using var compressed = new MemoryStream();
        // The inner using closes the zlib stream, which writes its last block and checksum, before
        // ToArray reads the result; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, preferring a, then b, on ties. For a = 10, b = 20,
    /// c = 12 the estimate is 18, at distances 8, 2 and 6, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC runs over the type and then the data, but not the length, and is inverted at the
        // end.
        var crc = Crc(Crc(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Bitwise CRC-32 with the reflected polynomial, lowest bit first, matching the right
            // shift in Crc.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
