using Tinyplay.Desktop.Rendering;
using Tinyplay.Engine;

namespace Tinyplay.Desktop.Tests;

/// <summary>
/// One still screen captured twice by the renderer, drawn one way and then another: <see cref="First"/> is taken
/// after <c>before</c> runs, <see cref="Second"/> after <c>between</c> switches the way; then the window closes.
/// Feed it the window's frames from the moment the screen is still.
/// </summary>
internal sealed class TwoWayCapture(string dir, Action<RaylibRenderer> before, Action<RaylibRenderer> between)
{
    private int _step;

    public string First { get; } = Path.Combine(dir, "first.png");
    public string Second { get; } = Path.Combine(dir, "second.png");
    public bool Done => _step == 3;

    public void OnFrame(EngineRuntime r)
    {
        var renderer = (RaylibRenderer)r.Devices.Renderer;
        switch (_step)
        {
            case 0:
                before(renderer);
                renderer.CaptureNextFrame(First);
                break;
            case 1:
                between(renderer);
                renderer.CaptureNextFrame(Second);
                break;
            case 2:
                if (renderer.CaptureProblem != null) throw new InvalidOperationException(renderer.CaptureProblem);
                r.Devices.Host.Quit();
                break;
            default:
                return;
        }
        _step++;
    }

    /// <summary>The largest difference of any colour channel between the two captures, and where.</summary>
    public (int Levels, int X, int Y) LargestDifference() => LargestDifference(First, Second);

    /// <summary>The largest difference of any colour channel between two pictures of the same size, and where.</summary>
    public static (int Levels, int X, int Y) LargestDifference(string first, string second)
    {
        var a = Raylib_cs.Raylib.LoadImage(first);
        var b = Raylib_cs.Raylib.LoadImage(second);
        try
        {
            if ((a.Width, a.Height) != (b.Width, b.Height)) return (255, 0, 0);
            var worst = (Levels: 0, X: 0, Y: 0);
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                {
                    var p = Raylib_cs.Raylib.GetImageColor(a, x, y);
                    var q = Raylib_cs.Raylib.GetImageColor(b, x, y);
                    var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                    if (d > worst.Levels) worst = (d, x, y);
                }
            return worst;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }
    }
}
