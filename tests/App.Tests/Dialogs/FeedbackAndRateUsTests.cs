/*
 * Takes the feedback and rate-us dialogs from opening to the link they hand to the host, including
 * the cases where nothing can open it. Most tests open a dialog directly; the last one goes
 * through the parental gate. The harness either collects opened addresses in OpenedUrls or, with
 * Host.OpensUrls off, refuses them, and the dialogs then have to show a notice. The manager keeps
 * one feedback dialog during a run, so text left in its field is still there at the next showing.
 */
using Tinyplay.Engine.Input;
using Tinyplay.Testing;
using ui.dialogs;

namespace Tinyplay.App.Tests.Dialogs;

public sealed class FeedbackAndRateUsTests
{
    /// <summary>
    /// Opens the dialog without the parental gate and lets 0.4 seconds pass before the test acts on
    /// it.
    /// </summary>
    private static FeedbackDialog OpenFeedback(AppHarness app)
    {
        app.Manager().ShowDialogDirect(DialogType.Feedback);
        app.Advance(0.4);
        return (FeedbackDialog)app.Manager().GetDialog(DialogType.Feedback)!;
    }

    /// <summary>
    /// Builds the expected subject from the running app, so it can only be read after the harness
    /// has started.
    /// </summary>
    private static string Subject => Uri.EscapeDataString(TinyplayApp.Services.ProductName + " Ver: " + TinyplayApp.Services.VersionText + " (Google)");

    [Fact]
    public void An_empty_message_sends_nothing_and_the_dialog_asks_for_one()
    {
        using var app = AppHarness.Start();
        var dialog = OpenFeedback(app);
        app.TapIn(dialog, "Card/Send");
        app.Frames(2);
        Assert.Empty(app.OpenedUrls);
        Assert.True(dialog.IsVisible());
        Assert.True(app.Shows(FeedbackDialog.EMPTY_TEXT));

        // The letter is sent without tapping the field first: the field still has the keyboard,
        // and the first change to the text removes the request for a message.
        app.Input.Enqueue(new InputSnapshot { Text = "h" });
        app.Frames(2);
        Assert.Equal("h", dialog.content!.Text);
        Assert.False(app.Shows(FeedbackDialog.EMPTY_TEXT));
    }

    [Fact]
    public void A_typed_message_goes_to_the_mail_app_encoded_and_the_dialog_closes()
    {
        using var app = AppHarness.Start();
        var dialog = OpenFeedback(app);
        app.TapIn(dialog, "Card/Message/Input");
        app.Input.Enqueue(new InputSnapshot { Text = "Great app & more?" });
        app.Frames(2);
        Assert.False(app.Manager().parentalDialog?.IsVisible() ?? false); // the letters typed were not shortcuts

        app.TapIn(dialog, "Card/Send");

        // The & and ? of the message have to arrive as %26 and %3F; left bare, the & would end the
        // body and begin another mail field.
        Assert.Equal("mailto:support@tinyplay.example?subject=Tinyplay%20Ver%3A%20" + TinyplayApp.Services.VersionText + "%20%28Google%29" +
                     "&body=Great%20app%20%26%20more%3F", Assert.Single(app.OpenedUrls));
        Assert.False(dialog.IsVisible());
        Assert.False(app.Manager().isAnyDialogOpened);
    }

