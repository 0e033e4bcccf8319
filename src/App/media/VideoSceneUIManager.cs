using System.Collections;
using System.Numerics;
using Tinyplay.App;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

/// <summary>
/// The player screen over the media list: opens and closes the panel, shows the controls and hides them
/// again five seconds later, tells a single tap from a double one, moves the seek bar with playback, plays
/// the welcome sound on a first run and sparkles under the finger on the main screen.
/// </summary>
public sealed class VideoSceneUIManager : SceneComponent
{
    public const string ZOOM = "Zoom";
    public const string VIDEO_PLAYER_CONTROL = "VideoPlayerControl";
    public const double CONTROLS_SECONDS = 5;
    public const double TAP_WAIT = 0.3;
    public const double TAP_MAX_DURATION = 0.2;
    public const double KEY_SEEK_SECONDS = 5;
    private bool _heldByDialog;
    private const string TapRoutine = "SingleOrDouble";

    private static VideoSceneUIManager? _instance;

    // Scene settings.
    public SceneObject? videoPlayerObject;
    public DrawingLayer? videoPlayerLayer;
    public SceneObject? playerListenerObject;
    public SceneObject? playlistObject;
    public SceneObject? playerBorder;
    public Image? pause_playImage;
    public Image? homeButtonImage;
    public Image? videoSceneBGImage;
    public Image? upNextImage;
    /// <summary>The box behind the up-next picture, in the colour of that video's tile.</summary>
    public Image? upNextBackground;
    public Slider? seekBarSlider;
    public Label? timeText;
    public Animator? videoPanelAnim;
    public Animator? videoPlayerControlAnim;
    public ControlGroup? videoPlayerControls;
    public ScrollView? mainPanelScrollRect;
    public SparkleBurst? onTouchParticleSystem;
    public DrawingLayer? thumbnailCanvas;
    /// <summary>The main screen's picture, all under the player's own while it is open.</summary>
    public SceneObject? mainBackground;
    public PlayerSceneUserInput? userInput;
    public MainSceneUserInput? mainSceneUserInput;
    public AspectRatioFitter? aspectRatioFitter;
    public SeekBarController? seekBarController;

    // Found at start.
    public IPlayer? player;
    public IPlaylist? playlist;
    public VideoPlayerManager? videoPlayerManager;
    public PictureResource? pauseSprite;
    public PictureResource? playSprite;
    public PictureResource? homeButtonSprite;
    public PictureResource? videoSceneBGSprite;

    public float touchDuration;
    public Touch touch;

    private long _shownVersion = -1;

    public static VideoSceneUIManager? instance => _instance is { IsAlive: true } live ? live : null;

    protected override void OnCreate() => _instance = this;

    protected override void OnStart()
    {
        var resources = TinyplayApp.Resources;
        pauseSprite = resources.Load<PictureResource>("videoplayerui/Pause");
        playSprite = resources.Load<PictureResource>("videoplayerui/Play");
        homeButtonSprite = resources.Load<PictureResource>("videoplayerui/Home");
        videoSceneBGSprite = resources.Load<PictureResource>("videoplayerui/VideoPlayerSceneBG");
        if (pause_playImage != null) pause_playImage.Picture = pauseSprite;
        if (homeButtonImage != null) homeButtonImage.Picture = homeButtonSprite;
        if (videoSceneBGImage != null) videoSceneBGImage.Picture = videoSceneBGSprite;

        player = playerListenerObject?.GetComponent<IPlayer>();
        videoPlayerManager = playerListenerObject?.GetComponent<VideoPlayerManager>();
        playlist = playlistObject?.GetComponent<IPlaylist>();
        player?.SetPlayerStartedAction(ShowVideoPlayer);
        player?.SetPrepared(OnPrepared);
        if (mainSceneUserInput != null) mainSceneUserInput.onMouseDown += OnMouseDown;

        if (Const.playWelcomeSoundCount >= Master.instance.usersettings.appSessionCount)
            Master.instance.sounds.PlayAudio(SoundClips.WELCOME);
        if (mainPanelScrollRect != null) mainPanelScrollRect.NormalizedPosition = 0;
        ResetSlider();
    }

