using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tinyplay.Testing;

/// <summary>
/// A real HTTP server on 127.0.0.1 (a free port) for download tests. It serves bodies put with <see cref="Put"/>
/// and has endpoints that fail the ways a network does:
/// <list type="bullet">
/// <item>/status/{code}: that status with a short body;</item>
/// <item>/reset/{size}: announces size bytes, sends half, then resets the connection;</item>
/// <item>/truncated/{size}: announces size bytes, sends half, then ends the response;</item>
/// <item>/slow/{size}?chunk=N&amp;delayMs=D: the body in chunks of N bytes, D ms apart;</item>
/// <item>/stall/{size}: sends 1 KiB, then nothing until the client gives up;</item>
/// <item>/large/{size}: a generated body of that size, streamed (see <see cref="PatternByte"/>);</item>
/// <item>/chunked/{size}: the same without a content length, so the client learns the size only at the end.</item>
/// </list>
/// Every request's path and query are kept in <see cref="Requests"/>.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, byte[]> _bodies = new();

    private ContentServer(WebApplication app)
    {
        _app = app;
    }

    public string BaseUrl { get; private set; } = "";
    public ConcurrentQueue<string> Requests { get; } = new();

    public static async Task<ContentServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            o.Limits.MinResponseDataRate = null;
        });
        var app = builder.Build();
        var server = new ContentServer(app);
        server.Map(app);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/');
        return server;
    }

    /// <summary>Makes <paramref name="path"/> (starting with "/") answer with <paramref name="body"/>.</summary>
    public string Put(string path, byte[] body)
    {
        _bodies[path] = body;
        return BaseUrl + path;
    }

    public string Url(string path) => BaseUrl + path;

    /// <summary>The byte at <paramref name="offset"/> of every generated body, so a receiver can check what it got.</summary>
    public static byte PatternByte(long offset) => (byte)((offset * 31 + (offset >> 11)) & 0xFF);

    public async ValueTask DisposeAsync()
    {
        // Stalled and slow bodies would hold a graceful stop for its whole timeout: give them a moment only.
        using var quick = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
        await _app.StopAsync(quick.Token).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            Requests.Enqueue(context.Request.Path + context.Request.QueryString);
            if (context.Request.Method == "GET" && _bodies.TryGetValue(context.Request.Path.Value ?? "", out var body))
            {
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
                return;
            }
            await next(context).ConfigureAwait(false);
        });
        app.MapGet("/status/{code:int}/{**rest}", async (HttpContext c, int code) =>
        {
            c.Response.StatusCode = code;
            await c.Response.WriteAsync($"status {code}").ConfigureAwait(false);
        });
        app.MapGet("/reset/{size:long}/{**rest}", async (HttpContext c, long size) =>
        {
            c.Response.ContentLength = size;
            await WritePatternAsync(c, 0, size / 2, 64 * 1024, 0).ConfigureAwait(false);
            await c.Response.Body.FlushAsync().ConfigureAwait(false);
            await Task.Delay(50).ConfigureAwait(false);
            c.Abort();
        });
        app.MapGet("/truncated/{size:long}/{**rest}", async (HttpContext c, long size) =>
        {
            c.Response.ContentLength = size;
            await WritePatternAsync(c, 0, size / 2, 64 * 1024, 0).ConfigureAwait(false);
        });
        app.MapGet("/slow/{size:long}/{**rest}", async (HttpContext c, long size, int? chunk, int? delayMs) =>
        {
            c.Response.ContentLength = size;
            await WritePatternAsync(c, 0, size, chunk ?? 1024, delayMs ?? 20).ConfigureAwait(false);
        });
        // The same without a length, as a chunked answer comes.
        app.MapGet("/slow-unsized/{size:long}/{**rest}", (HttpContext c, long size) => WritePatternAsync(c, 0, size, 1024, 20));
        app.MapGet("/stall/{size:long}/{**rest}", async (HttpContext c, long size) =>
        {
            c.Response.ContentLength = size;
            await WritePatternAsync(c, 0, Math.Min(1024, size), 1024, 0).ConfigureAwait(false);
            await c.Response.Body.FlushAsync().ConfigureAwait(false);
            try
            {
                await Task.Delay(Timeout.Infinite, c.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        });
        app.MapGet("/chunked/{size:long}/{**rest}", (HttpContext c, long size) => WriteChunkedAsync(c, size));
        app.MapGet("/large/{size:long}/{**rest}", async (HttpContext c, long size) =>
        {
            c.Response.ContentLength = size;
            await WritePatternAsync(c, 0, size, 256 * 1024, 0).ConfigureAwait(false);
        });
    }

    private static async Task WriteChunkedAsync(HttpContext c, long size) =>
        await WritePatternAsync(c, 0, size, 64 * 1024, 0).ConfigureAwait(false);

    private static async Task WritePatternAsync(HttpContext c, long from, long to, int chunk, int delayMs)
    {
        var buffer = new byte[chunk];
        for (var offset = from; offset < to; offset += chunk)
        {
            var n = (int)Math.Min(chunk, to - offset);
            for (var i = 0; i < n; i++) buffer[i] = PatternByte(offset + i);
            await c.Response.Body.WriteAsync(buffer.AsMemory(0, n), c.RequestAborted).ConfigureAwait(false);
            if (delayMs > 0)
            {
                await c.Response.Body.FlushAsync(c.RequestAborted).ConfigureAwait(false);
                await Task.Delay(delayMs, c.RequestAborted).ConfigureAwait(false);
            }
        }
    }
}
