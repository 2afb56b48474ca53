using System.Net.WebSockets;
using System.Text.Unicode;
using Dicemoor.Server.Api;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Hosting;

/// <summary>A socket the HTTP server accepted (an upgrade on a connection it already served), through the framework's WebSocket.</summary>
internal sealed class ManagedSocketLink(WebSocket socket) : ISocketLink
{
    /// <summary>How long the close frame may take to go out.</summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    public async Task<bool> ReceiveAsync(SocketPeer peer, IRealtimeSession session, int maxMessageBytes)
    {
        // Between messages the connection holds no buffer: it waits for data with an empty read, then rents one.
        byte[]? buffer = null;
        var length = 0;
        try
        {
            while (!peer.IsClosing && socket.State == WebSocketState.Open)
            {
                var result = buffer is null
                    ? await socket.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None)
                    : await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) return true;
                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    peer.CloseWith(WebSocketCloseStatus.InvalidMessageType, SocketRefusals.Binary);
                    break;
                }
                length += result.Count;
                if (length > maxMessageBytes)
                {
                    peer.CloseWith(WebSocketCloseStatus.MessageTooBig, SocketRefusals.TooBig(maxMessageBytes));
                    break;
                }
                if (!result.EndOfMessage)
                {
                    buffer = Grown(buffer, length, maxMessageBytes);
                    continue;
                }
                if (!Utf8.IsValid(buffer.AsSpan(0, length)))
                {
                    peer.CloseWith(WebSocketCloseStatus.InvalidPayloadData, SocketRefusals.NotUtf8);
                    break;
                }
                session.Receive(buffer.AsSpan(0, length));
                RentedBytes.Give(ref buffer);
                length = 0;
            }
        }
        finally
        {
            RentedBytes.Give(ref buffer);
        }
        return false;
    }

    public async Task SendAsync(SocketPeer peer, CancellationToken stopping)
    {
        try
        {
            var outbox = peer.Outbox.Reader;
            while (await outbox.WaitToReadAsync(CancellationToken.None))
                while (outbox.TryRead(out var utf8)) await socket.SendAsync(utf8, WebSocketMessageType.Text, true, CancellationToken.None);
            if (!stopping.IsCancellationRequested && socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(CloseGrace);
                await socket.CloseOutputAsync(peer.CloseStatus, peer.CloseReason, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    /// <summary>A buffer with room past <paramref name="length"/>: the one given, or a bigger one holding its bytes.</summary>
    private static byte[] Grown(byte[]? buffer, int length, int maxMessageBytes)
    {
        if (buffer is not null && length < buffer.Length) return buffer;
        // One byte past the limit tells a frame over it from one just at it.
        return RentedBytes.Grow(buffer, length, Math.Min(Math.Max(4096, length * 2), maxMessageBytes + 1));
    }
}

/// <summary>The reasons a socket is closed for what its client sent.</summary>
internal static class SocketRefusals
{
    public const string Binary = ErrorCodes.InvalidRequest + ": frames are JSON text";
    public const string NotUtf8 = ErrorCodes.InvalidRequest + ": frames are UTF-8 text";
    public const string Protocol = ErrorCodes.InvalidRequest + ": the frame breaks the WebSocket protocol";

    public static string TooBig(int maxMessageBytes) => $"{ErrorCodes.MessageTooLarge}: frames are limited to {maxMessageBytes} bytes";
}
