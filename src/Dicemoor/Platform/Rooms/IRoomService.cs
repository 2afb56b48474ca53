namespace Dicemoor.Platform.Rooms;

/// <summary>
/// The realtime room service: lobby, rooms, the master client and events between the players of a room.
/// Every callback runs on the main thread.
/// </summary>
public interface IRoomService
{
    /// <summary>The version text given at connection; only clients of one version meet.</summary>
    string GameVersion { get; }
    bool IsConnected { get; }
    /// <summary>Connected and not inside a room operation: the master server is reached.</summary>
    bool IsConnectedAndReady { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    RoomInfo? CurrentRoom { get; }
    RoomPlayer? LocalPlayer { get; }
    bool IsMasterClient { get; }
    /// <summary>The player name shown to others; the server uses the user id of the credentials.</summary>
    string NickName { get; set; }
    /// <summary>The lobby's latest room list (visible rooms only).</summary>
    IReadOnlyList<RoomListEntry> RoomList { get; }
    /// <summary>How long the server keeps this player's seat after the link is lost, 0.2 s to 300 s.</summary>
    TimeSpan BackgroundTimeout { get; set; }

    bool Connect(RoomConnectSettings settings, string version, RoomCredentials credentials);
    void Disconnect();
    void JoinLobby();
    void LeaveLobby();
    /// <summary>Joins the oldest open, visible, not full room whose properties equal all expected ones.</summary>
    void JoinRandomRoom(IReadOnlyDictionary<string, NetValue> expectedProperties, int expectedMaxPlayers = 0);
    /// <summary>Creates and joins a room; a null name lets the server choose a unique one.</summary>
    void CreateRoom(string? name, RoomOptions options);
    void JoinRoom(string name);
    void LeaveRoom();
    void SetRoomOpen(bool isOpen);
    void SetRoomVisible(bool isVisible);
    void SetRoomProperties(IReadOnlyDictionary<string, NetValue> properties);
    /// <summary>Reliable, ordered, to every other player of the room; false when not in a room. Codes 0 to 199.</summary>
    bool RaiseEvent(byte code, NetValue content);
    /// <summary>Sends what is queued at once (before the app goes to the background).</summary>
    void SendOutgoingCommands();

    event Action? ConnectedToMaster;
    event Action? JoinedLobby;
    event Action? LeftLobby;
    event Action<IReadOnlyList<RoomListEntry>>? RoomListUpdated;
    event Action? CreatedRoom;
    event Action<RoomError>? CreateRoomFailed;
    event Action? JoinedRoom;
    event Action<RoomError>? JoinRoomFailed;
    event Action<RoomError>? JoinRandomFailed;
    event Action<RoomPlayer>? PlayerEntered;
    event Action<RoomPlayer>? PlayerLeft;
    event Action<RoomPlayer>? MasterClientSwitched;
    event Action? LeftRoom;
    event Action<string>? Disconnected;
    event Action<IReadOnlyDictionary<string, NetValue>>? RoomPropertiesChanged;
    event Action<RoomEvent>? EventReceived;
    /// <summary>Any other refusal (a bad request, a rate limit).</summary>
    event Action<RoomError>? ErrorReceived;
}
