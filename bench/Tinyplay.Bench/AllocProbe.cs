/*
 * Boots the main screen on a manual clock, runs 6,000 frames so that start-up allocations are
 * over, and only then attaches a listener to the runtime's events. The frames that follow are
 * sampled by type name, and the counts are printed highest first. They rank types by samples, not
 * by exact objects or bytes.
 */
using System.Diagnostics.Tracing;
using Tinyplay.Engine;

namespace Tinyplay.Bench;

/// <summary>Which types a steady main-screen frame allocates, from the runtime's allocation samples (one per ~100 KB).</summary>
public static class AllocProbe
{
    private sealed class Listener : EventListener
    {
        /// <summary>
        /// Field initialisers run before the base constructor, which may already report existing
        /// event sources, so the dictionary is ready for the first callback.
        /// </summary>
        public readonly Dictionary<string, int> Types = new();
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The prefix match accepts the event name with any version suffix.
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            var i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i] as string ?? "?" : "?";
            lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
        }
    }

    public static int Run(int records, int frames)
    {
        var (runtime, clock, resources, data) = MainScreen.Boot(records, new NoInput(), new NoDraw());
        for (var i = 0; i < 6000; i++) { clock.Advance(1.0 / 60); runtime.Frame(); }
        using var listener = new Listener();
        for (var i = 0; i < frames; i++) { clock.Advance(1.0 / 60); runtime.Frame(); }
        // The listener is still enabled here, and events can arrive on other threads, so reading
        // the counts takes the same lock as writing them.
        lock (listener.Types)
            foreach (var (type, n) in listener.Types.OrderByDescending(p => p.Value))
            {
                // A closure's name says only its method's number: name the classes that hold one of that name.
                var holders = AppDomain.CurrentDomain.GetAssemblies().Where(a => a.FullName!.StartsWith("Tinyplay", StringComparison.Ordinal))
                    .SelectMany(a => a.GetTypes()).Where(t => t.Name == type && t.DeclaringType != null).Select(t => t.DeclaringType!.FullName);
                Console.WriteLine($"{n,5} {type} {string.Join(", ", holders)}");
            }
        MainScreen.Clean(runtime, resources, data);
        return 0;
    }
}
