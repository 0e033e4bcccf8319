/// <summary>
/// One media item (a tile). The tile's picture and start-up animation (<c>GetSprite</c>,
/// <c>StartUpAnimation</c>) join this interface with the widget types that carry them.
/// </summary>
public interface IMedia
{
    string GetMediaName();
    MediaStatus GetMediaStatus();

    /// <summary>Stores the status only; the tile is not redrawn.</summary>
    void SetMediaStatus(MediaStatus status);

    string GetVideoDownloadableUrl();

    /// <summary>Status becomes <see cref="MediaStatus.PLAY"/> and the tile redraws.</summary>
    void OnVideoDownloadComplete();

    /// <summary>Status becomes <see cref="MediaStatus.DOWNLOAD"/> and the tile redraws.</summary>
    void OnVideoDownloadFailed();

    void DownloadProgress(float progressCompleted);
    void ToggleAnimationState(bool shouldStartAnim);
    string GetMediaDownlaodedName();
    string GetMediaExtension();
}
