using Tinyplay.Engine.Time;
using System.Collections;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.Routines;

/// <summary>A running routine: a stack of enumerators (nested routines run inline) and what it waits for.</summary>
public sealed class RoutineHandle
{
    internal enum WaitKind { NextPass, ScaledTime, RealTime, EndOfFrame, Operation, Routine, Task }

    private readonly RoutineScheduler _scheduler;
    private readonly Stack<IEnumerator> _stack = new();
    private bool _stepping;
    private bool _disposePending;

    internal WaitKind Wait;
    internal double WaitUntil;
    internal IAsyncOperation? WaitOperation;
    internal RoutineHandle? WaitRoutine;
    internal Task? WaitTask;
    internal long StartedInPass;

    internal RoutineHandle(RoutineScheduler scheduler, SceneComponent owner, IEnumerator body, string? name)
    {
        _scheduler = scheduler;
        Owner = owner;
        Name = name;
        _stack.Push(body);
    }

    public SceneComponent Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Resting: still running (it ends with its owner, and can be stopped), but not stepped until resumed.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Whether the scheduler's pass list holds it (a paused one leaves the list at the next pass).</summary>
    internal bool Listed = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (IsPaused) _scheduler.StoppedWhilePaused(this);
        if (_stepping) _disposePending = true;
        else DisposeAll();
    }

    /// <summary>
    /// Rests the routine where it is, at no cost per frame: it is not stepped, and whatever it waits for is
    /// looked at again only once resumed. For work that only matters while it shows.
    /// </summary>
    public void Pause()
    {
        if (!IsRunning || IsPaused) return;
        IsPaused = true;
        _scheduler.Paused(this);
    }

    /// <summary>Steps it again from the next routine pass on.</summary>
    public void Resume()
    {
        if (!IsRunning || !IsPaused) return;
        IsPaused = false;
        _scheduler.Resumed(this);
    }

    /// <summary>Advances until the next wait; false when the routine has ended.</summary>
    internal bool Step(FrameTime time, Log log)
    {
        _stepping = true;
        try
        {
            while (IsRunning && _stack.Count > 0)
            {
                var top = _stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    log.Error($"routine {Name ?? top.GetType().Name} of {Owner} failed: {e}");
                    IsRunning = false;
                    break;
                }
                if (!IsRunning) break;
                if (!moved)
                {
                    (_stack.Pop() as IDisposable)?.Dispose();
                    continue;
                }
                if (Accept(top.Current, time)) return true;
            }
            IsRunning = false;
            return false;
        }
        finally
        {
            _stepping = false;
            if (!IsRunning) DisposeAll();
        }
    }

    // Returns false when the yielded value was a nested enumerator, so stepping goes on inline.
    private bool Accept(object? yielded, FrameTime time)
    {
        WaitOperation = null;
        WaitRoutine = null;
        WaitTask = null;
        switch (yielded)
        {
            case null:
                Wait = WaitKind.NextPass;
                return true;
            case WaitSeconds s:
                Wait = WaitKind.ScaledTime;
                WaitUntil = time.Time + s.Seconds;
                return true;
            case WaitRealSeconds r:
                Wait = WaitKind.RealTime;
                WaitUntil = time.RealTime + r.Seconds;
                return true;
            case WaitEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                return true;
            case RoutineHandle h:
                Wait = WaitKind.Routine;
                WaitRoutine = h;
                return true;
            case IAsyncOperation op:
                Wait = WaitKind.Operation;
                WaitOperation = op;
                return true;
            case Task t:
                Wait = WaitKind.Task;
                WaitTask = t;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            default:
                Wait = WaitKind.NextPass;
                return true;
        }
    }

    internal bool IsDue(FrameTime time) => Wait switch
    {
        WaitKind.NextPass => true,
        WaitKind.ScaledTime => time.Time >= WaitUntil - FrameTime.Epsilon,
        WaitKind.RealTime => time.RealTime >= WaitUntil - FrameTime.Epsilon,
        WaitKind.Operation => WaitOperation!.IsDone,
        WaitKind.Routine => !WaitRoutine!.IsRunning,
        WaitKind.Task => WaitTask!.IsCompleted,
        _ => false,
    };

    private void DisposeAll()
    {
        _disposePending = false;
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { _scheduler.Log.Error($"routine {Name} cleanup failed: {ex}"); }
        }
    }

    internal bool DisposePending => _disposePending;
}
