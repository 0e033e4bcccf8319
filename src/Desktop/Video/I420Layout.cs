using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tinyplay.Desktop.Video;

/// <summary>How an I420 picture of a size lies in one block of memory: luma, then U, then V, rows padded for vector code.</summary>
internal readonly record struct I420Layout(int Width, int Height)
{
    public const string Chroma = "I420";

    private const int RowAlignment = 32;

    public int LumaPitch => Align(Width);
    public int ChromaPitch => Align(I420Scaler.ChromaSize(Width));
    public int ChromaLines => I420Scaler.ChromaSize(Height);
    private int LumaBytes => LumaPitch * Height;
    private int ChromaBytes => ChromaPitch * ChromaLines;

    /// <summary>Bytes for the picture, with the slack the scaler may read past the last row.</summary>
    public nuint Size => (nuint)(LumaBytes + 2 * ChromaBytes + I420Scaler.ReadSlack);

    private static int Align(int bytes) => (bytes + RowAlignment - 1) / RowAlignment * RowAlignment;

    public unsafe I420Planes Planes(byte* block) =>
        new(block, LumaPitch, block + LumaBytes, block + LumaBytes + ChromaBytes, ChromaPitch);

    /// <summary>Fills libvlc's arrays of pitches and lines (one entry per plane) from their first entries.</summary>
    public void Describe(ref uint pitches, ref uint lines)
    {
        pitches = (uint)LumaPitch;
        Unsafe.Add(ref pitches, 1) = (uint)ChromaPitch;
        Unsafe.Add(ref pitches, 2) = (uint)ChromaPitch;
        lines = (uint)Height;
        Unsafe.Add(ref lines, 1) = (uint)ChromaLines;
        Unsafe.Add(ref lines, 2) = (uint)ChromaLines;
    }

    /// <summary>Hands libvlc's lock callback the three planes of a block.</summary>
    public unsafe void WritePlanes(IntPtr planes, byte* block)
    {
        var p = Planes(block);
        Marshal.WriteIntPtr(planes, (IntPtr)p.Y);
        Marshal.WriteIntPtr(planes, IntPtr.Size, (IntPtr)p.U);
        Marshal.WriteIntPtr(planes, 2 * IntPtr.Size, (IntPtr)p.V);
    }
}
