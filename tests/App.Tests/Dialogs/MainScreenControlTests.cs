/*
 * Checks the ways a player leaves or moves on from the main screen: the back key, the buttons, the
 * rotating promotion, queued pop-ups and the letter keys. Timing carries much of the meaning,
 * since a second back press within a fifth of a second sends the app to the background while a
 * later one closes the gate. The promotion tests raise the catalogue's promoLoaded event
 * themselves and rebuild the main screen through ScreenWith. The smaller classes at the end check
 * that an ad, a playing video or the review card keeps shortcut keys from opening the gate beneath
 * it.
 */
using promo;
using Tinyplay.Engine.Input;
using Tinyplay.Testing;
using ui;
using ui.dialogs;

namespace Tinyplay.App.Tests.Dialogs;

public sealed class MainScreenControlTests
{
    private static MainSceneUserInput BackKey(AppHarness app) => app.Find<MainSceneUserInput>();

    /// <summary>
    /// The wait follows the press, so the value given with the first press is the gap before the
    /// second.
    /// </summary>
    private static void Escape(AppHarness app, double thenWait)
    {
        app.Input.PressKey(Key.Escape);
        app.Advance(thenWait);
    }

    [Theory]
    [InlineData(0.1, true, 1)]   // a quick second press: the app goes to the background, the gate stays
    [InlineData(0.3, false, 0)]  // a slower one closes the gate; the app stays in front
    public void Two_back_presses_on_the_main_screen(double gap, bool gateStillShown, int backgrounded)
    {
        using var app = AppHarness.Start();
        Escape(app, gap);
        Assert.True(Gate.Of(app).IsVisible());

        // With a gap of 0.1 the double press is still armed and the app goes to the background; at
        // 0.3 it has lapsed, so this press closes the gate like any open dialog.
        Escape(app, 0.5);

        Assert.Equal(gateStillShown, Gate.Of(app).IsVisible());
        Assert.Equal(backgrounded, app.Host.BackgroundCount);
        // Going to the background is not quitting; that needs the gate to be passed.
        Assert.False(app.Host.QuitCalled);
    }

    [Fact]
    public void One_back_press_opens_the_quit_gate_and_disarms_the_double_press_after_a_fifth_of_a_second()
    {
        using var app = AppHarness.Start();
        Escape(app, 0.15);
        Assert.True(BackKey(app).exitRequested);
        // 0.15 and 0.1 make 0.25 seconds since the press, just past the 0.2 limit.
        app.Advance(0.1);
        Assert.False(BackKey(app).exitRequested);
        app.Advance(3);
        Assert.True(Gate.Of(app).IsVisible());
        Assert.Equal(0, app.Host.BackgroundCount);
    }

    [Fact]
    public void A_press_soon_after_one_that_closed_a_dialog_counts_as_a_repeat_but_opens_the_gate()
    {
        using var app = AppHarness.Start();
        var dialogs = app.Manager();
        dialogs.ShowGenericDialogDirect("Info", "text", [new misc.LabelledAction("OK", null)], false);
        app.Frames(1);

        Escape(app, 0.35);
        Assert.False(dialogs.genericDialog!.IsVisible());
        // The press was spent on closing the message, so the gate has not even been made.
        Assert.Null(dialogs.parentalDialog);

        Escape(app, 0.05);
        Assert.True(Gate.Of(app).IsVisible());
        // The second press comes 0.35 seconds after the first and opens the gate rather than
        // sending the app to the background.
        Assert.Equal(0, app.Host.BackgroundCount);
    }

    [Fact]
    public void Passing_the_quit_gate_ends_the_app_and_a_failed_one_keeps_it()
    {
        using var app = AppHarness.Start();
        Escape(app, 0.5);
        Assert.True(app.AnswerGate(correctly: false));
        Assert.False(app.Host.QuitCalled);
        Assert.NotNull(app.GateWords); // new words, still asking

        // The answer is read from the words now on the gate, so this also shows that the new
        // challenge can be passed after a failure.
        Assert.True(app.AnswerGate());
        Assert.True(app.Host.QuitCalled);
        Assert.Null(app.GateWords);
    }