    [Theory]
    [InlineData("settings: rate us")]
    [InlineData("settings: privacy")]
    [InlineData("rate us")]
    public void A_link_that_nothing_opens_is_told_over_the_dialogs(string link)
    {
        using var app = AppHarness.Start();
        app.Host.OpensUrls = false;
        var dialogs = app.Manager();
        var settings = link.StartsWith("settings", StringComparison.Ordinal);
        // The two settings links share one dialog, and the third case opens the rate-us card.
        dialogs.ShowDialogDirect(settings ? DialogType.Settings : DialogType.RateUs);
        app.Advance(0.4);
        Assert.False(app.Shows(ui.dialogs.Dialogs.LINK_FAILED_TEXT));

        if (link == "settings: rate us") ((SettingsDialog)dialogs.GetDialog(DialogType.Settings)!).ClickRateUs();
        else if (link == "settings: privacy") ((SettingsDialog)dialogs.GetDialog(DialogType.Settings)!).ClickUrl("https://tinyplay.example/privacy");
        else app.TapIn((DialogBase)dialogs.GetDialog(DialogType.RateUs)!, "Card/Rate");
        app.Advance(0.5);

        var frame = app.Screen.LastFrame.ToList();
        // FindIndex below compares the whole text, so the address that the privacy notice adds on
        // a second line has to be part of it.
        var told = link == "settings: privacy" ? ui.dialogs.Dialogs.LINK_FAILED_TEXT + "\nhttps://tinyplay.example/privacy"
            : ui.dialogs.Dialogs.LINK_FAILED_TEXT;
        // The frame lists its drawings from back to front, so a higher index means drawn on top;
        // -1 means not drawn at all.
        var notice = frame.FindIndex(d => d.Text == told);
        var dim = frame.FindIndex(d => d.Color == Theme.Dim);
        Assert.True(notice >= 0, "no notice");
        // Over the settings, which stay open; the rate-us card closes as it hands the link on.
        if (settings) Assert.True(notice > dim && dim >= 0, $"notice drawn at {notice}, the dialogs' dim at {dim}");
        // At the bottom of the screen, clear of the dialogs' tabs and titles at the top.
        Assert.True(frame[notice].Rect.Y > Tinyplay.Engine.Rendering.DesignViewport.DesignSize.Y * 0.75f, $"notice at {frame[notice].Rect}");
        Assert.Empty(app.OpenedUrls);
        // One second past the showing time, the notice must have gone by itself.
        app.Advance(Toast.SHOW_SECONDS + 1);
        Assert.False(app.Shows(told));
    }

    [Fact]
    public void Without_a_mail_program_the_message_stays_in_the_open_dialog_and_says_so()
    {
        using var app = AppHarness.Start();
        app.Host.OpensUrls = false;
        var dialog = OpenFeedback(app);
        Assert.False(app.Shows(FeedbackDialog.NO_MAIL_TEXT));
        dialog.content!.Text = "please add more songs";

        app.TapIn(dialog, "Card/Send");
        app.Frames(2);

        Assert.True(dialog.IsVisible());
        Assert.Equal("please add more songs", dialog.content.Text);
        // The full notice contains the support address, so that a person without a mail program
        // can still write to it.
        Assert.True(app.Shows(FeedbackDialog.NoMailNotice(TinyplayApp.Settings.SupportAddress)));

        // The field has the keyboard back, so typing goes on; the notice speaks of the message it was told
        // for, so a change to it takes the notice away.
        app.Input.Enqueue(new InputSnapshot { Text = "!" });
        app.Frames(2);
        Assert.Equal("please add more songs!", dialog.content.Text);
        Assert.False(app.Shows(FeedbackDialog.NoMailNotice(TinyplayApp.Settings.SupportAddress)));
        app.TapIn(dialog, "Card/Send");
        app.Frames(2);
        Assert.True(app.Shows(FeedbackDialog.NoMailNotice(TinyplayApp.Settings.SupportAddress)));

        // Kept, as the notice says, also when the app closes before a mail program is found (the next start's
        // review card is sent away first: it covers everything).
        app.Advance(6);
        // Lets the pending write finish, so that the restarted app finds the draft in storage.
        app.Preferences.WaitForWrite();
        app.Restart();
        app.Advance(2);
        app.PressKey(Key.Escape);
        // The restart builds new dialogs, so the variable has to be pointed at the new one before
        // its field is read.
        dialog = OpenFeedback(app);
        Assert.Equal("please add more songs!", dialog.content!.Text);

        // Once a mail program takes it, the dialog closes as usual; shown again, the notice is gone.
        app.Host.OpensUrls = true;
        app.TapIn(dialog, "Card/Send");
        Assert.False(dialog.IsVisible());
        OpenFeedback(app);
        Assert.False(app.Shows(FeedbackDialog.NO_MAIL_TEXT));
        // Once the message has been handed over the draft is cleared, whereas a refused or
        // cancelled one is kept.
        Assert.Equal("", dialog.content.Text);
    }

