/*
 * Works out how long a sound lasts, and its rate and channel count, from the raw bytes of its file
 * without decoding samples. AudioClipLoader reads the file, picks a parser by extension, and turns
 * the SoundInfo it gets into an AudioClip that keeps only the file's location and these numbers.
 * Both parsers return null for input they cannot interpret, and the loader passes that on as a
 * null resource.
 */
using System.Buffers.Binary;
using Tinyplay.Engine.Resources;

namespace Tinyplay.Engine.Audio;

/// <summary>A sound file: its name, where it is, and how long it lasts.</summary>
public sealed class AudioClip : Resource
{
    public required string File { get; init; }
    public required double Duration { get; init; }
    public int SampleRate { get; init; }
    public int Channels { get; init; }

    public override string ToString() => Name;
}

/// <summary>Reads WAV (PCM) and Ogg Vorbis headers for the clip's length; the samples stay in the file for the device.</summary>
public sealed class AudioClipLoader : IResourceLoader
{
    public Type Kind => typeof(AudioClip);
    public IReadOnlyList<string> Extensions { get; } = new[] { ".wav", ".ogg" };

    public Resource? Load(string path, string file, Log log)
    {
        var bytes = System.IO.File.ReadAllBytes(file);
        var info = file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? OggInfo.Read(bytes) : WavInfo.Read(bytes);
        if (info is not { } i) return null;
        return new AudioClip { Path = path, File = file, Duration = i.Duration, SampleRate = i.Rate, Channels = i.Channels };
    }
}

public readonly record struct SoundInfo(double Duration, int Rate, int Channels);

public static class WavInfo
{
    public static SoundInfo? Read(ReadOnlySpan<byte> b)
    {
        // Bytes 4 to 7 hold the RIFF size, which is not checked; the chunk walk relies on the real
        // length instead.
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int rate = 0, channels = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
            // Sizes are read as signed, so one above int.MaxValue shows up negative; it would move
            // the walk backwards.
            if (size < 0) return null;
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > b.Length) return null;
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(b.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format chunk must come before the data, since the length cannot be computed
                // without it.
                if (rate <= 0 || channels <= 0 || bits <= 0) return null;
                // A truncated file plays what is there.
                var available = Math.Min(size, b.Length - body);
                if (available <= 0) return null;
                // Bytes divided by bytes per second: 352,800 bytes at 44,100 Hz, 2 channels and 16
                // bits is 352,800 / 176,400 = 2 seconds.
                return new SoundInfo(available / (double)(rate * channels * (bits / 8)), rate, channels);
            }
            // Chunks are padded to an even length: a size of 5 advances 6 bytes past the body.
            pos = body + size + (size & 1);
        }
        return null;
    }
}

public static class OggInfo
{
    public static SoundInfo? Read(ReadOnlySpan<byte> b)
    {
        if (b.Length < 58 || !b[..4].SequenceEqual("OggS"u8)) return null;
        // The first page carries the Vorbis identification header: channels and rate.
        var segments = b[26];
        // The page header is 27 bytes plus one per segment, so with one segment the packet starts
        // at 28, the channel count is at 39 and the rate at 40.
        var header = 27 + segments;
        if (header + 16 > b.Length || b[header] != 1 || !b.Slice(header + 1, 6).SequenceEqual("vorbis"u8)) return null;
        int channels = b[header + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(header + 12, 4));
        if (rate <= 0 || channels <= 0) return null;
        // The last page's granule position is the number of samples.
        long granule = -1;
        // Searching backwards finds the last page first; starting 27 bytes from the end leaves
        // room for a full page header.
        for (var i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] != 'O' || !b.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(i + 6, 8));
            break;
        }
        if (granule <= 0) return null;
        // A granule of 96,000 at 48,000 Hz gives 2 seconds.
        return new SoundInfo(granule / (double)rate, rate, channels);
    }
}
