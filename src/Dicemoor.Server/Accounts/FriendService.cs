/*
 * Reads and changes a player's friends list through the store, checking ids before each change and
 * returning refusals as outcomes; display names and social ids are looked up in the accounts at
 * listing time.
 */
using Dicemoor.Server.Api;
using Dicemoor.Server.Storage;

namespace Dicemoor.Server.Accounts;

public sealed record FriendEntry(string FriendPlayerId, string DisplayName, string? SocialId);

public sealed class FriendService(IServerStore store, TimeProvider time, int maxFriends = 1000)
{
    /// <summary>
    /// An id whose account is not found yields null, which OfType drops, so the result can be
    /// shorter than the stored list.
    /// </summary>
    public IReadOnlyList<FriendEntry> List(string playerId) =>
        store.Friends.List(playerId)
            .Select(store.Accounts.FindByPlayerId)
            .OfType<AccountRecord>()
            .Select(a => new FriendEntry(a.PlayerId, a.DisplayName, a.SocialId))
            .ToList();

    public Outcome<bool> Add(string playerId, string? friendId)
    {
        if (string.IsNullOrEmpty(friendId) || friendId.Length > 128 || store.Accounts.FindByPlayerId(friendId) is null)
            return ServiceError.NotFound(ErrorCodes.PlayerNotFound, "No player has this id.");
        if (friendId == playerId) return ServiceError.InvalidParams("A player cannot befriend himself.");
        // Tested before the insert, so with a limit of 1000 the 1000th friend is accepted and a
        // further call is refused, even for someone already listed.
        if (store.Friends.List(playerId).Count >= maxFriends) return new ServiceError(400, ErrorCodes.DataLimitExceeded, "The friends list is full.");
        if (!store.Friends.Add(playerId, friendId, time.GetUtcNow()))
            return ServiceError.Conflict(ErrorCodes.UsersAlreadyFriends, "This player is a friend already.");
        return true;
    }

    public Outcome<bool> Remove(string playerId, string? friendId)
    {
        // The removal is part of the condition and runs only once the id has passed the first two
        // checks.
        if (string.IsNullOrEmpty(friendId) || friendId.Length > 128 || !store.Friends.Remove(playerId, friendId))
            return ServiceError.NotFound(ErrorCodes.FriendNotFound, "This player is not on the friends list.");
        return true;
    }
}
