/*
 * Builds two advertising views in code: a strip along the bottom edge and a full-screen panel with
 * a picture and a close control. BuildBanner yields plain drawing with no press handling of its
 * own. BuildPanel makes the visible tree first, then an InternalAdManager that holds its parts,
 * and last connects the picture, close button and back key to that manager. Both take their
 * drawing order from constants held by other classes and mark the picture through
 * StandInAdViews.AddAdMark.
 */
using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace Tinyplay.App.Scenes;

/// <summary>The house ads: the banner strip at the bottom and the full-screen panel, each plainly marked "Ad".</summary>
public static class HouseAdTemplates
{
    public const string LOCAL_BANNER = "LocalBanner";
    public const string PANEL = "InternalAd/InternalAdManager";

    public static SceneObject BuildBanner(EngineRuntime runtime, SceneObject? parent)
    {
        var root = runtime.CreateObject(LOCAL_BANNER, parent);
        // Anchor and pivot are both the bottom centre, so with a zero offset the strip's lower
        // edge rests on the parent's and it grows upwards by BannerHeight.
        root.Layout.At(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(DesignViewport.DesignSize.X, Theme.BannerHeight), new Vector2(0.5f, 1));
        root.AddComponent<DrawingLayer>().SortOrder = StandInAdViews.BannerLayer;
        root.AddComponent(new Image { Picture = TinyplayApp.Resources.Load<PictureResource>("InternalAd/banner"), Color = Rgba.White });
        StandInAdViews.AddAdMark(runtime, root, new Vector2(Theme.Margin, 0), 72);
        var text = runtime.CreateObject("Text", root);
        text.Layout.Fill();
        text.AddComponent(new Label { Text = "More songs and games from Tinyplay", Font = Theme.FontBold, Size = Theme.BodySize, Color = Theme.Ink });
        return root;
    }

    public static SceneObject BuildPanel(EngineRuntime runtime, SceneObject? parent)
    {
        var root = runtime.CreateObject("InternalAdManager", parent);
        root.Layout.Fill();
        // The layer sits on the root while the cover and its contents hang under Panel, so the
        // manager gets both: the layer and the object.
        var layer = root.AddComponent(new DrawingLayer { SortOrder = InternalAdManager.PANEL_LAYER });

        var panel = runtime.CreateObject("Panel", root);
        panel.Layout.Fill();
        panel.AddComponent(new Image { Color = Theme.Bar });
        // The cover takes every press, so nothing behind the ad reacts.
        panel.AddComponent<Button>();

        var picture = runtime.CreateObject("Picture", panel);
        // 1376 by 774 is a 16:9 box, placed 20 units below the middle.
        picture.Layout.At(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1376, 774));
        var image = picture.AddComponent(new Image { Color = Rgba.White, CornerRadius = Theme.CardRadius });
        var press = picture.AddComponent<Button>();
        StandInAdViews.AddAdMark(runtime, picture, new Vector2(Theme.Gap, Theme.Gap + 40), 80, anchor: Vector2.Zero);

        var close = runtime.CreateObject(StandInAdViews.CloseName, panel);
        close.Layout.At(new Vector2(1, 0), new Vector2(-Theme.Margin, Theme.Gap), new Vector2(220, Theme.MinTouch), new Vector2(1, 0));
        close.AddComponent(new Image { Color = Rgba.White, CornerRadius = Theme.ButtonRadius });
        var closeButton = close.AddComponent<Button>();
        var closeLabel = runtime.CreateObject("Label", close);
        closeLabel.Layout.Fill();
        closeLabel.AddComponent(new Label { Text = "Close", Font = Theme.FontBold, Size = Theme.BodySize, Color = Theme.Ink });

        var note = runtime.CreateObject("Note", panel);
        note.Layout.At(new Vector2(0.5f, 1), new Vector2(0, -Theme.Gap), new Vector2(1600, 70), new Vector2(0.5f, 1));
        note.AddComponent(new Label { Text = "An ad for our other apps · a grown-up opens the store", Size = Theme.SmallSize, Color = Rgba.White });

        // The handlers need the manager, and the manager needs the finished image, panel and
        // layer, so it is created after the widgets and before the wiring. The close button and
        // the back key both end in OnClose, which keeps the two ways out alike.
        var manager = root.AddComponent(new InternalAdManager { panelImage = image, panelObject = panel, layer = layer });
        press.Clicked += _ => manager.OnClick();
        closeButton.Clicked += _ => manager.OnClose();
        panel.AddComponent(new BackKeyCloses { onBack = manager.OnClose });
        return root;
    }
}
