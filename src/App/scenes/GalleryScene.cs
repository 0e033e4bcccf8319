/*
 * Lays out a demonstration screen of the engine's widgets from fixed sample content. Register
 * files Build under the scene's name; Build makes the background, the title and one sparkle, then
 * calls BuildList for the scrolling row of tiles and BuildControls for the panel at the bottom.
 * The tile clicks and the timed GalleryCheer share that sparkle, each moving it before playing it.
 * Tiles start hidden, and the GalleryPopIn on each one reveals it after its own delay.
 */
using System.Numerics;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Resources;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace Tinyplay.App.Scenes;

/// <summary>Every widget on one screen, to look at the look: <c>tinyplay --scene gallery</c>.</summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    /// <summary>
    /// The length of this array decides how many tiles BuildList makes.
    /// </summary>
    private static readonly string[] Titles =
        ["Twinkle Star", "Little Boat", "Five Ducks", "Rain, Rain", "Baa Baa", "Wheels Go Round", "Hop Little Bunny", "Moon Song", "Teddy Bear", "Humpty"];

    public static void Register(EngineRuntime runtime) => runtime.Scenes.Register(Name, Build);

    public static void Build(EngineRuntime runtime)
    {
        // Uses the registered store if there is one, and otherwise opens the Resources folder
        // beside the program, so the scene does not depend on that service being registered.
        var res = runtime.Services.Get<ResourceStore>()
                  ?? new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources"), runtime.Log, runtime.Devices.ResourceLoaders);
        PictureResource? Pic(string path) => res.Load<PictureResource>(path);

        var root = runtime.CreateObject("Gallery");
        root.Layout.Fill();
        var bg = root.AddComponent<Image>();
        bg.Picture = Pic("ui/background");
        bg.Color = Rgba.White;

        Text(runtime, root, "Title", "Tinyplay widgets", new Vector2(0, 70), new Vector2(1200, 100), Theme.TitleSize, Theme.FontBold);

        var sparkle = runtime.CreateObject("Sparkle", root);
        // Anchored at the middle of the root, so the positions given to the burst later are
        // offsets from the screen's centre.
        sparkle.Layout.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var burst = sparkle.AddComponent<SparkleBurst>();
        burst.Picture = Pic("ui/sparkle");
        sparkle.SortOrder = 100; // above the list and the controls

        BuildList(runtime, root, Pic, burst);
        BuildControls(runtime, root, Pic, burst);

        var cheer = root.AddComponent<GalleryCheer>();
        cheer.Burst = burst;
    }

    private static void BuildList(EngineRuntime runtime, SceneObject root, Func<string, PictureResource?> pic, SparkleBurst burst)
    {
        var list = runtime.CreateObject("List", root);
        // The anchors span the full width of the root, so the width of 0 below adds nothing to it;
        // only the height is a real size. The row starts 150 below the top.
        list.Layout.AnchorMin = new Vector2(0, 0);
        list.Layout.AnchorMax = new Vector2(1, 0);
        list.Layout.Pivot = new Vector2(0.5f, 0);
        list.Layout.Position = new Vector2(0, 150);
        list.Layout.Size = new Vector2(0, Theme.TileHeight + 60);
        var scroll = list.AddComponent<ScrollView>();
        var content = runtime.CreateObject("Content", list);
        // Pinned to the left edge at full height. The width stays zero until FitContentToChildren
        // runs after the tiles are made.
        content.Layout.AnchorMin = new Vector2(0, 0);
        content.Layout.AnchorMax = new Vector2(0, 1);
        content.Layout.Pivot = new Vector2(0, 0.5f);
        content.Layout.Size = Vector2.Zero;
        scroll.Content = content;

        for (var i = 0; i < Titles.Length; i++)
        {
            var tile = runtime.CreateObject($"Tile{i}", content);
            // The left edge of tile i is one margin plus i steps of a tile width and two gaps, so
            // tile 2 starts two tile widths and four gaps after the margin.
            tile.Layout.At(new Vector2(0, 0.5f), new Vector2(Theme.Margin + i * (Theme.TileWidth + Theme.Gap * 2), 0),
                new Vector2(Theme.TileWidth, Theme.TileHeight), new Vector2(0, 0.5f));
            // The remainder starts the colours over when there are more tiles than colours.
            var color = Theme.TileColors[i % Theme.TileColors.Length];
            var back = tile.AddComponent<Image>();
            back.Picture = pic("ui/tile_background");
            back.Color = color;
            var button = tile.AddComponent<Button>();

            var thumb = runtime.CreateObject("Thumb", tile);
            thumb.Layout.At(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(Theme.TileWidth - 60, 220), new Vector2(0.5f, 0));
            var face = thumb.AddComponent<Image>();
            face.Color = Theme.Card.WithAlpha(0.7f);
            face.CornerRadius = Theme.CardRadius - 10;

            // False for tiles 1, 4 and 7, which show the download icon; the others show the play
            // icon.
            var downloaded = i % 3 != 1;
            var icon = runtime.CreateObject("Icon", thumb);
            icon.Layout.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140));
            icon.AddComponent<Image>().Picture = pic(downloaded ? "ui/play" : "ui/download");
            // Tile 4 is one of those with a download icon, and it also shows progress. The ring's
            // 0.42 and the "42 %" caption are separate constants, so change them together.
            if (i == 4)
            {
                var ring = runtime.CreateObject("Ring", thumb);
                ring.Layout.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 190));
                var fill = ring.AddComponent<Image>();
                fill.Picture = pic("ui/ring");
                fill.RadialFill = true;
                fill.FillAmount = 0.42f;
                fill.Color = Theme.Sun;
                Text(runtime, thumb, "Percent", "42 %", new Vector2(0, 100), new Vector2(200, 50), Theme.SmallSize, Theme.FontBold, new Vector2(0.5f, 0.5f));
            }

            Text(runtime, tile, "Title", Titles[i], new Vector2(0, -40), new Vector2(Theme.TileWidth - 40, 120), Theme.BodySize, Theme.FontBold,
                new Vector2(0.5f, 1), wrap: true);

            // Playing "Hidden" holds the tile at scale zero until "ShowAnim" turns true.
            // GalleryPopIn sets that flag by the same name, so the two strings must match.
            var anim = tile.AddComponent<Animator>()
                .AddState("Hidden", Tween.ScaleTo(0, 0))
                .AddState("Shown", Tween.PopIn(0.4f))
                .WhenBool("ShowAnim", true, "Shown");
            anim.Play("Hidden");
            var index = i;
            // Tile 0 waits 0.15 and tile 9 waits 0.15 + 9 × 0.08 = 0.87.
            tile.AddComponent<GalleryPopIn>().Delay = 0.15 + 0.08 * index;
            button.Clicked += _ =>
            {
                burst.Object.Layout.Position = tile.Layout.Position;
                burst.Play();
            };
        }
        // Has to come after the loop, since the content is sized from the tiles it holds by then.
        scroll.FitContentToChildren(Theme.Margin);
    }

    private static void BuildControls(EngineRuntime runtime, SceneObject root, Func<string, PictureResource?> pic, SparkleBurst burst)
    {
        var panel = runtime.CreateObject("Controls", root);
        // Sits at the bottom centre, 60 above the edge. The controls inside are placed from the
        // panel's top-left corner, within 1800 × 400.
        panel.Layout.At(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(1800, 400), new Vector2(0.5f, 1));
        var card = panel.AddComponent<Image>();
        card.Color = Theme.Card.WithAlpha(0.85f);
        card.CornerRadius = Theme.CardRadius;

        var play = Box(runtime, panel, "PlayButton", new Vector2(110, 120), new Vector2(160, 160));
        play.AddComponent<Image>().Picture = pic("videoplayerui/Play");
        var playButton = play.AddComponent<Button>();
        var home = Box(runtime, panel, "HomeButton", new Vector2(300, 120), new Vector2(160, 160));
        home.AddComponent<Image>().Picture = pic("videoplayerui/Home");
        home.AddComponent<Button>();
        // The click handler captures this local, so it keeps its value between presses: the first
        // press shows the Pause picture, the second shows Play again.
        var paused = false;
        playButton.Clicked += _ =>
        {
            paused = !paused;
            play.GetComponent<Image>()!.Picture = pic(paused ? "videoplayerui/Pause" : "videoplayerui/Play");
        };

        Text(runtime, panel, "MusicLabel", "Music", new Vector2(470, 50), new Vector2(200, 60), Theme.BodySize, Theme.FontBold, Vector2.Zero, TextAlign.Start);
        var toggleObj = Box(runtime, panel, "MusicToggle", new Vector2(560, 160), new Vector2(220, 120));
        var toggle = toggleObj.AddComponent<Toggle>();
        toggle.IsOn = true;
        toggle.OnColor = Theme.SwitchOn;
        toggle.OffColor = Theme.SwitchOff;

        // With a zero anchor, Text places the label by its top-left corner, while Box takes a
        // centre. The label starts at 760, and so does the slider: 1010 less half of 500.
        Text(runtime, panel, "SeekLabel", "Seek", new Vector2(760, 50), new Vector2(300, 60), Theme.BodySize, Theme.FontBold, Vector2.Zero, TextAlign.Start);
        var sliderObj = Box(runtime, panel, "Seek", new Vector2(1010, 160), new Vector2(500, 120));
        var slider = sliderObj.AddComponent<Slider>();
        slider.Value = 0.35f;
        slider.TrackColor = Theme.Off;
        slider.FillColor = Theme.Coral;
        slider.HandleColor = Theme.Coral;

        var inputObj = Box(runtime, panel, "Answer", new Vector2(1500, 160), new Vector2(500, 120));
        var input = inputObj.AddComponent<TextInput>();
        input.Placeholder = "Type here";
        input.BoxColor = Theme.SkyLight;
        input.Font = Theme.Font;
        input.TextColor = Theme.Ink;
        Text(runtime, panel, "AnswerLabel", "Text", new Vector2(1260, 50), new Vector2(300, 60), Theme.BodySize, Theme.FontBold, Vector2.Zero, TextAlign.Start);

        // A locked row: faded, and a press on it reaches nothing.
        var locked = Box(runtime, panel, "Locked", new Vector2(900, 320), new Vector2(1700, 120));
        // The group's settings cover the whole row, so the background and the label need no fading
        // of their own.
        var group = locked.AddComponent<ControlGroup>();
        group.Interactable = false;
        group.Alpha = 0.45f;
        var lockedBack = locked.AddComponent<Image>();
        lockedBack.Color = Theme.Lavender;
        lockedBack.CornerRadius = Theme.ButtonRadius;
        lockedBack.RaycastTarget = true;
        Text(runtime, locked, "LockedLabel", "Grown-ups only (locked)", Vector2.Zero, new Vector2(1600, 100), Theme.BodySize, Theme.FontBold,
            new Vector2(0.5f, 0.5f));

        // A badge on its own drawing layer, above everything else.
        var badge = runtime.CreateObject("Badge", root);
        // Anchor and pivot are both the top-right corner, so the badge ends 60 short of the
        // screen's right edge and starts 50 below its top.
        badge.Layout.At(new Vector2(1, 0), new Vector2(-60, 50), new Vector2(240, 120), new Vector2(1, 0));
        badge.AddComponent<DrawingLayer>().SortOrder = 5;
        var badgeBack = badge.AddComponent<Image>();
        badgeBack.Color = Theme.Coral;
        badgeBack.CornerRadius = Theme.ButtonRadius;
        // Text gives every label the ink colour; the returned label is recoloured here to stand
        // out on the coral.
        Text(runtime, badge, "BadgeLabel", "Layer", Vector2.Zero, new Vector2(220, 100), Theme.BodySize, Theme.FontBold, new Vector2(0.5f, 0.5f))
            .Color = Theme.Card;
    }

    /// <summary>
    /// Makes an empty object whose centre is measured from the parent's top-left corner: centre
    /// (110, 120) with size 160 × 160 covers 30 to 190 across and 40 to 200 down.
    /// </summary>
    private static SceneObject Box(EngineRuntime runtime, SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var o = runtime.CreateObject(name, parent);
        o.Layout.At(Vector2.Zero, center, size, new Vector2(0.5f, 0.5f));
        return o;
    }

    /// <summary>
    /// The anchor also serves as the pivot, so a label hangs from the point it is anchored to. By
    /// default that is the top centre, which puts the title's top edge 70 below the screen's top.
    /// The tile titles use the bottom centre with -40, so their lower edge is 40 above the tile's.
    /// </summary>
    private static Label Text(EngineRuntime runtime, SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize,
        string font, Vector2? anchor = null, TextAlign align = TextAlign.Center, bool wrap = false)
    {
        var o = runtime.CreateObject(name, parent);
        var a = anchor ?? new Vector2(0.5f, 0);
        o.Layout.At(a, position, size, a);
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.Size = fontSize;
        label.Font = font;
        label.Color = Theme.Ink;
        label.Horizontal = align;
        label.Wrap = wrap;
        return label;
    }
}

/// <summary>Starts its tile's pop-in after a short delay, so the row appears one tile after another.</summary>
internal sealed class GalleryPopIn : SceneComponent
{
    /// <summary>
    /// Read once, in OnStart, so it must be set before the component starts; a later change has no
    /// effect.
    /// </summary>
    public double Delay { get; set; }

    protected override void OnStart() => Schedule(() => Object.GetComponent<Animator>()?.SetBool("ShowAnim", true), Delay);
}

/// <summary>A sparkle now and then, so the effect shows without a press.</summary>
internal sealed class GalleryCheer : SceneComponent
{
    public SparkleBurst? Burst { get; set; }

    /// <summary>
    /// The burst is checked on every run, not once at the start, so a run does nothing while it is
    /// unset or no longer alive. The position lies to the left of and above the screen's centre.
    /// </summary>
    protected override void OnStart() => ScheduleRepeating(() =>
    {
        if (Burst is not { IsAlive: true } b) return;
        b.Object.Layout.Position = new System.Numerics.Vector2(-600, -260);
        b.Play();
    }, 0.5, 2.5);
}
