namespace Tinyplay.Engine.Video;

/// <summary>
/// The picture a video player shows now, RGBA 8 bits per channel, rows top to bottom. The back end
/// replaces <see cref="Pixels"/> on the main thread and bumps <see cref="Version"/>, so a renderer
/// uploads only when the version moved.
/// </summary>
public sealed class VideoFrame
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();
    public long Version { get; private set; }

    public void Publish(byte[] pixels, int width, int height)
    {
        if (pixels.Length < width * height * 4) throw new ArgumentException("frame buffer smaller than its size");
        Pixels = pixels;
        Width = width;
        Height = height;
        Version++;
    }
}
