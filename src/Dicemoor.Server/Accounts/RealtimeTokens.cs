using Dicemoor.Server.Security;

namespace Dicemoor.Server.Accounts;

/// <summary>Credentials of the room and chat services, issued by the backend to a signed-in player.</summary>
public sealed class RealtimeTokens(TimeProvider time, TimeSpan lifetime)
{
    private readonly TokenRegistry _tokens = new(time, lifetime);

    public string Issue(string playerId) => _tokens.Issue(playerId);

    /// <summary>True when the token is live and was issued to this very user.</summary>
    public bool IsValid(string? userId, string? token) =>
        !string.IsNullOrEmpty(userId) && _tokens.OwnerOf(token) is { } owner && owner == userId;
}
