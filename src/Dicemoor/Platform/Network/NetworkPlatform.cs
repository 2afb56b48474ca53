/*
 * Builds the network clients for one server address and owns what they share: one HTTP client and
 * one WebSocket factory. Requests and realtime connections made by the clients run through these
 * two, so dropping or disposing them here affects all the clients that use them. The callbacks
 * come back through the queue given to the constructor, which has to be drained for any reply to
 * arrive.
 */
using Dicemoor.Engine.Threading;
using Dicemoor.Platform.Analytics;
using Dicemoor.Platform.Backend;
using Dicemoor.Platform.Chat;
using Dicemoor.Platform.Cloud;
using Dicemoor.Platform.Rooms;
using Dicemoor.Platform.Social;
using Dicemoor.Platform.Web;

namespace Dicemoor.Platform.Network;

/// <summary>The network clients of one server, sharing one HTTP client. Callbacks arrive through <paramref name="queue"/>.</summary>
public sealed class NetworkPlatform : IDisposable
{
    private readonly HttpClient _http;
    /// <summary>
    /// Kept so that DropConnections and Dispose can cut the connections the clients opened through
    /// it.
    /// </summary>
    private readonly WebSocketTransportFactory _sockets;

    public NetworkPlatform(string baseAddress, MainThreadQueue queue, ISocialLoginPrompt socialPrompt, TimeProvider? time = null)
    {
        BaseAddress = baseAddress.TrimEnd('/');
        // The limit covers each request as a whole; after 20 s the transport reports a failed
        // reply.
        _http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        var transport = new HttpClientTransport(_http, queue);
        var sockets = new WebSocketTransportFactory(BaseAddress, queue);
        _sockets = sockets;
        Rooms = new RoomClient(sockets);
        // Without a given time source the system clock drives the chat keep-alive; another one
        // lets a caller control it.
        Chat = new ChatClient(sockets, time ?? TimeProvider.System);
        Backend = new BackendClient(transport, BaseAddress);
        Social = new SocialStandInClient(transport, BaseAddress, socialPrompt, queue);
        Cloud = new PushAndDatabaseClient(transport, sockets, BaseAddress, queue);
        Analytics = new AnalyticsClient(transport, BaseAddress);
        Web = new WebRequests(transport);
    }

    public string BaseAddress { get; }
    public IRoomService Rooms { get; }
    public IChatService Chat { get; }
    public IGameBackend Backend { get; }
    public ISocialNetwork Social { get; }
    public IPushAndDatabase Cloud { get; }
    public IAnalytics Analytics { get; }
    public WebRequests Web { get; }

    /// <summary>The clients as the game's service set, with the given secret store.</summary>
    public PlatformServices ToServices(Credentials.ISecureCredentialStore credentials) =>
        new(Rooms, Chat, Backend, Social, Cloud, Analytics, Web, Web, credentials, BaseAddress);

    /// <summary>Loses every realtime connection without a goodbye.</summary>
    public void DropConnections() => _sockets.AbortAll();

    public void Dispose()
    {
        // Sockets are cut first, then the HTTP client is disposed, which cancels requests still
        // under way. Their failures are still posted to the queue, so callbacks can run after
        // Dispose if it is drained again.
        _sockets.AbortAll();
        _http.Dispose();
    }
}
