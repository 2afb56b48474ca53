using Dicemoor.Core;
using Dicemoor.Platform.Chat;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Account;

// The realtime credential and the two connections it opens: the room service and the chat service.
public sealed partial class PlayFabManager
{
    public const string RealtimeVersion = "1.4";
    public const string InvitationsChannel = "invitationsChannel";
    public const string ReconnectChatInvoke = "ReconnectChat";

    /// <summary>The version text sent on connecting; only players with the same text meet.</summary>
    public string realtimeVersion { get; set; } = RealtimeVersion;

    /// <summary>The longest pause between two chat reconnection attempts.</summary>
    public const float MaxChatReconnectDelay = 30f;

    /// <summary>The realtime credential of this sign-in; kept in memory only.</summary>
    public string authToken = "";

    /// <summary>The chat connection once opened.</summary>
    public IChatService? chatClient;

    public bool isInMaster;
    public bool isInLobby;

    private IRoomService? _rooms;
    private float _chatReconnectDelay;

    /// <summary>The pause before the next chat reconnection: none the first time, then doubling up to the cap.</summary>
    public float ChatReconnectDelay => _chatReconnectDelay;

    /// <summary>Asks the backend for the realtime credential; with it the room and chat services are connected and the record loaded.</summary>
    public void GetPhotonToken()
    {
        var app = App;
        Backend.GetRealtimeToken(StaticStrings.PhotonAppID.Trim(), token =>
        {
            app.Log.Info("Photon token acquired");
            var rooms = Services.Rooms;
            if (!rooms.IsConnected)
                rooms.Connect(new RoomConnectSettings(StaticStrings.PhotonAppID.Trim()), realtimeVersion, RoomCredentials.Custom(PlayFabId, PlayFabId, token));
            rooms.NickName = PlayFabId;
            authToken = token;
            getPlayerDataRequest();
            connectToChat();
        }, OnPlayFabError);
    }

    /// <summary>Opens the chat connection again with the same credential.</summary>
    public void connectToChat()
    {
        var chat = Services.Chat;
        if (chatClient != chat)
        {
            CloseChat();
            chatClient = chat;
            chat.Connected += OnChatConnected;
            chat.Subscribed += OnChatSubscribed;
            chat.Disconnected += OnChatDisconnected;
            chat.StatusUpdated += OnChatStatusUpdate;
            chat.PrivateMessageReceived += OnChatPrivateMessage;
        }
        if (chat.State != ChatState.Disconnected) return;
        chat.Connect(StaticStrings.PhotonChatID, realtimeVersion, ChatCredentials.Custom(PlayFabId, PlayFabId, authToken));
    }

    private void OnChatConnected()
    {
        _chatReconnectDelay = 0f;
        App.Log.Info("Photon Chat connected!!!");
        chatClient?.Subscribe([InvitationsChannel]);
    }

    private void OnChatSubscribed(IReadOnlyList<string> channels)
    {
        App.Log.Info("Subscribed to CHAT - set online status!");
        chatClient?.SetOnlineStatus(ChatUserStatus.Online);
        ChatSubscribed();
    }

    // A dead server must not be hammered: the first reconnection is immediate, later ones back off.
    private void OnChatDisconnected(string reason)
    {
        App.Log.Info("Chat disconnected - Reconnect");
        var delay = _chatReconnectDelay;
        _chatReconnectDelay = delay <= 0f ? 1f : MathF.Min(delay * 2f, MaxChatReconnectDelay);
        if (delay <= 0f) connectToChat();
        else Invoke(ReconnectChatInvoke, delay, connectToChat);
    }

    private void OnChatStatusUpdate(ChatStatusUpdate update)
    {
        App.Log.Info("STATUS UPDATE CHAT!");
        App.Log.Info("Status change for: " + update.User + " to: " + update.Status);
        var status = update.Status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var statuses = GameManager.Instance.friendsStatuses;
        var entry = statuses.Find(s => s.Length > 1 && s[0] == update.User);
        if (entry != null) entry[1] = status;
        else statuses.Add([update.User, status]);
        FriendStatusChanged(update.Status, update.User);
    }

    /// <summary>A quick game in a random room with the arranged match key; the matchmaking adds the room side.</summary>
    public void JoinRoomAndStartGame()
    {
        App.Log.Info("Join room and start game");
        JoinRandomRoom();
    }

    partial void JoinRandomRoom();

    private void OnChatPrivateMessage(ChatPrivateMessage message) => PrivateMessageArrived(message);

    /// <summary>Tells the friends list of a presence change; the friends screen adds this.</summary>
    partial void FriendStatusChanged(int status, string user);

    /// <summary>The subscription is in place; the friends side registers its watch list again.</summary>
    partial void ChatSubscribed();

    /// <summary>Handles a private message (invitations); the invitation dialog adds this.</summary>
    partial void PrivateMessageArrived(ChatPrivateMessage message);

    private void CloseChat()
    {
        CancelInvoke(ReconnectChatInvoke);
        if (chatClient is not { } chat) return;
        chat.Connected -= OnChatConnected;
        chat.Subscribed -= OnChatSubscribed;
        chat.Disconnected -= OnChatDisconnected;
        chat.StatusUpdated -= OnChatStatusUpdate;
        chat.PrivateMessageReceived -= OnChatPrivateMessage;
        chatClient = null;
        chat.Disconnect();
    }

    private void ConnectRoomEvents()
    {
        _rooms = Services.Rooms;
        _rooms.ConnectedToMaster += OnConnectedToMaster;
        _rooms.JoinedLobby += OnJoinedLobby;
        _rooms.LeftLobby += OnLeftLobby;
        _rooms.Disconnected += OnRoomsDisconnected;
        ConnectRoomSide(_rooms);
        isInMaster = _rooms.IsConnectedAndReady;
        isInLobby = _rooms.InLobby;
    }

    /// <summary>The matchmaking's room callbacks.</summary>
    partial void ConnectRoomSide(IRoomService rooms);

    partial void DisconnectRoomSide(IRoomService rooms);

    private void DisconnectRoomEvents()
    {
        if (_rooms == null) return;
        _rooms.ConnectedToMaster -= OnConnectedToMaster;
        _rooms.JoinedLobby -= OnJoinedLobby;
        _rooms.LeftLobby -= OnLeftLobby;
        _rooms.Disconnected -= OnRoomsDisconnected;
        DisconnectRoomSide(_rooms);
        _rooms = null;
    }

    private void OnConnectedToMaster()
    {
        isInMaster = true;
        App.Log.Info("Connected to master");
        if (!Services.Rooms.InLobby) Services.Rooms.JoinLobby();
    }

    private void OnJoinedLobby()
    {
        App.Log.Info("Joined lobby");
        isInLobby = true;
    }

    private void OnLeftLobby()
    {
        isInLobby = false;
        isInMaster = false;
    }

    // Outside offline play a lost room connection returns to the sign-in scene, which signs in again.
    private void OnRoomsDisconnected(string reason)
    {
        App.Log.Info("Disconnected from photon");
        isInMaster = false;
        isInLobby = false;
        if (!GameManager.Instance.offlineMode) switchUser();
    }
}
