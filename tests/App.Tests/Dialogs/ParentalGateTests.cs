/*
 * Checks the gate that asks for three digits written as words before it runs a request. Tests that
 * need known words call Gate.Script before ShowDialogBox, because the digits are drawn as the gate
 * is shown; others let Gate.Pass read the words. A third digit locks the keys, and the answer is
 * judged a moment later: a right one closes the gate and runs the request, a wrong one draws new
 * words and keeps it waiting. The later tests follow the dialog manager through that exchange,
 * with focus changes and letter keys.
 */
using Tinyplay.Engine.Input;
using Tinyplay.Testing;
using ui.dialogs;

namespace Tinyplay.App.Tests.Dialogs;

public sealed class ParentalGateTests
{
    /// <summary>
    /// A second digit equal to the first moves on by two, counting 1 after 9: 7 gives 9, 8 gives 1
    /// and 9 gives 2. The third then moves on by one until it differs from both, as in 8, 1, 8,
    /// which ends in 9.
    /// </summary>
    [Theory]
    [InlineData(8, 8, 3, 8, 1, 3)]
    [InlineData(8, 1, 8, 8, 1, 9)]
    [InlineData(1, 1, 5, 1, 3, 5)]
    [InlineData(7, 7, 1, 7, 9, 1)]
    [InlineData(9, 9, 4, 9, 2, 4)]
    [InlineData(2, 3, 3, 2, 3, 4)]
    [InlineData(3, 2, 2, 3, 2, 4)] // c = b → 3 = a → 4
    [InlineData(2, 5, 9, 2, 5, 9)]
    public void Drawn_digits_are_made_different_in_a_fixed_way(int a, int b, int c, int wa, int wb, int wc)
    {
        Assert.Equal((wa, wb, wc), ParentalDialog.Distinct(a, b, c));
    }

    [Theory]
    [InlineData(new[] { 8, 8, 3 }, "Eight One Three", 813)]
    [InlineData(new[] { 8, 1, 8 }, "Eight One Nine", 819)]
    public void A_seeded_draw_on_the_gate_shows_different_digits(int[] drawn, string words, int pin)
    {
        using var app = AppHarness.Start();
        Gate.Script(app, drawn);
        app.Manager().ShowDialogBox(() => { });
        Assert.Equal(words, app.GateWords);
        // The pin is the shown digits read as one number: 8, 1 and 3 make 813. It has to be built
        // from the corrected digits, or the words and the expected answer would disagree.
        Assert.Equal(pin, Gate.Of(app).verificationPin);
    }

    [Theory]
    [InlineData("settings", "To open the settings, press these numbers:")]
    [InlineData("rate us", "To rate Tinyplay, press these numbers:")]
    [InlineData("quit", "To close Tinyplay, press these numbers:")]
    [InlineData("any other request", ParentalDialog.DEFAULT_HINT)]
    public void The_gate_says_what_passing_it_does(string request, string hint)
    {
        using var app = AppHarness.Start();
        app.Advance(1);
        var controls = app.Find<ui.MainInteractables>();
        // The first three requests go through the real controls, so the hint is checked along with
        // the caller that supplies it; the last gives no hint and gets the default.
        if (request == "settings") app.Tap(controls.Object.Find("Settings")!);
        else if (request == "rate us") app.Tap(controls.Object.Find("RateUs")!);
        else if (request == "quit") app.PressKey(Key.Escape);
        else app.Manager().ShowDialogBox(() => { });
        app.Frames(2);

        Assert.True(app.Shows(hint), $"no '{hint}' on the gate");
    }

    [Fact]
    public void Over_many_draws_every_ordered_triple_of_different_digits_appears_and_no_other()
    {
        // A fixed seed gives the same draws on each run, so the test cannot fail by chance.
        var random = new Random(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < 40_000; i++)
        {
            // The upper bound of Next is exclusive, so the draws are 1 to 9.
            var (a, b, c) = ParentalDialog.Distinct(random.Next(1, 10), random.Next(1, 10), random.Next(1, 10));
            Assert.True(a != b && b != c && a != c, $"{a}{b}{c}");
            seen.Add(100 * a + 10 * b + c);
        }
        // Nine choices, then eight, then seven give 9 × 8 × 7 = 504 ordered triples. With 729
        // possible draws, 40,000 tries make each come up about 55 times on average.
        Assert.Equal(504, seen.Count);
    }

