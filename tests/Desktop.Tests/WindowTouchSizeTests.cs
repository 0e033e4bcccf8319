using Tinyplay.Engine.UI;
using Tinyplay.Testing;

namespace Tinyplay.Desktop.Tests;

/// <summary>Small fingers: every control on the main screen is at least 120 design pixels each way.</summary>
public sealed class WindowTouchSizeTests
{
    [Fact]
    public void Every_control_of_the_main_screen_is_big_enough_for_a_child()
    {
        using var app = AppHarness.Start();
        app.Advance(5);

        var controls = app.Runtime.Ui.Nodes.Select(n => n.Widget)
            .Where(w => w is Button or Slider or Toggle or TextInput or ScrollView)
            .ToList();
        Assert.NotEmpty(controls);
        var small = controls.Where(w => MathF.Min(w.Rect.Width, w.Rect.Height) < 120)
            .Select(w => $"{w} {w.Rect.Width:F0}x{w.Rect.Height:F0}").ToList();
        Assert.Empty(small);
    }
}
