/*
 * Builds the dialog that shows other apps in a sideways scrolling row, inactive until opened. The
 * row holds three things in order: the scrolled content, a message for an empty list, and a
 * loading panel that lies over both. App pictures are not made here; PromoDialog gets a function,
 * promo_image_template, that adds one to the container per call. AppPicture works out its place
 * from the children already there, so pictures line up in the order of the calls.
 */
using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using ui.dialogs;

namespace Tinyplay.App.Scenes;

/// <summary>
/// The promotion dialog: a wide white card with a heading, a close control and a scrolling row of the apps' large
/// pictures with their names; while the pictures load, a panel with a progress bar and its percentage covers the row.
/// </summary>
public static class PromoDialogTemplate
{
    public const string NAME = "PromoDialog";

    public static readonly Vector2 CardSize = new(1680, 860);
    public static readonly Vector2 RowSize = new(1600, 600);
    /// <summary>
    /// With the spacing, an app takes 720 + 48 = 768, so two fit into the row's 1600 and a third
    /// has to be scrolled to.
    /// </summary>
    public static readonly Vector2 PictureSize = new(720, 450);
    public const float NameHeight = 90;
    public const float Spacing = 48;

    public static SceneObject Build(EngineRuntime runtime, SceneObject? parent)
    {
        var root = DialogKit.Root(runtime, parent, NAME);
        var (card, anim) = DialogKit.Card(runtime, root, CardSize);
        DialogKit.Text(runtime, card, "Heading", new Vector2(0.5f, 0), new Vector2(0, 90),
            new Vector2(CardSize.X - 2 * DialogKit.CloseSize - 80, 110), "More apps to play", Theme.HeadingSize, bold: true);

        var dialog = new PromoDialog { showAnim = anim };
        // The lambda captures the dialog made just above, so the close control can be built before
        // the dialog's other fields are filled.
        DialogKit.CloseButton(runtime, card, () => dialog.Close());

        var row = runtime.CreateObject("Row", card);
        row.Layout.At(new Vector2(0.5f, 1), new Vector2(0, -Theme.Margin), RowSize, new Vector2(0.5f, 1));
        var content = runtime.CreateObject("Content", row);
        // Pinned to the row's left edge and starting with no width, as it holds no apps yet; the
        // pictures are placed from its left side.
        content.Layout.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, RowSize.Y), new Vector2(0, 0.5f));
        var scroll = row.AddComponent(new ScrollView { Content = content });

        var empty = runtime.CreateObject("Empty", row);
        empty.Layout.Fill();
        empty.AddComponent(new Label { Text = "More apps are on their way", Font = Theme.Font, Size = Theme.BodySize, Color = Theme.InkSoft });
        // Off from the start, unlike the loading panel, so a list still being fetched is not
        // reported as empty.
        empty.SetActive(false);

        // Created after the content and the message, so that it lies on top of them.
        var (loading, text, slider) = LoadingPanel(runtime, row);

        dialog.promoContainer = content;
        // Binds the runtime, so the dialog needs to pass just the container to get a new picture.
        dialog.promo_image_template = container => AppPicture(runtime, container);
        dialog.promoLoading = loading;
        dialog.promoLoadingText = text;
        dialog.promoLoadingSlider = slider;
        dialog.promoScroll = scroll;
        dialog.promoEmpty = empty;
        root.AddComponent(dialog);
        root.SetActive(false);
        return root;
    }

    /// <summary>One app: its picture, which takes the press, and its name underneath; placed after the ones already there.</summary>
    private static Image AppPicture(EngineRuntime runtime, SceneObject container)
    {
        // Counted before the new object is created, otherwise it would count itself and leave a
        // gap. Destroyed children that are still listed are skipped, so a refilled row starts at
        // the left again.
        var index = container.Children.Count(c => c.IsAlive);
        var obj = runtime.CreateObject("App", container);
        // The third app has index 2 and starts at 24 + 2 * 768 = 1560.
        var x = Spacing / 2 + index * (PictureSize.X + Spacing);
        // Raised by half the name's height so that picture and name together sit about the middle
        // of the row: the picture runs from -270 to 180, and the name from 188 to 278, within the
        // row's 300 either way.
        obj.Layout.At(new Vector2(0, 0.5f), new Vector2(x, -NameHeight / 2), PictureSize, new Vector2(0, 0.5f));
        var image = obj.AddComponent(new Image { PreserveAspect = true, Color = Rgba.White });
        obj.AddComponent<Button>();
        var name = runtime.CreateObject("Name", obj);
        name.Layout.At(new Vector2(0.5f, 1), new Vector2(0, 8), new Vector2(PictureSize.X, NameHeight), new Vector2(0.5f, 0));
        name.AddComponent(new Label { Font = Theme.FontBold, Size = Theme.BodySize, Color = Theme.Ink, Fit = true });
        // The image is what the dialog fills; the button sits on the same object, with no handler
        // attached yet.
        return image;
    }

    private static (SceneObject Panel, Label Text, Slider Bar) LoadingPanel(EngineRuntime runtime, SceneObject row)
    {
        var panel = runtime.CreateObject("Loading", row);
        panel.Layout.Fill();
        // Opaque and taking presses, so half-made pictures neither show nor react.
        panel.AddComponent(new Image { Color = Theme.Card, RaycastTarget = true });
        var text = runtime.CreateObject("Text", panel);
        text.Layout.At(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1000, 90));
        var label = text.AddComponent(new Label { Text = "Loading… 0 %", Font = Theme.FontBold, Size = Theme.BodySize, Color = Theme.Ink });
        var bar = runtime.CreateObject("Bar", panel);
        bar.Layout.At(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(900, 64));
        // Used as a display, so it takes no input, and the handle has the fill's colour to blend
        // into the bar.
        var slider = bar.AddComponent(new Slider
        {
            Interactable = false,
            TrackColor = Theme.Off,
            FillColor = Theme.Mint,
            HandleColor = Theme.Mint,
            TrackShare = 0.5f,
        });
        return (panel, label, slider);
    }
}
