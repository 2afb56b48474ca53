using System.Net;
using System.Net.Sockets;

namespace Dicemoor.Testing.Network;

/// <summary>
/// A TCP proxy on a loopback port in front of a loopback server that delays, stalls and resets traffic.
/// Delays keep the byte order of each direction; a stall holds every connection and releases what it held
/// as one burst; connections can be reset, or cut (blackholed, then reset).
/// </summary>
public sealed class FaultyProxy : IDisposable
{
    private readonly IPEndPoint _target;
    private readonly NetworkCondition _condition;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly TrafficGate _gate = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<ProxyConnection> _connections = [];
    private int _stalls;

    private FaultyProxy(IPEndPoint target, NetworkCondition condition)
    {
        _target = target;
        _condition = condition;
    }

    /// <summary>Starts a proxy for the server at <paramref name="target"/>, which must be on this machine.</summary>
    public static FaultyProxy Start(IPEndPoint target, NetworkCondition condition)
    {
        if (!IPAddress.IsLoopback(target.Address)) throw new ArgumentException($"The proxy forwards to loopback only, not {target}.", nameof(target));
        if (condition.MaxStallSeconds is < 0 or > 60) throw new ArgumentOutOfRangeException(nameof(condition), "Stalls last 0 to 60 s.");
        var proxy = new FaultyProxy(target, condition);
        proxy._listener.Start();
        _ = proxy.AcceptAsync();
        if (condition.MaxStallSeconds > 0) _ = proxy.StallAtRandomAsync();
        return proxy;
    }

    /// <summary>Starts a proxy for a server given by its base address, such as "http://127.0.0.1:5000".</summary>
    public static FaultyProxy Start(string serverAddress, NetworkCondition condition)
    {
        var uri = new Uri(serverAddress);
        if (!IPAddress.TryParse(uri.Host, out var ip)) throw new ArgumentException($"Give the server as a loopback IP address, not \"{uri.Host}\".", nameof(serverAddress));
        return Start(new IPEndPoint(ip, uri.Port), condition);
    }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    /// <summary>The proxy as an HTTP base address for the game's clients.</summary>
    public string BaseAddress => $"http://127.0.0.1:{EndPoint.Port}";

    public NetworkCondition Condition => _condition;

    /// <summary>Stalls begun so far, scheduled or asked for.</summary>
    public int Stalls => Volatile.Read(ref _stalls);

    /// <summary>The connections accepted so far, oldest first.</summary>
    public IReadOnlyList<ProxyConnection> Connections
    {
        get { lock (_connections) return [.. _connections]; }
    }

    /// <summary>Holds all traffic of all connections until the returned handle is disposed.</summary>
    public IDisposable Hold()
    {
        Interlocked.Increment(ref _stalls);
        _gate.Close();
        return new Release(_gate);
    }

    /// <summary>Holds all traffic for <paramref name="duration"/>.</summary>
    public void Stall(TimeSpan duration)
    {
        var hold = Hold();
        _ = Task.Delay(duration).ContinueWith(_ => hold.Dispose(), TaskScheduler.Default);
    }

    public void ResetAll()
    {
        foreach (var c in Connections) c.Reset();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
                _ = ConnectAsync(client);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task ConnectAsync(Socket client)
    {
        client.NoDelay = true;
        var server = new Socket(_target.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            limit.CancelAfter(TimeSpan.FromSeconds(10));
            await server.ConnectAsync(_target, limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The server is not there: the client sees its connection refused, as it would without the proxy.
            client.LingerState = new LingerOption(true, 0);
            client.Dispose();
            server.Dispose();
            return;
        }
        ProxyConnection connection;
        lock (_connections)
        {
            connection = new ProxyConnection(_connections.Count + 1, client, server, _gate);
            _connections.Add(connection);
        }
        if (_stop.IsCancellationRequested) connection.Reset();
        await connection.RunAsync(_condition).ConfigureAwait(false);
    }

    private async Task StallAtRandomAsync()
    {
        var random = new Random(_condition.Seed);
        try
        {
            while (true)
            {
                var gap = NetworkCondition.MinStallGapSeconds + random.NextDouble() * (NetworkCondition.MaxStallGapSeconds - NetworkCondition.MinStallGapSeconds);
                await Task.Delay(TimeSpan.FromSeconds(gap), _stop.Token).ConfigureAwait(false);
                var length = NetworkCondition.MinStallSeconds + random.NextDouble() * Math.Max(0, _condition.MaxStallSeconds - NetworkCondition.MinStallSeconds);
                using (Hold()) await Task.Delay(TimeSpan.FromSeconds(length), _stop.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        ResetAll();
    }

    private sealed class Release(TrafficGate gate) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) gate.Open();
        }
    }
}
