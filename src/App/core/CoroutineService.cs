/*
 * Lets objects that are not scene components run routines, by creating a "CoroutineRunner" object
 * and forwarding start and stop calls to the component on it. One runner is shared and made on
 * first use; GetNewInstance makes separate ones.
 */
using System.Collections;
using Tinyplay.App;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.Scene;

/// <summary>A routine runner for plain objects that need routines only while the current scene lives.</summary>
public sealed class CoroutineService : SceneComponent, ICoroutineService
{
    private static CoroutineService? _shared;

    static CoroutineService()
    {
        TinyplayApp.OnReset(() => _shared = null);
    }

    public static ICoroutineService _instance => _shared ??= Create();

    public static ICoroutineService GetGenericInstance() => _instance;

    /// <summary>
    /// Not stored in _shared, so each call gives the caller a runner of its own.
    /// </summary>
    public static ICoroutineService GetNewInstance() => Create();

    public RoutineHandle StartCoroutine(IEnumerator routine) => StartRoutine(routine);

    public void StopCoroutine(RoutineHandle? routine) => StopRoutine(routine);

    private static CoroutineService Create() =>
        TinyplayApp.Runtime.CreateObject("CoroutineRunner").AddComponent<CoroutineService>();
}
