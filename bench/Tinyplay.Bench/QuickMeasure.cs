/*
 * Offers two quick measurements of the main screen, each printing one line per case. Boot times
 * repeated starts by wall clock, while Run warms up a booted screen and then measures processor
 * time and allocated bytes per frame, idle and scrolling. Both boot through MainScreen and clean
 * up after each case, so every case starts with fresh folders and a fresh runtime.
 */
using Tinyplay.Engine;

namespace Tinyplay.Bench;

/// <summary>A quick look at the main screen's frame, without BenchmarkDotNet's rigour: mean cost and bytes per frame.</summary>
public static class QuickMeasure
{
    /// <summary>Boot to the first frame of the main screen, in this (warmed) process, median of 7, for 14 and 1,000 records.</summary>
    public static int Boot()
    {
        // Each size comes round twice, so the second pair shows how far the first was still
        // affected by warming up.
        foreach (var records in new[] { 14, 1000, 14, 1000 })
        {
            var times = new List<double>();
            for (var run = 0; run < 7; run++)
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                var (runtime, clock, resources, data) = MainScreen.Boot(records, new Tinyplay.Engine.NoInput(), new NoDraw(), stopAtFirstMainFrame: true);
                // The stopwatch also covers making the catalogue's folder, which is the bench's
                // own work, so that share is taken off. LastCatalogueMs holds only the latest
                // boot's value and must be read before the next one.
                times.Add(watch.Elapsed.TotalMilliseconds - MainScreen.LastCatalogueMs);
                MainScreen.Clean(runtime, resources, data);
            }
            times.Sort();
            // Index 3 of the seven sorted times is the median, so one slow first run does not
            // shift it.
            Console.WriteLine($"records={records,5} boot to first main-screen frame {times[3],7:F1} ms (min {times[0]:F1})");
        }
        return 0;
    }

    public static int Run()
    {
        foreach (var records in new[] { 14, 200, 1000 })
            foreach (var scrolling in new[] { false, true })
            {
                var (runtime, clock, resources, data) = MainScreen.Boot(records, scrolling ? new SweepInput() : new NoInput(), new NoDraw());
                void Frames(int n)
                {
                    for (var i = 0; i < n; i++)
                    {
                        clock.Advance(1.0 / 60);
                        runtime.Frame();
                    }
                }
                Frames(600);
                // This thread's processor time, median of 15 batches: on a shared machine wall time also counts the neighbours.
                const int batch = 120, batches = 15;
                var costs = new double[batches];
                // The long warm-up comes after the costs array is made and before the byte counter
                // is read, so neither start-up nor the array counts as frame allocation.
                Frames(6000);
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var b = 0; b < batches; b++)
                {
                    var start = ThreadCpu.Seconds();
                    Frames(batch);
                    // Seconds become milliseconds per frame: 0.06 s over a batch of 120 gives 0.5
                    // ms.
                    costs[b] = (ThreadCpu.Seconds() - start) * 1000 / batch;
                }
                Array.Sort(costs);
                var ms = costs[batches / 2];
                // Bytes are averaged over all 1,800 measured frames, not taken from the median
                // batch.
                var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(batch * batches);
                Console.WriteLine($"records={records,5} {(scrolling ? "scrolling" : "idle     ")} {ms * 1000,8:F1} us cpu/frame {bytes,9:F1} B/frame " +
                                  $"routines={runtime.Routines.Count} visited={runtime.Ui.ObjectsLaidOut} drawn={runtime.Ui.Nodes.Count} " +
                                  $"remeasured={runtime.FindComponent<Playlist>()?.bigThumbnailParent?.Rebuilds}");
                // TINYPLAY_BENCH_ALLOCS=1: which frames of one sweep allocate, and how much.
                if (Environment.GetEnvironmentVariable("TINYPLAY_BENCH_ALLOCS") == "1" && scrolling)
                {
                    // One full cycle of SweepInput is 284 snapshots: two directions of 1 press,
                    // 100 moves, 1 release and 40 waiting frames. Frame f0 is wherever the cycle
                    // stands by now, not necessarily its start.
                    for (var f = 0; f < 284; f++)
                    {
                        var a0 = GC.GetAllocatedBytesForCurrentThread();
                        Frames(1);
                        var a = GC.GetAllocatedBytesForCurrentThread() - a0;
                        if (a > 0) Console.Write($" f{f}:{a}");
                    }
                    Console.WriteLine();
                }
                MainScreen.Clean(runtime, resources, data);
            }
        return 0;
    }
}
/// <summary>
/// Reads the calling thread's processor time from libc, so a difference is only meaningful between
/// two calls on the same thread.
/// </summary>
internal static class ThreadCpu
{
    /// <summary>
    /// The native call writes straight into this struct, so the order and width of its fields must
    /// match the C one.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuTimeClock = 3; // CLOCK_THREAD_CPUTIME_ID

    public static double Seconds()
    {
        ClockGetTime(ThreadCpuTimeClock, out var t);
        // For example, 2 seconds and 500,000,000 nanoseconds give 2.5.
        return t.Seconds + t.Nanoseconds / 1e9;
    }
}
