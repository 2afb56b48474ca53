using System.Text.Json.Nodes;
using Dicemoor.Server.Api;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Realtime;
using Dicemoor.Server.Security;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server.Rooms;

/// <summary>
/// Every room and lobby of the room service. The registry's lock guards which rooms exist, who watches a lobby
/// and the seats' deadlines; each room's own lock guards what happens inside it, so events of different rooms
/// never wait on each other, and one order of changes per room is what makes "events arrive in the order they
/// were sent" hold for every receiver. Where both are held, the registry's is taken first.
/// </summary>
public sealed class RoomRegistry(ServerSettings settings, TimeProvider time, ILogger<RoomRegistry> log)
{
    public static readonly TimeSpan DefaultBackgroundTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan MinBackgroundTimeout = TimeSpan.FromSeconds(0.2);
    public static readonly TimeSpan MaxBackgroundTimeout = TimeSpan.FromSeconds(300);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    /// <summary>Members in a room whose link is gone; they wait out their grace.</summary>
    private readonly HashSet<RoomMember> _dropped = [];
    /// <summary>When each dropped member's grace ends, earliest first; an entry whose member came back or left is skipped.</summary>
    private readonly PriorityQueue<(RoomMember Member, DateTimeOffset DroppedAt), DateTimeOffset> _deadlines = new();
    private long _createdCounter;

    public int RoomCount { get { lock (_gate) return _rooms.Count; } }

    /// <summary>Members whose link is gone and who wait out their background time-out or grace.</summary>
    public int WaitingCount { get { lock (_gate) return _dropped.Count; } }

    internal RoomMember Connect(string userId, string version, IPeer peer) => new(userId, version, peer,
        new TokenBucket(time, settings.MaxRoomCreationsPerMinute / 60.0, settings.MaxRoomCreationsPerMinute));

    internal void JoinLobby(RoomMember m, int? rid)
    {
        lock (_gate)
        {
            if (m.Gone) return;
            m.InLobby = true;
            var lobby = LobbyOf(m.Version);
            lobby.Watchers.Add(m);
            m.Send(Json("lobbyJoined", rid));
            m.Send(RoomList(lobby));
        }
    }

    internal void LeaveLobby(RoomMember m, int? rid)
    {
        lock (_gate)
        {
            StopWatchingLobby(m);
            m.Send(Json("lobbyLeft", rid));
        }
    }

    internal void JoinRandom(RoomMember m, Dictionary<string, JsonNode?> expected, int maxPlayers, int? rid)
    {
        lock (_gate)
        {
            if (!CanEnter(m, "joinRandomFailed", rid)) return;
            if (!EnterMatch(m, expected, maxPlayers, rid, created: null))
                m.Send(Failure("joinRandomFailed", rid, ErrorCodes.NoMatchFound, "No open room matches."));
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
            if (!EnterMatch(m, expected, maxPlayers, rid, created: false)) CreateAndEnter(m, null, spec, rid, created: true);
        }
    }

    internal void Join(RoomMember m, string name, int? rid)
    {
        lock (_gate)
        {
            if (!CanEnter(m, "joinFailed", rid)) return;
            if (!_rooms.TryGetValue(Key(m.Version, name), out var room))
            {
                m.Send(Failure("joinFailed", rid, ErrorCodes.RoomNotFound, "No room has this name."));
                return;
            }
            lock (room.Gate)
            {
                if (!room.IsOpen)
                    m.Send(Failure("joinFailed", rid, ErrorCodes.RoomClosed, "The room is closed."));
                else if (room.IsFull)
                    m.Send(Failure("joinFailed", rid, ErrorCodes.RoomFull, "The room is full."));
                else
                    Enter(m, room, rid);
            }
        }
    }

    internal void Leave(RoomMember m, int? rid)
    {
        lock (_gate)
        {
            if (RoomOf(m, rid) is not { } room) return;
            lock (room.Gate) RemoveFromRoom(m);
            m.Send(Json("left", rid));
        }
    }

