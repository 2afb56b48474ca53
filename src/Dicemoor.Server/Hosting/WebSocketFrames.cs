using System.Buffers;
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using System.Text.Unicode;

namespace Dicemoor.Server.Hosting;

/// <summary>The frame format of a WebSocket as a server reads and writes it (no extensions, no subprotocol).</summary>
internal static class WebSocketFrames
{
    public const byte Continuation = 0x0, Text = 0x1, Binary = 0x2, Close = 0x8, Ping = 0x9, Pong = 0xA;
    public const int MaxControlPayload = 125;

    /// <summary>The head of one frame a client sent.</summary>
    public readonly record struct Header(bool Final, byte Opcode, long PayloadLength, int HeaderLength, uint Mask)
    {
        public bool IsControl => Opcode >= Close;
    }

    public enum HeadRead { Complete, NeedMore, Broken }

    /// <summary>Reads the head of the frame at the start of <paramref name="buffer"/>; Broken for a head no client may send.</summary>
    public static HeadRead TryReadHeader(in ReadOnlySequence<byte> buffer, out Header header)
    {
        header = default;
        Span<byte> head = stackalloc byte[14];
        var available = (int)Math.Min(buffer.Length, head.Length);
        if (available < 2) return HeadRead.NeedMore;
        buffer.Slice(0, available).CopyTo(head);
        var first = head[0];
        var second = head[1];
        var opcode = (byte)(first & 0x0F);
        // Reserved bits mean an extension, and none was agreed; a client masks every frame.
        if ((first & 0x70) != 0 || (second & 0x80) == 0 || opcode is > Binary and < Close or > Pong) return HeadRead.Broken;
        long length = second & 0x7F;
        var at = 2;
        if (length == 126)
        {
            if (available < 4) return HeadRead.NeedMore;
            length = BinaryPrimitives.ReadUInt16BigEndian(head[2..]);
            at = 4;
        }
        else if (length == 127)
        {
            if (available < 10) return HeadRead.NeedMore;
            var wide = BinaryPrimitives.ReadUInt64BigEndian(head[2..]);
            if (wide > long.MaxValue) return HeadRead.Broken;
            length = (long)wide;
            at = 10;
        }
        if (available < at + 4) return HeadRead.NeedMore;
        header = new Header((first & 0x80) != 0, opcode, length, at + 4, BinaryPrimitives.ReadUInt32LittleEndian(head[at..]));
        if (header.IsControl && (!header.Final || length > MaxControlPayload)) return HeadRead.Broken;
        return HeadRead.Complete;
    }

    /// <summary>Copies a whole masked payload into <paramref name="into"/> in the clear.</summary>
    public static void Unmask(in ReadOnlySequence<byte> payload, uint mask, Span<byte> into)
    {
        payload.CopyTo(into);
        Span<byte> key = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(key, mask);
        for (var i = 0; i < into.Length; i++) into[i] ^= key[i & 3];
    }

    /// <summary>Whether a close frame's payload is empty, or a status a peer may send followed by UTF-8.</summary>
    public static bool IsValidClosePayload(ReadOnlySpan<byte> payload)
    {
        if (payload.Length == 0) return true;
        if (payload.Length == 1) return false;
        int status = BinaryPrimitives.ReadUInt16BigEndian(payload);
        var allowed = status is >= 1000 and <= 1003 or >= 1007 and <= 1014 or >= 3000 and <= 4999;
        return allowed && Utf8.IsValid(payload[2..]);
    }

    /// <summary>Writes one unmasked final frame.</summary>
    public static void Write(IBufferWriter<byte> output, byte opcode, ReadOnlySpan<byte> payload)
    {
        var head = payload.Length < 126 ? 2 : payload.Length <= ushort.MaxValue ? 4 : 10;
        var span = output.GetSpan(head + payload.Length);
        span[0] = (byte)(0x80 | opcode);
        switch (head)
        {
            case 2:
                span[1] = (byte)payload.Length;
                break;
            case 4:
                span[1] = 126;
                BinaryPrimitives.WriteUInt16BigEndian(span[2..], (ushort)payload.Length);
                break;
            default:
                span[1] = 127;
                BinaryPrimitives.WriteUInt64BigEndian(span[2..], (ulong)payload.Length);
                break;
        }
        payload.CopyTo(span[head..]);
        output.Advance(head + payload.Length);
    }

    /// <summary>Writes a close frame: the status, then as much of the reason as fits, cut between characters.</summary>
    public static void WriteClose(IBufferWriter<byte> output, WebSocketCloseStatus status, string reason)
    {
        Span<byte> payload = stackalloc byte[MaxControlPayload];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)status);
        var room = payload[2..];
        Encoding.UTF8.TryGetBytes(reason.AsSpan(0, Math.Min(reason.Length, room.Length)), room, out var written);
        if (written == 0 && reason.Length > 0)
        {
            // Wide characters: fewer of them fit.
            var chars = room.Length / 4;
            written = Encoding.UTF8.GetBytes(reason.AsSpan(0, Math.Min(reason.Length, chars)), room);
        }
        Write(output, Close, payload[..(2 + written)]);
    }
}
