/*
 * Wraps a response's body feature so that its stream, its pipe writer and its file sending all end
 * in one asynchronous WriteAsync, which delays and then forwards to the inner stream. Starting,
 * completing and flushing go straight to the inner feature. The pace comes from the bytes sent so
 * far and a clock started at construction, so one instance serves one response.
 */
using System.Diagnostics;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;

namespace Sunacre.DevServer;

/// <summary>
/// A response body that sends at most a given number of bytes a second, in small pieces: the resource host's
/// stand-in for a slow network, so a download can be watched, or stopped, half-way.
/// </summary>
internal sealed class ThrottledBody(IHttpResponseBodyFeature inner, long bytesPerSecond) : Stream, IHttpResponseBodyFeature
{
    /// <summary>
    /// The rate is an average since construction: time that passes before or between writes counts
    /// towards what may be sent next.
    /// </summary>
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long sent;

    public Stream Stream => this;
    /// <summary>
    /// Built over this stream rather than taken from the inner feature, whose own writer would
    /// bypass the delay.
    /// </summary>
    public PipeWriter Writer => field ??= PipeWriter.Create(this);
    public void DisableBuffering() => inner.DisableBuffering();
    public Task StartAsync(CancellationToken cancellationToken = default) => inner.StartAsync(cancellationToken);
    public Task CompleteAsync() => inner.CompleteAsync();

    /// <summary>
    /// Copies the file through WriteAsync, because handing it to the inner feature would send it at
    /// full speed. A null count means from the offset to the end.
    /// </summary>
    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        file.Seek(offset, SeekOrigin.Begin);
        var left = count ?? file.Length - offset;
        var buffer = new byte[4096];
        while (left > 0)
        {
            var n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancellationToken);
            // The file may have become shorter since its length was read; without this the loop
            // would not end.
            if (n == 0) break;
            await WriteAsync(buffer.AsMemory(0, n), cancellationToken);
            left -= n;
        }
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        for (var at = 0; at < buffer.Length;)
        {
            // At 2048 bytes a second, a 4096-byte buffer goes out as four pieces, due at 0, 0.5, 1
            // and 1.5 seconds on a fresh clock.
            var piece = Math.Min(1024, buffer.Length - at);
            // Waits until the bytes sent so far fit the rate.
            var due = TimeSpan.FromSeconds((double)sent / bytesPerSecond) - clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, cancellationToken);
            await inner.Stream.WriteAsync(buffer.Slice(at, piece), cancellationToken);
            // Flushing each piece passes it on at its due time instead of letting pieces gather
            // into a burst.
            await inner.Stream.FlushAsync(cancellationToken);
            sent += piece;
            at += piece;
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>
    /// Blocks the calling thread for the whole paced write.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.Stream.FlushAsync(cancellationToken);
    public override void Flush() => inner.Stream.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => sent; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
