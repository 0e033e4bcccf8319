namespace Tinyplay.Engine;

/// <summary>
/// The diagnostic log. Info lines obey <see cref="Enabled"/> (the app turns them off at start);
/// warnings and errors about bad input always go out, since a parent or developer needs them.
/// </summary>
public sealed class Log
{
    private readonly Action<string> _sink;
    private readonly HashSet<string> _onceKeys = new();

    public Log(Action<string>? sink = null)
    {
        _sink = sink ?? (line => Console.Error.WriteLine(line));
    }

    public bool Enabled { get; set; } = true;

    public void Info(string message)
    {
        if (Enabled) _sink("[info] " + message);
    }

    public void Warn(string message) => _sink("[warn] " + message);

    public void Error(string message) => _sink("[error] " + message);

    /// <summary>Writes a warning only the first time for <paramref name="key"/>.</summary>
    public void WarnOnce(string key, string message)
    {
        lock (_onceKeys)
        {
            if (!_onceKeys.Add(key)) return;
        }
        Warn(message);
    }
}
