namespace Dicemoor.Platform.Rooms;

/// <summary>How to reach the room service. Region and application id are kept for the record; our server has one region.</summary>
public sealed record RoomConnectSettings(string AppId = "", string FixedRegion = "");

/// <summary>Custom credentials: the user id and the parameters "username" and "Token".</summary>
public sealed record RoomCredentials(string UserId, IReadOnlyDictionary<string, string> Parameters)
{
    public const string UsernameParameter = "username";
    public const string TokenParameter = "Token";

    public static RoomCredentials Custom(string userId, string username, string token) =>
        new(userId, new Dictionary<string, string> { [UsernameParameter] = username, [TokenParameter] = token });

    public string Token => Parameters.TryGetValue(TokenParameter, out var t) ? t : "";

    // Never print the token.
    public override string ToString() => $"RoomCredentials({UserId})";
}

public sealed class RoomOptions
{
    /// <summary>0 means no limit.</summary>
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; } = true;
    public bool IsVisible { get; init; } = true;
    public IReadOnlyList<string> CustomRoomPropertiesForLobby { get; init; } = [];
    public IReadOnlyDictionary<string, NetValue> CustomRoomProperties { get; init; } = new Dictionary<string, NetValue>();
}

public sealed record RoomPlayer(int ActorNumber, string Name, bool IsLocal);

/// <summary>One room of the lobby's room list.</summary>
public sealed record RoomListEntry(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible,
    IReadOnlyDictionary<string, NetValue> CustomProperties);

/// <summary>An event raised by another player of the room; the sender is stated by the server.</summary>
public sealed record RoomEvent(byte Code, NetValue Content, int SenderActor, string SenderName);

/// <summary>A refusal of the room service: the code name and a message.</summary>
public sealed record RoomError(string Code, string Message)
{
    public override string ToString() => Code + ": " + Message;
}

/// <summary>The room the client is in, as last told by the server.</summary>
public sealed class RoomInfo
{
    private readonly List<RoomPlayer> _players = [];
    private readonly Dictionary<string, NetValue> _properties = new(StringComparer.Ordinal);
    private readonly HashSet<int> _away = [];

    internal RoomInfo(string name, int maxPlayers, bool isOpen, bool isVisible, IReadOnlyList<string> lobbyProperties)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        LobbyProperties = lobbyProperties;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public IReadOnlyList<string> LobbyProperties { get; }
    public int MasterClientActor { get; internal set; }

    /// <summary>Players in order of arrival.</summary>
    public IReadOnlyList<RoomPlayer> Players => _players;
    public int PlayerCount => _players.Count;
    public IReadOnlyDictionary<string, NetValue> CustomProperties => _properties;

    public RoomPlayer? Player(int actor) => _players.Find(p => p.ActorNumber == actor);

    /// <summary>The player's link is lost and his seat kept.</summary>
    public bool IsAway(int actor) => _away.Contains(actor);

    internal void Add(RoomPlayer player) => _players.Add(player);

    internal void Remove(int actor)
    {
        _players.RemoveAll(p => p.ActorNumber == actor);
        _away.Remove(actor);
    }

    internal void SetAway(int actor, bool away)
    {
        if (away) _away.Add(actor);
        else _away.Remove(actor);
    }

    internal void SetProperty(string key, NetValue value)
    {
        if (value.IsNull) _properties.Remove(key);
        else _properties[key] = value;
    }
}
