using System.Diagnostics;

namespace Tinyplay.Desktop.Tests;

/// <summary>Real key presses through the X server, sent without waiting so the window's loop keeps running.</summary>
internal static class XdoTool
{
    /// <summary>Gives the app's window the keyboard (there is no window manager to do it under Xvfb).</summary>
    public static void Focus(string title = "Tinyplay")
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in new[] { "search", "--name", "^" + title + "$", "windowfocus", "mousemove", "--window", "%1", "20", "20" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info);
    }

    public static void Key(params string[] keys) => KeyEvery(120, keys);

    /// <summary>Keys <paramref name="delayMs"/> apart; a small delay puts several in one frame, each down and up again.</summary>
    public static void KeyEvery(int delayMs, params string[] keys)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        info.ArgumentList.Add("key");
        info.ArgumentList.Add("--delay");
        info.ArgumentList.Add(delayMs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var k in keys) info.ArgumentList.Add(k);
        using var p = Process.Start(info);
    }

    public static void Type(string text)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        info.ArgumentList.Add("type");
        info.ArgumentList.Add("--delay");
        info.ArgumentList.Add("40");
        info.ArgumentList.Add(text);
        using var p = Process.Start(info);
    }
}
