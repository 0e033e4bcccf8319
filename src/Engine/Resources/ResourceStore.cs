using Tinyplay.Engine.Routines;

namespace Tinyplay.Engine.Resources;

/// <summary>A built-in asset, named by its path below the resource root without extension.</summary>
public abstract class Resource
{
    public required string Path { get; init; }
    /// <summary>The last segment of the path, e.g. "PLOP" for "AudioClips/PLOP".</summary>
    public string Name => System.IO.Path.GetFileName(Path);
}

public sealed class TextResource : Resource
{
    public required string Text { get; init; }
}

/// <summary>Reads one kind of resource from its file; returns null (after logging) when the file is unusable.</summary>
public interface IResourceLoader
{
    Type Kind { get; }
    IReadOnlyList<string> Extensions { get; }
    Resource? Load(string path, string file, Log log);
}

public sealed class ResourceRequest<T> : IAsyncOperation where T : Resource
{
    internal ResourceRequest(T? asset) => Asset = asset;
    public T? Asset { get; }
    public bool IsDone { get; internal set; }
}

/// <summary>
/// Built-in assets under one folder, looked up by path without extension and by kind. A missing or
/// unreadable resource yields null and one log line naming the path, never an exception.
/// </summary>
public sealed class ResourceStore
{
    private readonly string _root;
    private readonly Log _log;
    private readonly Dictionary<Type, IResourceLoader> _loaders = new();
    private readonly HashSet<Type> _kindsWithoutLoader = new();
    private readonly Dictionary<(Type, string), Resource?> _cache = new();
    private readonly List<(int DueFrame, Action Complete)> _pendingAsync = new();
    private long _frame;

    /// <param name="loaders">The kinds this store can read, as the host registers them (<see cref="BuiltInLoaders.All"/>).</param>
    public ResourceStore(string root, Log log, IEnumerable<IResourceLoader> loaders)
    {
        _root = System.IO.Path.GetFullPath(root);
        _log = log;
        foreach (var loader in loaders) AddLoader(loader);
    }

    public string Root => _root;

    public void AddLoader(IResourceLoader loader) => _loaders[loader.Kind] = loader;

    public T? Load<T>(string path) where T : Resource
    {
        var key = (typeof(T), Normalise(path));
        if (_cache.TryGetValue(key, out var cached)) return cached as T;
        var loaded = LoadUncached<T>(key.Item2);
        _cache[key] = loaded;
        return loaded;
    }

    /// <summary>Every resource of kind <typeparamref name="T"/> directly under <paramref name="folder"/>, sorted by name.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : Resource
    {
        var loader = LoaderFor<T>(folder);
        var dir = System.IO.Path.Combine(_root, Normalise(folder));
        if (loader == null || !Directory.Exists(dir)) return Array.Empty<T>();
        var names = Directory.EnumerateFiles(dir)
            .Where(f => loader.Extensions.Contains(System.IO.Path.GetExtension(f).ToLowerInvariant()))
            .Select(System.IO.Path.GetFileNameWithoutExtension)
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal);
        var result = new List<T>();
        foreach (var name in names)
        {
            var asset = Load<T>(Normalise(folder) + "/" + name);
            if (asset != null) result.Add(asset);
        }
        return result;
    }

    /// <summary>Loads now but reports done on a later frame, as a background load would.</summary>
    public ResourceRequest<T> LoadAsync<T>(string path) where T : Resource
    {
        var request = new ResourceRequest<T>(Load<T>(path));
        _pendingAsync.Add(((int)_frame + 1, () => request.IsDone = true));
        return request;
    }

    /// <summary>Called by the host once per frame to complete asynchronous loads.</summary>
    public void Tick()
    {
        _frame++;
        for (var i = _pendingAsync.Count - 1; i >= 0; i--)
        {
            if (_pendingAsync[i].DueFrame > _frame) continue;
            _pendingAsync[i].Complete();
            _pendingAsync.RemoveAt(i);
        }
    }

    private T? LoadUncached<T>(string path) where T : Resource
    {
        var loader = LoaderFor<T>(path);
        if (loader == null) return null;
        foreach (var ext in loader.Extensions)
        {
            var file = System.IO.Path.Combine(_root, path + ext);
            if (!File.Exists(file)) continue;
            try
            {
                if (loader.Load(path, file, _log) is T asset) return asset;
                _log.WarnOnce("bad:" + path, $"resource '{path}' ({file}) is unreadable");
                return null;
            }
            catch (Exception e)
            {
                _log.WarnOnce("bad:" + path, $"resource '{path}' ({file}) is unreadable: {e.Message}");
                return null;
            }
        }
        _log.WarnOnce("missing:" + typeof(T).Name + path, $"resource '{path}' of kind {typeof(T).Name} is missing");
        return null;
    }

    private IResourceLoader? LoaderFor<T>(string wanted)
    {
        if (_loaders.TryGetValue(typeof(T), out var loader)) return loader;
        // Said once a kind: every later look-up of it fails the same way.
        if (_kindsWithoutLoader.Add(typeof(T)))
            _log.Error($"cannot load '{wanted}': no loader for resources of kind {typeof(T).Name} is registered " +
                       $"with the store at {_root} (the host registers them)");
        return null;
    }

    // Paths are relative to the root; ".." and rooted paths are refused so a name can never leave it.
    private static string Normalise(string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        if (p.Split('/').Any(s => s == "..") || System.IO.Path.IsPathRooted(p)) return "\0invalid";
        return p;
    }
}
