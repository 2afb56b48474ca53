using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Unicode;
using System.Threading.Channels;
using Dicemoor.Server.Api;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Hosting;

/// <summary>Carries text frames between one WebSocket and one realtime session.</summary>
internal static class WebSocketBridge
{
    private const int OutboxCapacity = 8192;

    /// <summary>How long a closing connection waits for the client's close frame before the socket is dropped.</summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    /// <param name="output">The stream under the socket when its writes can be batched; null when they cannot.</param>
    public static async Task RunAsync(WebSocket socket, BatchingStream? output, Func<IPeer, IRealtimeSession> open, ServerSettings settings,
        TimeProvider time, ILogger log, CancellationToken stopping)
    {
        using var receiving = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        var peer = new Peer(() => receiving.CancelAfter(CloseGrace));
        IRealtimeSession? session = null;
        Task writer = Task.CompletedTask;
        var goodbye = false;
        try
        {
            session = open(peer);
            writer = WriteAsync(socket, output, peer, stopping);
            using var connectDeadline = time.CreateTimer(_ =>
            {
                if (!session.IsAuthenticated)
                    peer.CloseWith(WebSocketCloseStatus.PolicyViolation, $"{ErrorCodes.NotConnected}: no valid \"connect\" within {settings.ConnectTimeout.TotalSeconds:0.#} s");
            }, null, settings.ConnectTimeout, Timeout.InfiniteTimeSpan);
            goodbye = await ReceiveAsync(socket, peer, session, settings.MaxFrameBytes, receiving.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The link broke (or a closing client never answered): the session decides how long the player keeps his seat.
            // A frame that breaks the protocol (text that is not UTF-8, say) is refused by the socket itself, which has
            // sent its close frame then and faults without an inner cause (a broken link always has one, or says it
            // closed prematurely): that is the client's fault, not the link's, and his seats go at once.
            if (e is WebSocketException { WebSocketErrorCode: WebSocketError.Faulted, InnerException: null })
                peer.CloseWith(WebSocketCloseStatus.ProtocolError, ErrorCodes.InvalidRequest + ": the frame breaks the WebSocket protocol");
        }
        catch (Exception e)
        {
            log.LogError(e, "A realtime connection failed");
            peer.CloseWith(WebSocketCloseStatus.InternalServerError, ErrorCodes.InternalError + ": the server could not handle the connection");
        }
        finally
        {
            End(session, goodbye || peer.IsClosing, log);
            peer.CloseWith(WebSocketCloseStatus.NormalClosure, "bye");
        }
        await writer;
    }

    private const string NotUtf8 = ErrorCodes.InvalidRequest + ": frames are UTF-8 text";

    /// <summary>Feeds whole frames to the session until either side closes; true when the client said goodbye.</summary>
    private static async Task<bool> ReceiveAsync(WebSocket socket, Peer peer, IRealtimeSession session, int maxFrameBytes, CancellationToken cancel)
    {
        // Between messages the connection holds no buffer: it waits for data with an empty read, then rents one.
        byte[]? buffer = null;
        var length = 0;
        try
        {
            while (!peer.IsClosing && socket.State == WebSocketState.Open)
            {
                var result = buffer is null
                    ? await socket.ReceiveAsync(Memory<byte>.Empty, cancel)
                    : await socket.ReceiveAsync(buffer.AsMemory(length), cancel);
                if (result.MessageType == WebSocketMessageType.Close) return true;
                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    peer.CloseWith(WebSocketCloseStatus.InvalidMessageType, ErrorCodes.InvalidRequest + ": frames are JSON text");
                    break;
                }
                length += result.Count;
                if (length > maxFrameBytes)
                {
                    peer.CloseWith(WebSocketCloseStatus.MessageTooBig, $"{ErrorCodes.MessageTooLarge}: frames are limited to {maxFrameBytes} bytes");
                    break;
                }
                if (!result.EndOfMessage)
                {
                    buffer = Grown(buffer, length, maxFrameBytes);
                    continue;
                }
                if (!Utf8.IsValid(buffer.AsSpan(0, length)))
                {
                    peer.CloseWith(WebSocketCloseStatus.InvalidPayloadData, NotUtf8);
                    break;
                }
                session.Receive(buffer.AsSpan(0, length));
                Give(ref buffer);
                length = 0;
            }
        }
        finally
        {
            Give(ref buffer);
        }
        return false;
    }

    /// <summary>A buffer with room past <paramref name="length"/>: the one given, or a bigger one holding its bytes.</summary>
    private static byte[] Grown(byte[]? buffer, int length, int maxFrameBytes)
    {
        if (buffer is not null && length < buffer.Length) return buffer;
        // One byte past the limit tells a frame over it from one just at it.
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(Math.Max(4096, length * 2), maxFrameBytes + 1));
        if (buffer is not null)
        {
            buffer.AsSpan(0, length).CopyTo(bigger);
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return bigger;
    }

    private static void Give(ref byte[]? buffer)
    {
        if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
        buffer = null;
    }

    /// <summary>Runs the session's cleanup whatever happened, so no seat, room or presence outlives its connection.</summary>
    private static void End(IRealtimeSession? session, bool closed, ILogger log)
    {
        if (session is null) return;
        try
        {
            if (closed) session.Closed();
            else session.Dropped();
        }
        catch (Exception e)
        {
            log.LogError(e, "Ending a realtime session failed");
        }
    }

    /// <summary>Sends what the peer queues; whatever is pending at once goes out in one write where the stream allows.</summary>
    private static async Task WriteAsync(WebSocket socket, BatchingStream? output, Peer peer, CancellationToken stopping)
    {
        try
        {
            var outbox = peer.Outbox.Reader;
            while (await outbox.WaitToReadAsync(stopping))
            {
                output?.Hold();
                while (outbox.TryRead(out var utf8)) await socket.SendAsync(utf8, WebSocketMessageType.Text, true, stopping);
                if (output is not null) await output.ReleaseAsync(stopping);
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
                timeout.CancelAfter(CloseGrace);
                await socket.CloseOutputAsync(peer.CloseStatus, peer.CloseReason, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    private sealed class Peer(Action closing) : IPeer
    {
        public readonly Channel<byte[]> Outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(OutboxCapacity) { SingleReader = true });
        private int _closing;

        public bool IsClosing => Volatile.Read(ref _closing) != 0;
        public WebSocketCloseStatus CloseStatus { get; private set; } = WebSocketCloseStatus.NormalClosure;
        public string CloseReason { get; private set; } = "bye";

        public void Send(string json) => Send(Encoding.UTF8.GetBytes(json));

        public void Send(byte[] utf8)
        {
            // A receiver that cannot keep up is cut off rather than silently losing reliable messages.
            if (!IsClosing && !Outbox.Writer.TryWrite(utf8)) CloseWith(WebSocketCloseStatus.PolicyViolation, "RateLimited: receiver too slow");
        }

        public void Close(string reason) => CloseWith(WebSocketCloseStatus.PolicyViolation, reason);

        /// <summary>Thread-safe; the first reason wins.</summary>
        public void CloseWith(WebSocketCloseStatus status, string reason)
        {
            if (Interlocked.Exchange(ref _closing, 1) != 0) return;
            CloseStatus = reason == "bye" ? WebSocketCloseStatus.NormalClosure : status;
            // A close reason is limited to 123 bytes.
            CloseReason = reason.Length > 120 ? reason[..120] : reason;
            Outbox.Writer.TryComplete();
            try
            {
                closing();
            }
            catch (ObjectDisposedException)
            {
                // The connection has ended already.
            }
        }
    }
}
