/*
 * Turns the messages of one client connection into calls on the shared room registry. Handle
 * accepts nothing but "connect" until Connect has stored a member, then checks the fields of the
 * requested operation and passes them on with that member. The request's rid goes along to most
 * registry calls and into error replies. Expected, Creation and PositiveInt send the error
 * themselves before returning null, so their callers just stop. TryHandleFrame is a second way in
 * for "raise", and Dropped and Closed tell the registry when the connection goes.
 */
using System.Text.Json.Nodes;
using Dicemoor.Server.Accounts;
using Dicemoor.Server.Api;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Realtime;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server.Rooms;

/// <summary>One room-service connection: checks each message and hands it to the registry.</summary>
internal sealed class RoomSession(IPeer peer, RoomRegistry registry, RealtimeTokens tokens, ServerSettings settings, TimeProvider time, ILogger log)
    : RealtimeSession(peer, settings, time, log)
{
    /// <summary>
    /// Null until a "connect" succeeds, and not cleared afterwards. A second "connect" therefore
    /// reaches the switch in Handle and is answered as an unknown operation.
    /// </summary>
    private RoomMember? _member;

    protected override void Handle(string op, JsonObject message, int? rid)
    {
        if (_member is null)
        {
            // Even "ping" is refused here, since the operations below need a member.
            if (op != "connect")
            {
                SendError(rid, ErrorCodes.NotConnected, "Send \"connect\" with your credentials first.");
                return;
            }
            Connect(message, rid);
            return;
        }
        var m = _member;
        switch (op)
        {
            case "ping":
                Send(new JsonObject { ["op"] = "pong", ["rid"] = rid });
                break;
            case "joinLobby":
                registry.JoinLobby(m, rid);
                break;
            case "leaveLobby":
                registry.LeaveLobby(m, rid);
                break;
            case "joinRandom":
                // No else branch is needed, because Expected has already answered the client when
                // it returns null. A message without "expected" gives an empty set, which still
                // passes this pattern, and a missing maxPlayers goes on as 0.
                if (Expected(message, rid) is { } expected) registry.JoinRandom(m, expected, message.Int("maxPlayers") ?? 0, rid);
                break;
            case "create":
                Create(m, message, rid);
                break;
            case "joinOrCreate":
                JoinOrCreate(m, message, rid);
                break;
            case "rejoin":
                Rejoin(m, message, rid);
                break;
            case "join":
                var name = message.Text("name");
                if (name is null || !RoomRules.IsRoomName(name)) SendError(rid, ErrorCodes.InvalidParams, "A room name has 1 to 64 printable characters.");
                else registry.Join(m, name, rid);
                break;
            case "leave":
                registry.Leave(m, rid);
                break;
            case "setFlags":
                registry.SetFlags(m, message.Bool("isOpen"), message.Bool("isVisible"), rid);
                break;
            case "setProps":
                // Properties turns a missing "props" into an empty set, so the count is tested
                // too. An entry whose value is null does count as a change.
                var changes = RoomRules.Properties(message["props"], Settings);
                if (changes is null || changes.Count == 0) SendError(rid, ErrorCodes.InvalidParams, "\"props\" maps names to null, integers or texts.");
                else registry.SetProperties(m, changes, rid);
                break;
            case "raise":
                Raise(m, message, rid);
                break;
            case "resend":
                if (PositiveInt(message, "from", rid) is { } from) registry.Resend(m, from, rid);
                break;
            case "playing":
                registry.Playing(m, rid);
                break;
            case "setTimeout":
                // NaN and infinity would pass the null pattern, so they are refused separately.
                // The registry call takes no rid; it is used here just for the error.
                if (message.Number("seconds") is { } seconds && double.IsFinite(seconds)) registry.SetBackgroundTimeout(m, seconds);
                else SendError(rid, ErrorCodes.InvalidParams, "\"seconds\" is a number.");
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
        // A null result does not match the pattern, so a refused connect leaves _member null and
        // the connection still limited to "connect".
        if (AcceptConnect(message, tokens) is not var (userId, version)) return;
        // The member is stored before "connected" is sent, so a client that has read the reply can
        // use the other operations at once.
        _member = registry.Connect(userId, version, Peer);
        Log.LogInformation("Room connection of {User} (version {Version})", userId, version);
        Send(new JsonObject { ["op"] = "connected", ["rid"] = rid, ["userId"] = userId });
    }

    private void Create(RoomMember m, JsonObject message, int? rid)
    {
        var name = message.Text("name");
        // Text alone cannot tell a missing name from an unusable one, hence the look at the raw
        // node. Without a name, or with a JSON null, a null name goes to the registry; a name that
        // is present must pass IsRoomName.
        if (message["name"] is not null && (name is null || !RoomRules.IsRoomName(name)))
        {
            SendError(rid, ErrorCodes.InvalidParams, "A room name has 1 to 64 printable characters.");
            return;
        }
        if (Creation(message, rid) is { } spec) registry.Create(m, name, spec, rid);
    }

    private void JoinOrCreate(RoomMember m, JsonObject message, int? rid)
    {
        if (Expected(message, rid) is not { } expected) return;
        // Creation does not read "name", so one given here would be dropped silently if it were
        // not refused.
        if (message["create"] is not JsonObject create || create["name"] is not null)
        {
            SendError(rid, ErrorCodes.InvalidParams, "\"create\" holds the fields of a \"create\" message without a name.");
            return;
        }
        // Two limits are in play: the outer maxPlayers goes to the registry beside the expected
        // properties, while the one inside "create" sets the size of a new room.
        if (Creation(create, rid) is { } spec) registry.JoinOrCreate(m, expected, message.Int("maxPlayers") ?? 0, spec, rid);
    }

    private Dictionary<string, JsonNode?>? Expected(JsonObject message, int? rid)
    {
        var expected = RoomRules.Properties(message["expected"], Settings);
        if (expected is null) SendError(rid, ErrorCodes.InvalidParams, "\"expected\" maps names to null, integers or texts.");
        return expected;
    }

    /// <summary>The room a "create" message asks for, or null after telling the client what is wrong.</summary>
    private RoomCreation? Creation(JsonObject message, int? rid)
    {
        var maxPlayers = message.Int("maxPlayers") ?? 0;
        if (maxPlayers is < 0 or > RoomRules.MaxPlayersCap)
        {
            SendError(rid, ErrorCodes.InvalidParams, $"maxPlayers is 0 (no limit) to {RoomRules.MaxPlayersCap}.");
            return null;
        }
        var props = RoomRules.Properties(message["props"], Settings);
        // A missing list becomes empty, whereas a null from Texts means the list was refused. The
        // names follow the same 1 to 64 length rule as property keys.
        var lobbyProps = message["lobbyProps"] is null ? [] : message.Texts("lobbyProps", Settings.MaxRoomProperties);
        if (props is null || lobbyProps is null || lobbyProps.Any(p => p.Length is 0 or > 64))
        {
            SendError(rid, ErrorCodes.InvalidParams, "Room properties map names to null, integers or texts; lobbyProps lists names.");
            return null;
        }
        // Zero or a missing maxPlayers becomes the cap, so the room gets 16; 4 stays 4, and 17 or
        // -1 was refused above. A room is open and visible unless the message says otherwise.
        return new RoomCreation(maxPlayers == 0 ? RoomRules.MaxPlayersCap : maxPlayers,
            message.Bool("isOpen") ?? true, message.Bool("isVisible") ?? true, props, lobbyProps);
    }

    private void Rejoin(RoomMember m, JsonObject message, int? rid)
    {
        var name = message.Text("room");
        // The checks run in order and stop at the first failure, so a message with several bad
        // fields gets one error.
        if (name is null || !RoomRules.IsRoomName(name))
            SendError(rid, ErrorCodes.InvalidParams, "A room name has 1 to 64 printable characters.");
        else if (PositiveInt(message, "actor", rid) is { } actor && PositiveInt(message, "from", rid) is { } from)
            registry.Rejoin(m, name, actor, from, rid);
    }

    private int? PositiveInt(JsonObject message, string field, int? rid)
    {
        // A null from Int fails the pattern just as 0 and negative numbers do, so a missing field
        // gets the same error.
        if (message.Int(field) is > 0 and var value) return value;
        SendError(rid, ErrorCodes.InvalidParams, $"\"{field}\" is a positive integer.");
        return null;
    }

    private void Raise(RoomMember m, JsonObject message, int? rid)
    {
        var code = message.Int("code");
        // A null code fails this range too, which is why code.Value below cannot throw. Code 199
        // passes and 200 is refused.
        if (code is not (>= 0 and < RoomRules.FirstReservedEventCode))
        {
            SendError(rid, ErrorCodes.InvalidParams, "Event codes are 0 to 199.");
            return;
        }
        var content = message["content"];
        if (!RoomRules.IsValue(content, Settings.MaxEventTextLength))
        {
            SendError(rid, ErrorCodes.InvalidParams, "Event content is null, an integer or a text.");
            return;
        }
        int? cseq = null;
        // cseq is optional and stays null when absent. If present it must be positive, and
        // PositiveInt has already reported a bad one.
        if (message["cseq"] is not null && (cseq = PositiveInt(message, "cseq", rid)) is null) return;
        registry.Raise(m, code.Value, content, cseq, rid);
    }

    /// <summary>
    /// Takes a "raise" from the raw bytes to the registry without going through Handle. It returns
    /// false before a member exists or when RaiseFrame cannot read the frame, and it applies the
    /// same text limit as Raise.
    /// </summary>
    protected override bool TryHandleFrame(ReadOnlySpan<byte> utf8)
    {
        if (_member is not { } m || RaiseFrame.TryRead(utf8, Settings.MaxEventTextLength) is not { } raise) return false;
        // The static lambda cannot capture anything, so the registry, member and frame travel in
        // the tuple and no closure is allocated.
        Guarded("raise", raise.Rid, (registry, m, raise),
            static e => e.registry.Raise(e.m, e.raise.Code, e.raise.Content, e.raise.Cseq, e.raise.Rid));
        return true;
    }

    public override void Dropped()
    {
        // A connection that never completed "connect" has no member, so there is nothing to tell
        // the registry.
        if (_member is { } m) registry.Dropped(m);
    }

    public override void Closed()
    {
        if (_member is { } m) registry.Disconnected(m);
    }
}
