/*
 * Fills a data folder with a promotion list and its pictures, boots the app on it in a real
 * window, and opens the promotion dialog from the per-frame callback. The cache has to be written
 * before the boot, so that the app finds it. The callback keeps the dialog and whether its loading
 * bar was ever active; after the run, the assertions compare that with the dialog's final state.
 */
using promo;
using Tinyplay.App;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.UI;
using ui.dialogs;

namespace Tinyplay.Desktop.Tests;

/// <summary>The promotion dialog in the real window over a cached list: it loads, then shows the pictures.</summary>
[Collection("window")]
public sealed class PromoDialogWindowTests : IDisposable
{
    /// <summary>
    /// Serves three ends: the resource files copied, the apps in the cached list, and the labels
    /// expected in the dialog, in this order.
    /// </summary>
    private static readonly string[] Names = ["Counting Garden", "Little Drums", "Animal Friends", "Sleepy Moon"];
    private readonly string _dir = Directory.CreateTempSubdirectory("tinyplay-promo-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_dialog_shows_its_bar_while_loading_and_then_the_pictures()
    {
        Devices.RequireDisplay();
        const double openAt = 1.5;
        var data = Path.Combine(_dir, "data");
        WriteCache(data);
        var shot = Path.Combine(_dir, "promo.png");
        PromoDialog? dialog = null;
        var loadingSeen = false;

        var code = WindowHost.Run(new HostOptions
            {
                RunSeconds = 3,
                ScreenshotFile = shot,
                OnFrame = (runtime, _) =>
                {
                    // Opens once: the null check stops later frames. The time alone is not enough,
                    // since the dialog is looked up in the main scene, which must be the current
                    // one.
                    if (dialog == null && runtime.Time.Time >= openAt && runtime.CurrentScene == TinyplayApp.MainScene) dialog = Open(runtime);
                    // Stays true once set. The bar is gone again by the end, so it has to be
                    // caught while the frames go by, starting with the one that opens the dialog.
                    loadingSeen |= dialog?.promoLoading?.ActiveInHierarchy == true;
                },
            },
            devices => TinyplayApp.Boot(devices, new AppOptions { DataFolder = data }));

        Assert.Equal(0, code);
        Assert.True(PngHeader.TryRead(File.ReadAllBytes(shot), out _, out _));
        Assert.NotNull(dialog);
        Assert.True(loadingSeen);
        // Shows that the list came from the files written above.
        Assert.Equal(PromoType.CACHED, Master.instance.promo!.promoType);
        Assert.False(dialog.promoLoading!.ActiveInHierarchy);
        // Compares names and order, so a missing, extra or swapped picture fails.
        Assert.Equal(Names, dialog.promoImages.Select(i => i.Object.GetComponentInChildren<Label>()!.Text));
        var keep = Environment.GetEnvironmentVariable("TINYPLAY_KEEP_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, "promo-dialog.png"), overwrite: true);
    }

    // As the main screen's promotion button opens it.
    private static PromoDialog Open(EngineRuntime runtime)
    {
        var manager = runtime.FindComponent<Dialogs>()!;
        manager.ShowDialogDirect(DialogType.Promo);
        return (PromoDialog)manager.GetDialog(DialogType.Promo)!;
    }

    /// <summary>The built-in apps as an earlier launch would have cached them.</summary>
    private static void WriteCache(string data)
    {
        var resources = Path.Combine(AppContext.BaseDirectory, "Resources", "promo");
        var folder = Directory.CreateDirectory(Path.Combine(data, "promo")).FullName;
        var apps = Names.Select(n => new PromoApp(n, "", "", "https://store.example/" + n, "", "", null)).ToArray();
        foreach (var n in Names)
        {
            // Cached files have underscores for spaces: "Counting Garden_thumbnail.png" is copied
            // to "Counting_Garden_thumbnail.png".
            File.Copy(Path.Combine(resources, n + "_thumbnail.png"), Path.Combine(folder, n.Replace(' ', '_') + "_thumbnail.png"));
            File.Copy(Path.Combine(resources, n + "_image.png"), Path.Combine(folder, n.Replace(' ', '_') + "_image.png"));
        }
        File.WriteAllBytes(Path.Combine(data, "promo.json"), PromoListFormat.WriteCache(apps));
    }
}
