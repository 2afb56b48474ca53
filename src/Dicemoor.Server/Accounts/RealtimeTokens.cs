using Dicemoor.Server.Api;
using Dicemoor.Server.Realtime;
using Dicemoor.Server.Security;

namespace Dicemoor.Server.Accounts;

/// <summary>
/// Credentials of the room and chat services, issued by the backend to a signed-in player under his session ticket.
/// Ending that session revokes its tokens and closes every connection opened with them.
/// </summary>
public sealed class RealtimeTokens(TimeProvider time, TimeSpan lifetime)
{
    public const string SignedOutReason = ErrorCodes.NotAuthenticated + ": the session was signed out.";

    private readonly TokenRegistry _tokens = new(time, lifetime);
    private readonly Lock _gate = new();
    private readonly Dictionary<string, HashSet<IPeer>> _openBySession = new(StringComparer.Ordinal);

    /// <param name="sessionKey">The key of the session ticket the token is issued under.</param>
    public string Issue(string playerId, string sessionKey) => _tokens.Issue(playerId, sessionKey);

    /// <summary>
    /// Admits a connection whose token is live and was issued to this very user; null otherwise.
    /// Disposing the result forgets the connection, which the connection does when it ends.
    /// </summary>
    public IDisposable? Admit(string? userId, string? token, IPeer peer)
    {
        if (Admitted(userId, token) is not { } session) return null;
        lock (_gate)
        {
            if (!_openBySession.TryGetValue(session, out var open)) _openBySession[session] = open = [];
            open.Add(peer);
        }
        return new Release(() => Forget(session, peer));
    }

    /// <summary>Revokes the tokens issued under a session and closes the connections opened with them.</summary>
    public void EndSession(string sessionKey)
    {
        _tokens.RevokeTagged(sessionKey);
        HashSet<IPeer>? open;
        lock (_gate)
            if (!_openBySession.Remove(sessionKey, out open)) return;
        foreach (var peer in open) peer.Close(SignedOutReason);
    }

    private string? Admitted(string? userId, string? token) =>
        !string.IsNullOrEmpty(userId) && _tokens.Find(token) is { } found && found.Owner == userId ? found.Tag : null;

    private void Forget(string session, IPeer peer)
    {
        lock (_gate)
            if (_openBySession.TryGetValue(session, out var open) && open.Remove(peer) && open.Count == 0) _openBySession.Remove(session);
    }
}
