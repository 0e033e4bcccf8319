using Tinyplay.Engine;

namespace Tinyplay.Desktop.Hosting;

/// <summary>What a run of the desktop host is asked to do.</summary>
public sealed record HostOptions
{
    public double? RunSeconds { get; init; }
    public string? ScreenshotFile { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Tinyplay";
}

/// <summary>The real window: devices from raylib, the frame loop at the target rate.</summary>
public static class WindowHost
{
    /// <summary>Opens the window, boots the app with the window's devices, runs until closed; the exit code.</summary>
    public static int Run(HostOptions options, Func<EngineDevices, EngineRuntime> boot)
    {
        Console.Error.WriteLine("The window host is not built yet; use --headless.");
        return 2;
    }
}