    /// <summary>Only the master opens or shows a room; anyone may close or hide it (a full room is closed by whoever fills it).</summary>
    internal void SetFlags(RoomMember m, bool? isOpen, bool? isVisible, int? rid) => InRoom(m, rid, room =>
    {
        if ((isOpen == true || isVisible == true) && !IsMaster(m, rid, "Only the master opens or shows the room.")) return;
        if (isOpen is { } open) room.IsOpen = open;
        if (isVisible is { } visible) room.IsVisible = visible;
        Publish(room, new JsonObject { ["op"] = "roomFlags", ["isOpen"] = room.IsOpen, ["isVisible"] = room.IsVisible });
        room.Lobby.MarkChanged();
    });

    internal void SetProperties(RoomMember m, Dictionary<string, JsonNode?> changes, int? rid) => InRoom(m, rid, room =>
    {
        if (!IsMaster(m, rid, "Only the master changes room properties.")) return;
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
        if (changes.Keys.Any(room.LobbyProperties.Contains)) room.Lobby.MarkChanged();
    });

    /// <summary>
    /// The others get the event, the sender an ack at the same place of his stream. A counter the seat already
    /// had accepted marks a resent duplicate, which is dropped without a word. Only the room's lock is taken.
    /// </summary>
    internal void Raise(RoomMember m, int code, JsonNode? content, int? cseq, int? rid)
    {
        var room = m.Room;
        if (room is not null)
            lock (room.Gate)
            {
                if (m.Room == room)
                {
                    RaiseIn(room, m, code, content, cseq, rid);
                    return;
                }
            }
        m.Send(Failure("error", rid, ErrorCodes.NotInRoom, "Events are sent inside a room."));
    }

    private static void RaiseIn(Room room, RoomMember m, int code, JsonNode? content, int? cseq, int? rid)
    {
        if (cseq is { } counter)
        {
            if (counter <= m.LastCseq) return;
            m.LastCseq = counter;
        }
        // Sender identity comes from the connection, never from the message.
        var text = room.Stream.Append((m, code, content, cseq), static (w, e) =>
        {
            w.WriteString("op", "event");
            w.WriteNumber("code", e.code);
            w.WritePropertyName("content");
            if (e.content is null) w.WriteNullValue();
            else e.content.WriteTo(w, JsonWire.Compact);
            w.WriteNumber("sender", e.m.Actor);
            w.WriteString("senderName", e.m.UserId);
            if (e.cseq is { } c) w.WriteNumber("cseq", c);
        });
        foreach (var other in room.Members)
            if (other != m) other.Send(text);
        m.Send(Ack(room.Stream.LastSeq, cseq, rid));
    }

    private static string Ack(int seq, int? cseq, int? rid) => (cseq, rid) switch
    {
        (null, null) => $$"""{"op":"ack","seq":{{seq}}}""",
        (null, { } r) => $$"""{"op":"ack","seq":{{seq}},"rid":{{r}}}""",
        ({ } c, null) => $$"""{"op":"ack","seq":{{seq}},"cseq":{{c}}}""",
        ({ } c, { } r) => $$"""{"op":"ack","seq":{{seq}},"cseq":{{c}},"rid":{{r}}}""",
    };

    /// <summary>Sends again every kept message of the room from <paramref name="from"/>, before anything newer.</summary>
    internal void Resend(RoomMember m, int from, int? rid) => InRoom(m, rid, room =>
    {
        if (room.Stream.Since(from) is not { } kept)
        {
            m.Send(Failure("error", rid, ErrorCodes.HistoryLost, "Messages from this seq are no longer kept."));
            return;
        }
        foreach (var text in kept) m.Send(text);
    });

