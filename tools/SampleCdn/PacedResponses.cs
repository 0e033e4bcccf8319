/*
 * Middleware swaps the response body feature for one whose stream is paced, runs the rest of the
 * pipeline, then puts the former feature back. The stream's write overloads all lead to one loop,
 * which sends a slice, flushes it and waits until the running total is due. Byte count and clock
 * belong to one response, so parallel downloads each get the full rate.
 */
using Microsoft.AspNetCore.Http.Features;

namespace Tinyplay.SampleCdn;

/// <summary>
/// Sends response bodies at a set number of bytes a second, as a home connection would, so that a download from
/// this machine lasts long enough to watch its progress ring.
/// </summary>
public static class PacedResponses
{
    public static void UsePacedResponses(this IApplicationBuilder app, int bytesPerSecond)
    {
        // Zero or less adds no middleware, so bodies go out unpaced and the rate is never a zero
        // divisor below.
        if (bytesPerSecond <= 0) return;
        app.Use(async (context, next) =>
        {
            var original = context.Features.Get<IHttpResponseBodyFeature>()!;
            var paced = new PacedStream(original.Stream, bytesPerSecond);
            // Files are sent through the stream too, not past it.
            context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(paced, original));
            try
            {
                await next(context);
            }
            finally
            {
                // Restored even when the pipeline throws, so outer middleware doesn't write
                // through the paced stream.
                context.Features.Set(original);
            }
        });
    }

    private sealed class PacedStream(Stream inner, int bytesPerSecond) : Stream
    {
        private const int Slice = 8 * 1024;
        /// <summary>
        /// Runs from construction, so time spent before the first write counts towards the
        /// schedule.
        /// </summary>
        private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
        private long _sent;

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            while (buffer.Length > 0)
            {
                var slice = buffer[..Math.Min(Slice, buffer.Length)];
                await inner.WriteAsync(slice, cancellationToken);
                // Without this flush a slice could sit in a buffer during the wait and reach the
                // client in bursts.
                await inner.FlushAsync(cancellationToken);
                _sent += slice.Length;
                buffer = buffer[slice.Length..];
                // Measured against the total, so lateness is made up: at 4096 bytes a second, 8192
                // sent are due at 2 s; with 0.5 s elapsed it waits 1.5 s.
                var due = TimeSpan.FromSeconds(_sent / (double)bytesPerSecond) - _watch.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due, cancellationToken);
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        /// <summary>
        /// Blocks the calling thread through the pacing delays too.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
