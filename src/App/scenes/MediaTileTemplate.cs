/*
 * Builds one video tile as a stack of children, from the shadow and card at the back to the
 * download ring in front, and hands the changeable parts to a MediaObject component. Picture,
 * title, tint and progress are left empty or at zero here, to be filled through that component.
 * The tile has no size on screen until the SHOW_ANIM flag turns true and the animator runs its
 * Appear state. Layout is worked out from the tile's width and height, the title band and the
 * theme's gap, so those values have to change together.
 */
using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace Tinyplay.App.Scenes;

/// <summary>
/// One video tile: a tinted card with the thumbnail, the title underneath, a download or play badge, and
/// a progress ring with its percentage while downloading. It starts at scale 0 and pops in.
/// </summary>
public static class MediaTileTemplate
{
    public const float Badge = 132;
    public const float Ring = 200;
    /// <summary>
    /// Height kept free at the tile's bottom for the title; the tinted panel, the badges and the
    /// ring are all placed clear of it.
    /// </summary>
    public const float TitleBand = 104;

    public static SceneObject Build(EngineRuntime runtime, SceneObject? parent)
    {
        var w = Theme.TileWidth;
        var h = Theme.TileHeight;
        var tile = runtime.CreateObject("MediaTile", parent);
        tile.Layout.At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(w, h), new Vector2(0.5f, 0.5f));
        // Without the Appear animation the tile would stay at scale 0 and never be seen.
        tile.Layout.Scale = Vector2.Zero;
        tile.AddComponent<MediaTilePress>();

        var shadow = Child(runtime, tile, "Shadow");
        shadow.Layout.Fill();
        shadow.Layout.Position = new Vector2(0, 10);
        shadow.AddComponent(new Image { Color = Theme.CardShade, CornerRadius = Theme.CardRadius });

        var card = Child(runtime, tile, "Card");
        card.Layout.Fill();
        card.AddComponent(new Image { Color = Theme.Card, CornerRadius = Theme.CardRadius });

        // The record's colour tints a panel at the top of the white card; the title sits below on white.
        var panelHeight = h - TitleBand - Theme.Gap;
        var panel = Child(runtime, tile, "Background");
        panel.Layout.At(new Vector2(0.5f, 0), new Vector2(0, Theme.Gap / 2), new Vector2(w - Theme.Gap, panelHeight), new Vector2(0.5f, 0));
        // The panel is inset by half a gap, so its corner radius is smaller by the same amount and
        // its curve runs parallel to the card's. No colour is set here; MediaObject receives this
        // image as thumbnailBGImage.
        var background = panel.AddComponent(new Image { CornerRadius = Theme.CardRadius - Theme.Gap / 2 });

        var thumb = Child(runtime, tile, "Thumbnail");
        // Starting at Gap with a height of panelHeight - Gap, the thumbnail keeps half a gap to
        // the panel's top and bottom, and a full gap at either side.
        thumb.Layout.At(new Vector2(0.5f, 0), new Vector2(0, Theme.Gap), new Vector2(w - 3 * Theme.Gap, panelHeight - Theme.Gap), new Vector2(0.5f, 0));
        var thumbnail = thumb.AddComponent(new Image { PreserveAspect = true, HideWithoutPicture = true });

        var title = Child(runtime, tile, "Title");
        title.Layout.At(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(w - 2 * Theme.Gap, TitleBand), new Vector2(0.5f, 1));
        var label = title.AddComponent(new Label { Font = Theme.FontBold, Size = Theme.SmallSize, Color = Theme.Ink, Wrap = true });

        // Both badges get the same spot, and each is hidden while it has no picture. Giving both a
        // picture at once would stack them.
        var download = Badged(runtime, tile, "Download");
        var play = Badged(runtime, tile, "Play");

        var progress = Child(runtime, tile, "Progress");
        // The offset is half a gap plus half the panel's height, which is the middle of the tinted
        // panel rather than of the whole tile.
        progress.Layout.At(new Vector2(0.5f, 0), new Vector2(0, Theme.Gap / 2 + (h - TitleBand - Theme.Gap) / 2), new Vector2(Ring, Ring),
            new Vector2(0.5f, 0.5f));
        var shade = Child(runtime, progress, "Shade");
        shade.Layout.Fill();
        // A corner radius of half the side turns the 200 square into a disc behind the ring.
        shade.AddComponent(new Image { Color = Theme.Dim, CornerRadius = Ring / 2 });
        var ringObject = Child(runtime, progress, "Ring");
        ringObject.Layout.Fill();
        var ring = ringObject.AddComponent(new Image
        {
            Picture = TinyplayApp.Resources.Load<PictureResource>("ui/ring"),
            Color = Theme.Sun,
            RadialFill = true,
            FillAmount = 0,
        });
        var percentObject = Child(runtime, progress, "Percent");
        percentObject.Layout.Fill();
        var percent = percentObject.AddComponent(new Label { Font = Theme.FontBold, Size = Theme.BodySize, Color = Rgba.White, Text = "0 %" });
        // The whole group is switched off together, so shade, ring and percentage appear as one
        // when a download starts.
        progress.SetActive(false);

        var animator = tile.AddComponent<Animator>();
        animator.AddState("Appear", Tween.PopIn(0.45f)).WhenBool(MediaObject.SHOW_ANIM, true, "Appear");

        tile.AddComponent(new MediaObject
        {
            thumbnailImage = thumbnail,
            thumbnailBGImage = background,
            mediaNameText = label,
            download_image = download,
            playImage = play,
            downloadProgressObject = progress,
            downloadProgressRingImage = ring,
            downloadProgressPercentageText = percent,
        });
        return tile;
    }

    private static Image Badged(EngineRuntime runtime, SceneObject tile, string name)
    {
        var badge = Child(runtime, tile, name);
        // Anchored and pivoted at the bottom right: the badge ends one gap above the title band
        // and one gap in from the tile's edge, half a gap inside the panel's corner.
        badge.Layout.At(new Vector2(1, 1), new Vector2(-Theme.Gap, -TitleBand - Theme.Gap), new Vector2(Badge, Badge), new Vector2(1, 1));
        return badge.AddComponent(new Image { PreserveAspect = true, HideWithoutPicture = true });
    }

    private static SceneObject Child(EngineRuntime runtime, SceneObject parent, string name) => runtime.CreateObject(name, parent);
}
