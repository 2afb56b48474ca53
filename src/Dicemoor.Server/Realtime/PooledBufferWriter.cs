/*
 * Bytes gather in one rented array: GetSpan or GetMemory makes room behind the written part, the
 * caller fills it, and Advance counts it in. WrittenSpan is valid only until growth or Dispose
 * returns that array to the pool.
 */
using System.Buffers;

namespace Dicemoor.Server.Realtime;

/// <summary>A buffer writer on arrays rented from the shared pool, for building a message whose bytes are copied out once.</summary>
internal sealed class PooledBufferWriter : IBufferWriter<byte>, IDisposable
{
    private byte[] _buffer = ArrayPool<byte>.Shared.Rent(1024);
    private int _written;

    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _written);

    public void Advance(int count) => _written += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return _buffer.AsMemory(_written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return _buffer.AsSpan(_written);
    }

    private void Reserve(int sizeHint)
    {
        // A hint of 0 still needs one free byte: with 1024 of 1024 written, needed is 1025 and
        // 2048 are requested.
        var needed = _written + Math.Max(sizeHint, 1);
        if (needed <= _buffer.Length) return;
        _buffer = RentedBytes.Grow(_buffer, _written, Math.Max(needed, _buffer.Length * 2));
    }

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
        _written = 0;
    }
}
