using Tinyplay.Engine.Scene;

namespace Tinyplay.Engine.Resources;

/// <summary>Object templates registered in code by path (e.g. "LocalBanner") and instantiated on demand.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<EngineRuntime, SceneObject?, SceneObject>> _templates = new(StringComparer.Ordinal);

    public void Register(string path, Func<EngineRuntime, SceneObject?, SceneObject> build) => _templates[path] = build;

    public bool Contains(string path) => _templates.ContainsKey(path);

    /// <summary>Builds a fresh copy under <paramref name="parent"/>; null (and a log line) for an unknown path.</summary>
    public SceneObject? Instantiate(EngineRuntime runtime, string path, SceneObject? parent = null)
    {
        if (_templates.TryGetValue(path, out var build)) return build(runtime, parent);
        runtime.Log.WarnOnce("template:" + path, $"template '{path}' is missing");
        return null;
    }
}
