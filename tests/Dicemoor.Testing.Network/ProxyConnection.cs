using System.Diagnostics;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Dicemoor.Testing.Network;

/// <summary>
/// One client connection through the proxy and its connection to the server: two pumps, one per direction.
/// A pump reads what arrives, stamps each chunk with its release time and a writer sends it when due and
/// the gate is open. Release times never decrease, so delays and jitter cannot reorder bytes.
/// </summary>
public sealed class ProxyConnection
{
    private const int ChunkSize = 64 * 1024;

    private readonly Socket _client;
    private readonly Socket _server;
    private readonly TrafficGate _gate;
    private readonly CancellationTokenSource _stop = new();
    private readonly long _started = Stopwatch.GetTimestamp();
    private volatile bool _cut;
    private int _reset;

    internal ProxyConnection(int id, Socket client, Socket server, TrafficGate gate)
    {
        Id = id;
        _client = client;
        _server = server;
        _gate = gate;
    }

    /// <summary>The order in which the proxy accepted the connection, from 1.</summary>
    public int Id { get; }

    /// <summary>Set once the connection was reset (on demand, after a cut, or because one end went away abruptly).</summary>
    public bool WasReset => Volatile.Read(ref _reset) != 0;

    /// <summary>Resets both ends: an abortive close, so each end sees a reset rather than a goodbye.</summary>
    public void Reset()
    {
        if (Interlocked.Exchange(ref _reset, 1) != 0) return;
        // Abort first: cancelling wakes the pumps, which would otherwise close the sockets politely.
        Abort(_client);
        Abort(_server);
        _stop.Cancel();
    }

    /// <summary>Drops all traffic both ways for <paramref name="duration"/>, then resets the connection.</summary>
    public void Cut(TimeSpan duration)
    {
        _cut = true;
        _ = Task.Delay(duration).ContinueWith(_ => Reset(), TaskScheduler.Default);
    }

    internal async Task RunAsync(NetworkCondition condition)
    {
        // Each direction draws its own jitter, so a connection's delays depend on the seed and its number only.
        var up = PumpAsync(_client, _server, condition.ToServer, new Random(unchecked(condition.Seed * 7919 + Id * 2)));
        var down = PumpAsync(_server, _client, condition.ToClient, new Random(unchecked(condition.Seed * 7919 + Id * 2 + 1)));
        await Task.WhenAll(up, down).ConfigureAwait(false);
        _client.Dispose();
        _server.Dispose();
    }

    private sealed record Chunk(byte[]? Bytes, TimeSpan Release)
    {
        public bool IsEnd => Bytes == null;
    }

    private TimeSpan Now => Stopwatch.GetElapsedTime(_started);

    private async Task PumpAsync(Socket from, Socket to, DirectionDelay delay, Random random)
    {
        var chunks = Channel.CreateUnbounded<Chunk>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        var writer = WriteAsync(chunks.Reader, to);
        var buffer = new byte[ChunkSize];
        var lastRelease = TimeSpan.Zero;
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
                var wait = delay.DelayMs + (delay.JitterMs > 0 ? (random.NextDouble() * 2 - 1) * delay.JitterMs : 0);
                var release = Now + TimeSpan.FromMilliseconds(Math.Max(0, wait));
                if (release < lastRelease) release = lastRelease;
                lastRelease = release;
                if (n == 0)
                {
                    chunks.Writer.TryWrite(new Chunk(null, release));
                    break;
                }
                if (!_cut) chunks.Writer.TryWrite(new Chunk(buffer.AsSpan(0, n).ToArray(), release));
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // One end went away abruptly: so does the other, as across a real network.
            Reset();
        }
        chunks.Writer.TryComplete();
        await writer.ConfigureAwait(false);
    }

    private async Task WriteAsync(ChannelReader<Chunk> chunks, Socket to)
    {
        var burst = new MemoryStream();
        try
        {
            while (await chunks.WaitToReadAsync(_stop.Token).ConfigureAwait(false))
            {
                if (!chunks.TryPeek(out var first)) continue;
                var wait = first.Release - Now;
                if (wait > TimeSpan.Zero) await Task.Delay(wait, _stop.Token).ConfigureAwait(false);
                await _gate.WhenOpen.WaitAsync(_stop.Token).ConfigureAwait(false);
                // Everything due goes out in one write: after a stall that is the whole backlog, as one burst.
                burst.SetLength(0);
                var end = false;
                var now = Now;
                while (!end && chunks.TryPeek(out var next) && next.Release <= now && chunks.TryRead(out _))
                {
                    if (next.IsEnd) end = true;
                    else if (!_cut) burst.Write(next.Bytes);
                }
                if (burst.Length > 0) await to.SendAsync(burst.GetBuffer().AsMemory(0, (int)burst.Length), SocketFlags.None, _stop.Token).ConfigureAwait(false);
                if (end)
                {
                    to.Shutdown(SocketShutdown.Send);
                    return;
                }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            Reset();
        }
    }

    private static void Abort(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
