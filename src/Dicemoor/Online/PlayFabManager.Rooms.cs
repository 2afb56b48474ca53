using System.Globalization;
using Dicemoor.Art;
using Dicemoor.Core;
using Dicemoor.Economy;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Time;
using Dicemoor.Online;
using Dicemoor.Online.Messages;
using Dicemoor.Platform;
using Dicemoor.Platform.Backend;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Account;

// The room side: finding or creating a room, seating the players who arrive, the master's bot wait and the start.
public sealed partial class PlayFabManager
{
    public const string GameSceneName = "GameScene";
    public const string StartGameWithBotsInvoke = "StartGameWithBots";
    public const string AddBotsInvoke = "AddBots";
    public const string StartGameSceneInvoke = "startGameScene";
    public const string OpponentDataTimeoutInvoke = "OpponentDataTimeout";
    public const string RetryCreateRoomInvoke = "RetryCreateRoom";

    /// <summary>A refused room creation is tried again this many times, after 0.5 s, 1 s, 2 s …, before the player is told.</summary>
    public const int MaxCreateRoomRetries = 5;
    public const float FirstCreateRoomRetrySeconds = 0.5f;

    /// <summary>Shown for an opponent whose record has no name, or whose record never arrived.</summary>
    public const string FallbackOpponentName = "Guest857643";

    /// <summary>How long the waiting room waits for an opponent's record before it seats him with the fallback name.</summary>
    public const float OpponentDataTimeoutSeconds = 5f;

    public const float StartDelaySeconds = 3f;
    public const float LobbyPollSeconds = 0.05f;

    /// <summary>This client created the current room.</summary>
    public bool roomOwner;

    /// <summary>The built-in avatar pictures; a bot never gets the last one.</summary>
    public IReadOnlyList<Picture> avatarSprites => AvatarArt.Avatars;

    private string _matchKey = "";
    private bool _creatingPrivate;
    private bool _announceRoomName;
    private int _createRoomRetries;

    // One pending record request per opponent slot: the id it was asked for, or "" when none is pending.
    private readonly string[] _pendingData = ["", "", ""];

    private static ControlAvatars? Waiting => ControlAvatars.Current;

    // Matchmaking belongs to the waiting screen: once the table has opened (or the menu is gone) no seat
    // is filled, no bot added and no table opened from here.
    private static bool Matching => Waiting != null;

    partial void ConnectRoomSide(IRoomService rooms)
    {
        rooms.JoinRandomFailed += OnJoinRandomFailed;
        rooms.CreatedRoom += OnCreatedRoom;
        rooms.CreateRoomFailed += OnCreateRoomFailed;
        rooms.JoinedRoom += OnJoinedRoom;
        rooms.JoinRoomFailed += OnJoinRoomFailed;
        rooms.PlayerEntered += OnPlayerEntered;
        rooms.PlayerLeft += OnPlayerLeft;
        rooms.MasterClientSwitched += OnMasterClientSwitched;
        rooms.LeftRoom += OnLeftRoom;
        rooms.RoomPropertiesChanged += OnRoomPropertiesChanged;
        rooms.EventReceived += OnEvent;
    }

    partial void DisconnectRoomSide(IRoomService rooms)
    {
        rooms.JoinRandomFailed -= OnJoinRandomFailed;
        rooms.CreatedRoom -= OnCreatedRoom;
        rooms.CreateRoomFailed -= OnCreateRoomFailed;
        rooms.JoinedRoom -= OnJoinedRoom;
        rooms.JoinRoomFailed -= OnJoinRoomFailed;
        rooms.PlayerEntered -= OnPlayerEntered;
        rooms.PlayerLeft -= OnPlayerLeft;
        rooms.MasterClientSwitched -= OnMasterClientSwitched;
        rooms.LeftRoom -= OnLeftRoom;
        rooms.RoomPropertiesChanged -= OnRoomPropertiesChanged;
        rooms.EventReceived -= OnEvent;
    }

    private IRoomService Rooms => Services.Rooms;

    private bool IsMaster => Rooms.InRoom && Rooms.IsMasterClient;

    private int RoomPlayerCount => Rooms.CurrentRoom?.PlayerCount ?? 0;

    private bool LobbyReady => isInLobby && isInMaster;

    // --- Random tables -----------------------------------------------------------------------------

    partial void JoinRandomRoom()
    {
        _createRoomRetries = 0;
        JoinRandomRoomAttempt();
    }

    private void JoinRandomRoomAttempt()
    {
        var gm = GameManager.Instance;
        _matchKey = RoomProperties.MatchKeyOf(gm.mode, gm.type, gm.payoutCoins);
        StartRoutine(TryToJoinRandomRoom(_matchKey));
    }

