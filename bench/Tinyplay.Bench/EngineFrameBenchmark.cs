/*
 * Measures a bare engine runtime with headless devices and no app on top. Setup fills it with
 * 1,000 objects that each add to an angle and 1,000 endless routines owned by a single component,
 * then Step advances the manual clock by a sixtieth of a second and runs one frame. Simulated time
 * therefore never depends on how fast the machine is.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Tinyplay.Engine;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Time;

namespace Tinyplay.Bench;

/// <summary>The engine's own cost of one frame: 1,000 objects with an updating component and 1,000 routines.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineFrameBenchmark
{
    private sealed class Spinner : SceneComponent
    {
        public float Angle;
        protected override void OnUpdate() => Angle += (float)Runtime.Time.DeltaTime;
    }

    private sealed class RoutineOwner : SceneComponent
    {
        /// <summary>
        /// The routines all run on one owner, so they share this counter.
        /// </summary>
        public int Ticks;

        public IEnumerator Loop()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    private EngineRuntime _runtime = null!;
    private ManualClock _clock = null!;

    [GlobalSetup]
    public void Setup()
    {
        _clock = new ManualClock();
        _runtime = new EngineRuntime(EngineDevices.Headless(_clock), new Log(_ => { }));
        var routines = _runtime.CreateObject("routines").AddComponent<RoutineOwner>();
        for (var i = 0; i < 1000; i++)
        {
            _runtime.CreateObject("spinner " + i).AddComponent<Spinner>();
            routines.StartRoutine(routines.Loop());
        }
        // Ten unmeasured frames take first-frame work out of the results.
        for (var i = 0; i < 10; i++) Step();
    }

    [Benchmark(Description = "frame: 1000 updating objects + 1000 routines")]
    public void Step()
    {
        _clock.Advance(1.0 / 60);
        _runtime.Frame();
    }
}
