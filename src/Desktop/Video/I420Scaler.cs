using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Tinyplay.Desktop.Video;

/// <summary>The three planes of an I420 picture; each row must stay readable <see cref="I420Scaler.ReadSlack"/> bytes past its end.</summary>
internal readonly unsafe struct I420Planes(byte* y, int lumaPitch, byte* u, byte* v, int chromaPitch)
{
    public byte* Y { get; } = y;
    public int LumaPitch { get; } = lumaPitch;
    public byte* U { get; } = u;
    public byte* V { get; } = v;
    public int ChromaPitch { get; } = chromaPitch;
}

/// <summary>
/// Scales an I420 picture bilinearly to another size and converts it to BGRA (BT.601, limited range), in 6-bit
/// fixed point: with SSSE3 where the processor has it (as the shipped build always assumes), the same arithmetic in
/// plain code where not, giving equal bytes.
/// libvlc's converter falls to slow generic code once it also scales a picture to a box; this one costs little more
/// scaled than not. One instance per pair of sizes; not for two threads at once.
/// </summary>
internal sealed unsafe class I420Scaler
{
    /// <summary>Bytes past a row's end the vector code may read (but never uses).</summary>
    public const int ReadSlack = 32;

    private const int WeightBits = 6;
    private const int One = 1 << WeightBits;
    private const int Half = One / 2;

    private readonly AxisMap _lumaX;
    private readonly AxisMap _lumaY;
    private readonly AxisMap _chromaX;
    private readonly AxisMap _chromaY;
    private readonly ShufflePlan? _lumaPlan;
    private readonly ShufflePlan? _chromaPlan;
    private readonly bool _vectors;
    private readonly int _chromaRowStep;
    private readonly List<byte[]> _buffers = new(6);
    private readonly byte* _rowY;
    private readonly byte* _rowU;
    private readonly byte* _rowV;
    private readonly byte* _outY;
    private readonly byte* _outU;
    private readonly byte* _outV;

    /// <param name="vectors">False forces the plain code (to check the two agree).</param>
    public I420Scaler(int sourceWidth, int sourceHeight, int width, int height, bool vectors = true)
    {
        if (sourceWidth <= 0 || sourceHeight <= 0 || width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"no picture of {sourceWidth}x{sourceHeight} to {width}x{height}");
        SourceWidth = sourceWidth;
        SourceHeight = sourceHeight;
        Width = width;
        Height = height;
        int chromaWidth = ChromaSize(sourceWidth), chromaHeight = ChromaSize(sourceHeight), chromaOut = ChromaSize(width);
        double sx = (double)sourceWidth / width, sy = (double)sourceHeight / height;
        // Pixel centres line up; chroma sits with the left pixel of each pair and between its two rows. Each
        // scaled chroma sample serves two pixels; and two rows, as in the source, unless the picture grows.
        _lumaX = AxisMap.Build(width, sourceWidth, x => (x + 0.5) * sx - 0.5);
        _lumaY = AxisMap.Build(height, sourceHeight, y => (y + 0.5) * sy - 0.5);
        _chromaX = AxisMap.Build(chromaOut, chromaWidth, k => ((2 * k + 0.5) * sx - 0.5) / 2);
        _chromaRowStep = height <= sourceHeight ? 2 : 1;
        _chromaY = _chromaRowStep == 2
            ? AxisMap.Build(ChromaSize(height), chromaHeight, j => ((2 * j + 1) * sy - 1) / 2)
            : AxisMap.Build(height, chromaHeight, y => ((y + 0.5) * sy - 1) / 2);
        _vectors = vectors && Ssse3.IsSupported;
        if (_vectors)
        {
            _lumaPlan = ShufflePlan.TryBuild(_lumaX);
            _chromaPlan = ShufflePlan.TryBuild(_chromaX);
        }
        _rowY = Buffer(sourceWidth);
        _rowU = Buffer(chromaWidth);
        _rowV = Buffer(chromaWidth);
        _outY = Buffer(width);
        _outU = Buffer(chromaOut);
        _outV = Buffer(chromaOut);
    }

    public int SourceWidth { get; }
    public int SourceHeight { get; }
    public int Width { get; }
    public int Height { get; }

    public static int ChromaSize(int lumaSize) => (lumaSize + 1) / 2;

