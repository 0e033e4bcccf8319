using Tinyplay.Engine.Host;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Threading;
using Tinyplay.Engine.Time;

namespace Tinyplay.Engine;

/// <summary>
/// One running app: its scene, components, routines and frame loop. <see cref="Frame"/> does, in order:
/// read input, drain the main-thread queue, fixed updates (catching up, capped), start pending components,
/// updates, the routine pass and due scheduled calls, late updates, draw, end-of-frame routines,
/// removal of destroyed objects, and completion of a pending scene load.
/// </summary>
public sealed class EngineRuntime
{
    /// <summary>Destroy callbacks that destroy more are followed this many rounds a frame, so a cycle cannot hang the frame.</summary>
    public const int MaxRemovalRounds = 16;

    private readonly EngineDevices _devices;
    private readonly List<SceneObject> _roots = new();
    private List<SceneComponent> _components = new();
    private List<SceneComponent> _componentsSpare = new();
    // Only the components whose type overrides a per-frame call are in its list.
    private List<SceneComponent> _fixedUpdating = new();
    private List<SceneComponent> _updating = new();
    private List<SceneComponent> _lateUpdating = new();
    private List<SceneComponent> _pendingStart = new();
    private List<SceneComponent> _pendingStartSpare = new();
    private readonly List<SceneObject> _removedObjects = new();
    private readonly List<SceneComponent> _removedComponents = new();
    private readonly List<Action<EngineRuntime>> _drawPasses = new();
    private readonly List<Action<EngineRuntime>> _latePasses = new();
    private double _lastRealTime = double.NaN;
    private double _fixedAccumulator;
    private string? _pendingScene;

    public EngineRuntime(EngineDevices devices, Log? log = null)
    {
        _devices = devices;
        Log = log ?? new Log();
        Time = new FrameTime();
        Routines = new RoutineScheduler(Time, Log);
        Scheduler = new CallScheduler(Time, Log);
        Ui = new UI.UiSystem(this);
    }

    public Log Log { get; }
    public FrameTime Time { get; }
    public IClock Clock => _devices.Clock;
    public EngineDevices Devices => _devices;
    public IHostServices Host => _devices.Host;
    public InputSnapshot Input { get; private set; } = InputSnapshot.Empty;
    public MainThreadQueue MainThread { get; } = new();
    public RoutineScheduler Routines { get; }
    public CallScheduler Scheduler { get; }
    public SceneRegistry Scenes { get; } = new();
    public UI.UiSystem Ui { get; }
    public Rect DesignRect { get; } = new(0, 0, DesignViewport.DesignSize.X, DesignViewport.DesignSize.Y);

    /// <summary>Services that belong to this runtime (resource store, preference store, players...), found by type.</summary>
    public ServiceBag Services { get; } = new();

