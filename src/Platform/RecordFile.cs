namespace Tinyplay.Platform;

/// <summary>
/// A file of JSON lines that a stand-in keeps as its record (events sent, ads asked for). An app used every day
/// for months would grow it without end, so past <see cref="MaxBytes"/> it becomes <c>NAME.1</c> (replacing the
/// older one) and a new file begins: at most twice the limit stays on the disk, and no line is split.
/// </summary>
public sealed class RecordFile(string path, long maxBytes = RecordFile.DefaultMaxBytes)
{
    public const long DefaultMaxBytes = 4L << 20;

    public string Path { get; } = path;
    public long MaxBytes { get; } = maxBytes;
    public string OlderPath => Path + ".1";

    /// <summary>Appends whole lines; the caller keeps appends from several threads apart and handles IO errors.</summary>
    public void Append(string lines)
    {
        var file = new FileInfo(Path);
        if (file.Exists && file.Length > 0 && file.Length + System.Text.Encoding.UTF8.GetByteCount(lines) > MaxBytes)
            File.Move(Path, OlderPath, overwrite: true);
        File.AppendAllText(Path, lines);
    }
}
