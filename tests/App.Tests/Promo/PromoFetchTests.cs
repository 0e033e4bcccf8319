/*
 * Follows a raised remote version from the list request through the picture downloads to
 * promo.json, the PNG files and the stored version, then restarts the app to see what the next
 * launch makes of them. Where a fetch fails decides what follows: an unusable list leaves the
 * version at 1.0, so the next start asks again, while a broken picture stores 2.0, so it does not.
 * Either way nothing is written and the built-in list stays. Lists and pictures have to be on the
 * rig's server before the app starts.
 */
using promo;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Promo;

/// <summary>A newer list fetched from a loopback server when the remote promotion version rises.</summary>
public sealed class PromoFetchTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so request counts and served
    /// paths start afresh.
    /// </summary>
    private PromoRig _rig = null!;

    public async Task InitializeAsync() => _rig = await PromoRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Gives 1.0 when nothing is stored, so the tests read 1.0 as "the version was not raised".
    /// </summary>
    private static float StoredVersion(AppHarness app) => app.Preferences.GetFloat("PromoUserVersion", 1.0f);

    /// <summary>
    /// Compares only the start of a line, so a changing end, such as an address, can be left out.
    /// </summary>
    private static bool Logged(AppHarness app, string start) => app.LogLines.Any(l => l.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void A_fetched_list_is_cached_as_pngs_and_shown_again_at_the_next_start_offline()
    {
        var served = _rig.ServeList("Sample App", "Second", "Third");
        using var app = _rig.Start(remoteVersion: 2.0f);
        var heard = new List<PromoApp[]?>();
        // Attached before the frames that finish the fetch. Another list may be announced earlier,
        // which is why the last one heard is taken.
        Master.instance.promo!.promoLoaded += heard.Add;
        Assert.True(app.RunUntil(() => Master.instance.promo.promoType == PromoType.FRESH));

        var apps = heard.Last()!;
        Assert.Equal(PromoType.FRESH, Master.instance.promo.promoType);
        Assert.Equal(["Sample App", "Second", "Third"], apps.Select(a => a.name));
        Assert.Equal(served.Select(a => a.googleUrl), apps.Select(a => a.googleUrl));
        // The event hands out the very array the app holds, not a copy.
        Assert.Same(apps, Master.instance.promoApps);
        Assert.Equal(2.0f, StoredVersion(app));
        // One request for the list and one for each of the six pictures.
        Assert.Equal(7, _rig.Server.Requests.Count(r => r.StartsWith("/promo/", StringComparison.Ordinal)));
        Assert.Equal(
            ["promo.json", "promo/Sample_App_image.png", "promo/Sample_App_thumbnail.png", "promo/Second_image.png",
             "promo/Second_thumbnail.png", "promo/Third_image.png", "promo/Third_thumbnail.png"],
            PromoRig.PromoFiles(app.DataFolder));
        // Thumbnails first, then the large pictures, each to its own app: the JPEG became a PNG too.
        for (var i = 0; i < 3; i++)
        {
            // Replacing spaces is enough for these three names only; other characters need more,
            // so the test of hostile names does not rebuild file names this way.
            var stem = Path.Combine(app.DataFolder, "promo", apps[i].name.Replace(' ', '_'));
            // Each size belongs to one app, so swapped pictures would fail: Second, at i = 1, has
            // a thumbnail 41 wide and a large picture 201 wide.
            Assert.Equal((40 + i, 30), PromoRig.DecodedSize(stem + "_thumbnail.png"));
            Assert.Equal((200 + i, 120), PromoRig.DecodedSize(stem + "_image.png"));
            Assert.Equal(40 + i, apps[i].thumbnail?.Width);
        }
        // The cache has its own format, with other keys than the served list. The whole text is
        // compared, so key order and the lack of spaces are part of the check.
        var entries = served.Select((a, i) =>
            $"{{\"name\":\"{a.name}\",\"thumbnailUrl\":\"{a.thumbnailUrl}\",\"imageUrl\":\"{a.imageUrl}\",\"googleUrl\":\"https://store.example/app{i}\","
            + $"\"amazonUrl\":\"https://amazon.example/app{i}\",\"appleUrl\":\"https://apple.example/app{i}\"}}");
        Assert.Equal("{\"_apps\":[" + string.Join(",", entries) + "]}", File.ReadAllText(Path.Combine(app.DataFolder, "promo.json")));

        // With another list address and no network, the names and widths below can only come from
        // the files on disk.
        app.Restart(o => o with { Settings = new Dictionary<string, string> { ["PromoListUrl"] = "http://127.0.0.1:9/none.json" } });
        app.GoOffline();
        Assert.True(app.RunUntil(() => Master.instance.promoApps.Length > 0, maxSeconds: 3));
        Assert.Equal(PromoType.CACHED, Master.instance.promo!.promoType);
        Assert.Equal(["Sample App", "Second", "Third"], Master.instance.promoApps.Select(a => a.name));
        Assert.Equal([40, 41, 42], Master.instance.promoApps.Select(a => a.thumbnail!.Width));
        // Leaves time for a fetch to fail and be logged, had one been started; the stored 2.0
        // already matches the remote version, so none is due.
        app.Advance(1.5);
        Assert.False(Logged(app, "[warn] [promo] Promo file not found"));
    }

    [Fact]
    public void A_newer_list_removes_the_pictures_of_apps_it_no_longer_has_and_nothing_else()
    {
        _rig.ServeList("Old One", "Kept", "Old Two");
        using var app = _rig.Start(remoteVersion: 2.0f);
        Assert.True(app.RunUntil(() => Master.instance.promo!.promoType == PromoType.FRESH));
        var folder = Path.Combine(app.DataFolder, "promo");
        // Not the writer's: a note, a link whose name looks like a picture, and what it points to outside.
        var outside = Path.Combine(app.DataFolder, "outside_image.png");
        File.WriteAllText(outside, "not the cache's");
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "a parent's file");
        // The link has a picture's name and is removed, but the removal must stop at the link: the
        // file it points to keeps its text.
        File.CreateSymbolicLink(Path.Combine(folder, "Linked_image.png"), outside);
        // Also named like a picture, but a folder, so it has to stay.
        Directory.CreateDirectory(Path.Combine(folder, "Folder_image.png"));

        _rig.ServeList("Kept", "New");
        // The version must rise above the stored 2.0 for a second fetch. The dictionary is
        // replaced as a whole, so any other value the app should get is listed again.
        app.Restart(o => o with { Remote = new Dictionary<string, object?> { ["promo_version"] = 3.0f, ["NATIVE_REVIEW_SESSION"] = 0 } });
        Assert.True(app.RunUntil(() => Master.instance.promo!.promoType == PromoType.FRESH && Master.instance.promoApps.Length == 2));

        // Both old apps lose their two files, Kept still has its pair and New gains one. Ordinal
        // order puts capitals first, hence notes.txt at the end.
        Assert.Equal(["Folder_image.png", "Kept_image.png", "Kept_thumbnail.png", "New_image.png", "New_thumbnail.png", "notes.txt"],
            Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("not the cache's", File.ReadAllText(outside));
    }

    /// <summary>
    /// Each row has the address used for the second app's large picture and a text the log must
    /// contain. The two size limits are passed narrowly: 11000000 against 10485760 bytes, and a
    /// width of 4097 against 4096.
    /// </summary>
    public static TheoryData<string, string> BrokenPictures => new()
    {
        { "/status/404", "[warn] [promo] Failed to download promo. HTTP/1.1 404" },
        { "/reset/20000", "[warn] [promo] Failed to download promo. " },
        { "/large/11000000", "over the limit of 10485760 bytes" },
        { "/put/huge.png", "huge.png: a picture of 4097 × 2 is larger than 4096 × 4096" },
        { "/put/garbage.png", "garbage.png: not a picture" },
        { "file:///etc/hostname", "[warn] [promo] Failed to download promo. only http and https pictures are fetched, not file:" },
    };

    [Theory]
    [MemberData(nameof(BrokenPictures))]
    public void A_broken_picture_stores_the_version_writes_nothing_and_is_not_fetched_again(string brokenUrl, string logged)
    {
        var apps = _rig.ServeList("One", "Two");
        _rig.Server.Put("/put/huge.png", PromoRig.Png(4097, 2));
        _rig.Server.Put("/put/garbage.png", "not a picture at all"u8.ToArray());
        // A leading slash means a path on the rig's server; anything else is used as it stands.
        // The other three pictures are good, yet they must not be written either.
        apps[1].imageUrl = brokenUrl.StartsWith('/') ? _rig.Server.Url(brokenUrl) : brokenUrl;
        _rig.ServeList(apps);
        using var app = _rig.Start(remoteVersion: 2.0f);

        Assert.True(app.RunUntil(() => app.LogLines.Any(l => l.Contains(logged, StringComparison.Ordinal))), string.Join("\n", app.LogLines));
        // The log line may come before the rest of the failure is handled, so a few more frames
        // run before the state is checked.
        app.Frames(10);
        Assert.Equal(2.0f, StoredVersion(app));
        Assert.Empty(PromoRig.PromoFiles(app.DataFolder));
        Assert.Equal(PromoType.DEFAULT, Master.instance.promo!.promoType);
        Assert.Equal(4, Master.instance.promoApps.Length);

        app.Restart();
        app.Advance(2);
        // Counts the requests of both launches, so 1 means that the second launch made none.
        Assert.Equal(1, _rig.ListRequests);
    }

    /// <summary>
    /// Each row has a path for the list and the start of the expected log line. A server error, an
    /// empty body or one that is too long counts as not found; a body that arrives but does not fit
    /// the format is reported as poorly formatted.
    /// </summary>
    public static TheoryData<string, string> UnusableLists => new()
    {
        { "/status/500", "[warn] [promo] Promo file not found at " },
        { "/put/empty", "[warn] [promo] Promo file not found at " },
        { "/put/no-store-link", "[error] [promo] Promo file poorly formatted." },
        { "/put/no-apple", "[error] [promo] Promo file poorly formatted." },
        { "/put/not-json", "[error] [promo] Promo file poorly formatted." },
        { "/put/too-many", "[error] [promo] Promo file poorly formatted." },
        { "/large/2000000", "[warn] [promo] Promo file not found at " },
    };

    [Theory]
    [MemberData(nameof(UnusableLists))]
    public void An_unusable_list_keeps_the_version_so_the_next_start_tries_again(string path, string logged)
    {
        _rig.Server.Put("/put/empty", []);
        _rig.Server.Put("/put/not-json", "<html>gone</html>"u8.ToArray());
        // One app more than allowed, each with all its fields filled, so that only the count can
        // be the reason for refusal.
        _rig.Server.Put("/put/too-many", PromoRig.NetworkList(Enumerable.Range(0, PromoApps.MAX_APPS + 1)
            .Select(i => new PromoApp("App " + i, "http://x/t.png", "http://x/i.png", "g", "a", "p", null))));
        // The first app is complete and the second has no StoreLink: one bad entry is enough to
        // refuse the whole list.
        _rig.Server.Put("/put/no-store-link", """
            {"AppsData": [{"Name": "A", "ThumbnailLink": "http://x/a.png", "ImageLink": "http://x/b.png",
                           "StoreLink": {"Google": "g", "Amazon": "a", "Apple": "p"}},
                          {"Name": "B", "ThumbnailLink": "http://x/a.png", "ImageLink": "http://x/b.png"}]}
            """u8.ToArray());
        // Only the Apple address is missing, which shows that two of the three store addresses do
        // not suffice.
        _rig.Server.Put("/put/no-apple", """
            {"AppsData": [{"Name": "A", "ThumbnailLink": "http://x/a.png", "ImageLink": "http://x/b.png",
                           "StoreLink": {"Google": "g", "Amazon": "a"}}]}
            """u8.ToArray());
        var url = _rig.Server.Url(path);
        using var app = _rig.Start(remoteVersion: 2.0f, listUrl: url);

        Assert.True(app.RunUntil(() => Logged(app, logged)), string.Join("\n", app.LogLines));
        Assert.Equal(1.0f, StoredVersion(app));
        Assert.Empty(PromoRig.PromoFiles(app.DataFolder));
        Assert.Equal(PromoType.DEFAULT, Master.instance.promo!.promoType);

        app.Restart();
        // The log runs on across the restart, so the second matching line shows that the new
        // launch asked for the list again.
        Assert.True(app.RunUntil(() => app.LogLines.Count(l => l.StartsWith(logged, StringComparison.Ordinal)) == 2));
    }

    [Fact]
    public void A_pretty_printed_list_with_extra_keys_and_an_empty_list_are_accepted()
    {
        // The unknown Version key and the line breaks must be ignored, and an AppsData that is
        // present but empty is a valid list.
        _rig.Server.Put(PromoRig.ListPath, """
            {
              "Version": 3,
              "AppsData": [ ]
            }
            """u8.ToArray());
        using var app = _rig.Start(remoteVersion: 2.0f);
        var heard = new List<PromoApp[]?>();
        Master.instance.promo!.promoLoaded += heard.Add;
        Assert.True(app.RunUntil(() => Master.instance.promo.promoType == PromoType.FRESH));

        Assert.Empty(heard.Last()!);
        Assert.Equal(PromoType.FRESH, Master.instance.promo.promoType);
        Assert.Equal("{\"_apps\":[]}", File.ReadAllText(Path.Combine(app.DataFolder, "promo.json")));

        // An empty cache is no list: the built-in one comes back.
        app.Restart();
        Assert.True(app.RunUntil(() => Master.instance.promoApps.Length == 4, maxSeconds: 2));
        Assert.Equal(PromoType.DEFAULT, Master.instance.promo!.promoType);
    }

    [Fact]
    public void Hostile_names_stay_inside_the_cache_folder_and_never_overwrite_each_other()
    {
        // Covers climbing paths, both separators, an empty name, names that differ only in case or
        // in one replaced character, reserved device names, 300 letters, control characters and
        // letters beyond ASCII.
        string[] names = ["../../evil", "a/b", "a\\b", "a b", "A B", "..", ".", "", "x#y?z%20", "con", "nul.txt",
                          new string('n', 300), "tab\tand\nnewline", "ünïcödé"];
        var served = _rig.ServeList(names);
        using var app = _rig.Start(remoteVersion: 2.0f);
        Assert.True(app.RunUntil(() => Master.instance.promo!.promoType == PromoType.FRESH), string.Join("\n", app.LogLines));

        var files = PromoRig.PromoFiles(app.DataFolder);
        // Two pictures for each of the 14 names and promo.json make 29 files; fewer would mean
        // that two names shared one.
        Assert.Equal(2 * names.Length + 1, files.Length);
        // Exactly one slash after the promo prefix means that the file lies directly in the
        // folder.
        Assert.All(files, f => Assert.True(f == "promo.json" || (f.StartsWith("promo/", StringComparison.Ordinal) && f.Count(c => c == '/') == 1), f));
        Assert.False(File.Exists(Path.Combine(app.DataFolder, "..", "..", "evil_thumbnail.png")));

        // Each app finds its own pictures again from the cache at the next start.
        app.Restart(o => o with { Remote = new Dictionary<string, object?> { ["promo_version"] = 2.0 } });
        Assert.True(app.RunUntil(() => Master.instance.promoApps.Length > 0, maxSeconds: 3));
        Assert.Equal(names, Master.instance.promoApps.Select(a => a.name));
        // The width ties a thumbnail to its app even where names nearly match: "a b" at index 3
        // must give 43 and "A B" at index 4 must give 44.
        Assert.Equal(names.Select((_, i) => 40 + i), Master.instance.promoApps.Select(a => a.thumbnail!.Width));
        string? error = null;
        var done = false;
        // The large pictures are not loaded along with the list and have to be asked for. The wait
        // ends on success or error, so a failure shows its message and not just a timeout.
        Master.instance.promo!.LoadImages(null, () => done = true, e => error = e);
        Assert.True(app.RunUntil(() => done || error != null, maxSeconds: 3));
        Assert.Null(error);
        Assert.Equal(names.Select((_, i) => 200 + i), Master.instance.promoApps.Select(a => a.image!.Width));
        Assert.Equal(served.Select(a => a.googleUrl), Master.instance.promoApps.Select(a => a.googleUrl));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_is_logged_and_leaves_the_built_in_list()
    {
        _rig.ServeList("One");
        using var app = _rig.Start(remoteVersion: 2.0f);
        // A plain file takes the name the cache folder needs. It must be written before the frames
        // that would create that folder.
        File.WriteAllText(Path.Combine(app.DataFolder, "promo"), "in the way");

        Assert.True(app.RunUntil(() => Logged(app, "[warn] [promo] Failed to")), string.Join("\n", app.LogLines));
        app.Frames(10);
        Assert.Equal(PromoType.DEFAULT, Master.instance.promo!.promoType);
        // The list is not written without its pictures, or the next start would find apps whose
        // files are missing.
        Assert.False(File.Exists(Path.Combine(app.DataFolder, "promo.json")));
    }
}
