/*
 * Measures how long frames take with the frame rate limit lifted, on either a generated grid of
 * moving tiles or the app's main screen with an enlarged catalogue. Main chooses the form from its
 * first argument. Both forms hand WindowHost.Run a frame hook that adds times in milliseconds to a
 * list, and once the run ends Report turns that list into one printed line. A non-zero code from
 * the host is returned as it is, without a report.
 */
using System.Numerics;
using Tinyplay.App;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Engine;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Resources;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace Tinyplay.Bench.FrameTime;

/// <summary>
/// Frame time of a screen of tile-like widgets (picture, rounded background, label) all moving, in the real
/// window with the frame rate unlimited. Prints median, p95 and max over the measured frames.
/// Usage: FrameTime [tiles=200] [seconds=6] [width=1280] [height=720]
///        FrameTime --catalogue RECORDS [seconds=6] [width=1280] [height=720]
/// The second form runs the app's own main screen with a catalogue of that many records (the shipped ones
/// repeated), its list swept from end to end and back while it is measured.
/// </summary>
public static class Program
{
    /// <summary>
    /// Report drops this many entries from the front of the list. On the main screen the list only
    /// starts filling at 3 s, so there they come on top of that wait.
    /// </summary>
    private const int WarmUpFrames = 30;

    public static int Main(string[] args)
    {
        // The slice removes the flag and the record count, so MainScreen finds the seconds at
        // index 0.
        if (args.Length > 1 && args[0] == "--catalogue") return MainScreen(int.Parse(args[1]), args[2..]);
        var tiles = args.Length > 0 ? int.Parse(args[0]) : 200;
        var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 6;
        var width = args.Length > 2 ? int.Parse(args[2]) : 1280;
        var height = args.Length > 3 ? int.Parse(args[3]) : 720;
        var times = new List<double>();
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = seconds,
            Width = width,
            Height = height,
            Title = "Tinyplay frame time",
            OnFrame = (_, t) => times.Add(t * 1000),
        }, devices =>
        {
            var runtime = new EngineRuntime(devices);
            runtime.Services.Set(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources"), runtime.Log, BuiltInLoaders.All));
            runtime.Scenes.Register("tiles", r => Build(r, tiles));
            runtime.LoadFirstScene("tiles");
            devices.Host.SetTargetFrameRate(0);
            return runtime;
        });
        if (code != 0) return code;
        return Report($"tiles={tiles}", width, height, times);
    }

    private static int MainScreen(int records, string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 6;
        var width = args.Length > 1 ? int.Parse(args[1]) : 1280;
        var height = args.Length > 2 ? int.Parse(args[2]) : 720;
        var resources = Tinyplay.Bench.LargeCatalogue.Make(Path.Combine(AppContext.BaseDirectory, "Resources"), records);
        var data = Directory.CreateTempSubdirectory("tinyplay-frame-time-").FullName;
        var times = new List<double>();
        ScrollView? list = null;
        double? sweepStart = null;
        try
        {
            // Past the pop-in (about 2.5 s) the list is swept end to end and back, 4 s each way, and measured.
            var code = WindowHost.Run(new HostOptions
            {
                RunSeconds = 3 + seconds,
                Width = width,
                Height = height,
                Title = "Tinyplay frame time",
                OnFrame = (runtime, t) =>
                {
                    // Repeated on each frame, so a limit set while the app boots or changes scene
                    // lasts no longer than the next call of this hook.
                    runtime.Host.SetTargetFrameRate(0);
                    // The lookup is retried until the playlist exists; after that the same list is
                    // kept for the whole run.
                    list ??= runtime.FindComponent<Playlist>()?.bigThumbnailParent;
                    var now = runtime.Time.RealTime;
                    // Frames before 3 s are neither swept nor recorded, which is why RunSeconds
                    // adds 3 to the requested time.
                    if (list == null || now < 3) return;
                    sweepStart ??= now;
                    // The phase runs from 0 to 2 over 8 s and is folded into a position between 0
                    // and 1. One second into the sweep gives 0.25; six seconds give 1.5, which
                    // folds to 0.5 on the way back.
                    var phase = (now - sweepStart.Value) / 4 % 2;
                    list.NormalizedPosition = (float)(phase < 1 ? phase : 2 - phase);
                    times.Add(t * 1000);
                },
            }, devices => TinyplayApp.Boot(devices, new AppOptions { DataFolder = data, ResourcesFolder = resources }));
            if (code != 0) return code;
        }
        finally
        {
            // Being in the finally block, this also runs when the host returns an error code or
            // throws.
            Directory.Delete(resources, recursive: true);
            Directory.Delete(data, recursive: true);
        }
        return Report($"main screen records={records}", width, height, times);
    }

    private static int Report(string what, int width, int height, List<double> times)
    {
        // The warm-up frames must be skipped before sorting; afterwards the front of the list
        // would hold the fastest frames, not the earliest.
        var measured = times.Skip(WarmUpFrames).Order().ToArray();
        if (measured.Length == 0)
        {
            Console.Error.WriteLine("no frames measured");
            return 1;
        }
        // Takes the nearest rank without interpolating. With 200 frames p95 is index 189, and the
        // median is index 99, the lower of the two middle values.
        double At(double q) => measured[Math.Min(measured.Length - 1, (int)Math.Ceiling(q * measured.Length) - 1)];
        Console.WriteLine($"{what} window={width}x{height} frames={measured.Length} median={At(0.5):F2} ms p95={At(0.95):F2} ms max={measured[^1]:F2} ms");
        return 0;
    }

    private static void Build(EngineRuntime runtime, int count)
    {
        var res = runtime.Services.Require<ResourceStore>();
        var back = res.Load<PictureResource>("ui/background");
        var tileBack = res.Load<PictureResource>("ui/tile_background");
        var icons = new[] { res.Load<PictureResource>("ui/play"), res.Load<PictureResource>("ui/download") };
        var root = runtime.CreateObject("Screen");
        root.Layout.Fill();
        root.AddComponent<Image>().Picture = back;
        var columns = 20;
        // Rounds up so that a partly filled last row still counts: 200 tiles give 10 rows, 201
        // give 11.
        var rows = (count + columns - 1) / columns;
        // The grid divides a 1920 by 1080 area whatever window size was requested; 200 tiles get
        // cells of 96 by 108.
        var cell = new Vector2(1920f / columns, 1080f / rows);
        for (var i = 0; i < count; i++)
        {
            var tile = runtime.CreateObject($"Tile{i}", root);
            // Centre of the tile's cell; i / columns must stay an integer division to give the
            // row. With 200 tiles, tile 21 is in column 1, row 1, at (144, 162).
            var home = new Vector2((i % columns + 0.5f) * cell.X, (i / columns + 0.5f) * cell.Y);
            tile.Layout.At(Vector2.Zero, home, cell * 0.86f, new Vector2(0.5f, 0.5f));
            var bg = tile.AddComponent<Image>();
            bg.Color = Theme.TileColors[i % Theme.TileColors.Length];
            bg.CornerRadius = 18;
            var pic = runtime.CreateObject("Picture", tile);
            pic.Layout.At(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(cell.Y * 0.45f), new Vector2(0.5f, 0));
            var image = pic.AddComponent<Image>();
            image.Picture = i % 3 == 1 ? icons[1] : icons[0];
            image.PreserveAspect = true;
            var label = runtime.CreateObject("Label", tile);
            label.Layout.At(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(cell.X * 0.84f, cell.Y * 0.3f), new Vector2(0.5f, 1));
            var text = label.AddComponent<Label>();
            text.Text = $"Song {i + 1}";
            text.Size = 20;
            text.Color = Theme.Ink;
            text.Font = Theme.FontBold;
            tile.AddComponent<Sway>().Home = home;
            if (tileBack != null && i % 2 == 0) bg.Picture = tileBack;
        }
    }

    /// <summary>Moves its tile on a small circle, each tile in its own phase, so every frame differs.</summary>
    private sealed class Sway : SceneComponent
    {
        /// <summary>
        /// Centre of the circle. Each position is computed from it, not from the previous position,
        /// so the tile cannot drift.
        /// </summary>
        public Vector2 Home { get; set; }

        protected override void OnUpdate()
        {
            // The angle grows by 2 radians a second, about 3.1 s a turn. With 200 tiles,
            // neighbours in a row are 0.96 radians apart.
            var t = (float)Runtime.Time.Time * 2 + Home.X * 0.01f + Home.Y * 0.02f;
            Object.Layout.Position = Home + new Vector2(MathF.Cos(t), MathF.Sin(t)) * 12;
        }
    }
}