    [Fact]
    public void The_words_show_in_large_type_and_the_right_digits_run_the_request_after_a_moment()
    {
        using var app = AppHarness.Start();
        Gate.Script(app, 2, 5, 9);
        app.Advance(1);
        var passed = 0;
        // Taken after Script, which may itself open and close a gate, so those sounds are not
        // counted.
        var mark = app.Audio.History.Count;
        app.Manager().ShowDialogBox(() => passed++);
        app.Frames(2);

        var gate = Gate.Of(app);
        Assert.Equal("Two Five Nine", gate.challengeText);
        var words = app.Screen.FindText("Two Five Nine");
        Assert.NotNull(words);
        Assert.True(words.Style!.Value.Size >= 80, $"words drawn at {words.Style.Value.Size}");
        Assert.True(app.Manager().OverlayStatus);

        Gate.Type(app, 2, 5, 9);
        // The request does not run with the last key press: it is still waiting after 0.2 seconds
        // and has run by 0.35.
        Assert.Equal(0, passed);
        app.Advance(0.2);
        Assert.Equal(0, passed);
        app.Advance(0.15);

        Assert.Equal(1, passed);
        Assert.False(gate.IsVisible());
        // The first close is the gate shown last, closed again (hidden as it is) by the new request.
        Assert.Equal(new[] { "CLOSE", "PLOP", "CALLGROWNUPS", "CLOSE", "PASSCORRECT" }, app.SoundsSince(mark));
    }

    [Fact]
    public void A_wrong_order_says_incorrect_and_brings_new_words_with_the_keys_cleared()
    {
        using var app = AppHarness.Start();
        // The first three digits are for the first challenge and the next three for the one that
        // follows the mistake.
        Gate.Script(app, 2, 5, 9, 4, 7, 1);
        var passed = 0;
        app.Manager().ShowDialogBox(() => passed++);
        var gate = Gate.Of(app);
        var mark = app.Audio.History.Count;

        Gate.Type(app, 2, 9, 5);
        // The keys are held from index 0, so index 8 is the 9, pressed where a 5 was due.
        Assert.Equal(gate.k_incorrect_color, gate.keys[8].Color);
        app.Advance(0.35);

        Assert.Equal(0, passed);
        Assert.True(gate.IsVisible());
        Assert.Equal("Four Seven One", gate.challengeText);
        Assert.True(app.Shows(ParentalDialog.RETRY_PREFIX + ParentalDialog.DEFAULT_HINT));
        Assert.Empty(gate.enteredKeys);
        Assert.All(gate.keys, k => Assert.Equal(gate.k_default_color, k.Color));
        Assert.Equal(new[] { "PASSINCORRECT" }, app.SoundsSince(mark));
        Assert.Equal("Incorrect", gate.p_anim!.CurrentState);

        Gate.Type(app, 4, 7, 1);
        app.Advance(0.35);
        // The request survives a wrong answer and runs once the second challenge is met.
        Assert.Equal(1, passed);
    }

    [Fact]
    public void Presses_while_the_answer_is_judged_are_ignored()
    {
        using var app = AppHarness.Start();
        Gate.Script(app, 2, 5, 9);
        var passed = 0;
        app.Manager().ShowDialogBox(() => passed++);
        var gate = Gate.Of(app);

        Gate.Type(app, 2, 5, 9);
        // Input is locked from the third digit until the judgement. A further press in that time
        // would otherwise be added to the answer being judged.
        Assert.False(gate.inputEnabled);
        Gate.Type(app, 1, 1);
        Assert.Equal(new[] { 2, 5, 9 }, gate.enteredKeys);
        app.Advance(0.35);
        Assert.Equal(1, passed);
    }

