/*
 * Keeps timed callbacks in one list in insertion order: Add appends, Cancel only flags, and RunDue
 * invokes what is due, then drops flagged entries. Flagging instead of removing lets an action
 * cancel calls while RunDue walks the list by index. Nothing fires until RunDue is called.
 */
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.Routines;

/// <summary>Delayed and repeating calls per component, on scaled time; due calls run in the order they were added.</summary>
public sealed class CallScheduler
{
    private sealed class Call
    {
        public required SceneComponent Owner;
        public required Action Action;
        public double DueAt;
        public double? Interval;
        public string? Name;
        /// <summary>
        /// Also set for finished one-shot calls and those whose owner has died.
        /// </summary>
        public bool Cancelled;
    }

    private readonly FrameTime _time;
    private readonly Log _log;
    private List<Call> _calls = new();
    private List<Call> _spare = new();

    internal CallScheduler(FrameTime time, Log log)
    {
        _time = time;
        _log = log;
    }

    internal void Add(SceneComponent owner, Action action, double delay, double? interval, string? name)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!owner.IsAlive) return;
        _calls.Add(new Call { Owner = owner, Action = action, DueAt = _time.Time + Math.Max(0, delay), Interval = interval, Name = name });
    }

    internal void Cancel(SceneComponent owner, string? name)
    {
        foreach (var c in _calls)
            if (ReferenceEquals(c.Owner, owner) && (name == null || c.Name == name)) c.Cancelled = true;
    }

    internal bool Has(SceneComponent owner, string? name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (name == null || c.Name == name)) return true;
        return false;
    }

    internal void RunDue()
    {
        // Calls added by an action land past this count, so even a zero delay waits for the next
        // RunDue.
        var count = _calls.Count;
        var anyDone = false;
        for (var i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || !c.Owner.IsAlive) { c.Cancelled = true; anyDone = true; continue; }
            if (_time.Time < c.DueAt - FrameTime.Epsilon) continue;
            // Stepping from the due time avoids drift: interval 1, due at 2.0 but run at 2.3, is
            // next due at 3.0. A zero or negative interval waits one fixed step from now.
            if (c.Interval is { } interval)
                c.DueAt = interval > 0 ? c.DueAt + interval : _time.Time + FrameTime.FixedStep;
            else
            {
                // Flagged before the action runs, so Has no longer counts this call from inside
                // it.
                c.Cancelled = true;
                anyDone = true;
            }
            try { c.Action(); }
            catch (Exception e) { _log.Error($"scheduled call of {c.Owner} failed: {e}"); }
        }
        if (!anyDone) return;
        // Survivors, including calls just added, are copied in order.
        _spare.Clear();
        foreach (var c in _calls)
            if (!c.Cancelled) _spare.Add(c);
        (_calls, _spare) = (_spare, _calls);
    }
}
