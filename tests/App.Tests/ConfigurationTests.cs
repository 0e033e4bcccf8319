/*
 * Checks where configuration values come from and what happens when a source is absent, broken or
 * out of range. RemoteService looks a value up when it is read, whereas AppGlobalConst copies its
 * values when Initialize runs, so the same activation shows up at different moments. A fetched
 * configuration goes to the file under .platform and is used from the next launch on, which is why
 * several tests restart the app. The fetch tests use a local content server, some through a
 * running app and some on a RemoteConfig of their own.
 */
using lmr.remote;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests;

public class ConfigurationTests
{
    [Fact]
    public void Without_remote_configuration_every_value_is_its_default()
    {
        using var app = AppHarness.Start();
        Assert.Equal("superawesome|adex|readadex|admob|local", RemoteService.BANNER_NETWORKS_KEY);
        Assert.Equal("ironsource|superawesome|adex|readadex|admob|local", RemoteService.INTERESTIAL_NETWORKS_KEY);
        Assert.False(RemoteService.ENABLE_FIREBASE_ANALYTICS);
        Assert.True(RemoteService.ENABLE_AD_BUFFER);
        Assert.Equal(100f, RemoteService.BUFFER_PERIOD);
        Assert.Equal(2, RemoteService.NATIVE_REVIEW_SESSION);
        Assert.Equal(6, RemoteService.NATIVE_REVIEW_REPEAT_SESSION);
        Assert.EndsWith("/lm/rhymes/android", RemoteService.SONGS_CDN_PREFIX);
        Assert.StartsWith("http://", RemoteService.SONGS_CDN_PREFIX);
        Assert.Equal(38, RemoteService.ADMOB_BANNER_ADS_PRIORITY_KEY.Length);
        Assert.Equal(100, RemoteService.ADEX_BANNER_ID.Length);
        Assert.Equal(RemoteService.ADEX_BANNER_ID, RemoteService.ADEX_INTERSTITIAL_ID);
        Assert.Equal(34, RemoteService.READ_ADEX_BANNER_ID.Length);
        Assert.Equal(31, RemoteService.READ_ADEX_INTERSTITIAL_ID.Length);
        Assert.Equal(1.0f, AppGlobalConst.PROMO_VERSION);
        Assert.False(AppGlobalConst.IS_AUTO_DOWNLOAD_ALLOWED);
        Assert.Equal(4, AppGlobalConst.MAX_MEDIA_ANIMATION);
        // Four distinct values out of four means that no two of these identifiers are the same.
        Assert.Equal(4, new[] { AppGlobalConst.SA_MOB_BANNER_ID, AppGlobalConst.SA_MOB_INTERSTITIAL_ID,
            AppGlobalConst.SA_TAB_BANNER_ID, AppGlobalConst.SA_TAB_INTERSTITIAL_ID }.Distinct().Count());
    }

    [Fact]
    public void A_remote_key_takes_effect_at_its_next_read_and_a_delivered_constant_stays_when_later_absent()
    {
        using var app = AppHarness.Start();
        TinyplayApp.Remote.Activate(new Dictionary<string, object?> { ["NATIVE_REVIEW_SESSION"] = 4, ["promo_version"] = 2.0, ["is_auto_download_allowed"] = true });
        // No Initialize is needed here, as RemoteService reads the active configuration at the
        // time of the call.
        Assert.Equal(4, RemoteService.NATIVE_REVIEW_SESSION);
        Assert.Equal(1.0f, AppGlobalConst.PROMO_VERSION); // constants refresh at the next Initialize only
        AppGlobalConst.Initialize();
        Assert.Equal(2.0f, AppGlobalConst.PROMO_VERSION);
        Assert.True(AppGlobalConst.IS_AUTO_DOWNLOAD_ALLOWED);

        // An empty configuration removes the keys, but Initialize leaves a constant alone when its
        // key is absent, so 2.0 stays instead of going back to 1.0.
        TinyplayApp.Remote.Activate(new Dictionary<string, object?>());
        AppGlobalConst.Initialize();
        Assert.Equal(2.0f, AppGlobalConst.PROMO_VERSION);
        Assert.True(AppGlobalConst.IS_AUTO_DOWNLOAD_ALLOWED);
    }

