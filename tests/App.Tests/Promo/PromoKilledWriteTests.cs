/*
 * Kills a child process while it rewrites the promotion cache, then checks that promo.json can be
 * read and that each app it names has whole pictures. The child reports its progress on standard
 * output, which the test uses to time the kill. All rounds share one folder, so a later round
 * starts from what the last kill left, and at the end an offline app must show that same list.
 */
using System.Diagnostics;
using promo;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Promo;

public sealed class PromoKilledWriteTests
{
    [Fact]
    public void A_process_killed_while_replacing_the_cache_leaves_a_list_whose_pictures_are_all_whole()
    {
        var folder = Directory.CreateTempSubdirectory("tinyplay-promo-kill-").FullName;
        try
        {
            for (var attempt = 0; attempt < 3; attempt++)
            {
                // The child program is expected beside the test assembly, so both must be built
                // into the same folder.
                var child = typeof(PromoKilledWriteTests).Assembly.Location.Replace("Tinyplay.App.Tests.dll", "Tinyplay.DownloadChild.dll");
                using var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{child}\" promo-write-loop \"{folder}\"")
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                })!;
                // Waits for 3, 4 and then 5 lines, which moves the kill from round to round. If
                // the child ends early, ReadLine gives null and the assertion fails.
                for (var line = 0; line < 3 + attempt; line++) Assert.StartsWith("writing", process.StandardOutput.ReadLine());
                process.Kill();
                process.WaitForExit();

                var text = File.ReadAllText(Path.Combine(folder, "promo.json"));
                Assert.True(PromoListFormat.TryReadCache(text, null!, out var apps, out var error), error);
                Assert.Equal(3, apps.Length);
                for (var i = 0; i < 3; i++)
                {
                    // Each picture whole and its own: a half-written one does not decode.
                    var stem = Path.Combine(folder, "promo", apps[i].fileName);
                    // The six heights all differ, 200 to 202 for thumbnails and 203 to 205 for
                    // large pictures, so a whole picture under the wrong name fails too.
                    Assert.Equal(200 + i, PromoRig.DecodedSize(stem + "_thumbnail.png")?.Height);
                    Assert.Equal(203 + i, PromoRig.DecodedSize(stem + "_image.png")?.Height);
                }
            }

            // The app then shows that list from its cache.
            using var app = AppHarness.Start(new HarnessOptions { DataFolder = folder, Online = false });
            Assert.True(app.RunUntil(() => Master.instance.promoApps.Length > 0, maxSeconds: 3));
            Assert.Equal(PromoType.CACHED, Master.instance.promo!.promoType);
            Assert.Equal("Keep", Master.instance.promoApps[0].name);
            // No subfolder may remain among the pictures once the app has started, although the
            // child was stopped in mid-work.
            Assert.Empty(Directory.EnumerateDirectories(Path.Combine(folder, "promo")));
        }
        finally
        {
            // The app is declared inside the try block, so it is disposed before its data folder
            // is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
