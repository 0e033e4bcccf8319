/*
 * Checks how DrawQueue compares the frame being queued with earlier ones, to tell whether a
 * picture can be reused whole, in part or not at all. A test queues a frame with ClipIndex and
 * Add, ends it with Flush, EndFrame or Discard, then queues another and asks before ending that
 * one. There are two references: the last frame, and the calls handed to Keep. The commands are
 * plain data with invented texture ids and the callbacks draw nothing, so no window is needed.
 */
using System.Numerics;
using Raylib_cs;
using Tinyplay.Desktop.Rendering;

namespace Tinyplay.Desktop.Tests;

/// <summary>The draw queue tells a frame that asks for exactly the last frame's picture, so it need not be drawn.</summary>
public sealed class DrawQueueTests
{
    private static readonly Rectangle Screen = new(0, 0, 1280, 720);

    private static DrawCommand Tile(float x) => new()
    {
        Op = DrawOp.Texture,
        TextureId = 7,
        Bounds = new Rectangle(x, 100, 200, 200),
        Dest = new Rectangle(x, 100, 200, 200),
        Source = new Rectangle(0, 0, 64, 64),
        Texture = new Texture2D { Id = 7, Width = 64, Height = 64 },
        Color = new Color(255, 255, 255, 255),
    };

    private static DrawCommand Caption(string text) => new()
    {
        Op = DrawOp.Text,
        TextureId = 3,
        Bounds = new Rectangle(10, 400, 300, 40),
        Text = text,
        Position = new Vector2(12, 402),
        Size = 32,
        Color = new Color(40, 44, 60, 255),
    };

    /// <summary>Queues one frame: a tile (changed by <paramref name="changeTile"/>) and a caption.</summary>
    private static void Frame(DrawQueue queue, Func<DrawCommand, DrawCommand>? changeTile = null, string caption = "ABC")
    {
        // A command carries the index of its clip, not the rectangle, so the index is asked for
        // again in each frame.
        var clip = queue.ClipIndex(Screen);
        var tile = Tile(40) with { Clip = clip };
        queue.Add(changeTile?.Invoke(tile) ?? tile);
        queue.Add(Caption(caption) with { Clip = clip });
    }

    /// <summary>
    /// Ends the frame as a drawn one, which makes it the reference for the next; the callbacks can
    /// be empty because only the comparison matters here.
    /// </summary>
    private static void Draw(DrawQueue queue) => queue.Flush(_ => { }, _ => { });

    [Fact]
    public void The_same_calls_again_match_the_last_frame_and_a_discarded_frame_leaves_it_as_the_reference()
    {
        var queue = new DrawQueue();
        Frame(queue);
        // No frame came before, so there is nothing to match.
        Assert.False(queue.MatchesLastFrame());
        Draw(queue);

        Frame(queue);
        Assert.True(queue.MatchesLastFrame());
        // Drops the second frame undrawn. The third still has to match, so the reference must
        // remain the first frame and not become an empty one.
        queue.Discard();

        Frame(queue);
        Assert.True(queue.MatchesLastFrame());
    }

