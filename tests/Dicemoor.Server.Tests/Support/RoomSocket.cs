using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Dicemoor.Server.Tests.Support;

/// <summary>
/// One raw room-service WebSocket. Everything received is read in the background and kept in order, so a test
/// can wait for one message and later inspect all of them, such as every stream seq seen since entering.
/// </summary>
public sealed class RoomSocket : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket = new();
    private readonly Channel<JsonObject> _inbox = Channel.CreateUnbounded<JsonObject>();
    private Task _reader = Task.CompletedTask;

    private RoomSocket() { }

    /// <summary>Every message taken so far, in order of arrival.</summary>
    public List<JsonObject> Taken { get; } = [];

    public string? CloseReason => _socket.CloseStatusDescription;

    public static async Task<RoomSocket> ConnectAsync(RunningServer server, TestAccount account)
    {
        var s = new RoomSocket();
        await s._socket.ConnectAsync(new Uri(server.BaseAddress.Replace("http", "ws") + "/ws/rooms"), CancellationToken.None);
        s._reader = s.ReadAsync();
        await s.Send(new JsonObject { ["op"] = "connect", ["userId"] = account.Id, ["token"] = account.Token, ["version"] = "1.4" });
        await s.NextOp("connected");
        return s;
    }

    public Task Send(JsonObject message) => Send(message.ToJsonString());

    public Task Send(string text) => _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next message, or null once the server has closed the connection.</summary>
    public async Task<JsonObject?> Next()
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            if (!await _inbox.Reader.WaitToReadAsync(timeout.Token)) return null;
        }
        catch (OperationCanceledException)
        {
            throw new Xunit.Sdk.XunitException("No message within " + Patience.TotalSeconds + " s");
        }
        var m = await _inbox.Reader.ReadAsync();
        Taken.Add(m);
        return m;
    }

    /// <summary>Skips to the next message with this op.</summary>
    public async Task<JsonObject> NextOp(string op)
    {
        while (await Next() is { } m)
            if (Op(m) == op) return m;
        throw new Xunit.Sdk.XunitException($"Closed ({CloseReason}) before \"{op}\"");
    }

    /// <summary>Takes everything the server sent before its answer to a ping sent now.</summary>
    public async Task<List<JsonObject>> Drain()
    {
        var from = Taken.Count;
        await Send("""{"op":"ping"}""");
        await NextOp("pong");
        return Taken[from..^1];
    }

    /// <summary>Waits until the server closed this connection.</summary>
    public async Task Closed()
    {
        while (await Next() is not null) { }
    }

    /// <summary>Ends the link without a close handshake, as a lost network does.</summary>
    public void Drop() => _socket.Abort();

    public static string Op(JsonObject m) => m["op"]!.GetValue<string>();

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        using var frame = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) break;
                frame.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                _inbox.Writer.TryWrite(JsonNode.Parse(Encoding.UTF8.GetString(frame.GetBuffer(), 0, (int)frame.Length))!.AsObject());
                frame.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
        _inbox.Writer.TryComplete();
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Abort();
        await _reader;
        _socket.Dispose();
    }
}
