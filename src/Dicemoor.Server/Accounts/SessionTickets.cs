using Dicemoor.Server.Security;

namespace Dicemoor.Server.Accounts;

/// <summary>Session tickets of the backend: issued at sign-in, presented with every signed-in call, ended by sign-out.</summary>
public sealed class SessionTickets(TimeProvider time, TimeSpan lifetime)
{
    private readonly TokenRegistry _tokens = new(time, lifetime);

    public string Issue(string playerId) => _tokens.Issue(playerId);
    public string? PlayerOf(string? ticket) => _tokens.OwnerOf(ticket);

    /// <summary>A stable, non-secret key of a ticket, under which realtime tokens are issued.</summary>
    public static string KeyOf(string ticket) => TokenRegistry.KeyOf(ticket);

    /// <summary>Ends a ticket; false when it was not live.</summary>
    public bool Revoke(string? ticket) => _tokens.Revoke(ticket);
}
