using Dicemoor.Server.Accounts;
using Dicemoor.Server.Api;
using Dicemoor.Server.Security;
using Dicemoor.Server.Storage;

namespace Dicemoor.Server.Social;

public sealed record SocialSignIn(string UserId, string AccessToken, bool NewlyCreated);

/// <summary>
/// A stand-in for a social network: its own accounts with a name and a generated picture, access tokens,
/// friendships between stand-in accounts, and a record of app requests and link shares. Nothing leaves the server.
/// </summary>
public sealed class SocialStandIn(IServerStore store, PasswordHasher hasher, PasswordWorkers passwords, TokenRegistry accessTokens, TimeProvider time, int maxNameLength)
{
    public const string NameTakenText = "That name is taken: choose another, or log in.";

    /// <summary>
    /// The stored name and createAccount give four cases: known with create is a conflict, unknown
    /// without create is not found, unknown with create makes the account, and known without create
    /// checks the password.
    /// </summary>
    public Outcome<SocialSignIn> SignIn(string? name, string? password, bool createAccount)
    {
        if (!InputRules.IsPlainText(name, maxNameLength) || name!.Trim().Length == 0)
            return ServiceError.InvalidParams("A stand-in account needs a name of 1 to " + maxNameLength + " characters.");
        if (!InputRules.IsAcceptablePassword(password))
            return ServiceError.InvalidParams("A stand-in password has 6 to 128 characters.");
        // Lookup and creation both use the trimmed name, so " Ann " and "Ann" mean the same
        // account.
        name = name.Trim();
        var account = store.Social.FindByName(name);
        var created = false;
        // A new account never signs in to someone else's by a clash of names.
        if (account is not null && createAccount) return ServiceError.Conflict(ErrorCodes.NameNotAvailable, NameTakenText);
        if (account is null)
        {
            if (!createAccount) return ServiceError.NotFound(ErrorCodes.AccountNotFound, "No stand-in account has this name.");
            // The game joins shown names into ";"-separated messages.
            if (name.Contains(';')) return ServiceError.InvalidParams("A stand-in account name cannot contain \";\".");
            if (!passwords.TryRun(() => hasher.Hash(password!), out var hash)) return AccountService.Busy();
            account = new SocialAccountRecord(NewUserId(), name, hash, time.GetUtcNow());
            // Another request may have taken the name while the hash was computed, so the lookup
            // above is not enough: TryCreate decides, and false gives the same conflict.
            if (!store.Social.TryCreate(account)) return ServiceError.Conflict(ErrorCodes.NameNotAvailable, NameTakenText);
            created = true;
        }
        else if (!passwords.TryRun(() => hasher.Verify(password!, account.PasswordHash), out var matches))
        {
            return AccountService.Busy();
        }
        else if (!matches)
        {
            return new ServiceError(401, ErrorCodes.InvalidCredentials, "Wrong name or password.");
        }
        // Each sign-in issues a further token and leaves the user's earlier ones live until they
        // expire.
        return new SocialSignIn(account.UserId, accessTokens.Issue(account.UserId), created);
    }

    public string? UserOfToken(string? accessToken) => accessTokens.OwnerOf(accessToken);

    public SocialAccountRecord? Account(string userId) => store.Social.FindById(userId);

    public Outcome<bool> AddFriend(string userId, string? friendUserId)
    {
        // Only the friend is looked up; userId is expected to come from a valid token.
        if (!InputRules.IsPlainText(friendUserId, InputRules.MaxIdLength) || store.Social.FindById(friendUserId!) is null)
            return ServiceError.NotFound(ErrorCodes.AccountNotFound, "No stand-in account has this id.");
        if (friendUserId == userId) return ServiceError.InvalidParams("An account cannot befriend itself.");
        store.Social.AddFriend(userId, friendUserId!);
        return true;
    }

    /// <summary>Stand-in friends who have not linked a game account yet.</summary>
    public IReadOnlyList<SocialAccountRecord> InvitableFriends(string userId) =>
        store.Social.Friends(userId)
            .Where(id => store.Accounts.FindBySocialId(id) is null)
            .Select(store.Social.FindById)
            .OfType<SocialAccountRecord>()
            .ToList();

    public Outcome<AppRequestEntry> RecordAppRequest(string userId, string? message, IReadOnlyList<string> to)
    {
        if (!InputRules.IsPlainText(message, 1000)) return ServiceError.InvalidParams("An app request needs a message of up to 1000 characters.");
        // Recipients are checked for form only and not looked up, so an id without an account is
        // recorded too.
        if (to.Count is 0 or > 50 || to.Any(id => !InputRules.IsPlainText(id, InputRules.MaxIdLength)))
            return ServiceError.InvalidParams("An app request goes to 1 to 50 recipients.");
        var entry = new AppRequestEntry(SecureTokens.NewId(), userId, message!, to, time.GetUtcNow());
        store.Social.RecordAppRequest(entry);
        return entry;
    }

    public Outcome<LinkShareEntry> RecordShare(string userId, string? link, string? title)
    {
        if (!InputRules.IsPlainText(link, 2000) || !Uri.TryCreate(link, UriKind.Absolute, out _))
            return ServiceError.InvalidParams("A share needs an absolute link.");
        // A title that is missing or longer than 500 characters is stored as empty and does not
        // fail the share.
        var entry = new LinkShareEntry(SecureTokens.NewId(), userId, link!, title is { Length: <= 500 } ? title : "", time.GetUtcNow());
        store.Social.RecordShare(entry);
        return entry;
    }

    /// <summary>
    /// Six random bytes make 12 hex digits, so an id has 14 characters.
    /// </summary>
    private static string NewUserId() => "sn" + SecureTokens.NewId(6);
}
