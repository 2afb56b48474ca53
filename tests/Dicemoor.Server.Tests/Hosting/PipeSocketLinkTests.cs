/*
 * Drives PipeSocketLink without a network: the tests build raw WebSocket frames by hand, write
 * them into one in-memory pipe and read the server's frames from another. Harness starts the
 * link's receive and send loops together and owns both pipes. Inbound cases compare what
 * RecordingSession collected and how the socket closed; outbound cases queue work on the peer or
 * link and decode the bytes that come out. Disposing the harness ends both loops, so a hang shows
 * up as a timeout.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Text;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Realtime;

namespace Dicemoor.Server.Tests.Hosting;

/// <summary>
/// The socket read and written on the connection's pipes: what a client may send reaches the session as whole
/// text messages, and what breaks the protocol or the limits closes the socket with the status that says why.
/// </summary>
public sealed class PipeSocketLinkTests
{
    /// <summary>
    /// The message limit given to the link. The 70,000 character text must stay below it while
    /// being too long for a 16-bit length.
    /// </summary>
    private const int Max = 100_000;
    /// <summary>
    /// A fixed mask keeps the frames the same on every run. Payload byte i is XORed with Key[i %
    /// 4], so a lone "x" (0x78) is sent as 0x6A.
    /// </summary>
    private static readonly byte[] Key = [0x12, 0x34, 0x56, 0x78];

    /// <summary>One client frame, masked, with the given first byte (FIN, RSV and opcode) and payload.</summary>
    private static byte[] Frame(byte first, byte[] payload, bool masked = true, long? declaredLength = null)
    {
        // A declared length replaces only the number in the header; the payload stays as given,
        // which lets a frame claim more than it carries.
        var length = declaredLength ?? payload.Length;
        var head = new List<byte> { first };
        var maskBit = masked ? (byte)0x80 : (byte)0;
        // The length takes its shortest form: under 126 it sits in this byte, 300 becomes 126
        // followed by 0x01 0x2C, and 70,000 becomes 127 followed by eight bytes. The mask flag
        // shares the byte as its top bit.
        if (length < 126) head.Add((byte)(maskBit | length));
        else if (length <= ushort.MaxValue)
        {
            head.Add((byte)(maskBit | 126));
            head.AddRange([(byte)(length >> 8), (byte)length]);
        }
        else
        {
            head.Add((byte)(maskBit | 127));
            var wide = new byte[8];
            BinaryPrimitives.WriteInt64BigEndian(wide, length);
            head.AddRange(wide);
        }
        if (masked) head.AddRange(Key);
        return [.. head, .. payload.Select((b, i) => masked ? (byte)(b ^ Key[i % 4]) : b)];
    }

    private static byte[] Text(string text, bool final = true) => Frame((byte)((final ? 0x80 : 0) | 0x1), Encoding.UTF8.GetBytes(text));
    /// <summary>
    /// Opcode 0 continues a message begun by Text with final set to false; the piece with final
    /// true ends it.
    /// </summary>
    private static byte[] More(string text, bool final) => Frame((byte)((final ? 0x80 : 0) | 0x0), Encoding.UTF8.GetBytes(text));
    private static byte[] CloseFrame(params byte[] payload) => Frame(0x88, payload);
    /// <summary>
    /// Status 1000 (0x03E8) with the reason "ok". Static fields are initialised in textual order
    /// and CloseFrame masks with Key, so this must stay below Key.
    /// </summary>
    private static readonly byte[] Goodbye = CloseFrame(0x03, 0xE8, (byte)'o', (byte)'k');

    /// <summary>
    /// The less obvious rows: 0xC1 sets a reserved bit, 0x83 uses an undefined opcode, and a
    /// control frame may carry at most 125 bytes, so 126 is too long. 0x03ED is 1005, which must
    /// not be sent. 0xC3 needs a continuation byte and 0x28 is none. The last row adds 50,001 and
    /// 50,000 to reach 100,001, one over Max.
    /// </summary>
    public static TheoryData<string, byte[][], string[], WebSocketCloseStatus?> Inbound => new()
    {
        // name, frames, messages the session gets, close status (null: the client said goodbye)
        { "one text", [Text("""{"op":"ping"}"""), Goodbye], ["""{"op":"ping"}"""], null },
        { "fragments with a ping between", [Text("he", false), Frame(0x89, [1, 2]), More("ll", false), More("o", true), Goodbye], ["hello"], null },
        { "16-bit length", [Text(new string('a', 300)), Goodbye], [new string('a', 300)], null },
        { "64-bit length", [Text(new string('b', 70_000)), Goodbye], [new string('b', 70_000)], null },
        { "empty close", [Text("x"), CloseFrame()], ["x"], null },
        { "unmasked", [Frame(0x81, "x"u8.ToArray(), masked: false)], [], WebSocketCloseStatus.ProtocolError },
        { "reserved bit", [Frame(0xC1, "x"u8.ToArray())], [], WebSocketCloseStatus.ProtocolError },
        { "unknown opcode", [Frame(0x83, "x"u8.ToArray())], [], WebSocketCloseStatus.ProtocolError },
        { "continuation without a start", [More("x", true)], [], WebSocketCloseStatus.ProtocolError },
        { "new text inside a message", [Text("a", false), Text("b")], [], WebSocketCloseStatus.ProtocolError },
        { "long ping", [Frame(0x89, new byte[126])], [], WebSocketCloseStatus.ProtocolError },
        { "fragmented ping", [Frame(0x09, [1])], [], WebSocketCloseStatus.ProtocolError },
        { "close of one byte", [CloseFrame(0x03)], [], WebSocketCloseStatus.ProtocolError },
        { "close with a status no peer sends", [CloseFrame(0x03, 0xED)], [], WebSocketCloseStatus.ProtocolError },
        { "binary", [Text("first"), Frame(0x82, [1, 2, 3])], ["first"], WebSocketCloseStatus.InvalidMessageType },
        { "not UTF-8", [Frame(0x81, [0xC3, 0x28])], [], WebSocketCloseStatus.InvalidPayloadData },
        { "declared over the limit, refused before the payload", [Frame(0x81, [], declaredLength: Max + 1)], [], WebSocketCloseStatus.MessageTooBig },
        { "fragments over the limit", [Text(new string('c', Max / 2 + 1), false), More(new string('c', Max / 2), true)], [], WebSocketCloseStatus.MessageTooBig },
    };

    [Theory]
    [MemberData(nameof(Inbound))]
    public async Task Client_frames_become_whole_messages_or_close_the_socket_with_their_status(string name, byte[][] frames, string[] messages, WebSocketCloseStatus? status)
    {
        // Each row runs twice, first with one write per frame and then byte by byte, so headers,
        // lengths and masks are also cut in the middle.
        foreach (var split in new[] { false, true })
        {
            await using var socket = new Harness();
            // Frames may arrive cut anywhere, down to single bytes.
            foreach (var chunk in split ? frames.SelectMany(f => f).Select(b => new[] { b }) : frames) await socket.Send(chunk);
            var goodbye = await socket.Receiving.WaitAsync(TimeSpan.FromSeconds(10));
            // Messages completed before the failure must still be delivered: the binary row
            // expects "first" and then the close.
            Assert.True(messages.SequenceEqual(socket.Session.Messages), name);
            // The receive loop returns true when the client closed properly and false when the
            // link had to close the socket itself.
            Assert.Equal(status is null, goodbye);
            if (status is { } expected)
            {
                Assert.True(socket.Peer.IsClosing, name);
                Assert.Equal(expected, socket.Peer.CloseStatus);
            }
        }
    }

    [Fact]
    public async Task A_ping_is_answered_with_its_payload_and_queued_messages_go_out_as_text_then_the_close()
    {
        await using var socket = new Harness();
        await socket.Send(Frame(0x89, [7, 8, 9]));
        AssertFrame(0x8A, [7, 8, 9], await socket.NextServerFrame());

        socket.Peer.Send("""{"op":"pong"}""");
        AssertFrame(0x81, Encoding.UTF8.GetBytes("""{"op":"pong"}"""), await socket.NextServerFrame());
        var big = new string('z', 70_000);
        socket.Peer.Send(big);
        AssertFrame(0x81, Encoding.UTF8.GetBytes(big), await socket.NextServerFrame());

        // The reason is 13 + 200 × 2 = 413 bytes, while a close frame has room for 123 after its
        // two status bytes, so it has to be shortened.
        socket.Peer.CloseWith(WebSocketCloseStatus.PolicyViolation, "RateLimited: " + new string('é', 200));
        var (opcode, payload) = await socket.NextServerFrame();
        Assert.Equal(0x88, opcode);
        Assert.True(payload.Length <= 125);
        Assert.Equal((ushort)WebSocketCloseStatus.PolicyViolation, BinaryPrimitives.ReadUInt16BigEndian(payload));
        // This decoder throws on invalid bytes, so a reason cut in the middle of an "é" would fail
        // here.
        Assert.StartsWith("RateLimited: éé", new UTF8Encoding(false, true).GetString(payload, 2, payload.Length - 2));
    }

    [Fact]
    public async Task A_quiet_socket_gets_an_empty_pong_as_keep_alive()
    {
        await using var socket = new Harness();
        socket.Link.SendKeepAlive();
        AssertFrame(0x8A, [], await socket.NextServerFrame());
    }

    /// <summary>
    /// The opcode is the whole first byte, so 0x81 and 0x8A also require the final flag to be set.
    /// </summary>
    private static void AssertFrame(int opcode, byte[] payload, (int Opcode, byte[] Payload) frame)
    {
        Assert.Equal(opcode, frame.Opcode);
        Assert.Equal(payload, frame.Payload);
    }

    private sealed class Harness : IAsyncDisposable
    {
        private readonly Pipe _in = new();
        private readonly Pipe _out = new();
        private readonly Task _sending;

        public Harness()
        {
            Link = new PipeSocketLink(new Duplex(_in.Reader, _out.Writer), TimeProvider.System);
            Peer = new SocketPeer(() => { });
            // Not awaited, so the loop runs while the test writes. Session is ready by now because
            // property initializers run before the constructor body.
            Receiving = Link.ReceiveAsync(Peer, Session, Max);
            // No token ever cancels this loop, so DisposeAsync has to bring it to an end.
            _sending = Link.SendAsync(Peer, CancellationToken.None);
        }

        public PipeSocketLink Link { get; }
        public SocketPeer Peer { get; }
        public RecordingSession Session { get; } = new();
        public Task<bool> Receiving { get; }

        /// <summary>
        /// A write larger than the pipe's buffer threshold completes only once the link has read
        /// enough of it, as with the 70,000 byte texts.
        /// </summary>
        public async Task Send(byte[] bytes) => await _in.Writer.WriteAsync(bytes);

        /// <summary>The opcode byte and payload of the next frame the server wrote, which must be unmasked.</summary>
        public async Task<(int, byte[])> NextServerFrame()
        {
            // One limit covers the whole call, however many reads the frame takes.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (true)
            {
                var result = await _out.Reader.ReadAsync(timeout.Token);
                var bytes = result.Buffer.ToArray();
                if (bytes.Length >= 2)
                {
                    Assert.Equal(0, bytes[1] & 0x80);
                    (long length, int head) = (bytes[1] & 0x7F) switch
                    {
                        126 when bytes.Length >= 4 => ((long)BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(2)), 4),
                        127 when bytes.Length >= 10 => ((long)BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan(2)), 10),
                        126 or 127 => (long.MaxValue, 0),
                        var small => ((long)small, 2),
                    };
                    // An extended length that has not fully arrived was given as long.MaxValue
                    // with a head of 0, so this test fails and more is read. A head above 0 would
                    // overflow the sum.
                    if (bytes.Length >= head + length)
                    {
                        // Consumes this frame only; bytes of a following frame stay in the pipe
                        // for the next call.
                        _out.Reader.AdvanceTo(result.Buffer.GetPosition(head + length));
                        return (bytes[0], bytes[head..(int)(head + length)]);
                    }
                }
                // Nothing is consumed but everything is marked as examined, so the next read waits
                // for new bytes instead of returning the same ones.
                _out.Reader.AdvanceTo(result.Buffer.Start, result.Buffer.End);
            }
        }

        /// <summary>
        /// The order matters: the close and the end of input let the receive loop finish, and
        /// completing the output reader then releases a send still waiting for space. The time
        /// limits turn a stuck loop into a failure.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Peer.CloseWith(WebSocketCloseStatus.NormalClosure, "bye");
            await _in.Writer.CompleteAsync();
            await Receiving.WaitAsync(TimeSpan.FromSeconds(10));
            await _out.Reader.CompleteAsync();
            await _sending.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// Seen from the link: it reads what the test sent from Input and writes its own frames to
    /// Output.
    /// </summary>
    private sealed record Duplex(PipeReader Input, PipeWriter Output) : IDuplexPipe;

    private sealed class RecordingSession : IRealtimeSession
    {
        public List<string> Messages { get; } = [];
        public bool IsAuthenticated => true;
        public void Receive(string text) => Messages.Add(text);
        /// <summary>
        /// The span cannot be kept after the call, so the text is decoded at once. Both overloads
        /// fill the same list, whichever one the link uses.
        /// </summary>
        public void Receive(ReadOnlySpan<byte> utf8) => Messages.Add(Encoding.UTF8.GetString(utf8));
        public void Dropped() { }
        public void Closed() { }
    }
}
