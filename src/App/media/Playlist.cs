using System.Collections;
using System.Globalization;
using System.Numerics;
using lmr.analytics;
using lmr.remote;
using Tinyplay.App;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

/// <summary>
/// The main screen's media list: builds the tiles from the catalogue, reveals them, and decides what
/// choosing an item does (download it, refuse with a notice, or play it).
/// </summary>
public sealed class Playlist : SceneComponent, IPlaylist
{
    public const string CATALOGUE = "thumbnaildata";
    public const string TILE_TEMPLATE = "MediaTile";
    public const string START_TIME_KEY = "main_activity_start_time";
    public const string DOWNLOADING_TEXT = "Downloading Video !!";
    public const string NO_INTERNET_TEXT = "No Internet Connection !!";
    public const string IN_PROGRESS_TEXT = "Video Download In Progress !!";

    public VideoPlayerData mediaButtonData = new();
    public ScrollView? bigThumbnailParent;
    public SparkleBurst? mediaPoppingParticle;
    public IterationCounter iterationCounter = new(3);
    public Toast? toastMessenger;
    public ControlGroup? controlGroup;
    public int interstitialCount = 2;
    public int currentInterstitialCount;
    public IMedia? currentPlayingMedia;
    public readonly List<IMedia> videoThumbnails = new();

    /// <summary>Where tiles sit in the list, in design pixels.</summary>
    public float tileWidth = Theme.TileWidth;
    public float tileHeight = Theme.TileHeight;
    public float tileGap = Theme.Section;

    protected override void OnCreate()
    {
        SerializeMediaButtonData();
        SetThumbnails();
        iterationCounter = new IterationCounter(3);
    }

    public void SerializeMediaButtonData()
    {
        var text = FileUtils.GetAsset<Tinyplay.Engine.Resources.TextResource>(CATALOGUE);
        mediaButtonData = VideoPlayerData.Parse(text?.Text, Log);
    }

    public void SetThumbnails()
    {
        var content = bigThumbnailParent?.Content;
        var records = mediaButtonData.mediaButtonInfo;
        for (var i = 0; i < records.Length; i++)
        {
            var record = records[i];
            var tile = TinyplayApp.Templates.Instantiate(Runtime, TILE_TEMPLATE, content);
            var media = tile?.GetComponent<MediaObject>();
            if (tile == null || media == null) continue;
            tile.Layout.Position = new Vector2(tileGap + i * (tileWidth + tileGap) + tileWidth / 2, 0);

            var thumbnail = FileUtils.GetAsset<PictureResource>(record.thumbnailPath);
            var download = FileUtils.GetAsset<PictureResource>(record.downloadButtonSpritPath);
            var play = FileUtils.GetAsset<PictureResource>(record.playButtonSprite);
            var background = FileUtils.GetAsset<PictureResource>(record.thumbnailBGPath);
            var frames = string.IsNullOrEmpty(record.mediaAnimationSpritesPath)
                ? null
                : FileUtils.GetAllAssets<PictureResource>(record.mediaAnimationSpritesPath);
            media.SetMediaData(thumbnail, background, this, download, play, record.mediaDownloadableUrl, record.mediaName,
                record.colorCodeForThumbBG, frames, record.fileDownloadName);
            tile.SetActive(true);
            videoThumbnails.Add(media);
        }
        if (content != null)
            content.Layout.Size = new Vector2(tileGap + records.Length * (tileWidth + tileGap), tileHeight);
        StartRoutine(AnimateOnStart(), nameof(AnimateOnStart));
    }

    public IEnumerator AnimateOnStart()
    {
        var most = AppGlobalConst.MAX_MEDIA_ANIMATION;
        if (bigThumbnailParent != null) bigThumbnailParent.Scrollable = false;
        for (var i = 0; i < videoThumbnails.Count; i++)
        {
            if (i < most)
            {
                yield return WaitEndOfFrame.Instance;
                videoThumbnails[i].StartUpAnimation(mediaPoppingParticle, false);
                yield return new WaitSeconds(0.5);
            }
            else
            {
                videoThumbnails[i].StartUpAnimation(mediaPoppingParticle, true);
            }
        }
        if (bigThumbnailParent != null) bigThumbnailParent.Scrollable = true;
    }