    [Fact]
    public void Closing_after_two_digits_drops_the_request_and_the_next_showing_starts_empty_with_new_words()
    {
        using var app = AppHarness.Start();
        Gate.Script(app, 2, 5, 9, 6, 3, 8);
        var passed = 0;
        var dialogs = app.Manager();
        dialogs.ShowDialogBox(() => passed++);
        var gate = Gate.Of(app);
        Gate.Type(app, 2, 5);

        // Gives the card time to ease in, so the tap lands on the close control where it comes to
        // rest.
        app.Advance(0.4);
        app.TapIn(gate, "Card/Close");
        Assert.False(gate.IsVisible());
        Assert.False(dialogs.OverlayStatus);

        dialogs.ShowDialogBox(() => passed++);
        Assert.Empty(gate.enteredKeys);
        Assert.Equal("Six Three Eight", gate.challengeText);
        // A 9 would complete the earlier answer 2, 5, 9, so this would run the request if the old
        // digits or the old pin had been kept.
        Gate.Type(app, 9);
        app.Advance(1);
        Assert.Equal(0, passed);
    }

    [Fact]
    public void The_keys_on_screen_press_their_digits_and_a_pass_without_a_request_only_closes()
    {
        using var app = AppHarness.Start();
        Gate.Script(app, 3, 1, 7);
        // There is no request to run, so a pass must cope with null and simply close the gate.
        app.Manager().ShowDialogBox(null!);
        var gate = Gate.Of(app);
        app.Advance(0.4); // the card has eased in

        foreach (var n in new[] { 3, 1, 7 }) app.TapIn(gate, "Card/Keys/Key" + n);
        app.Advance(0.35);

        Assert.False(gate.IsVisible());
        Assert.Equal("PASSCORRECT", app.Audio.LastStarted!.Clip);
    }

    [Fact]
    public void A_gated_dialog_is_made_hidden_at_once_and_shows_only_after_the_gate_is_passed()
    {
        using var app = AppHarness.Start();
        PlainDialog.Register();
        var dialogs = app.Manager();
        dialogs.settingsTemplate = PlainDialog.Template;

        dialogs.ShowDialog(DialogType.Settings);
        app.Frames(1);

        // The target exists before the gate is passed but stays hidden; the gate is both the
        // current dialog and the last one opened.
        var target = (PlainDialog)dialogs.GetDialog(DialogType.Settings)!;
        Assert.False(target.IsVisible());
        Assert.Same(Gate.Of(app), dialogs.lastDialogOpened);
        Assert.Same(Gate.Of(app), dialogs.currentDialog);
        Assert.True(dialogs.OverlayStatus && dialogs.isAnyDialogOpened);

        var mark = app.Audio.History.Count;
        Gate.Pass(app);

        Assert.True(target.IsVisible());
        Assert.Same(target, dialogs.lastDialogOpened);
        Assert.True(dialogs.OverlayStatus && dialogs.isAnyDialogOpened);
        // The gate closes and reports the pass, then the target's opening closes the last dialog
        // again, which is the already hidden gate, before its own sound.
        Assert.Equal(new[] { "CLOSE", "PASSCORRECT", "CLOSE", "PLOP" }, app.SoundsSince(mark));
    }

    [Fact]
    public void A_request_through_the_gate_replaces_the_open_dialog_at_once()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        dialogs.ShowGenericDialogDirect("Info", "text", [new misc.LabelledAction("OK", null)], false);

        // The open message goes as soon as the gate appears; it does not wait for the answer and
        // does not come back.
        dialogs.ShowDialogBox(() => { });

