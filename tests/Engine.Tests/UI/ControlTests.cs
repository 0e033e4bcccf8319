/*
 * Drives the UI controls with simulated pointer, wheel and keyboard input and checks what they
 * report and draw. Each test places boxes by centre and size on a UiRig, runs a frame before the
 * first input, feeds in taps or input snapshots, plays them, and then compares recorded events,
 * text, caret or draw calls. Many coordinates are worked out from box edges, padding and the
 * recorder's estimated letter size, so moving a box or changing those sizes means working them out
 * again.
 */
using System.Numerics;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.UI;

namespace Tinyplay.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Slider_reports_press_drag_and_release_and_follows_the_pointer()
    {
        var rig = new UiRig();
        var slider = rig.Box("seek", new Vector2(960, 540), new Vector2(1000, 120)).AddComponent<Slider>();
        var events = new List<string>();
        slider.PointerPressed += _ => events.Add("press");
        slider.PointerReleased += _ => events.Add("release");
        slider.ValueChanged += v => events.Add($"value {v:F2}");
        rig.Frames();

        // Travel runs from x=490 to x=1430 (half a handle in from each end).
        rig.Press(new Vector2(490 + 940 * 0.25f, 540));
        // Only the horizontal place counts: y moves by 20 px and the value is simply 0.50.
        rig.Hold(new Vector2(490 + 940 * 0.5f, 560));
        // This point is right of the travel and below the box, which ends at y=600. The held
        // slider still follows it, and the value is limited to 1.00. The release at the same point
        // changes nothing, so no further value is reported.
        rig.Hold(new Vector2(2000, 700));
        rig.Release(new Vector2(2000, 700));
        rig.Play();

        Assert.Equal(new[] { "press", "value 0.25", "value 0.50", "value 1.00", "release" }, events);
        Assert.False(slider.IsHeld);
    }

    [Fact]
    public void Toggle_raises_change_on_each_tap_and_on_set_but_not_on_silent_set()
    {
        var rig = new UiRig();
        var toggle = rig.Box("music", new Vector2(300, 300), new Vector2(220, 120)).AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.Changed += seen.Add;
        rig.Frames();

        rig.Tap(new Vector2(300, 300));
        rig.Frames(20); // past the double-tap window
        rig.Tap(new Vector2(300, 300));
        rig.Play();
        // The two taps leave the toggle off. The silent set turns it on without an entry in seen,
        // which makes the next assignment a real change and the source of the third entry, false.
        toggle.SetWithoutNotify(true);
        toggle.IsOn = false;

        Assert.Equal(new[] { true, false, false }, seen);
    }

    [Fact]
    public void Button_clicks_only_when_released_over_itself()
    {
        var rig = new UiRig();
        var button = rig.Box("home", new Vector2(200, 200), new Vector2(160, 160)).AddComponent<Button>();
        var events = new List<string>();
        button.Pressed += _ => events.Add("press");
        button.Released += _ => events.Add("release");
        button.Clicked += _ => events.Add("click");
        rig.Frames();

        rig.Tap(new Vector2(200, 200));
        rig.Frames(20);
        rig.Press(new Vector2(200, 200));
        // The box spans 120 to 280 on both axes, so this is well outside. The button that took the
        // press still hears the release, but no click follows; in the first tap the click comes
        // after the release.
        rig.Release(new Vector2(600, 600));
        rig.Play();

        Assert.Equal(new[] { "press", "release", "click", "press", "release" }, events);
    }

    [Fact]
    public void A_non_interactable_group_blocks_its_children_and_whatever_lies_below()
    {
        var rig = new UiRig();
        var below = rig.Box("below", new Vector2(500, 500), new Vector2(400, 400)).AddComponent<Button>();
        var panel = rig.Box("panel", new Vector2(500, 500), new Vector2(400, 400));
        var group = panel.AddComponent<ControlGroup>();
        // A child's position is measured from its parent's top left corner: the panel starts at
        // (300, 300), so inner is centred on (500, 500), right where the taps land.
        var inner = rig.Box("inner", new Vector2(200, 200), new Vector2(200, 200), panel).AddComponent<Button>();
        var clicks = new List<string>();
        below.Clicked += _ => clicks.Add("below");
        inner.Clicked += _ => clicks.Add("inner");
        rig.Frames();

        group.Interactable = false;
        rig.Tap(new Vector2(500, 500));
        rig.Play();
        // The blocked panel swallows the tap. If it were merely skipped in hit testing, the tap
        // would fall through to below, which covers the same square.
        Assert.Empty(clicks);
        Assert.False(inner.IsInteractableInHierarchy);

        rig.Frames(20);
        group.Interactable = true;
        rig.Tap(new Vector2(500, 500));
        rig.Play();
        Assert.Equal(new[] { "inner" }, clicks);
    }

    [Fact]
    public void Group_alpha_fades_what_is_drawn_and_zero_draws_nothing()
    {
        var rig = new UiRig();
        var panel = rig.Box("panel", new Vector2(500, 500), new Vector2(400, 400));
        panel.AddComponent<Image>().Color = new Rgba(200, 100, 50);
        var group = panel.AddComponent<ControlGroup>();
        group.Alpha = 0.5f;
        rig.Frames();
        // Half of the full alpha 255 is 127.5, which comes out as 128.
        Assert.Equal(128, rig.Draw.LastFrame.Single().Color.A);
        group.Alpha = 0;
        rig.Frames();
        Assert.Empty(rig.Draw.LastFrame);
    }

    [Fact]
    public void Hit_testing_picks_the_topmost_widget_by_child_order_sort_order_and_layer()
    {
        var rig = new UiRig();
        var hits = new List<string>();
        // Every button gets the same rectangle, so only the drawing order can decide which one a
        // tap hits.
        Button Make(string name, Tinyplay.Engine.Scene.SceneObject? parent = null)
        {
            var b = rig.Box(name, new Vector2(400, 400), new Vector2(300, 300), parent).AddComponent<Button>();
            b.Clicked += _ => hits.Add(name);
            return b;
        }
        var first = Make("first");
        Make("second");
        rig.Frames();
        rig.Tap(new Vector2(400, 400));
        rig.Play();

        first.Object.SortOrder = 1; // lifted above its later sibling
        rig.Frames(20);
        rig.Tap(new Vector2(400, 400));
        rig.Play();

        var dialog = rig.Runtime.CreateObject("dialog");
        // Filling the screen puts the dialog's corner at the origin, so its child at (400, 400)
        // lies exactly over the root buttons.
        dialog.Layout.Fill();
        dialog.AddComponent<DrawingLayer>().SortOrder = 10;
        Make("onLayer", dialog);
        Make("late"); // a later root, below the layer and below "first", which is lifted
        rig.Frames(20);
        rig.Tap(new Vector2(400, 400));
        rig.Play();

        dialog.GetComponent<DrawingLayer>()!.Enabled = false; // off: hidden and not hit
        rig.Frames(20);
        rig.Tap(new Vector2(400, 400));
        rig.Play();

        Assert.Equal(new[] { "second", "first", "onLayer", "first" }, hits);
    }

    [Fact]
    public void A_quick_second_tap_counts_two_and_a_slow_one_starts_again()
    {
        var rig = new UiRig();
        var button = rig.Box("video", new Vector2(960, 540), new Vector2(800, 600)).AddComponent<Button>();
        var counts = new List<int>();
        button.Pressed += e => counts.Add(e.TapCount);
        rig.Frames();

        rig.Tap(new Vector2(960, 540));
        rig.Frames(3);
        // A second tap need not hit the same spot: 10 px across and 5 px down still counts as two.
        // The later wait of 30 frames is long enough for the count to start again at 1.
        rig.Tap(new Vector2(970, 545));
        rig.Play();
        rig.Frames(30);
        rig.Tap(new Vector2(960, 540));
        rig.Play();

        Assert.Equal(new[] { 1, 2, 1 }, counts);
    }

    [Fact]
    public void Text_input_takes_focus_typing_editing_keys_and_paste()
    {
        var rig = new UiRig();
        var input = rig.Box("name", new Vector2(960, 300), new Vector2(800, 120)).AddComponent<TextInput>();
        input.MaxLength = 12;
        rig.Frames();

        rig.Enqueue(new InputSnapshot { Text = "ignored" });
        rig.Tap(new Vector2(960, 300));
        rig.Enqueue(new InputSnapshot { Text = "abc" });
        // Left puts the caret between b and c, so Backspace takes the b and leaves "ac"; End then
        // moves behind the c, where the paste goes in.
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.Left] });
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.Backspace] });
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.End] });
        // A single-line field takes only the first line of the clipboard. Its ten digits fill the
        // room left by "ac" under the limit of 12.
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.V], KeysHeld = [Key.LeftControl, Key.V], Clipboard = "1234567890\nsecond line" });
        rig.Play();
        Assert.True(input.IsFocused);
        Assert.Equal("ac123456789", input.Text[..11]);
        Assert.Equal(12, input.Text.Length);

        rig.Tap(new Vector2(100, 1000)); // a press elsewhere
        rig.Enqueue(new InputSnapshot { Text = "zz" });
        rig.Play();
        Assert.False(input.IsFocused);
        Assert.Equal("ac1234567890", input.Text);
    }

    [Fact]
    public void A_multi_line_text_input_takes_line_breaks_and_whole_pastes_and_wraps_at_word_ends()
    {
        var rig = new UiRig();
        // 744 px inside the padding at about 26 px a character (the recorder's estimate): 28 characters a line.
        var input = rig.Box("message", new Vector2(960, 400), new Vector2(800, 400)).AddComponent(new TextInput { Multiline = true, MaxLength = 500 });
        rig.Frames();
        rig.Tap(new Vector2(960, 400));
        rig.Enqueue(new InputSnapshot { Text = "Dear makers," });
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.Enter] });
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.V], KeysHeld = [Key.LeftControl, Key.V], Clipboard = "first\r\nsecond" });
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.Enter] });
        rig.Enqueue(new InputSnapshot { Text = "the quick brown fox jumps over the lazy dog" });
        rig.Play();

        Assert.Equal("Dear makers,\nfirst\nsecond\nthe quick brown fox jumps over the lazy dog", input.Text);
        rig.Frames();
        var lines = rig.Draw.Texts.Select(t => t.Text).ToArray();
        // The long line breaks after "jumps ", 26 characters with the space that stays at its end;
        // adding "over" would make 30, more than the 28 that fit.
        Assert.Equal(new[] { "Dear makers,", "first", "second", "the quick brown fox jumps ", "over the lazy dog" }, lines);
        Assert.All(rig.Draw.Texts, t => Assert.InRange(t.Rect.Bottom, 200, 600));

        // Up and down keep the place along the lines, and reach the ends past the first and last.
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.Up] });
        rig.Play();
        // The caret stood at the end of "over the lazy dog", 17 characters in. Up moves by drawn
        // lines, so it lands 17 characters into the upper half of the same wrapped sentence.
        Assert.Equal(input.Text.IndexOf("the quick", StringComparison.Ordinal) + 17, input.Caret);
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.Up] });
        rig.Play();
        // "second" has only 6 letters, so the caret stops at its end instead of at place 17.
        Assert.Equal(input.Text.IndexOf("second", StringComparison.Ordinal) + 6, input.Caret);
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.Down] });
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.Down] });
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.Down] });
        rig.Play();
        Assert.Equal(input.Text.Length, input.Caret);
        // One snapshot may hold the same key several times, and each counts. From the last of five
        // drawn lines, four steps reach the first line and the fifth goes to the start of the
        // text.
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.Up, Key.Up, Key.Up, Key.Up, Key.Up] });
        rig.Play();
        Assert.Equal(0, input.Caret);

        var single = rig.Box("name", new Vector2(960, 900), new Vector2(800, 120)).AddComponent<TextInput>();
        rig.Frames();
        rig.Tap(new Vector2(960, 900));
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.V], KeysHeld = [Key.LeftControl, Key.V], Clipboard = "one\ntwo" });
        rig.Enqueue(new InputSnapshot { KeysDown = [Key.Enter] });
        rig.Play();
        // The paste keeps only what stands before the line break, and Enter adds nothing to a
        // single-line field.
        Assert.Equal("one", single.Text);
    }

    [Fact]
    public void A_press_in_the_text_moves_the_caret_there_and_ctrl_backspace_takes_a_word()
    {
        var rig = new UiRig();
        // At the recorder's 26.4 px a letter, from 588 (the box's left edge and padding).
        var single = rig.Box("name", new Vector2(960, 200), new Vector2(800, 120)).AddComponent(new TextInput { Text = "hello world" });
        var multi = rig.Box("message", new Vector2(960, 600), new Vector2(800, 400)).AddComponent(new TextInput { Multiline = true, Text = "line one\nline two" });
        rig.Frames();
        // The point is 8 px past the fifth letter, less than half a letter's width, so the caret
        // goes to the gap after "hello".
        rig.Tap(new Vector2(588 + 5 * 26.4f + 8, 200));
        rig.Play();
        Assert.Equal(5, single.Caret);

        rig.Enqueue(new InputSnapshot { KeysDown = [Key.Backspace], KeysHeld = [Key.LeftControl, Key.Backspace] });
        rig.Play();
        // The word before the caret goes as a whole, while the space after it stays.
        Assert.Equal(" world", single.Text);
        Assert.Equal(0, single.Caret);

        // The second line of the message, after "line".
        rig.Frames();
        // The text starts at y=428, the box's top at 400 plus 28 of padding. One and a half line
        // heights of 62.4 px reach the middle of the second line.
        rig.Tap(new Vector2(588 + 4 * 26.4f, 428 + 62.4f * 1.5f));
        rig.Play();
        Assert.True(multi.IsFocused);
        Assert.Equal("line one\nline".Length, multi.Caret);
    }

    [Fact]
    public void The_wheel_looks_over_a_long_message_and_the_next_key_brings_the_caret_back()
    {
        var rig = new UiRig();
        // Three lines fit inside the padding.
        var input = rig.Box("message", new Vector2(960, 400), new Vector2(800, 300)).AddComponent(new TextInput { Multiline = true, MaxLength = 500 });
        rig.Frames();
        rig.Tap(new Vector2(960, 400));
        rig.Enqueue(new InputSnapshot { Text = string.Join("\n", Enumerable.Range(1, 8).Select(i => $"line {i}")) });
        rig.Play();
        string?[] Shown()
        {
            // The draw record holds the last frame run, so a new frame is needed to see the effect
            // of the input just played.
            rig.Frames();
            return rig.Draw.Texts.Select(t => t.Text).ToArray();
        }
        Assert.Equal(new[] { "line 6", "line 7", "line 8" }, Shown());

        rig.Enqueue(new InputSnapshot { Pointer = new Vector2(960, 400), Wheel = 1 });
        rig.Play();
        Assert.Equal(new[] { "line 3", "line 4", "line 5" }, Shown());
        Assert.DoesNotContain(rig.Draw.LastFrame, c => c.Kind == DrawKind.Rect);
        // Four steps would be twelve lines, but the view stops at the first line; the nine steps
        // back stop at the last three lines in the same way.
        rig.Enqueue(new InputSnapshot { Pointer = new Vector2(960, 400), Wheel = 4 });
        rig.Play();
        Assert.Equal(new[] { "line 1", "line 2", "line 3" }, Shown());
        rig.Enqueue(new InputSnapshot { Pointer = new Vector2(960, 400), Wheel = -9 });
        rig.Play();
        Assert.Equal(new[] { "line 6", "line 7", "line 8" }, Shown());

        rig.Enqueue(new InputSnapshot { Pointer = new Vector2(960, 400), Wheel = 2 });
        rig.Enqueue(new InputSnapshot { Text = "!" });
        rig.Play();
        Assert.Equal(new[] { "line 6", "line 7", "line 8!" }, Shown());
        Assert.Equal(input.Text.Length, input.Caret);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_field_shows_its_hint_beside_the_caret_while_focused_and_the_first_letter_replaces_it(bool multiline)
    {
        var rig = new UiRig();
        var input = rig.Box("message", new Vector2(960, 400), new Vector2(800, 300))
            .AddComponent(new TextInput { Multiline = multiline, Placeholder = "Your message" });
        rig.Frames();
        rig.Tap(new Vector2(960, 400));
        rig.Play();
        Assert.True(input.IsFocused);
        rig.Frames();
        var hint = rig.Draw.FindText("Your message");
        Assert.NotNull(hint);
        // The caret is the only plain rectangle drawn, so Single both finds it and shows that it
        // is visible beside the hint.
        var caret = Assert.Single(rig.Draw.LastFrame, c => c.Kind == DrawKind.Rect);
        Assert.True(caret.Rect.Right < hint.Rect.X, $"the caret ends at {caret.Rect.Right}, over the hint from {hint.Rect.X}");

        rig.Enqueue(new InputSnapshot { Text = "H" });
        rig.Play();
        rig.Frames();
        Assert.DoesNotContain(rig.Draw.Texts, t => t.Text == "Your message");
    }

    [Fact]
    public void A_button_destroyed_while_held_hears_nothing_more()
    {
        var rig = new UiRig();
        var obj = rig.Box("b", new Vector2(200, 200), new Vector2(160, 160));
        var button = obj.AddComponent<Button>();
        var events = new List<string>();
        // Destroying the object inside its own press handler means the rest of the same tap finds
        // no listener: neither release nor click may arrive.
        button.Pressed += _ => { events.Add("press"); obj.Destroy(); };
        button.Released += _ => events.Add("release");
        button.Clicked += _ => events.Add("click");
        rig.Frames();
        rig.Tap(new Vector2(200, 200));
        rig.Play();
        Assert.Equal(new[] { "press" }, events);
    }
}
