/*
 * Runs one chat session over a realtime transport, as JSON text frames told apart by their "op"
 * field. Connect opens the transport and sends the login; the other commands build a body and go
 * through Send, while OnMessage turns incoming frames into events. OnClosed resets the session
 * whether Disconnect or the transport ended it, after which Connect may be called again. Service
 * has to be called regularly, because the keep-alive pings are sent from there.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicemoor.Platform.Transport;

namespace Dicemoor.Platform.Chat;

/// <summary>The chat client over any realtime transport.</summary>
public class ChatClient(IRealtimeTransportFactory transports, TimeProvider time) : IChatService
{
    /// <summary>
    /// Measured from the last frame sent, whatever its kind, so a client that keeps sending needs
    /// no pings.
    /// </summary>
    private static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(20);

    private IRealtimeTransport? _transport;
    /// <summary>
    /// A TimeProvider timestamp, meaningful only through GetElapsedTime of the same provider.
    /// </summary>
    private long _lastSent;

    public ChatState State { get; private set; }
    /// <summary>
    /// Survives a disconnect and is replaced by the next accepted Connect.
    /// </summary>
    public string? UserId { get; private set; }

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event Action<IReadOnlyList<string>>? Subscribed;
    public event Action<IReadOnlyList<string>>? Unsubscribed;
    public event Action<ChatPrivateMessage>? PrivateMessageReceived;
    public event Action<ChatChannelMessage>? ChannelMessageReceived;
    public event Action<ChatStatusUpdate>? StatusUpdated;
    public event Action<string>? ErrorReceived;

    public bool Connect(string appId, string version, ChatCredentials credentials)
    {
        // One session at a time: a second call is refused and leaves the running one untouched. A
        // result of true says only that the attempt began; Connected or Disconnected tells how it
        // went.
        if (_transport is not null) return false;
        UserId = credentials.UserId;
        State = ChatState.Connecting;
        var transport = transports.Create(RealtimeEndpoint.Chat);
        // Has to be set before Open and Send: the callbacks compare against this field, and Send
        // drops frames while it is null.
        _transport = transport;
        // Capturing the local ties both callbacks to this transport. A frame or closing notice
        // that arrives after Disconnect, or after a newer Connect, finds a different value in the
        // field and is ignored.
        transport.Open(text => { if (_transport == transport) OnMessage(text); }, reason => { if (_transport == transport) OnClosed(reason); });
        // Sent without waiting for the connection to be up, which relies on the transport holding
        // early frames in order, as WebSocketTransport does with its outbox.
        Send("connect", new JsonObject { ["userId"] = credentials.UserId, ["token"] = credentials.Token, ["version"] = version, ["appId"] = appId });
        return true;
    }

    public void Disconnect()
    {
        if (_transport is not { } t) return;
        t.Close();
        // Called directly because WebSocketTransport reports nothing after its own Close;
        // Disconnected is thus raised before this method returns.
        OnClosed("client disconnected");
    }

    public void Service()
    {
        // With the last frame sent at 0 s, the first call at or after 20 s pings. Send then
        // restarts the clock, so an idle session pings about every 20 s.
        if (State == ChatState.Connected && time.GetElapsedTime(_lastSent) >= KeepAlive) Send("ping");
    }

    public void Subscribe(IReadOnlyList<string> channels) => Send("subscribe", new JsonObject { ["channels"] = Array(channels) });
    public void Unsubscribe(IReadOnlyList<string> channels) => Send("unsubscribe", new JsonObject { ["channels"] = Array(channels) });
    public void PublishMessage(string channel, string text) => Send("publish", new JsonObject { ["channel"] = channel, ["text"] = text });
    public void SetOnlineStatus(int status) => Send("status", new JsonObject { ["status"] = status });
    public void AddFriends(IReadOnlyList<string> userIds) => Send("addFriends", new JsonObject { ["ids"] = Array(userIds) });
    public void RemoveFriends(IReadOnlyList<string> userIds) => Send("removeFriends", new JsonObject { ["ids"] = Array(userIds) });
    public void SendPrivateMessage(string userId, string text) => Send("private", new JsonObject { ["to"] = userId, ["text"] = text });

    private void OnMessage(string text)
    {
        if (JsonFields.Parse(text) is not { } m) return;
        switch (Text(m, "op"))
        {
            case "connected":
                // Set before the event, so handlers see the Connected state.
                State = ChatState.Connected;
                Connected?.Invoke();
                break;
            case "subscribed":
                Subscribed?.Invoke(Texts(m["channels"]));
                break;
            case "unsubscribed":
                Unsubscribed?.Invoke(Texts(m["channels"]));
                break;
            case "private":
                PrivateMessageReceived?.Invoke(new ChatPrivateMessage(Text(m, "sender") ?? "", Text(m, "to") ?? "", Text(m, "text") ?? ""));
                break;
            case "channelMessage":
                ChannelMessageReceived?.Invoke(new ChatChannelMessage(Text(m, "channel") ?? "", Text(m, "sender") ?? "", Text(m, "text") ?? ""));
                break;
            case "status":
                // A missing status, or one that is not a 32-bit integer, counts as Offline.
                var status = m["status"] is JsonValue v && v.TryGetValue<int>(out var s) ? s : ChatUserStatus.Offline;
                StatusUpdated?.Invoke(new ChatStatusUpdate(Text(m, "user") ?? "", status));
                break;
            case "error":
                ErrorReceived?.Invoke((Text(m, "code") ?? "Unknown") + ": " + Text(m, "message"));
                break;
        }
    }

    private void OnClosed(string reason)
    {
        // Cleared before the event, so a Disconnected handler can call Connect again without being
        // refused.
        _transport = null;
        State = ChatState.Disconnected;
        Disconnected?.Invoke(reason);
    }

    private void Send(string op, JsonObject? body = null)
    {
        // Without a session the frame is dropped silently; nothing is kept for a later Connect.
        if (_transport is null) return;
        var o = new JsonObject { ["op"] = op };
        // A JsonNode can have only one parent, so each value must leave the body before it joins
        // the new object. ToList takes a snapshot, since the body cannot be changed while it is
        // enumerated.
        if (body is not null)
            foreach (var (k, v) in body.ToList())
            {
                body.Remove(k);
                o[k] = v;
            }
        _lastSent = time.GetTimestamp();
        _transport.Send(o.ToJsonString());
    }

    private static JsonArray Array(IReadOnlyList<string> items) => new(items.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray());

    /// <summary>
    /// Null elements become "" and keep their place; a node that is not an array gives an empty
    /// list.
    /// </summary>
    private static List<string> Texts(JsonNode? node) => (node as JsonArray)?.Select(n => n?.ToString() ?? "").ToList() ?? [];

    private static string? Text(JsonObject? o, string name) => JsonFields.Text(o, name);
}