        Assert.False(dialogs.genericDialog!.IsVisible());
        Assert.True(Gate.Of(app).IsVisible());
        Assert.True(dialogs.OverlayStatus);
    }

    [Fact]
    public void The_generic_message_behind_the_gate_follows_a_pass_and_its_gate_is_not_the_current_one()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        dialogs.ShowGenericDialog("Info", "text", [new misc.LabelledAction("OK", null)], false);
        // Unlike ShowDialog, this route makes its dialog only after the pass, so until then there
        // is neither a message nor a current dialog.
        Assert.Null(dialogs.currentDialog);
        Assert.Null(dialogs.genericDialog);

        Gate.Pass(app);

        Assert.True(dialogs.genericDialog!.IsVisible());
        Assert.False(Gate.Of(app).IsVisible());
        Assert.True(dialogs.OverlayStatus);
    }

    [Fact]
    public void A_focus_change_with_a_gate_made_closes_it_with_its_sound_even_when_nothing_shows()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        var passed = 0;
        dialogs.ShowDialogBox(() => passed++);
        Gate.Type(app, 1, 2, 3);
        // The focus changes between the third digit and the judgement, so the close also has to
        // cancel the answer still waiting; otherwise the request could run after the gate has
        // gone.
        app.Runtime.RaiseFocus(false); // while the answer is judged
        app.Advance(0.5);
        Assert.Equal(0, passed);
        Assert.False(Gate.Of(app).IsVisible());

        dialogs.OverlayStatus = true; // something left it on
        var mark = app.Audio.History.Count;
        app.Runtime.RaiseFocus(true);

        // The gate was already hidden, yet it is closed again with its sound. That extra close is
        // what clears an overlay left on.
        Assert.Contains("CLOSE", app.SoundsSince(mark));
        Assert.False(dialogs.OverlayStatus);
    }

    [Fact]
    public void S_and_O_in_one_frame_ask_only_for_settings_through_the_gate()
    {
        using var app = AppHarness.Start();
        PlainDialog.Register();
        var dialogs = app.Manager();
        dialogs.settingsTemplate = PlainDialog.Template;
        dialogs.promoTemplate = PlainDialog.Template;

        // Both keys go into a single snapshot, since separate presses would fall in different
        // frames and not compete.
        app.Input.Enqueue(new InputSnapshot { KeysDown = [Key.S, Key.O], KeysHeld = [Key.S, Key.O] });
        app.Frames(2);

        Assert.Same(Gate.Of(app), dialogs.lastDialogOpened);
        Assert.True(Gate.Of(app).IsVisible());
        // The promotion needs no gate, so had its key been acted on, its dialog would exist by
        // now.
        Assert.Null(dialogs.GetDialog(DialogType.Promo));
    }

    [Theory]
    [InlineData(Key.S, DialogType.Settings)]
    [InlineData(Key.F, DialogType.Feedback)]
    [InlineData(Key.R, DialogType.RateUs)]
    public void The_letter_keys_ask_for_their_dialog_through_the_gate(Key key, DialogType type)
    {
        using var app = AppHarness.Start();
        PlainDialog.Register();
        var dialogs = app.Manager();
        dialogs.settingsTemplate = dialogs.feedbackTemplate = dialogs.rateUsTemplate = PlainDialog.Template;

        app.PressKey(key);
        Assert.True(Gate.Of(app).IsVisible());
        Gate.Pass(app);

        // Each type is looked up by its own key's request, so a key wired to the wrong dialog
        // fails here although all three share one template.
        Assert.True(((DialogBase)dialogs.GetDialog(type)!).IsVisible());
    }

    [Theory]
    [InlineData(Key.O)]
    [InlineData(Key.R)]
    [InlineData(Key.F)]
    public void A_letter_key_leaves_an_open_dialog_or_gate_as_it_is(Key key)
    {
        using var app = AppHarness.Start();
        PlainDialog.Register();
        var dialogs = app.Manager();
        dialogs.settingsTemplate = dialogs.feedbackTemplate = dialogs.rateUsTemplate = dialogs.promoTemplate = PlainDialog.Template;
        app.PressKey(Key.S);
        var words = app.GateWords;
        app.PressKey(key);
        // Showing the gate again would draw new digits, so unchanged words show that the key did
        // not restart it.
        Assert.Equal(words, app.GateWords);

        Gate.Pass(app);
        var settings = (DialogBase)dialogs.GetDialog(DialogType.Settings)!;
        // The same key is tried again with the settings open, where it must neither replace them
        // nor bring up a gate.
        app.PressKey(key);

        Assert.True(settings.IsVisible());
        Assert.Same(settings, dialogs.lastDialogOpened);
        Assert.Null(app.GateWords);
    }
}