    protected override void OnUpdate()
    {
        var open = IsVideoPlayerOpened();
        var touches = Runtime.Input.Touches;
        // A press on a question or an ad over the player is theirs, not a tap on the video.
        if (open && touches.Count > 0 && !CoveredByAdOrDialog())
        {
            touchDuration += (float)Runtime.Time.DeltaTime;
            touch = touches[0];
            if (touch.Phase == TouchPhase.Ended && touchDuration < TAP_MAX_DURATION) StartRoutine(SingleOrDouble(), TapRoutine);
        }
        else
        {
            touchDuration = 0;
        }
        if (!open) return;
        HoldUnderDialog();
        ShowPlayState();

        // While it plays, the bar and the clock move with the pictures, not with every frame: a frame that shows
        // nothing new is then the same as the last one and is not drawn again.
        var video = videoPlayerManager?.videoPlayer;
        var pictureMoved = video == null || !video.IsPlaying || video.Frame.Version != _shownVersion;
        if (video != null) _shownVersion = video.Frame.Version;
        var dragged = seekBarController is { isSliderAllowed: false };
        if (pictureMoved && !dragged)
        {
            var value = videoPlayerManager?.GetSliderValue() ?? double.NaN;
            if (!double.IsNaN(value)) MoveSlider((float)value);
        }
        if ((pictureMoved || dragged) && timeText != null && video != null)
        {
            // Under a finger on the bar, the time it would land on.
            var time = dragged && seekBarSlider != null ? seekBarSlider.Value * video.Duration : video.Time;
            timeText.Text = $"{VideoPlayerManager.FormatTime(time)} / {VideoPlayerManager.FormatTime(video.Duration)}";
        }
        HandleKeys(Runtime.Input);
    }

    // The button shows what a press on it does, whatever changed the state: a seek, next, autoplay.
    private void ShowPlayState()
    {
        if (pause_playImage != null) pause_playImage.Picture = player?.IsVideoPaused() == true ? playSprite : pauseSprite;
    }

    // What a desktop player does with its keys; F11 belongs to the window. Under a full-screen ad or a dialog the
    // keys are not the player's: Space there would start the video the ad or the question holds back.
    private void HandleKeys(InputSnapshot input)
    {
        if (CoveredByAdOrDialog()) return;
        // Tab looks for a control: the controls come up, and stay their five seconds from the last press.
        if (input.WentDown(Key.Tab)) ShowVideoPlayerControl();
        // With a control reached by Tab, Space presses that control instead.
        if (input.WentDown(Key.Space) && Runtime.Ui.KeyFocus == null)
        {
            OnPlayPauseButtonClicked();
            ShowVideoPlayerControl();
        }
        else if (input.WentDown(Key.Left) || input.WentDown(Key.Right))
        {
            videoPlayerManager?.SeekBy(input.WentDown(Key.Left) ? -KEY_SEEK_SECONDS : KEY_SEEK_SECONDS);
            ShowVideoPlayerControl();
        }
        // N and P, the next and previous video, as desktop players have them.
        else if (input.WentDown(Key.N) || input.WentDown(Key.P))
        {
            OnDirectionButtonClicked(input.WentDown(Key.N) ? 1 : 0);
        }
    }

    // A question over a playing video holds it until it is answered: behind it the video played on unseen, and
    // autoplay moved to the next one.
    private void HoldUnderDialog()
    {
        var covered = Master.instance.dialogs is { isAnyDialogOpened: true };
        if (covered && player?.IsVideoPlaying() == true)
        {
            player.Pause();
            _heldByDialog = true;
        }
        else if (!covered && _heldByDialog)
        {
            _heldByDialog = false;
            if (player?.IsVideoPaused() == true) player.Play();
        }
    }

    private static bool CoveredByAdOrDialog() =>
        Master.instance.interstitial.IsShowing || Master.instance.dialogs is { isAnyDialogOpened: true };

    private IEnumerator SingleOrDouble()
    {
        yield return new WaitSeconds(TAP_WAIT);
        if (touch.TapCount == 1) ShowVideoPlayerControl();
        StopRoutine(TapRoutine);
    }

    public bool IsVideoPlayerOpened() => videoPlayerObject != null && videoPlayerObject.Layout.Scale == Vector2.One;

