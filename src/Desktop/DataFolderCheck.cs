namespace Tinyplay.Desktop;

/// <summary>
/// Makes sure the data folder can be used before the app starts: it exists (or is made) and takes files. On any
/// problem the place is left as it was found and the problem is told in one sentence.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>Null when <paramref name="path"/> is a folder the app can write to, else what is wrong.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return "The data folder is an empty path: give --data-dir the folder Tinyplay should keep its data in.";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"Cannot use '{path}' as the data folder: {e.Message}";
        }
        if (File.Exists(full)) return $"Cannot use {full} as the data folder: it is a file, not a folder.";

        var missing = new Stack<string>();
        var existing = full;
        while (!Directory.Exists(existing))
        {
            if (File.Exists(existing))
                return $"Cannot use {full} as the data folder: {existing} is a file, so no folder can be made under it.";
            missing.Push(existing);
            existing = Path.GetDirectoryName(existing)!;
        }

        var made = new Stack<string>();
        try
        {
            while (missing.Count > 0)
            {
                var next = missing.Pop();
                Directory.CreateDirectory(next);
                made.Push(next);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Undo(made);
            return $"Cannot use {full} as the data folder: it cannot be made inside {existing}.";
        }

        var probe = Path.Combine(full, $".tinyplay-write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Undo(made);
            return $"Cannot use {full} as the data folder: files cannot be written there.";
        }
    }

    private static void Undo(Stack<string> made)
    {
        while (made.Count > 0)
        {
            try { Directory.Delete(made.Pop()); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        }
    }
}
