using System.Globalization;
using System.Runtime.InteropServices;

namespace Tinyplay.Desktop;

/// <summary>
/// Keeps a second Tinyplay off a data folder one is already using: both would write the same preferences, and
/// push messages would reach either at random. The lock is the system's, so it goes with the process however
/// that ends.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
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
            WriteHolder(held);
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

    /// <summary>The process that holds the lock on <paramref name="folder"/>, as it wrote itself into it; null when unknown.</summary>
    public static int? Holder(string folder)
    {
        var path = Path.Combine(Path.GetFullPath(folder), FileName);
        // .NET's own readers take a shared lock, which the holder's keeps out; the C library's plain read does not.
        try
        {
            var fd = open(path, 0);
            if (fd < 0) return null;
            try
            {
                Span<byte> text = stackalloc byte[16];
                var read = (int)ReadInto(fd, text);
                return read > 0 && int.TryParse(text[..read], NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;
            }
            finally
            {
                _ = close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Dispose() => _held.Dispose();

    // Who holds it, so a second start can find its window; a lock whose note cannot be written still holds.
    private static void WriteHolder(FileStream held)
    {
        try
        {
            held.SetLength(0);
            held.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
            held.Flush();
        }
        catch (IOException)
        {
        }
    }

    private static unsafe nint ReadInto(int fd, Span<byte> into)
    {
        fixed (byte* p = into) return read(fd, p, (nuint)into.Length);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static unsafe partial nint read(int fd, byte* buffer, nuint count);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