    // Joining an open room with the match key and creating one when there is none are one step of the
    // server: two players searching at the same instant meet in one room instead of opening two.
    private IEnumerator<Wait> TryToJoinRandomRoom(string matchKey)
    {
        _creatingPrivate = false;
        var options = NewRandomRoomOptions();
        return UntilLobbyReady(0f, LobbyPollSeconds, () => Rooms.JoinOrCreateRoom(RoomProperties.Expected(matchKey), options));
    }

    private RoomOptions NewRandomRoomOptions()
    {
        var gm = GameManager.Instance;
        var script = generateBotMoves();
        var firstPlayer = App.Device.Random.Next(0, Math.Max(gm.requiredPlayers, 1));
        return RoomProperties.RandomRoom(_matchKey, script, firstPlayer, gm.requiredPlayers);
    }

    // Only a server without the one-step search answers a failed random join: the room is created next.
    private void OnJoinRandomFailed(RoomError error)
    {
        var options = NewRandomRoomOptions();
        _creatingPrivate = false;
        StartRoutine(TryToCreateGameAfterFailedToJoinRandom(options));
    }

    private IEnumerator<Wait> TryToCreateGameAfterFailedToJoinRandom(RoomOptions options) =>
        UntilLobbyReady(0f, LobbyPollSeconds, () => Rooms.CreateRoom(null, options));

    // --- Private rooms ----------------------------------------------------------------------------

    /// <summary>Creates a private room under a new eight-digit code at the current stake.</summary>
    public void CreatePrivateRoom()
    {
        _createRoomRetries = 0;
        CreatePrivateRoomAttempt();
    }

    private void CreatePrivateRoomAttempt()
    {
        var gm = GameManager.Instance;
        gm.JoinedByID = false;
        var code = RoomProperties.NewPrivateCode(App.Device.Random);
        App.Log.Info("Private room name: " + code);
        _creatingPrivate = true;
        Rooms.CreateRoom(code, RoomProperties.PrivateRoom(gm.payoutCoins));
    }

    // A refused private room tries again under a new code; a refused random room looks for a random room
    // again, since a private room would leave a public table without its bot script. A server that keeps
    // refusing is not hammered: the tries back off and stop, and the waiting screen says the room failed.
    private void OnCreateRoomFailed(RoomError error)
    {
        App.Log.Info("Failed to create room");
        if (!Matching) return;
        if (_createRoomRetries >= MaxCreateRoomRetries)
        {
            App.Log.Info("Room creation refused " + _createRoomRetries.ToString(CultureInfo.InvariantCulture) + " times - giving up: " + error.Message);
            _createRoomRetries = 0;
            Waiting?.ShowJoinFailed(error.Message);
            return;
        }
        var delay = FirstCreateRoomRetrySeconds * (1 << _createRoomRetries);
        _createRoomRetries++;
        Invoke(RetryCreateRoomInvoke, delay, () =>
        {
            if (!Matching) return;
            if (_creatingPrivate) CreatePrivateRoomAttempt();
            else JoinRandomRoomAttempt();
        });
    }

    // --- Entering a room --------------------------------------------------------------------------

    private void OnCreatedRoom()
    {
        App.Log.Info("OnCreatedRoom");
        _createRoomRetries = 0;
        var gm = GameManager.Instance;
        if (!_creatingPrivate) App.Log.Info("Create Room: " + gm.mode + gm.type + gm.payoutCoins.ToString(CultureInfo.InvariantCulture));
        roomOwner = true;
        gm.roomOwner = true;
        gm.currentPlayersCount = 1;
        _announceRoomName = true;
    }

    private void OnJoinedRoom()
    {
        App.Log.Info("OnJoinedRoom");
        var gm = GameManager.Instance;
        var room = Rooms.CurrentRoom;
        if (room == null) return;
        if (room.CustomProperties.ContainsKey(RoomProperties.BotScript))
        {
            if (room.CustomProperties.TryGetValue(RoomProperties.BotScript, out var bt) && bt.IsText) extractBotMoves(bt.AsText!);
        }
        gm.firstPlayerInGame = RoomProperties.ReadFirstPlayer(room.CustomProperties, gm.requiredPlayers);

        App.Log.Info("Players in room " + room.PlayerCount.ToString(CultureInfo.InvariantCulture));
        gm.currentPlayersCount = 1;
        // The room's name is known once it is joined; the creator shows it as the room code.
        if (_announceRoomName) Waiting?.updateRoomID(room.Name);
        _announceRoomName = false;
        Waiting?.setCancelButton();

        if (room.PlayerCount == 1)
        {
            gm.roomOwner = true;
            WaitForNewPlayer();
        }
        else if (room.PlayerCount >= gm.requiredPlayers) CloseRoom();

        if (roomOwner) return;

        gm.backButtonMatchPlayers?.SetActive(false);
        foreach (var player in room.Players)
        {
            if (player.IsLocal) continue;
            SeatOpponent(player.Name);
        }
    }

