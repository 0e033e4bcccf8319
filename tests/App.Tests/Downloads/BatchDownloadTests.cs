using files;

namespace Tinyplay.App.Tests.Downloads;

[Collection(FileUtilsCollection.Name)]
public sealed class BatchDownloadTests : IAsyncLifetime
{
    private DownloadRig _rig = null!;

    public async Task InitializeAsync() => _rig = await DownloadRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public void Pictures_arrive_in_url_order_from_the_web_and_from_local_files()
    {
        var local = Path.Combine(_rig.DataFolder, "cached_thumbnail.png");
        File.WriteAllBytes(local, new byte[] { 9, 9 });
        var urls = new[]
        {
            _rig.Server.Put("/promo/a.png", new byte[] { 1 }),
            new Uri(local).AbsoluteUri,
            _rig.Server.Url("/slow/3000?chunk=300&delayMs=20"),
        };
        byte[][]? images = null;
        var progress = new List<float>();
        var batch = new BatchDownload(urls, _rig.Runtime.Time);

        _rig.Runner.StartCoroutine(batch.Download(progress.Add, i => images = i, e => Assert.Fail(e)));
        _rig.RunUntil(() => images != null);

        Assert.Equal(new byte[] { 1 }, images![0]);
        Assert.Equal(new byte[] { 9, 9 }, images[1]);
        Assert.Equal(3000, images[2].Length);
        Assert.Equal(2, batch.Current);
        Assert.NotEmpty(progress);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_second_of_three_failing_calls_error_once_and_never_completes(bool withProgress)
    {
        var urls = new[]
        {
            _rig.Server.Put("/promo/one.png", new byte[] { 1 }),
            _rig.Server.Url("/status/404"),
            _rig.Server.Put("/promo/three.png", new byte[] { 3 }),
        };
        var errors = new List<string>();
        var completes = 0;
        var batch = new BatchDownload(urls, _rig.Runtime.Time);

        _rig.Runner.StartCoroutine(batch.Download(withProgress ? _ => { } : null, _ => completes++, errors.Add));
        _rig.RunUntil(() => errors.Count > 0);
        _rig.Settle(30);

        Assert.Single(errors);
        Assert.Equal(0, completes);
        Assert.Equal(1, batch.Current);
        Assert.Contains(_rig.LogLines, l => l == "[warn] [download] " + urls[1] + " error: " + errors[0]);
    }

    [Fact]
    public void An_empty_batch_completes_at_once_with_no_pictures()
    {
        byte[][]? images = null;
        var routine = new BatchDownload(Array.Empty<string>()).Download(null, i => images = i, _ => { });

        Assert.False(routine.MoveNext());
        Assert.NotNull(images);
        Assert.Empty(images);
    }
}
