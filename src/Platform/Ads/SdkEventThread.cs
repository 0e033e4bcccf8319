using System.Collections.Concurrent;

namespace Tinyplay.Platform.Ads;

/// <summary>
/// The one thread the stand-in SDKs raise their worker-thread events on, as the phone SDKs have their own. Not the
/// thread pool: libvlc's stops and file writes block pool threads, and an event queued behind them held the frame.
/// </summary>
internal static class SdkEventThread
{
    private static readonly BlockingCollection<Action> Queue = new();
    private static readonly Lazy<Thread> Worker = new(Start);

    /// <summary>Runs <paramref name="work"/> on the SDK thread; false when it has not finished within <paramref name="wait"/>.</summary>
    public static bool Run(Action work, TimeSpan wait)
    {
        _ = Worker.Value;
        // Not disposed: the worker may set it after the caller stopped waiting, and a handle whose kernel event
        // was never asked for holds nothing to free.
        var done = new ManualResetEventSlim();
        Queue.Add(() =>
        {
            try { work(); }
            finally { done.Set(); }
        });
        return done.Wait(wait);
    }

    private static Thread Start()
    {
        var thread = new Thread(() =>
        {
            foreach (var work in Queue.GetConsumingEnumerable()) work();
        }) { IsBackground = true, Name = "ad SDK events" };
        thread.Start();
        return thread;
    }
}
