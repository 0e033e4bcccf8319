/*
 * Assembles the app's main screen as one object tree under a canvas and wires its parts together.
 * Build makes the background, then the tile list, fixed controls and player under a shared Screen
 * object, then the touch sparkles, notice, dialogs and input beside it. The playlist comes near
 * the end because it is handed references to several of these. The player's manager is completed
 * last, since it needs the playlist in turn.
 */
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
    /// <summary>
    /// Positive y runs downwards, so the list's centre lies 70 below the middle of the screen: with
    /// a height of 820 it spans from 340 above the middle to 480 below it.
    /// </summary>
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
        // A child of the scrolled content rather than of the view around it, so the burst moves
        // along with the tiles.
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
        // Layer 8 keeps the touch sparkles under the notice, which is built with 10 below.
        touchSparkle.AddComponent(new DrawingLayer { SortOrder = 8 });
        var touchBurst = touchSparkle.AddComponent(new SparkleBurst
        {
            Picture = TinyplayApp.Resources.Load<PictureResource>("ui/sparkle"),
            Count = 10,
            Speed = 260,
            Lifetime = 0.5f,
        });
        touchBurst.Seed(TinyplayApp.Random.Next());

        var toast = ToastTemplate.Build(runtime, canvas, "Toast", 10);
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
        // The manager came out of PlayerScreen.Build before the playlist and the input existed,
        // and the playlist itself holds the manager, so this half of the mutual link can only be
        // set now.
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
        // Anchor and pivot both sit at the left middle and the width starts at zero, so a width
        // given later extends the row to the right while its left edge stays put.
        content.Layout.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, Theme.TileHeight), new Vector2(0, 0.5f));
        var scroll = list.AddComponent(new ScrollView { Content = content });
        return (scroll, content);
    }
}
