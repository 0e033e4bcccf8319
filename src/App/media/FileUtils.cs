using Tinyplay.App;
using Tinyplay.Engine;
using Tinyplay.Engine.Resources;

/// <summary>
/// Built-in assets by path, and the downloaded videos under the persistent-data folder:
/// P/PlayLocalFolder/N/N.mp4 for an item whose download name is N.
/// </summary>
public static class FileUtils
{
    public const string VIDEO_FOLDER = "PlayLocalFolder";
    /// <summary>How every failure for lack of room on the disk begins, so the one who asked can be told so.</summary>
    public const string NOT_ENOUGH_SPACE = "Not enough disk space";
    public const string CANNOT_SAVE = "Cannot save here";
    private const string PartialSuffix = ".part";

    private static string? _dataFolder;
    private static Log? _log;
    private static Func<string, long?>? _freeSpace;
    private static ResourceStore? _resources;

    static FileUtils()
    {
        TinyplayApp.OnReset(() =>
        {
            _dataFolder = null;
            _log = null;
            _freeSpace = null;
            _resources = null;
        });
    }

    /// <summary>The persistent-data folder; the app's own unless set (tests and tools set it once).</summary>
    public static string DataFolder
    {
        get => _dataFolder ?? TinyplayApp.Services.DataFolder;
        set => _dataFolder = value;
    }

    /// <summary>The built-in assets; the app's own unless set.</summary>
    public static ResourceStore Resources
    {
        get => _resources ?? TinyplayApp.Resources;
        set => _resources = value;
    }

    public static Log Log
    {
        get => _log ?? (TinyplayApp.IsBooted ? TinyplayApp.Runtime.Log : FallbackLog);
        set => _log = value;
    }

    private static readonly Log FallbackLog = new();

    /// <summary>Bytes free on the disk holding a folder; null when unknown. Replaceable to simulate a full disk.</summary>
    public static Func<string, long?> FreeSpace
    {
        get => _freeSpace ?? DiskFreeSpace;
        set => _freeSpace = value;
    }

    public static string VideoFolderPath => Path.Combine(DataFolder, VIDEO_FOLDER);

    public static T? GetAsset<T>(string filePath) where T : Resource => Resources.Load<T>(filePath);

    public static T[] GetAllAssets<T>(string filePath) where T : Resource => Resources.LoadAll<T>(filePath).ToArray();

    public static string GetVideoFilePath(IMedia media) => GetVideoFilePath(media, media.GetMediaExtension());

    public static string GetVideoFilePath(IMedia media, string ext)
    {
        var name = media.GetMediaDownlaodedName();
        return Path.Combine(GetVideoFolderPath(media), name + ext);
    }

    public static string GetVideoFolderPath(IMedia media) => Path.Combine(VideoFolderPath, media.GetMediaDownlaodedName());

    public static bool CheckIfExist(string path) => File.Exists(path);

    /// <summary>Where a file is assembled before it is renamed to <paramref name="target"/>.</summary>
    public static string GetPartialPath(string target) => target + PartialSuffix;

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="name"/>, creating the item's folder first. The bytes go to
    /// a file beside the target that is renamed into place, so a crash never leaves a file that looks downloaded.
    /// Returns empty text on success, the error message on failure.
    /// </summary>
    public static string WriteFile(IMedia media, string name, byte[] bytes)
    {
        var partial = GetPartialPath(name);
        try
        {
            Directory.CreateDirectory(GetVideoFolderPath(media));
            var folder = Path.GetDirectoryName(Path.GetFullPath(name))!;
            Directory.CreateDirectory(folder);
            if (CheckFreeSpace(folder, bytes.LongLength) is { } refusal) return refusal;
            using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(partial, name, overwrite: true);
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(partial);
            Log.Error($"could not write {name}: {e.Message}");
            return e.Message;
        }
    }

    /// <summary>
    /// Removes the partial files a run that ended mid-transfer left under <see cref="VideoFolderPath"/>; downloads
    /// never resume from them. Call before any download of this launch starts.
    /// </summary>
    public static void RemovePartialDownloads()
    {
        string[] partials;
        try
        {
            if (!Directory.Exists(VideoFolderPath)) return;
            partials = Directory.GetFiles(VideoFolderPath, "*" + PartialSuffix, SearchOption.AllDirectories);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"could not look for partial downloads in {VideoFolderPath}: {e.Message}");
            return;
        }
        foreach (var partial in partials)
        {
            try
            {
                var length = new FileInfo(partial).Length;
                File.Delete(partial);
                Log.Warn($"removed {partial} ({length} bytes), left by a download that was cut short");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn($"could not remove the partial download {partial}: {e.Message}");
            }
        }
    }

    /// <summary>Null when <paramref name="length"/> bytes fit in <paramref name="folder"/>, else the logged reason.</summary>
    public static string? CheckFreeSpace(string folder, long length) => CheckFreeSpace(folder, length, FreeSpace, Log);

    /// <summary>
    /// <see cref="CheckFreeSpace(string, long)"/> for a worker thread: the disk probe and the log are taken now,
    /// on the main thread, so the check reads none of the app's state where it runs.
    /// </summary>
    public static Func<long, string?> FreeSpaceCheck(string folder)
    {
        var freeSpace = FreeSpace;
        var log = Log;
        return length => CheckFreeSpace(folder, length, freeSpace, log);
    }

    private static string? CheckFreeSpace(string folder, long length, Func<string, long?> freeSpace, Log log)
    {
        var free = freeSpace(folder);
        if (free == null || free.Value >= length) return null;
        var message = $"{NOT_ENOUGH_SPACE} for {folder}: {length} bytes needed, {free.Value} free";
        log.Error(message);
        return message;
    }

    /// <summary>
    /// Renames a file that turned out to be unusable out of the way (to <c>name.unplayable</c>, replacing an older
    /// one), so it no longer counts as downloaded but stays for a look. The new path, or null when it failed.
    /// </summary>
    public static string? SetAside(string path)
    {
        var aside = path + ".unplayable";
        try
        {
            if (!File.Exists(path)) return null;
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not move {path} aside: {e.Message}");
            // It must not count as downloaded, or the child meets the same broken video again.
            TryDelete(path);
            return null;
        }
    }

    public static void DeleteFolder(string path)
    {
        if (!Directory.Exists(path))
        {
            Log.Info("Folder Not Found: " + path);
            return;
        }
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not delete {path}: {e.Message}");
        }
    }

    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"could not remove {path}: {e.Message}");
        }
    }

    private static long? DiskFreeSpace(string folder)
    {
        try
        {
            var existing = Path.GetFullPath(folder);
            while (!Directory.Exists(existing))
            {
                var parent = Path.GetDirectoryName(existing);
                if (parent == null) return null;
                existing = parent;
            }
            return new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
