using Tinyplay.App;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Desktop.Rendering;

namespace Tinyplay.Bench.AdsFrames;

/// <summary>
/// Frame time of the app in the real window while a video plays with a banner under it, the frame rate unlimited.
/// Only frames that drew a picture count: a frame that asks for exactly the last picture does no drawing at all.
/// The clip is put where a download leaves it, the run is a later one (network banners from the first video),
/// and the first tile is chosen on the main thread once the list is up. Prints median, p95 and max.
/// With "none" as the fifth argument no banner network is listed: the same video without a banner, to compare.
/// Usage: AdsFrames clip.mp4 [seconds=8] [width=1280] [height=720] [banner|none]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var clip = args[0];
        var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 8;
        var width = args.Length > 2 ? int.Parse(args[2]) : 1280;
        var height = args.Length > 3 ? int.Parse(args[3]) : 720;
        var withBanner = args.Length <= 4 || args[4] != "none";
        var data = Directory.CreateTempSubdirectory("tinyplay-ads-frames-").FullName;
        var video = Path.Combine(data, "PlayLocalFolder", "abc_song", "abc_song.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(video)!);
        File.Copy(clip, video);
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            """{"bgmusic": {"int": 0}, "sound": {"int": 0}, "autoplay": {"int": 1}, "SessionCounter": {"int": 3}}""");
        if (!withBanner)
        {
            Directory.CreateDirectory(Path.Combine(data, ".platform"));
            File.WriteAllText(Path.Combine(data, ".platform", "remote-config.json"), """{"BANNER_NETWORKS_KEY": "none"}""");
        }
        var times = new List<double>();
        string? banner = null;
        var chosen = false;
        var unlimited = false;
        var drawn = 0;
        try
        {
            var code = WindowHost.Run(new HostOptions { RunSeconds = seconds + 4, Width = width, Height = height, OnFrame = (r, t) =>
            {
                var playlist = r.FindComponent<Playlist>();
                if (!chosen && playlist != null && r.Time.RealTime > 2.5)
                {
                    chosen = true;
                    playlist.OnMediaClicked(playlist.videoThumbnails.First(m => m.GetMediaStatus() == MediaStatus.PLAY));
                }
                var playing = r.FindComponent<VideoPlayerManager>()?.videoPlayer?.Frame.HasPicture == true;
                var up = r.Roots.FirstOrDefault(o => o.IsAlive && o.ActiveInHierarchy && (o.Name.StartsWith("AdBanner:") || o.Name == "LocalBanner"));
                if (!playing || (withBanner && up == null)) return;
                banner ??= up?.Name ?? "no banner";
                var renderer = (RaylibRenderer)r.Devices.Renderer;
                var drew = renderer.FramesDrawn != drawn;
                drawn = renderer.FramesDrawn;
                if (!unlimited)
                {
                    TinyplayApp.Services.SetTargetFrameRate(0);
                    unlimited = true;
                    return;
                }
                if (drew) times.Add(t * 1000);
            } }, d => TinyplayApp.Boot(d, new AppOptions { DataFolder = data }));
            if (code != 0) return code;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        var measured = times.Skip(30).Order().ToArray();
        if (measured.Length == 0)
        {
            Console.Error.WriteLine("no frames with a playing video and a banner");
            return 1;
        }
        double At(double q) => measured[Math.Min(measured.Length - 1, (int)Math.Ceiling(q * measured.Length) - 1)];
        Console.WriteLine($"video, {banner}: window={width}x{height} frames={measured.Length} median={At(0.5):F2} ms p95={At(0.95):F2} ms max={measured[^1]:F2} ms");
        return 0;
    }
}
