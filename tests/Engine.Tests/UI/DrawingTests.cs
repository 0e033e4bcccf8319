/*
 * Checks the path from widgets to draw commands, and how the resource store answers when it cannot
 * load something. The drawing tests build boxes on a UiRig, run frames so that layout and drawing
 * happen, then read the commands the recording renderer kept. Boxes are placed in a 1920 by 1080
 * design space while taps are given in window pixels, so the two agree only when the window has
 * that size. The store tests each work in a temporary folder that is deleted even when an
 * assertion fails. TinyPng supplies picture bytes to both groups.
 */
using System.Numerics;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Resources;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace Tinyplay.Engine.Tests.UI;

public class DrawingTests
{
    [Theory]
    [InlineData(1920, 1080, 1, 0, 0)]
    [InlineData(1280, 720, 0.6667, 0, 0)]
    [InlineData(1000, 1000, 0.5208, 0, 218.75)]
    [InlineData(2000, 600, 0.5556, 466.67, 0)]
    public void The_design_space_fits_the_window_uniformly_and_centred(int w, int h, double scale, double offX, double offY)
    {
        // The scale is the smaller of width / 1920 and height / 1080, and the space left over is
        // split evenly. For 1000 by 1000 that is 1000 / 1920 = 0.5208; the design is then 562.5
        // high, which leaves (1000 - 562.5) / 2 = 218.75 above and below.
        var v = DesignViewport.ForWindow(w, h);
        Assert.Equal(scale, v.Scale, 3);
        Assert.Equal(offX, v.Offset.X, 1);
        Assert.Equal(offY, v.Offset.Y, 1);
        var p = new Vector2(1234, 567);
        // Floats lose a little on the way there and back, so the point only has to return to
        // within a hundredth.
        Assert.True(Vector2.Distance(p, v.ToDesign(v.ToWindow(p))) < 0.01f);
    }

