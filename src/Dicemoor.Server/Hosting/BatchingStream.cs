/*
 * Forwards reads to one stream and writes to another, and can gather writes into a pooled array
 * until they are released. WriteAsync either passes bytes straight to the inner stream or, while
 * the holding flag is set, has Keep append them to the array; ReleaseAsync clears the flag and
 * sends what was gathered. One semaphore serialises writes, flushes and releases, so the array and
 * its length change under it until disposal.
 */
using System.Buffers;

namespace Dicemoor.Server.Hosting;

/// <summary>
/// The upgraded connection's stream with writes that can be held back: between <see cref="Hold"/> and
/// <see cref="ReleaseAsync"/> the frames written are gathered and reach the connection in one write and one
/// flush. Writes of the socket's own (pings, pongs, close) and released batches never overlap.
/// Reads come from <paramref name="input"/>, the other half of the connection.
/// </summary>
internal sealed class BatchingStream(Stream input, Stream inner) : Stream
{
    /// <summary>
    /// Acts as an async lock: it guards _held and _heldLength as well as the inner stream's writes.
    /// </summary>
    private readonly SemaphoreSlim _writing = new(1, 1);
    /// <summary>
    /// Rented from the shared pool at the first held write, null when nothing is gathered; its
    /// first _heldLength bytes are the data.
    /// </summary>
    private byte[]? _held;
    private int _heldLength;
    private bool _holding;

    /// <summary>
    /// Takes no lock and so returns at once; a write that has already checked the flag still goes
    /// straight out.
    /// </summary>
    public void Hold() => Volatile.Write(ref _holding, true);

    public async ValueTask ReleaseAsync(CancellationToken cancel)
    {
        await _writing.WaitAsync(cancel);
        try
        {
            // Cleared under the lock, so a write queued behind this release goes out after the
            // batch and not into it.
            Volatile.Write(ref _holding, false);
            // Nothing was written since Hold, so there is neither a write nor a flush.
            if (_held is not { } held) return;
            // Detached before the await, so a failed write cannot leave the field pointing at an
            // array already returned to the pool.
            _held = null;
            try
            {
                await inner.WriteAsync(held.AsMemory(0, _heldLength), cancel);
                await inner.FlushAsync(cancel);
            }
            finally
            {
                _heldLength = 0;
                ArrayPool<byte>.Shared.Return(held);
            }
        }
        finally
        {
            _writing.Release();
        }
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await _writing.WaitAsync(cancellationToken);
        try
        {
            if (Volatile.Read(ref _holding)) Keep(buffer.Span);
            else await inner.WriteAsync(buffer, cancellationToken);
        }
        finally
        {
            _writing.Release();
        }
    }

    private void Keep(ReadOnlySpan<byte> data)
    {
        // With 3000 bytes held in a 4096-byte array, 2000 more need 5000, so at least 10000 are
        // rented and the 3000 copied over. Doubling keeps many small frames from copying the batch
        // each time.
        if (_held is null || _heldLength + data.Length > _held.Length)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(4096, (_heldLength + data.Length) * 2));
            if (_held is not null)
            {
                _held.AsSpan(0, _heldLength).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_held);
            }
            _held = bigger;
        }
        data.CopyTo(_held.AsSpan(_heldLength));
        _heldLength += data.Length;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => input.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        input.ReadAsync(buffer, offset, count, cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => input.Read(buffer, offset, count);

    public override async Task FlushAsync(CancellationToken cancellationToken)
    {
        await _writing.WaitAsync(cancellationToken);
        try
        {
            // Skipped while holding, since ReleaseAsync flushes after its own write.
            if (!Volatile.Read(ref _holding)) await inner.FlushAsync(cancellationToken);
        }
        finally
        {
            _writing.Release();
        }
    }

    public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
            input.Dispose();
            _writing.Dispose();
            // Bytes still held are dropped unsent; just their array goes back to the pool.
            if (_held is { } held) ArrayPool<byte>.Shared.Return(held);
            _held = null;
        }
        base.Dispose(disposing);
    }
}
