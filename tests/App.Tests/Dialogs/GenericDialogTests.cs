/*
 * Runs the message dialog on a started app harness and checks what a player would see and hear:
 * its visibility, the overlay, the manager's open flag and the order of sounds. A test shows a
 * message with ShowGenericDialogDirect, which skips the gate, then taps it, changes the focus or
 * shows something else. The dialog is read from the manager after that first show. Several tests
 * then call SetContent on the same box, so its buttons carry their state from one call into the
 * next.
 */
using misc;
using Tinyplay.App.Scenes;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using Tinyplay.Testing;
using ui.dialogs;

namespace Tinyplay.App.Tests.Dialogs;

public sealed class GenericDialogTests
{
    /// <summary>
    /// A null action makes a button that only closes the message. The order of the labels decides
    /// which button gets which text.
    /// </summary>
    private static LabelledAction[] Actions(params string[] labels) => labels.Select(l => new LabelledAction(l, null)).ToArray();

    [Fact]
    public void A_message_opens_over_the_dimmed_screen_and_a_button_without_an_action_closes_it()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        // The count so far marks a place in the sound history, so SoundsSince leaves out whatever
        // played during start-up.
        var mark = app.Audio.History.Count;

        dialogs.ShowGenericDialogDirect("Info", "New Update is available.\n Update Now?.", Actions("Yes", "No"), false);
        app.Frames(2);

        var box = dialogs.genericDialog!;
        Assert.True(box.IsVisible());
        Assert.Same(box, dialogs.lastDialogOpened);
        Assert.True(dialogs.isAnyDialogOpened);
        Assert.True(dialogs.OverlayStatus);
        Assert.True(app.Shows("Info") && app.Shows("Yes") && app.Shows("No"));
        Assert.False(box.close!.ActiveSelf);
        Assert.Equal(new[] { "PLOP" }, app.SoundsSince(mark));

        // With two actions B1 holds the first label and B2 the second, so this taps "No".
        app.TapIn(box, "Card/B2");

