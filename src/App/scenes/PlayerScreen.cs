/*
 * Builds the video player screen, closed at first, and connects its controls to the components
 * that run it. The panel holds a background, a framed video area and a group of controls; the area
 * and the controls have separate animators, so zooming the video leaves the buttons alone. Parts
 * are made in order of need: video and fitter, then controls, then SeekBarController and
 * VideoSceneUIManager, which receive references to them. Back references and event handlers come
 * last, since they need the finished manager. Build returns the panel, the video object and the
 * manager.
 */
using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using Tinyplay.Engine.Video;

namespace Tinyplay.App.Scenes;

/// <summary>What the main scene needs to wire the player screen to the rest of it.</summary>
public sealed record PlayerScreenParts(SceneObject Panel, SceneObject PlayerObject, VideoSceneUIManager Manager);

/// <summary>
/// The player screen: a starry background, the video in a sunny frame at its own shape, and the controls
/// (home at the top left; previous, play/pause, next, the seek bar and the up-next picture in a band over the
/// video's lower part), all above the strip kept for the banner.
/// </summary>
public static class PlayerScreen
{
    /// <summary>The box the framed video fits into, in design pixels.</summary>
    public static readonly Rect VideoArea = new(200, 30, 1520, DesignViewport.DesignSize.Y - Theme.BannerHeight - 30 - 40);
    public const float FramePadding = 22;
    public const float BandHeight = 264;
    public const float BigButton = 150;
    public const float Button = 130;

    public static PlayerScreenParts Build(EngineRuntime runtime, SceneObject parent)
    {
        var panel = runtime.CreateObject("VideoPlayerPanel", parent);
        panel.Layout.Fill();
        // The closed state is two things at once, scale zero and a disabled layer, so opening the
        // screen has to undo both. The manager gets the panel and the layer for this.
        panel.Layout.Scale = Vector2.Zero;
        // Off while closed: nothing of the player is laid out, drawn or hit under the list.
        var layer = panel.AddComponent(new DrawingLayer { SortOrder = 5, Enabled = false });

        var background = runtime.CreateObject("PlayerBackground", panel);
        background.Layout.Fill();
        // Takes the presses that miss a control, so nothing behind the player hears them.
        var backgroundImage = background.AddComponent(new Image { Color = Rgba.White, RaycastTarget = true });

        var area = runtime.CreateObject("VideoArea", panel);
        area.Layout.At(Vector2.Zero, new Vector2(VideoArea.X, VideoArea.Y), new Vector2(VideoArea.Width, VideoArea.Height), Vector2.Zero);
        var zoom = area.AddComponent<Animator>();
        // The animator sits on the area, the parent of border and video, so the frame and the
        // picture grow together by 8 percent when the ZOOM flag is true and return when it is
        // false.
        zoom.AddState(PlayerScreenStates.Framed, Tween.ScaleTo(1f, 0.3f))
            .AddState(PlayerScreenStates.Zoomed, Tween.ScaleTo(1.08f, 0.3f))
            .WhenBool(VideoSceneUIManager.ZOOM, true, PlayerScreenStates.Zoomed)
            .WhenBool(VideoSceneUIManager.ZOOM, false, PlayerScreenStates.Framed);

        var border = runtime.CreateObject("PlayerBorder", area);
        border.Layout.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(VideoArea.Width, VideoArea.Height));
        border.AddComponent(new Image { Color = Theme.Sun, CornerRadius = Theme.CardRadius });

