/*
 * Carries text messages over WebSockets, with a factory that remembers its connections so that it
 * can cut them together. Open starts RunAsync, which connects, then runs a send loop and a receive
 * loop side by side until the connection ends. Send only fills an outbox, so it may be called
 * before the connection is up. Messages and the closing notice reach the owner through the
 * main-thread queue; after Close the notice is withheld, whereas Abort lets it through.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Dicemoor.Engine.Threading;
using Dicemoor.Platform.Transport;

namespace Dicemoor.Platform.Network;

/// <summary>Connections to "{base}/ws/rooms", "/ws/chat" and "/ws/push".</summary>
public sealed class WebSocketTransportFactory(string baseAddress, MainThreadQueue queue) : IRealtimeTransportFactory
{
    private readonly List<WebSocketTransport> _created = [];

    /// <summary>Cuts every connection made here without a goodbye, as a lost network would.</summary>
    public void AbortAll()
    {
        lock (_created)
        {
            foreach (var t in _created) t.Abort();
            // Emptied so that a later call touches only connections made since.
            _created.Clear();
        }
    }

    public IRealtimeTransport Create(RealtimeEndpoint endpoint)
    {
        var path = endpoint switch
        {
            RealtimeEndpoint.Rooms => "/ws/rooms",
            RealtimeEndpoint.Chat => "/ws/chat",
            _ => "/ws/push",
        };
        var uri = new UriBuilder(baseAddress.TrimEnd('/') + path);
        // The scheme follows the base address, https giving wss and anything else ws; host and
        // port stay as they are.
        uri.Scheme = uri.Scheme == "https" ? "wss" : "ws";
        var transport = new WebSocketTransport(uri.Uri, queue);
        lock (_created) _created.Add(transport);
        return transport;
    }
}

/// <summary>
/// One WebSocket: a sender task drains the outbox in order, a receiver task posts each text frame to the main thread.
/// </summary>
public sealed class WebSocketTransport(Uri address, MainThreadQueue queue) : IRealtimeTransport
{
    /// <summary>
    /// 4,194,304 bytes, counted over all fragments of one message.
    /// </summary>
    private const int MaxIncomingFrame = 4 * 1024 * 1024;

    /// <summary>
    /// Unbounded, so Send never waits; texts queue here in order until the send loop starts.
    /// </summary>
    private readonly Channel<string> _outbox = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Goes from 0 to 1 once. The atomic exchange lets either Close or the end of RunAsync claim
    /// it, so onClosed is posted at most once.
    /// </summary>
    private int _closedReported;

    public void Open(Action<string> onMessage, Action<string> onClosed) => _ = RunAsync(onMessage, onClosed);

    public void Send(string text) => _outbox.Writer.TryWrite(text);

    public void Close()
    {
        // Completing the outbox lets the send loop finish what is queued and then say goodbye; a
        // Send after this is dropped.
        _outbox.Writer.TryComplete();
        Interlocked.Exchange(ref _closedReported, 1);
    }

    public void Abort()
    {
        _socket.Abort();
        _stop.Cancel();
    }

    private async Task RunAsync(Action<string> onMessage, Action<string> onClosed)
    {
        var reason = "connection closed";
        try
        {
            await _socket.ConnectAsync(address, _stop.Token).ConfigureAwait(false);
            var sender = SendLoopAsync();
            reason = await ReceiveLoopAsync(onMessage).ConfigureAwait(false);
            // The receive loop has ended, but the sender may still be waiting on an empty outbox.
            // Cancelling wakes it, and awaiting it keeps the socket from being disposed under it
            // on this path.
            await _stop.CancelAsync().ConfigureAwait(false);
            await sender.ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or HttpRequestException)
        {
            reason = e.Message;
        }
        finally
        {
            _socket.Dispose();
        }
        if (Interlocked.Exchange(ref _closedReported, 1) == 0) queue.Post(() => onClosed(reason));
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (var text in _outbox.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
                await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false);
            // Outbox completed by Close(): say goodbye.
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", _stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    private async Task<string> ReceiveLoopAsync(Action<string> onMessage)
    {
        var buffer = new byte[16 * 1024];
        using var frame = new MemoryStream();
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer.AsMemory(), _stop.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
                return _socket.CloseStatusDescription is { Length: > 0 } d ? d : "closed by server";
            frame.Write(buffer, 0, result.Count);
            // Checked after every read, so the buffer passes the limit by at most one read of 16
            // KB before the connection is given up.
            if (frame.Length > MaxIncomingFrame) return "frame too large";
            // Decoding waits for the whole message, since a UTF-8 character may be split between
            // reads. A message of 40,000 bytes takes at least three: 16,384, 16,384 and 7,232.
            if (!result.EndOfMessage) continue;
            var text = Encoding.UTF8.GetString(frame.GetBuffer(), 0, (int)frame.Length);
            frame.SetLength(0);
            // Stops messages read after Close. One already posted still runs, which is why
            // ChatClient also compares transports.
            if (Volatile.Read(ref _closedReported) == 0) queue.Post(() => onMessage(text));
        }
    }
}
