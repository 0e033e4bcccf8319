using System.Collections.Concurrent;

namespace Tinyplay.Engine.Threading;

/// <summary>Actions posted from any thread, run in order on the main thread by the frame loop.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();
    private readonly ManualResetEventSlim _posted = new();

    public void Post(Action action)
    {
        _actions.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));
        _posted.Set();
    }

    public int Pending => _actions.Count;

    /// <summary>
    /// Waits until something is waiting to be run, at most <paramref name="timeout"/>; true when something is. For a
    /// host or test with nothing to do until another thread's work arrives.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout)
    {
        _posted.Reset();
        return !_actions.IsEmpty || _posted.Wait(timeout);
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
