using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Hosting;

/// <summary>One socket's side of a session: what the session queues for it, and how and why it is closing.</summary>
internal sealed class SocketPeer(Action closing) : IPeer
{
    private const int OutboxCapacity = 8192;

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
