/*
 * Wraps another backend and hands every call to it, so that a test double has to write only the
 * calls it changes. FaultyWrites, for instance, overrides the record write alone and leaves
 * signing in and reading as they were. Calls that the wrapped backend makes on itself do not come
 * back through the wrapper.
 */
using Dicemoor.Platform.Backend;

namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>A backend that passes every call through; a test overrides the calls whose answers it spoils.</summary>
public class ForwardingBackend(IGameBackend inner) : IGameBackend
{
    /// <summary>
    /// Lets an override pass a call on, at once or later, as FaultyWrites does when it releases the
    /// writes it held.
    /// </summary>
    protected IGameBackend Inner => inner;

    /// <summary>
    /// These three are not virtual: the title and the signed-in player are those of the wrapped
    /// backend, whatever a derived class overrides.
    /// </summary>
    public string TitleId { get => inner.TitleId; set => inner.TitleId = value; }
    public string? PlayerId => inner.PlayerId;
    public bool IsSignedIn => inner.IsSignedIn;

    /// <summary>
    /// The callbacks are passed on untouched, so answers go from the wrapped backend straight to
    /// the caller. To change an answer, an override must pass callbacks of its own or answer
    /// without forwarding.
    /// </summary>
    public virtual void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> success, Action<BackendError> error) => inner.GetUserData(playerId, success, error);
    public virtual void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> success, Action<BackendError> error) => inner.LoginWithCustomId(customId, createAccount, success, error);
    public virtual void LoginWithEmailAddress(string email, string password, Action<LoginResult> success, Action<BackendError> error) => inner.LoginWithEmailAddress(email, password, success, error);
    public virtual void RegisterWithEmail(string email, string password, Action<LoginResult> success, Action<BackendError> error) => inner.RegisterWithEmail(email, password, success, error);
    public virtual void SendAccountRecoveryEmail(string email, Action success, Action<BackendError> error) => inner.SendAccountRecoveryEmail(email, success, error);
    public virtual void LoginWithSocialToken(string accessToken, bool createAccount, Action<LoginResult> success, Action<BackendError> error) => inner.LoginWithSocialToken(accessToken, createAccount, success, error);
    public virtual void LinkSocialAccount(string accessToken, bool forceLink, Action success, Action<BackendError> error) => inner.LinkSocialAccount(accessToken, forceLink, success, error);
    public virtual void UpdateDisplayName(string displayName, Action<string> success, Action<BackendError> error) => inner.UpdateDisplayName(displayName, success, error);
    /// <summary>
    /// An override that does not forward must still call success or error at some point, or the
    /// caller waits for ever. With RefuseNext at 1, FaultyWrites answers the first write with an
    /// error and forwards the second.
    /// </summary>
    public virtual void UpdateUserData(IReadOnlyDictionary<string, string> data, UserDataPermission permission, Action success, Action<BackendError> error) => inner.UpdateUserData(data, permission, success, error);
    public virtual void GetFriendsList(bool includeSocialFriends, Action<IReadOnlyList<FriendInfo>> success, Action<BackendError> error) => inner.GetFriendsList(includeSocialFriends, success, error);
    public virtual void AddFriend(string friendPlayerId, Action success, Action<BackendError> error) => inner.AddFriend(friendPlayerId, success, error);
    public virtual void RemoveFriend(string friendPlayerId, Action success, Action<BackendError> error) => inner.RemoveFriend(friendPlayerId, success, error);
    public virtual void GetRealtimeToken(string applicationId, Action<string> success, Action<BackendError> error) => inner.GetRealtimeToken(applicationId, success, error);
    public virtual void SignOut() => inner.SignOut();
}
