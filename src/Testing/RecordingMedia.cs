using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.UI;

namespace Tinyplay.Testing;

/// <summary>
/// A media item with no tile behind it that records what the download side tells it; its video is at
/// "/name.mp4" unless another address is given.
/// </summary>
public sealed class RecordingMedia(string name, string? url = null) : IMedia
{
    public MediaStatus Status { get; set; } = MediaStatus.DOWNLOAD;

    /// <summary>"progress", "complete" and "failed", in the order they came.</summary>
    public List<string> Calls { get; } = new();

    public string GetMediaName() => name;
    public MediaStatus GetMediaStatus() => Status;
    public void SetMediaStatus(MediaStatus status) => Status = status;
    public string GetVideoDownloadableUrl() => url ?? "/" + name + ".mp4";

    public void OnVideoDownloadComplete()
    {
        Status = MediaStatus.PLAY;
        Calls.Add("complete");
    }

    public void OnVideoDownloadFailed()
    {
        Status = MediaStatus.DOWNLOAD;
        Calls.Add("failed");
    }

    public void DownloadProgress(float progressCompleted) => Calls.Add("progress");
    public void ToggleAnimationState(bool shouldStartAnim) { }
    public string GetMediaDownlaodedName() => name;
    public string GetMediaExtension() => ".mp4";
    public PictureResource? GetSprite() => null;
    public void StartUpAnimation(SparkleBurst? particleSystem, bool showFastAnim) { }
}
