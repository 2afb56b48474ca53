using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Hosting;

/// <summary>A WebSocket as <see cref="WebSocketBridge"/> drives it: whole text messages in, the peer's queue out.</summary>
internal interface ISocketLink
{
    /// <summary>Feeds whole text messages to the session until either side closes; true when the client said goodbye.</summary>
    Task<bool> ReceiveAsync(SocketPeer peer, IRealtimeSession session, int maxMessageBytes);

    /// <summary>Sends what the peer queues until its queue ends, then the close frame unless the server is stopping.</summary>
    Task SendAsync(SocketPeer peer, CancellationToken stopping);
}
