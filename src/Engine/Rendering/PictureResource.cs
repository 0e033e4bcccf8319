using System.Buffers.Binary;
using Tinyplay.Engine.Resources;

namespace Tinyplay.Engine.Rendering;

/// <summary>A PNG picture: its bytes and size. Decoding to a texture is the renderer's business.</summary>
public sealed class PictureResource : Resource
{
    public required string File { get; init; }
    public required byte[] Bytes { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }

    /// <summary>A picture made in code (a downloaded thumbnail), not read from the resource folder.</summary>
    public static PictureResource? FromPng(string name, byte[] bytes)
    {
        if (!PngHeader.TryRead(bytes, out var w, out var h)) return null;
        return new PictureResource { Path = name, File = name, Bytes = bytes, Width = w, Height = h };
    }
}

public static class PngHeader
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads the size from the IHDR chunk; false for anything that is not a sane PNG.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 33 || !bytes[..8].SequenceEqual(Signature)) return false;
        if (!bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        var w = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(16, 4));
        var h = BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(20, 4));
        if (w == 0 || h == 0 || w > 16384 || h > 16384) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }
}

public sealed class PictureLoader : IResourceLoader
{
    public Type Kind => typeof(PictureResource);
    public IReadOnlyList<string> Extensions { get; } = new[] { ".png" };

    public Resource? Load(string path, string file, Log log)
    {
        var bytes = System.IO.File.ReadAllBytes(file);
        if (!PngHeader.TryRead(bytes, out var w, out var h)) return null;
        return new PictureResource { Path = path, File = file, Bytes = bytes, Width = w, Height = h };
    }
}
