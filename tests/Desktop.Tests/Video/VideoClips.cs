/*
 * Builds the video files the tests play, and the reference pictures and durations they are checked
 * against, by running ffmpeg and ffprobe as child processes. The constructor goes through the
 * clips in order, and each one is built only when its file is not yet in the versioned temp
 * folder. Some clips are encoded from ffmpeg's generated sources, others are cut or copied from
 * clips made earlier. A static helper finds the tools, runs them and turns a failing exit code
 * into an exception.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tinyplay.Desktop.Tests.Video;

/// <summary>
/// Test clips made with ffmpeg on first use and kept in a temp folder across runs. Null members mean
/// ffmpeg is not there; tests then skip.
/// </summary>
public sealed class VideoClips
{
    // Bump when the recipes change, so stale clips are not reused.
    private const string Version = "v3";

    /// <summary>
    /// The order matters: the cut and turned clips read files made earlier here. Without the tools
    /// the folder is not created and the clip paths stay empty, so check Problem before using one.
    /// </summary>
    public VideoClips()
    {
        Folder = Path.Combine(Path.GetTempPath(), $"tinyplay-video-clips-{Version}");
        if (!Tool.Exists("ffmpeg") || !Tool.Exists("ffprobe"))
        {
            Problem = "ffmpeg/ffprobe not installed";
            return;
        }
        Directory.CreateDirectory(Folder);
        Small = Make("small.mp4", "-f lavfi -i smptebars=size=320x180:rate=30 -f lavfi -i sine=frequency=440:sample_rate=48000 -t 2 -c:v libx264 -pix_fmt yuv420p -c:a aac -shortest");
        Hd = Make("hd.mp4", "-f lavfi -i testsrc2=size=1280x720:rate=30 -f lavfi -i sine=frequency=440:sample_rate=48000 -t 10 -c:v libx264 -preset veryfast -g 30 -pix_fmt yuv420p -c:a aac -shortest");
        Silent = Make("silent.mp4", "-f lavfi -i smptebars=size=320x180:rate=30 -t 2 -c:v libx264 -pix_fmt yuv420p -an");
        // Like the app's sample clips: a plain field with a moving shape, 12 s, its index before its data.
        Sample = Make("sample.mp4", "-f lavfi -i color=c=0x3366cc:s=640x360:r=25:d=12 -f lavfi -i color=c=yellow:s=70x70:r=25:d=12 -f lavfi -i sine=frequency=440:sample_rate=44100:d=12 -filter_complex [0][1]overlay=x='270+200*sin(2*PI*t/4)':y=150,format=yuv420p[v] -map [v] -map 2:a -c:v libx264 -preset veryfast -crf 26 -g 50 -c:a aac -b:a 96k -shortest -movflags +faststart");
        // The first 60 KiB hold the index, which +faststart put in front, so the full 12 s length
        // can still be read though most of the pictures are gone.
        SampleHead = Derive("sample-head.mp4", path => File.WriteAllBytes(path, File.ReadAllBytes(Sample)[..(60 * 1024)]));
        OneFrame = Make("one-frame.mp4", "-f lavfi -i testsrc2=size=320x180:rate=25 -frames:v 1 -c:v libx264 -pix_fmt yuv420p");
        // Stored 640x360, shown turned a quarter: ffmpeg writes the turn only when it copies the stream.
        var stored = Make("unturned.mp4", "-f lavfi -i testsrc2=size=640x360:rate=25 -t 2 -c:v libx264 -pix_fmt yuv420p");
        Rotated = Make("rotated.mp4", $"-i \"{stored}\" -c copy -metadata:s:v:0 rotate=90");
        // Made without +faststart, the hd clip has its index at the end, so this half has lost it.
        Truncated = Derive("truncated.mp4", path => File.WriteAllBytes(path, File.ReadAllBytes(Hd)[..(int)(new FileInfo(Hd).Length / 2)]));
        // The fixed seed gives the same 256 KiB of noise on every machine.
        Random = Derive("random.mp4", path =>
        {
            var bytes = new byte[256 * 1024];
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        });
    }

    public string Folder { get; }
    public string? Problem { get; }
    public string Small { get; } = "";
    public string Hd { get; } = "";
    public string Silent { get; } = "";
    public string Sample { get; } = "";
    public string SampleHead { get; } = "";
    public string OneFrame { get; } = "";
    public string Rotated { get; } = "";
    public string Truncated { get; } = "";
    public string Random { get; } = "";
    public string Missing => Path.Combine(Folder, "no-such-clip.mp4");

    /// <summary>A clip by the name tests give it in their tables.</summary>
    public string this[string name] => name switch
    {
        "small" => Small,
        "hd" => Hd,
        "silent" => Silent,
        "sample" => Sample,
        "sample-head" => SampleHead,
        "one-frame" => OneFrame,
        "rotated" => Rotated,
        "truncated" => Truncated,
        "random" => Random,
        "missing" => Missing,
        _ => throw new ArgumentException($"no clip '{name}'"),
    };

    /// <summary>The duration ffprobe reads from the container, in seconds.</summary>
    public static double ProbeDuration(string path)
    {
        // csv=p=0 drops the section name, leaving a bare number to parse.
        var text = Tool.Run("ffprobe", $"-v error -show_entries format=duration -of csv=p=0 \"{path}\"");
        return double.Parse(text.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>ffmpeg's own decode of the picture at <paramref name="seconds"/>, packed RGBA.</summary>
    public static byte[] DecodeRgba(string path, double seconds, (int Width, int Height)? scaledTo = null)
    {
        // The pattern matches only a non-null size; null leaves the picture at its own size.
        var scale = scaledTo is var (w, h) ? $"-vf scale={w}:{h}:flags=bicubic " : "";
        var output = Path.Combine(Path.GetTempPath(), $"tinyplay-ref-{Guid.NewGuid():N}.rgba");
        try
        {
            // The time is rounded to milliseconds, so 1/30 s is passed as 0.033. A 320x180 picture
            // comes back as 320 * 180 * 4 = 230400 bytes.
            Tool.Run("ffmpeg", string.Create(CultureInfo.InvariantCulture,
                $"-v error -y -ss {seconds:0.###} -i \"{path}\" -frames:v 1 {scale}-f rawvideo -pix_fmt rgba \"{output}\""));
            return File.ReadAllBytes(output);
        }
        finally
        {
            // Also runs when ffmpeg failed; deleting a file that was never written does not throw.
            File.Delete(output);
        }
    }

    /// <summary>
    /// The format is named outright because the path ffmpeg gets ends in .part, which tells it
    /// nothing.
    /// </summary>
    private string Make(string name, string recipe) =>
        Derive(name, path => Tool.Run("ffmpeg", $"-v error -y {recipe} -f mp4 \"{path}\""));

    /// <summary>
    /// Builds under a name of this process's own and moves the result into place, so a build that
    /// throws never leaves a half-written clip to be reused. An existing file is taken as it is,
    /// which is why a changed recipe needs a new Version.
    /// </summary>
    private string Derive(string name, Action<string> build)
    {
        var path = Path.Combine(Folder, name);
        if (File.Exists(path)) return path;
        var partial = path + $".{Environment.ProcessId}.part";
        build(partial);
        File.Move(partial, path, overwrite: true);
        return path;
    }
}

internal static class Tool
{
    public static bool Exists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    /// <summary>Whether <paramref name="tool"/> ends well, its output dropped.</summary>
    public static bool RunsQuietly(string tool, string arguments)
    {
        try
        {
            Run(tool, arguments);
            return true;
        }
        catch (InvalidOperationException)
        {
            // Only a run that failed counts as false. A tool that cannot be started throws a
            // different exception, which passes through, so check that it exists first.
            return false;
        }
    }

    public static string Run(string tool, string arguments)
    {
        var start = new ProcessStartInfo(tool, arguments) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start)!;
        // Both pipes are drained while the tool runs; one left unread could fill up and block it
        // until the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} {arguments} failed: {stderr.Result}");
        return stdout.Result;
    }
}
