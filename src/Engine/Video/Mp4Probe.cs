using System.Buffers.Binary;

namespace Tinyplay.Engine.Video;

/// <summary>Reads an MP4 file's duration from its movie header without decoding anything.</summary>
public static class Mp4Probe
{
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
