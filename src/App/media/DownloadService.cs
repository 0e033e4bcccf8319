using System.Collections;
using Tinyplay.Engine.Routines;
using Tinyplay.Engine.Web;

/// <summary>Runs every video transfer as a routine of the given runner, so it outlives the main screen.</summary>
public sealed class DownloadService : IDownloadService
{
    public DownloadService(ICoroutineService coroutineService)
    {
        CoroutineService = coroutineService;
    }

    public ICoroutineService CoroutineService { get; }

    // The partial files of the transfers in flight. Two may go to the same video: one started before its folder
    // was deleted and the tile's new one. Each writes, discards and renames only its own file.
    private readonly HashSet<string> _partialsInUse = new(StringComparer.Ordinal);

    /// <summary>How long a transfer may receive nothing before it fails.</summary>
    public TimeSpan IdleTimeout { get; init; } = WebRequest.DefaultIdleTimeout;

    /// <summary>The clock <see cref="IdleTimeout"/> runs on; <c>Master</c> gives the runtime's.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    public void DownloadVideo(string url, Action<byte[]>? OnSuccess, Action<string>? OnFail, Action<float>? OnDownloading)
    {
        var request = new WebRequest(url) { IdleTimeout = IdleTimeout, TimeProvider = TimeProvider, Log = FileUtils.Log };
        Run(request, OnDownloading, refusal =>
        {
            var error = refusal ?? (request.Result == WebRequestResult.Success ? NotAVideo(request.Body) : request.Error);
            if (error == null) OnSuccess?.Invoke(request.Body!);
            else Fail(url, error, OnFail);
        }, prepare: () => NotWeb(url));
    }

