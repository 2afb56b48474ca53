using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Hosting;

/// <summary>Carries text frames between one WebSocket and one realtime session.</summary>
internal static class WebSocketBridge
{
    private const int OutboxCapacity = 8192;

    public static async Task RunAsync(WebSocket socket, Func<IPeer, IRealtimeSession> open, int maxFrameBytes, CancellationToken stopping)
    {
        var peer = new Peer();
        var session = open(peer);
        var writer = WriteAsync(socket, peer, stopping);
        var goodbye = false;
        var buffer = new byte[Math.Min(maxFrameBytes + 1, 64 * 1024)];
        using var frame = new MemoryStream();
        try
        {
            while (!peer.IsClosing && socket.State == WebSocketState.Open)
            {
                var result = await socket.ReceiveAsync(buffer.AsMemory(), stopping);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    goodbye = true;
                    break;
                }
                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    peer.CloseWith(WebSocketCloseStatus.InvalidMessageType, "InvalidRequest: frames are JSON text");
                    break;
                }
                frame.Write(buffer, 0, result.Count);
                if (frame.Length > maxFrameBytes)
                {
                    peer.CloseWith(WebSocketCloseStatus.MessageTooBig, $"MessageTooLarge: frames are limited to {maxFrameBytes} bytes");
                    break;
                }
                if (!result.EndOfMessage) continue;
                string text;
                try
                {
                    text = new UTF8Encoding(false, true).GetString(frame.GetBuffer(), 0, (int)frame.Length);
                }
                catch (DecoderFallbackException)
                {
                    peer.CloseWith(WebSocketCloseStatus.InvalidPayloadData, "InvalidRequest: frames are UTF-8 text");
                    break;
                }
                frame.SetLength(0);
                session.Receive(text);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The link broke: the session decides how long the player keeps his seat.
        }
        if (goodbye || peer.IsClosing) session.Closed();
        else session.Dropped();
        peer.CloseWith(WebSocketCloseStatus.NormalClosure, "bye");
        await writer;
    }

    private static async Task WriteAsync(WebSocket socket, Peer peer, CancellationToken stopping)
    {
        try
        {
            await foreach (var text in peer.Outbox.Reader.ReadAllAsync(stopping))
                await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, stopping);
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
                timeout.CancelAfter(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(peer.CloseStatus, peer.CloseReason, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    private sealed class Peer : IPeer
    {
        public readonly Channel<string> Outbox = Channel.CreateBounded<string>(new BoundedChannelOptions(OutboxCapacity) { SingleReader = true });
        private int _closing;

        public bool IsClosing => Volatile.Read(ref _closing) != 0;
        public WebSocketCloseStatus CloseStatus { get; private set; } = WebSocketCloseStatus.NormalClosure;
        public string CloseReason { get; private set; } = "bye";

        public void Send(string json)
        {
            // A receiver that cannot keep up is cut off rather than silently losing reliable messages.
            if (!IsClosing && !Outbox.Writer.TryWrite(json)) CloseWith(WebSocketCloseStatus.PolicyViolation, "RateLimited: receiver too slow");
        }

        public void Close(string reason) => CloseWith(WebSocketCloseStatus.PolicyViolation, reason);

        public void CloseWith(WebSocketCloseStatus status, string reason)
        {
            if (Interlocked.Exchange(ref _closing, 1) != 0) return;
            CloseStatus = reason == "bye" ? WebSocketCloseStatus.NormalClosure : status;
            // A close reason is limited to 123 bytes.
            CloseReason = reason.Length > 120 ? reason[..120] : reason;
            Outbox.Writer.TryComplete();
        }
    }
}