    /// <summary>Writes the whole scaled picture, <see cref="Width"/> by <see cref="Height"/>, into <paramref name="target"/>.</summary>
    public void Convert(in I420Planes source, byte* target, int targetStride)
    {
        var chromaWidth = ChromaSize(SourceWidth);
        byte* u = null, v = null;
        for (var y = 0; y < Height; y++)
        {
            var luma = Vertical(source.Y, source.LumaPitch, _lumaY, y, SourceWidth, _rowY);
            if (!_lumaX.IsIdentity) luma = Horizontal(luma, _lumaX, _lumaPlan, _outY);
            if (y % _chromaRowStep == 0)
            {
                u = Vertical(source.U, source.ChromaPitch, _chromaY, y / _chromaRowStep, chromaWidth, _rowU);
                v = Vertical(source.V, source.ChromaPitch, _chromaY, y / _chromaRowStep, chromaWidth, _rowV);
                if (!_chromaX.IsIdentity)
                {
                    u = Horizontal(u, _chromaX, _chromaPlan, _outU);
                    v = Horizontal(v, _chromaX, _chromaPlan, _outV);
                }
            }
            var row = target + (nint)y * targetStride;
            var x = !_vectors ? 0 : ((nint)row & 15) == 0 ? ConvertVectors<Streamed>(luma, u, v, row, Width) : ConvertVectors<Cached>(luma, u, v, row, Width);
            ConvertPlain(luma, u, v, row, x, Width);
        }
        // Streamed rows must reach memory before another thread is told the picture is whole.
        if (_vectors) Sse.StoreFence();
    }

    // The source row a target row takes, blended with the next one when it falls between them.
    private byte* Vertical(byte* plane, int pitch, AxisMap map, int y, int count, byte* into)
    {
        var index = map.Index[y];
        var top = plane + (nint)index * pitch;
        var weight = map.Weight[y];
        if (weight == 0) return top;
        var bottom = top + pitch;
        var x = 0;
        if (_vectors)
        {
            var weights = Vector128.Create((ushort)((weight << 8) | (One - weight))).AsSByte();
            for (; x < count; x += 16)
            {
                var a = Sse2.LoadVector128(top + x);
                var b = Sse2.LoadVector128(bottom + x);
                var low = Blend(Sse2.UnpackLow(a, b), weights);
                var high = Blend(Sse2.UnpackHigh(a, b), weights);
                Sse2.Store(into + x, Sse2.PackUnsignedSaturate(low, high));
            }
            return into;
        }
        for (; x < count; x++) into[x] = (byte)((top[x] * (One - weight) + bottom[x] * weight + Half) >> WeightBits);
        return into;
    }

    // Pairs of bytes (a, b) times pairs of weights (wa, wb), rounded back to 8 bits: (a wa + b wb + 32) >> 6.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<short> Blend(Vector128<byte> pairs, Vector128<sbyte> weights) =>
        Sse2.ShiftRightLogical(Sse2.Add(Ssse3.MultiplyAddAdjacent(pairs, weights), Vector128.Create((short)Half)), WeightBits);

    private static byte* Horizontal(byte* row, AxisMap map, ShufflePlan? plan, byte* into)
    {
        if (plan != null)
        {
            plan.Apply(row, into);
            return into;
        }
        var index = map.Index;
        var weight = map.Weight;
        for (var x = 0; x < index.Length; x++)
        {
            var i = index[x];
            var w = weight[x];
            into[x] = (byte)((row[i] * (One - w) + row[i + 1] * w + Half) >> WeightBits);
        }
        return into;
    }

