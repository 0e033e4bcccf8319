/*
 * Runs the promotion dialog inside a harness app and checks loading, reloading, failure, the gate
 * and the built-in list. Tests that need a cached list go through StartWithCachedList, which
 * fetches four served apps and restarts, so the dialog then works from files on disk; the offline
 * test starts its own app instead. Loading takes several frames, so the tests run the app until a
 * condition holds before they judge the dialog. App state is reached through the static
 * Master.instance, which is read again after a restart.
 */
using promo;
using Tinyplay.App.Scenes;
using Tinyplay.App.Tests.Dialogs;
using Tinyplay.Engine.Input;
using Tinyplay.Testing;
using ui.dialogs;

namespace Tinyplay.App.Tests.Promo;

/// <summary>The promotion dialog over a list of four apps cached by an earlier launch.</summary>
public sealed class PromoDialogTests : IAsyncLifetime
{
    /// <summary>
    /// The order matters: the app at index i gets a large picture 200 + i wide and a store page
    /// ending in app and i. Third, at index 2, is therefore 202 wide and opens app2.
    /// </summary>
    private static readonly string[] Names = ["Sample App", "Second", "Third", "Fourth"];
    private PromoRig _rig = null!;

    public async Task InitializeAsync() => _rig = await PromoRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>A launch that finds four apps in its cache, fetched by the launch before.</summary>
    private AppHarness StartWithCachedList()
    {
        // The list must be served before the app starts, because remote version 2.0 is above the
        // default of 1.0 and makes this launch fetch it.
        _rig.ServeList(Names);
        var app = _rig.Start(remoteVersion: 2.0f);
        Assert.True(app.RunUntil(() => Master.instance.promo!.promoType == PromoType.FRESH));
        // The restart finds the stored version already at 2.0, so the list comes from disk. The
        // built-in list also has four apps, so the length alone proves nothing and the CACHED
        // check below is what tells them apart.
        app.Restart();
        Assert.True(app.RunUntil(() => Master.instance.promoApps.Length == 4, maxSeconds: 3));
        Assert.Equal(PromoType.CACHED, Master.instance.promo!.promoType);
        return app;
    }

    /// <summary>Opens the dialog as the main screen's button and the O key do: directly, without the gate.</summary>
    private static PromoDialog Open(AppHarness app)
    {
        app.Manager().ShowDialogDirect(DialogType.Promo);
        return (PromoDialog)app.Manager().GetDialog(DialogType.Promo)!;
    }

    private static bool Loading(PromoDialog dialog) => dialog.promoLoading!.ActiveInHierarchy;

    /// <summary>
    /// Selects by file name ending, so thumbnails and other art drop out, as do pictures without a
    /// path, which count as empty text. Built-in pictures have no .png ending and would not be
    /// found here.
    /// </summary>
    private static string[] PicturesShown(AppHarness app) =>
        app.Screen.Pictures.Select(p => p.PicturePath ?? "").Where(p => p.EndsWith("_image.png", StringComparison.Ordinal))
            .Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void The_first_opening_loads_with_a_moving_bar_and_the_second_shows_the_pictures_at_once()
    {
        using var app = StartWithCachedList();
        app.PressKey(Key.O);
        var dialog = (PromoDialog)app.Manager().GetDialog(DialogType.Promo)!;
        Assert.True(dialog.Object.ActiveInHierarchy);
        Assert.True(Loading(dialog));
        Assert.True(app.Screen.FindText("Loading… 0 %") != null);
        var texts = new HashSet<string>();
        var bar = new List<float>();
        // The condition also takes the samples: it records text and bar before it tests for the
        // end, so the values of the last step, 100 % and 1, are caught too.
        Assert.True(app.RunUntil(() =>
        {
            texts.Add(dialog.promoLoadingText!.Text);
            bar.Add(dialog.promoLoadingSlider!.Value);
            return !Loading(dialog);
        }));
        Assert.Contains("Loading… 100 %", texts);
        Assert.Equal(0, bar[0]);
        Assert.Equal(1, bar.Max());

        app.Frames(1);
        Assert.Equal(Names, dialog.promoImages.Select(i => i.Object.GetComponentInChildren<Tinyplay.Engine.UI.Label>()!.Text));
        Assert.Equal([200, 201, 202, 203], dialog.promoImages.Select(i => i.Picture!.Width));
        // Four pictures are loaded but three are on screen; the fourth is out of view in the
        // scrolling row.
        Assert.Equal(["Sample_App_image.png", "Second_image.png", "Third_image.png"], PicturesShown(app));
        Assert.NotNull(app.Screen.FindText("Sample App"));

        app.TapIn(dialog, "Card/Close");
        Assert.False(dialog.IsVisible());
        // A copy of the row, so that pictures rebuilt at the second opening would be compared with
        // the old ones and not with themselves.
        var first = dialog.promoImages.ToArray();
        Open(app);
        app.Frames(1);
        Assert.False(Loading(dialog));
        Assert.Equal(first, dialog.promoImages);
        Assert.Equal(3, PicturesShown(app).Length);
    }