    public void DownloadVideoToFile(string url, string filePath, Action? OnSuccess, Action<string>? OnFail,
        Action<float>? OnDownloading, Func<bool>? isListening = null)
    {
        bool Listening() => isListening == null || isListening();
        var partial = ClaimPartial(filePath);
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath))!;
        var request = new WebRequest(url)
        {
            IdleTimeout = IdleTimeout,
            TimeProvider = TimeProvider,
            Log = FileUtils.Log,
            // Asked on the transfer's worker thread.
            BeforeBody = FileUtils.FreeSpaceCheck(folder),
        }.SaveTo(partial);
        Run(request, p => { if (Listening()) OnDownloading?.Invoke(p); }, refusal =>
        {
            _partialsInUse.Remove(partial);
            var error = refusal ?? (request.Result == WebRequestResult.Success ? NotAVideo(partial) ?? MoveIntoPlace(partial, filePath)
                : request.DiskFull ? $"{FileUtils.NOT_ENOUGH_SPACE}: {request.Error}"
                : request.WriteRefused ? $"{FileUtils.CANNOT_SAVE}: {request.Error}" : request.Error);
            if (error != null) RemoveIfEmpty(folder);
            if (error == null) FileUtils.Log.Info($"downloaded {url} to {filePath}");
            if (!Listening()) return;
            if (error == null) OnSuccess?.Invoke();
            else Fail(url, error, OnFail);
        }, prepare: () => NotWeb(url) ?? PrepareFolder(folder), abandoned: PartialDeleted(partial, folder));
    }

    // Videos come from the content server alone: an address from the remote settings must not have the app copy in
    // a file of this computer ("file://", or a bare path, which reads as one).
    private static string? NotWeb(string url) =>
        WebRequest.IsWebAddress(url)
            ? null
            : $"'{url}' is not a web address; videos are downloaded over http or https only";

    // "Delete all videos" while a video downloads: the rest of its body is not wanted, and the deleted file would
    // hold its room on the disk until the end. Its file gone with its folder says so; the file alone goes when the
    // transfer fails on its own.
    private static Func<string?> PartialDeleted(string partial, string folder)
    {
        var written = false;
        return () =>
        {
            var exists = File.Exists(partial);
            written |= exists;
            if (!written || exists || Directory.Exists(folder)) return null;
            var reason = $"{folder} was deleted while the video downloaded";
            // Told here: the tile that asked for it may be gone with the deleted videos.
            FileUtils.Log.Info(reason + "; the download stops");
            return reason;
        };
    }

    private string ClaimPartial(string target)
    {
        var partial = FileUtils.GetPartialPath(target);
        for (var n = 2; _partialsInUse.Contains(partial); n++) partial = FileUtils.GetPartialPath($"{target}.{n}");
        _partialsInUse.Add(partial);
        return partial;
    }

    /// <summary>
    /// Sends now; from the next frame on, reports progress once a frame, the last time in the frame the request is
    /// seen finished. A refusal of <paramref name="prepare"/> skips the transfer and reaches <paramref name="finished"/>;
    /// so does the reason <paramref name="abandoned"/> gives, asked each frame, after the transfer is stopped.
    /// </summary>
    private RoutineHandle Run(WebRequest request, Action<float>? progress, Action<string?> finished, Func<string?>? prepare = null,
        Func<string?>? abandoned = null)
    {
        if (prepare?.Invoke() is { } refusal) return CoroutineService.StartCoroutine(Refuse(refusal, finished));
        request.Send();
        return CoroutineService.StartCoroutine(Transfer(request, progress, finished, abandoned));
    }

    private static IEnumerator Refuse(string refusal, Action<string?> finished)
    {
        finished(refusal);
        yield break;
    }

    /// <summary>Bytes at which a transfer of unknown length shows half its ring.</summary>
    public const long UnknownLengthHalfway = 5L << 20;

    // A server that gives no length (a chunked answer) still shows a ring that moves: it nears the end as bytes
    // come, and closes when the transfer does, rather than sitting at 0 % until then.
    internal static float ShownProgress(WebRequest request)
    {
        if (request.IsDone || request.ContentLength > 0) return request.DownloadProgress;
        var received = (double)request.ReceivedBytes;
        return (float)Math.Min(0.99, received / (received + UnknownLengthHalfway));
    }

    private static IEnumerator Transfer(WebRequest request, Action<float>? progress, Action<string?> finished, Func<string?>? abandoned)
    {
        string? reason = null;
        try
        {
            while (true)
            {
                var done = request.IsDone;
                if (!done && reason == null && abandoned?.Invoke() is { } why)
                {
                    reason = why;
                    request.Abort();
                }
                progress?.Invoke(ShownProgress(request));
                if (done) break;
                yield return null;
            }
        }
        finally
        {
            // The runner ended (the app is closing): stop the transfer so no partial file survives as a file.
            if (!request.IsDone) request.Abort();
        }
        // A request that failed on its own before the stop took hold keeps its own reason (a full disk, say).
        finished(request.Aborted ? reason : null);
    }

    private static string? PrepareFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Whatever stops the folder, the problem is this computer's, not the network's.
            var message = (WebRequest.IsDiskFull(e) ? FileUtils.NOT_ENOUGH_SPACE : FileUtils.CANNOT_SAVE) + $": could not create {folder}: {e.Message}";
            FileUtils.Log.Error(message);
            return message;
        }
    }

    // A 200 with nothing in it, or a network's sign-in page in place of the video, would count as downloaded and
    // fail only when the child taps to watch: say so now, while the tile can still offer the download again.
    private static string? NotAVideo(string partial)
    {
        try
        {
            using var file = File.OpenRead(partial);
            Span<byte> start = stackalloc byte[64];
            var problem = NotAVideo(start[..file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false)]);
            file.Dispose();
            // A server that sends no length and closes early hands over a cut file as if whole.
            problem ??= Tinyplay.Engine.Video.Mp4Probe.StoredFraction(partial) < 1 ? "the video arrived cut short" : null;
            if (problem != null) FileUtils.TryDelete(partial);
            return problem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // the move says what is wrong with the file
        }
    }

    private static string? NotAVideo(ReadOnlySpan<byte> start)
    {
        if (start.IsEmpty) return "the server sent an empty file, not a video";
        var text = start.TrimStart(" \t\r\n\uFEFF"u8);
        if (text.Length > 0 && text[0] == (byte)'<') return "the server sent a web page, not a video";
        // A video opens with binary boxes (an MP4 with its size's zero bytes); words alone are a message.
        foreach (var b in start)
            if (b < 0x20 && b is not ((byte)'\t' or (byte)'\n' or (byte)'\r') || b == 0x7F) return null;
        return "the server sent text, not a video";
    }

    private static string? MoveIntoPlace(string partial, string target)
    {
        try
        {
            File.Move(partial, target, overwrite: true);
            // An earlier copy set aside as unplayable has been replaced by this one.
            FileUtils.TryDelete(target + ".unplayable");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileUtils.TryDelete(partial);
            FileUtils.Log.Error($"could not write {target}: {e.Message}");
            // This computer's problem, which trying the network again will not mend.
            return $"{(WebRequest.IsDiskFull(e) ? FileUtils.NOT_ENOUGH_SPACE : FileUtils.CANNOT_SAVE)}: {e.Message}";
        }
    }

    // A failed first download leaves no empty folder behind for the video; one another download writes into stays.
    private void RemoveIfEmpty(string folder)
    {
        if (_partialsInUse.Any(p => string.Equals(Path.GetDirectoryName(Path.GetFullPath(p)), folder, StringComparison.Ordinal))) return;
        try
        {
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something came into it meanwhile, or it cannot go: either way it does no harm.
        }
    }

    private static void Fail(string url, string? error, Action<string>? onFail)
    {
        var text = error ?? "Unknown error";
        FileUtils.Log.Warn($"download of {url} failed: {text}");
        onFail?.Invoke(text);
    }
}
