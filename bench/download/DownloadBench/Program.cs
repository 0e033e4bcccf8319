using Tinyplay.Testing;
using System.Diagnostics;
using System.Globalization;
using Tinyplay.Engine;
using Tinyplay.Engine.Time;

// DownloadBench URL WARM_URL DATA_DIR file|memory
// Runs the frame loop at 60 frames a second while one video downloads; prints one line of figures.
if (args.Length != 4 || args[3] is not ("file" or "memory"))
{
    Console.Error.WriteLine("usage: DownloadBench URL WARM_URL DATA_DIR file|memory");
    return 64;
}
var (url, warmUrl, data, mode) = (args[0], args[1], args[2], args[3]);
FileUtils.DataFolder = data;
FileUtils.Log = new Log(line => Console.Error.WriteLine(line));
var media = new RecordingMedia("bench");
var target = FileUtils.GetVideoFilePath(media);
var clock = new ManualClock();
var runtime = new EngineRuntime(EngineDevices.Headless(clock), FileUtils.Log);
var runner = runtime.CreateObject("runner").AddComponent<RoutineRunner>();
var service = new DownloadService(runner);

// Warm the shared client and the JIT on a tiny request, so the baseline is the app at rest.
var warm = false;
service.DownloadVideo(warmUrl, _ => warm = true, _ => warm = true, null);
RunFrames(() => warm);
// The first run is the app's first download after launch (code not yet optimised); the second, a later one.
for (var run = 1; run <= 2; run++)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    var idle = ReadStatus("VmRSS");
    ResetPeak();
    string? error = null;
    var finished = false;
    var watch = Stopwatch.StartNew();
    if (mode == "file")
    {
        service.DownloadVideoToFile(url, target, () => finished = true, e => (error, finished) = (e, true), null);
    }
    else
    {
        service.DownloadVideo(url, bytes =>
        {
            var written = FileUtils.WriteFile(media, target, bytes);
            if (written != "") error = written;
            finished = true;
        }, e => (error, finished) = (e, true), null);
    }
    var frames = RunFrames(() => finished);
    watch.Stop();
    var peak = ReadStatus("VmHWM");
    if (error != null)
    {
        Console.Error.WriteLine("download failed: " + error);
        return 1;
    }
    var size = new FileInfo(target).Length;
    File.Delete(target);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"run={run} mode={mode} bytes={size} seconds={watch.Elapsed.TotalSeconds:0.000} MBps={size / 1e6 / watch.Elapsed.TotalSeconds:0.0} " +
        $"frames={frames} idle_rss_mb={idle / 1e6:0.0} peak_rss_mb={peak / 1e6:0.0} peak_above_idle_ratio={(peak - idle) / (double)size:0.000}"));
}
return 0;

int RunFrames(Func<bool> done)
{
    var pace = Stopwatch.StartNew();
    var count = 0;
    while (!done())
    {
        runtime.Frame();
        clock.Advance(1.0 / 60);
        count++;
        var next = count * (1000.0 / 60);
        var wait = next - pace.Elapsed.TotalMilliseconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
    }
    return count;
}

// Bytes of a /proc/self/status line (given in kB).
static long ReadStatus(string key)
{
    foreach (var line in File.ReadLines("/proc/self/status"))
        if (line.StartsWith(key + ":", StringComparison.Ordinal))
            return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    return 0;
}

// Writing 5 to clear_refs resets the peak resident size to the current one.
static void ResetPeak()
{
    try
    {
        File.WriteAllText("/proc/self/clear_refs", "5");
    }
    catch (IOException)
    {
    }
}


