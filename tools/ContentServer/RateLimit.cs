using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Moonshell.ContentServer;

/// <summary>
/// Holds every response of a server to one shared rate, in bytes per second (all transfers
/// together, as one slow line would): to watch a client's progress and speed display on loopback,
/// where the files otherwise arrive within a frame.
/// </summary>
public sealed class RateLimit
{
    private readonly object _lock = new();
    private readonly double _bytesPerSecond;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _freeAt;

    public RateLimit(long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        _bytesPerSecond = bytesPerSecond;
    }

    /// <summary>Largest piece written at once (about a twentieth of a second's worth).</summary>
    internal int Chunk => (int)Math.Clamp(_bytesPerSecond / 20, 256, 1 << 20);

    /// <summary>Waits until <paramref name="bytes"/> more may go out.</summary>
    internal Task TakeAsync(int bytes, CancellationToken cancel)
    {
        double wait;
        lock (_lock)
        {
            double now = _clock.Elapsed.TotalSeconds;
            double start = Math.Max(now, _freeAt);
            _freeAt = start + bytes / _bytesPerSecond;
            wait = start - now;
        }
        return wait > 0.001 ? Task.Delay(TimeSpan.FromSeconds(wait), cancel) : Task.CompletedTask;
    }

    /// <summary>Puts the response body of <paramref name="ctx"/> behind this limit.</summary>
    internal void Apply(HttpContext ctx)
    {
        var inner = ctx.Features.Get<IHttpResponseBodyFeature>()!;
        ctx.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(new Throttled(inner.Stream, this), inner));
    }

    private sealed class Throttled(Stream inner, RateLimit limit) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            while (buffer.Length > 0)
            {
                int n = Math.Min(buffer.Length, limit.Chunk);
                await limit.TakeAsync(n, cancellationToken);
                await inner.WriteAsync(buffer[..n], cancellationToken);
                await inner.FlushAsync(cancellationToken);
                buffer = buffer[n..];
            }
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
