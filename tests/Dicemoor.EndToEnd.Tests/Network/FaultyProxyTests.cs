/*
 * Checks a FaultyProxy from outside with plain loopback sockets: byte order under jitter, a hold,
 * resets, a half-close and the refusal of a target off this machine. Tests that move traffic build
 * a Pair, which sets a listening server behind the proxy and a client in front of it, then send at
 * one end and read at the other. Receive is used where an exact number of bytes is due, because
 * TCP keeps no borders between sends.
 */
using System.Net;
using System.Net.Sockets;
using Dicemoor.Testing.Network;

namespace Dicemoor.EndToEnd.Tests.Network;

public sealed class FaultyProxyTests
{
    /// <summary>
    /// Bounds the blocking waits, so a byte that never arrives ends in an exception after 15
    /// seconds instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(15);

    /// <summary>A server end and a client end joined through a proxy.</summary>
    private sealed class Pair : IDisposable
    {
        private readonly TcpListener _target = new(IPAddress.Loopback, 0);

        public Pair(NetworkCondition condition)
        {
            // Port 0 lets the system choose, and LocalEndpoint shows the chosen port only after
            // Start, so the proxy has to be created after this line.
            _target.Start();
            Proxy = FaultyProxy.Start((IPEndPoint)_target.LocalEndpoint, condition);
            // NoDelay stops the socket from gathering small sends itself, which would blur the
            // timing the proxy is meant to impose.
            Client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = (int)Generous.TotalMilliseconds };
            Client.Connect(Proxy.EndPoint);
            // The client has only reached the proxy so far. This accept completes once the proxy
            // opens its own connection to the listener, hence the bounded wait.
            var accepting = _target.AcceptSocketAsync();
            Assert.True(accepting.Wait(Generous), "the proxy did not connect to the server");
            Server = accepting.Result;
            Server.NoDelay = true;
            Server.ReceiveTimeout = (int)Generous.TotalMilliseconds;
        }

        public FaultyProxy Proxy { get; }
        public Socket Client { get; }
        public Socket Server { get; }

        public void Dispose()
        {
            Proxy.Dispose();
            Client.Dispose();
            Server.Dispose();
            _target.Stop();
        }
    }

    /// <summary>
    /// Loops because one read may return less than asked: with 480 due and 4 read, the next call
    /// asks for 476 at offset 4. A read of 0 means the peer closed early, and the exception says
    /// how far it got.
    /// </summary>
    private static byte[] Receive(Socket from, int count)
    {
        var got = new byte[count];
        for (var n = 0; n < count;)
        {
            var r = from.Receive(got, n, count - n, SocketFlags.None);
            if (r == 0) throw new InvalidOperationException($"closed after {n} of {count} bytes");
            n += r;
        }
        return got;
    }

    [Fact]
    public async Task Jitter_larger_than_the_delay_never_reorders_the_bytes_of_either_direction()
    {
        using var pair = new Pair(NetworkCondition.Of(delayMs: 15, jitterMs: 15, seed: 3));
        var messages = Enumerable.Range(0, 120).Select(i => BitConverter.GetBytes(i)).ToList();
        // 120 integers of 4 bytes make 480 bytes, and no two integers are equal, so a swapped
        // chunk changes the sequence.
        var expected = messages.SelectMany(m => m).ToArray();

        // One message at a time, so that the proxy reads many chunks and draws a delay for each.
        var up = Task.Run(() => messages.ForEach(m => { pair.Client.Send(m); Thread.Sleep(1); }));
        var down = Task.Run(() => messages.ForEach(m => { pair.Server.Send(m); Thread.Sleep(1); }));

        Assert.Equal(expected, Receive(pair.Server, expected.Length));
        Assert.Equal(expected, Receive(pair.Client, expected.Length));
        // Awaiting the senders brings out an exception from either task, which would otherwise go
        // unseen.
        await Task.WhenAll(up, down).WaitAsync(Generous);
    }

    [Fact]
    public void A_stall_holds_the_traffic_of_every_connection_and_releases_it_as_one_burst()
    {
        using var pair = new Pair(NetworkCondition.Clean);
        // The hold is taken before the first send, so no byte can slip through ahead of it.
        var hold = pair.Proxy.Hold();
        var sent = new List<byte>();
        for (byte i = 1; i <= 5; i++)
        {
            pair.Client.Send([i, i]);
            sent.AddRange([i, i]);
        }

        // Without the stall the bytes arrive within a millisecond; a fault shows as data here.
        Assert.False(pair.Server.Poll(TimeSpan.FromMilliseconds(300), SelectMode.SelectRead), "traffic passed a stall");
        hold.Dispose();
        var burst = new byte[1024];
        // One plain read instead of the looping helper: the comparison passes only if this single
        // call returns all ten bytes, which is what makes it a burst.
        var n = pair.Server.Receive(burst);
        Assert.Equal(sent, burst.Take(n));
        Assert.Equal(1, pair.Proxy.Stalls);
    }

    /// <summary>
    /// Each value must match a case in the switch below. One without a case would leave the link
    /// whole, and the reads would time out.
    /// </summary>
    public static TheoryData<string> Resets => ["connection", "all", "cut"];

    [Theory]
    [MemberData(nameof(Resets))]
    public void A_reset_is_seen_by_both_ends(string how)
    {
        using var pair = new Pair(NetworkCondition.Clean);
        pair.Client.Send([1]);
        // Proves that the link carries data before it is broken, so a later error comes from the
        // reset and not from a failed start.
        Assert.Equal([1], Receive(pair.Server, 1));
        var connection = Assert.Single(pair.Proxy.Connections);

        switch (how)
        {
            case "connection": connection.Reset(); break;
            case "all": pair.Proxy.ResetAll(); break;
            case "cut":
                connection.Cut(TimeSpan.FromMilliseconds(500));
                // Blackholed: what is sent during the cut never arrives, and nothing tells either end yet.
                pair.Client.Send([2]);
                break;
        }

        foreach (var end in new[] { pair.Server, pair.Client })
        {
            // In the cut case this read waits until the cut ends in a reset. Had the byte 2 got
            // through, the server's read would return it and nothing would be thrown.
            var e = Assert.Throws<SocketException>(() => end.Receive(new byte[16]));
            // A receive timeout is a SocketException too, so the code is needed to tell a real
            // reset from silence.
            Assert.Equal(SocketError.ConnectionReset, e.SocketErrorCode);
        }
        Assert.True(connection.WasReset);
    }

    [Fact]
    public void A_goodbye_is_passed_on_after_the_bytes_before_it_and_the_other_direction_stays_open()
    {
        using var pair = new Pair(NetworkCondition.Of(delayMs: 50, jitterMs: 20));
        pair.Client.Send([7, 8]);
        // Closes only the client's sending half; its receiving half is still needed for the reply
        // below.
        pair.Client.Shutdown(SocketShutdown.Send);

        Assert.Equal([7, 8], Receive(pair.Server, 2));
        // A read of 0 is the end of the stream. It comes after both delayed bytes, so the close
        // did not overtake them.
        Assert.Equal(0, pair.Server.Receive(new byte[4]));
        pair.Server.Send([9]);
        Assert.Equal([9], Receive(pair.Client, 1));
    }

    [Fact]
    public void The_proxy_forwards_to_this_machine_only()
    {
        // Assert.Throws accepts this exact exception type only, not one derived from it.
        var e = Assert.Throws<ArgumentException>(() => FaultyProxy.Start(new IPEndPoint(IPAddress.Parse("192.0.2.1"), 80), NetworkCondition.Clean));
        Assert.Contains("loopback", e.Message);
    }
}
