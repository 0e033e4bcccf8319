using System.Numerics;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.UI;

public enum TweenProperty { Scale, Slide, Fade }

public enum Ease { Linear, OutCubic, InCubic, OutBack }

/// <summary>
/// One change of the object over time. Scale moves the layout's scale, Slide an offset from the object's
/// resting position, Fade the alpha of its control group (X only). A null <see cref="From"/> starts from
/// whatever the value is when the state is entered.
/// </summary>
public sealed record Tween(TweenProperty Property, Vector2 To, float Duration, Ease Ease = Ease.OutCubic, Vector2? From = null)
{
    public static Tween PopIn(float duration = 0.35f) => new(TweenProperty.Scale, Vector2.One, duration, Ease.OutBack, Vector2.Zero);
    public static Tween ScaleTo(float scale, float duration, Ease ease = Ease.OutCubic) => new(TweenProperty.Scale, new Vector2(scale), duration, ease);
    public static Tween SlideTo(Vector2 offset, float duration, Ease ease = Ease.OutCubic) => new(TweenProperty.Slide, offset, duration, ease);
    public static Tween SlideIn(Vector2 fromOffset, float duration) => new(TweenProperty.Slide, Vector2.Zero, duration, Ease.OutCubic, fromOffset);
    public static Tween FadeTo(float alpha, float duration) => new(TweenProperty.Fade, new Vector2(alpha), duration, Ease.Linear);

    internal static float Apply(Ease ease, float t) => ease switch
    {
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        Ease.InCubic => t * t * t,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t,
    };
}

/// <summary>
/// Named parameters (bool, int, trigger) choose a state; entering a state runs its tweens. Transitions are
/// checked in the order they were added, in the late phase, from whatever state is current; a transition
/// fires when its condition becomes true (a bool left on does not re-enter its state after another one
/// took over). A trigger stays set until a transition uses it. A disabled animator leaves the object alone.
/// </summary>
public sealed class Animator : SceneComponent
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly HashSet<string> _triggers = new();
    private readonly Dictionary<string, Tween[]> _states = new();
    private readonly List<(string To, Func<Animator, bool> When, string? Trigger)> _transitions = new();
    private readonly List<bool> _held = new();
    private readonly List<Running> _running = new();
    private Vector2? _restPosition;
    // Transitions depend on the parameters only: with none changed and nothing tweening, an animator rests,
    // and the UI's frame steps only the animators that are awake.
    private bool _parametersChanged = true;
    internal bool IsAwake;

    public string? CurrentState { get; private set; }
    public bool UseRealTime { get; set; }
    public bool IsTweening => _running.Count > 0;

    /// <summary>Where Slide offsets are measured from; the layout position when first needed, unless set.</summary>
    public Vector2 RestPosition
    {
        get => _restPosition ??= Object.Layout.Position;
        set => _restPosition = value;
    }

    public event Action<string>? StateEntered;

    public Animator AddState(string name, params Tween[] tweens)
    {
        _states[name] = tweens;
        return this;
    }

    public Animator WhenBool(string parameter, bool value, string toState)
    {
        Changed();
        _transitions.Add((toState, a => a.GetBool(parameter) == value, null));
        return this;
    }

    public Animator WhenInt(string parameter, int value, string toState)
    {
        Changed();
        _transitions.Add((toState, a => a.GetInt(parameter) == value, null));
        return this;
    }

    public Animator WhenTrigger(string parameter, string toState)
    {
        Changed();
        _transitions.Add((toState, a => a._triggers.Contains(parameter), parameter));
        return this;
    }

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        Changed();
    }

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetInt(string name, int value)
    {
        _ints[name] = value;
        Changed();
    }

    public int GetInt(string name) => _ints.GetValueOrDefault(name);

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        Changed();
    }

    public void ResetTrigger(string name)
    {
        _triggers.Remove(name);
        Changed();
    }

    private void Changed()
    {
        _parametersChanged = true;
        Wake();
    }

    private void Wake()
    {
        if (!IsAwake && IsAlive && Created) Runtime.Ui.Animators.Wake(this);
    }

    /// <summary>Whether there is anything to do this frame: a parameter changed, or a tween runs.</summary>
    internal bool HasWork => _parametersChanged || _running.Count > 0;

    protected internal override void OnEnable()
    {
        if (HasWork) Wake();
    }

    /// <summary>Enters a state now, tweens and all; with <paramref name="snap"/> its end values apply at once.</summary>
    public void Play(string state, bool snap = false)
    {
        if (!_states.TryGetValue(state, out var tweens))
        {
            Log.WarnOnce("anim-state:" + state, $"{this}: no animation state '{state}'");
            return;
        }
        CurrentState = state;
        _running.Clear();
        foreach (var t in tweens) _running.Add(new Running(t, t.From ?? Read(t.Property)));
        if (snap || tweens.Length == 0) Step(float.PositiveInfinity);
        if (_running.Count > 0) Wake();
        StateEntered?.Invoke(state);
    }

    /// <summary>One frame: transitions, then tweens. Called by the UI for awake animators only.</summary>
    internal void Advance()
    {
        if (!HasWork) return;
        _parametersChanged = false;
        string? next = null;
        for (var i = 0; i < _transitions.Count; i++)
        {
            var (to, when, trigger) = _transitions[i];
            while (_held.Count <= i) _held.Add(false);
            var holds = when(this);
            var rose = holds && (!_held[i] || trigger != null);
            _held[i] = holds;
            if (!rose || next != null) continue;
            if (trigger != null) _triggers.Remove(trigger);
            if (to != CurrentState || trigger != null) next = to;
        }
        if (next != null) Play(next);
        if (_running.Count > 0) Step((float)(UseRealTime ? Runtime.Time.RealDeltaTime : Runtime.Time.DeltaTime));
    }

    private void Step(float dt)
    {
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            r.Elapsed += dt;
            var t = r.Tween.Duration <= 0 ? 1 : Math.Clamp(r.Elapsed / r.Tween.Duration, 0, 1);
            var eased = t >= 1 ? 1 : Tween.Apply(r.Tween.Ease, t);
            Write(r.Tween.Property, r.Start + (r.Tween.To - r.Start) * eased);
            if (t >= 1) _running.RemoveAt(i);
        }
    }

    private Vector2 Read(TweenProperty p) => p switch
    {
        TweenProperty.Scale => Object.Layout.Scale,
        TweenProperty.Slide => Object.Layout.Position - RestPosition,
        _ => new Vector2(Object.GetComponent<ControlGroup>()?.Alpha ?? 1),
    };

    private void Write(TweenProperty p, Vector2 value)
    {
        switch (p)
        {
            case TweenProperty.Scale: Object.Layout.Scale = value; break;
            case TweenProperty.Slide: Object.Layout.Position = RestPosition + value; break;
            default:
                var group = Object.GetComponent<ControlGroup>() ?? Object.AddComponent<ControlGroup>();
                group.Alpha = value.X;
                break;
        }
    }

    private sealed class Running(Tween tween, Vector2 start)
    {
        public Tween Tween { get; } = tween;
        public Vector2 Start { get; } = start;
        public float Elapsed { get; set; }
    }
}