    public void OnMediaClicked(IMedia media)
    {
        TinyplayApp.Preferences.SetString(START_TIME_KEY, TinyplayApp.LocalNow.ToString(CultureInfo.CurrentCulture));
        Master.instance.sounds.PlayAudio(SoundClips.PLOP);
        switch (media.GetMediaStatus())
        {
            case MediaStatus.PLAY:
            case MediaStatus.PLAYING:
                PlayPath(media);
                break;
            case MediaStatus.DOWNLOAD:
                DownloadVideo(media);
                break;
            case MediaStatus.DOWNLOADING:
                toastMessenger?.ShowToast(IN_PROGRESS_TEXT, null);
                break;
        }
        var analytics = Master.instance.analytics;
        analytics.LogEvent(media.GetMediaName(), "", "");
        var count = AnalyticsScript.GetCountForEvent(AnalyticsConst.VIDEO_COUNT);
        analytics.LogUserProperty(media.GetMediaName(), count.ToString(CultureInfo.InvariantCulture));
    }

    public void DownloadVideo(IMedia media)
    {
        var sounds = Master.instance.sounds;
        if (LMInternet.Status)
        {
            media.SetMediaStatus(MediaStatus.DOWNLOADING);
            toastMessenger?.ShowToast(DOWNLOADING_TEXT, null);
            sounds.PlayAudio(SoundClips.DOWNLOAD);
            StartVideoDownload(media);
        }
        else
        {
            sounds.PlayAudio(SoundClips.NOINTERNET);
            toastMessenger?.ShowToast(NO_INTERNET_TEXT, null);
        }
    }

    public void StartVideoDownload(IMedia media)
    {
        var url = RemoteService.SONGS_CDN_PREFIX + media.GetVideoDownloadableUrl();
        Log.Info("cdn path for downloading songs" + url);
        // The body streams into a partial file renamed into place once whole, so an interrupted
        // download never leaves a file that counts as downloaded.
        Master.instance.downloader.DownloadVideoToFile(url, FileUtils.GetVideoFilePath(media),
            () =>
            {
                media.OnVideoDownloadComplete();
                OnDownloadCompleted();
            },
            _ => media.OnVideoDownloadFailed(),
            media.DownloadProgress,
            () => IsAlive && media is SceneComponent { IsAlive: true });
    }

    public void OnDownloadCompleted()
    {
        StartAutoDownload();
    }

    public void StartAutoDownload()
    {
        if (!AppGlobalConst.IS_AUTO_DOWNLOAD_ALLOWED) return;
        foreach (var media in videoThumbnails)
        {
            if (media.GetMediaStatus() != MediaStatus.DOWNLOAD) continue;
            media.SetMediaStatus(MediaStatus.DOWNLOADING);
            StartVideoDownload(media);
            return;
        }
    }

    /// <summary>The next downloaded item after the current one, wrapping; the current one when no other is.</summary>
    public IMedia? GetNextMedia() => Search(+1);

    /// <summary>The previous downloaded item before the current one, wrapping.</summary>
    public IMedia? GetPreviousMedia() => Search(-1);

    public void OnMediaPlayerClosed()
    {
        CloseBanner();
        SetLastPlayedMediaStatus();
        var started = TinyplayApp.Preferences.GetString(START_TIME_KEY);
        if (started.Length > 0)
        {
            if (DateTime.TryParse(started, CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal, out var then))
            {
                var seconds = (TinyplayApp.LocalNow - then).TotalSeconds;
                Master.instance.analytics.LogEvent(seconds.ToString(CultureInfo.InvariantCulture), "", "");
            }
            else
            {
                Log.Warn($"the stored start time '{started}' cannot be read back; no time-spent event");
            }
        }
        CloseBanner();
    }

    public void SetLastPlayedMediaStatus() => currentPlayingMedia?.SetMediaStatus(MediaStatus.PLAY);

    public bool CanShowInterestial()
    {
        if (currentInterstitialCount < interstitialCount) return false;
        currentInterstitialCount = 0;
        return true;
    }

    public void ToggleMediaAnimations(bool shouldAnimate)
    {
        foreach (var media in videoThumbnails) media.ToggleAnimationState(shouldAnimate);
    }

    public void CloseBanner()
    {
    }

    // The player and its screen are not on the desktop yet: a downloaded video is chosen but not opened.
    private void PlayPath(IMedia media)
    {
        Log.Info($"'{media.GetMediaName()}' is downloaded; the player is not available yet");
    }

    private IMedia? Search(int step)
    {
        var n = videoThumbnails.Count;
        if (n == 0) return null;
        var s = currentPlayingMedia == null ? -1 : videoThumbnails.IndexOf(currentPlayingMedia);
        var i = s;
        // At most n steps: with nothing current and nothing downloaded the search gives up instead of spinning.
        for (var k = 0; k < n; k++)
        {
            i = ((i + step) % n + n) % n;
            if (i == s || videoThumbnails[i].GetMediaStatus() == MediaStatus.PLAY) return videoThumbnails[i];
        }
        return s >= 0 ? videoThumbnails[s] : null;
    }
}
