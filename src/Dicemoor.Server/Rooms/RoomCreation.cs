using System.Text.Json.Nodes;

namespace Dicemoor.Server.Rooms;

/// <summary>What a client chooses when it creates a room.</summary>
internal sealed record RoomCreation(int MaxPlayers, bool IsOpen, bool IsVisible,
    Dictionary<string, JsonNode?> Properties, IReadOnlyList<string> LobbyProperties);
