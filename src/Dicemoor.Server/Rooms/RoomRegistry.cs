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
    /// <summary>Members in a room whose link is gone; they wait out their grace.</summary>
    private readonly HashSet<RoomMember> _dropped = [];
    private readonly HashSet<string> _dirtyLobbies = new(StringComparer.Ordinal);
    private long _createdCounter;

    public int RoomCount { get { lock (_gate) return _rooms.Count; } }

    /// <summary>Members whose link is gone and who wait out their background time-out or grace.</summary>
    public int WaitingCount { get { lock (_gate) return _dropped.Count; } }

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
            if (FindMatch(m.Version, expected, maxPlayers) is { } match) Enter(m, match, rid);
            else m.Send(Failure("joinRandomFailed", rid, ErrorCodes.NoMatchFound, "No open room matches."));
        }
    }

    internal void Create(RoomMember m, string? name, RoomCreation spec, int? rid)
    {
        lock (_gate)
        {
            if (CanEnter(m, "createFailed", rid)) CreateAndEnter(m, name, spec, rid);
        }
    }

    /// <summary>One step, so that two players searching at the same instant meet in one room.</summary>
    internal void JoinOrCreate(RoomMember m, Dictionary<string, JsonNode?> expected, int maxPlayers, RoomCreation spec, int? rid)
    {
        lock (_gate)
        {
            if (!CanEnter(m, "createFailed", rid)) return;
            if (FindMatch(m.Version, expected, maxPlayers) is { } match) Enter(m, match, rid, created: false);
            else CreateAndEnter(m, null, spec, rid, created: true);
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
            if (RoomOf(m, rid) is null) return;
            RemoveFromRoom(m);
            m.Send(Json("left", rid));
        }
    }

    /// <summary>Only the master opens or shows a room; anyone may close or hide it (a full room is closed by whoever fills it).</summary>
    internal void SetFlags(RoomMember m, bool? isOpen, bool? isVisible, int? rid)
    {
        lock (_gate)
        {
            if (RoomOf(m, rid) is not { } room) return;
            if ((isOpen == true || isVisible == true) && !IsMaster(m, rid, "Only the master opens or shows the room.")) return;
            if (isOpen is { } open) room.IsOpen = open;
            if (isVisible is { } visible) room.IsVisible = visible;
            Publish(room, new JsonObject { ["op"] = "roomFlags", ["isOpen"] = room.IsOpen, ["isVisible"] = room.IsVisible });
            _dirtyLobbies.Add(room.Version);
        }
    }

    internal void SetProperties(RoomMember m, Dictionary<string, JsonNode?> changes, int? rid)
    {
        lock (_gate)
        {
            if (RoomOf(m, rid) is not { } room || !IsMaster(m, rid, "Only the master changes room properties.")) return;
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
            Publish(room, new JsonObject { ["op"] = "propsChanged", ["props"] = Room.CopyOf(changes, null) });
            if (changes.Keys.Any(room.LobbyProperties.Contains)) _dirtyLobbies.Add(room.Version);
        }
    }

    /// <summary>
    /// The others get the event, the sender an ack at the same place of his stream. A counter the seat already
    /// had accepted marks a resent duplicate, which is dropped without a word.
    /// </summary>
    internal void Raise(RoomMember m, int code, JsonNode? content, int? cseq, int? rid)
    {
        lock (_gate)
        {
            if (m.Room is not { } room)
            {
                m.Send(Failure("error", rid, ErrorCodes.NotInRoom, "Events are sent inside a room."));
                return;
            }
            if (cseq is { } counter)
            {
                if (counter <= m.LastCseq) return;
                m.LastCseq = counter;
            }
            // Sender identity comes from the connection, never from the message.
            var message = new JsonObject
            {
                ["op"] = "event", ["code"] = code, ["content"] = content?.DeepClone(), ["sender"] = m.Actor, ["senderName"] = m.UserId,
            };
            if (cseq is not null) message["cseq"] = cseq;
            var (seq, text) = room.Stream.Append(message);
            foreach (var other in room.Members)
                if (other != m) other.Send(text);
            var ack = new JsonObject { ["op"] = "ack", ["seq"] = seq };
            if (cseq is not null) ack["cseq"] = cseq;
            if (rid is not null) ack["rid"] = rid;
            m.Send(JsonWire.Write(ack));
        }
    }

    /// <summary>Sends again every kept message of the room from <paramref name="from"/>, before anything newer.</summary>
    internal void Resend(RoomMember m, int from, int? rid)
    {
        lock (_gate)
        {
            if (RoomOf(m, rid) is not { } room) return;
            if (room.Stream.Since(from) is not { } kept)
            {
                m.Send(Failure("error", rid, ErrorCodes.HistoryLost, "Messages from this seq are no longer kept."));
                return;
            }
            foreach (var text in kept) m.Send(text);
        }
    }

    /// <summary>From now on a dropped link keeps the seat for the seat grace period and is announced to the others.</summary>
    internal void Playing(RoomMember m, int? rid)
    {
        lock (_gate)
        {
            if (RoomOf(m, rid) is null) return;
            m.Playing = true;
            m.Send(Json("playing", rid, new JsonObject { ["grace"] = m.Grace(settings.SeatGracePeriod).TotalSeconds }));
        }
    }

    /// <summary>
    /// Moves a seat that this user still holds to this connection: the answer, the messages he missed, then
    /// the notice that he is back. An older connection still open on that seat is closed.
    /// </summary>
    internal void Rejoin(RoomMember m, string name, int actor, int from, int? rid)
    {
        lock (_gate)
        {
            if (m.Gone) return;
            if (m.Room is not null)
            {
                m.Send(Failure("rejoinFailed", rid, ErrorCodes.AlreadyInRoom, "Leave the current room first."));
                return;
            }
            if (!_rooms.TryGetValue(Key(m.Version, name), out var room))
            {
                m.Send(Failure("rejoinFailed", rid, ErrorCodes.RoomNotFound, "No room has this name."));
                return;
            }
            // Identity comes from this connection's credentials, never from the message.
            if (room.Seat(actor) is not { } seat || seat.UserId != m.UserId)
            {
                m.Send(Failure("rejoinFailed", rid, ErrorCodes.NotYourSeat, "You hold no seat with this actor in this room."));
                return;
            }
            if (room.Stream.Since(from) is not { } missed)
            {
                m.Send(Failure("rejoinFailed", rid, ErrorCodes.HistoryLost, "Messages from this seq are no longer kept."));
                return;
            }
            var wasAway = seat.Away;
            if (seat.DroppedAt is null) seat.Close("Replaced: another connection took this seat");
            m.TakeSeatOf(seat);
            Forget(seat);
            LeaveLobbyOnEntering(m);
            log.LogInformation("Player {User} rejoined room {Room} as actor {Actor}", m.UserId, room.Name, actor);
            m.Send(Json("rejoined", rid, new JsonObject { ["room"] = room.Describe(m), ["lastCseq"] = m.LastCseq }));
            foreach (var text in missed) m.Send(text);
            if (wasAway) Publish(room, new JsonObject { ["op"] = "playerBack", ["actor"] = m.Actor, ["name"] = m.UserId });
        }
    }

    internal void SetBackgroundTimeout(RoomMember m, double seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Clamp(seconds, MinBackgroundTimeout.TotalSeconds, MaxBackgroundTimeout.TotalSeconds));
        lock (_gate) m.BackgroundTimeout = span;
    }

    /// <summary>The link is gone; the member keeps his seat until his grace runs out.</summary>
    internal void Dropped(RoomMember m)
    {
        lock (_gate)
        {
            if (m.Gone) return;
            if (m.Room is not { } room)
            {
                Forget(m);
                return;
            }
            m.DroppedAt = time.GetUtcNow();
            _dropped.Add(m);
            if (!m.Playing) return;
            m.Away = true;
            Publish(room, new JsonObject { ["op"] = "playerAway", ["actor"] = m.Actor, ["name"] = m.UserId });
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
            foreach (var m in _dropped.Where(m => now - m.DroppedAt >= m.Grace(settings.SeatGracePeriod)).ToList())
            {
                log.LogInformation("Player {User} timed out after {Seconds} s away", m.UserId, m.Grace(settings.SeatGracePeriod).TotalSeconds);
                RemoveFromRoom(m);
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
        // A member whose seat moved to a newer connection enters nothing more.
        if (m.Gone) return false;
        if (m.Room is null) return true;
        m.Send(Failure(failureOp, rid, ErrorCodes.AlreadyInRoom, "Leave the current room first."));
        return false;
    }

    private Room? RoomOf(RoomMember m, int? rid)
    {
        if (m.Room is null) m.Send(Failure("error", rid, ErrorCodes.NotInRoom, "Not in a room."));
        return m.Room;
    }

    private static bool IsMaster(RoomMember m, int? rid, string refusal)
    {
        if (m.Room!.MasterActor == m.Actor) return true;
        m.Send(Failure("error", rid, ErrorCodes.NotMaster, refusal));
        return false;
    }

    private Room? FindMatch(string version, Dictionary<string, JsonNode?> expected, int maxPlayers) => _rooms.Values
        .Where(r => r.Version == version && r.IsOpen && r.IsVisible && !r.IsFull)
        .Where(r => maxPlayers <= 0 || r.MaxPlayers == maxPlayers)
        .Where(r => expected.All(e => r.Properties.TryGetValue(e.Key, out var v) && RoomRules.SameValue(v, e.Value)))
        .OrderBy(r => r.CreatedOrder)
        .FirstOrDefault();

    private void CreateAndEnter(RoomMember m, string? name, RoomCreation spec, int? rid, bool? created = null)
    {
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
        var room = new Room(m.Version, name, spec, ++_createdCounter, Math.Max(0, settings.RoomHistoryLength));
        _rooms[Key(m.Version, name)] = room;
        log.LogInformation("Room {Room} created by {User}", name, m.UserId);
        m.Send(Json("created", rid, new JsonObject { ["name"] = name }));
        Enter(m, room, rid, created);
    }

    /// <param name="created">Whether the room is new; said in the answer only to a join-or-create.</param>
    private void Enter(RoomMember m, Room room, int? rid, bool? created = null)
    {
        LeaveLobbyOnEntering(m);
        m.Actor = room.NextActor++;
        m.Room = room;
        if (room.Members.Count > 0) Publish(room, new JsonObject { ["op"] = "playerEntered", ["actor"] = m.Actor, ["name"] = m.UserId });
        room.Members.Add(m);
        if (room.Members.Count == 1) room.MasterActor = m.Actor;
        var description = room.Describe(m);
        if (created is not null) description["created"] = created;
        m.Send(Json("joined", rid, new JsonObject { ["room"] = description }));
        _dirtyLobbies.Add(room.Version);
    }

    private static void LeaveLobbyOnEntering(RoomMember m)
    {
        if (!m.InLobby) return;
        m.InLobby = false;
        m.Send(Json("lobbyLeft", null));
    }

    private void RemoveFromRoom(RoomMember m)
    {
        var room = m.Room!;
        room.Members.Remove(m);
        m.LeaveSeat();
        _dropped.Remove(m);
        if (room.Members.Count == 0)
        {
            _rooms.Remove(Key(room.Version, room.Name));
            log.LogInformation("Room {Room} closed", room.Name);
        }
        else
        {
            Publish(room, new JsonObject { ["op"] = "playerLeft", ["actor"] = m.Actor, ["name"] = m.UserId });
            if (room.MasterActor == m.Actor)
            {
                room.MasterActor = room.Members[0].Actor;
                Publish(room, new JsonObject { ["op"] = "masterSwitched", ["actor"] = room.MasterActor });
            }
        }
        _dirtyLobbies.Add(room.Version);
    }

    private void Forget(RoomMember m)
    {
        m.Gone = true;
        m.InLobby = false;
        _members.Remove(m);
        _dropped.Remove(m);
    }

    /// <summary>Puts a message on the room's stream and sends it to every member whose link is up.</summary>
    private static void Publish(Room room, JsonObject message)
    {
        var (_, text) = room.Stream.Append(message);
        foreach (var member in room.Members) member.Send(text);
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