    [Fact]
    public void The_buttons_go_through_the_gate_and_settings_is_counted()
    {
        // Analytics is switched on through the remote values because the settings event is checked
        // below.
        using var app = AppHarness.Start(new HarnessOptions { Remote = new Dictionary<string, object?> { ["ENABLE_FIREBASE_ANALYTICS"] = true } });
        PlainDialog.Register();
        var dialogs = app.Manager();
        // One plain template serves all three, yet the manager keeps the dialogs apart by type, so
        // each can still be asked for by its own.
        dialogs.settingsTemplate = dialogs.rateUsTemplate = dialogs.promoTemplate = PlainDialog.Template;
        app.Advance(1);
        var controls = app.Find<MainInteractables>().Object;

        app.Tap(controls.Find("Settings")!);
        Assert.True(Gate.Of(app).IsVisible());
        // The event is recorded at the tap, before the gate is passed, so it counts wishes to open
        // the settings rather than openings.
        Assert.Contains(app.AnalyticsLines(), l => l is { Kind: "event", Name: "settings_clicked", Parameter: "", Value: "" });
        Gate.Pass(app);
        Assert.True(((DialogBase)dialogs.GetDialog(DialogType.Settings)!).IsVisible());
        // The dialog must be closed before the next tap, because its overlay would keep the tap
        // from the button.
        dialogs.lastDialogOpened!.Close();

        app.Tap(controls.Find("RateUs")!);
        Gate.Pass(app);
        Assert.True(((DialogBase)dialogs.GetDialog(DialogType.RateUs)!).IsVisible());
        dialogs.lastDialogOpened!.Close();

        app.Tap(controls.Find("Exit")!);
        Assert.True(Gate.Of(app).IsVisible());
        Gate.Pass(app);
        Assert.True(app.Host.QuitCalled);
    }

    [Fact]
    public void The_promotion_button_opens_its_dialog_without_the_gate()
    {
        using var app = AppHarness.Start();
        PlainDialog.Register();
        var dialogs = app.Manager();
        dialogs.promoTemplate = PlainDialog.Template;
        // Calls the handler directly, so the test does not depend on the button being shown.
        app.Find<MainInteractables>().ClickPromo();
        Assert.True(((DialogBase)dialogs.GetDialog(DialogType.Promo)!).IsVisible());
        Assert.Null(dialogs.parentalDialog);
    }

    /// <summary>
    /// The entries are blank because the rotation tests depend only on how many there are.
    /// </summary>
    private static PromoApp[] Apps(int n) => Enumerable.Range(0, n).Select(_ => new PromoApp()).ToArray();

    /// <summary>Gives the catalogue a list and builds the main screen afresh over it.</summary>
    private static MainInteractables ScreenWith(AppHarness app, int apps)
    {
        app.Advance(2); // the catalogue's own start-up load is done
        Master.instance.promo!.promoLoaded!.Invoke(Apps(apps));
        // Loading the scene makes a new set of controls, so they are looked up afterwards; a
        // reference from before would be to the old screen.
        app.Runtime.LoadScene(TinyplayApp.MainScene);
        app.Frames(3);
        return app.Find<MainInteractables>();
    }

    [Fact]
    public void Three_promoted_apps_rotate_every_five_seconds()
    {
        using var app = AppHarness.Start();
        var controls = ScreenWith(app, 3);
        Assert.True(controls.promoParentObject!.ActiveSelf);
        // The first entry is read before any wait, so three turns give four readings: 0, 1, 2 and
        // back to 0.
        var seen = new List<int> { controls.promoIndex };
        for (var i = 0; i < 3; i++)
        {
            app.Advance(5);
            seen.Add(controls.promoIndex);
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, seen);
    }