    [Theory]
    [InlineData(10, 10, 50f)]       // fits as it is
    [InlineData(24, 24, 41.667f)]   // a little too wide: drawn smaller
    [InlineData(60, 28, 35f)]       // far too wide: as small as it goes, then cut short
    public void A_fitted_label_wider_than_its_box_is_drawn_smaller_then_cut_short(int length, int drawnLength, float drawnSize)
    {
        // The expected figures follow from characters 0.55 of the font size wide. At size 50, 24
        // of them need 660, so the size drops to 50 * 550 / 660 = 41.667. Sixty would need a size
        // below the floor of 35, where one takes 19.25 and 28 fit into 550, the ellipsis counted
        // among them.
        var rig = new UiRig();
        var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        var label = rig.Box("name", new Vector2(500, 500), new Vector2(550, 90)).AddComponent(new Label { Text = text, Size = 50, Fit = true });
        rig.Frames();

        var drawn = Assert.Single(rig.Draw.Texts);
        var size = drawn.Style!.Value.Size;
        Assert.Equal(drawnSize, size, 2);
        Assert.Equal(drawnLength, drawn.Text!.Length);
        Assert.Equal(drawnLength < length, drawn.Text.EndsWith('…'));
        Assert.True(rig.Draw.MeasureText(drawn.Text, null, size).X <= 550.01f);
        // Fitting changes only what is drawn; the label keeps its full text.
        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void A_fitted_label_of_two_lines_draws_both_at_one_size_and_cuts_only_the_line_too_wide()
    {
        // The second line has 80 characters and stays too wide even at the smallest size, so it
        // sets the size for both lines. The first has 21 and fits at that size, so it must come
        // through whole.
        var rig = new UiRig();
        var link = "https://example.org/" + new string('x', 60);
        rig.Box("notice", new Vector2(500, 500), new Vector2(550, 150)).AddComponent(new Label { Text = "The link did not open\n" + link, Size = 50, Fit = true });
        rig.Frames();

        var drawn = Assert.Single(rig.Draw.Texts);
        var lines = drawn.Text!.Split('\n');
        Assert.Equal(50 * Label.MinFitScale, drawn.Style!.Value.Size, 2);
        Assert.Equal("The link did not open", lines[0]);
        Assert.StartsWith("https://example.org/xx", lines[1]);
        Assert.EndsWith("…", lines[1]);
        Assert.All(lines, line => Assert.True(rig.Draw.MeasureText(line, null, drawn.Style.Value.Size).X <= 550.01f));
    }

    [Fact]
    public void A_resized_window_changes_nothing_in_the_design_space()
    {
        // At 1280 by 720 the scale is 2/3, so window point 1000,600 lands on 1500,900.
        var rig = new UiRig(1280, 720);
        var clicks = 0;
        var button = rig.Box("b", new Vector2(1500, 900), new Vector2(200, 200));
        button.AddComponent<Button>().Clicked += _ => clicks++;
        rig.Frames();
        var before = rig.Draw.LastFrame.ToList();
        rig.Tap(new Vector2(1000, 600)); // 1500,900 in design space
        rig.Play();

        rig.Host.ScreenWidth = 1000;
        rig.Host.ScreenHeight = 1000;
        rig.Frames(20);
        var v = DesignViewport.ForWindow(1000, 1000);
        // The same design point is now at 1500 * 0.5208 = 781.25 across and 900 * 0.5208 + 218.75
        // = 687.5 down, so the second click proves that input follows the new size too.
        rig.Tap(v.ToWindow(new Vector2(1500, 900)));
        rig.Play();

        Assert.Equal(2, clicks);
        Assert.Equal(before, rig.Draw.LastFrame.ToList());
    }

    [Fact]
    public void Widgets_draw_in_hierarchy_order_with_their_text_pictures_and_rounded_boxes()
    {
        var rig = new UiRig();
        var picture = PictureResource.FromPng("thumb", TinyPng(4, 2))!;
        var card = rig.Box("card", new Vector2(500, 500), new Vector2(400, 400));
        card.AddComponent<Image>().CornerRadius = 30;
        var image = rig.Box("thumb", new Vector2(200, 150), new Vector2(300, 200), card).AddComponent<Image>();
        image.Picture = picture;
        image.PreserveAspect = true;
        var label = rig.Box("title", new Vector2(200, 350), new Vector2(380, 80), card).AddComponent<Label>();
        label.Text = "Twinkle";
        var ring = rig.Box("ring", new Vector2(200, 150), new Vector2(100, 100), card).AddComponent<Image>();
        ring.Picture = picture;
        ring.RadialFill = true;
        ring.FillAmount = 0.42f;
        rig.Frames();

        var frame = rig.Draw.LastFrame;
        Assert.Equal(new[] { DrawKind.RoundedRect, DrawKind.Picture, DrawKind.Text, DrawKind.Picture }, frame.Select(c => c.Kind));
        // Children are placed from the card's top left corner at 300,300. The thumb's centre is
        // therefore 500,450 and its corner 350,350; the title's centre is 500,650 and its corner
        // 310,610. The thumb's recorded rect is its whole box, although a 4 by 2 picture that
        // keeps its shape would fill only 300 by 150 of it.
        Assert.Equal(new Rect(300, 300, 400, 400), frame[0].Rect);
        Assert.Equal(new Rect(350, 350, 300, 200), rig.Draw.FindPicture("thumb")!.Rect);
        Assert.Equal(new Rect(310, 610, 380, 80), rig.Draw.FindText("Twinkle")!.Rect);
        Assert.Equal(0.42f, frame[3].Fill.RadialAmount);
        Assert.Equal(4, picture.Width);
        Assert.Equal(2, picture.Height);
    }

    [Fact]
    public void Inactive_objects_and_boxes_off_screen_are_not_drawn()
    {
        var rig = new UiRig();
        // Its left edge is at 2450, well past the design width of 1920.
        rig.Box("off", new Vector2(2500, 500), new Vector2(100, 100)).AddComponent<Image>();
        // Shares its box with the label below, so only the inactive state can keep it out of the
        // frame.
        var hidden = rig.Box("hidden", new Vector2(500, 500), new Vector2(100, 100));
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        rig.Box("shown", new Vector2(500, 500), new Vector2(100, 100)).AddComponent<Label>().Text = "hi";
        rig.Frames();
        Assert.Equal("hi", rig.Draw.LastFrame.Single().Text);
    }

    [Fact]
    public void Missing_and_unreadable_pictures_and_sounds_yield_nothing_and_are_logged_once_by_path()
    {
        var dir = Directory.CreateTempSubdirectory("tinyplay-res-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "ui"));
            File.WriteAllBytes(Path.Combine(dir, "ui", "broken.png"), [1, 2, 3, 4]);
            // The file ends right after the name of its format chunk, so the loader finds a WAV
            // start with no format or samples behind it.
            File.WriteAllBytes(Path.Combine(dir, "ui", "cut.wav"), "RIFF\0\0\0\0WAVEfmt "u8.ToArray());
            File.WriteAllBytes(Path.Combine(dir, "ui", "good.png"), TinyPng(3, 3));
            var lines = new List<string>();
            var store = new ResourceStore(dir, new Log(lines.Add), BuiltInLoaders.All);

            for (var i = 0; i < 3; i++)
            {
                Assert.Null(store.Load<PictureResource>("ui/missing"));
                Assert.Null(store.Load<PictureResource>("ui/broken"));
                Assert.Null(store.Load<Tinyplay.Engine.Audio.AudioClip>("ui/cut"));
                Assert.Null(store.Load<Tinyplay.Engine.Audio.AudioClip>("AudioClips/NONE"));
            }
            Assert.Equal(3, store.Load<PictureResource>("ui/good")!.Width);
            // Twelve failed loads leave four lines, one for each path, and the load that succeeds
            // adds none.
            Assert.Equal(4, lines.Count);
            Assert.Single(lines, l => l.Contains("ui/missing"));
            Assert.Single(lines, l => l.Contains("ui/broken"));
            Assert.Single(lines, l => l.Contains("ui/cut"));
            Assert.Single(lines, l => l.Contains("AudioClips/NONE"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_store_with_no_loader_for_a_kind_yields_nothing_for_it_and_says_so_once()
    {
        var dir = Directory.CreateTempSubdirectory("tinyplay-res-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "ui"));
            File.WriteAllBytes(Path.Combine(dir, "ui", "good.png"), TinyPng(3, 3));
            File.WriteAllText(Path.Combine(dir, "ui", "note.txt"), "hello");
            var lines = new List<string>();
            // Only text can be loaded here, so the intact good.png fails for want of a loader, not
            // because of its bytes.
            var store = new ResourceStore(dir, new Log(lines.Add), [new TextLoader()]);

            Assert.Null(store.Load<PictureResource>("ui/good"));
            Assert.Empty(store.LoadAll<PictureResource>("ui"));
            Assert.Null(store.LoadAsync<PictureResource>("ui/other").Asset);
            Assert.Equal("hello", store.Load<TextResource>("ui/note")!.Text);

            // Three requests for pictures, through three different methods, share a single line:
            // the complaint is made once for the kind, not once for each path, and names the path
            // asked for first.
            var line = Assert.Single(lines);
            Assert.StartsWith("[error] cannot load 'ui/good': no loader for resources of kind PictureResource is registered", line);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The smallest valid PNG header for a size; the pixel data does not matter to the engine.</summary>
    internal static byte[] TinyPng(int w, int h)
    {
        // Bytes not set below stay zero, checksums included, so the result serves only a reader
        // that stops at the header's fields.
        var b = new byte[45];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }.CopyTo(b, 0);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        // PNG stores numbers with the high byte first, width at byte 16 and height at byte 20.
        // Written the other way round, a width of 3 would read as 50331648.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        // Eight bits a channel, then colour type 6, which is RGBA.
        b[24] = 8;
        b[25] = 6;
        return b;
    }
}
