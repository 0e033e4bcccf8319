using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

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
    private static readonly ConcurrentDictionary<Type, UpdatePhase> _byType = new();

    public static UpdatePhase Of(SceneComponent component) => _byType.GetOrAdd(component.GetType(), Find);

    private static UpdatePhase Find(Type type)
    {
        var phases = UpdatePhase.None;
        if (Overrides(type, nameof(SceneComponent.OnFixedUpdate))) phases |= UpdatePhase.Fixed;
        if (Overrides(type, nameof(SceneComponent.OnUpdate))) phases |= UpdatePhase.Update;
        if (Overrides(type, nameof(SceneComponent.OnLateUpdate))) phases |= UpdatePhase.Late;
        return phases;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070",
        Justification = "A method whose metadata was trimmed away is looked up as missing and counted as overridden.")]
    private static bool Overrides(Type type, string name)
    {
        try
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
            return method == null || method.DeclaringType != typeof(SceneComponent);
        }
        catch (Exception)
        {
            return true;
        }
    }
}
