using System.Text.Json.Nodes;
using Dicemoor.Server.Api;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Realtime;
using Dicemoor.Server.Security;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server.Rooms;

/// <summary>
/// Every room and lobby of the room service. One lock guards it all: operations are short, and a single
/// order of changes is what makes "events arrive in the order they were sent" hold for every receiver.
/// </summary>
public sealed class RoomRegistry(ServerSettings settings, TimeProvider time, ILogger<RoomRegistry> log)
{
    public static readonly TimeSpan DefaultBackgroundTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan MinBackgroundTimeout = TimeSpan.FromSeconds(0.2);
    public static readonly TimeSpan MaxBackgroundTimeout = TimeSpan.FromSeconds(300);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly HashSet<RoomMember> _members = [];
    private readonly HashSet<string> _dirtyLobbies = new(StringComparer.Ordinal);
    private long _createdCounter;

    public int RoomCount { get { lock (_gate) return _rooms.Count; } }

    /// <summary>Members whose link is gone and who wait out their background time-out.</summary>
    public int WaitingCount { get { lock (_gate) return _members.Count(m => m.DroppedAt is not null); } }

    internal RoomMember Connect(string userId, string version, IPeer peer)
    {
        var member = new RoomMember(userId, version, peer,
            new TokenBucket(time, settings.MaxRoomCreationsPerMinute / 60.0, settings.MaxRoomCreationsPerMinute));
        lock (_gate) _members.Add(member);
        return member;
    }

    internal void JoinLobby(RoomMember m, int? rid)
    {
        lock (_gate)
        {
            m.InLobby = true;
            m.Send(Json("lobbyJoined", rid));
            m.Send(RoomList(m.Version));
        }
    }

    internal void LeaveLobby(RoomMember m, int? rid)
    {
        lock (_gate)
        {
            m.InLobby = false;
            m.Send(Json("lobbyLeft", rid));
        }
    }

    internal void JoinRandom(RoomMember m, Dictionary<string, JsonNode?> expected, int maxPlayers, int? rid)
    {
        lock (_gate)
        {
            if (!CanEnter(m, "joinRandomFailed", rid)) return;
            var match = _rooms.Values
                .Where(r => r.Version == m.Version && r.IsOpen && r.IsVisible && !r.IsFull)
                .Where(r => maxPlayers <= 0 || r.MaxPlayers == maxPlayers)
                .Where(r => expected.All(e => r.Properties.TryGetValue(e.Key, out var v) && RoomRules.SameValue(v, e.Value)))
                .OrderBy(r => r.CreatedOrder)
                .FirstOrDefault();
            if (match is null)
            {
                m.Send(Failure("joinRandomFailed", rid, ErrorCodes.NoMatchFound, "No open room matches."));
                return;
            }
            Enter(m, match, rid);
        }
    }

    internal void Create(RoomMember m, string? name, int maxPlayers, bool isOpen, bool isVisible,
        Dictionary<string, JsonNode?> props, IReadOnlyList<string> lobbyProps, int? rid)
    {
        lock (_gate)
        {
            if (!CanEnter(m, "createFailed", rid)) return;
            if (_rooms.Count >= settings.MaxRooms || !m.Creations.TryTake())
            {
                m.Send(Failure("createFailed", rid, ErrorCodes.TooManyRooms, "Too many rooms are being created."));
                return;
            }
            name ??= NewRoomName(m.Version);
            if (_rooms.ContainsKey(Key(m.Version, name)))
            {
                m.Send(Failure("createFailed", rid, ErrorCodes.RoomNameTaken, "A room with this name exists."));
                return;
            }
            var room = new Room(m.Version, name, maxPlayers, isOpen, isVisible, props, lobbyProps, ++_createdCounter);
            _rooms[Key(m.Version, name)] = room;
            log.LogInformation("Room {Room} created by {User}", name, m.UserId);
            m.Send(Json("created", rid, new JsonObject { ["name"] = name }));
            Enter(m, room, rid);
        }
    }

