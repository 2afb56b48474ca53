using System.Text.Json;
using System.Text.Json.Nodes;
using Dicemoor.Platform.Transport;

namespace Dicemoor.Platform.Rooms;

/// <summary>
/// The room service client over any realtime transport: it keeps the room state the server reports and
/// turns server messages into the callbacks. The transport decides whether that is a socket or an in-process call.
/// </summary>
public class RoomClient(IRealtimeTransportFactory transports) : IRoomService
{
    public static readonly TimeSpan MinBackgroundTimeout = TimeSpan.FromSeconds(0.2);
    public static readonly TimeSpan MaxBackgroundTimeout = TimeSpan.FromSeconds(300);

    private IRealtimeTransport? _transport;
    private TimeSpan _backgroundTimeout = TimeSpan.FromSeconds(10);
    private IReadOnlyList<RoomListEntry> _roomList = [];
    private bool _busy;

    public string GameVersion { get; private set; } = "";
    public bool IsConnected { get; private set; }
    public bool IsConnectedAndReady => IsConnected && !_busy;
    public bool InLobby { get; private set; }
    public bool InRoom => CurrentRoom is not null;
    public RoomInfo? CurrentRoom { get; private set; }
    public RoomPlayer? LocalPlayer { get; private set; }
    public bool IsMasterClient => CurrentRoom is { } r && LocalPlayer is { } p && r.MasterClientActor == p.ActorNumber;
    public string NickName { get; set; } = "";
    public IReadOnlyList<RoomListEntry> RoomList => _roomList;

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

    public bool Connect(RoomConnectSettings settings, string version, RoomCredentials credentials)
    {
        if (_transport is not null) return false;
        GameVersion = version;
        var transport = transports.Create(RealtimeEndpoint.Rooms);
        _transport = transport;
        transport.Open(text => { if (_transport == transport) OnMessage(text); }, reason => { if (_transport == transport) OnClosed(reason); });
        transport.Send(Message("connect", new JsonObject
        {
            ["userId"] = credentials.UserId, ["token"] = credentials.Token, ["version"] = version, ["appId"] = settings.AppId,
        }));
        return true;
    }

    public void Disconnect()
    {
        if (_transport is not { } t) return;
        t.Close();
        OnClosed("client disconnected");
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
        Send("create", new JsonObject
        {
            ["name"] = name,
            ["maxPlayers"] = options.MaxPlayers,
            ["isOpen"] = options.IsOpen,
            ["isVisible"] = options.IsVisible,
            ["lobbyProps"] = new JsonArray(options.CustomRoomPropertiesForLobby.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
            ["props"] = Properties(options.CustomRoomProperties),
        });
    }

    public void JoinRoom(string name)
    {
        _busy = true;
        Send("join", new JsonObject { ["name"] = name });
    }

    public void LeaveRoom()
    {
        if (!InRoom) return;
        _busy = true;
        Send("leave");
    }

    public void SetRoomOpen(bool isOpen)
    {
        if (CurrentRoom is not { } room) return;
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
        if (InRoom && properties.Count > 0) Send("setProps", new JsonObject { ["props"] = Properties(properties) });
    }

    public bool RaiseEvent(byte code, NetValue content)
    {
        if (!InRoom || code >= 200) return false;
        Send("raise", new JsonObject { ["code"] = code, ["content"] = content.ToJson() });
        return true;
    }

    // Every message is handed to the transport at once; nothing waits in this client.
    public void SendOutgoingCommands() { }

    private void OnMessage(string text)
    {
        if (JsonFields.Parse(text) is not { } m) return;
        switch (Text(m, "op"))
        {
            case "connected":
                IsConnected = true;
                Send("setTimeout", new JsonObject { ["seconds"] = _backgroundTimeout.TotalSeconds });
                ConnectedToMaster?.Invoke();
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
                var gone = room.Player(Int(m, "actor")) ?? new RoomPlayer(Int(m, "actor"), Text(m, "name") ?? "", false);
                room.Remove(gone.ActorNumber);
                PlayerLeft?.Invoke(gone);
                break;
            case "masterSwitched" when CurrentRoom is { } room:
                room.MasterClientActor = Int(m, "actor");
                if (room.Player(room.MasterClientActor) is { } master) MasterClientSwitched?.Invoke(master);
                break;
            case "roomFlags" when CurrentRoom is { } room:
                room.IsOpen = m["isOpen"]?.GetValue<bool>() ?? room.IsOpen;
                room.IsVisible = m["isVisible"]?.GetValue<bool>() ?? room.IsVisible;
                break;
            case "propsChanged" when CurrentRoom is { } room:
                var changed = ParseProperties(m["props"] as JsonObject);
                foreach (var (k, v) in changed) room.SetProperty(k, v);
                RoomPropertiesChanged?.Invoke(changed);
                break;
            case "left":
                _busy = false;
                CurrentRoom = null;
                LocalPlayer = null;
                LeftRoom?.Invoke();
                // Back on the master server, as after connecting.
                ConnectedToMaster?.Invoke();
                break;
            case "event" when CurrentRoom is not null:
                var code = Int(m, "code");
                if (code is >= 0 and < 200)
                    EventReceived?.Invoke(new RoomEvent((byte)code, NetValue.FromJson(m["content"]), Int(m, "sender"), Text(m, "senderName") ?? ""));
                break;
            case "error":
                ErrorReceived?.Invoke(Error(m));
                break;
        }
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
        CurrentRoom = room;
        JoinedRoom?.Invoke();
    }

    private void OnClosed(string reason)
    {
        _transport = null;
        var wasInRoom = InRoom;
        IsConnected = false;
        InLobby = false;
        _busy = false;
        CurrentRoom = null;
        LocalPlayer = null;
        _roomList = [];
        if (wasInRoom) LeftRoom?.Invoke();
        Disconnected?.Invoke(reason);
    }

    private void Send(string op, JsonObject? body = null) => _transport?.Send(Message(op, body));

    private static string Message(string op, JsonObject? body)
    {
        var o = new JsonObject { ["op"] = op };
        if (body is not null)
            foreach (var (k, v) in body.ToList())
            {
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

    private static Dictionary<string, NetValue> ParseProperties(JsonObject? o)
    {
        var result = new Dictionary<string, NetValue>(StringComparer.Ordinal);
        if (o is not null)
            foreach (var (k, v) in o) result[k] = NetValue.FromJson(v);
        return result;
    }

    private static List<RoomListEntry> ParseRoomList(JsonArray? rooms) =>
        rooms?.OfType<JsonObject>().Select(r => new RoomListEntry(Text(r, "name") ?? "", Int(r, "playerCount"), Int(r, "maxPlayers"),
            r["isOpen"]?.GetValue<bool>() ?? false, r["isVisible"]?.GetValue<bool>() ?? false, ParseProperties(r["props"] as JsonObject))).ToList() ?? [];

    private static RoomError Error(JsonObject m) => new(Text(m, "code") ?? "Unknown", Text(m, "message") ?? "");

    private static string? Text(JsonObject? o, string name) => JsonFields.Text(o, name);

    private static int Int(JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : 0;
}