    /// <summary>
    /// Line breaks of any kind become %0D%0A, the form mail links use, and letters outside ASCII
    /// are escaped as their UTF-8 bytes, so ü gives %C3%BC. In the last row the escaped &amp; keeps
    /// "subject=spoof" inside the body instead of replacing the real subject.
    /// </summary>
    [Theory]
    [InlineData("50% off? #1", "50%25%20off%3F%20%231")]
    [InlineData("line one\nline two", "line%20one%0D%0Aline%20two")]
    [InlineData("a\r\nb\rc", "a%0D%0Ab%0D%0Ac")]
    [InlineData("Grüße, Zoë", "Gr%C3%BC%C3%9Fe%2C%20Zo%C3%AB")]
    [InlineData("x=1&subject=spoof", "x%3D1%26subject%3Dspoof")]
    public void The_message_reaches_the_mail_app_whole(string message, string body)
    {
        using var app = AppHarness.Start();
        var dialog = OpenFeedback(app);
        dialog.content!.Text = message.Replace("\r", ""); // the field keeps line breaks as \n
        // The field cannot carry a \r, so that row calls the link builder directly; the others go
        // through the dialog's own Submit.
        if (message.Contains('\r')) Assert.Equal("mailto:a@b?subject=s&body=" + body, StoreLinks.Mail("a@b", "s", message));
        else
        {
            dialog.Submit();
            Assert.Equal("mailto:" + TinyplayApp.Settings.SupportAddress + "?subject=" + Subject + "&body=" + body, Assert.Single(app.OpenedUrls));
        }
    }

    [Fact]
    public void Typing_at_once_goes_into_the_field_and_its_letters_are_no_shortcuts()
    {
        using var app = AppHarness.Start();
        var dialog = OpenFeedback(app);
        // A real key press arrives both as text and as a key, so the snapshot holds S in both
        // forms; only the text may have an effect.
        app.Input.Enqueue(new InputSnapshot { Text = "Super", KeysDown = [Key.S], KeysHeld = [Key.S] });
        app.Frames(2);
        Assert.Equal("Super", dialog.content!.Text);
        // No gate words on screen means that the S was not taken as a shortcut.
        Assert.Null(app.GateWords);
        Assert.True(dialog.IsVisible());
    }

    [Fact]
    public void The_text_stays_in_the_field_between_showings()
    {
        using var app = AppHarness.Start();
        var dialog = OpenFeedback(app);
        dialog.content!.Text = "half written";
        // Escape closes the dialog without sending, and so without clearing the field.
        app.PressKey(Key.Escape);
        Assert.False(dialog.IsVisible());
        OpenFeedback(app);
        Assert.Equal("half written", dialog.content.Text);
    }

    [Theory]
    [InlineData("Card/Rate")]
    [InlineData("Card/Stars")]
    public void Rate_us_or_a_press_on_its_stars_opens_the_store_page_and_closes(string pressed)
    {
        using var app = AppHarness.Start();
        app.Manager().ShowDialogDirect(DialogType.RateUs);
        app.Advance(0.4);
        var dialog = (RateUsDialog)app.Manager().GetDialog(DialogType.RateUs)!;
        app.TapIn(dialog, pressed);
        Assert.Equal("market://details?id=com.tinyplay.rhymes", Assert.Single(app.OpenedUrls));
        Assert.False(dialog.IsVisible());
    }

    [Fact]
    public void Feedback_from_rate_us_asks_the_gate_again()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        // ShowDialog puts the gate in front, unlike ShowDialogDirect, so the card appears only
        // after Gate.Pass.
        dialogs.ShowDialog(DialogType.RateUs);
        Gate.Pass(app);
        var rateUs = (RateUsDialog)dialogs.GetDialog(DialogType.RateUs)!;
        Assert.True(rateUs.IsVisible());
        app.Advance(0.4);

        app.TapIn(rateUs, "Card/Feedback");

        Assert.False(rateUs.IsVisible());
        // Having passed the gate for the card does not count for the feedback dialog: the gate is
        // back and the overlay stays on while it waits.
        Assert.True(Gate.Of(app).IsVisible());
        Assert.True(dialogs.OverlayStatus);
        // The feedback dialog already exists at this point but stays hidden until the second pass.
        Assert.False(((DialogBase)dialogs.GetDialog(DialogType.Feedback)!).IsVisible());
        Gate.Pass(app);
        Assert.True(((DialogBase)dialogs.GetDialog(DialogType.Feedback)!).IsVisible());
    }
}