    internal void Join(RoomMember m, string name, int? rid)
    {
        lock (_gate)
        {
            if (!CanEnter(m, "joinFailed", rid)) return;
            if (!_rooms.TryGetValue(Key(m.Version, name), out var room))
                m.Send(Failure("joinFailed", rid, ErrorCodes.RoomNotFound, "No room has this name."));
            else if (!room.IsOpen)
                m.Send(Failure("joinFailed", rid, ErrorCodes.RoomClosed, "The room is closed."));
            else if (room.IsFull)
                m.Send(Failure("joinFailed", rid, ErrorCodes.RoomFull, "The room is full."));
            else
                Enter(m, room, rid);
        }
    }

    internal void Leave(RoomMember m, int? rid)
    {
        lock (_gate)
        {
            if (m.Room is null)
            {
                m.Send(Failure("error", rid, ErrorCodes.NotInRoom, "Not in a room."));
                return;
            }
            RemoveFromRoom(m);
            m.Send(Json("left", rid));
        }
    }

    internal void SetFlags(RoomMember m, bool? isOpen, bool? isVisible, int? rid)
    {
        lock (_gate)
        {
            if (m.Room is not { } room)
            {
                m.Send(Failure("error", rid, ErrorCodes.NotInRoom, "Not in a room."));
                return;
            }
            if (isOpen is { } open) room.IsOpen = open;
            if (isVisible is { } visible) room.IsVisible = visible;
            Broadcast(room, null, Json("roomFlags", null, new JsonObject { ["isOpen"] = room.IsOpen, ["isVisible"] = room.IsVisible }));
            _dirtyLobbies.Add(room.Version);
        }
    }

    internal void SetProperties(RoomMember m, Dictionary<string, JsonNode?> changes, int? rid)
    {
        lock (_gate)
        {
            if (m.Room is not { } room)
            {
                m.Send(Failure("error", rid, ErrorCodes.NotInRoom, "Not in a room."));
                return;
            }
            var merged = room.Properties.Keys.Union(changes.Keys).Count(k => !(changes.TryGetValue(k, out var v) && v is null));
            if (merged > settings.MaxRoomProperties)
            {
                m.Send(Failure("error", rid, ErrorCodes.InvalidParams, "Too many room properties."));
                return;
            }
            foreach (var (key, value) in changes)
            {
                if (value is null) room.Properties.Remove(key);
                else room.Properties[key] = value;
            }
            Broadcast(room, null, Json("propsChanged", null, new JsonObject { ["props"] = Room.CopyOf(changes, null) }));
            if (changes.Keys.Any(room.LobbyProperties.Contains)) _dirtyLobbies.Add(room.Version);
        }
    }

    internal void Raise(RoomMember m, int code, JsonNode? content, int? rid)
    {
        lock (_gate)
        {
            if (m.Room is not { } room)
            {
                m.Send(Failure("error", rid, ErrorCodes.NotInRoom, "Events are sent inside a room."));
                return;
            }
            // Sender identity comes from the connection, never from the message.
            var message = JsonWire.Write(new JsonObject
            {
                ["op"] = "event", ["code"] = code, ["content"] = content?.DeepClone(), ["sender"] = m.Actor, ["senderName"] = m.UserId,
            });
            foreach (var other in room.Members)
                if (other != m) other.Send(message);
        }
    }

