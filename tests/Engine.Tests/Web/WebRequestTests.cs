using System.Net.NetworkInformation;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Web;

namespace Tinyplay.Engine.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime
{
    private ContentServer _server = null!;
    private readonly string _folder = Directory.CreateTempSubdirectory("tinyplay-web-").FullName;

    public async Task InitializeAsync() => _server = await ContentServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_body_arrives_in_memory_or_in_the_file(bool toFile)
    {
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        var target = Path.Combine(_folder, "body.bin");
        var request = new WebRequest(_server.Put("/clip.mp4", body));
        if (toFile) request.SaveTo(target);

        Finish(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(body.Length, request.ContentLength);
        if (toFile)
        {
            Assert.Null(request.Body);
            Assert.Equal(body, File.ReadAllBytes(target));
        }
        else Assert.Equal(body, request.Body);
    }

    [Fact]
    public void A_large_body_streamed_to_a_file_arrives_byte_for_byte()
    {
        const int size = 40_000_017;
        var target = Path.Combine(_folder, "large.bin");
        var request = new WebRequest(_server.Url($"/large/{size}")).SaveTo(target);

        Finish(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        var bytes = File.ReadAllBytes(target);
        Assert.Equal(size, bytes.Length);
        for (var i = 0; i < size; i += 4099) Assert.Equal(ContentServer.PatternByte(i), bytes[i]);
        Assert.Equal(ContentServer.PatternByte(size - 1), bytes[^1]);
    }

    [Theory]
    [InlineData("/status/404", WebRequestResult.ProtocolError, "404")]
    [InlineData("/status/500", WebRequestResult.ProtocolError, "500")]
    [InlineData("/reset/400000", WebRequestResult.ConnectionError, "")]
    [InlineData("/truncated/400000", WebRequestResult.ConnectionError, "")]
    public void A_failed_transfer_gives_no_body_and_leaves_no_file(string path, WebRequestResult expected, string inError)
    {
        foreach (var toFile in new[] { false, true })
        {
            var target = Path.Combine(_folder, "partial.bin");
            var request = new WebRequest(_server.Url(path));
            if (toFile) request.SaveTo(target);

            Finish(request.Send());

            Assert.Equal(expected, request.Result);
            Assert.False(string.IsNullOrEmpty(request.Error));
            Assert.Contains(inError, request.Error);
            Assert.Null(request.Body);
            Assert.False(request.DiskFull);
            Assert.False(request.Aborted);
            Assert.False(File.Exists(target), $"{path} left a partial file");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_transfer_that_stops_sending_fails_once_its_clock_has_gone_the_idle_time_without_a_byte(bool toFile)
    {
        var clock = new ManualClock();
        var target = Path.Combine(_folder, "stalled.bin");
        var request = new WebRequest(_server.Url("/stall/100000")) { TimeProvider = clock.TimeProvider };
        if (toFile) request.SaveTo(target);
        request.Send();
        // The first kilobyte comes while the clock stands still; then the server says nothing more.
        WaitFor(() => request.ReceivedBytes >= 1024);

        clock.Advance(WebRequest.DefaultIdleTimeout.TotalSeconds - 0.5);
        Assert.False(request.IsDone);
        clock.Advance(0.5);
        Finish(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("No data received for 60 seconds", request.Error);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_slow_transfer_whose_bytes_keep_coming_takes_as_long_on_its_clock_as_it_needs()
    {
        var clock = new ManualClock();
        var request = new WebRequest(_server.Url("/slow/10000?chunk=1000&delayMs=20")) { TimeProvider = clock.TimeProvider }.Send();
        long seen = 0;
        while (!request.IsDone)
        {
            WaitFor(() => request.ReceivedBytes > seen || request.IsDone);
            seen = request.ReceivedBytes;
            // Two thirds of the idle time between chunks, ten chunks: several idle times on the clock in all.
            clock.Advance(40);
        }

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(10000, request.Body!.Length);
        Assert.True(clock.Now > 2 * WebRequest.DefaultIdleTimeout.TotalSeconds, $"only {clock.Now} s on the clock");
    }

    [Fact]
    public void Progress_grows_from_the_content_length_while_a_slow_body_arrives()
    {
        var request = WebRequest.Get(_server.Url("/slow/20000?chunk=2000&delayMs=30")).Send();
        var seen = new List<float>();
        while (!request.IsDone)
        {
            seen.Add(request.DownloadProgress);
            Thread.Sleep(5);
        }

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Contains(seen, p => p > 0 && p < 1);
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(20000, request.Body!.Length);
        Assert.Equal(ContentServer.PatternByte(12345), request.Body[12345]);
    }

    [Fact]
    public void A_refusal_once_the_length_is_known_fails_before_anything_is_written()
    {
        long announced = -1;
        var target = Path.Combine(_folder, "refused.bin");
        var request = new WebRequest(_server.Url("/large/5000000"))
        {
            BeforeBody = length => { announced = length; return "Not enough free space"; },
        }.SaveTo(target);

        Finish(request.Send());

        Assert.Equal(5_000_000, announced);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Not enough free space", request.Error);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void An_exception_nobody_foresaw_fails_the_request_with_its_description_and_is_logged()
    {
        var lines = new List<string>();
        var target = Path.Combine(_folder, "thrown.bin");
        var request = new WebRequest(_server.Url("/large/5000000"))
        {
            BeforeBody = _ => throw new ArithmeticException("free space came out negative"),
            Log = new Log(line => { lock (lines) lines.Add(line); }),
        }.SaveTo(target);

        Finish(request.Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("ArithmeticException: free space came out negative", request.Error);
        var line = Assert.Single(lines);
        Assert.StartsWith($"[error] request for {request.Url} failed: System.ArithmeticException: free space came out negative", line);
        Assert.Contains(" at ", line);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_write_that_fails_mid_body_for_a_full_disk_fails_the_request_says_so_and_removes_the_file()
    {
        Devices.Require(File.Exists("/dev/full") ? null : "/dev/full, to make the disk look full");
        // Every write through the link fails as on a full disk; removing the partial file removes only the link.
        var target = Path.Combine(_folder, "full.bin");
        File.CreateSymbolicLink(target, "/dev/full");
        var request = new WebRequest(_server.Url("/large/20000000")).SaveTo(target);

        Finish(request.Send());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.True(request.DiskFull);
        Assert.False(File.Exists(target));
    }

    [Theory]
    [InlineData(-1, true)]  // no permission
    [InlineData(30, true)]  // a read-only disk
    [InlineData(28, false)] // a full one: told apart, it needs room made
    [InlineData(5, false)]  // an input/output error
    public void A_file_that_cannot_be_written_at_all_is_told_from_other_failures(int errno, bool refused)
    {
        Exception e = errno < 0 ? new UnauthorizedAccessException("Access denied") : new IOException("failed", errno);
        Assert.Equal(refused, WebRequest.IsWriteRefused(e));
    }

    [Fact]
    public void An_aborted_transfer_says_it_was_aborted_and_removes_its_file()
    {
        var target = Path.Combine(_folder, "aborted.bin");
        var request = new WebRequest(_server.Url("/slow/200000?chunk=2000&delayMs=50")).SaveTo(target).Send();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (request.ReceivedBytes == 0 && DateTime.UtcNow < deadline) Thread.Sleep(2);

        request.Abort();
        Finish(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.Aborted);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void A_local_file_url_reads_the_file_and_a_missing_one_fails()
    {
        var file = Path.Combine(_folder, "cached.png");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });

        var found = Finish(WebRequest.Get(new Uri(file).AbsoluteUri).Send());
        var missing = Finish(WebRequest.Get(new Uri(Path.Combine(_folder, "none.png")).AbsoluteUri).Send());

        Assert.Equal(new byte[] { 1, 2, 3 }, found.Body);
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Null(missing.Body);
    }

    [Fact]
    public void An_unreachable_host_is_a_connection_error()
    {
        var request = Finish(WebRequest.Get("http://127.0.0.1:1/none").Send());
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.NotReachable, "Up Loopback", "Down Ethernet")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "Up Loopback", "Up Ethernet")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "Up Wwanpp", "Up Wireless80211")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "Up Wwanpp", "Down Ethernet")]
    public void Reachability_counts_up_interfaces_other_than_loopback(NetworkReachability expected, params string[] interfaces)
    {
        var parsed = interfaces.Select(s => s.Split(' ')).Select(p =>
            (Enum.Parse<OperationalStatus>(p[0]), Enum.Parse<NetworkInterfaceType>(p[1])));
        Assert.Equal(expected, InterfaceReachability.Classify(parsed));
    }

    private static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline) Thread.Sleep(2);
        Assert.True(condition(), "the transfer never got there");
    }

    private static WebRequest Finish(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(2);
        Assert.True(request.IsDone, "the request never finished");
        return request;
    }
}