    /// <summary>
    /// The first row is not JSON at all; the second is valid JSON whose root is an array, so
    /// parsing succeeds and the check on its shape has to catch it.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[\"not\", \"an object\"]")]
    public void An_unreadable_remote_configuration_means_defaults_and_one_log_line(string content)
    {
        var folder = Directory.CreateTempSubdirectory("tinyplay-remote-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, ".platform"));
            File.WriteAllText(Path.Combine(folder, ".platform", "remote-config.json"), content);
            // The file has to be in place before the start, since the configuration is read during
            // launch.
            using var app = AppHarness.Start(new HarnessOptions { DataFolder = folder });
            Assert.Equal(2, RemoteService.NATIVE_REVIEW_SESSION);
            Assert.Equal(TinyplayApp.MainScene, app.Runtime.CurrentScene);
            Assert.Single(app.LogLines, l => l.Contains("remote configuration") && l.Contains("unreadable"));
            // The unreadable file is left as it was, neither deleted nor overwritten with
            // defaults.
            Assert.Equal(content, File.ReadAllText(Path.Combine(folder, ".platform", "remote-config.json")));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Remote_numbers_out_of_range_give_the_built_in_values_and_the_preferences_are_still_saved()
    {
        var folder = Directory.CreateTempSubdirectory("tinyplay-remote-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, ".platform"));
            // Each value fails differently: 1e39 is above the largest float (about 3.4e38), 3e9 is
            // above the largest int (2147483647), and the strings name an infinity and a NaN,
            // which no range can hold.
            File.WriteAllText(Path.Combine(folder, ".platform", "remote-config.json"),
                "{\"promo_version\": 1e39, \"BUFFER_PERIOD\": \"Infinity\", \"NATIVE_REVIEW_SESSION\": 3e9, \"NATIVE_REVIEW_REPEAT_SESSION\": \"NaN\"}");
            using var app = AppHarness.Start(new HarnessOptions { DataFolder = folder });
            app.Advance(2); // past the promotion check

            Assert.Equal((1.0f, 100f), (AppGlobalConst.PROMO_VERSION, RemoteService.BUFFER_PERIOD));
            Assert.Equal((2, 6), (RemoteService.NATIVE_REVIEW_SESSION, RemoteService.NATIVE_REVIEW_REPEAT_SESSION));
            // One line is expected for a key even though its value may be read several times
            // during the run.
            foreach (var key in new[] { "promo_version", "BUFFER_PERIOD", "NATIVE_REVIEW_SESSION", "NATIVE_REVIEW_REPEAT_SESSION" })
                Assert.Single(app.LogLines, l => l.Contains($"'{key}'") && l.Contains("out of range"));

            app.Restart();
            // A count of 2 can only come from a first launch whose count of 1 was stored, so the
            // odd numbers did not stop the preferences from being saved.
            Assert.Equal(2, TinyplayApp.Preferences.GetInt("AppSessionCount"));
            Assert.Equal(1.0f, TinyplayApp.Preferences.GetFloat("PromoUserVersion", 1.0f));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_missing_settings_file_or_key_keeps_built_in_values_with_one_clear_line()
    {
        var lines = new List<string>();
        var folder = Directory.CreateTempSubdirectory("tinyplay-settings-").FullName;
        try
        {
            var file = Path.Combine(folder, "appsettings.json");
            File.WriteAllText(file, "{\"ContentDeliveryPrefix\": \"http://cdn.test/lm/rhymes/android\"}");
            // Three sources meet here: the file gives the delivery prefix, the first dictionary
            // the support address and the second the application id. The privacy address is in
            // none of them, so it keeps its built-in value and causes the one log line.
            var settings = AppSettings.Load(file, new Dictionary<string, string> { ["TINYPLAY_SUPPORT_ADDRESS"] = "help@test" },
                new Dictionary<string, string> { ["ApplicationId"] = "com.test" }, new Tinyplay.Engine.Log(lines.Add));
            Assert.Equal("http://cdn.test/lm/rhymes/android", settings.ContentDeliveryPrefix);
            Assert.Equal("help@test", settings.SupportAddress);
            Assert.Equal("com.test", settings.ApplicationId);
            Assert.Equal(new AppSettings().PrivacyPolicyUrl, settings.PrivacyPolicyUrl);
            var line = Assert.Single(lines);
            Assert.Contains("PrivacyPolicyUrl", line);

            // Clearing the list lets the next assertion look at the second load alone. That load
            // has no file and no dictionaries, and it still returns instead of throwing.
            lines.Clear();
            AppSettings.Load(Path.Combine(folder, "absent.json"), null, null, new Tinyplay.Engine.Log(lines.Add));
            Assert.Single(lines, l => l.Contains("is missing"));
        }
        finally { Directory.Delete(folder, true); }
    }
}

public class RemoteFetchTests
{
    [Fact]
    public async Task A_fetched_configuration_is_saved_for_the_next_launch_not_this_one()
    {
        await using var server = await ContentServer.StartAsync();
        var url = server.Put("/config.json", System.Text.Encoding.UTF8.GetBytes("{\"NATIVE_REVIEW_SESSION\": 9}"));
        using var app = AppHarness.Start(new HarnessOptions { Settings = new Dictionary<string, string> { ["RemoteConfigFetchUrl"] = url } });
        var saved = Path.Combine(app.DataFolder, ".platform", "remote-config.json");
        // The fetch runs beside the launch, so the test advances the app until the file appears.
        Assert.True(app.RunUntil(() => File.Exists(saved), 1));
        // The file already holds 9, but this launch still answers with the default of 2.
        Assert.Equal(2, RemoteService.NATIVE_REVIEW_SESSION);
        app.Restart();
        Assert.Equal(9, RemoteService.NATIVE_REVIEW_SESSION);
    }

    [Fact]
    public async Task A_failed_or_malformed_fetch_keeps_the_saved_configuration()
    {
        await using var server = await ContentServer.StartAsync();
        var url = server.Put("/config.json", System.Text.Encoding.UTF8.GetBytes("{ truncated"));
        using var app = AppHarness.Start(new HarnessOptions
        {
            Remote = new Dictionary<string, object?> { ["NATIVE_REVIEW_SESSION"] = 5 },
            Settings = new Dictionary<string, string> { ["RemoteConfigFetchUrl"] = url },
        });
        // Waiting for the log line makes sure that the fetch has ended before the restart, so the
        // 5 read afterwards is what the failure left behind.
        Assert.True(app.RunUntil(() => app.LogLines.Any(l => l.Contains("remote configuration fetch")), 1));
        app.Restart();
        Assert.Equal(5, RemoteService.NATIVE_REVIEW_SESSION);
    }

    [Fact]
    public async Task A_fetch_from_a_server_that_goes_silent_is_given_up_and_nothing_is_saved()
    {
        await using var server = await ContentServer.StartAsync();
        var folder = Directory.CreateTempSubdirectory("tinyplay-remote-").FullName;
        try
        {
            var lines = new List<string>();
            // The log callback can be called from a worker thread while the test goes on, hence
            // the lock around the list.
            var remote = new Tinyplay.Platform.RemoteConfig.RemoteConfig(folder, new Tinyplay.Engine.Log(l => { lock (lines) lines.Add(l); }));
            var fetch = remote.FetchForNextLaunchAsync(Tinyplay.Engine.Web.WebClient.Shared, server.Url("/stall/50000"), TimeSpan.FromSeconds(0.5));
            // The delay puts a bound on the test: if the fetch ignored its half-second limit,
            // WhenAny would return the delay after 20 seconds and Assert.Same would fail instead
            // of hanging.
            Assert.Same(fetch, await Task.WhenAny(fetch, Task.Delay(TimeSpan.FromSeconds(20))));
            Assert.Contains(lines, l => l.StartsWith("[warn]") && l.Contains("no answer within 0.5 seconds"));
            Assert.False(File.Exists(Path.Combine(folder, ".platform", "remote-config.json")));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The rows cover an address without a scheme, an error status, a body over the limit (2000000
    /// against 1024 KiB, which is 1048576 bytes) and a failure to save after a good download.
    /// </summary>
    [Theory]
    [InlineData("example.com/remote.json", "An invalid request URI was provided")]
    [InlineData("/status/503", "503")]
    [InlineData("/status/503?key=SECRET123", "503")] // a key in the address stays out of the log
    [InlineData("/large/2000000", "larger than 1024 KiB")]
    [InlineData("/chunked/2000000", "larger than 1024 KiB")]
    [InlineData("/config.json", "remote-config.json")]  // the saved file cannot be replaced: a folder has its name
    public async Task A_fetch_that_fails_in_any_way_says_so_in_one_line_and_leaves_the_saved_file_alone(string address, string told)
    {
        await using var server = await ContentServer.StartAsync();
        server.Put("/config.json", "{\"NATIVE_REVIEW_SESSION\": 9}"u8.ToArray());
        var folder = Directory.CreateTempSubdirectory("tinyplay-remote-").FullName;
        try
        {
            var platform = Directory.CreateDirectory(Path.Combine(folder, ".platform")).FullName;
            var saved = Path.Combine(platform, "remote-config.json");
            var blocked = address == "/config.json";
            // A folder at the path of the saved file makes the final replacement fail, although
            // the download itself succeeds.
            if (blocked) Directory.CreateDirectory(saved);
            else File.WriteAllText(saved, "{\"NATIVE_REVIEW_SESSION\": 5}");
            var lines = new List<string>();
            var remote = new Tinyplay.Platform.RemoteConfig.RemoteConfig(folder, new Tinyplay.Engine.Log(l => { lock (lines) lines.Add(l); }));
            // Paths are completed with the server's address; the row without a leading slash is
            // passed on as it stands, so it is rejected before any request is made.
            var url = address.StartsWith('/') ? server.Url(address) : address;

            // The task completes normally even when the fetch fails: the failure is reported
            // through the log and not thrown to the caller.
            await remote.FetchForNextLaunchAsync(Tinyplay.Engine.Web.WebClient.Shared, url).WaitAsync(TimeSpan.FromSeconds(20));

            var line = Assert.Single(lines);
            // The address is logged only up to its question mark, so "/status/503?key=SECRET123"
            // appears as "/status/503".
            Assert.StartsWith($"[warn] remote configuration fetch from {url.Split('?')[0]}", line);
            Assert.Contains(" failed: ", line);
            Assert.Contains(told, line);
            Assert.DoesNotContain("SECRET", line);
            // The saved entry must be alone in the folder, so a failed fetch may leave no partial
            // or temporary file beside it.
            Assert.Equal([saved], Directory.GetFileSystemEntries(platform));
            // In the blocked case the path is a folder, so there is no text to compare.
            if (!blocked) Assert.Equal("{\"NATIVE_REVIEW_SESSION\": 5}", File.ReadAllText(saved));
        }
        finally { Directory.Delete(folder, true); }
    }
}
