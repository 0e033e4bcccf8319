using System.Collections;
using Tinyplay.Engine.Routines;

namespace Tinyplay.Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle, in order:
/// <list type="number">
/// <item><see cref="OnCreate"/> when added to an active object (else when the object first becomes active);</item>
/// <item><see cref="OnEnable"/> right after creation and whenever it becomes enabled and active again;</item>
/// <item><see cref="OnStart"/> once, in the start phase of the first frame that begins after it was added
///   (a component added during that phase or later in the frame starts in the next frame);</item>
/// <item><see cref="OnFixedUpdate"/> at 50 Hz, <see cref="OnUpdate"/> every frame, <see cref="OnLateUpdate"/> after
///   the routine pass, all only once started, enabled and active;</item>
/// <item><see cref="OnDisable"/> when disabled, deactivated or destroyed while enabled;</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which <see cref="Destroy"/> was called.</item>
/// </list>
/// Within one phase components run in the order they were added. <see cref="OnAppPause"/>, <see cref="OnAppFocus"/>
/// and <see cref="OnAppQuit"/> come from the host, on the main thread.
/// </summary>
public abstract class SceneComponent
{
    private SceneObject? _object;
    private bool _enabled = true;

    public SceneObject Object => _object ?? throw new InvalidOperationException("The component is not attached.");
    public EngineRuntime Runtime => Object.Runtime;
    public Log Log => Runtime.Log;

    /// <summary>False once destroyed, directly or with its object.</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool Created { get; private set; }
    internal bool Started { get; set; }
    internal bool WaitingToStart { get; set; }
    internal bool DisableOnRemoval { get; private set; }
    internal bool Finished { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || !IsAlive) return;
            _enabled = value;
            if (!Created || !Object.ActiveInHierarchy) return;
            if (value)
            {
                Runtime.Invoke(this, static c => c.OnEnable());
                Runtime.QueueStart(this);
            }
            else Runtime.Invoke(this, static c => c.OnDisable());
        }
    }

    /// <summary>Enabled, alive and on an active object.</summary>
    public bool IsActiveAndEnabled => IsAlive && _enabled && Created && Object.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }

    /// <summary>Removes only this component; its object stays.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        MarkDestroyed(_object != null && Object.ActiveInHierarchy);
        Runtime.QueueRemoval(this);
    }

    /// <summary>Starts a routine owned by this component; it first runs in the next routine pass.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine, string? name = null) =>
        Runtime.Routines.Start(this, routine, name);

    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>Stops every routine of this component that was started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name) => Runtime.Routines.StopByName(this, name);

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> scaled seconds.</summary>
    public void Schedule(Action action, double delay, string? name = null) =>
        Runtime.Scheduler.Add(this, action, delay, null, name);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="interval"/> scaled seconds.</summary>
    public void ScheduleRepeating(Action action, double delay, double interval, string? name = null) =>
        Runtime.Scheduler.Add(this, action, delay, interval, name);

    /// <summary>Cancels the pending calls of this component, all of them or those of one name.</summary>
    public void CancelScheduled(string? name = null) => Runtime.Scheduler.Cancel(this, name);

    public bool IsScheduled(string? name = null) => Runtime.Scheduler.Has(this, name);

    internal void Attach(SceneObject obj)
    {
        if (_object != null) throw new InvalidOperationException("A component belongs to one object.");
        _object = obj;
    }

    internal void MarkCreated() => Created = true;

    internal void MarkDestroyed(bool wasActive)
    {
        if (!IsAlive) return;
        DisableOnRemoval = Created && wasActive && _enabled;
        IsAlive = false;
        _object?.Runtime.Routines.StopAll(this);
        _object?.Runtime.Scheduler.Cancel(this, null);
    }

    public override string ToString() => $"{GetType().Name} on {_object?.Name}";
}
