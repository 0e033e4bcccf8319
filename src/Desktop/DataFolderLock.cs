namespace Tinyplay.Desktop;

/// <summary>
/// Keeps a second Tinyplay off a data folder one is already using: both would write the same preferences, and
/// push messages would reach either at random. The lock is the system's, so it goes with the process however
/// that ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".tinyplay.lock";

    private readonly FileStream _held;

    private DataFolderLock(FileStream held) => _held = held;

    /// <summary>The lock on <paramref name="folder"/>, or null with what is wrong in <paramref name="problem"/>.</summary>
    public static DataFolderLock? Take(string folder, out string? problem)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            // On Linux .NET holds an exclusive advisory lock for FileShare.None; another process's open fails.
            var held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            problem = null;
            return new DataFolderLock(held);
        }
        catch (IOException)
        {
            problem = $"Tinyplay is already open with the data folder {Path.GetFullPath(folder)}: use that window, or close it first.";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = $"Cannot use {Path.GetFullPath(folder)} as the data folder: {e.Message}";
            return null;
        }
    }

    public void Dispose() => _held.Dispose();
}