    /// <summary>From now on a dropped link keeps the seat for the seat grace period and is announced to the others.</summary>
    internal void Playing(RoomMember m, int? rid) => InRoom(m, rid, _ =>
    {
        m.Playing = true;
        m.Send(Json("playing", rid, new JsonObject { ["grace"] = m.Grace(settings.SeatGracePeriod).TotalSeconds }));
    });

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
            lock (room.Gate) RejoinIn(room, m, actor, from, rid);
        }
    }

    private void RejoinIn(Room room, RoomMember m, int actor, int from, int? rid)
    {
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
        m.Send(JsonWire.Bytes((room, m, rid), static (w, s) =>
        {
            w.WriteString("op", "rejoined");
            if (s.rid is { } r) w.WriteNumber("rid", r);
            w.WritePropertyName("room");
            s.room.WriteDescription(w, s.m, null);
            w.WriteNumber("lastCseq", s.m.LastCseq);
        }));
        foreach (var text in missed) m.Send(text);
        if (wasAway) Publish(room, new JsonObject { ["op"] = "playerBack", ["actor"] = m.Actor, ["name"] = m.UserId });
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
            lock (room.Gate)
            {
                var now = time.GetUtcNow();
                m.DroppedAt = now;
                _dropped.Add(m);
                _deadlines.Enqueue((m, now), now + m.Grace(settings.SeatGracePeriod));
                if (!m.Playing) return;
                m.Away = true;
                Publish(room, new JsonObject { ["op"] = "playerAway", ["actor"] = m.Actor, ["name"] = m.UserId });
            }
        }
    }

    internal void Disconnected(RoomMember m)
    {
        lock (_gate)
        {
            if (m.Gone) return;
            if (m.Room is { } room)
                lock (room.Gate) RemoveFromRoom(m);
            Forget(m);
        }
    }

    /// <summary>
    /// Expires the dropped members whose deadline has come and sends the lobby lists that changed. Called on a
    /// short period by the host; it looks only at what is due, never at every member.
    /// </summary>
    public void Sweep()
    {
        lock (_gate)
        {
            var now = time.GetUtcNow();
            while (_deadlines.TryPeek(out var entry, out var due) && due <= now)
            {
                _deadlines.Dequeue();
                var (m, droppedAt) = entry;
                if (!_dropped.Contains(m) || m.DroppedAt != droppedAt || m.Room is not { } room) continue;
                var grace = m.Grace(settings.SeatGracePeriod);
                if (now - droppedAt < grace)
                {
                    // The grace grew after the drop was noted ("playing" or a longer time-out crossed it).
                    _deadlines.Enqueue(entry, droppedAt + grace);
                    continue;
                }
                log.LogInformation("Player {User} timed out after {Seconds} s away", m.UserId, grace.TotalSeconds);
                lock (room.Gate) RemoveFromRoom(m);
                Forget(m);
            }
            foreach (var lobby in _lobbies.Values)
            {
                if (!lobby.TakeChanged() || lobby.Watchers.Count == 0) continue;
                var list = RoomList(lobby);
                foreach (var m in lobby.Watchers) m.Send(list);
            }
        }
    }

    /// <summary>Runs <paramref name="action"/> under the lock of the member's room; tells him when he is in none.</summary>
    private static void InRoom(RoomMember m, int? rid, Action<Room> action)
    {
        var room = m.Room;
        if (room is not null)
            lock (room.Gate)
            {
                if (m.Room == room)
                {
                    action(room);
                    return;
                }
            }
        m.Send(Failure("error", rid, ErrorCodes.NotInRoom, "Not in a room."));
    }

    private static bool CanEnter(RoomMember m, string failureOp, int? rid)
    {
        // A member whose seat moved to a newer connection enters nothing more.
        if (m.Gone) return false;
        if (m.Room is null) return true;
        m.Send(Failure(failureOp, rid, ErrorCodes.AlreadyInRoom, "Leave the current room first."));
        return false;
    }

    private static Room? RoomOf(RoomMember m, int? rid)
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

    /// <summary>Seats the member in the oldest open, visible, not full room of his version that matches; false when none does.</summary>
    private bool EnterMatch(RoomMember m, Dictionary<string, JsonNode?> expected, int maxPlayers, int? rid, bool? created)
    {
        if (!_lobbies.TryGetValue(m.Version, out var lobby)) return false;
        foreach (var room in lobby.Rooms.Values)
            lock (room.Gate)
            {
                if (!room.IsOpen || !room.IsVisible || room.IsFull || (maxPlayers > 0 && room.MaxPlayers != maxPlayers)) continue;
                if (!expected.All(e => room.Properties.TryGetValue(e.Key, out var v) && RoomRules.SameValue(v, e.Value))) continue;
                Enter(m, room, rid, created);
                return true;
            }
        return false;
    }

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
        var lobby = LobbyOf(m.Version);
        var room = new Room(lobby, name, spec, ++_createdCounter, Math.Max(0, settings.RoomHistoryLength));
        _rooms[Key(m.Version, name)] = room;
        lobby.Rooms.Add(room.CreatedOrder, room);
        log.LogInformation("Room {Room} created by {User}", name, m.UserId);
        m.Send(Json("created", rid, new JsonObject { ["name"] = name }));
        lock (room.Gate) Enter(m, room, rid, created);
    }

    /// <param name="created">Whether the room is new; said in the answer only to a join-or-create.</param>
    private void Enter(RoomMember m, Room room, int? rid, bool? created = null)
    {
        LeaveLobbyOnEntering(m);
        m.Actor = room.NextActor++;
        m.Room = room;
        if (room.Members.Count > 0)
        {
            var entered = room.Stream.Append(m, static (w, m) =>
            {
                w.WriteString("op", "playerEntered");
                w.WriteNumber("actor", m.Actor);
                w.WriteString("name", m.UserId);
            });
            foreach (var member in room.Members) member.Send(entered);
        }
        room.Members.Add(m);
        if (room.Members.Count == 1) room.MasterActor = m.Actor;
        // Written straight to bytes: every player who enters a room gets one of these.
        m.Send(JsonWire.Bytes((room, m, rid, created), static (w, s) =>
        {
            w.WriteString("op", "joined");
            if (s.rid is { } r) w.WriteNumber("rid", r);
            w.WritePropertyName("room");
            s.room.WriteDescription(w, s.m, s.created);
        }));
        room.Lobby.MarkChanged();
    }

    private void LeaveLobbyOnEntering(RoomMember m)
    {
        if (!m.InLobby) return;
        StopWatchingLobby(m);
        m.Send(Json("lobbyLeft", null));
    }

    private void StopWatchingLobby(RoomMember m)
    {
        m.InLobby = false;
        if (_lobbies.TryGetValue(m.Version, out var lobby))
        {
            lobby.Watchers.Remove(m);
            if (lobby.IsEmpty) _lobbies.Remove(lobby.Version);
        }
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
            room.Lobby.Rooms.Remove(room.CreatedOrder);
            if (room.Lobby.IsEmpty) _lobbies.Remove(room.Version);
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
        room.Lobby.MarkChanged();
    }

    private void Forget(RoomMember m)
    {
        m.Gone = true;
        if (m.InLobby) StopWatchingLobby(m);
        _dropped.Remove(m);
    }

    /// <summary>Puts a message on the room's stream and sends it to every member whose link is up.</summary>
    private static void Publish(Room room, JsonObject message)
    {
        var text = room.Stream.Append(message);
        foreach (var member in room.Members) member.Send(text);
    }

    private Lobby LobbyOf(string version)
    {
        if (!_lobbies.TryGetValue(version, out var lobby)) _lobbies[version] = lobby = new Lobby(version);
        return lobby;
    }

    private static string RoomList(Lobby lobby)
    {
        var rooms = new JsonArray();
        foreach (var room in lobby.Rooms.Values)
            lock (room.Gate)
                if (room.IsVisible) rooms.Add((JsonNode)room.ListEntry()); // not the generic Add, which needs code made at run time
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
