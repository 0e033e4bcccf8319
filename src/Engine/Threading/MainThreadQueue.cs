using System.Collections.Concurrent;

namespace Tinyplay.Engine.Threading;

/// <summary>Actions posted from any thread, run in order on the main thread by the frame loop.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();
    private readonly object _posted = new();

    public void Post(Action action)
    {
        _actions.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));
        lock (_posted) Monitor.PulseAll(_posted);
    }

    public int Pending => _actions.Count;

    /// <summary>
    /// Waits until something is waiting to be run, at most <paramref name="timeout"/>; true when something is. For a
    /// host or test with nothing to do until another thread's work arrives.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        lock (_posted)
        {
            // A post after this test has to wait for the lock, which the wait gives up: its pulse is not missed.
            if (!_actions.IsEmpty) return true;
            return Monitor.Wait(_posted, timeout) || !_actions.IsEmpty;
        }
    }

    /// <summary>Runs what was queued before the call; actions queued meanwhile wait for the next drain.</summary>
    internal void Drain(Log log)
    {
        var count = _actions.Count;
        for (var i = 0; i < count && _actions.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { log.Error($"main-thread action failed: {e}"); }
        }
    }
}
