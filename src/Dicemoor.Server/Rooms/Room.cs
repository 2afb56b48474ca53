/*
 * Holds the state of one room and writes it out in two forms. RoomRegistry changes it under Gate,
 * taken after the registry's own lock where both are held. WriteDescription gives an entering or
 * rejoining member the full state, while ListEntry gives lobby watchers a short one with only the
 * properties named in LobbyProperties.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicemoor.Server.Realtime;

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
    /// <summary>
    /// Only goes up, so a number is not reused: after actor 2 leaves, a rejoin as 2 finds no seat
    /// instead of a stranger's.
    /// </summary>
    public int NextActor { get; set; } = 1;

    /// <summary>
    /// A member whose link dropped stays in Members until his grace ends, so his seat still counts.
    /// </summary>
    public bool IsFull => Members.Count >= MaxPlayers;

    /// <summary>The room as <paramref name="self"/> sees it on entering, written as one JSON object.</summary>
    public void WriteDescription(Utf8JsonWriter w, RoomMember self, bool? created)
    {
        w.WriteStartObject();
        w.WriteString("name", Name);
        w.WriteNumber("maxPlayers", MaxPlayers);
        w.WriteBoolean("isOpen", IsOpen);
        w.WriteBoolean("isVisible", IsVisible);
        w.WriteStartObject("props");
        foreach (var (key, value) in Properties)
        {
            w.WritePropertyName(key);
            if (value is null) w.WriteNullValue();
            else value.WriteTo(w, JsonWire.Compact);
        }
        w.WriteEndObject();
        w.WriteStartArray("lobbyProps");
        foreach (var p in LobbyProperties) w.WriteStringValue(p);
        w.WriteEndArray();
        w.WriteNumber("master", MasterActor);
        w.WriteNumber("actor", self.Actor);
        w.WriteStartArray("players");
        foreach (var m in Members)
        {
            w.WriteStartObject();
            w.WriteNumber("actor", m.Actor);
            w.WriteString("name", m.UserId);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // On joining, this already counts the newcomer's own "playerEntered", which only the
        // others receive; on rejoining, it counts the missed messages sent right after this
        // answer.
        w.WriteNumber("seq", Stream.LastSeq);
        if (created is { } c) w.WriteBoolean("created", c);
        w.WriteEndObject();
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
        // A JsonNode can have only one parent, so a value still held elsewhere must be cloned
        // before it joins this tree. A null value stays as a null entry, which is how
        // "propsChanged" reports a removed key.
        foreach (var (key, value) in props)
            if (only is null || only.Contains(key)) copy[key] = value?.DeepClone();
        return copy;
    }
}