    [Fact]
    public void An_empty_list_leaves_the_button_hidden_until_a_list_arrives_and_rotates_from_then()
    {
        using var app = AppHarness.Start();
        var controls = ScreenWith(app, 0);
        Assert.False(controls.promoParentObject!.ActiveSelf);
        Assert.Equal(-1, controls.promoIndex);
        // Longer than one five-second turn, so a rotation running over an empty list would show
        // itself.
        app.Advance(6);
        Assert.Equal(-1, controls.promoIndex);

        Master.instance.promo!.promoLoaded!.Invoke(Apps(2));
        Assert.True(controls.promoParentObject.ActiveSelf);
        Assert.Equal(0, controls.promoIndex);
        app.Advance(5.05);
        Assert.Equal(1, controls.promoIndex);
    }

    [Fact]
    public void A_shorter_list_while_rotating_wraps_the_index_and_starts_a_second_rotation_beside_the_first()
    {
        using var app = AppHarness.Start();
        var controls = ScreenWith(app, 5);
        // Turns at 5, 10, 15 and 20 seconds bring the index to 4; the next is due at 25, three
        // seconds from here.
        app.Advance(22);
        Assert.Equal(4, controls.promoIndex);

        Master.instance.promo!.promoLoaded!.Invoke(Apps(3));
        // Index 4 is outside a list of three and wraps to 4 mod 3 = 1.
        Assert.Equal(1, controls.promoIndex);
        app.Advance(3.05); // the first rotation's turn
        Assert.Equal(2, controls.promoIndex);
        // The second rotation began when the shorter list arrived at 22 seconds, so its first turn
        // falls at 27 and takes the index from 2 back to 0.
        app.Advance(2); // the second one's
        Assert.Equal(0, controls.promoIndex);
    }

    [Fact]
    public void A_reloaded_main_screen_leaves_the_old_one_unheard()
    {
        using var app = AppHarness.Start();
        var first = ScreenWith(app, 2);
        var second = ScreenWith(app, 2);
        Assert.NotSame(first, second);
        // The event reaches whoever is still subscribed, so a screen that did not unsubscribe when
        // destroyed would be called here.
        Master.instance.promo!.promoLoaded!.Invoke(Apps(1));
        Assert.False(first.IsAlive);
        Assert.Same(second, MainInteractables.instance);
    }

    [Fact]
    public void The_same_queued_text_pops_up_once_and_texts_follow_one_another()
    {
        using var app = AppHarness.Start();
        PopUp.PopIn("Hello");
        PopUp.PopIn("Hello");
        PopUp.PopIn("Bye");
        app.Frames(3);
        Assert.True(app.Shows("Hello"));
        app.Advance(1);
        Assert.True(app.Shows("Hello"));
        // About three and a half seconds in, the second text is up. Had the repeated "Hello" been
        // queued as well, it would be showing now instead of "Bye".
        app.Advance(2.5);
        Assert.True(app.Shows("Bye"));
        Assert.Empty(PopUp.messages);
    }
}

public sealed class ShortcutsUnderAnAdTests
{
    [Fact]
    public void Letter_keys_open_no_gate_under_a_full_screen_ad()
    {
        using var rig = Ads.AdRig.Start(remote: new Dictionary<string, object?>
        {
            ["INTERESTIAL_NETWORKS_KEY"] = "local",
            ["BANNER_NETWORKS_KEY"] = "local",
            ["ENABLE_AD_BUFFER"] = true,
            ["BUFFER_PERIOD"] = 100,
        });
        rig.LetAdsLoad();
        rig.Interstitial.ShowAdIfApplicable(() => { });
        // Makes sure the ad is really up; without it the missing gate below would prove nothing
        // about ads.
        Assert.True(rig.Interstitial.IsShowing);

        rig.App.PressKey(Tinyplay.Engine.Input.Key.S);

        Assert.Null(rig.App.GateWords);
        Assert.False(Master.instance.dialogs!.isAnyDialogOpened);
    }
}