        var playerObject = runtime.CreateObject("VideoPlayer", area);
        // Padding is taken off on both sides, 1520 - 44 = 1476 wide, so the border shows as a
        // frame of 22 around the video.
        playerObject.Layout.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(VideoArea.Width - 2 * FramePadding, VideoArea.Height - 2 * FramePadding));
        // Dark until the first picture is in.
        var placeholder = playerObject.AddComponent(new Image { Color = Rgba.FromHex("#10131F") });
        var video = playerObject.AddComponent<VideoPlayer>();
        playerObject.AddComponent(new VideoSurface { Player = video });
        playerObject.AddComponent<VideoPlayerManager>();
        // The fitter gets the player, border and placeholder together with the padding, as the
        // frame has to follow the video's shape. The control band is added to it further down,
        // once it exists.
        var fitter = playerObject.AddComponent(new AspectRatioFitter { player = video, border = border, placeholder = placeholder, padding = FramePadding });

        var controls = runtime.CreateObject("PlayerControls", panel);
        controls.Layout.Fill();
        // Transparent and not interactable to start with. The two states below change the fade
        // alone, so the group is also handed to the manager as videoPlayerControls.
        var controlGroup = controls.AddComponent(new ControlGroup { Alpha = 0, Interactable = false });
        var controlAnim = controls.AddComponent<Animator>();
        controlAnim.AddState(PlayerScreenStates.ControlsShown, Tween.FadeTo(1, 0.25f))
            .AddState(PlayerScreenStates.ControlsHidden, Tween.FadeTo(0, 0.4f))
            .WhenInt(VideoSceneUIManager.VIDEO_PLAYER_CONTROL, 1, PlayerScreenStates.ControlsShown)
            .WhenInt(VideoSceneUIManager.VIDEO_PLAYER_CONTROL, 0, PlayerScreenStates.ControlsHidden);

        var home = RoundButton(runtime, controls, "Home", new Vector2(Theme.Margin, Theme.Margin), BigButton, Vector2.Zero);

        var band = runtime.CreateObject("ControlBand", controls);
        // The band hangs under the controls and not under the video area, so its place is computed
        // in panel units: 222 from the left, with its lower edge on the inner edge of the frame.
        band.Layout.At(Vector2.Zero, new Vector2(VideoArea.X + FramePadding, VideoArea.Bottom - FramePadding - BandHeight),
            new Vector2(VideoArea.Width - 2 * FramePadding, BandHeight), Vector2.Zero);
        band.AddComponent(new Image { Color = Theme.Bar.WithAlpha(0.82f), CornerRadius = Theme.CardRadius - 6 });
        fitter.controlBand = band;

        var time = runtime.CreateObject("Time", band);
        time.Layout.At(Vector2.Zero, new Vector2(Theme.Gap, 0), new Vector2(330, Theme.MinTouch), Vector2.Zero);
        var timeLabel = time.AddComponent(new Label { Font = Theme.FontBold, Size = Theme.SmallSize, Color = Rgba.White, Text = "00:00 / 00:00" });

        var seek = runtime.CreateObject("SeekBar", band);
        // As tall as a finger needs; the drawn track is a slim share of it.
        seek.Layout.At(new Vector2(0, 0), new Vector2(370, 0), new Vector2(band.Layout.Size.X - 370 - Theme.Gap, Theme.MinTouch), Vector2.Zero);
        var slider = seek.AddComponent(new Slider { TrackShare = 0.18f, FillColor = Theme.Sun, TrackColor = Theme.Track });

        var rowY = Theme.MinTouch;
        // What is left of the band under the seek bar, less 10 at the bottom; the buttons and the
        // up-next card share this height.
        var row = BandHeight - rowY - 10;
        var centre = band.Layout.Size.X / 2;
        // Positions are top-left corners. With a band 1476 wide the centre is 738, so play/pause
        // spans 663 to 813, and its neighbours stand Theme.Section away on either side. Half the
        // spare height centres each size in the row.
        var previous = RoundButton(runtime, band, "Previous", new Vector2(centre - BigButton / 2 - Theme.Section - Button, rowY + (row - Button) / 2), Button, Vector2.Zero);
        var playPause = RoundButton(runtime, band, "PlayPause", new Vector2(centre - BigButton / 2, rowY + (row - BigButton) / 2), BigButton, Vector2.Zero);
        var next = RoundButton(runtime, band, "Next", new Vector2(centre + BigButton / 2 + Theme.Section, rowY + (row - Button) / 2), Button, Vector2.Zero);
        // These two pictures are fixed. The home and play/pause images get none here and are
        // passed to the manager instead.
        previous.Image.Picture = TinyplayApp.Resources.Load<PictureResource>("videoplayerui/Previous");
        next.Image.Picture = TinyplayApp.Resources.Load<PictureResource>("videoplayerui/Next");

        var upNext = runtime.CreateObject("UpNext", band);
        // The extra 16 in width is a white edge of 8 on both sides. The picture box is this size
        // less 16 each way, and PreserveAspect keeps the thumbnail's shape inside it.
        var upNextSize = new Vector2(row * 16 / 9f + 2 * 8, row);
        upNext.Layout.At(Vector2.Zero, new Vector2(band.Layout.Size.X - Theme.Gap - upNextSize.X, rowY), upNextSize, Vector2.Zero);
        var upNextBackground = upNext.AddComponent(new Image { Color = Rgba.White, CornerRadius = Theme.SmallRadius });
        var upNextButton = upNext.AddComponent<Button>();
        var upNextPicture = runtime.CreateObject("Picture", upNext);
        upNextPicture.Layout.At(new Vector2(0.5f, 0.5f), Vector2.Zero, upNextSize - new Vector2(16));
        var upNextImage = upNextPicture.AddComponent(new Image { PreserveAspect = true, HideWithoutPicture = true });
        var upNextLabel = runtime.CreateObject("Label", band);
        // Placed 180 before the card and 170 wide, the end-aligned text stops 10 short of it.
        upNextLabel.Layout.At(Vector2.Zero, new Vector2(band.Layout.Size.X - Theme.Gap - upNextSize.X - 180, rowY), new Vector2(170, row), Vector2.Zero);
        upNextLabel.AddComponent(new Label { Font = Theme.FontBold, Size = Theme.SmallSize, Color = Rgba.White, Text = "Up next", Horizontal = TextAlign.End });

        // A child of the parent rather than of the panel, so the panel's zero scale and disabled
        // layer do not apply to it; it has its own active flag, off at the start.
        var input = runtime.CreateObject("PlayerSceneUserInput", parent);
        var playerInput = input.AddComponent<PlayerSceneUserInput>();
        input.SetActive(false);

        // The same object serves as listener for both seek and player messages, since
        // VideoPlayerManager sits on it.
        var seekBarController = controls.AddComponent(new SeekBarController { seekbarListenerObject = playerObject, playerListenerObject = playerObject, slider = slider });
        var ui = panel.AddComponent(new VideoSceneUIManager
        {
            videoPlayerObject = panel,
            videoPlayerLayer = layer,
            playerListenerObject = playerObject,
            playerBorder = border,
            pause_playImage = playPause.Image,
            homeButtonImage = home.Image,
            videoSceneBGImage = backgroundImage,
            upNextImage = upNextImage,
            upNextBackground = upNextBackground,
            seekBarSlider = slider,
            timeText = timeLabel,
            videoPanelAnim = zoom,
            videoPlayerControlAnim = controlAnim,
            videoPlayerControls = controlGroup,
            userInput = playerInput,
            aspectRatioFitter = fitter,
            seekBarController = seekBarController,
        });
        // The manager is built with these two components, and they also need the manager, so the
        // other half of the link can be set only now. It has to be in place before any input
        // arrives.
        playerInput.videoSceneUIManager = ui;
        seekBarController.videoPlayerUIManager = ui;

        home.Button.Clicked += _ => ui.OnHomeButtonClicked();
        playPause.Button.Clicked += _ => ui.OnPlayPauseButtonClicked();
        // The argument picks the direction: 0 for previous, 1 for next.
        previous.Button.Clicked += _ => ui.OnDirectionButtonClicked(0);
        next.Button.Clicked += _ => ui.OnDirectionButtonClicked(1);
        upNextButton.Clicked += _ => ui.OnUpnextClicked();
        // One pause per press, one seek with playback resumed per release.
        slider.PointerPressed += _ =>
        {
            seekBarController.OnPointerDown();
            ui.OnPointerDown();
            ui.ShowVideoPlayerControl();
        };
        slider.PointerReleased += _ =>
        {
            seekBarController.OnPointerUp();
            ui.ShowVideoPlayerControl();
        };
        return new PlayerScreenParts(panel, playerObject, ui);
    }

    /// <summary>
    /// Makes a square picture button whose top-left corner lies at the given offset from the
    /// anchor. It wires no handler and returns both components, so the caller can set the picture
    /// and subscribe once the manager exists.
    /// </summary>
    private static (Image Image, Button Button) RoundButton(EngineRuntime runtime, SceneObject parent, string name, Vector2 topLeft, float size, Vector2 anchor)
    {
        var obj = runtime.CreateObject(name, parent);
        obj.Layout.At(anchor, topLeft, new Vector2(size, size), Vector2.Zero);
        var image = obj.AddComponent(new Image { PreserveAspect = true });
        var button = obj.AddComponent<Button>();
        return (image, button);
    }
}