    public void ShowVideoPlayer()
    {
        if (!IsVideoPlayerOpened())
        {
            if (videoPlayerObject != null) videoPlayerObject.Layout.Scale = Vector2.One;
            if (videoPlayerLayer != null) videoPlayerLayer.Enabled = true;
            if (aspectRatioFitter != null) aspectRatioFitter.Enabled = true;
            BackGroundMusic.instance?.PauseBackGroundMusic();
            playerBorder?.SetActive(true);
            // No opening pop: each of its frames composes the whole window again, on software GL about as much CPU
            // as half a second of the video.
            videoPanelAnim?.SetBool(ZOOM, false);
            userInput?.Object.SetActive(true);
            mainSceneUserInput?.Object.SetActive(false);
            if (thumbnailCanvas != null) thumbnailCanvas.Enabled = false;
            // Unseen under the player, but painting it costs a whole window's pixels on every frame.
            mainBackground?.SetActive(false);
            // The sparkle of the press belongs to the list; over the player it would only cost frames.
            onTouchParticleSystem?.Stop();
        }
        ShowVideoPlayerControl();
    }

    public void ShowVideoPlayerControl()
    {
        videoPlayerControlAnim?.SetInt(VIDEO_PLAYER_CONTROL, 1);
        if (videoPlayerControls != null) videoPlayerControls.Interactable = true;
        CancelScheduled();
        Schedule(HideVideoPlayerControl, CONTROLS_SECONDS);
    }

    public void HideVideoPlayerControl()
    {
        // A paused video keeps its controls, or the child is left before a still picture with nothing to press;
        // they go five seconds after it plays again at the latest.
        if (IsVideoPlayerOpened() && player?.IsVideoPaused() == true)
        {
            Schedule(HideVideoPlayerControl, CONTROLS_SECONDS);
            return;
        }
        videoPlayerControlAnim?.SetInt(VIDEO_PLAYER_CONTROL, 0);
        // Hidden controls take no presses: a tap on the video only brings them back.
        if (videoPlayerControls != null) videoPlayerControls.Interactable = false;
    }

    public bool AreControlsShown => videoPlayerControlAnim?.GetInt(VIDEO_PLAYER_CONTROL) == 1;

    public void OnPrepared()
    {
        ResetSlider();
        if (upNextImage != null) upNextImage.Picture = playlist?.GetNextMedia()?.GetSprite();
        ShowUpNextColour();
    }

    public void SetNextClicked(PictureResource? upnextSprite)
    {
        if (upNextImage != null) upNextImage.Picture = upnextSprite;
        ShowUpNextColour();
    }

    // The thumbnails leave their lower part clear for a tile's name: on the tile's own colour the up-next box
    // looks like a small tile, where on white it looked unfinished.
    private void ShowUpNextColour()
    {
        if (upNextBackground == null) return;
        upNextBackground.Color = playlist?.GetNextMedia() is MediaObject { thumbnailBGImage: { } tile } ? tile.Color : Rgba.White;
    }

    public void OnPlayPauseButtonClicked()
    {
        if (player == null) return;
        if (player.IsVideoPlaying())
        {
            player.Pause();
            if (pause_playImage != null) pause_playImage.Picture = playSprite;
        }
        else
        {
            player.Play();
            if (pause_playImage != null) pause_playImage.Picture = pauseSprite;
            // The full five seconds from here, to find the controls still there after pressing play.
            if (AreControlsShown) ShowVideoPlayerControl();
        }
        Master.instance.sounds.PlayAudio(SoundClips.PLOP);
    }

    public void OnDirectionButtonClicked(int directionType)
    {
        if (playlist == null) return;
        var media = directionType == 0 ? playlist.GetPreviousMedia() : playlist.GetNextMedia();
        if (media != null) playlist.OnMediaClicked(media);
    }

    public void OnUpnextClicked()
    {
        var media = playlist?.GetNextMedia();
        if (media != null) playlist!.OnMediaClicked(media);
    }

    public void HideVideoPlayer()
    {
        if (videoPlayerObject != null) videoPlayerObject.Layout.Scale = Vector2.Zero;
        if (videoPlayerLayer != null) videoPlayerLayer.Enabled = false;
        // The closed video's decoder and pictures go (libvlc stops on a worker); the next video opens afresh.
        videoPlayerManager?.Close();
        playlist?.OnMediaPlayerClosed();
        playlist?.ToggleMediaAnimations(true);
        if (Master.instance.usersettings.GetBGMusicVal()) BackGroundMusic.instance?.ResumeBackGroundMusic();
        userInput?.Object.SetActive(false);
        mainSceneUserInput?.Object.SetActive(true);
        if (thumbnailCanvas != null) thumbnailCanvas.Enabled = true;
        mainBackground?.SetActive(true);
        CancelScheduled();
        StopRoutine(TapRoutine);
        _heldByDialog = false;
        if (pause_playImage != null) pause_playImage.Picture = pauseSprite;
        ResetSlider();
    }