    public static TheoryData<string> Changes => new() { "moved", "tinted", "other texture", "other text", "one call fewer", "video" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_in_what_is_drawn_does_not_match(string change)
    {
        var queue = new DrawQueue();
        Frame(queue);
        Draw(queue);

        // Needed by "one call fewer" alone, which queues its single tile without Frame.
        var clip = queue.ClipIndex(Screen);
        switch (change)
        {
            case "moved": Frame(queue, t => t with { Dest = new Rectangle(41, 100, 200, 200), Bounds = new Rectangle(41, 100, 200, 200) }); break;
            // One step of alpha, 255 to 254, is already a different picture.
            case "tinted": Frame(queue, t => t with { Color = new Color(255, 255, 255, 254) }); break;
            case "other texture": Frame(queue, t => t with { TextureId = 8, Texture = new Texture2D { Id = 8, Width = 64, Height = 64 } }); break;
            case "other text": Frame(queue, caption: "ABD"); break;
            case "one call fewer": queue.Add(Tile(40) with { Clip = clip }); break;
            case "video": Frame(queue, t => t with { Op = DrawOp.Custom, Custom = () => { } }); break;
        }
        Assert.False(queue.MatchesLastFrame());
    }

    public static TheoryData<string, bool> VideoAgain => new()
    {
        { "same picture", true },
        { "next picture", false },
        { "other player", false },
        { "moved", false },
        { "no key", false },
    };

    [Theory]
    [MemberData(nameof(VideoAgain))]
    public void A_video_call_matches_only_while_it_shows_the_same_picture_of_the_same_player_in_the_same_place(string change, bool matches)
    {
        var queue = new DrawQueue();
        var player = new object();
        DrawCommand Video(object? key, long version, float x) => new()
        {
            Op = DrawOp.Custom, TextureId = uint.MaxValue, Clip = queue.ClipIndex(Screen), Bounds = new Rectangle(x, 0, 640, 360),
            Dest = new Rectangle(x, 0, 640, 360), Custom = () => { }, CustomKey = key, CustomVersion = version,
        };
        // The first frame shows version 5 at x 0. For "no key" the key is null in both frames:
        // equal nulls must still not count as the same picture.
        queue.Add(Video(change == "no key" ? null : player, 5, 0));
        Draw(queue);

        queue.Add(change switch
        {
            "next picture" => Video(player, 6, 0),
            "other player" => Video(new object(), 5, 0),
            "moved" => Video(player, 5, 1),
            "no key" => Video(null, 5, 0),
            _ => Video(player, 5, 0),
        });
        Assert.Equal(matches, queue.MatchesLastFrame());
    }

    private static DrawCommand Video(VideoKey key, long version, int clip) => new()
    {
        Op = DrawOp.Custom,
        TextureId = uint.MaxValue,
        Clip = clip,
        Bounds = new Rectangle(300, 50, 640, 360),
        Dest = new Rectangle(300, 50, 640, 360),
        CustomKey = key,
        CustomVersion = version,
    };

    /// <summary>
    /// Has no members and no Equals of its own, so two keys are equal only when they are the same
    /// object.
    /// </summary>
    private sealed class VideoKey;

    /// <summary>
    /// Queues a frame: a tile and a caption under a video picture, a time over the picture, and a banner beside it
    /// (at <paramref name="bannerY"/>; a banner touching the time must stay drawn after it).
    /// </summary>
    private static void VideoFrame(DrawQueue queue, VideoKey key, long version, string over = "00:01", float tileX = 40,
        Rectangle? clip = null, float bannerY = 620, byte bannerAlpha = 255)
    {
        // The calls are numbered in the order queued: 0 tile, 1 caption, 2 video, 3 time, 4
        // banner. The tests below name them by these numbers.
        var screen = queue.ClipIndex(clip ?? Screen);
        queue.Add(Tile(tileX) with { Clip = screen });
        queue.Add(Caption("ABC") with { Clip = screen });
        queue.Add(Video(key, version, screen));
        queue.Add(Caption(over) with { Clip = screen, Bounds = new Rectangle(320, 380, 100, 40) });
        queue.Add(Caption("Ad") with { Clip = screen, Bounds = new Rectangle(0, bannerY, 1280, 100), Color = new Color(0, 0, 0, (int)bannerAlpha) });
    }

    [Fact]
    public void What_lies_under_a_video_picture_or_beside_it_matches_while_only_the_picture_and_what_is_over_it_change()
    {
        var queue = new DrawQueue();
        var key = new VideoKey();
        VideoFrame(queue, key, 1);
        Assert.True(queue.SplitAtCustom(out var under, out var video, out var over));
        // The banner is queued last but counts as under: it spans y 620 to 720, clear of the
        // picture, which ends at 410, and of the time, which ends at 420. The time starts at 380,
        // inside the picture, so it is over.
        Assert.Equal(new[] { 0, 1, 4 }, under);
        Assert.Equal(2, video);
        Assert.Equal(new[] { 3 }, over);
        Assert.False(queue.MatchesKept(under));
        // The numbers in under point into the frame now queued, so Keep has to come before
        // EndFrame.
        queue.Keep(under);
        queue.EndFrame();

        VideoFrame(queue, key, 2, over: "00:02");
        queue.SplitAtCustom(out under, out _, out _);
        Assert.True(queue.MatchesKept(under));
        // The whole frame differs, by the picture's version and the time's text, although the part
        // beneath is the same.
        Assert.False(queue.MatchesLastFrame());
        queue.EndFrame();

        // Nothing was kept since the first frame, so this still compares with the tile at 40.
        VideoFrame(queue, key, 3, tileX: 41);
        queue.SplitAtCustom(out under, out _, out _);
        Assert.False(queue.MatchesKept(under));
        queue.EndFrame();

        // The calls are the same and only the clip is 20 pixels shorter, which can change what
        // shows, so the kept part is no longer valid.
        VideoFrame(queue, key, 4, clip: new Rectangle(0, 0, 1280, 700));
        queue.SplitAtCustom(out under, out _, out _);
        Assert.False(queue.MatchesKept(under));
        queue.EndFrame();

        // A banner clear of the picture but under the time stays drawn after the time, as queued.
        VideoFrame(queue, key, 5, bannerY: 415);
        // The banner now spans 415 to 515: below the picture's end at 410, but across the time's
        // 380 to 420.
        queue.SplitAtCustom(out under, out _, out over);
        Assert.Equal(new[] { 0, 1 }, under);
        Assert.Equal(new[] { 3, 4 }, over);
        queue.Discard();

        // A banner fading out beside the picture is drawn over what is kept, which then stays the same.
        VideoFrame(queue, key, 6);
        queue.SplitAtCustom(out under, out _, out _);
        queue.Keep(under);
        queue.EndFrame();
        // The changed alpha alone moves the banner from under to over. Frame 7 therefore has a
        // smaller under part, which must be kept anew; in frame 8 the banner fades further while
        // calls 0 and 1 stay as kept.
        foreach (var (version, alpha) in new[] { (7L, (byte)200), (8L, (byte)100) })
        {
            VideoFrame(queue, key, version, bannerAlpha: alpha);
            queue.SplitAtCustom(out under, out _, out over);
            Assert.Equal(new[] { 0, 1 }, under);
            Assert.Equal(new[] { 3, 4 }, over);
            if (version == 7) queue.Keep(under);
            else Assert.True(queue.MatchesKept(under));
            queue.EndFrame();
        }

        Frame(queue);
        // Without a custom call there is nothing to split at.
        Assert.False(queue.SplitAtCustom(out _, out _, out _));
    }

    private static DrawCommand Box(float x, float y, float size = 20, byte red = 200) => new()
    {
        Op = DrawOp.Rect,
        TextureId = 1,
        Bounds = new Rectangle(x, y, size, size),
        Dest = new Rectangle(x, y, size, size),
        Color = new Color((int)red, 100, 50, 255),
    };

    // A still screen of a tile, a caption and five small boxes in a row; each case changes some of it.
    private static void Row(DrawQueue queue, string change = "")
    {
        // A clip asked for first renumbers the screen's: the same clips must still match.
        if (change == "clips renumbered") queue.ClipIndex(new Rectangle(0, 0, 10, 10));
        var clip = queue.ClipIndex(Screen);
        queue.Add(Tile(40) with { Clip = clip });
        // A call that is gone must be told by the place it had, or its old pixels would stay on
        // the screen.
        if (change != "caption gone") queue.Add(Caption(change == "caption text" ? "ABD" : "ABC") with { Clip = clip });
        for (var i = 0; i < 5; i++)
        {
            var x = 600 + i * 120f;
            // The second box goes from x 720 to 730.5. Old and new place together reach from 720
            // to 750.5, which widens to whole pixels as 720 to 751, hence the expected width of
            // 31.
            var box = change == "one box moved" && i == 1 ? Box(x + 10.5f, 500) : Box(x, 500, red: (byte)(change == "all boxes recoloured" ? 10 : 200));
            queue.Add(box with { Clip = clip });
        }
        if (change == "sparkle added") queue.Add(Box(300, 200, 8) with { Clip = clip });
        if (change == "tile and far box") queue.Add(Box(1200, 20) with { Clip = clip });
    }

    /// <summary>
    /// Each row is a change and the boxes expected for it, written as "x,y widthxheight". In the
    /// last row the boxes start at 600, 720, 840, 960 and 1080, and the last ends at 1100, so the
    /// box around them is 500 wide.
    /// </summary>
    public static TheoryData<string, string> ChangedBoxes => new()
    {
        { "nothing", "" },
        { "clips renumbered", "" },
        { "caption text", "10,400 300x40" },
        { "caption gone", "10,400 300x40" },
        { "one box moved", "720,500 31x20" },
        { "sparkle added", "300,200 8x8" },
        { "tile and far box", "1200,20 20x20" },
        // Five boxes apart are more than the renderer keeps apart: one box around them all.
        { "all boxes recoloured", "600,500 500x20" },
    };

    [Theory]
    [MemberData(nameof(ChangedBoxes))]
    public void What_changed_since_the_last_frame_is_told_as_a_few_boxes_on_whole_pixels(string change, string expected)
    {
        var queue = new DrawQueue();
        Row(queue);
        Draw(queue);

        Row(queue, change);
        // True with no boxes means nothing changed. False means the frames cannot be compared,
        // which the next test covers.
        Assert.True(queue.ChangedSinceLastFrame(out var boxes));
        Assert.Equal(expected, string.Join(" ", boxes.Select(b => $"{b.X},{b.Y} {b.Width}x{b.Height}")));
    }

    [Fact]
    public void A_frame_that_shares_nothing_with_the_last_one_or_follows_none_tells_no_boxes()
    {
        var queue = new DrawQueue();
        Row(queue);
        Assert.False(queue.ChangedSinceLastFrame(out _));
        Draw(queue);

        var clip = queue.ClipIndex(Screen);
        // The last frame had its tile at 40, so at 41 no call is shared and no boxes can be told.
        queue.Add(Tile(41) with { Clip = clip });
        Assert.False(queue.ChangedSinceLastFrame(out _));
    }

    [Fact]
    public void Only_the_calls_that_reach_into_a_box_are_replayed_each_with_its_clip_cut_to_the_box()
    {
        var queue = new DrawQueue();
        Row(queue);
        var drawn = new List<string>();
        var clips = new List<Rectangle>();
        // The box covers x 700 to 750 and y 490 to 530. Of the row only the box from 720 to 740
        // lies in it; its neighbours end at 620 and start at 840. The screen's clip cut to this
        // box is the box itself.
        queue.ReplayWithin(new Rectangle(700, 490, 50, 40), c => drawn.Add($"{c.Op} {c.Bounds.X}"), clips.Add);
        Assert.Equal(new[] { "Rect 720" }, drawn);
        Assert.Equal(new[] { new Rectangle(700, 490, 50, 40) }, clips);
    }
}
