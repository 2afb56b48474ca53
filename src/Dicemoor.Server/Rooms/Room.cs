using System.Text.Json.Nodes;

namespace Dicemoor.Server.Rooms;

/// <summary>One room. Its own lock guards its members, stream, flags and properties, so rooms never wait on each other.</summary>
internal sealed class Room(Lobby lobby, string name, RoomCreation spec, long createdOrder, int historyLength)
{
    public Lock Gate { get; } = new();
    public Lobby Lobby { get; } = lobby;
    public string Version => Lobby.Version;
    public string Name { get; } = name;
    public int MaxPlayers { get; } = spec.MaxPlayers;
    public bool IsOpen { get; set; } = spec.IsOpen;
    public bool IsVisible { get; set; } = spec.IsVisible;
    public Dictionary<string, JsonNode?> Properties { get; } = spec.Properties;
    public IReadOnlyList<string> LobbyProperties { get; } = spec.LobbyProperties;
    public long CreatedOrder { get; } = createdOrder;
    public RoomStream Stream { get; } = new(historyLength);
    /// <summary>In order of arrival; the first is the longest present.</summary>
    public List<RoomMember> Members { get; } = [];
    public int MasterActor { get; set; }
    public int NextActor { get; set; } = 1;

    public bool IsFull => Members.Count >= MaxPlayers;

    public JsonObject Describe(RoomMember self)
    {
        var players = new JsonArray();
        foreach (var m in Members) players.Add(new JsonObject { ["actor"] = m.Actor, ["name"] = m.UserId });
        return new JsonObject
        {
            ["name"] = Name,
            ["maxPlayers"] = MaxPlayers,
            ["isOpen"] = IsOpen,
            ["isVisible"] = IsVisible,
            ["props"] = CopyOf(Properties, null),
            ["lobbyProps"] = new JsonArray(LobbyProperties.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()),
            ["master"] = MasterActor,
            ["actor"] = self.Actor,
            ["players"] = players,
            ["seq"] = Stream.LastSeq,
        };
    }

    public RoomMember? Seat(int actor) => Members.Find(m => m.Actor == actor);

    public JsonObject ListEntry() => new()
    {
        ["name"] = Name,
        ["playerCount"] = Members.Count,
        ["maxPlayers"] = MaxPlayers,
        ["isOpen"] = IsOpen,
        ["isVisible"] = IsVisible,
        ["props"] = CopyOf(Properties, LobbyProperties),
    };

    public static JsonObject CopyOf(Dictionary<string, JsonNode?> props, IReadOnlyList<string>? only)
    {
        var copy = new JsonObject();
        foreach (var (key, value) in props)
            if (only is null || only.Contains(key)) copy[key] = value?.DeepClone();
        return copy;
    }
}
