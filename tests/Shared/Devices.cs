using System.Diagnostics.CodeAnalysis;

namespace Tinyplay.Tests;

/// <summary>
/// Ends a test that needs something this machine lacks (a display, a sound sink, libvlc, ffmpeg). It is
/// reported as skipped, with the reason; under <c>TINYPLAY_REQUIRE_DEVICES=1</c> (set by ./test.sh) it fails
/// instead, so a run on a machine without them cannot pass by doing nothing.
/// </summary>
public static partial class Devices
{
    public const string RequireVariable = "TINYPLAY_REQUIRE_DEVICES";

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Returns when <paramref name="missing"/> is null; otherwise it says what is missing.</summary>
    public static void Require(string? missing)
    {
        if (missing != null) Missing(missing);
    }

    /// <summary>Ends the test for want of <paramref name="what"/>.</summary>
    [DoesNotReturn]
    public static void Missing(string what)
    {
        if (Required) throw new MissingDeviceException($"missing device: {what} ({RequireVariable}=1 needs every device)");
        throw new SkipTestException($"needs {what}");
    }
}

/// <summary>Thrown to end a test as skipped; <see cref="SkippingTestFramework"/> reports it so.</summary>
public sealed class SkipTestException(string reason) : Exception(reason);

public sealed class MissingDeviceException(string message) : Exception(message);
