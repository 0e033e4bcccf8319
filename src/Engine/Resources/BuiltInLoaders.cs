using Tinyplay.Engine.Audio;
using Tinyplay.Engine.Rendering;

namespace Tinyplay.Engine.Resources;

/// <summary>The kinds of built-in asset the engine reads itself; a host registers them with the stores it makes.</summary>
public static class BuiltInLoaders
{
    public static IReadOnlyList<IResourceLoader> All { get; } = [new TextLoader(), new PictureLoader(), new AudioClipLoader()];
}

public sealed class TextLoader : IResourceLoader
{
    public Type Kind => typeof(TextResource);
    public IReadOnlyList<string> Extensions { get; } = new[] { ".json", ".txt" };
    public Resource Load(string path, string file, Log log) => new TextResource { Path = path, Text = File.ReadAllText(file) };
}
