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
/// </summary>
public static class Program
{
    private const int WarmUpFrames = 30;

    public static int Main(string[] args)
    {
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
            runtime.Services.Set(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources"), runtime.Log));
            runtime.Scenes.Register("tiles", r => Build(r, tiles));
            runtime.LoadFirstScene("tiles");
            devices.Host.SetTargetFrameRate(0);
            return runtime;
        });
        if (code != 0) return code;
        var measured = times.Skip(WarmUpFrames).Order().ToArray();
        if (measured.Length == 0)
        {
            Console.Error.WriteLine("no frames measured");
            return 1;
        }
        double At(double q) => measured[Math.Min(measured.Length - 1, (int)Math.Ceiling(q * measured.Length) - 1)];
        Console.WriteLine($"tiles={tiles} window={width}x{height} frames={measured.Length} median={At(0.5):F2} ms p95={At(0.95):F2} ms max={measured[^1]:F2} ms");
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
        var rows = (count + columns - 1) / columns;
        var cell = new Vector2(1920f / columns, 1080f / rows);
        for (var i = 0; i < count; i++)
        {
            var tile = runtime.CreateObject($"Tile{i}", root);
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
        public Vector2 Home { get; set; }

        protected override void OnUpdate()
        {
            var t = (float)Runtime.Time.Time * 2 + Home.X * 0.01f + Home.Y * 0.02f;
            Object.Layout.Position = Home + new Vector2(MathF.Cos(t), MathF.Sin(t)) * 12;
        }
    }
}