    // Sixteen pixels at a time; returns where the plain code takes over.
    private static int ConvertVectors<TStore>(byte* luma, byte* u, byte* v, byte* target, int width) where TStore : struct, IRowStore
    {
        var x = 0;
        var zero = Vector128<byte>.Zero;
        var opaque = Vector128<byte>.AllBitsSet;
        for (; x + 16 <= width; x += 16)
        {
            var y8 = Sse2.LoadVector128(luma + x);
            var u8 = Sse2.LoadScalarVector128((ulong*)(u + x / 2)).AsByte();
            var v8 = Sse2.LoadScalarVector128((ulong*)(v + x / 2)).AsByte();
            // Each chroma sample serves two pixels.
            u8 = Sse2.UnpackLow(u8, u8);
            v8 = Sse2.UnpackLow(v8, v8);
            var (bLow, gLow, rLow) = ToRgb(Sse2.UnpackLow(y8, zero).AsInt16(), Sse2.UnpackLow(u8, zero).AsInt16(), Sse2.UnpackLow(v8, zero).AsInt16());
            var (bHigh, gHigh, rHigh) = ToRgb(Sse2.UnpackHigh(y8, zero).AsInt16(), Sse2.UnpackHigh(u8, zero).AsInt16(), Sse2.UnpackHigh(v8, zero).AsInt16());
            var b = Sse2.PackUnsignedSaturate(bLow, bHigh);
            var g = Sse2.PackUnsignedSaturate(gLow, gHigh);
            var r = Sse2.PackUnsignedSaturate(rLow, rHigh);
            var bgLow = Sse2.UnpackLow(b, g).AsInt16();
            var bgHigh = Sse2.UnpackHigh(b, g).AsInt16();
            var raLow = Sse2.UnpackLow(r, opaque).AsInt16();
            var raHigh = Sse2.UnpackHigh(r, opaque).AsInt16();
            var at = target + x * 4;
            TStore.Store(at, Sse2.UnpackLow(bgLow, raLow).AsByte());
            TStore.Store(at + 16, Sse2.UnpackHigh(bgLow, raLow).AsByte());
            TStore.Store(at + 32, Sse2.UnpackLow(bgHigh, raHigh).AsByte());
            TStore.Store(at + 48, Sse2.UnpackHigh(bgHigh, raHigh).AsByte());
        }
        return x;
    }

    private interface IRowStore
    {
        static abstract void Store(byte* at, Vector128<byte> value);
    }

