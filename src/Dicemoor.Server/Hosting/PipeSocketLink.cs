using System.Buffers;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Text.Unicode;
using Dicemoor.Server.Realtime;
using static Dicemoor.Server.Hosting.WebSocketFrames;

namespace Dicemoor.Server.Hosting;

/// <summary>
/// A WebSocket read and written straight on the connection's pipes. One read loop and one write loop live as long
/// as the connection, and a message in either direction allocates nothing of the socket's own: thousands of quiet
/// connections then cost little memory, and the traffic of busy ones leaves the collector little to do.
/// </summary>
internal sealed class PipeSocketLink(IDuplexPipe transport, TimeProvider time) : ISocketLink
{
    /// <summary>Queued to wake the write loop for a pong or a keep-alive; never sent itself.</summary>
    private static readonly byte[] Wake = [];

    private readonly Lock _pongGate = new();
    private readonly byte[] _pong = new byte[MaxControlPayload];
    private int _pongLength = -1;
    private long _lastSent = time.GetTimestamp();
    private SocketPeer? _peer;

    /// <summary>Whether nothing has been sent for <paramref name="quiet"/>.</summary>
    public bool QuietFor(TimeSpan quiet) => time.GetElapsedTime(Volatile.Read(ref _lastSent)) >= quiet;

    /// <summary>Sends an empty pong, which a client takes as a sign of life and does not answer.</summary>
    public void SendKeepAlive()
    {
        lock (_pongGate)
            if (_pongLength < 0) _pongLength = 0;
        _peer?.Outbox.Writer.TryWrite(Wake);
    }

    public async Task<bool> ReceiveAsync(SocketPeer peer, IRealtimeSession session, int maxMessageBytes)
    {
        _peer = peer;
        var input = transport.Input;
        var reader = new MessageReader(this, peer, session, maxMessageBytes);
        try
        {
            while (!peer.IsClosing)
            {
                var result = await input.ReadAsync();
                var buffer = result.Buffer;
                var read = reader.Read(ref buffer);
                input.AdvanceTo(buffer.Start, buffer.End);
                if (read == Reading.Goodbye) return true;
                if (read == Reading.Refused || result.IsCompleted || result.IsCanceled) return false;
            }
            return false;
        }
        finally
        {
            reader.Dispose();
        }
    }

    public async Task SendAsync(SocketPeer peer, CancellationToken stopping)
    {
        _peer = peer;
        var output = transport.Output;
        try
        {
            var outbox = peer.Outbox.Reader;
            while (await outbox.WaitToReadAsync(CancellationToken.None))
            {
                while (outbox.TryRead(out var message))
                {
                    if (ReferenceEquals(message, Wake)) WritePong(output);
                    else Write(output, Text, message);
                }
                Volatile.Write(ref _lastSent, time.GetTimestamp());
                if ((await output.FlushAsync()).IsCompleted) return;
            }
            if (stopping.IsCancellationRequested) return;
            WriteClose(output, peer.CloseStatus, peer.CloseReason);
            await output.FlushAsync();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidOperationException)
        {
            // The connection is gone; the read loop ends the session.
        }
    }

    private void WritePong(PipeWriter output)
    {
        lock (_pongGate)
        {
            if (_pongLength < 0) return;
            Write(output, Pong, _pong.AsSpan(0, _pongLength));
            _pongLength = -1;
        }
    }

    /// <summary>Answers only the newest ping, as a peer may.</summary>
    private void QueuePong(ReadOnlySpan<byte> payload, SocketPeer peer)
    {
        lock (_pongGate)
        {
            payload.CopyTo(_pong);
            _pongLength = payload.Length;
        }
        peer.Outbox.Writer.TryWrite(Wake);
    }

    private enum Reading { NeedMore, Goodbye, Refused }

    /// <summary>Takes whole frames off the front of what has arrived and hands each finished text message to the session.</summary>
    private sealed class MessageReader(PipeSocketLink link, SocketPeer peer, IRealtimeSession session, int maxMessageBytes) : IDisposable
    {
        // Between messages no buffer is held: one is rented when a message starts and given back when it has been handled.
        private byte[]? _message;
        private int _length;
        private bool _inMessage;

        public Reading Read(ref ReadOnlySequence<byte> buffer)
        {
            while (!peer.IsClosing)
            {
                switch (TryReadHeader(buffer, out var header))
                {
                    case HeadRead.NeedMore:
                        return Reading.NeedMore;
                    case HeadRead.Broken:
                        return Refuse(WebSocketCloseStatus.ProtocolError, SocketRefusals.Protocol);
                }
                if (!header.IsControl && Refusal(header) is { } refused) return refused;
                if (buffer.Length - header.HeaderLength < header.PayloadLength) return Reading.NeedMore;
                var payload = buffer.Slice(header.HeaderLength, header.PayloadLength);
                buffer = buffer.Slice(payload.End);
                var outcome = header.IsControl ? Control(header, payload) : Data(header, payload);
                if (outcome != Reading.NeedMore) return outcome;
            }
            return Reading.Refused;
        }

        /// <summary>Why a data frame is refused before its payload is even read, or null.</summary>
        private Reading? Refusal(in Header header)
        {
            if ((header.Opcode == Continuation) != _inMessage) return Refuse(WebSocketCloseStatus.ProtocolError, SocketRefusals.Protocol);
            if (header.Opcode == Binary) return Refuse(WebSocketCloseStatus.InvalidMessageType, SocketRefusals.Binary);
            if (_length + header.PayloadLength > maxMessageBytes)
                return Refuse(WebSocketCloseStatus.MessageTooBig, SocketRefusals.TooBig(maxMessageBytes));
            return null;
        }

        private Reading Data(in Header header, in ReadOnlySequence<byte> payload)
        {
            var length = (int)payload.Length;
            if (_message is null || _length + length > _message.Length) Grow(_length + length);
            Unmask(payload, header.Mask, _message.AsSpan(_length, length));
            _length += length;
            _inMessage = !header.Final;
            if (_inMessage) return Reading.NeedMore;
            var text = _message.AsSpan(0, _length);
            if (!Utf8.IsValid(text)) return Refuse(WebSocketCloseStatus.InvalidPayloadData, SocketRefusals.NotUtf8);
            session.Receive(text);
            Dispose();
            return Reading.NeedMore;
        }

        private Reading Control(in Header header, in ReadOnlySequence<byte> payload)
        {
            Span<byte> clear = stackalloc byte[MaxControlPayload];
            clear = clear[..(int)payload.Length];
            Unmask(payload, header.Mask, clear);
            switch (header.Opcode)
            {
                case Close:
                    return IsValidClosePayload(clear) ? Reading.Goodbye : Refuse(WebSocketCloseStatus.ProtocolError, SocketRefusals.Protocol);
                case Ping:
                    link.QueuePong(clear, peer);
                    break;
            }
            return Reading.NeedMore;
        }

        private void Grow(int needed)
        {
            // One byte past the limit is never needed: sizes over it were refused already.
            _message = RentedBytes.Grow(_message, _length, Math.Min(Math.Max(needed, _message is null ? 1024 : _message.Length * 2), maxMessageBytes));
        }

        private Reading Refuse(WebSocketCloseStatus status, string reason)
        {
            peer.CloseWith(status, reason);
            return Reading.Refused;
        }

        public void Dispose()
        {
            RentedBytes.Give(ref _message);
            _length = 0;
        }
    }
}
