using System.Collections;
using System.Globalization;
using lmr.analytics;
using Tinyplay.App;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

/// <summary>
/// One tile of the main screen's list: thumbnail on a tinted background, the title, and an icon saying
/// what a tap does, with a progress ring while downloading. Every decision about a tap is the playlist's.
/// </summary>
public sealed class MediaObject : SceneComponent, IMedia, IInViewListener
{
    public const string MP4EXTENTSION = ".mp4";
    public const string SHOW_ANIM = "ShowAnim";
    private const string FlipBookRoutine = "flipbook";
    private const double FlipBookStep = 0.3;

    // Widgets of the tile template.
    public Image? thumbnailImage;
    public Image? download_image;
    public Image? downloadProgressRingImage;
    public Image? thumbnailBGImage;
    public Image? playImage;
    public Label? mediaNameText;
    public Label? downloadProgressPercentageText;
    public SceneObject? downloadProgressObject;
    public Animator? animator;

    // The item's data.
    public PictureResource? thumbnailSprite;
    public PictureResource? downloadSprite;
    public PictureResource? playSprite;
    public MediaStatus currentStatus = MediaStatus.DOWNLOAD;
    public string mediaDownloadedName = "";
    public IPlaylist? playlist;
    public string mediaFileUrl = "";
    public string mediaName = "";
    public PictureResource[]? mediaAnimationSprites;
    public string extension = "";

    public string GetMediaName() => mediaName;
    public MediaStatus GetMediaStatus() => currentStatus;
    public void SetMediaStatus(MediaStatus status) => currentStatus = status;
    public string GetVideoDownloadableUrl() => mediaFileUrl;
    public string GetMediaDownlaodedName() => mediaDownloadedName;
    public string GetMediaExtension() => extension;
    public PictureResource? GetSprite() => thumbnailSprite;

    public void SetMediaData(PictureResource? thumbnailSprite, PictureResource? thumbnailBGSprite, IPlaylist playlist,
        PictureResource? downloadbutton, PictureResource? playButton, string mediaFileUrl, string mediaName, string colorCode,
        PictureResource[]? thumbnailAnimationSprites, string mediaDownloadedName)
    {
        this.mediaFileUrl = mediaFileUrl;
        this.mediaName = mediaName;
        if (thumbnailImage != null) thumbnailImage.Picture = thumbnailSprite;

        this.playlist = playlist;
        this.thumbnailSprite = thumbnailSprite;
        downloadSprite = downloadbutton;
        playSprite = playButton;
        if (mediaNameText != null) mediaNameText.Text = mediaName;

        if (thumbnailBGImage != null)
        {
            thumbnailBGImage.Picture = thumbnailBGSprite;
            thumbnailBGImage.Color = GetColor(colorCode);
        }

        mediaAnimationSprites = thumbnailAnimationSprites;
        this.mediaDownloadedName = mediaDownloadedName;
        RefreshCurrentMediaStatus();
        StartFlipBook();
        animator = Object.GetComponent<Animator>();
    }

