using System.Collections.Concurrent;

namespace Tinyplay.Engine.Threading;

/// <summary>Actions posted from any thread, run in order on the main thread by the frame loop.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();

    public void Post(Action action) => _actions.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public int Pending => _actions.Count;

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
