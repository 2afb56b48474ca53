/*
 * Connects clients to the server's realtime services, with one link shared by all transports of a
 * factory. Open hands the transport itself to the server as its IPeer, so one object carries both
 * directions: client calls go straight into the session, server calls go through the link to the
 * queue. Once either side ends the connection, later sends and closes do nothing.
 */
using Dicemoor.Engine.Threading;
using Dicemoor.Platform.Transport;
using Dicemoor.Server;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Platform.InMemory;

internal sealed class InMemoryRealtimeTransportFactory(GameServer server, MainThreadQueue queue) : IRealtimeTransportFactory
{
    private readonly List<InMemoryRealtimeTransport> _open = [];

    public InMemoryLink Link { get; } = new(queue);

    public IRealtimeTransport Create(RealtimeEndpoint endpoint)
    {
        Func<IPeer, IRealtimeSession> open = endpoint switch
        {
            RealtimeEndpoint.Rooms => server.Rooms.Open,
            RealtimeEndpoint.Chat => server.Chat.Open,
            _ => server.Push.Open,
        };
        var transport = new InMemoryRealtimeTransport(open, Link);
        _open.Add(transport);
        return transport;
    }

    public void DropAll()
    {
        // Ended transports stay listed until here; Drop returns at once for them, so they get no
        // second notice.
        foreach (var t in _open) t.Drop();
        _open.Clear();
    }
}

/// <summary>
/// A connection that calls the server's session directly. What the client sends is handled at once on the
/// calling (main) thread; what the server sends is queued for the device's next frame, in order.
/// </summary>
internal sealed class InMemoryRealtimeTransport(Func<IPeer, IRealtimeSession> open, InMemoryLink link) : IRealtimeTransport, IPeer
{
    private IRealtimeSession? _session;
    private Action<string>? _onMessage;
    private Action<string>? _onClosed;
    private bool _ended;

    public void Open(Action<string> onMessage, Action<string> onClosed)
    {
        // Stored before open(this), because the server could send to this peer during that call.
        _onMessage = onMessage;
        _onClosed = onClosed;
        if (link.Unreachable)
        {
            _ended = true;
            link.Deliver(() => onClosed("network unreachable"));
            return;
        }
        _session = open(this);
    }

    public void Send(string text)
    {
        if (!_ended) _session?.Receive(text);
    }

    public void Close()
    {
        if (_ended) return;
        // Set before the session is told, so anything it sends back while closing is ignored; the
        // client gets no onClosed for its own Close.
        _ended = true;
        _session?.Closed();
    }

    public void Abort() => Drop();

    public void Drop()
    {
        if (_ended) return;
        _ended = true;
        _session?.Dropped();
        var closed = _onClosed;
        link.Deliver(() => closed?.Invoke("connection lost"));
    }

    void IPeer.Send(string json)
    {
        // Tested on sending, not on delivery: messages already held or queued still arrive after
        // the connection ends.
        if (_ended) return;
        var deliver = _onMessage;
        link.Deliver(() => deliver?.Invoke(json));
    }

    void IPeer.Close(string reason)
    {
        if (_ended) return;
        _ended = true;
        var closed = _onClosed;
        link.Deliver(() => closed?.Invoke(reason));
    }
}
