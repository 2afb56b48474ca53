using System.Buffers;

namespace Dicemoor.Server.Realtime;

/// <summary>Byte buffers rented from the shared pool that grow as their content does.</summary>
internal static class RentedBytes
{
    /// <summary>A rented buffer of at least <paramref name="size"/> bytes holding the first <paramref name="filled"/> bytes of <paramref name="buffer"/>, which goes back to the pool.</summary>
    public static byte[] Grow(byte[]? buffer, int filled, int size)
    {
        var bigger = ArrayPool<byte>.Shared.Rent(size);
        if (buffer is not null)
        {
            buffer.AsSpan(0, filled).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return bigger;
    }

    /// <summary>Gives a rented buffer back, if there is one, and forgets it.</summary>
    public static void Give(ref byte[]? buffer)
    {
        if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        buffer = null;
    }
}