    public void OnHomeButtonClicked()
    {
        HideVideoPlayer();
        Master.instance.sounds.PlayAudio(SoundClips.PLOP);
        (playlist as Playlist)?.ShowMainInteractables();
        playlist?.CloseBanner();
    }

    public void OnPointerDown() => player?.Pause();

    public void OnPointerUp(Slider sliderValue)
    {
        player?.Play();
        videoPlayerManager?.Seek(sliderValue.Value);
        player?.Play();
    }

    public void MoveSlider(float value) => seekBarSlider?.SetWithoutNotify(value);

    public void ResetSlider() => MoveSlider(0);

    public void OnMouseDown(Vector2 position)
    {
        if (IsVideoPlayerOpened() || onTouchParticleSystem == null) return;
        var design = Runtime.Ui.Viewport.ToDesign(position);
        var parent = onTouchParticleSystem.Object.Parent?.WorldRect ?? Runtime.DesignRect;
        onTouchParticleSystem.Object.Layout.Position = design - parent.Center;
        onTouchParticleSystem.Play();
    }
}

/// <summary>The names of the player screen's animation states.</summary>
public static class PlayerScreenStates
{
    public const string Framed = "Framed";
    public const string Zoomed = "Zoomed";
    public const string ControlsShown = "ControlsShown";
    public const string ControlsHidden = "ControlsHidden";
}

/// <summary>The seek bar's press and release: it stops following playback while the finger is on it.</summary>
public sealed class SeekBarController : SceneComponent
{
    public VideoSceneUIManager? videoPlayerUIManager;
    public SceneObject? seekbarListenerObject;
    public SceneObject? playerListenerObject;
    public Slider? slider;
    public ISeekBarListener? seekbarListener;
    public IPlayer? player;
    public bool isSliderAllowed = true;

    protected override void OnEnable() => isSliderAllowed = true;

    protected override void OnStart()
    {
        seekbarListener = seekbarListenerObject?.GetComponent<ISeekBarListener>();
        player = playerListenerObject?.GetComponent<IPlayer>();
        player?.SetPrepared(ResetBool);
        player?.SetPlayerStartedAction(ResetBool);
    }

    public void ResetBool() => isSliderAllowed = true;

    public void OnPointerDown() => isSliderAllowed = false;

    public void OnPointerUp()
    {
        if (slider != null) seekbarListener?.Seek(slider.Value);
        isSliderAllowed = true;
    }
}

/// <summary>Keeps the video's box at the picture's own aspect ratio inside its parent, with the frame around it.</summary>
public sealed class AspectRatioFitter : SceneComponent
{
    public Tinyplay.Engine.Video.VideoPlayer? player;
    public SceneObject? border;
    /// <summary>The dark box shown until the first picture is in; the picture covers it whole after that.</summary>
    public Image? placeholder;
    public float padding;
    public float aspectRatio = 16f / 9f;
    /// <summary>
    /// The controls' band, kept at the picture's lower edge: left where a box of 16:9 would end, it would hang
    /// below a wider picture. It is laid out in the same coordinates as this object's parent.
    /// </summary>
    public SceneObject? controlBand;

    protected override void OnLateUpdate()
    {
        var frame = player is { IsAlive: true } p ? p.Frame : null;
        var hasPicture = frame is { HasPicture: true };
        if (hasPicture) aspectRatio = frame!.Width / (float)frame.Height;
        // Painting it under the picture too would cost a software rasteriser the video's area again every frame.
        if (placeholder != null) placeholder.Enabled = !hasPicture;
        var parent = Object.Parent;
        if (parent == null) return;
        var room = parent.Layout.Size - new Vector2(2 * padding);
        var size = room.X / room.Y > aspectRatio ? new Vector2(room.Y * aspectRatio, room.Y) : new Vector2(room.X, room.X / aspectRatio);
        Object.Layout.Size = size;
        if (border != null) border.Layout.Size = size + new Vector2(2 * padding);
        if (controlBand != null)
        {
            var area = parent.Layout;
            var top = area.Position.Y + padding;
            var foot = area.Position.Y + area.Size.Y / 2 + size.Y / 2;
            var band = controlBand.Layout;
            band.Position = band.Position with { Y = MathF.Max(top, foot - band.Size.Y) };
        }
    }
}
