namespace Dicemoor.Platform.Backend;

/// <summary>A refusal or failure of the backend: an error code name and a human message.</summary>
public sealed record BackendError(string ErrorCode, string Message, int HttpStatus = 0)
{
    /// <summary>The whole report, for logs.</summary>
    public string GenerateErrorReport() => $"{ErrorCode}: {Message}";
    public override string ToString() => GenerateErrorReport();
}

public sealed record LoginResult(string PlayerId, bool NewlyCreated);

public sealed record UserDataRecord(string Value, string Permission, DateTimeOffset LastUpdated);

public sealed record FriendInfo(string FriendPlayerId, string DisplayName, string? SocialId);

public enum UserDataPermission
{
    Public,
    Private,
}

/// <summary>
/// The game backend: accounts, the player's user data, friends and the realtime-service token.
/// Every call answers exactly once, on the main thread, through its success or its error callback.
/// </summary>
public interface IGameBackend
{
    /// <summary>Title of the game in the backend; sent along with every call.</summary>
    string TitleId { get; set; }
    /// <summary>The signed-in player, or null.</summary>
    string? PlayerId { get; }
    bool IsSignedIn { get; }

    void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> success, Action<BackendError> error);
    void LoginWithEmailAddress(string email, string password, Action<LoginResult> success, Action<BackendError> error);
    void RegisterWithEmail(string email, string password, Action<LoginResult> success, Action<BackendError> error);
    void SendAccountRecoveryEmail(string email, Action success, Action<BackendError> error);
    void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> success, Action<BackendError> error);
    void LinkSocialAccount(string accessToken, bool forceLink, Action success, Action<BackendError> error);
    void UpdateDisplayName(string displayName, Action<string> success, Action<BackendError> error);
    void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> success, Action<BackendError> error);
    void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action success, Action<BackendError> error);
    void GetFriendsList(bool includeSocialFriends, Action<IReadOnlyList<FriendInfo>> success, Action<BackendError> error);
    void AddFriend(string friendPlayerId, Action success, Action<BackendError> error);
    void RemoveFriend(string friendPlayerId, Action success, Action<BackendError> error);
    void GetRealtimeToken(string applicationId, Action<string> success, Action<BackendError> error);
    /// <summary>Forgets the session on this device.</summary>
    void SignOut();
}
