namespace Tinyplay.Engine.Video;

/// <summary>How the bytes of one pixel are ordered in a <see cref="VideoFrame"/>.</summary>
public enum VideoPixelFormat
{
    Rgba32,
    Bgra32,
}

/// <summary>Sees the pixels of a frame, rows top to bottom, <paramref name="stride"/> bytes apart.</summary>
public delegate void VideoPixelsReader(ReadOnlySpan<byte> pixels, int stride);

/// <summary>Where a frame's pixels live; it keeps them steady while a reader looks at them.</summary>
public interface IVideoPixelSource
{
    void Read(VideoPixelsReader reader);
}

/// <summary>
/// The picture a video player shows now. The back end publishes on the main thread and bumps
/// <see cref="Version"/>, so a renderer uploads only when the version moved. The pixels themselves
/// may stay in the decoder's memory; <see cref="Read"/> reaches them safely from the main thread.
/// </summary>
public sealed class VideoFrame
{
    private IVideoPixelSource? _source;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public VideoPixelFormat Format { get; private set; }
    public long Version { get; private set; }
    public bool HasPicture => _source != null && Width > 0 && Height > 0;

    /// <summary>Publishes a frame held in managed memory, packed rows.</summary>
    public void Publish(byte[] pixels, int width, int height, VideoPixelFormat format = VideoPixelFormat.Rgba32)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height * 4)
            throw new ArgumentException("frame buffer smaller than its size");
        Publish(new ArrayPixels(pixels, width * 4), width, height, format);
    }

    /// <summary>Publishes a new picture from <paramref name="source"/>.</summary>
    public void Publish(IVideoPixelSource source, int width, int height, VideoPixelFormat format)
    {
        _source = source;
        Width = width;
        Height = height;
        Format = format;
        Version++;
    }

    /// <summary>Forgets the picture (a new video opened, or the player closed).</summary>
    public void Clear()
    {
        if (_source == null) return;
        _source = null;
        Width = Height = 0;
        Version++;
    }

    /// <summary>
    /// Keeps the picture in a copy of its own, so the memory it was read from may be freed (a decoder letting go of
    /// its buffers). The picture is the same, so the version stays.
    /// </summary>
    public void KeepCopy()
    {
        if (!HasPicture || _source is OwnPixels) return;
        var (width, height) = (Width, Height);
        var row = width * 4;
        var copy = GC.AllocateUninitializedArray<byte>(row * height);
        var copied = false;
        _source!.Read((pixels, stride) =>
        {
            if (!Covers(pixels, stride, width, height)) return;
            for (var y = 0; y < height; y++) pixels.Slice(y * stride, row).CopyTo(copy.AsSpan(y * row, row));
            copied = true;
        });
        if (copied) _source = new OwnPixels(copy, row);
        else Clear();
    }

    /// <summary>Raised once, by <see cref="Retire"/>: whoever holds something for this frame (a texture) lets it go.</summary>
    public event Action<VideoFrame>? Retired;

    /// <summary>The frame will not be shown again (its decoder is gone): forgets the picture and tells <see cref="Retired"/>.</summary>
    public void Retire()
    {
        Clear();
        var retired = Retired;
        Retired = null;
        retired?.Invoke(this);
    }

    /// <summary>Runs <paramref name="reader"/> on the current pixels; false when there is no picture.</summary>
    public bool Read(VideoPixelsReader reader)
    {
        var source = _source;
        if (source == null || !HasPicture) return false;
        source.Read(reader);
        return true;
    }

    /// <summary>A packed RGBA copy of the picture (tests and screenshots), or null when there is none.</summary>
    public byte[]? CopyRgba()
    {
        if (!HasPicture) return null;
        var width = Width;
        var height = Height;
        var swap = Format == VideoPixelFormat.Bgra32;
        var result = new byte[width * height * 4];
        Read((pixels, stride) =>
        {
            if (!Covers(pixels, stride, width, height)) return;
            for (var y = 0; y < height; y++)
            {
                var row = pixels.Slice(y * stride, width * 4);
                var dst = result.AsSpan(y * width * 4, width * 4);
                row.CopyTo(dst);
                if (!swap) continue;
                for (var i = 0; i < dst.Length; i += 4) (dst[i], dst[i + 2]) = (dst[i + 2], dst[i]);
            }
        });
        return result;
    }

    /// <summary>Whether <paramref name="pixels"/> hold a whole picture of this size (a source may have been resized meanwhile).</summary>
    public static bool Covers(ReadOnlySpan<byte> pixels, int stride, int width, int height) =>
        width > 0 && height > 0 && stride >= width * 4 && pixels.Length >= (long)stride * (height - 1) + width * 4;

    private class ArrayPixels(byte[] pixels, int stride) : IVideoPixelSource
    {
        public void Read(VideoPixelsReader reader) => reader(pixels, stride);
    }

    private sealed class OwnPixels(byte[] pixels, int stride) : ArrayPixels(pixels, stride);
}
