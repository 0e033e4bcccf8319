using System.Collections;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.Scene;

namespace Tinyplay.Testing;

/// <summary>A routine runner on a scene object, for driving the download service without the app's root.</summary>
public sealed class RoutineRunner : SceneComponent, ICoroutineService
{
    public RoutineHandle StartCoroutine(IEnumerator routine) => StartRoutine(routine);
    public void StopCoroutine(RoutineHandle? routine) => StopRoutine(routine);
}