    public string CurrentScene { get; private set; } = "";
    public bool IsSceneLoadPending => _pendingScene != null;
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised with the scene's name at the end of the frame in which its load completed.</summary>
    public event Action<string>? SceneLoaded;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name, parent) { SceneName = CurrentScene };
        if (parent == null) _roots.Add(obj);
        return obj;
    }

    /// <summary>The first live object of this name, searching roots and then their descendants.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in _roots)
            if (root.IsAlive && root.Name == name) return root;
        foreach (var root in _roots)
        {
            if (!root.IsAlive) continue;
            var found = root.Find(name);
            if (found != null) return found;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    /// <summary>Registers work for the late phase that is not a component (layout, animation systems).</summary>
    public void AddLatePass(Action<EngineRuntime> pass) => _latePasses.Add(pass);

    /// <summary>Registers a drawing pass, run in order between the renderer's begin and end.</summary>
    public void AddDrawPass(Action<EngineRuntime> pass) => _drawPasses.Add(pass);

    /// <summary>Asks for <paramref name="name"/> to replace the current scene; it completes at the end of this frame.</summary>
    public bool LoadScene(string name)
    {
        if (!Scenes.Contains(name))
        {
            Log.Error($"no scene named '{name}'");
            return false;
        }
        _pendingScene = name;
        return true;
    }

    public void Frame()
    {
        AdvanceTime();
        Input = _devices.Input.Read(Time.RealTime);
        MainThread.Drain(Log);
        RunFixedUpdates();
        StartPending();
        RunPhase(_updating, static c => c.OnUpdate());
        Routines.RunPass();
        Scheduler.RunDue();
        RunPhase(_lateUpdating, static c => c.OnLateUpdate());
        // By index: a pass may register another (the first widget of a dialog made in a press handler).
        for (var i = 0; i < _latePasses.Count; i++) Guard(_latePasses[i]);
        _devices.Renderer.BeginFrame();
        for (var i = 0; i < _drawPasses.Count; i++) Guard(_drawPasses[i]);
        _devices.Renderer.EndFrame();
        Routines.RunEndOfFrame();
        FlushRemovals();
        if (_pendingScene != null) CompleteSceneLoad();
    }

    public void RaisePause(bool paused) => RaiseToAll(c => c.OnAppPause(paused));
    public void RaiseFocus(bool focused) => RaiseToAll(c => c.OnAppFocus(focused));
    public void RaiseQuit() => RaiseToAll(static c => c.OnAppQuit());

    private void AdvanceTime()
    {
        var now = _devices.Clock.Now;
        var realDelta = double.IsNaN(_lastRealTime) ? 0 : Math.Max(0, now - _lastRealTime);
        _lastRealTime = now;
        var delta = Math.Min(realDelta, FrameTime.MaxFrameDelta) * Time.TimeScale;
        Time.RealDeltaTime = realDelta;
        Time.DeltaTime = delta;
        Time.RealTime = now;
        Time.Time += delta;
        Time.FrameCount++;
        _fixedAccumulator += delta;
    }

    private void RunFixedUpdates()
    {
        var steps = 0;
        while (_fixedAccumulator >= FrameTime.FixedStep - FrameTime.Epsilon && steps < FrameTime.MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= FrameTime.FixedStep;
            Time.FixedTime += FrameTime.FixedStep;
            RunPhase(_fixedUpdating, static c => c.OnFixedUpdate());
            steps++;
        }
        // A long stall is not replayed: drop what the cap left over.
        if (steps == FrameTime.MaxFixedStepsPerFrame) _fixedAccumulator = 0;
    }

    private void StartPending()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart;
        _pendingStart = _pendingStartSpare;
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            c.WaitingToStart = false;
            // One that is not active and enabled now is queued again when it becomes so (QueueStart), rather
            // than looked at every frame: a screen of hidden badges would cost every frame otherwise.
            if (!c.IsAlive || c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Invoke(c, static x => x.OnStart());
        }
        batch.Clear();
        _pendingStartSpare = batch;
    }

    private void RunPhase(List<SceneComponent> list, Action<SceneComponent> call)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled) Invoke(c, call);
        }
    }

    private void RaiseToAll(Action<SceneComponent> call)
    {
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.IsAlive && c.Created) Invoke(c, call);
        }
    }

    internal void Invoke(SceneComponent c, Action<SceneComponent> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{c} failed: {e}"); }
    }

    private void Guard(Action<EngineRuntime> pass)
    {
        try { pass(this); }
        catch (Exception e) { Log.Error($"frame pass failed: {e}"); }
    }

    /// <summary>Puts a component that has not started yet in line to start at the next start phase.</summary>
    internal void QueueStart(SceneComponent c)
    {
        if (c.Started || c.WaitingToStart || !c.IsAlive) return;
        c.WaitingToStart = true;
        _pendingStart.Add(c);
    }

    internal void RegisterComponent(SceneComponent c)
    {
        _components.Add(c);
        var phases = UpdatePhases.Of(c);
        if ((phases & UpdatePhase.Fixed) != 0) _fixedUpdating.Add(c);
        if ((phases & UpdatePhase.Update) != 0) _updating.Add(c);
        if ((phases & UpdatePhase.Late) != 0) _lateUpdating.Add(c);
        QueueStart(c);
        if (c.Object.ActiveInHierarchy) Create(c);
    }

    private void Create(SceneComponent c)
    {
        c.MarkCreated();
        Invoke(c, static x => x.OnCreate());
        if (c.IsAlive && c.Enabled && c.Object.ActiveInHierarchy) Invoke(c, static x => x.OnEnable());
    }

    internal void OnActivationChanged(SceneObject obj, bool active)
    {
        var components = new List<SceneComponent>();
        obj.GetComponentsInChildren(components);
        foreach (var c in components)
        {
            // A component under an object that is off itself neither came on nor went off with this one.
            if (!c.IsAlive || !OnBetween(c.Object, obj)) continue;
            if (active)
            {
                if (!c.Created) Create(c);
                else if (c.Enabled) Invoke(c, static x => x.OnEnable());
                QueueStart(c);
            }
            else if (c.Created)
            {
                // Routines end with their object's activity; scheduled calls wait.
                Routines.StopAll(c);
                if (c.Enabled) Invoke(c, static x => x.OnDisable());
            }
        }
    }

    private static bool OnBetween(SceneObject from, SceneObject top)
    {
        for (var o = from; o != null && o != top; o = o.Parent)
            if (!o.ActiveSelf || !o.IsAlive) return false;
        return true;
    }

    internal void QueueRemoval(SceneObject obj) => _removedObjects.Add(obj);
    internal void QueueRemoval(SceneComponent c) => _removedComponents.Add(c);
    internal void DetachRoot(SceneObject obj) => _roots.Remove(obj);
    internal void AttachRoot(SceneObject obj) => _roots.Add(obj);

    private void FlushRemovals()
    {
        if (_removedObjects.Count == 0 && _removedComponents.Count == 0) return;
        // Callbacks may destroy more; keep flushing until quiet.
        var round = 0;
        for (; round < MaxRemovalRounds && (_removedObjects.Count > 0 || _removedComponents.Count > 0); round++)
        {
            var objects = _removedObjects.ToArray();
            var components = _removedComponents.ToArray();
            _removedObjects.Clear();
            _removedComponents.Clear();
            foreach (var c in components) FinishComponent(c);
            foreach (var o in objects) FinishObject(o);
        }
        if (round == MaxRemovalRounds && (_removedObjects.Count > 0 || _removedComponents.Count > 0))
            Log.Error($"destroyed objects still waiting after {MaxRemovalRounds} rounds of removal: a destroy callback " +
                      $"keeps destroying more ({_removedObjects.Count} objects, {_removedComponents.Count} components left for the next frame)");
        _components = KeepAlive(_components);
        _fixedUpdating = KeepAlive(_fixedUpdating);
        _updating = KeepAlive(_updating);
        _lateUpdating = KeepAlive(_lateUpdating);
    }

    // The live components of a list, in order, in the spare list; the old list becomes the spare.
    private List<SceneComponent> KeepAlive(List<SceneComponent> list)
    {
        _componentsSpare.Clear();
        foreach (var c in list)
            if (c.IsAlive) _componentsSpare.Add(c);
        var kept = _componentsSpare;
        _componentsSpare = list;
        return kept;
    }

    private void FinishObject(SceneObject obj)
    {
        // Collected before any is finished: a destroy callback may change the tree under us.
        var all = new List<SceneComponent>();
        CollectAll(obj, all);
        foreach (var c in all) FinishComponent(c);
        if (obj.Parent == null) _roots.Remove(obj);
        obj.DetachFromParent();
    }

    // Every component of the subtree, dead ones included (the whole subtree is dead by now), own first, depth first.
    private static void CollectAll(SceneObject obj, List<SceneComponent> into)
    {
        into.AddRange(obj.Components);
        foreach (var child in obj.Children) CollectAll(child, into);
    }

    private void FinishComponent(SceneComponent c)
    {
        if (c.Finished) return;
        c.Finished = true;
        if (c.DisableOnRemoval) Invoke(c, static x => x.OnDisable());
        if (c.Created) Invoke(c, static x => x.OnDestroyed());
        if (c.Object.IsAlive) c.Object.RemoveComponent(c);
    }

    private void CompleteSceneLoad()
    {
        var name = _pendingScene!;
        _pendingScene = null;
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoads) root.Destroy();
        FlushRemovals();
        CurrentScene = name;
        try { Scenes.Find(name)!(this); }
        catch (Exception e) { Log.Error($"building scene '{name}' failed: {e}"); }
        try { SceneLoaded?.Invoke(name); }
        catch (Exception e) { Log.Error($"scene-loaded handler failed: {e}"); }
    }

    /// <summary>Builds the first scene at once, before the first frame.</summary>
    public void LoadFirstScene(string name)
    {
        if (!LoadScene(name)) return;
        CompleteSceneLoad();
    }
}
