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
        if (Enabled) _sink("[info] " + Clean(message));
    }

    public void Warn(string message) => _sink("[warn] " + Clean(message));

    public void Error(string message) => _sink("[error] " + Clean(message));

    /// <summary>Writes a warning only the first time for <paramref name="key"/>.</summary>
    public void WarnOnce(string key, string message)
    {
        lock (_onceKeys)
        {
            if (!_onceKeys.Add(key)) return;
        }
        Warn(message);
    }

    // Messages carry outside text (file contents in a decoder's complaint, addresses, remote values): control
    // characters are written as escapes, so the log stays plain text. Line breaks stay, for errors' stack traces.
    private static string Clean(string message)
    {
        if (!message.AsSpan().ContainsAnyInRange('\u0000', '\u001f') && !message.Contains('\u007f')) return message;
        var clean = new System.Text.StringBuilder(message.Length + 16);
        foreach (var c in message)
        {
            if (c is '\n' or '\t' || (c >= ' ' && c != '\u007f')) clean.Append(c);
            else clean.Append("\\x").Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return clean.ToString();
    }
}
