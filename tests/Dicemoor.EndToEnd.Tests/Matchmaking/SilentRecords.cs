using Dicemoor.Platform.Backend;

namespace Dicemoor.EndToEnd.Tests.Matchmaking;

/// <summary>A backend whose answers to record reads of other players are lost; everything else passes through.</summary>
public sealed class SilentRecords(IGameBackend inner) : IGameBackend
{
    public string TitleId { get => inner.TitleId; set => inner.TitleId = value; }
    public string? PlayerId => inner.PlayerId;
    public bool IsSignedIn => inner.IsSignedIn;

    public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> success, Action<BackendError> error)
    {
        if (playerId == inner.PlayerId) inner.GetUserData(playerId, success, error);
    }

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> success, Action<BackendError> error) => inner.LoginWithCustomId(customId, createAccount, success, error);
    public void LoginWithEmailAddress(string email, string password, Action<LoginResult> success, Action<BackendError> error) => inner.LoginWithEmailAddress(email, password, success, error);
    public void RegisterWithEmail(string email, string password, Action<LoginResult> success, Action<BackendError> error) => inner.RegisterWithEmail(email, password, success, error);
    public void SendAccountRecoveryEmail(string email, Action success, Action<BackendError> error) => inner.SendAccountRecoveryEmail(email, success, error);
    public void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> success, Action<BackendError> error) => inner.LoginWithSocialToken(accessToken, createAccount, success, error);
    public void LinkSocialAccount(string accessToken, bool forceLink, Action success, Action<BackendError> error) => inner.LinkSocialAccount(accessToken, forceLink, success, error);
    public void UpdateDisplayName(string displayName, Action<string> success, Action<BackendError> error) => inner.UpdateDisplayName(displayName, success, error);
    public void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action success, Action<BackendError> error) => inner.UpdateUserData(data, permission, success, error);
    public void GetFriendsList(bool includeSocialFriends, Action<IReadOnlyList<FriendInfo>> success, Action<BackendError> error) => inner.GetFriendsList(includeSocialFriends, success, error);
    public void AddFriend(string friendPlayerId, Action success, Action<BackendError> error) => inner.AddFriend(friendPlayerId, success, error);
    public void RemoveFriend(string friendPlayerId, Action success, Action<BackendError> error) => inner.RemoveFriend(friendPlayerId, success, error);
    public void GetRealtimeToken(string applicationId, Action<string> success, Action<BackendError> error) => inner.GetRealtimeToken(applicationId, success, error);
    public void SignOut() => inner.SignOut();
}
