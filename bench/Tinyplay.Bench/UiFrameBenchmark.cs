/*
 * Builds a grid of 200 tiles under one full-screen root, each an image with a button, a child
 * picture and a child label. Sway shifts every tile on every frame, so positions keep changing and
 * the layout is not measured at rest. Step advances the manual clock and runs one frame, with or
 * without a pointer held over the grid.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tinyplay.Engine;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.UI;

namespace Tinyplay.Bench;

/// <summary>
/// The engine's share of a UI frame: layout, hit-testing input and the draw traversal of 200 moving tiles
/// (rounded background, picture, label), against a back end that draws nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiFrameBenchmark
{
    private sealed class Sway : SceneComponent
    {
        public Vector2 Home;
        protected override void OnUpdate()
        {
            var t = (float)Runtime.Time.Time * 2 + Home.X * 0.01f;
            // The offset is added to Home rather than to the current position, so a tile circles
            // its place at radius 12 and never drifts. Home.X sets the phase, so tiles in one
            // column move together.
            Object.Layout.Position = Home + new Vector2(MathF.Cos(t), MathF.Sin(t)) * 12;
        }
    }

    private sealed class HeldPointer : IInputSource
    {
        /// <summary>
        /// The pointer is reported as held on every read, at a fixed spot, without ever sending a
        /// press or release.
        /// </summary>
        public InputSnapshot Read(double realTime) => new() { Pointer = new Vector2(700, 400), PrimaryHeld = true };
    }

    private EngineRuntime _runtime = null!;
    private ManualClock _clock = null!;

    [Params(false, true)]
    public bool PointerHeld { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _runtime = new EngineRuntime(EngineDevices.Headless(_clock, input: PointerHeld ? new HeldPointer() : null, renderer: new NoDraw()),
            new Log(_ => { }));
        var picture = PictureResource.FromPng("ui/play", TinyPng())!;
        var root = _runtime.CreateObject("Screen");
        root.Layout.Fill();
        for (var i = 0; i < 200; i++)
        {
            var tile = _runtime.CreateObject("Tile", root);
            // Twenty columns of 96 by ten rows of 108, with integer division picking the row: tile
            // 25 is column 5, row 1, centred at (528, 162).
            var home = new Vector2((i % 20 + 0.5f) * 96, (i / 20 + 0.5f) * 108);
            tile.Layout.At(Vector2.Zero, home, new Vector2(82, 92), new Vector2(0.5f, 0.5f));
            tile.AddComponent<Image>().CornerRadius = 18;
            tile.AddComponent<Button>();
            // Home must be set before the first frame, or the tile would circle the zero position.
            tile.AddComponent<Sway>().Home = home;
            var pic = _runtime.CreateObject("Picture", tile);
            pic.Layout.At(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(48, 48), new Vector2(0.5f, 0));
            pic.AddComponent<Image>().Picture = picture;
            var label = _runtime.CreateObject("Label", tile);
            label.Layout.At(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(80, 28), new Vector2(0.5f, 1));
            label.AddComponent<Label>().Text = $"Song {i + 1}";
        }
        // Ten frames run before measuring, so first-time work stays out of the results.
        for (var i = 0; i < 10; i++) Step();
    }

    [Benchmark(Description = "frame: 200 moving tiles laid out, hit-tested and drawn")]
    public void Step()
    {
        _clock.Advance(1.0 / 60);
        _runtime.Frame();
    }

    private static byte[] TinyPng()
    {
        // Only the opening bytes are filled in and the rest stay zero, so there is no pixel data.
        // That is enough here because NoDraw never looks at the picture.
        var b = new byte[45];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 0, 0, 0, 1, 0, 8, 6 }
            .CopyTo(b, 0);
        return b;
    }
}