    private void OnPlayerEntered(RoomPlayer player)
    {
        CancelInvoke(StartGameWithBotsInvoke);
        var gm = GameManager.Instance;
        App.Log.Info("New player joined " + player.Name);
        App.Log.Info("Players Count: " + gm.currentPlayersCount.ToString(CultureInfo.InvariantCulture));
        if (RoomPlayerCount >= gm.requiredPlayers) CloseRoom();
        Waiting?.SetPrivateStartUsable(true);
        SeatOpponent(player.Name);
    }

    private void OnPlayerLeft(RoomPlayer player)
    {
        var waiting = Waiting;
        if (waiting == null) return;
        App.Log.Info("PLAYER DISCONNECTED " + player.Name);
        waiting.SetPrivateStartUsable(RoomPlayerCount > 1);
        var gm = GameManager.Instance;
        var slot = gm.opponentsIDs.IndexOf(player.Name);
        if (slot >= 0)
        {
            if (_pendingData[slot].Length > 0)
            {
                // Never announced, so never counted: only his slot is emptied.
                ForgetPendingData(slot);
                gm.opponentsIDs[slot] = "";
                gm.opponentsNames[slot] = "";
                gm.opponentsAvatars[slot] = null;
            }
            else waiting.PlayerDisconnected(slot);
        }
        // His arrival cancelled the bot wait; whoever is left still needs bots 5 s from now.
        if (gm.currentPlayersCount < gm.requiredPlayers) WaitForNewPlayer();
    }

