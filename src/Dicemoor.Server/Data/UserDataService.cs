/*
 * Reads and writes small per-player key-value data under the access rules. Read filters another
 * player's entries by permission, while Write checks the target, the permission, the sizes and the
 * total key count before it touches the store. Refusals come back as ServiceError values, and a
 * refused write stores nothing.
 */
using Dicemoor.Server.Api;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Storage;

namespace Dicemoor.Server.Data;

/// <summary>Per-player flat map of text keys to text values. Anyone signed in reads public entries; only the owner writes.</summary>
public sealed class UserDataService(IServerStore store, ServerSettings settings, TimeProvider time)
{
    public const string Public = "public";
    public const string Private = "private";

    public Outcome<IReadOnlyDictionary<string, UserDataEntry>> Read(string callerId, string? playerId)
    {
        // An empty or overlong id gets the same answer as an unknown one, and is caught before the
        // account lookup.
        if (string.IsNullOrEmpty(playerId) || playerId.Length > 128 || store.Accounts.FindByPlayerId(playerId) is null)
            return ServiceError.NotFound(ErrorCodes.PlayerNotFound, "No player has this id.");
        var all = store.UserData.Get(playerId);
        if (playerId == callerId) return Outcome(all);
        // Private entries are left out silently, so the caller gets no sign that they exist.
        return Outcome(all.Where(kv => kv.Value.Permission == Public).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal));
    }

    public Outcome<bool> Write(string callerId, string? targetPlayerId, IReadOnlyDictionary<string, string> values, string? permission)
    {
        // A null target means the caller himself; naming another player is refused.
        if (targetPlayerId is not null && targetPlayerId != callerId)
            return ServiceError.NotAuthorized("A player writes only his own data.");
        // One permission covers all keys of the call, so public and private entries need separate
        // writes.
        permission ??= Public;
        if (permission is not (Public or Private)) return ServiceError.InvalidParams("The permission is \"public\" or \"private\".");
        if (values.Count == 0) return ServiceError.InvalidParams("Nothing to write.");
        if (values.Count > settings.MaxUserDataKeysPerWrite)
            return new ServiceError(400, ErrorCodes.DataLimitExceeded, $"At most {settings.MaxUserDataKeysPerWrite} keys per write.");
        // All pairs are checked before anything is written, so one bad pair refuses the whole
        // call.
        foreach (var (key, value) in values)
        {
            if (key.Length == 0 || key.Length > settings.MaxUserDataKeyLength || key.Any(char.IsControl))
                return new ServiceError(400, ErrorCodes.DataLimitExceeded, $"A key has 1 to {settings.MaxUserDataKeyLength} printable characters.");
            if (value.Length > settings.MaxUserDataValueLength)
                return new ServiceError(400, ErrorCodes.DataLimitExceeded, $"A value has at most {settings.MaxUserDataValueLength} characters.");
        }
        var existing = store.UserData.Get(callerId);
        // The union counts overwritten keys once: with "a" and "b" stored, writing "b" and "c"
        // makes 3, not 4. A player at the limit can therefore still update his existing keys.
        if (existing.Keys.Union(values.Keys).Count() > settings.MaxUserDataKeys)
            return new ServiceError(400, ErrorCodes.DataLimitExceeded, $"A player keeps at most {settings.MaxUserDataKeys} keys.");
        store.UserData.Write(callerId, values, permission, time.GetUtcNow());
        return true;
    }

    /// <summary>
    /// Wraps through Ok because the implicit conversion does not work from an interface type such
    /// as IReadOnlyDictionary.
    /// </summary>
    private static Outcome<IReadOnlyDictionary<string, UserDataEntry>> Outcome(IReadOnlyDictionary<string, UserDataEntry> data) =>
        Outcome<IReadOnlyDictionary<string, UserDataEntry>>.Ok(data);
}