    [Fact]
    public void A_list_fetched_while_the_dialog_is_closed_is_loaded_at_the_next_opening()
    {
        using var app = StartWithCachedList();
        var dialog = Open(app);
        // The first list has to be in the row already, or the next opening would load for lack of
        // pictures and not because of the newer list.
        Assert.True(app.RunUntil(() => dialog.promoImages.Count == 4));
        dialog.Close();

        _rig.ServeList("Newer One", "Newer Two");
        // Fetches without a restart and without a higher remote version. The type was CACHED until
        // now, so FRESH can only come from this call.
        Master.instance.promo!.CheckForUpdate();
        Assert.True(app.RunUntil(() => Master.instance.promo.promoType == PromoType.FRESH));
        // The closed dialog is only marked here; its four old pictures are replaced at the next
        // opening, which shows the loading state again.
        Assert.True(dialog.promoResetRequired);

        Open(app);
        app.Frames(1);
        Assert.True(Loading(dialog));
        Assert.True(app.RunUntil(() => !Loading(dialog)));
        Assert.Equal(2, dialog.promoImages.Count);
        Assert.Equal(["Newer_One_image.png", "Newer_Two_image.png"], PicturesShown(app));
        // The row is as long as the new list, not the old one.
        Assert.Equal(2 * (PromoDialogTemplate.PictureSize.X + PromoDialogTemplate.Spacing), dialog.promoScroll!.ContentWidth);
    }

    [Fact]
    public void A_missing_large_picture_closes_the_dialog_and_the_next_opening_tries_again()
    {
        using var app = StartWithCachedList();
        var image = Path.Combine(app.DataFolder, "promo", "Third_image.png");
        var kept = File.ReadAllBytes(image);
        // Deleted after the list was cached, so promo.json still names a picture that is no longer
        // there.
        File.Delete(image);

        var dialog = Open(app);
        Assert.True(app.RunUntil(() => !dialog.Object.ActiveSelf));
        Assert.Contains("[warn] [promo] Failed load promo images.", app.LogLines);
        // Three of the four files are intact, yet none is kept: the row is filled completely or
        // not at all.
        Assert.Empty(dialog.promoImages);

        // The manager must know of the closing too, not just the dialog's own object.
        Assert.False(app.Manager().isAnyDialogOpened);
        // Put back while the app runs, so the second opening succeeds only if it reads the disk
        // again.
        File.WriteAllBytes(image, kept);
        Open(app);
        app.Frames(1);
        Assert.True(Loading(dialog));
        Assert.True(app.RunUntil(() => dialog.promoImages.Count == 4));
        Assert.True(dialog.Object.ActiveSelf);
    }

    [Fact]
    public void A_press_on_the_third_picture_opens_its_store_page_only_after_the_gate()
    {
        using var app = StartWithCachedList();
        var dialog = Open(app);
        Assert.True(app.RunUntil(() => dialog.promoImages.Count == 4 && !Loading(dialog)));

        // Position 1 is the far end of the row, which brings the third picture within reach of a
        // tap; the frame lets the new position take effect first.
        dialog.promoScroll!.NormalizedPosition = 1;
        app.Frames(1);
        app.Tap(dialog.promoImages[2].Object);
        Assert.True(Gate.Of(app).IsVisible());
        Assert.Empty(app.OpenedUrls);

        Gate.Pass(app);
        Assert.Equal(["https://store.example/app2"], app.OpenedUrls);
    }

    [Fact]
    public void A_wrong_answer_at_the_gate_opens_nothing()
    {
        using var app = StartWithCachedList();
        var dialog = Open(app);
        Assert.True(app.RunUntil(() => dialog.promoImages.Count == 4 && !Loading(dialog)));

        // Fixes the gate's digits, so that 3, 2, 1 below is surely wrong: the same digits in
        // another order.
        Gate.Script(app, 1, 2, 3);
        Open(app);
        app.Tap(dialog.promoImages[0].Object);
        Assert.True(Gate.Of(app).IsVisible());
        Gate.Type(app, 3, 2, 1);
        // Gives a delayed opening two seconds to show itself before the list of opened pages is
        // checked.
        app.Advance(2);
        Assert.Empty(app.OpenedUrls);
    }

    [Fact]
    public void The_built_in_list_shows_its_pictures_with_no_network()
    {
        using var app = AppHarness.Start(new HarnessOptions { Online = false });
        Assert.True(app.RunUntil(() => Master.instance.promoApps.Length == 4, maxSeconds: 2));
        var dialog = Open(app);
        Assert.True(app.RunUntil(() => dialog.promoImages.Count == 4 && !Loading(dialog), maxSeconds: 2));
        Assert.Equal(["Counting Garden", "Little Drums", "Animal Friends", "Sleepy Moon"],
            dialog.promoImages.Select(i => i.Object.GetComponentInChildren<Tinyplay.Engine.UI.Label>()!.Text));
        // The ending without .png shows that these are the built-in pictures and not files from a
        // cache.
        Assert.All(dialog.promoImages, i => Assert.EndsWith("_image", i.Picture!.Path));
    }
}
