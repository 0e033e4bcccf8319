using System.Collections;
using System.Globalization;
using System.Numerics;
using lmr.ads;
using lmr.analytics;
using lmr.remote;
using misc;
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
    public const string DOWNLOAD_FAILED_TEXT = "Download failed. Please try again later.";
    public const string NO_SPACE_TEXT = "No room left on this computer for this video.";
    public const string CANNOT_SAVE_TEXT = "This video cannot be saved on this computer.";
    public const string UNPLAYABLE_TEXT = "Sorry, this video could not play.";
    public const string AD_INFO_HEAD = "Info";
    public const string AD_INFO_BODY = "Tinyplay is free because it shows\na few ads made for children.";
    public const string AD_INFO_OK = "OK";
    public const string VIDEO_START_EVENT = "video_start";
    public const string VIDEO_END_EVENT = "video_end";
    public const string ADS_PANEL_KEY = "Adspanel";
    public const string SECOND_SESSION_KEY = "HasSecondSessionShown";
    /// <summary>Tiles made with the screen: more than a wide window shows. The rest follow, this many a frame.</summary>
    public const int TILES_AT_ONCE = 32;
    public const int TILES_PER_FRAME = 150;

    public VideoPlayerData mediaButtonData = new();
    public ScrollView? bigThumbnailParent;
    public SparkleBurst? mediaPoppingParticle;
    public IterationCounter iterationCounter = new(3);
    public Toast? toastMessenger;
    public ControlGroup? controlGroup;
    public SceneObject? playerReference;
    public VideoSceneUIManager? videoSceneUiManager;
    /// <summary>The main screen's fixed controls, hidden while a video plays.</summary>
    public SceneObject? mainInteractables;
    public IPlayer? player;
    public IBannerService? bannerService;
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
        bannerService = new BannerService();
        bannerService.Init();
        player = playerReference?.GetComponent<IPlayer>();
        player?.SetMediaEndReached(OnVideoEnd);
        (player as VideoPlayerManager)?.SetPlaybackFailed(OnPlaybackFailed);
        SerializeMediaButtonData();
        SetThumbnails();
        iterationCounter = new IterationCounter(3);
        // A moment after the list starts coming in, where a grown-up looking at the screen sees it.
        if (TinyplayApp.Preferences.TakeStartedAfresh()) Schedule(() => toastMessenger?.ShowToast(SETTINGS_RESET_TEXT, null), SETTINGS_RESET_DELAY);
    }

    public const string SETTINGS_RESET_TEXT = "Your settings could not be read and were reset.";
    private const double SETTINGS_RESET_DELAY = 1.0;

    public void SerializeMediaButtonData()
    {
        var text = FileUtils.GetAsset<Tinyplay.Engine.Resources.TextResource>(CATALOGUE);
        mediaButtonData = VideoPlayerData.Parse(text?.Text, Log);
    }

    public void SetThumbnails()
    {
        var content = bigThumbnailParent?.Content;
        var records = mediaButtonData.mediaButtonInfo;
        // Records that share a flip-book folder share its frames: the folder is listed once, not per tile.
        var framesByFolder = new Dictionary<string, PictureResource[]>(StringComparer.Ordinal);
        PictureResource[] FramesAt(string folder)
        {
            if (!framesByFolder.TryGetValue(folder, out var frames))
                framesByFolder[folder] = frames = FileUtils.GetAllAssets<PictureResource>(folder);
            return frames;
        }
        void MakeTile(int i)
        {
            var record = records[i];
            var tile = TinyplayApp.Templates.Instantiate(Runtime, TILE_TEMPLATE, content);
            var media = tile?.GetComponent<MediaObject>();
            if (tile == null || media == null) return;
            tile.Layout.Position = new Vector2(tileGap + i * (tileWidth + tileGap) + tileWidth / 2, 0);

            var thumbnail = FileUtils.GetAsset<PictureResource>(record.thumbnailPath);
            var download = FileUtils.GetAsset<PictureResource>(record.downloadButtonSpritPath);
            var play = FileUtils.GetAsset<PictureResource>(record.playButtonSprite);
            var background = FileUtils.GetAsset<PictureResource>(record.thumbnailBGPath);
            var frames = string.IsNullOrEmpty(record.mediaAnimationSpritesPath)
                ? null
                : FramesAt(record.mediaAnimationSpritesPath);
            media.SetMediaData(thumbnail, background, this, download, play, record.mediaDownloadableUrl, record.mediaName,
                record.colorCodeForThumbBG, frames, record.fileDownloadName);
            tile.SetActive(true);
            videoThumbnails.Add(media);
        }

        // The tiles the first screen shows are made now; a long catalogue's others follow a batch a frame, all
        // long before the pop-in reaches them, so the first frame does not wait for a thousand tiles.
        var now = Math.Min(records.Length, TILES_AT_ONCE);
        for (var i = 0; i < now; i++) MakeTile(i);
        IEnumerator MakeTheRest()
        {
            yield return null; // not in the first frame
            for (var i = now; i < records.Length; i++)
            {
                MakeTile(i);
                if ((i - now) % TILES_PER_FRAME == TILES_PER_FRAME - 1) yield return null;
            }
        }
        if (now < records.Length) StartRoutine(MakeTheRest(), nameof(MakeTheRest));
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
        // One culture-free form, so a change of the desktop's language cannot make it unreadable.
        TinyplayApp.Preferences.SetString(START_TIME_KEY, TinyplayApp.LocalNow.ToString("o", CultureInfo.InvariantCulture));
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
            StartVideoDownload(media, tellOnFailure: true);
        }
        else
        {
            sounds.PlayAudio(SoundClips.NOINTERNET);
            toastMessenger?.ShowToast(NO_INTERNET_TEXT, null);
        }
    }

    public void StartVideoDownload(IMedia media) => StartVideoDownload(media, tellOnFailure: false);

    private void StartVideoDownload(IMedia media, bool tellOnFailure)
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
            error =>
            {
                media.OnVideoDownloadFailed();
                // A download the child asked for says why the tile went back; a background one stays quiet.
                // A full disk or a folder that takes no files is no reason to try again later: the grown-up has to act.
                if (tellOnFailure) toastMessenger?.ShowToast(FailureText(error), null);
            },
            media.DownloadProgress,
            () => IsAlive && media is SceneComponent { IsAlive: true });
    }

    private static string FailureText(string error) =>
        error.StartsWith(FileUtils.NOT_ENOUGH_SPACE, StringComparison.Ordinal) ? NO_SPACE_TEXT
        : error.StartsWith(FileUtils.CANNOT_SAVE, StringComparison.Ordinal) ? CANNOT_SAVE_TEXT
        : DOWNLOAD_FAILED_TEXT;

    public void OnDownloadCompleted()
    {
        StartAutoDownload();
        var next = GetNextMedia();
        if (next != null) videoSceneUiManager?.SetNextClicked(next.GetSprite());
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
        // A player closed before its first frame (Escape while it opens) never reaches SetPrepared.
        if (controlGroup != null) controlGroup.Interactable = true;
        CloseBanner();
        SetLastPlayedMediaStatus();
        var started = TinyplayApp.Preferences.GetString(START_TIME_KEY);
        if (started.Length > 0)
        {
            if (DateTime.TryParseExact(started, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var then))
            {
                var seconds = (TinyplayApp.LocalNow - then.ToLocalTime()).TotalSeconds;
                Master.instance.analytics.LogEvent(AnalyticsConst.MAIN_ACTIVITY_SPENT_TIME, seconds.ToString(CultureInfo.InvariantCulture), "");
            }
            else
            {
                Log.Warn($"the stored start time '{started}' cannot be read back; no time-spent event");
            }
        }
        CloseBanner();
    }

    /// <summary>The video that played is ready to play again; one that failed and was set aside stays to download.</summary>
    public void SetLastPlayedMediaStatus()
    {
        if (currentPlayingMedia?.GetMediaStatus() == MediaStatus.PLAYING) currentPlayingMedia.SetMediaStatus(MediaStatus.PLAY);
    }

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

    public void CloseBanner() => bannerService?.SetBannerActive(false);

    private void PlayPath(IMedia media)
    {
        if (iterationCounter.Iterate()) LocalStorage.SetActivateBanner();
        _ = Master.instance.analytics.SendEvent(VIDEO_START_EVENT, "Playing", media.GetMediaName());
        BackGroundMusic.instance?.PauseBackGroundMusic();
        player?.Stop();
        if (controlGroup != null) controlGroup.Interactable = false;
        if (CanShowInterestial())
        {
            // Held open under the notice and the ad, the last video's picture showed again as they closed.
            if (player is VideoPlayerManager manager) manager.Close();
            else player?.Stop();
            videoSceneUiManager?.ResetSlider();
            ShowAdInfoPanel(() =>
            {
                bannerService?.SetBannerActive(true);
                Master.instance.interstitial.ShowAdIfApplicable(() => PlayVideoIfNoAds(media));
            });
        }
        else
        {
            bannerService?.SetBannerActive(true);
            PlayVideoIfNoAds(media);
        }
    }

    /// <summary>The one-time notice that the app shows ads, before the first interstitial turn.</summary>
    public void ShowAdInfoPanel(Action continuation)
    {
        var prefs = TinyplayApp.Preferences;
        if (prefs.HasKey(ADS_PANEL_KEY))
        {
            continuation();
            return;
        }
        player?.Stop();
        bannerService?.SetBannerActive(false);
        var dialogs = Master.instance.dialogs;
        if (dialogs == null)
        {
            // Without a dialog manager there is nobody to tell; the video must still come.
            continuation();
        }
        else
        {
            var answered = false;
            dialogs.ShowGenericDialogDirect(AD_INFO_HEAD, AD_INFO_BODY, new[]
            {
                new LabelledAction(AD_INFO_OK, () =>
                {
                    answered = true;
                    continuation();
                    Master.instance.dialogs?.lastDialogOpened?.Close();
                }),
            }, false);
            if (dialogs.genericDialog is { } notice) notice.onClosed = () => { if (!answered) OnAdInfoDismissed(); };
        }
        prefs.SetInt(SECOND_SESSION_KEY, 1);
        prefs.SetString(ADS_PANEL_KEY, "1");
    }

    // The notice went without its OK (the back key, a change of focus): no video comes, and the list takes presses again.
    private void OnAdInfoDismissed()
    {
        if (videoSceneUiManager is { } ui && ui.IsVideoPlayerOpened() && player is { } p && !p.IsVideoPlaying() && !p.IsVideoPaused())
            ui.OnHomeButtonClicked();
        if (controlGroup != null) controlGroup.Interactable = true;
    }

    public void PlayVideoIfNoAds(IMedia media)
    {
        mainInteractables?.SetActive(false);
        currentInterstitialCount++;
        media.SetMediaStatus(MediaStatus.PLAYING);
        player?.SetVideoPath(FileUtils.GetVideoFilePath(media));
        if (player is VideoPlayerManager manager && !manager.onPrepared.Contains(SetPrepared)) player.SetPrepared(SetPrepared);
        SetLastPlayedMediaStatus();
        currentPlayingMedia = media;
        // Shown from the opening on, not only from the first frame: a file slow to open or unplayable would leave the
        // box empty meanwhile.
        videoSceneUiManager?.SetNextClicked(GetNextMedia()?.GetSprite());
    }

    /// <summary>The first picture is on screen: the controls take presses again.</summary>
    public void SetPrepared()
    {
        player?.Play();
        if (controlGroup != null) controlGroup.Interactable = true;
    }

    public void OnVideoEnd()
    {
        Master.instance.analytics.LogEvent(VIDEO_END_EVENT, "Ended", currentPlayingMedia?.GetMediaName() ?? "");
        if (Master.instance.usersettings.GetAutoPlayVal())
        {
            var next = GetNextMedia();
            if (next != null)
            {
                OnMediaClicked(next);
                return;
            }
        }
        videoSceneUiManager?.OnHomeButtonClicked();
    }

    /// <summary>Moves the row of tiles by whole tiles (negative: back), gliding as a flick would.</summary>
    public void ScrollByTiles(int tiles)
    {
        if (bigThumbnailParent is not { } row || tiles == 0) return;
        var step = tileWidth + tileGap;
        // Counted from whole tiles: after a drag left the row between two, a press lands on the next one, not a
        // tile's width on and still between two.
        var at = row.Heading / step;
        var from = tiles > 0 ? MathF.Floor(at + OnTile) : MathF.Ceiling(at - OnTile);
        row.GlideTo((from + tiles) * step);
    }

    /// <summary>Glides the row to its first tile (<paramref name="end"/> below 0) or its last.</summary>
    public void ScrollToEnd(int end)
    {
        if (bigThumbnailParent is { } row) row.GlideTo(end < 0 ? 0 : row.MaxOffset);
    }

    // How near a whole tile (in tiles) the row counts as resting on it.
    private const float OnTile = 0.05f;

    /// <summary>Shows the main screen's fixed controls again (the player's home button).</summary>
    public void ShowMainInteractables() => mainInteractables?.SetActive(true);

    // A file that cannot be played goes back to the list as not downloaded, so the next tap fetches it again.
    private void OnPlaybackFailed(string reason)
    {
        var media = currentPlayingMedia;
        videoSceneUiManager?.OnHomeButtonClicked();
        if (media == null) return;
        var path = FileUtils.GetVideoFilePath(media);
        var existed = File.Exists(path);
        var aside = FileUtils.SetAside(path);
        Log.Warn($"'{media.GetMediaName()}' could not be played ({reason}); " +
                 (aside != null ? $"its file was moved to '{aside}' and can be downloaded again"
                     : existed ? "its file could not be moved aside" : "it can be downloaded again"));
        media.OnVideoDownloadFailed();
        toastMessenger?.ShowToast(UNPLAYABLE_TEXT, null);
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