    internal void SetBackgroundTimeout(RoomMember m, double seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Clamp(seconds, MinBackgroundTimeout.TotalSeconds, MaxBackgroundTimeout.TotalSeconds));
        lock (_gate) m.BackgroundTimeout = span;
    }

    /// <summary>The link is gone; the member keeps his seat until his background time-out runs out.</summary>
    internal void Dropped(RoomMember m)
    {
        lock (_gate)
        {
            if (m.Gone) return;
            if (m.Room is null) Forget(m);
            else m.DroppedAt = time.GetUtcNow();
        }
    }

    internal void Disconnected(RoomMember m)
    {
        lock (_gate)
        {
            if (m.Gone) return;
            if (m.Room is not null) RemoveFromRoom(m);
            Forget(m);
        }
    }

    /// <summary>Expires dropped members and sends pending lobby lists. Called on a short period by the host.</summary>
    public void Sweep()
    {
        lock (_gate)
        {
            var now = time.GetUtcNow();
            foreach (var m in _members.Where(m => m.DroppedAt is { } at && now - at >= m.BackgroundTimeout).ToList())
            {
                log.LogInformation("Player {User} timed out after {Seconds} s in the background", m.UserId, m.BackgroundTimeout.TotalSeconds);
                if (m.Room is not null) RemoveFromRoom(m);
                Forget(m);
            }
            foreach (var version in _dirtyLobbies)
            {
                string? list = null;
                foreach (var m in _members)
                    if (m.InLobby && m.Room is null && m.Version == version) m.Send(list ??= RoomList(version));
            }
            _dirtyLobbies.Clear();
        }
    }

    private bool CanEnter(RoomMember m, string failureOp, int? rid)
    {
        if (m.Room is null) return true;
        m.Send(Failure(failureOp, rid, ErrorCodes.AlreadyInRoom, "Leave the current room first."));
        return false;
    }

    private void Enter(RoomMember m, Room room, int? rid)
    {
        if (m.InLobby)
        {
            m.InLobby = false;
            m.Send(Json("lobbyLeft", null));
        }
        m.Actor = room.NextActor++;
        m.Room = room;
        var arrival = Json("playerEntered", null, new JsonObject { ["actor"] = m.Actor, ["name"] = m.UserId });
        Broadcast(room, null, arrival);
        room.Members.Add(m);
        if (room.Members.Count == 1) room.MasterActor = m.Actor;
        m.Send(Json("joined", rid, new JsonObject { ["room"] = room.Describe(m) }));
        _dirtyLobbies.Add(room.Version);
    }

    private void RemoveFromRoom(RoomMember m)
    {
        var room = m.Room!;
        room.Members.Remove(m);
        m.Room = null;
        if (room.Members.Count == 0)
        {
            _rooms.Remove(Key(room.Version, room.Name));
            log.LogInformation("Room {Room} closed", room.Name);
        }
        else
        {
            Broadcast(room, null, Json("playerLeft", null, new JsonObject { ["actor"] = m.Actor, ["name"] = m.UserId }));
            if (room.MasterActor == m.Actor)
            {
                room.MasterActor = room.Members[0].Actor;
                Broadcast(room, null, Json("masterSwitched", null, new JsonObject { ["actor"] = room.MasterActor }));
            }
        }
        _dirtyLobbies.Add(room.Version);
    }

    private void Forget(RoomMember m)
    {
        m.Gone = true;
        m.InLobby = false;
        _members.Remove(m);
    }

    private static void Broadcast(Room room, RoomMember? except, string text)
    {
        foreach (var member in room.Members)
            if (member != except) member.Send(text);
    }

    private string RoomList(string version)
    {
        var rooms = new JsonArray();
        foreach (var room in _rooms.Values.Where(r => r.Version == version && r.IsVisible).OrderBy(r => r.CreatedOrder))
            rooms.Add(room.ListEntry());
        return JsonWire.Write(new JsonObject { ["op"] = "roomList", ["rooms"] = rooms });
    }

    private string NewRoomName(string version)
    {
        string name;
        do name = SecureTokens.NewId(6); while (_rooms.ContainsKey(Key(version, name)));
        return name;
    }

    private static string Key(string version, string name) => version + "\n" + name;

    private static string Json(string op, int? rid, JsonObject? body = null)
    {
        var o = new JsonObject { ["op"] = op };
        if (rid is not null) o["rid"] = rid;
        if (body is not null)
            foreach (var (k, v) in body.ToList())
            {
                body.Remove(k);
                o[k] = v;
            }
        return JsonWire.Write(o);
    }

    private static string Failure(string op, int? rid, string code, string message)
    {
        var o = new JsonObject { ["op"] = op, ["code"] = code, ["message"] = message };
        if (rid is not null) o["rid"] = rid;
        return JsonWire.Write(o);
    }
}
