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

    private readonly TestRuntime _test = new();

    private DownloadRig(ContentServer server)
    {
        Server = server;
        DataFolder = Directory.CreateTempSubdirectory("tinyplay-dl-").FullName;
        Runner = Runtime.CreateObject("Downloader").AddComponent<RoutineRunner>();
        FileUtils.DataFolder = DataFolder;
        FileUtils.Log = Runtime.Log;
        FileUtils.FreeSpace = null!;
        // As the app builds it: its idle limit runs on the runtime's clock.
        Service = new DownloadService(Runner) { TimeProvider = Clock.TimeProvider };
    }

    public EngineRuntime Runtime => _test.Runtime;
    public ManualClock Clock => _test.Clock;
    public RoutineRunner Runner { get; }
    public ContentServer Server { get; }
    public string DataFolder { get; }
    public DownloadService Service { get; set; }
    public List<string> LogLines => _test.LogLines;
    public string Prefix => Server.Url(PrefixPath);

    public static async Task<DownloadRig> StartAsync() => new(await ContentServer.StartAsync());

    public void Frame() => _test.Frames(1);

    /// <summary>Runs frames (giving the transfer threads time) until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, double realSeconds = 20, bool timeStill = false) =>
        Assert.True(_test.Stepper.WaitFor(done, realSeconds, timeStill, TimeSpan.FromMilliseconds(1)), "timed out waiting for the download");

    /// <summary>A few more frames, to show that nothing else arrives.</summary>
    public void Settle(int frames = 10) => _test.Stepper.Settle(frames);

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
