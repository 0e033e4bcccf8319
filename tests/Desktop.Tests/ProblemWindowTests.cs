/*
 * Calls the app's Main in this process with /proc as data folder, where no files can be created,
 * while a background task looks for the window and presses Enter in it.
 */
using System.Diagnostics;

namespace Tinyplay.Desktop.Tests;

/// <summary>Started from a menu, with no terminal: why the app cannot start shows in a window.</summary>
[Collection("window")]
public sealed class ProblemWindowTests
{
    [Fact]
    public async Task A_data_folder_that_takes_no_files_is_told_in_a_window_that_enter_closes()
    {
        Devices.RequireDisplay();
        var watch = Stopwatch.StartNew();
        string? found = null;
        var keys = Task.Run(async () =>
        {
            // Looks every 250 ms, at most 40 times, so for some ten seconds plus the searches
            // themselves.
            for (var i = 0; i < 40 && string.IsNullOrWhiteSpace(found); i++)
            {
                await Task.Delay(250);
                found = WindowDriver.Xdotool("search", "--name", "^Tinyplay$").Trim();
            }
            WindowDriver.Xdotool("search", "--name", "^Tinyplay$", "windowfocus", "--sync", "key", "--delay", "150", "Return");
        });

        var code = Program.Main(["--data-dir", "/proc", "--run-seconds", "20"]);
        await keys;

        Assert.Equal(64, code);
        Assert.False(string.IsNullOrWhiteSpace(found), "no window told the problem");
        // Below the 20 seconds asked for, so a window that closed only by running out of time
        // fails here.
        Assert.True(watch.Elapsed.TotalSeconds < 15, $"Enter did not close it ({watch.Elapsed.TotalSeconds:0.0} s)");
    }
}
