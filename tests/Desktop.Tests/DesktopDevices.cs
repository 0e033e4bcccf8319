/*
 * Lets a test demand a display or a decoding libvlc; each check hands Require null when the device
 * is there, or a phrase naming what is missing.
 */
using Tinyplay.Desktop.Hosting;
using Tinyplay.Desktop.Video;
using Tinyplay.Engine;

namespace Tinyplay.Tests;

public static partial class Devices
{
    public static void RequireDisplay() => Require(WindowHost.HasDisplay ? null : "a display (run under xvfb-run -a)");

    /// <summary>libvlc that decodes: its library and plugins, proved on its own built-in clip once per run.</summary>
    public static void RequireLibVlc() => Require(LibVlcMissing.Value);

    private static readonly Lazy<string?> LibVlcMissing = new(() =>
    {
        using var backend = VlcVideoBackend.TryCreate(new Log(_ => { }), "--aout=adummy");
        if (backend == null) return "libvlc (libvlc-dev and vlc-plugin-base)";
        backend.StartWarmUp();
        // Wait gives false after 15 seconds, and && then skips Result, which would block on the
        // unfinished task.
        var decoded = backend.WarmUp.Wait(TimeSpan.FromSeconds(15)) && backend.WarmUp.Result;
        return decoded ? null : "libvlc's plugins (libvlc loaded but decoded no picture of its own clip)";
    });
}