    // The picture is read next by the window or the X server, not by this thread: written past the caches, its
    // lines need not be fetched first. Only for rows on a 16-byte boundary.
    private struct Streamed : IRowStore
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Store(byte* at, Vector128<byte> value) => Sse2.StoreAlignedNonTemporal(at, value);
    }

    private struct Cached : IRowStore
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Store(byte* at, Vector128<byte> value) => Sse2.Store(at, value);
    }

    // Coefficients times 64: luma 1.164, red from V 1.596, green from U 0.392 and V 0.813, blue from U 2.017.
    private const short LumaGain = 75, RedFromV = 102, GreenFromU = 25, GreenFromV = 52, BlueFromU = 129;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector128<short> B, Vector128<short> G, Vector128<short> R) ToRgb(Vector128<short> y, Vector128<short> u, Vector128<short> v)
    {
        // (y - 16) * 75 + 32 stays within 16 bits, and so do the sums but the blue one, which saturates only
        // where its value is far above 255 anyway.
        var c = Sse2.Add(Sse2.MultiplyLow(Sse2.Subtract(y, Vector128.Create((short)16)), Vector128.Create(LumaGain)), Vector128.Create((short)Half));
        u = Sse2.Subtract(u, Vector128.Create((short)128));
        v = Sse2.Subtract(v, Vector128.Create((short)128));
        var r = Sse2.Add(c, Sse2.MultiplyLow(v, Vector128.Create(RedFromV)));
        var g = Sse2.Subtract(Sse2.Subtract(c, Sse2.MultiplyLow(u, Vector128.Create(GreenFromU))), Sse2.MultiplyLow(v, Vector128.Create(GreenFromV)));
        var b = Sse2.AddSaturate(c, Sse2.MultiplyLow(u, Vector128.Create(BlueFromU)));
        return (Sse2.ShiftRightArithmetic(b, WeightBits), Sse2.ShiftRightArithmetic(g, WeightBits), Sse2.ShiftRightArithmetic(r, WeightBits));
    }

    private static void ConvertPlain(byte* luma, byte* u, byte* v, byte* target, int from, int width)
    {
        for (var x = from; x < width; x++)
        {
            var c = (luma[x] - 16) * LumaGain + Half;
            int cu = u[x / 2] - 128, cv = v[x / 2] - 128;
            var at = target + x * 4;
            at[0] = Clamp(Math.Min(c + cu * BlueFromU, short.MaxValue) >> WeightBits);
            at[1] = Clamp((c - cu * GreenFromU - cv * GreenFromV) >> WeightBits);
            at[2] = Clamp((c + cv * RedFromV) >> WeightBits);
            at[3] = 255;
        }
    }

    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);

    // Pinned for good, and held here: the rows are used through pointers, which alone would not keep them alive.
    private byte* Buffer(int count)
    {
        var array = GC.AllocateArray<byte>(count + 2 * ReadSlack + 16, pinned: true);
        _buffers.Add(array);
        return (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(array));
    }

    /// <summary>For each target position along one axis, the source position before it and the weight of the one after it.</summary>
    private sealed class AxisMap
    {
        public required int[] Index { get; init; }
        public required byte[] Weight { get; init; }
        public bool IsIdentity { get; init; }

        public static AxisMap Build(int count, int sourceCount, Func<int, double> position)
        {
            var index = new int[count];
            var weight = new byte[count];
            var identity = count == sourceCount;
            for (var i = 0; i < count; i++)
            {
                var p = Math.Clamp(position(i), 0, sourceCount - 1);
                var at = (int)Math.Floor(p);
                var w = (int)Math.Round((p - at) * One, MidpointRounding.AwayFromZero);
                if (w == One) (at, w) = (at + 1, 0);
                if (at >= sourceCount - 1) (at, w) = (sourceCount - 1, 0);
                index[i] = at;
                weight[i] = (byte)w;
                identity &= at == i && w == 0;
            }
            return new AxisMap { Index = index, Weight = weight, IsIdentity = identity };
        }
    }

    /// <summary>
    /// Eight target pixels from one 16-byte load: a byte shuffle lays out each pixel's two source bytes side by
    /// side and a multiply-add weighs them. Only for scales where eight pixels span at most 15 source bytes.
    /// </summary>
    private sealed class ShufflePlan
    {
        private readonly int[] _start;
        private readonly Vector128<byte>[] _shuffle;
        private readonly Vector128<sbyte>[] _weights;

        private ShufflePlan(int[] start, Vector128<byte>[] shuffle, Vector128<sbyte>[] weights)
        {
            _start = start;
            _shuffle = shuffle;
            _weights = weights;
        }

        public static ShufflePlan? TryBuild(AxisMap map)
        {
            var count = map.Index.Length;
            var groups = (count + 7) / 8;
            var start = new int[groups];
            var shuffle = new Vector128<byte>[groups];
            var weights = new Vector128<sbyte>[groups];
            Span<byte> order = stackalloc byte[16];
            Span<sbyte> weight = stackalloc sbyte[16];
            for (var g = 0; g < groups; g++)
            {
                var first = map.Index[g * 8];
                for (var k = 0; k < 8; k++)
                {
                    // Past the row's end the last pixel repeats; it is written into the slack and never read.
                    var i = Math.Min(g * 8 + k, count - 1);
                    var offset = map.Index[i] - first;
                    if (offset + 1 > 15) return null;
                    order[2 * k] = (byte)offset;
                    order[2 * k + 1] = (byte)(offset + 1);
                    weight[2 * k] = (sbyte)(One - map.Weight[i]);
                    weight[2 * k + 1] = (sbyte)map.Weight[i];
                }
                start[g] = first;
                shuffle[g] = Vector128.Create<byte>(order);
                weights[g] = Vector128.Create<sbyte>(weight);
            }
            return new ShufflePlan(start, shuffle, weights);
        }

        public void Apply(byte* row, byte* into)
        {
            var groups = _start.Length;
            // Through pointers: the loop runs some hundred thousand times a picture, and bounds checks showed.
            fixed (int* start = _start)
            fixed (Vector128<byte>* shuffle = _shuffle)
            fixed (Vector128<sbyte>* weights = _weights)
            {
                var g = 0;
                for (; g + 1 < groups; g += 2)
                {
                    var low = Group(row + start[g], shuffle[g], weights[g]);
                    var high = Group(row + start[g + 1], shuffle[g + 1], weights[g + 1]);
                    Sse2.Store(into + g * 8, Sse2.PackUnsignedSaturate(low, high));
                }
                if (g < groups)
                    Sse2.Store(into + g * 8, Sse2.PackUnsignedSaturate(Group(row + start[g], shuffle[g], weights[g]), Vector128<short>.Zero));
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector128<short> Group(byte* at, Vector128<byte> shuffle, Vector128<sbyte> weights) =>
            Blend(Ssse3.Shuffle(Sse2.LoadVector128(at), shuffle), weights);
    }
}
