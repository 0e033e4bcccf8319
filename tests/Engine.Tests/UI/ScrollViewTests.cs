/*
 * Checks a horizontal scroll list: dragging, coasting, gliding, the wheel, telling a tap from a
 * drag, and leaving out what is not in view. Row builds the list and runs one frame, so the tiles
 * have their places before a test reads them. A tile's place on screen is 460 + 300 * index -
 * Offset, which most expected numbers here come from. Input is queued on the rig and takes effect
 * only when Play runs it; Frames then gives the list time to coast, spring back or settle.
 */
using System.Numerics;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace Tinyplay.Engine.Tests.UI;

public class ScrollViewTests
{
    // A 1000-wide window at x 460..1460 over a row of 300-wide tiles (ten: 3000 long).
    internal static (UiRig Rig, ScrollView Scroll, List<Button> Tiles) Row(int count = 10, Action<SceneObject>? each = null)
    {
        var rig = new UiRig();
        var view = rig.Box("list", new Vector2(960, 540), new Vector2(1000, 400));
        var scroll = view.AddComponent<ScrollView>();
        var content = rig.Runtime.CreateObject("content", view);
        // The content stretches over the list's full height and hangs from its left edge, so the
        // width set by FitContentToChildren grows to the right and offset 0 shows the first tile.
        content.Layout.AnchorMin = new Vector2(0, 0);
        content.Layout.AnchorMax = new Vector2(0, 1);
        content.Layout.Pivot = new Vector2(0, 0.5f);
        content.Layout.Size = new Vector2(0, 0);
        scroll.Content = content;
        var tiles = new List<Button>();
        for (var i = 0; i < count; i++)
        {
            var tile = rig.Runtime.CreateObject($"tile{i}", content);
            tile.Layout.At(new Vector2(0, 0.5f), new Vector2(i * 300, 0), new Vector2(280, 300), new Vector2(0, 0.5f));
            tile.AddComponent<Image>().Color = new Rgba(100, 150, 200);
            tiles.Add(tile.AddComponent<Button>());
            // Runs before the first frame, so a component added here hears of the very first
            // change of view.
            each?.Invoke(tile);
        }
        // The last of ten tiles ends at 9 * 300 + 280 = 2980, and the padding of 20 makes 3000.
        scroll.FitContentToChildren(20);
        rig.Frames();
        return (rig, scroll, tiles);
    }

    [Fact]
    public void Drag_moves_the_content_and_a_drag_over_a_tile_is_not_a_click()
    {
        var (rig, scroll, tiles) = Row();
        var clicks = 0;
        var released = 0;
        tiles[1].Clicked += _ => clicks++;
        tiles[1].Released += _ => released++;
        Assert.Equal(3000, scroll.ContentWidth);

        // Without inertia the list stays where the drag left it, so the offset equals the 400
        // pixels dragged.
        scroll.Inertia = false;
        rig.Drag(new Vector2(1000, 540), new Vector2(600, 540));
        rig.Play();

        Assert.Equal(400, scroll.Offset, 1);
        // The position is a share of the way the list can travel, 3000 - 1000 = 2000, not of its
        // whole length.
        Assert.Equal(400f / 2000, scroll.NormalizedPosition, 3);
        Assert.Equal(0, clicks);
        // The tile still hears the release, so a pressed look can end even though no click
        // follows.
        Assert.Equal(1, released);
    }

    [Theory]
    [InlineData(0f, false, true)]    // a tap
    [InlineData(8f, false, true)]    // a finger that wobbles less than a drag
    [InlineData(22f, false, true)]   // a small child's tap, which slides a little as it lands
    [InlineData(30f, false, false)]  // the shortest drag
    [InlineData(200f, false, false)] // a swipe: only scrolls
    [InlineData(0f, true, false)]    // a tap on a coasting list: only stops it
    public void A_tile_in_the_list_is_clicked_only_by_a_press_and_release_while_the_list_stands_still(float move, bool coasting, bool clicks)
    {
        var (rig, scroll, tiles) = Row();
        var clicked = new List<int>();
        for (var i = 0; i < tiles.Count; i++)
        {
            // A for loop has one variable for all its rounds; without this copy every handler
            // would report the final count.
            var index = i;
            tiles[i].Clicked += _ => clicked.Add(index);
        }
        if (coasting)
        {
            // The tiles reach down to 690 and the list to 740, so a drag at 700 moves the list
            // without pressing a tile.
            rig.Drag(new Vector2(1400, 700), new Vector2(1100, 700), steps: 5); // below the tiles
            rig.Play();
            Assert.True(scroll.IsMoving);
        }
        var at = new Vector2(600, 540);
        // Looked up after the optional drag, since a coasting list has other tiles under this
        // point.
        var target = tiles.FindIndex(t => t.Rect.Contains(at));
        rig.Press(at);
        // The finger moves in two steps, as a real one does. The accepted 22 and the refused 30
        // are the bounds within which the drag threshold must lie.
        rig.Hold(at + new Vector2(move / 2, 0));
        rig.Hold(at + new Vector2(move, 0));
        rig.Release(at + new Vector2(move, 0));
        rig.Play();

        Assert.Equal(clicks ? new[] { target } : Array.Empty<int>(), clicked);
        if (coasting) Assert.Equal(0, scroll.Velocity);
    }

