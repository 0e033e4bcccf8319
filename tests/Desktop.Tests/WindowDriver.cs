using System.Diagnostics;

namespace Tinyplay.Desktop.Tests;

/// <summary>A user at the test display: xdotool for the mouse and keys, ImageMagick for a look at the screen.</summary>
internal static class WindowDriver
{
    /// <summary>Runs xdotool with these arguments and returns what it printed.</summary>
    public static string Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var said = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        p.WaitForExit(10_000);
        return said.Result + err.Result;
    }

    /// <summary>A press at a point of the app's 1280×720 window, held a tenth of a second as a person's click is.</summary>
    public static void Click(int x, int y) =>
        Xdotool("search", "--name", "^Tinyplay$", "windowfocus", "--sync", "mousemove", "--window", "%1", x.ToString(), y.ToString(),
            "sleep", "0.1", "mousedown", "1", "sleep", "0.1", "mouseup", "1");

    /// <summary>xdotool's own click at a point of the app's window: its press and release come together.</summary>
    public static void QuickClick(int x, int y) =>
        Xdotool("search", "--name", "^Tinyplay$", "windowfocus", "--sync", "mousemove", "--window", "%1", x.ToString(), y.ToString(),
            "sleep", "0.1", "click", "1");

    /// <summary>The first tile of the main screen in the 1280×720 window, once the tiles have popped in.</summary>
    public static readonly (int X, int Y) FirstTile = (168, 407);

    /// <summary>
    /// A data folder under <paramref name="dir"/> whose first tile (abc_song) is downloaded as
    /// <paramref name="clip"/>, with these stored preferences.
    /// </summary>
    public static string DataWithFirstTileDownloaded(string dir, string clip, string preferencesJson)
    {
        var data = Path.Combine(dir, "data");
        var video = Path.Combine(data, "PlayLocalFolder", "abc_song", "abc_song.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(video)!);
        File.Copy(clip, video);
        File.WriteAllText(Path.Combine(data, "preferences.json"), preferencesJson);
        return data;
    }

    /// <summary>A press on the first tile as soon as the app has booted and its tiles have popped in (about two seconds).</summary>
    public static Task ClickFirstTileOnceBooted(ManualResetEventSlim booted) => Task.Run(async () =>
    {
        booted.Wait(TimeSpan.FromSeconds(20));
        await Task.Delay(2500);
        Click(FirstTile.X, FirstTile.Y);
    });

    /// <summary>Saves what the app's window shows on the display to <paramref name="file"/>, and waits for it.</summary>
    public static void SaveWindow(string file)
    {
        var window = Xdotool("search", "--name", "^Tinyplay$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
        if (string.IsNullOrEmpty(window)) return;
        using var p = Process.Start(new ProcessStartInfo("import", $"-window {window} \"{file}\"") { UseShellExecute = false })!;
        p.WaitForExit(10_000);
    }

    /// <summary>Starts saving the whole screen to <paramref name="file"/>; without ImageMagick nothing is saved.</summary>
    public static void Screenshot(string file)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("import", $"-window root \"{file}\"") { UseShellExecute = false })!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The tests check state, not pixels; the picture is only there to look at.
        }
    }
}