    public static Rgba GetColor(string hex)
    {
        var c = MediaColorCode.Parse(hex, TinyplayApp.IsBooted ? TinyplayApp.Runtime.Log : null);
        return new Rgba(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
    }

    public void RefreshCurrentMediaStatus()
    {
        currentStatus = FileUtils.CheckIfExist(FileUtils.GetVideoFilePath(this, MP4EXTENTSION)) ? MediaStatus.PLAY : MediaStatus.DOWNLOAD;
        extension = MP4EXTENTSION;
        SetUI();
    }

    public void SetUI()
    {
        if (download_image != null) download_image.Picture = downloadSprite;
        if (playImage != null) playImage.Picture = playSprite;
        var onDevice = FileUtils.CheckIfExist(FileUtils.GetVideoFilePath(this));
        download_image?.Object.SetActive(!onDevice);
        playImage?.Object.SetActive(onDevice);
        downloadProgressObject?.SetActive(currentStatus == MediaStatus.DOWNLOADING);
    }

    public void OnVideoDownloadComplete()
    {
        currentStatus = MediaStatus.PLAY;
        SetUI();
    }

    public void OnVideoDownloadFailed()
    {
        currentStatus = MediaStatus.DOWNLOAD;
        SetUI();
    }

    public void DownloadProgress(float progressCompleted)
    {
        downloadProgressObject?.SetActive(true);
        download_image?.Object.SetActive(false);
        if (downloadProgressPercentageText != null)
        {
            var percent = (int)Math.Truncate(progressCompleted * 100.0);
            downloadProgressPercentageText.Text = percent.ToString(CultureInfo.InvariantCulture) + " %";
        }
        if (downloadProgressRingImage != null) downloadProgressRingImage.FillAmount = progressCompleted;
    }

    public void ToggleAnimationState(bool shouldStartAnim)
    {
        if (shouldStartAnim) StartFlipBook();
        else StopFlipBook();
    }

    public void StartUpAnimation(SparkleBurst? particleSystem, bool showFastAnim)
    {
        if (showFastAnim)
        {
            if (animator != null) animator.Enabled = false;
            Object.Layout.Scale = System.Numerics.Vector2.One;
            return;
        }
        if (particleSystem != null)
        {
            particleSystem.Stop();
            var rect = Object.WorldRect;
            var parentRect = particleSystem.Object.Parent?.WorldRect ?? Runtime.DesignRect;
            particleSystem.Object.Layout.Position = rect.Center - parentRect.Center;
        }
        animator?.SetBool(SHOW_ANIM, true);
        particleSystem?.Play();
    }

    /// <summary>The tile's click: the playlist decides; the tile counts the video once more.</summary>
    public void OnPointerDown()
    {
        playlist?.OnMediaClicked(this);
        var count = AnalyticsScript.GetCountForEvent(AnalyticsConst.VIDEO_COUNT);
        Master.instance.analytics.LogUserProperty(AnalyticsConst.VIDEO_COUNT, count.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnAppPause(bool paused) => SetUI();

    // The flip-book runs on a timeline from its start, and only while the tile is in view: out of view its
    // routine is paused (it costs a frame nothing), and back in view it shows the frame it would be showing
    // had it run all along.
    private bool _flipBookOn;
    private double _flipBookStart = double.NaN;
    private bool _inView = true;
    private bool _resync;
    private RoutineHandle? _flipBook;

    /// <summary>Whether the tile is in the list's view (a tile outside any list counts as in view).</summary>
    public bool IsInView => _inView;

    /// <summary>Whether the flip-book is on (its routine may be paused while the tile is out of view).</summary>
    public bool IsFlipBookOn => _flipBookOn;

    void IInViewListener.OnInViewChanged(bool inView)
    {
        if (inView == _inView) return;
        _inView = inView;
        if (_flipBook is not { IsRunning: true } routine) return;
        if (inView)
        {
            _resync = true;
            routine.Resume();
        }
        else routine.Pause();
    }

    private void StartFlipBook()
    {
        StopRoutine(FlipBookRoutine);
        _flipBook = null;
        _flipBookOn = mediaAnimationSprites is { Length: > 0 };
        _flipBookStart = double.NaN;
        if (!_flipBookOn) return;
        _flipBook = StartRoutine(FlipBook(), FlipBookRoutine);
        if (!_inView) _flipBook.Pause();
    }

    private void StopFlipBook()
    {
        _flipBookOn = false;
        _flipBook = null;
        StopRoutine(FlipBookRoutine);
    }

    private IEnumerator FlipBook()
    {
        // The timeline starts at the routine's first step, as a wait begun there would.
        if (double.IsNaN(_flipBookStart)) _flipBookStart = Runtime.Time.Time;
        var step = 0;
        _resync = false;
        while (true)
        {
            if (_resync)
            {
                _resync = false;
                step = (int)Math.Floor((Runtime.Time.Time - _flipBookStart) / FlipBookStep + 1e-6);
                if (step > 0 && !ShowStep(step - 1)) yield break;
            }
            if (Runtime.Time.Time < _flipBookStart + FlipBookStep * (step + 1) - 1e-6)
            {
                yield return null;
                continue;
            }
            if (!ShowStep(step)) yield break;
            step++;
        }
    }

    // Step k shows frame k for the first pass, then frames 1..n-1 in turn; false once a single frame is shown.
    private bool ShowStep(int k)
    {
        var frames = mediaAnimationSprites;
        if (frames is not { Length: > 0 }) return false;
        var n = frames.Length;
        var i = k < n ? k : n == 1 ? 0 : 1 + (k - 1) % (n - 1);
        if (thumbnailImage != null) thumbnailImage.Picture = frames[i];
        if (n > 1) return true;
        _flipBookOn = false;
        return false;
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}

/// <summary>
/// Hands a click on the tile to its <see cref="MediaObject"/>: a press released over the tile. A press that
/// turns into a drag of the list is cancelled and chooses nothing.
/// </summary>
public sealed class MediaTilePress : Widget, IPressHandler, IKeyFocusable
{
    public MediaTilePress() => RaycastTarget = true;

    public bool CanTakeKeyFocus => true;

    public void OnPointerDown(PointerEvent e) { }

    public void OnPointerUp(PointerEvent e, bool inside)
    {
        if (inside && IsActiveAndEnabled) Object.GetComponent<MediaObject>()?.OnPointerDown();
    }

    public void OnPressCancelled(PointerEvent e) { }
}