    private void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        var gm = GameManager.Instance;
        if (Waiting is { } waiting && gm.type == MyGameType.Private)
        {
            App.Log.Info("Room closed");
            Rooms.LeaveRoom();
            waiting.ShowJoinFailed("Room closed");
            return;
        }
        if (newMaster.IsLocal)
        {
            App.Log.Info("Im new master client");
            WaitForNewPlayer();
        }
    }

    // --- Opponents' data --------------------------------------------------------------------------

    /// <summary>The lowest opponent slot without an id, or 0 when all three are taken.</summary>
    public int GetFirstFreeSlot()
    {
        var ids = GameManager.Instance.opponentsIDs;
        for (var i = 0; i < ids.Count; i++)
            if (string.IsNullOrEmpty(ids[i])) return i;
        return 0;
    }

    private void SeatOpponent(string id)
    {
        var slot = GetFirstFreeSlot();
        GameManager.Instance.opponentsIDs[slot] = id;
        RequestOpponentData(slot, id);
    }

    // A lost answer must not stall the waiting room: after the time-out the seat is announced anyway.
    private void RequestOpponentData(int slot, string id)
    {
        _pendingData[slot] = id;
        Invoke(OpponentDataTimeoutInvoke + slot.ToString(CultureInfo.InvariantCulture), OpponentDataTimeoutSeconds, () => OpponentDataTimedOut(slot, id));
        Backend.GetUserData(id, data => OnOpponentData(slot, id, data), e => App.Log.Info("Get user data error: " + e.Message));
    }

    private void ForgetPendingData(int slot)
    {
        _pendingData[slot] = "";
        CancelInvoke(OpponentDataTimeoutInvoke + slot.ToString(CultureInfo.InvariantCulture));
    }

    private bool StillPending(int slot, string id) =>
        _pendingData[slot] == id && GameManager.Instance.opponentsIDs[slot] == id;

    private void OnOpponentData(int slot, string id, IReadOnlyDictionary<string, UserDataRecord> data)
    {
        if (!StillPending(slot, id) || !Matching) return;
        var gm = GameManager.Instance;
        if (!data.TryGetValue(LoggedTypeRecordKey, out var logged))
        {
            App.Log.Info("ERROR");
            return;
        }
        if (logged.Value != FacebookType)
        {
            if (!data.TryGetValue(MyPlayerData.PlayerName, out var playerName))
            {
                App.Log.Info("ERROR");
                return;
            }
            gm.opponentsNames[slot] = playerName.Value;
        }
        var avatar = data.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) ? a.Value : "";
        var social = avatar == MyPlayerData.SocialAvatar;
        var index = 0;
        if (!social) int.TryParse(avatar, NumberStyles.Integer, CultureInfo.InvariantCulture, out index);
        getOpponentData(slot, id, data, social, index);
    }

    private void getOpponentData(int slot, string id, IReadOnlyDictionary<string, UserDataRecord> data, bool social, int index)
    {
        var gm = GameManager.Instance;
        gm.opponentsNames[slot] = data.TryGetValue(MyPlayerData.PlayerName, out var n) ? n.Value : FallbackOpponentName;
        if (social && data.ContainsKey(AvatarUrlKey))
            gm.opponentsAvatars[slot] = ProfilePictures.SocialPicture(id, gm.opponentsNames[slot]);
        else
        {
            App.Log.Info("GET OPPONENT DATA: " + index.ToString(CultureInfo.InvariantCulture));
            gm.opponentsAvatars[slot] = AvatarArt.Avatar(social ? 0 : index);
        }
        AnnounceOpponent(slot, id);
    }

    private void OpponentDataTimedOut(int slot, string id)
    {
        if (!StillPending(slot, id) || !Matching) return;
        App.Log.Info("Opponent data timed out: " + id);
        var gm = GameManager.Instance;
        gm.opponentsNames[slot] = FallbackOpponentName;
        gm.opponentsAvatars[slot] = AvatarArt.Avatar(0);
        AnnounceOpponent(slot, id);
    }

    private void AnnounceOpponent(int slot, string id)
    {
        ForgetPendingData(slot);
        Waiting?.PlayerJoined(slot, id);
    }

    // --- The master's wait and the bots ---------------------------------------------------------

    /// <summary>On the master of a public table that has not started: (re)starts the wait before bots fill the table.</summary>
    public void WaitForNewPlayer()
    {
        var gm = GameManager.Instance;
        // A master named during the match must not seat bots into a running table.
        if (!IsMaster || gm.type == MyGameType.Private || !Matching) return;
        App.Log.Info("START INVOKE");
        CancelInvoke(StartGameWithBotsInvoke);
        Invoke(StartGameWithBotsInvoke, StaticStrings.WaitTimeUntilStartWithBots, StartGameWithBots);
    }

    public void StartGameWithBots()
    {
        if (!IsMaster)
        {
            App.Log.Info("Not Master client");
            return;
        }
        if (RoomPlayerCount < GameManager.Instance.requiredPlayers)
        {
            App.Log.Info("Master Client");
            LoadBots();
        }
    }

    public void LoadBots()
    {
        if (!Matching) return;
        App.Log.Info("Close room - add bots");
        CloseRoom();
        if (IsMaster) Invoke(AddBotsInvoke, StartDelaySeconds, AddBots);
        else AddBots();
    }

    public void AddBots()
    {
        App.Log.Info("Add Bots with delay");
        var gm = GameManager.Instance;
        if (RoomPlayerCount >= gm.requiredPlayers || !Matching) return;
        if (IsMaster) Rooms.RaiseEvent(MatchEvents.StartWithBots, NetValue.Null);
        _botsComing = true;
        for (var i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
            if (string.IsNullOrEmpty(gm.opponentsIDs[i])) StartRoutine(AddBot(i));
    }

    /// <summary>Bots have been sent for in this room; their seats are filled by the time the table opens.</summary>
    private bool _botsComing;

    public IEnumerator<Wait> AddBot(int i)
    {
        var random = App.Device.Random;
        var room = Rooms.CurrentRoom?.Name;
        yield return Wait.Seconds(i + (float)random.NextDouble() * 0.9f);
        var gm = GameManager.Instance;
        // The room was left meanwhile, or someone took the seat.
        if (room == null || Rooms.CurrentRoom?.Name != room || !Matching || !string.IsNullOrEmpty(gm.opponentsIDs[i])) yield break;
        SeatBot(i);
    }

    private void SeatBot(int i)
    {
        var gm = GameManager.Instance;
        var random = App.Device.Random;
        var id = PlayerObject.BotMarker + i.ToString(CultureInfo.InvariantCulture);
        gm.opponentsAvatars[i] = avatarSprites[random.Next(0, Math.Max(avatarSprites.Count - 1, 1))];
        gm.opponentsIDs[i] = id;
        gm.opponentsNames[i] = "Guest" + random.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
        App.Log.Info("Name: " + gm.opponentsNames[i]);
        Waiting?.PlayerJoined(i, id);
    }

    // --- Starting the match -----------------------------------------------------------------------

    /// <summary>Closes the room and opens the table in 3 s.</summary>
    public void StartGame()
    {
        CloseRoom();
        CancelInvoke(StartGameWithBotsInvoke);
        Invoke(StartGameSceneInvoke, StartDelaySeconds, startGameScene);
    }

    public void startGameScene()
    {
        var gm = GameManager.Instance;
        var isPrivate = gm.type == MyGameType.Private;
        if (gm.currentPlayersCount >= gm.requiredPlayers || isPrivate)
        {
            LoadGameScene();
            Rooms.RaiseEvent(isPrivate ? MatchEvents.BeginPrivateGame : MatchEvents.StartGame, NetValue.Null);
        }
        else if (IsMaster) WaitForNewPlayer();
    }

    /// <summary>Opens "GameScene" once per match; the table takes its stake when it opens.</summary>
    public void LoadGameScene()
    {
        var gm = GameManager.Instance;
        gm.GameScene = GameSceneName;
        if (gm.gameSceneStarted) return;
        CancelInvoke(StartGameWithBotsInvoke);
        // The master starts once every seat is filled; a burst may bring its start before this device's bots
        // have arrived. Every device must open the table with the same seats, so the rest sit down at once.
        if (_botsComing && gm.type != MyGameType.Private)
            for (var i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
                if (string.IsNullOrEmpty(gm.opponentsIDs[i])) SeatBot(i);
        _botsComing = false;
        // The table opens without waiting for records still on their way: those seats show the fallback.
        for (var slot = 0; slot < _pendingData.Length; slot++)
        {
            if (_pendingData[slot].Length == 0) continue;
            gm.opponentsNames[slot] = FallbackOpponentName;
            gm.opponentsAvatars[slot] ??= AvatarArt.Avatar(0);
            ForgetPendingData(slot);
        }
        TableStake.Instance.NewMatch();
        App.Scenes.LoadScene(GameSceneName);
        gm.gameSceneStarted = true;
    }

    // Match-control events count only from the room's master: anyone else could otherwise start or fill a table.
    private void OnEvent(RoomEvent e)
    {
        var fromMaster = Rooms.CurrentRoom is { } room && room.MasterClientActor == e.SenderActor;
        switch (e.Code)
        {
            case MatchEvents.BeginPrivateGame:
            case MatchEvents.StartGame:
                if (fromMaster && Matching) LoadGameScene();
                break;
            case MatchEvents.StartWithBots:
                if (fromMaster && e.SenderActor != Rooms.LocalPlayer?.ActorNumber) LoadBots();
                break;
            case MatchEvents.ReadyToPlay:
                GameManager.Instance.readyPlayersCount++;
                break;
        }
    }

    private void CloseRoom()
    {
        if (!Rooms.InRoom) return;
        Rooms.SetRoomOpen(false);
        Rooms.SetRoomVisible(false);
    }

    // --- Leaving ----------------------------------------------------------------------------------

    /// <summary>Closes the room-service connection.</summary>
    public void DisconnecteFromPhoton() => Rooms.Disconnect();

    /// <summary>Leaves the current room, if any.</summary>
    public void LeaveRoom()
    {
        if (Rooms.InRoom) Rooms.LeaveRoom();
    }

    private void OnLeftRoom()
    {
        App.Log.Info("OnLeftRoom called");
        roomOwner = false;
        _botsComing = false;
        var gm = GameManager.Instance;
        gm.roomOwner = false;
        CancelInvoke(StartGameWithBotsInvoke);
        CancelInvoke(AddBotsInvoke);
        CancelInvoke(StartGameSceneInvoke);
        for (var i = 0; i < _pendingData.Length; i++) ForgetPendingData(i);
        gm.resetAllData();
    }

    private void OnJoinRoomFailed(RoomError error)
    {
        App.Log.Info("Failed to join room");
        if (GameManager.Instance.type != MyGameType.Private) fbManager?.startRandomGame();
        else Waiting?.ShowJoinFailed(error.Message);
    }

    private void OnRoomPropertiesChanged(IReadOnlyDictionary<string, NetValue> changed) =>
        App.Log.Info("Custom properties changed: " + DateTime.Now.ToString(CultureInfo.InvariantCulture));

    // --- The bot script ---------------------------------------------------------------------------

    /// <summary>Draws the room's bot script and gives its text form ("bt").</summary>
    public BotScript generateBotMoves() => BotScript.Generate(App.Device.Random, GameManager.Instance.playerTime);

    /// <summary>Replaces the bot lists with the script in <paramref name="text"/>; an unreadable script changes nothing.</summary>
    public bool extractBotMoves(string text)
    {
        if (!BotScript.TryParse(text, out var script))
        {
            App.Log.Info("Bad bot script");
            return false;
        }
        var gm = GameManager.Instance;
        gm.botDiceValues = [.. script.Dice];
        gm.botDelays = [.. script.Delays];
        return true;
    }
}
