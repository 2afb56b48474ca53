/*
 * Commands become JSON messages with an "op" field, sent through Send, while answers come back
 * through OnMessage and change state only in Handle and the methods it calls. In a room, numbered
 * messages first pass through the stream, which decides which of them are due. Connect and
 * Reconnect both go through Open; what follows depends on _rejoining, which makes the "connected"
 * answer ask for the old seat instead of announcing the master server. Every ending of a link runs
 * through OnClosed or AbandonRoom, which either keep the room as interrupted or clear it in
 * Closed. Nothing here locks, so calls and transport callbacks must share one thread.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicemoor.Platform.Transport;

namespace Dicemoor.Platform.Rooms;

/// <summary>
/// The room service client over any realtime transport: it keeps the room state the server reports and
/// turns server messages into the callbacks, in the room's own order. A held seat survives a lost link: the
/// client keeps the room, and <see cref="Reconnect"/> takes the seat back with what was missed.
/// The transport decides whether that is a socket or an in-process call.
/// </summary>
/// <param name="time">The link's clock: real time on a network, the server's clock when simulated.</param>
public partial class RoomClient(IRealtimeTransportFactory transports, TimeProvider? time = null) : IRoomService
{
    // The messages of a room that the server numbers, in one order for every member.
    private static readonly HashSet<string> RoomOrdered = new(StringComparer.Ordinal)
    {
        "event", "ack", "playerEntered", "playerLeft", "masterSwitched", "roomFlags", "propsChanged", "playerAway", "playerBack",
    };

    public static readonly TimeSpan MinBackgroundTimeout = TimeSpan.FromSeconds(0.2);
    public static readonly TimeSpan MaxBackgroundTimeout = TimeSpan.FromSeconds(300);

    /// <summary>
    /// Null means no link. It is set from Open onwards, so it also covers the time before the
    /// server has answered "connected".
    /// </summary>
    private IRealtimeTransport? _transport;
    private TimeSpan _backgroundTimeout = TimeSpan.FromSeconds(10);
    private IReadOnlyList<RoomListEntry> _roomList = [];
    /// <summary>
    /// True from sending a join, create or leave until its answer arrives or the link ends;
    /// IsConnectedAndReady is false meanwhile.
    /// </summary>
    private bool _busy;
    /// <summary>
    /// Holds the room's message position and this player's own events that have no confirmed place
    /// yet. It starts in OnJoined, lives on through an interruption and stops when the room is
    /// cleared.
    /// </summary>
    private readonly RoomStream _stream = new();
    /// <summary>
    /// Settings and credentials are kept after Connect because Reconnect opens its new link with
    /// the same ones.
    /// </summary>
    private RoomConnectSettings _settings = new();
    private RoomCredentials? _credentials;
    private bool _rejoining;
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    /// <summary>
    /// Timestamp of the latest message, or of Open if none has come since, so a fresh link does not
    /// inherit the silence of the previous one.
    /// </summary>
    private long _heardAt;
    /// <summary>
    /// Set when a held seat loses its link and left alone by failed attempts. With a link lost at
    /// second 0 and an attempt failing at second 8, Interruption reads 20 s at second 20.
    /// </summary>
    private long _lostAt;

    public string GameVersion { get; private set; } = "";
    public bool IsConnected { get; private set; }
    public bool IsConnectedAndReady => IsConnected && !_busy;
    public bool InLobby { get; private set; }
    public bool InRoom => CurrentRoom is not null;
    public RoomInfo? CurrentRoom { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    /// <summary>
    /// Compares actor numbers, so it follows each "masterSwitched" by itself and is false outside a
    /// room.
    /// </summary>
    public bool IsMasterClient => CurrentRoom is { } r && LocalPlayer is { } p && r.MasterClientActor == p.ActorNumber;
    public string NickName { get; set; } = "";
    /// <summary>
    /// Each update replaces the whole list and none edits it in place, so a list already handed out
    /// stays as it was.
    /// </summary>
    public IReadOnlyList<RoomListEntry> RoomList => _roomList;
    public bool SeatHeld { get; private set; }
    public bool IsInterrupted { get; private set; }
    public TimeSpan Silence => _time.GetElapsedTime(_heardAt);
    public TimeSpan Interruption => IsInterrupted ? _time.GetElapsedTime(_lostAt) : TimeSpan.Zero;
    public TimeSpan AttemptAge => _rejoining ? _time.GetElapsedTime(_attemptAt) : TimeSpan.Zero;
    private long _attemptAt;

    /// <summary>
    /// Values are clamped, not refused: 0.05 s becomes 0.2 s and 600 s becomes 300 s. Before the
    /// connection the value is only stored; the "connected" case sends it later.
    /// </summary>
    public TimeSpan BackgroundTimeout
    {
        get => _backgroundTimeout;
        set
        {
            _backgroundTimeout = value < MinBackgroundTimeout ? MinBackgroundTimeout : value > MaxBackgroundTimeout ? MaxBackgroundTimeout : value;
            if (IsConnected) Send("setTimeout", new JsonObject { ["seconds"] = _backgroundTimeout.TotalSeconds });
        }
    }

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomListEntry>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action<RoomError>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<RoomError>? JoinRoomFailed;
    public event Action<RoomError>? JoinRandomFailed;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action? LeftRoom;
    public event Action<string>? Disconnected;
    public event Action<IReadOnlyDictionary<string, NetValue>>? RoomPropertiesChanged;
    public event Action<RoomEvent>? EventReceived;
    public event Action<RoomError>? ErrorReceived;
    public event Action<RoomEvent>? OwnEventPlaced;
    public event Action<RoomPlayer>? PlayerAway;
    public event Action<RoomPlayer>? PlayerBack;
    public event Action<string>? ConnectionInterrupted;
    public event Action<string>? ReconnectFailed;
    public event Action? Rejoined;

    /// <summary>
    /// True means only that an attempt has begun; success arrives as ConnectedToMaster and failure
    /// as Disconnected. An interrupted room must be abandoned or rejoined first, as a plain
    /// connection would leave its state behind.
    /// </summary>
    public bool Connect(RoomConnectSettings settings, string version, RoomCredentials credentials)
    {
        if (_transport is not null || IsInterrupted) return false;
        GameVersion = version;
        _settings = settings;
        _credentials = credentials;
        Open();
        return true;
    }

    public void Disconnect()
    {
        // While interrupted there may be no transport to close, yet the kept room still has to be
        // ended and its callbacks raised.
        if (IsInterrupted)
        {
            AbandonRoom("client disconnected");
            return;
        }
        if (_transport is not { } t) return;
        t.Close();
        // This reason counts as final in IsFinal, so a deliberate disconnection gives up even a
        // held seat.
        OnClosed("client disconnected");
    }

    public bool Reconnect()
    {
        if (!IsInterrupted || _transport is not null || _credentials is null) return false;
        // Set before Open, so that the "connected" answer is taken as the start of a rejoin
        // however soon it comes.
        _rejoining = true;
        _attemptAt = _time.GetTimestamp();
        Open();
        return true;
    }

    /// <summary>
    /// Also used while the link is up, when the server refuses the rejoin or has lost the history.
    /// It ends with LeftRoom, if there was a room, and then Disconnected.
    /// </summary>
    public void AbandonRoom(string reason)
    {
        var transport = _transport;
        // Cleared before Close, so a closed callback from this transport fails the check in Open
        // and the ending is not reported twice.
        _transport = null;
        transport?.Close();
        IsInterrupted = false;
        _rejoining = false;
        Closed(reason, wasInRoom: InRoom || CurrentRoom is not null);
    }

    /// <summary>
    /// Changes no state itself: the transport's closed callback leads to OnClosed, which decides
    /// whether the room is kept.
    /// </summary>
    public void DropConnection()
    {
        if (_transport is { } t) t.Abort();
    }

    public void HoldSeat()
    {
        if (!InRoom) return;
        // OnClosed reads this flag to choose between an interruption and a full disconnection, and
        // OnRejoined reads it to send "playing" again on the new link.
        SeatHeld = true;
        Send("playing");
    }

    /// <summary>
    /// Any answer refreshes _heardAt in OnMessage, which brings Silence back towards zero.
    /// </summary>
    public void Ping() => Send("ping");

    private void Open()
    {
        _heardAt = _time.GetTimestamp();
        var transport = transports.Create(RealtimeEndpoint.Rooms);
        // Stored before Open, because the callbacks compare against this field and would drop
        // anything arriving during the call.
        _transport = transport;
        // Each callback remembers its own transport, so late messages or a late close from a
        // replaced link cannot touch the state of the current one.
        transport.Open(text => { if (_transport == transport) OnMessage(text); }, reason => { if (_transport == transport) OnClosed(reason); });
        var credentials = _credentials!;
        transport.Send(Message("connect", new JsonObject
        {
            ["userId"] = credentials.UserId, ["token"] = credentials.Token, ["version"] = GameVersion, ["appId"] = _settings.AppId,
        }));
    }

    public void JoinLobby() => Send("joinLobby");
    public void LeaveLobby() => Send("leaveLobby");

    public void JoinRandomRoom(IReadOnlyDictionary<string, NetValue> expectedProperties, int expectedMaxPlayers = 0)
    {
        _busy = true;
        Send("joinRandom", new JsonObject { ["expected"] = Properties(expectedProperties), ["maxPlayers"] = expectedMaxPlayers });
    }

    public void CreateRoom(string? name, RoomOptions options)
    {
        _busy = true;
        var body = Creation(options);
        // A null name is sent as a JSON null, leaving the choice of name to the server.
        body["name"] = name;
        Send("create", body);
    }

    public void JoinOrCreateRoom(IReadOnlyDictionary<string, NetValue> expectedProperties, RoomOptions options)
    {
        _busy = true;
        Send("joinOrCreate", new JsonObject { ["expected"] = Properties(expectedProperties), ["maxPlayers"] = 0, ["create"] = Creation(options) });
    }

    /// <summary>
    /// Shared by both ways of creating a room; only CreateRoom adds a name to it.
    /// </summary>
    private static JsonObject Creation(RoomOptions options) => new()
    {
        ["maxPlayers"] = options.MaxPlayers,
        ["isOpen"] = options.IsOpen,
        ["isVisible"] = options.IsVisible,
        ["lobbyProps"] = new JsonArray(options.CustomRoomPropertiesForLobby.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
        ["props"] = Properties(options.CustomRoomProperties),
    };

    public void JoinRoom(string name)
    {
        _busy = true;
        Send("join", new JsonObject { ["name"] = name });
    }

    public void LeaveRoom()
    {
        // Without a room there is nothing to leave, and _busy must not be set for it.
        if (!InRoom) return;
        if (IsInterrupted)
        {
            // Nobody to tell: the seat is given up here and freed by the server when its grace runs out.
            AbandonRoom("left while the link was down");
            return;
        }
        // The room stays current until "left" arrives, so InRoom is still true and room messages
        // are still handled in between.
        _busy = true;
        Send("leave");
    }

    public void SetRoomOpen(bool isOpen)
    {
        if (CurrentRoom is not { } room) return;
        // The local copy changes at once, and only the changed flag is sent; the "roomFlags" case
        // likewise keeps any flag a message omits.
        room.IsOpen = isOpen;
        Send("setFlags", new JsonObject { ["isOpen"] = isOpen });
    }

    public void SetRoomVisible(bool isVisible)
    {
        if (CurrentRoom is not { } room) return;
        room.IsVisible = isVisible;
        Send("setFlags", new JsonObject { ["isVisible"] = isVisible });
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, NetValue> properties)
    {
        // The local room is not changed here. New values appear, and RoomPropertiesChanged is
        // raised, once the server's "propsChanged" comes back.
        if (InRoom && properties.Count > 0) Send("setProps", new JsonObject { ["props"] = Properties(properties) });
    }

    /// <summary>
    /// True means accepted, not delivered: during an interruption the event is only kept. With a
    /// numbering server, OwnEventPlaced follows later, from the "ack" or from a replay.
    /// </summary>
    public bool RaiseEvent(byte code, NetValue content)
    {
        if (!InRoom || code >= 200) return false;
        // Kept before sending, so the answer finds it by its cseq even if it arrives during the
        // send.
        var own = _stream.Keep(code, content);
        // While the link is down the event waits among the unplaced ones and goes out after the rejoin.
        if (!IsInterrupted) SendRaise(own);
        // A server that does not number its messages places an event as it is sent.
        if (!_stream.Sequenced) OwnEventPlaced?.Invoke(new RoomEvent(code, content, LocalPlayer!.ActorNumber, LocalPlayer.Name));
        return true;
    }

    /// <summary>
    /// Serves both the first sending and the repeat after a rejoin. The cseq stays the same, so
    /// either answer matches the one kept event.
    /// </summary>
    private void SendRaise(RoomStream.OwnEvent own) =>
        Send("raise", new JsonObject { ["code"] = own.Code, ["content"] = own.Content.ToJson(), ["cseq"] = own.Cseq });

    // Every message is handed to the transport at once; nothing waits in this client.
    public void SendOutgoingCommands() { }

    private void OnMessage(string text)
    {
        // Noted before parsing, so even an unreadable message proves that the link is alive.
        _heardAt = _time.GetTimestamp();
        if (JsonFields.Parse(text) is not { } m) return;
        if (CurrentRoom is not null && Text(m, "op") is { } op && RoomOrdered.Contains(op))
        {
            // One message may release several, or none. Messages outside RoomOrdered, such as
            // "joined" or "left", skip the stream and are handled at once.
            foreach (var due in _stream.Take(m))
            {
                Handle(due);
                // A handler may have left the room.
                if (CurrentRoom is null) return;
            }
            // Checked after the due messages are handled; if the stream reports 7, the server is
            // asked to resend from 7.
            if (_stream.GapToAsk() is { } from) Send("resend", new JsonObject { ["from"] = from });
            return;
        }
        Handle(m);
    }

    private void Handle(JsonObject m)
    {
        switch (Text(m, "op"))
        {
            case "connected":
                IsConnected = true;
                Send("setTimeout", new JsonObject { ["seconds"] = _backgroundTimeout.TotalSeconds });
                // The rejoin asks for everything after the last message taken: with LastSeq 41 it
                // asks from 42. IsInterrupted stays true until "rejoined" arrives.
                if (_rejoining && CurrentRoom is { } seat && LocalPlayer is { } self)
                    Send("rejoin", new JsonObject { ["room"] = seat.Name, ["actor"] = self.ActorNumber, ["from"] = _stream.LastSeq + 1 });
                else ConnectedToMaster?.Invoke();
                break;
            case "rejoined":
                OnRejoined(m);
                break;
            case "rejoinFailed":
                AbandonRoom("rejoin refused: " + Error(m));
                break;
            // Int gives 0 for a missing cseq, so the test above zero drops an unusable ack; one
            // that matches no kept event is ignored too.
            case "ack" when Int(m, "cseq") is var cseq and > 0 && _stream.Placed(cseq) is { } placed && LocalPlayer is { } me:
                OwnEventPlaced?.Invoke(new RoomEvent(placed.Code, placed.Content, me.ActorNumber, me.Name));
                break;
            case "playerAway" when CurrentRoom is { } room && room.Player(Int(m, "actor")) is { } away:
                room.SetAway(away.ActorNumber, true);
                PlayerAway?.Invoke(away);
                break;
            case "playerBack" when CurrentRoom is { } room && room.Player(Int(m, "actor")) is { } back:
                room.SetAway(back.ActorNumber, false);
                PlayerBack?.Invoke(back);
                break;
            case "lobbyJoined":
                InLobby = true;
                JoinedLobby?.Invoke();
                break;
            case "lobbyLeft":
                InLobby = false;
                LeftLobby?.Invoke();
                break;
            case "roomList":
                _roomList = ParseRoomList(m["rooms"] as JsonArray);
                RoomListUpdated?.Invoke(_roomList);
                break;
            // Only announces the creation. The room state and the end of _busy come with "joined".
            case "created":
                CreatedRoom?.Invoke();
                break;
            case "joined":
                OnJoined(m["room"] as JsonObject);
                break;
            case "createFailed":
                _busy = false;
                CreateRoomFailed?.Invoke(Error(m));
                break;
            case "joinFailed":
                _busy = false;
                JoinRoomFailed?.Invoke(Error(m));
                break;
            case "joinRandomFailed":
                _busy = false;
                JoinRandomFailed?.Invoke(Error(m));
                break;
            case "playerEntered" when CurrentRoom is { } room:
                var entered = new RoomPlayer(Int(m, "actor"), Text(m, "name") ?? "", false);
                room.Add(entered);
                PlayerEntered?.Invoke(entered);
                break;
            case "playerLeft" when CurrentRoom is { } room:
                // Looked up before removal, so handlers get the known player. An unknown actor
                // still raises PlayerLeft, with a player built from the message.
                var gone = room.Player(Int(m, "actor")) ?? new RoomPlayer(Int(m, "actor"), Text(m, "name") ?? "", false);
                room.Remove(gone.ActorNumber);
                PlayerLeft?.Invoke(gone);
                break;
            case "masterSwitched" when CurrentRoom is { } room:
                // The new master is recorded even when that actor is not in the player list; only
                // the callback is skipped then.
                room.MasterClientActor = Int(m, "actor");
                if (room.Player(room.MasterClientActor) is { } master) MasterClientSwitched?.Invoke(master);
                break;
            case "roomFlags" when CurrentRoom is { } room:
                room.IsOpen = m["isOpen"]?.GetValue<bool>() ?? room.IsOpen;
                room.IsVisible = m["isVisible"]?.GetValue<bool>() ?? room.IsVisible;
                break;
            case "propsChanged" when CurrentRoom is { } room:
                var changed = ParseProperties(m["props"] as JsonObject);
                // All changes are applied before the callback, so handlers see the room complete;
                // the callback carries just the changed ones.
                foreach (var (k, v) in changed) room.SetProperty(k, v);
                RoomPropertiesChanged?.Invoke(changed);
                break;
            case "left":
                _busy = false;
                // State is cleared before the callbacks, so a handler of LeftRoom already sees
                // InRoom as false.
                CurrentRoom = null;
                LocalPlayer = null;
                SeatHeld = false;
                _stream.Stop();
                LeftRoom?.Invoke();
                // Back on the master server, as after connecting.
                ConnectedToMaster?.Invoke();
                break;
            case "event" when CurrentRoom is not null:
                var code = Int(m, "code");
                // Checked before the cast to byte, which would otherwise wrap: 260 would become 4.
                if (code is < 0 or >= 200) break;
                // Own events do not reach EventReceived; they are reported through OwnEventPlaced
                // instead.
                if (LocalPlayer is { } local && Int(m, "sender") == local.ActorNumber)
                {
                    // Our own event met again in a replay: it takes its place now.
                    if (_stream.Placed(Int(m, "cseq")) is { } mine)
                        OwnEventPlaced?.Invoke(new RoomEvent(mine.Code, mine.Content, local.ActorNumber, local.Name));
                    break;
                }
                EventReceived?.Invoke(new RoomEvent((byte)code, NetValue.FromJson(m["content"]), Int(m, "sender"), Text(m, "senderName") ?? ""));
                break;
            // With messages missing for good the room's order cannot be restored, so the room is
            // given up. Outside a room the same code is reported as an ordinary error.
            case "error" when Text(m, "code") == "HistoryLost" && CurrentRoom is not null:
                AbandonRoom("the room's missed messages are gone");
                break;
            case "error":
                ErrorReceived?.Invoke(Error(m));
                break;
        }
    }

    private void OnRejoined(JsonObject m)
    {
        _rejoining = false;
        _busy = false;
        // Cleared before Rejoined is raised, so an event raised by a handler is sent at once
        // instead of waiting.
        IsInterrupted = false;
        if (m["room"] is JsonObject r && CurrentRoom is { } room)
        {
            room.MasterClientActor = Int(r, "master");
            room.IsOpen = r["isOpen"]?.GetValue<bool>() ?? room.IsOpen;
            room.IsVisible = r["isVisible"]?.GetValue<bool>() ?? room.IsVisible;
        }
        // What the server never got goes out again, in order; the rest comes back in the replay.
        var lastPlaced = Int(m, "lastCseq");
        // With 4, 5 and 6 unplaced and a lastCseq of 5, only 6 is sent again. The copied list
        // keeps the loop valid if an answer during a send changes Unplaced.
        foreach (var own in _stream.Unplaced.Where(e => e.Cseq > lastPlaced).ToList()) SendRaise(own);
        if (SeatHeld) Send("playing");
        Rejoined?.Invoke();
    }

    private void OnJoined(JsonObject? r)
    {
        if (r is null) return;
        _busy = false;
        var lobbyProps = (r["lobbyProps"] as JsonArray)?.Select(n => n?.ToString() ?? "").ToList() ?? [];
        var room = new RoomInfo(Text(r, "name") ?? "", Int(r, "maxPlayers"), r["isOpen"]?.GetValue<bool>() ?? true,
            r["isVisible"]?.GetValue<bool>() ?? true, lobbyProps) { MasterClientActor = Int(r, "master") };
        var self = Int(r, "actor");
        foreach (var p in (r["players"] as JsonArray)?.OfType<JsonObject>() ?? [])
        {
            var player = new RoomPlayer(Int(p, "actor"), Text(p, "name") ?? "", Int(p, "actor") == self);
            room.Add(player);
            if (player.IsLocal) LocalPlayer = player;
        }
        foreach (var (k, v) in ParseProperties(r["props"] as JsonObject)) room.SetProperty(k, v);
        // A missing "seq" is passed on as null rather than 0, which marks a server that does not
        // number its messages.
        _stream.Start(r["seq"] is null ? null : Int(r, "seq"));
        SeatHeld = false;
        // Assigned once players, properties and stream are ready, so InRoom never shows a
        // half-filled room.
        CurrentRoom = room;
        JoinedRoom?.Invoke();
    }

    /// <summary>
    /// Three outcomes: a failed rejoin attempt, the start of an interruption, or a full
    /// disconnection. The interrupted case is tested first, because the room and SeatHeld are still
    /// set then and would look like a new loss.
    /// </summary>
    private void OnClosed(string reason)
    {
        _transport = null;
        IsConnected = false;
        InLobby = false;
        if (IsInterrupted)
        {
            // A reconnection attempt failed; the game decides whether to try again.
            _rejoining = false;
            if (IsFinal(reason)) AbandonRoom(reason);
            else ReconnectFailed?.Invoke(reason);
            return;
        }
        if (InRoom && SeatHeld && !IsFinal(reason))
        {
            // The seat is held on the server for a while: keep the room and let the game take it back.
            IsInterrupted = true;
            _lostAt = _time.GetTimestamp();
            _busy = false;
            ConnectionInterrupted?.Invoke(reason);
            return;
        }
        Closed(reason, InRoom);
    }

    /// <summary>
    /// The caller passes wasInRoom because the room is cleared here before the callbacks run.
    /// LeftRoom comes before Disconnected, and by then the state allows a new Connect.
    /// </summary>
    private void Closed(string reason, bool wasInRoom)
    {
        IsConnected = false;
        InLobby = false;
        _busy = false;
        CurrentRoom = null;
        LocalPlayer = null;
        SeatHeld = false;
        _stream.Stop();
        _roomList = [];
        if (wasInRoom) LeftRoom?.Invoke();
        Disconnected?.Invoke(reason);
    }

    /// <summary>
    /// A close the server meant ("Code: reason", a goodbye, a deliberate disconnect): taking the seat back cannot help.
    /// A broken link reports the network's own failure text.
    /// </summary>
    private static bool IsFinal(string reason) =>
        reason is "client disconnected" or "bye" or "closed by server" || FinalReason().IsMatch(reason);

    /// <summary>
    /// One capitalised word of at least two letters, then a colon and a space: "Kicked: idle"
    /// matches, while "Unable to read: timeout" does not, since a space comes before its colon.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("^[A-Z][A-Za-z]+: ")]
    private static partial System.Text.RegularExpressions.Regex FinalReason();

    /// <summary>
    /// Without a transport the message is dropped silently. Whatever must survive a lost link has
    /// to be kept by the caller, as RaiseEvent does.
    /// </summary>
    private void Send(string op, JsonObject? body = null) => _transport?.Send(Message(op, body));

    /// <summary>
    /// Puts "op" first and moves the body's fields behind it, which leaves the body empty.
    /// </summary>
    private static string Message(string op, JsonObject? body)
    {
        var o = new JsonObject { ["op"] = op };
        if (body is not null)
            foreach (var (k, v) in body.ToList())
            {
                // A JSON node can have only one parent, so it must be detached before it is added
                // to the new object. The loop runs over a copy because this changes the body.
                body.Remove(k);
                o[k] = v;
            }
        return o.ToJsonString();
    }

    private static JsonObject Properties(IReadOnlyDictionary<string, NetValue> props)
    {
        var o = new JsonObject();
        foreach (var (k, v) in props) o[k] = v.ToJson();
        return o;
    }

    /// <summary>
    /// A missing object gives an empty dictionary, so callers need no null check. Keys are compared
    /// exactly, including case.
    /// </summary>
    private static Dictionary<string, NetValue> ParseProperties(JsonObject? o)
    {
        var result = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        if (o is not null)
            foreach (var (k, v) in o) result[k] = NetValue.FromJson(v);
        return result;
    }

    /// <summary>
    /// Missing flags read as false here, whereas OnJoined takes them as true. Entries that are not
    /// objects are skipped.
    /// </summary>
    private static List<RoomListEntry> ParseRoomList(JsonArray? rooms) =>
        rooms?.OfType<JsonObject>().Select(r => new RoomListEntry(Text(r, "name") ?? "", Int(r, "playerCount"), Int(r, "maxPlayers"),
            r["isOpen"]?.GetValue<bool>() ?? false, r["isVisible"]?.GetValue<bool>() ?? false, ParseProperties(r["props"] as JsonObject))).ToList() ?? [];

    private static RoomError Error(JsonObject m) => new(Text(m, "code") ?? "Unknown", Text(m, "message") ?? "");

    private static string? Text(JsonObject? o, string name) => JsonFields.Text(o, name);

    /// <summary>
    /// Gives 0 for a field that is missing, not a number, fractional or too large for an int, so 0
    /// cannot be told apart from an absent value. OnJoined therefore tests "seq" for null first.
    /// </summary>
    private static int Int(JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : 0;
}
