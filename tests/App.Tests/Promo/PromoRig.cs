using System.Text.Json;
using promo;
using StbImageWriteSharp;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Promo;

/// <summary>A loopback server for promotion lists and their pictures, and launches of the app pointed at it.</summary>
internal sealed class PromoRig : IAsyncDisposable
{
    public const string ListPath = "/promo/list.json";

    private PromoRig(ContentServer server) => Server = server;

    public ContentServer Server { get; }
    public string ListUrl => Server.Url(ListPath);

    public static async Task<PromoRig> StartAsync() => new(await ContentServer.StartAsync());

    public ValueTask DisposeAsync() => Server.DisposeAsync();

    /// <summary>A launch whose remote promotion version is <paramref name="remoteVersion"/>, fetching from this server.</summary>
    public AppHarness Start(float remoteVersion = 1.0f, string? dataFolder = null, string? listUrl = null) =>
        AppHarness.Start(Options(remoteVersion, dataFolder, listUrl));

    public HarnessOptions Options(float remoteVersion = 1.0f, string? dataFolder = null, string? listUrl = null) => new()
    {
        DataFolder = dataFolder,
        // The second launch would ask for a review, whose card covers the dialogs these scenarios press.
        Remote = new Dictionary<string, object?> { ["promo_version"] = remoteVersion, ["NATIVE_REVIEW_SESSION"] = 0 },
        Settings = new Dictionary<string, string> { ["PromoListUrl"] = listUrl ?? ListUrl },
    };

    /// <summary>
    /// Serves a list of apps with a thumbnail of 40+i × 30 and a large picture of 200+i × 120 each (JPEG for
    /// the second app), so every written file can be traced to its app and kind by its size.
    /// </summary>
    public PromoApp[] ServeList(params string[] names)
    {
        var apps = names.Select((name, i) => new PromoApp(name,
            Server.Put($"/promo/t{i}.png", Png(40 + i, 30)),
            Server.Put(i == 1 ? $"/promo/i{i}.jpg" : $"/promo/i{i}.png", i == 1 ? Jpeg(200 + i, 120) : Png(200 + i, 120)),
            $"https://store.example/app{i}", $"https://amazon.example/app{i}", $"https://apple.example/app{i}", null)).ToArray();
        ServeList(apps);
        return apps;
    }

    public void ServeList(IEnumerable<PromoApp> apps) => Server.Put(ListPath, NetworkList(apps));

    public static byte[] NetworkList(IEnumerable<PromoApp> apps) => JsonSerializer.SerializeToUtf8Bytes(new
    {
        AppsData = apps.Select(a => new Dictionary<string, object>
        {
            ["Name"] = a.name,
            ["ThumbnailLink"] = a.thumbnailUrl,
            ["ImageLink"] = a.imageUrl,
            ["StoreLink"] = new Dictionary<string, string> { ["Google"] = a.googleUrl, ["Amazon"] = a.amazonUrl, ["Apple"] = a.appleUrl },
        }).ToArray(),
    });

    public int ListRequests => Server.Requests.Count(r => r == ListPath);

    public static byte[] Png(int width, int height, int seed = 0)
    {
        var pixels = new byte[width * height * 4];
        new Random(seed + width * 31 + height).NextBytes(pixels);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    public static byte[] Jpeg(int width, int height)
    {
        var pixels = new byte[width * height * 3];
        new Random(width).NextBytes(pixels);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, width, height, ColorComponents.RedGreenBlue, output, 85);
        return output.ToArray();
    }

    /// <summary>The size of a whole, decodable picture file, or null when it is missing or broken.</summary>
    public static (int Width, int Height)? DecodedSize(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(file), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return (image.Width, image.Height);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>Every file under the data folder except the app's own bookkeeping, relative, sorted.</summary>
    public static string[] PromoFiles(string dataFolder) =>
        Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dataFolder, f).Replace('\\', '/'))
            // The preferences' background save writes preferences.json.tmp for a moment.
            .Where(f => !f.StartsWith(".platform/", StringComparison.Ordinal) && !f.StartsWith("preferences.json", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();
}
