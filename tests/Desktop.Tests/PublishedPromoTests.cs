using System.Text.Json;
using Tinyplay.Engine.Rendering;
using Tinyplay.Testing;

namespace Tinyplay.Desktop.Tests;

/// <summary>The natively compiled app decodes fetched promotion pictures (a JPEG among them) and caches them as PNG.</summary>
public sealed class PublishedPromoTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("tinyplay-native-promo-").FullName;
    private ContentServer _server = null!;

    public async Task InitializeAsync() => _server = await ContentServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_fetched_jpeg_and_png_become_cached_pngs()
    {
        var samples = Path.Combine(Repository(), "tools", "SampleCdn", "promo");
        var thumbnail = _server.Put("/p/t.png", File.ReadAllBytes(Path.Combine(samples, "rainy_day_thumbnail.png")));
        var image = _server.Put("/p/i.jpg", File.ReadAllBytes(Path.Combine(samples, "rainy_day_image.jpg")));
        var list = _server.Put("/p/list.json", JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["AppsData"] = new[]
            {
                new Dictionary<string, object>
                {
                    ["Name"] = "Rainy Day", ["ThumbnailLink"] = thumbnail, ["ImageLink"] = image,
                    ["StoreLink"] = new Dictionary<string, string> { ["Google"] = "https://store.example/r", ["Amazon"] = "", ["Apple"] = "" },
                },
            },
        }));
        Directory.CreateDirectory(Path.Combine(_data, ".platform"));
        File.WriteAllText(Path.Combine(_data, ".platform", "remote-config.json"), "{\"promo_version\": 2}");

        // Headless time runs far ahead of the network: give the fetch many app seconds.
        var result = TinyplayProcess.Run(TinyplayBuild.Native, ["--headless", "--run-seconds", "600", "--data-dir", _data],
            start => start.Environment["TINYPLAY_PROMO_LIST_URL"] = list);

        Assert.True(result.Code == 0, result.Err);
        Assert.True(File.Exists(Path.Combine(_data, "promo.json")), result.Err);
        Assert.True(PngHeader.TryRead(File.ReadAllBytes(Path.Combine(_data, "promo", "Rainy_Day_image.png")), out var w, out var h));
        Assert.Equal((960, 600), (w, h));
        Assert.True(PngHeader.TryRead(File.ReadAllBytes(Path.Combine(_data, "promo", "Rainy_Day_thumbnail.png")), out w, out h));
        Assert.Equal((360, 360), (w, h));
    }

    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tinyplay.slnx"))) return dir.FullName;
        throw new InvalidOperationException("not inside the repository");
    }
}
