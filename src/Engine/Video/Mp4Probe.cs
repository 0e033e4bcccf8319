using System.Buffers.Binary;

namespace Tinyplay.Engine.Video;

/// <summary>Reads an MP4 file's duration and picture size from its headers without decoding anything.</summary>
public static class Mp4Probe
{
    /// <summary>The width and height of the first video track's pictures, as stored (before any padding a decoder adds).</summary>
    public static bool TryReadVideoSize(string path, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var stream = File.OpenRead(path);
            if (!FindBox(stream, stream.Length, "moov", out var moovEnd)) return false;
            while (FindBox(stream, moovEnd, "trak", out var trakEnd))
            {
                if (TryReadTrackPictureSize(stream, trakEnd, out width, out height)) return true;
                stream.Position = trakEnd;
            }
            return false;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool TryReadTrackPictureSize(Stream stream, long trakEnd, out int width, out int height)
    {
        width = height = 0;
        if (!FindBox(stream, trakEnd, "mdia", out var mdiaEnd)) return false;
        var mdiaBody = stream.Position;
        if (!FindBox(stream, mdiaEnd, "hdlr", out _)) return false;
        Span<byte> b = stackalloc byte[44];
        // version and flags, pre_defined, then the handler type
        if (stream.ReadAtLeast(b[..12], 12, throwOnEndOfStream: false) != 12 || !b[8..12].SequenceEqual("vide"u8)) return false;
        stream.Position = mdiaBody;
        if (!FindBox(stream, mdiaEnd, "minf", out var minfEnd)) return false;
        if (!FindBox(stream, minfEnd, "stbl", out var stblEnd)) return false;
        if (!FindBox(stream, stblEnd, "stsd", out _)) return false;
        // stsd: version and flags, entry count; the first sample entry: size, type, 24 bytes of fields, width, height
        if (stream.ReadAtLeast(b, 44, throwOnEndOfStream: false) != 44) return false;
        width = BinaryPrimitives.ReadUInt16BigEndian(b[40..]);
        height = BinaryPrimitives.ReadUInt16BigEndian(b[42..]);
        return width > 0 && height > 0;
    }

    public static bool TryReadDuration(string path, out double seconds)
    {
        seconds = 0;
        try
        {
            using var stream = File.OpenRead(path);
            if (!FindBox(stream, stream.Length, "moov", out var moovEnd)) return false;
            if (!FindBox(stream, moovEnd, "mvhd", out _)) return false;
            Span<byte> header = stackalloc byte[32];
            if (stream.Read(header[..4]) != 4) return false;
            var version = header[0];
            var needed = version == 1 ? 28 : 16;
            if (stream.ReadAtLeast(header[..needed], needed, throwOnEndOfStream: false) != needed) return false;
            uint timescale;
            ulong duration;
            if (version == 1)
            {
                timescale = BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
                duration = BinaryPrimitives.ReadUInt64BigEndian(header[20..]);
            }
            else
            {
                timescale = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
                duration = BinaryPrimitives.ReadUInt32BigEndian(header[12..]);
            }
            if (timescale == 0 || duration == 0 || duration == uint.MaxValue) return false;
            seconds = duration / (double)timescale;
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Moves the stream to the body of the first box of <paramref name="type"/> before <paramref name="end"/>.</summary>
    private static bool FindBox(Stream stream, long end, string type, out long boxEnd)
    {
        boxEnd = 0;
        Span<byte> head = stackalloc byte[16];
        while (stream.Position + 8 <= end)
        {
            var start = stream.Position;
            if (stream.ReadAtLeast(head[..8], 8, throwOnEndOfStream: false) != 8) return false;
            long size = BinaryPrimitives.ReadUInt32BigEndian(head);
            var headerSize = 8;
            if (size == 1)
            {
                if (stream.ReadAtLeast(head[8..16], 8, throwOnEndOfStream: false) != 8) return false;
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(head[8..]);
                headerSize = 16;
            }
            else if (size == 0)
            {
                size = end - start;
            }
            if (size < headerSize || start + size > end) return false;
            var name = System.Text.Encoding.ASCII.GetString(head[4..8]);
            if (name == type)
            {
                boxEnd = start + size;
                return true;
            }
            stream.Position = start + size;
        }
        return false;
    }
}
