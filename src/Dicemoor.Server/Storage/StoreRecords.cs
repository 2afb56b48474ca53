/*
 * Immutable records that carry rows between the stores and their callers. Their times are stored
 * in milliseconds, so a record read back can differ from the one written.
 */
namespace Dicemoor.Server.Storage;

/// <summary>
/// The nullable members match accounts columns that allow NULL; SQLite lets many NULLs share a
/// UNIQUE column, so several accounts may lack an email.
/// </summary>
public sealed record AccountRecord(
    string PlayerId,
    string? CustomId,
    string? Email,
    string? PasswordHash,
    string? SocialId,
    string DisplayName,
    DateTimeOffset Created);

public sealed record UserDataEntry(string Value, string Permission, DateTimeOffset LastUpdated);

public sealed record SocialAccountRecord(string UserId, string Name, string PasswordHash, DateTimeOffset Created);

public sealed record PurchaseLogEntry(string Coins, string OrderId, string ProductToken, string VersionCode, string UserId, DateTimeOffset Received);

public sealed record AnalyticsEventEntry(string Name, string Status, string Version, DateTimeOffset Received);

public sealed record RecoveryMailEntry(string Email, string PlayerId, DateTimeOffset Requested);

/// <summary>
/// Record equality compares To by reference, not by its contents.
/// </summary>
public sealed record AppRequestEntry(string Id, string FromUserId, string Message, IReadOnlyList<string> To, DateTimeOffset Sent);

public sealed record LinkShareEntry(string Id, string FromUserId, string Link, string Title, DateTimeOffset Shared);
