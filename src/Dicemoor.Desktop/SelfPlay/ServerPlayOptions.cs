namespace Dicemoor.Desktop.SelfPlay;

/// <summary>Who searches first when two processes of one match start together.</summary>
internal enum SelfPlayRole
{
    /// <summary>Searches at once (and so opens the room when it is first).</summary>
    Host,

    /// <summary>Searches once the lobby lists an open room, so two searches cannot each open a room.</summary>
    Guest,
}

/// <summary>Online self-play against a real server: its address, the match key that lets processes meet, and the pace at the table.</summary>
internal sealed record ServerPlayOptions(string Server, string? Match, SelfPlayRole Role, float Speed)
{
    /// <summary>Game time per real second at the table, as the real-socket tests play.</summary>
    public const float DefaultSpeed = 12f;

    /// <summary>The version text of a game: only processes with the same match key and game number meet.</summary>
    public string? VersionOf(int game) => Match == null ? null : $"{Account.PlayFabManager.RealtimeVersion}-{Match}-{game}";
}