        Assert.False(box.IsVisible());
        Assert.False(dialogs.isAnyDialogOpened);
        Assert.False(dialogs.OverlayStatus);
        Assert.Equal(new[] { "PLOP", "CLOSE" }, app.SoundsSince(mark));
        Assert.Same(box, dialogs.lastDialogOpened); // never cleared
    }

    [Fact]
    public void A_button_with_an_action_runs_it_and_leaves_the_message_open()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        var runs = 0;
        dialogs.ShowGenericDialogDirect("Delete?", "Sure?", [new LabelledAction("Delete", () => runs++), new LabelledAction("Cancel", null)], false);
        app.Frames(2);

        // B1 is "Delete" here. Its action runs once and nothing closes the message for it, so an
        // action that should end the dialog has to close it itself.
        app.TapIn(dialogs.genericDialog!, "Card/B1");

        Assert.Equal(1, runs);
        Assert.True(dialogs.genericDialog!.IsVisible());
        Assert.True(dialogs.isAnyDialogOpened);
    }

    [Fact]
    public void The_number_of_actions_chooses_the_buttons_and_three_or_none_leave_them_as_they_were()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        // One action uses b0 alone and two use b1 and b2, so switching layout must also hide the
        // buttons of the other one.
        dialogs.ShowGenericDialogDirect("One", "a", Actions("OK"), true);
        var box = dialogs.genericDialog!;
        Assert.Equal((true, false, false), (box.b0!.ActiveSelf, box.b1!.ActiveSelf, box.b2!.ActiveSelf));
        Assert.Equal("OK", box.bt0!.Text);
        Assert.True(box.close!.ActiveSelf);

        box.SetContent("Two", "b", Actions("Yes", "No"), false);
        Assert.Equal((false, true, true), (box.b0.ActiveSelf, box.b1.ActiveSelf, box.b2.ActiveSelf));
        Assert.Equal(("Yes", "No"), (box.bt1!.Text, box.bt2!.Text));

        // With three actions the heading, the text and the close control still change, but the
        // buttons keep the earlier "Yes" and "No".
        box.SetContent("Three", "c", Actions("x", "y", "z"), true);
        Assert.Equal(("Three", "c", true), (box.head!.Text, box.content!.Text, box.close.ActiveSelf));
        Assert.Equal((false, true, true), (box.b0.ActiveSelf, box.b1.ActiveSelf, box.b2.ActiveSelf));
        Assert.Equal(("Yes", "No"), (box.bt1.Text, box.bt2.Text));

        box.SetContent("None", "d", [], false);
        Assert.Equal(("Yes", "No"), (box.bt1.Text, box.bt2.Text));
    }

    [Fact]
    public void A_destructive_choice_shows_in_the_warning_colour_and_the_next_message_is_friendly_again()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        // The first of two buttons normally has the primary colour and the second the secondary
        // one; the destructive flag overrides that for its own button only.
        dialogs.ShowGenericDialogDirect("Delete?", "Sure?", [new LabelledAction("Delete", null, destructive: true), new LabelledAction("Cancel", null)], false);
        var box = dialogs.genericDialog!;
        Assert.Equal((DialogKit.Warning, DialogKit.Secondary), (Look(box.b1!), Look(box.b2!)));

        // The same button objects are reused, so each new content must set the colour again or
        // "Yes" would keep the warning look of "Delete".
        box.SetContent("Info", "text", Actions("Yes", "No"), false);
        Assert.Equal(DialogKit.Primary, Look(box.b1!));
        box.SetContent("Info", "text", [new LabelledAction("Remove", null, destructive: true)], false);
        Assert.Equal(DialogKit.Warning, Look(box.b0!));
    }

    private static Rgba Look(SceneObject button) => button.GetComponent<Image>()!.Color;

    [Fact]
    public void The_close_control_closes_the_message()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        dialogs.ShowGenericDialogDirect("Info", "text", Actions("OK"), true);
        app.Frames(2);
        app.TapIn(dialogs.genericDialog!, "Card/Close");
        Assert.False(dialogs.genericDialog!.IsVisible());
        Assert.False(dialogs.OverlayStatus);
    }

    [Fact]
    public void The_overlay_keeps_taps_from_the_tiles_behind_it()
    {
        using var app = AppHarness.Start();
        app.Advance(3); // the tiles have popped in
        var tile = app.Find<Playlist>().videoThumbnails.Cast<MediaObject>().First();
        // The point is taken from the tile and tapped as a place on the screen, so whatever lies
        // on top there receives the tap.
        var point = tile.Object.WorldRect.Center;
        app.Manager().ShowGenericDialogDirect("Info", "text", Actions("Yes", "No"), false);
        app.Frames(2);

        app.Tap(point);

        // A tap that got through would have acted on the tile; an unchanged status and no toast
        // show that it did not.
        Assert.Equal(MediaStatus.DOWNLOAD, tile.GetMediaStatus());
        Assert.Null(app.Find<Toast>().ShownText);
    }

    [Fact]
    public void A_focus_change_closes_the_message()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        dialogs.ShowGenericDialogDirect("Info", "text", Actions("OK"), false);
        app.Frames(1);
        app.Runtime.RaiseFocus(false);
        Assert.False(dialogs.genericDialog!.IsVisible());
        Assert.False(dialogs.isAnyDialogOpened);
    }

    [Fact]
    public void A_dialog_whose_template_is_missing_is_logged_and_nothing_opens()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        // A message is opened first so the failed show has something it could wrongly close.
        dialogs.ShowGenericDialogDirect("Info", "text", Actions("OK"), false);
        dialogs.promoTemplate = "NoSuchTemplate";

        dialogs.ShowDialogDirect(DialogType.Promo);

        Assert.Null(dialogs.GetDialog(DialogType.Promo));
        // The missing template must be found out before the open dialog is closed, otherwise the
        // player would be left with nothing.
        Assert.True(dialogs.genericDialog!.IsVisible());
        Assert.Contains(app.LogLines, l => l.Contains("NoSuchTemplate"));
    }

    [Fact]
    public void A_direct_show_replaces_the_open_dialog_and_one_shown_again_closes_and_reopens()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        dialogs.ShowDialogDirect(DialogType.Settings);
        var settings = (DialogBase)dialogs.GetDialog(DialogType.Settings)!;

        dialogs.ShowDialogDirect(DialogType.Promo);
        var promo = (DialogBase)dialogs.GetDialog(DialogType.Promo)!;
        Assert.False(settings.IsVisible());
        Assert.True(promo.IsVisible());
        Assert.Same(promo, dialogs.lastDialogOpened);

        var mark = app.Audio.History.Count;
        // The dialog is already open here. Its close has to come before its reopening, as the
        // sounds show; the other way round the overlay and the open flag would end up cleared.
        dialogs.ShowDialogDirect(DialogType.Promo);
        Assert.True(promo.IsVisible() && dialogs.OverlayStatus && dialogs.isAnyDialogOpened);
        Assert.Equal(new[] { "CLOSE", "PLOP" }, app.SoundsSince(mark).Take(2));
    }
}
