/*
 * Drives the download service against a loopback content server in its two forms: one hands the
 * finished bytes to a callback that saves them, the other streams into the target file itself.
 * Each test has its own rig, puts a body on the server or picks an address that misbehaves, starts
 * a transfer and runs frames until a callback or a file shows the outcome. It then checks the
 * recorded calls, the log and the files under the video folder. The rig sets the statics of
 * FileUtils, so the class joins the collection that runs alone.
 */
using Tinyplay.Engine.Web;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Downloads;

[Collection(FileUtilsCollection.Name)]
public sealed class DownloadServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before each test on a new instance; no test
    /// shares a server or data folder with another.
    /// </summary>
    private DownloadRig _rig = null!;

    public async Task InitializeAsync() => _rig = await DownloadRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Public because public test methods take it as a parameter, and C# rejects a parameter type
    /// less accessible than its method.
    /// </summary>
    public enum Mode
    {
        InMemory,
        ToFile,
    }

    /// <summary>Starts a download the way the media list does: prefix + record path, then tell the item.</summary>
    private void Start(Mode mode, RecordingMedia media, string? url = null, Func<bool>? listening = null)
    {
        // The two parts are joined as they stand: the prefix ends without a slash and the record
        // path begins with one, as in /lm/rhymes/android + /abc_song.mp4.
        url ??= _rig.Prefix + media.GetVideoDownloadableUrl();
        var target = FileUtils.GetVideoFilePath(media);
        if (mode == Mode.InMemory)
        {
            // Here saving is the caller's work, so the answer of WriteFile decides which of the
            // two calls the item gets: a transfer that succeeds can still end as a failed
            // download. The listening argument has no effect in this mode.
            _rig.Service.DownloadVideo(url, bytes =>
            {
                if (FileUtils.WriteFile(media, target, bytes) == "") media.OnVideoDownloadComplete();
                else media.OnVideoDownloadFailed();
            }, _ => media.OnVideoDownloadFailed(), media.DownloadProgress);
        }
        else
        {
            _rig.Service.DownloadVideoToFile(url, target, media.OnVideoDownloadComplete, _ => media.OnVideoDownloadFailed(),
                media.DownloadProgress, listening);
        }
    }

    private static bool Ended(RecordingMedia media) => media.Calls.Contains("complete") || media.Calls.Contains("failed");

    /// <summary>Starts a download into the item's file; the progress last reported is read through the answer.</summary>
    private Func<float> StartWatched(RecordingMedia media, string url)
    {
        // The progress callback and the returned function capture this same variable, so a test
        // can poll the latest value while frames run.
        var progress = 0f;
        _rig.Service.DownloadVideoToFile(url, FileUtils.GetVideoFilePath(media), media.OnVideoDownloadComplete,
            _ => media.OnVideoDownloadFailed(), p => progress = p);
        return () => progress;
    }

    /// <summary>
    /// A folder that was never created counts as holding no files; Directory.GetFiles would throw
    /// for it, and failed downloads may end without one.
    /// </summary>
    private static string[] FilesUnder(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories) : Array.Empty<string>();

    [Theory]
    [InlineData(Mode.InMemory)]
    [InlineData(Mode.ToFile)]
    public void The_video_is_fetched_from_prefix_and_path_and_lands_in_its_own_folder(Mode mode)
    {
        // The period 251 does not fit a power-of-two buffer, so a block written in the wrong place
        // changes the bytes: 4096 % 251 is 80, not 0.
        var body = Enumerable.Range(0, 250_000).Select(i => (byte)(i % 251)).ToArray();
        _rig.Server.Put(DownloadRig.PrefixPath + "/abc_song.mp4", body);
        var media = new RecordingMedia("abc_song", "/abc_song.mp4");

        Start(mode, media);
        _rig.RunUntil(() => Ended(media));

        Assert.Contains(DownloadRig.PrefixPath + "/abc_song.mp4", _rig.Server.Requests);
        Assert.Equal("complete", media.Calls[^1]);
        Assert.Equal(MediaStatus.PLAY, media.Status);
        var expected = Path.Combine(_rig.DataFolder, "PlayLocalFolder", "abc_song", "abc_song.mp4");
        Assert.Equal(expected, FileUtils.GetVideoFilePath(media));
        Assert.Equal(body, File.ReadAllBytes(expected));
        // The video must be the only file left, which also rules out a forgotten partial file
        // beside it.
        Assert.Equal(new[] { expected }, FilesUnder(FileUtils.VideoFolderPath));
    }

    [Theory]
    [InlineData(Mode.InMemory, "/status/404")]
    [InlineData(Mode.InMemory, "/status/500")]
    [InlineData(Mode.InMemory, "/reset/300000")]
    [InlineData(Mode.InMemory, "/truncated/300000")]
    [InlineData(Mode.ToFile, "/status/404")]
    [InlineData(Mode.ToFile, "/status/500")]
    [InlineData(Mode.ToFile, "/reset/300000")]
    [InlineData(Mode.ToFile, "/truncated/300000")]
    public void A_failed_transfer_calls_only_the_failure_and_writes_nothing(Mode mode, string path) =>
        AssertFailsWritingNothing(mode, _rig.Server.Url(path));

    /// <summary>
    /// The last argument is a word that the failure message must contain, so an empty body, a web
    /// page and other text stay distinguishable to the caller.
    /// </summary>
    [Theory]
    [InlineData(Mode.InMemory, "", "empty")]
    [InlineData(Mode.ToFile, "", "empty")]
    [InlineData(Mode.InMemory, "\n  <!DOCTYPE html><html><body>Sign in to this network</body></html>", "web page")]
    [InlineData(Mode.ToFile, "<html><body>Sign in to this network</body></html>", "web page")]
    [InlineData(Mode.ToFile, "Access denied. Please sign in to the network first.", "text")]
    [InlineData(Mode.InMemory, "{\"error\": \"quota exceeded\"}", "text")]
    public void An_empty_answer_or_a_web_page_in_place_of_the_video_is_a_failed_download(Mode mode, string body, string told)
    {
        var url = _rig.Server.Put("/portal/counting_ten.mp4", System.Text.Encoding.UTF8.GetBytes(body));
        Assert.Contains(told, AssertFailsWritingNothing(mode, url));
    }

    /// <summary>A server that sends no length and closes early: the file arrives as if whole, its media box cut.</summary>
    [Fact]
    public void A_video_whose_media_box_ends_early_is_a_failed_download_and_an_unplayable_copy_before_it_goes()
    {
        // The smallest layout the check needs: a 24-byte ftyp box, the 8-byte header of the mdat
        // box and 5000 bytes of content, 5032 in all. Box lengths are big-endian and include their
        // own header.
        var video = new byte[24 + 8 + 5000];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(video, 24);
        "ftypisom"u8.CopyTo(video.AsSpan(4));
        // The media box claims 100,000 bytes from offset 24, so it should reach 100,024, while the
        // file stops at 5032.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(video.AsSpan(24), 100_000);
        "mdat"u8.CopyTo(video.AsSpan(28));
        var url = _rig.Server.Put("/cut/counting_ten.mp4", video);
        Assert.Contains("cut short", AssertFailsWritingNothing(Mode.ToFile, url));

        // Whole, the same video replaces the copy an earlier failure set aside.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(video.AsSpan(24), 8 + 5000);
        // The box now claims 5008 bytes, and 24 + 5008 is exactly the 5032 that arrive, so the
        // same check lets the video through.
        url = _rig.Server.Put("/whole/counting_ten.mp4", video);
        var media = new RecordingMedia("counting_ten", "/counting_ten.mp4");
        var target = FileUtils.GetVideoFilePath(media);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target + ".unplayable", new byte[10]);
        Start(Mode.ToFile, media, url);
        _rig.RunUntil(() => Ended(media));
        Assert.Equal("complete", media.Calls[^1]);
        // Besides the video nothing may remain, so a successful download has to remove the
        // .unplayable file planted beside its target.
        Assert.Equal(new[] { target }, FilesUnder(FileUtils.VideoFolderPath));
    }

    /// <summary>
    /// Runs one transfer that must fail, and returns its message so that the caller can check the
    /// wording. In memory mode the success callback only counts and saves nothing, so the check for
    /// files concerns the service alone.
    /// </summary>
    private string AssertFailsWritingNothing(Mode mode, string url)
    {
        var media = new RecordingMedia("counting_ten", "/counting_ten.mp4");
        var fails = new List<string>();
        var successes = 0;
        if (mode == Mode.InMemory)
            _rig.Service.DownloadVideo(url, _ => successes++, fails.Add, null);
        else
            _rig.Service.DownloadVideoToFile(url, FileUtils.GetVideoFilePath(media), () => successes++, fails.Add, null);

        // Waiting for either outcome lets a wrong success fail at the assertions rather than by
        // timeout. The frames after it give a second callback the chance to show up, which the
        // counts would then reveal.
        _rig.RunUntil(() => fails.Count > 0 || successes > 0);
        _rig.Settle();

        Assert.Equal(0, successes);
        Assert.Single(fails);
        Assert.False(string.IsNullOrEmpty(fails[0]));
        Assert.Empty(FilesUnder(FileUtils.VideoFolderPath));
        return fails[0];
    }

    public static TheoryData<Mode, string> LocalAddresses => new()
    {
        { Mode.ToFile, "file://" }, { Mode.ToFile, "" }, { Mode.InMemory, "file://" }, { Mode.InMemory, "" },
    };

    [Theory]
    [MemberData(nameof(LocalAddresses))]
    public void A_prefix_that_names_a_file_of_this_computer_copies_nothing_in(Mode mode, string scheme)
    {
        var local = Directory.CreateTempSubdirectory("tinyplay-local-").FullName;
        try
        {
            // The file is there and readable, so the failure cannot come from a missing source;
            // the log line checked below shows that the address itself was refused.
            File.WriteAllBytes(Path.Combine(local, "abc_song.mp4"), new byte[5000]);
            var media = new RecordingMedia("abc_song", "/abc_song.mp4");

            Start(mode, media, url: scheme + local + "/abc_song.mp4");
            _rig.RunUntil(() => Ended(media));

            Assert.Equal("failed", media.Calls[^1]);
            Assert.Empty(FilesUnder(FileUtils.VideoFolderPath));
            Assert.Contains(_rig.LogLines, l => l.Contains("[warn]") && l.Contains("is not a web address"));
        }
        finally { Directory.Delete(local, true); }
    }

    [Fact]
    public void Progress_is_reported_once_every_frame_until_the_frame_the_transfer_ends()
    {
        var frames = new List<long>();
        var values = new List<float>();
        var done = false;
        _rig.Frame();
        var started = _rig.Runtime.Time.FrameCount;
        // Ten chunks of 4000 bytes, 25 ms apart, spread the body over about a quarter of a second,
        // enough for the transfer to span many frames.
        _rig.Service.DownloadVideo(_rig.Server.Url("/slow/40000?chunk=4000&delayMs=25"), _ => done = true, _ => done = true, p =>
        {
            frames.Add(_rig.Runtime.Time.FrameCount);
            values.Add(p);
        });

        _rig.RunUntil(() => done);
        var ended = _rig.Runtime.Time.FrameCount;

        Assert.True(frames.Count > 5);
        // Builds the run of consecutive frame numbers from the first report and compares: with 2
        // first and four reports it expects 2, 3, 4, 5, so a skipped frame or two reports in one
        // frame both fail.
        Assert.Equal(Enumerable.Range((int)frames[0], frames.Count).Select(f => (long)f), frames);
        Assert.Equal(started + 1, frames[0]);
        // The frame that delivers the end also delivers a last report, which has to be 1; starting
        // the download reports nothing until the next frame.
        Assert.Equal(ended, frames[^1]);
        // Sorting must change nothing, which means progress never goes backwards, though it may
        // repeat a value.
        Assert.Equal(values.OrderBy(v => v), values);
        Assert.Contains(values, v => v > 0 && v < 1);
        Assert.Equal(1f, values[^1]);
    }

    [Theory]
    [InlineData(Mode.InMemory)]
    [InlineData(Mode.ToFile)]
    public void Too_little_disk_space_is_a_logged_failure_and_the_item_stays_downloadable(Mode mode)
    {
        _rig.Server.Put(DownloadRig.PrefixPath + "/shapes_around.mp4", new byte[100_000]);
        // Replaces the free-space probe: 4096 bytes against a body of 100,000. The static outlives
        // the test, and the constructor of the next rig clears it.
        FileUtils.FreeSpace = _ => 4096;
        var media = new RecordingMedia("shapes_around", "/shapes_around.mp4");

        Start(mode, media);
        _rig.RunUntil(() => Ended(media));

        Assert.Equal("failed", media.Calls[^1]);
        Assert.Equal(MediaStatus.DOWNLOAD, media.Status);
        Assert.Contains(_rig.LogLines, l => l.StartsWith("[error] Not enough disk space") && l.Contains("100000 bytes needed"));
        Assert.Empty(FilesUnder(FileUtils.VideoFolderPath));
    }

    [Theory]
    [InlineData(Mode.InMemory)]
    [InlineData(Mode.ToFile)]
    public void A_write_that_fails_leaves_the_item_downloadable(Mode mode)
    {
        _rig.Server.Put(DownloadRig.PrefixPath + "/baa_baa.mp4", new byte[5000]);
        var media = new RecordingMedia("baa_baa", "/baa_baa.mp4");
        // A folder where the video should go makes the final rename fail.
        Directory.CreateDirectory(FileUtils.GetVideoFilePath(media));

        Start(mode, media);
        _rig.RunUntil(() => Ended(media));

        Assert.Equal("failed", media.Calls[^1]);
        Assert.Equal(MediaStatus.DOWNLOAD, media.Status);
        Assert.Contains(_rig.LogLines, l => l.StartsWith("[error] could not write"));
        // The rename is the last step, so by then the whole body lies in the partial file, and the
        // failure has to clear that away too.
        Assert.False(File.Exists(FileUtils.GetPartialPath(FileUtils.GetVideoFilePath(media))));
        // Told as this computer's problem, not the network's: trying again would never help.
        if (mode == Mode.ToFile) Assert.Contains(_rig.LogLines, l => l.Contains("failed: " + FileUtils.CANNOT_SAVE));
    }

    [Fact]
    public void A_transfer_whose_folder_was_deleted_leaves_the_new_download_of_the_same_video_alone()
    {
        // As "Delete all videos" while a video downloads, and a new download of it in the same frame.
        const int size = 200_000;
        // Ten chunks, 30 ms apart, keep the first transfer running for about 300 ms, long enough
        // to delete its folder in the middle.
        var url = _rig.Server.Url($"/slow/{size}?chunk=20000&delayMs=30");
        var before = new RecordingMedia("abc_song", "/abc_song.mp4");
        var after = new RecordingMedia("abc_song", "/abc_song.mp4");
        var progress = StartWatched(before, url);
        _rig.RunUntil(() => progress() > 0);
        // No frame runs between this call and the next, so the old transfer goes on while the new
        // one already uses the same target and partial paths. The old one must neither write into
        // the new files nor remove them.
        FileUtils.DeleteFolder(FileUtils.VideoFolderPath);
        Start(Mode.ToFile, after, url);

        _rig.RunUntil(() => Ended(before) && Ended(after));

        Assert.Equal("failed", before.Calls[^1]);
        Assert.Equal("complete", after.Calls[^1]);
        var bytes = File.ReadAllBytes(FileUtils.GetVideoFilePath(after));
        Assert.Equal(size, bytes.Length);
        // Samples 201 positions, from 0 to 199,400, against the pattern the server sends, so bytes
        // from the other transfer at a wrong offset would show up.
        for (var i = 0; i < size; i += 997) Assert.Equal(ContentServer.PatternByte(i), bytes[i]);
        Assert.Equal([FileUtils.GetVideoFilePath(after)], FilesUnder(FileUtils.VideoFolderPath));
    }

    [Fact]
    public void A_transfer_stops_soon_after_its_folder_is_deleted()
    {
        // A body that would take ten seconds.
        var media = new RecordingMedia("abc_song", "/abc_song.mp4");
        var progress = StartWatched(media, _rig.Server.Url("/slow/200000?chunk=2000&delayMs=100"));
        _rig.RunUntil(() => progress() > 0);

        FileUtils.DeleteFolder(FileUtils.VideoFolderPath);
        // The limit of three real seconds is the point of the test: the body needs about ten, so a
        // transfer that only noticed the deletion at its end would time out here.
        _rig.RunUntil(() => Ended(media), realSeconds: 3);

        Assert.Equal("failed", media.Calls[^1]);
        Assert.Contains(_rig.LogLines, l => l.EndsWith("was deleted while the video downloaded; the download stops"));
        Assert.Empty(FilesUnder(FileUtils.VideoFolderPath));
    }

    [Fact]
    public void A_transfer_that_goes_silent_fails_after_a_minute_of_the_clock_instead_of_waiting_forever()
    {
        var media = new RecordingMedia("row_boat", "/row_boat.mp4");
        var progress = StartWatched(media, _rig.Server.Url("/stall/500000"));
        // The first kilobyte arrives, with the clock standing still, so the idle time starts now; then nothing more.
        _rig.RunUntil(() => progress() > 0, timeStill: true);

        // Half a second short of the idle limit the download must still be waiting, and the frames
        // run next would deliver an early failure. The further half second then reaches the limit.
        _rig.Clock.Advance(WebRequest.DefaultIdleTimeout.TotalSeconds - 0.5);
        _rig.Settle();
        Assert.False(Ended(media));
        _rig.Clock.Advance(0.5);
        _rig.RunUntil(() => Ended(media));

        Assert.Equal("failed", media.Calls[^1]);
        Assert.Empty(FilesUnder(FileUtils.VideoFolderPath));
    }

    [Fact]
    public void A_transfer_ending_after_the_screen_was_rebuilt_writes_its_file_but_tells_no_one()
    {
        _rig.Server.Put(DownloadRig.PrefixPath + "/five_ducks.mp4", new byte[20_000]);
        var media = new RecordingMedia("five_ducks", "/five_ducks.mp4");
        var screenAlive = true;

        // The function is asked later, not at the start: the flag turns false before any frame has
        // run, so even progress must stay unreported.
        Start(Mode.ToFile, media, listening: () => screenAlive);
        screenAlive = false;
        // With no callback to wait for, the finished file is the only sign of the end.
        _rig.RunUntil(() => File.Exists(FileUtils.GetVideoFilePath(media)));
        _rig.Settle();

        Assert.Empty(media.Calls);
        Assert.Equal(20_000, new FileInfo(FileUtils.GetVideoFilePath(media)).Length);
    }

    [Fact]
    public void A_runner_that_ends_mid_transfer_stops_it_and_leaves_no_file()
    {
        var media = new RecordingMedia("wheels_bus", "/wheels_bus.mp4");
        var target = FileUtils.GetVideoFilePath(media);
        var calls = 0;
        _rig.Service.DownloadVideoToFile(_rig.Server.Url("/slow/200000?chunk=2000&delayMs=20"), target, () => calls++,
            _ => calls++, null);
        // The partial file shows that the transfer is under way; destroying the runner earlier
        // would test a download that never began.
        _rig.RunUntil(() => File.Exists(FileUtils.GetPartialPath(target)));

        _rig.Runner.Object.Destroy();
        // The transfer ends on its own thread, so its clean-up is awaited rather than expected at
        // once. Neither callback may run, as the routine that would call them is gone with its
        // runner.
        _rig.RunUntil(() => !File.Exists(FileUtils.GetPartialPath(target)), realSeconds: 5);
        _rig.Settle();

        Assert.Equal(0, calls);
        Assert.False(File.Exists(target));
    }
}
