using System.Buffers;
using Tinyplay.Engine.Routines;

namespace Tinyplay.Engine.Web;

/// <summary>
/// One GET, run off the main thread. The main thread polls <see cref="IsDone"/> (a routine can wait on it) and
/// reads progress at any time; everything else is final once <see cref="IsDone"/> is true. The body is kept in
/// memory, or streamed to a file when <see cref="SaveTo"/> names one, so a large video never sits in memory.
/// "file://" URLs read a local file the same way.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(60);
    private const int ChunkSize = 1 << 20;
    private const long FlushEvery = 16L << 20;
    // Chunks the network may run ahead of the file writes, to ride out a write that stalls while the disk is
    // busy flushing; a buffer is only made when the writes really lag.
    private const int WriteBuffers = 16;

    private readonly HttpClient _client;
    private readonly CancellationTokenSource _abort = new();
    private string? _filePath;
    private long _received;
    private long _contentLength = -1;
    private volatile bool _isDone;
    private int _sent;

    public WebRequest(string url, HttpClient? client = null)
    {
        Url = url;
        _client = client ?? WebClient.Shared;
    }

    public static WebRequest Get(string url) => new(url);

    /// <summary>Whether <paramref name="url"/> is an absolute http or https address: what comes from outside is
    /// fetched or opened only as one, never as a file of this computer.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    /// <summary>An address as a log may show it: without a query or a user's name and password, where keys go.</summary>
    public static string ForLog(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return url.Split('?', 2)[0];
        var shown = uri.GetLeftPart(UriPartial.Path);
        if (uri.UserInfo.Length > 0) shown = shown.Replace(uri.UserInfo + "@", "", StringComparison.Ordinal);
        return uri.Query.Length > 0 ? shown + "?…" : shown;
    }

    public string Url { get; }

    /// <summary>How long the transfer may go without a single byte before it fails.</summary>
    public TimeSpan IdleTimeout { get; init; } = DefaultIdleTimeout;

    /// <summary>The clock <see cref="IdleTimeout"/> runs on: the app's, so a test's manual clock reaches it at once.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>
    /// Asked once the length of the body is known (before anything is written); a text it returns fails the
    /// request with that error. Used to refuse a download the disk has no room for. It runs on the transfer's
    /// worker thread, not the main thread: it must not touch app or scene state, only what it was given.
    /// </summary>
    public Func<long, string?>? BeforeBody { get; init; }

    /// <summary>Where a failure nobody foresaw is written, with its stack; it is called on the worker thread.</summary>
    public Log? Log { get; init; }

    /// <summary>The most bytes a body held in memory may have (0 for no limit); a longer one fails the request.</summary>
    public long MaxBodyBytes { get; init; }

    public bool IsDone => _isDone;
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public string? Error { get; private set; }
    public int ResponseCode { get; private set; }

    /// <summary>True when the request failed because the disk had no room left for the body's file.</summary>
    public bool DiskFull { get; private set; }

    /// <summary>True when the body's file could not be written at all: no permission, or a read-only disk.</summary>
    public bool WriteRefused { get; private set; }

    /// <summary>True when <see cref="Abort"/> ended the request, not a failure of its own.</summary>
    public bool Aborted { get; private set; }

    /// <summary>The body in memory; null when it went to a file, or when the request failed.</summary>
    public byte[]? Body { get; private set; }

    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>The announced length of the body, or -1 while unknown.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>0..1 from the content length; 1 once done; 0 while the length is unknown.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_isDone) return 1f;
            var length = ContentLength;
            if (length <= 0) return 0f;
            return (float)Math.Clamp((double)ReceivedBytes / length, 0, 1);
        }
    }

    /// <summary>Streams the body into <paramref name="filePath"/> instead of memory; the caller owns the file.</summary>
    public WebRequest SaveTo(string filePath)
    {
        if (Volatile.Read(ref _sent) != 0) throw new InvalidOperationException("The request was already sent.");
        _filePath = filePath;
        return this;
    }

    /// <summary>Starts the transfer; returns at once. Sending twice does nothing.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) return this;
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Ends the transfer as a connection error; a partial file is removed.</summary>
    public void Abort() => _abort.Cancel();

    public void Dispose()
    {
        _abort.Cancel();
    }

    private async Task RunAsync()
    {
        using var idle = new IdleLimit(IdleTimeout, TimeProvider, _abort.Token);
        try
        {
            if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.IsFile)
                await ReadLocalFileAsync(uri.LocalPath, idle).ConfigureAwait(false);
            else
                await TransferAsync(idle).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            Aborted = true;
            Fail(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, $"No data received for {IdleTimeout.TotalSeconds:0.#} seconds");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException
                                      or InvalidOperationException or NotSupportedException or UriFormatException)
        {
            DiskFull = _filePath != null && IsDiskFull(e);
            WriteRefused = _filePath != null && IsWriteRefused(e);
            Fail(WebRequestResult.ConnectionError, Describe(e));
        }
        catch (Exception e)
        {
            // Nobody awaits this task: an exception let through would be lost and the request would never say why.
            Log?.Error($"request for {Url} failed: {e}");
            Fail(WebRequestResult.ConnectionError, $"{e.GetType().Name}: {Describe(e)}");
        }
        finally
        {
            _isDone = true;
        }
    }

    private async Task TransferAsync(IdleLimit idle)
    {
        idle.Restart();
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token)
            .ConfigureAwait(false);
        idle.Restart();
        ResponseCode = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            Fail(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {ResponseCode} {response.ReasonPhrase}".TrimEnd());
            return;
        }
        var length = response.Content.Headers.ContentLength ?? -1;
        await using var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
        await ReceiveAsync(body, length, idle).ConfigureAwait(false);
    }

    private async Task ReadLocalFileAsync(string path, IdleLimit idle)
    {
        if (!File.Exists(path))
        {
            Fail(WebRequestResult.ConnectionError, $"Cannot connect to destination host: no file at {path}");
            return;
        }
        await using var body = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        idle.Restart();
        await ReceiveAsync(body, body.Length, idle).ConfigureAwait(false);
    }

    private async Task ReceiveAsync(Stream body, long length, IdleLimit idle)
    {
        if (length > Array.MaxLength && _filePath == null)
        {
            Fail(WebRequestResult.ConnectionError, $"Body of {length} bytes is too large to hold in memory");
            return;
        }
        Interlocked.Exchange(ref _contentLength, length);
        if (MaxBodyBytes > 0 && length > MaxBodyBytes && _filePath == null)
        {
            Fail(WebRequestResult.ConnectionError, TooLarge(length));
            return;
        }
        if (length >= 0 && BeforeBody?.Invoke(length) is { } refusal)
        {
            Fail(WebRequestResult.ConnectionError, refusal);
            return;
        }
        var received = _filePath != null
            ? await ReceiveToFileAsync(body, _filePath, idle).ConfigureAwait(false)
            : await ReceiveToMemoryAsync(body, length, idle).ConfigureAwait(false);
        if (received < 0) return;
        if (length >= 0 && received != length)
        {
            DiscardFile();
            Body = null;
            Fail(WebRequestResult.ConnectionError, $"Body ended after {received} of {length} bytes");
            return;
        }
        Result = WebRequestResult.Success;
    }

    private async Task<long> ReceiveToMemoryAsync(Stream body, long length, IdleLimit idle)
    {
        if (length >= 0)
        {
            var buffer = new byte[length];
            var filled = 0;
            while (filled < buffer.Length)
            {
                var n = await body.ReadAsync(buffer.AsMemory(filled, Math.Min(ChunkSize, buffer.Length - filled)), idle.Token)
                    .ConfigureAwait(false);
                if (n == 0) break;
                idle.Restart();
                filled += n;
                Interlocked.Exchange(ref _received, filled);
            }
            if (filled == buffer.Length && await HasMoreAsync(body, idle).ConfigureAwait(false))
            {
                Fail(WebRequestResult.ConnectionError, $"Body is longer than its announced {length} bytes");
                return -1;
            }
            Body = filled == buffer.Length ? buffer : null;
            return filled;
        }
        using var memory = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            var n = await body.ReadAsync(chunk, idle.Token).ConfigureAwait(false);
            if (n == 0) break;
            idle.Restart();
            memory.Write(chunk, 0, n);
            Interlocked.Add(ref _received, n);
            if (MaxBodyBytes > 0 && memory.Length > MaxBodyBytes)
            {
                Fail(WebRequestResult.ConnectionError, TooLarge(memory.Length));
                return -1;
            }
        }
        Body = memory.ToArray();
        return Body.LongLength;
    }

    /// <summary>
    /// Reads into one buffer while earlier ones are written in order, so a slow write never holds up the network.
    /// The file is flushed to the disk in the background as it grows, so the flush before the rename has little
    /// left to do.
    /// </summary>
    private async Task<long> ReceiveToFileAsync(Stream body, string path, IdleLimit idle)
    {
        var inFlight = new Queue<(byte[] Buffer, Task Write)>();
        var free = new Stack<byte[]>();
        // Chunks come from the shared pool and all go back when the transfer ends, however it ends: the next
        // download reuses them instead of a megabyte each staying alive with the connection.
        var rented = new List<byte[]>();
        long total = 0;
        long flushedAt = 0;
        var writing = Task.CompletedTask;
        var flushing = Task.CompletedTask;
        using var file = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            while (true)
            {
                while (inFlight.TryPeek(out var oldest) && oldest.Write.IsCompleted)
                {
                    await oldest.Write.ConfigureAwait(false);
                    free.Push(inFlight.Dequeue().Buffer);
                }
                var chunk = await NextBufferAsync(inFlight, free, rented).ConfigureAwait(false);
                // A wait for the disk to take a chunk is not the network being silent.
                idle.Restart();
                var n = await FillAsync(body, chunk, idle).ConfigureAwait(false);
                if (n == 0) break;
                var offset = total;
                var previous = writing;
                total += n;
                writing = Task.Run(async () =>
                {
                    await previous.ConfigureAwait(false);
                    RandomAccess.Write(file, chunk.AsSpan(0, n), offset);
                });
                inFlight.Enqueue((chunk, writing));
                if (flushing.IsCompleted && total - flushedAt >= FlushEvery)
                {
                    await flushing.ConfigureAwait(false);
                    flushedAt = total;
                    flushing = Task.Run(() => RandomAccess.FlushToDisk(file));
                }
            }
            await writing.ConfigureAwait(false);
            await flushing.ConfigureAwait(false);
            // A file that is renamed into place must be on the disk first, or a power cut leaves it empty.
            RandomAccess.FlushToDisk(file);
            return total;
        }
        catch
        {
            await Task.WhenAll(writing, flushing).ContinueWith(static _ => { }, TaskScheduler.Default).ConfigureAwait(false);
            file.Dispose();
            DiscardFile();
            throw;
        }
        finally
        {
            // Every write has finished by now (awaited above on both paths).
            foreach (var buffer in rented) ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>A free buffer; a new one while the writes lag by fewer than the limit, else the oldest once written.</summary>
    private static async Task<byte[]> NextBufferAsync(Queue<(byte[] Buffer, Task Write)> inFlight, Stack<byte[]> free, List<byte[]> rented)
    {
        if (free.TryPop(out var buffer)) return buffer;
        if (inFlight.Count < WriteBuffers)
        {
            var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
            rented.Add(chunk);
            return chunk;
        }
        var (oldest, write) = inFlight.Dequeue();
        await write.ConfigureAwait(false);
        return oldest;
    }

    /// <summary>Reads until the buffer is full or the body ends; the idle limit applies to each read.</summary>
    private async Task<int> FillAsync(Stream body, byte[] buffer, IdleLimit idle)
    {
        // A pooled buffer may be longer than a chunk; a chunk is the unit written.
        var size = Math.Min(buffer.Length, ChunkSize);
        var filled = 0;
        while (filled < size)
        {
            var n = await body.ReadAsync(buffer.AsMemory(filled, size - filled), idle.Token).ConfigureAwait(false);
            if (n == 0) break;
            idle.Restart();
            filled += n;
            Interlocked.Add(ref _received, n);
        }
        return filled;
    }

    private static async Task<bool> HasMoreAsync(Stream body, IdleLimit idle)
    {
        var probe = new byte[1];
        return await body.ReadAsync(probe, idle.Token).ConfigureAwait(false) > 0;
    }

    private void DiscardFile()
    {
        if (_filePath == null) return;
        try
        {
            File.Delete(_filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The caller's next attempt overwrites it; nothing counts a partial file as downloaded.
        }
    }

    private void Fail(WebRequestResult result, string error)
    {
        if (result == WebRequestResult.ConnectionError) DiscardFile();
        Body = null;
        Error = error;
        Result = result;
    }

    private string TooLarge(long length) => $"Body of {length} bytes or more is over the limit of {MaxBodyBytes} bytes";

    /// <summary>
    /// Ends the transfer once no byte has come for the idle time on the request's clock, or when it is aborted. The
    /// time starts again when bytes come, before they are counted: whoever sees the count grow knows it restarted.
    /// </summary>
    private sealed class IdleLimit : IDisposable
    {
        private readonly TimeSpan _limit;
        private readonly CancellationTokenSource _idle;
        private readonly CancellationTokenSource _either;

        public IdleLimit(TimeSpan limit, TimeProvider time, CancellationToken abort)
        {
            _limit = limit;
            _idle = new CancellationTokenSource(Timeout.InfiniteTimeSpan, time);
            _either = CancellationTokenSource.CreateLinkedTokenSource(abort, _idle.Token);
        }

        public CancellationToken Token => _either.Token;

        public void Restart() => _idle.CancelAfter(_limit);

        public void Dispose()
        {
            _either.Dispose();
            _idle.Dispose();
        }
    }

    /// <summary>ENOSPC on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.</summary>
    public static bool IsDiskFull(Exception e) =>
        e is IOException { HResult: 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) };

    /// <summary>No permission, or EROFS on Unix (ERROR_WRITE_PROTECT on Windows).</summary>
    public static bool IsWriteRefused(Exception e) =>
        e is UnauthorizedAccessException or IOException { HResult: 30 or unchecked((int)0x80070013) };

    private static string Describe(Exception e)
    {
        var message = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!string.IsNullOrEmpty(inner.Message) && !message.Contains(inner.Message)) message += " (" + inner.Message + ")";
        return message;
    }
}