    [Fact]
    public void Released_while_moving_it_coasts_slows_down_and_stops_inside_its_ends()
    {
        var (rig, scroll, _) = Row();
        rig.Drag(new Vector2(1200, 540), new Vector2(900, 540), steps: 5);
        rig.Play();
        var atRelease = scroll.Offset;
        var speed = scroll.Velocity;
        Assert.True(speed > 500, $"speed {speed}");

        // Soon after the release the list must still be moving on, but slower.
        rig.Frames(10);
        Assert.True(scroll.Offset > atRelease + 20);
        Assert.True(scroll.Velocity < speed);

        // Long enough for any coasting to die out, so the speed must be exactly zero and not
        // merely small.
        rig.Frames(600);
        Assert.Equal(0, scroll.Velocity);
        Assert.InRange(scroll.Offset, 0, scroll.MaxOffset);
    }

    [Theory]
    [InlineData(300f, 300f)]
    [InlineData(-300f, 0f)]    // from the start: stays there
    [InlineData(5000f, 2000f)] // past the end: comes to rest at it
    public void A_glide_comes_to_rest_the_distance_further_on_or_at_an_end(float distance, float rest)
    {
        var (rig, scroll, _) = Row();

        scroll.Glide(distance);
        rig.Frames(120);

        Assert.False(scroll.IsMoving);
        // The float 1f is a tolerance of one pixel; a plain 1, as in other tests, would mean one
        // decimal place.
        Assert.Equal(rest, scroll.Offset, 1f);
    }

    /// <summary>The last pixels of a glide look still: a tap then clicks, and the row lands where it was going.</summary>
    [Fact]
    public void A_tap_at_the_end_of_a_glide_clicks_the_tile_and_the_row_lands_on_its_mark()
    {
        var (rig, scroll, tiles) = Row();
        var clicked = new List<int>();
        for (var i = 0; i < tiles.Count; i++)
        {
            var index = i;
            tiles[i].Clicked += _ => clicked.Add(index);
        }
        scroll.GlideTo(600);
        rig.Frames(20);
        Assert.True(scroll.IsMoving);
        // A second on: a pixel or two short.
        rig.Frames(40);
        // This close to its mark the list still moves, but too little to count as coasting for a
        // tap.
        Assert.InRange(600 - scroll.Offset, 0.5f, 6f);
        var at = new Vector2(600, 540);
        var target = tiles.FindIndex(t => t.Rect.Contains(at));
        rig.Tap(at);
        rig.Play();

        Assert.Equal(new[] { target }, clicked);
        rig.Frames(60);
        // Compared without tolerance: the tap must not cancel the glide, which ends exactly on its
        // mark.
        Assert.Equal(600f, scroll.Offset);
    }

    [Fact]
    public void Dragging_past_the_start_springs_back()
    {
        var (rig, scroll, _) = Row();
        // The content is pulled 400 pixels to the right while already at its start, so only the
        // spring can bring the offset back to 0.
        rig.Drag(new Vector2(600, 540), new Vector2(1000, 540));
        rig.Play();
        rig.Frames(120);
        Assert.Equal(0, scroll.Offset, 1);
    }

    [Fact]
    public void Only_tiles_inside_the_window_are_drawn_and_they_are_clipped_to_it()
    {
        var (rig, _, _) = Row();
        var drawn = rig.Draw.LastFrame.Where(c => c.Kind == DrawKind.Rect).ToList();
        // Tiles 0..3 reach into x 460..1460 (tile 3 spans 1360..1640).
        Assert.Equal(4, drawn.Count);
        Assert.All(drawn, c => Assert.Equal(new Rect(460, 340, 1000, 400), c.Clip));
    }

    private sealed class ViewWatch : SceneComponent, IInViewListener
    {
        /// <summary>
        /// Keeps each call in order, so a test sees repeated or missing notices as well as the
        /// latest state.
        /// </summary>
        public List<bool> Heard { get; } = new();
        public void OnInViewChanged(bool inView) => Heard.Add(inView);
    }

