using System.Collections.Concurrent;

namespace Tinyplay.Engine.Scene;

[Flags]
internal enum UpdatePhase
{
    None = 0,
    Fixed = 1,
    Update = 2,
    Late = 4,
    All = Fixed | Update | Late,
}

/// <summary>
/// Which of the per-frame calls a component type overrides, so the frame loop calls only those: a screen of a
/// thousand pictures and labels then costs the frame nothing. A type whose methods cannot be looked up is
/// taken to override all of them.
/// </summary>
internal static class UpdatePhases
{
    private static readonly ConcurrentDictionary<Type, UpdatePhase> ByType = new();

    public static UpdatePhase Of(SceneComponent component) => ByType.GetOrAdd(component.GetType(), static (_, c) => Find(c), component);

    // The delegate of a virtual method is bound to the override that would run; its declaring type says whose.
    private static UpdatePhase Find(SceneComponent c)
    {
        var phases = UpdatePhase.None;
        if (Overrides(c.OnFixedUpdate)) phases |= UpdatePhase.Fixed;
        if (Overrides(c.OnUpdate)) phases |= UpdatePhase.Update;
        if (Overrides(c.OnLateUpdate)) phases |= UpdatePhase.Late;
        return phases;
    }

    private static bool Overrides(Action call)
    {
        try
        {
            return call.Method.DeclaringType != typeof(SceneComponent);
        }
        catch (Exception)
        {
            return true;
        }
    }
}
