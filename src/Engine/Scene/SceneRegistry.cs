namespace Tinyplay.Engine.Scene;

/// <summary>Scenes by name, each laid out by a builder that creates its objects.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<EngineRuntime>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<EngineRuntime> builder) => _builders[name] = builder;

    public bool Contains(string name) => _builders.ContainsKey(name);

    internal Action<EngineRuntime>? Find(string name) => _builders.GetValueOrDefault(name);
}
