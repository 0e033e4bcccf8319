/// <summary>Where one media item stands; the numbers are relied on (the next/previous search looks for 0).</summary>
public enum MediaStatus
{
    PLAY = 0,
    DOWNLOAD = 1,
    DOWNLOADING = 2,
    PLAYING = 3,
}
