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
    /// <summary>The seat is held through a lost link for the server's grace period (<see cref="HoldSeat"/>).</summary>
    bool SeatHeld { get; }
    /// <summary>The link is lost but the room and seat are kept, waiting for <see cref="Reconnect"/>.</summary>
    bool IsInterrupted { get; }
    /// <summary>How long the server has been silent on the current link, in the link's own (real) time.</summary>
    TimeSpan Silence { get; }
    /// <summary>How long the link has been lost while the seat is held; zero when it is not.</summary>
    TimeSpan Interruption { get; }
    /// <summary>How long the current <see cref="Reconnect"/> attempt has been under way; zero when none is.</summary>
    TimeSpan AttemptAge { get; }

    bool Connect(RoomConnectSettings settings, string version, RoomCredentials credentials);
    void Disconnect();
    void JoinLobby();
    void LeaveLobby();
    /// <summary>Joins the oldest open, visible, not full room whose properties equal all expected ones.</summary>
    void JoinRandomRoom(IReadOnlyDictionary<string, NetValue> expectedProperties, int expectedMaxPlayers = 0);
    /// <summary>
    /// In one step of the server: joins the oldest room that <see cref="JoinRandomRoom"/> would, or else creates one
    /// with these options, so two players searching at once meet. Answers as a join or a creation.
    /// </summary>
    void JoinOrCreateRoom(IReadOnlyDictionary<string, NetValue> expectedProperties, RoomOptions options);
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
    /// <summary>A match has begun in this room: a lost link keeps the seat for the server's grace period.</summary>
    void HoldSeat();
    /// <summary>After <see cref="ConnectionInterrupted"/>: a new link that takes the seat back; false when there is nothing to take back.</summary>
    bool Reconnect();
    /// <summary>Gives up a held seat whose link is lost: the room is left as after a disconnection.</summary>
    void AbandonRoom(string reason);
    /// <summary>Cuts a link that has gone silent, as a broken network would.</summary>
    void DropConnection();
    /// <summary>Asks the server for an answer, so a live link is heard from.</summary>
    void Ping();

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
    /// <summary>
    /// One of this player's own events has taken its place in the room's order: raised where the others
    /// receive it among the room's messages, so every member sees the same sequence.
    /// </summary>
    event Action<RoomEvent>? OwnEventPlaced;
    /// <summary>A player of the room lost his link during a match; his seat is kept for a while.</summary>
    event Action<RoomPlayer>? PlayerAway;
    /// <summary>An away player has taken his seat back.</summary>
    event Action<RoomPlayer>? PlayerBack;
    /// <summary>This player's link is lost while the seat is held; the room is kept.</summary>
    event Action<string>? ConnectionInterrupted;
    /// <summary>An attempt of <see cref="Reconnect"/> failed and may be tried again.</summary>
    event Action<string>? ReconnectFailed;
    /// <summary>The seat is taken back; the missed messages follow in order.</summary>
    event Action? Rejoined;
}
