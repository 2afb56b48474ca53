/*
 * Signs players in by custom id, by e-mail and password, or by social token, and answers each
 * success with a session ticket. A sign-in checks its input and looks the account up in the store;
 * a known account goes to Issue, and where creation is allowed an unknown one goes to CreateAsync,
 * whose insert settles races between requests. Hashing and verifying run on the password workers,
 * which can turn work away, and the caller then gets Busy. Expected refusals travel as a
 * ServiceError inside the Outcome, not as exceptions. Later calls hand the ticket to PlayerOf and
 * SignOut.
 */
using Dicemoor.Server.Api;
using Dicemoor.Server.Security;
using Dicemoor.Server.Social;
using Dicemoor.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server.Accounts;

/// <summary>
/// NewlyCreated is true only when this very call inserted the account; a request that lost a race
/// to its twin gets false.
/// </summary>
public sealed record SignInResult(string PlayerId, bool NewlyCreated, string SessionTicket);

/// <summary>Accounts of the game backend: the three sign-in kinds, registration, recovery, linking and display names.</summary>
public sealed class AccountService(
    IServerStore store,
    PasswordHasher hasher,
    PasswordWorkers passwords,
    SessionTickets tickets,
    SocialStandIn social,
    LoginThrottle throttle,
    TimeProvider time,
    ILogger<AccountService> log,
    int maxNameLength)
{
    public string? PlayerOf(string? ticket) => tickets.PlayerOf(ticket);

    public async Task<Outcome<SignInResult>> SignInWithCustomIdAsync(string? customId, bool createAccount)
    {
        if (!InputRules.IsPlainText(customId, InputRules.MaxIdLength))
            return ServiceError.InvalidParams("A custom id has 1 to 128 printable characters.");
        // The lookup comes before createAccount is considered, so the flag matters only for an id
        // that no account has yet.
        var account = store.Accounts.FindByCustomId(customId!);
        if (account is not null) return Issue(account, newlyCreated: false);
        if (!createAccount) return ServiceError.NotFound(ErrorCodes.AccountNotFound, "No account has this custom id.");
        return await CreateAsync(customId: customId, email: null, passwordHash: null, socialId: null);
    }

    public async Task<Outcome<SignInResult>> RegisterAsync(string? email, string? password)
    {
        // The with expression swaps in a more specific error code and keeps the status and message
        // of the general refusal.
        if (!InputRules.IsPlausibleEmail(email)) return ServiceError.InvalidParams("The e-mail address is not valid.") with { Code = ErrorCodes.InvalidEmailAddress };
        if (!InputRules.IsAcceptablePassword(password)) return ServiceError.InvalidParams("A password has 6 to 128 characters.") with { Code = ErrorCodes.InvalidPassword };
        var normalised = InputRules.NormaliseEmail(email!);
        // Spares the cost of a hash when the address is plainly taken. It does not settle the
        // matter: a twin request can register the address while the hash is computed, and the
        // insert in CreateAsync catches that.
        if (store.Accounts.FindByEmail(normalised) is not null)
            return ServiceError.Conflict(ErrorCodes.EmailAddressNotAvailable, "An account with this e-mail address exists already.");
        var (hashed, hash) = await passwords.TryRunAsync(() => hasher.Hash(password!));
        if (!hashed) return Busy();
        return await CreateAsync(customId: null, email: normalised, passwordHash: hash, socialId: null);
    }

    /// <param name="clientKey">The caller's address, for the failed sign-in throttle.</param>
    public async Task<Outcome<SignInResult>> SignInWithEmailAsync(string? email, string? password, string clientKey)
    {
        var wrong = new ServiceError(401, ErrorCodes.InvalidEmailOrPassword, "Wrong e-mail address or password.");
        // Only the upper password limit is tested, since a password that is too short simply fails
        // verification. Input refused here never reaches the throttle and does not count as a
        // failed attempt.
        if (!InputRules.IsPlausibleEmail(email) || password is null || password.Length > InputRules.MaxPasswordLength) return wrong;
        var normalised = InputRules.NormaliseEmail(email!);
        // Asked before the lookup and the verification, so a locked-out caller costs neither. No
        // wait, or a wait of zero, lets the attempt through.
        if (throttle.WaitBefore(normalised, clientKey) is { } wait && wait > TimeSpan.Zero)
        {
            // Rounded up so that a client obeying the number does not come back too early: 12.1 s
            // left is reported as 13.
            var seconds = (int)Math.Ceiling(wait.TotalSeconds);
            return new ServiceError(429, ErrorCodes.LoginLocked, $"Too many failed sign-ins; try again in {seconds} s.") { RetryAfterSeconds = seconds };
        }
        var account = store.Accounts.FindByEmail(normalised);
        // Stays false when there is no account or no stored hash, so an unknown address takes the
        // failure branch below and counts against the throttle like a wrong password.
        var matches = false;
        if (account?.PasswordHash is { } stored)
        {
            (var checkedNow, matches) = await passwords.TryRunAsync(() => hasher.Verify(password, stored));
            // The password was not checked, so this is neither a failure nor a success and the
            // throttle is left untouched.
            if (!checkedNow) return Busy();
        }
        if (!matches)
        {
            throttle.Failed(normalised, clientKey);
            log.LogWarning("Failed sign-in for an e-mail account from {Address}", clientKey);
            return account is null ? ServiceError.NotFound(ErrorCodes.AccountNotFound, "No account has this e-mail address.") : wrong;
        }
        throttle.Succeeded(normalised);
        // The plain password is at hand only during a sign-in, so an outdated hash is renewed
        // here. If the workers are too busy, the pattern does not match, the old hash stays and
        // the sign-in still succeeds. The account is not null here because matches can be true
        // only after its stored hash was verified.
        if (hasher.NeedsRehash(account!.PasswordHash!) && await passwords.TryRunAsync(() => hasher.Hash(password)) is (true, var raised))
        {
            store.Accounts.SetPasswordHash(account.PlayerId, raised);
            log.LogInformation("Password hash of player {PlayerId} raised to the current work factor", account.PlayerId);
        }
        return Issue(account, newlyCreated: false);
    }

    /// <summary>Ends the session of this ticket; false when it was not live.</summary>
    public bool SignOut(string? ticket) => tickets.Revoke(ticket);

    /// <summary>Records the recovery mail; delivering mail is an operator's concern outside this server.</summary>
    public Outcome<bool> SendRecoveryEmail(string? email)
    {
        if (!InputRules.IsPlausibleEmail(email)) return ServiceError.InvalidParams("The e-mail address is not valid.") with { Code = ErrorCodes.InvalidEmailAddress };
        var account = store.Accounts.FindByEmail(InputRules.NormaliseEmail(email!));
        if (account is null) return ServiceError.NotFound(ErrorCodes.AccountNotFound, "No account has this e-mail address.");
        store.Records.AddRecoveryMail(new RecoveryMailEntry(account.Email!, account.PlayerId, time.GetUtcNow()));
        log.LogInformation("Recovery mail recorded for player {PlayerId}", account.PlayerId);
        return true;
    }

    public async Task<Outcome<SignInResult>> SignInWithSocialTokenAsync(string? accessToken, bool createAccount)
    {
        var socialId = social.UserOfToken(accessToken);
        if (socialId is null) return new ServiceError(401, ErrorCodes.InvalidSocialToken, "The social-network access token is unknown or expired.");
        var account = store.Accounts.FindBySocialId(socialId);
        if (account is not null) return Issue(account, newlyCreated: false);
        if (!createAccount) return ServiceError.NotFound(ErrorCodes.AccountNotFound, "No account is linked to this social-network user.");
        return await CreateAsync(customId: null, email: null, passwordHash: null, socialId: socialId);
    }

    /// <summary>
    /// Linking a social user the player already holds passes without forceLink. If another account
    /// holds it, the call is refused with a conflict unless forceLink is true.
    /// </summary>
    public Outcome<bool> LinkSocialToken(string playerId, string? accessToken, bool forceLink)
    {
        var socialId = social.UserOfToken(accessToken);
        if (socialId is null) return new ServiceError(401, ErrorCodes.InvalidSocialToken, "The social-network access token is unknown or expired.");
        var holder = store.Accounts.FindBySocialId(socialId);
        if (holder is not null && holder.PlayerId != playerId && !forceLink)
            return ServiceError.Conflict(ErrorCodes.LinkedAccountAlreadyClaimed, "This social-network user is linked to another account.");
        store.Accounts.ForceSocialId(playerId, socialId);
        log.LogInformation("Player {PlayerId} linked to social user {SocialId}", playerId, socialId);
        return true;
    }

    public Outcome<string> SetDisplayName(string playerId, string? displayName)
    {
        // The limit comes from the constructor, and the same number goes into the message, so the
        // two cannot drift apart.
        if (!InputRules.IsPlainText(displayName, maxNameLength))
            return ServiceError.InvalidParams("A display name has 1 to " + maxNameLength + " printable characters.");
        store.Accounts.SetDisplayName(playerId, displayName!);
        return displayName!;
    }

    /// <summary>
    /// Callers pass exactly one of customId, email and socialId, and a passwordHash only together
    /// with email. The twin lookup relies on this, as it searches by the first key that is not
    /// null.
    /// </summary>
    private async Task<Outcome<SignInResult>> CreateAsync(string? customId, string? email, string? passwordHash, string? socialId)
    {
        // A clash of random ids is astronomically rare; a clash of the other keys means a racing twin request won.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Drawn anew on each attempt; repeating the insert with the same id would only repeat
            // an id clash.
            var playerId = SecureTokens.NewId();
            var account = new AccountRecord(playerId, customId, email, passwordHash, socialId, playerId, time.GetUtcNow());
            if (await store.Accounts.TryInsertAsync(account))
            {
                log.LogInformation("Account {PlayerId} created", playerId);
                return Issue(account, newlyCreated: true);
            }
            // A failed insert does not say which key clashed, so the lookup finds out: a hit means
            // the account key was taken, no hit leads to another attempt.
            var twin = customId is not null ? store.Accounts.FindByCustomId(customId)
                : email is not null ? store.Accounts.FindByEmail(email)
                : socialId is not null ? store.Accounts.FindBySocialId(socialId) : null;
            // Two requests with the same new custom id can both miss the first lookup; one
            // inserts, and the other finds the twin here and gets a ticket for that same player.
            // An e-mail twin is a conflict instead, because this caller's password was never
            // checked against the winner's account.
            if (twin is not null)
                return email is not null
                    ? ServiceError.Conflict(ErrorCodes.EmailAddressNotAvailable, "An account with this e-mail address exists already.")
                    : Issue(twin, newlyCreated: false);
        }
        // Reached only after three failed inserts, none of which turned up a twin.
        return new ServiceError(500, ErrorCodes.InvalidRequest, "The account could not be created.");
    }

    /// <summary>The refusal when the password workers have too many checks waiting.</summary>
    public static ServiceError Busy() => ServiceError.Busy("Too many sign-ins at once; try again shortly.");

    private SignInResult Issue(AccountRecord account, bool newlyCreated) =>
        new(account.PlayerId, newlyCreated, tickets.Issue(account.PlayerId));
}
