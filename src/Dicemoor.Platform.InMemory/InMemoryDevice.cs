using Dicemoor.Engine.Threading;
using Dicemoor.Platform.Analytics;
using Dicemoor.Platform.Backend;
using Dicemoor.Platform.Chat;
using Dicemoor.Platform.Cloud;
using Dicemoor.Platform.Credentials;
using Dicemoor.Platform.Rooms;
using Dicemoor.Platform.Social;
using Dicemoor.Platform.Web;

namespace Dicemoor.Platform.InMemory;

/// <summary>One simulated device: every platform service of the game, wired to an <see cref="InMemoryServer"/>.</summary>
public sealed class InMemoryDevice
{
    private readonly InMemoryRealtimeTransportFactory _realtime;

    internal InMemoryDevice(InMemoryServer server, MainThreadQueue queue, ISocialLoginPrompt socialPrompt)
    {
        Queue = queue;
        _realtime = new InMemoryRealtimeTransportFactory(server.Server, queue);
        var http = new InMemoryHttpTransport(server.Server, queue, InMemoryServer.BaseAddress);
        Rooms = new RoomClient(_realtime, server.Clock);
        Chat = new ChatClient(_realtime, server.Clock);
        Backend = new BackendClient(http, InMemoryServer.BaseAddress);
        Social = new SocialStandInClient(http, InMemoryServer.BaseAddress, socialPrompt, queue);
        Cloud = new PushAndDatabaseClient(http, _realtime, InMemoryServer.BaseAddress, queue);
        Analytics = new AnalyticsClient(http, InMemoryServer.BaseAddress);
        Web = new WebRequests(http);
    }

    public MainThreadQueue Queue { get; }
    public IRoomService Rooms { get; }
    public IChatService Chat { get; }
    public IGameBackend Backend { get; }
    public ISocialNetwork Social { get; }
    public IPushAndDatabase Cloud { get; }
    public IAnalytics Analytics { get; }
    public WebRequests Web { get; }
    public ISecureCredentialStore Credentials { get; } = new MemoryCredentialStore();

    /// <summary>The device's clients as the game's service set.</summary>
    public PlatformServices ToServices() =>
        new(Rooms, Chat, Backend, Social, Cloud, Analytics, Web, Web, Credentials, InMemoryServer.BaseAddress);

    /// <summary>Loses every connection without a goodbye, as when the network goes away.</summary>
    public void DropConnections() => _realtime.DropAll();

    /// <summary>The device's network to the server's realtime services: stalls and outages.</summary>
    public InMemoryLink Link => _realtime.Link;
}
