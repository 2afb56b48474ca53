using Dicemoor.Server.Security;

namespace Dicemoor.Server.Accounts;

/// <summary>Session tickets of the backend: issued at sign-in, presented with every signed-in call.</summary>
public sealed class SessionTickets(TimeProvider time, TimeSpan lifetime)
{
    private readonly TokenRegistry _tokens = new(time, lifetime);

    public string Issue(string playerId) => _tokens.Issue(playerId);
    public string? PlayerOf(string? ticket) => _tokens.OwnerOf(ticket);
}
