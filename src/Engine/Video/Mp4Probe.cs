using System.Buffers.Binary;

namespace Tinyplay.Engine.Video;

/// <summary>Reads an MP4 file's duration and picture size from its headers without decoding anything.</summary>
public static class Mp4Probe
{
    /// <summary>The width and height of the first video track's pictures, as stored (before any padding a decoder adds).</summary>
    public static bool TryReadVideoSize(string path, out int width, out int height)
    {
        var found = TryReadVideoTrack(path, out var track);
        (width, height) = (track.Width, track.Height);
        return found;
    }

    /// <summary>The first video track's stored picture size, its turn for display and its count of pictures.</summary>
    public static bool TryReadVideoTrack(string path, out Mp4VideoTrack track)
    {
        track = default;
        try
        {
            using var stream = File.OpenRead(path);
            if (!FindBox(stream, stream.Length, "moov", out var moovEnd)) return false;
            while (FindBox(stream, moovEnd, "trak", out var trakEnd))
            {
                var trakBody = stream.Position;
                if (TryReadTrack(stream, trakBody, trakEnd, out track)) return true;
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

    /// <summary>
    /// How much of the media data the file holds, 0..1: below 1 when the file ends inside its media data
    /// box (a download or copy cut short). 1 when the file is whole or the layout is not one this reads.
    /// </summary>
    public static double StoredFraction(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var length = stream.Length;
            Span<byte> head = stackalloc byte[16];
            while (stream.Position + 8 <= length)
            {
                var start = stream.Position;
                if (stream.ReadAtLeast(head[..8], 8, throwOnEndOfStream: false) != 8) return 1;
                long size = BinaryPrimitives.ReadUInt32BigEndian(head);
                var headerSize = 8;
                if (size == 1)
                {
                    if (stream.ReadAtLeast(head[8..16], 8, throwOnEndOfStream: false) != 8) return 1;
                    size = (long)BinaryPrimitives.ReadUInt64BigEndian(head[8..]);
                    headerSize = 16;
                }
                else if (size == 0)
                {
                    return 1;
                }
                if (size < headerSize) return 1;
                if (start + size > length)
                {
                    if (!head[4..8].SequenceEqual("mdat"u8)) return 1;
                    return Math.Clamp((length - start - headerSize) / (double)(size - headerSize), 0, 1);
                }
                stream.Position = start + size;
            }
            return 1;
        }
        catch (IOException)
        {
            return 1;
        }
        catch (UnauthorizedAccessException)
        {
            return 1;
        }
    }

    private static bool TryReadTrack(Stream stream, long trakBody, long trakEnd, out Mp4VideoTrack track)
    {
        track = default;
        Span<byte> b = stackalloc byte[88];
        var quarterTurns = 0;
        if (FindBox(stream, trakEnd, "tkhd", out _))
        {
            // version and flags; times, id and duration (20 or 32 bytes); 16 reserved; then the display matrix
            if (stream.ReadAtLeast(b[..4], 4, throwOnEndOfStream: false) != 4) return false;
            var skip = b[0] == 1 ? 32 : 20;
            if (stream.ReadAtLeast(b[..(skip + 24)], skip + 24, throwOnEndOfStream: false) != skip + 24) return false;
            var a = BinaryPrimitives.ReadInt32BigEndian(b[(skip + 16)..]);
            var m = BinaryPrimitives.ReadInt32BigEndian(b[(skip + 20)..]);
            quarterTurns = QuarterTurns(a, m);
        }
        stream.Position = trakBody;
        if (!FindBox(stream, trakEnd, "mdia", out var mdiaEnd)) return false;
        var mdiaBody = stream.Position;
        if (!FindBox(stream, mdiaEnd, "hdlr", out _)) return false;
        // version and flags, pre_defined, then the handler type
        if (stream.ReadAtLeast(b[..12], 12, throwOnEndOfStream: false) != 12 || !b[8..12].SequenceEqual("vide"u8)) return false;
        stream.Position = mdiaBody;
        if (!FindBox(stream, mdiaEnd, "minf", out var minfEnd)) return false;
        if (!FindBox(stream, minfEnd, "stbl", out var stblEnd)) return false;
        var stblBody = stream.Position;
        if (!FindBox(stream, stblEnd, "stsd", out _)) return false;
        // stsd: version and flags, entry count; the first sample entry: size, type, 24 bytes of fields, width, height
        if (stream.ReadAtLeast(b[..44], 44, throwOnEndOfStream: false) != 44) return false;
        var width = BinaryPrimitives.ReadUInt16BigEndian(b[40..]);
        var height = BinaryPrimitives.ReadUInt16BigEndian(b[42..]);
        if (width == 0 || height == 0) return false;
        long samples = -1;
        stream.Position = stblBody;
        // stsz: version and flags, a size for every sample (or 0), the count
        if (FindBox(stream, stblEnd, "stsz", out _) && stream.ReadAtLeast(b[..12], 12, throwOnEndOfStream: false) == 12)
            samples = BinaryPrimitives.ReadUInt32BigEndian(b[8..]);
        track = new Mp4VideoTrack(width, height, quarterTurns, samples);
        return true;
    }

    /// <summary>
    /// The turn of a display matrix from its first row (a, b in 16.16), to the nearest quarter: 0 to 3,
    /// clockwise on a screen whose y grows downwards.
    /// </summary>
    private static int QuarterTurns(int a, int b)
    {
        if (Math.Abs(a) >= Math.Abs(b)) return a >= 0 ? 0 : 2;
        return b > 0 ? 1 : 3;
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

/// <summary>An MP4 video track: its pictures as stored, and how they are turned for display.</summary>
/// <param name="QuarterTurns">Clockwise quarter turns the display matrix asks for, 0 to 3.</param>
/// <param name="SampleCount">Pictures in the track; -1 when not read.</param>
public readonly record struct Mp4VideoTrack(int Width, int Height, int QuarterTurns, long SampleCount)
{
    public bool IsTurnedSideways => QuarterTurns % 2 == 1;
    public int DisplayWidth => IsTurnedSideways ? Height : Width;
    public int DisplayHeight => IsTurnedSideways ? Width : Height;
}
