using Tinyplay.Engine.Time;
using System.Collections;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.Routines;

/// <summary>
/// Runs every routine of a runtime in the order they were started. A routine started during a pass
/// first runs in the next pass; one waiting for the end of the frame runs after drawing.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly FrameTime _time;
    private List<RoutineHandle> _routines = new();
    private List<RoutineHandle> _spare = new();
    private readonly Dictionary<SceneComponent, List<RoutineHandle>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private long _pass;
    private int _pausedListed;

    internal RoutineScheduler(FrameTime time, Log log)
    {
        _time = time;
        Log = log;
    }

    internal Log Log { get; }

    /// <summary>The routines stepped each pass (paused ones are not).</summary>
    public int Count => _routines.Count - _pausedListed;

    internal RoutineHandle Start(SceneComponent owner, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        var handle = new RoutineHandle(this, owner, body, name) { StartedInPass = _pass };
        if (!owner.IsAlive || !owner.Object.ActiveInHierarchy)
        {
            // Like a routine on a deactivated owner: it never runs.
            handle.Stop();
            return handle;
        }
        _routines.Add(handle);
        if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<RoutineHandle>();
        list.Add(handle);
        return handle;
    }

    internal void StopAll(SceneComponent owner)
    {
        if (!_byOwner.Remove(owner, out var list)) return;
        foreach (var r in list) r.Stop();
    }

    internal void StopByName(SceneComponent owner, string name)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        // Taken first: stopping a paused routine that has left the pass list takes it out of this one. In the
        // order they were started, so their finally blocks run in that order.
        var named = list.Where(r => r.Name == name).ToArray();
        foreach (var r in named) r.Stop();
    }

    internal void Paused(RoutineHandle r)
    {
        if (r.Listed) _pausedListed++;
    }

    internal void Resumed(RoutineHandle r)
    {
        if (r.Listed)
        {
            _pausedListed--;
            return;
        }
        r.Listed = true;
        r.StartedInPass = _pass;
        _routines.Add(r);
    }

    // A paused routine that was stopped: one still listed leaves at the next pass; one that left never comes back.
    internal void StoppedWhilePaused(RoutineHandle r)
    {
        if (r.Listed)
        {
            _pausedListed--;
            return;
        }
        if (!_byOwner.TryGetValue(r.Owner, out var list)) return;
        list.Remove(r);
        if (list.Count == 0) _byOwner.Remove(r.Owner);
    }

    internal void RunPass()
    {
        _pass++;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.IsPaused || r.StartedInPass >= _pass || r.Wait == RoutineHandle.WaitKind.EndOfFrame) continue;
            if (r.IsDue(_time)) r.Step(_time, Log);
        }
        Compact();
    }

    internal void RunEndOfFrame()
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && !r.IsPaused && r.Wait == RoutineHandle.WaitKind.EndOfFrame && r.StartedInPass < _pass) r.Step(_time, Log);
        }
        Compact();
    }

    private void Compact()
    {
        var any = _pausedListed > 0;
        for (var i = 0; i < _routines.Count && !any; i++)
            if (!_routines[i].IsRunning) any = true;
        if (!any) return;
        _spare.Clear();
        foreach (var r in _routines)
        {
            if (r.IsRunning && !r.IsPaused) _spare.Add(r);
            else if (r.IsRunning)
            {
                // Paused: it leaves the list, still owned, until resumed.
                r.Listed = false;
                _pausedListed--;
            }
            else if (_byOwner.TryGetValue(r.Owner, out var list))
            {
                list.Remove(r);
                if (list.Count == 0) _byOwner.Remove(r.Owner);
            }
        }
        (_routines, _spare) = (_spare, _routines);
    }
}
