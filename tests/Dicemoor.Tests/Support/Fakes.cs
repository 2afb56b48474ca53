/*
 * Gives board and player-data tests their surroundings: a table, a clock, a room and a backend
 * that do nothing unless called. The table and the room keep lists of what was asked of them,
 * which a test reads back. An event raised in the room returns at once through OwnEventPlaced,
 * while a message from another player arrives only when the test calls Deliver. The backend holds
 * on to the callbacks it is given until the test answers or fails them, so a request has to come
 * before its answer.
 */
using Dicemoor.Board;
using Dicemoor.Core;
using Dicemoor.Engine.Audio;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform;
using Dicemoor.Platform.Backend;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Tests.Support;

/// <summary>The game table, reduced to a journal of the calls the board makes.</summary>
internal sealed class FakeTable : Component, IGameTable
{
    /// <summary>
    /// Entries are in call order, with arguments written into the text, as in "restartTimer(True)".
    /// The plain queries below leave no entry.
    /// </summary>
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Set by the test; BoardFixture.SetCurrent changes it together with GameManager's
    /// currentPlayer, and the two have to agree.
    /// </summary>
    public int CurrentPlayerIndex { get; set; }
    public SoundClip? myTurnSource { get; } = new("my-turn", new short[8]);
    public ScreenObject? AutoTurnOn { get; set; }
    /// <summary>
    /// Null until SetAutoOnOff is first called, which tells "never switched" from "switched off".
    /// </summary>
    public bool? AutoPlay { get; private set; }

    /// <summary>
    /// Compares the whole entry, arguments included: after restartTimer(true), "restartTimer(True)"
    /// counts 1 and "restartTimer" counts 0.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    public void PauseTimers() => Calls.Add("PauseTimers");
    public void restartTimer(bool isAutoRollDice) => Calls.Add($"restartTimer({isAutoRollDice})");
    public void SendFinishTurn() => Calls.Add("SendFinishTurn");
    public void FinishedGame() => Calls.Add("FinishedGame");

    public void SetAutoOnOff(bool val)
    {
        AutoPlay = val;
        Calls.Add($"SetAutoOnOff({val})");
    }

    public int GetCurrentPlayerIndex() => CurrentPlayerIndex;

    public bool HoldsTableEntries(bool departure) => false;
    public bool IsAway(string id) => false;
    /// <summary>
    /// Accepts every message by returning true and journals just the code; neither the content nor
    /// the own flag is kept.
    /// </summary>
    public bool ApplyTableMessage(RoomEvent e, bool own)
    {
        Calls.Add($"ApplyTableMessage({e.Code})");
        return true;
    }
    public void ApplyDeparture(RoomPlayer player) => Calls.Add($"ApplyDeparture({player.Name})");
    public void ApplyAway(RoomPlayer player, bool away) => Calls.Add($"ApplyAway({player.Name},{away})");
}

/// <summary>
/// The flag keeps the last value written to it; no time runs here.
/// </summary>
internal sealed class FakeClock : Component, IPlayerClock
{
    public bool timerForSelectPawn { get; set; }
}

/// <summary>A room with fixed players; raised events are recorded and incoming ones delivered by the test.</summary>
internal sealed class FakeRooms : IRoomService
{
    /// <summary>
    /// Lives as long as the service and only gains players, so Deliver can look up whoever has
    /// joined.
    /// </summary>
    private readonly RoomInfo _room = new("room", 4, true, true, []);

    /// <summary>
    /// Holds what the code under test sent, in order; messages brought in by Deliver are not added.
    /// </summary>
    public List<(byte Code, NetValue Content)> Raised { get; } = [];

    /// <summary>
    /// Adds the player without raising PlayerEntered. BoardFixture joins player index 0 as actor 1,
    /// index 1 as actor 2 and so on, so a sender number is the index plus one. A second local join
    /// replaces LocalPlayer.
    /// </summary>
    public RoomPlayer Join(int actor, string name, bool isLocal = false)
    {
        var player = new RoomPlayer(actor, name, isLocal);
        _room.Add(player);
        if (isLocal) LocalPlayer = player;
        return player;
    }

    /// <summary>Delivers a message as the service does, with the sender it states.</summary>
    public void Deliver(byte code, NetValue content, int senderActor)
    {
        // A sender who never joined does not stop the delivery: the event goes out with the stated
        // number and an empty name.
        var sender = _room.Player(senderActor);
        EventReceived?.Invoke(new RoomEvent(code, content, senderActor, sender?.Name ?? ""));
    }

    /// <summary>As a room that places an event as it is sent: the sender meets it again at once.</summary>
    public bool RaiseEvent(byte code, NetValue content)
    {
        // Recorded before the echo, so a handler of OwnEventPlaced already finds the event in the
        // list.
        Raised.Add((code, content));
        // The echo runs inside this call, before true is returned. With no local player joined
        // there is nobody to name as sender, so the event is recorded only.
        if (LocalPlayer is { } me) OwnEventPlaced?.Invoke(new RoomEvent(code, content, me.ActorNumber, me.Name));
        return true;
    }

    public event Action<RoomEvent>? OwnEventPlaced;
    /// <summary>
    /// From here to Ping the connection is untroubled: no interruption is reported, every duration
    /// is zero and the calls have no effect.
    /// </summary>
    public bool SeatHeld => false;
    public bool IsInterrupted => false;
    public TimeSpan Silence => TimeSpan.Zero;
    public TimeSpan Interruption => TimeSpan.Zero;
    public TimeSpan AttemptAge => TimeSpan.Zero;
    public void HoldSeat() { }
    public bool Reconnect() => false;
    public void AbandonRoom(string reason) { }
    public void DropConnection() { }
    public void Ping() { }
    /// <summary>
    /// The empty accessors satisfy the interface and drop the handler, so subscribing is allowed
    /// but nothing can ever be raised. They also keep the compiler from warning about an event that
    /// is never used.
    /// </summary>
    public event Action<RoomPlayer>? PlayerAway { add { } remove { } }
    public event Action<RoomPlayer>? PlayerBack { add { } remove { } }
    public event Action<string>? ConnectionInterrupted { add { } remove { } }
    public event Action<string>? ReconnectFailed { add { } remove { } }
    public event Action? Rejoined { add { } remove { } }

