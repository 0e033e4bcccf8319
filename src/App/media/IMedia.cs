using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.UI;

/// <summary>One media item (a tile).</summary>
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

    /// <summary>The thumbnail; also the item's up-next picture on the player screen.</summary>
    PictureResource? GetSprite();

    /// <summary>The tile's appearance when the main screen opens: at once, or a pop-in with sparkles.</summary>
    void StartUpAnimation(SparkleBurst? particleSystem, bool showFastAnim);
}