    [Fact]
    public void A_long_list_lays_out_only_what_is_in_view_and_draws_what_a_short_one_draws()
    {
        var (shortRig, _, _) = Row(10);
        var (longRig, longScroll, longTiles) = Row(1000);
        // A hundred times the tiles must cost no more layout work.
        Assert.Equal(shortRig.Runtime.Ui.ObjectsLaidOut, longRig.Runtime.Ui.ObjectsLaidOut);
        Assert.Equal(shortRig.Draw.LastFrame.Select(c => c.Rect), longRig.Draw.LastFrame.Select(c => c.Rect));

        // Far along the list the tiles in the window are drawn, in order, and take taps.
        longScroll.NormalizedPosition = 0.5f;
        longRig.Frames();
        var offset = longScroll.Offset;
        // Half of the 299000 the list can travel is 149500, so tiles 498 to 501 reach into the
        // window. Tile 498 ends at 149680, just past the left edge, and tile 501 starts at 150300,
        // before the right edge at 150500.
        var expected = Enumerable.Range(0, 1000).Where(i => i * 300 - offset < 1000 && i * 300 + 280 - offset > 0).ToList();
        Assert.Equal(expected.Select(i => 460 + i * 300 - offset), longRig.Draw.LastFrame.Where(c => c.Kind == DrawKind.Rect).Select(c => c.Rect.X));
        // In mid-list there are neighbours on both sides, at the start only on the right, hence
        // the small allowance.
        Assert.True(longRig.Runtime.Ui.ObjectsLaidOut <= shortRig.Runtime.Ui.ObjectsLaidOut + 2);
        var clicked = -1;
        longTiles[expected[1]].Clicked += _ => clicked = expected[1];
        // Half a tile's width of 280 is added, so the tap hits the middle of the second visible
        // tile.
        longRig.Tap(new Vector2(460 + expected[1] * 300 - offset + 140, 540));
        longRig.Play();
        Assert.Equal(expected[1], clicked);
    }

    [Fact]
    public void Children_hear_when_they_scroll_out_of_view_and_back_margin_included()
    {
        var (rig, scroll, tiles) = Row(40, tile => tile.AddComponent<ViewWatch>());
        var watches = tiles.Select(t => t.Object.GetComponent<ViewWatch>()!).ToList();
        // In view at the start: tiles reaching into 460-240 .. 1460+240, i.e. tiles 0..4 (tile 4 starts at 1660).
        Assert.All(watches.Take(5), w => Assert.Equal(new[] { true }, w.Heard));
        Assert.All(watches.Skip(5), w => Assert.Equal(new[] { false }, w.Heard));

        scroll.NormalizedPosition = 1;
        // A frame must run between the two jumps, or the list would never be seen at its end and
        // the tiles would hear nothing.
        rig.Frames();
        scroll.NormalizedPosition = 0;
        rig.Frames();
        Assert.Equal(new[] { true, false, true }, watches[0].Heard);
        Assert.Equal(new[] { false, true, false }, watches[^1].Heard);
        Assert.Equal(new[] { false }, watches[20].Heard); // passed over between two frames: never in view
        Assert.True(scroll.IsInView(tiles[0].Object));
        Assert.False(scroll.IsInView(tiles[^1].Object));
    }

    [Fact]
    public void Wheel_scrolls_and_a_disabled_list_neither_drags_nor_wheels_but_still_clips()
    {
        var (rig, scroll, _) = Row();
        rig.Enqueue(new InputSnapshot { Pointer = new Vector2(960, 540), Wheel = -2 });
        rig.Play();
        // A negative wheel value scrolls towards the end, one WheelStep for each notch.
        Assert.Equal(2 * ScrollView.WheelStep, scroll.Offset, 1);

        scroll.NormalizedPosition = 0;
        scroll.Scrollable = false;
        rig.Drag(new Vector2(1200, 540), new Vector2(700, 540));
        rig.Enqueue(new InputSnapshot { Pointer = new Vector2(960, 540), Wheel = -2 });
        rig.Play();
        Assert.Equal(0, scroll.Offset);

        // Switched on again so that the disabled component alone has to hold the list still.
        scroll.Scrollable = true;
        scroll.Enabled = false;
        rig.Drag(new Vector2(1200, 540), new Vector2(700, 540));
        rig.Play();
        Assert.Equal(0, scroll.Offset);
        // Four tiles, as in an enabled list: the clipping and culling outlive the component being
        // disabled.
        Assert.Equal(4, rig.Draw.LastFrame.Count(c => c.Kind == DrawKind.Rect));
    }

    [Fact]
    public void Normalised_position_places_the_end_of_the_list_at_the_right_edge()
    {
        var (rig, scroll, tiles) = Row();
        scroll.NormalizedPosition = 1;
        rig.Frames();
        Assert.Equal(2000, scroll.Offset, 1);
        // The last tile stops short of the right edge by the padding of 20: 460 + 2700 - 2000 =
        // 1160.
        Assert.Equal(1460 - 20 - 280, tiles[9].Rect.X, 1);
    }
}