public sealed class ShortcutsOnThePlayerTests
{
    [Fact]
    public void Letter_keys_open_no_gate_over_a_playing_video()
    {
        using var app = Player.PlayerRig.Start("abc_song");
        Player.PlayerRig.TapTile(app, "abc_song");
        // The same key opens the gate on the main screen, so the player must be known to be open
        // for this test to mean anything.
        Assert.True(Player.PlayerRig.PlayerScreen(app).IsVideoPlayerOpened());

        app.PressKey(Tinyplay.Engine.Input.Key.S);

        Assert.Null(app.GateWords);
        Assert.False(Master.instance.dialogs!.isAnyDialogOpened);
    }
}

public sealed class KeysUnderTheReviewCardTests
{
    [Fact]
    public void The_back_key_dismisses_the_review_card_and_letters_open_no_gate_under_it()
    {
        using var app = AppHarness.Start();
        app.Restart(); // the second launch asks for a review
        Assert.True(app.RunUntil(() => TinyplayApp.Review.Card is { IsAlive: true }, 2));

        app.PressKey(Tinyplay.Engine.Input.Key.S);
        Assert.Null(app.GateWords);

        app.PressKey(Tinyplay.Engine.Input.Key.Escape);
        // The card takes the back key for itself: no quit gate opens and the app stays in front.
        Assert.False(TinyplayApp.Review.Card!.IsAlive);
        Assert.Null(app.GateWords);
        Assert.Equal(0, app.Host.BackgroundCount);

        // The pause keeps the next press from counting as the second half of a quick double press.
        app.Advance(0.5);
        app.PressKey(Tinyplay.Engine.Input.Key.Escape);
        Assert.NotNull(app.GateWords); // with the card gone the back key asks to quit again
    }

    [Fact]
    public void A_press_on_a_star_chooses_that_many_and_Rate_thanks_and_closes_the_card()
    {
        using var app = AppHarness.Start();
        app.Restart();
        Assert.True(app.RunUntil(() => TinyplayApp.Review.Card is { IsAlive: true }, 2));
        var card = TinyplayApp.Review.Card!;
        Assert.Equal(0, card.Rating);
        string Text(string name) => app.Runtime.FindObject(name)!.GetComponent<Tinyplay.Engine.UI.Label>()!.Text;

        // Nothing to send yet: the card says what is missing and stays.
        app.Tap(app.Runtime.FindObject("Rate")!);
        Assert.True(card.IsAlive);
        Assert.Equal(Tinyplay.Platform.Review.ReviewCard.ChooseStarsText, Text("Card/Body"));

        // The star objects are numbered from 0, so Star3 is the fourth star and gives a rating of
        // 4.
        app.Tap(app.Runtime.FindObject("Star3")!);
        Assert.Equal(4, card.Rating);
        var lit = Enumerable.Range(0, 5).Select(i => app.Runtime.FindObject("Star" + i)!.GetComponent<Tinyplay.Engine.UI.Label>()!.Color).ToArray();
        // The slice holds stars 0 to 3, which must share the lit colour; star 4 must look
        // different.
        Assert.All(lit[..4], c => Assert.Equal(lit[0], c));
        Assert.NotEqual(lit[0], lit[4]);

        app.Tap(app.Runtime.FindObject("Rate")!);
        Assert.True(card.Thanked);
        Assert.Equal(Tinyplay.Platform.Review.ReviewCard.ThanksText, Text("Card/Title"));
        // The card closes by itself once the thanks have been shown for their set time, with a
        // tenth of a second to spare.
        app.Advance(Tinyplay.Platform.Review.ReviewCard.ThanksSeconds + 0.1);
        Assert.False(card.IsAlive);
    }
}