    public event Action<RoomEvent>? EventReceived;
    /// <summary>
    /// Counts the handlers on EventReceived alone, so a test can see whether a listener was
    /// removed. The delegate is null once the last one is gone, which gives 0; a handler added
    /// twice counts twice.
    /// </summary>
    public int ListenerCount => EventReceived?.GetInvocationList().Length ?? 0;

    public string GameVersion => "test";
    public bool IsConnected => true;
    public bool IsConnectedAndReady => true;
    public bool InLobby => false;
    public bool InRoom => true;
    public RoomInfo? CurrentRoom => _room;
    public RoomPlayer? LocalPlayer { get; private set; }
    public bool IsMasterClient => false;
    public string NickName { get; set; } = "";
    public IReadOnlyList<RoomListEntry> RoomList => [];
    public TimeSpan BackgroundTimeout { get; set; }

    /// <summary>
    /// Reports success but raises no ConnectedToMaster; InRoom is true from the start, so no test
    /// has to go through connecting and joining.
    /// </summary>
    public bool Connect(RoomConnectSettings settings, string version, RoomCredentials credentials) => true;
    public void Disconnect() { }
    public void JoinLobby() { }
    public void LeaveLobby() { }
    public void JoinRandomRoom(IReadOnlyDictionary<string, NetValue> expectedProperties, int expectedMaxPlayers = 0) { }
    public void CreateRoom(string? name, RoomOptions options) { }
    public void JoinOrCreateRoom(IReadOnlyDictionary<string, NetValue> expectedProperties, RoomOptions options) { }
    public void JoinRoom(string name) { }
    public void LeaveRoom() { }
    public void SetRoomOpen(bool isOpen) { }
    public void SetRoomVisible(bool isVisible) { }
    public void SetRoomProperties(IReadOnlyDictionary<string, NetValue> properties) { }
    public void SendOutgoingCommands() { }

    // Room notifications the board never listens to.
    public event Action? ConnectedToMaster { add { } remove { } }
    public event Action? JoinedLobby { add { } remove { } }
    public event Action? LeftLobby { add { } remove { } }
    public event Action<IReadOnlyList<RoomListEntry>>? RoomListUpdated { add { } remove { } }
    public event Action? CreatedRoom { add { } remove { } }
    public event Action<RoomError>? CreateRoomFailed { add { } remove { } }
    public event Action? JoinedRoom { add { } remove { } }
    public event Action<RoomError>? JoinRoomFailed { add { } remove { } }
    public event Action<RoomError>? JoinRandomFailed { add { } remove { } }
    public event Action<RoomPlayer>? PlayerEntered { add { } remove { } }
    public event Action<RoomPlayer>? PlayerLeft { add { } remove { } }
    public event Action<RoomPlayer>? MasterClientSwitched { add { } remove { } }
    public event Action? LeftRoom { add { } remove { } }
    public event Action<string>? Disconnected { add { } remove { } }
    public event Action<IReadOnlyDictionary<string, NetValue>>? RoomPropertiesChanged { add { } remove { } }
    public event Action<RoomError>? ErrorReceived { add { } remove { } }
}

/// <summary>The backend's user-data calls, answered by the test.</summary>
internal sealed class FakePlayerData : IPlayerDataBackend
{
    public List<string> Reads { get; } = [];
    public List<IReadOnlyDictionary<string, string>> Writes { get; } = [];
    /// <summary>
    /// Callbacks are added and never taken out. The answering methods use the newest one, so with
    /// two reads open only the second can be answered, and answering twice calls the same callback
    /// twice. With no request made, the index throws.
    /// </summary>
    private readonly List<(Action<IReadOnlyDictionary<string, UserDataRecord>> Ok, Action<BackendError> Fail)> _pendingReads = [];
    private readonly List<(Action Ok, Action<BackendError> Fail)> _pendingWrites = [];

    public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> success, Action<BackendError> error)
    {
        Reads.Add(playerId);
        _pendingReads.Add((success, error));
    }

    public void UpdateUserData(IReadOnlyDictionary<string, string> changes, Action success, Action<BackendError> error)
    {
        // Copied, so that a caller who goes on changing its dictionary does not alter what was
        // recorded.
        Writes.Add(new Dictionary<string, string>(changes));
        _pendingWrites.Add((success, error));
    }

    /// <summary>
    /// Runs the success callback before returning. Each plain value is wrapped in a record stamped
    /// with the current time, so tests should not compare the stamps.
    /// </summary>
    public void AnswerRead(IReadOnlyDictionary<string, string> values) =>
        _pendingReads[^1].Ok(values.ToDictionary(kv => kv.Key, kv => new UserDataRecord(kv.Value, "public", DateTimeOffset.Now)));

    public void FailRead(string message) => _pendingReads[^1].Fail(new BackendError("NotFound", message));

    public void AnswerWrite() => _pendingWrites[^1].Ok();

    public void FailWrite(string message) => _pendingWrites[^1].Fail(new BackendError("Refused", message));

    /// <summary>
    /// Builds player data directly, without a read. A key given twice makes ToDictionary throw.
    /// </summary>
    public static MyPlayerData Record(params (string Key, string Value)[] entries) => new()
    {
        data = entries.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, "public", DateTimeOffset.Now)),
    };
}
