/*
 * Checks how Tab, Shift+Tab, Enter and Space move and use the keyboard focus, and how pointer and
 * code take it away. Tests send keys through Key, which plays the input out before returning, so
 * the state can be read straight afterwards. Two states are watched: KeyFocus, the control with
 * the ring, and Focused, the text box that receives typing. Form supplies a screen whose creation
 * order differs from its reading order.
 */
using System.Numerics;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.UI;

namespace Tinyplay.Engine.Tests.UI;

public sealed class KeyFocusTests
{
    private static void Key(UiRig rig, Key key, bool shift = false)
    {
        // Shift is only held, never newly pressed, so the snapshot reports one key going down. The
        // type is written Input.Key because this method's own name hides it in expressions.
        rig.Enqueue(new InputSnapshot { KeysDown = [key], KeysHeld = shift ? [Input.Key.LeftShift, key] : [key] });
        rig.Play();
    }

    /// <summary>Two buttons on a row and a switch and a text box under them, a third button hidden under a cover.</summary>
    private static (UiRig Rig, List<string> Clicks, Toggle Switch, TextInput Box) Form()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        // The right button is created first, so a walk in creation order would give a different
        // result from one in reading order.
        foreach (var (name, x) in new[] { ("right", 1200f), ("left", 600f) })
            rig.Box(name, new Vector2(x, 200), new Vector2(300, 140)).AddComponent<Button>().Clicked += _ => clicks.Add(name);
        var toggle = rig.Box("switch", new Vector2(900, 500), new Vector2(200, 100)).AddComponent<Toggle>();
        var box = rig.Box("box", new Vector2(900, 750), new Vector2(800, 120)).AddComponent(new TextInput());
        rig.Box("hidden", new Vector2(300, 950), new Vector2(200, 100)).AddComponent<Button>().Clicked += _ => clicks.Add("hidden");
        // Created after the hidden button and larger on every side, so it lies on top and takes
        // the pointer over the button's whole area.
        rig.Box("cover", new Vector2(300, 950), new Vector2(400, 200)).AddComponent(new Image { RaycastTarget = true });
        rig.Frames();
        return (rig, clicks, toggle, box);
    }

    [Fact]
    public void Tab_walks_the_reachable_controls_in_reading_order_and_shift_tab_walks_back()
    {
        var (rig, _, toggle, box) = Form();
        var seen = new List<string>();
        // There are four stops, so the fifth Tab shows the wrap to the first, and Shift+Tab from
        // there must wrap back to the last.
        for (var i = 0; i < 5; i++)
        {
            Key(rig, Input.Key.Tab);
            seen.Add(rig.Runtime.Ui.KeyFocus!.Object.Name);
        }
        // The covered button is never reached; after the text box it starts again.
        Assert.Equal(new[] { "left", "right", "switch", "box", "left" }, seen);
        Key(rig, Input.Key.Tab, shift: true);
        Assert.Equal("box", rig.Runtime.Ui.KeyFocus!.Object.Name);
        // Reached by Tab, the text box takes typing at once.
        Assert.Same(box, rig.Runtime.Ui.Focused);
        rig.Enqueue(new InputSnapshot { Text = "hi" });
        rig.Play();
        Assert.Equal("hi", box.Text);
        Key(rig, Input.Key.Tab, shift: true);
        Assert.Same(toggle, rig.Runtime.Ui.KeyFocus);
        Assert.Null(rig.Runtime.Ui.Focused);
    }

    [Fact]
    public void Enter_and_space_press_the_control_with_the_ring_and_a_pointer_press_lets_go_of_it()
    {
        var (rig, clicks, toggle, _) = Form();
        // No control has the ring yet, so Enter has nothing to press.
        Key(rig, Input.Key.Enter);
        Assert.Empty(clicks);

        Key(rig, Input.Key.Tab);
        Key(rig, Input.Key.Enter);
        Key(rig, Input.Key.Tab);
        Key(rig, Input.Key.Space);
        Assert.Equal(new[] { "left", "right" }, clicks);
        Key(rig, Input.Key.Tab);
        Key(rig, Input.Key.Space);
        Assert.True(toggle.IsOn);

        // The ring sits around the control, outside it.
        rig.Frames();
        // The ring is drawn as four rectangles, one for each side, so its extent is the smallest
        // left and the largest right edge among them.
        var ring = rig.Draw.LastFrame.Where(c => c.Kind == DrawKind.Rect && c.Color == UiSystem.FocusRingOuter).ToList();
        Assert.Equal(4, ring.Count);
        Assert.True(ring.Min(c => c.Rect.X) < toggle.Rect.X && ring.Max(c => c.Rect.Right) > toggle.Rect.Right);

        rig.Tap(new Vector2(100, 100));
        rig.Play();
        rig.Frames();
        Assert.Null(rig.Runtime.Ui.KeyFocus);
        Assert.DoesNotContain(rig.Draw.LastFrame, c => c.Color == UiSystem.FocusRingOuter);
        // A press that still reached the switch would turn it off again.
        Key(rig, Input.Key.Space);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void A_tap_catcher_over_the_whole_screen_is_no_stop_and_a_text_box_focused_by_code_takes_the_ring_away()
    {
        var (rig, _, _, box) = Form();
        // Later objects lie on top: the catcher covers the form's controls, and close lies above
        // the catcher. With close as the one stop left, the second Tab comes round to it again.
        rig.Box("catcher", new Vector2(960, 540), new Vector2(1920, 1080)).AddComponent<Button>();
        rig.Box("close", new Vector2(1800, 100), new Vector2(120, 120)).AddComponent<Button>();
        rig.Frames();
        Key(rig, Input.Key.Tab);
        Key(rig, Input.Key.Tab);
        Assert.Equal("close", rig.Runtime.Ui.KeyFocus!.Object.Name);

        // Tab onto a text box sets both states, but focus given by code clears the ring.
        rig.Runtime.Ui.Focus(box);
        Assert.Null(rig.Runtime.Ui.KeyFocus);
    }

    [Fact]
    public void Tab_onto_a_tile_half_out_of_its_list_glides_it_into_view_and_the_next_comes_into_reach()
    {
        var (rig, scroll, _) = ScrollViewTests.Row(6);
        var view = scroll.Object;
        var reached = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            Key(rig, Input.Key.Tab);
            // Lets the glide finish before the next Tab. Tile 3 starts at 1360..1640 against a
            // list edge of 1460, and tile 4 at 1660 is wholly outside until the row has moved.
            rig.Frames(90);
            reached.Add(rig.Runtime.Ui.KeyFocus!.Object.Name);
        }
        Assert.Equal(new[] { "tile0", "tile1", "tile2", "tile3", "tile4", "tile5" }, reached);
        var last = rig.Runtime.Ui.KeyFocus!;
        Assert.True(last.Rect.Right <= view.WorldRect.Right + 0.5f, $"tile5 ends at {last.Rect.Right}, the list at {view.WorldRect.Right}");
    }
}
