using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace Tinyplay.App.Scenes;

/// <summary>The main screen: a calm background, the row of video tiles across the middle, and the notice strip.</summary>
public static class RhymeScene
{
    public const float ListHeight = 820;
    public const float ListCentreY = 70;

    public static void Build(EngineRuntime runtime)
    {
        var canvas = runtime.CreateObject("Canvas");
        canvas.Layout.Fill();

        var background = runtime.CreateObject("Background", canvas);
        background.Layout.Fill();
        background.AddComponent(new Image { Picture = TinyplayApp.Resources.Load<PictureResource>("ui/background"), Color = Rgba.White });

        // What the tiles and the player share: it takes no presses while a chosen video is on its way.
        var screen = runtime.CreateObject("Screen", canvas);
        screen.Layout.Fill();
        var screenGroup = screen.AddComponent<ControlGroup>();

        var (scroll, content) = BuildList(runtime, screen);
        var thumbnailCanvas = scroll.Object.AddComponent<DrawingLayer>();
        var sparkle = runtime.CreateObject("TileSparkle", content);
        sparkle.Layout.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, 8));
        var burst = sparkle.AddComponent(new SparkleBurst { Picture = TinyplayApp.Resources.Load<PictureResource>("ui/sparkle") });
        burst.Seed(TinyplayApp.Random.Next());

        // The main screen's fixed controls live here; the playlist hides them while a video plays.
        var mainInteractables = runtime.CreateObject("MainInteractables", screen);
        mainInteractables.Layout.Fill();
        MainScreenControls.Build(runtime, mainInteractables);

        var player = PlayerScreen.Build(runtime, screen);

        var touchSparkle = runtime.CreateObject("TouchSparkle", canvas);
        touchSparkle.Layout.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, 8));
        touchSparkle.AddComponent(new DrawingLayer { SortOrder = 8 });
        var touchBurst = touchSparkle.AddComponent(new SparkleBurst
        {
            Picture = TinyplayApp.Resources.Load<PictureResource>("ui/sparkle"),
            Count = 10,
            Speed = 260,
            Lifetime = 0.5f,
        });
        touchBurst.Seed(TinyplayApp.Random.Next());

        var toast = BuildToast(runtime, canvas);
        DialogLayer.Build(runtime, canvas);

        var mainInput = runtime.CreateObject("MainSceneUserInput", canvas).AddComponent<MainSceneUserInput>();

        var playlistObject = runtime.CreateObject("Playlist", canvas);
        playlistObject.AddComponent(new Playlist
        {
            bigThumbnailParent = scroll,
            mediaPoppingParticle = burst,
            toastMessenger = toast,
            controlGroup = screenGroup,
            playerReference = player.PlayerObject,
            videoSceneUiManager = player.Manager,
            mainInteractables = mainInteractables,
        });
        var ui = player.Manager;
        ui.playlistObject = playlistObject;
        ui.mainPanelScrollRect = scroll;
        ui.onTouchParticleSystem = touchBurst;
        ui.thumbnailCanvas = thumbnailCanvas;
        ui.mainBackground = background;
        ui.mainSceneUserInput = mainInput;
    }

    private static (ScrollView Scroll, SceneObject Content) BuildList(EngineRuntime runtime, SceneObject canvas)
    {
        var list = runtime.CreateObject("MediaList", canvas);
        list.Layout.At(new Vector2(0.5f, 0.5f), new Vector2(0, ListCentreY), new Vector2(DesignViewport.DesignSize.X, ListHeight));
        var content = runtime.CreateObject("Content", list);
        content.Layout.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, Theme.TileHeight), new Vector2(0, 0.5f));
        var scroll = list.AddComponent(new ScrollView { Content = content });
        return (scroll, content);
    }

    private static Toast BuildToast(EngineRuntime runtime, SceneObject canvas)
    {
        var shown = new Vector2(0, Theme.Margin);
        var hidden = new Vector2(0, -220);
        var obj = runtime.CreateObject("Toast", canvas);
        obj.Layout.At(new Vector2(0.5f, 0), hidden, new Vector2(1240, 132), new Vector2(0.5f, 0));
        obj.AddComponent<DrawingLayer>().SortOrder = 10;
        var panel = runtime.CreateObject("Panel", obj);
        panel.Layout.Fill();
        panel.AddComponent(new Image { Color = Theme.Ink, CornerRadius = Theme.ButtonRadius });
        var text = runtime.CreateObject("Text", obj);
        text.Layout.Fill();
        var label = text.AddComponent(new Label { Font = Theme.FontBold, Size = Theme.BodySize, Color = Rgba.White });
        var animator = obj.AddComponent(new Animator { RestPosition = shown });
        animator.AddState("Shown", Tween.SlideTo(Vector2.Zero, 0.35f))
            .AddState("Hidden", Tween.SlideTo(hidden - shown, 0.35f, Ease.InCubic))
            .WhenBool(Toast.SHOULD_NOT_SHOW, true, "Shown")
            .WhenBool(Toast.SHOULD_NOT_SHOW, false, "Hidden");
        return obj.AddComponent(new Toast { toasterAnim = animator, toastText = label });
    }
}
