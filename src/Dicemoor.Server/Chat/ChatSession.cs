/*
 * Translates one client's JSON messages into calls on the shared ChatHub. Until a "connect" is
 * accepted, other operations are refused; after that, Handle checks the arguments of each
 * operation, calls the hub with this session's connection, and answers with the request's rid
 * where the operation has a reply. Dropped and Closed both lead to End, which takes the connection
 * out of the hub once.
 */
using System.Text.Json.Nodes;
using Dicemoor.Server.Accounts;
using Dicemoor.Server.Api;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Realtime;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server.Chat;

internal sealed class ChatSession(IPeer peer, ChatHub hub, RealtimeTokens tokens, ServerSettings settings, TimeProvider time, ILogger log)
    : RealtimeSession(peer, settings, time, log)
{
    private const int MaxIdLength = 128;
    /// <summary>
    /// Null until Connect succeeds, and kept after End, so it tells whether the session ever joined
    /// the hub, not whether it is still in it.
    /// </summary>
    private ChatConnection? _connection;

    protected override void Handle(string op, JsonObject message, int? rid)
    {
        if (_connection is null)
        {
            if (op == "connect") Connect(message, rid);
            else SendError(rid, ErrorCodes.NotConnected, "Send \"connect\" with your credentials first.");
            return;
        }
        // From here on a second "connect" has no case of its own and is answered as an unknown
        // operation.
        var c = _connection;
        switch (op)
        {
            case "ping":
                Send(new JsonObject { ["op"] = "pong", ["rid"] = rid });
                break;
            case "subscribe":
                // Ids returns null for an unusable list, so nothing is subscribed in that case.
                // The reply names only channels newly joined, which may be fewer than requested.
                if (Ids(message, "channels", Settings.MaxChannels) is { } channels)
                    Send(new JsonObject { ["op"] = "subscribed", ["rid"] = rid, ["channels"] = ToArray(hub.Subscribe(c, channels, Settings.MaxChannels)) });
                else SendError(rid, ErrorCodes.InvalidParams, "\"channels\" lists channel names.");
                break;
            case "unsubscribe":
                if (Ids(message, "channels", Settings.MaxChannels) is { } gone)
                {
                    hub.Unsubscribe(c, gone);
                    // Unlike "subscribed", this echoes the requested names, including those the
                    // client was not subscribed to.
                    Send(new JsonObject { ["op"] = "unsubscribed", ["rid"] = rid, ["channels"] = ToArray(gone) });
                }
                else SendError(rid, ErrorCodes.InvalidParams, "\"channels\" lists channel names.");
                break;
            case "publish":
                var channel = message.Text("channel");
                var text = message.Text("text");
                // The order matters: Publish runs only after the checks before it have passed, and
                // its false result means the channel is not subscribed. Success has no reply of
                // its own; the sender sees his message come back as "channelMessage".
                if (channel is null || text is null || text.Length > Settings.MaxPrivateMessageLength || !hub.Publish(c, channel, text))
                    SendError(rid, ErrorCodes.InvalidParams, "Publish a text of limited length to a subscribed channel.");
                break;
            case "status":
                if (message.Int("status") is { } status and >= 0 and <= 255) hub.SetStatus(c, status);
                else SendError(rid, ErrorCodes.InvalidParams, "\"status\" is 0 to 255.");
                break;
            case "addFriends":
                if (Ids(message, "ids", Settings.MaxFriendsWatched) is { } add) hub.AddFriends(c, add, Settings.MaxFriendsWatched);
                else SendError(rid, ErrorCodes.InvalidParams, "\"ids\" lists user ids.");
                break;
            case "removeFriends":
                if (Ids(message, "ids", Settings.MaxFriendsWatched) is { } remove) hub.RemoveFriends(c, remove);
                else SendError(rid, ErrorCodes.InvalidParams, "\"ids\" lists user ids.");
                break;
            case "private":
                var to = message.Text("to");
                var body = message.Text("text");
                // Only the form is checked. A receiver who is unknown or offline causes no error,
                // and the sender gets the usual echo.
                if (to is null || to.Length is 0 or > MaxIdLength || body is null || body.Length > Settings.MaxPrivateMessageLength)
                    SendError(rid, ErrorCodes.InvalidParams, "A private message has a receiver and a text of limited length.");
                else hub.SendPrivate(c, to, body);
                break;
            case "disconnect":
                Disconnect();
                break;
            default:
                SendError(rid, ErrorCodes.UnknownOperation, "Unknown operation.");
                break;
        }
    }

    private void Connect(JsonObject message, int? rid)
    {
        // On a null result _connection stays null, so the session goes on refusing everything
        // except "connect".
        if (AcceptConnect(message, tokens) is not var (userId, _)) return;
        // Joining the hub comes before the reply, so a client that reads "connected" is already
        // registered and can be reached.
        _connection = hub.Connect(userId, Peer);
        Send(new JsonObject { ["op"] = "connected", ["rid"] = rid, ["userId"] = userId });
    }

    private static List<string>? Ids(JsonObject message, string name, int max)
    {
        var ids = message.Texts(name, max);
        // One id that is empty or longer than 128 characters rejects the whole list, so no
        // operation is applied to part of a malformed request.
        return ids is not null && ids.All(i => i.Length is > 0 and <= MaxIdLength) ? ids : null;
    }

    private static JsonArray ToArray(IEnumerable<string> items) => new(items.Select(i => (JsonNode?)JsonValue.Create(i)).ToArray());

    private bool _ended;

    public override void Dropped() => End();
    public override void Closed() => End();

    private void End()
    {
        // A session that never connected has nothing to leave, and _ended stops a second notice,
        // such as Closed after Dropped, from reaching the hub again.
        if (_ended || _connection is null) return;
        _ended = true;
        hub.Disconnect(_connection);
    }
}
