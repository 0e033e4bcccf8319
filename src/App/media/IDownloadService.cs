/// <summary>Fetches a video; returns at once, the transfer runs as a timed routine and calls back on the main thread.</summary>
public interface IDownloadService
{
    /// <summary>The whole body reaches <paramref name="OnSuccess"/> in memory. Every callback may be absent.</summary>
    void DownloadVideo(string url, Action<byte[]>? OnSuccess, Action<string>? OnFail, Action<float>? OnDownloading);

    /// <summary>
    /// Streams the body into <paramref name="filePath"/> (through a partial file renamed into place once whole),
    /// so a large video is never held in memory. <paramref name="OnSuccess"/> runs once the file is in place; a
    /// failed transfer or write runs <paramref name="OnFail"/> and leaves no file. While
    /// <paramref name="isListening"/> says false (the tiles were rebuilt), callbacks are dropped but the file is
    /// still written.
    /// </summary>
    void DownloadVideoToFile(string url, string filePath, Action? OnSuccess, Action<string>? OnFail,
        Action<float>? OnDownloading, Func<bool>? isListening = null);
}
