using Tinyplay.Engine;
using Tinyplay.Engine.Time;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Downloads;

/// <summary>FileUtils keeps its folder in statics, so every test that sets it runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FileUtilsCollection
{
    public const string Name = "FileUtils statics";
}

/// <summary>A runtime on a manual clock with a routine runner, a loopback server and a data folder.</summary>
internal sealed class DownloadRig : IAsyncDisposable
{
    public const string PrefixPath = "/lm/rhymes/android";

    private DownloadRig(ContentServer server)
    {
        Server = server;
        DataFolder = Directory.CreateTempSubdirectory("tinyplay-dl-").FullName;
        Runtime = new EngineRuntime(EngineDevices.Headless(Clock), new Log(LogLines.Add));
        Runner = Runtime.CreateObject("Downloader").AddComponent<RoutineRunner>();
        FileUtils.DataFolder = DataFolder;
        FileUtils.Log = Runtime.Log;
        FileUtils.FreeSpace = null!;
        Service = new DownloadService(Runner);
    }

    public ManualClock Clock { get; } = new();
    public EngineRuntime Runtime { get; }
    public RoutineRunner Runner { get; }
    public ContentServer Server { get; }
    public string DataFolder { get; }
    public DownloadService Service { get; set; }
    public List<string> LogLines { get; } = new();
    public string Prefix => Server.Url(PrefixPath);

    public static async Task<DownloadRig> StartAsync() => new(await ContentServer.StartAsync());

    public void Frame()
    {
        Runtime.Frame();
        Clock.Advance(1.0 / 60);
    }

    /// <summary>Runs frames (giving the transfer threads time) until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, double realSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the download");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>A few more frames, to show that nothing else arrives.</summary>
    public void Settle(int frames = 10)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame();
            Thread.Sleep(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}


/// <summary>A media item that records what it is told.</summary>
internal sealed class FakeMedia(string name, string url) : IMedia
{
    public MediaStatus Status { get; set; } = MediaStatus.DOWNLOAD;
    public List<string> Calls { get; } = new();

    public string GetMediaName() => name;
    public MediaStatus GetMediaStatus() => Status;
    public void SetMediaStatus(MediaStatus status) => Status = status;
    public string GetVideoDownloadableUrl() => url;

    public void OnVideoDownloadComplete()
    {
        Status = MediaStatus.PLAY;
        Calls.Add("complete");
    }

    public void OnVideoDownloadFailed()
    {
        Status = MediaStatus.DOWNLOAD;
        Calls.Add("failed");
    }

    public void DownloadProgress(float progressCompleted) => Calls.Add("progress");
    public void ToggleAnimationState(bool shouldStartAnim) { }
    public string GetMediaDownlaodedName() => name;
    public string GetMediaExtension() => ".mp4";
    public Tinyplay.Engine.Rendering.PictureResource? GetSprite() => null;
    public void StartUpAnimation(Tinyplay.Engine.UI.SparkleBurst? particleSystem, bool showFastAnim) { }
}
