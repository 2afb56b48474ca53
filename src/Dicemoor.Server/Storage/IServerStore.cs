namespace Dicemoor.Server.Storage;

/// <summary>Everything the server keeps between runs. SQLite by default; another engine implements the same parts.</summary>
public interface IServerStore : IDisposable
{
    IAccountStore Accounts { get; }
    IUserDataStore UserData { get; }
    IFriendStore Friends { get; }
    ISocialStandInStore Social { get; }
    IRecordStore Records { get; }
}

public interface IAccountStore
{
    AccountRecord? FindByPlayerId(string playerId);
    AccountRecord? FindByCustomId(string customId);
    AccountRecord? FindByEmail(string email);
    AccountRecord? FindBySocialId(string socialId);
    /// <summary>False when the player id, custom id, e-mail or social id is already taken.</summary>
    bool TryInsert(AccountRecord account);
    /// <summary>As <see cref="TryInsert"/>, without holding the caller's thread while the write waits for its batch.</summary>
    Task<bool> TryInsertAsync(AccountRecord account);
    void SetDisplayName(string playerId, string displayName);
    void SetPasswordHash(string playerId, string passwordHash);
    /// <summary>Moves the social id to this account, taking it away from any other account.</summary>
    void ForceSocialId(string playerId, string socialId);
}

public interface IUserDataStore
{
    IReadOnlyDictionary<string, UserDataEntry> Get(string playerId);
    void Write(string playerId, IReadOnlyDictionary<string, string> values, string permission, DateTimeOffset now);
}

public interface IFriendStore
{
    IReadOnlyList<string> List(string playerId);
    bool Add(string playerId, string friendId, DateTimeOffset now);
    bool Remove(string playerId, string friendId);
}

public interface ISocialStandInStore
{
    bool TryCreate(SocialAccountRecord account);
    SocialAccountRecord? FindByName(string name);
    SocialAccountRecord? FindById(string userId);
    void AddFriend(string userId, string friendUserId);
    IReadOnlyList<string> Friends(string userId);
    void RecordAppRequest(AppRequestEntry request);
    void RecordShare(LinkShareEntry share);
    IReadOnlyList<AppRequestEntry> AppRequests(string fromUserId);
    IReadOnlyList<LinkShareEntry> Shares(string fromUserId);
}

public interface IRecordStore
{
    void AddPurchaseLog(PurchaseLogEntry entry);
    IReadOnlyList<PurchaseLogEntry> PurchaseLogs();
    void AddAnalyticsEvent(AnalyticsEventEntry entry);
    IReadOnlyList<AnalyticsEventEntry> AnalyticsEvents();
    void AddRecoveryMail(RecoveryMailEntry entry);
    IReadOnlyList<RecoveryMailEntry> RecoveryMails();
}
