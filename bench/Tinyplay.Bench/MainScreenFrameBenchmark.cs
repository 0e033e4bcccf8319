using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tinyplay.App;
using Tinyplay.Engine;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Web;

namespace Tinyplay.Bench;

/// <summary>
/// One frame of the real main screen (engine, app and UI; a back end that draws nothing) with catalogues of
/// 14, 200 and 1,000 records, idle or with a finger sweeping the list back and forth.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MainScreenFrameBenchmark
{
    private EngineRuntime _runtime = null!;
    private ManualClock _clock = null!;
    private string _resources = "";
    private string _data = "";

    [Params(14, 200, 1000)]
    public int Records { get; set; }

    [Params(false, true)]
    public bool Scrolling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_runtime, _clock, _resources, _data) = MainScreen.Boot(Records, Scrolling ? new SweepInput() : new NoInput(), new NoDraw());
        // Past the pop-in, into the steady state.
        for (var i = 0; i < 5 * 60; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup() => MainScreen.Clean(_runtime, _resources, _data);

    [Benchmark(Description = "main screen frame")]
    public void Step()
    {
        _clock.Advance(1.0 / 60);
        _runtime.Frame();
    }
}

/// <summary>The app booted on its main screen with a catalogue of a given size, on a manual clock, offline.</summary>
public static class MainScreen
{
    /// <summary>How long making the catalogue's folder took in the latest <see cref="Boot"/> (not the app's time).</summary>
    public static double LastCatalogueMs { get; private set; }

    public static (EngineRuntime, ManualClock, string Resources, string Data) Boot(int records, IInputSource input,
        Tinyplay.Engine.Rendering.IRenderBackend renderer, bool stopAtFirstMainFrame = false)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var resources = LargeCatalogue.Make(Path.Combine(AppContext.BaseDirectory, "Resources"), records);
        LastCatalogueMs = watch.Elapsed.TotalMilliseconds;
        var data = Directory.CreateTempSubdirectory("tinyplay-bench-data-").FullName;
        var clock = new ManualClock();
        var runtime = TinyplayApp.Boot(EngineDevices.Headless(clock, input: input, renderer: renderer), new AppOptions
        {
            DataFolder = data,
            ResourcesFolder = resources,
            RandomSeed = 1,
            AnalyticsLatency = TimeSpan.Zero,
            Reachability = new FixedReachability(NetworkReachability.NotReachable),
            SettingOverrides = new Dictionary<string, string> { ["ContentDeliveryPrefix"] = "http://127.0.0.1:9/none" },
        });
        // Frames until one has been drawn with the main scene in place.
        for (var i = 0; i < 10; i++)
        {
            var scene = runtime.CurrentScene;
            runtime.Frame();
            clock.Advance(1.0 / 60);
            if (stopAtFirstMainFrame && scene == TinyplayApp.MainScene) break;
        }
        return (runtime, clock, resources, data);
    }

    public static void Clean(EngineRuntime runtime, string resources, string data)
    {
        runtime.RaiseQuit();
        foreach (var d in new[] { resources, data })
        {
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>A finger that sweeps the list left for 100 frames, lets go, waits, then sweeps it back; made once, read without allocating.</summary>
public sealed class SweepInput : IInputSource
{
    private readonly InputSnapshot[] _frames;
    private int _next;

    public SweepInput()
    {
        var frames = new List<InputSnapshot>();
        foreach (var (from, to) in new[] { (1600f, 400f), (400f, 1600f) })
        {
            frames.Add(new InputSnapshot { Pointer = new Vector2(from, 950), PrimaryDown = true, PrimaryHeld = true });
            for (var i = 1; i <= 100; i++)
                frames.Add(new InputSnapshot { Pointer = new Vector2(from + (to - from) * i / 100f, 950), PrimaryHeld = true });
            frames.Add(new InputSnapshot { Pointer = new Vector2(to, 950), PrimaryUp = true });
            for (var i = 0; i < 40; i++) frames.Add(new InputSnapshot { Pointer = new Vector2(to, 950) });
        }
        _frames = frames.ToArray();
    }

    public InputSnapshot Read(double realTime)
    {
        var s = _frames[_next];
        _next = (_next + 1) % _frames.Length;
        return s;
    }
}
