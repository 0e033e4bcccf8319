using Tinyplay.Testing;
using Tinyplay.Engine;
using Tinyplay.Engine.Time;

// Commands that write until killed; each prints a line the test waits for before it kills.
switch (args.FirstOrDefault())
{
    case "write-loop" when args.Length == 4:
        {
            // Rewrites one item's video over and over, each round with bytes of its own value.
            FileUtils.DataFolder = args[1];
            FileUtils.Log = new Log(_ => { });
            var media = new RecordingMedia(args[2]);
            var bytes = new byte[int.Parse(args[3])];
            for (var round = 1; ; round++)
            {
                Array.Fill(bytes, (byte)round);
                Console.WriteLine($"writing {round}");
                var error = FileUtils.WriteFile(media, FileUtils.GetVideoFilePath(media), bytes);
                if (error != "") Console.WriteLine("failed " + error);
            }
        }
    case "stream" when args.Length == 4:
        {
            // Streams a slow body to an item's video and says when the first bytes are on the disk.
            FileUtils.DataFolder = args[1];
            FileUtils.Log = new Log(_ => { });
            var media = new RecordingMedia(args[2]);
            var clock = new ManualClock();
            var runtime = new EngineRuntime(EngineDevices.Headless(clock));
            var runner = runtime.CreateObject("runner").AddComponent<RoutineRunner>();
            var target = FileUtils.GetVideoFilePath(media);
            var finished = false;
            var told = false;
            new DownloadService(runner).DownloadVideoToFile(args[3], target, () => finished = true, _ => finished = true, _ => { });
            new FrameStepper(runtime, clock).WaitFor(() =>
            {
                if (!told && File.Exists(FileUtils.GetPartialPath(target)) && new FileInfo(FileUtils.GetPartialPath(target)).Length > 0)
                {
                    Console.WriteLine("receiving");
                    told = true;
                }
                return finished;
            }, realSeconds: double.PositiveInfinity, pause: TimeSpan.FromMilliseconds(5));
            Console.WriteLine("finished");
            return 0;
        }
    case "promo-write-loop" when args.Length == 2:
        {
            // Replaces the promotion cache over and over, each round with other apps and pictures of other sizes.
            FileUtils.DataFolder = args[1];
            FileUtils.Log = new Log(_ => { });
            var noise = new Random(7);
            for (var round = 1; ; round++)
            {
                string[] names = ["Keep", round % 2 == 0 ? "Even" : "Odd", "Last"];
                var list = names.Select(n => new promo.PromoApp(n, "", "", "https://store.example/" + n, "", "", null)).ToArray();
                var pictures = Enumerable.Range(0, 6).Select(i => NoisePng(noise, 300 + round % 2, 200 + i)).ToArray();
                Console.WriteLine($"writing {round}");
                if (promo.PromoApps.ReplaceCache(list, Enumerable.Repeat("", 6).ToArray(), pictures) == null) Console.WriteLine("failed");
            }
        }
    default:
        Console.Error.WriteLine("usage: DownloadChild write-loop DATA NAME SIZE | stream DATA NAME URL | promo-write-loop DATA");
        return 64;
}

static byte[] NoisePng(Random random, int width, int height)
{
    var pixels = new byte[width * height * 4];
    random.NextBytes(pixels);
    using var output = new MemoryStream();
    new StbImageWriteSharp.ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
    return output.ToArray();
}
