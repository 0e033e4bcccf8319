using System.Collections;
using Tinyplay.Engine.Routines;

/// <summary>A runner of timed routines for plain objects; <c>Master</c> is one and survives scene loads.</summary>
public interface ICoroutineService
{
    RoutineHandle StartCoroutine(IEnumerator routine);
    void StopCoroutine(RoutineHandle? routine);
}

namespace lmr.coroutines
{
    /// <summary>A runner that can also stop everything it runs.</summary>
    public interface ICoroutineService
    {
        RoutineHandle StartCoroutine(IEnumerator routine);
        void StopCoroutine(RoutineHandle? routine);
        void StopAllCoroutines();
    }

    /// <summary>The kind of runner handed out for runners created by name.</summary>
    public interface ICoroutineObjService : ICoroutineService
    {
    }
}
