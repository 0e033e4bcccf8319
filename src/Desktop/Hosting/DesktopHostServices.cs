using System.Diagnostics;
using Raylib_cs;
using Tinyplay.App;
using Tinyplay.Engine;
using Tinyplay.Engine.Host;

namespace Tinyplay.Desktop.Hosting;

/// <summary>The window's answers to the app: its size, the system's URL opener, minimising, leaving.</summary>
internal sealed class DesktopHostServices : IHostServices
{
    private static readonly string[] OpenableSchemes = ["http", "https", "mailto"];

    public Log? Log { get; set; }
    public bool QuitRequested { get; private set; }
    public int TargetFrameRate { get; private set; } = 60;

    /// <summary>Starts the opener; replaced in tests so that nothing is really opened.</summary>
    public Func<ProcessStartInfo, bool> Launch { get; set; } = static info =>
    {
        using var p = Process.Start(info);
        return p != null;
    };

    /// <summary>The store's web page for an app, "{id}" standing for its identifier (a setting of the app).</summary>
    public Func<string> StoreDetailsAddress { get; set; } = static () => TinyplayApp.IsBooted ? TinyplayApp.Settings.StoreDetailsUrl : new AppSettings().StoreDetailsUrl;

    public int ScreenWidth => Raylib.GetScreenWidth();
    public bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public int ScreenHeight => Raylib.GetScreenHeight();
    public float Dpi => 96 * Raylib.GetWindowScaleDPI().X;

    /// <summary>Only web and mail addresses go to the opener, as one argument, never through a shell.</summary>
    public static bool IsOpenable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && OpenableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
        && !url.Any(char.IsControl);

    /// <summary>A store link ("market://details?id=…") as the store's web page; null when it is not one or its id is odd.</summary>
    public string? StorePage(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.Scheme.Equals("market", StringComparison.OrdinalIgnoreCase)
            || !uri.Host.Equals("details", StringComparison.OrdinalIgnoreCase)) return null;
        foreach (var pair in uri.Query.TrimStart('?').Split('&'))
        {
            if (!pair.StartsWith("id=", StringComparison.Ordinal)) continue;
            var id = pair[3..];
            if (id.Length == 0 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_')) return null;
            return StoreDetailsAddress().Replace("{id}", id, StringComparison.Ordinal);
        }
        return null;
    }

    public bool OpenUrl(string url)
    {
        if (url.StartsWith("market:", StringComparison.OrdinalIgnoreCase))
        {
            var page = StorePage(url);
            if (page == null)
            {
                Warn($"refused to open '{url}': a store link needs details?id= and an app identifier");
                return false;
            }
            url = page;
        }
        if (!IsOpenable(url))
        {
            Warn($"refused to open '{url}': only http, https and mailto addresses are handed to the system");
            return false;
        }
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        try
        {
            return Launch(info);
        }
        catch (Exception e)
        {
            // Without its query: a mail link carries the grown-up's whole message.
            Warn($"could not hand '{url.Split('?', 2)[0]}' to xdg-open: {e.Message}");
            return false;
        }
    }

    public void Quit() => QuitRequested = true;

    public void SendToBackground() => Raylib.MinimizeWindow();

    // The window's loop keeps the rate itself (RaylibRenderer.FrameRate): it looks at the window's events before
    // each poll, which raylib's own wait would come between.
    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    /// <summary>The app's wish that the screen stay awake; the window holds the screen saver off while a video plays.</summary>
    public bool NeverSleep { get; private set; }

    public void SetNeverSleep(bool neverSleep) => NeverSleep = neverSleep;

    private void Warn(string message)
    {
        if (Log != null) Log.Warn(message);
        else Console.Error.WriteLine("[warn] " + message);
    }
}
